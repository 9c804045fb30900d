using System.Globalization;
using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>The pulse shared by the offer buttons: 0.9 to 1.1 and back at one scale unit per real second.</summary>
internal static class OfferPulse
{
    public const float Min = 0.9f;
    public const float Max = 1.1f;
    public const double StepSeconds = 0.01;

    public static IEnumerator<Wait> Run(Behaviour owner, SceneObject target)
    {
        float s = Min;
        float direction = 1f;
        while (true)
        {
            s += owner.World.Clock.UnscaledDeltaTime * direction;
            if (s < Min)
            {
                s = Min;
                direction = 1f;
            }
            if (s > Max)
            {
                s = Max;
                direction = -1f;
            }
            target.Transform.LocalScale = new Vector3(s, s, 0f);
            yield return Wait.RealSeconds(StepSeconds);
        }
    }
}

/// <summary>Diagnostics of the offer buttons.</summary>
internal static class OfferLog
{
    public const string NoVideo = "没有可播放的视频，直接发放奖励";
}

/// <summary>The level aim with a 3-second real-time countdown, then play.</summary>
public sealed class AimPop : Behaviour
{
    public Label? aimText;
    public Label? countdownText;
    private float _time;
    public int countdownTime = 3;

    public void ShowAim(int type, int num)
    {
        string? text = UiText.AimLine(type, num);
        if (aimText is not null && text is not null) aimText.Text = text;
    }

    protected override void OnStart()
    {
        ShowCountdown();
        if (GameManager.Instance is not null) GameManager.Instance.state = GameManager.StateWaiting;
    }

    protected override void OnUpdate()
    {
        if (countdownTime <= 0) return;
        _time += Clock.UnscaledDeltaTime;
        if (_time >= 1f)
        {
            countdownTime -= 1;
            ShowCountdown();
            _time = 0f;
        }
        if (countdownTime == 0)
        {
            GameManager? manager = GameManager.Instance;
            if (manager is not null)
            {
                manager.GameStart();
                manager.state = GameManager.StateRunning;
            }
            World.Destroy(Owner);
        }
    }

    protected override void OnDestroyed()
    {
        // Only a countdown that ran out opens the guide; a scene unload takes the popup silently.
        if (countdownTime != 0) return;
        if (GameMainManager.Instance.CurrentLevelNum != 1) return;
        World.FindFirst<UIManager>()?.GuidePopShow();
        Clock.TimeScale = 0f;
    }

    private void ShowCountdown()
    {
        if (countdownText is not null) countdownText.Text = countdownTime.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The first-level guide: holds the field frozen until closed.</summary>
public sealed class GuidePop : Behaviour
{
    public Button? close;

    protected override void OnStart()
    {
        close?.AddListener(ClosePop);
        if (GameManager.Instance is not null) GameManager.Instance.state = GameManager.StateWaiting;
    }

    private void ClosePop()
    {
        Clock.TimeScale = 1f;
        if (GameManager.Instance is not null) GameManager.Instance.state = GameManager.StateRunning;
        World.Destroy(Owner);
    }
}

/// <summary>
/// The power-up offer before a match: a pulsing bonus button, a plain start button shown after
/// 3 s, and a countdown from 10 that starts the match without the bonus when it runs out.
/// </summary>
public sealed class AdsPop : Behaviour
{
    public const double StartButtonDelay = 3.0;

    public SceneObject? btn;
    public SceneObject? countdown;
    public SceneObject? startBtn;
    private Label? _countdownText;
    private float _time;
    public int countdownTime = 10;
    private bool _isAdsShow;
    private bool _closed;

    // Hidden as soon as the clone exists: the popup is drawn once before its first frame runs,
    // and the start button must not flash up (or take a press) in that frame.
    protected override void OnCreated() => startBtn?.SetActive(false);

    protected override void OnStart()
    {
        startBtn?.GetComponent<Button>()?.AddListener(StartGame);
        startBtn?.SetActive(false);
        if (btn is not null) StartRoutine(OfferPulse.Run(this, btn));
        btn?.GetComponent<Button>()?.AddListener(Ads);
        _countdownText = countdown?.GetComponent<Label>();
        ShowCountdown();
        StartRoutine(ShowStartBtn());
        if (GameManager.Instance is not null) GameManager.Instance.state = GameManager.StateWaiting;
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
                GameManager.Instance?.ModelCheck();
                Close();
            }
        }
    }

    private IEnumerator<Wait> ShowStartBtn()
    {
        yield return Wait.RealSeconds(StartButtonDelay);
        startBtn?.SetActive(true);
    }

    private void Ads()
    {
        _isAdsShow = true;
        // No video service is wired yet: the offer grants its reward straight away, as the
        // player pressing "watch a video" expects.
        Log.Info(OfferLog.NoVideo);
        AdsReward();
    }

    public void AdsReward()
    {
        if (_closed) return;
        HudManager? hud = World.FindFirst<HudManager>();
        if (hud is not null) hud.powerSpeed = HudManager.BonusPowerSpeed;
        GameMainManager.Instance.IsFailed = false;
        GameManager.Instance?.ModelCheck();
        SetRunning();
        ToastManager.Instance.Show(UiText.Get("PowerGot", "获得体力加成！"));
        Close();
    }

    private void StartGame()
    {
        if (_closed) return;
        GameMainManager.Instance.IsFailed = false;
        GameManager.Instance?.ModelCheck();
        SetRunning();
        Close();
    }

    public void AdsSkip()
    {
        if (_closed) return;
        GameManager.Instance?.ModelCheck();
        SetRunning();
        Close();
    }

    private static void SetRunning()
    {
        if (GameManager.Instance is not null) GameManager.Instance.state = GameManager.StateRunning;
    }

    // The destruction lands at the end of the frame; the flag keeps a second exit in the same
    // frame (a click and the expiry together) from starting the match twice.
    private void Close()
    {
        _closed = true;
        World.Destroy(Owner);
    }

    private void ShowCountdown()
    {
        if (_countdownText is not null) _countdownText.Text = countdownTime.ToString(CultureInfo.InvariantCulture);
    }
}
