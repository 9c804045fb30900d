/*
 * Plays the match through its real scene in a simulated world and checks how it begins, is won, is
 * lost and is revived. Most tests open a field on a GameHarness through GameplayFixture, bring
 * about one event, then step frames and read manager state, popups, labels and clocks. Two clocks
 * matter: the game clock stands still at time scale 0, while countdowns and the survival aim run
 * on unscaled time. A popup often appears one frame before the state and labels that go with it,
 * so a single Step before an assertion is usually deliberate. Progress is reached through
 * GameMainManager.Instance, so a test sets it only after its harness exists.
 */
using System.Numerics;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>The match: its start, the three aims, the death with one revive, and the end popups.</summary>
public sealed class MatchFlowTests
{
    /// <summary>Four levels: a guide level, then one of each aim.</summary>
    private const string Levels = """
        [
          { "id": 1, "aimType": 1, "aimNum": 10 },
          { "id": 2, "aimType": 1, "aimNum": 100 },
          { "id": 3, "aimType": 2, "aimNum": 5 },
          { "id": 4, "aimType": 3, "aimNum": 30 }
        ]
        """;

    /// <summary>
    /// The table is replaced through beforeStart so that the aims are known numbers, whatever
    /// levels the game ships. The caller owns the harness and disposes it with using.
    /// </summary>
    private static GameHarness Game() => new(beforeStart: w => w.Assets.OverrideText(LevelDataManager.Path, Levels));

    /// <summary>A level past its aim popup, in play.</summary>
    private static GameplayFixture PlayingLevel(GameHarness h, int level)
    {
        GameplayFixture f = GameplayFixture.Open(h, new FieldSetup { LevelMode = true, Level = level });
        // Both conditions are needed: the state turns to running while the aim popup may still be
        // in the scene for one more frame. Level 1 can't be opened this way, because its guide
        // keeps the state waiting until it is clicked away.
        h.StepUntil(() => f.Manager.state == GameManager.StateRunning && f.Popup("aimPop(Clone)") is null, max: 400);
        Assert.Equal(1f, h.Clock.TimeScale);
        return f;
    }

    private static string LabelAt(GameHarness h, string path) => h.Find(path).GetComponent<Label>()!.Text;

    // ---- aims -----------------------------------------------------------------------------

    [Theory]
    // score before the dash: four kills earn 8, passing the aim of 100 or landing on it
    [InlineData(96)]
    [InlineData(92)]
    public void AScoreAimIsWonByTheDashThatReachesItAndTheHudShowsTheFinalScore(int before)
    {
        using GameHarness h = Game();
        GameplayFixture f = PlayingLevel(h, 2);
        Assert.Equal("得分达到：100", LabelAt(h, "Canvas/HUD/AimText"));
        // Placed just short of the aim, so nothing is won until the dash adds its kills: 92 + 8 is
        // exactly 100, and 96 + 8 is 104. The first case fails if the comparison is strict, and
        // the second fails if the shown score is capped at the aim.
        f.Manager.Score = before;
        Assert.Null(f.Popup("WinPop(Clone)"));
        f.DashThrough(4);
        int after = before + 8;
        Assert.Equal(after, f.Manager.Score);
        Assert.NotNull(f.Popup("WinPop(Clone)"));
        Assert.Equal($"得分：{after}", LabelAt(h, "Canvas/HUD/Score"));
        Assert.Equal(0f, h.Clock.TimeScale);
        // A win also switches off the drawing object and ends the dash, so no further stroke can
        // begin behind the popup.
        Assert.False(f.Draw.Owner.ActiveSelf);
        Assert.False(f.Manager.isMove);
        // The popup is there as soon as the dash is over, but the ended state and the popup's own
        // labels are read a frame later.
        h.Step();
        Assert.Equal(GameManager.StateEnded, f.Manager.state);
        Assert.Equal($"当前分数：{after}", LabelAt(h, "Canvas/Pop/WinPop(Clone)/score"));
        Assert.Equal("最高连杀：4", LabelAt(h, "Canvas/Pop/WinPop(Clone)/kill"));
    }

    [Fact]
    public void AStreakAimNeedsItsKillsInOneDash()
    {
        using GameHarness h = Game();
        GameplayFixture f = PlayingLevel(h, 3);
        f.DashThrough(3);
        // Two dashes of three make six kills, more than the aim of five, yet neither wins.
        // MaxKillNum stays 3 because it holds the best single dash and not a sum.
        f.DashThrough(3);
        Assert.Null(f.Popup("WinPop(Clone)"));
        Assert.Equal(3, f.Manager.MaxKillNum);
        f.DashThrough(5);
        Assert.NotNull(f.Popup("WinPop(Clone)"));
        Assert.Equal(5, f.Manager.MaxKillNum);
    }

    [Fact]
    public void TheSurvivalAimCountsRealTimeAndWaitsForTheDrawAndTheDashToEnd()
    {
        using GameHarness h = Game();
        GameplayFixture f = PlayingLevel(h, 4);
        Assert.Equal("坚持时间30秒", LabelAt(h, "Canvas/HUD/AimText"));
        // Stops a second before the 30-second mark, so that the mark falls inside the stroke that
        // follows.
        h.StepUntil(() => f.Manager.MatchTime >= 29f);
        h.Press(0f, 0f);
        h.Step();
        // Two real seconds of slow motion: the clock passes the mark, the win waits.
        for (int i = 0; i < 120; i++)
        {
            // The pointer runs from x = 0 to 1.75 in steps of 0.25 and then jumps back, so it
            // moves on every frame and the stroke stays alive.
            h.Move(0.25f * (i % 8), 0f);
            h.Step();
        }
        // From 29 the 120 frames add two seconds, giving about 31. Had the clock followed the
        // slowed game time it would have gained far less, so this line is what proves that it
        // counts real time.
        Assert.True(f.Manager.MatchTime >= 30.9f);
        Assert.Null(f.Popup("WinPop(Clone)"));
        h.Release();
        h.Step();
        Assert.True(f.Manager.isMove);
        // The popup is checked before every step of the dash, so a win that opens in mid-dash
        // fails here. The extra Step after the loop gives the match a frame with the dash over, in
        // which the waiting win may open.
        while (f.Manager.isMove)
        {
            Assert.Null(f.Popup("WinPop(Clone)"));
            h.Step();
        }
        h.Step();
        Assert.NotNull(f.Popup("WinPop(Clone)"));
        Assert.Equal(0f, h.Clock.TimeScale);
    }

    [Fact]
    public void ADeathJustBeforeTheSurvivalMarkOffersTheReviveAndNoWinAndTheClockWaitsForTheRevive()
    {
        using GameHarness h = Game();
        GameplayFixture f = PlayingLevel(h, 4);
        // Half a second is left at the death, while the revive offer takes 1.5 seconds to appear.
        // A clock that kept running would pass 30 before the offer, so the equality below shows
        // that it stopped.
        h.StepUntil(() => f.Manager.MatchTime >= 29.5f);
        f.Hero.TakeDamage(1);
        float atDeath = f.Manager.MatchTime;
        h.StepUntil(() => f.Popup("SharePop(Clone)") is not null, max: 120);
        Assert.Null(f.Popup("WinPop(Clone)"));
        Assert.Equal(atDeath, f.Manager.MatchTime);
        // The HUD drops the fraction: a time of about 29.5 reads 29, not 30.
        Assert.Equal("时间：29", LabelAt(h, "Canvas/HUD/TimeText"));

        h.Click("Canvas/Pop/SharePop(Clone)/btn");
        // About half a second remains after the revive, some 30 frames, so 60 is ample. The narrow
        // range shows that the clock went on from the time of death and neither restarted nor
        // jumped.
        h.StepUntil(() => f.Popup("WinPop(Clone)") is not null, max: 60);
        Assert.InRange(f.Manager.MatchTime, 30f, 30.1f);
    }

    [Fact]
    public void EndlessModeStartsAtOnceWithNoAimAndItsClockNeverWins()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        Assert.Equal(GameManager.StateRunning, f.Manager.state);
        Assert.Equal(AimType.None, f.Manager.AimType);
        // Values far beyond the aims used in the level tests, followed by 300 steps of 0.1
        // seconds, which is 30 seconds of play. With no aim set, none of the three may end the
        // match.
        f.Manager.Score = 10_000;
        f.Manager.MaxKillNum = 100;
        h.Step(300, 0.1f);
        Assert.Null(f.Popup("WinPop(Clone)"));
        Assert.Equal("时间：30", LabelAt(h, "Canvas/HUD/TimeText"));
    }

    // ---- the match start ------------------------------------------------------------------

    [Fact]
    public void TheAimPopupCountsThreeRealSecondsWhileTheFieldStandsStill()
    {
        using GameHarness h = Game();
        GameplayFixture f = GameplayFixture.Open(h, new FieldSetup { LevelMode = true, Level = 2 });
        var shown = new List<(string Text, double At)>();
        double frozenAt = -1;
        // The five-second limit makes a popup that never closes fail the assertions below instead
        // of looping for ever.
        while (f.Manager.state != GameManager.StateRunning && h.Clock.UnscaledTime < 5)
        {
            h.Step();
            SceneObject? pop = f.Popup("aimPop(Clone)");
            if (pop is null) continue;
            Assert.Equal(0f, h.Clock.TimeScale);
            // -1 marks that no popup frame has been seen yet. The first one fixes the game time,
            // and each later one must show exactly the same time.
            if (frozenAt < 0) frozenAt = h.Clock.Time;
            Assert.Equal(frozenAt, h.Clock.Time);
            Assert.Equal("得分达到：100", LabelAt(h, "Canvas/Pop/aimPop(Clone)/AimText"));
            string text = LabelAt(h, "Canvas/Pop/aimPop(Clone)/Countdown");
            // Only a change of text is recorded, with the real time at which it was first seen. A
            // normal run gives "3" at t, "2" at about t + 1 and "1" at about t + 2, and play
            // starts at about t + 3.
            if (shown.Count == 0 || shown[^1].Text != text) shown.Add((text, h.Clock.UnscaledTime));
        }
        Assert.Equal(["3", "2", "1"], shown.Select(s => s.Text));
        double opened = shown[0].At;
        // The ranges leave room only on the late side, since a countdown advanced by whole frames
        // can overshoot a second but not come before it.
        Assert.InRange(shown[1].At - opened, 1.0, 1.05);
        Assert.InRange(shown[2].At - opened, 2.0, 2.1);
        Assert.InRange(h.Clock.UnscaledTime - opened, 3.0, 3.1);
        Assert.Equal(1f, h.Clock.TimeScale);
        Assert.True(f.Draw.Owner.ActiveSelf);
        h.Step();
        Assert.Null(f.Popup("aimPop(Clone)"));
        Assert.Null(f.Popup("GuidePop(Clone)"));
    }

    [Fact]
    public void OnTheFirstLevelTheGuideHoldsTheFieldFrozenUntilItIsClosed()
    {
        using GameHarness h = Game();
        GameplayFixture f = GameplayFixture.Open(h, new FieldSetup { LevelMode = true, Level = 1 });
        h.StepUntil(() => f.Popup("GuidePop(Clone)") is not null, max: 400);
        // 300 frames are five real seconds, longer than the aim countdown, so a guide that closed
        // on a timer would be noticed.
        h.Step(300);
        Assert.Equal(0f, h.Clock.TimeScale);
        Assert.Equal(GameManager.StateWaiting, f.Manager.state);
        h.Click("Canvas/Pop/GuidePop(Clone)/close");
        Assert.Equal(1f, h.Clock.TimeScale);
        Assert.Equal(GameManager.StateRunning, f.Manager.state);
        Assert.Null(f.Popup("GuidePop(Clone)"));
        // The click that closes the guide must not also count as the start of a stroke.
        Assert.False(f.Draw.IsDraw);
    }

    [Fact]
    public void ABonusToastShownWhileFrozenOutlivesTheAimCountdownAndGoesTwoGameSecondsIntoPlay()
    {
        using GameHarness h = Game();
        GameplayFixture f = GameplayFixture.Open(h, new FieldSetup { LevelMode = true, Level = 2, OfferPending = true });
        h.StepUntil(() => f.Popup("AdsPop(Clone)") is not null, max: 10);
        h.Step(30);
        h.Click("Canvas/Pop/AdsPop(Clone)/btn");
        Assert.Equal(["获得体力加成！"], f.TextsOf("Canvas", "Toast(Clone)"));
        Assert.Equal(HudManager.BonusPowerSpeed, f.Hud.powerSpeed);
        Assert.False(GameMainManager.Instance.IsFailed);
        // The countdown lasts three real seconds, longer than the toast's two. A toast timed on
        // the real clock would be gone before play begins.
        h.StepUntil(() => f.Manager.state == GameManager.StateRunning && f.Popup("aimPop(Clone)") is null, max: 400);
        Assert.Single(f.TextsOf("Canvas", "Toast(Clone)"));
        double playFrom = h.Clock.Time;
        h.StepUntil(() => f.TextsOf("Canvas", "Toast(Clone)").Count == 0, max: 300);
        // The frozen time counts for nothing, so nearly the whole two seconds are left. The range
        // allows a few frames either way because playFrom is read after the popup has gone,
        // slightly after the game clock started again.
        Assert.InRange(h.Clock.Time - playFrom, 1.95, 2.05);
    }

    [Fact]
    public void ToastsStandStillAtTimeScaleZeroAndLeaveInTheOrderShown()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        ToastManager.Instance.Show("a");
        // A gap of 20 frames between the toasts leaves a stretch in which "a" has gone and "b" is
        // still up, which the order check needs.
        h.Step(20);
        ToastManager.Instance.Show("b");
        KillToastManager.Instance.Show1("3连杀！");
        h.Clock.TimeScale = 0f;
        // Ten real seconds, several toast lifetimes, pass with the game clock stopped.
        h.Step(600);
        Assert.Equal(["a", "b"], f.TextsOf("Canvas", "Toast(Clone)"));
        Assert.Equal(["3连杀！"], f.TextsOf("Canvas/Pop", "KillToast(Clone)"));
        h.Clock.TimeScale = 1f;
        h.StepUntil(() => f.TextsOf("Canvas", "Toast(Clone)").Count < 2, max: 300);
        Assert.Equal(["b"], f.TextsOf("Canvas", "Toast(Clone)"));
        h.StepUntil(() => f.TextsOf("Canvas", "Toast(Clone)").Count == 0, max: 300);
        Assert.Empty(f.TextsOf("Canvas/Pop", "KillToast(Clone)"));
    }

    // ---- death and revive -----------------------------------------------------------------

    [Fact]
    public void TheReviveOfferRunsOnRealTimeAndLeadsToTheLosePopupWhenLeftAlone()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        f.Manager.Score = 7;
        f.Hero.TakeDamage(1);
        double death = h.Clock.UnscaledTime;
        h.StepUntil(() => f.Popup("SharePop(Clone)") is not null, max: 200);
        // The offer comes 1.5 real seconds after the death, with a few frames of slack.
        Assert.InRange(h.Clock.UnscaledTime - death, 1.5, 1.55);
        double opened = h.Clock.UnscaledTime;
        h.Step();
        Assert.Equal(GameManager.StateEnded, f.Manager.state);
        Assert.Equal("当前分数：7", LabelAt(h, "Canvas/Pop/SharePop(Clone)/score"));

        var shown = new List<string>();
        double endButtonAt = -1;
        while (f.Popup("LosePop(Clone)") is null && h.Clock.UnscaledTime - opened < 15)
        {
            SceneObject? pop = f.Popup("SharePop(Clone)");
            if (pop is not null)
            {
                string text = LabelAt(h, "Canvas/Pop/SharePop(Clone)/countdown");
                // Eleven texts, "10" down to "0", are shown for a second each, which is why the
                // lose popup is expected after 11 seconds and not 10.
                if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
                // Keeps only the first moment the end button is active, measured from the opening
                // of the offer: it is held back for five seconds.
                if (endButtonAt < 0 && pop.Transform.Find("endBtn")!.Owner.ActiveSelf) endButtonAt = h.Clock.UnscaledTime - opened;
            }
            Assert.Equal(0f, h.Clock.TimeScale);
            h.Step();
        }
        Assert.Equal(["10", "9", "8", "7", "6", "5", "4", "3", "2", "1", "0"], shown);
        Assert.InRange(endButtonAt, 5.0, 5.1);
        Assert.InRange(h.Clock.UnscaledTime - opened, 11.0, 11.2);
        h.Step();
        Assert.Null(f.Popup("SharePop(Clone)"));
        Assert.True(GameMainManager.Instance.IsFailed);
        Assert.Equal(GameManager.StateEnded, f.Manager.state);
        Assert.Equal("当前分数：7", LabelAt(h, "Canvas/Pop/LosePop(Clone)/score"));
    }

    [Fact]
    public void TheReviveClearsEveryEnemyAndMissileAndPlayGoesOnWithTheScoreKept()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h, new FieldSetup { Spawner = true });
        // With the hero's box off, touches can't end the match during the 22 seconds the field
        // needs to fill. It goes back on before the death is forced.
        f.HeroBox.Enabled = false;
        while (h.Clock.Time < 22) h.Step(1, 1f / 30f);
        f.Manager.Score = 12;
        EnemyCreateManager s = f.Spawner!;
        int enemies = f.Alive("Enemy_1(Clone)") + f.Alive("Enemy_2(Clone)") + f.Alive("Enemy_3(Clone)");
        // A guard on the set-up: without casters, chargers and missiles on the field, the zero
        // counts after the revive would prove nothing.
        Assert.True(f.Alive("Enemy_2(Clone)") > 0 && f.Alive("Enemy_3(Clone)") > 0 && f.Alive("MagicMissile(Clone)") > 0);
        Assert.Equal(enemies, s.enemy1.CurrentNum + s.enemy2.CurrentNum + s.enemy3.CurrentNum);
        f.Gauge.Value = 0.2f;
        f.HeroBox.Enabled = true;
        f.Hero.TakeDamage(1);
        h.StepUntil(() => f.Popup("SharePop(Clone)") is not null, max: 200);
        h.Step();
        Assert.Equal(GameManager.StateEnded, f.Manager.state);
        h.Click("Canvas/Pop/SharePop(Clone)/btn");

        Assert.Equal(0, f.Alive("Enemy_1(Clone)") + f.Alive("Enemy_2(Clone)") + f.Alive("Enemy_3(Clone)"));
        Assert.Equal(0, f.Alive("MagicMissile(Clone)"));
        // One blood effect for each enemy removed. The missiles vanish without one, or this count
        // would be higher.
        Assert.Equal(enemies, f.Alive("PlayerDeadBloodEffect(Clone)"));
        // The spawner's live counts must fall together with the objects, because they would
        // otherwise still count enemies that no longer exist.
        Assert.Equal(0, s.enemy1.CurrentNum + s.enemy2.CurrentNum + s.enemy3.CurrentNum);
        Assert.Equal(1, h.Log.Count("全找到了"));
        Assert.Equal(1f, h.Clock.TimeScale);
        Assert.Equal(GameManager.StateRunning, f.Manager.state);
        Assert.Equal(1f, f.Gauge.Value);
        Assert.True(f.Draw.Owner.ActiveSelf);
        Assert.True(f.HeroBox.Enabled);
        Assert.Equal(GameplayFixture.BackgroundColor, f.Background.Color);
        Assert.Equal(12, f.Manager.Score);
        Assert.Contains("成功复活！继续连杀！", f.TextsOf("Canvas", "Toast(Clone)"));
        // The spawner carries on at its level.
        h.Step(90);
        Assert.True(s.enemy1.CurrentNum > 0);
        Assert.Equal(f.Alive("Enemy_1(Clone)"), s.enemy1.CurrentNum);
    }

    [Fact]
    public void ASecondDeathGoesStraightToTheLosePopup()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        f.Hero.TakeDamage(1);
        h.StepUntil(() => f.Popup("SharePop(Clone)") is not null, max: 200);
        h.Click("Canvas/Pop/SharePop(Clone)/btn");
        // isShared records that the one revive is spent, and it is what the next death is expected
        // to find.
        Assert.True(f.Manager.isShared);
        h.Step(10);
        f.Hero.TakeDamage(1);
        double death = h.Clock.UnscaledTime;
        h.StepUntil(() => f.Popup("LosePop(Clone)") is not null, max: 200);
        Assert.InRange(h.Clock.UnscaledTime - death, 1.5, 1.55);
        Assert.Null(f.Popup("SharePop(Clone)"));
    }

    // ---- end popups -----------------------------------------------------------------------

    public static TheoryData<int, int, bool, int, int> Wins => new()
    {
        // level won, passed before, next shown, level after, passed after
        { 2, SettingKeys.No, true, 3, SettingKeys.No },
        { 4, SettingKeys.No, false, 5, SettingKeys.Yes },
        { 2, SettingKeys.Yes, false, 3, SettingKeys.Yes },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void TheWinPopupOffersTheNextLevelOnlyWhileLevelsRemain(int level, int passedBefore, bool next, int levelAfter, int passedAfter)
    {
        using GameHarness h = Game();
        GameplayFixture f = PlayingLevel(h, level);
        GameMainManager progress = GameMainManager.Instance;
        progress.IsPass = passedBefore;
        progress.MaxLevelNum = 4;
        // Set to the opposite of the expected result, so the check below shows that the win itself
        // clears it.
        progress.IsFailed = true;
        // 1000 is well past the score aim of 100. The survival level gets 0 and has to be waited
        // out instead, which takes about 30 seconds or 1800 frames, within the limit of 2000.
        f.Manager.Score = f.Manager.AimType == AimType.Score ? 1000 : 0;
        f.Manager.MaxKillNum = 1000;
        if (f.Manager.AimType == AimType.Survive) h.StepUntil(() => f.Popup("WinPop(Clone)") is not null, max: 2000);
        h.Step();
        SceneObject pop = f.Popup("WinPop(Clone)")!;
        // Exactly one of the two buttons is active. In the third row level 3 does exist, yet Home
        // is shown, because the levels were already passed before this win.
        Assert.Equal(next, pop.Transform.Find("Next")!.Owner.ActiveSelf);
        Assert.Equal(!next, pop.Transform.Find("Home")!.Owner.ActiveSelf);
        Assert.Equal(levelAfter, progress.CurrentLevelNum);
        Assert.Equal(passedAfter, progress.IsPass);
        // The highest level only rises: winning level 2 leads to 3 and leaves it at 4, while
        // winning level 4 raises it to 5.
        Assert.Equal(Math.Max(4, levelAfter), progress.MaxLevelNum);
        Assert.False(progress.IsFailed);
        Assert.Equal(GameManager.StateEnded, f.Manager.state);
        Assert.Single(f.W.Objects, o => o.Name == "WinPop(Clone)" && !o.IsDestroyed);
    }
}
