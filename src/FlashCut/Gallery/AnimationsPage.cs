using FlashCut.Engine;

namespace FlashCut.Gallery;

// Every animation, playing at ten frames a second.
public sealed partial class GalleryLoop
{
    private void BuildAnimations(World world, string[] prefixes) =>
        CellPages(world, prefixes.Length, "Animations (playing)", "Animations", (root, i, cell) =>
        {
            Sprite[] frames = world.Assets.LoadFrames(prefixes[i], 1f);
            if (frames.Length == 0) return;
            // Effects drawn on black are meant to be added to what lies below.
            bool additive = prefixes[i].Contains("Slash", StringComparison.Ordinal);
            var clip = new AnimationClip("Play", frames, 10f, loop: true);
            Picture(world, root, prefixes[i], cell.X, cell.Y, cell.W, cell.H, frames[0], additive, clip);
        });
}
