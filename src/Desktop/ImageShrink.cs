using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace FlashCut.Desktop;

/// <summary>Art made smaller for a window that draws it smaller, so the card holds no texel it cannot show.</summary>
public static class ImageShrink
{
    /// <summary>
    /// The image made <paramref name="shrink"/> times smaller (2 or 1; 1 hands back the image
    /// itself): each texel the mean of a 2 × 2 block, its colour weighted by coverage so clear
    /// texels bring in no black, and an odd last row or column from the texels there are. Drawn
    /// at half size, a backdrop then shows the mean of each block, as its full size does when
    /// filtered at exactly half size.
    /// </summary>
    public static unsafe Image Shrink(Image image, int shrink)
    {
        if (shrink <= 1 || image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return image;
        int w = image.Width, h = image.Height, ow = (w + 1) / 2, oh = (h + 1) / 2;
        Image result = Raylib.GenImageColor(ow, oh, RlColor.Blank);
        byte* src = (byte*)image.Data, dst = (byte*)result.Data;
        for (int y = 0; y < oh; y++)
        {
            for (int x = 0; x < ow; x++)
            {
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int dy = 0; dy < 2; dy++)
                {
                    int sy = 2 * y + dy;
                    if (sy >= h) continue;
                    for (int dx = 0; dx < 2; dx++)
                    {
                        int sx = 2 * x + dx;
                        if (sx >= w) continue;
                        byte* p = src + ((long)sy * w + sx) * 4;
                        r += p[0] * p[3];
                        g += p[1] * p[3];
                        b += p[2] * p[3];
                        a += p[3];
                        n++;
                    }
                }
                byte* o = dst + ((long)y * ow + x) * 4;
                if (a > 0)
                {
                    o[0] = (byte)((r + a / 2) / a);
                    o[1] = (byte)((g + a / 2) / a);
                    o[2] = (byte)((b + a / 2) / a);
                }
                o[3] = (byte)((a + n / 2) / n);
            }
        }
        return result;
    }
}
