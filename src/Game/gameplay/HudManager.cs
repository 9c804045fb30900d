using System.Globalization;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The in-match head-up display: score, running time and level aim, and the power gauge's
/// refill between dashes.
/// </summary>
public sealed class HudManager : Behaviour
{
    /// <summary>Gauge refill per physics step: a full gauge in 24 s of game time.</summary>
    public const float DefaultPowerSpeed = 1f / 1200f;

    /// <summary>Refill after the power-up reward: three times as fast.</summary>
    public const float BonusPowerSpeed = 0.0025f;

    private Label? _score;
    private SceneObject? _aimObj;
    private Label? _timeText;
    public Gauge? powerSlider;
    private float _time;
    public float powerSpeed;
    private GameManager? _gameManager;

    // The time line is formatted only when its whole second changes.
    private int _shownSeconds = -1;

    protected override void OnStart()
    {
        _score = Transform.Find("Score")?.Owner.GetComponent<Label>();
        _aimObj = Transform.Find("AimText")?.Owner;
        _timeText = Transform.Find("TimeText")?.Owner.GetComponent<Label>();
        GameManager.Instance?.ScoreEvent.AddListener(ScoreShow);
        if (powerSlider is not null)
        {
            powerSlider.MaxValue = 1f;
            powerSlider.Value = 1f;
        }
        powerSpeed = DefaultPowerSpeed;
        _gameManager = World.FindFirst<GameManager>();
    }

    protected override void OnUpdate()
    {
        // The shown time is the match clock: it stands still while the hero is down.
        if (_gameManager is null || _gameManager.state != GameManager.StateRunning || _gameManager.IsHeroDown) return;
        _time += Clock.UnscaledDeltaTime;
        int seconds = (int)_time;
        if (seconds != _shownSeconds && _timeText is not null)
        {
            _shownSeconds = seconds;
            // The digits go through the stack: the line is the only string made each second.
            Span<char> digits = stackalloc char[11];
            seconds.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
            _timeText.Text = string.Concat(UiText.Get("TimeLine", "时间：").AsSpan(), digits[..length]);
        }
    }

    protected override void OnFixedStep()
    {
        if (_gameManager is null || powerSlider is null) return;
        // Not while drawing either: the capture rewrites the gauge only while the pointer is over
        // the field, so a refill there would show while the finger rests outside and then snap back.
        if (_gameManager.state == GameManager.StateRunning && !_gameManager.isMove && _gameManager.drawState == 0
            && powerSlider.Value < powerSlider.MaxValue)
        {
            powerSlider.Value += powerSpeed;
        }
    }

    protected override void OnDestroyed() => GameManager.Instance?.ScoreEvent.RemoveListener(ScoreShow);

    public void ScoreShow()
    {
        if (_score is null || GameManager.Instance is null) return;
        _score.Text = UiText.Format("ScoreLine", "得分：{0}", GameManager.Instance.Score);
    }

    public void ShowAimText(int type, int num)
    {
        Label? label = _aimObj?.GetComponent<Label>() ?? Transform.Find("AimText")?.Owner.GetComponent<Label>();
        string? text = UiText.AimLine(type, num);
        if (label is not null && text is not null) label.Text = text;
    }
}
