/*
 * Supplies the palette, colour arithmetic, paint factories, shape builders and seeded random
 * numbers that the art painters draw with. Apart from Rng, nothing here changes after start-up, so
 * the helpers can be called in any order. Paints, paths and shaders they return belong to the
 * caller, who disposes them. Part gives a finished shape its shaded look, and Limb feeds it the
 * outline that LimbPath builds. Rng advances on each draw, so the order of calls decides the
 * picture.
 */
using SkiaSharp;

namespace FlashCut.ArtGen;

/// <summary>Drawing helpers shared by every generator: the cel-shading look, palette and a seeded RNG.</summary>
internal static class Gfx
{
    // Ink outline used on every character so they share one hand.
    public static readonly SKColor Ink = new(22, 16, 34);
    public static readonly SKColor Gold = new(232, 190, 96);
    public static readonly SKColor GoldLight = new(255, 236, 170);
    public static readonly SKColor GoldDark = new(150, 102, 40);
    public static readonly SKColor Indigo = new(40, 40, 92);
    public static readonly SKColor Cyan = new(110, 230, 255);

    // The UI's metal: thin steel-cyan rules on ink. Gold is kept for rewards and the win star.
    public static readonly SKColor Steel = new(138, 196, 222);
    public static readonly SKColor SteelLight = new(224, 244, 252);
    public static readonly SKColor SteelDark = new(52, 82, 106);

    /// <summary>
    /// Shadow and highlight offsets are fractions of a shape's shorter side, so small parts are not
    /// swamped by shading.
    /// </summary>
    private const float ShadowDepth = 0.20f;
    private const float HighlightDepth = 0.12f;

    /// <summary>
    /// Moves each channel the fraction f of its way to 255 and keeps alpha: 200 at 0.4 gives 222.
    /// Keep f within 0 to 1, as the result is not clamped.
    /// </summary>
    public static SKColor Lighten(SKColor c, float f) => new(
        (byte)(c.Red + (255 - c.Red) * f), (byte)(c.Green + (255 - c.Green) * f), (byte)(c.Blue + (255 - c.Blue) * f), c.Alpha);

    /// <summary>
    /// Scales the channels towards black and drops the fraction: 132 darkened by 0.35 is 85.8,
    /// stored as 85.
    /// </summary>
    public static SKColor Darken(SKColor c, float f) => new(
        (byte)(c.Red * (1 - f)), (byte)(c.Green * (1 - f)), (byte)(c.Blue * (1 - f)), c.Alpha);

    /// <summary>
    /// Replaces the colour's alpha instead of multiplying it. Values outside 0 to 1 are clamped, so
    /// callers may overshoot.
    /// </summary>
    public static SKColor A(SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(alpha * 255f, 0f, 255f));

    /// <summary>
    /// Alpha is blended along with the colour, so mixing with a transparent colour also fades the
    /// result.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// blur is the Gaussian sigma in pixels, so the soft edge reaches well outside the drawn shape.
    /// </summary>
    public static SKPaint Glow(SKColor c, float blur) => new()
    {
        IsAntialias = true, Color = c, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur),
    };

    public static SKPaint GlowStroke(SKColor c, float w, float blur)
    {
        var p = Stroke(c, w);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        return p;
    }

    /// <summary>Fills a shape with a light-from-upper-left gradient, a shadow crescent, a rim highlight and an ink outline.</summary>
    public static void Part(SKCanvas c, SKPath p, SKColor col, float outline = 3.5f, float shade = 0.38f)
    {
        var b = p.Bounds;
        // A shape with no area, such as a straight line, is skipped entirely, outline included.
        if (b.Width <= 0 || b.Height <= 0) return;
        using (var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(b.Left, b.Top), new SKPoint(b.Right, b.Bottom),
                new[] { Lighten(col, 0.12f), Darken(col, 0.12f) }, SKShaderTileMode.Clamp),
        })
        {
            c.DrawPath(p, fill);
        }

        float size = MathF.Min(b.Width, b.Height);
        // A 100 by 40 part gets an offset of 8; the minimum keeps the shadow visible on tiny
        // parts.
        float d = MathF.Max(2.5f, size * ShadowDepth);
        using (var shifted = new SKPath(p))
        {
            // Subtracting a copy moved up and left leaves a crescent along the lower right, the
            // side away from the light.
            shifted.Offset(-d, -d * 0.8f);
            using var shadow = p.Op(shifted, SKPathOp.Difference);
            // Path operations can fail and return null; the part is then drawn without this
            // crescent.
            if (shadow != null)
            {
                using var sp = Fill(Darken(col, shade));
                c.DrawPath(shadow, sp);
            }
        }

        float h = MathF.Max(1.5f, size * HighlightDepth);
        using (var shifted = new SKPath(p))
        {
            // The opposite shift leaves a thin rim along the upper left, facing the light.
            shifted.Offset(h, h);
            using var hi = p.Op(shifted, SKPathOp.Difference);
            if (hi != null)
            {
                using var hp = Fill(A(Lighten(col, 0.45f), 0.8f));
                c.DrawPath(hi, hp);
            }
        }

        // Comes last so the ink covers the edges of both crescents. Half its width falls outside
        // the shape, and 0 turns it off.
        if (outline > 0)
        {
            using var op = Stroke(Ink, outline);
            c.DrawPath(p, op);
        }
    }

    /// <summary>Turns a polyline into a round-capped limb shape of the given thickness.</summary>
    public static SKPath LimbPath(float width, params SKPoint[] pts)
    {
        using var line = new SKPath();
        // Needs at least one point; an empty array throws here.
        line.MoveTo(pts[0]);
        for (int i = 1; i < pts.Length; i++) line.LineTo(pts[i]);
        // Only the width, caps and joins matter, since this paint is used to compute an outline
        // and draws nothing.
        using var sp = Stroke(SKColors.Black, width);
        var outPath = new SKPath();
        sp.GetFillPath(line, outPath);
        // Merges overlaps at the joints, which would otherwise show as inner lines once Part
        // strokes the outline. If it fails, the raw outline is returned.
        using var simple = outPath.Simplify();
        if (simple == null) return outPath;
        outPath.Dispose();
        // Returns a copy because simple is disposed when the method ends.
        return new SKPath(simple);
    }

    public static void Limb(SKCanvas c, SKColor col, float width, params SKPoint[] pts)
    {
        using var p = LimbPath(width, pts);
        Part(c, p, col, 3f);
    }

    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath Poly(bool smooth, params SKPoint[] pts)
    {
        var p = new SKPath();
        if (!smooth)
        {
            p.AddPoly(pts, true);
            return p;
        }

        // Closed Catmull-Rom through the points: organic outlines from a few control points.
        int n = pts.Length;
        p.MoveTo(pts[0]);
        for (int i = 0; i < n; i++)
        {
            // Adding n keeps the index from going negative: for i = 0 and n = 5 it picks point 4.
            var p0 = pts[(i - 1 + n) % n];
            var p1 = pts[i];
            var p2 = pts[(i + 1) % n];
            var p3 = pts[(i + 2) % n];
            // A sixth of the distance between a point's neighbours sets its handle: neighbours 60
            // apart give one 10 long. Adjoining segments share that direction, so the curve has no
            // corners.
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) / 6f, p1.Y + (p2.Y - p0.Y) / 6f);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) / 6f, p2.Y - (p3.Y - p1.Y) / 6f);
            p.CubicTo(c1, c2, p2);
        }

        p.Close();
        return p;
    }

    public static SKPoint P(float x, float y) => new(x, y);

    /// <summary>
    /// Angle 0 points along +x and, as y grows downwards, positive angles turn clockwise: 90
    /// degrees is straight below o.
    /// </summary>
    public static SKPoint Polar(SKPoint o, float r, float deg)
    {
        float a = deg * MathF.PI / 180f;
        return new SKPoint(o.X + r * MathF.Cos(a), o.Y + r * MathF.Sin(a));
    }

    public static void GroundShadow(SKCanvas c, float cx, float cy, float rx, float ry, float alpha = 0.35f)
    {
        using var p = Glow(A(SKColors.Black, alpha), 4f);
        c.DrawOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), p);
    }

    /// <summary>
    /// The outer colour is reached exactly at the circle's edge, so it should have alpha 0 or a
    /// hard rim will show.
    /// </summary>
    public static void RadialGlow(SKCanvas c, float cx, float cy, float r, SKColor inner, SKColor outer)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, new[] { inner, outer }, SKShaderTileMode.Clamp),
        };
        c.DrawCircle(cx, cy, r, p);
    }

    /// <summary>
    /// With pos null the colours are spaced evenly; otherwise it needs one position per colour.
    /// </summary>
    public static SKShader Linear(float x0, float y0, float x1, float y1, SKColor[] cols, float[]? pos = null) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), cols, pos, SKShaderTileMode.Clamp);

    /// <summary>
    /// Tries the file, then the named family in bold, then the default typeface, so a missing or
    /// unreadable font file does not stop the run.
    /// </summary>
    public static SKTypeface Font(string path, string fallbackFamily)
    {
        if (File.Exists(path))
        {
            var tf = SKTypeface.FromFile(path);
            if (tf != null) return tf;
        }

        return SKTypeface.FromFamilyName(fallbackFamily, SKFontStyle.Bold) ?? SKTypeface.Default;
    }
}

/// <summary>Small xorshift generator: the same seed gives the same art on every runtime.</summary>
internal sealed class Rng
{
    /// <summary>
    /// Must never be zero, because xorshift would then return zero for ever. The constructor swaps
    /// a zero seed for a constant, and the steps in Next cannot turn a non-zero state into zero.
    /// </summary>
    private uint _state;

    public Rng(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        // Keeps the top 24 bits, which a float holds exactly, and divides by 2 to the 24th, so the
        // result is at least 0 and always below 1.
        return (_state >> 8) / 16777216f;
    }

    /// <summary>
    /// Uses one step of the sequence per call, even when a equals b.
    /// </summary>
    public float Range(float a, float b) => a + (b - a) * Next();
}
