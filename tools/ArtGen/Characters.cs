/*
 * Draws the hero and the four enemies as vector art on SkiaSharp canvases and hands the drawings
 * to an Output under asset paths. Generate is the entry point: its callbacks turn a frame index
 * into a phase in radians, and the figure methods derive limb positions, bobbing and glow from
 * that phase. There is no depth sorting, so the order of draw calls decides what covers what, and
 * far limbs come before the body and near limbs after it. The class keeps no changing state apart
 * from the canvas transform, so Save and Restore must stay paired. Coordinates are absolute, with
 * y growing downward.
 */
using SkiaSharp;
using static FlashCut.ArtGen.Gfx;

namespace FlashCut.ArtGen;

/// <summary>The hero and the four enemy kinds, side view, facing right, cel shaded with ink outlines.</summary>
internal static class Characters
{
    /// <summary>
    /// The path coordinates below are written for these sizes and do not scale with them. Widening
    /// the hero canvas, for instance, would leave the figure around x = 128 and so off centre.
    /// </summary>
    private const int HeroW = 256, HeroH = 264;
    private const int ChaserW = 232, ChaserH = 240;
    private const int PlainW = 200, PlainH = 200;
    private const int CasterW = 256, CasterH = 280;
    private const int ChargerW = 320, ChargerH = 300;

    /// <summary>
    /// Shadows and highlights are mostly mixed from these base colours with Darken and Lighten at
    /// the point of use, so changing one here shifts its shading too.
    /// </summary>
    private static readonly SKColor Robe = new(238, 230, 212);
    private static readonly SKColor Hakama = new(206, 198, 184);
    private static readonly SKColor Skin = new(242, 204, 168);
    private static readonly SKColor Hair = new(34, 28, 46);
    private static readonly SKColor Sash = new(204, 32, 44);
    private static readonly SKColor Lacquer = new(44, 34, 52);
    private static readonly SKColor Steel = new(214, 224, 238);

    private static readonly SKColor Crimson = new(186, 34, 44);
    private static readonly SKColor Horn = new(232, 214, 184);
    private static readonly SKColor ImpEye = new(255, 222, 90);
    private static readonly SKColor Moss = new(122, 142, 108);
    // The caster is of the enemies' red/amber family: an oxblood hood with an amber orb.
    private static readonly SKColor Violet = new(122, 30, 40);
    private static readonly SKColor OrbCore = new(255, 244, 200);
    private static readonly SKColor OrbGlow = new(255, 150, 40);
    private static readonly SKColor Ochre = new(200, 144, 56);
    private static readonly SKColor Iron = new(78, 70, 72);

    /// <summary>
    /// Parses SVG path text into a new path that wraps native memory, so the caller owns it and
    /// must dispose it. The other helpers and the figure methods do so with using.
    /// </summary>
    public static SKPath S(string d) => SKPath.ParseSvgPathData(d);

    private static void PartS(SKCanvas c, string d, SKColor col, float outline = 3.5f)
    {
        using var p = S(d);
        Part(c, p, col, outline);
    }

    /// <summary>
    /// Fills without an outline, for shading and details laid inside a shape that already has its
    /// ink edge.
    /// </summary>
    private static void Flat(SKCanvas c, string d, SKColor col)
    {
        using var p = S(d);
        using var f = Fill(col);
        c.DrawPath(p, f);
    }

    /// <summary>
    /// Outlined strokes are made by calling this twice with the same path, first in Ink and then
    /// narrower in colour. Widths 9 and 5 leave 2 units of ink showing on either side.
    /// </summary>
    private static void Line(SKCanvas c, string d, SKColor col, float w)
    {
        using var p = S(d);
        using var s = Stroke(col, w);
        c.DrawPath(p, s);
    }

    /// <summary>Two-bone IK: the knee/elbow between a root and an end point, bending to one side.</summary>
    private static SKPoint Joint(SKPoint a, SKPoint b, float l1, float l2, float bend)
    {
        // The two points must not coincide, because their distance is a divisor below.
        float dx = b.X - a.X, dy = b.Y - a.Y;
        // A target out of reach is treated as lying just inside l1 + l2, which keeps the triangle
        // solvable and gives a nearly straight limb. The caller still draws to the real end point,
        // so the second segment then comes out longer than l2.
        float d = MathF.Min(MathF.Sqrt(dx * dx + dy * dy), l1 + l2 - 0.01f);
        // The law of cosines gives the angle at a. With both lengths 34 and a distance of 51, cosA
        // is 51 / 68 = 0.75, or about 41 degrees.
        float cosA = (l1 * l1 + d * d - l2 * l2) / (2 * l1 * d);
        // The sign of bend picks the side. For a limb hanging straight down, -1 puts the joint to
        // the right, ahead of a figure facing right, and 1 puts it behind: a hip at (126, 161) and
        // foot at (126, 212) with bend -1 give a knee near (148.5, 186.5).
        float ang = MathF.Atan2(dy, dx) + bend * MathF.Acos(Math.Clamp(cosA, -1f, 1f));
        return new SKPoint(a.X + l1 * MathF.Cos(ang), a.Y + l1 * MathF.Sin(ang));
    }

    /// <summary>
    /// Loops divide a full turn by the frame count, so four frames lie a quarter turn apart and the
    /// step after the last lands on the first again. The notes about feet and shadow heights are
    /// plain text, so they must be edited by hand if a figure moves on its canvas.
    /// </summary>
    public static void Generate(Output o)
    {
        o.Frames("Art/Role/Player_idle", 4, HeroW, HeroH, "Hero idle loop: ivory-robed swordsman, red sash, breathing", (c, i, n) =>
        {
            GroundShadow(c, 128, 252, 62, 9);
            // Sine over four quarter turns gives 0, 1, 0 and -1, so two of the frames share the
            // same neutral breath.
            HeroStanding(c, MathF.Sin(i * MathF.Tau / n));
        }, "centre (feet at y≈252)");
        o.Image("Art/Role/Player_draw", HeroW, HeroH, "Hero crouched ready to dash, sword drawn and held back", c =>
        {
            GroundShadow(c, 128, 252, 80, 9);
            HeroDraw(c);
        }, "centre (feet at y≈252)");
        o.Image("Art/Role/Player_dead", HeroW, HeroH, "Hero fallen face down, sword dropped", HeroDead, "centre (body along y≈220)");

        o.Frames("Art/Role/Enemy1_walk", 4, ChaserW, ChaserH, "Chaser: crimson horned imp, running walk cycle", (c, i, n) =>
            Chaser(c, i * MathF.Tau / n), "centre (feet at y≈232)");
        o.Frames("Art/Role/Enemy0_walk", 4, PlainW, PlainH, "Plain enemy: small grey-green big-eared imp with a bone club, waddle", (c, i, n) =>
            PlainImp(c, i * MathF.Tau / n), "centre (feet at y≈192)");
        o.Frames("Art/Role/Enemy2_idle", 4, CasterW, CasterH, "Caster: oxblood hooded mage hovering, amber orb pulsing", (c, i, n) =>
            Caster(c, i * MathF.Tau / n), "centre (shadow at y≈268)");
        o.Frames("Art/Role/Enemy3_walk", 4, ChargerW, ChargerH, "Charger: ochre armoured brute, heavy walk", (c, i, n) =>
            Charger(c, i * MathF.Tau / n, ChargerPose.Walk), "centre (feet at y≈290)");
        // The phase is 0 because the two still poses take nothing from it.
        o.Image("Art/Role/Enemy3_windup", ChargerW, ChargerH, "Charger crouched before the lunge, eyes glowing", c =>
            Charger(c, 0, ChargerPose.Windup), "centre (feet at y≈290)");
        o.Image("Art/Role/Enemy3_lunge", ChargerW, ChargerH, "Charger stretched forward in the lunge", c =>
            Charger(c, 0, ChargerPose.Lunge), "centre (feet at y≈290)");
    }

    // ---------------------------------------------------------------- hero

    private static void HeroHead(SKCanvas c, float sway)
    {
        // headband tails flutter behind the head
        Line(c, $"M116 46 Q{100 - sway * 3} {50 + sway * 2} {86 - sway * 4} {60 + sway * 4}", Ink, 9);
        // Repeats the ink path above, so both strings must change together. The roots near the
        // knot stay fixed while sway moves the free ends: 1 puts this tip at (82, 64), and the 2.2
        // used by HeroDraw puts it at (77.2, 68.8).
        Line(c, $"M116 46 Q{100 - sway * 3} {50 + sway * 2} {86 - sway * 4} {60 + sway * 4}", Sash, 5);
        Line(c, $"M116 48 Q{104 - sway * 2} {58 + sway} {96 - sway * 3} {70 + sway * 3}", Ink, 8);
        Line(c, $"M116 48 Q{104 - sway * 2} {58 + sway} {96 - sway * 3} {70 + sway * 3}", Darken(Sash, 0.15f), 4);
        PartS(c, "M128 70 L140 70 L141 84 L127 84 Z", Skin, 3f);
        using (var head = Ellipse(136, 52, 21, 23)) Part(c, head, Skin);
        PartS(c, "M131 78 L144 78 L144 80 Z", Skin, 0);
        // nose bump and ear
        PartS(c, "M154 50 Q162 58 156 60 Z", Skin, 2.5f);
        using (var ear = Ellipse(128, 56, 5, 7)) Part(c, ear, Darken(Skin, 0.05f), 2.5f);
        // hair cap over the top and back, topknot
        PartS(c, "M114 60 Q108 28 136 28 Q158 28 158 46 Q146 38 136 42 Q130 48 126 62 Q120 70 114 60 Z", Hair, 3f);
        using (var knot = Ellipse(120, 28, 9, 7)) Part(c, knot, Hair, 3f);
        // headband across the brow
        Line(c, "M115 45 Q136 38 158 42", Ink, 8);
        Line(c, "M115 45 Q136 38 158 42", Sash, 4.5f);
        // eye and brow: a stern slit
        Line(c, "M146 53 L153 52", Ink, 3f);
        Line(c, "M144 47 L155 45", Ink, 2.5f);
    }

    /// <summary>
    /// Expects breath between -1 and 1. Chest, head and front arm ride up and down by at most 1.5
    /// units, while trousers, sandals and sword stay put so the feet do not slide. It paints no
    /// ground shadow, which lets HeroDead turn the figure and place its own.
    /// </summary>
    internal static void HeroStanding(SKCanvas c, float breath)
    {
        float dy = breath * 1.5f;
        float sway = breath;
        // sash tails trail behind
        c.Save();
        // The pivot sits where the tails leave the sash, so they swing by up to 4 degrees without
        // coming loose from the waist.
        c.RotateDegrees(sway * 4f, 106, 146);
        PartS(c, "M108 142 Q86 150 66 176 L76 184 Q92 162 110 154 Z", Darken(Sash, 0.1f), 3f);
        PartS(c, "M108 146 Q92 160 84 190 L95 192 Q100 168 112 156 Z", Sash, 3f);
        c.Restore();
        // sandals, then hakama over them
        using (var f1 = Ellipse(98, 250, 16, 6)) Part(c, f1, Lacquer, 3f);
        using (var f2 = Ellipse(166, 250, 17, 6)) Part(c, f2, Lacquer, 3f);
        PartS(c, "M104 148 L154 148 Q164 196 180 246 L134 248 L128 208 L122 248 L78 246 Q94 196 104 148 Z", Hakama);
        Line(c, "M128 160 L128 206", A(Darken(Hakama, 0.35f), 0.8f), 2.5f);
        Line(c, "M114 162 Q106 204 98 242", A(Darken(Hakama, 0.25f), 0.7f), 2f);
        Line(c, "M142 162 Q152 204 162 242", A(Darken(Hakama, 0.25f), 0.7f), 2f);

        c.Save();
        c.Translate(0, dy);
        // The robe ends at y = 152 and the still trousers begin at 148. Even when the chest rises
        // by 1.5, 2.5 units of overlap remain, so no gap opens at the waist.
        PartS(c, "M108 86 Q132 76 154 86 Q164 112 160 152 L102 152 Q98 112 108 86 Z", Robe);
        // under-robe in the collar V, then collar edges
        Flat(c, "M128 82 L146 82 L140 112 Z", new SKColor(52, 44, 74));
        Line(c, "M124 82 L142 118", Darken(Robe, 0.3f), 3f);
        Line(c, "M148 84 L141 112", Darken(Robe, 0.3f), 3f);
        // sash band and bow
        PartS(c, "M101 138 L160 135 L162 156 L101 158 Z", Sash, 3f);
        Line(c, "M104 146 L160 144", A(Lighten(Sash, 0.4f), 0.6f), 2f);
        // Called inside the shifted block so that the head moves with the chest.
        HeroHead(c, sway);
        c.Restore();

        // katana at the hip: scabbard, guard, wrapped hilt
        Line(c, "M158 144 L60 180", Ink, 14);
        Line(c, "M158 144 L60 180", Lacquer, 9);
        Line(c, "M150 146 L92 168", A(Lighten(Lacquer, 0.4f), 0.7f), 2f);
        Line(c, "M66 178 L60 180", Gold, 8);
        using (var guard = Ellipse(161, 142, 5, 10)) Part(c, guard, Gold, 2.5f);
        Line(c, "M164 141 L196 128", Ink, 12);
        Line(c, "M164 141 L196 128", new SKColor(40, 48, 96), 7);
        for (int k = 0; k < 4; k++)
        {
            // t runs from 0 to 0.75, which starts the wrap marks at x = 168, 174.5, 181 and 187.5.
            // They climb along the hilt and stop short of its end at 196.
            float t = k / 4f;
            float x = 168 + t * 26, y = 139 - t * 11;
            Line(c, $"M{x} {y - 3} L{x + 4} {y + 2}", Lighten(new SKColor(40, 48, 96), 0.5f), 1.5f);
        }

        // front arm: wide sleeve hanging, hand resting on the hilt
        c.Save();
        // The sword between the two blocks must not breathe, so the shift is applied a second time
        // here. It has to equal the chest's shift or the shoulder would part from the robe.
        c.Translate(0, dy);
        PartS(c, "M136 88 Q158 84 166 108 L178 132 Q172 144 160 146 L146 150 Q138 130 136 110 Z", Robe);
        Line(c, "M148 112 Q154 130 152 146", A(Darken(Robe, 0.3f), 0.8f), 2f);
        using (var hand = Ellipse(180, 134, 8, 7)) Part(c, hand, Skin, 3f);
        c.Restore();
    }

    /// <summary>
    /// A single still pose. The blade goes down first so that the body hides its near end, and the
    /// hilt and guard are added late, in front of the robe. Both meet near (150, 170) in untilted
    /// canvas coordinates, so that point must be moved in all three together.
    /// </summary>
    internal static void HeroDraw(SKCanvas c)
    {
        // long blade swept back behind the body, catching the light
        Line(c, "M150 170 L26 118", Ink, 12);
        // Takes no outline of its own because the wider ink stroke beneath already shows around
        // its edges.
        using (var blade = S("M150 168 L28 114 L24 120 L148 174 Z")) Part(c, blade, Steel, 0);
        Line(c, "M146 168 L30 117", SKColors.White, 2f);
        using (var gl = GlowStroke(A(Cyan, 0.5f), 6, 6)) c.DrawLine(120, 160, 40, 124, gl);

        // sash tails streaming straight back
        PartS(c, "M104 158 Q74 156 40 168 L44 178 Q78 170 106 170 Z", Darken(Sash, 0.1f), 3f);
        PartS(c, "M106 164 Q82 176 58 198 L66 204 Q88 184 110 174 Z", Sash, 3f);

        using (var f1 = Ellipse(60, 250, 17, 6)) Part(c, f1, Lacquer, 3f);
        using (var f2 = Ellipse(196, 250, 17, 6)) Part(c, f2, Lacquer, 3f);
        // lunging stance: front knee bent forward, back leg stretched
        PartS(c, "M100 164 L152 160 Q178 190 210 244 L170 248 Q158 222 132 206 Q104 228 72 248 L44 244 Q70 214 100 164 Z", Hakama);
        Line(c, "M132 206 Q148 190 152 170", A(Darken(Hakama, 0.3f), 0.8f), 2.5f);

        c.Save();
        // Tips the upper body forward about the waist; positive angles turn clockwise here.
        c.RotateDegrees(24, 128, 162);
        // Canvas transforms act on points in reverse order, so the drop of 14 happens before the
        // tilt and follows the leaning spine: on the canvas it comes to about 5.7 left and 12.8
        // down.
        c.Translate(0, 14);
        PartS(c, "M108 86 Q132 76 154 86 Q164 112 160 152 L102 152 Q98 112 108 86 Z", Robe);
        Flat(c, "M128 82 L146 82 L140 112 Z", new SKColor(52, 44, 74));
        Line(c, "M124 82 L142 118", Darken(Robe, 0.3f), 3f);
        PartS(c, "M101 138 L160 135 L162 156 L101 158 Z", Sash, 3f);
        c.Save();
        // Turns the head back about the neck, leaving a net lean of 10 degrees so the face looks
        // ahead instead of at the ground.
        c.RotateDegrees(-14, 134, 76);
        HeroHead(c, 2.2f);
        c.Restore();
        c.Restore();

        // scabbard left at the hip, empty
        Line(c, "M160 172 L80 200", Ink, 13);
        Line(c, "M160 172 L80 200", Lacquer, 8);
        Line(c, "M86 198 L80 200", Gold, 7);

        // both hands on the hilt low at the hip, guard between hilt and blade
        Line(c, "M150 170 L178 182", Ink, 12);
        Line(c, "M150 170 L178 182", new SKColor(40, 48, 96), 7);
        using (var guard = Ellipse(150, 170, 5, 10)) Part(c, guard, Gold, 2.5f);
        // Covers the guard and part of the hilt, and the hand then goes over the sleeve, so the
        // grip reads as in front.
        PartS(c, "M150 112 Q170 116 176 140 L182 170 Q176 184 164 182 L152 176 Q142 150 144 128 Z", Robe);
        using (var hand = Ellipse(170, 178, 9, 8)) Part(c, hand, Skin, 3f);
    }

    /// <summary>
    /// Reuses HeroStanding at neutral breath, so a change to the standing figure changes this image
    /// as well.
    /// </summary>
    private static void HeroDead(SKCanvas c)
    {
        GroundShadow(c, 128, 238, 112, 12, 0.4f);
        c.Save();
        // fell forward: the standing figure laid on its front, head to the right
        c.Translate(-118, -70);
        // Turns the figure about a point at its feet, and the shift above then brings it back into
        // the frame. The head centre (136, 52) turns to about (330, 248), past the 256 wide
        // canvas, and ends near (212, 178).
        c.RotateDegrees(86, 128, 254);
        HeroStanding(c, 0);
        c.Restore();
        // the dropped blade on the ground in front
        Line(c, "M24 250 L150 244", Ink, 9);
        Line(c, "M26 250 L150 244", Steel, 5);
        Line(c, "M150 244 L176 243", Ink, 10);
        Line(c, "M152 244 L176 243", new SKColor(40, 48, 96), 6);
        using (var guard = Ellipse(151, 244, 4, 8)) Part(c, guard, Gold, 2.5f);
    }

    // ---------------------------------------------------------------- crimson imp (chaser)

    private static void ImpLeg(SKCanvas c, SKPoint hip, float phase, SKColor col, float w)
    {
        float s = MathF.Sin(phase);
        // The cosine is positive while the sine is rising, so the foot is lifted as it swings
        // forward and stays at y = 226 as it moves back. Phase 0 lifts it 14 units under the hip,
        // and a quarter turn sets it down 30 units ahead.
        float lift = MathF.Max(0, MathF.Cos(phase)) * 14f;
        var foot = new SKPoint(hip.X + 30 * s, 226 - lift);
        // The two 34 unit bones reach 68. At full stride the near leg needs about 67.1, while the
        // far leg, with its hip 2 units higher, needs 68.9 and is drawn nearly straight by the
        // clamp in Joint.
        var knee = Joint(hip, foot, 34, 34, -1f);
        Limb(c, col, w, hip, knee, foot);
        using var claw = S($"M{foot.X - 6} {foot.Y - 6} L{foot.X + 18} {foot.Y + 2} L{foot.X - 6} {foot.Y + 6} Z");
        Part(c, claw, Darken(col, 0.2f), 3f);
    }

    private static void Chaser(SKCanvas c, float ph)
    {
        // Negative is up. The absolute value makes two bounces per cycle, highest as the legs pass
        // under the body and zero when they are spread widest.
        float bob = -MathF.Abs(MathF.Cos(ph)) * 5f;
        GroundShadow(c, 116, 230, 64, 8);
        var backCol = Darken(Crimson, 0.28f);
        // tail whips behind
        float tw = MathF.Sin(ph) * 8f;
        // The tail lies outside the shifted block below, so its root adds bob by hand to stay on
        // the body. The free end follows tw alone, as does the barb.
        Line(c, $"M86 {150 + bob} Q50 {170 + tw} {30} {136 + tw}", Ink, 11);
        Line(c, $"M86 {150 + bob} Q50 {170 + tw} {30} {136 + tw}", Darken(Crimson, 0.15f), 6);
        using (var tip = S($"M22 {128 + tw} L40 {130 + tw} L30 {146 + tw} Z")) Part(c, tip, Darken(Crimson, 0.2f), 3f);

        // Half a turn out of step with the near leg, and painted before the body so that the torso
        // covers the hip.
        ImpLeg(c, new SKPoint(104, 164 + bob), ph + MathF.PI, backCol, 17);
        // back arm swings against the front leg
        var sh2 = new SKPoint(108, 118 + bob);
        var h2 = new SKPoint(108 - 26 * MathF.Sin(ph), 160 + bob);
        Limb(c, backCol, 13, sh2, Joint(sh2, h2, 26, 26, 1f), h2);

        c.Save();
        // Body and head move as one from here to Restore. The limbs stay outside, since their hips
        // and shoulders bob while the feet must keep to the ground.
        c.Translate(0, bob);
        using (var body = S("M84 120 Q96 92 132 96 Q156 104 150 140 Q146 174 118 176 Q88 176 84 150 Z")) Part(c, body, Crimson);
        Flat(c, "M124 118 Q146 124 140 154 Q132 168 118 166 Q130 144 124 118 Z", A(Lighten(Crimson, 0.25f), 0.55f));
        // ribs of shadow read as a wiry build
        Line(c, "M100 132 Q108 128 114 134", A(Darken(Crimson, 0.4f), 0.8f), 2f);
        Line(c, "M98 144 Q106 140 112 146", A(Darken(Crimson, 0.4f), 0.8f), 2f);
        // horns curving back
        PartS(c, "M118 56 Q100 30 82 22 Q96 20 112 34 Q126 44 130 52 Z", Horn, 3f);
        PartS(c, "M142 48 Q146 24 160 10 Q158 30 156 46 Z", Horn, 3f);
        // pointed ear, big head
        PartS(c, "M116 72 L80 58 L110 88 Z", Darken(Crimson, 0.1f), 3f);
        using (var head = S("M112 72 Q114 44 142 44 Q172 46 174 74 Q176 98 150 104 Q118 106 112 72 Z")) Part(c, head, Crimson);
        // angry brow, glowing eye, toothy grin
        using (var eg = Glow(A(ImpEye, 0.7f), 5)) c.DrawOval(new SKRect(146, 62, 166, 74), eg);
        PartS(c, "M146 66 L166 62 L162 72 L148 72 Z", ImpEye, 2.5f);
        using (var pupil = Fill(Ink)) c.DrawCircle(159, 67, 2.5f, pupil);
        Line(c, "M140 58 L170 54", Ink, 4f);
        Flat(c, "M142 86 Q160 92 174 84 L172 94 Q156 102 144 94 Z", new SKColor(60, 10, 20));
        Flat(c, "M146 87 L150 94 L154 88 L158 95 L162 88 L166 94 L170 86 Z", SKColors.White);
        Line(c, "M142 86 Q160 92 174 84", Ink, 2.5f);
        c.Restore();

        ImpLeg(c, new SKPoint(126, 166 + bob), ph, Crimson, 18);
        // front arm reaches forward with claws
        var sh = new SKPoint(132, 118 + bob);
        // The hand travels between x = 158 and 186. At the far end it is about 56 units from the
        // shoulder, more than the 52 the arm spans, so the arm is drawn straight there.
        var hd = new SKPoint(172 + 14 * MathF.Sin(ph), 134 + bob);
        Limb(c, Crimson, 14, sh, Joint(sh, hd, 26, 26, 1f), hd);
        for (int k = 0; k < 3; k++)
        {
            // Gives -30, 0 and 30, a fan of three claws centred on straight ahead.
            float a = -30 + k * 30;
            var tip = Polar(hd, 16, a);
            Line(c, $"M{hd.X} {hd.Y} L{tip.X} {tip.Y}", Ink, 5f);
            Line(c, $"M{hd.X} {hd.Y} L{tip.X} {tip.Y}", Horn, 2.2f);
        }
    }

    // ---------------------------------------------------------------- grey-green imp (plain)

    private static void PlainImp(SKCanvas c, float ph)
    {
        // A lean in degrees, at most 6 to either side, applied about a point near the feet to make
        // the waddle.
        float rock = MathF.Sin(ph) * 6f;
        float bob = -MathF.Abs(MathF.Cos(ph)) * 4f;
        GroundShadow(c, 100, 190, 50, 7);
        var dark = Darken(Moss, 0.28f);
        // stubby legs step in turn
        for (int leg = 0; leg < 2; leg++)
        {
            // The second leg runs half a cycle behind the first. Leg 0 is the far one, so it is
            // darker and painted first.
            float p = ph + leg * MathF.PI;
            float lift = MathF.Max(0, MathF.Cos(p)) * 10f;
            var hip = new SKPoint(leg == 0 ? 88 : 110, 158 + bob);
            var foot = new SKPoint(hip.X + 14 * MathF.Sin(p), 186 - lift);
            // A straight limb from hip to foot; these legs are too short to need a knee from
            // Joint.
            Limb(c, leg == 0 ? dark : Moss, 16, hip, foot);
            using var f = Ellipse(foot.X + 6, foot.Y + 2, 12, 6);
            Part(c, f, Darken(leg == 0 ? dark : Moss, 0.15f), 3f);
        }

        c.Save();
        c.RotateDegrees(rock, 100, 180);
        // Applied inside the rotation, so the bounce follows the leaning body and not the canvas
        // vertical.
        c.Translate(0, bob);
        // bone club held behind, over the shoulder
        Line(c, "M78 118 L52 66", Ink, 16);
        Line(c, "M78 118 L52 66", Horn, 10);
        using (var knob = Ellipse(50, 62, 12, 12)) Part(c, knob, Horn, 3f);
        using (var arm2 = LimbPath(12, P(84, 130), P(76, 120))) Part(c, arm2, dark, 3f);
        // big bat ears either side of a round body-head
        PartS(c, "M76 96 L30 70 Q46 100 70 118 Z", dark, 3f);
        PartS(c, "M124 92 L168 56 Q158 96 130 114 Z", Moss, 3f);
        Flat(c, "M124 96 L158 68 Q150 96 130 108 Z", A(new SKColor(200, 150, 150), 0.6f));
        // Painted after the ears and the far arm so that it hides where they join.
        using (var body = S("M66 120 Q64 78 100 76 Q138 76 138 118 Q140 166 102 168 Q66 168 66 120 Z")) Part(c, body, Moss);
        Flat(c, "M84 136 Q100 150 124 136 Q122 160 102 162 Q84 160 84 136 Z", A(Lighten(Moss, 0.35f), 0.6f));
        // one big eye, single tooth
        using (var eg = Glow(A(new SKColor(255, 120, 60), 0.7f), 4)) c.DrawCircle(118, 104, 9, eg);
        using (var eye = Ellipse(118, 104, 8, 8)) Part(c, eye, new SKColor(255, 170, 80), 2.5f);
        using (var pupil = Fill(Ink)) c.DrawCircle(121, 104, 3f, pupil);
        Line(c, "M108 92 L130 96", Ink, 3.5f);
        Line(c, "M110 124 Q122 128 134 122", Ink, 3f);
        Flat(c, "M122 126 L126 126 L124 133 Z", SKColors.White);
        // front arm with a little fist
        using (var arm = LimbPath(13, P(112, 130), P(136, 140))) Part(c, arm, Moss, 3f);
        using (var fist = Ellipse(138, 140, 8, 8)) Part(c, fist, Moss, 3f);
        c.Restore();
    }

    // ---------------------------------------------------------------- violet mage (caster)

    private static void Caster(SKCanvas c, float ph)
    {
        float hover = MathF.Sin(ph) * 4f;
        // Rescales the sine to run from 0 to 1, as the orb's size and glow need a value that does
        // not go negative.
        float pulse = 0.5f + 0.5f * MathF.Sin(ph);
        GroundShadow(c, 128, 268, 54 - hover, 7, 0.3f);
        c.Save();
        // The extra 4 puts the shift between -8 and 0, so the mage floats at or above the drawn
        // position and does not sink below it. The ground shadow is painted before this and stays
        // at y = 268.
        c.Translate(0, hover - 4);
        // robe hem ripples
        float r = MathF.Sin(ph) * 5f;
        // Neighbouring hem points take r with opposite signs, so one fold drops as the next rises.
        // The outer corners at y = 240 stay fixed, which keeps the sides of the robe still.
        using (var robe = S($"M128 22 Q170 26 172 84 Q176 150 198 240 Q{182} {250 + r} 166 {244 - r} Q150 {256 + r} 132 {248 - r} Q114 {258 + r} 96 {246 - r} Q80 {254 + r} 62 240 Q82 150 86 84 Q88 26 128 22 Z"))
            Part(c, robe, Violet);
        // gold trim down the front and along the hem
        Line(c, "M162 100 Q170 170 186 238", Gold, 4f);
        Line(c, "M92 150 Q84 200 70 236", A(Gold, 0.7f), 3f);
        // back sleeve
        PartS(c, "M100 100 Q84 130 80 168 L98 172 Q104 140 112 120 Z", Darken(Violet, 0.3f), 3f);
        // hood with a pointed tip falling back and a dark opening
        PartS(c, "M100 56 Q96 14 128 10 Q150 8 158 20 Q132 16 116 40 Z", Darken(Violet, 0.1f), 3f);
        using (var hood = S("M100 90 Q92 40 130 30 Q166 28 172 70 Q176 100 158 112 Q120 120 100 90 Z")) Part(c, hood, Violet);
        // The dark opening has to precede the eyes, which would otherwise be hidden.
        Flat(c, "M134 50 Q164 48 168 76 Q168 100 150 104 Q130 104 128 80 Q128 56 134 50 Z", new SKColor(16, 8, 28));
        Line(c, "M134 50 Q164 48 168 76 Q168 100 150 104", Ink, 3f);
        // eyes glow in the dark hood
        var eyeCol = Mix(new SKColor(255, 170, 60), SKColors.White, 0.4f);
        using (var eg = Glow(A(OrbGlow, 0.9f), 5)) { c.DrawCircle(146, 76, 6, eg); c.DrawCircle(160, 76, 5, eg); }
        using (var e = Fill(eyeCol)) { c.DrawOval(new SKRect(142, 73, 151, 79), e); c.DrawOval(new SKRect(156, 73, 163, 79), e); }
        // front sleeve reaching out, pale hand beneath the orb
        PartS(c, "M146 104 Q176 108 188 140 L194 152 Q180 160 170 152 Q158 134 142 130 Z", Violet);
        Line(c, "M188 140 L194 152", Gold, 3f);
        using (var hand = Ellipse(188, 156, 8, 6)) Part(c, hand, new SKColor(226, 204, 190), 2.5f);

        // orb floats above the palm and breathes light
        float orbY = 128 - pulse * 4;
        float orbR = 16 + pulse * 4;
        RadialGlow(c, 196, orbY, 54 + pulse * 14, A(OrbGlow, 0.55f + pulse * 0.25f), A(OrbGlow, 0f));
        // The gradient centre sits 4 left and 5 up from the orb's, which places the highlight. Its
        // radius does not reach the opposite rim, so Clamp is needed to carry the darkest colour
        // on to the edge.
        using (var orb = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(192, orbY - 5), orbR * 1.2f,
                new[] { SKColors.White, OrbCore, OrbGlow, Darken(OrbGlow, 0.3f) }, new[] { 0f, 0.3f, 0.75f, 1f }, SKShaderTileMode.Clamp),
        })
        {
            c.DrawCircle(196, orbY, orbR, orb);
        }

        using (var rim = Stroke(A(SKColors.White, 0.6f), 2f)) c.DrawCircle(196, orbY, orbR, rim);
        // motes circling the orb
        for (int k = 0; k < 3; k++)
        {
            // Multiplying by 57.3 turns radians into degrees. The three motes sit 120 degrees
            // apart and make one full turn per loop, so the cycle closes without a jump.
            var m = Polar(new SKPoint(196, orbY), orbR + 12, ph * 57.3f + k * 120);
            using var mp = Glow(A(OrbCore, 0.9f), 2);
            c.DrawCircle(m.X, m.Y, 3, mp);
        }

        c.Restore();
    }

    // ---------------------------------------------------------------- ochre brute (charger)

    private enum ChargerPose
    {
        /// <summary>
        /// The one pose driven by the phase, which moves legs, arms and bounce.
        /// </summary>
        Walk,
        /// <summary>
        /// Lowered by 22 and tipped back 8 degrees, with both arms drawn back and steam added in
        /// front.
        /// </summary>
        Windup,
        /// <summary>
        /// Tipped forward 14 degrees and stretched lengthwise, with the near fist thrust out and
        /// streaks behind.
        /// </summary>
        Lunge,
    }

    /// <summary>
    /// One routine paints all three poses so that the armour stays the same in each; pose selects
    /// the transform, foot and hand targets, eye heat and effects. Streaks come before Save and
    /// steam after the last Restore, which keeps both level while the body tilts.
    /// </summary>
    private static void Charger(SKCanvas c, float ph, ChargerPose pose)
    {
        float s = MathF.Sin(ph);
        float bob = pose == ChargerPose.Walk ? -MathF.Abs(MathF.Cos(ph)) * 6f : 0f;
        GroundShadow(c, pose == ChargerPose.Lunge ? 170 : 160, 290, pose == ChargerPose.Lunge ? 120 : 92, 10, 0.4f);
        var dark = Darken(Ochre, 0.3f);

        if (pose == ChargerPose.Lunge)
        {
            // speed streaks left behind
            for (int k = 0; k < 5; k++)
            {
                // Five streaks 30 units apart, from y = 120 to 240. Starts step right by 6 and
                // ends alternate between 70 and 90, so the row looks uneven.
                float y = 120 + k * 30;
                using var sp = GlowStroke(A(SKColors.White, 0.35f), 4, 2);
                c.DrawLine(8 + k * 6, y, 70 + (k % 2) * 20, y, sp);
            }
        }

        c.Save();
        if (pose == ChargerPose.Windup)
        {
            c.Translate(0, 22);
            c.RotateDegrees(-8, 160, 280);
        }
        else if (pose == ChargerPose.Lunge)
        {
            c.RotateDegrees(14, 160, 288);
            c.Scale(1.08f, 0.96f, 160, 288);
            // Acts on points first, then the stretch, then the tilt, so swapping these calls moves
            // the figure. The near fist at (262, 142) ends up around (263, 179).
            c.Translate(-34, 10);
        }

        // legs: short, thick, armoured
        float stride = pose == ChargerPose.Walk ? 1f : 0f;
        for (int leg = 0; leg < 2; leg++)
        {
            float p = ph + leg * MathF.PI;
            float lift = MathF.Max(0, MathF.Cos(p)) * 12f * stride;
            // Adds bob by hand because the legs are painted before the canvas is shifted by it.
            // The foot leaves it out and so stays grounded.
            var hip = new SKPoint(leg == 0 ? 128 : 176, 214 + bob);
            float fx = pose == ChargerPose.Lunge ? (leg == 0 ? -44 : 30) : pose == ChargerPose.Windup ? (leg == 0 ? -24 : 26) : 22 * MathF.Sin(p);
            var foot = new SKPoint(hip.X + fx, 276 - lift);
            // The bones reach 76 together. The far foot of the lunge, 44 back and 62 down, is just
            // beyond that, so the trailing leg comes out nearly straight.
            var knee = Joint(hip, foot, 38, 38, -1f);
            var col = leg == 0 ? dark : Ochre;
            Limb(c, Darken(Iron, leg == 0 ? 0.3f : 0f), 30, hip, knee, foot);
            using var greave = LimbPath(26, knee, foot);
            Part(c, greave, col, 3.5f);
            using var boot = S($"M{foot.X - 18} {foot.Y - 8} L{foot.X + 22} {foot.Y - 8} Q{foot.X + 30} {foot.Y + 10} {foot.X + 20} {foot.Y + 12} L{foot.X - 20} {foot.Y + 12} Z");
            Part(c, boot, Darken(col, 0.2f), 3.5f);
            // The knee plate goes on last to cover the seam between thigh, greave and joint.
            using var kp = Ellipse(knee.X, knee.Y, 13, 11);
            Part(c, kp, col, 3f);
        }

        // Everything from here to the closing Restore bounces with the body, so later coordinates
        // must not add bob again.
        c.Translate(0, bob);
        // back arm with a huge gauntlet
        float swing = pose == ChargerPose.Walk ? -s * 16 : pose == ChargerPose.Windup ? -30 : 24;
        var bsh = new SKPoint(118, 110);
        using (var pb = S("M92 90 Q100 62 134 66 Q152 76 146 104 Q120 116 92 90 Z")) Part(c, pb, dark, 4f);
        var bhand = new SKPoint(104 + swing * 0.6f, 196);
        Limb(c, Darken(Iron, 0.3f), 28, bsh, Joint(bsh, bhand, 44, 44, 1f), bhand);
        using (var bf = Ellipse(bhand.X, bhand.Y, 24, 22)) Part(c, bf, dark, 3.5f);

        // barrel torso plated in ochre, leather belt with an iron buckle
        using (var torso = S("M92 106 Q100 64 160 60 Q224 62 232 118 Q238 182 206 218 Q160 236 114 218 Q84 186 92 106 Z")) Part(c, torso, Ochre, 4f);
        Line(c, "M110 120 Q160 104 218 124", A(Darken(Ochre, 0.45f), 0.9f), 3f);
        Line(c, "M104 160 Q160 146 226 166", A(Darken(Ochre, 0.45f), 0.9f), 3f);
        for (int k = 0; k < 5; k++)
        {
            using var rivet = Fill(Lighten(Ochre, 0.55f));
            // Lifts the middle rivet by 8, its neighbours by 5 and the outer two by 0, so the row
            // follows the arched seam above.
            c.DrawCircle(118 + k * 24, 126 - (k == 2 ? 8 : k % 4 == 0 ? 0 : 5), 3, rivet);
        }

        PartS(c, "M100 196 Q160 184 222 196 L220 214 Q160 204 102 216 Z", new SKColor(86, 52, 34), 3f);
        PartS(c, "M150 188 L176 188 L176 212 L150 212 Z", Iron, 3f);

        // front shoulder plate sits mid-torso; the helmet juts forward past it so the visor reads
        using (var pf = S("M146 94 Q156 66 192 70 Q216 84 208 114 Q176 124 146 94 Z")) Part(c, pf, Ochre, 4f);
        c.Save();
        // Moves the horns, helmet and eyes together. The Restore after the eyes ends it, so the
        // near arm is not shifted as well.
        c.Translate(30, 10);
        PartS(c, "M168 60 Q150 30 124 28 Q144 40 150 62 Z", Horn, 3f);
        using (var helm = S("M150 88 Q148 40 192 38 Q230 40 232 84 Q232 110 200 114 Q156 116 150 88 Z")) Part(c, helm, Darken(Ochre, 0.08f), 4f);
        PartS(c, "M206 44 Q214 14 238 4 Q228 24 222 48 Z", Horn, 3f);
        Flat(c, "M176 74 L232 70 L232 86 L178 90 Z", new SKColor(18, 12, 16));
        Line(c, "M176 74 L232 70 L232 86 L178 90 Z", Ink, 3f);
        Line(c, "M200 40 L196 74", A(Lighten(Ochre, 0.4f), 0.8f), 3f);
        // Both attack poses get larger, redder and brighter eyes than the walk.
        bool hot = pose != ChargerPose.Walk;
        var eyeCol = hot ? new SKColor(255, 90, 40) : new SKColor(255, 190, 90);
        using (var eg = Glow(A(eyeCol, hot ? 1f : 0.6f), hot ? 10 : 4))
        {
            c.DrawCircle(200, 80, hot ? 12 : 6, eg);
            c.DrawCircle(222, 78, hot ? 10 : 5, eg);
        }

        using (var e = Fill(hot ? new SKColor(255, 236, 200) : eyeCol))
        {
            c.DrawOval(new SKRect(192, 77, 206, 83), e);
            c.DrawOval(new SKRect(216, 75, 228, 81), e);
        }

        c.Restore();

        // front arm: iron upper arm, ochre bracer and gauntlet
        float fsw = pose == ChargerPose.Walk ? s * 16 : pose == ChargerPose.Windup ? -40 : 60;
        var fsh = new SKPoint(178, 104);
        // The lunge takes a fixed fist position and ignores the swing. In the walk the fist moves
        // up to 9.6 units either side of x = 196, and the windup pulls it back to (172, 186).
        var fhand = pose == ChargerPose.Lunge ? new SKPoint(262, 142) : new SKPoint(196 + fsw * 0.6f, 196 - (pose == ChargerPose.Windup ? 10 : 0));
        var felbow = Joint(fsh, fhand, 44, 44, pose == ChargerPose.Lunge ? 1f : -1f);
        Limb(c, Iron, 26, fsh, felbow);
        // Covers the forearm, which is why the iron limb above stops at the elbow.
        using (var bracer = LimbPath(30, felbow, fhand)) Part(c, bracer, Darken(Ochre, 0.1f), 3.5f);
        using (var ff = S($"M{fhand.X - 24} {fhand.Y - 18} Q{fhand.X} {fhand.Y - 30} {fhand.X + 24} {fhand.Y - 14} Q{fhand.X + 30} {fhand.Y + 10} {fhand.X + 14} {fhand.Y + 22} Q{fhand.X - 14} {fhand.Y + 28} {fhand.X - 24} {fhand.Y + 10} Z"))
            Part(c, ff, Ochre, 3.5f);
        Line(c, $"M{fhand.X - 6} {fhand.Y - 14} L{fhand.X + 16} {fhand.Y - 4}", A(Darken(Ochre, 0.5f), 0.9f), 2.5f);
        Line(c, $"M{fhand.X - 8} {fhand.Y - 2} L{fhand.X + 16} {fhand.Y + 8}", A(Darken(Ochre, 0.5f), 0.9f), 2.5f);
        c.Restore();

        if (pose == ChargerPose.Windup)
        {
            // steam snorting from the visor and dust at the feet
            for (int k = 0; k < 4; k++)
            {
                // Successive puffs fade from 0.45 to 0.21 opacity while growing from radius 9 to
                // 18, drifting up and away from the visor.
                using var sp = Glow(A(new SKColor(220, 220, 230), 0.45f - k * 0.08f), 6);
                c.DrawCircle(252 + k * 14, 96 - k * 10, 9 + k * 3, sp);
            }
        }
    }
}
