/*
 * Runs the game's executable as a child process on broken start-up inputs and checks its exit
 * code, its stderr lines and the files left behind. Single-game cases are rows of a static table:
 * the theory looks a row up by name, makes the bad input, starts the game with the row's flags,
 * environment and wrapper, compares code and lines, then runs the row's own check of the disk. Two
 * further tests put several games on one data folder, to check who may hold it and that its
 * settings stay whole. Dispose gives back file modes before it deletes the test's folder.
 */
using System.Text.Json;

namespace FlashCut.Game.Tests;

/// <summary>
/// Bad folders, files, disks and displays, tried on the real executable: each ends with one line
/// on stderr and a clean exit code, or plays on and says so; none loses stored progress.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StartupFailureTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of this class for each test and each theory row, so a row starts
    /// in an empty folder and no bad input leaks into the next one.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-startup-").FullName;

    public void Dispose()
    {
        // The listing is complete before the first mode changes. It can enter the shut folders
        // because their mode 0x16D (r-xr-xr-x) takes away only writing, but without that right
        // their entries could not be deleted. 0x1ED is rwxr-xr-x for folders, 0x1A4 is rw-r--r--
        // for files.
        foreach (string path in Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories))
        {
            // Give back the rights a case took away, so the folder can go.
            if (Directory.Exists(path)) File.SetUnixFileMode(path, (UnixFileMode)0x1ED);
            else File.SetUnixFileMode(path, (UnixFileMode)0x1A4);
        }
        Directory.Delete(_dir, recursive: true);
    }

    // Stored progress from before the energy clock first ran.
    private const string NoClockYet = """{"CurrentLevelNum": 6, "IsPass": 2, "IsUnluck": 2, "MaxLevelNum": 6}""";

    /// <summary>
    /// Compared as whole text after a run, so even a rewrite with equal values in another layout
    /// fails. It holds energy but no GetStrTime, which is why the full-disk case expects a line
    /// about that missing value.
    /// </summary>
    private const string Progress = """{"CurrentLevelNum": 6, "FirstStrGet": 1, "IsPass": 2, "IsUnluck": 2, "MaxLevelNum": 6, "Strength": 5}""";

    /// <summary>One bad input: how to make it, the flags, the exit code, a text of the one stderr line (null: none), what must hold after.</summary>
    private sealed record Case(
        Action<string> Setup,
        Func<string, string[]> Args,
        int Code,
        string? Line,
        Action<string>? Check = null,
        Func<string, IReadOnlyList<string>?>? Wrapper = null,
        bool NeedsRoot = false,
        IReadOnlyDictionary<string, string?>? Env = null,
        int Lines = 1,
        string? LastLine = null);

    /// <summary>
    /// The data folder lies one level below the test's folder, so a case can put files beside it,
    /// put a file in its place, or check that the game did not create it.
    /// </summary>
    private static string Data(string dir) => Path.Combine(dir, "data");
    private static string Settings(string dir) => Path.Combine(Data(dir), "settings.json");
    /// <summary>
    /// The extra flags go last: Headless(d, "--log", "") ends in --log and an empty argument. The
    /// 20 frames bound the run, so a game that plays on ends by itself.
    /// </summary>
    private static string[] Headless(string dir, params string[] more) => ["--headless", "--frames", "20", "--data-dir", Data(dir), .. more];

    /// <summary>
    /// Takes the parent of the data folder, not the data folder itself: given d/seed it writes
    /// d/seed/data/settings.json. The folder is made first because WriteAllText does not create it.
    /// </summary>
    private static void StoredProgress(string dir, string text = Progress)
    {
        Directory.CreateDirectory(Data(dir));
        File.WriteAllText(Settings(dir), text);
    }

    /// <summary>
    /// Waiting for mkfifo to exit means the pipe exists before the game starts. Opening a pipe to
    /// read blocks until someone opens it to write, and nothing here does, so a game that simply
    /// opened it would hang instead of ending.
    /// </summary>
    private static void MakePipe(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
    }

    /// <summary>
    /// The table is static while the folder belongs to one test, so its delegates take the folder
    /// as a parameter and run only inside the theory. The codes follow a pattern: 2 when the start
    /// is refused, 1 when the log or the settings cannot be written, 0 when the game plays on.
    /// Permission bits do not bind root, so rows that rely on them run through
    /// GameProcess.AsPlayer.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["--data-dir is a file"] = new(d => File.WriteAllText(Data(d), "x"), d => Headless(d), 2, "it is a file, not a folder"),
        ["--data-dir lies below a file"] = new(d => File.WriteAllText(Path.Combine(d, "file"), "x"),
            d => ["--headless", "--frames", "5", "--data-dir", Path.Combine(d, "file", "data")], 2, "lies below the file"),
        ["--data-dir cannot be written"] = new(d => Directory.CreateDirectory(Data(d)).UnixFileMode = (UnixFileMode)0x16D,
            d => Headless(d), 2, "cannot be written (permission denied)", Wrapper: _ => GameProcess.AsPlayer),
        ["--data-dir empty"] = new(_ => { }, d => ["--headless", "--data-dir", ""], 2, "--data-dir needs a path"),
        ["--log is a folder"] = new(d => Directory.CreateDirectory(Path.Combine(d, "logs")),
            d => Headless(d, "--log", Path.Combine(d, "logs")), 2, "is a folder; it needs a file name"),
        ["--log empty"] = new(_ => { }, d => Headless(d, "--log", ""), 2, "--log needs a path"),
        ["--dump is a folder"] = new(d => Directory.CreateDirectory(Path.Combine(d, "dumps")),
            d => Headless(d, "--dump", Path.Combine(d, "dumps")), 2, "is a folder; it needs a file name"),
        ["--dump empty"] = new(_ => { }, d => Headless(d, "--dump", ""), 2, "--dump needs a path"),
        ["--dump below a file"] = new(d => File.WriteAllText(Path.Combine(d, "file"), "x"),
            d => Headless(d, "--dump", Path.Combine(d, "file", "state.json")), 2, "lies below the file",
            // Refused before the run, not after the play it was to record.
            d => Assert.False(File.Exists(Settings(d)))),
        ["--dump into a folder that cannot be written"] = new(d => Directory.CreateDirectory(Path.Combine(d, "shut")).UnixFileMode = (UnixFileMode)0x16D,
            d => Headless(d, "--dump", Path.Combine(d, "shut", "state.json")), 2, "cannot be written (permission denied)",
            d => Assert.False(File.Exists(Settings(d))), Wrapper: _ => GameProcess.AsPlayer),
        ["--script is a pipe"] = new(d => MakePipe(Path.Combine(d, "script.txt")),
            d => Headless(d, "--script", Path.Combine(d, "script.txt")), 2, "it is a pipe, not a regular file"),
        ["--script is a device"] = new(_ => { }, d => Headless(d, "--script", "/dev/zero"), 2, "it is a device, not a regular file"),
        ["settings.json is a pipe"] = new(d => MakePipe(Settings(d)),
            d => Headless(d), 0, "cannot be read (it is a pipe, not a regular file); playing on from memory",
            d => Assert.NotNull(FlashCut.Engine.RegularFile.NotRegular(Settings(d)))),
        ["the data folder stops taking writes"] = new(d =>
            {
                // This text lacks Strength and FirstStrGet, so the run has energy values to store
                // as well as the level from --level 2. None of them may reach the file.
                StoredProgress(d, NoClockYet);
                // A folder without the write right takes no new entries, but files already in it
                // can still be written. With the lock and the log in place beforehand, the start
                // gets past both and the failure falls on the settings.
                File.WriteAllText(Path.Combine(Data(d), "flashcut.lock"), "");
                File.WriteAllText(Path.Combine(Data(d), "flashcut.log"), "");
                // Has to come last: once the folder is r-xr-xr-x, the files above could no longer
                // be created in it without root's rights.
                File.SetUnixFileMode(Data(d), (UnixFileMode)0x16D);
            },
            d => Headless(d, "--level", "2"), 1, "Stored settings could not be saved",
            // The level reached is not saved, and the quit says so instead of a later retry.
            d => Assert.Equal(NoClockYet, File.ReadAllText(Settings(d))),
            Wrapper: _ => GameProcess.AsPlayer, Lines: 2,
            LastLine: "The progress could not be saved to {data}/settings.json ("),
        ["--log below a file"] = new(d => File.WriteAllText(Path.Combine(d, "file"), "x"),
            d => Headless(d, "--log", Path.Combine(d, "file", "run.log")), 2, "lies below the file"),
        ["--script is a folder"] = new(d => Directory.CreateDirectory(Path.Combine(d, "scripts")),
            d => Headless(d, "--script", Path.Combine(d, "scripts")), 2, "is a folder; it needs a file name"),
        ["--script empty"] = new(_ => { }, d => Headless(d, "--script", ""), 2, "--script needs a path"),
        ["flashcut.lock is a folder"] = new(d => Directory.CreateDirectory(Path.Combine(Data(d), "flashcut.lock")),
            d => Headless(d), 2, "its lock file \"flashcut.lock\" is a folder"),
        ["flashcut.log is a folder"] = new(d => Directory.CreateDirectory(Path.Combine(Data(d), "flashcut.log")),
            d => Headless(d), 1, "cannot write the log file"),
        ["settings.json cannot be read"] = new(d =>
            {
                StoredProgress(d);
                File.SetUnixFileMode(Settings(d), UnixFileMode.None);
            },
            d => Headless(d), 0, "cannot be read (permission denied); playing on from memory",
            d =>
            {
                // The test may be running without root's rights too, and then it needs the read
                // right back before it can compare the text.
                File.SetUnixFileMode(Settings(d), (UnixFileMode)0x1A4);
                Assert.Equal(Progress, File.ReadAllText(Settings(d)));
            },
            Wrapper: _ => GameProcess.AsPlayer),
        ["settings.json is a folder"] = new(d => Directory.CreateDirectory(Settings(d)),
            d => Headless(d), 0, "cannot be read (it is a folder); playing on from memory",
            d => Assert.True(Directory.Exists(Settings(d)))),
        ["a level number of the wrong kind beside stored progress"] = new(
            d => StoredProgress(d, """{"CurrentLevelNum": "5", "MaxLevelNum": 7, "IsPass": 2, "IsUnluck": 2}"""),
            d => Headless(d), 0, "\"CurrentLevelNum\" holds the text \"5\"",
            d => AsideHolds(d, "\"CurrentLevelNum\" is \"5\" beside other progress; it is taken as 7", "\"CurrentLevelNum\": \"5\""),
            // The member of the wrong kind, then the copy before the level is mended.
            Lines: 2),
        ["a level number of 0 beside stored progress"] = new(
            d => StoredProgress(d, """{"CurrentLevelNum": 0, "MaxLevelNum": 7}"""),
            d => Headless(d), 0, "\"CurrentLevelNum\" is 0 beside other progress; it is taken as 7 (\"MaxLevelNum\")",
            d => AsideHolds(d, "\"CurrentLevelNum\" is 0", "\"CurrentLevelNum\": 0")),
        ["no level number beside stored progress"] = new(
            d => StoredProgress(d, """{"MaxLevelNum": 7}"""),
            d => Headless(d), 0, "\"CurrentLevelNum\" is missing beside other progress; it is taken as 7",
            d => AsideHolds(d, "\"CurrentLevelNum\" is missing", "\"MaxLevelNum\": 7")),
        ["the data folder's disk is full"] = new(d =>
            {
                // The seed is stored outside the data folder, in d/seed/data, because that folder
                // only serves as the place where the small disk is mounted, and a mount hides what
                // lay there before. The wrapper gets the seed's path; its fill of 256 KB is more
                // than the disk's 64 KB can take.
                StoredProgress(Path.Combine(d, "seed"));
                Directory.CreateDirectory(Data(d));
            },
            d => ["--headless", "--level", "2", "--frames", "20", "--data-dir", Data(d)], 1, null,
            d =>
            {
                // Each failure said once; the stored progress whole, level 6 kept.
                string after = File.ReadAllText(Data(d) + ".after");
                // The text comes from data.after, beside the data folder, and not from
                // data/settings.json. If that file is missing, the read above throws and the case
                // fails.
                Assert.Equal(Progress, after);
            },
            Wrapper: d => GameProcess.OnOwnDisk(Data(d), "size=64k", fillKb: 256, seed: Path.Combine(d, "seed", "data")),
            NeedsRoot: true),
        ["the data folder is on a read-only disk"] = new(d => Directory.CreateDirectory(Data(d)),
            d => Headless(d), 2, "cannot be written (Read-only file system",
            Wrapper: d => GameProcess.OnOwnDisk(Data(d), "ro"), NeedsRoot: true),
        ["no display"] = new(_ => { }, d => ["--frames", "5", "--data-dir", Data(d)], 2,
            "no display found (neither DISPLAY nor WAYLAND_DISPLAY is set); to see the game, run it under a virtual display: xvfb-run -a",
            d => Assert.False(Directory.Exists(Data(d))),
            Env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }),
        ["a display that does not answer"] = new(_ => { }, d => ["--frames", "5", "--data-dir", Data(d)], 2, "no display found",
            d => Assert.False(Directory.Exists(Data(d))),
            Env: new Dictionary<string, string?> { ["DISPLAY"] = ":7093", ["WAYLAND_DISPLAY"] = null }),
        ["a Wayland display without X"] = new(_ => { }, d => ["--frames", "5", "--data-dir", Data(d)], 2, "the window needs an X display (XWayland)",
            d => Assert.False(Directory.Exists(Data(d))),
            Env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-0" }),
    };

    /// <summary>
    /// Checks a mended level number in three places: the log names the damage, exactly one copy set
    /// aside still holds the damaged text, and settings.json holds the mended values. It fits only
    /// rows whose MaxLevelNum is 7, as the level is expected to become 7 too.
    /// </summary>
    private static void AsideHolds(string dir, string logged, string held)
    {
        Assert.Contains(logged, File.ReadAllText(Path.Combine(Data(dir), "flashcut.log")), StringComparison.Ordinal);
        string aside = Assert.Single(Directory.GetFiles(Data(dir), "settings.broken-*.json"));
        Assert.Contains(held, File.ReadAllText(aside), StringComparison.Ordinal);
        using JsonDocument now = JsonDocument.Parse(File.ReadAllText(Settings(dir)));
        // Not a first start: the level is taken from the highest reached, which is kept.
        Assert.Equal(7, now.RootElement.GetProperty("CurrentLevelNum").GetInt32());
        Assert.Equal(7, now.RootElement.GetProperty("MaxLevelNum").GetInt32());
    }

    /// <summary>
    /// Only the names go to xunit: strings can be serialized, so each row is listed and run as its
    /// own test, while the delegates in a Case could not be.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    /// <summary>
    /// The order matters: skip before anything is made, set up before the game starts, and check
    /// the disk only after it has ended. A row with a null Line takes the full-disk branch, where
    /// its Lines and LastLine are not looked at.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(CaseNames))]
    public void EachBadInputEndsCleanlyWithOneLineOrPlaysOnAndSaysSo(string name)
    {
        Case c = Cases[name];
        // NeedsRoot is set on the two rows that use GameProcess.OnOwnDisk; without root they count
        // as skipped, not as passed.
        Skip.If(c.NeedsRoot && !GameProcess.IsRoot, "needs the rights to mount a small disk of its own");
        c.Setup(_dir);

        GameProcess.Result r = GameProcess.Run(c.Args(_dir), c.Env, wrapper: c.Wrapper?.Invoke(_dir));

        // Assert.True instead of Assert.Equal, so that a wrong code shows the game's stderr in the
        // failure message.
        Assert.True(r.Code == c.Code, $"exit {r.Code}, stderr:\n{r.Stderr}");
        string[] lines = r.StderrLines;
        if (c.Line is null)
        {
            // A full disk: the reference time the stored energy lacks, the log that cannot be
            // written and the settings that cannot be saved, once each, and at the quit that the
            // progress of the run is lost.
            Assert.Equal(4, lines.Length);
            Assert.Contains(lines, l => l.StartsWith("GetStrTime is missing", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("Log: cannot write", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("Stored settings could not be saved", StringComparison.Ordinal));
            Assert.StartsWith("The progress could not be saved", lines[^1], StringComparison.Ordinal);
        }
        else
        {
            // The exact count catches a message said twice as well as an extra one. Line is looked
            // for in the first line and LastLine in the last, so in a row with two lines the order
            // is checked too.
            Assert.True(lines.Length == c.Lines, $"{lines.Length} lines on stderr:\n{r.Stderr}");
            Assert.Contains(c.Line, lines[0], StringComparison.Ordinal);
            if (c.LastLine is not null) Assert.Contains(c.LastLine.Replace("{data}", Data(_dir), StringComparison.Ordinal), lines[^1], StringComparison.Ordinal);
        }
        // .NET starts each stack frame it prints with "   at ", so this fails when an exception's
        // trace reaches stderr, even if the code and the expected line are right.
        Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal);
        c.Check?.Invoke(_dir);
    }

    /// <summary>
    /// The first game gets far more frames than it can play during the test, so it still holds the
    /// folder when the second one starts; the test ends it by force.
    /// </summary>
    [Fact]
    public void ASecondGameOnTheSameDataFolderIsRefusedAndTheFirstKeepsItsProgress()
    {
        string data = Data(_dir);
        using System.Diagnostics.Process first = GameProcess.Start(["--headless", "--frames", "100000000", "--data-dir", data]);
        try
        {
            // The first holds the folder once its log exists.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(data, "settings.json")) && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);

            // The wait above gives up after 30 seconds without failing by itself. Level 3 differs
            // from the 1 that the first game stores, so a level written by the refused game would
            // show in the check of CurrentLevelNum below.
            GameProcess.Result second = GameProcess.Run(["--headless", "--frames", "5", "--level", "3", "--data-dir", data]);

            Assert.Equal(2, second.Code);
            Assert.Contains("is in use by another FlashCut", Assert.Single(second.StderrLines), StringComparison.Ordinal);
            // Shows that the refusal came while the first game was alive, and that the second
            // start did not bring it down.
            Assert.False(first.HasExited);
        }
        finally
        {
            // Kill returns before the process is gone, so the wait is needed before the file is
            // read and the folder is used again. A killed game does no saving at quit, so the
            // values read below were already on disk.
            first.Kill();
            first.WaitForExit();
        }
        // The refused one changed nothing; a game after the first one ends starts normally.
        using (JsonDocument stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json"))))
            Assert.Equal(1, stored.RootElement.GetProperty("CurrentLevelNum").GetInt32());
        // The first game was killed and could not tidy up, so code 0 here means that what it left
        // behind does not keep the folder locked.
        GameProcess.Result after = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data]);
        Assert.True(after.Code == 0, after.Stderr);
    }

    [Fact]
    public void ManyShortGamesStartedAtOnceOnOneFolderNeverCrashOrTearTheSettings()
    {
        string data = Data(_dir);
        // The collection expression runs the whole query at once, so all 16 processes are started
        // before the first wait. The levels cycle 1, 2, 3 (i = 4 gives 1 + 4 % 3 = 2), so the
        // games have different values to store.
        List<System.Diagnostics.Process> games = [.. Enumerable.Range(0, 16).Select(i =>
            GameProcess.Start(["--headless", "--frames", "5", "--level", (1 + i % 3).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data]))];
        var codes = new List<int>();
        foreach (System.Diagnostics.Process g in games)
        {
            Assert.True(g.WaitForExit(TimeSpan.FromSeconds(90)), "a game did not end");
            codes.Add(g.ExitCode);
            g.Dispose();
        }
        // How many games get the folder depends on timing, so each may play (0) or be refused (2),
        // but any other code fails. The next check asks for at least one that played, since 16
        // refusals would pass this one.
        Assert.All(codes, c => Assert.True(c is 0 or 2, $"exit codes: {string.Join(' ', codes)}"));
        Assert.Contains(0, codes);
        Assert.True(SettingsStoreParses(Path.Combine(data, "settings.json")));
        // No temporary file may be left behind, whichever games won or lost the folder.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }

    /// <summary>
    /// Only whether the text parses counts, not which game's values it holds. A missing file makes
    /// ReadAllText throw, so the test fails then too.
    /// </summary>
    private static bool SettingsStoreParses(string file) =>
        FlashCut.Engine.SettingsStore.TryParse(File.ReadAllText(file), out _, out _);
}
