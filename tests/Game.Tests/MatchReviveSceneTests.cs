/*
 * Plays an endless match in the full game scene up to a crowded field, lets the hero die and takes
 * the revive. The hero is kept alive until enough enemies and missiles are present, then his
 * health is cut to one so that a single hit kills. After the revive click enemies have to be gone
 * at once, while missiles stay for a short, harmless burst.
 */
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>The revive in the real game scene, with its own enemy and missile templates.</summary>
public sealed class MatchReviveSceneTests
{
    /// <summary>
    /// Children already marked for destruction can still be in the list, so they are left out of
    /// the count.
    /// </summary>
    private static int Named(Transform field, string name) =>
        field.Children.Count(c => c.Owner.Name == name && !c.Owner.IsDestroying);

    [Fact]
    public void TheReviveSendsEveryEnemyToItsDeathAndEveryMissileIntoItsBurst()
    {
        using var game = new GameHarness(seed: 3);
        game.StartEndless();
        game.StepUntil(() => game.World.Find("Canvas/Pop/AdsPop(Clone)") is not null, max: 10);
        // The plain start waits its three seconds from the very first drawn frame.
        Assert.Null(game.World.Find("Canvas/Pop/AdsPop(Clone)/startBtn"));
        double opened = game.Clock.UnscaledTime;
        // The start button is switched on only after three real seconds, and World.Find does not
        // return it before that.
        game.StepUntil(() => game.World.Find("Canvas/Pop/AdsPop(Clone)/startBtn") is not null, max: 400);
        Assert.InRange(game.Clock.UnscaledTime - opened, 3.0, 3.1);
        game.Click("Canvas/Pop/AdsPop(Clone)/startBtn");
        game.StepUntil(() => game.Match.state == GameManager.StateRunning, max: 10);

        PlayerManager hero = game.World.FindFirst<PlayerManager>()!;
        EnemyCreateManager spawner = game.World.FindFirst<EnemyCreateManager>()!;
        Transform field = game.Find("Field").Transform;
        // Untouchable until the field holds every kind and a few missiles.
        game.StepUntil(() =>
        {
            // Health is refilled every frame because hits go on landing while the field fills, for
            // up to forty seconds.
            hero.HealthModel.Health = 1000;
            return Named(field, "MagicMissile(Clone)") >= 2 && Named(field, "Enemy_3(Clone)") >= 1;
        }, max: 60 * 40);
        int enemies = spawner.enemy1.CurrentNum + spawner.enemy2.CurrentNum + spawner.enemy3.CurrentNum;
        Assert.True(enemies >= 3);

        // One point of health and one of damage make the death certain and immediate.
        hero.HealthModel.Health = 1;
        hero.TakeDamage(1);
        game.StepUntil(() => game.World.Find("Canvas/Pop/SharePop(Clone)") is not null, max: 120);
        game.Click("Canvas/Pop/SharePop(Clone)/btn");

        Assert.Equal(0, Named(field, "Enemy_1(Clone)") + Named(field, "Enemy_2(Clone)") + Named(field, "Enemy_3(Clone)"));
        Assert.Equal(Named(field, "Enemy_1(Clone)"), spawner.enemy1.CurrentNum);
        Assert.Equal(0, spawner.enemy2.CurrentNum + spawner.enemy3.CurrentNum);
        // The missiles burst where they are and hurt nobody while they do.
        List<SceneObject> missiles = [.. field.Children.Select(c => c.Owner).Where(o => o.Name == "MagicMissile(Clone)")];
        // The list was taken by name alone, so it holds the missiles that are already bursting.
        Assert.NotEmpty(missiles);
        Assert.All(missiles, m => Assert.False(m.GetComponent<BoxTrigger>()!.Enabled));
        game.StepUntil(() => missiles.All(m => m.IsDestroyed), max: 120);
        // A missile that still hurt during its burst would have taken this last point.
        Assert.Equal(1, hero.HealthModel.Health);
        Assert.False(hero.IsDead);
        Assert.Equal(1f, game.Clock.TimeScale);
    }
}
