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

    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, TimeSpan? limit = null)
    {
        using Process process = Start(args, env);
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

    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        foreach ((string key, string? value) in env ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        return Process.Start(start)!;
    }
}
