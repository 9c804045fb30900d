using System.Numerics;
using FlashCut.Engine;
using Raylib_cs;

namespace FlashCut.Desktop;

/// <summary>
/// Where the window is and how big, kept across runs in <see cref="WindowState.FileName"/> beside
/// the stored settings: opened as it was left, fullscreen (F11, Alt+Enter) included, and in
/// fullscreen the window to come back to is what is remembered.
/// </summary>
internal sealed class WindowPlacement
{
    private readonly string? _dataDir;
    private readonly Log _log;
    private readonly WindowState _state;
    private (int W, int H, int X, int Y) _windowed;

    /// <summary>Reads the last run's placement from <paramref name="dataDir"/> (none: the defaults).</summary>
    public WindowPlacement(string? dataDir, Log log)
    {
        _dataDir = dataDir;
        _log = log;
        _state = WindowState.Load(dataDir, log.Warning);
    }

    /// <summary>The size to open the window at.</summary>
    public (int W, int H) Size => (_state.Width, _state.Height);

    /// <summary>Once the window is open: its least size, its last place, and fullscreen if it was.</summary>
    public void Apply()
    {
        Raylib.SetWindowMinSize(WindowState.MinWidth, WindowState.MinHeight);
        if (_state.X is int x && _state.Y is int y) Raylib.SetWindowPosition(x, y);
        _windowed = (_state.Width, _state.Height, _state.X ?? 0, _state.Y ?? 0);
        if (_state.Fullscreen) ToggleFullscreen();
    }

    public void ToggleFullscreen()
    {
        bool entering = !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (entering)
        {
            Vector2 p = Raylib.GetWindowPosition();
            _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)p.X, (int)p.Y);
        }
        Raylib.ToggleBorderlessWindowed();
        _state.Fullscreen = entering;
    }

    /// <summary>Writes the placement for the next run (nothing without a data folder); a failure is a warning.</summary>
    public void Save()
    {
        if (_dataDir is null) return;
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        var state = new WindowState { Fullscreen = fullscreen };
        if (fullscreen)
        {
            // Remember the window the player will get back when leaving fullscreen.
            (state.Width, state.Height, state.X, state.Y) = _windowed;
        }
        else if (!Raylib.IsWindowMinimized())
        {
            Vector2 p = Raylib.GetWindowPosition();
            state.Width = Raylib.GetScreenWidth();
            state.Height = Raylib.GetScreenHeight();
            state.X = (int)p.X;
            state.Y = (int)p.Y;
        }
        else
        {
            (state.Width, state.Height, state.X, state.Y) = _windowed;
        }
        try
        {
            state.Sanitised().Save(_dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Window: cannot save {WindowState.FileName}: {e.Message}");
        }
    }
}
