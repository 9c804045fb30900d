using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The energy clock: one point per <see cref="GameMainManager.StrengthRecoverSecond"/> seconds of
/// wall-clock time, also while the game is closed, up to the cap, and a full refill on the first
/// start of a new calendar day. It reads the device clock, so neither the time scale nor a pause
/// of the match moves it.
/// </summary>
public sealed class TimeManager : Behaviour
{
    public const string ObjectName = "TimeManager";

    /// <summary>Time since the reference time, as measured this frame.</summary>
    public TimeSpan _timeSpan;

    private bool _begun;

    protected override void OnStart() => Begin();

    /// <summary>
    /// The clock's start: the first start on this device, or the refill of a new day. Run
    /// before the first frame, or earlier by a start that goes straight past the menu; once.
    /// </summary>
    public void Begin()
    {
        if (_begun) return;
        _begun = true;
        GameMainManager progress = GameMainManager.Instance;
        DateTime now = World.WallClock.Now;
        if (Settings.GetInt(SettingKeys.FirstStrGet) == 0)
        {
            progress.Strength = progress.StrengthMax;
            progress.GetStrengthTime = now;
            Settings.SetInt(SettingKeys.FirstStrGet, 1);
            Settings.Flush();
        }
        if (now.Date != progress.GetStrengthTime.Date)
        {
            Log.Info("加体力");
            progress.GetStrengthTime = now;
            progress.Strength = progress.StrengthMax;
        }
    }

    protected override void OnUpdate()
    {
        GameMainManager progress = GameMainManager.Instance;
        DateTime now = World.WallClock.Now;
        _timeSpan = now - progress.GetStrengthTime;
        if (_timeSpan.TotalSeconds > progress.StrengthRecoverSecond)
        {
            // Whole seconds only; what lies beyond the whole periods is dropped with the grant.
            long whole = (long)Math.Truncate(_timeSpan.TotalSeconds);
            // Held well below the int range: a clock set centuries ahead must not wrap the sum negative.
            progress.AddStrByTime((int)Math.Min(int.MaxValue / 2, whole / progress.StrengthRecoverSecond));
            progress.GetStrengthTime = now;
            Log.Info("加体力了");
        }
        progress.Countdown = progress.GetStrengthTime + TimeSpan.FromSeconds(progress.StrengthRecoverSecond) - now;
    }
}
