using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace FlashCut.Bench;

/// <summary>
/// Start-up of the real game, each round a fresh process: the window build until its first frame
/// is on screen (read from its log), against the headless build's whole run of one frame.
/// Arguments: [--rounds N] (default 7), [--published EXE] (repeatable): also start that game (a
/// published build, say, named by its folder) in every round, the builds taking turns to go
/// first, and give the ratio of each one's first frame to this build's. Needs a display (xvfb-run).
/// </summary>
public static partial class StartupBench
{
    public static void Run(string[] args)
    {
        int rounds = 7;
        var published = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds") rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--published") published.Add(Path.GetFullPath(args[++i]));
            else throw new ArgumentException($"startup: unknown argument \"{args[i]}\"");
        }
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "FlashCut.exe" : "FlashCut");
        foreach (string p in published)
        {
            if (!File.Exists(p)) throw new FileNotFoundException($"startup: no game at \"{p}\"");
        }
        string load0 = RenderBench.Load();
        var builds = new List<(string Name, string Exe, List<double> Window, List<double> Headless)> { ("build", exe, [], []) };
        foreach (string p in published) builds.Add((Path.GetFileName(Path.GetDirectoryName(p))!, p, [], []));
        for (int r = 0; r < rounds; r++)
        {
            // Alternate which build goes first, so a change of load within a round evens out.
            for (int k = 0; k < builds.Count; k++)
            {
                var b = builds[(k + r) % builds.Count];
                (double ms, double whole, string phases) = Round(b.Exe);
                b.Window.Add(ms);
                b.Headless.Add(whole);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"startup round {r + 1}{(builds.Count > 1 ? " " + b.Name : "")}: window first frame {ms:F0} ms ({phases}); headless run of one frame {whole:F0} ms"));
            }
        }
        foreach (var b in builds)
        {
            b.Window.Sort();
            b.Headless.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"startup{(builds.Count > 1 ? " " + b.Name : "")}: window first frame median {b.Window[b.Window.Count / 2]:F0} ms (range {b.Window[0]:F0}-{b.Window[^1]:F0}, goal 500 ms); headless run of one frame median {b.Headless[b.Headless.Count / 2]:F0} ms; ratio {b.Window[b.Window.Count / 2] / b.Headless[b.Headless.Count / 2]:F2}x"));
        }
        double Median(List<double> v) => v[v.Count / 2];
        foreach (var b in builds.Skip(1))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"startup {b.Name} vs build: window first frame {Median(b.Window) / Median(builds[0].Window):F2}x, headless run of one frame {Median(b.Headless) / Median(builds[0].Headless):F2}x (below 1 is faster)"));
        }
        Console.WriteLine($"startup: load {load0} before, {RenderBench.Load()} after");
    }

    /// <summary>One round of one build: its window's first frame (from its log), its headless run of one frame, the phases it logged.</summary>
    private static (double FirstFrame, double Headless, string Phases) Round(string exe)
    {
        string dir = Directory.CreateTempSubdirectory("flashcut-startup-bench-").FullName;
        try
        {
            string log = Path.Combine(dir, "log.txt");
            double whole = Time(exe, $"--headless --frames 1 --data-dir \"{dir}\"");
            Time(exe, $"--frames 2 --data-dir \"{dir}\" --log \"{log}\"");
            string text = File.ReadAllText(log);
            Match first = FirstFrame().Match(text);
            if (!first.Success) throw new InvalidOperationException($"{exe} logged no first frame:\n" + text);
            Match phases = Phases().Match(text);
            return (double.Parse(first.Groups[1].Value, CultureInfo.InvariantCulture), whole, phases.Success ? phases.Groups[1].Value : "no phases logged");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Wall time from just before the process is created until it has exited, so runtime start-up
    /// and shutdown are included.
    /// </summary>
    private static double Time(string exe, string args)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var clock = Stopwatch.StartNew();
        using Process p = Process.Start(psi)!;
        // The output is read and thrown away: a child writing to a redirected pipe nobody drains
        // would block once the pipe filled, and the wait below would not end.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        // A failed run throws, so an early exit cannot pass for a fast start.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {args} ended with {p.ExitCode}");
        return clock.Elapsed.TotalMilliseconds;
    }

    [GeneratedRegex(@"first frame shown (\d+) ms after start")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"Window: start-up: (.*)")]
    private static partial Regex Phases();
}
