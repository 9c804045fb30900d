/*
 * Checks how endless runs are recorded, pruned and offered for watching. Two tests drive
 * EndlessRuns directly with placeholder files: ask for a path with NewFile, write the file, then
 * report its score and build through Finished, after which BestWatchable names the run to offer.
 * The other two run the game headless through CommandLineTests.Run and inspect the recordings and
 * log it leaves in the data folder. xUnit builds a new instance for each test, so no test sees
 * another's folder.
 */
using FlashCut.Engine;

namespace FlashCut.Game.Tests;

/// <summary>Every endless run recorded in the data folder, the kept ones pruned, and the best one watched from the menu.</summary>
public sealed class EndlessRunsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-runs-").FullName;

    /// <summary>
    /// Runs after each test, once the test's own using declarations have closed their logs.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Runs => Path.Combine(_dir, EndlessRuns.FolderName);

    [Fact]
    public void TheBestScoringRunAndTheLastThreeAreKeptAndOlderOnesDeleted()
    {
        using var log = new Log(toStderr: false);
        var runs = new EndlessRuns(_dir, log, ManagedDurableWrite.Shared);
        int[] scores = [50, 10, 80, 20, 30, 40];
        var files = new List<string>();
        var day = new DateTime(2027, 1, 3);
        foreach (int score in scores)
        {
            // All six runs share one day, so the paths must still differ; a repeated name would
            // leave fewer files than the assertions expect.
            string file = runs.NewFile(day);
            File.WriteAllText(file, "recording");
            files.Add(file);
            runs.Finished(file, score, "this", day);
        }
        // Directory listing order is not guaranteed, so both sides are reduced to file names and
        // sorted before comparing.
        string[] kept = [.. Directory.GetFiles(Runs, "*.rec").Select(Path.GetFileName).Order()!];
        // Scores 20, 30 and 40 are the last three and 80 is the best, so 50 and 10 are gone,
        // although 50 outscores the three recent ones.
        Assert.Equal(new[] { files[2], files[3], files[4], files[5] }.Select(Path.GetFileName).Order(), kept);
        Assert.Equal(files[2], runs.BestWatchable("this"));

        // The index is read again by the next game: it goes on pruning from there.
        var again = new EndlessRuns(_dir, log, ManagedDurableWrite.Shared);
        string next = again.NewFile(day.AddDays(1));
        File.WriteAllText(next, "recording");
        // With 5 added, the last three are 30, 40 and 5. The 20 drops out, while 80 stays as the
        // best, which again makes four files.
        again.Finished(next, 5, "this", day.AddDays(1));
        Assert.False(File.Exists(files[3]));
        Assert.True(File.Exists(files[2]));
        Assert.Equal(4, Directory.GetFiles(Runs, "*.rec").Length);
    }

    [Fact]
    public void ARunRecordedByAnotherBuildIsKeptButNotOfferedWithOneLine()
    {
        using var log = new Log(toStderr: false);
        var runs = new EndlessRuns(_dir, log, ManagedDurableWrite.Shared);
        var day = new DateTime(2027, 1, 3);
        string old = runs.NewFile(day);
        File.WriteAllText(old, "recording");
        // The score of 900 beats the later 10, so only the build name can keep this run from being
        // offered.
        runs.Finished(old, 900, "older", day);
        Assert.Null(runs.BestWatchable("this"));
        string mine = runs.NewFile(day);
        File.WriteAllText(mine, "recording");
        runs.Finished(mine, 10, "this", day);
        Assert.Equal(mine, runs.BestWatchable("this"));
        Assert.Equal(mine, runs.BestWatchable("this"));
        Assert.True(File.Exists(old));
        // BestWatchable has been asked three times by now, yet the skipped recording is logged
        // once.
        Assert.Single(log.Entries, e => e.Contains("recorded by another build", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEndlessRunStartedFromTheCommandLineIsRecordedToo()
    {
        string data = Path.Combine(_dir, "data");
        (int code, string stderr) = CommandLineTests.Run(["--headless", "--endless", "--seed", "9", "--frames", "200", "--data-dir", data]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        // The run stops at 200 frames rather than by a scripted ending, and must still leave
        // exactly one recording.
        string recording = Assert.Single(Directory.GetFiles(Path.Combine(data, EndlessRuns.FolderName), "*.rec"));
        (code, stderr) = CommandLineTests.Run(["--headless", "--replay", recording]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
    }

    [Fact]
    public void AnEndlessRunFromTheMenuIsRecordedAndTheBestRunPlaysBackInTheGameWithNoDifference()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"CurrentLevelNum": 2, "MaxLevelNum": 2, "IsPass": 2, "IsUnluck": 1, "Language": "english"}""");
        string script = Path.Combine(_dir, "run.txt");
        // The script plays a run to its end, returns home, and only then looks for WatchBest. The
        // last wait for WatchBest shows that the menu is back after playback.
        File.WriteAllLines(script,
        [
            "until Canvas/OpenDlg/EndlessModel 300",
            "wait 60",
            "click Canvas/OpenDlg/EndlessModel",
            "until Canvas/Pop/AdsPop(Clone)/startBtn 400",
            "wait 40",
            "click Canvas/Pop/AdsPop(Clone)/startBtn",
            "drag 0 0 1.5 1 12",
            "wait 30",
            "key Escape",
            "wait 20",
            "key Escape",
            "until Canvas/Pop/SharePop(Clone)/endBtn 12000",
            "click Canvas/Pop/SharePop(Clone)/endBtn",
            "until Canvas/Pop/LosePop(Clone)/home 300",
            "click Canvas/Pop/LosePop(Clone)/home",
            "until Canvas/OpenDlg/WatchBest 300",
            // The menu's fade takes presses until it is over.
            "wait 90",
            "click Canvas/OpenDlg/WatchBest",
            "until-log Endless runs: the watched run 20000",
            "until Canvas/OpenDlg/WatchBest 300",
        ]);
        string log = Path.Combine(_dir, "log.txt");
        (int code, string stderr) = CommandLineTests.Run(["--headless", "--seed", "4", "--data-dir", data, "--script", script, "--log", log]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        string text = File.ReadAllText(log);
        Assert.Contains("Endless runs: watching endless-", text);
        Assert.Contains("Endless runs: the watched run ended; back to the menu", text);
        // A playback that drifted from the recording would be reported in the log, so the text is
        // checked as well as the exit code.
        Assert.DoesNotContain("no longer plays back the same", text);

        // The kept recording is an ordinary one: it replays from the command line too.
        string recording = Assert.Single(Directory.GetFiles(Path.Combine(data, EndlessRuns.FolderName), "*.rec"));
        (code, stderr) = CommandLineTests.Run(["--headless", "--replay", recording]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
    }
}
