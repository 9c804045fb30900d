using System.Globalization;
using FlashCut.Engine;

namespace FlashCut.Game;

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
        // A rewarded video on screen holds the match (the power-up granted at its end opens this
        // announcement behind it); the countdown waits with it, so it is seen.
        _time += MatchHold.RealDeltaTime(World);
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
public sealed class AdsPop : OfferPop
{
    public const double StartButtonDelay = 3.0;

    public SceneObject? startBtn;

    protected override double LateButtonDelay => StartButtonDelay;
    protected override SceneObject? LateButton => startBtn;
    protected override RewardVideoController? VideoController => World.FindFirst<Example1>();

    protected override void Opened()
    {
        if (GameManager.Instance is not null) GameManager.Instance.state = GameManager.StateWaiting;
    }

    protected override void Rewarded()
    {
        HudManager? hud = World.FindFirst<HudManager>();
        if (hud is not null) hud.powerSpeed = HudManager.BonusPowerSpeed;
        GameMainManager.Instance.IsFailed = false;
        GameManager.Instance?.ModelCheck();
        SetRunning();
        AudioManager.Instance?.PlayEffect(AudioManager.PowerUpClip);
        ToastManager.Instance.Show(UiText.Get("PowerGot", "获得体力加成！"));
    }

    /// <summary>The start button: the match begins without the bonus.</summary>
    protected override void Declined()
    {
        GameMainManager.Instance.IsFailed = false;
        GameManager.Instance?.ModelCheck();
        SetRunning();
    }

    protected override void Skipped()
    {
        GameManager.Instance?.ModelCheck();
        SetRunning();
    }

    protected override void Expired() => GameManager.Instance?.ModelCheck();

    private static void SetRunning()
    {
        if (GameManager.Instance is not null) GameManager.Instance.state = GameManager.StateRunning;
    }
}
