/*
 * Drives the start scene as a player would and checks its language, the endless-mode lock, the two
 * ways into play and the audio that outlives reloads. Menus holds the object paths and waiting
 * steps, and MenuTests builds a harness for each case, seeds stored settings through beforeStart
 * where the first frame depends on them, then clicks and reads the scene. Presses count only once
 * the fade cover is off, so a test that clicks calls UntilMenuReady first.
 */
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>Paths and steps of the start scene that several test classes share.</summary>
public static class Menus
{
    public const string Menu = "Canvas/OpenDlg";
    public const string LevelButton = Menu + "/LevelModel";
    public const string EndlessButton = Menu + "/EndlessModel";
    public const string UnlockButton = Menu + "/AdsBtn";
    public const string SettingsButton = Menu + "/SetBtn";

    /// <summary>Runs the menu until its fade-in is over, so the cover no longer takes the presses.</summary>
    public static void UntilMenuReady(GameHarness game)
    {
        // The menu has to exist before its cover is worth asking about, so the waits run in this
        // order. In the second one a missing cover or image doesn't match the pattern and counts
        // as not ready.
        game.StepUntil(() => game.World.SceneIndex == GameScenes.Start && game.World.Find(LevelButton) is not null, max: 300);
        game.StepUntil(() => game.World.Find("FadeCanvas/SceneFade")?.GetComponent<RawImage>() is { Enabled: false }, max: 300);
    }

    public static string LabelText(GameHarness game, string path) => game.Find(path).GetComponent<Label>()!.Text;

    /// <summary>The text of the newest notice on the canvas.</summary>
    public static string? LastToast(GameHarness game) =>
        game.Find("Canvas").Transform.Children.Where(c => c.Owner.Name == "Toast(Clone)" && !c.Owner.IsDestroying)
            .Select(c => c.Find("Text")?.Owner.GetComponent<Label>()?.Text).LastOrDefault();
}

/// <summary>The start scene as a player meets it: the main menu, its unlock and the way into a match.</summary>
public sealed class MenuTests
{
    private static List<Label> ActiveLabels(World world)
    {
        var labels = new List<Label>();
        world.FindAll(labels);
        return labels;
    }

    [Theory]
    // stored language, the level button's caption, the title art
    [InlineData(null, "闯关模式", "Art/Menu/Title_cn")]
    [InlineData("chinese", "闯关模式", "Art/Menu/Title_cn")]
    [InlineData("english", "Level Mode", "Art/Menu/Title_en")]
    public void TheFirstFrameOfTheMenuIsInTheStoredLanguage(string? stored, string caption, string title)
    {
        using var game = new GameHarness(beforeStart: w =>
        {
            // Null leaves the key unwritten, as on a first run, which is different from storing an
            // empty text.
            if (stored is not null) w.Settings.SetString("Language", stored);
        });
        // Just one step, so a caption that is put right only on a later frame fails.
        game.Step();
        Assert.Equal(caption, Menus.LabelText(game, Menus.LevelButton + "/Label"));
        Assert.Equal(title, game.Find("Canvas/Title").GetComponent<Image>()!.Sprite!.Path);
        Assert.DoesNotContain(ActiveLabels(game.World), l => l.Text == LocalizationText.NotFound || l.Text.Length == 0);
        // With nothing stored, the menu writes its default back, so the null row ends with
        // "chinese" in the settings.
        Assert.Equal(stored ?? "chinese", game.Settings.GetString("Language"));
    }

    [Fact]
    public void AStoredLanguageThatIsNeitherShowsNotFoundAndKeepsTheTitleArt()
    {
        using var game = new GameHarness(beforeStart: w => w.Settings.SetString("Language", "klingon"));
        game.Step();
        // An unknown language affects the two differently: the caption lookup has no entry and
        // shows the NotFound text, while the title simply stays on the Chinese art.
        Assert.Equal(LocalizationText.NotFound, Menus.LabelText(game, Menus.LevelButton + "/Label"));
        Assert.Equal("Art/Menu/Title_cn", game.Find("Canvas/Title").GetComponent<Image>()!.Sprite!.Path);
    }

    [Fact]
    public void OnAFreshInstallEndlessModeIsLockedUntilTheUnlockButtonGrantsItForGood()
    {
        using var game = new GameHarness();
        Menus.UntilMenuReady(game);
        Assert.NotNull(game.World.Find(Menus.UnlockButton));
        Assert.Equal("Art/Common/buttom_1", game.Find(Menus.EndlessButton).GetComponent<Button>()!.Sprite!.Path);

        game.Click(Menus.EndlessButton);
        Assert.Equal("挑战模式通关后开启", Menus.LastToast(game));
        // A second is allowed for a delayed scene change, so a locked press that started the match
        // after all would be caught.
        game.Step(60);
        Assert.Equal(GameScenes.Start, game.World.SceneIndex);

        // Taken just before the grant, because start-up may have flushed already. Only a rise from
        // here shows that the unlock was written out at once.
        int flushes = game.Settings.FlushCount;
        game.Click(Menus.UnlockButton);
        Assert.Equal(1, game.Settings.GetInt("IsUnluck"));
        Assert.True(game.Settings.FlushCount > flushes);
        Assert.Null(game.World.Find(Menus.UnlockButton));
        Assert.Equal("Art/Common/buttom_2", game.Find(Menus.EndlessButton).GetComponent<Button>()!.Sprite!.Path);

        // A second grant, as a watched video gives it, changes nothing: one tap, one start.
        game.Find(Menus.Menu).GetComponent<OpenDlg>()!.AdsReward();
        SoundSource effects = AudioManager.Instance!.audioClip!;
        // Emptied so that only the next click is counted. If the second grant had added another
        // click handler, the start clip would play twice.
        effects.RecentOneShots.Clear();
        // The earlier notice may still be on the canvas, so the check compares counts before and
        // after the click instead of expecting none.
        int toasts = game.Find("Canvas").Transform.Children.Count(c => c.Owner.Name == "Toast(Clone)");
        game.Click(Menus.EndlessButton);
        Assert.Equal(1, effects.RecentOneShots.Count(c => c == StartScene.StartClip));
        // The locked notice is gone with the lock.
        Assert.Equal(toasts, game.Find("Canvas").Transform.Children.Count(c => c.Owner.Name == "Toast(Clone)"));
        Assert.False(GameMainManager.Instance.IsLevel);
        // Starting endless mode raises IsFailed, and the match then opens with the power-up offer.
        // The return to the menu lowers it again, as the last assertion checks.
        Assert.True(GameMainManager.Instance.IsFailed);
        game.StepUntil(() => game.World.SceneIndex == GameScenes.Match, max: 120);
        game.Step();
        Assert.NotNull(game.World.Find("Canvas/Pop/AdsPop(Clone)"));

        // For good: the next visit to the menu finds it open.
        game.World.LoadScene(GameScenes.Start);
        game.Step(2);
        Assert.Null(game.World.Find(Menus.UnlockButton));
        Assert.False(GameMainManager.Instance.IsFailed);
    }

    [Fact]
    public void EveryLevelPassedOpensEndlessModeAtMenuStart()
    {
        using var game = new GameHarness(beforeStart: w =>
        {
            w.Settings.SetInt("IsPass", 1);
            w.Settings.SetInt("IsUnluck", 2);
        });
        game.Step();
        Assert.Null(game.World.Find(Menus.UnlockButton));
        Assert.Equal("Art/Common/buttom_2", game.Find(Menus.EndlessButton).GetComponent<Button>()!.Sprite!.Path);
        // The mode is open because every level is passed, and the stored unlock value stays 2. The
        // menu must not record a grant that never took place.
        Assert.Equal(2, game.Settings.GetInt("IsUnluck"));
    }

    [Fact]
    public void TheLevelButtonOpensTheMapInLevelModeWithoutThePowerUpOffer()
    {
        using var game = new GameHarness();
        // Both flags start out opposite to what is expected. The menu's start has to clear
        // IsFailed, and the click has to set IsLevel, so neither check can pass on a leftover
        // value.
        GameMainManager.Instance.IsLevel = false;
        GameMainManager.Instance.IsFailed = true;
        Menus.UntilMenuReady(game);
        Assert.False(GameMainManager.Instance.IsFailed);
        game.Click(Menus.LevelButton);
        Assert.NotNull(game.World.Find("Canvas/levelSelectPanel(Clone)"));
        Assert.True(GameMainManager.Instance.IsLevel);
        Assert.False(GameMainManager.Instance.IsFailed);
        Assert.Contains(StartScene.StartClip, AudioManager.Instance!.audioClip!.RecentOneShots);
    }

    [Fact]
    public void TheAudioServiceStaysOneAcrossReloadsAndTheMusicGoesOnWithoutABreak()
    {
        using var game = new GameHarness();
        game.Step();
        AudioManager first = AudioManager.Instance!;
        SoundSource music = first.audioBg!;
        Assert.True(music.IsPlaying);
        Assert.Equal(GameScenes.MenuMusic, music.Clip!.Path);
        // Each reload brings another audio object, which logs one line and removes itself. Two
        // rounds therefore give two log lines, while the first instance and its playing source
        // stay.
        for (int i = 0; i < 2; i++)
        {
            game.World.LoadScene(GameScenes.Start);
            game.Step(2);
        }
        Assert.Same(first, AudioManager.Instance);
        Assert.Equal(2, game.Log.Count("多余了删掉"));
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Volume);
        // Destroyed objects may still be listed in the world, so they are filtered out before
        // counting.
        Assert.Single(game.World.Objects, o => o.Name == AudioManager.ObjectName && !o.IsDestroyed);
    }
}
