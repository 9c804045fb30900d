namespace FlashCut.Desktop;

/// <summary>Where one image goes: on the shared page at (X, Y), or, when too large for it, on a texture of its own.</summary>
public readonly record struct AtlasSlot(string Key, int Width, int Height, int X, int Y, bool OwnTexture);

/// <summary>
/// Plans the sprite atlas: every image on one shared page, so that a frame of sprites binds one
/// texture. Full-screen backdrops would take half the page for one draw a frame, so images with
/// a side above <see cref="MaxSharedSide"/> get a texture of their own instead.
/// </summary>
public static class AtlasLayout
{
    /// <summary>Empty pixels around each image; the edge pixels are copied into it so filtering never reads a neighbour.</summary>
    public const int Padding = 2;

    public const int MaxSharedSide = 1024;

    /// <summary>Whether an image of this size goes on the shared page (else it gets a texture of its own).</summary>
    public static bool OnPage(int width, int height) => width <= MaxSharedSide && height <= MaxSharedSide;

    /// <summary>The largest side of a texture (the largest page): what every renderer here accepts.</summary>
    public const int MaxTextureSide = 8192;

    /// <summary>Page sizes tried in turn, smallest first; all are within what software and hardware renderers accept.</summary>
    private static readonly (int W, int H)[] PageSizes = [(1024, 1024), (2048, 1024), (2048, 2048), (4096, 2048), (4096, 4096), (8192, 4096), (8192, 8192)];

    public static (int PageWidth, int PageHeight, List<AtlasSlot> Slots) Plan(IReadOnlyList<(string Key, int Width, int Height)> images)
    {
        (int w, int h, List<AtlasSlot> slots, _) = PlanWithSpace(images);
        return (w, h, slots);
    }

    /// <summary>As <see cref="Plan"/>, also handing back the packer, whose free space later images (glyphs) may take.</summary>
    public static (int PageWidth, int PageHeight, List<AtlasSlot> Slots, SkylinePacker Packer) PlanWithSpace(IReadOnlyList<(string Key, int Width, int Height)> images)
    {
        var shared = new List<(string Key, int Width, int Height)>();
        var slots = new List<AtlasSlot>();
        foreach (var image in images)
        {
            if (!OnPage(image.Width, image.Height)) slots.Add(new AtlasSlot(image.Key, image.Width, image.Height, 0, 0, true));
            else shared.Add(image);
        }
        // Tallest first, then widest: the skyline stays flat and rows fill up.
        shared.Sort((a, b) => a.Height != b.Height ? b.Height.CompareTo(a.Height) : a.Width != b.Width ? b.Width.CompareTo(a.Width) : string.CompareOrdinal(a.Key, b.Key));
        foreach ((int w, int h) in PageSizes)
        {
            var packer = new SkylinePacker(w, h);
            var placed = new List<AtlasSlot>(shared.Count);
            bool all = true;
            foreach (var image in shared)
            {
                if (!packer.TryPlace(image.Width + 2 * Padding, image.Height + 2 * Padding, out int x, out int y))
                {
                    all = false;
                    break;
                }
                placed.Add(new AtlasSlot(image.Key, image.Width, image.Height, x + Padding, y + Padding, false));
            }
            if (!all) continue;
            slots.AddRange(placed);
            return (w, h, slots, packer);
        }
        throw new InvalidOperationException($"{shared.Count} images do not fit on one atlas page of the largest size");
    }
}
