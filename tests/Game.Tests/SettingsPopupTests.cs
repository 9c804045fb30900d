/*
 * Drives the settings popup in a headless game through simulated clicks and checks what the
 * switches, the stored settings and the audio service hold afterwards. OpenPopup boots a game,
 * waits for the menu and opens the popup; ToggleAt then reads a switch back from the object tree.
 * Assertions go past the switch itself to the music source, the effects volume and the
 * GameMainManager flags. The last tests leave the popup aside and check the music fade and the
 * shakes under reduced motion. The audio service and GameMainManager are reached through static
 * Instance members, so a test must create its game before reading them.
 */
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>The settings popup and the audio service behind its switches.</summary>
public sealed class SettingsPopupTests
{
    private const string Pop = "Canvas/SetPop(Clone)";

    /// <summary>
    /// Writes the language before the game starts, so start-up already sees it; null leaves the key
    /// unset. The caller owns the returned game and must dispose it.
    /// </summary>
    private static GameHarness OpenPopup(string? language = null)
    {
        var game = new GameHarness(beforeStart: w =>
        {
            if (language is not null) w.Settings.SetString("Language", language);
        });
        Menus.UntilMenuReady(game);
        game.Click(Menus.SettingsButton);
        return game;
    }

    private static Toggle ToggleAt(GameHarness game, string name) => game.Find(Pop + "/" + name).GetComponent<Toggle>()!;

    [Theory]
    [InlineData("chinese", true, false)]
    [InlineData("english", false, true)]
    // A stored language that is neither ticks neither, so a tap on either one picks it.
    [InlineData("french", false, false)]
    public void ThePopupOpensWithEverySwitchAsItStandsAndRunsNoHandler(string language, bool chineseOn, bool englishOn)
    {
        using GameHarness game = OpenPopup(language);
        // Read once the popup is open, so the later comparison covers the step that follows: a
        // switch handler that saved during that frame would raise the count.
        int flushes = game.Settings.FlushCount;
        SoundSource music = AudioManager.Instance!.audioBg!;
        game.Step();
        Assert.True(ToggleAt(game, "AudioSet").IsOn);
        Assert.True(ToggleAt(game, "AudioClipSet").IsOn);
        Assert.False(ToggleAt(game, "ReduceMotion").IsOn);
        Assert.Equal(chineseOn, ToggleAt(game, "Chinese").IsOn);
        Assert.Equal(englishOn, ToggleAt(game, "English").IsOn);
        Assert.True(music.IsPlaying);
        Assert.Equal(flushes, game.Settings.FlushCount);
        Assert.Equal(GameScenes.Start, game.World.SceneIndex);
        // A language without a table, such as french, shows the NotFound text as its title, and
        // the stored value is left as it was.
        Assert.Equal(language switch { "english" => "Settings", "chinese" => "设置", _ => LocalizationText.NotFound }, Menus.LabelText(game, Pop + "/Title"));
        Assert.Equal(language, game.Settings.GetString("Language"));
    }

    [Theory]
    [InlineData("AudioSetWords", "AudioSet")]
    [InlineData("AudioClipSetWords", "AudioClipSet")]
    [InlineData("ReduceMotionWords", "ReduceMotion")]
    public void ATapOnARowsWordsTogglesItsSwitchBothWays(string words, string toggle)
    {
        using GameHarness game = OpenPopup();
        game.Step();
        // Read rather than assumed, because the rows start differently: the two sound switches are
        // on and ReduceMotion is off.
        bool before = ToggleAt(game, toggle).IsOn;
        game.Click(Pop + "/" + words);
        Assert.Equal(!before, ToggleAt(game, toggle).IsOn);
        game.Click(Pop + "/" + words);
        Assert.Equal(before, ToggleAt(game, toggle).IsOn);
    }

    [Fact]
    public void ATapOnALanguagesNameChoosesIt()
    {
        using GameHarness game = OpenPopup("chinese");
        game.Step();
        game.Click(Pop + "/English/Words");
        game.Step();
        Assert.Equal("english", game.Settings.GetString("Language"));
        // The choice rebuilds the menu, so its labels can be read only once the new one is ready.
        Menus.UntilMenuReady(game);
        Assert.Equal("Level Mode", Menus.LabelText(game, Menus.LevelButton + "/Label"));
    }

    [Theory]
    [InlineData("Chinese", "chinese", "闯关模式")]
    [InlineData("English", "english", "Level Mode")]
    public void FromAStoredLanguageThatIsNeitherEachLanguageToggleStoresItsLanguage(string toggle, string stored, string caption)
    {
        using GameHarness game = OpenPopup("french");
        // Held from before the click, because a lookup by path afterwards could find the
        // replacement menu instead of the destroyed one.
        OpenDlg menu = game.Find(Menus.Menu).GetComponent<OpenDlg>()!;
        game.Click(Pop + "/" + toggle);
        Assert.Equal(stored, game.Settings.GetString("Language"));
        Assert.True(menu.IsDestroyed);
        game.Step();
        Assert.Equal(caption, Menus.LabelText(game, Menus.LevelButton + "/Label"));
    }

    [Theory]
    // switched off: the music, the effects
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheSwitchesActAtOnceAndTheNextOpeningShowsEachAsItWasLeft(bool musicOff, bool effectsOff)
    {
        using GameHarness game = OpenPopup();
        AudioManager audio = AudioManager.Instance!;
        if (musicOff) game.Click(Pop + "/AudioSet");
        if (effectsOff) game.Click(Pop + "/AudioClipSet");
        Assert.Equal(!musicOff, audio.audioBg!.IsPlaying);
        // The two switches silence differently: music stops playing, while effects keep their
        // source and drop its volume to 0.
        Assert.Equal(effectsOff ? 0f : 1f, audio.audioClip!.Volume);
        Assert.Equal(!musicOff, GameMainManager.Instance.voice);
        Assert.Equal(!effectsOff, GameMainManager.Instance.sound);

        game.Click(Pop + "/close");
        game.Step();
        Assert.Null(game.World.Find(Pop));
        // Builds a second popup from the kept state. Setting its switches must not run their
        // handlers, so the sources are checked again below.
        game.Click(Menus.SettingsButton);
        Assert.Equal(!musicOff, ToggleAt(game, "AudioSet").IsOn);
        Assert.Equal(!effectsOff, ToggleAt(game, "AudioClipSet").IsOn);
        Assert.Equal(!musicOff, audio.audioBg.IsPlaying);
        Assert.Equal(effectsOff ? 0f : 1f, audio.audioClip.Volume);

        if (effectsOff)
        {
            game.Click(Pop + "/AudioClipSet");
            Assert.Equal(1f, audio.audioClip.Volume);
            Assert.True(GameMainManager.Instance.sound);
        }
        if (musicOff)
        {
            game.Click(Pop + "/AudioSet");
            Assert.True(audio.audioBg.IsPlaying);
        }
    }

    [Fact]
    public void MusicSwitchedOffStaysOffThroughASceneChangeAndComesBackWithTheNewClip()
    {
        using GameHarness game = OpenPopup();
        game.Click(Pop + "/AudioSet");
        game.Click(Pop + "/close");
        game.Click(Menus.LevelButton);
        game.Click("Canvas/levelSelectPanel(Clone)/Scroll View/Viewport/Content/1");
        SoundSource music = AudioManager.Instance!.audioBg!;
        // The clip is swapped even while music is off, so the wait is on the clip and not on
        // playback. The extra step after it would expose a swap that starts playing one frame
        // late.
        game.StepUntil(() => music.Clip?.Path == GameScenes.MatchMusic, max: 300);
        game.Step();
        Assert.False(music.IsPlaying);
        Assert.Equal(1f, music.Volume);
        Assert.False(GameMainManager.Instance.voice);

        // Starts the clip that was put in place during the silence, not the menu music that was
        // playing when the switch went off.
        AudioManager.Instance.Play();
        Assert.True(music.IsPlaying);
        Assert.Equal(GameScenes.MatchMusic, music.Clip!.Path);
    }

    [Fact]
    public void TheMusicFadesOutOverNinetyOneFramesThenTheNewClipStartsAndTheSameClipChangesNothing()
    {
        using var game = new GameHarness();
        game.Step();
        AudioManager audio = AudioManager.Instance!;
        SoundSource music = audio.audioBg!;
        SoundClip menu = music.Clip!;
        SoundClip match = game.World.Assets.LoadClip(GameScenes.MatchMusic)!;

        // Asking for the clip already in place must not begin a fade; five frames would be enough
        // for the volume to leave 1.
        audio.AudioBgmPlay(menu);
        game.Step(5);
        Assert.Equal(1f, music.Volume);

        audio.AudioBgmPlay(match);
        int frames = game.StepUntil(() => music.Clip == match, max: 200);
        Assert.Equal(91, frames);
        Assert.Equal(1f, music.Volume);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void ReducedMotionIsKeptInThePreferences()
    {
        using GameHarness game = OpenPopup();
        game.Click(Pop + "/ReduceMotion");
        Assert.True(game.World.Preferences.ReduceMotion);
        // The choice lives in World.Preferences alone: the settings store gains no reduceMotion
        // key, and GetInt falls back to 0.
        Assert.Equal(0, game.Settings.GetInt("reduceMotion"));
        Assert.False(game.Settings.HasKey("reduceMotion"));
        game.Click(Pop + "/ReduceMotion");
        Assert.False(game.World.Preferences.ReduceMotion);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithReducedMotionTheFieldShakeRunsItsCourseAndMovesNothing(bool reduced)
    {
        using var game = new GameHarness(seed: 5);
        game.World.Preferences.ReduceMotion = reduced;
        game.StartLevel(2);
        game.StepUntil(() => game.Match.state == GameManager.StateRunning, max: 400);
        FieldManager field = game.World.FindFirst<FieldManager>()!;
        CameraShake camera = game.World.FindFirst<CameraShake>()!;
        // Resting positions are taken before either shake starts, since they are the reference for
        // both movement and return.
        System.Numerics.Vector3 fieldAt = field.Transform.LocalPosition, cameraAt = camera.Transform.LocalPosition;
        Routine shake = field.StartRoutine(field.Shake());
        camera.StartShake();
        bool moved = false;
        for (int i = 0; i < 30; i++)
        {
            game.Step();
            // Accumulates over 30 frames, because a shaking object may pass through its resting
            // position on a single frame.
            moved |= field.Transform.LocalPosition != fieldAt || camera.Transform.LocalPosition != cameraAt;
        }
        Assert.Equal(!reduced, moved);
        // The routine has to finish in both cases, so reduced motion removes the movement and not
        // the wait, and the field ends exactly where it began.
        game.StepUntil(() => shake.IsDone, max: 200);
        Assert.Equal(fieldAt, field.Transform.LocalPosition);
    }
}
