using System.Numerics;
using FlashCut.Engine;
using Raylib_cs;

namespace FlashCut.Desktop;

/// <summary>The mouse's left button as the engine's pointer, mapped from window pixels to reference pixels.</summary>
internal sealed class MousePointer(ReferenceScreen screen) : IPointerSource
{
    private bool _swallow;

    public Letterbox View { get; set; } = Letterbox.Fit(WindowState.DefaultWidth, WindowState.DefaultHeight, screen.Width, screen.Height);

    /// <summary>Reports the button up until it is next released (a click that only resumed the game).</summary>
    public void SwallowUntilRelease() => _swallow = true;

    public void Read(out bool down, out Vector2 screenPosition)
    {
        bool button = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_swallow && !button) _swallow = false;
        down = button && !_swallow;
        screenPosition = View.ToReference(Raylib.GetMousePosition(), screen.Width, screen.Height);
    }

    public float ReadWheel() => Raylib.GetMouseWheelMove();
}
