using System.Diagnostics;

namespace FlashCut.Game.Tests;

/// <summary>Runs the real executable, as a player's shell, the automation and CI do.</summary>
public static class GameProcess
{
    public sealed record Result(int Code, string Stdout, string Stderr)
    {
        public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// The build under test: the one beside the tests, or the one FLASHCUT_TEST_BUILD names
    /// (a folder holding FlashCut.dll), so the same tests can be run against an older build.
    /// </summary>
    public static string Dll =>
        Path.Combine(Environment.GetEnvironmentVariable("FLASHCUT_TEST_BUILD") is { Length: > 0 } other ? other : AppContext.BaseDirectory, "FlashCut.dll");

    /// <summary>Runs the game with <paramref name="args"/>; <paramref name="wrapper"/> is a command it runs under (a reduced set of rights, a private mount).</summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, TimeSpan? limit = null, IReadOnlyList<string>? wrapper = null)
    {
        using Process process = Start(args, env, wrapper);
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(limit ?? TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new Result(-1, stdout.Result, stderr.Result + "\n(killed: the game did not exit in time)");
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, IReadOnlyList<string>? wrapper = null)
    {
        var start = new ProcessStartInfo(wrapper is { Count: > 0 } ? wrapper[0] : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (wrapper is { Count: > 0 })
        {
            foreach (string w in wrapper.Skip(1)) start.ArgumentList.Add(w);
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(Dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        foreach ((string key, string? value) in env ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        return Process.Start(start)!;
    }

    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    /// <summary>
    /// Runs without the rights that let the superuser read and write any file, so a folder or
    /// file without permission refuses it as it would a player (empty when not the superuser).
    /// </summary>
    public static IReadOnlyList<string>? AsPlayer => IsRoot ? ["setpriv", "--bounding-set=-dac_override,-dac_read_search"] : null;

    /// <summary>
    /// Runs in a private mount of a small memory file system at <paramref name="folder"/> (gone
    /// when the game exits): <paramref name="options"/> "ro" makes it read-only; with
    /// <paramref name="fillKb"/> it is filled to the last byte after <paramref name="seed"/>'s
    /// files are copied in. Only the superuser may mount (see <see cref="IsRoot"/>).
    /// </summary>
    public static IReadOnlyList<string> OnOwnDisk(string folder, string options, int fillKb = 0, string? seed = null) =>
        ["unshare", "-m", "sh", "-c",
         "d=\"$2\"; mount -t tmpfs -o \"$1\" tmpfs \"$d\" || exit 99; [ -n \"$4\" ] && cp -r \"$4\"/. \"$d\"/; " +
         "[ \"$3\" -gt 0 ] && dd if=/dev/zero of=\"$d/fill\" bs=1k count=\"$3\" 2>/dev/null; shift 4; \"$@\"; rc=$?; " +
         // What the game left on that disk, for the test to see once the mount is gone.
         "cp \"$d\"/settings.json \"$d.after\" 2>/dev/null; exit $rc",
         "sh", options, folder, fillKb.ToString(System.Globalization.CultureInfo.InvariantCulture), seed ?? ""];
}
