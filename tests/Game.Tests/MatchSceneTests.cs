/*
 * Runs the game's own scenes with the shipped level table and checks that the objects, templates
 * and popups fit what the gameplay code looks up by path and name. The later tests play on from
 * there: a countdown, a drawn path and its dash, a win into the next level, and a death that leads
 * home through the menu. Each test builds its own harness, starts a level and steps frames until a
 * state or popup appears, with a frame limit that ends the wait. World.Find passes over
 * switched-off objects, so hidden ones are reached through their parent's transform.
 */
using System.Numerics;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>The game scene as built: what the gameplay looks up, the match opening, a draw, a dash and its cuts.</summary>
public sealed class MatchSceneTests
{
    [Fact]
    public void TheSceneHoldsEveryObjectTheGameplayLooksUp()
    {
        using var game = new GameHarness();
        game.StartLevel(2);
        game.Step();

        // These paths are spelled out because the gameplay finds the objects by them; renaming or
        // moving one in the scene breaks that lookup.
        foreach (string path in new[] { "Field", "Field/Player", "DrawLine", "CreateEnemyArea", "MoveEffectGroup", "Canvas", "Canvas/Pop",
                     "Canvas/HUD/Score", "Canvas/HUD/AimText", "Canvas/HUD/TimeText", "Canvas/PowerGauge" })
        {
            Assert.NotNull(game.World.Find(path));
        }
        Assert.Equal("Player", game.Find("Field/Player").Tag);
        // The match controller switched the draw object off; it is still reachable under its parent.
        SceneObject draw = game.Find("DrawLine").Transform.Find("trailrenderer")!.Owner;
        Assert.False(draw.ActiveSelf);
        Assert.NotNull(draw.GetComponent<TrailRenderer>());

        Camera camera = game.World.MainCamera!;
        Assert.Equal(5f, camera.OrthographicSize);
        Assert.Equal(-10f, camera.Transform.Position.Z);

        // One gauge is drained by the path capture, refilled by the HUD and filled by a revive.
        Gauge gauge = game.Find("Canvas/PowerGauge").GetComponent<Gauge>()!;
        // Same compares references: two gauges with equal values would pass an equality check, yet
        // a drain on one would never show on the other.
        Assert.Same(gauge, game.World.FindFirst<HudManager>()!.powerSlider);
        Assert.Same(gauge, draw.GetComponent<TrailRendererBehaviour>()!._sliderPower);
        Assert.Null(game.World.FindFirst<PowerManager>());

        // The field's one light twinkles: small and faint, so its flicker never strobes the field.
        SceneObject glint = game.Find("Field/BlueGlint");
        PointLight light = glint.GetComponent<PointLight>()!;
        Assert.NotNull(glint.GetComponent<BlueLightFlicker>());
        // Both limits matter, because a larger or more opaque light would turn the flicker into
        // flashes over the field.
        Assert.True(light.Radius <= 0.5f && light.Color.A <= 0.35f, $"radius {light.Radius}, alpha {light.Color.A}");

        EnemyCreateManager spawner = game.World.FindFirst<EnemyCreateManager>()!;
        Assert.Equal(FieldBuilder.SafeDistance, spawner.safeDistance);
        Assert.Equal(FieldBuilder.LevelUpCd, spawner.levelUpCd);
        // After one step the spawner has put out exactly one enemy, and it is of the first kind.
        Assert.Equal("Enemy_1(Clone)", Assert.Single(game.Find("Field").Transform.Children, c => c.Owner.Name.StartsWith("Enemy", StringComparison.Ordinal)).Owner.Name);
    }

    /// <summary>
    /// Each row is a template path, the tag its clone must carry and the behaviour that drives it.
    /// Tags are compared letter by letter, so they have to be kept exactly as spelled.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Role/Enemy_1", "Enemy", typeof(Enemy1Manager))]
    [InlineData("Prefabs/Role/Enemy_2", "Enemy", typeof(Enemy2Manager))]
    [InlineData("Prefabs/Role/Enemy_3", "Enemy", typeof(Enemy3Manager))]
    [InlineData("Prefabs/Enemy", "Enemy", typeof(Enemy0Manager))]
    [InlineData("Prefabs/MagicMissile", "MagicMissle", typeof(MagicMissile))]
    public void FightersCarryTheirTagBoxLookAndBehaviour(string path, string tag, Type behaviour)
    {
        using var game = new GameHarness();
        game.StartLevel(2);
        SceneObject obj = game.World.Clone(game.World.Assets.LoadTemplate(path)!, game.Find("Field").Transform);

        // The expected name is the last part of the path with the clone suffix:
        // Prefabs/Role/Enemy_1 gives Enemy_1(Clone). Other tests count and find fighters by these
        // names.
        Assert.Equal(path[(path.LastIndexOf('/') + 1)..] + "(Clone)", obj.Name);
        Assert.Equal(tag, obj.Tag);
        Assert.NotNull(obj.GetComponent<BoxTrigger>());
        Assert.NotNull(obj.GetComponent<SpriteRenderer>()!.Sprite);
        // Compares the exact type, so a behaviour derived from the expected one does not pass.
        Assert.Contains(obj.Components, c => c.GetType() == behaviour);
    }

    /// <summary>
    /// The second column is the time scale the effect must play at. At 0 game time stands still, so
    /// only an effect that runs on real time can get through its frames and remove itself.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Effect/Blood", 1f)]
    [InlineData("Prefabs/Effect/PlayerDeadBloodEffect", 1f)]
    [InlineData("Prefabs/Effect/Dust", 1f)]
    [InlineData("Prefabs/Effect/PlayerAttackEffect1", 0f)]
    [InlineData("Prefabs/Effect/PlayerAttackEffect2", 0f)]
    [InlineData("Prefabs/Effect/HeroBlood", 0f)]
    public void EffectsPlayTheirFramesAndRemoveThemselves(string path, float timeScale)
    {
        using var game = new GameHarness();
        game.StartLevel(2);
        game.Step();
        // Slashes and the hero's blood must play out while the field is frozen; the rest wait for game time.
        game.Clock.TimeScale = timeScale;
        SceneObject effect = game.World.Clone(game.World.Assets.LoadTemplate(path)!, game.Find("Field").Transform);
        SpriteRenderer look = effect.GetComponent<SpriteRenderer>()!;
        // A set counts different sprites, so a frame held for several steps or shown twice adds
        // nothing. An effect stuck on one picture would end with a count of 1.
        var shown = new HashSet<Sprite>();
        game.StepUntil(() =>
        {
            if (look.Sprite is not null) shown.Add(look.Sprite);
            return effect.IsDestroyed;
        }, max: 120);
        Assert.True(shown.Count >= 6, $"{path} showed {shown.Count} frames");
    }

    /// <summary>
    /// Clones are checked straight after cloning, with no frame stepped, so this tests the
    /// templates themselves. The child names are a contract with the popup code, including its mix
    /// of upper and lower case: WinPop has Home, LosePop has home.
    /// </summary>
    [Fact]
    public void PopupsAndToastsCarryTheControlsTheirBehavioursFind()
    {
        using var game = new GameHarness();
        game.StartLevel(2);
        Assets assets = game.World.Assets;
        Transform pop = game.Find("Canvas/Pop").Transform;
        (string Path, string[] Children)[] expected =
        [
            ("Prefabs/Pop/WinPop", ["Next", "Home", "score", "kill"]),
            ("Prefabs/Pop/LosePop", ["retry", "home", "score", "kill"]),
            ("Prefabs/Pop/SharePop", ["btn", "endBtn", "countdown", "score", "kill"]),
            ("Prefabs/Pop/AdsPop", ["btn", "startBtn", "countdown"]),
            ("Prefabs/Pop/aimPop", ["AimText", "Countdown"]),
            ("Prefabs/Pop/GuidePop", ["close"]),
            ("Prefabs/Pop/Toast", ["Text"]),
            ("Prefabs/Pop/KillToast", ["Text"]),
        ];
        foreach ((string path, string[] children) in expected)
        {
            // The lookup goes through the clone's transform, which also finds children that start
            // switched off, such as endBtn on the revive offer.
            SceneObject obj = game.World.Clone(assets.LoadTemplate(path)!, pop);
            foreach (string child in children) Assert.True(obj.Transform.Find(child) is not null, $"{path} lacks {child}");
        }
    }

    [Fact]
    public void TheAimPopupCountsThreeTwoOneThenPlayStarts()
    {
        using var game = new GameHarness();
        game.StartLevel(2);
        var seen = new List<string>();
        Label? countdown = null;
        int frames = game.StepUntil(() =>
        {
            // The label is kept once found, so its last text can still be read on the frame that
            // starts play, when the popup is on its way out. That is how the 0 gets into the list.
            countdown ??= game.World.Find("Canvas/Pop/aimPop(Clone)/Countdown")?.GetComponent<Label>();
            if (countdown is not null && (seen.Count == 0 || seen[^1] != countdown.Text)) seen.Add(countdown.Text);
            return game.Match.state == GameManager.StateRunning;
        }, max: 400);

        Assert.Equal(["3", "2", "1", "0"], seen);
        // Turns the number of frames into seconds: at sixty frames a second the range covers 174
        // to 192 frames around the three-second countdown.
        Assert.InRange(frames * GameHarness.Dt, 2.9f, 3.2f);
        Assert.Equal(1f, game.Clock.TimeScale);
        Assert.Equal("坚持时间20秒", game.Find("Canvas/HUD/AimText").GetComponent<Label>()!.Text);
        // The popup needs one more frame to disappear after play has started.
        game.Step();
        Assert.Null(game.World.Find("Canvas/Pop/aimPop(Clone)"));
        Assert.True(game.Find("DrawLine/trailrenderer").ActiveSelf);
    }

    [Fact]
    public void ADragFromTheHeroDrawsInSlowMotionAndItsDashCutsAndScoresTheStreak()
    {
        using var game = new GameHarness(seed: 5);
        game.StartLevel(2);
        game.StepUntil(() => game.Match.state == GameManager.StateRunning, max: 400);
        game.Step();

        // Three chasers in a column above the hero, away from the spawns at the side edge.
        Transform field = game.Find("Field").Transform;
        Template chaser = game.World.Assets.LoadTemplate("Prefabs/Role/Enemy_1")!;
        var targets = new List<SceneObject>();
        // The chasers stand 0.8 apart above the hero. They hardly move while the path is drawn,
        // since 21 frames at a time scale of 0.2 are only about 0.07 game seconds.
        foreach (float y in new[] { 0.6f, 1.4f, 2.2f })
        {
            SceneObject enemy = game.World.Clone(chaser, field);
            enemy.Transform.Position = new Vector3(0f, y, 0f);
            targets.Add(enemy);
        }

        Vector3 hero = game.Find("Field/Player").Transform.Position;
        // The press lies 0.3 beside the hero, close enough to start a draw, and the path stays
        // that far to his side while it still cuts the column.
        game.Press(hero.X + 0.3f, hero.Y);
        game.Step();
        Assert.Equal(0.2f, game.Clock.TimeScale);
        Assert.Equal(1, game.Match.drawState);
        // Twenty moves of 0.2 make a path four units long, drawn point by point because each step
        // takes in one pointer position.
        for (int i = 1; i <= 20; i++)
        {
            game.Move(hero.X + 0.3f, hero.Y + i * 0.2f);
            game.Step();
        }
        Assert.Equal(0.2f, game.Clock.TimeScale);
        // Drawing costs power, so the gauge must no longer be full.
        Assert.True(game.Find("Canvas/PowerGauge").GetComponent<Gauge>()!.Value < 1f);

        game.Release();
        // The release is handled on the next frame, which ends the draw and starts the dash.
        game.Step();
        Assert.True(game.Match.isMove);
        Assert.Equal(0, game.Match.drawState);
        game.StepUntil(() => !game.Match.isMove, max: 200);

        Assert.All(targets, t => Assert.True(t.IsDestroyed));
        // Three kills in one dash give 6 points, two for each, and count as a streak of 3.
        Assert.Equal(6, game.Match.Score);
        Assert.Equal(3, game.Match.MaxKillNum);
        Assert.Equal(1f, game.Clock.TimeScale);
        Assert.Equal("得分：6", game.Find("Canvas/HUD/Score").GetComponent<Label>()!.Text);
        Assert.Equal("3连杀！", game.Find("Canvas/Pop/KillToast(Clone)/Text").GetComponent<Label>()!.Text);
        // One death effect and one slash for each chaser; more would mean that an enemy was cut
        // twice in the same dash.
        Assert.Equal(3, field.Children.Count(c => c.Owner.Name == "PlayerDeadBloodEffect(Clone)"));
        Assert.Equal(3, field.Children.Count(c => c.Owner.Name == "PlayerAttackEffect2(Clone)"));
        Assert.NotEmpty(game.Find("MoveEffectGroup").Transform.Children);
        Assert.False(game.World.FindFirst<PlayerManager>()!.IsDead);
    }

    /// <summary>Puts <paramref name="count"/> chasers in a column left of the hero and cuts them all in one dash.</summary>
    internal static void CutColumn(GameHarness game, int count)
    {
        // The match has to be running and the hero standing right of the column. Callers get
        // control back once the dash is over, with the kills and any win already counted.
        Transform field = game.Find("Field").Transform;
        Template chaser = game.World.Assets.LoadTemplate("Prefabs/Role/Enemy_1")!;
        for (int i = 0; i < count; i++)
        {
            SceneObject enemy = game.World.Clone(chaser, field);
            // Chaser i stands at 0.6 + 0.8 * i, so two of them are at 0.6 and 1.4. The stroke ends
            // four units above the hero, and a count that puts the last one higher would leave it
            // uncut.
            enemy.Transform.Position = new Vector3(-1.5f, 0.6f + i * 0.8f, 0f);
        }
        Vector3 hero = game.Find("Field/Player").Transform.Position;
        game.Press(hero.X, hero.Y);
        game.Step();
        // The path goes sideways to the column first and then straight up through it, so it is one
        // unbroken draw that begins at the hero.
        game.Move(-1.5f, hero.Y);
        game.Step();
        for (int i = 1; i <= 16; i++)
        {
            game.Move(-1.5f, hero.Y + i * 0.25f);
            game.Step();
        }
        game.Release();
        game.Step();
        game.StepUntil(() => !game.Match.isMove, max: 200);
    }

    [Fact]
    public void AWonLevelLeavesThroughTheFadeToTheNextLevel()
    {
        using var game = new GameHarness();
        game.StartLevel(3); // a two-kill streak
        game.StepUntil(() => game.Match.state == GameManager.StateRunning, max: 400);
        CutColumn(game, 2);

        game.Step();
        Assert.Equal(GameManager.StateEnded, game.Match.state);
        Assert.Equal(0f, game.Clock.TimeScale);
        // The next level is stored at the win itself, before a button is pressed, so progress is
        // kept even if the player leaves from the popup.
        Assert.Equal(4, game.Settings.GetInt("CurrentLevelNum"));
        // Home is part of the popup but switched off while there is a next level, so the lookup by
        // path does not find it.
        Assert.Null(game.World.Find("Canvas/Pop/WinPop(Clone)/Home"));
        game.Click("Canvas/Pop/WinPop(Clone)/Next");

        GameManager won = game.Match;
        // The old match stays the current instance during the fade, and there may be none for a
        // moment while scenes change. Waiting for a different, existing one tells when the next
        // level has really loaded.
        game.StepUntil(() => GameManager.Instance is { } m && m != won, max: 120);
        Assert.Equal(1f, game.Clock.TimeScale);
        game.Step();
        Assert.Equal("得分达到：25", game.Find("Canvas/Pop/aimPop(Clone)/AimText").GetComponent<Label>()!.Text);
        // A won level leads straight to the aim popup of the next one, with no bonus offer before
        // it.
        Assert.Null(game.World.Find("Canvas/Pop/AdsPop(Clone)"));
    }

    [Fact]
    public void ADeathOffersOneReviveThenTheLosePopupLeadsHomeAndTheMapStartsTheLevelAgain()
    {
        using var game = new GameHarness();
        game.StartLevel(2);
        game.StepUntil(() => game.Match.state == GameManager.StateRunning, max: 400);
        PlayerManager hero = game.World.FindFirst<PlayerManager>()!;

        // Standing still, the first chaser from the side edge reaches him.
        game.StepUntil(() => hero.IsDead, max: 600);
        game.StepUntil(() => game.World.Find("Canvas/Pop/SharePop(Clone)") is not null, max: 120);
        Assert.Equal(0f, game.Clock.TimeScale);
        game.Click("Canvas/Pop/SharePop(Clone)/btn");

        Assert.False(hero.IsDead);
        Assert.Equal(1f, game.Clock.TimeScale);
        Assert.Equal(GameManager.StateRunning, game.Match.state);
        // Enemies marked for destruction in this frame are left out, since they may still be
        // listed as children of the field.
        Assert.DoesNotContain(game.Find("Field").Transform.Children, c => c.Owner.Name.StartsWith("Enemy_", StringComparison.Ordinal) && !c.Owner.IsDestroying);
        // Canvas children without a Text label give null and are skipped; the last label left
        // belongs to the toast added last, which must be the revive message.
        Assert.Equal("成功复活！继续连杀！", game.Find("Canvas").Transform.Children.Select(c => c.Find("Text")?.Owner.GetComponent<Label>()?.Text).Last(t => t is not null));
        Assert.Equal(1f, game.Find("Canvas/PowerGauge").GetComponent<Gauge>()!.Value);

        // The revive is used up, so this death has to skip the offer and bring the lose popup.
        game.StepUntil(() => hero.IsDead, max: 900);
        game.StepUntil(() => game.World.Find("Canvas/Pop/LosePop(Clone)") is not null, max: 120);
        game.Step();
        Assert.Null(game.World.Find("Canvas/Pop/SharePop(Clone)"));
        Assert.True(GameMainManager.Instance.IsFailed);
        game.Click("Canvas/Pop/LosePop(Clone)/home");

        // Waits for the start scene and for its menu button, as the click below needs both.
        game.StepUntil(() => game.World.SceneIndex == GameScenes.Start && game.World.Find("Canvas/OpenDlg/LevelModel") is not null, max: 120);
        game.Step();
        // Losing raised this flag, and coming back to the start scene clears it. That is why the
        // restarted level opens with its aim popup and not with the bonus offer.
        Assert.False(GameMainManager.Instance.IsFailed);
        // The menu is clicked only after the fade image has been switched off.
        game.StepUntil(() => !game.Find("FadeCanvas/SceneFade").GetComponent<RawImage>()!.Enabled, max: 120);
        game.Click("Canvas/OpenDlg/LevelModel");
        // Entries of the level list are named by their number, so 2 is the level that was just
        // lost.
        game.Click("Canvas/levelSelectPanel(Clone)/Scroll View/Viewport/Content/2");

        game.StepUntil(() => game.World.SceneIndex == GameScenes.Match, max: 120);
        game.Step();
        Assert.True(GameMainManager.Instance.IsLevel);
        Assert.NotNull(game.World.Find("Canvas/Pop/aimPop(Clone)"));
        Assert.Null(game.World.Find("Canvas/Pop/AdsPop(Clone)"));
    }

    [Fact]
    public void LevelOneShowsTheGuidePopupAfterTheAimAndTheFieldGuideUntilTheFirstPress()
    {
        using var game = new GameHarness();
        game.StartLevel(1);
        game.Step();
        Assert.True(game.Find("Field/Guide").ActiveSelf);

        game.StepUntil(() => game.World.Find("Canvas/Pop/GuidePop(Clone)") is not null, max: 400);
        // Half a second with no input shows that the guide popup holds the match in its waiting
        // state until it is closed.
        game.Step(30);
        Assert.Equal(0f, game.Clock.TimeScale);
        Assert.Equal(GameManager.StateWaiting, game.Match.state);
        game.Click("Canvas/Pop/GuidePop(Clone)/close");
        Assert.Equal(1f, game.Clock.TimeScale);
        Assert.Equal(GameManager.StateRunning, game.Match.state);
        // The press on the close button came while the guide popup held play; the field guide waits for a press in play.
        Assert.NotNull(game.World.Find("Field/Guide"));

        // The field guide goes at the first press during play, wherever it lands; this one is away
        // from the hero and needs no dash.
        game.Press(2f, 3f);
        game.Step();
        game.Release();
        game.Step();
        Assert.Null(game.World.Find("Field/Guide"));
    }

    [Fact]
    public void ALevelPastTheTableIsPlayedWithoutAnAimAfterOneWarning()
    {
        using var game = new GameHarness();
        game.Step();
        // An edited save: the stored level has no row; the menu never offers it, so set it directly.
        GameMainManager.Instance.IsLevel = true;
        // Level mode with a number beyond the table has to be set before the scene loads, because
        // the match picks its aim when it opens.
        GameMainManager.Instance.CurrentLevelNum = 50;
        game.World.LoadSceneNow(GameScenes.Match);

        game.StepUntil(() => game.Match.state == GameManager.StateRunning, max: 400);
        // With no row to read, the match falls back to having no aim and still starts, so a bad
        // save can be played.
        Assert.Equal(AimType.None, game.Match.AimType);
        Assert.Equal(1, game.Log.Count("第50关"));
        Assert.Equal("", game.Find("Canvas/HUD/AimText").GetComponent<Label>()!.Text);
        game.Step(120);
        Assert.Equal(GameManager.StateRunning, game.Match.state);
        // The count is taken again after two more seconds of play: the warning belongs to the
        // lookup at the start and must not come back with every frame.
        Assert.Equal(1, game.Log.Count("第50关"));
    }
}
