/*
 * Builds one page with a row for each entry of FontSizes, stacked downwards from y = 190, each
 * with a size tag and a sample. There is no page break, so sizes added to the list must still fit
 * above the page number.
 */
using System.Globalization;
using FlashCut.Desktop;
using FlashCut.Engine;
using EColor = FlashCut.Engine.Color;

namespace FlashCut.Gallery;

// The font at every size the game uses.
public sealed partial class GalleryLoop
{
    private void BuildFontSizes(World world)
    {
        SceneObject root = NewPage(world, "Font sizes");
        float y = 190f;
        foreach (float size in FontSizes)
        {
            float h = size * TextRenderer.LineSpacing + 8f;
            Text(world, root.Transform, "Size", 90f, y + h / 2f, 150f, h, size.ToString(CultureInfo.InvariantCulture) + " px", 26f, Dim, TextAlign.Left);
            // Larger sizes get shorter samples because the label is 880 px wide and does not wrap:
            // 110 takes the first text, 72 the second and 50 the third.
            string sample = size >= 100f ? "闪斩 Cut 99" : size >= 58f ? "闪斩 FlashCut ×3 连斩" : "闪斩 FlashCut 连斩 ×3 得分 1234";
            Text(world, root.Transform, "Sample", 590f, y + h / 2f, 880f, h, sample, size, EColor.White, TextAlign.Left);
            y += h + 6f;
        }
    }
}
