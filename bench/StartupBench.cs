/*
 * Launches the game executable found beside the bench, twice a round: headless first, then with a
 * window, both on the same temporary data directory. Time measures the headless run from outside
 * by wall clock, while the window figure is parsed from the log that run leaves behind. Run
 * collects both series, then sorts them for the medians and range.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace FlashCut.Bench;

/// <summary>
/// Start-up of the real game, each round a fresh process: the window build until its first frame
/// is on screen (read from its log), against the headless build's whole run of one frame.
/// Arguments: [--rounds N] (default 7). Needs a display (xvfb-run).
/// </summary>
public static partial class StartupBench
{
    public static void Run(string[] args)
    {
        int rounds = 7;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds") rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "FlashCut.exe" : "FlashCut");
        string load0 = RenderBench.Load();
        var window = new List<double>();
        var headless = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            string dir = Directory.CreateTempSubdirectory("flashcut-startup-bench-").FullName;
            try
            {
                string log = Path.Combine(dir, "log.txt");
                double whole = Time(exe, $"--headless --frames 1 --data-dir \"{dir}\"");
                headless.Add(whole);
                // The returned time is dropped, as it would include closing the window; the log
                // holds the figure wanted.
                Time(exe, $"--frames 2 --data-dir \"{dir}\" --log \"{log}\"");
                string text = File.ReadAllText(log);
                Match first = FirstFrame().Match(text);
                if (!first.Success) throw new InvalidOperationException("the window build logged no first frame:\n" + text);
                double ms = double.Parse(first.Groups[1].Value, CultureInfo.InvariantCulture);
                window.Add(ms);
                // The phase line is optional, unlike the first-frame line: without it the round
                // still counts.
                Match phases = Phases().Match(text);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"startup round {r + 1}: window first frame {ms:F0} ms ({(phases.Success ? phases.Groups[1].Value : "no phases logged")}); headless run of one frame {whole:F0} ms"));
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        window.Sort();
        headless.Sort();
        // The ratio is taken between the two medians, not round by round: 420 ms against 300 ms
        // prints 1.40x. With 7 rounds the median is the fourth value.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup: window first frame median {window[window.Count / 2]:F0} ms (range {window[0]:F0}-{window[^1]:F0}, goal 500 ms); headless run of one frame median {headless[headless.Count / 2]:F0} ms; ratio {window[window.Count / 2] / headless[headless.Count / 2]:F2}x; load {load0} before, {RenderBench.Load()} after"));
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
