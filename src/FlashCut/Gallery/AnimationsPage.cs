using System.Globalization;
using System.Numerics;
using FlashCut.Desktop;
using FlashCut.Engine;
using EColor = FlashCut.Engine.Color;
using EImage = FlashCut.Engine.Image;

namespace FlashCut.Gallery;

// Every animation, playing at ten frames a second.
public sealed partial class GalleryLoop
{
    private void BuildAnimations(World world, string[] prefixes)
    {
        int perPage = Columns * Rows;
        int pages = Math.Max(1, (prefixes.Length + perPage - 1) / perPage);
        for (int p = 0; p < pages; p++)
        {
            SceneObject root = NewPage(world, pages > 1 ? $"Animations {p + 1} of {pages}" : "Animations (playing)");
            int end = Math.Min(prefixes.Length, (p + 1) * perPage);
            for (int i = p * perPage; i < end; i++)
            {
                Sprite[] frames = world.Assets.LoadFrames(prefixes[i], 1f);
                if (frames.Length == 0) continue;
                // Effects drawn on black are meant to be added to what lies below.
                bool additive = prefixes[i].Contains("Slash", StringComparison.Ordinal);
                var clip = new AnimationClip("Play", frames, 10f, loop: true);
                (float cx, float cy, float cw, float ch) = Cell(i - p * perPage);
                Picture(world, root.Transform, prefixes[i], cx, cy, cw, ch, frames[0], additive, clip);
            }
        }
    }
}
