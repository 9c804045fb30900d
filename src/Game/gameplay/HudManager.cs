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

    // The time line changes once a second; its lines are made when the match starts, so the
    // clock makes no garbage while it runs.
    private int _shownSeconds = -1;
    private NumberLines? _timeLines;

    /// <summary>Time lines made ahead, one per second: ten minutes of play.</summary>
    public const int PreparedTimeLines = 600;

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
        if (_timeText is not null) _timeLines = new NumberLines(UiText.Get("TimeLine", "时间："), PreparedTimeLines);
    }

    protected override void OnUpdate()
    {
        // The shown time is the match clock: it stands still while the hero is down or the match is held.
        if (_gameManager is null || _gameManager.state != GameManager.StateRunning || _gameManager.IsHeroDown) return;
        _time += MatchHold.RealDeltaTime(World);
        int seconds = (int)_time;
        if (seconds != _shownSeconds && _timeText is not null)
        {
            _shownSeconds = seconds;
            string prefix = UiText.Get("TimeLine", "时间：");
            if (_timeLines is null || !string.Equals(_timeLines.Prefix, prefix, StringComparison.Ordinal)) _timeLines = new NumberLines(prefix, 0);
            _timeText.Text = _timeLines[seconds];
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

/// <summary>
/// A text followed by a whole number, kept per value: the first <c>prepared</c> values are made at
/// once, later ones on first use, and a value shown again is the same string.
/// </summary>
public sealed class NumberLines
{
    private string?[] _lines;

    public NumberLines(string prefix, int prepared)
    {
        Prefix = prefix;
        _lines = new string?[Math.Max(prepared, 16)];
        for (int i = 0; i < prepared; i++) _lines[i] = Make(i);
    }

    public string Prefix { get; }

    public string this[int value]
    {
        get
        {
            if (value < 0) return Make(value);
            if (value >= _lines.Length) Array.Resize(ref _lines, Math.Max(value + 1, _lines.Length * 2));
            return _lines[value] ??= Make(value);
        }
    }

    private string Make(int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int length, default, System.Globalization.CultureInfo.InvariantCulture);
        return string.Concat(Prefix.AsSpan(), digits[..length]);
    }
}
