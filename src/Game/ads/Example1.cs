/*
 * Fills in what the shared rewarded-video base class leaves open for one offer: its flags, its
 * single-instance claim, the receiver of its reward and its listeners. AdsInit requests the first
 * video through the inherited LoadRewardAd; after that the base class calls these overrides.
 */
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The power-up offer's rewarded video: watched or skipped, it grants the faster gauge refill
/// through <see cref="OfferPop.AdsReward"/> of the open <see cref="AdsPop"/>; each close asks for
/// the next video.
/// </summary>
public sealed class Example1 : RewardVideoController
{
    public static bool callbackOnMainThread = true;

    /// <summary>
    /// Read from the static field on each access, so a later change to the field is seen by the
    /// next read.
    /// </summary>
    protected override bool CallbackOnMainThread => callbackOnMainThread;
    protected override Action<bool, string> InitCallback => callbackmethod;
    protected override string CompleteStatus => "rewardVideoAd complete??";
    protected override bool ReloadsOnClose => true;
    protected override bool RewardsSkip => true;

    private static void callbackmethod(bool success, string message) => WriteInitLine(success, message);

    protected override bool Claim()
    {
        // A destroyed holder does not count, so a new instance can take its place; while a live
        // one is registered, even a repeated call by that same instance returns false.
        if (World.Services.Get<Example1>() is { IsDestroyed: false }) return false;
        World.Services.Set(this);
        return true;
    }

    protected override RewardVideoController? FindOwnClass() => World.FindFirst<Example1>();

    /// <summary>
    /// The pop-up is looked up at delivery; if none is found, nothing is granted or kept here for
    /// later.
    /// </summary>
    protected override void Deliver() => World.FindFirst<AdsPop>()?.AdsReward();

    protected override IRewardedLoadListener NewLoadListener() => new RewardVideoAdListener(this);
    protected override IRewardedPlaybackListener NewPlaybackListener() => new RewardAdInteractionListener(this);
    protected override IRewardedPlaybackListener NewPlayAgainListener() => new RewardAgainAdInteractionListener(this);
    protected override IDownloadListener NewDownloadListener() => new AppDownloadListener(this);

    public sealed class RewardVideoAdListener(Example1 example) : LoadListener(example);

    public sealed class RewardAdInteractionListener(Example1 example) : PlaybackListener(example, again: false);

    public sealed class RewardAgainAdInteractionListener(Example1 example) : PlaybackListener(example, again: true);

    public sealed class AppDownloadListener(Example1 example) : DownloadListener(example);
}
