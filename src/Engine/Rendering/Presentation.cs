using System.Numerics;

namespace FlashCut.Engine;

/// <summary>
/// How a UI subtree is shown this frame, without touching where anything stands: the window draws
/// the subtree scaled by <see cref="Scale"/> about this object's position and faded by
/// <see cref="Alpha"/>, with <see cref="Flash"/> of white added over its pictures. Presses still
/// go by the controls' own rectangles, so a popup's buttons take presses where they rest while it
/// punches in. Plain covers (<see cref="RawImage"/>, the dimmers behind popups) are faded but never
/// scaled: they fill the screen, and a scaled one would only show its edges.
/// </summary>
public sealed class UiPresentation : Component
{
    public float Scale { get; set; } = 1f;
    public float Alpha { get; set; } = 1f;

    /// <summary>0 to 1: white added over the subtree's pictures.</summary>
    public float Flash { get; set; }

    /// <summary>
    /// When above 0, the window keeps drawing the subtree's last picture for this many seconds of
    /// real time after the object is destroyed, fading out. Only a picture: the object is gone
    /// at once, for presses, lookups and snapshots alike.
    /// </summary>
    public float FadeOutSeconds { get; set; }
}

/// <summary>
/// A glow along the four edges of the screen, drawn with the canvas that carries it, over
/// everything of that canvas drawn before it, in the <see cref="Color"/> the game gives it.
/// Nothing is drawn at <see cref="Intensity"/> 0.
/// </summary>
public sealed class EdgeGlow : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>How far the glow reaches in from each edge, in reference pixels.</summary>
    public float Width { get; set; } = 170f;

    public float Intensity { get; set; }
}

/// <summary>
/// A sprite drawn cut in two along a straight line through its centre, the halves pushed apart.
/// The window draws it unrotated at its object's position, at <see cref="Scale"/> (the sprite's
/// own size, not the object's), in <see cref="SortingOrder"/> among the world's sprites.
/// </summary>
public sealed class SplitSprite : Component
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;
    public Color Color { get; set; } = Color.White;

    /// <summary>Direction of the cut in world degrees (anticlockwise from +x).</summary>
    public float CutAngle { get; set; }

    /// <summary>How far each half has moved away from the cut, in world units.</summary>
    public float Spread { get; set; }

    /// <summary>How far the halves have slid along the cut, in opposite directions, in world units.</summary>
    public float Slide { get; set; }

    public int SortingOrder { get; set; }
}
