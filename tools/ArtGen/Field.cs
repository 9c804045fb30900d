using SkiaSharp;
using static FlashCut.ArtGen.Gfx;

namespace FlashCut.ArtGen;

/// <summary>The play field floor, the first-level guide and the plain textures used for lights and ribbons.</summary>
internal static class Field
{
    private const int BgW = 1280, BgH = 2200;
    // A darker ink floor than the violet of old, with a lighter hand on the wash, so the fighters,
    // the missiles and the path read over it.
    private static readonly SKColor Floor = new(40, 44, 86);
    private static readonly SKColor FloorDeep = new(28, 30, 62);

    public static void Generate(Output o)
    {
        o.Image("Art/Field/Background", BgW, BgH, "Field floor: dark ink-indigo ground, a faint ink wash, soft vignette (drawn tinted)", Background);
        o.Image("Art/Field/Guide", 500, 400, "First-level guide, drawn over the hero: a ring, a hand pressing, a dashed arrow", Guide);
        o.Image("Art/Field/Glow", 256, 256, "Soft radial white glow for additive point lights", c =>
        {
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 128,
                    new[] { SKColors.White, A(SKColors.White, 0.62f), A(SKColors.White, 0.26f), A(SKColors.White, 0.07f), A(SKColors.White, 0) },
                    new[] { 0f, 0.18f, 0.42f, 0.7f, 1f }, SKShaderTileMode.Clamp),
            };
            c.DrawRect(0, 0, 256, 256, p);
        });
        o.Image("Art/Field/Trail", 64, 16, "Soft white horizontal stroke for textured ribbons", c =>
        {
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = Linear(0, 0, 0, 16, new[] { A(SKColors.White, 0), A(SKColors.White, 0.55f), SKColors.White, A(SKColors.White, 0.55f), A(SKColors.White, 0) },
                    new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }),
            };
            c.DrawRect(0, 0, 64, 16, p);
        });
        o.Image("Art/Common/White", 4, 4, "Pure white texel block for plain shapes", c => c.Clear(SKColors.White));
    }

    private static void Background(SKCanvas c)
    {
        using (var bg = new SKPaint { Shader = Linear(0, 0, 0, BgH, new[] { Lighten(Floor, 0.04f), Floor, Darken(Floor, 0.06f) }) })
        {
            c.DrawRect(0, 0, BgW, BgH, bg);
        }

        // large soft ink pools
        var rng = new Rng(0xF10Du);
        for (int k = 0; k < 26; k++)
        {
            float x = rng.Range(-100, BgW + 100), y = rng.Range(-100, BgH + 100), r = rng.Range(120, 340);
            using var blot = Glow(A(FloorDeep, rng.Range(0.08f, 0.18f)), r * 0.45f);
            c.DrawOval(new SKRect(x - r, y - r * rng.Range(0.5f, 0.9f), x + r, y + r * rng.Range(0.5f, 0.9f)), blot);
        }

        // paper-like wash: fractal noise mapped to ink density
        using (var noise = SKShader.CreatePerlinNoiseFractalNoise(0.004f, 0.006f, 5, 7f))
        {
            var toInk = new float[]
            {
                0, 0, 0, 0, 24f / 255f,
                0, 0, 0, 0, 20f / 255f,
                0, 0, 0, 0, 60f / 255f,
                0.5f, 0, 0, 0, -0.17f,
            };
            using var p = new SKPaint { Shader = noise, ColorFilter = SKColorFilter.CreateColorMatrix(toInk) };
            c.DrawRect(0, 0, BgW, BgH, p);
        }

        using (var fine = SKShader.CreatePerlinNoiseFractalNoise(0.35f, 0.35f, 1, 3f))
        {
            var lift = new float[]
            {
                0, 0, 0, 0, 1,
                0, 0, 0, 0, 1,
                0, 0, 0, 0, 1,
                0.06f, 0, 0, 0, -0.02f,
            };
            using var p = new SKPaint { Shader = fine, ColorFilter = SKColorFilter.CreateColorMatrix(lift) };
            c.DrawRect(0, 0, BgW, BgH, p);
        }

        // dry-brush strokes sweeping across, like a calligrapher's wash
        for (int k = 0; k < 14; k++)
        {
            float x = rng.Range(-200, BgW), y = rng.Range(0, BgH);
            float len = rng.Range(300, 700), bend = rng.Range(-90, 90);
            using var path = new SKPath();
            path.MoveTo(x, y);
            path.QuadTo(x + len / 2, y + bend, x + len, y + rng.Range(-60, 60));
            bool light = k % 3 == 0;
            using var sp = GlowStroke(A(light ? Lighten(Floor, 0.2f) : FloorDeep, light ? 0.06f : 0.14f), rng.Range(14, 46), 10);
            c.DrawPath(path, sp);
        }

        // faint pale flecks, like scattered petals in the dark
        for (int k = 0; k < 160; k++)
        {
            using var f = Fill(A(new SKColor(200, 210, 240), rng.Range(0.03f, 0.09f)));
            float x = rng.Range(0, BgW), y = rng.Range(0, BgH), r = rng.Range(1.5f, 4f);
            c.DrawOval(new SKRect(x - r * 1.6f, y - r, x + r * 1.6f, y + r), f);
        }

        // soft vignette, an ellipse of the floor's own shape: a circle as tall as the floor never
        // reached its side edges, and the field looked flat from side to side
        using var vig = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(BgW / 2f, BgH / 2f), BgH * 0.55f,
                new[] { A(SKColors.Black, 0), A(SKColors.Black, 0), A(new SKColor(6, 4, 20), 0.45f), A(new SKColor(6, 4, 20), 0.8f) },
                new[] { 0f, 0.45f, 0.85f, 1f }, SKShaderTileMode.Clamp,
                SKMatrix.CreateScale(BgW / (float)BgH * 1.05f, 1f, BgW / 2f, BgH / 2f)),
        };
        c.DrawRect(0, 0, BgW, BgH, vig);
    }

    private static void Guide(SKCanvas c)
    {
        // Drawn over the real hero, centred on him: a ring where to press, a hand pressing, and
        // a dashed arrow off the ring where the first path goes.
        var ctr = new SKPoint(250, 210);
        using (var glow = GlowStroke(A(Cyan, 0.45f), 16, 9)) c.DrawCircle(ctr, 124, glow);
        using (var ring = Stroke(A(SteelLight, 0.95f), 5)) c.DrawCircle(ctr, 124, ring);
        using (var outer = Stroke(A(Cyan, 0.75f), 3))
        {
            outer.PathEffect = SKPathEffect.CreateDash(new[] { 18f, 12f }, 0);
            c.DrawCircle(ctr, 144, outer);
        }

        using var arrow = new SKPath();
        arrow.MoveTo(330, 96);
        arrow.CubicTo(372, 60, 420, 44, 462, 40);
        using (var shadow = Stroke(A(Ink, 0.6f), 13)) c.DrawPath(arrow, shadow);
        using (var dash = Stroke(SKColors.White, 7))
        {
            dash.PathEffect = SKPathEffect.CreateDash(new[] { 20f, 13f }, 0);
            c.DrawPath(arrow, dash);
        }

        using (var head = Characters.S("M492 38 L450 14 L456 38 L446 62 Z"))
        {
            using var hs = Stroke(A(Ink, 0.6f), 7);
            c.DrawPath(head, hs);
            using var hf = Fill(SKColors.White);
            c.DrawPath(head, hf);
        }

        // the hand, its index fingertip on the hero
        c.Save();
        c.Translate(ctr.X, ctr.Y);
        c.RotateDegrees(-24);
        c.Scale(0.9f);
        c.Translate(-10, 8);
        using (var hand = Characters.S(
            "M0 0 Q0 -10 10 -10 Q20 -10 20 0 L20 60 Q30 52 40 58 Q50 52 60 60 Q70 56 78 66 L80 120 Q80 150 54 156 L24 156 Q4 150 -6 128 L-24 92 Q-28 80 -16 78 Q-6 78 0 90 Z"))
        {
            using var sh = Stroke(A(Ink, 0.7f), 10);
            c.DrawPath(hand, sh);
            Part(c, hand, new SKColor(250, 246, 240), 4f, 0.2f);
        }

        using (var lines = Stroke(A(Ink, 0.5f), 3))
        {
            c.DrawLine(40, 62, 40, 84, lines);
            c.DrawLine(60, 64, 60, 86, lines);
        }

        c.Restore();
    }
}
