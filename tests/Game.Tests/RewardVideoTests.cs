/*
 * Runs the game in a test harness with a local ad network and follows rewarded videos from load
 * through show, skip or completion to the closing of the end card. The three controllers are
 * Example for the menu unlock, Example1 for the power-up and Example2 for the revive. A test
 * usually waits for their videos, brings up an offer, presses its button, calls Finish to reach
 * the end card and then clicks Close itself. That split lets a test look at the state while the
 * card is still open. Results are read from the log, the scene, the clock and the ad network's
 * load counters.
 */
using FlashCut.Engine;
using FlashCut.Game;
using FlashCut.LocalAds;

namespace FlashCut.Game.Tests;

/// <summary>The three rewarded-video controllers in the real game with the local ad network.</summary>
public sealed class RewardVideoTests
{
    /// <summary>
    /// Scene paths given to Find and Click. The popups are looked up to see whether they are there
    /// at all, so a null result means the popup is not up.
    /// </summary>
    private const string PowerUp = "Canvas/Pop/AdsPop(Clone)";
    private const string Revive = "Canvas/Pop/SharePop(Clone)";
    private const string Lose = "Canvas/Pop/LosePop(Clone)";
    /// <summary>
    /// Part of the end card, which appears once a video has ended, was skipped or failed to play;
    /// Finish waits for it.
    /// </summary>
    private const string Close = "AdVideo/End/Close";

    private static GameHarness Game(bool videoFirst, LocalAdOptions? ads = null)
    {
        // By default a video lasts 15 seconds and can be skipped after 5. Tests that depend on
        // other times, or on a network that has no video, pass their own options.
        var game = new GameHarness(ads: ads ?? new LocalAdOptions { VideoSeconds = 15, SkipAfterSeconds = 5 });
        // Set before the first step a test makes. Without the preference, the power-up button
        // grants at once and shows no video.
        if (videoFirst) game.World.Preferences.Set(AdsObjects.VideoFirstPreference, true);
        return game;
    }

    /// <summary>How many log entries are exactly <paramref name="line"/>.</summary>
    private static int Lines(GameHarness game, string line) => game.Log.Entries.Count(e => e == line);

    /// <summary>Runs until the offer at <paramref name="path"/> is up and the scene's fade-in no longer covers it.</summary>
    private static void UntilOffer(GameHarness game, string path)
    {
        game.StepUntil(() => game.World.Find(path) is not null, max: 200);
        // The pattern matches just when the fade image exists and is disabled; a missing
        // FadeCanvas gives null and keeps the wait going. Clicking earlier would press on a scene
        // that is still covered.
        game.StepUntil(() => game.World.Find("FadeCanvas/SceneFade")?.GetComponent<RawImage>() is { Enabled: false }, max: 300);
    }

    /// <summary>
    /// The query is lazy and reads the canvas anew each time it is enumerated. A test that wants to
    /// compare toasts over time has to copy the result first.
    /// </summary>
    private static IEnumerable<string> Toasts(GameHarness game) => game.Find("Canvas").Transform.Children
        .Where(c => c.Owner.Name == "Toast(Clone)").Select(c => c.Find("Text")!.Owner.GetComponent<Label>()!.Text);

    private static T Controller<T>(GameHarness game) where T : RewardVideoController =>
        game.World.FindFirst<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is missing");

    /// <summary>A status label on each controller, kept across loads as the controllers are.</summary>
    private static Dictionary<string, Label> StatusLabels(GameHarness game)
    {
        var labels = new Dictionary<string, Label>();
        foreach (RewardVideoController c in new RewardVideoController[] { Controller<Example>(game), Controller<Example1>(game), Controller<Example2>(game) })
        {
            // The key is the name of the controller's object, so tests look up "Example" or
            // "Example1". Requires that the controllers exist, which they do after the first step.
            var obj = new SceneObject(game.World, "Status" + c.Owner.Name);
            game.World.KeepAcrossLoads(obj);
            // The same label goes into the dictionary and into the controller's information field,
            // so a test reads exactly what the controller last wrote.
            labels[c.Owner.Name] = c.information = obj.AddComponent<Label>();
        }
        return labels;
    }

    /// <summary>
    /// A show without a loaded video merely reports that one must be loaded first, so tests that
    /// want a video call this before they press anything.
    /// </summary>
    private static void UntilAllLoaded(GameHarness game) =>
        game.StepUntil(() => Controller<Example>(game).HasVideo && Controller<Example1>(game).HasVideo && Controller<Example2>(game).HasVideo, max: 300);

    private static void UntilRevive(GameHarness game)
    {
        // Needs a match that starts running within ten steps, so callers must have dealt with a
        // power-up offer or countdown before.
        game.StepUntil(() => game.Match.state == GameManager.StateRunning, max: 10);
        // One point of damage is enough to bring down the hero and lead to the revive offer, which
        // takes some steps to appear.
        game.World.FindFirst<PlayerManager>()!.TakeDamage(1);
        game.StepUntil(() => game.World.Find(Revive) is not null, max: 200);
    }

    /// <summary>
    /// Leaves the end card open, so the reward can be checked before the caller clicks Close. It
    /// needs a video that is already showing.
    /// </summary>
    private static void Finish(GameHarness game, bool skip)
    {
        if (skip)
        {
            // The skip button comes after the skip delay: 5 seconds are 300 steps at the harness's
            // 60 steps a second, within the limit of 400.
            game.StepUntil(() => game.World.Find("AdVideo/Skip") is not null, max: 400);
            game.Click("AdVideo/Skip");
        }
        // A full default video takes 15 * 60 = 900 steps, so 1200 leaves room. After a skip the
        // card comes sooner.
        game.StepUntil(() => game.World.Find(Close) is not null, max: 1200);
        game.Step();
    }

    [Theory]
    [InlineData("fill")]
    [InlineData("nofill")]
    public void AShowWithNoVideoLoadedSaysLoadFirstAndDoesNothingElse(string mode)
    {
        using GameHarness game = Game(videoFirst: false, new LocalAdOptions { Mode = LocalAdOptions.ParseMode(mode) });
        // One step lets the controllers come into being and ask for their videos, before
        // StatusLabels looks them up.
        game.Step();
        Dictionary<string, Label> status = StatusLabels(game);
        // Before the first answer, or after the answer was a failure.
        if (mode == "nofill") game.StepUntil(() => Lines(game, "OnRewardError: no ad fills this slot  ") == 3, max: 120);
        // Taken after any failed answers, so the comparison at the end shows whether the refused
        // shows asked for another load.
        int requested = game.Ads!.LoadsRequested;
        // ToList fixes the set of controllers before the loop calls into them, so a change to the
        // world's objects could not disturb the enumeration.
        foreach (RewardVideoController c in game.World.Objects.Select(o => o.GetComponent<RewardVideoController>()).OfType<RewardVideoController>().ToList())
        {
            c.ShowRewardAd();
            Assert.Equal("请先加载广告", status[c.Owner.Name].Text);
        }
        // One line for each of the three controllers; a show that logged twice would be caught
        // here.
        Assert.Equal(3, Lines(game, "请先加载广告"));
        game.Step(5);
        Assert.False(game.Ads.IsShowing);
        Assert.Null(game.World.Find("AdVideo"));
        Assert.Equal(requested, game.Ads.LoadsRequested);
    }

    [Fact]
    public void StartUpStartsTheNetworkThriceAndLoadsOneVideoEachKeptAcrossEveryReturnToTheMenu()
    {
        using GameHarness game = Game(videoFirst: false);
        UntilAllLoaded(game);
        // Each controller starts the network for itself, which is why the ready line stands three
        // times and not once.
        Assert.Equal(3, Lines(game, "`````````````````初始化``````True-----local ad network ready"));
        Assert.Equal(3, Lines(game, "OnRewardVideoAdLoad "));
        Assert.Equal(3, game.Ads!.LoadsRequested);

        // Leaving for a level and loading the start scene again is what could create the kept
        // objects a second time.
        game.StartLevel(1);
        game.Step(3);
        game.World.LoadScene(GameScenes.Start);
        game.Step(3);
        // Assert.Single fails on zero as well as on two, so it shows both that the controller
        // survived the loads and that the menu scene added no double.
        Assert.Single(game.World.Objects, o => o.GetComponent<Example>() is not null);
        Assert.Single(game.World.Objects, o => o.GetComponent<Example1>() is not null);
        Assert.Single(game.World.Objects, o => o.GetComponent<Example2>() is not null);
        Assert.Single(game.World.Objects, o => o.GetComponent<AdsInit>() is not null);
        // Still three: coming back to the menu asked for no further video, and the one loaded
        // before is still there to use.
        Assert.Equal(3, game.Ads.LoadsRequested);
        Assert.True(Controller<Example1>(game).HasVideo);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("completed")]
    [InlineData("skipped")]
    public void ThePowerUpVideoGrantsExactlyAsTheButtonThenItsCloseAsksForTheNext(string how)
    {
        using GameHarness game = Game(videoFirst: how != "button");
        UntilAllLoaded(game);
        Dictionary<string, Label> status = StatusLabels(game);
        game.StartEndless();
        UntilOffer(game, PowerUp);
        // Kept from before the click, so that its HeldForVideo flag can be read while the video
        // covers it.
        AdsPop offer = game.Find(PowerUp).GetComponent<AdsPop>()!;
        game.Click(PowerUp + "/btn");
        if (how != "button")
        {
            // The video plays with the offer held open past its countdown and the field held still.
            Assert.True(game.Ads!.IsShowing);
            Assert.True(offer.HeldForVideo);
            double scaled = game.Clock.Time;
            // Twelve seconds outlast the offer's countdown but not the 15-second video. The label
            // therefore stands at 0 while the popup is still up.
            game.Step(60 * 12);
            Assert.NotNull(game.World.Find(PowerUp));
            Assert.Equal("0", game.Find(PowerUp + "/countdown").GetComponent<Label>()!.Text);
            // After this the reward has been given although the card is still open, so the offer
            // is already gone.
            Finish(game, skip: how == "skipped");
            Assert.Null(game.World.Find(PowerUp));
            // Play began at the grant, behind the card, and stood still there.
            Assert.Equal(1f, game.Clock.TimeScale);
            // Time scale and hold are separate: the scale is back at 1, yet scaled time has not
            // moved from the value read before the video until the hold is lifted by Close.
            Assert.True(game.Clock.ScaledTimeHeld);
            Assert.Equal(scaled, game.Clock.Time);
            int requested = game.Ads.LoadsRequested;
            game.Click(Close);
            // The controller asks for its next video on the close, not at the reward, so the count
            // was read after Finish and right before the click.
            Assert.Equal(requested + 1, game.Ads.LoadsRequested);
            Assert.False(game.Clock.ScaledTimeHeld);
            Assert.Equal("rewardVideoAd close", status["Example1"].Text);
        }
        else
        {
            Assert.False(game.Ads!.IsShowing);
        }
        // From here the three cases must look alike: the same power speed, a running match and
        // exactly one bonus toast, whether the video was watched, skipped or never shown.
        game.Step();
        Assert.Equal(HudManager.BonusPowerSpeed, game.World.FindFirst<HudManager>()!.powerSpeed);
        Assert.False(GameMainManager.Instance.IsFailed);
        Assert.Equal(GameManager.StateRunning, game.Match.state);
        Assert.Equal(["获得体力加成！"], game.Find("Canvas").Transform.Children
            .Where(c => c.Owner.Name == "Toast(Clone)").Select(c => c.Find("Text")!.Owner.GetComponent<Label>()!.Text));
        Assert.Equal(1f, game.Clock.TimeScale);
        if (how != "button") game.StepUntil(() => Controller<Example1>(game).HasVideo, max: 120);
    }

    [Fact]
    public void APowerUpPressWhileItsVideoIsStillLoadingLeavesTheOfferToRunOut()
    {
        using GameHarness game = Game(videoFirst: true, new LocalAdOptions { LoadSeconds = 60 });
        // A load of 60 seconds is far longer than the fade-in and the offer, so the controller is
        // still loading when the button is pressed.
        game.StartEndless();
        UntilOffer(game, PowerUp);
        Assert.True(Controller<Example1>(game).IsLoading);
        game.Click(PowerUp + "/btn");
        AdsPop offer = game.Find(PowerUp).GetComponent<AdsPop>()!;
        Assert.False(game.Ads!.IsShowing);
        Assert.False(offer.HeldForVideo);
        Assert.Equal(["请先加载广告"], Toasts(game));
        // Not held: the countdown still ends the offer, without the bonus.
        game.StepUntil(() => game.World.Find(PowerUp) is null, max: 60 * 12);
        game.Step();
        // The offer ran out without a grant. The missing NoVideoLine tells this apart from a
        // failed load or show, where the bonus is given without a video.
        Assert.NotEqual(HudManager.BonusPowerSpeed, game.World.FindFirst<HudManager>()!.powerSpeed);
        Assert.Equal(0, Lines(game, OfferPop.NoVideoLine));
        Assert.Equal(GameManager.StateRunning, game.Match.state);
    }

    [Fact]
    public void InLevelModeTheAimAnnouncementOpenedByTheVideosRewardWaitsForTheCardToClose()
    {
        using GameHarness game = Game(videoFirst: true);
        UntilAllLoaded(game);
        game.StartLevel(2);
        // Makes level 2 open with the power-up offer, which UntilOffer then waits for.
        GameMainManager.Instance.IsFailed = true;
        UntilOffer(game, PowerUp);
        game.Click(PowerUp + "/btn");
        Finish(game, skip: false);
        const string aim = "Canvas/Pop/aimPop(Clone)";
        Assert.NotNull(game.World.Find(aim));
        // Five seconds are longer than the announcement's countdown of 3, so a label that still
        // reads 3 shows that it waits behind the card.
        game.Step(60 * 5);
        Assert.Equal("3", game.Find(aim + "/Countdown").GetComponent<Label>()!.Text);
        Assert.NotEqual(GameManager.StateRunning, game.Match.state);
        game.Click(Close);
        // Measured in unscaled time from the close: the match must start about 3 seconds later,
        // with 2.9 to 3.2 allowing for step rounding.
        double closed = game.Clock.UnscaledTime;
        game.StepUntil(() => game.Match.state == GameManager.StateRunning, max: 400);
        Assert.InRange(game.Clock.UnscaledTime - closed, 2.9, 3.2);
        Assert.Equal(HudManager.BonusPowerSpeed, game.World.FindFirst<HudManager>()!.powerSpeed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheReviveVideoCompletedOrSkippedRevives(bool skip)
    {
        using GameHarness game = Game(videoFirst: true);
        UntilAllLoaded(game);
        game.StartEndless();
        game.StepUntil(() => game.World.Find(PowerUp + "/startBtn") is not null, max: 400);
        // Starts play straight from the offer, without the power-up video, so that the hero can be
        // brought down.
        game.Click(PowerUp + "/startBtn");
        UntilRevive(game);
        game.Click(Revive + "/btn");
        Assert.True(game.Ads!.IsShowing);
        Finish(game, skip);
        game.Click(Close);
        game.Step();
        PlayerManager hero = game.World.FindFirst<PlayerManager>()!;
        Assert.False(hero.IsDead);
        Assert.Null(game.World.Find(Revive));
        Assert.Null(game.World.Find(Lose));
        Assert.Equal(GameManager.StateRunning, game.Match.state);
        // Both endings revive, but each logs its own line once, which proves that the intended
        // path was taken.
        Assert.Equal(1, Lines(game, skip ? "rewardVideoAd skip  " : "rewardVideoAd complete  "));
    }

    /// <summary>
    /// The names choose the branch in the test below, where any name other than the two power-up
    /// ones means the revive. A new name would have to be added there as well.
    /// </summary>
    public static TheoryData<string, bool> HeldOffers => new()
    {
        // the offer whose video plays, and whether the first video is skipped
        { "endless power-up", false },
        { "endless power-up", true },
        { "level power-up", false },
        { "level power-up", true },
        { "revive", false },
        { "revive", true },
    };

    /// <summary>
    /// The reward of each in-match offer is granted while the card still holds the field; the
    /// match must neither move nor end behind it, through the end card, a second video and a long
    /// wait, and must go on from where it stood once the card is closed.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeldOffers))]
    public void NothingOfTheMatchMovesOrEndsBehindAVideoCardAndItGoesOnFromWhereItStood(string offer, bool skip)
    {
        using GameHarness game = Game(videoFirst: true, new LocalAdOptions { VideoSeconds = 3, SkipAfterSeconds = 1 });
        UntilAllLoaded(game);
        GameMainManager progress = GameMainManager.Instance;
        string button;
        if (offer == "endless power-up")
        {
            game.StartEndless();
            UntilOffer(game, PowerUp);
            button = PowerUp + "/btn";
        }
        else
        {
            // Level 2: survive 20 seconds.
            game.StartLevel(2);
            // True makes the level open with the power-up offer; false lets it run, so that the
            // hero can fall and be offered a revive.
            progress.IsFailed = offer == "level power-up";
            if (offer == "level power-up")
            {
                UntilOffer(game, PowerUp);
                button = PowerUp + "/btn";
            }
            else
            {
                game.StepUntil(() => game.Match.state == GameManager.StateRunning, max: 400);
                // One second of play before the fall, so the match time to be kept is above zero
                // and a reset would show up as well as a move.
                game.Step(60);
                UntilRevive(game);
                button = Revive + "/btn";
            }
        }
        // Level numbers, match time and the shown clock are read before the button is pressed,
        // because the reward arrives while the card is open.
        int level = progress.CurrentLevelNum, maxLevel = progress.MaxLevelNum;
        float stood = game.Match.MatchTime;
        string clock = Menus.LabelText(game, "Canvas/HUD/TimeText");
        game.Click(button);
        Assert.True(game.Ads!.IsShowing);

        // Compares with the values taken before the press. The match time must be exactly equal,
        // with no tolerance, so even one step of play behind the card fails. In the level power-up
        // case the announcement must still stand at 3.
        void AssertHeld(string when)
        {
            Assert.True(stood == game.Match.MatchTime, $"{when}: the match time moved from {stood} to {game.Match.MatchTime}");
            Assert.Equal(clock, Menus.LabelText(game, "Canvas/HUD/TimeText"));
            Assert.NotEqual(GameManager.StateEnded, game.Match.state);
            Assert.Null(game.World.Find("Canvas/Pop/WinPop(Clone)"));
            Assert.Null(game.World.Find(Lose));
            Assert.Equal(level, progress.CurrentLevelNum);
            Assert.Equal(maxLevel, progress.MaxLevelNum);
            if (offer == "level power-up") Assert.Equal("3", game.Find("Canvas/Pop/aimPop(Clone)/Countdown").GetComponent<Label>()!.Text);
        }

        Finish(game, skip);
        // The reward is in: its toast stands with the field.
        string[] toasts = [.. Toasts(game)];
        Assert.Single(toasts);
        // 25 seconds exceed the level's survival aim of 20, so a match that ran on behind the card
        // would have been won by now.
        game.Step(60 * 25);
        AssertHeld("on the end card");
        game.Click("AdVideo/End/Again");
        // The second video gives nothing more: the toasts after it must be the same list as
        // before.
        Finish(game, skip: false);
        game.Step(60 * 10);
        AssertHeld("after the second video");
        Assert.Equal(toasts, Toasts(game));

        game.Click(Close);
        Assert.False(game.Ads.IsShowing);
        double closed = game.Clock.UnscaledTime;
        // Untouchable from here, so the match runs on to its aim whatever walks in.
        game.Find("Field/Player").GetComponent<BoxTrigger>()!.Enabled = false;
        // The toast goes two game seconds into play.
        game.StepUntil(() => !Toasts(game).Any(), max: 60 * 6);
        if (offer == "endless power-up")
        {
            Assert.Equal(GameManager.StateRunning, game.Match.state);
            game.Step(60 * 3);
            // About 2 seconds until the toast went plus 3 seconds stepped give 5 seconds of play
            // since the close, and the clock label shows 5.
            Assert.InRange(game.Match.MatchTime - stood, 4.9f, 5.2f);
            Assert.Equal("时间：5", Menus.LabelText(game, "Canvas/HUD/TimeText"));
            return;
        }
        // The survival aim is reached its own 20 seconds after the play began, the card's time not counted.
        game.StepUntil(() => game.World.Find("Canvas/Pop/WinPop(Clone)") is not null, max: 60 * 30);
        // After a level power-up the announcement counts 3 seconds before play starts; a revived
        // match goes on at once.
        double aimCountdown = offer == "level power-up" ? 3 : 0;
        // The expected wait is the countdown plus what was left of the 20 seconds. With 1 second
        // played before a revive it is 0 + 20 - 1 = 19, so 18.9 to 19.2 passes.
        Assert.InRange(game.Clock.UnscaledTime - closed, aimCountdown + 20 - stood - 0.1, aimCountdown + 20 - stood + 0.2);
        game.Step();
        // The step lets the win be booked. The level rises by one, which also shows that it was
        // not counted earlier behind the card.
        Assert.Equal(level + 1, progress.CurrentLevelNum);
    }

    [Fact]
    public void AReviveVideoCompletedAfterTheOfferExpiredIntoTheLosePopupDoesNothing()
    {
        using GameHarness game = Game(videoFirst: false);
        UntilAllLoaded(game);
        game.StartEndless();
        game.StepUntil(() => game.World.Find(PowerUp + "/startBtn") is not null, max: 400);
        game.Click(PowerUp + "/startBtn");
        UntilRevive(game);
        // A control bound to the show: the offer is not held and runs out under the video.
        Controller<Example2>(game).ShowRewardAd();
        // The offer runs out within 12 seconds, before the 15-second video is over, so the lose
        // popup comes up while the video is still showing.
        game.StepUntil(() => game.World.Find(Lose) is not null, max: 60 * 12);
        Assert.True(game.Ads!.IsShowing);
        Finish(game, skip: false);
        game.Click(Close);
        game.Step(3);
        Assert.Equal(1, Lines(game, "rewardVideoAd complete  "));
        // The completion was logged, but its reward found no offer to revive from: the hero stays
        // dead and the match ended, with time stopped.
        Assert.True(game.World.FindFirst<PlayerManager>()!.IsDead);
        Assert.NotNull(game.World.Find(Lose));
        Assert.Equal(GameManager.StateEnded, game.Match.state);
        Assert.Equal(0f, game.Clock.TimeScale);
    }

    [Fact]
    public void TheMenuVideoSkippedDoesNotUnlockAndCompletedUnlocks()
    {
        using GameHarness game = Game(videoFirst: true);
        UntilAllLoaded(game);
        Menus.UntilMenuReady(game);
        game.Click(Menus.UnlockButton);
        Finish(game, skip: true);
        // A second video from the end card, watched to its end, earns nothing either.
        game.Click("AdVideo/End/Again");
        Finish(game, skip: false);
        game.Click(Close);
        Assert.Equal(1, Lines(game, "again rewardVideoAd complete  "));
        // Neither the skip nor the complete second video may unlock. The again prefix in the log
        // is what marks the events of a second video.
        Assert.Equal(SettingKeys.No, game.Settings.GetInt(SettingKeys.IsUnluck));
        Assert.NotNull(game.World.Find(Menus.UnlockButton));
        // The skip earned nothing, so the button needs a video again: one is asked for, and a
        // press before it comes says so and neither unlocks nor plays.
        Assert.True(Controller<Example>(game).IsLoading);
        game.Click(Menus.UnlockButton);
        Assert.False(game.Ads!.IsShowing);
        Assert.Equal(1, Lines(game, "请先加载广告"));
        // The absent line shows that a press during loading is not taken for a network without
        // videos, which would have granted the unlock.
        Assert.Equal(0, Lines(game, OfferPop.NoVideoLine));
        Assert.Equal(SettingKeys.No, game.Settings.GetInt(SettingKeys.IsUnluck));
        Assert.Contains("请先加载广告", Toasts(game));

        game.StepUntil(() => Controller<Example>(game).HasVideo, max: 120);
        game.Click(Menus.UnlockButton);
        Finish(game, skip: false);
        // Counted over the whole test, so the one reward belongs to this last video and none was
        // given for the earlier ones.
        Assert.Equal(1, Lines(game, "广告看完了发奖"));
        Assert.Equal(SettingKeys.Yes, game.Settings.GetInt(SettingKeys.IsUnluck));
        Assert.Null(game.World.Find(Menus.UnlockButton));
        game.Click(Close);
        // A shown video is used up, and the one asked for on the close has not arrived yet in the
        // same step.
        Assert.False(Controller<Example>(game).HasVideo);
    }

    [Fact]
    public void TheReviveControllerAsksTwicePerShowAndKeepsTheVideoOfTheLastAnswer()
    {
        // Loads slower than the video: the request made at the show is answered after the close.
        using GameHarness game = Game(videoFirst: false, new LocalAdOptions { VideoSeconds = 1, LoadSeconds = 3 });
        UntilAllLoaded(game);
        Example2 revive = Controller<Example2>(game);
        // Held on to, because the controller drops its reference at the show and the test still
        // has to see that this video was released.
        IRewardedVideo first = revive.rewardAd!;
        int requested = game.Ads!.LoadsRequested;
        revive.ShowRewardAd();
        // The first request is made at the show itself, a second follows on the close. With 3
        // seconds to load and 1 second of video, both answers are still outstanding when the card
        // is closed.
        Assert.Equal(requested + 1, game.Ads.LoadsRequested);
        Assert.Null(revive.rewardAd);
        Assert.True(first.IsReleased);
        Finish(game, skip: false);
        game.Click(Close);
        Assert.Equal(requested + 2, game.Ads.LoadsRequested);

        game.StepUntil(() => revive.HasVideo, max: 400);
        // The video answered first belongs to the request made at the show; the later answer must
        // replace it.
        IRewardedVideo atShow = revive.rewardAd!;
        game.StepUntil(() => game.Ads.LoadsPending == 0, max: 400);
        game.Step();
        // The newer video takes the place of the older one, which must be released so that it is
        // not left behind, while the kept one stays usable.
        Assert.NotSame(atShow, revive.rewardAd);
        Assert.True(atShow.IsReleased);
        Assert.False(revive.rewardAd!.IsReleased);
    }

    [Theory]
    [InlineData("nofill")]
    [InlineData("fail")]
    public void WithoutAPlayableVideoEveryOfferStillGrants(string mode)
    {
        using GameHarness game = Game(videoFirst: true, new LocalAdOptions { Mode = LocalAdOptions.ParseMode(mode) });
        // Waits until all three first requests are answered. Checking the requested count as well
        // avoids passing before any request was made.
        game.StepUntil(() => game.Ads!.LoadsPending == 0 && game.Ads.LoadsRequested == 3, max: 300);
        game.Step(2);
        // The modes differ in where they go wrong: nofill never delivers a video, while fail
        // delivers one whose show then ends in an error.
        bool fails = mode == "fail";

        void Press(string button)
        {
            game.Click(button);
            // In fail mode a press does put the ad up, and its end card has to be closed; in
            // nofill mode nothing may show and the press is done at once.
            Assert.Equal(fails, game.Ads!.IsShowing);
            if (!fails) return;
            game.StepUntil(() => game.World.Find(Close) is not null, max: 10);
            game.Click(Close);
            game.Step();
        }

        Menus.UntilMenuReady(game);
        Press(Menus.UnlockButton);
        Assert.Equal(SettingKeys.Yes, game.Settings.GetInt(SettingKeys.IsUnluck));

        game.StartEndless();
        UntilOffer(game, PowerUp);
        // In fail mode a loaded video is needed first, or the press would say that one is still
        // loading instead of reaching the failing show. In nofill mode there is nothing to wait
        // for.
        if (fails) game.StepUntil(() => Controller<Example1>(game).HasVideo, max: 120);
        Press(PowerUp + "/btn");
        Assert.Null(game.World.Find(PowerUp));
        Assert.Equal(HudManager.BonusPowerSpeed, game.World.FindFirst<HudManager>()!.powerSpeed);

        UntilRevive(game);
        if (fails) game.StepUntil(() => Controller<Example2>(game).HasVideo, max: 120);
        Press(Revive + "/btn");
        Assert.Null(game.World.Find(Revive));
        Assert.False(game.World.FindFirst<PlayerManager>()!.IsDead);
        // Three failed shows in fail mode and none in nofill, yet the grant without a video is
        // logged three times in both, once per offer.
        Assert.Equal(fails ? 3 : 0, Lines(game, "rewardVideoAd error  "));
        Assert.Equal(3, Lines(game, OfferPop.NoVideoLine));
        Assert.False(game.Clock.ScaledTimeHeld);
    }

    [Fact]
    public void EveryEventOfAVideoAndItsSecondVideoWritesItsLineAndStatusAndOnlyTheFirstRewards()
    {
        using GameHarness game = Game(videoFirst: false, new LocalAdOptions { VideoSeconds = 3, SkipAfterSeconds = 1, DownloadSeconds = 1 });
        UntilAllLoaded(game);
        game.Step(2);
        Dictionary<string, Label> status = StatusLabels(game);
        Example controller = Controller<Example>(game);
        // Start-up has already logged lines, so the count taken here lets the test compare just
        // what the show writes.
        int before = game.Log.Entries.Count;
        var statuses = new List<string>();
        // Steps one frame at a time and notes the status text when it differs from the last one
        // noted. A text overwritten within the same frame is never seen.
        void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                game.Step();
                if (statuses.Count == 0 || statuses[^1] != status["Example"].Text) statuses.Add(status["Example"].Text);
            }
        }

        controller.ShowRewardAd();
        Step();
        game.Click("AdVideo/Bar");
        // 100 steps are about 1.7 seconds: enough for the 1-second download to finish before the
        // 3-second video does, which fixes the order of the log lines below.
        Step(100);
        game.StepUntil(() => game.World.Find(Close) is not null, max: 300);
        Step();
        game.Click("AdVideo/End/Again");
        Step();
        game.StepUntil(() => game.World.Find("AdVideo/Skip") is not null, max: 300);
        game.Click("AdVideo/Skip");
        Step();
        game.Click(Close);
        Step();

        string[] lines = [.. game.Log.Entries.Skip(before)];
        // The full list is compared, so order, repeats and extra lines all count. No reward line
        // may follow the again entries.
        Assert.Equal(
        [
            "rewardVideoAd show  ",
            "rewardVideoAd bar click  ",
            "download active  current=0,total=50331648,file=daoguang.apk,app=刀光",
            "download active  current=25165825,total=50331648,file=daoguang.apk,app=刀光",
            "download finished  current=50331648,total=50331648,file=daoguang.apk,app=刀光",
            "download installed  current=0,total=0,file=daoguang.apk,app=刀光",
            "rewardVideoAd complete  ",
            "广告看完了发奖",
            "IsUnluck：1",
            "rewardVideoAd verify:True amount:0 name: ",
            "OnRewardArrived verify:True rewardType:0 extraInfo:{userId=flashcut-player, mediaExtra=flashcut-reward} ",
            "again rewardVideoAd show  ",
            "again rewardVideoAd skip  ",
            "rewardVideoAd close  ",
        ], lines);
        // The status label, read once a frame, passes through each event's own line in turn.
        string[] expected =
        [
            "rewardVideoAd show",
            "download active",
            "download finished",
            "download installed",
            "OnRewardArrived verify:True rewardType:0 extraInfo:{userId=flashcut-player, mediaExtra=flashcut-reward} ",
            "again rewardVideoAd show",
            "again rewardVideoAd skip",
            "rewardVideoAd close",
        ];
        // Texts that are not on the expected list are filtered out first. What remains must still
        // have the same order, and an expected text seen twice would fail.
        Assert.Equal(expected, statuses.Where(expected.Contains));
        Assert.Equal(1, Lines(game, "广告看完了发奖"));
    }
}
