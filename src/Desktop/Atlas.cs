using FlashCut.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace FlashCut.Desktop;

/// <summary>A sprite's place in the atlas: the texture and the pixel rectangle to draw from.</summary>
public sealed class AtlasRegion(Texture2D texture, Rectangle source)
{
    public Texture2D Texture { get; } = texture;
    public Rectangle Source { get; } = source;
    public uint TextureId => Texture.Id;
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

    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = [];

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
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images[key] = image;
                sizes.Add((key, image.Width, image.Height));
            }
        }
        if (!images.ContainsKey(WhitePath))
        {
            // The plain shapes need a white block even with a broken art folder.
            images[WhitePath] = Raylib.GenImageColor(4, 4, RlColor.White);
            sizes.Add((WhitePath, 4, 4));
        }

        (int pageW, int pageH, List<AtlasSlot> slots) = AtlasLayout.Plan(sizes);
        Image page = Raylib.GenImageColor(pageW, pageH, RlColor.Blank);
        var onPage = new List<AtlasSlot>();
        foreach (AtlasSlot slot in slots)
        {
            Image image = images[slot.Key];
            if (slot.OwnTexture)
            {
                Texture2D own = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(own, TextureFilter.Bilinear);
                atlas._textures.Add(own);
                atlas._regions[slot.Key] = new AtlasRegion(own, new Rectangle(0, 0, image.Width, image.Height));
                continue;
            }
            Blit(ref page, image, slot.X, slot.Y);
            onPage.Add(slot);
        }
        foreach (Image image in images.Values) Raylib.UnloadImage(image);

        Texture2D texture = Raylib.LoadTextureFromImage(page);
        Raylib.UnloadImage(page);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        atlas._textures.Add(texture);
        atlas.Page = texture;
        atlas.PageWidth = pageW;
        atlas.PageHeight = pageH;
        foreach (AtlasSlot slot in onPage) atlas._regions[slot.Key] = new AtlasRegion(texture, new Rectangle(slot.X, slot.Y, slot.Width, slot.Height));

        AtlasRegion white = atlas._regions[WhitePath];
        // Sampling the centre of the block keeps bilinear filtering inside pure white.
        Rectangle s = white.Source;
        atlas.White = new AtlasRegion(white.Texture, new Rectangle(s.X + s.Width / 2f - 0.5f, s.Y + s.Height / 2f - 0.5f, 1f, 1f));
        log.Info($"Window: atlas of {atlas._regions.Count} images on a {pageW} x {pageH} page and {atlas._textures.Count - 1} backdrop textures");
        return atlas;
    }

    /// <summary>Copies the image and repeats its outermost pixels into the padding.</summary>
    private static void Blit(ref Image page, Image image, int x, int y)
    {
        int w = image.Width, h = image.Height, p = AtlasLayout.Padding;
        Raylib.ImageDraw(ref page, image, new Rectangle(0, 0, w, h), new Rectangle(x, y, w, h), RlColor.White);
        Raylib.ImageDraw(ref page, image, new Rectangle(0, 0, 1, h), new Rectangle(x - p, y, p, h), RlColor.White);
        Raylib.ImageDraw(ref page, image, new Rectangle(w - 1, 0, 1, h), new Rectangle(x + w, y, p, h), RlColor.White);
        Raylib.ImageDraw(ref page, image, new Rectangle(0, 0, w, 1), new Rectangle(x, y - p, w, p), RlColor.White);
        Raylib.ImageDraw(ref page, image, new Rectangle(0, h - 1, w, 1), new Rectangle(x, y + h, w, p), RlColor.White);
    }

    public void Dispose()
    {
        foreach (Texture2D t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        _regions.Clear();
    }
}
