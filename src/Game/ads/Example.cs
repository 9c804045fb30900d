using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The main menu's rewarded video: watched to the end, it unlocks endless mode through
/// <see cref="OpenDlg.AdsReward"/>. A skip earns nothing, and no video is asked for after a
/// close: the unlock is granted once and the menu then hides its button. (With videos first, a
/// skipped video is followed by a request, so the button keeps a video to play.)
/// </summary>
public sealed class Example : RewardVideoController
{
    public const string RewardLine = "广告看完了发奖";

    public static bool callbackOnMainThread = true;

    protected override bool CallbackOnMainThread => callbackOnMainThread;
    protected override Action<bool, string> InitCallback => callbackmethod;
    protected override string CompleteStatus => "rewardVideoAd complete!!";
    protected override bool ReloadsOnClose => false;
    protected override bool RewardsSkip => false;

    private static void callbackmethod(bool success, string message) => WriteInitLine(success, message);

    protected override bool Claim()
    {
        if (World.Services.Get<Example>() is { IsDestroyed: false }) return false;
        World.Services.Set(this);
        return true;
    }

    protected override RewardVideoController? FindOwnClass() => World.FindFirst<Example>();

    protected override void Reward()
    {
        Log.Info(RewardLine);
        base.Reward();
    }

    protected override void Deliver() => World.FindFirst<OpenDlg>()?.AdsReward();

    protected override IRewardedLoadListener NewLoadListener() => new RewardVideoAdListener(this);
    protected override IRewardedPlaybackListener NewPlaybackListener() => new RewardAdInteractionListener(this);
    protected override IRewardedPlaybackListener NewPlayAgainListener() => new RewardAgainAdInteractionListener(this);
    protected override IDownloadListener NewDownloadListener() => new AppDownloadListener(this);

    public sealed class RewardVideoAdListener(Example example) : LoadListener(example);

    public sealed class RewardAdInteractionListener(Example example) : PlaybackListener(example, again: false);

    public sealed class RewardAgainAdInteractionListener(Example example) : PlaybackListener(example, again: true);

    public sealed class AppDownloadListener(Example example) : DownloadListener(example);
}
