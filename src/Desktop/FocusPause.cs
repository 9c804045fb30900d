using FlashCut.Engine;
using Raylib_cs;

namespace FlashCut.Desktop;

/// <summary>
/// Losing focus or being minimised pauses everything. A drag in progress is let go first, with
/// one more running frame so the game sees the release. Where the game shows its own pause panel,
/// the panel resumes; elsewhere (a scene without one) the pause lasts until the player clicks
/// into the window again, and that click is not passed on to the game.
/// <paramref name="pausedLine"/> is asked for the paused layer's line as the window pauses.
/// </summary>
internal sealed class FocusPause(IGameLoop loop, MousePointer mouse, Func<string?>? pausedLine)
{
    private bool _ownPause;
    private bool _pauseAfterRelease;
    private bool _wasFocused = true;

    /// <summary>True while the window's own paused layer shows (no pause panel of the game's), also over the frame that lets a drag go.</summary>
    public bool Showing => _ownPause || (_pauseAfterRelease && !loop.World.HasPausePanel);

    /// <summary>The game's line for the paused layer, asked as the window paused; null or empty for the window's own words.</summary>
    public string? Line { get; private set; }

    /// <summary>Looks at the window's focus once a frame, before the game's frame runs.</summary>
    public void Update()
    {
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        Pointer pointer = loop.World.Pointer;
        GameClock clock = loop.World.Clock;
        if (_pauseAfterRelease)
        {
            _pauseAfterRelease = false;
            SetPaused(true);
        }
        else if (!clock.Paused && _wasFocused && !focused)
        {
            Line = pausedLine?.Invoke();
            if (pointer.Held)
            {
                pointer.Cancel();
                mouse.SwallowUntilRelease();
                _pauseAfterRelease = true;
            }
            else
            {
                SetPaused(true);
            }
        }
        else if (_ownPause && focused && Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            mouse.SwallowUntilRelease();
            _ownPause = false;
            clock.Paused = false;
            loop.World.Log.Info("Window: resumed");
        }
        _wasFocused = focused;
    }

    private void SetPaused(bool paused)
    {
        GameClock clock = loop.World.Clock;
        if (clock.Paused == paused) return;
        clock.Paused = paused;
        // The game's pause panel opens on the paused clock and resumes it; without one the window resumes on a click.
        _ownPause = paused && !loop.World.HasPausePanel;
        loop.World.Log.Info(paused ? "Window: paused" : "Window: resumed");
    }
}
