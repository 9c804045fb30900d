/*
 * Checks the visual effects of a match by stepping an endless game and reading the values the
 * effects leave on their components: scale, alpha and flash of a UiPresentation, the points of a
 * line, the spread of a cut body, the strength of the edge glow. Which clock an effect runs on
 * matters throughout. The popup and the death flash must move while the time scale is zero,
 * whereas toasts live on game time. Durations come from the effects' own constants divided by the
 * harness step, so most tests follow when those constants change. The last test needs no game and
 * reads the language file directly.
 */
using System.Numerics;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>
/// The drawn feedback of the game scene: popup and toast motion, the kill toasts' tiers, the
/// charger's tell, the cut body and the death flash. Each is drawing only, so besides what it
/// shows, each test checks that what it reads or leaves behind is unchanged.
/// </summary>
public sealed class LookAndFeelTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APopupPunchesInOnRealTimeWhileItsButtonsStayWhereTheyTakePresses(bool reducedMotion)
    {
        using GameHarness game = GameplayFixture.EndlessUntouchable();
        game.World.Preferences.ReduceMotion = reducedMotion;
        // Stops game time before the popup opens, so any motion seen below can only come from real
        // time.
        game.Clock.TimeScale = 0f;
        game.World.FindFirst<UIManager>()!.WinPopShow();
        game.Step();
        SceneObject root = game.Find("Canvas/Pop/WinPop(Clone)");
        UiPresentation shown = root.GetComponent<UiPresentation>()!;
        Button next = game.Find("Canvas/Pop/WinPop(Clone)/Next").GetComponent<Button>()!;
        // Taken on the first frame, when the popup is still small and faint. It must stay equal in
        // each later frame, because presses are tested against this rectangle and not against the
        // scaled picture.
        var rect = next.Rect;

        var scales = new List<float>();
        var alphas = new List<float>();
        for (int frame = 0; frame < 15; frame++)
        {
            // Sampled before the step, so index 0 is the popup's first frame.
            scales.Add(shown.Scale);
            alphas.Add(shown.Alpha);
            Assert.Equal(rect, next.Rect);
            game.Step();
        }
        // In by 0.15 s of real time although the field stands still, and it stays there.
        int settled = (int)MathF.Ceiling(0.15f / GameHarness.Dt);
        // The fade runs with reduced motion as well; only the scaling is dropped. The frame count
        // is rounded up, so the sample at that index is not taken before the 0.15 seconds are
        // over.
        Assert.True(alphas[0] < 0.5f && alphas[settled] == 1f, string.Join(" ", alphas));
        // Exact equality on purpose: the motion must end on full size itself, not on a value close
        // to it.
        Assert.All(scales.Skip(settled), s => Assert.Equal(1f, s));
        if (reducedMotion)
        {
            Assert.All(scales, s => Assert.Equal(1f, s));
        }
        else
        {
            Assert.True(scales[0] < 0.95f, $"first frame at {scales[0]}");
            Assert.True(scales.Max() > 1f, "the punch swings past full size");
        }
        // It asks the window to fade its last picture once it closes.
        Assert.Equal(PopupMotion.FadeOutSeconds, shown.FadeOutSeconds);
        Assert.Equal(rect, next.Rect);
    }

    [Fact]
    public void KillToastsGrowWithTheStreakAndTheSameTextLooksTheSameInEveryStyle()
    {
        using GameHarness game = GameplayFixture.EndlessUntouchable();
        KillToastManager toasts = KillToastManager.Instance;
        // The order of these calls is the order of the children read below: 0 and 1 are the same
        // text through two styles, 2 is the longer streak, 3 the longest.
        toasts.Show1("3连杀！");
        toasts.Show2("3连杀！");
        toasts.Show2("10连杀！");
        toasts.Show3("18连杀！瞬闪一流！");
        // Past the entrance, before the fade.
        game.Step(12);
        var looks = game.Find("Canvas/Pop").Transform.Children
            .Select(t => (t.Owner.GetComponent<UiPresentation>()!, t.Owner.GetComponent<Image>()!.Sprite))
            .ToList();
        // Four toasts at once: a new one does not replace those still showing.
        Assert.Equal(4, looks.Count);
        // Scale, alpha and sprite are compared together. Equal values for the same text through
        // Show1 and Show2 mean that the look follows the streak and not the method called.
        Assert.Equal((looks[0].Item1.Scale, looks[0].Item1.Alpha, looks[0].Sprite), (looks[1].Item1.Scale, looks[1].Item1.Alpha, looks[1].Sprite));
        Assert.True(looks[0].Item1.Scale < looks[2].Item1.Scale && looks[2].Item1.Scale < looks[3].Item1.Scale);
        Assert.True(looks[0].Item1.Alpha < looks[2].Item1.Alpha && looks[2].Item1.Alpha < looks[3].Item1.Alpha);
        // Smaller and lighter than the full banner, so the upper field shows through.
        Assert.All(looks, l => Assert.True(l.Item1.Scale < 1f && l.Item1.Alpha < 1f));
        Assert.NotSame(looks[0].Sprite, looks[3].Sprite);
        // One sprite for each of the three tiers; index 1 is left out because it repeats index 0.
        Assert.Equal(3, new[] { looks[0].Sprite, looks[2].Sprite, looks[3].Sprite }.Distinct().Count());
        Assert.Equal(0f, looks[2].Item1.Flash);
        // Toasts belong to the popup layer of the canvas and must not end up as children of the
        // player.
        Assert.Equal(0, game.World.FindFirst<PlayerManager>()!.Owner.Transform.Children.Count(c => c.Owner.Name.Contains("Toast")));

        // The third style opens with a flash that dies away; the toast fades out by the end of its game-time life.
        ToastMotion third = looks[3].Item1.Owner.GetComponent<ToastMotion>()!;
        Assert.NotNull(third);
        // Takes off the 12 frames already run, which brings the toasts to about 0.1 seconds before
        // the end of their life. The ten frames after the checks carry them past it.
        game.Step((int)((ToastManager.Lifetime - 0.1f) / GameHarness.Dt) - 12);
        Assert.All(looks, l => Assert.True(l.Item1.Alpha < 0.4f, $"alpha {l.Item1.Alpha} near the end"));
        Assert.Equal(0f, looks[3].Item1.Flash);
        game.Step(10);
        Assert.Empty(game.Find("Canvas/Pop").Transform.Children);
    }

    [Fact]
    public void TheThirdStyleFlashesAtOnce()
    {
        using GameHarness game = GameplayFixture.EndlessUntouchable();
        KillToastManager.Instance.Show3("18连杀！瞬闪一流！");
        // Read after only two frames, since the flash dies away quickly. The toast is the only
        // child of the popup layer here, so child 0 is the right one.
        game.Step(2);
        UiPresentation shown = game.Find("Canvas/Pop").Transform.GetChild(0).Owner.GetComponent<UiPresentation>()!;
        Assert.True(shown.Flash > 0.5f, $"flash {shown.Flash}");
    }

    [Fact]
    public void TheChargersTellPointsAlongItsComingLungeOnlyWhileItWindsUp()
    {
        using GameHarness game = GameplayFixture.EndlessUntouchable();
        // The hero does not move in this test, so this position stays the target the line is
        // checked against.
        Vector3 hero = game.Find("Field/Player").Transform.Position;
        SceneObject charger = game.World.Clone(game.World.Assets.LoadTemplate(EnemyCreateManager.Enemy3Path)!, game.Find("Field").Transform);
        // Off both axes, so a line that merely pointed sideways or upwards would fail the
        // direction check.
        charger.Transform.Position = hero + new Vector3(2f, 3f, 0f);
        LineRenderer line = charger.GetComponent<LineRenderer>()!;
        PointLight flash = charger.GetComponent<PointLight>()!;
        Enemy3Manager enemy = charger.GetComponent<Enemy3Manager>()!;
        game.Step(2);

        Assert.True(enemy.IsWindingUp);
        Assert.True(line.Enabled && flash.Enabled && flash.Intensity > 1f);
        game.Step(30);
        Vector3 way = Vector3.Normalize(line.Points[1] - line.Points[0]);
        Vector3 expected = Vector3.Normalize(hero - charger.Transform.Position);
        // The dot product of two unit vectors is 1 when they agree; above 0.999 allows under three
        // degrees between the line and the way to the hero.
        Assert.True(Vector3.Dot(way, expected) > 0.999f, $"line {way}, lunge {expected}");
        float early = Vector3.Distance(line.Points[0], line.Points[1]);
        game.Step(30);
        Assert.True(Vector3.Distance(line.Points[0], line.Points[1]) > early, "the line grows through the wind-up");
        // The line may grow up to its full length and no further; the small addition covers float
        // rounding.
        Assert.True(Vector3.Distance(line.Points[0], line.Points[1]) <= ChargerTell.LineLength + 1e-4f);

        game.StepUntil(() => !enemy.IsWindingUp, max: 120);
        game.Step();
        Assert.True(enemy.IsAttacking, "the lunge runs");
        // False only when both are off, so neither the line nor the light may outlast the wind-up
        // into the lunge.
        Assert.False(line.Enabled || flash.Enabled);
    }

    [Fact]
    public void ACutEnemyFallsInTwoHalvesOnItsBloodAndNothingElseIsLeft()
    {
        using GameHarness game = GameplayFixture.EndlessUntouchable();
        Transform field = game.Find("Field").Transform;
        SceneObject chaser = game.World.Clone(game.World.Assets.LoadTemplate(EnemyCreateManager.Enemy1Path)!, field);
        chaser.Transform.Position = new Vector3(2f, 2f, 0f);
        game.Step();
        // Read before the death, because the cut body must show the sprite the enemy had while
        // alive.
        Sprite? look = chaser.GetComponent<SpriteRenderer>()!.Sprite;
        int before = field.ChildCount;

        chaser.GetComponent<EnemyManager>()!.Dead();
        game.Step();
        // The count is unchanged because one object leaves and one comes: the enemy is removed and
        // the blood effect takes its place. The two halves are drawn by a component on the blood
        // and add no objects of their own.
        Assert.Equal(before, field.ChildCount);
        SplitSprite body = game.Find("Field/PlayerDeadBloodEffect(Clone)").GetComponent<SplitSprite>()!;
        Assert.True(body.Enabled);
        Assert.Same(look, body.Sprite);
        Assert.Equal(FieldTemplates.ChaserScale, body.Scale.X, 3);
        float spread = body.Spread;
        game.Step(6);
        Assert.True(body.Spread > spread, "the halves fly apart");
        // Runs past the end of the effect. The body then stops drawing but keeps its final spread,
        // which must equal the full throw.
        game.Step((int)(CutApart.Seconds / GameHarness.Dt) + 1);
        Assert.False(body.Enabled);
        Assert.Equal(CutApart.Throw, body.Spread, 3);
    }

    [Fact]
    public void TheHerosDeathFlashesTheScreenEdgesOnRealTime()
    {
        using GameHarness game = GameplayFixture.EndlessUntouchable();
        EdgeGlow glow = game.Find("Canvas").GetComponent<EdgeGlow>()!;
        Assert.Equal(0f, glow.Intensity);
        game.World.FindFirst<PlayerManager>()!.TakeDamage(1);
        game.Step();
        // The death stops game time, so a glow counted on it would stay lit; the fade to zero
        // below has to run on real time.
        Assert.Equal(0f, game.Clock.TimeScale);
        Assert.True(glow.Intensity > 0.9f, $"intensity {glow.Intensity}");
        game.Step((int)(DeathFlash.Seconds / GameHarness.Dt) + 2);
        Assert.Equal(0f, glow.Intensity);
    }

    [Theory]
    [InlineData("chinese", "体力加成", "本局")]
    [InlineData("english", "Power Boost", "this match")]
    public void ThePowerUpOfferSaysItIsForThisMatch(string language, string title, string when)
    {
        string json = File.ReadAllText(Path.Combine(RepoPaths.Assets, "Jsons", "Language.json"));
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // Finds the entry by id and returns its text in the language of the row. An id that is not
        // in the file throws from First, which fails the test.
        string Text(string id) => doc.RootElement.EnumerateArray().First(e => e.GetProperty("id").GetString() == id).GetProperty(language).GetString()!;
        Assert.Equal(title, Text("PowerUp"));
        Assert.Contains(when, Text("PowerUpInfo"), StringComparison.Ordinal);
        // 下一局 means "next match" and would contradict the offer, which holds for the match being
        // played.
        Assert.DoesNotContain("下一局", Text("PowerUpInfo"), StringComparison.Ordinal);
        Assert.DoesNotContain("能量", Text("PowerUpInfo"), StringComparison.Ordinal);
    }
}
