using FlashCut.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace FlashCut.Desktop;

/// <summary>
/// A sprite's place in the atlas: the texture and the pixel rectangle to draw from. Images are
/// stored trimmed of their fully transparent border (a software renderer pays for every pixel
/// of a quad, seen or not), so the region also knows where the kept part sat in the full image.
/// </summary>
public sealed class AtlasRegion(Texture2D texture, Rectangle source, float trimX = 0, float trimY = 0, float fullWidth = -1, float fullHeight = -1)
{
    /// <summary>The texture to draw from; a backdrop's changes when it is read again after being let go of.</summary>
    public Texture2D Texture { get; internal set; } = texture;

    /// <summary>The kept (trimmed) part on the texture.</summary>
    public Rectangle Source { get; } = source;

    public uint TextureId => Texture.Id;
    public float TrimX { get; } = trimX;
    public float TrimY { get; } = trimY;
    public float FullWidth { get; } = fullWidth < 0 ? source.Width : fullWidth;
    public float FullHeight { get; } = fullHeight < 0 ? source.Height : fullHeight;

    /// <summary>Set for an image on a texture of its own: the atlas lets it go while undrawn.</summary>
    internal Backdrop? Backdrop { get; set; }

    /// <summary>
    /// Source and destination of the kept part when the whole image fills the screen rectangle
    /// (x, y, w, h), shown from the left up to <paramref name="fill"/> of its width; false when
    /// nothing of it shows.
    /// </summary>
    public bool Map(float x, float y, float w, float h, float fill, out Rectangle src, out Rectangle dst)
    {
        float kx = w / FullWidth, ky = h / FullHeight;
        float right = MathF.Min(TrimX + Source.Width, FullWidth * Math.Clamp(fill, 0f, 1f));
        float visible = right - TrimX;
        src = new Rectangle(Source.X, Source.Y, visible, Source.Height);
        dst = new Rectangle(x + TrimX * kx, y + TrimY * ky, visible * kx, Source.Height * ky);
        return visible > 0 && Source.Height > 0;
    }
}

/// <summary>The atlas made ready without a graphics context: the packed page's pixels, where each image went, and the backdrops still to upload.</summary>
public sealed record AtlasPixels(
    Image Page,
    SkylinePacker Packer,
    IReadOnlyList<(AtlasSlot Slot, Rectangle Keep, int FullWidth, int FullHeight)> Placed,
    IReadOnlyList<(string Key, Image Image)> Own,
    double PrepareMs)
{
    /// <summary>The folder the art was read from: a backdrop let go of is read from it again.</summary>
    public string AssetRoot { get; init; } = "";

    /// <summary>The key of the block of white the plain shapes draw from (there is always one).</summary>
    public string WhitePath { get; init; } = "";

    /// <summary>What went wrong with single images (each is left out), said once the game's log is at hand.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];
}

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

    private Atlas() { }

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
    public static Atlas Load(string assetRoot, string whitePath, Log log) => Upload(Prepare(assetRoot, whitePath), log);

    /// <summary>
    /// Decodes, trims and packs every PNG under <paramref name="assetRoot"/>/Art onto the page's
    /// pixels, on every core; needs no graphics context (nor the game's log: what it has to say
    /// is kept for <see cref="Upload"/>), so it runs while the game starts and the window opens.
    /// <paramref name="whitePath"/> is the game's block of white, made here where the art has none.
    /// </summary>
    public static unsafe AtlasPixels Prepare(string assetRoot, string whitePath)
    {
        var warnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        string artRoot = Path.Combine(assetRoot, "Art");
        string[] files = Directory.Exists(artRoot) ? Directory.GetFiles(artRoot, "*.png", SearchOption.AllDirectories) : [];
        Array.Sort(files, StringComparer.Ordinal);
        var decoded = new (string Key, Image Image, Rectangle Keep)[files.Length];
        Parallel.For(0, files.Length, i =>
        {
            string key = Path.GetRelativePath(assetRoot, files[i]).Replace(Path.DirectorySeparatorChar, '/')[..^4];
            Image image = Raylib.LoadImage(files[i]);
            if (image.Width <= 0 || image.Data == null)
            {
                warnings.Enqueue($"Window: cannot read image {files[i]}");
                decoded[i] = (key, default, default);
                return;
            }
            if (image.Width > AtlasLayout.MaxTextureSide || image.Height > AtlasLayout.MaxTextureSide)
            {
                // No texture may be that large; it would come out as nothing, or fail the whole page.
                warnings.Enqueue($"Window: image {files[i]} is {image.Width} x {image.Height}, over the {AtlasLayout.MaxTextureSide}-pixel side of a texture; it is not drawn");
                Raylib.UnloadImage(image);
                decoded[i] = (key, default, default);
                return;
            }
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Rectangle keep = Raylib.GetImageAlphaBorder(image, TrimAlpha);
            // A wholly transparent image keeps one pixel, so it still has a place.
            if (keep.Width < 1 || keep.Height < 1) keep = new Rectangle(0, 0, 1, 1);
            decoded[i] = (key, image, keep);
        });
        var images = new Dictionary<string, (Image Image, Rectangle Keep)>(StringComparer.Ordinal);
        var sizes = new List<(string, int, int)>();
        foreach ((string key, Image image, Rectangle keep) in decoded)
        {
            if (image.Data == null) continue;
            images[key] = (image, keep);
            sizes.Add((key, (int)keep.Width, (int)keep.Height));
        }
        if (!images.ContainsKey(whitePath))
        {
            // The plain shapes need a white block even with a broken art folder.
            images[whitePath] = (Raylib.GenImageColor(4, 4, RlColor.White), new Rectangle(0, 0, 4, 4));
            sizes.Add((whitePath, 4, 4));
        }

        (int pageW, int pageH, List<AtlasSlot> slots, SkylinePacker packer) = AtlasLayout.PlanWithSpace(sizes);
        Image page = Raylib.GenImageColor(pageW, pageH, RlColor.Blank);
        AtlasSlot[] onPage = [.. slots.Where(slot => !slot.OwnTexture)];
        // Every image has a rectangle of its own (padding included), so they are copied at once.
        Parallel.ForEach(onPage, slot => Blit(page, images[slot.Key].Image, images[slot.Key].Keep, slot.X, slot.Y));
        var own = new List<(string, Image)>();
        var placed = new List<(AtlasSlot, Rectangle, int, int)>();
        foreach (AtlasSlot slot in slots)
        {
            (Image image, Rectangle keep) = images[slot.Key];
            if (slot.OwnTexture)
            {
                own.Add((slot.Key, image));
                continue;
            }
            placed.Add((slot, keep, image.Width, image.Height));
            Raylib.UnloadImage(image);
        }
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return new AtlasPixels(page, packer, placed, own, ms) { Warnings = [.. warnings.OrderBy(w => w, StringComparer.Ordinal)], AssetRoot = assetRoot, WhitePath = whitePath };
    }

    /// <summary>Hands the packed page and the backdrops to the graphics card and frees their pixels here. Needs the window's graphics context.</summary>
    public static Atlas Upload(AtlasPixels pixels, Log log)
    {
        foreach (string warning in pixels.Warnings) log.Warning(warning);
        var atlas = new Atlas { _packer = pixels.Packer, _log = log };
        foreach ((string key, Image image) in pixels.Own)
        {
            var region = new AtlasRegion(ToCard(image), new Rectangle(0, 0, image.Width, image.Height));
            region.Backdrop = new Backdrop(key, Path.Combine(pixels.AssetRoot, key + ".png"));
            atlas._backdrops.Add(region.Backdrop);
            region.Backdrop.Region = region;
            atlas._regions[key] = region;
            Raylib.UnloadImage(image);
        }
        Texture2D texture = Raylib.LoadTextureFromImage(pixels.Page);
        Raylib.UnloadImage(pixels.Page);
        // Plain bilinear, no mipmap levels: a software renderer then samples each pixel in one
        // cheap step, where picking a level costs it more per pixel than the nearer reads save.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        atlas._textures.Add(texture);
        atlas.Page = texture;
        atlas.PageWidth = pixels.Page.Width;
        atlas.PageHeight = pixels.Page.Height;
        foreach ((AtlasSlot slot, Rectangle keep, int fullW, int fullH) in pixels.Placed)
            atlas._regions[slot.Key] = new AtlasRegion(texture, new Rectangle(slot.X, slot.Y, slot.Width, slot.Height), keep.X, keep.Y, fullW, fullH);

        AtlasRegion white = atlas._regions[pixels.WhitePath];
        // Sampling the centre of the block keeps bilinear filtering inside pure white.
        Rectangle s = white.Source;
        atlas.White = new AtlasRegion(white.Texture, new Rectangle(s.X + s.Width / 2f - 0.5f, s.Y + s.Height / 2f - 0.5f, 1f, 1f));
        log.Info(System.FormattableString.Invariant(
            $"Window: atlas of {atlas._regions.Count} images on a {atlas.PageWidth} x {atlas.PageHeight} page and {atlas._backdrops.Count} backdrop textures, decoded and packed in {pixels.PrepareMs:F0} ms"));
        return atlas;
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
            Raylib.UnloadTexture(b.Region.Texture);
            b.Region.Texture = default;
            b.Loaded = false;
            _log.Info($"Window: backdrop {b.Key} let go of, undrawn for {BackdropIdleFrames} frames");
        }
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
        if (image.Width != (int)b.Region.Source.Width || image.Height != (int)b.Region.Source.Height)
        {
            b.Unreadable = true;
            _log.Warning($"Window: image {b.File} is {image.Width} x {image.Height} now, no longer the size it was read at; it is not drawn");
            Raylib.UnloadImage(image);
            return;
        }
        b.Region.Texture = ToCard(image);
        Raylib.UnloadImage(image);
        b.Loaded = true;
        _log.Info(System.FormattableString.Invariant(
            $"Window: backdrop {b.Key} read again in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms"));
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

/// <summary>An image too large for the page, on a texture of its own that is let go of while undrawn.</summary>
internal sealed class Backdrop(string key, string file)
{
    public string Key { get; } = key;
    public string File { get; } = file;
    public AtlasRegion Region { get; set; } = null!;
    public int LastDrawn { get; set; }
    public bool Loaded { get; set; } = true;
    public bool Unreadable { get; set; }
}
