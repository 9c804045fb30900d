/*
 * Checks what a start of the game leaves in settings, log, scene and managers, inside the test
 * process through GameHarness. Tests about stored progress write a settings file into a temporary
 * folder, start a harness on it, step a few frames and read settings and on-screen toasts; some
 * then open a second harness on the same folder to see what reached the disk. Others check how
 * long singletons live: across scene loads, after a failed construction, and with two worlds in
 * one process, where the world stepped last decides what the static Instance properties return.
 */
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

public sealed class StartupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-startup-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Strength is 10 once the scene is built and 5 after the first frames, so the two steps of a
    /// first start can be told apart. Later starts must not repeat the second one.
    /// </summary>
    [Fact]
    public void FirstStartWritesTheDefaultsAndASecondProcessChangesNothing()
    {
        using (var first = new GameHarness(dataDir: _dir))
        {
            // The bootstrap runs as the scene is built; the energy clock only in the first frame.
            Assert.Equal(10, first.Settings.GetInt("Strength"));
            first.Step(3);
            Assert.Equal(1, first.Settings.GetInt("CurrentLevelNum"));
            Assert.Equal(1, first.Settings.GetInt("MaxLevelNum"));
            Assert.Equal(2, first.Settings.GetInt("IsPass"));
            Assert.Equal(2, first.Settings.GetInt("IsUnluck"));
            Assert.Equal(5, first.Settings.GetInt("Strength"));
            Assert.Equal(1, first.Settings.GetInt("FirstStrGet"));
            Assert.Equal("chinese", first.Settings.GetString("Language"));
            Assert.Equal(1, first.Log.Entries.Count(e => e == "创建"));
            Assert.Equal(1, first.Log.Count("初始化体力"));
        }
        // Read after the first harness is disposed and kept as whole text, so any value the second
        // start adds, drops or changes shows in the last comparison.
        string before = File.ReadAllText(Path.Combine(_dir, SettingsStore.FileName));
        using var second = new GameHarness(dataDir: _dir); // a new process: fresh statics, same disk
        second.Step(3);
        // The bootstrap still logs its line, as it runs in each process, but the energy set-up
        // does not, because the stored values show that it has been done.
        Assert.Equal(1, second.Log.Entries.Count(e => e == "创建"));
        Assert.Equal(0, second.Log.Count("初始化体力"));
        Assert.Equal(before, File.ReadAllText(Path.Combine(_dir, SettingsStore.FileName)));
    }

    [Fact]
    public void ReloadingTheStartSceneKeepsTheFirstBootstrapAndEachLevelRowOnce()
    {
        using var game = new GameHarness();
        game.Step();
        GameStart first = GameStart.Instance!;
        int rows = LevelDataManager.Instance.LevelDataList.Count;
        // Guards the comparisons below, which an empty table would pass without proving anything.
        Assert.True(rows >= 20);
        for (int i = 0; i < 3; i++)
        {
            game.World.LoadScene(GameScenes.Start);
            game.Step();
        }
        // The bootstrap object outlives the scene that made it, and the copies of the start scene
        // loaded later must neither replace nor destroy it.
        Assert.Same(first, GameStart.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Equal(rows, LevelDataManager.Instance.LevelDataList.Count);
        Assert.Equal(rows, LevelDataManager.Instance.LevelDataList.Select(r => r.id).Distinct().Count());
        Assert.Equal(1, game.Log.Entries.Count(e => e == "创建"));
        // The start scene has been loaded four times by now. If each load added the rows again,
        // there would be 48 here instead of 12, and the level table would have grown in the same
        // way.
        Assert.Equal(12, DifficultyDataManager.Instance.DifficultyDataList.Count);
    }

    /// <summary>
    /// The two probes are empty on purpose: each gives MonoSingleton a type argument of its own
    /// that no game code uses, so their first read happens in the test.
    /// </summary>
    private sealed class ToastProbe : Behaviour;
    private sealed class KillToastProbe : Behaviour;

    /// <summary>
    /// Two lifetimes are compared over one scene load: MonoSingleton instances sit on a holder
    /// object of the scene and are made anew with it, while GameMainManager stays the same object.
    /// The references taken before the load are kept to compare with those read after it.
    /// </summary>
    [Fact]
    public void MonoSingletonsShareOneHolderPerSceneAndSingletonsLiveAcrossScenes()
    {
        using var game = new GameHarness();
        GameMainManager progress = GameMainManager.Instance;
        ToastProbe toast = MonoSingleton<ToastProbe>.Instance;
        KillToastProbe kill = MonoSingleton<KillToastProbe>.Instance;
        Assert.Same(toast.Owner, kill.Owner);
        Assert.Equal(MonoSingleton<ToastProbe>.HolderName, toast.Owner.Name);
        Assert.Same(toast, MonoSingleton<ToastProbe>.Instance);
        game.World.LoadScene(GameScenes.Start);
        game.Step();
        ToastProbe toastAfter = MonoSingleton<ToastProbe>.Instance;
        KillToastProbe killAfter = MonoSingleton<KillToastProbe>.Instance;
        Assert.NotSame(toast, toastAfter);
        Assert.NotSame(toast.Owner, toastAfter.Owner);
        Assert.Same(toastAfter.Owner, killAfter.Owner);
        Assert.Same(progress, GameMainManager.Instance);
    }

    private sealed class Fragile
    {
        public static int Attempts;
        public Fragile()
        {
            // The count goes up before the throw, so the failed attempt is counted: the first
            // construction throws at 1, the second succeeds at 2.
            if (++Attempts == 1) throw new InvalidOperationException("first construction fails");
        }
    }

    private sealed class FragileSingleton : Singleton<Fragile>;

    [Fact]
    public void ASingletonWhoseConstructorFailsIsTriedAgainOnTheNextRead()
    {
        // The world is built only for what its construction sets up; nothing here uses the object
        // itself.
        _ = new World(new WorldOptions { Log = new Log(toStderr: false) });
        // The counter is static and outlives a test, so without this reset a second run in the
        // same process would not fail on its first construction.
        Fragile.Attempts = 0;
        // new T() in a generic reaches the constructor through reflection, which wraps what it throws.
        Exception e = Assert.ThrowsAny<Exception>(() => FragileSingleton.Instance);
        // Accepts the exception bare or wrapped, so the test does not depend on how the generic
        // constructor call passes it on.
        Assert.IsType<InvalidOperationException>(e.InnerException ?? e);
        Fragile made = FragileSingleton.Instance;
        Assert.Same(made, FragileSingleton.Instance);
        // One failed and one successful attempt make 2; the third read returned the stored
        // instance without constructing again.
        Assert.Equal(2, Fragile.Attempts);
    }

    /// <summary>
    /// Instance properties are static, yet each world has its own managers. Stepping a world makes
    /// it the one they answer for, so the order of the Step calls decides which manager each read
    /// below returns.
    /// </summary>
    [Fact]
    public void TwoWorldsSideBySideKeepTheirOwnManagersHooksAndSnapshots()
    {
        using var a = new GameHarness(seed: 1);
        using var b = new GameHarness(seed: 2);
        a.Step();
        GameMainManager progressA = GameMainManager.Instance;
        // Marks A's manager with a value that B's does not have: IsLevel still being true in B
        // shows that the state is separate, not just the object.
        progressA.IsLevel = false;
        b.Step();
        GameMainManager progressB = GameMainManager.Instance;
        Assert.NotSame(progressA, progressB);
        Assert.True(progressB.IsLevel);
        Assert.NotSame(a.World.Services.Get<AudioManager>(), b.World.Services.Get<AudioManager>());
        Assert.NotNull(a.World.ClickFeedback);
        Assert.NotNull(b.World.ClickFeedback);

        // Stepping A again has to bring back the very manager it had before, not a new one.
        a.Step();
        Assert.Same(progressA, GameMainManager.Instance);
        Assert.Same(a.World.Services.Get<AudioManager>(), AudioManager.Instance);

        // A match in one world gives its snapshot a match member; the menu world still has none.
        MatchLaunch.PlayEndless(a.World);
        a.StepUntil(() => a.World.SceneIndex == GameScenes.Match && GameManager.Instance is not null, max: 300);
        string fileA = Path.Combine(_dir, "a.json"), fileB = Path.Combine(_dir, "b.json");
        // Both snapshots are written while A is the world stepped last. The null match in B's file
        // therefore shows that Snapshot reads the world it is given and not the current one.
        Snapshot.Write(a.World, fileA);
        Snapshot.Write(b.World, fileB);
        using var docA = System.Text.Json.JsonDocument.Parse(File.ReadAllText(fileA));
        using var docB = System.Text.Json.JsonDocument.Parse(File.ReadAllText(fileB));
        Assert.Equal(System.Text.Json.JsonValueKind.Object, docA.RootElement.GetProperty("match").ValueKind);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, docB.RootElement.GetProperty("match").ValueKind);
        // This step makes B current again, and as B never left the menu, there is no GameManager
        // to return even though A's match is still on.
        b.Step();
        Assert.Null(GameManager.Instance);
    }

    /// <summary>
    /// Returns the texts of the toasts now on the canvas, in child order, or an empty list when
    /// there are none. A toast without a Text child or a Label on it throws, which fails the test.
    /// </summary>
    private static List<string> Toasts(GameHarness game)
    {
        var toasts = new List<string>();
        foreach (Transform child in game.Find("Canvas").Transform.Children)
        {
            if (child.Owner.Name == "Toast(Clone)") toasts.Add(child.Find("Text")!.Owner.GetComponent<Label>()!.Text);
        }
        return toasts;
    }

    /// <summary>
    /// Compared letter for letter with the toast. It appears only where "english" could be read
    /// from the file; the row whose JSON breaks off loses its language too, so it expects the
    /// Chinese text.
    /// </summary>
    private const string SetAsideEnglish = "Some saved progress could not be read; the old file was copied aside";

    /// <summary>
    /// Damaged stored progress: what is read whole is kept, a damaged level number beside other
    /// progress is taken from the highest level reached, and the first screen says so.
    /// </summary>
    [Theory]
    // the file; then CurrentLevelNum, MaxLevelNum, IsUnluck and Language after the start; the toast (null: none)
    [InlineData("""{"CurrentLevelNum": 7, "MaxLevelNum": 7, "IsUnluck": 1, "IsPass": 2, "Language": "english", "FirstStrGet": 1, "Strength": 4.5}""", 7, 7, 1, "english", SetAsideEnglish)]
    [InlineData("""{"CurrentLevelNum": "5", "MaxLevelNum": 7, "IsUnluck": 1, "Language": "english"}""", 7, 7, 1, "english", SetAsideEnglish)]
    [InlineData("""{"CurrentLevelNum": 0, "MaxLevelNum": 7, "IsUnluck": 1, "Language": "english"}""", 7, 7, 1, "english", SetAsideEnglish)]
    [InlineData("""{"MaxLevelNum": 7, "IsUnluck": 1, "Language": "english"}""", 7, 7, 1, "english", SetAsideEnglish)]
    [InlineData("""{"MaxLevelNum": null, "IsUnluck": 1, "Language": "english"}""", 1, 1, 1, "english", SetAsideEnglish)]
    [InlineData("""{"CurrentLevelNum": 3, "MaxLevelNum": 7, "IsUnluck": "1", "Language": "english"}""", 3, 7, 2, "english", SetAsideEnglish)]
    [InlineData("""{"CurrentLevelNum": 7, "MaxLevelNum": 7, "IsUnluck": 1""", 1, 1, 2, "chinese", "部分进度无法载入，原文件已复制")]
    [InlineData("""{"CurrentLevelNum": 3, "MaxLevelNum": 7, "IsUnluck": 1, "IsPass": 2, "Language": "english"}""", 3, 7, 1, "english", null)]
    public void DamagedStoredProgressKeepsWhatIsWholeAndTheFirstScreenSaysSo(string file, int level, int max, int unlocked, string language, string? toast)
    {
        // The rows differ in how much is lost. A single bad member costs only itself: IsUnluck
        // stored as the text "1" falls back to 2 while levels 3 and 7 stay. The row without its
        // closing brace cannot be parsed at all, so everything falls back to 1, 1, 2 and
        // "chinese", and it alone counts as a first start.
        string path = Path.Combine(_dir, SettingsStore.FileName);
        File.WriteAllText(path, file);
        using (var game = new GameHarness(dataDir: _dir))
        {
            game.Step(3);
            Assert.Equal(toast is null ? [] : [toast], Toasts(game));
            Assert.Equal(toast is null ? 0 : 1, Directory.GetFiles(_dir, "settings.broken-*.json").Length);
            // Not a first start where progress was stored: the first-run energy is not written.
            Assert.Equal(level == 1 && max == 1 && unlocked == 2 ? 1 : 0, game.Log.Count("初始化体力"));
            Assert.True(game.Settings.FlushAtExit()); // as the game quits
        }
        // A second start reads the mended file from disk, which shows that the values were saved
        // and not just held in memory. It shows no toast, because the file is whole by now.
        using var again = new GameHarness(dataDir: _dir);
        again.Step(3);
        Assert.Equal(level, again.Settings.GetInt("CurrentLevelNum"));
        Assert.Equal(max, again.Settings.GetInt("MaxLevelNum"));
        Assert.Equal(unlocked, again.Settings.GetInt("IsUnluck"));
        Assert.Equal(language, again.Settings.GetString("Language"));
        Assert.Empty(Toasts(again));
    }

    /// <summary>A first start that goes straight into a match (--level, --endless) starts what a menu start would.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStartStraightIntoAMatchStartsTheEnergyClockAndTheLanguageAsTheMenuDoes(bool endless)
    {
        // The clock moves only when told to, and the test never moves it, so the stored GetStrTime
        // can be compared exactly with the current time.
        var clock = new ManualWallClock(new DateTime(2026, 3, 14, 12, 0, 0));
        using var game = new GameHarness(wallClock: clock);
        if (endless) game.StartEndless();
        else game.StartLevel(2);
        game.Step(3);
        Assert.Equal(GameScenes.Match, game.World.SceneIndex);
        Assert.Equal(5, game.Settings.GetInt("Strength"));
        Assert.Equal(1, game.Settings.GetInt("FirstStrGet"));
        Assert.Equal(clock.Format(clock.Now), game.Settings.GetString("GetStrTime"));
        Assert.Equal("chinese", game.Settings.GetString("Language"));
        // Back at the menu the clock's start finds nothing more to do.
        game.World.LoadScene(GameScenes.Start);
        game.Step(3);
        // No energy is added on the way back to the menu: no time has passed on the clock, and the
        // match start has already set its reference time.
        Assert.Equal(0, game.Log.Count("加体力"));
    }

    /// <summary>
    /// The file lacks CurrentLevelNum, which counts as damage beside other progress. Starting level
    /// 2 directly must still show the notice, on the match's canvas, and must not lower the highest
    /// level from 7.
    /// </summary>
    [Fact]
    public void TheNoticeAboutDamagedProgressShowsOnTheMatchWhenTheMenuIsSkipped()
    {
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), """{"MaxLevelNum": 7, "IsUnluck": 1, "Language": "english"}""");
        using var game = new GameHarness(dataDir: _dir);
        game.StartLevel(2);
        game.Step(3);
        Assert.Equal(GameScenes.Match, game.World.SceneIndex);
        Assert.Equal([SetAsideEnglish], Toasts(game));
        Assert.Equal(7, game.Settings.GetInt("MaxLevelNum"));
    }

    [Fact]
    public void AnUnreadableSettingsFileIsSaidOnceOnScreenAndPlayGoesOnFromMemory()
    {
        // A folder under the settings file's name makes the file impossible to read, whatever
        // rights the test runs with.
        Directory.CreateDirectory(Path.Combine(_dir, SettingsStore.FileName));
        using var game = new GameHarness(dataDir: _dir);
        game.Step(3);

        var toasts = new List<string>();
        foreach (Transform child in game.Find("Canvas").Transform.Children)
        {
            if (child.Owner.Name == "Toast(Clone)") toasts.Add(child.Find("Text")!.Owner.GetComponent<Label>()!.Text);
        }
        // The text is Chinese because no stored language could be read, and it differs from the
        // notice for a damaged file: here nothing is copied aside and nothing will be saved.
        Assert.Equal(["进度无法载入，本次进度不会记下"], toasts);
        Assert.Equal(1, game.Settings.GetInt("CurrentLevelNum"));
        // Back at the menu: the notice is not repeated.
        game.World.LoadScene(GameScenes.Start);
        game.Step(3);
        Assert.DoesNotContain(game.Find("Canvas").Transform.Children, c => c.Owner.Name == "Toast(Clone)");
        // The folder must still be there: playing on from memory means that the game does not
        // replace what it could not read.
        Assert.True(Directory.Exists(Path.Combine(_dir, SettingsStore.FileName)));
    }
}
