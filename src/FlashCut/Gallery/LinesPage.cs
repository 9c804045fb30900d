using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Gallery;

// The two line-drawing aids on a blank field, to draw with.
public sealed partial class GalleryLoop
{
    private void BuildLines(World world)
    {
        SceneObject root = NewPage(world, "Line-drawing aids");
        // The world renderers page's camera draws the field; this page's backdrop would hide it.
        root.Transform.Find("Backdrop")!.Owner.SetActive(false);
        var worldRoot = new SceneObject(world, "GalleryLines");
        _pages[^1] = (root, worldRoot, _pages[^1].Title);
        SandboxScene.BuildLineAids(world, worldRoot.Transform);
        Text(world, root.Transform, "Info", 540f, 230f, 960f, 120f,
            "Press and drag anywhere: a ten-point line follows the pointer, yellow to red, and fades; every press also draws a new blue stroke that stays.",
            36f, Dim, TextAlign.Center, wrap: true);
    }
}
