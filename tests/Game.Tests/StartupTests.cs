/*
 * Checks what start-up creates, stores and keeps: default settings, the bootstrap object, the data
 * tables, and the two kinds of singleton with their different lifetimes. The tests run the game in
 * their own process through GameHarness, and a second harness on the same folder stands for a
 * later start. Static Instance members answer for the world that was stepped last, so with two
 * worlds the order of Step calls decides whose managers are read. Tests that need a disk use a
 * temporary folder, removed in Dispose.
 */
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

public sealed class StartupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-startup-").FullName;

    /// <summary>
    /// Harnesses held by using declarations are disposed when the test method returns, so they have
    /// let go of the folder before xUnit calls this.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void FirstStartWritesTheDefaultsAndASecondProcessChangesNothing()
    {
        // The block ends the first harness before the file is read, so the text compared later is
        // what a finished run leaves behind.
        using (var first = new GameHarness(dataDir: _dir))
        {
            // The bootstrap runs as the scene is built; the energy clock only in the first frame.
            Assert.Equal(10, first.Settings.GetInt("Strength"));
            // Strength is 10 before this and 5 after it, so the check above has to come before the
            // first frame.
            first.Step(3);
            Assert.Equal(1, first.Settings.GetInt("CurrentLevelNum"));
            Assert.Equal(1, first.Settings.GetInt("MaxLevelNum"));
            Assert.Equal(2, first.Settings.GetInt("IsPass"));
            Assert.Equal(2, first.Settings.GetInt("IsUnluck"));
            Assert.Equal(5, first.Settings.GetInt("Strength"));
            Assert.Equal(1, first.Settings.GetInt("FirstStrGet"));
            Assert.Equal("chinese", first.Settings.GetString("Language"));
            // Whole entries are compared here, so a longer message that merely contains this text
            // is not counted.
            Assert.Equal(1, first.Log.Entries.Count(e => e == "创建"));
            Assert.Equal(1, first.Log.Count("初始化体力"));
        }
        string before = File.ReadAllText(Path.Combine(_dir, SettingsStore.FileName));
        using var second = new GameHarness(dataDir: _dir); // a new process: fresh statics, same disk
        second.Step(3);
        Assert.Equal(1, second.Log.Entries.Count(e => e == "创建"));
        // The values are already stored, so the second start must not set the energy up again; the
        // unchanged file below confirms it for all the settings.
        Assert.Equal(0, second.Log.Count("初始化体力"));
        Assert.Equal(before, File.ReadAllText(Path.Combine(_dir, SettingsStore.FileName)));
    }

    [Fact]
    public void ReloadingTheStartSceneKeepsTheFirstBootstrapAndEachLevelRowOnce()
    {
        using var game = new GameHarness();
        game.Step();
        GameStart first = GameStart.Instance!;
        // Taken after the first load as the measure for the reloads. If each load added its rows
        // to the old ones, 20 rows would have grown to 80 after three more.
        int rows = LevelDataManager.Instance.LevelDataList.Count;
        Assert.True(rows >= 20);
        for (int i = 0; i < 3; i++)
        {
            game.World.LoadScene(GameScenes.Start);
            game.Step();
        }
        Assert.Same(first, GameStart.Instance);
        // Checked apart from the identity above, because a static reference can still point to an
        // object that its scene has destroyed.
        Assert.False(first.IsDestroyed);
        Assert.Equal(rows, LevelDataManager.Instance.LevelDataList.Count);
        Assert.Equal(rows, LevelDataManager.Instance.LevelDataList.Select(r => r.id).Distinct().Count());
        Assert.Equal(1, game.Log.Entries.Count(e => e == "创建"));
        Assert.Equal(12, DifficultyDataManager.Instance.DifficultyDataList.Count);
    }

    /// <summary>
    /// Two empty types, because MonoSingleton keeps one instance per type argument: it takes two
    /// different ones to show that they share a holder object.
    /// </summary>
    private sealed class ToastProbe : Behaviour;
    private sealed class KillToastProbe : Behaviour;

    [Fact]
    public void MonoSingletonsShareOneHolderPerSceneAndSingletonsLiveAcrossScenes()
    {
        using var game = new GameHarness();
        // Read before the scene change, to be compared with the instance found after it.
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
        // The holder belongs to the scene, so the reload yields new components on a new holder,
        // while the plain singleton checked last stays the same object.
        Assert.NotSame(toast, toastAfter);
        Assert.NotSame(toast.Owner, toastAfter.Owner);
        Assert.Same(toastAfter.Owner, killAfter.Owner);
        Assert.Same(progress, GameMainManager.Instance);
    }

    private sealed class Fragile
    {
        /// <summary>
        /// Static because a constructor that throws leaves no instance to hold the count. The test
        /// sets it back to 0 before use.
        /// </summary>
        public static int Attempts;
        public Fragile()
        {
            // The count goes up before the test, so the first call sees 1 and throws, and the
            // second sees 2 and succeeds.
            if (++Attempts == 1) throw new InvalidOperationException("first construction fails");
        }
    }

    private sealed class FragileSingleton : Singleton<Fragile>;

    [Fact]
    public void ASingletonWhoseConstructorFailsIsTriedAgainOnTheNextRead()
    {
        _ = new World(new WorldOptions { Log = new Log(toStderr: false) });
        Fragile.Attempts = 0;
        // new T() in a generic reaches the constructor through reflection, which wraps what it throws.
        Exception e = Assert.ThrowsAny<Exception>(() => FragileSingleton.Instance);
        // Accepts the exception both wrapped and bare, so the test does not depend on how the
        // constructor is reached.
        Assert.IsType<InvalidOperationException>(e.InnerException ?? e);
        Fragile made = FragileSingleton.Instance;
        Assert.Same(made, FragileSingleton.Instance);
        // One failed and one successful construction; the read in between returned the stored
        // object without a third.
        Assert.Equal(2, Fragile.Attempts);
    }

    [Fact]
    public void TwoWorldsSideBySideKeepTheirOwnManagersHooksAndSnapshots()
    {
        using var a = new GameHarness(seed: 1);
        using var b = new GameHarness(seed: 2);
        a.Step();
        GameMainManager progressA = GameMainManager.Instance;
        // Marks the first world's manager with a value that a shared or copied manager would carry
        // into the second.
        progressA.IsLevel = false;
        b.Step();
        GameMainManager progressB = GameMainManager.Instance;
        Assert.NotSame(progressA, progressB);
        Assert.True(progressB.IsLevel);
        Assert.NotSame(a.World.Services.Get<AudioManager>(), b.World.Services.Get<AudioManager>());
        Assert.NotNull(a.World.ClickFeedback);
        Assert.NotNull(b.World.ClickFeedback);

        a.Step();
        Assert.Same(progressA, GameMainManager.Instance);
        Assert.Same(a.World.Services.Get<AudioManager>(), AudioManager.Instance);

        // A match in one world gives its snapshot a match member; the menu world still has none.
        MatchLaunch.PlayEndless(a.World);
        // The scene number alone is not enough: the match manager must exist too, since the
        // snapshot's match member depends on a running match.
        a.StepUntil(() => a.World.SceneIndex == GameScenes.Match && GameManager.Instance is not null, max: 300);
        string fileA = Path.Combine(_dir, "a.json"), fileB = Path.Combine(_dir, "b.json");
        // The first world was stepped last when both files are written, so the second snapshot has
        // to come from the world passed in and not from the current one.
        Snapshot.Write(a.World, fileA);
        Snapshot.Write(b.World, fileB);
        using var docA = System.Text.Json.JsonDocument.Parse(File.ReadAllText(fileA));
        using var docB = System.Text.Json.JsonDocument.Parse(File.ReadAllText(fileB));
        Assert.Equal(System.Text.Json.JsonValueKind.Object, docA.RootElement.GetProperty("match").ValueKind);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, docB.RootElement.GetProperty("match").ValueKind);
        // Makes the second world current again; without this step, Instance would still answer for
        // the first world and its match.
        b.Step();
        Assert.Null(GameManager.Instance);
    }

    [Fact]
    public void AnUnreadableSettingsFileIsSaidOnceOnScreenAndPlayGoesOnFromMemory()
    {
        // A folder in the place of the file makes reading fail whatever rights the user has, so
        // the test also works for root.
        Directory.CreateDirectory(Path.Combine(_dir, SettingsStore.FileName));
        using var game = new GameHarness(dataDir: _dir);
        game.Step(3);

        var toasts = new List<string>();
        foreach (Transform child in game.Find("Canvas").Transform.Children)
        {
            if (child.Owner.Name == "Toast(Clone)") toasts.Add(child.Find("Text")!.Owner.GetComponent<Label>()!.Text);
        }
        // Comparing the whole list checks the wording and also that there is just one notice.
        Assert.Equal(["进度无法载入，本次进度不会记下"], toasts);
        Assert.Equal(1, game.Settings.GetInt("CurrentLevelNum"));
        // Back at the menu: the notice is not repeated.
        game.World.LoadScene(GameScenes.Start);
        game.Step(3);
        Assert.DoesNotContain(game.Find("Canvas").Transform.Children, c => c.Owner.Name == "Toast(Clone)");
        // The folder is still there, so nothing was saved over it.
        Assert.True(Directory.Exists(Path.Combine(_dir, SettingsStore.FileName)));
    }
}
