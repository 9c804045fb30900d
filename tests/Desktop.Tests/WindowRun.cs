using System.Diagnostics;
using System.Numerics;
using System.Text.Json;

namespace FlashCut.Desktop.Tests;

/// <summary>Runs of the real window build for one test: its own folder, its processes and what they print on stderr.</summary>
public sealed class WindowRun(XDisplay display, string folderPrefix) : IDisposable
{
    private readonly IDisposable _lease = display.Lease();

    public static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);
    // Generous: on a busy machine a software-rendered window can take a while to come up.
    public static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(20);

    private readonly List<Process> _started = [];
    private readonly List<string> _stderr = [];
    private readonly List<ShownWindow> _windows = [];

    public string Dir { get; } = Directory.CreateTempSubdirectory(folderPrefix).FullName;
    public string Data => Path.Combine(Dir, "data");

    public IReadOnlyList<string> Stderr
    {
        get
        {
            lock (_stderr) return [.. _stderr];
        }
    }

    public void Dispose()
    {
        try
        {
            foreach (ShownWindow w in _windows) w.Dispose();
            // A failed test must not leave its window behind for the next one to find.
            foreach (Process p in _started)
            {
                if (!p.HasExited)
                {
                    p.Kill();
                    p.WaitForExit(5000);
                }
                p.Dispose();
            }
            Directory.Delete(Dir, recursive: true);
        }
        finally
        {
            _lease.Dispose();
        }
    }

    public void RequireDisplay() => Skip.IfNot(display.Available, display.SkipReason);

    /// <summary>The remembered window the next run opens with.</summary>
    public void WindowFile(int w, int h)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, WindowState.FileName), JsonSerializer.Serialize(new { width = w, height = h, x = 0, y = 0 }));
    }

    public Process Start(string args, IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "FlashCut"))
        {
            Arguments = $"--data-dir \"{Data}\" {args}",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Dir,
        };
        psi.Environment["DISPLAY"] = display.Name!;
        foreach ((string k, string v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        _started.Add(p);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_stderr) _stderr.Add(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// The game's top-level window titled <paramref name="title"/>, waited for up to
    /// <see cref="StartLimit"/>. A game that ends before its window shows, or never shows one,
    /// fails the test with its exit code and what it printed, instead of a bare zero.
    /// </summary>
    public nint WaitForWindow(Process p, string title)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < StartLimit)
        {
            nint window = X11.WaitForWindow(display.Name!, title, TimeSpan.FromMilliseconds(250));
            if (window != 0) return window;
            if (p.HasExited)
            {
                p.WaitForExit();
                Assert.Fail($"the window build ended (exit {p.ExitCode}) before a window titled \"{title}\" showed; stderr: {string.Join(" | ", Stderr)}");
            }
        }
        Assert.Fail($"no window titled \"{title}\" within {StartLimit.TotalSeconds:0} s (the game is still running); stderr: {string.Join(" | ", Stderr)}");
        return 0;
    }

    /// <summary>Waits for the run to end, <paramref name="limit"/> (default <see cref="RunLimit"/>) at most.</summary>
    public static int Finish(Process p, TimeSpan? limit = null)
    {
        if (!p.WaitForExit(limit ?? RunLimit))
        {
            p.Kill();
            p.WaitForExit();
            Assert.Fail("the window build did not finish in time");
        }
        return p.ExitCode;
    }

    /// <summary>
    /// Starts the game in a window of <paramref name="w"/> × <paramref name="h"/> (remembered from a
    /// last run) with <paramref name="args"/>, logging to log.txt, and waits until its first frame
    /// is shown and a few more after it: events sent before the first frame would all be read in
    /// one frame, a press and its release together.
    /// </summary>
    public ShownWindow Open(string args, int w = 540, int h = 960, string title = WindowLook.Title, IReadOnlyDictionary<string, string>? env = null)
    {
        WindowFile(w, h);
        string log = Path.Combine(Dir, "log.txt");
        Process p = Start($"{args} --log \"{log}\"", env);
        nint handle = WaitForWindow(p, title);
        Expect(log, "Window: showing", StartLimit);
        var window = new ShownWindow(display.Name!, p, handle, log, w, h);
        _windows.Add(window);
        window.Frames(ShownWindow.Settle);
        return window;
    }

    public int Run(string args, IReadOnlyDictionary<string, string>? env = null) => Finish(Start(args, env));

    /// <summary>Waits until the log file holds the text; false if it does not within the time.</summary>
    public static bool WaitForLog(string file, string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (File.Exists(file) && ReadShared(file).Contains(text, StringComparison.Ordinal)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Waits for a log line; failing, shows the end of the log, which says what the window was doing.</summary>
    public static void Expect(string log, string text, TimeSpan limit)
    {
        if (WaitForLog(log, text, limit)) return;
        string[] lines = File.Exists(log) ? ReadShared(log).Split('\n') : ["(no log file)"];
        Assert.Fail($"no log line \"{text}\" within {limit.TotalSeconds} s; the log ends:\n" + string.Join('\n', lines.TakeLast(15)));
    }

    /// <summary>Reads a file the running game still writes to.</summary>
    public static string ReadShared(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}

/// <summary>
/// A game window opened by <see cref="WindowRun.Open"/> and shown, with the player's mouse, keys
/// and focus sent to it as X events. Every step waits on something the window does: a log line,
/// or a number of frames shown (counted from outside, see <see cref="X11.FrameWatch"/>), never
/// on a fixed time, so a slow machine only makes a test take longer.
/// </summary>
public sealed class ShownWindow : IDisposable
{
    /// <summary>Frames a step waits for the window to read what was sent: it reads the mouse once a frame.</summary>
    public const int Settle = 3;

    private readonly string _display;
    private readonly X11.FrameWatch _frames;

    internal ShownWindow(string display, Process game, nint handle, string log, int w, int h)
    {
        _display = display;
        Game = game;
        Handle = handle;
        Log = log;
        Box = Letterbox.Fit(w, h, 1080, 1920);
        _frames = new X11.FrameWatch(display, handle);
    }

    public Process Game { get; }
    public nint Handle { get; }

    /// <summary>The log file the game writes (--log).</summary>
    public string Log { get; }

    /// <summary>Where the reference screen lies in the window.</summary>
    public Letterbox Box { get; }

    public string LogText => WindowRun.ReadShared(Log);

    public void Dispose() => _frames.Dispose();

    /// <summary>Window pixel of a reference-screen point.</summary>
    public (int X, int Y) At(Vector2 reference)
    {
        Vector2 p = Box.ToWindow(reference);
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    public (int X, int Y) At(float rx, float ry) => At(new Vector2(rx, ry));

    /// <summary>Waits until the window has shown <paramref name="count"/> more frames.</summary>
    public void Frames(int count = 10)
    {
        if (_frames.Wait(count, WindowRun.StepLimit)) return;
        Assert.Fail(Game.HasExited
            ? $"the game ended (exit {Game.ExitCode}) while {count} more frames were awaited; the log ends:\n{Tail()}"
            : $"the window did not show {count} more frames within {WindowRun.StepLimit.TotalSeconds} s; the log ends:\n{Tail()}");
    }

    public void Move((int X, int Y) at)
    {
        X11.Move(_display, Handle, at.X, at.Y);
        Frames(Settle);
    }

    public void Press((int X, int Y) at)
    {
        X11.Press(_display, Handle, at.X, at.Y);
        Frames(Settle);
    }

    public void Release((int X, int Y) at)
    {
        X11.Release(_display, Handle, at.X, at.Y);
        Frames(Settle);
    }

    /// <summary>Moves there, presses and lets go, each seen by a frame of its own.</summary>
    public void Click((int X, int Y) at)
    {
        Move(at);
        Press(at);
        Release(at);
    }

    public void Click(Vector2 reference) => Click(At(reference));

    /// <summary>A key pressed and, some frames later, released.</summary>
    public void Key(int keysym)
    {
        X11.Key(_display, Handle, keysym, pressed: true);
        Frames(Settle);
        X11.Key(_display, Handle, keysym, pressed: false);
        Frames(Settle);
    }

    /// <summary>Gives the window the keyboard focus, or takes it from every window, and lets frames see it.</summary>
    public void Focus(bool focused)
    {
        X11.Focus(_display, focused ? Handle : 0);
        Frames(Settle);
    }

    public void Wheel((int X, int Y) at, bool away)
    {
        X11.Wheel(_display, Handle, at.X, at.Y, away);
        Frames(Settle);
    }

    public void Expect(string text, TimeSpan? limit = null) => WindowRun.Expect(Log, text, limit ?? WindowRun.StepLimit);

    /// <summary>Lines of the log that start with <paramref name="line"/>.</summary>
    public int Count(string line) =>
        LogText.Split('\n').Count(l => l.TrimEnd('\r').StartsWith(line, StringComparison.Ordinal));

    /// <summary>
    /// Presses and holds until the log shows one more <paramref name="line"/>, then lets go. On a
    /// busy machine a frame can take a release and the next press together and never see the
    /// press; it is then let go and pressed again.
    /// </summary>
    public void PressUntil((int X, int Y) at, string line)
    {
        int before = Count(line);
        var clock = Stopwatch.StartNew();
        Move(at);
        while (true)
        {
            X11.Press(_display, Handle, at.X, at.Y);
            bool seen = WaitFor(() => Count(line) > before);
            Release(at);
            if (seen || Count(line) > before) return;
            if (clock.Elapsed > WindowRun.StepLimit) NotSeen(line);
        }
    }

    /// <summary>Clicks until the log shows one more <paramref name="line"/>.</summary>
    public void ClickUntil((int X, int Y) at, string line)
    {
        int before = Count(line);
        ClickUntil(_ => Count(line) > before, at);
    }

    /// <summary>
    /// Clicks each spot in turn, again and again, until <paramref name="arrived"/> holds for the
    /// log: a click that lands while a fade still covers the screen, or that a busy frame takes
    /// whole, is simply lost.
    /// </summary>
    public void ClickUntil(Func<string, bool> arrived, params (int X, int Y)[] spots)
    {
        var clock = Stopwatch.StartNew();
        while (!arrived(LogText))
        {
            if (clock.Elapsed > WindowRun.RunLimit) Assert.Fail($"the clicks did not get there in {WindowRun.RunLimit.TotalSeconds} s; the log ends:\n{Tail()}");
            foreach ((int X, int Y) at in spots)
            {
                Click(at);
                if (WaitFor(() => arrived(LogText), 10)) return;
            }
        }
    }

    /// <summary>Closes the window as its close button does and waits for the game to end; its exit code.</summary>
    public int Close()
    {
        X11.Close(_display, Handle);
        return WindowRun.Finish(Game);
    }

    /// <summary>Waits up to <paramref name="frames"/> frames (a few seconds at most) for <paramref name="done"/>.</summary>
    private bool WaitFor(Func<bool> done, int frames = 60)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            if (!_frames.Wait(1, TimeSpan.FromSeconds(5)) && Game.HasExited) return done();
        }
        return done();
    }

    private void NotSeen(string line) =>
        Assert.Fail($"no further \"{line}\" within {WindowRun.StepLimit.TotalSeconds} s of pressing; the log ends:\n{Tail()}");

    private string Tail() => string.Join('\n', (File.Exists(Log) ? LogText : "(no log file)").Split('\n').TakeLast(15));
}

/// <summary>State snapshots (--dump, or a script's dump) as the tests read them.</summary>
public static class Snapshot
{
    public static JsonElement Read(string file)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.Clone();
    }

    /// <summary>Where the active object at <paramref name="path"/> stands.</summary>
    public static Vector2 PositionOf(JsonElement snapshot, string path)
    {
        foreach (JsonElement o in snapshot.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() == path) return new Vector2(o.GetProperty("x").GetSingle(), o.GetProperty("y").GetSingle());
        }
        throw new InvalidOperationException($"no object {path} in the snapshot");
    }

    public static Vector2 PositionOf(string file, string path) => PositionOf(Read(file), path);
}
