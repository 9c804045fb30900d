using System.Diagnostics;
using System.Numerics;
using FlashCut.Desktop;
using FlashCut.Engine;
using Raylib_cs;
using EColor = FlashCut.Engine.Color;
using RlColor = Raylib_cs.Color;
using Transform = FlashCut.Engine.Transform;
using BlendMode = FlashCut.Engine.BlendMode;

namespace FlashCut.Bench;

/// <summary>
/// The bench's scene drawn the way a plain raylib game draws it: every image loaded as a texture
/// of its own (whole, untrimmed, filtered bilinear so it looks as smooth as ours), one
/// DrawTexturePro per sprite straight to the back buffer, the trail as one DrawLineEx per
/// segment, and every label through DrawTextEx from a LoadFontEx font made at its size on
/// screen, an outline being the text drawn four more times around it. Pieces go in the same
/// order as ours, so the pictures match.
/// </summary>
internal static class PlainRender
{
    private const int Width = 540, Height = 960;

    public static RenderBench.Figures Run(World world, List<Transform> spinning, int frames, string? screenshot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "FlashCut (plain)");
        Raylib.SetTargetFPS(0);
        string root = Assets.DefaultRoot();
        Camera camera = world.MainCamera!;
        float ppu = camera.PixelsPerUnit;
        float view = Width / world.Screen.Width;

        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        var sprites = new List<(SpriteRenderer Sprite, Texture2D Texture, ulong Key)>();
        TrailRenderer? trail = null;
        var labels = new List<Label>();
        IReadOnlyList<SceneObject> objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            foreach (Component c in objects[i].Components)
            {
                switch (c)
                {
                    case SpriteRenderer { Sprite: not null } sr:
                        if (!textures.TryGetValue(sr.Sprite.Path, out Texture2D tex))
                        {
                            tex = Raylib.LoadTexture(Path.Combine(root, sr.Sprite.Path + ".png"));
                            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                            textures[sr.Sprite.Path] = tex;
                        }
                        // Sorting order, then blend, then creation: the order ours comes to with every image on one page.
                        ulong key = ((ulong)(uint)(sr.SortingOrder + 1024) << 44) | ((sr.Blend == BlendMode.Additive ? 1UL : 0UL) << 43) | (uint)sprites.Count;
                        sprites.Add((sr, tex, key));
                        break;
                    case TrailRenderer tr: trail = tr; break;
                    case Label l: labels.Add(l); break;
                }
            }
        }
        sprites.Sort((a, b) => a.Key.CompareTo(b.Key));

        // One font per size on screen, holding every character the labels use.
        // Printable ASCII and every other character the labels use (with only a dozen characters
        // raylib sizes its glyph page too small and drops the last ones).
        int[] codepoints = [.. Enumerable.Range(32, 95).Concat(labels.SelectMany(l => l.Text).Select(ch => (int)ch)).Distinct()];
        string fontPath = Path.Combine(root, "Fonts", "FlashCut-Bold.ttf");
        FontFile metrics = FontFile.Parse(File.ReadAllBytes(fontPath));
        // LoadFontEx sizes a font by its ascender-to-descender height; labels give the em.
        float height = (metrics.Ascender - metrics.Descender) / (float)metrics.UnitsPerEm;
        var fonts = new Dictionary<int, Font>();
        foreach (Label l in labels)
        {
            int px = (int)MathF.Round(l.FontSize * view * height);
            if (fonts.ContainsKey(px)) continue;
            Font font = Raylib.LoadFontEx(fontPath, px, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts[px] = font;
        }

        var ms = new List<double>();
        var clock = new Stopwatch();
        TimeSpan cpu0 = default, cpu = default;
        var cam2d = new Camera2D { Zoom = view };
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            if (clock.IsRunning && frame > RenderBench.WarmUp)
            {
                ms.Add(clock.Elapsed.TotalMilliseconds);
                cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
            }
            if (frame == RenderBench.WarmUp) cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            clock.Restart();
            for (int i = 0; i < spinning.Count; i++) spinning[i].LocalRotation += 1.5f;
            world.Step(1f / 60f);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(ColorConvert.ToRaylib(camera.Background));
            Raylib.BeginMode2D(cam2d);
            bool additive = false;
            foreach ((SpriteRenderer sr, Texture2D tex, _) in sprites)
            {
                bool add = sr.Blend == BlendMode.Additive;
                if (add != additive)
                {
                    if (add) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                    else Raylib.EndBlendMode();
                    additive = add;
                }
                Transform t = sr.Transform;
                Vector2 centre = camera.WorldToScreen(t.Position);
                Vector2 size = sr.Sprite!.WorldSize * ppu * new Vector2(MathF.Abs(t.LossyScale.X), MathF.Abs(t.LossyScale.Y));
                var src = new Rectangle(0, 0, sr.FlipX ? -tex.Width : tex.Width, tex.Height);
                Raylib.DrawTexturePro(tex, src, new Rectangle(centre.X, centre.Y, size.X, size.Y), size / 2f, -t.Rotation, ColorConvert.ToRaylib(sr.Color));
            }
            if (trail is not null)
            {
                if (trail.Blend == BlendMode.Additive != additive)
                {
                    if (!additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                    else Raylib.EndBlendMode();
                    additive = !additive;
                }
                DrawTrail(trail, camera, ppu);
            }
            if (additive) Raylib.EndBlendMode();
            Raylib.EndMode2D();
            foreach (Label l in labels) DrawLabel(l, fonts[(int)MathF.Round(l.FontSize * view * height)], view);
            Raylib.EndDrawing();
        }
        if (screenshot is not null)
        {
            Raylib_cs.Image shot = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(shot, screenshot);
            Raylib.UnloadImage(shot);
        }
        foreach (Texture2D t in textures.Values) Raylib.UnloadTexture(t);
        foreach (Font f in fonts.Values) Raylib.UnloadFont(f);
        Raylib.CloseWindow();
        return RenderBench.Figures.Of(ms, cpu);
    }

    private static void DrawTrail(TrailRenderer trail, Camera camera, float ppu)
    {
        IReadOnlyList<TrailPoint> points = trail.Points;
        int n = points.Count;
        for (int i = n - 1; i > 0; i--)
        {
            float f = (n - 1 - i) / (float)(n - 1);
            Vector2 a = camera.WorldToScreen(points[i].Position), b = camera.WorldToScreen(points[i - 1].Position);
            float width = (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * f) * ppu;
            Raylib.DrawLineEx(a, b, width, ColorConvert.ToRaylib(EColor.Lerp(trail.StartColor, trail.EndColor, f)));
        }
    }

    private static void DrawLabel(Label l, Font font, float view)
    {
        (float x, float y, float w, float h) = l.Rect;
        float size = font.BaseSize;
        Vector2 extent = Raylib.MeasureTextEx(font, l.Text, size, 0f);
        var at = new Vector2(x * view + (w * view - extent.X) / 2f, y * view + (h * view - extent.Y) / 2f);
        if (l.Outline)
        {
            RlColor outline = ColorConvert.ToRaylib(l.OutlineColor);
            float d = MathF.Max(1f, size / 22f);
            foreach (Vector2 o in (Vector2[])[new(-d, 0), new(d, 0), new(0, -d), new(0, d)])
                Raylib.DrawTextEx(font, l.Text, at + o, size, 0f, outline);
        }
        else if (l.Shadow)
        {
            Raylib.DrawTextEx(font, l.Text, at + new Vector2(1f, 1.5f), size, 0f, new RlColor((byte)0, (byte)0, (byte)0, (byte)140));
        }
        Raylib.DrawTextEx(font, l.Text, at, size, 0f, ColorConvert.ToRaylib(l.Color));
    }
}
