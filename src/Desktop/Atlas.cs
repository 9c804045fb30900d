using FlashCut.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace FlashCut.Desktop;

/// <summary>
/// Every image under the art folder, loaded once at start and packed onto one texture page
/// (plus one texture per backdrop), looked up by resource path. A software renderer pays for
/// every texture switch, so sprites, lines, trails and glows all draw from this page.
/// </summary>
public sealed class Atlas : IDisposable
{
    /// <summary>
    /// Border pixels at or below this coverage (3 of 255) are trimmed away: invisible on any
    /// ground, yet the far ends of soft glows would otherwise make every quad much larger.
    /// </summary>
    private const float TrimAlpha = 0.012f;

    /// <summary>
    /// A backdrop undrawn for this many shown frames (ten seconds at 60 per second) is let go of:
    /// it takes as much memory as a quarter of the page and shows in one scene only, so the menu's
    /// stays out of a match and the field's out of the menu. It is read again when next drawn.
    /// </summary>
    public const int BackdropIdleFrames = 600;

    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = [];
    private readonly List<Backdrop> _backdrops = [];
    private SkylinePacker? _packer;
    private Log _log = null!;
    private int _frame;
    private int _backdropShrink = 1;

    private Atlas() { }

    /// <summary>How many times smaller than their files the images on the page are: 2 for a window drawing the reference screen at half size or less.</summary>
    public int PageShrink { get; private set; } = 1;

    public int PageWidth { get; private set; }
    public int PageHeight { get; private set; }
    public Texture2D Page { get; private set; }
    public int Count => _regions.Count;

    /// <summary>A solid white texel in the middle of the white block: plain shapes draw from it without leaving the page.</summary>
    public AtlasRegion White { get; private set; } = null!;

    public IEnumerable<string> Paths => _regions.Keys;

    public AtlasRegion? Find(string path)
    {
        AtlasRegion? region = _regions.GetValueOrDefault(path);
        if (region?.Backdrop is Backdrop backdrop) Drawn(backdrop);
        return region;
    }

    /// <summary>Backdrops on the card now, and how many there are in all.</summary>
    public (int Loaded, int All) Backdrops => (_backdrops.Count(b => b.Loaded), _backdrops.Count);

    /// <summary>
    /// How many times smaller than their files the backdrops are kept: 2 while the window draws
    /// the reference screen at half its size or less (the default window), else 1.
    /// </summary>
    public int BackdropShrink => _backdropShrink;

    /// <summary>The shrink that keeps a backdrop at least as sharp as a window drawing the reference screen at <paramref name="viewScale"/> shows it.</summary>
    public static int ShrinkFor(float viewScale) => viewScale > 0f && viewScale <= 0.5f ? 2 : 1;

    /// <summary>
    /// Tells the atlas how large the window draws the reference screen. When that calls for
    /// sharper (or allows smaller) backdrops than those on the card, they are let go of and read
    /// again at the new size when next drawn. Call it between frames only.
    /// </summary>
    /// <returns>True when the page itself is kept smaller than the window now draws it: it wants <see cref="Repack"/> at full size.</returns>
    public bool UseViewScale(float viewScale)
    {
        int shrink = ShrinkFor(viewScale);
        bool pageTooSmall = shrink < PageShrink;
        if (shrink == _backdropShrink) return pageTooSmall;
        _backdropShrink = shrink;
        foreach (Backdrop b in _backdrops)
        {
            if (!b.Loaded || b.Shrink == shrink) continue;
            LetGo(b, $"kept at 1/{b.Shrink} of its size, the window now wants 1/{shrink}");
        }
        return pageTooSmall;
    }

    /// <summary>The page's shrink for the window the stored settings in <paramref name="dataDir"/> open (the default window when there are none), showing <paramref name="screen"/>.</summary>
    public static int ShrinkForWindow(string? dataDir, ReferenceScreen screen)
    {
        WindowState state = WindowState.Load(dataDir);
        // A fullscreen window's size is known only once it is open: the page is made at full size.
        if (state.Fullscreen) return 1;
        return ShrinkFor(Letterbox.Fit(state.Width, state.Height, screen.Width, screen.Height).Scale);
    }

    /// <summary>
    /// Takes a free rectangle of the page for pixels added later (glyphs), so they draw without
    /// leaving the page; false once the page is full.
    /// </summary>
    public bool TryReserve(int width, int height, out Rectangle rect)
    {
        rect = default;
        if (_packer is null || !_packer.TryPlace(width, height, out int x, out int y)) return false;
        rect = new Rectangle(x, y, width, height);
        return true;
    }

    /// <summary>The region of <paramref name="sprite"/>, remembered on the sprite after the first look-up.</summary>
    public AtlasRegion? Of(Sprite? sprite)
    {
        if (sprite is null) return null;
        if (sprite.BackendHandle is AtlasRegion cached)
        {
            if (cached.Backdrop is Backdrop backdrop) Drawn(backdrop);
            return cached;
        }
        AtlasRegion? region = Find(sprite.Path);
        sprite.BackendHandle = region;
        return region;
    }

    /// <summary>Loads and packs every PNG under <paramref name="assetRoot"/>/Art. Needs the window's graphics context.</summary>
    public static Atlas Load(string assetRoot, string whitePath, Log log, float viewScale = 1f) => Upload(Prepare(assetRoot, whitePath, ShrinkFor(viewScale)), log, viewScale);

    /// <summary>
    /// Decodes, trims and packs every PNG under <paramref name="assetRoot"/>/Art onto the page's
    /// pixels, on every core; needs no graphics context (nor the game's log: what it has to say
    /// is kept for <see cref="Upload"/>), so it runs while the game starts and the window opens.
    /// <paramref name="whitePath"/> is the game's block of white, made here where the art has none.
    /// </summary>
    /// <param name="shrink">2 makes the images on the page half their files' size (see <see cref="ImageShrink.Shrink(Image, int)"/>): enough for a window that draws the reference screen at half size or less, in a quarter of the memory.</param>
    public static unsafe AtlasPixels Prepare(string assetRoot, string whitePath, int shrink = 1)
    {
        shrink = shrink >= 2 ? 2 : 1;
        var warnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        string artRoot = Path.Combine(assetRoot, "Art");
        string[] files = Directory.Exists(artRoot) ? Directory.GetFiles(artRoot, "*.png", SearchOption.AllDirectories) : [];
        Array.Sort(files, StringComparer.Ordinal);
        var decoded = new (string Key, Image Image, Rectangle Keep, int FullWidth, int FullHeight)[files.Length];
        Parallel.For(0, files.Length, i =>
        {
            string key = Path.GetRelativePath(assetRoot, files[i]).Replace(Path.DirectorySeparatorChar, '/')[..^4];
            Image image = Raylib.LoadImage(files[i]);
            if (image.Width <= 0 || image.Data == null)
            {
                warnings.Enqueue($"Window: cannot read image {files[i]}");
                decoded[i] = (key, default, default, 0, 0);
                return;
            }
            if (image.Width > AtlasLayout.MaxTextureSide || image.Height > AtlasLayout.MaxTextureSide)
            {
                // No texture may be that large; it would come out as nothing, or fail the whole page.
                warnings.Enqueue($"Window: image {files[i]} is {image.Width} x {image.Height}, over the {AtlasLayout.MaxTextureSide}-pixel side of a texture; it is not drawn");
                Raylib.UnloadImage(image);
                decoded[i] = (key, default, default, 0, 0);
                return;
            }
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int fullW = image.Width, fullH = image.Height;
            if (AtlasLayout.OnPage(fullW, fullH) && shrink > 1)
            {
                // Backdrops are shrunk as they go to the card, by what the window then wants.
                Image small = ImageShrink.Shrink(image, shrink);
                Raylib.UnloadImage(image);
                image = small;
            }
            Rectangle keep = Raylib.GetImageAlphaBorder(image, TrimAlpha);
            // A wholly transparent image keeps one pixel, so it still has a place.
            if (keep.Width < 1 || keep.Height < 1) keep = new Rectangle(0, 0, 1, 1);
            decoded[i] = (key, image, keep, fullW, fullH);
        });
        var images = new Dictionary<string, (Image Image, Rectangle Keep, int FullWidth, int FullHeight)>(StringComparer.Ordinal);
        var sizes = new List<(string, int, int)>();
        foreach ((string key, Image image, Rectangle keep, int fullW, int fullH) in decoded)
        {
            if (image.Data == null) continue;
            images[key] = (image, keep, fullW, fullH);
            // A backdrop is planned at its file's size, so it gets a texture of its own whatever the shrink.
            sizes.Add(AtlasLayout.OnPage(fullW, fullH) ? (key, (int)keep.Width, (int)keep.Height) : (key, fullW, fullH));
        }
        if (!images.ContainsKey(whitePath))
        {
            // The plain shapes need a white block even with a broken art folder.
            images[whitePath] = (Raylib.GenImageColor(4, 4, RlColor.White), new Rectangle(0, 0, 4, 4), 4 * shrink, 4 * shrink);
            sizes.Add((whitePath, 4, 4));
        }

        (int pageW, int pageH, List<AtlasSlot> slots, SkylinePacker packer) = AtlasLayout.PlanWithSpace(sizes);
        Image page = Raylib.GenImageColor(pageW, pageH, RlColor.Blank);
        AtlasSlot[] onPage = [.. slots.Where(slot => !slot.OwnTexture)];
        // Every image has a rectangle of its own (padding included), so they are copied at once.
        Parallel.ForEach(onPage, slot => Blit(page, images[slot.Key].Image, images[slot.Key].Keep, slot.X, slot.Y));
        var own = new List<(string, Image)>();
        var placed = new List<(AtlasSlot, Rectangle, float, float)>();
        foreach (AtlasSlot slot in slots)
        {
            (Image image, Rectangle keep, int fullW, int fullH) = images[slot.Key];
            if (slot.OwnTexture)
            {
                own.Add((slot.Key, image));
                continue;
            }
            // In the page's texels: the whole image is its file's size over the shrink.
            placed.Add((slot, keep, fullW / (float)shrink, fullH / (float)shrink));
            Raylib.UnloadImage(image);
        }
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return new AtlasPixels(page, packer, placed, own, ms) { Warnings = [.. warnings.OrderBy(w => w, StringComparer.Ordinal)], AssetRoot = assetRoot, WhitePath = whitePath, Shrink = shrink };
    }

    /// <summary>
    /// Hands the packed page and the backdrops to the graphics card and frees their pixels here;
    /// the backdrops are kept at the size a window drawing the reference screen at
    /// <paramref name="viewScale"/> needs. Needs the window's graphics context.
    /// </summary>
    public static unsafe Atlas Upload(AtlasPixels pixels, Log log, float viewScale = 1f)
    {
        foreach (string warning in pixels.Warnings) log.Warning(warning);
        var atlas = new Atlas { _packer = pixels.Packer, _log = log, _backdropShrink = ShrinkFor(viewScale) };
        var shrunk = new Image[pixels.Own.Count];
        Parallel.For(0, shrunk.Length, i => shrunk[i] = ImageShrink.Shrink(pixels.Own[i].Image, atlas._backdropShrink));
        for (int i = 0; i < shrunk.Length; i++)
        {
            (string key, Image image) = pixels.Own[i];
            Image kept = shrunk[i];
            var region = new AtlasRegion(ToCard(kept), new Rectangle(0, 0, kept.Width, kept.Height));
            region.Backdrop = new Backdrop(key, Path.Combine(pixels.AssetRoot, key + ".png"), image.Width, image.Height) { Shrink = atlas._backdropShrink };
            atlas._backdrops.Add(region.Backdrop);
            region.Backdrop.Region = region;
            atlas._regions[key] = region;
            if (kept.Data != image.Data) Raylib.UnloadImage(kept);
            Raylib.UnloadImage(image);
        }
        atlas.White = new AtlasRegion(default, default);
        atlas.PlacePage(pixels);
        log.Info(System.FormattableString.Invariant(
            $"Window: atlas of {atlas._regions.Count} images on a {atlas.PageWidth} x {atlas.PageHeight} page (at 1/{atlas.PageShrink} of their size) and {atlas._backdrops.Count} backdrop textures (kept at 1/{atlas._backdropShrink} of theirs), decoded and packed in {pixels.PrepareMs:F0} ms"));
        return atlas;
    }

    /// <summary>
    /// Puts a page made again (at another shrink) in place of the one on the card: every region
    /// of it moves to the new page in place, so sprites that remember theirs draw from it at once,
    /// and the glyphs placed on the old page are gone (the text renderer must make them again).
    /// The backdrops are kept as they are. Call it between frames only.
    /// </summary>
    public void Repack(AtlasPixels pixels)
    {
        foreach ((string _, Image image) in pixels.Own) Raylib.UnloadImage(image);
        Texture2D old = Page;
        _textures.Remove(old);
        Raylib.UnloadTexture(old);
        _packer = pixels.Packer;
        PlacePage(pixels);
        _log.Info(System.FormattableString.Invariant($"Window: atlas page made again at 1/{PageShrink} of the images' size, {PageWidth} x {PageHeight}, in {pixels.PrepareMs:F0} ms"));
    }

    private void PlacePage(AtlasPixels pixels)
    {
        Texture2D texture = Raylib.LoadTextureFromImage(pixels.Page);
        Raylib.UnloadImage(pixels.Page);
        // Plain bilinear, no mipmap levels: a software renderer then samples each pixel in one
        // cheap step, where picking a level costs it more per pixel than the nearer reads save.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures.Add(texture);
        Page = texture;
        PageWidth = pixels.Page.Width;
        PageHeight = pixels.Page.Height;
        PageShrink = pixels.Shrink;
        foreach ((AtlasSlot slot, Rectangle keep, float fullW, float fullH) in pixels.Placed)
        {
            var source = new Rectangle(slot.X, slot.Y, slot.Width, slot.Height);
            if (_regions.TryGetValue(slot.Key, out AtlasRegion? region) && region.Backdrop is null)
            {
                region.Texture = texture;
                region.Source = source;
                (region.TrimX, region.TrimY, region.FullWidth, region.FullHeight) = (keep.X, keep.Y, fullW, fullH);
            }
            else
            {
                _regions[slot.Key] = new AtlasRegion(texture, source, keep.X, keep.Y, fullW, fullH);
            }
        }

        // Sampling the centre of the block keeps bilinear filtering inside pure white.
        Rectangle s = _regions[pixels.WhitePath].Source;
        White.Texture = texture;
        White.Source = new Rectangle(s.X + s.Width / 2f - 0.5f, s.Y + s.Height / 2f - 0.5f, 1f, 1f);
        White.FullWidth = White.FullHeight = 1f;
    }

    /// <summary>
    /// Copies the kept part of the image and repeats its outermost pixels into the padding.
    /// Fully transparent pixels are stored as transparent black, so filtering at an edge never
    /// brings in the colour hidden under them.
    /// </summary>
    private static unsafe void Blit(Image page, Image image, Rectangle keep, int x, int y)
    {
        int w = (int)keep.Width, h = (int)keep.Height, l = (int)keep.X, t = (int)keep.Y;
        int p = AtlasLayout.Padding;
        uint* dst = (uint*)page.Data, src = (uint*)image.Data;
        int pw = page.Width, iw = image.Width;
        for (int row = -p; row < h + p; row++)
        {
            // Rows above and below repeat the first and last kept row; columns left and right
            // repeat the first and last kept column (the corners stay clear).
            int sy = t + Math.Clamp(row, 0, h - 1);
            uint* from = src + (long)sy * iw + l;
            uint* to = dst + (long)(y + row) * pw + x;
            bool inside = row >= 0 && row < h;
            for (int col = inside ? -p : 0; col < (inside ? w + p : w); col++)
            {
                uint c = from[Math.Clamp(col, 0, w - 1)];
                // RGBA8 in memory: alpha is the top byte of a little-endian word.
                to[col] = (c & 0xFF000000u) == 0 ? 0u : c;
            }
        }
    }

    /// <summary>
    /// Ends a shown frame: backdrops not drawn for <see cref="BackdropIdleFrames"/> frames are let
    /// go of. Call it between frames only, never while a frame is being drawn.
    /// </summary>
    public void EndFrame()
    {
        _frame++;
        foreach (Backdrop b in _backdrops)
        {
            if (!b.Loaded || _frame - b.LastDrawn <= BackdropIdleFrames) continue;
            LetGo(b, $"undrawn for {BackdropIdleFrames} frames");
        }
    }

    private void LetGo(Backdrop b, string why)
    {
        Raylib.UnloadTexture(b.Region.Texture);
        b.Region.Texture = default;
        b.Loaded = false;
        _log.Info($"Window: backdrop {b.Key} let go of, {why}");
    }

    /// <summary>Marks the backdrop drawn this frame, reading it again first if it was let go of.</summary>
    private unsafe void Drawn(Backdrop b)
    {
        b.LastDrawn = _frame;
        if (b.Loaded || b.Unreadable) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Image image = Raylib.LoadImage(b.File);
        if (image.Width <= 0 || image.Data == null)
        {
            // Gone since the start: it draws as nothing from now on, and is not tried every frame.
            b.Unreadable = true;
            _log.Warning($"Window: cannot read image {b.File} again; it is not drawn");
            return;
        }
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        if (image.Width != b.Width || image.Height != b.Height)
        {
            b.Unreadable = true;
            _log.Warning($"Window: image {b.File} is {image.Width} x {image.Height} now, no longer the size it was read at; it is not drawn");
            Raylib.UnloadImage(image);
            return;
        }
        Image kept = ImageShrink.Shrink(image, _backdropShrink);
        b.Region.Texture = ToCard(kept);
        b.Region.Source = new Rectangle(0, 0, kept.Width, kept.Height);
        b.Region.FullWidth = kept.Width;
        b.Region.FullHeight = kept.Height;
        b.Shrink = _backdropShrink;
        if (kept.Data != image.Data) Raylib.UnloadImage(kept);
        Raylib.UnloadImage(image);
        b.Loaded = true;
        _log.Info(System.FormattableString.Invariant(
            $"Window: backdrop {b.Key} read again at {b.Region.Source.Width:F0} x {b.Region.Source.Height:F0} in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms"));
    }

    private static Texture2D ToCard(Image image)
    {
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (Texture2D t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        foreach (Backdrop b in _backdrops)
        {
            if (b.Loaded) Raylib.UnloadTexture(b.Region.Texture);
            b.Loaded = false;
        }
        _backdrops.Clear();
        _regions.Clear();
    }
}
