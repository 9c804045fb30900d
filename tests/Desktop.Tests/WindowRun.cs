using System.Diagnostics;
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
