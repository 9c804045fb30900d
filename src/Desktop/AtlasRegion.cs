using Raylib_cs;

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

    /// <summary>The kept (trimmed) part on the texture; a backdrop's changes with the size it is kept at.</summary>
    public Rectangle Source { get; internal set; } = source;

    public uint TextureId => Texture.Id;
    public float TrimX { get; internal set; } = trimX;
    public float TrimY { get; internal set; } = trimY;
    public float FullWidth { get; internal set; } = fullWidth < 0 ? source.Width : fullWidth;
    public float FullHeight { get; internal set; } = fullHeight < 0 ? source.Height : fullHeight;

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
    IReadOnlyList<(AtlasSlot Slot, Rectangle Keep, float FullWidth, float FullHeight)> Placed,
    IReadOnlyList<(string Key, Image Image)> Own,
    double PrepareMs)
{
    /// <summary>The folder the art was read from: a backdrop let go of is read from it again.</summary>
    public string AssetRoot { get; init; } = "";

    /// <summary>The key of the block of white the plain shapes draw from (there is always one).</summary>
    public string WhitePath { get; init; } = "";

    /// <summary>How many times smaller than their files the images on the page are (1 or 2).</summary>
    public int Shrink { get; init; } = 1;

    /// <summary>What went wrong with single images (each is left out), said once the game's log is at hand.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];
}

/// <summary>An image too large for the page, on a texture of its own that is let go of while undrawn.</summary>
internal sealed class Backdrop(string key, string file, int width, int height)
{
    public string Key { get; } = key;
    public string File { get; } = file;

    /// <summary>The size of its file.</summary>
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>How many times smaller than its file it is kept on the card.</summary>
    public int Shrink { get; set; } = 1;
    public AtlasRegion Region { get; set; } = null!;
    public int LastDrawn { get; set; }
    public bool Loaded { get; set; } = true;
    public bool Unreadable { get; set; }
}
