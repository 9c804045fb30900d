using System.Numerics;
using FlashCut.Engine;
using Raylib_cs;
using EColor = FlashCut.Engine.Color;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;
using Transform = FlashCut.Engine.Transform;

namespace FlashCut.Desktop;

/// <summary>
/// The field as the main camera sees it: every enabled sprite, line, trail, light and cut body
/// of an active object, sorted by sorting order, then blend, then shader, then texture, so a
/// frame binds each texture about once, and handed on in parts as it goes (see
/// <see cref="GlFlush"/>).
/// </summary>
internal sealed class WorldPass(DrawContext draw)
{
    // The reference screen of the world being drawn.
    private ReferenceScreen _screen;

    private float RefW => _screen.Width;
    private float RefH => _screen.Height;

    // When the world's pieces are handed on. A software renderer's workers start on a flush and
    // meet at the end of each flushed part, every one of them waiting for the slowest: so the
    // first part is small, to set them to work at once, and the rest come in large parts.
    // Measured on the render bench against a flush every 512 pieces and one after the world:
    // 0.76 of its frame time and 0.92 of its processor time.
    private const int FirstFlush = 64;
    private const int FlushEvery = 1024;

    private readonly List<DrawItem> _items = [];
    private ulong[] _keys = new ulong[1024];
    private readonly AdditiveCeiling _ceiling = new();
    private readonly Ribbons _ribbons = new(draw);
    private readonly CutBodies _cuts = new(draw.Atlas);

    /// <summary>World pieces drawn in the last frame (benchmarks read it).</summary>
    public int LastItems { get; private set; }

    public void Draw(World world, Camera camera)
    {
        _screen = world.Screen;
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
                        AtlasRegion? region = draw.Atlas.Of(sr.Sprite);
                        if (region is null) continue;
                        // Additive sprites are drawn with a share of their brightness, so never untinted.
                        item = new DrawItem(sr.SortingOrder, sr.Blend, region.TextureId, PieceKind.Sprite, component, sr.Color == EColor.White && sr.Blend == Engine.BlendMode.Alpha);
                        break;
                    }
                    case LineRenderer { Enabled: true } lr when lr.Points.Count >= 2:
                        item = new DrawItem(lr.SortingOrder, lr.Blend, draw.Atlas.White.TextureId, PieceKind.Line, component);
                        break;
                    case TrailRenderer { Enabled: true } tr when tr.Points.Count >= 2:
                        item = new DrawItem(tr.SortingOrder, tr.Blend, draw.Atlas.White.TextureId, PieceKind.Trail, component);
                        break;
                    case PointLight { Enabled: true } pl when draw.Glow is AtlasRegion glow && pl.Intensity > 0:
                        item = new DrawItem(pl.SortingOrder, Engine.BlendMode.Additive, glow.TextureId, PieceKind.Light, component);
                        break;
                    case SplitSprite { Enabled: true, Sprite: not null } ss:
                    {
                        AtlasRegion? region = draw.Atlas.Of(ss.Sprite);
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
        LastItems = _items.Count;
        float ppu = camera.PixelsPerUnit;
        for (int i = 0; i < _items.Count; i++)
        {
            DrawItem item = _items[(int)(_keys[i] & SequenceMask)];
            draw.SetBlend(item.Blend == Engine.BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
            draw.SetUntinted(item.Untinted);
            switch (item.Kind)
            {
                case PieceKind.Sprite: DrawSprite((SpriteRenderer)item.Component, camera, ppu); break;
                case PieceKind.Line: _ribbons.DrawLine((LineRenderer)item.Component, camera, ppu); break;
                case PieceKind.Trail: _ribbons.DrawTrail((TrailRenderer)item.Component, camera, ppu); break;
                case PieceKind.Light: DrawLight((PointLight)item.Component, camera, ppu); break;
                default: _cuts.Draw((SplitSprite)item.Component, camera, ppu); break;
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
        AtlasRegion region = draw.Atlas.Of(sprite)!;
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
        RlColor tint = sr.Blend == Engine.BlendMode.Additive ? ColorConvert.ToRaylib(sr.Color, _ceiling.Share(centre)) : ColorConvert.ToRaylib(sr.Color);
        Raylib.DrawTexturePro(region.Texture, src, dst, origin, -t.Rotation, tint);
    }

    private void DrawLight(PointLight light, Camera camera, float ppu)
    {
        AtlasRegion glow = draw.Glow!;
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

    private void CountAdditive(Camera camera)
    {
        _ceiling.Clear();
        for (int i = 0; i < _items.Count; i++)
        {
            DrawItem item = _items[i];
            if (item.Kind != PieceKind.Sprite || item.Blend != Engine.BlendMode.Additive) continue;
            _ceiling.Add(camera.WorldToScreen(item.Component.Transform.Position));
        }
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
