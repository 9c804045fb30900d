using System.Globalization;

namespace FlashCut.Engine;

/// <summary>The device's local date and time, injectable so that energy tests can move time.</summary>
public interface IWallClock
{
    DateTime Now { get; }
    CultureInfo Culture { get; }
}

public static class WallClockText
{
    /// <summary>The general date-and-time text of the clock's culture ("G").</summary>
    public static string Format(this IWallClock clock, DateTime time) => time.ToString("G", clock.Culture);

    public static bool TryParse(this IWallClock clock, string text, out DateTime time) =>
        DateTime.TryParse(text, clock.Culture, DateTimeStyles.None, out time);
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
    public CultureInfo Culture => CultureInfo.CurrentCulture;
}

/// <summary>A wall clock that only moves when told to.</summary>
public sealed class ManualWallClock(DateTime start, CultureInfo? culture = null) : IWallClock
{
    public DateTime Now { get; set; } = start;
    public CultureInfo Culture { get; set; } = culture ?? CultureInfo.InvariantCulture;
    public void Advance(TimeSpan by) => Now += by;
}
