using System.Numerics;
using FlashCut.Engine;
using Raylib_cs;
using EColor = FlashCut.Engine.Color;
using EImage = FlashCut.Engine.Image;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;
using Transform = FlashCut.Engine.Transform;

namespace FlashCut.Desktop;

/// <summary>
/// The canvases over the field, each in hierarchy order, where the order is the look: pictures,
/// covers, text, buttons, toggles, gauges, rings and the screen-edge glow, scroll lists clipped
/// to their rectangles, and each subtree's presentation (scale, fade, flash) applied to all it
/// holds. The fade multiplies the alpha of every colour drawn in the subtree; popups that fade
/// out once closed have what they draw noted by <paramref name="fading"/>.
/// </summary>
internal sealed class UiPass(DrawContext draw, FadingPopups fading)
{
    // The reference screen of the world being drawn.
    private ReferenceScreen _screen;

    private float RefW => _screen.Width;
    private float RefH => _screen.Height;

    private readonly Atlas _atlas = draw.Atlas;
    private readonly List<Canvas> _canvases = [];
    private readonly List<(int X, int Y, int W, int H)> _clips = [];
    private readonly List<(Vector2 Pivot, float Scale)> _scales = [];
    private float _fade = 1f;
    private float _flash;

    /// <summary>Pixels of the render target per reference pixel (for clipping rectangles).</summary>
    public float ViewScale { get; set; } = 1f;

    /// <summary>Where the reference screen lies on the render target, in its pixels from the top left: every clip stays inside it.</summary>
    public (int X, int Y, int W, int H) View { get; set; }

    /// <summary>Draws every enabled top-level canvas, lowest sort order first, each in hierarchy order.</summary>
    public void Draw(World world)
    {
        _screen = world.Screen;
        _canvases.Clear();
        IReadOnlyList<SceneObject> objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject obj = objects[i];
            if (obj.Transform.Parent is not null || obj.IsDestroyed || !obj.ActiveSelf) continue;
            Canvas? canvas = obj.GetComponent<Canvas>();
            if (canvas is { Enabled: true }) _canvases.Add(canvas);
        }
        // Insertion sort: stable (creation order breaks ties) and free of allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        foreach (Canvas canvas in _canvases) DrawNode(canvas.Transform);
    }

    private void DrawNode(Transform node)
    {
        SceneObject obj = node.Owner;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        Shown? shown = BeginShown(obj);
        ScrollList? clip = null;
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.Enabled || c.IsRemoved) continue;
            switch (c)
            {
                case EImage image: DrawImage(image); FlashImage(image); break;
                case RawImage raw: DrawCover(raw); break;
                case EdgeGlow glow: DrawEdgeGlow(glow); break;
                case Label label: draw.SetBlend(RlBlend.Alpha); draw.Text.Draw(label, _fade); break;
                case Button button: DrawButton(button); break;
                case Toggle toggle: DrawToggle(toggle); break;
                case Gauge gauge: DrawGauge(gauge); break;
                case RingGauge ring: DrawRing(ring); break;
                case ScrollList list: clip = list; break;
            }
            if (fading.Keeping) fading.Note(c);
        }
        if (clip is not null) PushClip(clip.Rect);
        for (int i = 0; i < node.ChildCount; i++) DrawNode(node.GetChild(i));
        if (clip is not null) PopClip();
        EndShown(shown);
    }

    private void DrawImage(EImage image)
    {
        Sprite? sprite = image.ShownSprite;
        RlColor tint = ColorConvert.ToRaylib(image.Color, _fade);
        if (tint.A == 0) return;
        draw.SetBlend(image.Additive ? RlBlend.Additive : RlBlend.Alpha);
        float fill = Math.Clamp(image.FillAmount, 0f, 1f);
        (float x, float y, float w, float h) = image.Rect;
        AtlasRegion? region = _atlas.Of(sprite);
        if (region is null)
        {
            // A picture without a sprite is a plain rectangle of its colour.
            draw.FillRect((x, y, w * fill, h), tint);
            return;
        }
        if (!region.Map(x, y, w, h, fill, out Rectangle src, out Rectangle dst)) return;
        float rotation = image.Transform.Rotation;
        if (rotation == 0f)
        {
            Raylib.DrawTexturePro(region.Texture, src, dst, Vector2.Zero, 0f, tint);
            return;
        }
        // Turn about the pivot, which is where the object stands.
        Vector2 pivot = image.ScreenPosition;
        var origin = new Vector2(pivot.X - dst.X, pivot.Y - dst.Y);
        Raylib.DrawTexturePro(region.Texture, src, new Rectangle(pivot.X, pivot.Y, dst.Width, dst.Height), origin, -rotation, tint);
    }

    private void DrawButton(Button button)
    {
        draw.SetBlend(RlBlend.Alpha);
        Sprite? sprite = button.IsPressed && button.PressedSprite is not null ? button.PressedSprite : button.Sprite;
        EColor c = button.Color;
        // A disabled button keeps its look but greys down, as the player expects.
        if (!button.Interactable) c = new EColor(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f, c.A);
        else if (button.IsPressed && button.PressedSprite is null) c = new EColor(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A);
        draw.DrawPicture(sprite, button.Rect, ColorConvert.ToRaylib(c, _fade));
    }

    private void DrawToggle(Toggle toggle)
    {
        draw.SetBlend(RlBlend.Alpha);
        Sprite? sprite = toggle.IsOn ? toggle.OnSprite : toggle.OffSprite;
        (float x, float y, float w, float h) = toggle.Rect;
        RlColor tint = ColorConvert.ToRaylib(toggle.Color, _fade);
        if (sprite is not null)
        {
            draw.DrawPicture(sprite, toggle.Rect, tint);
            return;
        }
        // No art: a box with a filled square when on.
        float side = MathF.Min(w, h);
        float bx = x + (w - side) / 2f, by = y + (h - side) / 2f;
        float edge = MathF.Max(3f, side / 12f);
        draw.FillRect((bx, by, side, side), tint);
        draw.FillRect((bx + edge, by + edge, side - 2 * edge, side - 2 * edge), new RlColor((byte)20, (byte)18, (byte)36, tint.A));
        if (toggle.IsOn)
        {
            float inset = side * 0.25f;
            draw.FillRect((bx + inset, by + inset, side - 2 * inset, side - 2 * inset), new RlColor((byte)235, (byte)190, (byte)80, tint.A));
        }
    }

    private void DrawGauge(Gauge gauge)
    {
        draw.SetBlend(RlBlend.Alpha);
        (float x, float y, float w, float h) = gauge.Rect;
        if (gauge.BackSprite is not null) draw.DrawPicture(gauge.BackSprite, gauge.Rect, RlColor.White);
        else draw.FillRect((x, y, w, h), new RlColor((byte)0, (byte)0, (byte)0, (byte)140));
        float f = Math.Clamp(gauge.Normalized, 0f, 1f);
        if (f <= 0f) return;
        RlColor fill = ColorConvert.ToRaylib(gauge.FillColor, _fade);
        AtlasRegion? region = _atlas.Of(gauge.FillSprite);
        if (region is null)
        {
            draw.FillRect((x, y, w * f, h), fill);
            return;
        }
        if (region.Map(x, y, w, h, f, out Rectangle src, out Rectangle dst)) Raylib.DrawTexturePro(region.Texture, src, dst, Vector2.Zero, 0f, fill);
    }

    private void DrawRing(RingGauge ring)
    {
        draw.SetBlend(RlBlend.Alpha);
        (float x, float y, float w, float h) = ring.Rect;
        float outer = MathF.Min(w, h) / 2f;
        float inner = MathF.Max(0f, outer - ring.Thickness);
        var centre = new Vector2(x + w / 2f, y + h / 2f);
        // Shapes take their texel from the atlas, so a ring does not switch textures.
        Raylib.SetShapesTexture(_atlas.White.Texture, _atlas.White.Source);
        const int Segments = 72;
        const float Top = -90f;
        float end = Top + 360f * ring.Fraction;
        RlColor back = ColorConvert.ToRaylib(ring.BackColor, _fade);
        if (back.A > 0 && ring.Fraction < 1f) Raylib.DrawRing(centre, inner, outer, end, Top + 360f, Segments, back);
        RlColor fill = ColorConvert.ToRaylib(ring.Color, _fade);
        if (fill.A > 0 && ring.Fraction > 0f) Raylib.DrawRing(centre, inner, outer, Top, end, Segments, fill);
    }

    private void PushClip((float X, float Y, float W, float H) rect)
    {
        int x = View.X + (int)MathF.Floor(rect.X * ViewScale), y = View.Y + (int)MathF.Floor(rect.Y * ViewScale);
        int w = (int)MathF.Ceiling(rect.W * ViewScale), h = (int)MathF.Ceiling(rect.H * ViewScale);
        // A list inside a list shows only where both do, and nothing leaves the view.
        (int px, int py, int pw, int ph) = _clips.Count > 0 ? _clips[^1] : View;
        int x2 = Math.Min(x + w, px + pw), y2 = Math.Min(y + h, py + ph);
        x = Math.Max(x, px);
        y = Math.Max(y, py);
        w = Math.Max(0, x2 - x);
        h = Math.Max(0, y2 - y);
        _clips.Add((x, y, w, h));
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        (int x, int y, int w, int h) = _clips.Count > 0 ? _clips[^1] : View;
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private void DrawEdgeGlow(EdgeGlow glow)
    {
        float k = Math.Clamp(glow.Intensity, 0f, 1f);
        if (k <= 0f) return;
        draw.SetBlend(RlBlend.Alpha);
        RlColor edge = ColorConvert.ToRaylib(glow.Color, k, _fade), clear = edge with { A = 0 };
        AtlasRegion white = _atlas.White;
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
        DrawContext.Vertex(outer0, edge, u, v); DrawContext.Vertex(inner0, clear, u, v); DrawContext.Vertex(inner1, clear, u, v); DrawContext.Vertex(outer1, edge, u, v);
    }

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
        bool keep = shown.FadeOutSeconds > 0f && !fading.Keeping;
        if (keep) fading.Begin(obj, shown.FadeOutSeconds);
        var undo = new Shown(_fade, _flash, shown.Scale != 1f, keep);
        _fade *= Math.Clamp(shown.Alpha, 0f, 1f);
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
        if (u.Keeping) fading.End();
        _fade = u.Alpha;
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
        draw.FillRect((x, y, w, h), ColorConvert.ToRaylib(raw.Color, _fade));
    }

    /// <summary>The white of a flash over a picture drawn just before.</summary>
    private void FlashImage(EImage image)
    {
        if (_flash <= 0f) return;
        AtlasRegion? region = _atlas.Of(image.ShownSprite);
        if (region is null) return;
        (float x, float y, float w, float h) = image.Rect;
        if (!region.Map(x, y, w, h, Math.Clamp(image.FillAmount, 0f, 1f), out Rectangle src, out Rectangle dst)) return;
        draw.SetBlend(RlBlend.Additive);
        Raylib.DrawTexturePro(region.Texture, src, dst, Vector2.Zero, 0f, ColorConvert.ToRaylib(EColor.White, _flash * image.Color.A, _fade));
    }
}
