/*
 * Checks that the log keeps a bounded list of recent entries, rotates files that have a size limit
 * and survives a file that fails on write. The file tests write into a temporary directory,
 * dispose the log and then read the files back, so they judge finished output. xUnit makes a new
 * instance of the class for each test case, so the cases do not see each other's files.
 */
using FlashCut.Engine;

namespace FlashCut.Engine.Tests;

/// <summary>The log's memory, its files and what it does when a file cannot be written.</summary>
public sealed class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void MemoryKeepsTheNewestEntriesUpToItsBoundInOrder()
    {
        var log = new Log(toStderr: false);
        // Goes 5,000 past the bound, so entries 0 to 4999 must fall out and entry 5000 becomes the
        // oldest one kept.
        int total = Log.KeptEntries + 5_000;
        for (int i = 0; i < total; i++) log.Info("entry " + i);

        Assert.Equal(Log.KeptEntries, log.Entries.Count);
        Assert.Equal("entry 5000", log.Entries[0]);
        Assert.Equal("entry " + (total - 1), log.Entries[^1]);
        Assert.Equal(0, log.Count("entry 4999"));
        Assert.Equal(1, log.Count("entry 5000"));
        log.Entries.Clear();
        // Clearing must also reset where the list begins, or the next entry would not stand alone
        // at index 0.
        log.Info("after");
        Assert.Equal(["after"], log.Entries);
    }

    [Theory]
    [InlineData(0L, 1)]        // a file without a size limit just grows
    [InlineData(1_000L, 2)]    // rotated while writing, one previous file kept
    public void AFileWithALimitRotatesKeepingOnePreviousFile(long limit, int files)
    {
        string path = Path.Combine(_dir, "game.log");
        var log = new Log(toStderr: false);
        log.AddFile(path, limit);
        // A line is 19 characters and a newline, so 300 lines make 6,000 bytes: enough to pass a
        // limit of 1,000 several times, although just two files remain.
        for (int i = 0; i < 300; i++) log.Info($"line {i:000} of the log");
        log.Dispose();

        string[] present = Directory.GetFiles(_dir);
        Assert.Equal(files, present.Length);
        string last = File.ReadAllText(path);
        Assert.EndsWith("line 299 of the log\n", last, StringComparison.Ordinal);
        if (limit > 0)
        {
            // The slack of 40 bytes is two lines of 20, as files change over between lines and not
            // exactly at the limit.
            Assert.InRange(new FileInfo(path).Length, 1, limit + 40);
            Assert.InRange(new FileInfo(path + ".1").Length, limit, limit + 40);
            // Nothing is lost between the two files: the previous one ends where this one starts.
            int firstHere = int.Parse(last.AsSpan(5, 3), provider: null);
            Assert.EndsWith($"line {firstHere - 1:000} of the log\n", File.ReadAllText(path + ".1"), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AFileAlreadyPastItsLimitIsSetAsideWhenOpened()
    {
        string path = Path.Combine(_dir, "game.log");
        File.WriteAllText(path, new string('x', 2_000) + "\n");
        var log = new Log(toStderr: false);
        log.AddFile(path, 1_000);
        log.Info("fresh");
        log.Dispose();
        Assert.Equal("fresh\n", File.ReadAllText(path));
        // The 2,000 characters and their newline are moved whole, not trimmed to the limit.
        Assert.Equal(2_001, new FileInfo(path + ".1").Length);
    }

    [SkippableFact]
    public void AFileThatCannotBeWrittenIsDroppedWithOneLineAndTheOthersGoOn()
    {
        // Writes to /dev/full fail as on a full disk.
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full");
        string other = Path.Combine(_dir, "other.log");
        var log = new Log(toStderr: false);
        log.AddFile("/dev/full");
        log.AddFile(other);

        // The failing file was added first, and its report reaches the other file ahead of
        // "first". By the second entry it is dropped, so there is no second report.
        log.Info("first");
        log.Info("second");
        log.Dispose();

        Assert.Equal(1, log.Count("Log: cannot write /dev/full"));
        string[] lines = File.ReadAllLines(other);
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("Log: cannot write /dev/full", lines[0], StringComparison.Ordinal);
        Assert.Equal(["first", "second"], lines[1..]);
    }
}
