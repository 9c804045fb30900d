/*
 * Tests the settings store, which keeps integers and strings in memory, reads them from a JSON
 * file when constructed and writes them back on Flush. The first class covers what happens to
 * values and files: round trips, damaged or odd content, paths that are not regular files, and a
 * process killed while flushing. The second makes the durable write fail on demand and checks
 * logging, retries, the save at exit, and two stores sharing a folder. Tests that need a certain
 * file put it in place before constructing the store, and check the result on disk directly or
 * through a second store.
 */
using System.Diagnostics;
using System.Text.Json;
using FlashCut.Engine;

namespace FlashCut.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with an
    /// empty folder of its own, which Dispose removes with all that was left in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Reads back through a second store on the same folder, since the first would answer from
    /// memory even if nothing had been written.
    /// </summary>
    [Fact]
    public void ValuesSurviveAFlushAndNeverWrittenKeysReadAsEmpty()
    {
        var log = new Log(toStderr: false);
        var store = new SettingsStore(_dir, log);
        store.SetInt("CurrentLevelNum", 3);
        store.SetString("Language", "中文 \"quoted\"");
        Assert.Equal(0, store.GetInt("Missing"));
        Assert.Equal("", store.GetString("Missing"));
        Assert.Equal(0, store.GetInt("Language")); // a string is not an integer
        store.Flush();
        var reopened = new SettingsStore(_dir, log);
        Assert.Equal(3, reopened.GetInt("CurrentLevelNum"));
        Assert.Equal("中文 \"quoted\"", reopened.GetString("Language"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        // The one read of the wrong kind, named once.
        Assert.Contains("\"Language\"", Assert.Single(log.Entries), StringComparison.Ordinal);
    }

    /// <summary>
    /// Setting a value changes memory alone; the file does not even come into being before a Flush.
    /// </summary>
    [Fact]
    public void UnflushedWritesAreNotOnDisk()
    {
        var store = new SettingsStore(_dir, new Log(toStderr: false));
        store.SetInt("A", 1);
        Assert.False(File.Exists(store.FilePath));
    }

    /// <summary>
    /// Each text is a file from which no settings object can be read. The file must be renamed, not
    /// deleted, so its bytes can still be recovered, and the log must name both the old and the new
    /// path. An empty file counts as damaged too, unlike a missing one, which is a normal first
    /// start.
    /// </summary>
    [Theory]
    [InlineData("{\"CurrentLevelNum\": 1, \"IsPa")]           // torn
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]                                // not an object
    [InlineData("")]
    [InlineData("{\"CurrentLevelNum\": NaN, \"IsPa")]       // torn after a bare literal
    public void AnUnreadableFileIsMovedAsideLoggedAndTheStoreStartsEmpty(string text)
    {
        string path = Path.Combine(_dir, SettingsStore.FileName);
        File.WriteAllText(path, text);
        var log = new Log(toStderr: false);
        var store = new SettingsStore(_dir, log);
        Assert.Equal(0, store.GetInt("CurrentLevelNum"));
        Assert.False(File.Exists(path));
        string aside = Assert.Single(Directory.GetFiles(_dir, "settings.broken-*.json"));
        Assert.Equal(text, File.ReadAllText(aside));
        string error = Assert.Single(log.Entries);
        Assert.Contains(path, error, StringComparison.Ordinal);
        Assert.Contains(aside, error, StringComparison.Ordinal);
        Assert.Equal(aside, store.SetAside);
    }

    /// <summary>
    /// One member of a kind the store does not keep, among the player's progress: it alone reads
    /// as never written, every other member is kept, one line names it with its value, and the
    /// file as it was is copied aside before a flush writes it without that member.
    /// </summary>
    [Theory]
    [InlineData("4.5")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("{\"nested\": 1}")]
    [InlineData("[1, 2]")]
    [InlineData("1e10")]
    [InlineData("2147483648")]
    [InlineData("NaN")]
    [InlineData("-Infinity")]
    public void AMemberOfTheWrongKindReadsAsNeverWrittenAndEveryOtherIsKept(string odd)
    {
        string path = Path.Combine(_dir, SettingsStore.FileName);
        // With two dollar signs, {{odd}} is filled in and single braces stay literal JSON. Note
        // holds "NaN, true" inside a string, so handling of bare literals that also changed quoted
        // text would be caught. Among the odd values, 2147483648 is one more than an int can hold.
        string text = $$"""{"MaxLevelNum": 7, "Strength": {{odd}}, "Language": "english", "Note": "NaN, true", "IsUnluck": 1}""";
        File.WriteAllText(path, text);
        var log = new Log(toStderr: false);
        var store = new SettingsStore(_dir, log);

        // One odd member does not make the file unreadable, so the store still saves to it, as the
        // flush below shows.
        Assert.Null(store.Unreadable);
        Assert.False(store.HasKey("Strength"));
        Assert.Equal(7, store.GetInt("MaxLevelNum"));
        Assert.Equal(1, store.GetInt("IsUnluck"));
        Assert.Equal("english", store.GetString("Language"));
        Assert.Equal("NaN, true", store.GetString("Note"));
        string line = Assert.Single(log.Entries);
        // The value is quoted as it stood in the file, so the player's number can be put back by
        // hand.
        Assert.Contains($"\"Strength\" holds {odd}", line, StringComparison.Ordinal);
        string aside = Assert.Single(Directory.GetFiles(_dir, "settings.broken-*.json"));
        Assert.Equal(aside, store.SetAside);
        Assert.Contains(aside, line, StringComparison.Ordinal);
        Assert.Equal(text, File.ReadAllText(aside));

        store.Flush();
        Assert.True(SettingsStore.TryParse(File.ReadAllText(path), out Dictionary<string, object> saved, out _));
        // Strength is gone from the saved file and the other four remain. The keys are sorted
        // because the test does not rely on the order in which they are stored.
        Assert.Equal(["IsUnluck", "Language", "MaxLevelNum", "Note"], saved.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Puts something at the path that a plain read would not finish or should not load, and checks
    /// that the store explains why, works from memory and does not write there on Flush.
    /// </summary>
    [SkippableTheory]
    [InlineData("a pipe")]
    [InlineData("a device")]
    [InlineData("too large")]
    public void AFileThatIsNotARegularOneOrFarTooLargeIsLeftAsItIsWithoutHangingTheStart(string kind)
    {
        Skip.If(OperatingSystem.IsWindows(), "pipes and devices at a path are a Unix matter");
        string path = Path.Combine(_dir, SettingsStore.FileName);
        string reason;
        switch (kind)
        {
            case "a pipe":
                // Opening a pipe for reading waits until someone writes to it, and nobody does
                // here, so a store that simply opened the path would block the test.
                using (Process mkfifo = Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                reason = "it is a pipe";
                break;
            case "a device":
                // Reading this device has no end, so a read up to the end of the file would go on
                // until memory ran out.
                File.CreateSymbolicLink(path, "/dev/zero");
                reason = "it is a device";
                break;
            default:
                // The text around the x's is 9 bytes, 7 before and 2 after, which is where the
                // length checked at the end, MaxFileBytes + 9, comes from.
                File.WriteAllText(path, "{\"A\": \"" + new string('x', SettingsStore.MaxFileBytes) + "\"}");
                reason = $"larger than {SettingsStore.MaxFileBytes} bytes";
                break;
        }
        var log = new Log(toStderr: false);
        var store = new SettingsStore(_dir, log);
        store.SetInt("CurrentLevelNum", 1);
        store.Flush();

        Assert.Contains(reason, store.Unreadable, StringComparison.Ordinal);
        Assert.Contains("playing on from memory", Assert.Single(log.Entries), StringComparison.Ordinal);
        // Left exactly as it was.
        if (kind == "too large") Assert.Equal(SettingsStore.MaxFileBytes + 9, new FileInfo(path).Length);
        else Assert.NotNull(RegularFile.NotRegular(path));
    }

    /// <summary>
    /// Kills of the flush probe per run: a few dozen by default, the full two hundred when
    /// FLASHCUT_LONG_TESTS is set (the CI script sets it).
    /// </summary>
    private static int KillRounds => Environment.GetEnvironmentVariable("FLASHCUT_LONG_TESTS") is { Length: > 0 } ? 200 : 25;

    /// <summary>
    /// Starts a separate process that keeps flushing, kills it after a random short delay, and
    /// checks the file it leaves. All rounds share one folder, so each new process meets the file
    /// the killed one left behind.
    /// </summary>
    [Fact]
    public void AKillAtAnyMomentLeavesTheOldOrTheNewFileNeverATornOne()
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "FlashCut.SettingsFlushProbe.dll");
        Assert.True(File.Exists(probe), $"probe not built at {probe}");
        // The fixed seed repeats the same delays in each run; where in a flush the kill lands
        // still depends on the machine.
        var random = new Random(1234);
        int lastN = 0;
        int kills = KillRounds;
        for (int kill = 0; kill < kills; kill++)
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet", [probe, _dir])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            // Waits for the child to report, so the delay counts from a running process and not
            // from the start of the runtime.
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(0, 15));
            child.Kill(entireProcessTree: true);
            child.WaitForExit();

            string text = File.ReadAllText(Path.Combine(_dir, SettingsStore.FileName));
            Assert.True(SettingsStore.TryParse(text, out Dictionary<string, object> values, out string problem), $"kill {kill}: {problem}: {text}");
            int n = (int)values["N"];
            // Check and Sum both follow from N, so values mixed from two flushes do not agree. For
            // N = 5003, Check has 3 characters and Sum is 35021.
            Assert.Equal(n % 5000, ((string)values["Check"]).Length);
            Assert.Equal(n * 7, (int)values["Sum"]);
            // Strictly greater, so in every round at least one new flush must have reached the
            // disk, and no round may fall back to an older file.
            Assert.True(n > lastN, $"kill {kill}: N went from {lastN} to {n}");
            lastN = n;
        }
    }
}

/// <summary>Flushes that fail behind the durable write: the game goes on, nothing is lost, the next flush tries again.</summary>
public sealed class SettingsFlushFailureTests : IDisposable
{
    /// <summary>
    /// Separate for each test case, as in the class above, so a failed write in one cannot affect
    /// another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-flushfail-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A write that fails while <see cref="Failing"/> holds, as a full or read-only disk does.</summary>
    private sealed class FlakyWrite(Exception failure) : IDurableWrite
    {
        public bool Failing { get; set; } = true;

        public void Replace(string path, byte[] bytes)
        {
            // Throws before the path is touched, so the file on disk stays as it was. While
            // Failing is false the bytes go through the real durable write.
            if (Failing) throw failure;
            ManagedDurableWrite.Shared.Replace(path, bytes);
        }
    }

    public static TheoryData<string> Failures => new() { "no space", "read-only", "permission" };

    /// <summary>
    /// The last arm serves "permission" and returns an UnauthorizedAccessException, which is not an
    /// IOException. A store that caught just IOException would let it escape into the game.
    /// </summary>
    private static Exception Failure(string kind) => kind switch
    {
        "no space" => new IOException("No space left on device"),
        "read-only" => new IOException("Read-only file system"),
        _ => new UnauthorizedAccessException("Access to the path is denied."),
    };

    /// <summary>
    /// Fails two flushes in a row with a change before each, then lets the third succeed. That one
    /// must carry both changes, including the one whose own flush had failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedFlushIsLoggedOnceKeepsEveryValueAndIsTriedAgain(string kind)
    {
        string path = Path.Combine(_dir, SettingsStore.FileName);
        const string old = "{\"MaxLevelNum\": 4}";
        File.WriteAllText(path, old);
        var log = new Log(toStderr: false);
        var write = new FlakyWrite(Failure(kind));
        var store = new SettingsStore(_dir, log, write);

        store.SetInt("MaxLevelNum", 5);
        store.Flush();
        store.SetInt("CurrentLevelNum", 5);
        store.Flush();

        Assert.True(store.LastFlushFailed);
        Assert.Equal(old, File.ReadAllText(path));
        Assert.Equal(5, store.GetInt("MaxLevelNum"));
        // Two flushes have failed and there is one entry: a disk that stays full must not fill the
        // log at each save.
        Assert.Contains(path, Assert.Single(log.Entries), StringComparison.Ordinal);

        write.Failing = false;
        store.Flush();
        Assert.False(store.LastFlushFailed);
        var reopened = new SettingsStore(_dir, new Log(toStderr: false));
        Assert.Equal(5, reopened.GetInt("MaxLevelNum"));
        Assert.Equal(5, reopened.GetInt("CurrentLevelNum"));
        // The second entry reports the recovery, so the log tells that the earlier failure no
        // longer holds.
        Assert.Equal(2, log.Entries.Count);
        Assert.Contains("saved to", log.Entries[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Calls the exit save twice on a failing disk, first with nothing unsaved and then with one
    /// change. Its result tells whether everything is on disk, not whether a write took place.
    /// </summary>
    [Fact]
    public void TheSaveAtQuitSaysPlainlyThatTheProgressIsLostAndOnlyWhenSomethingIsUnsaved()
    {
        string path = Path.Combine(_dir, SettingsStore.FileName);
        var log = new Log(toStderr: false);
        // Starts out working, unlike the default, so that the first Flush really saves the 4.
        var write = new FlakyWrite(Failure("read-only")) { Failing = false };
        var store = new SettingsStore(_dir, log, write);
        store.SetInt("MaxLevelNum", 4);
        store.Flush();

        // Saved already: a quit on a folder that stopped taking writes loses nothing.
        write.Failing = true;
        Assert.True(store.FlushAtExit());
        Assert.Empty(log.Entries);

        store.SetInt("MaxLevelNum", 5);
        Assert.False(store.FlushAtExit());
        string said = Assert.Single(log.Entries);
        Assert.Contains($"could not be saved to {path}", said, StringComparison.Ordinal);
        Assert.Contains("lost", said, StringComparison.Ordinal);
        // The wording of an ordinary failed flush would be untrue here, as no later flush follows
        // a quit.
        Assert.DoesNotContain("tried again", said, StringComparison.Ordinal);
    }

    [Fact]
    public void AFileThatCannotBeReadIsNeverWrittenOver()
    {
        // A folder where the file should be: it exists and cannot be read.
        string path = Path.Combine(_dir, SettingsStore.FileName);
        // A folder at the file's path cannot be read as a file on any platform, so unlike the pipe
        // and device cases this test needs no skip.
        Directory.CreateDirectory(path);
        var log = new Log(toStderr: false);
        var store = new SettingsStore(_dir, log);

        store.SetInt("CurrentLevelNum", 1);
        store.Flush();

        Assert.Equal("it is a folder", store.Unreadable);
        Assert.True(Directory.Exists(path));
        Assert.Equal(1, store.GetInt("CurrentLevelNum"));
        // One entry covers both the failed read and the flush that was held back; the flush does
        // not complain again.
        Assert.Contains("playing on from memory", Assert.Single(log.Entries), StringComparison.Ordinal);
    }

    /// <summary>
    /// Lets two stores replace the same file at the same time. With a shared temporary name, one
    /// could move or overwrite the file the other was still writing.
    /// </summary>
    [Fact]
    public void TwoStoresFlushingOneFolderAtOnceNeverShareATemporaryFile()
    {
        var a = new SettingsStore(_dir, new Log(toStderr: false));
        var b = new SettingsStore(_dir, new Log(toStderr: false));
        Parallel.For(0, 400, i =>
        {
            SettingsStore s = i % 2 == 0 ? a : b;
            // Locks the store, not the folder: calls on one store take turns, while a and b still
            // flush against each other, so a clash can come from the shared folder alone.
            lock (s)
            {
                s.SetInt("N", i);
                s.Flush();
            }
        });
        Assert.False(a.LastFlushFailed || b.LastFlushFailed);
        // Which store wrote last is left open; what counts is that the file is whole.
        Assert.True(SettingsStore.TryParse(File.ReadAllText(Path.Combine(_dir, SettingsStore.FileName)), out _, out _));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }
}
