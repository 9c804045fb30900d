/*
 * Plays whole games through GameHarness, frame by frame, to check what a pause stops, what goes on
 * during it and where its panels lead. A test steps to the moment it needs, presses a key or
 * clicks a button by its path, then compares the clock, the shown panel and the objects in the
 * scene. Panel asks PauseControl which panel is open, and FieldState turns the match into text
 * that can be compared before and after. About sixty steps make one second of match time, so step
 * counts can be read as seconds.
 */
using FlashCut.Engine;
using FlashCut.Game;
using System.Numerics;

namespace FlashCut.Game.Tests;

/// <summary>The pause panel in a match, the Esc key in the start scene and the quit question.</summary>
public sealed class PauseTests
{
    /// <summary>
    /// The menu has a settings popup of the same name under "Canvas", so this prefix tells the one
    /// opened over a pause from the menu's own.
    /// </summary>
    private const string Layer = "PauseCanvas";
    private const string PausePop = Layer + "/PausePop(Clone)";
    private const string QuitPop = Layer + "/QuitPop(Clone)";
    private const string SetPop = Layer + "/SetPop(Clone)";

    /// <summary>
    /// Gives null when no panel is shown, and also when no PauseControl is registered.
    /// </summary>
    private static string? Panel(GameHarness game) => game.World.Services.Get<PauseControl>()?.ShownPanel;

    /// <summary>Where every object of the field stands, and the match's clocks: what a pause must hold still.</summary>
    private static string FieldState(GameHarness game)
    {
        // "R" writes the clocks with enough digits to read back the same value, so even one
        // frame's advance changes the text.
        var parts = new List<string> { game.Match.MatchTime.ToString("R"), game.Clock.Time.ToString("R"), game.Match.Score.ToString() };
        foreach (SceneObject obj in game.World.Objects)
        {
            // The pause layer is skipped because its panel may come, change and go while
            // everything else has to hold still.
            if (obj.IsDestroyed || !obj.ActiveInHierarchy || obj.InPauseLayer) continue;
            // Only path and position are noted, so a change of colour, such as the darkening
            // cover, does not count as movement.
            parts.Add($"{obj.Path}@{obj.Transform.Position}");
        }
        return string.Join("|", parts);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void AKeyPausesAMatchAndTheSameKeyGoesOnFromWhereItStood(Key key)
    {
        using GameHarness game = GameplayFixture.EndlessUntouchable();
        game.Step(120);
        game.PressKey(key);
        Assert.True(game.Clock.Paused);
        Assert.Equal(PauseControl.PausePanel, Panel(game));
        Assert.NotNull(game.World.Find(PausePop + "/Home"));
        string held = FieldState(game);
        // Ten seconds' worth of frames, so anything still driven by them would show up in the
        // second state.
        game.Step(600);
        Assert.Equal(held, FieldState(game));
        // The panel is fully opaque although the game clock has not moved, so its appearance does
        // not wait on that clock.
        Assert.Equal(1f, game.Find(PausePop).GetComponent<UiPresentation>()!.Alpha);
        SoundSource music = AudioManager.Instance!.audioBg!;
        Assert.Equal(PauseControl.PausedMusicLevel, music.Duck);

        game.PressKey(key);
        Assert.False(game.Clock.Paused);
        game.Step();
        Assert.Null(game.World.Find(PausePop));
        double time = game.Match.MatchTime;
        game.Step(60);
        // Sixty frames should add one second; the margin of 0.05 is about three frames either way.
        Assert.InRange(game.Match.MatchTime - time, 0.95, 1.05);
        // The music comes back once the game goes on.
        Assert.Equal(1f, music.Duck);
    }

    [Fact]
    public void ResumeIsAClickAndAPauseWhileDrawingLetsTheStrokeGoFirst()
    {
        using GameHarness game = GameplayFixture.EndlessUntouchable();
        game.Step(30);
        Vector3 hero = game.Find("Field/Player").Transform.Position;
        // The stroke starts on the hero and is drawn 1.5 units to the right; the pointer is still
        // down when Esc arrives.
        game.Press(hero.X, hero.Y);
        game.Step(2);
        game.Move(hero.X + 1.5f, hero.Y);
        game.Step(4);
        game.PressKey(Key.Escape);
        // One more running frame sees the stroke let go; the pause follows.
        Assert.False(game.Clock.Paused);
        game.Step();
        Assert.True(game.Clock.Paused);
        // The button still held down counts as up until it is let go: no new press on the panel.
        game.Step(3);
        Assert.False(game.World.Pointer.Held);
        game.Release();
        game.Step();
        game.Click(PausePop + "/Resume");
        Assert.False(game.Clock.Paused);
        Assert.Null(game.World.Find(PausePop));
    }

    [Fact]
    public void APauseHoldsTheOffersCountdown()
    {
        using var game = new GameHarness();
        game.StartEndless();
        game.StepUntil(() => game.World.Find("Canvas/Pop/AdsPop(Clone)/countdown") is not null, max: 400);
        game.Step(90);
        Label count = game.Find("Canvas/Pop/AdsPop(Clone)/countdown").GetComponent<Label>()!;
        string shown = count.Text;
        game.PressKey(Key.Escape);
        // Twenty seconds' worth of frames: the offer must neither count down nor close in that
        // time.
        game.Step(60 * 20);
        Assert.Equal(shown, count.Text);
        Assert.NotNull(game.World.Find("Canvas/Pop/AdsPop(Clone)"));
        game.PressKey(Key.Escape);
        // Two running seconds must change the text, which shows that the pause held it above, not
        // a countdown that had already stopped.
        game.Step(60 * 2);
        Assert.NotEqual(shown, count.Text);
    }

    [Fact]
    public void APauseUnderAVideoCardHoldsTheCardAndShowsAboveIt()
    {
        using var game = new GameHarness(beforeStart: w => w.Preferences.Set(AdsObjects.VideoFirstPreference, true));
        // Comparing with true makes a missing object count as not ready, so the wait goes on until
        // both have a video.
        game.StepUntil(() => game.World.FindFirst<Example>()?.HasVideo == true && game.World.FindFirst<Example1>()?.HasVideo == true, max: 300);
        game.StartEndless();
        game.StepUntil(() => game.World.Find("Canvas/Pop/AdsPop(Clone)/btn") is not null, max: 400);
        // Waits for the cover to exist with its image switched off. A missing cover yields null,
        // which does not match the pattern, so it is not taken for a finished fade.
        game.StepUntil(() => game.World.Find("FadeCanvas/SceneFade")?.GetComponent<RawImage>() is { Enabled: false }, max: 300);
        game.Click("Canvas/Pop/AdsPop(Clone)/btn");
        Assert.True(game.Ads!.IsShowing);
        game.Step(60);
        Label seconds = game.Find("AdVideo/Ring/Seconds").GetComponent<Label>()!;
        string shown = seconds.Text;
        game.PressKey(Key.Escape);
        Assert.Equal(PauseControl.PausePanel, Panel(game));
        game.Step(60 * 30);
        Assert.Equal(shown, seconds.Text);
        Assert.True(game.Ads.IsShowing);
        // No close button after thirty seconds' worth of frames means the card has not run on to
        // its end beneath the panel.
        Assert.Null(game.World.Find("AdVideo/End/Close"));
        // The panel is on top: its button takes the press, not the card beneath.
        game.Click(PausePop + "/Resume");
        game.StepUntil(() => game.World.Find("AdVideo/End/Close") is not null, max: 60 * 20);
    }

    [Fact]
    public void HomeLeavesThroughTheFadeStoringNothing()
    {
        // From the menu, so what the menu itself stores on its first frames is stored before.
        using var game = new GameHarness();
        Menus.UntilMenuReady(game);
        game.StartEndless();
        game.StepUntil(() => game.World.Find("Canvas/Pop/AdsPop(Clone)/startBtn") is not null, max: 400);
        game.StepUntil(() => game.World.Find("FadeCanvas/SceneFade")?.GetComponent<RawImage>() is { Enabled: false }, max: 300);
        game.Click("Canvas/Pop/AdsPop(Clone)/startBtn");
        game.StepUntil(() => game.Match.state == GameManager.StateRunning, max: 300);
        game.Step(60);
        // A copy, so settings written later cannot change what is compared at the end.
        var stored = game.Settings.All.ToDictionary(kv => kv.Key, kv => kv.Value);
        game.PressKey(Key.Escape);
        game.Click(PausePop + "/Home");
        Assert.Null(Panel(game));
        // Taken after the click: the panel is already gone, yet the field has to stay as it is
        // until the scene changes.
        string held = FieldState(game);
        game.Step(5);
        // The cover darkens while the match stands still beneath it.
        Assert.True(game.Find("FadeCanvas/SceneFade").GetComponent<RawImage>()!.Color.A > 0.1f);
        Assert.Equal(held, FieldState(game));
        game.StepUntil(() => game.World.SceneIndex == GameScenes.Start, max: 300);
        game.Step();
        Assert.False(game.Clock.Paused);
        var now = game.Settings.All.ToDictionary(kv => kv.Key, kv => kv.Value);
        // Each key is joined with its value, so an added, missing or changed setting makes the
        // texts differ.
        Assert.Equal(string.Join(",", stored.Select(kv => $"{kv.Key}={kv.Value}")), string.Join(",", now.Select(kv => $"{kv.Key}={kv.Value}")));
        // Leaving by Home must count as neither a loss nor a win, so neither popup may be named in
        // the log.
        Assert.DoesNotContain(game.Log.Entries, e => e.Contains("LosePop", StringComparison.Ordinal) || e.Contains("WinPop", StringComparison.Ordinal));
    }

    [Fact]
    public void SettingsOpenOverThePauseAndEscReturnsToThePanel()
    {
        using GameHarness game = GameplayFixture.EndlessUntouchable();
        game.PressKey(Key.Escape);
        game.Click(PausePop + "/Settings");
        Assert.Equal(PauseControl.SettingsPanel, Panel(game));
        game.Step(30);
        Assert.Equal("音乐", Menus.LabelText(game, SetPop + "/AudioSetLabel"));
        Assert.Equal(1f, game.Find(SetPop).GetComponent<UiPresentation>()!.Alpha);
        // A change of language would reload the menu from inside the match.
        Assert.False(game.Find(SetPop + "/English").GetComponent<Toggle>()!.Interactable);
        game.Click(SetPop + "/AudioSet");
        // The toggle starts on, so one click turns it off; the pause has to outlast the change.
        Assert.False(GameMainManager.Instance.voice);
        Assert.True(game.Clock.Paused);

        // P does not close the settings; Esc does, and goes back one step to the pause panel
        // instead of resuming the match.
        game.PressKey(Key.P);
        Assert.Equal(PauseControl.SettingsPanel, Panel(game));
        game.PressKey(Key.Escape);
        game.Step();
        Assert.Equal(PauseControl.PausePanel, Panel(game));
        game.Click(PausePop + "/Settings");
        game.Click(SetPop + "/close");
        game.Step();
        Assert.Equal(PauseControl.PausePanel, Panel(game));
        game.PressKey(Key.Escape);
        Assert.False(game.Clock.Paused);
    }

    [Fact]
    public void EscInTheStartSceneClosesWhatIsOpenThenAsksAndNeverQuitsAtOnce()
    {
        using var game = new GameHarness();
        Menus.UntilMenuReady(game);
        game.Click(Menus.LevelButton);
        game.Step();
        Assert.NotNull(game.World.Find("Canvas/levelSelectPanel(Clone)"));
        game.PressKey(Key.Escape);
        game.Step();
        Assert.Null(game.World.Find("Canvas/levelSelectPanel(Clone)"));
        game.Click(Menus.SettingsButton);
        game.PressKey(Key.Escape);
        game.Step();
        Assert.Null(game.World.Find("Canvas/SetPop(Clone)"));
        // The Esc that closed the settings is used up by that and must not also raise the quit
        // question.
        Assert.Null(Panel(game));

        game.PressKey(Key.Escape);
        Assert.Equal(PauseControl.QuitPanel, Panel(game));
        // Unlike the pause panel, the quit question leaves the clock running.
        Assert.False(game.Clock.Paused);
        game.PressKey(Key.Escape);
        game.Step();
        Assert.Null(Panel(game));
        game.PressKey(Key.Escape);
        game.Click(QuitPop + "/Cancel");
        game.Step();
        Assert.Null(Panel(game));
        // P means nothing on the menu.
        game.PressKey(Key.P);
        Assert.Null(Panel(game));
        Assert.False(game.World.QuitRequested);

        // Esc and Cancel have both only closed the question; the Quit button is what sets the
        // request.
        game.PressKey(Key.Escape);
        game.Click(QuitPop + "/Quit");
        Assert.True(game.World.QuitRequested);
    }

    [Fact]
    public void APauseFromOutsideShowsThePanelAndOnTheMenuOnlyResume()
    {
        using var game = new GameHarness();
        Menus.UntilMenuReady(game);
        // Sets the clock's flag directly, with no key pressed, so the panel has to follow from the
        // flag within the next frame.
        game.Clock.Paused = true;
        game.Step();
        Assert.Equal(PauseControl.PausePanel, Panel(game));
        // Home leads to the start scene, where the player already is, so the panel comes without
        // it here.
        Assert.Null(game.World.Find(PausePop + "/Home"));
        Assert.Null(game.World.Find(PausePop + "/Settings"));
        game.Click(PausePop + "/Resume");
        Assert.False(game.Clock.Paused);
    }
}
