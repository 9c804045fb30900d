/*
 * Collects the PNG files below a folder, optionally filtered by a piece of their path, and draws
 * them as labelled thumbnails in an eight-column grid saved as one PNG.
 */
using SkiaSharp;

namespace FlashCut.ArtGen;

/// <summary>Lays the generated PNGs out on one contact sheet, for judging the set by eye.</summary>
internal static class Sheet
{
    private const int Cell = 220;
    private const int Label = 18;
    private const int Columns = 8;

    public static void Write(string root, string outPath, string filter, int cell = Cell)
    {
        // Separators are normalised so a filter such as Art/UI works on any system. An empty
        // filter matches everything, and ordinal sorting keeps the layout independent of the
        // system language.
        var files = Directory.GetFiles(root, "*.png", SearchOption.AllDirectories)
            .Where(f => f.Replace('\\', '/').Contains(filter, StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal).ToArray();
        // Rounds up, so 17 files need 3 rows. At least one row is kept because a surface needs a
        // height above zero.
        int rows = Math.Max(1, (files.Length + Columns - 1) / Columns);
        var info = new SKImageInfo(Columns * cell, rows * (cell + Label));
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(new SKColor(30, 30, 36));
        using var font = new SKFont(SKTypeface.Default, 12);
        using var text = Gfx.Fill(SKColors.White);
        for (int i = 0; i < files.Length; i++)
        {
            // File 9 with a cell of 220 falls in column 1, row 1, giving x 220 and y 238, since
            // each row also holds the 18 px label.
            float x = i % Columns * cell, y = i / Columns * (cell + Label);
            // half the cell on indigo (as in the game), half on a checker so alpha shows
            using (var bg = Gfx.Fill(new SKColor(44, 46, 100))) c.DrawRect(x + 2, y + 2, cell - 4, cell - 4, bg);
            using (var ck = Gfx.Fill(new SKColor(90, 90, 90)))
            {
                for (int cy = 0; cy < (cell - 4) / 2; cy += 10)
                {
                    for (int cx = 0; cx < cell - 4; cx += 10)
                    {
                        if (((cx + cy) / 10 & 1) == 0) c.DrawRect(x + 2 + cx, y + 2 + (cell - 4) / 2 + cy, 10, 10, ck);
                    }
                }
            }

            using var bmp = SKBitmap.Decode(files[i]);
            // Shrinks to fit with a 4 px margin but does not enlarge. A 900 by 360 image in a 220
            // cell is scaled by 212 / 900 to about 212 by 85.
            float s = MathF.Min(1f, (cell - 8f) / MathF.Max(bmp.Width, bmp.Height));
            float w = bmp.Width * s, h = bmp.Height * s;
            using var image = SKImage.FromBitmap(bmp);
            c.DrawImage(image, new SKRect(x + (cell - w) / 2, y + (cell - h) / 2, x + (cell + w) / 2, y + (cell + h) / 2),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            string name = Path.GetRelativePath(root, files[i]).Replace('\\', '/');
            // Long names lose their beginning, because the end of the path tells files apart
            // better.
            c.DrawText(name.Length > 34 ? name[^34..] : name, x + 4, y + cell + 13, font, text);
        }

        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 90);
        using var fs = File.Create(outPath);
        data.SaveTo(fs);
    }
}
