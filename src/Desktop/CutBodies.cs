/*
 * Draws one SplitSprite per call, straight through Rlgl. Draw works out the sprite's four screen
 * corners and their atlas coordinates, has ClipHalf cut that quad once for each side, and emits
 * the result moved off by Spread and Slide. The buffers are shared by both methods and overwritten
 * on every pass, so a half has to be drawn before the next one is clipped.
 */
using System.Numerics;
using FlashCut.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace FlashCut.Desktop;

/// <summary>A body cut in two: its sprite clipped along the cut into two halves, pushed apart and slid along it.</summary>
internal sealed class CutBodies(Atlas atlas)
{
    private readonly Vector2[] _quad = new Vector2[4];
    private readonly Vector2[] _quadUv = new Vector2[4];
    /// <summary>
    /// A straight cut leaves at most five corners on one side: three of the quad's own and two
    /// crossings.
    /// </summary>
    private readonly Vector2[] _half = new Vector2[6];
    private readonly Vector2[] _halfUv = new Vector2[6];

    public void Draw(SplitSprite split, Camera camera, float ppu)
    {
        AtlasRegion? region = atlas.Of(split.Sprite);
        if (region is null || split.Color.A <= 0f) return;
        Vector2 size = split.Sprite!.WorldSize * ppu;
        float w = size.X * MathF.Abs(split.Scale.X), h = size.Y * MathF.Abs(split.Scale.Y);
        if (w <= 0 || h <= 0) return;
        Vector2 centre = camera.WorldToScreen(split.Transform.Position);
        Rectangle src = region.Source;
        float kx = w / region.FullWidth, ky = h / region.FullHeight;
        // Mirroring swaps the trimmed margins: with FullWidth 100, TrimX 10 and a source 60 wide,
        // the art starts 30 in from the left instead of 10.
        float tx = split.FlipX ? region.FullWidth - region.TrimX - src.Width : region.TrimX;
        float left = centre.X - w / 2f + tx * kx, top = centre.Y - h / 2f + region.TrimY * ky;
        float right = left + src.Width * kx, bottom = top + src.Height * ky;
        Texture2D tex = region.Texture;
        float u0 = src.X / tex.Width, u1 = (src.X + src.Width) / tex.Width;
        if (split.FlipX) (u0, u1) = (u1, u0);
        float v0 = src.Y / tex.Height, v1 = (src.Y + src.Height) / tex.Height;
        _quad[0] = new Vector2(left, top); _quadUv[0] = new Vector2(u0, v0);
        _quad[1] = new Vector2(right, top); _quadUv[1] = new Vector2(u1, v0);
        _quad[2] = new Vector2(right, bottom); _quadUv[2] = new Vector2(u1, v1);
        _quad[3] = new Vector2(left, bottom); _quadUv[3] = new Vector2(u0, v1);

        // World angles turn anticlockwise with y up: on the y-down screen the cut's y flips.
        float a = split.CutAngle * (MathF.PI / 180f);
        var along = new Vector2(MathF.Cos(a), -MathF.Sin(a));
        // At angle 0 this is (0, 1), down the screen, so side 1 is the lower half and positive
        // Spread and Slide move it down and right.
        var normal = new Vector2(-along.Y, along.X);
        RlColor tint = ColorConvert.ToRaylib(split.Color);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int side = -1; side <= 1; side += 2)
        {
            int count = ClipHalf(centre, normal * side);
            Vector2 shift = normal * (side * split.Spread * ppu) + along * (side * split.Slide * ppu);
            // Fans out from corner 0: three to five corners give one to three triangles, and an
            // empty side gives none. The corners run clockwise on screen, so k + 1 goes before k
            // to face each triangle the way raylib does not cull.
            for (int k = 1; k < count - 1; k++)
            {
                DrawContext.Vertex(_half[0] + shift, tint, _halfUv[0].X, _halfUv[0].Y);
                DrawContext.Vertex(_half[k + 1] + shift, tint, _halfUv[k + 1].X, _halfUv[k + 1].Y);
                DrawContext.Vertex(_half[k] + shift, tint, _halfUv[k].X, _halfUv[k].Y);
                DrawContext.Vertex(_half[k] + shift, tint, _halfUv[k].X, _halfUv[k].Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The part of the sprite's quad on the side of <paramref name="keep"/> from the cut through <paramref name="centre"/>; returns its corner count.</summary>
    private int ClipHalf(Vector2 centre, Vector2 keep)
    {
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            Vector2 a = _quad[i], b = _quad[(i + 1) % 4];
            float da = Vector2.Dot(a - centre, keep), db = Vector2.Dot(b - centre, keep);
            if (da >= 0f)
            {
                _half[count] = a;
                _halfUv[count++] = _quadUv[i];
            }
            if ((da >= 0f) != (db >= 0f))
            {
                // The two distances lie on different sides of zero, so the divisor cannot be zero;
                // 3 and -1 give t = 0.75.
                float t = da / (da - db);
                _half[count] = Vector2.Lerp(a, b, t);
                _halfUv[count++] = Vector2.Lerp(_quadUv[i], _quadUv[(i + 1) % 4], t);
            }
        }
        return count;
    }
}
