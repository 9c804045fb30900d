using System.Globalization;
using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// An offer popup: a pulsing button that grants a reward (after a video, once one is wired), a
/// countdown from 10 shown on its label, a second button that declines and appears only after a
/// delay, and an outcome when the countdown runs out. Each offer supplies its delay, its buttons
/// and its four outcomes; the popup guards them so only the first exit of a frame counts.
/// </summary>
public abstract class OfferPop : Behaviour
{
    public const string NoVideoLine = "没有可播放的视频，直接发放奖励";

    /// <summary>The pulse of the reward button: 0.9 to 1.1 and back at one scale unit per real second.</summary>
    public const float PulseMin = 0.9f;

    public const float PulseMax = 1.1f;
    public const double PulseStepSeconds = 0.01;

    public SceneObject? btn;
    public SceneObject? countdown;
    public int countdownTime = 10;

    private Label? _countdownText;
    private float _time;
    private bool _isAdsShow;
    private bool _closed;

    /// <summary>Real seconds before the declining button shows.</summary>
    protected abstract double LateButtonDelay { get; }

    /// <summary>The declining button, hidden until <see cref="LateButtonDelay"/> has passed.</summary>
    protected abstract SceneObject? LateButton { get; }

    /// <summary>The rewarded-video controller that serves this offer.</summary>
    protected abstract RewardVideoController? VideoController { get; }

    /// <summary>True once one exit closed the popup; it goes at the end of the frame.</summary>
    protected bool Closed => _closed;

    /// <summary>Holds the offer open past its countdown while a reward video plays; the video service sets it.</summary>
    public void HoldForVideo(bool playing) => _isAdsShow = playing;

    /// <summary>Whether a video holds the offer open.</summary>
    public bool HeldForVideo => _isAdsShow;

    /// <summary>Grants the reward and closes the popup.</summary>
    public void AdsReward()
    {
        if (_closed) return;
        Rewarded();
        Close();
    }

    /// <summary>Closes the popup without the reward, as a skipped video does.</summary>
    public void AdsSkip()
    {
        if (_closed) return;
        Skipped();
        Close();
    }

    /// <summary>What the offer sets up once it shows, after the shared parts.</summary>
    protected virtual void Opened() { }

    protected abstract void Rewarded();

    protected abstract void Skipped();

    /// <summary>The declining button was clicked.</summary>
    protected abstract void Declined();

    /// <summary>The countdown ran out with no video holding the offer.</summary>
    protected abstract void Expired();

    // Hidden as soon as the clone exists: the popup is drawn once before its first frame runs,
    // and the late button must not flash up (or take a press) in that frame.
    protected override void OnCreated() => LateButton?.SetActive(false);

    protected override void OnStart()
    {
        SceneObject? late = LateButton;
        late?.GetComponent<Button>()?.AddListener(Decline);
        late?.SetActive(false);
        if (btn is not null) StartRoutine(Pulse(btn));
        btn?.GetComponent<Button>()?.AddListener(Watch);
        _countdownText = countdown?.GetComponent<Label>();
        ShowCountdown();
        Opened();
        StartRoutine(ShowLateButton());
    }

    protected override void OnUpdate()
    {
        if (_closed) return;
        _time += Clock.UnscaledDeltaTime;
        if (_time >= 1f)
        {
            countdownTime -= 1;
            ShowCountdown();
            _time = 0f;
        }
        if (countdownTime == -1)
        {
            countdownTime = 0;
            ShowCountdown();
            if (!_isAdsShow)
            {
                Expired();
                Close();
            }
        }
    }

    private void Watch()
    {
        if (_closed) return;
        _isAdsShow = true;
        // As the offer is written, its button grants at once. In the video-first mode it plays
        // the offer's video, holding the offer open until the video's reward closes it; with no
        // video ready the player is not kept waiting and the reward comes at once.
        if (!AdsObjects.VideoFirst(World))
        {
            AdsReward();
            return;
        }
        if (VideoController?.PlayForOffer(this, GrantWithoutVideo) == true) return;
        GrantWithoutVideo();
    }

    private void GrantWithoutVideo()
    {
        Log.Info(NoVideoLine);
        AdsReward();
    }

    private void Decline()
    {
        if (_closed) return;
        Declined();
        Close();
    }

    // The destruction lands at the end of the frame; the flag keeps a second exit in the same
    // frame (a click and the expiry together) from running a second outcome.
    private void Close()
    {
        _closed = true;
        World.Destroy(Owner);
    }

    private IEnumerator<Wait> ShowLateButton()
    {
        yield return Wait.RealSeconds(LateButtonDelay);
        LateButton?.SetActive(true);
    }

    private IEnumerator<Wait> Pulse(SceneObject target)
    {
        float s = PulseMin;
        float direction = 1f;
        while (true)
        {
            s += Clock.UnscaledDeltaTime * direction;
            if (s < PulseMin)
            {
                s = PulseMin;
                direction = 1f;
            }
            if (s > PulseMax)
            {
                s = PulseMax;
                direction = -1f;
            }
            target.Transform.LocalScale = new Vector3(s, s, 0f);
            yield return Wait.RealSeconds(PulseStepSeconds);
        }
    }

    private void ShowCountdown()
    {
        if (_countdownText is not null) _countdownText.Text = countdownTime.ToString(CultureInfo.InvariantCulture);
    }
}
