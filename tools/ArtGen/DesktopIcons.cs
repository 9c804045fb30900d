using System.Buffers.Binary;
using SkiaSharp;

namespace FlashCut.ArtGen;

/// <summary>
/// The game's icon for the desktops, drawn from the window icon's art at each size the systems ask
/// for: PNGs for the Linux icon theme, an .ico for the Windows executable and an .icns for the
/// macOS bundle (both holding PNG images).
/// </summary>
internal static class DesktopIcons
{
    /// <summary>The sizes of the Linux icon theme (share/icons/hicolor/NxN/apps).</summary>
    public static readonly int[] ThemeSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    // The .icns element types that hold a PNG of each size.
    private static readonly (string Type, int Size)[] IcnsTypes =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    public static void Write(string dir)
    {
        Directory.CreateDirectory(Path.Combine(dir, "icons"));
        var cache = new Dictionary<int, byte[]>();
        byte[] Png(int size) => cache.TryGetValue(size, out byte[]? png) ? png : cache[size] = Render(size);
        foreach (int size in ThemeSizes) File.WriteAllBytes(Path.Combine(dir, "icons", $"flashcut-{size}.png"), Png(size));
        File.WriteAllBytes(Path.Combine(dir, "FlashCut.ico"), Ico(IcoSizes.Select(s => (s, Png(s))).ToList()));
        File.WriteAllBytes(Path.Combine(dir, "FlashCut.icns"), Icns(IcnsTypes.Select(t => (t.Type, Png(t.Size))).ToList()));
        Console.WriteLine($"wrote {ThemeSizes.Length} icon sizes, FlashCut.ico and FlashCut.icns under {Path.GetFullPath(dir)}");
    }

    /// <summary>The window icon's art (drawn on 256 × 256) at <paramref name="size"/> pixels, as PNG.</summary>
    private static byte[] Render(int size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        SKCanvas canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(size / 256f);
        Menu.AppIcon(canvas);
        canvas.Flush();
        using SKImage image = surface.Snapshot();
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>An .ico file: its header, one directory entry per image, then the PNGs.</summary>
    private static byte[] Ico(List<(int Size, byte[] Png)> images)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach ((int size, byte[] png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach ((_, byte[] png) in images) w.Write(png);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>An .icns file: "icns" and the whole length, then each element's type, length and PNG (lengths big-endian, counting their own 8 bytes).</summary>
    private static byte[] Icns(List<(string Type, byte[] Png)> images)
    {
        int total = 8 + images.Sum(i => 8 + i.Png.Length);
        var bytes = new byte[total];
        int at = 0;
        void Head(string type, int length)
        {
            System.Text.Encoding.ASCII.GetBytes(type, bytes.AsSpan(at, 4));
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4, 4), length);
            at += 8;
        }
        Head("icns", total);
        foreach ((string type, byte[] png) in images)
        {
            Head(type, 8 + png.Length);
            png.CopyTo(bytes, at);
            at += png.Length;
        }
        return bytes;
    }
}
