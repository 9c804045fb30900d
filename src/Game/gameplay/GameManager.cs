using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The match controller of the game scene: how a match begins, the flags every gameplay piece
/// reads, the score and best streak, the level aim, and the two endings (win; death with one
/// revive per match).
/// </summary>
public sealed class GameManager : Behaviour
{
    public const int StateWaiting = 0;
    public const int StateRunning = 1;
    public const int StateEnded = 2;

    /// <summary>Real seconds between the hero's death and the revive or lose popup.</summary>
    public const float DeathPopupDelay = 1.5f;

    public const string DrawLineName = "DrawLine";
    public const string DrawObjectName = "trailrenderer";
    public const string FieldName = "Field";

    /// <summary>The match controller of the current world's game scene, or null outside it.</summary>
    public static GameManager? Instance => World.Current.Services.Get<GameManager>();

    public bool isMove;
    public bool isShared;
    private int _aimType;
    private int _aimNum;
    private float _time;
    public int state;
    public int drawState;
    public EventList playerMoveEndEvent = new();
    public EventList ScoreEvent = new();
    private int _score;
    private int _maxKillNum;

    /// <summary>Aim of the match: 0 none, 1 score, 2 kill streak, 3 survival seconds.</summary>
    public int AimType => _aimType;

    public int AimNum => _aimNum;

    /// <summary>Real seconds spent running; the survival aim and the snapshot read it.</summary>
    public float MatchTime => _time;

    /// <summary>
    /// From the hero's death to his revive. The match stays running until the revive offer opens
    /// 1.5 s later; in that gap the clock must not run on and no aim may be granted, or a death
    /// just before the survival mark would open the win popup under the revive offer.
    /// </summary>
    public bool IsHeroDown => _heroDown;

    private bool _heroDown;

    /// <summary>The aim was reached: the match has its ending, and no death can follow it.</summary>
    public bool IsWon => _winShown;

    public int Score
    {
        get => _score;
        set
        {
            _score = value;
            // The aim is tested before listeners hear of the score: a win freezes the field first.
            if (_aimType == Game.AimType.Score && value >= _aimNum) WinShow();
            ScoreEvent?.Invoke();
        }
    }

    public int MaxKillNum
    {
        get => _maxKillNum;
        set
        {
            _maxKillNum = value;
            if (_aimType == Game.AimType.KillStreak && value >= _aimNum) WinShow();
        }
    }

    protected override void OnCreated()
    {
        GameManager? other = World.Services.Get<GameManager>();
        if (other is not null && !other.IsDestroyed && other != this)
        {
            World.Destroy(Owner);
            return;
        }
        World.Services.Set(this);
    }

    protected override void OnDestroyed() => World.Services.Clear(this);

    protected override void OnStart()
    {
        if (World.Services.Get<GameManager>() != this) return;
        state = StateWaiting;
        SetDrawActive(false);
        Clock.TimeScale = 0f;
        PowerUpAdsCheck();
    }

    protected override void OnUpdate()
    {
        if (state != StateRunning || _heroDown || MatchHold.IsHeld(World)) return;
        _time += MatchHold.RealDeltaTime(World);
        if (_aimType == Game.AimType.Survive) CheckAimTime();
    }

    public void PowerUpAdsCheck()
    {
        if (GameMainManager.Instance.IsFailed)
        {
            Popups?.AdsPopShow();
            return;
        }
        ModelCheck();
    }

    public void ModelCheck()
    {
        if (GameMainManager.Instance.IsLevel) AimState();
        else GameStart();
    }

    public void AimState()
    {
        int level = GameMainManager.Instance.CurrentLevelNum;
        if (level >= 1)
        {
            LevelData? row = LevelDataManager.Instance.Find(level);
            if (row is not null)
            {
                _aimType = row.aimType;
                _aimNum = row.aimNum;
            }
            else
            {
                // A level past the table (an edited save, a shortened table) plays with no aim
                // rather than failing: the player can still play it and leave through the lose popup.
                Log.Warning("关卡表中没有第" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "关，本局无目标");
            }
        }
        World.FindFirst<HudManager>()?.ShowAimText(_aimType, _aimNum);
        Popups?.AimPopShow(_aimType, _aimNum);
    }

    public void GameStart()
    {
        Clock.TimeScale = 1f;
        state = StateRunning;
        SetDrawActive(true);
    }

    public void MoveEnd() => playerMoveEndEvent?.Invoke();

    private void CheckAimTime()
    {
        if (_time >= _aimNum && !isMove && drawState == 0) WinShow();
    }

    private void CheckAimScore()
    {
        if (_score >= _aimNum) WinShow();
    }

    private void CheckAimKill()
    {
        if (_maxKillNum >= _aimNum) WinShow();
    }

    private void WinShow()
    {
        // One win per match: a dash that reaches two aims at once, or the survival test on the
        // frames before the popup opens, must not stack win popups.
        if (state == StateEnded || _winShown || _heroDown) return;
        _winShown = true;
        Clock.TimeScale = 0f;
        SetDrawActive(false);
        Popups?.WinPopShow();
    }

    private bool _winShown;

    public void PlayerDead()
    {
        // A match has one ending, the first in frame order: a touch reported later in the
        // winning frame (the contact pass runs after the aim test) must not open a second one.
        if (_winShown) return;
        Log.Info("通知死亡，显示UI");
        _heroDown = true;
        Clock.TimeScale = 0f;
        SetDrawActive(false);
        World.FindFirst<PlayerManager>()?.PlayDeadEffect();
        StartRoutine(EventSend());
    }

    private IEnumerator<Wait> EventSend()
    {
        yield return Wait.RealSeconds(DeathPopupDelay);
        Log.Info(isShared ? "True" : "False");
        if (isShared)
        {
            Popups?.LosePanelShow();
        }
        else
        {
            Popups?.SharePopShow();
            isShared = true;
        }
    }

    public void Restart()
    {
        _heroDown = false;
        Clock.TimeScale = 1f;
        FindEnemy1();
        SetDrawActive(true);
        World.FindFirst<PlayerManager>()?.Restart();
        Gauge? gauge = World.FindFirst<HudManager>()?.powerSlider;
        if (gauge is not null) gauge.Value = 1f;
        World.FindFirst<FieldManager>()?.BgColorRecover();
    }

    private readonly List<SceneObject> _fieldChildren = [];

    private void FindEnemy1()
    {
        SceneObject? field = World.Find(FieldName);
        if (field is not null)
        {
            // A copy: each death may detach or destroy its object while we walk.
            _fieldChildren.Clear();
            foreach (Transform child in field.Transform.Children) _fieldChildren.Add(child.Owner);
            foreach (SceneObject child in _fieldChildren)
            {
                switch (child.Name)
                {
                    case "Enemy_1(Clone)":
                    case "Enemy_2(Clone)":
                    case "Enemy_3(Clone)":
                        child.GetComponent<EnemyManager>()?.Dead();
                        break;
                    case "MagicMissile(Clone)":
                        child.GetComponent<MagicMissile>()?.Dead();
                        break;
                }
            }
            _fieldChildren.Clear();
        }
        Log.Info("全找到了");
    }

    private UIManager? Popups => World.FindFirst<UIManager>();

    /// <summary>
    /// The draw object is activated through its parent because an inactive object cannot be
    /// found by a global search; it is switched off through the global search.
    /// </summary>
    private void SetDrawActive(bool active)
    {
        if (active)
        {
            World.Find(DrawLineName)?.Transform.Find(DrawObjectName)?.Owner.SetActive(true);
        }
        else
        {
            World.Find(DrawObjectName)?.SetActive(false);
        }
    }

    internal void WriteSnapshot(System.Text.Json.Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("state", state);
        w.WriteNumber("drawState", drawState);
        w.WriteBoolean("isMove", isMove);
        w.WriteNumber("score", _score);
        w.WriteNumber("maxKillNum", _maxKillNum);
        w.WriteNumber("aimType", _aimType);
        w.WriteNumber("aimNum", _aimNum);
        w.WriteNumber("time", _time);
        w.WriteBoolean("isShared", isShared);
        w.WriteEndObject();
    }
}
