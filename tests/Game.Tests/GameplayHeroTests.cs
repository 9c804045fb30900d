/*
 * Plays short matches in a GameHarness and checks what dashes, touches, damage and a revive do to
 * the hero, the score and the scene. Each test opens its own harness, takes a running match from
 * GameplayFixture.Playing, places enemies or a missile by hand and then drives the hero by strokes
 * or touches. Results are read from the manager, from scene objects and toasts found by name, and
 * from counts of log lines. Effects appear as the harness steps, so the order of steps and
 * assertions matters.
 */
using System.Numerics;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>The hero: marking and cutting in a dash, the streak score, damage, death and revive.</summary>
public sealed class GameplayHeroTests
{
    /// <summary>
    /// Points are kills times a rate that rises with the streak: 1 for one kill, 2 from two (4
    /// gives 8), 3 at five (5 gives 15, 14 gives 42) and 5 at fifteen (15 gives 75). The rows 4/5
    /// and 14/15 pin both upper steps.
    /// </summary>
    [Theory]
    [InlineData(0, null, 0)]
    [InlineData(1, null, 1)]
    [InlineData(2, "2连杀！", 4)]
    [InlineData(4, "4连杀！", 8)]
    [InlineData(5, "5连杀！", 15)]
    [InlineData(14, "14连杀！", 42)]
    [InlineData(15, "15连杀！瞬闪一流！", 75)]
    public void ADashScoresItsStreakAndAnnouncesItFromTwoKillsOn(int kills, string? toast, int points)
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        f.DashThrough(kills);
        h.Step();

        Assert.Equal(points, f.Manager.Score);
        Assert.Equal(kills, f.Manager.MaxKillNum);
        Assert.Equal(toast is null ? [] : [toast], f.TextsOf("Canvas/Pop", "KillToast(Clone)"));
        Assert.Equal("得分：" + points, h.Find("Canvas/HUD/Score").GetComponent<Label>()!.Text);
        // The running count is back at zero once the dash is settled; only MaxKillNum remembers
        // the streak.
        Assert.Equal(0, f.Hero.KillNum);
        Assert.Equal(0, f.Alive("Enemy_1(Clone)"));
        // A slash at each touch, a finishing slash and a blood spray at each death.
        Assert.Equal(kills, f.Alive("PlayerAttackEffect1(Clone)"));
        Assert.Equal(kills, f.Alive("PlayerAttackEffect2(Clone)"));
        Assert.Equal(kills, f.Alive("PlayerDeadBloodEffect(Clone)"));
        // Only the longest streaks shake the field.
        h.Step(2);
        Assert.Equal(kills >= 15, f.Field.Transform.LocalPosition != Vector3.Zero);
        // The shake has to run out and leave the field at exactly zero, or the enemies parented to
        // it would stay shifted.
        h.Step(120);
        Assert.Equal(Vector3.Zero, f.Field.Transform.LocalPosition);
    }

    [Fact]
    public void AMarkedEnemyTurnsGreyStopsTouchingAndCountsOnceThoughTheDashCrossesItAgain()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        SceneObject enemy = f.Place(GameplayFixture.ChaserPath, 2f, 0f);
        bool checkedMark = false;
        // The mark has to be read as the move ends, because the kill is already settled when
        // Stroke returns. The flag limits the check to the first raise and proves below that the
        // listener ran.
        f.Manager.playerMoveEndEvent.AddListener(() =>
        {
            if (checkedMark) return;
            checkedMark = true;
            Assert.Equal(PlayerManager.MarkedColor, enemy.GetComponent<SpriteRenderer>()!.Color);
            Assert.False(enemy.GetComponent<BoxTrigger>()!.Enabled);
        });
        // Out and back along one line crosses the enemy twice; Skip(1) keeps the turning point
        // from being doubled.
        Vector2[] there = GameplayFixture.Line(Vector2.Zero, 4f);
        f.Stroke([.. there, .. there.Reverse().Skip(1)]);
        Assert.True(checkedMark);
        Assert.Equal(1, f.Manager.Score);
        Assert.Equal(1, f.Manager.MaxKillNum);
    }

    [Fact]
    public void TheBestStreakOnlyGrows()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        // The longest streak comes first, so the later 2 and 3 would lower the maximum if it were
        // merely overwritten.
        int[] streaks = [4, 2, 3];
        foreach (int k in streaks)
        {
            f.DashThrough(k);
            f.HeroPosition = Vector3.Zero;
        }
        Assert.Equal(4, f.Manager.MaxKillNum);
        Assert.Equal(8 + 4 + 6, f.Manager.Score);
    }

    [Fact]
    public void AMissileCutDuringADashEndsWithoutScoringOrCounting()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        SceneObject missile = f.PlaceMissile(3f, 0.4f);
        f.Place(GameplayFixture.ChaserPath, 4.5f, 0f);
        f.Place(GameplayFixture.ChaserPath, 5f, 0f);
        f.Stroke(GameplayFixture.Line(Vector2.Zero, 6.5f));
        h.Step();
        Assert.True(missile.IsDestroyed);
        Assert.False(f.Hero.IsDead);
        // Two chasers at 2 points each make 4. Had the missile counted, the streak would be 3,
        // worth 6.
        Assert.Equal(4, f.Manager.Score);
        Assert.Equal(2, f.Manager.MaxKillNum);
        Assert.Equal(["2连杀！"], f.TextsOf("Canvas/Pop", "KillToast(Clone)"));
    }

    [Theory]
    [InlineData(-1f, 0f, true)]
    [InlineData(1f, 0f, false)]
    [InlineData(0f, 1f, false)]
    public void TheHeroFacesTheStartOfHisDraw(float x, float y, bool flipped)
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        // Only a press to the left flips the sprite; straight above, with x = 0, it stays
        // unflipped.
        h.Press(x, y);
        h.Step();
        Assert.True(f.Draw.IsDraw);
        Assert.Equal(flipped, f.Hero.GetComponent<SpriteRenderer>()!.FlipX);
        Assert.False(f.HeroBox.Enabled);
    }

    [Fact]
    public void TwoTouchesInOneStepKillTheHeroOnceAndTheReviveBringsHimBackToFullHealth()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        // Both chasers overlap the hero in the same step, so the second touch meets a hero who is
        // already dead.
        f.Place(GameplayFixture.ChaserPath, 0.2f, 0f);
        f.Place(GameplayFixture.ChaserPath, -0.2f, 0f);
        h.Step();
        Assert.True(f.Hero.IsDead);
        Assert.Equal(1, h.Log.Count("玩家死亡"));
        Assert.Equal(1, h.Log.Count("通知死亡，显示UI"));
        Assert.Equal(0f, h.Clock.TimeScale);
        Assert.False(f.Draw.Owner.ActiveSelf);

        h.StepUntil(() => f.Popup("SharePop(Clone)") is not null, max: 120);
        // The revive also clears the field; the two chasers placed on the hero would otherwise
        // still be there.
        h.Click("Canvas/Pop/SharePop(Clone)/btn");
        Assert.False(f.Hero.IsDead);
        Assert.Equal(1, f.Hero.HealthModel.Health);
        Assert.Equal(0, f.Alive("Enemy_1(Clone)"));

        // One touch is enough again: the revived hero is no harder to kill than before.
        f.Place(GameplayFixture.ChaserPath, 0.2f, 0f);
        h.Step();
        Assert.True(f.Hero.IsDead);
        Assert.Equal(2, h.Log.Count("玩家死亡"));
        // The second death leads to the losing popup, so the revive is offered once in this match.
        h.StepUntil(() => f.Popup("LosePop(Clone)") is not null, max: 120);
        Assert.Null(f.Popup("SharePop(Clone)"));
    }

    [Fact]
    public void DamageThatTakesHealthBelowZeroAtOnceStillKills()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        // Health drops from 1 to -1 without passing through 0, which a test for exactly zero would
        // miss. The second hit must not announce the death again.
        f.Hero.TakeDamage(2);
        f.Hero.TakeDamage(1);
        Assert.True(f.Hero.IsDead);
        Assert.Equal(1, h.Log.Count("通知死亡，显示UI"));
        Assert.Equal(1, h.Log.Count("-1aaa"));
    }

    [Fact]
    public void AnEnemyTouchingTheStandingHeroHurtsHimOnlyWhenTheTouchBegins()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        SceneObject enemy = f.Place(GameplayFixture.ChaserPath, 3f, 0f);
        f.HeroBox.Enabled = true;
        // A hero who cannot die here: health far above one, so each hurt shows as one point less.
        f.Hero.HealthModel.Health = 10;
        enemy.Transform.Position = new Vector3(0.3f, 0f, 0f);
        // Thirty steps of unbroken contact cost one point, 10 to 9; the later return costs the
        // next, 9 to 8.
        h.Step(30);
        Assert.Equal(9, f.Hero.HealthModel.Health);
        // Away for two frames: a box is tested along every position it took since the last pass.
        enemy.Transform.Position = new Vector3(3f, 0f, 0f);
        h.Step(2);
        enemy.Transform.Position = new Vector3(0.3f, 0f, 0f);
        h.Step();
        Assert.Equal(8, f.Hero.HealthModel.Health);
    }
}
