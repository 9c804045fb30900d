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
    public Texture2D Texture { get; } = texture;

    /// <summary>The kept (trimmed) part on the texture.</summary>
    public Rectangle Source { get; } = source;

    public uint TextureId => Texture.Id;
    public float TrimX { get; } = trimX;
    public float TrimY { get; } = trimY;
    public float FullWidth { get; } = fullWidth < 0 ? source.Width : fullWidth;
    public float FullHeight { get; } = fullHeight < 0 ? source.Height : fullHeight;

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

/// <summary>
/// Every image under the art folder, loaded once at start and packed onto one texture page
/// (plus one texture per backdrop), looked up by resource path. A software renderer pays for
/// every texture switch, so sprites, lines, trails and glows all draw from this page.
/// </summary>
public sealed class Atlas : IDisposable
{
    public const string WhitePath = "Art/Common/White";
    public const string GlowPath = "Art/Field/Glow";

    /// <summary>
    /// Border pixels at or below this coverage (3 of 255) are trimmed away: invisible on any
    /// ground, yet the far ends of soft glows would otherwise make every quad much larger.
    /// </summary>
    private const float TrimAlpha = 0.012f;

    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = [];
    private SkylinePacker? _packer;

    private Atlas() { }

    public int PageWidth { get; private set; }
    public int PageHeight { get; private set; }
    public Texture2D Page { get; private set; }
    public int Count => _regions.Count;

    /// <summary>A solid white texel in the middle of the white block: plain shapes draw from it without leaving the page.</summary>
    public AtlasRegion White { get; private set; } = null!;

    public AtlasRegion? Glow => Find(GlowPath);

    public IEnumerable<string> Paths => _regions.Keys;

    public AtlasRegion? Find(string path) => _regions.GetValueOrDefault(path);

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
        if (sprite.BackendHandle is AtlasRegion cached) return cached;
        AtlasRegion? region = Find(sprite.Path);
        sprite.BackendHandle = region;
        return region;
    }

    /// <summary>Loads and packs every PNG under <paramref name="assetRoot"/>/Art. Needs the window's graphics context.</summary>
    public static unsafe Atlas Load(string assetRoot, Log log)
    {
        var atlas = new Atlas();
        string artRoot = Path.Combine(assetRoot, "Art");
        var images = new Dictionary<string, Image>(StringComparer.Ordinal);
        var trims = new Dictionary<string, Rectangle>(StringComparer.Ordinal);
        var sizes = new List<(string, int, int)>();
        if (Directory.Exists(artRoot))
        {
            string[] files = Directory.GetFiles(artRoot, "*.png", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string file in files)
            {
                string key = Path.GetRelativePath(assetRoot, file).Replace(Path.DirectorySeparatorChar, '/')[..^4];
                Image image = Raylib.LoadImage(file);
                if (image.Width <= 0 || image.Data == null)
                {
                    log.Warning($"Window: cannot read image {file}");
                    continue;
                }
                if (image.Width > AtlasLayout.MaxTextureSide || image.Height > AtlasLayout.MaxTextureSide)
                {
                    // No texture may be that large; it would come out as nothing, or fail the whole page.
                    log.Warning($"Window: image {file} is {image.Width} x {image.Height}, over the {AtlasLayout.MaxTextureSide}-pixel side of a texture; it is not drawn");
                    Raylib.UnloadImage(image);
                    continue;
                }
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images[key] = image;
                Rectangle keep = Raylib.GetImageAlphaBorder(image, TrimAlpha);
                // A wholly transparent image keeps one pixel, so it still has a place.
                if (keep.Width < 1 || keep.Height < 1) keep = new Rectangle(0, 0, 1, 1);
                trims[key] = keep;
                sizes.Add((key, (int)keep.Width, (int)keep.Height));
            }
        }
        if (!images.ContainsKey(WhitePath))
        {
            // The plain shapes need a white block even with a broken art folder.
            images[WhitePath] = Raylib.GenImageColor(4, 4, RlColor.White);
            trims[WhitePath] = new Rectangle(0, 0, 4, 4);
            sizes.Add((WhitePath, 4, 4));
        }

        (int pageW, int pageH, List<AtlasSlot> slots, SkylinePacker packer) = AtlasLayout.PlanWithSpace(sizes);
        atlas._packer = packer;
        Image page = Raylib.GenImageColor(pageW, pageH, RlColor.Blank);
        var onPage = new List<AtlasSlot>();
        foreach (AtlasSlot slot in slots)
        {
            Image image = images[slot.Key];
            Rectangle keep = trims[slot.Key];
            if (slot.OwnTexture)
            {
                Texture2D own = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(own, TextureFilter.Bilinear);
                atlas._textures.Add(own);
                atlas._regions[slot.Key] = new AtlasRegion(own, new Rectangle(0, 0, image.Width, image.Height));
                continue;
            }
            Blit(ref page, image, keep, slot.X, slot.Y);
            onPage.Add(slot);
        }
        var fullSizes = new Dictionary<string, (int W, int H)>(StringComparer.Ordinal);
        foreach ((string key, Image image) in images)
        {
            fullSizes[key] = (image.Width, image.Height);
            Raylib.UnloadImage(image);
        }

        Texture2D texture = Raylib.LoadTextureFromImage(page);
        Raylib.UnloadImage(page);
        // Sprites are mostly drawn at about half their size: reading a half-size level keeps the
        // sampling near in memory (much faster in a software renderer) and free of shimmer.
        // Glyphs written later are never shrunk by half, so they always read the full level.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        atlas._textures.Add(texture);
        atlas.Page = texture;
        atlas.PageWidth = pageW;
        atlas.PageHeight = pageH;
        foreach (AtlasSlot slot in onPage)
        {
            Rectangle keep = trims[slot.Key];
            atlas._regions[slot.Key] = new AtlasRegion(texture, new Rectangle(slot.X, slot.Y, slot.Width, slot.Height), keep.X, keep.Y, fullSizes[slot.Key].W, fullSizes[slot.Key].H);
        }

        AtlasRegion white = atlas._regions[WhitePath];
        // Sampling the centre of the block keeps bilinear filtering inside pure white.
        Rectangle s = white.Source;
        atlas.White = new AtlasRegion(white.Texture, new Rectangle(s.X + s.Width / 2f - 0.5f, s.Y + s.Height / 2f - 0.5f, 1f, 1f));
        log.Info($"Window: atlas of {atlas._regions.Count} images on a {pageW} x {pageH} page and {atlas._textures.Count - 1} backdrop textures");
        return atlas;
    }

    /// <summary>Copies the kept part of the image and repeats its outermost pixels into the padding.</summary>
    private static void Blit(ref Image page, Image image, Rectangle keep, int x, int y)
    {
        float w = keep.Width, h = keep.Height, l = keep.X, t = keep.Y;
        int p = AtlasLayout.Padding;
        Raylib.ImageDraw(ref page, image, keep, new Rectangle(x, y, w, h), RlColor.White);
        Raylib.ImageDraw(ref page, image, new Rectangle(l, t, 1, h), new Rectangle(x - p, y, p, h), RlColor.White);
        Raylib.ImageDraw(ref page, image, new Rectangle(l + w - 1, t, 1, h), new Rectangle(x + w, y, p, h), RlColor.White);
        Raylib.ImageDraw(ref page, image, new Rectangle(l, t, w, 1), new Rectangle(x, y - p, w, p), RlColor.White);
        Raylib.ImageDraw(ref page, image, new Rectangle(l, t + h - 1, w, 1), new Rectangle(x, y + h, w, p), RlColor.White);
    }

    public void Dispose()
    {
        foreach (Texture2D t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        _regions.Clear();
    }
}
