using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The revive offer's rewarded video: watched or skipped, it revives the hero through
/// <see cref="OfferPop.AdsReward"/> of the open <see cref="SharePop"/>. It asks for the next
/// video as soon as one starts and again when it closes, so after every close the video it
/// holds comes from a fresh request.
/// </summary>
public sealed class Example2 : RewardVideoController
{
    public static bool callbackOnMainThread = true;

    protected override bool CallbackOnMainThread => callbackOnMainThread;
    protected override Action<bool, string> InitCallback => callbackmethod;
    protected override string CompleteStatus => "rewardVideoAd complete??";
    protected override bool ReloadsOnClose => true;
    protected override bool ReloadsOnShow => true;
    protected override bool RewardsSkip => true;

    private static void callbackmethod(bool success, string message) => WriteInitLine(success, message);

    protected override bool Claim()
    {
        if (World.Services.Get<Example2>() is { IsDestroyed: false }) return false;
        World.Services.Set(this);
        return true;
    }

    protected override RewardVideoController? FindOwnClass() => World.FindFirst<Example2>();

    protected override void Deliver() => World.FindFirst<SharePop>()?.AdsReward();

    protected override IRewardedLoadListener NewLoadListener() => new RewardVideoAdListener(this);
    protected override IRewardedPlaybackListener NewPlaybackListener() => new RewardAdInteractionListener(this);
    protected override IRewardedPlaybackListener NewPlayAgainListener() => new RewardAgainAdInteractionListener(this);
    protected override IDownloadListener NewDownloadListener() => new AppDownloadListener(this);

    public sealed class RewardVideoAdListener(Example2 example) : LoadListener(example);

    public sealed class RewardAdInteractionListener(Example2 example) : PlaybackListener(example, again: false);

    public sealed class RewardAgainAdInteractionListener(Example2 example) : PlaybackListener(example, again: true);

    public sealed class AppDownloadListener(Example2 example) : DownloadListener(example);
}
