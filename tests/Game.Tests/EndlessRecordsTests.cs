/*
 * Plays endless runs inside the test process with GameHarness and checks the best time, score and
 * streak in three places: the lose popup, the records file and the start menu. Run does the
 * playing and returns the game with the lose popup open; Row then reads one line of that popup.
 * Tests that need earlier bests write the records file before calling Run, since the game picks it
 * up from the same folder. A later harness on that folder stands for the next start of the game.
 */
using System.Text.Json;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>The endless bests: kept in their own file, counted on the lose popup, shown on the menu.</summary>
public sealed class EndlessRecordsTests : IDisposable
{
    private const string Lose = "Canvas/Pop/LosePop(Clone)";
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-records-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string RecordsFile => Path.Combine(_dir, EndlessRecords.FileName);

    /// <summary>An endless run from the menu that ends with the given score and streak after about <paramref name="seconds"/>, the revive declined.</summary>
    private GameHarness Run(double seconds, int score, int streak, bool english = false)
    {
        // The caller owns the returned game and must dispose it. The clock is fixed so that the
        // day stored with a best is known: 2027-01-03. The language is set before the start, so
        // the first labels are already in it.
        var game = new GameHarness(dataDir: _dir, wallClock: new ManualWallClock(new DateTime(2027, 1, 3, 15, 0, 0)), beforeStart: w =>
        {
            if (english) w.Settings.SetString("Language", "english");
        });
        game.StartEndless();
        game.StepUntil(() => game.World.Find("Canvas/Pop/AdsPop(Clone)/startBtn") is not null, max: 400);
        // A missing object or image gives null, which does not match the pattern, so this waits
        // until the fade exists and is switched off. Only then is the button clicked.
        game.StepUntil(() => game.World.Find("FadeCanvas/SceneFade")?.GetComponent<RawImage>() is { Enabled: false }, max: 300);
        game.Click("Canvas/Pop/AdsPop(Clone)/startBtn");
        game.StepUntil(() => game.Match.state == GameManager.StateRunning, max: 300);
        // With the hero's box off during the wait, contacts cannot end the run before the wanted
        // time.
        game.Find("Field/Player").GetComponent<BoxTrigger>()!.Enabled = false;
        game.StepUntil(() => game.Match.MatchTime >= seconds, max: 60 * 600);
        // Set last, just before the fatal damage, so whatever was scored while waiting is
        // overwritten and the popup counts exactly these figures.
        game.Match.Score = score;
        game.Match.MaxKillNum = streak;
        game.World.FindFirst<PlayerManager>()!.TakeDamage(1000);
        game.StepUntil(() => game.World.Find("Canvas/Pop/SharePop(Clone)") is not null, max: 300);
        // The share popup comes first and gets no click; the lose popup has 720 steps to follow
        // it.
        game.StepUntil(() => game.World.Find(Lose) is not null, max: 60 * 12);
        game.Step();
        return game;
    }

    /// <summary>
    /// The run's score and streak are labels of the popup itself, while its time sits in the
    /// Records row. A new best is told by whether the NewBest object exists, not by its text.
    /// </summary>
    private static (string Run, string Best, bool New) Row(GameHarness game, string row) =>
        (Menus.LabelText(game, row switch { "Score" => $"{Lose}/score", "Streak" => $"{Lose}/kill", _ => $"{Lose}/Records/{row}/Run" }), Menus.LabelText(game, $"{Lose}/Records/{row}/Best"), game.World.Find($"{Lose}/Records/{row}/NewBest") is not null);

    [Fact]
    public void AFirstRunSetsEveryBestWithItsDayAndTheMenuShowsTheBestTime()
    {
        using (GameHarness game = Run(12, 40, 3))
        {
            Assert.Equal(("时间：12秒", "最高：12秒", true), Row(game, "Time"));
            Assert.Equal(("当前分数：40", "最高：40", true), Row(game, "Score"));
            Assert.Equal(("最高连杀：3", "最高：3", true), Row(game, "Streak"));
            Assert.Equal("新高！", Menus.LabelText(game, $"{Lose}/Records/Time/NewBest"));
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(RecordsFile));
            Assert.Equal(40, doc.RootElement.GetProperty("bestScore").GetInt32());
            Assert.Equal("2027-01-03", doc.RootElement.GetProperty("bestStreakDate").GetString());
            // Run stops at the first step at or past 12 seconds, and the time goes on a little
            // until the hero falls. The file keeps the fraction, while the label shows 12.
            Assert.InRange(doc.RootElement.GetProperty("bestTime").GetDouble(), 12, 13);
        }
        // A new game on the same folder reads them: the menu shows the best time in either language.
        using var menu = new GameHarness(dataDir: _dir, beforeStart: w => w.Settings.SetString("Language", "english"));
        menu.Step();
        Assert.Equal("Best time: 12 s", Menus.LabelText(menu, Menus.Menu + "/" + StartScene.BestTimeName));
    }

    [Fact]
    public void ARunBelowTheBestMarksNothingAndStoresNothing()
    {
        // Each best is at least as high as what the run below reaches: 300.5 against about 5
        // seconds, 900 against 900, 9 against 4. The time of 300.5 is shown as 300.
        File.WriteAllText(RecordsFile, """{"bestTime": 300.5, "bestTimeDate": "2026-12-01", "bestScore": 900, "bestScoreDate": "2026-12-02", "bestStreak": 9, "bestStreakDate": "2026-12-03"}""");
        DateTime written = File.GetLastWriteTimeUtc(RecordsFile);
        using GameHarness game = Run(5, 900, 4, english: true);
        Assert.Equal(("Time: 5 s", "Best: 300 s", false), Row(game, "Time"));
        // A tie is not a new best.
        Assert.Equal(("Score: 900", "Best: 900", false), Row(game, "Score"));
        Assert.Equal(("Best streak: 4", "Best: 9", false), Row(game, "Streak"));
        // Comparing write times catches a rewrite even if it stored the same values.
        Assert.Equal(written, File.GetLastWriteTimeUtc(RecordsFile));
        Assert.Contains("2026-12-02", File.ReadAllText(RecordsFile));
    }

    /// <summary>
    /// The rows are text that is no JSON, a negative time, a time of the wrong type, and an array
    /// in place of an object. Two of them hold a readable bestScore of 10, yet a run of 7 must
    /// count as a new best: one bad value discards the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"bestTime": -4, "bestScore": 10, "bestStreak": 1}""")]
    [InlineData("""{"bestTime": "long", "bestScore": 10}""")]
    [InlineData("[1, 2]")]
    public void ADamagedRecordsFileIsCopiedAsideWithOneLineAndPlayStartsFromNone(string damaged)
    {
        File.WriteAllText(RecordsFile, damaged);
        using GameHarness game = Run(3, 7, 1);
        Assert.Equal(("当前分数：7", "最高：7", true), Row(game, "Score"));
        string aside = Assert.Single(Directory.GetFiles(_dir, "records.broken-*.json"));
        // The copy must equal the damaged text exactly, so nothing the player had is lost when the
        // new records take the old name.
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Single(game.Log.Entries, e => e.StartsWith("Endless records", StringComparison.Ordinal) && e.Contains("copied to", StringComparison.Ordinal));
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(RecordsFile));
        Assert.Equal(7, doc.RootElement.GetProperty("bestScore").GetInt32());
    }

    [Fact]
    public void TheMenuShowsNoBestTimeBeforeARun()
    {
        using var game = new GameHarness(dataDir: _dir);
        game.Step();
        Assert.Null(game.World.Find(Menus.Menu + "/" + StartScene.BestTimeName));
        // Opening the menu only reads; the file first appears when a run sets a best.
        Assert.False(File.Exists(RecordsFile));
    }
}
