/*
 * Draws the interface art (panels, buttons, icons, banners, gauge, switches and check boxes) and
 * offers some of the pieces to other painters. Generate registers each image with an Output, which
 * runs the painter on a blank canvas of the same size. Most shapes are built from a few shared
 * routines: Plate for framed boxes, Button for button faces, Glyph for icons and Banner for two of
 * the kill banners. These stack shadow, fill, highlight, rim and dark outline in a fixed order, so
 * later layers hide the rough edges of earlier ones.
 */
using SkiaSharp;
using static FlashCut.ArtGen.Gfx;

namespace FlashCut.ArtGen;

/// <summary>Panels, buttons, icons, toasts, gauge and toggles: dark translucent plates with gold rims.</summary>
internal static class Ui
{
    /// <summary>
    /// The two ends of the vertical gradient that Panel passes to Plate.
    /// </summary>
    private static readonly SKColor PanelTop = new(28, 30, 44);
    private static readonly SKColor PanelBottom = new(10, 11, 18);

    // The one button family: a steel face on an ink ledge; the primary choice is the brighter steel.
    private static readonly SKColor InkTop = new(58, 66, 86);
    private static readonly SKColor InkBottom = new(20, 23, 34);
    private static readonly SKColor SteelTop = new(120, 150, 172);
    private static readonly SKColor SteelBottom = new(44, 62, 82);

    /// <summary>
    /// How far a button face moves down when pressed, in pixels. Button, AdButton and RoundButton
    /// all use it, which keeps a badge or icon moving together with its face.
    /// </summary>
    private const float PressDepth = 6f;

    /// <summary>The three kill banners share one size: the toast swaps its art by tier and scales it.</summary>
    private const int KillW = 860, KillH = 220;

    /// <summary>
    /// Selects the face and rim colours in Button. Dark has no case of its own there and is handled
    /// by the default branch, so a newly added style would look like Dark until it gets a case.
    /// </summary>
    public enum Style
    {
        Dark,
        Steel,
        Video,
        Grey,
        Indigo,
    }

    /// <summary>
    /// The size is stated once for the canvas and often again for the painter, and the two must
    /// agree. Normal and pressed versions share one size, so swapping them on screen does not move
    /// anything.
    /// </summary>
    public static void Generate(Output o)
    {
        o.Image("Art/UI/Panel", 900, 1100, "Large popup panel: dark ink, steel-cyan rim and inner rule, corner flourishes", c => Panel(c, 900, 1100, 56));
        o.Image("Art/UI/PanelSmall", 860, 520, "Small popup panel: dark ink, steel-cyan rim", c => Panel(c, 860, 520, 48));
        o.Image("Art/UI/Title_bar", 700, 120, "Steel ribbon for popup titles (text drawn by the game)", TitleBar);
        o.Image("Art/UI/Button", 440, 150, "Button: ink face with a steel rim", c => Button(c, 440, 150, Style.Dark, false));
        o.Image("Art/UI/Button_pressed", 440, 150, "Button pressed: pushed in, darker", c => Button(c, 440, 150, Style.Dark, true));
        o.Image("Art/UI/ButtonGold", 440, 150, "Primary button: brighter steel face (file name kept)", c => Button(c, 440, 150, Style.Steel, false));
        o.Image("Art/UI/ButtonGold_pressed", 440, 150, "Primary button pressed", c => Button(c, 440, 150, Style.Steel, true));
        o.Image("Art/UI/ButtonAd", 500, 170, "Watch-a-video offer button: the ink-and-steel button, marked by the video badge on the left", c => AdButton(c, 500, 170, false));
        o.Image("Art/UI/ButtonAd_pressed", 500, 170, "Watch-a-video offer button pressed", c => AdButton(c, 500, 170, true));
        o.Image("Art/UI/ButtonRound", 150, 150, "Round button for icons", c => RoundButton(c, false));
        o.Image("Art/UI/ButtonRound_pressed", 150, 150, "Round button pressed", c => RoundButton(c, true));

        // The glyphs below are drawn for a 96 by 96 canvas, with the centre at 48.
        Icon(o, "IconHome", "house", Home);
        Icon(o, "IconRetry", "circular retry arrow", Retry);
        Icon(o, "IconNext", "next: double chevron", Next);
        Icon(o, "IconSettings", "gear", Settings);
        Icon(o, "IconClose", "close cross", Close);
        Icon(o, "IconMusic", "music note", Music);
        Icon(o, "IconSound", "speaker with sound waves", Sound);
        Icon(o, "IconVideo", "video camera / play", Video);
        Icon(o, "IconLock", "padlock", c => LockGlyph(c, 48, 50, 1f));
        Icon(o, "IconStar", "gold star", c => StarIcon(c, 48, 50, 40));
        Icon(o, "IconBolt", "gold lightning bolt (power)", Bolt);

        o.Image("Art/UI/Toast", 760, 120, "Toast message pill: dark ink, thin steel edge", Toast);
        // The three painters use different layouts inside and scale themselves to this common
        // size.
        o.Image("Art/UI/KillToast1", KillW, KillH, "Kill banner tier 1: plain ink banner with steel lines", KillToast1);
        o.Image("Art/UI/KillToast2", KillW, KillH, "Kill banner tier 2: crimson banner, steel lines and crossed blades", KillToast2);
        o.Image("Art/UI/KillToast3", KillW, KillH, "Kill banner tier 3: fiery brush strokes, ink splatter, bright steel edges", KillToast3);
        o.Image("Art/UI/GaugeBack", 800, 60, "Gauge track: dark rounded with rim", GaugeBack);
        o.Image("Art/UI/GaugeFill", 780, 44, "Gauge fill: cyan-white glow (drawn cropped from the left)", GaugeFill);
        o.Image("Art/UI/ToggleOn", 180, 90, "Switch on: steel-cyan track, knob right", c => Toggle(c, true));
        o.Image("Art/UI/ToggleOff", 180, 90, "Switch off: grey track, knob left", c => Toggle(c, false));
        o.Image("Art/UI/Check_on", 90, 90, "Check box ticked (language choice)", c => Check(c, true));
        o.Image("Art/UI/Check_off", 90, 90, "Check box empty", c => Check(c, false));
        o.Image("Art/UI/HudPlate", 360, 110, "HUD plate for score / time / aim", HudPlate);
    }

    // ---------------------------------------------------------------- plates

    public static SKShader SteelShader(float y0, float y1) =>
        Linear(0, y0, 0, y1, new[] { SteelLight, Steel, SteelDark, Steel }, new[] { 0f, 0.35f, 0.7f, 1f });

    /// <summary>Gold, for rewards and the win star only.</summary>
    public static SKShader RewardShader(float y0, float y1) =>
        Linear(0, y0, 0, y1, new[] { Gfx.GoldLight, Gfx.Gold, Gfx.GoldDark, Gfx.Gold }, new[] { 0f, 0.35f, 0.7f, 1f });

    /// <summary>
    /// Draws a rounded box as shadow, gradient fill, highlight, rim and thin dark outline. The
    /// alpha value fades the shadow and the fill, while the highlight and rim keep their strength.
    /// When a rimShader is given it supplies the rim's colour in place of rimColor. A rim of zero
    /// leaves out both the rim and the outline.
    /// </summary>
    public static void Plate(SKCanvas c, SKRect r, float radius, SKColor top, SKColor bottom, float alpha, float rim, SKShader? rimShader, SKColor rimColor)
    {
        using var rr = new SKRoundRect(r, radius);
        // drop shadow below the plate
        using (var sh = Glow(A(SKColors.Black, 0.45f * alpha), 6))
        {
            // The shift is undone straight after the shadow, so the following layers sit on the
            // true rectangle.
            c.Save();
            c.Translate(0, 5);
            c.DrawRoundRect(rr, sh);
            c.Restore();
        }

        using (var fill = new SKPaint { IsAntialias = true, Shader = Linear(0, r.Top, 0, r.Bottom, new[] { A(top, alpha), A(bottom, alpha) }) })
        {
            c.DrawRoundRect(rr, fill);
        }

        // soft sheen on the upper half
        using (var sheen = new SKPaint
        {
            IsAntialias = true,
            Shader = Linear(0, r.Top, 0, r.Top + r.Height * 0.5f, new[] { A(SKColors.White, 0.16f), A(SKColors.White, 0) }),
        })
        {
            // Moving the highlight in by the rim width keeps it off the frame. The corner radius
            // shrinks by the same amount, and Max stops it from going negative when the rim is
            // wider than the radius.
            var inner = new SKRect(r.Left + rim, r.Top + rim, r.Right - rim, r.Top + r.Height * 0.5f);
            using var ir = new SKRoundRect(inner, MathF.Max(0, radius - rim));
            c.DrawRoundRect(ir, sheen);
        }

        if (rim > 0)
        {
            // A stroke is centred on its path, so the path is moved in by half the width to keep
            // the rim inside the box. With left edge 10 and rim 8 the path runs at 14 and the rim
            // covers 10 to 18.
            var rr2 = new SKRect(r.Left + rim / 2, r.Top + rim / 2, r.Right - rim / 2, r.Bottom - rim / 2);
            using var rimRect = new SKRoundRect(rr2, MathF.Max(0, radius - rim / 2));
            using var rp = Stroke(rimColor, rim);
            if (rimShader != null) rp.Shader = rimShader;
            c.DrawRoundRect(rimRect, rp);
            using var dark = Stroke(A(Ink, 0.8f), 2);
            c.DrawRoundRect(rr, dark);
        }
    }

    /// <summary>
    /// Builds a popup background: a framed plate, a thin inner line, faint colour clouds inside it
    /// and an ornament in each corner. Width, height and corner radius are free, so the same code
    /// serves both panel sizes.
    /// </summary>
    private static void Panel(SKCanvas c, int w, int h, float radius)
    {
        // The bottom margin is the largest because the plate's shadow falls downwards and needs
        // room on the canvas.
        var r = new SKRect(10, 8, w - 10, h - 14);
        Plate(c, r, radius, PanelTop, PanelBottom, 0.9f, 8, SteelShader(r.Top, r.Bottom), Steel);
        // thin inner gold line, a faint ink wash inside, corner flourishes
        var inner = new SKRect(r.Left + 22, r.Top + 22, r.Right - 22, r.Bottom - 22);
        // The inner line sits 22 px inside the plate with a radius 18 smaller, so its corners stay
        // close to parallel with the outer ones: 56 becomes 38 and 48 becomes 30. A radius below
        // 18 would turn negative here.
        using (var ir = new SKRoundRect(inner, radius - 18))
        {
            using var ip = Stroke(A(Steel, 0.45f), 2.5f);
            c.DrawRoundRect(ir, ip);
        }

        // Seeding from the size makes a panel come out the same on every run while different sizes
        // get different clouds: 900 by 1100 gives 29000 and 860 by 520 gives 27180.
        var rng = new Rng((uint)(w * 31 + h));
        c.Save();
        // The blurred circles can reach 200 px beyond their centres, so without this clip they
        // would spill over the frame.
        using (var clip = new SKRoundRect(inner, radius - 18)) c.ClipRoundRect(clip, SKClipOperation.Intersect, true);
        for (int k = 0; k < 7; k++)
        {
            using var wash = Glow(A(new SKColor(70, 70, 140), 0.12f), 60);
            c.DrawCircle(rng.Range(inner.Left, inner.Right), rng.Range(inner.Top, inner.Bottom), rng.Range(80, 200), wash);
        }

        // The clip has to end here, because the corner ornaments start outside the inner line and
        // would be cut.
        c.Restore();
        // One ornament, drawn for the top left, serves all four corners by mirroring. At the top
        // right of the large panel the origin is (890, 8) with x flipped, so local point (14, 60)
        // lands at (876, 68).
        foreach (var (x, y, sx, sy) in new[] { (r.Left, r.Top, 1f, 1f), (r.Right, r.Top, -1f, 1f), (r.Left, r.Bottom, 1f, -1f), (r.Right, r.Bottom, -1f, -1f) })
        {
            c.Save();
            c.Translate(x, y);
            c.Scale(sx, sy);
            using var f = Characters.S("M14 60 Q14 14 60 14 L92 14 Q60 22 40 40 Q22 60 14 92 Z");
            using var fp = new SKPaint { IsAntialias = true, Shader = SteelShader(14, 92) };
            c.DrawPath(f, fp);
            using var fo = Stroke(A(Ink, 0.7f), 2);
            c.DrawPath(f, fo);
            using var gem = Fill(new SKColor(210, 40, 50));
            c.DrawCircle(30, 30, 6, gem);
            using var go = Stroke(SteelLight, 2);
            c.DrawCircle(30, 30, 6, go);
            c.Restore();
        }
    }

    /// <summary>
    /// Paints the folded tails first and the curved band after them, since the band must cover the
    /// inner ends of the tails. The artwork is laid out for exactly 700 by 120.
    /// </summary>
    private static void TitleBar(SKCanvas c)
    {
        // swallowtail ends folded behind, then the main band: ink, ruled in steel
        using var shader = Linear(0, 14, 0, 100, new[] { new SKColor(52, 60, 80), new SKColor(24, 27, 40), new SKColor(14, 16, 24) }, new[] { 0f, 0.5f, 1f });
        foreach (float sx in new[] { 1f, -1f })
        {
            c.Save();
            // Mirrors about x 350, the middle of the canvas, so x becomes 700 - x and the tail's
            // outer edge moves from 8 to 692.
            if (sx < 0) c.Scale(-1, 1, 350, 0);
            using var tail = Characters.S("M8 34 L110 34 L110 106 L8 106 L40 70 Z");
            using var tp = new SKPaint { IsAntialias = true, Shader = Linear(0, 34, 0, 106, new[] { new SKColor(40, 46, 62), new SKColor(12, 14, 20) }) };
            c.DrawPath(tail, tp);
            using var to = Stroke(Ink, 3);
            c.DrawPath(tail, to);
            // A small darker triangle just below the band's lower corner makes the tail look
            // folded behind it.
            using var fold = Characters.S("M90 94 L110 106 L110 94 Z");
            using var fp = Fill(Darken(SteelDark, 0.4f));
            c.DrawPath(fold, fp);
            c.Restore();
        }

        // The band starts at x 90 while the tail runs to 110, and this 20 px overlap hides the
        // join.
        using var band = Characters.S("M90 14 Q350 2 610 14 L610 94 Q350 82 90 94 Z");
        using (var bp = new SKPaint { IsAntialias = true, Shader = shader }) c.DrawPath(band, bp);
        using (var hi = Stroke(A(Steel, 0.9f), 2.5f))
        {
            // These lines repeat the band's curve 10 px inside its top and bottom edges, so
            // reshaping the band means changing them as well.
            using var top = Characters.S("M100 24 Q350 12 600 24 M100 84 Q350 72 600 84");
            c.DrawPath(top, hi);
        }

        using (var inset = Stroke(A(SteelDark, 0.5f), 1.5f))
        {
            using var line1 = Characters.S("M104 30 Q350 18 596 30 M104 80 Q350 68 596 80");
            c.DrawPath(line1, inset);
        }

        using var bo = Stroke(Ink, 3.5f);
        c.DrawPath(band, bo);
    }

    /// <summary>
    /// Draws a button as a movable face over a fixed ledge. Pressing moves the face down by
    /// PressDepth, darkens it, weakens the highlight and adds an inner shadow. Everything is
    /// derived from w and h, and no text or icon is drawn, so callers add theirs afterwards using
    /// the face's position.
    /// </summary>
    public static void Button(SKCanvas c, int w, int h, Style style, bool pressed)
    {
        float d = pressed ? PressDepth : 0;
        float radius = h * 0.3f;
        // For a height of 150 the raised face covers y 6 to 134 and the pressed one 12 to 140. The
        // ledge below covers 12 to 140 too, so 6 px of it show under a raised face and a pressed
        // face hides it.
        var body = new SKRect(8, 6 + d, w - 8, h - 10 - PressDepth + d);
        // the base ledge shows under a raised button and vanishes when it is pushed in
        var ledge = new SKRect(8, 6 + PressDepth, w - 8, h - 10);
        (SKColor top, SKColor bottom, SKColor rim) = style switch
        {
            Style.Steel => (SteelTop, SteelBottom, SteelLight),
            Style.Video => (InkTop, InkBottom, Steel),
            Style.Grey => (new SKColor(72, 74, 84), new SKColor(34, 35, 42), new SKColor(120, 122, 132)),
            Style.Indigo => (new SKColor(44, 52, 84), new SKColor(16, 18, 34), Steel),
            _ => (InkTop, InkBottom, Steel),
        };
        using (var lr = new SKRoundRect(ledge, radius))
        {
            using var sh = Glow(A(SKColors.Black, 0.5f), 5);
            c.Save();
            c.Translate(0, 4);
            c.DrawRoundRect(lr, sh);
            c.Restore();
            // The ledge takes its tone from the style's bottom colour before the pressed state
            // darkens it, which gives it the same colour in both versions.
            using var lp = Fill(Darken(bottom, 0.55f));
            c.DrawRoundRect(lr, lp);
            using var lo = Stroke(Ink, 2.5f);
            c.DrawRoundRect(lr, lo);
        }

        // This has to come after the ledge and before the face gradient, which reads the changed
        // colours.
        if (pressed)
        {
            top = Darken(top, 0.18f);
            bottom = Darken(bottom, 0.12f);
        }

        using var br = new SKRoundRect(body, radius);
        using (var fill = new SKPaint { IsAntialias = true, Shader = Linear(0, body.Top, 0, body.Bottom, new[] { top, bottom }) })
        {
            c.DrawRoundRect(br, fill);
        }

        // The highlight stops at 48 percent of the face height and is inset at the sides, so the
        // lower half stays plain.
        var gloss = new SKRect(body.Left + 14, body.Top + 8, body.Right - 14, body.Top + body.Height * 0.48f);
        using (var gr = new SKRoundRect(gloss, radius * 0.7f))
        {
            using var gp = new SKPaint
            {
                IsAntialias = true,
                Shader = Linear(0, gloss.Top, 0, gloss.Bottom, new[] { A(SKColors.White, pressed ? 0.08f : 0.32f), A(SKColors.White, 0.02f) }),
            };
            c.DrawRoundRect(gr, gp);
        }

        if (pressed)
        {
            // inner shadow along the top edge: the face sits below the rim
            c.Save();
            // Limits the blurred stroke to the face, so that just its inner part shows as a
            // shadow.
            c.ClipRoundRect(br, SKClipOperation.Intersect, true);
            using var isp = GlowStroke(A(SKColors.Black, 0.55f), 10, 6);
            // The clip was set before this move and stays in place, while the stroke slides down 5
            // px. That makes the shadow heavier at the top edge and lighter at the bottom.
            c.Translate(0, 5);
            c.DrawRoundRect(br, isp);
            c.Restore();
        }

        // With an inset of 3 and a width of 5 the rim covers roughly 0.5 to 5.5 px inside the
        // edge. The dark outline drawn last overlaps its outer side and gives it a crisp border.
        var rimR = new SKRect(body.Left + 3, body.Top + 3, body.Right - 3, body.Bottom - 3);
        using (var rr = new SKRoundRect(rimR, radius - 3))
        {
            using var rp = Stroke(rim, 5);
            // Grey and Steel keep the flat rim colour from the switch above. The other styles
            // replace it with the metal gradient, so for them that colour is not what shows.
            if (style != Style.Grey && style != Style.Steel) rp.Shader = SteelShader(body.Top, body.Bottom);
            c.DrawRoundRect(rr, rp);
        }

        using var bo = Stroke(Ink, 3);
        c.DrawRoundRect(br, bo);
    }

    /// <summary>
    /// A Video style button with the play badge on the left, used for both the normal and the
    /// pressed image.
    /// </summary>
    private static void AdButton(SKCanvas c, int w, int h, bool pressed)
    {
        Button(c, w, h, Style.Video, pressed);
        float d = pressed ? PressDepth : 0;
        // Gives the vertical middle of the face as Button lays it out. For a height of 170 it is
        // (170 - 10 - 6) / 2 + 3 = 80, or 86 when pressed. If the body rectangle in Button
        // changes, this line must follow.
        float cy = (h - 10 - PressDepth) / 2f + 3 + d;
        PlayBadge(c, 80, cy, 40);
    }

    /// <summary>A white film-frame badge with a play triangle: the "watch a video" mark.</summary>
    public static void PlayBadge(SKCanvas c, float cx, float cy, float r)
    {
        // The badge is 2r wide and 1.44r high, so r 40 gives 80 by 57.6. All its inner parts scale
        // with r, but the shadow and outline widths are fixed pixels.
        var rect = new SKRect(cx - r, cy - r * 0.72f, cx + r, cy + r * 0.72f);
        using var rr = new SKRoundRect(rect, r * 0.22f);
        using (var sh = Glow(A(SKColors.Black, 0.45f), 3)) { c.Save(); c.Translate(0, 3); c.DrawRoundRect(rr, sh); c.Restore(); }
        using (var f = Fill(SKColors.White)) c.DrawRoundRect(rr, f);
        using (var o = Stroke(Ink, 3)) c.DrawRoundRect(rr, o);
        using (var holes = Fill(new SKColor(30, 120, 120)))
        {
            for (int k = 0; k < 4; k++)
            {
                // Spreads four holes evenly between 0.3r from the left edge and 0.3r from the
                // right. For r 40 they are centred 12, 30.7, 49.3 and 68 px from the left.
                float x = rect.Left + r * 0.3f + k * (rect.Width - r * 0.6f) / 3f;
                c.DrawRect(x - r * 0.08f, rect.Top + r * 0.1f, r * 0.16f, r * 0.14f, holes);
                c.DrawRect(x - r * 0.08f, rect.Bottom - r * 0.24f, r * 0.16f, r * 0.14f, holes);
            }
        }

        // The path text needs a point as the decimal sign. Ordinary interpolation would follow the
        // system language and could write a comma, which the path syntax reads as a separator.
        using var tri = Characters.S(FormattableString.Invariant(
            $"M{cx - r * 0.26f} {cy - r * 0.34f} L{cx + r * 0.38f} {cy} L{cx - r * 0.26f} {cy + r * 0.34f} Z"));
        using var tp = Fill(new SKColor(220, 40, 50));
        c.DrawPath(tri, tp);
    }

    /// <summary>
    /// A round version of Button with fixed coordinates for a 150 by 150 canvas. It repeats the
    /// layering by hand, because Button works with rounded rectangles.
    /// </summary>
    private static void RoundButton(SKCanvas c, bool pressed)
    {
        float d = pressed ? PressDepth : 0;
        using (var sh = Glow(A(SKColors.Black, 0.5f), 5)) c.DrawCircle(75, 80, 66, sh);
        // The ledge is centred at y 78. The raised face is centred at 72 and the pressed one at
        // 78, so a pressed face sits squarely on the ledge and leaves an even 2 px ring around it.
        using (var ledge = Fill(Darken(InkBottom, 0.55f))) c.DrawCircle(75, 75 + PressDepth / 2, 66, ledge);
        using (var lo = Stroke(Ink, 2.5f)) c.DrawCircle(75, 75 + PressDepth / 2, 66, lo);
        float cy = 72 + d;
        var top = pressed ? Darken(InkTop, 0.18f) : InkTop;
        using (var f = new SKPaint { IsAntialias = true, Shader = Linear(0, cy - 64, 0, cy + 64, new[] { top, InkBottom }) }) c.DrawCircle(75, cy, 64, f);
        using (var g = new SKPaint
        {
            IsAntialias = true,
            Shader = Linear(0, cy - 58, 0, cy, new[] { A(SKColors.White, pressed ? 0.08f : 0.3f), A(SKColors.White, 0) }),
        })
        {
            c.DrawOval(new SKRect(30, cy - 56, 120, cy + 4), g);
        }

        // A 5 px stroke at radius 61 covers 58.5 to 63.5, just inside the dark outline at 64.
        using (var rim = Stroke(Steel, 5)) { rim.Shader = SteelShader(cy - 64, cy + 64); c.DrawCircle(75, cy, 61, rim); }
        using var o = Stroke(Ink, 3);
        c.DrawCircle(75, cy, 64, o);
    }

    // ---------------------------------------------------------------- icons

    private static void Icon(Output o, string name, string what, Output.Painter glyph)
    {
        // Fixes the canvas size and path prefix in one place, so an icon differs from the others
        // by name, description and glyph alone.
        o.Image("Art/UI/" + name, 96, 96, "Icon: " + what, glyph);
    }

    /// <summary>White glyph with a dark ink edge and a gold drop shadow, so it reads on any plate.</summary>
    private static void Glyph(SKCanvas c, SKPath p, bool gold = false)
    {
        // The shadow is dark gold for gold glyphs and ink for the rest. It is filled and also
        // stroked 7 px wide, so that it matches the glyph including its outline, then shifted down
        // 4 px.
        using (var sh = Fill(A(gold ? Gfx.GoldDark : Ink, 0.9f)))
        {
            c.Save();
            c.Translate(0, 4);
            c.DrawPath(p, sh);
            using var sho = Stroke(A(gold ? Gfx.GoldDark : Ink, 0.9f), 7);
            c.DrawPath(p, sho);
            c.Restore();
        }

        // Half of the 7 px outline lies inside the shape and is covered by the fill that follows,
        // which leaves 3.5 px visible.
        using (var edge = Stroke(Ink, 7)) c.DrawPath(p, edge);
        // Measuring the path makes the gradient span the glyph's own height, so one routine suits
        // shapes of different size and position.
        var b = p.Bounds;
        using var f = new SKPaint
        {
            IsAntialias = true,
            Shader = gold ? RewardShader(b.Top, b.Bottom) : Linear(0, b.Top, 0, b.Bottom, new[] { SKColors.White, new SKColor(236, 230, 214) }),
        };
        c.DrawPath(p, f);
    }

    private static void Home(SKCanvas c)
    {
        using var p = Characters.S("M48 12 L88 48 L76 48 L76 84 L56 84 L56 62 L40 62 L40 84 L20 84 L20 48 L8 48 Z");
        Glyph(c, p);
    }

    /// <summary>
    /// Makes one closed outline from a stroked arc and an arrow head, because Glyph fills and
    /// outlines a path and could not treat a bare arc as a ring.
    /// </summary>
    private static void Retry(SKCanvas c)
    {
        using var ring = new SKPath();
        // Angles run clockwise from the right. The arc starts at -60 degrees, near one o'clock,
        // and sweeps 290, leaving a 70 degree gap at the top. The arrow head covers the starting
        // end.
        ring.AddArc(new SKRect(18, 18, 78, 78), -60, 290);
        using var sp = Stroke(SKColors.White, 13);
        sp.StrokeCap = SKStrokeCap.Butt;
        using var outline = new SKPath();
        // Converts the 13 px stroke into the outline of the area it would paint.
        sp.GetFillPath(ring, outline);
        using var head = Characters.S("M58 6 L84 28 L52 38 Z");
        // Op gives null when the shapes cannot be combined, and then the ring alone is drawn. The
        // fallback is a copy, so that the two using declarations dispose two separate objects.
        using var both = outline.Op(head, SKPathOp.Union) ?? new SKPath(outline);
        Glyph(c, both);
    }

    private static void Next(SKCanvas c)
    {
        using var p = Characters.S("M14 18 L30 18 L58 48 L30 78 L14 78 L42 48 Z M42 18 L58 18 L86 48 L58 78 L42 78 L70 48 Z");
        Glyph(c, p);
    }

    /// <summary>
    /// Builds the gear from 32 points around a circle and then cuts out the hub.
    /// </summary>
    private static void Settings(SKCanvas c)
    {
        using var gear = new SKPath();
        const int Teeth = 8;
        for (int k = 0; k < Teeth * 4; k++)
        {
            float ang = k * 360f / (Teeth * 4) - 90;
            // Each tooth uses four points 11.25 degrees apart, two on the outer radius and two on
            // the inner. Points 0 and 1 sit at 40 and points 2 and 3 at 31, which gives eight
            // teeth.
            float r = (k % 4 == 0 || k % 4 == 1) ? 40 : 31;
            var pt = Polar(new SKPoint(48, 48), r, ang);
            if (k == 0) gear.MoveTo(pt); else gear.LineTo(pt);
        }

        gear.Close();
        using var hole = Ellipse(48, 48, 13, 13);
        // Subtracting the hole leaves a real opening in the path, so the hub gets its own dark
        // edge and shows what lies beneath it.
        using var g = gear.Op(hole, SKPathOp.Difference) ?? new SKPath(gear);
        Glyph(c, g);
    }

    private static void Close(SKCanvas c)
    {
        using var a = LimbPath(16, P(22, 22), P(74, 74));
        using var b = LimbPath(16, P(74, 22), P(22, 74));
        // Merging the two bars keeps the dark outline from being drawn across the middle where
        // they overlap.
        using var x = a.Op(b, SKPathOp.Union) ?? new SKPath(a);
        Glyph(c, x);
    }

    private static void Music(SKCanvas c)
    {
        using var p = Characters.S("M34 20 L80 10 L80 66 A12 10 0 1 1 70 56 L70 30 L44 36 L44 74 A12 10 0 1 1 34 64 Z");
        Glyph(c, p);
    }

    /// <summary>
    /// Joins the speaker and two sound waves into a single path so they share one shadow, outline
    /// and gradient.
    /// </summary>
    private static void Sound(SKCanvas c)
    {
        using var spk = Characters.S("M10 36 L26 36 L48 16 L48 80 L26 60 L10 60 Z");
        using var w1 = new SKPath();
        // Starting at -50 degrees and sweeping 100 centres the wave on the right-hand side, level
        // with the speaker.
        w1.AddArc(new SKRect(40, 30, 76, 66), -50, 100);
        using var w2 = new SKPath();
        w2.AddArc(new SKRect(36, 16, 92, 80), -50, 100);
        using var sp = Stroke(SKColors.White, 8);
        using var o1 = new SKPath();
        sp.GetFillPath(w1, o1);
        using var o2 = new SKPath();
        sp.GetFillPath(w2, o2);
        // The waves are added one after the other. If a step fails, its fallback keeps the shape
        // built so far and just that wave is missing.
        using var all = spk.Op(o1, SKPathOp.Union) ?? new SKPath(spk);
        using var all2 = all.Op(o2, SKPathOp.Union) ?? new SKPath(all);
        Glyph(c, all2);
    }

    private static void Video(SKCanvas c)
    {
        using var body = new SKPath();
        body.AddRoundRect(new SKRoundRect(new SKRect(8, 26, 64, 72), 10));
        using var lens = Characters.S("M62 42 L88 28 L88 70 L62 56 Z");
        // The triangle is cut out after body and lens have been joined, so the play mark becomes
        // an opening in the finished camera shape.
        using var cam = body.Op(lens, SKPathOp.Union) ?? new SKPath(body);
        using var tri = Characters.S("M26 37 L46 49 L26 61 Z");
        using var cut = cam.Op(tri, SKPathOp.Difference) ?? new SKPath(cam);
        Glyph(c, cut);
    }

    /// <summary>
    /// Draws a padlock around a local origin and then moves and scales it, so s also scales the
    /// outline and shadow added by Glyph. The shape reaches from about -47 to 38 vertically, so its
    /// visual middle is slightly above cy.
    /// </summary>
    public static void LockGlyph(SKCanvas c, float cx, float cy, float s)
    {
        c.Save();
        c.Translate(cx, cy);
        c.Scale(s);
        using var shackle = new SKPath();
        // The upper half of a circle centred at y -20 forms the bow of the shackle.
        shackle.AddArc(new SKRect(-22, -42, 22, 2), 180, 180);
        // The legs go down to y -4 while the body starts at -10. That 6 px overlap lets the union
        // below join them without a gap.
        shackle.MoveTo(-22, -20);
        shackle.LineTo(-22, -4);
        shackle.MoveTo(22, -20);
        shackle.LineTo(22, -4);
        using var sp = Stroke(SKColors.White, 10);
        sp.StrokeCap = SKStrokeCap.Butt;
        using var sh = new SKPath();
        sp.GetFillPath(shackle, sh);
        using var body = new SKPath();
        body.AddRoundRect(new SKRoundRect(new SKRect(-32, -10, 32, 38), 8));
        using var all = body.Op(sh, SKPathOp.Union) ?? new SKPath(body);
        using var key = Characters.S("M-5 6 A7 7 0 1 1 5 6 L6 24 L-6 24 Z");
        // Cutting the keyhole last takes it out of the merged shape, so Glyph outlines it like any
        // other edge.
        using var cut = all.Op(key, SKPathOp.Difference) ?? new SKPath(all);
        Glyph(c, cut);
        c.Restore();
    }

    /// <summary>
    /// Returns a new closed star path that the caller has to dispose, as StarIcon does.
    /// </summary>
    public static SKPath StarPath(float cx, float cy, float r)
    {
        var p = new SKPath();
        for (int k = 0; k < 10; k++)
        {
            // Ten points, 36 degrees apart, alternate between r and 0.45r, starting with a tip at
            // the top. For r 40 the inner corners lie at 18.
            var pt = Polar(new SKPoint(cx, cy), k % 2 == 0 ? r : r * 0.45f, -90 + k * 36);
            if (k == 0) p.MoveTo(pt); else p.LineTo(pt);
        }

        p.Close();
        return p;
    }

    public static void StarIcon(SKCanvas c, float cx, float cy, float r)
    {
        using var p = StarPath(cx, cy, r);
        Glyph(c, p, true);
        using var hi = Fill(A(SKColors.White, 0.55f));
        // A pale sliver on the upper left of the star, placed in proportion to r. The invariant
        // format keeps decimal points intact for the path parser.
        using var shine = Characters.S(FormattableString.Invariant($"M{cx} {cy - r * 0.8f} L{cx + r * 0.12f} {cy - r * 0.1f} L{cx - r * 0.3f} {cy - r * 0.1f} Z"));
        c.DrawPath(shine, hi);
    }

    private static void Bolt(SKCanvas c)
    {
        using var p = Characters.S("M56 6 L18 54 L44 54 L36 90 L78 38 L52 38 L62 6 Z");
        Glyph(c, p, true);
    }

    // ---------------------------------------------------------------- toasts and banners

    private static void Toast(SKCanvas c)
    {
        // The box is 100 high and the radius is 50, half of that, so both ends are full half
        // circles.
        var r = new SKRect(8, 8, 752, 108);
        Plate(c, r, 50, new SKColor(24, 26, 38), new SKColor(8, 9, 15), 0.82f, 3, SteelShader(r.Top, r.Bottom), Steel);
    }

    /// <summary>
    /// Draws a six-sided band with pointed ends, where notch sets how long the points are. Colours
    /// carry their own opacity, so a translucent banner is made by passing translucent colours.
    /// </summary>
    private static void Banner(SKCanvas c, int w, int h, SKColor top, SKColor bottom, float notch)
    {
        // For 800 by 220 with notch 70 the corners are (80, 16), (720, 16), (790, 110), (720,
        // 196), (80, 196) and (10, 110). The 24 px left free at the bottom make room for the
        // shadow.
        using var path = Characters.S(FormattableString.Invariant(
            $"M{notch + 10} 16 L{w - notch - 10} 16 L{w - 10} {h / 2f} L{w - notch - 10} {h - 24} L{notch + 10} {h - 24} L10 {h / 2f} Z"));
        using (var sh = Glow(A(SKColors.Black, 0.5f), 6)) { c.Save(); c.Translate(0, 6); c.DrawPath(path, sh); c.Restore(); }
        using (var f = new SKPaint { IsAntialias = true, Shader = Linear(0, 16, 0, h - 24, new[] { top, bottom }) }) c.DrawPath(path, f);
        using (var gl = new SKPaint { IsAntialias = true, Shader = Linear(0, 16, 0, h / 2f, new[] { A(SKColors.White, 0.18f), A(SKColors.White, 0) }) })
        {
            c.DrawPath(path, gl);
        }

        using (var rim = Stroke(Steel, 4)) { rim.Shader = SteelShader(16, h - 24); c.DrawPath(path, rim); }
        using var o = Stroke(Ink, 2);
        c.DrawPath(path, o);
    }

    private static void KillToast1(SKCanvas c)
    {
        // Drawn on its own 700 x 180 layout, fitted to the size all three tiers share.
        c.Scale(KillW / 700f, KillH / 180f);
        // From here on coordinates are in the 700 by 180 layout. The scale is about 1.23 across
        // and 1.22 down, so shapes keep their proportions almost exactly.
        Banner(c, 700, 180, A(new SKColor(30, 30, 60), 0.92f), A(new SKColor(12, 12, 28), 0.92f), 60);
        using var line = Stroke(A(Steel, 0.7f), 2);
        c.DrawLine(120, 36, 580, 36, line);
        c.DrawLine(120, 120, 580, 120, line);
    }

    private static void KillToast2(SKCanvas c)
    {
        // Drawn on its own 800 x 220 layout, fitted to the size all three tiers share.
        c.Scale(KillW / 800f, KillH / 220f);
        // crossed blade accents behind the banner
        using (var blade = GlowStroke(A(Cyan, 0.6f), 10, 6))
        {
            // The blades are mirrored about x 400, the middle of the layout. They must be drawn
            // before the banner, which covers their middle parts and leaves the ends showing.
            c.DrawLine(40, 200, 200, 10, blade);
            c.DrawLine(760, 200, 600, 10, blade);
        }

        using (var bladeCore = Stroke(SKColors.White, 4))
        {
            c.DrawLine(40, 200, 200, 10, bladeCore);
            c.DrawLine(760, 200, 600, 10, bladeCore);
        }

        Banner(c, 800, 220, new SKColor(170, 28, 36), new SKColor(70, 8, 16), 70);
        using var line = Stroke(SteelLight, 3);
        c.DrawLine(140, 42, 660, 42, line);
        c.DrawLine(140, 152, 660, 152, line);
        foreach (float x in new[] { 110f, 690f })
        {
            // A small diamond, 28 wide and 36 high, marks each end of the ruled lines.
            using var d = Characters.S(FormattableString.Invariant($"M{x} 80 L{x + 14} 98 L{x} 116 L{x - 14} 98 Z"));
            using var dp = new SKPaint { IsAntialias = true, Shader = SteelShader(80, 116) };
            c.DrawPath(d, dp);
        }
    }

    /// <summary>
    /// Paints a ragged band in place of the Banner shape, in this order: glow, brush strokes,
    /// splatter, flames, edge lines. The scale is about 0.93 across and 0.79 down, so everything
    /// drawn here ends up slightly flattened.
    /// </summary>
    private static void KillToast3(SKCanvas c)
    {
        // Drawn on its own 920 x 280 layout, fitted to the size all three tiers share.
        c.Scale(KillW / 920f, KillH / 280f);
        // One generator with a fixed seed feeds the loops below in turn, so a change to one loop
        // also alters the random values of those after it.
        var rng = new Rng(0xF1E3u);
        // fiery glow behind everything
        using (var glow = Glow(A(new SKColor(255, 120, 30), 0.55f), 30)) c.DrawOval(new SKRect(60, 50, 860, 240), glow);
        // rough brush strokes: several overlapping dry strokes make the band
        for (int k = 0; k < 9; k++)
        {
            // The strokes are 12 px apart and 18 to 30 px thick, so neighbours overlap and
            // together read as one solid band.
            float y = 90 + k * 12 + rng.Range(-6, 6);
            float x0 = rng.Range(30, 90), x1 = rng.Range(830, 890);
            using var path = new SKPath();
            path.MoveTo(x0, y + rng.Range(-10, 10));
            path.CubicTo(300, y - rng.Range(0, 20), 620, y + rng.Range(0, 20), x1, y + rng.Range(-12, 12));
            // Dividing by 8 takes the mix from 0 for the first of the nine strokes to 1 for the
            // last, from bright red at the top to dark red below.
            var col = Mix(new SKColor(200, 24, 20), new SKColor(90, 6, 10), k / 8f);
            using var sp = Stroke(col, rng.Range(18, 30));
            sp.StrokeCap = SKStrokeCap.Butt;
            // Breaks the line into pieces of about 14 px and displaces them by up to 3. A
            // different seed per stroke stops the rough edges from repeating.
            sp.PathEffect = SKPathEffect.CreateDiscrete(14, 3, (uint)k + 1);
            c.DrawPath(path, sp);
        }

        // ink splatter at the stroke ends
        for (int k = 0; k < 26; k++)
        {
            // Even dots go to the left end and odd ones to the right, 13 on each side.
            bool left = k % 2 == 0;
            float x = left ? rng.Range(10, 90) : rng.Range(830, 910);
            using var dot = Fill(A(new SKColor(110, 8, 12), rng.Range(0.6f, 1f)));
            c.DrawCircle(x, rng.Range(70, 210), rng.Range(2, 9), dot);
        }

        // flame tongues licking up from the top edge
        for (int k = 0; k < 16; k++)
        {
            // Sixteen flames spaced 46 px apart run from x 110 to 800, each moved by up to 10 px.
            float x = 110 + k * 46 + rng.Range(-10, 10);
            float hgt = rng.Range(30, 70);
            // The flame stands on y 96, inside the top of the band, and its tip is 4 px right of
            // centre, so the flames lean slightly. Its gradient spans the same height, pale at the
            // tip and orange-red at the foot.
            using var flame = Characters.S(FormattableString.Invariant($"M{x - 18} 96 Q{x - 10} {96 - hgt * 0.6f} {x + 4} {96 - hgt} Q{x + 2} {96 - hgt * 0.4f} {x + 18} 96 Z"));
            using var fp = new SKPaint { IsAntialias = true, Shader = Linear(0, 96 - hgt, 0, 96, new[] { A(new SKColor(255, 230, 120), 0.9f), A(new SKColor(240, 80, 20), 0.9f) }) };
            c.DrawPath(flame, fp);
        }

        // gold edges above and below the band
        using (var edge = GlowStroke(A(SteelLight, 0.8f), 6, 3))
        {
            using var top = Characters.S("M70 88 Q460 70 850 88");
            using var bot = Characters.S("M70 206 Q460 224 850 206");
            c.DrawPath(top, edge);
            c.DrawPath(bot, edge);
        }

        using var core = Stroke(SteelLight, 3);
        // The same two curves as in the glow above, joined in one path to give it a sharp core.
        // Both places must change together.
        using var t2 = Characters.S("M70 88 Q460 70 850 88 M70 206 Q460 224 850 206");
        c.DrawPath(t2, core);
    }

    // ---------------------------------------------------------------- gauge, toggles, checks, HUD

    private static void GaugeBack(SKCanvas c)
    {
        // The box is 52 high with radius 26, which rounds the ends completely. The fill image is
        // 20 px narrower and 16 px lower than this one, which leaves room for the track to show
        // around it.
        var r = new SKRect(4, 4, 796, 56);
        using var rr = new SKRoundRect(r, 26);
        using (var f = new SKPaint { IsAntialias = true, Shader = Linear(0, 4, 0, 56, new[] { new SKColor(6, 6, 16, 230), new SKColor(24, 24, 48, 230) }) })
        {
            c.DrawRoundRect(rr, f);
        }

        using (var rim = Stroke(Steel, 4)) { rim.Shader = SteelShader(4, 56); c.DrawRoundRect(rr, rim); }
        for (int k = 1; k < 4; k++)
        {
            // Marks the quarters of the 792 px track at x 202, 400 and 598.
            using var tick = Stroke(A(Steel, 0.35f), 2);
            c.DrawLine(4 + 792 * k / 4f, 14, 4 + 792 * k / 4f, 46, tick);
        }
    }

    private static void GaugeFill(SKCanvas c)
    {
        // The body stops short of the canvas edges to leave a little space for the glow around it.
        var r = new SKRect(2, 4, 778, 40);
        using var rr = new SKRoundRect(r, 18);
        using (var g = Glow(A(Cyan, 0.8f), 3)) c.DrawRoundRect(rr, g);
        using (var f = new SKPaint
        {
            IsAntialias = true,
            Shader = Linear(0, 4, 0, 40, new[] { new SKColor(230, 255, 255), new SKColor(120, 230, 255), new SKColor(40, 150, 220) }, new[] { 0f, 0.45f, 1f }),
        })
        {
            c.DrawRoundRect(rr, f);
        }

        using (var shine = Stroke(A(SKColors.White, 0.85f), 3)) c.DrawLine(20, 11, 758, 11, shine);
        // diagonal energy streaks
        for (int x = 10; x < 770; x += 36)
        {
            // Pale slanted lines every 36 px, kept faint so that they do not break up the
            // gradient.
            using var st = Stroke(A(SKColors.White, 0.22f), 6);
            c.DrawLine(x, 36, x + 14, 8, st);
        }
    }

    /// <summary>
    /// Draws both switch states on the same track, so swapping the images changes the colours and
    /// the knob position and nothing else.
    /// </summary>
    private static void Toggle(SKCanvas c, bool on)
    {
        var r = new SKRect(6, 12, 174, 80);
        using var rr = new SKRoundRect(r, 34);
        using (var f = new SKPaint
        {
            IsAntialias = true,
            Shader = Linear(0, 12, 0, 80, on ? new[] { new SKColor(30, 90, 120), new SKColor(90, 200, 240) } : new[] { new SKColor(30, 30, 40), new SKColor(70, 70, 84) }),
        })
        {
            c.DrawRoundRect(rr, f);
        }

        using (var rim = Stroke(on ? Steel : new SKColor(120, 120, 130), 4)) c.DrawRoundRect(rr, rim);
        // The two positions mirror each other about the middle of the 180 px canvas: 180 - 42 =
        // 138.
        float kx = on ? 138 : 42;
        using (var sh = Glow(A(SKColors.Black, 0.5f), 4)) c.DrawCircle(kx, 50, 30, sh);
        using (var k = new SKPaint { IsAntialias = true, Shader = Linear(0, 16, 0, 76, new[] { SKColors.White, new SKColor(200, 196, 186) }) })
        {
            c.DrawCircle(kx, 45, 28, k);
        }

        using var ko = Stroke(Ink, 3);
        c.DrawCircle(kx, 45, 28, ko);
    }

    /// <summary>
    /// The box is the same in both states and the tick is added on top, so the two images line up
    /// when exchanged.
    /// </summary>
    private static void Check(SKCanvas c, bool on)
    {
        var r = new SKRect(8, 8, 82, 82);
        Plate(c, r, 16, new SKColor(28, 30, 44), new SKColor(10, 11, 18), 0.95f, 4, SteelShader(8, 82), Steel);
        if (!on) return;
        using var tick = Characters.S("M20 46 L38 64 L74 22");
        // A 16 px dark stroke under the 10 px bright one leaves a 3 px border along the tick.
        using (var sh = Stroke(Ink, 16)) c.DrawPath(tick, sh);
        using var tp = Stroke(SteelLight, 10);
        tp.Shader = SteelShader(20, 64);
        c.DrawPath(tick, tp);
    }

    /// <summary>
    /// A plain plate with a small diamond as its one ornament. The right side is left empty.
    /// </summary>
    private static void HudPlate(SKCanvas c)
    {
        var r = new SKRect(6, 6, 354, 100);
        Plate(c, r, 26, new SKColor(24, 26, 38), new SKColor(8, 9, 15), 0.8f, 3, SteelShader(6, 100), Steel);
        using var accent = Fill(A(Steel, 0.8f));
        // The diamond is centred at y 53, the vertical middle of a plate that runs from 6 to 100.
        using var left = Characters.S("M22 36 L32 53 L22 70 L12 53 Z");
        c.DrawPath(left, accent);
    }
}
