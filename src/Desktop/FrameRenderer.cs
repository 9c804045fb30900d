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
/// Draws one frame of a world in its reference pixels (<see cref="World.Screen"/>, y down): the field seen by the
/// main camera, then every canvas. World pieces are sorted by sorting order, then blend, then
/// texture, so a frame binds each texture about once; the canvases draw in hierarchy order,
/// where the order is the look.
/// </summary>
public sealed partial class FrameRenderer(Atlas atlas, TextRenderer text) : IDisposable
{
    // The reference screen of the world being drawn.
    private float RefW => _screen.Width;
    private float RefH => _screen.Height;
    private ReferenceScreen _screen;

    private readonly List<DrawItem> _items = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<Vector2> _ribbon = [];
    private readonly List<float> _widths = [];
    private readonly List<RlColor> _colors = [];
    private readonly List<(int X, int Y, int W, int H)> _clips = [];
    private ulong[] _keys = new ulong[1024];
    private RlBlend _blend = RlBlend.Alpha;
    private bool _untinted;
    private readonly PieceShaders _shaders = new();

    // When the world's pieces are handed on (see GlFlush). A software renderer's workers start on
    // a flush and meet at the end of each flushed part, every one of them waiting for the slowest:
    // so the first part is small, to set them to work at once, and the rest come in large parts.
    // Measured on the render bench against a flush every 512 pieces and one after the world:
    // 0.76 of its frame time and 0.92 of its processor time.
    private const int FirstFlush = 64;
    private const int FlushEvery = 1024;

    public Atlas Atlas => atlas;
    public TextRenderer Text => text;

    /// <summary>Pixels of the render target per reference pixel (for clipping rectangles).</summary>
    public float ViewScale { get; set; } = 1f;

    /// <summary>Where the reference screen lies on the render target, in its pixels from the top left: every clip stays inside it.</summary>
    public (int X, int Y, int W, int H) View { get; set; }

    /// <summary>World pieces drawn in the last frame (benchmarks read it).</summary>
    public int LastWorldItems { get; private set; }

    /// <summary>
    /// Draws the world. <paramref name="again"/> draws the frame just shown once more (for a
    /// screenshot): nothing that moves from frame to frame, such as a closing popup's fade, moves on.
    /// </summary>
    public void Draw(World world, bool again = false)
    {
        _screen = world.Screen;
        if (!again) _frameNo++;
        UseTinted();
        Camera? camera = world.MainCamera;
        if (camera is not null && !camera.IsDestroyed && camera.IsActiveAndEnabled)
        {
            // The canvases join the world's last part: a part of their own would add one more meeting.
            DrawWorld(world, camera);
            SetUntinted(false);
        }
        DrawCanvases(world);
        DrawFading(again ? 0f : world.Clock.UnscaledDeltaTime);
        SetBlend(RlBlend.Alpha);
        Raylib.EndShaderMode();
    }

    // ---- the world --------------------------------------------------------------------------

    private void DrawWorld(World world, Camera camera)
    {
        _items.Clear();
        IReadOnlyList<SceneObject> objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject obj = objects[i];
            if (obj.IsDestroyed) continue;
            IReadOnlyList<Component> components = obj.Components;
            bool? active = null;
            for (int c = 0; c < components.Count; c++)
            {
                Component component = components[c];
                DrawItem item;
                switch (component)
                {
                    case SpriteRenderer { Enabled: true, Sprite: not null } sr:
                    {
                        AtlasRegion? region = atlas.Of(sr.Sprite);
                        if (region is null) continue;
                        // Additive sprites are drawn with a share of their brightness, so never untinted.
                        item = new DrawItem(sr.SortingOrder, sr.Blend, region.TextureId, PieceKind.Sprite, component, sr.Color == EColor.White && sr.Blend == Engine.BlendMode.Alpha);
                        break;
                    }
                    case LineRenderer { Enabled: true } lr when lr.Points.Count >= 2:
                        item = new DrawItem(lr.SortingOrder, lr.Blend, atlas.White.TextureId, PieceKind.Line, component);
                        break;
                    case TrailRenderer { Enabled: true } tr when tr.Points.Count >= 2:
                        item = new DrawItem(tr.SortingOrder, tr.Blend, atlas.White.TextureId, PieceKind.Trail, component);
                        break;
                    case PointLight { Enabled: true } pl when atlas.Glow is not null && pl.Intensity > 0:
                        item = new DrawItem(pl.SortingOrder, Engine.BlendMode.Additive, atlas.Glow.TextureId, PieceKind.Light, component);
                        break;
                    case SplitSprite { Enabled: true, Sprite: not null } ss:
                    {
                        AtlasRegion? region = atlas.Of(ss.Sprite);
                        if (region is null) continue;
                        item = new DrawItem(ss.SortingOrder, Engine.BlendMode.Alpha, region.TextureId, PieceKind.Split, component);
                        break;
                    }
                    default:
                        continue;
                }
                active ??= obj.ActiveInHierarchy;
                if (!active.Value) break;
                _items.Add(item);
            }
        }
        SortItems();
        CountAdditive(camera);
        LastWorldItems = _items.Count;
        float ppu = camera.PixelsPerUnit;
        for (int i = 0; i < _items.Count; i++)
        {
            DrawItem item = _items[(int)(_keys[i] & SequenceMask)];
            SetBlend(item.Blend == Engine.BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
            SetUntinted(item.Untinted);
            switch (item.Kind)
            {
                case PieceKind.Sprite: DrawSprite((SpriteRenderer)item.Component, camera, ppu); break;
                case PieceKind.Line: DrawLine((LineRenderer)item.Component, camera, ppu); break;
                case PieceKind.Trail: DrawTrail((TrailRenderer)item.Component, camera, ppu); break;
                case PieceKind.Light: DrawLight((PointLight)item.Component, camera, ppu); break;
                default: DrawSplit((SplitSprite)item.Component, camera, ppu); break;
            }
            int drawn = i + 1;
            if (drawn == FirstFlush || (drawn > FirstFlush && (drawn - FirstFlush) % FlushEvery == 0))
            {
                Rlgl.DrawRenderBatchActive();
                GlFlush.Now();
            }
        }
    }

    private void DrawSprite(SpriteRenderer sr, Camera camera, float ppu)
    {
        Sprite sprite = sr.Sprite!;
        AtlasRegion region = atlas.Of(sprite)!;
        Transform t = sr.Transform;
        Vector3 scale = t.LossyScale;
        Vector2 size = sprite.WorldSize * ppu;
        float w = size.X * MathF.Abs(scale.X), h = size.Y * MathF.Abs(scale.Y);
        if (w <= 0 || h <= 0) return;
        Vector2 centre = camera.WorldToScreen(t.Position);
        // Off screen by more than the sprite's diagonal: nothing of it shows at any rotation.
        float reach = MathF.Max(w, h);
        if (centre.X < -reach || centre.X > RefW + reach || centre.Y < -reach || centre.Y > RefH + reach) return;
        Rectangle src = region.Source;
        bool flipX = sr.FlipX ^ (scale.X < 0), flipY = sr.FlipY ^ (scale.Y < 0);
        float kx = w / region.FullWidth, ky = h / region.FullHeight;
        // Where the kept part of the image starts, once mirrored; the pivot stays the image centre.
        float tx = flipX ? region.FullWidth - region.TrimX - src.Width : region.TrimX;
        float ty = flipY ? region.FullHeight - region.TrimY - src.Height : region.TrimY;
        var dst = new Rectangle(centre.X, centre.Y, src.Width * kx, src.Height * ky);
        var origin = new Vector2((region.FullWidth / 2f - tx) * kx, (region.FullHeight / 2f - ty) * ky);
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        // World angles turn anticlockwise with y up; on the y-down screen that is clockwise negative.
        RlColor tint = sr.Blend == Engine.BlendMode.Additive ? ColorConvert.ToRaylib(sr.Color, AdditiveShare(centre)) : ColorConvert.ToRaylib(sr.Color);
        Raylib.DrawTexturePro(region.Texture, src, dst, origin, -t.Rotation, tint);
    }

    private void DrawLight(PointLight light, Camera camera, float ppu)
    {
        AtlasRegion glow = atlas.Glow!;
        Vector2 centre = camera.WorldToScreen(light.Transform.Position);
        float d = light.Radius * 2f * ppu;
        float a = Math.Clamp(light.Intensity, 0f, 4f);
        EColor c = light.Color;
        RlColor tint = ColorConvert.ToRaylib(new EColor(c.R * Math.Min(a, 1f), c.G * Math.Min(a, 1f), c.B * Math.Min(a, 1f), c.A * Math.Min(a, 1f)));
        if (glow.Map(centre.X - d / 2f, centre.Y - d / 2f, d, d, 1f, out Rectangle src, out Rectangle dst))
            Raylib.DrawTexturePro(glow.Texture, src, dst, Vector2.Zero, 0f, tint);
        // Intensities above 1 stack a second, tighter glow rather than saturate the colour.
        if (a > 1f)
        {
            float d2 = d * 0.6f;
            if (glow.Map(centre.X - d2 / 2f, centre.Y - d2 / 2f, d2, d2, 1f, out Rectangle src2, out Rectangle dst2))
                Raylib.DrawTexturePro(glow.Texture, src2, dst2, Vector2.Zero, 0f, ColorConvert.ToRaylib(c, Math.Min(a - 1f, 1f)));
        }
    }

    private void DrawLine(LineRenderer line, Camera camera, float ppu)
    {
        _ribbon.Clear();
        _widths.Clear();
        _colors.Clear();
        Transform t = line.Transform;
        float total = 0f;
        Vector3 previous = default;
        for (int i = 0; i < line.Points.Count; i++)
        {
            Vector3 p = line.UseWorldSpace ? line.Points[i] : t.TransformPoint(line.Points[i]);
            if (i > 0) total += Vector3.Distance(previous, p);
            previous = p;
            _ribbon.Add(camera.WorldToScreen(p));
        }
        float run = 0f;
        for (int i = 0; i < _ribbon.Count; i++)
        {
            if (i > 0) run += Vector2.Distance(_ribbon[i - 1], _ribbon[i]) / ppu;
            float f = total > 0 ? run / total : i / (float)(_ribbon.Count - 1);
            _widths.Add((line.StartWidth + (line.EndWidth - line.StartWidth) * f) * ppu);
            _colors.Add(ColorConvert.ToRaylib(EColor.Lerp(line.StartColor, line.EndColor, f)));
        }
        DrawRibbon(line.CornerVertices, line.CapVertices);
    }

    private void DrawTrail(TrailRenderer trail, Camera camera, float ppu)
    {
        if (trail.Brush && DrawBrush(trail, camera, ppu)) return;
        _ribbon.Clear();
        _widths.Clear();
        _colors.Clear();
        IReadOnlyList<TrailPoint> points = trail.Points;
        int n = points.Count;
        // The newest point is the trail's start (at the object), the oldest its end.
        for (int i = n - 1; i >= 0; i--)
        {
            float f = n > 1 ? (n - 1 - i) / (float)(n - 1) : 0f;
            _ribbon.Add(camera.WorldToScreen(points[i].Position));
            _widths.Add((trail.StartWidth + (trail.EndWidth - trail.StartWidth) * f) * ppu);
            _colors.Add(ColorConvert.ToRaylib(EColor.Lerp(trail.StartColor, trail.EndColor, f)));
        }
        DrawRibbon(0, 0);
    }

    /// <summary>Triangles along <see cref="_ribbon"/> with mitred joins (capped for sharp turns), optional round corners and caps.</summary>
    private void DrawRibbon(int cornerVertices, int capVertices)
    {
        int n = _ribbon.Count;
        if (n < 2) return;
        AtlasRegion white = atlas.White;
        Texture2D tex = white.Texture;
        float u = (white.Source.X + 0.5f) / tex.Width, v = (white.Source.Y + 0.5f) / tex.Height;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Vector2 prevL = default, prevR = default;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = _ribbon[i];
            Vector2 dirIn = i > 0 ? Direction(_ribbon[i - 1], p) : Direction(p, _ribbon[i + 1]);
            Vector2 dirOut = i < n - 1 ? Direction(p, _ribbon[i + 1]) : dirIn;
            Vector2 normal = Perp(dirIn + dirOut);
            if (normal == Vector2.Zero) normal = Perp(dirOut);
            float cos = Vector2.Dot(normal, Perp(dirOut));
            // A mitre longer than twice the width at a sharp turn would spike; cap it.
            float miter = _widths[i] / 2f / MathF.Max(cos, 0.5f);
            if (cornerVertices > 0) miter = _widths[i] / 2f;
            Vector2 l = p + normal * miter, r = p - normal * miter;
            if (i > 0)
            {
                RlColor c0 = _colors[i - 1], c1 = _colors[i];
                Vertex(prevL, c0, u, v); Vertex(prevR, c0, u, v); Vertex(r, c1, u, v);
                Vertex(prevL, c0, u, v); Vertex(r, c1, u, v); Vertex(l, c1, u, v);
            }
            prevL = l;
            prevR = r;
        }
        if (cornerVertices > 0)
        {
            for (int i = 1; i < n - 1; i++) Fan(_ribbon[i], _widths[i] / 2f, 0f, MathF.Tau, 4 + 2 * cornerVertices, _colors[i], u, v);
        }
        if (capVertices > 0)
        {
            Vector2 d0 = Direction(_ribbon[0], _ribbon[1]);
            Vector2 d1 = Direction(_ribbon[n - 2], _ribbon[n - 1]);
            float a0 = MathF.Atan2(d0.Y, d0.X), a1 = MathF.Atan2(d1.Y, d1.X);
            Fan(_ribbon[0], _widths[0] / 2f, a0 + MathF.PI / 2f, MathF.PI, capVertices + 1, _colors[0], u, v);
            Fan(_ribbon[n - 1], _widths[n - 1] / 2f, a1 - MathF.PI / 2f, MathF.PI, capVertices + 1, _colors[n - 1], u, v);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Fan(Vector2 centre, float radius, float start, float sweep, int segments, RlColor c, float u, float v)
    {
        for (int s = 0; s < segments; s++)
        {
            float a0 = start + sweep * s / segments, a1 = start + sweep * (s + 1) / segments;
            Vertex(centre, c, u, v);
            Vertex(centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius, c, u, v);
            Vertex(centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius, c, u, v);
        }
    }

    private static void Vertex(Vector2 p, RlColor c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static Vector2 Direction(Vector2 a, Vector2 b)
    {
        Vector2 d = b - a;
        float len = d.Length();
        return len > 1e-5f ? d / len : Vector2.UnitX;
    }

    private static Vector2 Perp(Vector2 d)
    {
        float len = d.Length();
        return len > 1e-5f ? new Vector2(-d.Y, d.X) / len : Vector2.Zero;
    }

    // ---- the canvases -----------------------------------------------------------------------

    private void DrawCanvases(World world)
    {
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
                case Label label: SetBlend(RlBlend.Alpha); text.Draw(label); break;
                case Button button: DrawButton(button); break;
                case Toggle toggle: DrawToggle(toggle); break;
                case Gauge gauge: DrawGauge(gauge); break;
                case RingGauge ring: DrawRing(ring); break;
                case ScrollList list: clip = list; break;
            }
            if (_keeping is not null) Keep(c);
        }
        if (clip is not null) PushClip(clip.Rect);
        for (int i = 0; i < node.ChildCount; i++) DrawNode(node.GetChild(i));
        if (clip is not null) PopClip();
        EndShown(shown);
    }

    private void DrawImage(EImage image)
    {
        Sprite? sprite = image.ShownSprite;
        RlColor tint = ColorConvert.ToRaylib(image.Color);
        if (tint.A == 0) return;
        SetBlend(image.Additive ? RlBlend.Additive : RlBlend.Alpha);
        float fill = Math.Clamp(image.FillAmount, 0f, 1f);
        (float x, float y, float w, float h) = image.Rect;
        AtlasRegion? region = atlas.Of(sprite);
        if (region is null)
        {
            // A picture without a sprite is a plain rectangle of its colour.
            FillRect((x, y, w * fill, h), tint);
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
        SetBlend(RlBlend.Alpha);
        Sprite? sprite = button.IsPressed && button.PressedSprite is not null ? button.PressedSprite : button.Sprite;
        EColor c = button.Color;
        // A disabled button keeps its look but greys down, as the player expects.
        if (!button.Interactable) c = new EColor(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f, c.A);
        else if (button.IsPressed && button.PressedSprite is null) c = new EColor(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A);
        DrawPicture(sprite, button.Rect, ColorConvert.ToRaylib(c));
    }

    private void DrawToggle(Toggle toggle)
    {
        SetBlend(RlBlend.Alpha);
        Sprite? sprite = toggle.IsOn ? toggle.OnSprite : toggle.OffSprite;
        (float x, float y, float w, float h) = toggle.Rect;
        RlColor tint = ColorConvert.ToRaylib(toggle.Color);
        if (sprite is not null)
        {
            DrawPicture(sprite, toggle.Rect, tint);
            return;
        }
        // No art: a box with a filled square when on.
        float side = MathF.Min(w, h);
        float bx = x + (w - side) / 2f, by = y + (h - side) / 2f;
        float edge = MathF.Max(3f, side / 12f);
        FillRect((bx, by, side, side), tint);
        FillRect((bx + edge, by + edge, side - 2 * edge, side - 2 * edge), new RlColor((byte)20, (byte)18, (byte)36, tint.A));
        if (toggle.IsOn)
        {
            float inset = side * 0.25f;
            FillRect((bx + inset, by + inset, side - 2 * inset, side - 2 * inset), new RlColor((byte)235, (byte)190, (byte)80, tint.A));
        }
    }

    private void DrawGauge(Gauge gauge)
    {
        SetBlend(RlBlend.Alpha);
        (float x, float y, float w, float h) = gauge.Rect;
        if (gauge.BackSprite is not null) DrawPicture(gauge.BackSprite, gauge.Rect, RlColor.White);
        else FillRect((x, y, w, h), new RlColor((byte)0, (byte)0, (byte)0, (byte)140));
        float f = Math.Clamp(gauge.Normalized, 0f, 1f);
        if (f <= 0f) return;
        RlColor fill = ColorConvert.ToRaylib(gauge.FillColor);
        AtlasRegion? region = atlas.Of(gauge.FillSprite);
        if (region is null)
        {
            FillRect((x, y, w * f, h), fill);
            return;
        }
        if (region.Map(x, y, w, h, f, out Rectangle src, out Rectangle dst)) Raylib.DrawTexturePro(region.Texture, src, dst, Vector2.Zero, 0f, fill);
    }

    private void DrawRing(RingGauge ring)
    {
        SetBlend(RlBlend.Alpha);
        (float x, float y, float w, float h) = ring.Rect;
        float outer = MathF.Min(w, h) / 2f;
        float inner = MathF.Max(0f, outer - ring.Thickness);
        var centre = new Vector2(x + w / 2f, y + h / 2f);
        // Shapes take their texel from the atlas, so a ring does not switch textures.
        Raylib.SetShapesTexture(atlas.White.Texture, atlas.White.Source);
        const int Segments = 72;
        const float Top = -90f;
        float end = Top + 360f * ring.Fraction;
        RlColor back = ColorConvert.ToRaylib(ring.BackColor);
        if (back.A > 0 && ring.Fraction < 1f) Raylib.DrawRing(centre, inner, outer, end, Top + 360f, Segments, back);
        RlColor fill = ColorConvert.ToRaylib(ring.Color);
        if (fill.A > 0 && ring.Fraction > 0f) Raylib.DrawRing(centre, inner, outer, Top, end, Segments, fill);
    }

    private void DrawPicture(Sprite? sprite, (float X, float Y, float W, float H) rect, RlColor tint)
    {
        AtlasRegion? region = atlas.Of(sprite);
        if (region is null)
        {
            FillRect(rect, tint);
            return;
        }
        if (region.Map(rect.X, rect.Y, rect.W, rect.H, 1f, out Rectangle src, out Rectangle dst)) Raylib.DrawTexturePro(region.Texture, src, dst, Vector2.Zero, 0f, tint);
    }

    /// <summary>A plain rectangle drawn from the atlas's white texel, so it does not switch textures.</summary>
    public void FillRect((float X, float Y, float W, float H) rect, RlColor color)
    {
        if (rect.W <= 0 || rect.H <= 0 || color.A == 0) return;
        AtlasRegion white = atlas.White;
        Raylib.DrawTexturePro(white.Texture, white.Source, new Rectangle(rect.X, rect.Y, rect.W, rect.H), Vector2.Zero, 0f, color);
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

    private void SetBlend(RlBlend blend)
    {
        if (blend == _blend) return;
        _blend = blend;
        if (blend == RlBlend.Alpha) Raylib.EndBlendMode();
        else Raylib.BeginBlendMode(blend);
    }

    /// <summary>Forgets the blend state (a new frame starts from raylib's default).</summary>
    public void BeginFrame()
    {
        _blend = RlBlend.Alpha;
        _untinted = false;
    }

    /// <summary>Which renderer a world piece comes from, so the draw pass knows how to draw it.</summary>
    private enum PieceKind
    {
        Sprite,
        Line,
        Trail,
        Light,
        Split,
    }

    /// <summary>
    /// Pieces drawn in their own colours (the tint white and opaque, as most sprites are) go
    /// through a shader that only samples the texture: it skips the per-pixel colour and its
    /// multiply, which a software renderer pays for on every pixel.
    /// </summary>
    private void SetUntinted(bool untinted)
    {
        if (untinted == _untinted) return;
        if (_shaders.Untinted is not Shader untintedShader) return;
        _untinted = untinted;
        if (untinted) Raylib.BeginShaderMode(untintedShader);
        else UseTinted();
    }

    private void UseTinted()
    {
        if (_shaders.Tinted is Shader tinted) Raylib.BeginShaderMode(tinted);
        else Raylib.EndShaderMode();
    }

    /// <summary>Frees the shaders.</summary>
    public void Dispose() => _shaders.Dispose();

    /// <summary>
    /// The frame's two shaders, in place of raylib's default: texture times vertex colour, and
    /// texture alone. Everything drawn is flat (w is 1 at every corner), so coordinates and
    /// colours are interpolated straight across the screen: the picture is the same, and a
    /// software renderer spares a division and its multiplies on every pixel. A context without
    /// this shading language hands back its default shader: that piece then draws as before.
    /// </summary>
    private sealed class PieceShaders : IDisposable
    {
        private const string Vertex =
            "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nin vec4 vertexColor;\n" +
            "noperspective out vec2 fragTexCoord;\nnoperspective out vec4 fragColor;\nuniform mat4 mvp;\n" +
            "void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";

        private const string TintedFragment =
            "#version 330\nnoperspective in vec2 fragTexCoord;\nnoperspective in vec4 fragColor;\nuniform sampler2D texture0;\n" +
            "uniform vec4 colDiffuse;\nout vec4 finalColor;\nvoid main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; }\n";

        private const string UntintedVertex =
            "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nnoperspective out vec2 fragTexCoord;\nuniform mat4 mvp;\n" +
            "void main() { fragTexCoord = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";

        private const string UntintedFragment =
            "#version 330\nnoperspective in vec2 fragTexCoord;\nuniform sampler2D texture0;\nout vec4 finalColor;\n" +
            "void main() { finalColor = texture(texture0, fragTexCoord); }\n";

        private bool _loaded;
        private Shader? _tinted, _untinted;

        public Shader? Tinted
        {
            get
            {
                Load();
                return _tinted;
            }
        }

        public Shader? Untinted
        {
            get
            {
                Load();
                return _untinted;
            }
        }

        private void Load()
        {
            if (_loaded) return;
            _loaded = true;
            _tinted = Compile(Vertex, TintedFragment);
            _untinted = Compile(UntintedVertex, UntintedFragment);
        }

        private static Shader? Compile(string vertex, string fragment)
        {
            Shader shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            return shader.Id != Rlgl.GetShaderIdDefault() ? shader : null;
        }

        public void Dispose()
        {
            if (_tinted is Shader t) Raylib.UnloadShader(t);
            if (_untinted is Shader u) Raylib.UnloadShader(u);
            _tinted = _untinted = null;
        }
    }

    private readonly record struct DrawItem(int Order, Engine.BlendMode Blend, uint Texture, PieceKind Kind, Component Component, bool Untinted = false);

    private const ulong SequenceMask = (1UL << 28) - 1;

    /// <summary>
    /// Orders the pieces by sorting order, then blend, then shader, then texture, keeping the order they were
    /// found in among equals. Packed into one number each and sorted as plain numbers: the
    /// general sort with a comparer allocates on every call, and this runs every frame.
    /// </summary>
    private void SortItems()
    {
        int n = _items.Count;
        if (_keys.Length < n) _keys = new ulong[Math.Max(n, _keys.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            DrawItem d = _items[i];
            ulong order = (ulong)(Math.Clamp(d.Order, -(1 << 19), (1 << 19) - 1) + (1 << 19));
            ulong blend = d.Blend == Engine.BlendMode.Additive ? 1UL : 0UL;
            ulong tinted = d.Untinted ? 0UL : 1UL;
            ulong texture = d.Texture & 0x3FFF;
            _keys[i] = order << 44 | blend << 43 | tinted << 42 | texture << 28 | ((ulong)i & SequenceMask);
        }
        Array.Sort(_keys, 0, n);
    }
}
