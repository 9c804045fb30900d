/*
 * Builds a page with a pad, a glowing dot and a state label, and puts a PointerPad on the pad to
 * tie them together. PointerPad polls the pointer on each update: a press inside the pad starts a
 * drag, holding moves the dot, and release ends the drag and logs its length. Only the start is
 * tested against the pad, so a drag carries on when the pointer leaves it.
 */
using System.Numerics;
using FlashCut.Engine;
using EColor = FlashCut.Engine.Color;
using EImage = FlashCut.Engine.Image;

namespace FlashCut.Gallery;

// A pad that shows where the pointer is while a press is held.
public sealed partial class GalleryLoop
{
    private void BuildPointer(World world)
    {
        SceneObject root = NewPage(world, "Pointer");
        Transform t = root.Transform;
        Text(world, t, "Info", 540f, 230f, 960f, 120f, "Press and drag on the pad: the dot follows the pointer. Letting go, or the window losing focus, ends the drag.", 36f, Dim, TextAlign.Center, wrap: true);
        SceneObject pad = Node(world, t, "Pad", 540f, 1020f);
        pad.AddComponent<RawImage>(r =>
        {
            r.Size = new Vector2(960f, 1300f);
            r.Color = new EColor(0.12f, 0.1f, 0.24f);
        });
        // The dot is a child of the pad but is given the same page coordinates, so it starts at
        // the pad's centre.
        SceneObject dot = Node(world, pad.Transform, "Dot", 540f, 1020f);
        Sprite? glow = world.Assets.LoadUiSprite("Art/Field/Glow");
        dot.AddComponent<EImage>(i =>
        {
            i.Size = new Vector2(160f, 160f);
            i.Sprite = glow;
            i.Color = Gold;
            i.Additive = true;
        });
        Label state = Text(world, t, "State", 540f, 1760f, 960f, 60f, "not held", 40f, EColor.White, TextAlign.Center);
        pad.AddComponent<PointerPad>(p =>
        {
            p.Dot = dot.Transform;
            p.State = state;
        });
    }

    /// <summary>Shows where the pointer is while a press that began on the pad is held, and logs how the drag ended.</summary>
    private sealed class PointerPad : Behaviour
    {
        /// <summary>
        /// True from a press inside the pad until the release; a press that starts elsewhere leaves
        /// it false, so holding and releasing are then ignored.
        /// </summary>
        private bool _dragging;
        private int _frames;

        public Transform? Dot { get; set; }
        public Label? State { get; set; }

        protected override void OnUpdate()
        {
            // Needs a RawImage on the same object, which BuildPointer adds before this behaviour;
            // its rectangle is the hit area.
            RawImage pad = GetComponent<RawImage>()!;
            if (Pointer.Pressed && pad.Contains(Pointer.ScreenPosition))
            {
                _dragging = true;
                _frames = 0;
                Log.Info("Gallery: drag started");
            }
            // Follows the press test so that the update that starts a drag can already move the
            // dot and count as its first frame.
            if (_dragging && Pointer.Held)
            {
                _frames++;
                Vector2 p = Pointer.ScreenPosition;
                // The screen position is used unchanged and unclamped, so the dot can travel
                // outside the pad.
                if (Dot is not null) Dot.Position = new Vector3(p.X, p.Y, 0f);
                if (State is not null) State.Text = "held";
            }
            if (_dragging && Pointer.Released)
            {
                _dragging = false;
                if (State is not null) State.Text = "not held";
                Log.Info($"Gallery: drag let go after {_frames} frames");
            }
        }
    }

    // ---- small builders -----------------------------------------------------------------------
}
