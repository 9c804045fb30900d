using System.Numerics;
using FlashCut.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace FlashCut.Desktop;

/// <summary>What the window needs besides the game loop.</summary>
public sealed class WindowOptions
{
    /// <summary>Folder of the stored settings; the window keeps its own small file beside them.</summary>
    public string? DataDir { get; init; }

    /// <summary>Where to save the last frame as PNG when the run ends.</summary>
    public string? ExitScreenshot { get; init; }

    /// <summary>A fixed frame time for repeatable runs; null runs on the real frame time.</summary>
    public float? FixedFrameTime { get; init; }

    public string AssetRoot { get; init; } = Assets.DefaultRoot();

    /// <summary>The art of <see cref="AssetRoot"/> already being decoded and packed (see <see cref="Atlas.Prepare"/>), started as early as the host could; null makes it when the window opens.</summary>
    public Task<AtlasPixels>? Art { get; init; }

    /// <summary>No vsync and no frame cap: frames run as fast as they can be drawn (benchmarks).</summary>
    public bool Unthrottled { get; init; }

    /// <summary>Turns a page of a paged loop (the gallery) by ±1 on Right/PageDown and Left/PageUp; null for the game.</summary>
    public Action<int>? TurnPage { get; init; }

    /// <summary>
    /// Set for a replay: the recorded frame time of the next frame (0 at the end). The window then
    /// plays at the recorded speed, Space pauses and resumes, Right steps one frame while paused,
    /// and losing focus pauses nothing.
    /// </summary>
    public Func<float>? ReplayNextFrameTime { get; init; }

    /// <summary>
    /// Asked each frame whether the loop is playing a recording back (a best run watched from the
    /// menu starts and ends one mid-run); null: replaying exactly when <see cref="ReplayNextFrameTime"/> is set.
    /// </summary>
    public Func<bool>? Replaying { get; init; }

    /// <summary>Esc during a replay: leave it (to the menu); null where Esc does nothing in a replay.</summary>
    public Action? LeaveReplay { get; init; }

    /// <summary>Told the window's size in pixels when it opens and whenever it changes.</summary>
    public Action<int, int>? Resized { get; init; }

    /// <summary>Opens the sound device; false runs silent, as with no device (the render bench, whose plain peer plays no sound either).</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Where the window reports what each frame cost (benchmarks read it); null reports nothing.</summary>
    public FrameCounters? Counters { get; init; }

    /// <summary>
    /// The line of the paused layer in the player's language, asked each time the window pauses;
    /// null (or an empty answer) shows the window's own English words.
    /// </summary>
    public Func<string?>? PausedLine { get; init; }
}

/// <summary>What the last drawn frame cost, written by the window after each frame.</summary>
public sealed class FrameCounters
{
    /// <summary>Milliseconds spent handing the frame to the renderer.</summary>
    public double SubmitMs { get; internal set; }

    /// <summary>Milliseconds spent finishing and showing the frame.</summary>
    public double PresentMs { get; internal set; }

    /// <summary>Bytes the frame's drawing allocated (none, once every glyph in use is made).</summary>
    public long DrawAllocated { get; internal set; }

    /// <summary>World pieces the frame drew.</summary>
    public int WorldItems { get; internal set; }
}

/// <summary>
/// The desktop window: opens it, runs the game loop once per displayed frame and draws each
/// frame for the reference screen straight into the letterboxed view of the window, between
/// bars. Pauses the game while the window is in the background.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const string Title = "FlashCut";

    /// <summary>The title bar while a recording plays back.</summary>
    public const string ReplayTitle = Title + " (replay)";
    public const string PausedText = "paused";

    private const int TargetFps = 60;

    /// <summary>A replay that falls behind runs at most this many frames per shown frame, then drops the backlog.</summary>
    private const int MaxReplayFramesPerShown = 4;

    private readonly IGameLoop _loop;

    // The game's reference screen, which the window letterboxes.
    private ReferenceScreen Screen => _loop.World.Screen;
    private readonly WindowOptions _options;
    private readonly WindowState _state;
    private readonly MousePointer _mouse;
    private readonly KeyboardKeys _keys;
    private readonly Atlas _atlas;
    private readonly TextRenderer _text;
    private readonly FrameRenderer _renderer;
    private RaylibAudio? _audio;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _hasFrame;
    private bool _shownFirstFrame;
    private bool _ownPause;
    private bool _pauseAfterRelease;
    private string? _pausedLine;
    private bool _wasFocused = true;
    private bool _replayHeld;
    private bool _titleReplay;

    private bool IsReplaying => _options.Replaying?.Invoke() ?? _options.ReplayNextFrameTime is not null;
    private double _replayDebt;
    private (int W, int H) _lastSize;
    private (int W, int H, int X, int Y) _windowed;

    private WindowHost(IGameLoop loop, WindowOptions options)
    {
        double enteredAt = SinceStart();
        _loop = loop;
        _options = options;
        Log log = loop.World.Log;
        NativeLog.Attach(log);
        // The art is decoded and packed on the other cores while the window opens.
        Task<AtlasPixels> art = options.Art ?? Task.Run(() => Atlas.Prepare(options.AssetRoot));
        _state = WindowState.Load(options.DataDir, log.Warning);

        Raylib.SetConfigFlags(options.Unthrottled ? ConfigFlags.ResizableWindow : ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        _titleReplay = IsReplaying;
        Raylib.InitWindow(_state.Width, _state.Height, _titleReplay ? ReplayTitle : Title);
        // Past a failed start the window library would crash on the first call that needs the window.
        if (!Raylib.IsWindowReady()) throw new NoDisplayException($"the window could not be opened (no usable display); {DisplayCheck.Advice}");
        double windowAt = SinceStart();
        Raylib.SetWindowMinSize(WindowState.MinWidth, WindowState.MinHeight);
        if (_state.X is int x && _state.Y is int y) Raylib.SetWindowPosition(x, y);
        // Esc belongs to the game (it closes popups on other platforms); only closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.Unthrottled ? 0 : TargetFps);
        // Everything is flat and drawn in screen order; ribbons may wind either way.
        Rlgl.DisableBackfaceCulling();
        SetIcon(Path.Combine(options.AssetRoot, "Art", "Icon.png"));
        _windowed = (_state.Width, _state.Height, _state.X ?? 0, _state.Y ?? 0);
        if (_state.Fullscreen) ToggleFullscreen();

        AtlasPixels pixels = art.GetAwaiter().GetResult();
        double artAt = SinceStart();
        _atlas = Atlas.Upload(pixels, log);
        double uploadedAt = SinceStart();
        _text = new TextRenderer(Path.Combine(options.AssetRoot, "Fonts", "FlashCut-Bold.ttf"), log, _atlas);
        _renderer = new FrameRenderer(_atlas, _text);
        double fontAt = SinceStart();
        _audio = options.Sound ? RaylibAudio.Open(log) : null;
        log.Info(FormattableString.Invariant(
            $"Window: start-up: game ready at {enteredAt:F0} ms, window open at {windowAt:F0} ms, art packed at {artAt:F0} ms, on the card at {uploadedAt:F0} ms, font read at {fontAt:F0} ms, sound at {SinceStart():F0} ms"));
        loop.World.Audio = _audio;
        _mouse = new MousePointer(loop.World.Screen);
        _keys = new KeyboardKeys();
        if (loop.Script is null)
        {
            loop.World.Pointer.Source = _mouse;
            loop.World.Keys.Source = _keys;
        }
        else loop.Script.Screenshot = SaveScreenshot;
    }

    public bool Paused => _loop.World.Clock.Paused;

    /// <summary>Runs <paramref name="loop"/> in a window until it is closed or the loop's frame limit is reached.</summary>
    public static void Run(IGameLoop loop, WindowOptions options)
    {
        using var host = new WindowHost(loop, options);
        host.RunFrames();
    }

    private void RunFrames()
    {
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                HandleKeys();
                NoteSize();
                bool more;
                bool replaying = IsReplaying;
                if (replaying != _titleReplay)
                {
                    _titleReplay = replaying;
                    _replayHeld = false;
                    Raylib.SetWindowTitle(replaying ? ReplayTitle : Title);
                }
                if (replaying && _options.ReplayNextFrameTime is Func<float> next)
                {
                    if (_options.LeaveReplay is Action leave && Raylib.IsKeyPressed(KeyboardKey.Escape)) leave();
                    more = RunReplayFrames(next);
                }
                else
                {
                    UpdatePause();
                    more = _loop.Frame(_options.FixedFrameTime ?? Raylib.GetFrameTime());
                }
                // Once the script has played out, the player's mouse and keys take over.
                if (_loop.Script is { Finished: true } && _loop.World.Pointer.Source != _mouse)
                {
                    _loop.World.Pointer.Source = _mouse;
                    _loop.World.Keys.Source = _keys;
                }
                // Music ducks and effects hold while the game is paused, whoever paused it.
                _audio?.Pause(_loop.World.Clock.Paused);
                if (_audio is not null && !_audio.Update())
                {
                    // The device turned out to keep no time and is closed: on without sound.
                    _loop.World.Audio = null;
                    _audio = null;
                }
                DrawFrame();
                _atlas.EndFrame();
                if (!more) break;
            }
        }
        finally
        {
            if (_options.ExitScreenshot is not null) SaveScreenshot(_options.ExitScreenshot);
            SaveWindowState();
        }
    }

    /// <summary>
    /// Runs the replay's frames that fall due in the real time since the last shown frame, so it
    /// plays at the recorded speed whatever the window's own frame rate; Space holds it, and while
    /// held Right runs exactly one frame.
    /// </summary>
    private bool RunReplayFrames(Func<float> next)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Space))
        {
            _replayHeld = !_replayHeld;
            _replayDebt = 0;
            _loop.World.Log.Info(_replayHeld ? "Replay: paused" : "Replay: playing");
        }
        if (_replayHeld)
        {
            if (!Raylib.IsKeyPressed(KeyboardKey.Right)) return true;
            bool more = _loop.Frame(0f);
            _loop.World.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Replay: stepped to frame {_loop.World.Clock.FrameCount}"));
            return more;
        }
        _replayDebt += Raylib.GetFrameTime();
        for (int i = 0; i < MaxReplayFramesPerShown; i++)
        {
            float dt = next();
            // The end of the recording, or a frame of no time: run it and let the loop say whether more follow.
            if (dt <= 0f) return _loop.Frame(0f);
            if (_replayDebt < dt) return true;
            _replayDebt -= dt;
            if (!_loop.Frame(dt)) return false;
        }
        _replayDebt = 0;
        return true;
    }

    private void NoteSize()
    {
        (int W, int H) size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (size == _lastSize) return;
        _lastSize = size;
        _options.Resized?.Invoke(size.W, size.H);
    }

    /// <summary>Milliseconds since the process started (the start-up figures are read against it).</summary>
    private static double SinceStart() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    private void HandleKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen();
        if (_options.TurnPage is Action<int> turn)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.PageDown)) turn(1);
            if (Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressed(KeyboardKey.PageUp)) turn(-1);
        }
    }

    /// <summary>
    /// Losing focus or being minimised pauses everything. A drag in progress is let go first,
    /// with one more running frame so the game sees the release. Where the game shows its own
    /// pause panel, the panel resumes; elsewhere (a scene without one) the pause lasts until the
    /// player clicks into the window again, and that click is not passed on to the game.
    /// </summary>
    private void UpdatePause()
    {
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        Pointer pointer = _loop.World.Pointer;
        GameClock clock = _loop.World.Clock;
        if (_pauseAfterRelease)
        {
            _pauseAfterRelease = false;
            SetPaused(true);
        }
        else if (!clock.Paused && _wasFocused && !focused)
        {
            _pausedLine = _options.PausedLine?.Invoke();
            if (pointer.Held)
            {
                pointer.Cancel();
                _mouse.SwallowUntilRelease();
                _pauseAfterRelease = true;
            }
            else
            {
                SetPaused(true);
            }
        }
        else if (_ownPause && focused && Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _mouse.SwallowUntilRelease();
            _ownPause = false;
            clock.Paused = false;
            _loop.World.Log.Info("Window: resumed");
        }
        _wasFocused = focused;
    }

    private void SetPaused(bool paused)
    {
        GameClock clock = _loop.World.Clock;
        if (clock.Paused == paused) return;
        clock.Paused = paused;
        // The game's pause panel opens on the paused clock and resumes it; without one the window resumes on a click.
        _ownPause = paused && !_loop.World.HasPausePanel;
        _loop.World.Log.Info(paused ? "Window: paused" : "Window: resumed");
    }

    private void DrawFrame()
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        Letterbox box = Letterbox.Fit(sw, sh, Screen.Width, Screen.Height);
        _mouse.View = box;
        int tw = (int)MathF.Round(box.Width), th = (int)MathF.Round(box.Height);
        if (tw < 1 || th < 1)
        {
            // Minimised: nothing to show, but the frame must still end.
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            return;
        }
        int bx = (int)MathF.Round(box.X), by = (int)MathF.Round(box.Y);

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        Raylib.BeginDrawing();
        // Straight to the back buffer: an off-screen frame and its copy cost a software renderer
        // a full-screen pass each frame. The bars are cleared only when there are any.
        if (tw != sw || th != sh) Raylib.ClearBackground(RlColor.Black);
        DrawScene(bx, by, tw, th, sw, sh);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        long drawAllocated = GC.GetAllocatedBytesForCurrentThread() - a0;
        _hasFrame = true;
        if (_ownPause || (_pauseAfterRelease && !_loop.World.HasPausePanel))
        {
            if (string.IsNullOrEmpty(_pausedLine)) DrawPausedLayer(box, PausedText, "click to continue");
            else DrawPausedLayer(box, _pausedLine, null);
        }
        else if (_replayHeld) DrawPausedLayer(box, PausedText, "Space to play, Right for one frame");
        Raylib.EndDrawing();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_options.Counters is FrameCounters counters)
        {
            counters.SubmitMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            counters.PresentMs = System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            counters.DrawAllocated = drawAllocated;
            counters.WorldItems = _renderer.LastWorldItems;
        }
        if (!_shownFirstFrame)
        {
            _shownFirstFrame = true;
            _loop.World.Log.Info(FormattableString.Invariant($"Window: showing {sw} x {sh}, drawing at {tw} x {th}; first frame shown {SinceStart():F0} ms after start"));
        }
    }

    /// <summary>
    /// Draws the world for the reference screen into the rectangle (x, y, w, h), top-left
    /// origin, of the bound target (the back buffer or an off-screen frame) of size
    /// <paramref name="targetW"/> × <paramref name="targetH"/>: the viewport maps the reference
    /// screen onto the rectangle and the scissor keeps the clear and every piece inside it.
    /// </summary>
    private void DrawScene(int x, int y, int w, int h, int targetW, int targetH, bool again = false)
    {
        float scale = w / Screen.Width;
        _text.ViewScale = scale;
        _renderer.ViewScale = scale;
        _renderer.View = (x, y, w, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, targetH - y - h, w, h);
        SetProjection(Screen.Width, Screen.Height);
        Raylib.BeginScissorMode(x, y, w, h);
        Camera? camera = _loop.World.MainCamera;
        Raylib.ClearBackground(camera is { IsDestroyed: false } ? ColorConvert.ToRaylib(camera.Background) : RlColor.Black);
        _renderer.BeginFrame();
        _renderer.Draw(_loop.World, again);
        Raylib.EndScissorMode();
        Rlgl.Viewport(0, 0, targetW, targetH);
        SetProjection(targetW, targetH);
    }

    private static void SetProjection(float w, float h)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void DrawPausedLayer(Letterbox box, string title, string? hint)
    {
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new RlColor((byte)0, (byte)0, (byte)0, (byte)150));
        Rlgl.PushMatrix();
        Rlgl.Translatef(MathF.Round(box.X), MathF.Round(box.Y), 0f);
        Rlgl.Scalef(box.Scale, box.Scale, 1f);
        if (hint is null)
        {
            // The game's own line says both what happened and what to do.
            _text.DrawText(title, 72f, 0f, 800f, Screen.Width, 200f, TextAlign.Center, RlColor.White);
            Rlgl.PopMatrix();
            return;
        }
        _text.DrawText(title, 120f, 0f, 760f, Screen.Width, 200f, TextAlign.Center, RlColor.White);
        _text.DrawText(hint, 48f, 0f, 960f, Screen.Width, 100f, TextAlign.Center, new RlColor((byte)220, (byte)220, (byte)230, (byte)220));
        Rlgl.PopMatrix();
    }

    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        _hasTarget = true;
    }

    /// <summary>
    /// Writes the world as the last frame showed it (without bars or the paused layer) as a PNG.
    /// The world has not moved since that frame was drawn (screenshots are taken between
    /// frames), so it is drawn again, the same way, into an off-screen frame of the view's size.
    /// </summary>
    private void SaveScreenshot(string file)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        Letterbox box = Letterbox.Fit(sw, sh, Screen.Width, Screen.Height);
        int tw = (int)MathF.Round(box.Width), th = (int)MathF.Round(box.Height);
        if (!_hasFrame || tw < 1 || th < 1)
        {
            _loop.World.Log.Warning($"Window: no frame drawn yet, no screenshot saved to {file}");
            return;
        }
        string full = Path.GetFullPath(file);
        string? dir = Path.GetDirectoryName(full);
        if (dir is not null) Directory.CreateDirectory(dir);
        EnsureTarget(tw, th);
        Raylib.BeginTextureMode(_target);
        DrawScene(0, 0, tw, th, tw, th, again: true);
        Raylib.EndTextureMode();
        Image image = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref image);
        // Without its alpha, which translucent pieces lowered: a viewer would show the page
        // through a popup's dimmer and make it look washed out.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) _loop.World.Log.Info($"Window: screenshot saved to {full}");
        else _loop.World.Log.Error($"Window: could not save a screenshot to {full}");
    }

    private void ToggleFullscreen()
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

    private void SaveWindowState()
    {
        if (_options.DataDir is null) return;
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
            state.Sanitised().Save(_options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _loop.World.Log.Warning($"Window: cannot save {WindowState.FileName}: {e.Message}");
        }
    }

    private static void SetIcon(string file)
    {
        if (!File.Exists(file)) return;
        Image icon = Raylib.LoadImage(file);
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    public void Dispose()
    {
        _loop.World.Audio = null;
        _audio?.Dispose();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _renderer.Dispose();
        _text.Dispose();
        _atlas.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>The keyboard's presses of the keys the game names, in the order pressed.</summary>
internal sealed class KeyboardKeys : IKeySource
{
    public void Read(List<Key> pressed)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            Key key = Map((KeyboardKey)code);
            // Alt+Enter belongs to the window (fullscreen).
            if (key == Key.None || (key == Key.Enter && alt)) continue;
            pressed.Add(key);
        }
    }

    private static Key Map(KeyboardKey k) => k switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
        _ => Key.None,
    };
}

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
