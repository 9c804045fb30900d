/*
 * Lays out still images on gallery pages as a grid of captioned cells. BuildImages hands its list
 * of paths to CellPages, which splits the count into pages and calls back once per item with the
 * page's root, the item's index in the whole list and its cell rectangle. The callback loads the
 * sprite, and Picture builds the cell around it, using Fit to size the art. The page splitting
 * knows nothing of images, so it can serve other kinds of cell.
 */
using System.Numerics;
using FlashCut.Engine;
using EColor = FlashCut.Engine.Color;
using EImage = FlashCut.Engine.Image;

namespace FlashCut.Gallery;

// Pages of still images, twenty to a page, each with its path and size.
public sealed partial class GalleryLoop
{
    private void BuildImages(World world, List<string> stills) =>
        CellPages(world, stills.Count, "Images", "Images", (root, i, cell) =>
        {
            Sprite? sprite = world.Assets.LoadUiSprite(stills[i]);
            Picture(world, root, stills[i], cell.X, cell.Y, cell.W, cell.H, sprite, additive: false);
        });

    /// <summary>
    /// Pages of <paramref name="count"/> cells, a grid's worth to a page, titled "<paramref name="single"/>"
    /// when one page holds them all and "<paramref name="several"/> k of n" otherwise.
    /// </summary>
    private void CellPages(World world, int count, string single, string several, Action<Transform, int, (float X, float Y, float W, float H)> fill)
    {
        int perPage = Columns * Rows;
        // Rounds up, so a part-filled page counts as one: at 20 cells a page, 41 items give (41 +
        // 19) / 20 = 3 pages. Zero items give 0, which Max lifts to 1, so an empty list still gets
        // a titled page.
        int pages = Math.Max(1, (count + perPage - 1) / perPage);
        for (int p = 0; p < pages; p++)
        {
            SceneObject root = NewPage(world, pages > 1 ? $"{several} {p + 1} of {pages}" : single);
            int end = Math.Min(count, (p + 1) * perPage);
            // The callback gets the index in the whole list, while Cell gets the place on this
            // page: at 20 a page, item 20 lands in cell 0 of the second page.
            for (int i = p * perPage; i < end; i++) fill(root.Transform, i, Cell(i - p * perPage));
        }
    }

    private static void Picture(World world, Transform parent, string caption, float x, float y, float w, float h, Sprite? sprite, bool additive, AnimationClip? clip = null)
    {
        // Positions are centres in page coordinates, even for the children below, so x and y are
        // not subtracted again for nodes parented to the cell.
        SceneObject cell = Node(world, parent, Path.GetFileName(caption), x + w / 2f, y + h / 2f);
        cell.AddComponent<RawImage>(r =>
        {
            r.Size = new Vector2(w, h);
            r.Color = CellBack;
        });
        // Leaves 12 units at each side and above the picture, and 80 below it for the caption and
        // size lines.
        float box = w - 24f, boxH = h - 92f;
        // Without a sprite there are no pixel sizes to fit, so the empty picture takes the whole
        // box and the size line reads "missing".
        Vector2 size = sprite is null ? new Vector2(box, boxH) : Fit(sprite.PixelWidth, sprite.PixelHeight, box, boxH);
        SceneObject pic = Node(world, cell.Transform, "Picture", x + w / 2f, y + 12f + boxH / 2f);
        pic.AddComponent<EImage>(i =>
        {
            i.Size = size;
            i.Sprite = sprite;
            i.Additive = additive;
        });
        if (clip is not null)
        {
            pic.AddComponent<Animator>(a =>
            {
                a.UpdateMode = AnimatorUpdateMode.Unscaled;
                a.AddState(clip);
            });
        }
        string label = caption.StartsWith("Art/", StringComparison.Ordinal) ? caption[4..] : caption;
        string dims = sprite is null ? "missing" : $"{sprite.PixelWidth} × {sprite.PixelHeight}" + (clip is null ? "" : $", {clip.Frames.Length} frames");
        Text(world, cell.Transform, "Caption", x + w / 2f, y + h - 62f, w - 8f, 56f, label, 24f, EColor.White, TextAlign.Center, wrap: true);
        Text(world, cell.Transform, "Size", x + w / 2f, y + h - 18f, w - 8f, 30f, dims, 20f, Dim, TextAlign.Center);
    }

    private static Vector2 Fit(float pw, float ph, float w, float h)
    {
        // The smaller ratio keeps both sides inside the box and the proportions intact; the cap
        // limits how far small art is enlarged. In a 200 × 200 box, 400 × 100 scales by 0.5 to 200
        // × 50, while 100 × 50 could double but stops at 1.5, giving 150 × 75.
        float s = MathF.Min(MathF.Min(w / pw, h / ph), 1.5f);
        return new Vector2(pw * s, ph * s);
    }
}
