/*
 * Draws the short sprite animations for missiles, dash trails, sword cuts, blood and dust.
 * Generate hands the painters to the output object, and a painter receives a canvas, the frame
 * index and the frame count. Painters keep nothing between calls: position, size and alpha are
 * worked out afresh from the index, by formula or from a per-frame table. Those that scatter
 * particles build a new Rng from a fixed seed on each call, so the same particles travel through
 * the animation; only the missile mixes the index into its seed. The cuts get their shape from
 * Crescent and their light from DrawBlade.
 */
using SkiaSharp;
using static FlashCut.ArtGen.Gfx;

namespace FlashCut.ArtGen;

/// <summary>Short frame-animated effects: missiles, after-images, slashes, blood and dust.</summary>
internal static class Effects
{
    // Amber, like the caster's orb, with a white core and an ink outline: it must read on the dark floor.
    private static readonly SKColor MissileGlow = new(255, 136, 28);
    private static readonly SKColor MissileCore = new(255, 236, 190);
    /// <summary>
    /// Blended half and half into the pool of both sprays, which keeps the pool darker than the
    /// main drop colour.
    /// </summary>
    private static readonly SKColor BloodDark = new(104, 6, 18);
    private static readonly SKColor Blood = new(132, 10, 24);
    private static readonly SKColor HeroBloodCol = new(172, 18, 30);
    private static readonly SKColor DustCol = new(168, 166, 172);

    private const int SlashSize = 256;
    /// <summary>
    /// FinishSlash takes its centre from this value, but its radii are plain numbers, so a new size
    /// recentres the cross without scaling it.
    /// </summary>
    private const int FinishSize = 352;
    private const int BloodSize = 288;

    public static void Generate(Output o)
    {
        o.Frames("Art/Missile/Missile", 4, 128, 64, "Magic missile: amber bolt with a white core and an ink outline flying along +x, flickering tail", Missile);
        o.Frames("Art/Missile/MissileEnd", 6, 128, 128, "Missile burst: amber flash, ring and sparks fading", MissileEnd);
        o.Frames("Art/Effect/AfterImage", 6, 256, 264, "Dash after-image: two steel crescent cuts with a bright core and ink flecks, thinning and fading", AfterImage,
            "centre (same canvas as the hero)");
        // Slash indexes tables of six entries, so this count cannot grow without longer tables;
        // FinishSlash is tied to eight frames in the same way.
        o.Frames("Art/Effect/Slash", 6, SlashSize, SlashSize, "Slash mark (additive): white crescent with cyan glow, sweeping in then fading", Slash);
        o.Frames("Art/Effect/FinishSlash", 8, FinishSize, FinishSize, "Finishing slash (additive): X of two crescents, flash and sparks", FinishSlash);
        o.Frames("Art/Effect/EnemyBlood", 8, BloodSize, BloodSize, "Enemy death blood: dark crimson spray bursting and settling into splats",
            (c, i, n) => BloodSpray(c, i, n, 0xB100Du, Blood, 34, 1f));
        // A seed of its own keeps this spray from repeating the enemy's pattern, and the 1.15
        // scale enlarges distances, drops and pool together.
        o.Frames("Art/Effect/HeroBlood", 8, BloodSize, BloodSize, "Hero death blood: brighter, heavier spray with a pool",
            (c, i, n) => BloodSpray(c, i, n, 0x4E120u, HeroBloodCol, 44, 1.15f));
        o.Frames("Art/Effect/Dust", 6, 128, 128, "Dust puff: grey cloud swelling and fading", Dust);
    }

    private static void Missile(SKCanvas c, int i, int n)
    {
        // The index changes the seed, so wisps and sparkles are rolled again for each frame, and
        // that is what makes the tail flicker.
        var rng = new Rng(0x5151u + (uint)i * 7919u);
        // One full sine turn over n frames lets the loop close without a jump: with n = 4 the
        // values are 0.85, 1, 0.85 and 0.7.
        float flick = 0.85f + 0.15f * MathF.Sin(i * MathF.Tau / n);
        // outer haze along the flight line
        using (var haze = Glow(A(MissileGlow, 0.55f * flick), 10)) c.DrawOval(new SKRect(20, 14, 118, 50), haze);
        // flickering tail wisps
        for (int k = 0; k < 5; k++)
        {
            float y = 32 + rng.Range(-9, 9);
            float x0 = rng.Range(6, 30);
            using var wisp = GlowStroke(A(Mix(MissileGlow, MissileCore, 0.3f), rng.Range(0.4f, 0.8f)), rng.Range(3, 6), 2.5f);
            using var path = new SKPath();
            path.MoveTo(x0, y);
            // Wisps start up to 9 px off the flight line, are pulled in to 30% of that at the
            // control point, and end at x = 88, where the head drawn later hides their ends.
            path.QuadTo((x0 + 80) / 2, 32 + (y - 32) * 0.3f, 88, 32);
            c.DrawPath(path, wisp);
        }

        // teardrop head
        using (var head = Glow(A(MissileGlow, 0.95f), 5)) c.DrawOval(new SKRect(62, 20, 112, 44), head);
        // The gradient reaches its last colour 22 px from (98, 32); Clamp carries that amber on
        // into the thin tail, which runs back to x = 56.
        using var core = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(98, 32), 22, new[] { SKColors.White, MissileCore, A(MissileGlow, 0.9f) },
                new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp),
        };
        using (var tear = Characters.S("M112 32 Q108 22 96 22 Q74 26 56 32 Q74 38 96 42 Q108 42 112 32 Z"))
        {
            // Stroked before the core is filled, so the fill covers the inner half and about 2.5
            // px of ink shows outside the tear.
            using var outline = Stroke(A(Ink, 0.95f), 5);
            c.DrawPath(tear, outline);
            c.DrawPath(tear, core);
            using var hot = Fill(A(SKColors.White, 0.95f));
            c.DrawOval(new SKRect(88, 27, 106, 37), hot);
        }
        // sparkles shed behind
        for (int k = 0; k < 4; k++)
        {
            using var sp = Glow(A(MissileCore, rng.Range(0.5f, 1f)), 1.5f);
            c.DrawCircle(rng.Range(20, 70), 32 + rng.Range(-14, 14), rng.Range(1.5f, 3f), sp);
        }
    }

    private static void MissileEnd(SKCanvas c, int i, int n)
    {
        float t = (i + 1f) / n;
        // Falls slowly, then fast, to exactly 0 at t = 1. With six frames the last one is
        // therefore fully transparent.
        float fade = 1f - t * t;
        var ctr = new SKPoint(64, 64);
        if (i < 3)
        {
            // The white flash lasts three frames, with alpha 0.95, 0.63 and 0.32.
            RadialGlow(c, 64, 64, 30 + 20 * t, A(SKColors.White, 0.95f * (1 - i / 3f)), A(MissileGlow, 0f));
        }

        RadialGlow(c, 64, 64, 60, A(MissileGlow, 0.5f * fade), A(MissileGlow, 0));
        using (var ring = GlowStroke(A(Mix(MissileGlow, MissileCore, 0.5f), fade), 8 * (1 - t) + 2, 3)) c.DrawCircle(64, 64, 12 + 44 * t, ring);
        var rng = new Rng(0xE11Du);
        for (int k = 0; k < 10; k++)
        {
            // Ten slots of 36 degrees with up to 12 of jitter leave at least 12 degrees between
            // neighbours, so sparks never bunch up.
            float ang = k * 36 + rng.Range(-12, 12);
            float sp = rng.Range(30, 56);
            // The inner end travels at 60% of the outer end's speed, so each spark stretches as it
            // flies.
            var a = Polar(ctr, sp * t * 0.6f + 6, ang);
            var b = Polar(ctr, sp * t + 10, ang);
            using var s = GlowStroke(A(MissileCore, fade), 3.5f * (1 - t) + 1, 1.5f);
            c.DrawLine(a, b, s);
        }
    }

    private static void AfterImage(SKCanvas c, int i, int n)
    {
        // A flurry of steel where the hero passed: two sharp crescent cuts with a bright core and a
        // scatter of ink flecks. It reads the same at any turn, and copies laid over one another
        // stay separate strokes rather than piling into a cloud.
        float t = i / (n - 1f);
        // Runs from 1 down to 0.15, so the last frame is still faintly visible. The division above
        // needs n to be at least 2.
        float alpha = 1f - t * 0.85f;
        var ctr = new SKPoint(128, 132);
        var rng = new Rng(0xAF7Eu);
        // Each fleck takes exactly three random values, in the order angle, distance, radius. An
        // extra draw in this loop would move all the flecks after it.
        for (int k = 0; k < 14; k++)
        {
            float ang = rng.Range(0, 360), dist = rng.Range(26, 104) * (1 + t * 0.35f);
            var p = Polar(ctr, dist, ang);
            float r = rng.Range(2.5f, 7f) * (1 - t * 0.5f);
            using var fleck = Fill(A(Ink, 0.85f * alpha));
            c.DrawOval(new SKRect(p.X - r * 1.7f, p.Y - r, p.X + r * 1.7f, p.Y + r), fleck);
            if (k % 3 == 0)
            {
                using var glint = Fill(A(new SKColor(200, 245, 255), 0.8f * alpha));
                c.DrawCircle(p.X + r * 0.4f, p.Y - r * 0.3f, r * 0.35f, glint);
            }
        }

        float thick = 22f * (1 - t * 0.7f);
        c.Save();
        // Crescent bulges towards +x, so the canvas is turned to aim each cut.
        c.RotateDegrees(-30, ctr.X, ctr.Y);
        using (var big = Crescent(new SKPoint(ctr.X - 40, ctr.Y), 104, thick, -58, 58, 1f))
        {
            // Ink goes under the blade's glow and white fill, leaving only a dark rim to separate
            // the cut from a light background.
            using var ink = Stroke(A(Ink, 0.7f * alpha), 4);
            c.DrawPath(big, ink);
            DrawBlade(c, big, alpha, 8 + t * 6);
        }

        // Adds to the turn already in force: -30 + 150 puts the small cut at 120 degrees.
        c.RotateDegrees(150, ctr.X, ctr.Y);
        using (var small = Crescent(new SKPoint(ctr.X - 24, ctr.Y), 70, thick * 0.6f, -50, 50, 1f))
        {
            DrawBlade(c, small, alpha * 0.8f, 6 + t * 4);
        }

        c.Restore();
    }

    /// <summary>A crescent swept around a centre, thick in the middle and sharp at both tips.</summary>
    private static SKPath Crescent(SKPoint ctr, float radius, float thick, float a0, float a1, float sweep)
    {
        const int Steps = 48;
        var p = new SKPath();
        // A sweep of 0.45 over -62 to 62 degrees stops the blade at -6.2. All points are spread
        // over that shorter arc, so a partial blade is as smooth as a full one.
        float end = a0 + (a1 - a0) * sweep;
        var outer = new SKPoint[Steps + 1];
        var inner = new SKPoint[Steps + 1];
        for (int k = 0; k <= Steps; k++)
        {
            float u = k / (float)Steps;
            float ang = a0 + (end - a0) * u;
            // thickness follows the whole arc's profile so a partial sweep shows a growing blade
            float along = (ang - a0) / (a1 - a0);
            // Full thickness at the middle of the arc, about 76% at a quarter, none at the tips.
            // Max is needed because the sine of a float pi can come out just below zero, and Pow
            // would turn that into NaN.
            float w = thick * MathF.Pow(MathF.Max(0f, MathF.Sin(MathF.PI * Math.Clamp(along, 0f, 1f))), 0.8f);
            outer[k] = Polar(ctr, radius, ang);
            // Thickness is cut inwards from the radius, so the outer edge stays put while a blade
            // thins.
            inner[k] = Polar(ctr, radius - w, ang);
        }

        p.MoveTo(outer[0]);
        for (int k = 1; k <= Steps; k++) p.LineTo(outer[k]);
        // Walking the inner edge backwards makes one closed outline; going forwards would cross
        // the shape over itself.
        for (int k = Steps; k >= 0; k--) p.LineTo(inner[k]);
        p.Close();
        // The caller owns the path and must dispose it.
        return p;
    }

    /// <summary>
    /// Paints from widest to sharpest: a cyan halo, a paler one with 35% of the blur, then the
    /// solid white blade. In another order the halos would tint the white.
    /// </summary>
    private static void DrawBlade(SKCanvas c, SKPath blade, float alpha, float glow)
    {
        using (var g = Glow(A(Cyan, 0.7f * alpha), glow)) c.DrawPath(blade, g);
        using (var g2 = Glow(A(new SKColor(190, 250, 255), 0.9f * alpha), glow * 0.35f)) c.DrawPath(blade, g2);
        using var w = Fill(A(SKColors.White, alpha));
        c.DrawPath(blade, w);
    }

    private static void Slash(SKCanvas c, int i, int n)
    {
        // sweep in over two frames, flare, then thin out and fade
        float[] sweep = { 0.45f, 1f, 1f, 1f, 1f, 1f };
        float[] alpha = { 1f, 1f, 0.9f, 0.65f, 0.38f, 0.15f };
        float[] thick = { 26f, 30f, 26f, 18f, 11f, 6f };
        c.Save();
        c.RotateDegrees(-35, 128, 128);
        // Centre 32 plus radius 112 puts the outer edge at x = 144 before the turn, just past the
        // canvas middle, so the blade lies across it.
        using var blade = Crescent(new SKPoint(32, 128), 112, thick[i], -62, 62, sweep[i]);
        DrawBlade(c, blade, alpha[i], 14 + i * 2);
        c.Restore();
        // Drawn after Restore, so the line is in plain canvas coordinates. Its alpha drops from
        // 0.8 to 0.55 to 0.3.
        if (i <= 2)
        {
            // a short spark line across the blade at the flare
            using var s = GlowStroke(A(SKColors.White, 0.8f - i * 0.25f), 3, 2);
            c.DrawLine(70, 186, 190, 70, s);
        }
    }

    private static void FinishSlash(SKCanvas c, int i, int n)
    {
        var ctr = new SKPoint(FinishSize / 2f, FinishSize / 2f);
        float[] sweepA = { 0.5f, 1f, 1f, 1f, 1f, 1f, 1f, 1f };
        // The second cut waits for frame 2, when the first is already complete, so the eye sees
        // two blows.
        float[] sweepB = { 0f, 0f, 0.5f, 1f, 1f, 1f, 1f, 1f };
        float[] alpha = { 1f, 1f, 1f, 1f, 0.85f, 0.6f, 0.35f, 0.12f };
        float[] thick = { 34f, 40f, 40f, 38f, 30f, 20f, 12f, 6f };
        if (i >= 2 && i <= 5)
        {
            // Flash strength for frames 2 to 5 is 0.5, 1, 0.6 and 0.25, peaking as the second cut
            // completes.
            float f = i == 3 ? 1f : i == 4 ? 0.6f : i == 2 ? 0.5f : 0.25f;
            RadialGlow(c, ctr.X, ctr.Y, 150, A(SKColors.White, 0.55f * f), A(Cyan, 0));
        }

        for (int b = 0; b < 2; b++)
        {
            float sw = b == 0 ? sweepA[i] : sweepB[i];
            // Skips a cut that has not begun. This comes before Save, so Save and Restore stay
            // paired.
            if (sw <= 0) continue;
            // The second cut uses the previous frame's thickness and so thins one frame later; Max
            // keeps the index valid at frame 0.
            float th = b == 0 ? thick[i] : thick[Math.Max(0, i - 1)];
            c.Save();
            c.RotateDegrees(b == 0 ? -45 : 45, ctr.X, ctr.Y);
            // Applied to the shape before the rotation, this flips the bulge, so the two cuts
            // mirror each other left to right.
            if (b == 1) c.Scale(-1, 1, ctr.X, ctr.Y);
            using var blade = Crescent(new SKPoint(ctr.X - 136, ctr.Y), 160, th, -56, 56, sw);
            DrawBlade(c, blade, alpha[i], 18);
            c.Restore();
        }

        if (i >= 3)
        {
            // sparks thrown out from the crossing
            float t = (i - 3) / 4f;
            var rng = new Rng(0xF1A5u);
            for (int k = 0; k < 14; k++)
            {
                float ang = rng.Range(0, 360);
                float d = rng.Range(60, 160);
                var a = Polar(ctr, 20 + d * t, ang);
                var e = Polar(ctr, 40 + d * (t + 0.18f), ang);
                using var s = GlowStroke(A(Mix(SKColors.White, Cyan, t), 1 - t), 3.5f * (1 - t) + 1, 1.5f);
                c.DrawLine(a, e, s);
            }
        }
    }

    private static void BloodSpray(SKCanvas c, int i, int n, uint seed, SKColor col, int drops, float scale)
    {
        float t = (i + 1f) / n;
        // Cubic ease-out: with eight frames the spray covers 49% of its reach in the first frame
        // and all of it by the fifth.
        float burst = 1 - MathF.Pow(1 - MathF.Min(1, t * 1.6f), 3);
        // Stays 0 until t passes 0.45, then climbs to 1; it spreads the pool and decides when
        // drops land.
        float settle = Math.Clamp((t - 0.45f) / 0.55f, 0, 1);
        float fade = i >= n - 2 ? (i == n - 1 ? 0.55f : 0.8f) : 1f;
        var ctr = new SKPoint(BloodSize / 2f, BloodSize / 2f);
        var rng = new Rng(seed);
        var dark = Darken(col, 0.35f);

        // central pool spreads as the spray lands
        float poolR = (18 + 30 * settle) * scale;
        // The pool has its own Rng, so its outline stays the same as it grows and it takes no
        // values from the drops' sequence.
        using (var pool = Characters.S(Blob(ctr, poolR, new Rng(seed ^ 0xABCu))))
        {
            using var pp = Fill(A(Mix(dark, BloodDark, 0.5f), 0.92f * fade * MathF.Min(1, t * 2.5f)));
            c.DrawPath(pool, pp);
        }

        for (int k = 0; k < drops; k++)
        {
            // biased towards +x: the cut throws blood away from the blade
            float ang = rng.Range(-150, 150) * (rng.Next() < 0.6f ? 0.45f : 1f);
            float dist = rng.Range(30, 128) * scale;
            float size = rng.Range(3, 11) * scale;
            // Keeps drop centres within 132 px of the middle, 12 short of the canvas edge. The
            // hero's scale can ask for 147, so the limit does act there.
            var pos = Polar(ctr, Math.Min(dist * burst, 132), ang);
            var drip = A(k % 3 == 0 ? dark : col, fade);
            // With eight frames, settle is 0.32 at the fifth and 0.55 at the sixth, so drops turn
            // from streaks to splats between them, after the burst has ended.
            if (settle < 0.35f)
            {
                // in flight: a streak pointing back at the wound
                var tail = Polar(ctr, Math.Max(0, dist * burst - size * 3.5f * (1 - settle)), ang);
                using var sp = Stroke(drip, size);
                c.DrawLine(tail, pos, sp);
            }
            else
            {
                // landed: a round splat with a small satellite
                using var sp = Fill(drip);
                c.DrawOval(new SKRect(pos.X - size, pos.Y - size * 0.8f, pos.X + size, pos.Y + size * 0.8f), sp);
                // At 1.7 sizes out with a radius of 0.35, the satellite stays clear of the splat.
                var sat = Polar(pos, size * 1.7f, ang);
                c.DrawCircle(sat.X, sat.Y, size * 0.35f, sp);
            }
        }

        if (i < 3)
        {
            // wet highlight on the fresh burst
            using var hi = Glow(A(Lighten(col, 0.35f), 0.5f * (1 - i / 3f)), 6);
            c.DrawCircle(ctr.X, ctr.Y, 16 * scale, hi);
        }
    }

    private static string Blob(SKPoint ctr, float r, Rng rng)
    {
        const int Lobes = 9;
        var sb = new System.Text.StringBuilder();
        for (int k = 0; k <= Lobes; k++)
        {
            float ang = k * 360f / Lobes;
            var p = Polar(ctr, r * rng.Range(0.75f, 1.2f), ang);
            var q = Polar(ctr, r * rng.Range(1.0f, 1.35f), ang + 180f / Lobes);
            // Path data needs a point as the decimal mark, and a culture that writes commas would
            // change the numbers, hence Invariant. The first pass only sets the start point.
            sb.Append(k == 0 ? FormattableString.Invariant($"M{p.X} {p.Y} ") : FormattableString.Invariant($"Q{q.X} {q.Y} {p.X} {p.Y} "));
            if (k == 0) continue;
        }

        sb.Append('Z');
        return sb.ToString();
    }

    private static void Dust(SKCanvas c, int i, int n)
    {
        float t = (i + 1f) / n;
        // Ends at 0.1 rather than 0, leaving a trace of dust in the last frame.
        float fade = 1 - t * t * 0.9f;
        var rng = new Rng(0xD057u);
        for (int k = 0; k < 7; k++)
        {
            float ang = rng.Range(0, 360);
            float d = rng.Range(6, 26) * (0.4f + t);
            float r = rng.Range(12, 22) * (0.6f + 0.7f * t);
            var p = Polar(new SKPoint(64, 68), d, ang);
            // Canvas y grows downwards, so subtracting lifts the cloud, by 8 px at the end.
            p.Y -= t * 8;
            using var shade = Glow(A(Darken(DustCol, 0.35f), 0.55f * fade), 4);
            c.DrawCircle(p.X + 2, p.Y + 3, r, shade);
            // The light spot sits up and to the left of the puff's centre, so the far lower-right
            // edge passes the gradient's end and melts into the shade beneath.
            using var body = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(p.X - r * 0.35f, p.Y - r * 0.4f), r * 1.3f,
                    new[] { A(Lighten(DustCol, 0.4f), 0.85f * fade), A(DustCol, 0.7f * fade), A(DustCol, 0f) }, new[] { 0f, 0.6f, 1f },
                    SKShaderTileMode.Clamp),
            };
            c.DrawCircle(p.X, p.Y, r, body);
        }
    }
}
