/*
 * Paints the art for the menu side of the game through callbacks that receive a SkiaSharp canvas.
 * Generate hands a shared Output the name, size, description and callback for each image. The
 * callbacks paint back to front at fixed pixel coordinates, so the order of statements is the
 * order of layers. No state passes between images: the scattered detail in the backdrop and titles
 * comes from Rng objects built with constant seeds inside the drawing methods. Common shapes and
 * shaders are borrowed from Gfx, Ui and Characters.
 */
using SkiaSharp;
using static FlashCut.ArtGen.Gfx;

namespace FlashCut.ArtGen;

/// <summary>Main menu backdrop, title art, mode buttons, level medallions and the window icon.</summary>
internal static class Menu
{
    private const int MenuW = 1080, MenuH = 1920;
    /// <summary>
    /// Turns the hero's own drawing units into menu pixels. MenuBg uses it in both the offset and
    /// the scale, so changing it resizes him while his standing point stays put.
    /// </summary>
    private const float HeroScale = 2.1f;
    private const string CjkFont = "/usr/share/fonts/opentype/noto/NotoSerifCJK-Bold.ttc";
    /// <summary>
    /// Used by Title only when the serif face comes back with an empty family name.
    /// </summary>
    private const string CjkSansFont = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";
    private const string LatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSerif-Bold.ttf";

    private static readonly SKColor SkyTop = new(8, 10, 24);
    private static readonly SKColor SkyLow = new(52, 58, 100);
    private static readonly SKColor Moon = new(250, 244, 224);

    /// <summary>
    /// The sizes here must agree with the numbers inside the callbacks. Title centres on (450,
    /// 180), half of 900 by 360, and Medallion is laid out for 200 by 200, so changing a size alone
    /// would shift or crop the art.
    /// </summary>
    public static void Generate(Output o)
    {
        o.Image("Art/Menu/MenuBg", MenuW, MenuH, "Menu backdrop: indigo sky, great moon, hero silhouetted on a ridge", MenuBg);
        o.Image("Art/Menu/Title_cn", 900, 360, "Title art, Chinese: brush-style 一闪 with a slash and seal", c => Title(c, "一闪", true));
        o.Image("Art/Menu/Title_en", 900, 360, "Title art, English: FlashCut in steel with a slash", c => Title(c, "FlashCut", false));
        o.Image("Art/Common/buttom_1", 520, 180, "Endless-mode button, locked: greyed with a padlock on the left", c =>
        {
            Ui.Button(c, 520, 180, Ui.Style.Grey, false);
            Ui.LockGlyph(c, 78, 84, 0.9f);
        });
        o.Image("Art/Common/buttom_2", 520, 180, "Endless-mode button, unlocked: red with a gold swirl emblem", c =>
        {
            Ui.Button(c, 520, 180, Ui.Style.Dark, false);
            Swirl(c, 78, 82);
        });
        o.Image("Art/Menu/ButtonLevel", 520, 180, "Level-mode button: indigo with a gold star emblem", c =>
        {
            Ui.Button(c, 520, 180, Ui.Style.Indigo, false);
            Ui.StarIcon(c, 80, 82, 36);
        });
        // This button is 150 high instead of 180, so its badge sits at y 68 where the taller ones
        // put their emblem near 82.
        o.Image("Art/Menu/ButtonUnlock", 520, 150, "Unlock-with-a-video button: the ink-and-steel button, marked by the video badge", c =>
        {
            Ui.Button(c, 520, 150, Ui.Style.Video, false);
            Ui.PlayBadge(c, 78, 68, 36);
        });
        o.Image("Art/Level/LevelOpen", 200, 200, "Level medallion, open: indigo face, gold ring (number drawn by the game)", c => Medallion(c, 0));
        o.Image("Art/Level/LevelLocked", 200, 200, "Level medallion, locked: grey with a padlock", c => Medallion(c, 1));
        o.Image("Art/Level/LevelDone", 200, 200, "Level medallion, finished: gold with a star", c => Medallion(c, 2));
        o.Image("Art/Icon", 256, 256, "Window icon: the hero's sword slash on indigo", AppIcon);
    }

    private static void MenuBg(SKCanvas c)
    {
        using (var sky = new SKPaint { Shader = Linear(0, 0, 0, 1400, new[] { SkyTop, new SKColor(24, 28, 62), SkyLow }, new[] { 0f, 0.5f, 1f }) })
        {
            c.DrawRect(0, 0, MenuW, MenuH, sky);
        }

        // One generator feeds the stars, moon marks, clouds, mountains, grass and petals in turn.
        // Adding, removing or reordering a draw changes the random detail of whatever is painted
        // after it.
        var rng = new Rng(0x300Du);
        for (int k = 0; k < 220; k++)
        {
            float y = rng.Range(0, 1100);
            // Stars dim towards the horizon. The factor is 1 at y 0 and about 0.15 at y 1100;
            // dividing by 1300 rather than 1100 keeps it above zero over the whole range.
            using var st = Fill(A(SKColors.White, rng.Range(0.2f, 0.9f) * (1 - y / 1300f)));
            c.DrawCircle(rng.Range(0, MenuW), y, rng.Range(0.8f, 2.4f), st);
        }

        // the moon and its halo
        var mc = new SKPoint(700, 600);
        RadialGlow(c, mc.X, mc.Y, 620, A(new SKColor(180, 200, 240), 0.3f), A(new SKColor(100, 120, 200), 0));
        using (var moon = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(mc.X - 60, mc.Y - 70), 320, new[] { SKColors.White, Moon, new SKColor(226, 214, 196) }, SKShaderTileMode.Clamp),
        })
        {
            // The highlight sits up and to the left of the disc's centre by (60, 70), about 92 px.
            // The far edge is therefore some 362 px from it, beyond the 320 px gradient, and Clamp
            // holds the darkest tone there.
            c.DrawCircle(mc, 270, moon);
        }

        // soft maria on the moon face
        for (int k = 0; k < 9; k++)
        {
            // At most 200 px out with a radius of at most 60 reaches 260, so before blurring a
            // mark stays inside the 270 px moon.
            var p = Polar(mc, rng.Range(30, 200), rng.Range(0, 360));
            using var m = Glow(A(new SKColor(180, 170, 180), 0.28f), 18);
            c.DrawCircle(p, rng.Range(20, 60), m);
        }

        // a few thin ink clouds drifting low across the moon
        for (int k = 0; k < 3; k++)
        {
            // The base heights are 690, 754 and 818, each shifted by up to 10 px, which keeps the
            // starts of the clouds level with the lower half of the moon (it spans 330 to 870).
            // Opacity drops from 0.55 to 0.35 on the way down.
            float y = 690 + k * 64 + rng.Range(-10, 10);
            float x = rng.Range(-60, 300);
            using var cl = GlowStroke(A(new SKColor(24, 20, 60), 0.55f - k * 0.1f), rng.Range(10, 22), 8);
            using var path = new SKPath();
            path.MoveTo(x, y);
            path.CubicTo(x + 250, y - rng.Range(20, 50), x + 600, y + rng.Range(10, 40), x + rng.Range(800, 1000), y - rng.Range(0, 30));
            c.DrawPath(path, cl);
        }

        // far mountain ranges, misty and fading back
        DrawRange(c, rng, 1120, 160, new SKColor(44, 48, 90), 0.9f);
        DrawRange(c, rng, 1250, 130, new SKColor(30, 34, 68), 1f);
        DrawRange(c, rng, 1380, 110, new SKColor(20, 22, 46), 1f);
        using (var mist = new SKPaint { Shader = Linear(0, 1240, 0, 1440, new[] { A(new SKColor(140, 160, 210), 0), A(new SKColor(140, 160, 210), 0.28f), A(new SKColor(140, 160, 210), 0) }) })
        {
            // The gradient has zero alpha at both ends of this 200 px band, so the mist shows no
            // hard edge against the mountains.
            c.DrawRect(0, 1240, MenuW, 200, mist);
        }

        // the ridge he stands on
        using (var ridge = Characters.S("M0 1560 Q200 1470 380 1500 Q520 1520 640 1590 Q820 1680 1080 1650 L1080 1920 L0 1920 Z"))
        {
            using var rp = new SKPaint { IsAntialias = true, Shader = Linear(0, 1480, 0, 1920, new[] { new SKColor(14, 10, 32), new SKColor(6, 4, 16) }) };
            c.DrawPath(ridge, rp);
            using var rim = Stroke(A(new SKColor(138, 196, 222), 0.5f), 3);
            c.DrawPath(ridge, rim);
        }

        for (int k = 0; k < 90; k++)
        {
            float x = rng.Range(0, MenuW);
            // Tufts root 4 px below the height RidgeY gives. Y grows downwards, so the tip is
            // found by subtracting the blade's height.
            float y = RidgeY(x) + 4;
            float hgt = rng.Range(14, 44);
            using var g = Stroke(new SKColor(10, 8, 24), rng.Range(2, 4));
            c.DrawLine(x, y, x + rng.Range(-14, 14), y - hgt, g);
        }

        // the hero in silhouette with a cold rim of moonlight
        c.Save();
        // Places the hero's local point (128, 252) at (380, 1506), 6 px under the ridge point
        // (380, 1500). The translation comes before the scale, so it is in menu pixels: 380 - 128
        // * 2.1 = 111.2 across.
        c.Translate(380 - 128 * HeroScale, 1506 - 252 * HeroScale);
        c.Scale(HeroScale);
        // SrcIn keeps the layer's alpha but replaces its colours, turning the fully coloured hero
        // into a flat shape. The filter takes effect when the layer is restored, so the figure has
        // to be drawn between SaveLayer and Restore.
        using (var rimLight = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(A(new SKColor(190, 200, 255), 0.9f), SKBlendMode.SrcIn) })
        {
            c.Save();
            // The offset is in hero units, so on the menu it is 6.3 px right and 4.2 px up. The
            // dark copy drawn next covers all but that sliver, which is what makes the rim;
            // swapping the two would hide the silhouette.
            c.Translate(3, -2);
            c.SaveLayer(rimLight);
            Characters.HeroStanding(c, 0);
            // Two restores are needed: the first composites the tinted layer, the second drops the
            // small offset so the dark copy lands in the true position.
            c.Restore();
            c.Restore();
        }

        using (var dark = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(10, 8, 22), SKBlendMode.SrcIn) })
        {
            c.SaveLayer(dark);
            Characters.HeroStanding(c, 0);
            c.Restore();
        }

        c.Restore();

        // red petals drifting down the wind
        for (int k = 0; k < 40; k++)
        {
            float x = rng.Range(0, MenuW), y = rng.Range(200, 1800), s = rng.Range(5, 11);
            c.Save();
            // Turns the canvas about the petal's own centre, so the angle changes its slant and
            // not its place. The Restore in each pass stops the rotations adding up.
            c.RotateDegrees(rng.Range(0, 180), x, y);
            using var pt = Fill(A(new SKColor(220, 50, 70), rng.Range(0.5f, 0.9f)));
            c.DrawOval(new SKRect(x - s, y - s * 0.45f, x + s, y + s * 0.45f), pt);
            c.Restore();
        }

        // darken the very bottom where menu buttons sit, and a soft vignette
        using (var vig = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(MenuW / 2f, MenuH * 0.45f), MenuH * 0.7f,
                new[] { A(SKColors.Black, 0), A(SKColors.Black, 0), A(SKColors.Black, 0.55f) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp),
        })
        {
            // The centre is at y 864 and the radius is 1344, so nothing darkens within about 806
            // px of it. The bottom middle, 1056 px away, gets about 0.26 black, and the lower
            // corners more.
            c.DrawRect(0, 0, MenuW, MenuH, vig);
        }
    }

    /// <summary>
    /// Gives the ridge height at x from three pieces that split where the curves of the ridge path
    /// join, at 380 and 640. The pieces meet there at 1500 and 1590. At x 190 the first gives 1560
    /// - 30 - 30 = 1500, close to the drawn curve. Editing the ridge path in MenuBg means editing
    /// these numbers too.
    /// </summary>
    private static float RidgeY(float x)
    {
        // matches the ridge path closely enough for the grass tufts
        if (x < 380) return 1560 - (1560 - 1500) * (x / 380f) - 30 * MathF.Sin(x / 380f * MathF.PI);
        if (x < 640) return 1500 + 90 * ((x - 380) / 260f);
        return 1590 + 60 * MathF.Sin((x - 640) / 440f * MathF.PI);
    }

    /// <summary>
    /// Builds a mountain outline from a point every 40 px and closes it along the canvas bottom, so
    /// the fill reaches down behind whatever is painted later. It takes two random values per point
    /// from the caller's generator, 58 per range.
    /// </summary>
    private static void DrawRange(SKCanvas c, Rng rng, float baseY, float amp, SKColor col, float alpha)
    {
        using var p = new SKPath();
        p.MoveTo(0, MenuH);
        float y = baseY;
        // Runs to x 1120, past the 1080 edge, so the closing side stays off the canvas and no gap
        // opens on the right.
        for (float x = 0; x <= MenuW + 40; x += 40)
        {
            // The sine term lies between 0 and 1 and the last factor between 0.7 and 1, so the
            // crest stays between baseY - amp and baseY. For the first range that is 960 to 1120.
            y = baseY - amp * (0.5f + 0.5f * MathF.Sin(x * 0.006f + rng.Range(0, 0.6f))) * rng.Range(0.7f, 1f);
            p.LineTo(x, y);
        }

        p.LineTo(MenuW, MenuH);
        p.Close();
        using var f = Fill(A(col, alpha));
        c.DrawPath(p, f);
    }

    private static void Title(SKCanvas c, string text, bool cjk)
    {
        var tf = cjk ? Font(CjkFont, "Noto Serif CJK SC") : Font(LatinFont, "DejaVu Serif");
        if (cjk && tf.FamilyName.Length == 0) tf = Font(CjkSansFont, "Noto Sans CJK SC");
        using var font = new SKFont(tf, cjk ? 250 : 150) { Embolden = cjk, Subpixel = true };
        font.SkewX = cjk ? -0.08f : -0.14f;
        using var textPath = font.GetTextPath(text, new SKPoint(0, 0));
        var b = textPath.Bounds;
        // The glyphs are laid out at the origin first, then moved so the middle of their real
        // outline falls on the image centre, whatever the font's spacing.
        textPath.Offset(450 - b.MidX, 180 - b.MidY);
        // SKRect is a value, so the bounds must be read again after the move; the ink splash and
        // the fill gradient below rely on the new position.
        b = textPath.Bounds;

        // ink splash behind the lettering
        var rng = new Rng(cjk ? 0x71Au : 0x71Bu);
        for (int k = 0; k < 10; k++)
        {
            using var ink = Glow(A(new SKColor(8, 6, 20), 0.45f), 20);
            c.DrawCircle(rng.Range(b.Left, b.Right), rng.Range(b.Top + 20, b.Bottom - 20), rng.Range(40, 90), ink);
        }

        using (var red = Glow(A(new SKColor(220, 30, 40), 0.6f), 18)) c.DrawPath(textPath, red);
        using (var shadow = Fill(A(new SKColor(8, 6, 20), 0.9f)))
        {
            c.Save();
            c.Translate(6, 8);
            c.DrawPath(textPath, shadow);
            c.Restore();
        }

        // A stroke straddles the outline, so half its width shows outside the letters. The fill
        // has to follow it to cover the inner half.
        using (var edge = Stroke(new SKColor(16, 10, 24), cjk ? 14 : 12)) c.DrawPath(textPath, edge);
        using (var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = cjk
                ? Linear(0, b.Top, 0, b.Bottom, new[] { SKColors.White, new SKColor(236, 232, 222), new SKColor(190, 200, 220) }, new[] { 0f, 0.6f, 1f })
                : Ui.SteelShader(b.Top, b.Bottom),
        })
        {
            c.DrawPath(textPath, fill);
        }

        // the flash: a bright diagonal cut through the title
        c.Save();
        // A negative angle lifts the right end, so the level shapes below come out as a cut rising
        // to the right through the title's centre.
        c.RotateDegrees(-14, 450, 180);
        using (var glow = GlowStroke(A(Cyan, 0.8f), 16, 10)) c.DrawLine(70, 190, 830, 190, glow);
        using (var cut = new SKPath())
        {
            // A thin diamond with points at x 60 and 840 and 10 px thick in the middle, so the cut
            // tapers at both ends as a plain line would not.
            cut.MoveTo(60, 190);
            cut.LineTo(450, 184);
            cut.LineTo(840, 190);
            cut.LineTo(450, 194);
            cut.Close();
            using var cp = Fill(SKColors.White);
            c.DrawPath(cut, cp);
        }

        c.Restore();

        if (cjk)
        {
            // red seal stamp at the lower right
            var seal = new SKRect(736, 230, 820, 314);
            using var sp = Fill(new SKColor(200, 30, 40));
            using var rr = new SKRoundRect(seal, 8);
            c.DrawRoundRect(rr, sp);
            using var sf = new SKFont(tf, 56);
            using var sealText = sf.GetTextPath("斩", new SKPoint(0, 0));
            var sb = sealText.Bounds;
            // Centres the character by its outline in the 84 px square, as was done for the title.
            sealText.Offset(seal.MidX - sb.MidX, seal.MidY - sb.MidY);
            using var st = Fill(new SKColor(255, 236, 220));
            c.DrawPath(sealText, st);
            using var so = Stroke(new SKColor(255, 236, 220), 3);
            c.DrawRoundRect(new SKRoundRect(new SKRect(seal.Left + 6, seal.Top + 6, seal.Right - 6, seal.Bottom - 6), 4), so);
        }
    }

    private static void Swirl(SKCanvas c, float cx, float cy)
    {
        // an endless loop: two interlocked rings
        using var gold = Stroke(Gold, 9);
        gold.Shader = Ui.SteelShader(cy - 30, cy + 30);
        using var ink = Stroke(Ink, 15);
        // The rings' centres are 34 px apart with a radius of 22, so they overlap. Both ink rings
        // go down before either gold one; in a single loop the second ring's ink would cut across
        // the first ring's gold. The 15 px ink leaves 3 px on each side of the 9 px gold.
        foreach (float dx in new[] { -17f, 17f })
        {
            c.DrawCircle(cx + dx, cy, 22, ink);
        }

        foreach (float dx in new[] { -17f, 17f })
        {
            c.DrawCircle(cx + dx, cy, 22, gold);
        }
    }

    /// <summary>
    /// Kind 1 is locked and 2 is finished; any other value gets the open look, with no glyph. The
    /// 88 px ring around (100, 96) spans y 8 to 184, the same range its steel shader is given.
    /// </summary>
    private static void Medallion(SKCanvas c, int kind)
    {
        var ctr = new SKPoint(100, 96);
        using (var sh = Glow(A(SKColors.Black, 0.5f), 6)) c.DrawCircle(100, 104, 88, sh);
        SKColor faceTop = kind switch { 1 => new SKColor(90, 90, 100), 2 => new SKColor(255, 214, 120), _ => new SKColor(60, 60, 140) };
        SKColor faceBot = kind switch { 1 => new SKColor(40, 40, 48), 2 => new SKColor(176, 112, 36), _ => new SKColor(22, 20, 64) };
        using (var ring = Fill(kind == 1 ? new SKColor(120, 120, 130) : Gold))
        {
            if (kind != 1) ring.Shader = Ui.SteelShader(8, 184);
            c.DrawCircle(ctr, 88, ring);
        }

        using (var o = Stroke(Ink, 3)) c.DrawCircle(ctr, 88, o);
        // notched inner bezel
        for (int k = 0; k < 24; k++)
        {
            // 24 dots at 15 degree steps close the circle. At radius 80 they sit in the band
            // between the 70 px face and the 88 px rim.
            var p = Polar(ctr, 80, k * 15);
            using var dot = Fill(A(kind == 1 ? new SKColor(70, 70, 80) : GoldDark, 0.9f));
            c.DrawCircle(p, 3, dot);
        }

        using (var face = new SKPaint { IsAntialias = true, Shader = Linear(0, 24, 0, 168, new[] { faceTop, faceBot }) }) c.DrawCircle(ctr, 70, face);
        using (var gloss = new SKPaint { IsAntialias = true, Shader = Linear(0, 26, 0, 96, new[] { A(SKColors.White, 0.3f), A(SKColors.White, 0) }) })
        {
            c.DrawOval(new SKRect(44, 30, 156, 98), gloss);
        }

        using (var fo = Stroke(Ink, 3)) c.DrawCircle(ctr, 70, fo);
        if (kind == 1) Ui.LockGlyph(c, 100, 104, 1.05f);
        if (kind == 2)
        {
            // the star sits on the rim so the game's number stays readable in the middle
            Ui.StarIcon(c, 100, 172, 26);
        }
    }

    /// <summary>
    /// Coordinates are fixed for a 256 by 256 canvas, so a caller wanting another size has to scale
    /// the canvas first.
    /// </summary>
    internal static void AppIcon(SKCanvas c)
    {
        using var rr = new SKRoundRect(new SKRect(0, 0, 256, 256), 48);
        using (var bg = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(110, 90), 240, new[] { new SKColor(70, 64, 150), new SKColor(24, 20, 64), new SKColor(10, 8, 30) },
                new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp),
        })
        {
            c.DrawRoundRect(rr, bg);
        }

        RadialGlow(c, 160, 80, 70, A(Moon, 0.9f), A(Moon, 0f));
        using (var moon = Fill(Moon)) c.DrawCircle(170, 76, 34, moon);
        // the slash: a crescent blade stroke corner to corner
        using var blade = new SKPath();
        blade.MoveTo(24, 222);
        // The edge runs out along one curve and back along a slightly different one between the
        // same two ends, which gives a crescent that is pointed at both tips.
        blade.QuadTo(110, 90, 236, 34);
        blade.QuadTo(126, 118, 24, 222);
        blade.Close();
        using (var g = Glow(A(Cyan, 0.9f), 14)) c.DrawPath(blade, g);
        using (var w = Fill(SKColors.White)) c.DrawPath(blade, w);
        using var thick = new SKPath();
        thick.MoveTo(24, 222);
        thick.QuadTo(96, 102, 236, 34);
        thick.QuadTo(120, 128, 24, 222);
        thick.Close();
        using (var w2 = Fill(SKColors.White)) c.DrawPath(thick, w2);
        // red sash flick under the slash
        using (var sash = Stroke(new SKColor(210, 36, 48), 10)) c.DrawLine(40, 236, 96, 200, sash);
        using var rim = Stroke(Gold, 6);
        rim.Shader = Ui.SteelShader(0, 256);
        // The 6 px stroke is centred 3 px in from the border, so its full width fits on the
        // canvas.
        c.DrawRoundRect(new SKRoundRect(new SKRect(3, 3, 253, 253), 46), rim);
    }
}
