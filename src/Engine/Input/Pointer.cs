using System.Numerics;

namespace FlashCut.Engine;

/// <summary>Where the pointer is and whether its button is down, as a backend or a script reports it.</summary>
public interface IPointerSource
{
    /// <summary>Reads the device for this frame: button down, and position in reference-screen pixels (the world's <see cref="World.Screen"/>, origin top left).</summary>
    void Read(out bool down, out Vector2 screenPosition);

    /// <summary>Wheel notches turned since the last read: positive away from the player (scroll up), negative towards.</summary>
    float ReadWheel() => 0f;
}

/// <summary>
/// The screen a game lays itself out on, in reference pixels, whatever the size of the window
/// that shows it: the UI's rectangles, the pointer's positions and the camera's view are in
/// these pixels. The game gives its own (<see cref="World.Screen"/>).
/// </summary>
public readonly record struct ReferenceScreen(float Width, float Height)
{
    public float Aspect => Width / Height;
}

/// <summary>
/// The primary pointer (mouse button or first touch) for the current frame. "Pressed" and
/// "released" hold in one frame only; "held" from the press to the release.
/// </summary>
public sealed class Pointer
{
    private bool _wasDown;

    public IPointerSource? Source { get; set; }

    /// <summary>A source that wins over <see cref="Source"/> while set: a replay feeds the recorded pointer even where a script or the mouse is attached.</summary>
    public IPointerSource? Override { get; set; }
    public bool Pressed { get; private set; }
    public bool Held { get; private set; }
    public bool Released { get; private set; }

    /// <summary>Position in reference-screen pixels.</summary>
    public Vector2 ScreenPosition { get; private set; }

    /// <summary>Wheel notches turned this frame, positive away from the player.</summary>
    public float Wheel { get; private set; }

    /// <summary>True in a frame whose press landed on an interactable UI control.</summary>
    public bool PressOnUi { get; internal set; }

    /// <summary>
    /// Lets go of a press in progress (the game paused, or lost focus): the next frame reports a
    /// release, and the button counts as up until the device next reports it up.
    /// </summary>
    public void Cancel() => _swallow = true;
    private bool _swallow;

    // While paused the pointer still reaches the UI (the pause panel takes clicks); nothing else runs to see it.
    internal void BeginFrame()
    {
        bool down = false;
        Vector2 position = ScreenPosition;
        IPointerSource? source = Override ?? Source;
        source?.Read(out down, out position);
        Wheel = source?.ReadWheel() ?? 0f;
        if (_swallow)
        {
            if (down) down = false;
            else _swallow = false;
        }
        Pressed = down && !_wasDown;
        Released = !down && _wasDown;
        Held = down;
        ScreenPosition = position;
        _wasDown = down;
        if (Pressed) PressOnUi = false;
    }
}

/// <summary>A pointer driven by code: scripts and tests press, move and release it.</summary>
public sealed class ManualPointer : IPointerSource
{
    public bool Down { get; set; }
    public Vector2 Position { get; set; }

    /// <summary>Notches to report at the next read, then none.</summary>
    public float Wheel { get; set; }

    public void Read(out bool down, out Vector2 screenPosition)
    {
        down = Down;
        screenPosition = Position;
    }

    public float ReadWheel()
    {
        float w = Wheel;
        Wheel = 0f;
        return w;
    }
}
