using FlashCut.Engine;

namespace FlashCut.Game;

public delegate void CountDownEventHandler();
public delegate void ChangeStrEventHandler(int strength);

/// <summary>
/// The player's progress and the flags that carry a menu choice into the game scene. Level and
/// pass values live in stored settings (every write is flushed at once); the mode and audio
/// flags live only as long as the process.
/// </summary>
public sealed class GameMainManager : Singleton<GameMainManager>
{
    // Music and effects switches, written by the audio service; not saved.
    public bool voice = true;
    public bool sound = true;

    /// <summary>Number of rows of the level table, refreshed by every <see cref="SetCurrentLevelNum"/>.</summary>
    public int SetMaxLevel;

    /// <summary>True: level mode; false: endless mode.</summary>
    public bool IsLevel = true;

    /// <summary>The next match begins with the power-up offer.</summary>
    public bool IsFailed;

    // Energy: a cap and the wall-clock seconds per point of recovery.
    public int StrengthMax;
    public int StrengthRecoverSecond;

    private readonly StoredInt _maxLevelNum = new(SettingKeys.MaxLevelNum, cached: true);
    private readonly StoredInt _currentLevelNum = new(SettingKeys.CurrentLevelNum, cached: true);
    private readonly StoredInt _isPass = new(SettingKeys.IsPass, cached: false);
    private readonly StoredInt _strength = new(SettingKeys.Strength, cached: false);
    private DateTime? _getStrengthTime;
    private TimeSpan _countdown;

    private CountDownEventHandler? _countDownEvent;
    private ChangeStrEventHandler? _changeStrEvent;

    /// <summary>Raised on every change of <see cref="Countdown"/>; the handlers belong to the current world.</summary>
    public static event CountDownEventHandler? CountDownEvent
    {
        add => Instance._countDownEvent += value;
        remove => Instance._countDownEvent -= value;
    }

    /// <summary>Raised with the new energy after each spend or recovery; the handlers belong to the current world.</summary>
    public static event ChangeStrEventHandler? ChangeStrEvent
    {
        add => Instance._changeStrEvent += value;
        remove => Instance._changeStrEvent -= value;
    }

    public GameMainManager()
    {
        StrengthMax = 5;
        StrengthRecoverSecond = 60;
    }

    private static SettingsStore Settings => World.Current.Settings;
    private static Log Log => World.Current.Log;

    /// <summary>The level the player is on. Cached after the first read: later writes behind the store's back are not seen.</summary>
    public int CurrentLevelNum
    {
        get => _currentLevelNum.Read(Settings);
        set
        {
            _currentLevelNum.Set(Settings, value);
            if (MaxLevelNum < CurrentLevelNum) MaxLevelNum = CurrentLevelNum;
            Settings.Flush();
        }
    }

    /// <summary>The highest level reached; level n is open when n ≤ this value.</summary>
    public int MaxLevelNum
    {
        get => _maxLevelNum.Read(Settings);
        set => _maxLevelNum.Write(Settings, value);
    }

    /// <summary>1 once every level has been passed, 2 before; read from stored settings every time.</summary>
    public int IsPass
    {
        get => _isPass.Read(Settings);
        set => _isPass.Write(Settings, value);
    }

    /// <summary>Moves the player to level <paramref name="num"/>; a level past the last row marks the game as passed.</summary>
    public void SetCurrentLevelNum(int num)
    {
        SetMaxLevel = LevelDataManager.Instance.LevelDataList.Count;
        Log.Info(SetMaxLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        CurrentLevelNum = num;
        if (SetMaxLevel < CurrentLevelNum)
        {
            Log.Info("游戏通关");
            IsPass = SettingKeys.Yes;
        }
        if (MaxLevelNum < CurrentLevelNum) MaxLevelNum = CurrentLevelNum;
    }

    /// <summary>The level value without filling the cache (snapshots must not change what later reads see).</summary>
    internal int PeekCurrentLevelNum() => _currentLevelNum.Peek(Settings);

    internal int PeekMaxLevelNum() => _maxLevelNum.Peek(Settings);

    // ---- energy ----------------------------------------------------------------------------

    /// <summary>Energy points; a never-written key reads as the cap without storing it.</summary>
    public int Strength
    {
        get
        {
            int stored = _strength.Read(Settings);
            if (stored != 0) return stored;
            Log.Info("第一次进游戏");
            return 5;
        }
        set => _strength.Write(Settings, value);
    }

    /// <summary>Reference time of the energy recovery; stored as the culture's general date-time text, without a flush.</summary>
    public DateTime GetStrengthTime
    {
        get
        {
            if (_getStrengthTime is null)
            {
                IWallClock clock = World.Current.WallClock;
                string text = Settings.GetString(SettingKeys.GetStrTime);
                if (clock.TryParse(text, out DateTime parsed)) _getStrengthTime = parsed;
                else
                {
                    // Written under another culture, or lost: the clock counts from now rather than fail.
                    Log.Warning(Settings.HasKey(SettingKeys.GetStrTime)
                        ? $"GetStrTime \"{text}\" cannot be read as a date and time; counting energy from now."
                        : "GetStrTime is missing; counting energy from now.");
                    GetStrengthTime = clock.Now;
                }
            }
            return _getStrengthTime!.Value;
        }
        set
        {
            _getStrengthTime = value;
            Settings.SetString(SettingKeys.GetStrTime, World.Current.WallClock.Format(value));
        }
    }

    public TimeSpan Countdown
    {
        get => _countdown;
        set
        {
            _countdown = value;
            _countDownEvent?.Invoke();
        }
    }

    public void DeleteStr()
    {
        int current = Strength;
        // A count stored at the bottom of the range stays there rather than wrap to the top.
        Strength = current == int.MinValue ? current : current - 1;
        _changeStrEvent?.Invoke(Strength);
    }

    public void AddStrByTime(int num)
    {
        int current = Strength;
        // Compared in 64 bits: a stored count near the top of the range must not wrap negative.
        Strength = (long)current + num <= StrengthMax ? current + num : StrengthMax;
        _changeStrEvent?.Invoke(Strength);
    }
}
