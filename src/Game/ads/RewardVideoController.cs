using System.Globalization;
using System.Text;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// What the three rewarded-video controllers share: keep one video loaded, play it on request,
/// write every answer of the ad network to the log and the optional <see cref="information"/>
/// label, and hand the reward to the offer screen when the video ends. Each controller is the
/// first of its kind in the world and lives across scene loads from its creation on (a match
/// started from the command line loads the game scene before the start scene runs a frame).
/// </summary>
public abstract class RewardVideoController : Behaviour
{
    public const string ShowBeforeLoadLine = "请先加载广告";
    public const string NoNetworkLine = "没有广告平台，无法加载广告";

    /// <summary>Status line: every answer of the network writes a short text here, when the scene has one.</summary>
    public Label? information;

    /// <summary>The loaded video that <see cref="ShowRewardAd"/> plays.</summary>
    public IRewardedVideo? rewardAd;

    private IAdLoader? _adLoader;
    private int _loadsInFlight;
    private bool _duplicate;
    private VideoFirstPlay? _play;

    /// <summary>The class's own <c>callbackOnMainThread</c>.</summary>
    protected abstract bool CallbackOnMainThread { get; }

    /// <summary>The completion callback of the network's start (the class's <c>callbackmethod</c>).</summary>
    protected abstract Action<bool, string> InitCallback { get; }

    /// <summary>The status line of a completed video.</summary>
    protected abstract string CompleteStatus { get; }

    /// <summary>Whether a closed video is followed by a request for the next one.</summary>
    protected abstract bool ReloadsOnClose { get; }

    /// <summary>Whether the next video is asked for as soon as one starts to play.</summary>
    protected virtual bool ReloadsOnShow => false;

    /// <summary>Whether a skipped video still earns the reward.</summary>
    protected abstract bool RewardsSkip { get; }

    protected abstract IRewardedLoadListener NewLoadListener();
    protected abstract IRewardedPlaybackListener NewPlaybackListener();
    protected abstract IRewardedPlaybackListener NewPlayAgainListener();
    protected abstract IDownloadListener NewDownloadListener();

    /// <summary>Hands the reward to the offer screen of the loaded scene, if one is open.</summary>
    protected abstract void Deliver();

    /// <summary>The first scene object of this controller's own class.</summary>
    protected abstract RewardVideoController? FindOwnClass();

    /// <summary>Registers this as the world's one controller of its class; false when one lives already.</summary>
    protected abstract bool Claim();

    /// <summary>Whether a video is loaded and waiting to be shown.</summary>
    public bool HasVideo => rewardAd is not null;

    /// <summary>Whether a request is out and its answer has not come yet.</summary>
    public bool IsLoading => _loadsInFlight > 0;

    protected override void OnCreated()
    {
        if (!Claim())
        {
            // The start scene was entered again: the first controller serves on.
            _duplicate = true;
            Enabled = false;
            World.Destroy(Owner);
            return;
        }
        World.KeepAcrossLoads(Owner);
    }

    protected override void OnStart()
    {
        if (_duplicate) return;
        World.Ads?.Start(InitCallback);
    }

    /// <summary>Writes the one line of a completed network start.</summary>
    protected static void WriteInitLine(bool success, string message) =>
        World.Current.Log.Info(new string('`', 17) + "初始化" + new string('`', 6) + (success ? "True" : "False") + "-----" + message);

    /// <summary>Requests one rewarded video, releasing the one held.</summary>
    public void LoadRewardAd()
    {
        if (rewardAd is not null)
        {
            rewardAd.Release();
            rewardAd = null;
        }
        AdSlot slot = RewardSlotConfig.For(World).BuildSlot();
        IAdLoader? loader = GetLoader();
        if (loader is null)
        {
            Log.Error(NoNetworkLine);
            Status(NoNetworkLine);
            return;
        }
        _loadsInFlight++;
        loader.LoadRewardedVideo(slot, NewLoadListener(), CallbackOnMainThread);
    }

    /// <summary>Plays the loaded video; without one, says so and does nothing else.</summary>
    public void ShowRewardAd()
    {
        if (rewardAd is null)
        {
            Log.Error(ShowBeforeLoadLine);
            Status(ShowBeforeLoadLine);
            return;
        }
        rewardAd.Show();
        if (ReloadsOnShow) LoadRewardAd();
    }

    /// <summary>
    /// The offer buttons' way in the video-first mode: plays the loaded video for
    /// <paramref name="offer"/> (held open while it plays) and returns true. While the video is
    /// still on its way, says so (the offer stays as it was) and returns true as well: the player
    /// presses again once it is there. Returns false when no video is coming, and the caller
    /// grants at once.
    /// </summary>
    public bool PlayForOffer(OfferPop? offer, Action grantNow)
    {
        if (_play is not null || World.Ads is not { IsShowing: false }) return false;
        if (rewardAd is null)
        {
            if (!IsLoading) return false;
            ShowRewardAd();
            offer?.HoldForVideo(false);
            ToastManager.Instance.Show(UiText.Get("AdNotReady", ShowBeforeLoadLine));
            return true;
        }
        _play = new VideoFirstPlay(offer, grantNow);
        offer?.HoldForVideo(true);
        // The field waits behind the card: a reward granted at the video's end must not start play unseen.
        Clock.ScaledTimeHeld = true;
        ShowRewardAd();
        return true;
    }

    private IAdLoader? GetLoader()
    {
        IAdNetwork? network = World.Ads;
        if (network is null) return null;
        _adLoader ??= network.CreateLoader();
        network.RequestPermissionsIfNecessary();
        return _adLoader;
    }

    /// <summary>Writes the status line when the controller has a live label.</summary>
    protected void Status(string text)
    {
        if (information is { IsDestroyed: false }) information.Text = text;
    }

    private static string Text(bool value) => value ? "True" : "False";

    private static string Text(IReadOnlyDictionary<string, string> extra)
    {
        var sb = new StringBuilder("{");
        foreach ((string key, string value) in extra)
        {
            if (sb.Length > 1) sb.Append(", ");
            sb.Append(key).Append('=').Append(value);
        }
        return sb.Append('}').ToString();
    }

    // ---- load results --------------------------------------------------------------------

    internal void OnLoadFailed(int code, string message)
    {
        AnswerCame();
        Log.Error("OnRewardError: " + message + "  ");
        Status("OnRewardError: " + message);
    }

    internal void OnLoaded(IRewardedVideo video)
    {
        AnswerCame();
        video.ExtraInfo.TryGetValue("expireTimestamp", out string? expires);
        video.ExtraInfo.TryGetValue("materialMetaIsFromPreload", out string? preload);
        Log.Info("OnRewardVideoAdLoad info:  expireTimestamp=" + (expires ?? "") + ",materialMetaIsFromPreload=" + (preload ?? ""));
        Log.Info("OnRewardVideoAdLoad ");
        Status("OnRewardVideoAdLoad");
        video.SetPlaybackListener(NewPlaybackListener(), CallbackOnMainThread);
        video.SetPlayAgainListener(NewPlayAgainListener(), CallbackOnMainThread);
        video.SetDownloadListener(NewDownloadListener(), CallbackOnMainThread);
        // Two loads in flight (the revive controller asks again as a video starts): the later
        // answer is kept and the earlier one let go rather than left behind unreleased.
        if (rewardAd is not null && rewardAd != video) rewardAd.Release();
        rewardAd = video;
    }

    private void AnswerCame()
    {
        if (_loadsInFlight > 0) _loadsInFlight--;
    }

    internal void OnCached()
    {
        Log.Info("OnRewardVideoCached  ");
        Status("OnRewardVideoCached");
    }

    internal void OnCached(IRewardedVideo video) => Log.Info("OnRewardVideoCached with video");

    // ---- playback --------------------------------------------------------------------------

    internal void OnPlayback(bool again, PlaybackEvent e)
    {
        string p = again ? "again " : "";
        switch (e)
        {
            case PlaybackEvent.Shown:
                Log.Info(p + "rewardVideoAd show  ");
                Status(p + "rewardVideoAd show");
                break;
            case PlaybackEvent.BarClicked:
                Log.Info(p + "rewardVideoAd bar click  ");
                Status(p + "rewardVideoAd bar click");
                break;
            case PlaybackEvent.Closed:
                if (again) return;
                Log.Info("rewardVideoAd close  ");
                if (ReloadsOnClose) FindOwnClass()?.LoadRewardAd();
                Status("rewardVideoAd close");
                if (rewardAd is not null)
                {
                    rewardAd.Release();
                    rewardAd = null;
                }
                EndPlay();
                break;
            case PlaybackEvent.Skipped:
                Log.Info(p + "rewardVideoAd skip  ");
                Status(p + "rewardVideoAd skip");
                if (!again && RewardsSkip) Reward();
                break;
            case PlaybackEvent.Completed:
                Log.Info(p + "rewardVideoAd complete  ");
                Status(again ? "again rewardVideoAd complete" : CompleteStatus);
                if (!again) Reward();
                break;
            case PlaybackEvent.Failed:
                Log.Error(p + "rewardVideoAd error  ");
                Status(p + "rewardVideoAd error");
                if (!again && _play is not null) _play.Failed = true;
                break;
        }
    }

    internal void OnRewardVerified(bool again, bool verified, int amount, string name, int type, float proposal)
    {
        string p = again ? "again " : "";
        string a = amount.ToString(CultureInfo.InvariantCulture);
        Log.Info(p + "rewardVideoAd verify:" + Text(verified) + " amount:" + a + " name:" + name + " ");
        Status(p + "verify:" + Text(verified) + " amount:" + a + " name:" + name + " rewardType:" + type.ToString(CultureInfo.InvariantCulture)
            + " rewardPropose:" + proposal.ToString(CultureInfo.InvariantCulture));
    }

    internal void OnRewardArrived(bool again, bool valid, int type, IReadOnlyDictionary<string, string> extra)
    {
        string line = (again ? "again " : "") + "OnRewardArrived verify:" + Text(valid) + " rewardType:" + type.ToString(CultureInfo.InvariantCulture)
            + " extraInfo:" + Text(extra) + " ";
        Log.Info(line);
        Status(line);
    }

    internal void OnDownload(string state, long total, long current, string file, string app)
    {
        Log.Info("download " + state + "  current=" + current.ToString(CultureInfo.InvariantCulture) + ",total="
            + total.ToString(CultureInfo.InvariantCulture) + ",file=" + file + ",app=" + app);
        Status("download " + state);
    }

    /// <summary>The reward of a watched video; the main-menu controller also writes its line first.</summary>
    protected virtual void Reward()
    {
        if (_play is not null) _play.Rewarded = true;
        Deliver();
    }

    private void EndPlay()
    {
        if (_play is null) return;
        VideoFirstPlay play = _play;
        _play = null;
        Clock.ScaledTimeHeld = false;
        if (play.Rewarded) return;
        if (play.Failed)
        {
            // The video could not play: the player is not made to pay for the network's fault.
            play.GrantNow();
            return;
        }
        // Skipped without a reward: the offer is the player's again, its countdown running. A
        // controller that asks for nothing after a close asks now, so that the next press plays a
        // video rather than granting without one.
        if (play.Offer is { IsDestroyed: false } offer) offer.HoldForVideo(false);
        if (!ReloadsOnClose) LoadRewardAd();
    }

    internal enum PlaybackEvent { Shown, BarClicked, Closed, Skipped, Completed, Failed }

    private sealed class VideoFirstPlay(OfferPop? offer, Action grantNow)
    {
        public OfferPop? Offer { get; } = offer;
        public Action GrantNow { get; } = grantNow;
        public bool Rewarded { get; set; }
        public bool Failed { get; set; }
    }

    // ---- listener bases: each controller nests its own classes on these ---------------------

    /// <summary>Hears the result of a load request for one controller.</summary>
    public abstract class LoadListener(RewardVideoController controller) : IRewardedLoadListener
    {
        public void LoadFailed(int code, string message) => controller.OnLoadFailed(code, message);
        public void Loaded(IRewardedVideo video) => controller.OnLoaded(video);
        public void Cached() => controller.OnCached();
        public void Cached(IRewardedVideo video) => controller.OnCached(video);
    }

    /// <summary>Hears the playback of a controller's video, or of the second video offered after it.</summary>
    public abstract class PlaybackListener(RewardVideoController controller, bool again) : IRewardedPlaybackListener
    {
        public void Shown() => controller.OnPlayback(again, PlaybackEvent.Shown);
        public void BarClicked() => controller.OnPlayback(again, PlaybackEvent.BarClicked);
        public void Closed() => controller.OnPlayback(again, PlaybackEvent.Closed);
        public void Skipped() => controller.OnPlayback(again, PlaybackEvent.Skipped);
        public void Completed() => controller.OnPlayback(again, PlaybackEvent.Completed);
        public void Failed() => controller.OnPlayback(again, PlaybackEvent.Failed);

        public void RewardVerified(bool verified, int amount, string name, int type, float proposal) =>
            controller.OnRewardVerified(again, verified, amount, name, type, proposal);

        public void RewardArrived(bool valid, int type, IReadOnlyDictionary<string, string> extra) =>
            controller.OnRewardArrived(again, valid, type, extra);
    }

    /// <summary>Hears the download of an app advertised in a controller's video; no game effect.</summary>
    public abstract class DownloadListener(RewardVideoController controller) : IDownloadListener
    {
        // Nothing is downloading: nothing to say.
        public void Idle() { }
        public void Active(long total, long current, string file, string app) => controller.OnDownload("active", total, current, file, app);
        public void Paused(long total, long current, string file, string app) => controller.OnDownload("paused", total, current, file, app);
        public void Failed(long total, long current, string file, string app) => controller.OnDownload("failed", total, current, file, app);
        public void Finished(long total, string file, string app) => controller.OnDownload("finished", total, total, file, app);
        public void Installed(string file, string app) => controller.OnDownload("installed", 0, 0, file, app);
    }
}
