using System.Numerics;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>A match ends once: the first ending in frame order wins, and a won match hurts no one.</summary>
public sealed class MatchEndingTests
{
    private const string OneSecondSurvival = """
        [
          { "id": 1, "aimType": 3, "aimNum": 1 },
          { "id": 2, "aimType": 3, "aimNum": 1 }
        ]
        """;

    private const string ScoreTwo = """
        [
          { "id": 1, "aimType": 1, "aimNum": 10 },
          { "id": 2, "aimType": 1, "aimNum": 2 }
        ]
        """;

    /// <summary>Every popup of the match that was ever open, in the order they opened.</summary>
    private static List<string> Watch(GameHarness h, float seconds)
    {
        var opened = new List<string>();
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            h.Step();
            foreach (string name in new[] { "WinPop(Clone)", "SharePop(Clone)", "LosePop(Clone)" })
            {
                if (h.World.Find("Canvas/Pop/" + name) is not null && !opened.Contains(name)) opened.Add(name);
            }
        }
        return opened;
    }

    // With these seeds a chaser reaches the standing hero in the very frame the one-second mark passes.
    [Theory]
    [InlineData(1UL)]
    [InlineData(9UL)]
    public void TheSurvivalMarkAndATouchInOneFrameGiveOnlyTheWin(ulong seed)
    {
        using var h = new GameHarness(seed, beforeStart: w => w.Assets.OverrideText(LevelDataManager.Path, OneSecondSurvival));
        h.Step();
        h.StartLevel(2);

        List<string> opened = Watch(h, 15f);

        Assert.Equal(["WinPop(Clone)"], opened);
        Assert.False(GameMainManager.Instance.IsFailed);
        Assert.False(GameManager.Instance!.isShared);
        Assert.Equal(3, h.Settings.GetInt("CurrentLevelNum"));
        Assert.Equal(0, h.Log.Count("玩家死亡"));
    }

    [Fact]
    public void ATouchBeforeTheSurvivalMarkGivesOnlyTheDeathsEnding()
    {
        // The other order: the hero falls a little before the mark, which then passes while the
        // death is played out and the revive offer waits. The mark must not add a win to it.
        using var h = new GameHarness(beforeStart: w => w.Assets.OverrideText(LevelDataManager.Path, OneSecondSurvival));
        GameplayFixture f = GameplayFixture.Open(h, new FieldSetup { LevelMode = true, Level = 2 });
        h.StepUntil(() => f.Manager.state == GameManager.StateRunning && f.Popup("aimPop(Clone)") is null, max: 400);
        f.HeroPosition = Vector3.Zero;
        f.Place(GameplayFixture.ChaserPath, 0f, 0f);
        h.StepUntil(() => f.Manager.IsHeroDown, max: 50);
        Assert.False(f.Manager.IsWon);

        List<string> opened = Watch(h, 20f);

        Assert.Equal(["SharePop(Clone)", "LosePop(Clone)"], opened);
        Assert.False(f.Manager.IsWon);
        Assert.True(GameMainManager.Instance.IsFailed);
        Assert.Equal(2, h.Settings.GetInt("CurrentLevelNum"));
    }

    public static TheoryData<string> Hurts => new() { "damage", "death" };

    [Theory]
    [MemberData(nameof(Hurts))]
    public void AfterAWinTheHeroTakesNoHurtAndNoOtherEndingOpens(string hurt)
    {
        using var h = new GameHarness(beforeStart: w => w.Assets.OverrideText(LevelDataManager.Path, ScoreTwo));
        GameplayFixture f = GameplayFixture.Open(h, new FieldSetup { LevelMode = true, Level = 2 });
        h.StepUntil(() => f.Manager.state == GameManager.StateRunning && f.Popup("aimPop(Clone)") is null, max: 400);
        f.HeroPosition = Vector3.Zero;
        f.Place(GameplayFixture.ChaserPath, 1.5f, 0f);
        f.Place(GameplayFixture.ChaserPath, 2f, 0f);
        f.Stroke(GameplayFixture.Line(Vector2.Zero, 3f));
        Assert.NotNull(f.Popup("WinPop(Clone)"));

        // What a contact reported later in the winning frame would do.
        if (hurt == "damage") f.Hero.TakeDamage(1);
        else f.Manager.PlayerDead();
        List<string> opened = Watch(h, 15f);

        Assert.Equal(["WinPop(Clone)"], opened);
        Assert.False(f.Hero.IsDead);
        Assert.Equal(1, f.Hero.HealthModel.Health);
        Assert.False(GameMainManager.Instance.IsFailed);
        Assert.Equal(0, h.Log.Count("通知死亡"));
    }
}
