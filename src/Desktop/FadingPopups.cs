using System.Numerics;
using FlashCut.Engine;
using Raylib_cs;
using EColor = FlashCut.Engine.Color;
using EImage = FlashCut.Engine.Image;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

namespace FlashCut.Desktop;

/// <summary>
/// A closed popup's last picture, fading. A popup is destroyed in the frame of the choice that
/// closes it: presses, lookups and the snapshot lose it at once. What it drew in its last frame
/// is kept (the controls it drew and where), and drawn on over everything for a moment, fading:
/// the controls' own objects are gone, so nothing of it can be pressed.
/// </summary>
internal sealed class FadingPopups(DrawContext draw)
{
    private sealed class Kept(SceneObject root, float seconds)
    {
        public SceneObject Root { get; } = root;
        public float Seconds { get; set; } = seconds;
        public List<(Component Control, (float X, float Y, float W, float H) Rect, float Size)> Pieces { get; } = [];
        public int SeenFrame { get; set; }
        public bool Fading { get; set; }
        public float Age { get; set; }
    }

    private readonly List<Kept> _kept = [];
    private Kept? _keeping;
    private int _frameNo;

    /// <summary>True while the subtree of a popup being kept is drawn.</summary>
    public bool Keeping => _keeping is not null;

    /// <summary>Moves on to the next shown frame (not called for a frame drawn again).</summary>
    public void NextFrame() => _frameNo++;

    /// <summary>Starts noting what the popup at <paramref name="root"/> draws this frame, to fade over <paramref name="seconds"/> once it is gone.</summary>
    public void Begin(SceneObject root, float seconds) => _keeping = KeptFor(root, seconds);

    /// <summary>Ends the popup's subtree.</summary>
    public void End() => _keeping = null;

    private Kept KeptFor(SceneObject root, float seconds)
    {
        Kept? kept = null;
        for (int i = 0; i < _kept.Count; i++)
        {
            if (ReferenceEquals(_kept[i].Root, root) && !_kept[i].Fading) kept = _kept[i];
        }
        if (kept is null)
        {
            kept = new Kept(root, seconds);
            _kept.Add(kept);
        }
        kept.Seconds = seconds;
        kept.Pieces.Clear();
        kept.SeenFrame = _frameNo;
        return kept;
    }

    /// <summary>Notes a control just drawn inside the popup being kept.</summary>
    public void Note(Component c)
    {
        Kept k = _keeping!;
        switch (c)
        {
            case EImage or RawImage or Button or Toggle:
                k.Pieces.Add((c, ((UiElement)c).Rect, 0f));
                break;
            case Label label:
                k.Pieces.Add((c, label.Rect, label.FontSize * MathF.Abs(label.Transform.LossyScale.Y)));
                break;
        }
    }

    /// <summary>
    /// Draws each closed popup's last picture, fainter by <paramref name="dt"/> seconds (0 for a
    /// frame drawn again), and forgets those faded out, and those of popups only hidden.
    /// </summary>
    public void Draw(float dt)
    {
        for (int i = _kept.Count - 1; i >= 0; i--)
        {
            Kept k = _kept[i];
            if (!k.Fading)
            {
                if (k.Root.IsDestroyed)
                {
                    k.Fading = true;
                }
                else
                {
                    // Still open (kept fresh in this frame) or only hidden: a hidden popup simply goes.
                    if (k.SeenFrame != _frameNo) _kept.RemoveAt(i);
                    continue;
                }
            }
            else
            {
                k.Age += dt;
            }
            float left = 1f - k.Age / k.Seconds;
            if (left <= 0f)
            {
                _kept.RemoveAt(i);
                continue;
            }
            foreach ((Component control, (float X, float Y, float W, float H) rect, float size) in k.Pieces) DrawKept(control, rect, size, left);
        }
    }

    private void DrawKept(Component control, (float X, float Y, float W, float H) rect, float size, float fade)
    {
        switch (control)
        {
            case EImage image:
            {
                RlColor tint = ColorConvert.ToRaylib(image.Color, fade);
                if (tint.A == 0) return;
                draw.SetBlend(image.Additive ? RlBlend.Additive : RlBlend.Alpha);
                AtlasRegion? region = draw.Atlas.Of(image.ShownSprite);
                float fill = Math.Clamp(image.FillAmount, 0f, 1f);
                if (region is null) draw.FillRect((rect.X, rect.Y, rect.W * fill, rect.H), tint);
                else if (region.Map(rect.X, rect.Y, rect.W, rect.H, fill, out Rectangle src, out Rectangle dst)) Raylib.DrawTexturePro(region.Texture, src, dst, Vector2.Zero, 0f, tint);
                break;
            }
            case RawImage raw:
                draw.SetBlend(RlBlend.Alpha);
                draw.FillRect(rect, ColorConvert.ToRaylib(raw.Color, fade));
                break;
            case Button button:
            {
                draw.SetBlend(RlBlend.Alpha);
                EColor c = button.Color;
                if (!button.Interactable) c = new EColor(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f, c.A);
                draw.DrawPicture(button.Sprite, rect, ColorConvert.ToRaylib(c, fade));
                break;
            }
            case Toggle toggle:
            {
                Sprite? sprite = toggle.IsOn ? toggle.OnSprite : toggle.OffSprite;
                draw.SetBlend(RlBlend.Alpha);
                if (sprite is not null) draw.DrawPicture(sprite, rect, ColorConvert.ToRaylib(toggle.Color, fade));
                break;
            }
            case Label label:
                draw.SetBlend(RlBlend.Alpha);
                draw.Text.Draw(label, rect, size, fade);
                break;
        }
    }
}
