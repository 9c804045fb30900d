/*
 * Checks how GameMainManager keeps the player's progress: which level is current, the highest
 * reached, and whether the game is passed. The tests replace the level table or write to the
 * settings directly, then compare the manager's properties with what is stored. The manager is
 * reached through a static Instance, so each test starts a harness before asking for it.
 */
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

public class ProgressTests
{
    private const string ThreeLevels = """[{"id":1,"aimType":1,"aimNum":10},{"id":2,"aimType":3,"aimNum":20},{"id":3,"aimType":2,"aimNum":3}]""";

    private static GameHarness WithLevels(string? levelText) =>
        new(beforeStart: w => w.Assets.OverrideText(LevelDataManager.Path, levelText ?? ""));

    /// <summary>
    /// In IsPass, 1 means passed and 2 not passed. With three rows, moving to level 4 goes past the
    /// last, giving 1 and the log line, while level 3 still gives 2.
    /// </summary>
    [Theory]
    // table, max level before, level moved to, expected current, max, pass, whether "游戏通关" is logged
    [InlineData(ThreeLevels, 1, 1, 1, 1, 2, false)]   // a fresh install choosing level 1
    [InlineData(ThreeLevels, 3, 4, 4, 4, 1, true)]    // winning the last of 3 levels
    [InlineData(ThreeLevels, 2, 3, 3, 3, 2, false)]   // winning the second-to-last: the last is still to play
    [InlineData(ThreeLevels, 3, 2, 2, 3, 2, false)]   // replaying level 1 and winning: the maximum stays
    [InlineData("", 1, 1, 1, 1, 1, true)]             // an empty table: passed at once
    public void SetCurrentLevelNumMovesThePlayerAndMarksTheGamePassedPastTheLastRow(
        string table, int maxBefore, int num, int current, int max, int pass, bool passedLogged)
    {
        using GameHarness game = WithLevels(table);
        game.Step();
        GameMainManager progress = GameMainManager.Instance;
        // The maximum is already 1 in a new game, so it is written only for higher starting
        // values.
        if (maxBefore > 1) progress.MaxLevelNum = maxBefore;
        // Counted after the setup, so only a flush made by SetCurrentLevelNum can raise it.
        int flushes = game.Settings.FlushCount;
        progress.SetCurrentLevelNum(num);
        Assert.Equal(current, game.Settings.GetInt("CurrentLevelNum"));
        Assert.Equal(max, game.Settings.GetInt("MaxLevelNum"));
        Assert.Equal(pass, game.Settings.GetInt("IsPass"));
        Assert.Equal(passedLogged ? 1 : 0, game.Log.Count("游戏通关"));
        Assert.True(game.Settings.FlushCount > flushes);
    }

    [Fact]
    public void LevelValuesAreCachedWhilePassIsReadEveryTime()
    {
        using var game = new GameHarness();
        game.Step();
        GameMainManager progress = GameMainManager.Instance;
        Assert.Equal(1, progress.CurrentLevelNum);
        Assert.Equal(1, progress.MaxLevelNum);
        // Written past the manager, whose earlier reads have already filled its cache; the two
        // level numbers therefore stay 1 below.
        game.Settings.SetInt("CurrentLevelNum", 7);
        game.Settings.SetInt("MaxLevelNum", 7);
        game.Settings.SetInt("IsPass", 1);
        Assert.Equal(1, progress.CurrentLevelNum);
        Assert.Equal(1, progress.MaxLevelNum);
        Assert.Equal(1, progress.IsPass);
    }

    [Fact]
    public void TheFlagsStartAgainInEachProcess()
    {
        // The block disposes the first game before the second starts, and Instance is then fetched
        // again, not kept from before.
        using (var game = new GameHarness())
        {
            GameMainManager p = GameMainManager.Instance;
            // Each flag is set to the opposite of its starting value, so one carried over would
            // fail the checks below.
            p.voice = p.sound = p.IsLevel = false;
            p.IsFailed = true;
            p.CurrentLevelNum = 5;
        }
        using var next = new GameHarness();
        GameMainManager fresh = GameMainManager.Instance;
        Assert.True(fresh.voice && fresh.sound && fresh.IsLevel);
        Assert.False(fresh.IsFailed);
    }
}
