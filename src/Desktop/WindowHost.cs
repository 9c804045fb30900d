using FlashCut.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace FlashCut.Desktop;

/// <summary>
/// The desktop window: opens it, runs the game loop once per displayed frame and draws each
/// frame for the reference screen straight into the letterboxed view of the window, between
/// bars. Pauses the game while the window is in the background.
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>The title bar while a recording plays back, for a game titled <paramref name="title"/>.</summary>
    public static string ReplayTitleOf(string title) => title + " (replay)";
    public const string PausedText = "paused";

    private const int TargetFps = 60;

    private readonly IGameLoop _loop;

    // The game's reference screen, which the window letterboxes.
    private ReferenceScreen Screen => _loop.World.Screen;
    private readonly WindowOptions _options;
    private readonly WindowPlacement _placement;
    private readonly MousePointer _mouse;
    private readonly KeyboardKeys _keys;
    private readonly FocusPause _pause;
    private readonly ReplayPacer? _replay;
    private readonly Atlas _atlas;
    private readonly TextRenderer _text;
    private readonly FrameRenderer _renderer;
    private readonly SceneView _scene;
    private readonly ScreenshotWriter _screenshots;
    private RaylibAudio? _audio;
    private bool _shownFirstFrame;
    private bool _titleReplay;
    private (int W, int H) _lastSize;

    private bool IsReplaying => _options.Replaying?.Invoke() ?? _options.ReplayNextFrameTime is not null;

    private WindowHost(IGameLoop loop, WindowOptions options)
    {
        double enteredAt = SinceStart();
        _loop = loop;
        _options = options;
        Log log = loop.World.Log;
        NativeLog.Attach(log);
        // The art is decoded and packed on the other cores while the window opens.
        Task<AtlasPixels> art = options.Art ?? Task.Run(() => Atlas.Prepare(options.AssetRoot, options.Files.White, Atlas.ShrinkForWindow(options.DataDir, loop.World.Screen)));
        _placement = new WindowPlacement(options.DataDir, log);

        Raylib.SetConfigFlags(options.Unthrottled ? ConfigFlags.ResizableWindow : ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        _titleReplay = IsReplaying;
        Raylib.InitWindow(_placement.Size.W, _placement.Size.H, _titleReplay ? ReplayTitleOf(options.Title) : options.Title);
        // Past a failed start the window library would crash on the first call that needs the window.
        if (!Raylib.IsWindowReady()) throw new NoDisplayException($"the window could not be opened (no usable display); {DisplayCheck.Advice}");
        double windowAt = SinceStart();
        _placement.Apply();
        // Esc belongs to the game (it closes popups on other platforms); only closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.Unthrottled ? 0 : TargetFps);
        // Everything is flat and drawn in screen order; ribbons may wind either way.
        Rlgl.DisableBackfaceCulling();
        if (options.Files.Icon is string icon) SetIcon(Path.Combine(options.AssetRoot, icon));

        AtlasPixels pixels = art.GetAwaiter().GetResult();
        double artAt = SinceStart();
        // Backdrops are kept at the size this window draws them (half their files' in the default window).
        _atlas = Atlas.Upload(pixels, log, Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), loop.World.Screen.Width, loop.World.Screen.Height).Scale);
        double uploadedAt = SinceStart();
        _text = new TextRenderer(Path.Combine(options.AssetRoot, options.Files.Font), log, _atlas);
        _renderer = new FrameRenderer(_atlas, _text, options.Files);
        _scene = new SceneView(loop.World, _text, _renderer);
        _screenshots = new ScreenshotWriter(loop.World, _scene);
        double fontAt = SinceStart();
        _audio = options.Sound ? RaylibAudio.Open(log) : null;
        log.Info(FormattableString.Invariant(
            $"Window: start-up: game ready at {enteredAt:F0} ms, window open at {windowAt:F0} ms, art packed at {artAt:F0} ms, on the card at {uploadedAt:F0} ms, font read at {fontAt:F0} ms, sound at {SinceStart():F0} ms"));
        loop.World.Audio = _audio;
        _mouse = new MousePointer(loop.World.Screen);
        _keys = new KeyboardKeys();
        _pause = new FocusPause(loop, _mouse, options.PausedLine);
        _replay = options.ReplayNextFrameTime is Func<float> next ? new ReplayPacer(loop, next) : null;
        if (loop.Script is null)
        {
            loop.World.Pointer.Source = _mouse;
            loop.World.Keys.Source = _keys;
        }
        else loop.Script.Screenshot = _screenshots.Save;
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
                    _replay?.Release();
                    Raylib.SetWindowTitle(replaying ? ReplayTitleOf(_options.Title) : _options.Title);
                }
                if (replaying && _replay is not null)
                {
                    // A replay plays at its recorded pace; losing focus pauses nothing.
                    if (_options.LeaveReplay is Action leave && Raylib.IsKeyPressed(KeyboardKey.Escape))
                    {
                        leave();
                        // A held replay runs no frame by itself: let the next one run, and leave there.
                        _replay.Release();
                    }
                    more = _replay.RunFrames(Raylib.GetFrameTime());
                }
                else
                {
                    _pause.Update();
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
            if (_options.ExitScreenshot is not null) _screenshots.Save(_options.ExitScreenshot);
            _placement.Save();
        }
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
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) _placement.ToggleFullscreen();
        if (_options.TurnPage is Action<int> turn)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.PageDown)) turn(1);
            if (Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressed(KeyboardKey.PageUp)) turn(-1);
        }
    }

    private void DrawFrame()
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        Letterbox box = Letterbox.Fit(sw, sh, Screen.Width, Screen.Height);
        _mouse.View = box;
        int tw = (int)MathF.Round(box.Width), th = (int)MathF.Round(box.Height);
        if (tw >= 1 && th >= 1 && _atlas.UseViewScale(box.Scale))
        {
            // The window now draws larger than the page was made for: made again at full size, once.
            _atlas.Repack(Atlas.Prepare(_options.AssetRoot, _options.Files.White));
            _text.PageRepacked();
        }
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
        _scene.Draw(bx, by, tw, th, sw, sh);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        long drawAllocated = GC.GetAllocatedBytesForCurrentThread() - a0;
        _screenshots.HasFrame = true;
        if (_pause.Showing)
        {
            if (string.IsNullOrEmpty(_pause.Line)) DrawPausedLayer(box, PausedText, "click to continue");
            else DrawPausedLayer(box, _pause.Line, null);
        }
        else if (_replay?.Held == true) DrawPausedLayer(box, PausedText, "Space to play, Right for one frame");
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
        _screenshots.Dispose();
        _renderer.Dispose();
        _text.Dispose();
        _atlas.Dispose();
        Raylib.CloseWindow();
    }
}
