/*
 * Runs the game through GameProcess and compares what reaches the console with what lands in the
 * log files of a temporary data folder. The start cases sit in a table: one theory prepares the
 * folder, runs the game, makes the checks common to all cases and then the case's own. The other
 * tests cover --help, --version and script lines too long or too garbled to quote in full, and
 * they also check what such runs must not leave on disk.
 */
using System.Text.RegularExpressions;

namespace FlashCut.Game.Tests;

/// <summary>What the executable prints on the console, what it keeps in its log files, --help, and long or binary scripts.</summary>
public sealed partial class ConsoleAndLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-console-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>
    /// The functions take the data folder as an argument because the table is static while the
    /// folder belongs to one test instance. Setup runs before the game, Check after it.
    /// </summary>
    private sealed record Case(Func<string, string[]> Args, Action<string> Check, Action<string>? Setup = null);

    /// <summary>
    /// The key is more than a title: a name that starts with "--verbose" turns the expectation
    /// about stderr round, so rename with care.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a clean start prints nothing on the console"] = new(
            data => ["--headless", "--frames", "30", "--data-dir", data],
            _ => { }),
        ["--verbose shows the whole log"] = new(
            data => ["--headless", "--frames", "30", "--data-dir", data, "--verbose"],
            _ => { }),
        ["a log past its limit is set aside at start"] = new(
            data => ["--headless", "--frames", "5", "--data-dir", data],
            data =>
            {
                string log = Path.Combine(data, "flashcut.log");
                // The new log has to be small but not empty, and the old one must survive whole
                // under ".1", still above 1,048,576 bytes.
                Assert.InRange(new FileInfo(log).Length, 1, 512 * 1024);
                Assert.True(new FileInfo(log + ".1").Length > 1 << 20);
                Assert.Contains("创建", File.ReadAllText(log), StringComparison.Ordinal);
            },
            data =>
            {
                Directory.CreateDirectory(data);
                // 23 bytes a line times 50,000 gives 1,150,000 bytes, just over the 1,048,576 that
                // the check looks for.
                File.WriteAllText(Path.Combine(data, "flashcut.log"), string.Concat(Enumerable.Repeat("an old line of the log\n", 50_000)));
            }),
    };

    /// <summary>
    /// Only the names are handed to xUnit, as a Case holds delegates; the test looks its case up
    /// again by name.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void TheConsoleShowsWarningsAndTheFilesKeepTheWholeLog(string name)
    {
        Case c = Cases[name];
        c.Setup?.Invoke(DataDir);

        GameProcess.Result r = GameProcess.Run(c.Args(DataDir));

        Assert.True(r.Code == 0, r.Stderr);
        bool verbose = name.StartsWith("--verbose", StringComparison.Ordinal);
        if (verbose) Assert.Contains("创建", r.Stderr, StringComparison.Ordinal);
        else Assert.True(r.StderrLines.Length == 0, $"{r.StderrLines.Length} lines on stderr, the first: {r.StderrLines.FirstOrDefault()}");
        Assert.Contains("创建", File.ReadAllText(Path.Combine(DataDir, "flashcut.log")), StringComparison.Ordinal);
        c.Check(DataDir);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpListsEveryFlagAndExitsZero(string flag)
    {
        GameProcess.Result r = GameProcess.Run([flag, "--data-dir", DataDir]);

        Assert.True(r.Code == 0, r.Stderr);
        Assert.Empty(r.Stderr);
        string options = File.ReadAllText(Path.Combine(RepoPaths.Root, "src", "FlashCut", "Options.cs"));
        // The flags are read from the source of the option parser, so a new one is checked against
        // the help text without touching this test.
        string[] flags = [.. FlagCase().Matches(options).Select(m => m.Groups[1].Value)];
        // Assert.All passes on an empty list, so without this minimum a pattern that stopped
        // matching would go unnoticed.
        Assert.True(flags.Length >= 15, "the flags of Options.cs were not found");
        // The flag must stand as a whole word: "--ads-video-first" in the help does not count as
        // "--ads".
        Assert.All(flags, f => Assert.Matches(@"(^|[\s,])" + Regex.Escape(f) + @"(\s|,|$)", r.Stdout));
        Assert.False(Directory.Exists(DataDir));
    }

    /// <summary>
    /// The version kept in Directory.Build.props is what --version prints, what the log's first
    /// line says (and again at each later run's start) and what a recording's header holds.
    /// </summary>
    [Fact]
    public void TheOneVersionIsPrintedLoggedFirstAndRecorded()
    {
        string props = File.ReadAllText(Path.Combine(RepoPaths.Root, "Directory.Build.props"));
        string version = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        // Also catches a failed match above, whose group would be an empty string.
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);

        GameProcess.Result shown = GameProcess.Run(["--version", "--data-dir", DataDir]);
        Assert.True(shown.Code == 0, shown.Stderr);
        Assert.Equal($"FlashCut {version}", shown.Stdout.TrimEnd());
        Assert.Empty(shown.Stderr);
        Assert.False(Directory.Exists(DataDir));

        string recording = Path.Combine(_dir, "run.rec");
        Assert.Equal(0, GameProcess.Run(["--headless", "--frames", "3", "--data-dir", DataDir]).Code);
        Assert.Equal(0, GameProcess.Run(["--headless", "--frames", "3", "--data-dir", DataDir, "--record", recording]).Code);
        string[] log = File.ReadAllLines(Path.Combine(DataDir, "flashcut.log"));
        string start = $"FlashCut {version} (";
        Assert.StartsWith(start, log[0], StringComparison.Ordinal);
        // One start line for each of the two runs: the second appends to the log instead of
        // replacing it. The --version call adds none, having made no folder.
        Assert.Equal(2, log.Count(l => l.StartsWith(start, StringComparison.Ordinal)));
        // Bytes that are not valid UTF-8 decode to replacement characters and do not throw, so the
        // header can be searched whatever follows it.
        Assert.Contains($"\"version\": \"{version}\"", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(recording)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("long", 1_000_000)]
    [InlineData("binary", 3_000)]
    public void ALongOrBinaryScriptLineIsQuotedShortAndNotRun(string kind, int length)
    {
        string script = Path.Combine(_dir, "script.txt");
        byte[] line = kind == "long"
            ? System.Text.Encoding.ASCII.GetBytes("wait " + new string('9', length))
            : [.. Enumerable.Range(0, length).Select(i => (byte)(i * 37 % 256)).Where(b => b != '\n')];
        File.WriteAllBytes(script, [.. "wait 1\n"u8, .. line, (byte)'\n']);

        GameProcess.Result r = GameProcess.Run(["--headless", "--script", script, "--data-dir", DataDir]);

        Assert.Equal(2, r.Code);
        string error = Assert.Single(r.StderrLines);
        Assert.Contains("script.txt:2:", error, StringComparison.Ordinal);
        // The bound covers the path and message too, so only a short piece of the line can be
        // quoted.
        Assert.InRange(error.Length, 20, 400);
        Assert.False(File.Exists(Path.Combine(DataDir, "settings.json")));
    }

    /// <summary>
    /// Takes the string right after "case", with one or two dashes and then lowercase letters or
    /// dashes. A flag with a digit or a capital would not be found.
    /// </summary>
    [GeneratedRegex("case \"(--?[a-z-]+)\"")]
    private static partial Regex FlagCase();
}
