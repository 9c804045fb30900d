/*
 * Drives the local ad network frame by frame in a bare world and compares what it reports with
 * exact, ordered lists. Net owns the world, the network and the Heard list. Recorder implements
 * the load, playback and download listeners and turns each call into a short string in that shared
 * list, so the order across several listeners can be checked. Most tests go through Ready, which
 * starts the network, loads a video, attaches the listeners and empties the list. They then show
 * the video, click its scene objects by path, and step before reading Heard, because events arrive
 * on a step and not inside the call that causes them.
 */
using FlashCut.Engine;
using FlashCut.LocalAds;

namespace FlashCut.Game.Tests;

/// <summary>The local ad network on its own: a bare world, a fixed frame time, listeners that write down what they hear.</summary>
public sealed class LocalAdNetworkTests
{
    /// <summary>
    /// The step handed to World.Step. Time checks allow two of these above the set duration, since
    /// a timer can only be seen to end on a frame boundary.
    /// </summary>
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Nine digits pass the code check. The refusal test shows that five digits, or a letter in the
    /// ninth place, are answered with 40006.
    /// </summary>
    private const string GoodCode = "123456789";

    private sealed class Net
    {
        /// <summary>
        /// Neither scene builder adds any object, and scene 0 is loaded before the network is built
        /// on the world. Null options go straight to the network, which then runs on its own
        /// defaults.
        /// </summary>
        public Net(LocalAdOptions? options = null)
        {
            World = new World(new WorldOptions { Log = new Log(toStderr: false) });
            World.RegisterScene(0, _ => { });
            World.RegisterScene(1, _ => { });
            World.LoadSceneNow(0);
            Network = new LocalAdNetwork(World, options);
            World.Ads = Network;
        }

        public World World { get; }
        public LocalAdNetwork Network { get; }
        /// <summary>
        /// One list for all recorders of this net, the play-again one included, so entries stand in
        /// the order they came whoever heard them.
        /// </summary>
        public List<string> Heard { get; } = [];
        public long Frame => World.Clock.FrameCount;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) World.Step(Dt);
        }

        /// <summary>
        /// Tests the condition before each step, so one that already holds costs no frame. The
        /// limit of 3000 frames is 50 seconds of world time, enough for the longest video used here
        /// (30 s). When it runs out, the assert fails the test instead of letting it loop on.
        /// </summary>
        public void StepUntil(Func<bool> condition, int max = 3000)
        {
            for (int i = 0; i < max && !condition(); i++) Step();
            Assert.True(condition(), "condition not met");
        }

        /// <summary>
        /// Only asks for the video: the returned recorder has a null Video until a later step
        /// answers. The user "u" and the extra "m" come back with the reward, which is why the
        /// lists expect "arrived True u m".
        /// </summary>
        public Recorder Load(string code = GoodCode, Recorder? into = null)
        {
            Recorder r = into ?? new Recorder(this);
            Network.CreateLoader().LoadRewardedVideo(new AdSlotBuilder().CodeId(code).UserId("u").MediaExtra("m").Build(), r, true);
            return r;
        }

        public SceneObject? Find(string path) => World.Find(path);

        /// <summary>
        /// A missing object throws with its path as the message, so a failed test names the button
        /// that was not on screen.
        /// </summary>
        public void Click(string path) => (Find(path) ?? throw new InvalidOperationException(path)).GetComponent<Button>()!.Click();
    }

    /// <summary>Hears every kind of event, tagged "again" for the play-again video, with the frame it came in.</summary>
    private sealed class Recorder(Net net, string tag = "") : IRewardedLoadListener, IRewardedPlaybackListener, IDownloadListener
    {
        /// <summary>
        /// Stays null until Loaded runs. Tests wait on it to know that a load succeeded, and it
        /// stays null after a refusal.
        /// </summary>
        public IRewardedVideo? Video;
        public List<long> Frames { get; } = [];
        private void Hear(string what)
        {
            net.Heard.Add(tag + what);
            Frames.Add(net.Frame);
        }
        public void LoadFailed(int code, string message) => Hear($"failed {code}");
        public void Loaded(IRewardedVideo video)
        {
            Video = video;
            Hear("loaded");
        }
        public void Cached() => Hear("cached");
        /// <summary>
        /// The two Cached overloads write different words, so the lists can tell which was called
        /// and in what order: the one with the video comes first.
        /// </summary>
        public void Cached(IRewardedVideo video) => Hear("cached video");
        public void Shown() => Hear("shown");
        public void BarClicked() => Hear("bar");
        public void Closed() => Hear("closed");
        public void Skipped() => Hear("skipped");
        public void Completed() => Hear("completed");
        public void Failed() => Hear("error");
        public void RewardVerified(bool verified, int amount, string name, int type, float proposal) => Hear($"verified {verified}");
        /// <summary>
        /// Reads both keys by index, so a reward that arrives without the user or the extra fails
        /// here rather than passing unnoticed.
        /// </summary>
        public void RewardArrived(bool valid, int type, IReadOnlyDictionary<string, string> extra) => Hear($"arrived {valid} {extra["userId"]} {extra["mediaExtra"]}");
        public void Idle() => Hear("idle");
        public void Active(long total, long current, string file, string app) => Hear("active");
        public void Paused(long total, long current, string file, string app) => Hear("paused");
        /// <summary>
        /// The download's failure. It gets its own words because the Failed without arguments is
        /// the playback error, written as "error".
        /// </summary>
        public void Failed(long total, long current, string file, string app) => Hear("download failed");
        public void Finished(long total, string file, string app) => Hear("finished");
        public void Installed(string file, string app) => Hear("installed");
    }

    /// <summary>
    /// Brings a net to the point just before Show. The two steps after the listeners are set let
    /// the cached events, which come a frame after "loaded", arrive before the list is cleared;
    /// otherwise they would stand at the head of every expected list. With again false no
    /// play-again listener is set.
    /// </summary>
    private static Recorder Ready(Net net, bool again = true)
    {
        net.Network.Start((_, _) => { });
        Recorder r = net.Load();
        net.StepUntil(() => r.Video is not null);
        r.Video!.SetPlaybackListener(r, true);
        if (again) r.Video.SetPlayAgainListener(new Recorder(net, "again "), true);
        net.Step(2);
        net.Heard.Clear();
        return r;
    }

    [Fact]
    public void ALoadAskedBeforeTheStartIsAnsweredAfterItAndNeverInsideTheCall()
    {
        // With a load time of zero, the only wait left is the half second of the start, so the
        // time of the first answer measures the start alone.
        var net = new Net(new LocalAdOptions { StartSeconds = 0.5, LoadSeconds = 0 });
        Recorder early = net.Load();
        var starts = new List<bool>();
        net.Network.Start((ok, _) => starts.Add(ok));
        net.Network.Start((ok, _) => starts.Add(ok));
        // Neither the load nor the two starts may call back before they return; the first word can
        // come only from a step.
        Assert.Empty(net.Heard);
        net.StepUntil(() => net.Heard.Count > 0);
        // The load waited for the start; both callers of the start heard it.
        Assert.True(net.Network.IsStarted);
        Assert.Equal([true, true], starts);
        Assert.Equal("loaded", net.Heard[0]);
        // The upper bound leaves three frames after the half second.
        Assert.InRange(net.World.Clock.UnscaledTime, 0.5, 0.55);
        net.Step();
        Assert.Equal(["loaded", "cached video", "cached"], net.Heard);

        // Once started, a load takes its set time, counted in real time even on a frozen field.
        net.World.Clock.TimeScale = 0f;
        var timed = new Net(new LocalAdOptions { StartSeconds = 0, LoadSeconds = 1 });
        timed.Network.Start((_, _) => { });
        timed.Step();
        timed.World.Clock.TimeScale = 0f;
        // The wait is measured from the moment of asking and in unscaled time. With the time scale
        // at zero, a load counted in game time would never end and StepUntil would fail.
        double asked = timed.World.Clock.UnscaledTime;
        Recorder later = timed.Load();
        timed.StepUntil(() => later.Video is not null);
        Assert.InRange(timed.World.Clock.UnscaledTime - asked, 1.0, 1.0 + 2 * Dt);
        Assert.NotNull(early.Video);
    }

    /// <summary>
    /// Each row breaks one condition: no fill, a code too short, a code with a letter, and a
    /// network that is never started. The last one shows that a load does not wait for a start
    /// forever: it is refused with 40010 within the two seconds stepped here.
    /// </summary>
    [Theory]
    [InlineData("nofill", GoodCode, true, "failed 20001")]
    [InlineData("fill", "12345", true, "failed 40006")]
    [InlineData("fill", "12345678x", true, "failed 40006")]
    [InlineData("fill", GoodCode, false, "failed 40010")]
    public void RefusedLoadsAnswerWithTheFailureEvent(string mode, string code, bool start, string answer)
    {
        var net = new Net(new LocalAdOptions { Mode = LocalAdOptions.ParseMode(mode) });
        if (start) net.Network.Start((_, _) => { });
        Recorder r = net.Load(code);
        net.Step(120);
        // Comparing the whole list also proves that the refusal is reported once and that no
        // "loaded" or "cached" comes with it.
        Assert.Equal([answer], net.Heard);
        Assert.Null(r.Video);
    }

    [Fact]
    public void AVideoPlayedToItsEndCompletesVerifiesAndArrivesThenCloses()
    {
        var net = new Net(new LocalAdOptions { VideoSeconds = 3, SkipAfterSeconds = 1 });
        Recorder r = Ready(net);
        double shownAt = net.World.Clock.UnscaledTime;
        r.Video!.Show();
        // Show puts the video's objects on screen and sets IsShowing at once, but the listener
        // hears "shown" only on the next step.
        Assert.Empty(net.Heard);
        Assert.True(net.Network.IsShowing);
        Assert.NotNull(net.Find("AdVideo/Ring"));
        Assert.Null(net.Find("AdVideo/Skip"));
        net.Step();
        Assert.Equal(["shown"], net.Heard);

        net.StepUntil(() => net.Find("AdVideo/Skip") is not null);
        // Skip appears one second into the three-second video, at most two frames late.
        Assert.InRange(net.World.Clock.UnscaledTime - shownAt, 1.0, 1.0 + 2 * Dt);
        net.StepUntil(() => net.Find("AdVideo/End/Close") is not null);
        Assert.Null(net.Find("AdVideo/Skip"));
        // The end page is on screen before the last events are sure to be delivered, so one more
        // step comes before the list is read.
        net.Step();
        Assert.Equal(["shown", "completed", "verified True", "arrived True u m"], net.Heard);
        Assert.NotNull(net.Find("AdVideo/End/Again"));

        net.Click("AdVideo/End/Close");
        // Still the four events from before: the click does not call Closed itself, the following
        // step does.
        Assert.Equal(4, net.Heard.Count);
        net.Step();
        Assert.Equal("closed", net.Heard[^1]);
        Assert.False(net.Network.IsShowing);
        Assert.Null(net.Find("AdVideo"));
        // A video plays once.
        r.Video.Show();
        // Five is the four playback events plus "closed". A second "shown" from the spent video
        // would make it six.
        net.Step(2);
        Assert.Equal(5, net.Heard.Count);
    }

    [Fact]
    public void ASkippedVideoReportsTheSkipOnlyAndThePlayAgainVideoReportsToItsOwnListener()
    {
        var net = new Net(new LocalAdOptions { VideoSeconds = 6, SkipAfterSeconds = 2 });
        Recorder r = Ready(net);
        r.Video!.Show();
        net.StepUntil(() => net.Find("AdVideo/Skip") is not null);
        net.Click("AdVideo/Skip");
        net.Step();
        // A skip takes the place of "completed" and of both reward events, yet the end page still
        // opens with its Again button.
        Assert.Equal(["shown", "skipped"], net.Heard);

        net.Click("AdVideo/End/Again");
        net.Step();
        net.StepUntil(() => net.Find("AdVideo/End/Close") is not null);
        net.Step();
        // No second offer of a second video, and no word of a reward: the game grants none for it.
        Assert.Null(net.Find("AdVideo/End/Again"));
        Assert.Equal("视频已播完", net.Find("AdVideo/End/Title")!.GetComponent<Label>()!.Text);
        net.Click("AdVideo/End/Close");
        net.Step();
        // The second video sends its full set of events, reward included, to the play-again
        // listener. The first listener hears only the final "closed", after the second one's own.
        Assert.Equal(["shown", "skipped", "again shown", "again completed", "again verified True", "again arrived True u m", "again closed", "closed"], net.Heard);
    }

    [Fact]
    public void TheFailingModeLoadsThenReportsAnErrorAndStillCloses()
    {
        // Ready passes in this mode too, so the load itself succeeds. The failure comes at Show,
        // where "error" takes the place of "shown" and no reward events follow.
        var net = new Net(new LocalAdOptions { Mode = FillMode.Fail });
        Recorder r = Ready(net);
        r.Video!.Show();
        net.Step();
        Assert.Equal(["error"], net.Heard);
        Assert.NotNull(net.Find("AdVideo/End/Close"));
        // No second video is offered after an error, although Ready did set a play-again listener.
        Assert.Null(net.Find("AdVideo/End/Again"));
        net.Click("AdVideo/End/Close");
        net.Step();
        Assert.Equal(["error", "closed"], net.Heard);
    }

    [Fact]
    public void AReleasedVideoOnScreenPlaysOnButOneReleasedBeforeItsShowIsNotShown()
    {
        var net = new Net(new LocalAdOptions { VideoSeconds = 1 });
        Recorder r = Ready(net, again: false);
        r.Video!.Show();
        // Released in the very frame it was shown, before "shown" has been delivered. All five
        // events must still reach the listener.
        r.Video.Release();
        net.StepUntil(() => net.Find("AdVideo/End/Close") is not null);
        net.Click("AdVideo/End/Close");
        net.Step();
        Assert.Equal(["shown", "completed", "verified True", "arrived True u m", "closed"], net.Heard);

        Recorder other = net.Load();
        net.StepUntil(() => other.Video is not null);
        other.Video!.Release();
        other.Video.Show();
        net.Step(2);
        Assert.False(net.Network.IsShowing);
    }

    [Fact]
    public void TheDownloadBarStartsPausesAndFinishesTheDownload()
    {
        // The 30-second video stays on screen well past the two-second download, so the end page
        // cannot take the bar away during the test.
        var net = new Net(new LocalAdOptions { VideoSeconds = 30, DownloadSeconds = 2 });
        net.Network.Start((_, _) => { });
        Recorder r = net.Load();
        net.StepUntil(() => r.Video is not null);
        r.Video!.SetPlaybackListener(r, true);
        net.Step();
        net.Heard.Clear();
        // Set after the list was cleared, because setting it is what brings "idle", the first
        // expected entry, ahead of "shown".
        r.Video.SetDownloadListener(r, true);
        r.Video.Show();
        net.Step();
        net.Click("AdVideo/Bar");
        net.Step();
        net.Click("AdVideo/Bar");
        net.Step(60);
        // The clicks alternate: the first starts the download, the second pauses it. The 60 frames
        // that follow are half the download's length, and no "active" or "finished" in the list
        // proves that a paused download stands still.
        Assert.Equal(["idle", "shown", "bar", "active", "bar", "paused"], net.Heard);
        net.Click("AdVideo/Bar");
        net.StepUntil(() => net.Heard[^1] == "installed");
        // Skips the six entries checked above. The third click resumes the same download, which
        // reports "active" four times before it finishes and installs.
        Assert.Equal(["bar", "active", "active", "active", "active", "finished", "installed"], net.Heard.Skip(6));
        Assert.Equal("打开《刀光》", net.World.Find("AdVideo/Bar/Label")!.GetComponent<Label>()!.Text);
    }
}
