using System.Numerics;

namespace FlashCut.Desktop;

/// <summary>
/// Fits the reference screen into a window of any size, keeping its aspect with bars on the two
/// spare sides; maps window pixels back to reference pixels through the same rectangle.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, float Scale)
{
    public static Letterbox Fit(float windowWidth, float windowHeight, float referenceWidth, float referenceHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0, 0, 0);
        float scale = MathF.Min(windowWidth / referenceWidth, windowHeight / referenceHeight);
        float w = referenceWidth * scale, h = referenceHeight * scale;
        return new Letterbox((windowWidth - w) / 2f, (windowHeight - h) / 2f, w, h, scale);
    }

    /// <summary>The reference pixel under a window pixel, clamped to the reference screen (a pointer on a bar holds the edge).</summary>
    public Vector2 ToReference(Vector2 window, float referenceWidth, float referenceHeight)
    {
        if (Scale <= 0) return Vector2.Zero;
        float x = (window.X - X) / Scale, y = (window.Y - Y) / Scale;
        return new Vector2(Math.Clamp(x, 0f, referenceWidth), Math.Clamp(y, 0f, referenceHeight));
    }

    public Vector2 ToWindow(Vector2 reference) => new(X + reference.X * Scale, Y + reference.Y * Scale);

    public bool Contains(Vector2 window) => window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
