using System.Numerics;
using FlashCut.Engine;
using Raylib_cs;
using EColor = FlashCut.Engine.Color;
using EImage = FlashCut.Engine.Image;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

namespace FlashCut.Desktop;

/// <summary>
/// The frame's effects beyond plain pieces: the brush-stroke ribbon, the ceiling on additive
/// build-up, bodies cut in two, the screen-edge glow and the presentation (scale, fade, flash) of
/// UI subtrees.
/// </summary>
public sealed partial class FrameRenderer
{
    public const string SoftStrokePath = "Art/Field/Trail";

    // ---- the ceiling on additive build-up ------------------------------------------------------
    // Additive sprites add up: about 18 finishing slashes over one crowd whited out the middle of
    // the field. Each is counted in a coarse grid of the screen; where more than a few overlap,
    // each is drawn fainter, so a crowd's slashes together stay about as bright as CapLayers of them.
    private const float CapCell = 160f;
    private const int CapCols = 7, CapRows = 12;
    private const float CapLayers = 3f;

    /// <summary>How much a neighbouring cell's sprites count towards a cell's build-up.</summary>
    private const float CapNeighbour = 0.5f;

    private readonly float[] _capCount = new float[CapCols * CapRows];

    private static int CapIndex(Vector2 screen)
    {
        int cx = Math.Clamp((int)(screen.X / CapCell), 0, CapCols - 1);
        int cy = Math.Clamp((int)(screen.Y / CapCell), 0, CapRows - 1);
        return cy * CapCols + cx;
    }

    private void CountAdditive(Camera camera)
    {
        Array.Clear(_capCount);
        for (int i = 0; i < _items.Count; i++)
        {
            DrawItem item = _items[i];
            if (item.Kind != PieceKind.Sprite || item.Blend != Engine.BlendMode.Additive) continue;
            _capCount[CapIndex(camera.WorldToScreen(item.Component.Transform.Position))] += 1f;
        }
    }

    /// <summary>The share of its own brightness an additive sprite centred at <paramref name="screen"/> is drawn with.</summary>
    internal float AdditiveShare(Vector2 screen)
    {
        int index = CapIndex(screen);
        int cx = index % CapCols, cy = index / CapCols;
        float load = 0f;
        for (int y = Math.Max(0, cy - 1); y <= Math.Min(CapRows - 1, cy + 1); y++)
        {
            for (int x = Math.Max(0, cx - 1); x <= Math.Min(CapCols - 1, cx + 1); x++)
            {
                load += (x == cx && y == cy ? 1f : CapNeighbour) * _capCount[y * CapCols + x];
            }
        }
        return load <= CapLayers ? 1f : CapLayers / load;
    }

    // ---- the brush stroke -------------------------------------------------------------------

    private readonly List<Vector2> _stroke = [];
    private readonly List<float> _strokeAt = [];

    /// <summary>Longest piece of a smoothed stroke, in reference pixels.</summary>
    private const float StrokeStep = 10f;

    /// <summary>
    /// The trail as a brush stroke (see <see cref="TrailRenderer.Brush"/>); false when the soft
    /// stroke texture is missing, and the plain ribbon is drawn instead.
    /// </summary>
    private bool DrawBrush(TrailRenderer trail, Camera camera, float ppu)
    {
        AtlasRegion? soft = Atlas.Find(SoftStrokePath);
        if (soft is null) return false;
        IReadOnlyList<TrailPoint> points = trail.Points;
        int n = points.Count;
        _ribbon.Clear();
        // Newest point first: the stroke runs from the tip at the pointer to its tail.
        for (int i = n - 1; i >= 0; i--)
        {
            Vector2 p = camera.WorldToScreen(points[i].Position);
            if (_ribbon.Count > 0 && Vector2.DistanceSquared(_ribbon[^1], p) < 0.25f) continue;
            _ribbon.Add(p);
        }
        if (_ribbon.Count < 2) return true;
        Smooth();
        float total = _strokeAt[^1];
        if (total <= 0f) return true;

        Texture2D tex = soft.Texture;
        Rectangle src = soft.Source;
        float u = (src.X + src.Width / 2f) / tex.Width;
        float v0 = (src.Y + 0.5f) / tex.Height, v1 = (src.Y + src.Height - 0.5f) / tex.Height;
        float taper = MathF.Max(trail.TaperFraction, 1e-3f);
        SetBlend(trail.Blend == Engine.BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int pass = 0; pass < 2; pass++)
        {
            bool glow = pass == 0;
            float widthScale = glow ? trail.GlowWidth : 1f;
            Vector2 prevL = default, prevR = default;
            RlColor prevC = default;
            for (int i = 0; i < _stroke.Count; i++)
            {
                float f = _strokeAt[i] / total;
                // Full width until the tail's taper, then narrowing smoothly to a point.
                float t = Math.Clamp((1f - f) / taper, 0f, 1f);
                float width = (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * f) * ppu * widthScale * (t * t * (3f - 2f * t));
                EColor core = EColor.Lerp(trail.StartColor, trail.EndColor, f);
                EColor c = glow ? trail.GlowColor.WithAlpha(trail.GlowColor.A * core.A) : core;
                RlColor rc = ColorConvert.ToRaylib(c);
                Vector2 normal = StrokeNormal(i);
                Vector2 l = _stroke[i] + normal * (width / 2f), r = _stroke[i] - normal * (width / 2f);
                if (i > 0)
                {
                    Textured(prevL, prevC, u, v0); Textured(prevR, prevC, u, v1); Textured(r, rc, u, v1); Textured(l, rc, u, v0);
                }
                else
                {
                    // The round tip: a half disc ahead of the first point, soft like the stroke's edge.
                    Vector2 ahead = Direction(_stroke[1], _stroke[0]);
                    float a0 = MathF.Atan2(ahead.Y, ahead.X) - MathF.PI / 2f;
                    float vm = (v0 + v1) / 2f;
                    const int segments = 10;
                    for (int s = 0; s < segments; s++)
                    {
                        float b0 = a0 + MathF.PI * s / segments, b1 = a0 + MathF.PI * (s + 1) / segments;
                        Vector2 rim0 = _stroke[0] + new Vector2(MathF.Cos(b0), MathF.Sin(b0)) * (width / 2f);
                        Textured(_stroke[0], rc, u, vm);
                        Textured(_stroke[0] + new Vector2(MathF.Cos(b1), MathF.Sin(b1)) * (width / 2f), rc, u, v0);
                        Textured(rim0, rc, u, v0);
                        Textured(rim0, rc, u, v0);
                    }
                }
                prevL = l;
                prevR = r;
                prevC = rc;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;
    }

    /// <summary>Centripetal-free Catmull-Rom through <see cref="_ribbon"/> into <see cref="_stroke"/>, with the run length at each point.</summary>
    private void Smooth()
    {
        _stroke.Clear();
        _strokeAt.Clear();
        int n = _ribbon.Count;
        float run = 0f;
        _stroke.Add(_ribbon[0]);
        _strokeAt.Add(0f);
        for (int i = 0; i < n - 1; i++)
        {
            Vector2 p0 = _ribbon[Math.Max(i - 1, 0)], p1 = _ribbon[i], p2 = _ribbon[i + 1], p3 = _ribbon[Math.Min(i + 2, n - 1)];
            int pieces = Math.Clamp((int)MathF.Ceiling(Vector2.Distance(p1, p2) / StrokeStep), 1, 24);
            for (int k = 1; k <= pieces; k++)
            {
                float t = k / (float)pieces, t2 = t * t, t3 = t2 * t;
                Vector2 q = 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
                run += Vector2.Distance(_stroke[^1], q);
                _stroke.Add(q);
                _strokeAt.Add(run);
            }
        }
    }

    /// <summary>The stroke's normal at point i: the mean of the pieces either side, so joins stay closed.</summary>
    private Vector2 StrokeNormal(int i)
    {
        int n = _stroke.Count;
        Vector2 dirIn = i > 0 ? Direction(_stroke[i - 1], _stroke[i]) : Direction(_stroke[0], _stroke[1]);
        Vector2 dirOut = i < n - 1 ? Direction(_stroke[i], _stroke[i + 1]) : dirIn;
        Vector2 normal = Perp(dirIn + dirOut);
        return normal == Vector2.Zero ? Perp(dirOut) : normal;
    }

    // Everything here is drawn as quads (a triangle as a quad with its last corner twice), the
    // mode the sprites use: a run of another mode starts a batch entry on the default texture, and
    // a sprite drawn right after it from the same page would come out as a white box.
    private static void Textured(Vector2 p, RlColor c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- a body cut in two ------------------------------------------------------------------

    private readonly Vector2[] _quad = new Vector2[4];
    private readonly Vector2[] _quadUv = new Vector2[4];
    private readonly Vector2[] _half = new Vector2[6];
    private readonly Vector2[] _halfUv = new Vector2[6];

    private void DrawSplit(SplitSprite split, Camera camera, float ppu)
    {
        AtlasRegion? region = Atlas.Of(split.Sprite);
        if (region is null || split.Color.A <= 0f) return;
        Vector2 size = split.Sprite!.WorldSize * ppu;
        float w = size.X * MathF.Abs(split.Scale.X), h = size.Y * MathF.Abs(split.Scale.Y);
        if (w <= 0 || h <= 0) return;
        Vector2 centre = camera.WorldToScreen(split.Transform.Position);
        Rectangle src = region.Source;
        float kx = w / region.FullWidth, ky = h / region.FullHeight;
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
        var normal = new Vector2(-along.Y, along.X);
        RlColor tint = ColorConvert.ToRaylib(split.Color);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int side = -1; side <= 1; side += 2)
        {
            int count = ClipHalf(centre, normal * side);
            Vector2 shift = normal * (side * split.Spread * ppu) + along * (side * split.Slide * ppu);
            for (int k = 1; k < count - 1; k++)
            {
                Textured(_half[0] + shift, tint, _halfUv[0].X, _halfUv[0].Y);
                Textured(_half[k + 1] + shift, tint, _halfUv[k + 1].X, _halfUv[k + 1].Y);
                Textured(_half[k] + shift, tint, _halfUv[k].X, _halfUv[k].Y);
                Textured(_half[k] + shift, tint, _halfUv[k].X, _halfUv[k].Y);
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
                float t = da / (da - db);
                _half[count] = Vector2.Lerp(a, b, t);
                _halfUv[count++] = Vector2.Lerp(_quadUv[i], _quadUv[(i + 1) % 4], t);
            }
        }
        return count;
    }

    // ---- the screen-edge glow -----------------------------------------------------------------

    private void DrawEdgeGlow(EdgeGlow glow)
    {
        float k = Math.Clamp(glow.Intensity, 0f, 1f);
        if (k <= 0f) return;
        SetBlend(RlBlend.Alpha);
        RlColor edge = ColorConvert.ToRaylib(glow.Color, k), clear = edge with { A = 0 };
        AtlasRegion white = Atlas.White;
        Texture2D tex = white.Texture;
        float u = (white.Source.X + 0.5f) / tex.Width, v = (white.Source.Y + 0.5f) / tex.Height;
        float d = glow.Width;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        // Four bands, each fading inwards; their corners overlap, which reads as a deeper corner.
        Band(new(0, 0), new(RefW, 0), new(RefW, d), new(0, d), edge, clear, u, v);
        Band(new(0, RefH), new(RefW, RefH), new(RefW, RefH - d), new(0, RefH - d), edge, clear, u, v);
        Band(new(0, 0), new(0, RefH), new(d, RefH), new(d, 0), edge, clear, u, v);
        Band(new(RefW, 0), new(RefW, RefH), new(RefW - d, RefH), new(RefW - d, 0), edge, clear, u, v);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Band(Vector2 outer0, Vector2 outer1, Vector2 inner1, Vector2 inner0, RlColor edge, RlColor clear, float u, float v)
    {
        Textured(outer0, edge, u, v); Textured(inner0, clear, u, v); Textured(inner1, clear, u, v); Textured(outer1, edge, u, v);
    }

    // ---- presentation of UI subtrees ----------------------------------------------------------

    private readonly List<(Vector2 Pivot, float Scale)> _scales = [];
    private float _flash;

    private readonly record struct Shown(float Alpha, float Flash, bool Scaled, bool Keeping);

    /// <summary>Applies the node's <see cref="UiPresentation"/>, if any, for it and its subtree; returns what to undo.</summary>
    private Shown? BeginShown(SceneObject obj)
    {
        IReadOnlyList<Component> components = obj.Components;
        UiPresentation? shown = null;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiPresentation { Enabled: true, IsRemoved: false } p)
            {
                shown = p;
                break;
            }
        }
        if (shown is null) return null;
        bool keep = shown.FadeOutSeconds > 0f && _keeping is null;
        if (keep) _keeping = KeptFor(obj, shown.FadeOutSeconds);
        var undo = new Shown(ColorConvert.Fade, _flash, shown.Scale != 1f, keep);
        ColorConvert.Fade *= Math.Clamp(shown.Alpha, 0f, 1f);
        _flash = MathF.Max(_flash, Math.Clamp(shown.Flash, 0f, 1f));
        if (undo.Scaled)
        {
            Vector2 pivot = new(obj.Transform.Position.X, obj.Transform.Position.Y);
            float s = MathF.Max(shown.Scale, 0.01f);
            _scales.Add((pivot, s));
            Rlgl.PushMatrix();
            Rlgl.Translatef(pivot.X, pivot.Y, 0f);
            Rlgl.Scalef(s, s, 1f);
            Rlgl.Translatef(-pivot.X, -pivot.Y, 0f);
        }
        return undo;
    }

    private void EndShown(Shown? undo)
    {
        if (undo is not Shown u) return;
        if (u.Keeping) _keeping = null;
        ColorConvert.Fade = u.Alpha;
        _flash = u.Flash;
        if (!u.Scaled) return;
        _scales.RemoveAt(_scales.Count - 1);
        Rlgl.PopMatrix();
    }

    /// <summary>A plain cover: faded with its subtree but drawn where it stands, whatever the scale.</summary>
    private void DrawCover(RawImage raw)
    {
        (float x, float y, float w, float h) = raw.Rect;
        for (int i = _scales.Count - 1; i >= 0; i--)
        {
            // Undo the scales in force, innermost first, so the drawn rectangle lands on the real one.
            (Vector2 p, float s) = _scales[i];
            x = p.X + (x - p.X) / s;
            y = p.Y + (y - p.Y) / s;
            w /= s;
            h /= s;
        }
        FillRect((x, y, w, h), ColorConvert.ToRaylib(raw.Color));
    }

    /// <summary>The white of a flash over a picture drawn just before.</summary>
    private void FlashImage(EImage image)
    {
        if (_flash <= 0f) return;
        AtlasRegion? region = Atlas.Of(image.ShownSprite);
        if (region is null) return;
        (float x, float y, float w, float h) = image.Rect;
        if (!region.Map(x, y, w, h, Math.Clamp(image.FillAmount, 0f, 1f), out Rectangle src, out Rectangle dst)) return;
        SetBlend(RlBlend.Additive);
        Raylib.DrawTexturePro(region.Texture, src, dst, Vector2.Zero, 0f, ColorConvert.ToRaylib(EColor.White, _flash * image.Color.A));
    }

    // ---- a closed popup's last picture, fading ------------------------------------------------
    // A popup is destroyed in the frame of the choice that closes it: presses, lookups and the
    // snapshot lose it at once. What it drew in its last frame is kept (the controls it drew and
    // where), and drawn on over everything for a moment, fading: the controls' own objects are
    // gone, so nothing of it can be pressed.

    private sealed class Kept(SceneObject root, float seconds)
    {
        public SceneObject Root { get; } = root;
        public float Seconds { get; set; } = seconds;
        public List<(Component Control, (float X, float Y, float W, float H) Rect, float Size)> Pieces { get; } = [];
        public int SeenFrame { get; set; }
        public bool Fading { get; set; }
        public float Age { get; set; }
    }

    private readonly List<Kept> _kept = [];
    private Kept? _keeping;
    private int _frameNo;

    private Kept KeptFor(SceneObject root, float seconds)
    {
        Kept? kept = null;
        for (int i = 0; i < _kept.Count; i++)
        {
            if (ReferenceEquals(_kept[i].Root, root) && !_kept[i].Fading) kept = _kept[i];
        }
        if (kept is null)
        {
            kept = new Kept(root, seconds);
            _kept.Add(kept);
        }
        kept.Seconds = seconds;
        kept.Pieces.Clear();
        kept.SeenFrame = _frameNo;
        return kept;
    }

    /// <summary>Notes a control just drawn inside the popup being kept.</summary>
    private void Keep(Component c)
    {
        Kept k = _keeping!;
        switch (c)
        {
            case EImage or RawImage or Button or Toggle:
                k.Pieces.Add((c, ((UiElement)c).Rect, 0f));
                break;
            case Label label:
                k.Pieces.Add((c, label.Rect, label.FontSize * MathF.Abs(label.Transform.LossyScale.Y)));
                break;
        }
    }

    private void DrawFading(float dt)
    {
        for (int i = _kept.Count - 1; i >= 0; i--)
        {
            Kept k = _kept[i];
            if (!k.Fading)
            {
                if (k.Root.IsDestroyed)
                {
                    k.Fading = true;
                }
                else
                {
                    // Still open (kept fresh in this frame) or only hidden: a hidden popup simply goes.
                    if (k.SeenFrame != _frameNo) _kept.RemoveAt(i);
                    continue;
                }
            }
            else
            {
                k.Age += dt;
            }
            float left = 1f - k.Age / k.Seconds;
            if (left <= 0f)
            {
                _kept.RemoveAt(i);
                continue;
            }
            float fade = ColorConvert.Fade;
            ColorConvert.Fade = left;
            foreach ((Component control, (float X, float Y, float W, float H) rect, float size) in k.Pieces) DrawKept(control, rect, size);
            ColorConvert.Fade = fade;
        }
    }

    private void DrawKept(Component control, (float X, float Y, float W, float H) rect, float size)
    {
        switch (control)
        {
            case EImage image:
            {
                RlColor tint = ColorConvert.ToRaylib(image.Color);
                if (tint.A == 0) return;
                SetBlend(image.Additive ? RlBlend.Additive : RlBlend.Alpha);
                AtlasRegion? region = Atlas.Of(image.ShownSprite);
                float fill = Math.Clamp(image.FillAmount, 0f, 1f);
                if (region is null) FillRect((rect.X, rect.Y, rect.W * fill, rect.H), tint);
                else if (region.Map(rect.X, rect.Y, rect.W, rect.H, fill, out Rectangle src, out Rectangle dst)) Raylib.DrawTexturePro(region.Texture, src, dst, Vector2.Zero, 0f, tint);
                break;
            }
            case RawImage raw:
                SetBlend(RlBlend.Alpha);
                FillRect(rect, ColorConvert.ToRaylib(raw.Color));
                break;
            case Button button:
            {
                SetBlend(RlBlend.Alpha);
                EColor c = button.Color;
                if (!button.Interactable) c = new EColor(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f, c.A);
                DrawPicture(button.Sprite, rect, ColorConvert.ToRaylib(c));
                break;
            }
            case Toggle toggle:
            {
                Sprite? sprite = toggle.IsOn ? toggle.OnSprite : toggle.OffSprite;
                SetBlend(RlBlend.Alpha);
                if (sprite is not null) DrawPicture(sprite, rect, ColorConvert.ToRaylib(toggle.Color));
                break;
            }
            case Label label:
                SetBlend(RlBlend.Alpha);
                Text.Draw(label, rect, size);
                break;
        }
    }
}
