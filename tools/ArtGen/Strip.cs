/*
 * Draws two image files next to each other under the captions "before" and "after" and saves the
 * result as an opaque PNG, creating the output folder when needed.
 */
using SkiaSharp;

namespace FlashCut.ArtGen;

/// <summary>A before/after strip for the docs: two screenshots side by side, each scaled into one half, captioned.</summary>
internal static class Strip
{
    private const int Caption = 30;

    public static void Write(string before, string after, string output, int halfW, int halfH)
    {
        // Two halves of 360 by 640 give 724 by 670: 4 px for the gap between them and 30 px for
        // the caption row.
        var info = new SKImageInfo(halfW * 2 + 4, halfH + Caption, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var surface = SKSurface.Create(info);
        SKCanvas c = surface.Canvas;
        c.Clear(new SKColor(12, 13, 20));
        using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold), 18);
        using var text = Gfx.Fill(new SKColor(224, 244, 252));
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
        foreach ((string file, string label, float x) in new[] { (before, "before", 0f), (after, "after", halfW + 4f) })
        {
            using SKImage image = SKImage.FromEncodedData(file) ?? throw new IOException("cannot read " + file);
            // The image is stretched to fill its half exactly, so the given size should have the
            // same proportions as the screenshots. An unreadable file has already stopped the run
            // with an exception.
            c.DrawImage(image, new SKRect(x, Caption, x + halfW, Caption + halfH), sampling);
            c.DrawText(label, x + halfW / 2f, Caption - 8, SKTextAlign.Center, font, text);
        }

        using SKImage shot = surface.Snapshot();
        using SKData png = shot.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        using FileStream f = File.Create(output);
        png.SaveTo(f);
    }
}
