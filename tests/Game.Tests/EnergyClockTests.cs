using System.Globalization;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>The energy clock on a wall clock the test moves: recovery, catch-up, the cap and the daily refill.</summary>
public sealed class EnergyClockTests
{
    /// <summary>
    /// Midday leaves twelve hours on either side, so the short absences stay within one calendar
    /// day and do not set off the daily refill.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 14, 12, 0, 0);

    /// <summary>A started game whose energy stood at <paramref name="strength"/> <paramref name="away"/> ago.</summary>
    private static GameHarness Returning(ManualWallClock clock, int strength, TimeSpan away, string? storedTime = null)
    {
        // GameHarness calls beforeStart before it loads the scene, so the game starts on these
        // values. FirstStrGet is 1 because a fresh install ends up with that value, which makes
        // this a returning player. A negative away puts the stored time in the future.
        return new GameHarness(wallClock: clock, beforeStart: w =>
        {
            w.Settings.SetInt("CurrentLevelNum", 1);
            w.Settings.SetInt("MaxLevelNum", 1);
            w.Settings.SetInt("FirstStrGet", 1);
            w.Settings.SetInt("Strength", strength);
            w.Settings.SetString("GetStrTime", storedTime ?? clock.Format(clock.Now - away));
        });
    }

    [Fact]
    public void AFreshInstallStartsFullWithTheReferenceTimeNow()
    {
        var clock = new ManualWallClock(Noon);
        using var game = new GameHarness(wallClock: clock);
        game.Step();
        Assert.Equal(5, game.Settings.GetInt("Strength"));
        Assert.Equal(1, game.Settings.GetInt("FirstStrGet"));
        Assert.Equal(clock.Format(Noon), game.Settings.GetString("GetStrTime"));
    }

    [Theory]
    // energy before, seconds away, energy after the first frame
    [InlineData(1, 239.0, 4)]     // three whole minutes; the other 59 s are dropped
    [InlineData(2, 600.0, 5)]     // ten minutes tops up to the cap, not 12
    [InlineData(3, 60.0, 3)]      // exactly a minute is not more than a minute
    [InlineData(3, 61.0, 4)]
    [InlineData(3, -300.0, 3)]    // the clock was set back: nothing until it passes the reference again
    [InlineData(int.MaxValue, 239.0, 5)] // a count at the top of the int range is capped, not wrapped negative
    public void TheFirstFrameAfterATimeAwayGrantsTheWholeMinutesUpToTheCap(int before, double seconds, int after)
    {
        var clock = new ManualWallClock(Noon);
        using GameHarness game = Returning(clock, before, TimeSpan.FromSeconds(seconds));
        // One frame settles the whole absence: 239 seconds from energy 1 gives 1 + 3 = 4, and 600
        // seconds from 2 would give 12 but stops at 5.
        game.Step();
        Assert.Equal(after, game.Settings.GetInt("Strength"));
        TimeSpan countdown = GameMainManager.Instance.Countdown;
        if (after != before)
        {
            // A grant of several units logs one line, and the countdown restarts at a full minute
            // because the leftover seconds are not carried over.
            Assert.Equal(1, game.Log.Count("加体力了"));
            Assert.Equal(TimeSpan.FromSeconds(60), countdown);
        }
        else
        {
            Assert.Equal(0, game.Log.Count("加体力了"));
            // Without a grant the reference stays put: 60 seconds away leaves a countdown of zero,
            // and a clock set back by 300 leaves 360 seconds.
            Assert.Equal(TimeSpan.FromSeconds(60 - seconds), countdown);
        }
    }

    [Fact]
    public void TheGrantComesInTheFirstFrameWithMoreThanAMinuteAndRepeatsAtFullEnergy()
    {
        var clock = new ManualWallClock(Noon);
        using GameHarness game = Returning(clock, 5, TimeSpan.Zero);
        var raised = new List<int>();
        // Subscribed after the harness has loaded the scene, so the list holds only what is raised
        // from the first stepped frame on.
        GameMainManager.ChangeStrEvent += raised.Add;
        game.Step();
        for (int s = 0; s < 300; s++)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            game.Step();
            // The clock advances before the frame, so s == 59 is exactly 60 seconds, not yet
            // enough, and s == 60 is the 61st second, which grants. Later grants fall at 122, 183
            // and 244; the next would be at 305, past the end of the loop.
            if (s == 59) Assert.Empty(raised);
            if (s == 60) Assert.Single(raised);
        }
        // Each grant moves the reference to its own frame, so a grant needs 61 whole seconds here.
        Assert.Equal(4, game.Log.Count("加体力了"));
        // The event is raised at full energy too, carrying the unchanged value 5.
        Assert.All(raised, e => Assert.Equal(5, e));
        Assert.Equal(5, game.Settings.GetInt("Strength"));
    }

    [Theory]
    [InlineData(20.0)]   // the next day
    [InlineData(-20.0)]  // the clock set back to the day before the reference time
    public void ANewCalendarDayRefillsAtStartAndTheFirstFrameGrantsNothing(double hoursAway)
    {
        var clock = new ManualWallClock(Noon);
        using GameHarness game = Returning(clock, 3, TimeSpan.FromHours(hoursAway));
        game.Step();
        Assert.Equal(5, game.Settings.GetInt("Strength"));
        Assert.Equal(1, game.Log.Count("加体力"));
        Assert.Equal(0, game.Log.Count("加体力了"));
        Assert.Equal(clock.Format(Noon), game.Settings.GetString("GetStrTime"));
    }

    [Theory]
    [InlineData("14/03/2026 11:00:00 nonsense")]
    [InlineData(null)]
    public void AReferenceTimeThatCannotBeReadIsNamedOnceAndTheClockCountsFromNow(string? stored)
    {
        var clock = new ManualWallClock(Noon);
        // Seeds the settings directly instead of through Returning, which replaces a null time
        // with a computed one and so cannot leave the key missing.
        using var game = new GameHarness(wallClock: clock, beforeStart: w =>
        {
            w.Settings.SetInt("CurrentLevelNum", 1);
            w.Settings.SetInt("FirstStrGet", 1);
            w.Settings.SetInt("Strength", 2);
            if (stored is not null) w.Settings.SetString("GetStrTime", stored);
        });
        game.Step();
        // The first frame replaced the unreadable reference with the current time, so 61 seconds
        // later exactly one unit is due, 2 + 1 = 3. Assert.Single also shows that the second frame
        // did not repeat the warning.
        clock.Advance(TimeSpan.FromSeconds(61));
        game.Step();
        string warning = Assert.Single(game.Log.Entries, e => e.Contains("GetStrTime", StringComparison.Ordinal));
        Assert.Contains(stored ?? "missing", warning);
        Assert.Equal(3, game.Settings.GetInt("Strength"));
        Assert.Equal(clock.Format(clock.Now), game.Settings.GetString("GetStrTime"));
    }

    /// <summary>
    /// The reference time is written as the culture's general date-and-time text and read back
    /// with the same culture: under a day-first culture on the 14th no other reading of it works.
    /// </summary>
    [Theory]
    [InlineData("en-GB")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")] // month first: a reader fixed to one day-first culture fails here
    public void AReferenceTimeWrittenUnderTheDevicesCultureIsReadBackWithIt(string culture)
    {
        string dir = Directory.CreateTempSubdirectory("flashcut-energy-").FullName;
        try
        {
            var clock = new ManualWallClock(Noon, CultureInfo.GetCultureInfo(culture));
            using (var first = new GameHarness(dataDir: dir, wallClock: clock))
            {
                first.Step();
                Assert.Equal(Noon.ToString("G", clock.Culture), first.Settings.GetString("GetStrTime"));
                first.Settings.SetInt("Strength", 1);
                first.Settings.Flush();
            }
            clock.Advance(TimeSpan.FromSeconds(239));
            using var again = new GameHarness(dataDir: dir, wallClock: clock);
            again.Step();
            Assert.Equal(4, again.Settings.GetInt("Strength"));
            Assert.DoesNotContain(again.Log.Entries, e => e.Contains("GetStrTime", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheClockRunsOnTheWallClockWhateverTheTimeScaleAndReadsItsOwnCulturesText()
    {
        // Returning writes the reference with this clock's own Format, so the text follows zh-CN.
        // The absence of a GetStrTime log entry shows it was read back.
        var clock = new ManualWallClock(Noon, CultureInfo.GetCultureInfo("zh-CN"));
        using GameHarness game = Returning(clock, 1, TimeSpan.Zero);
        game.Step();
        // With game time stopped, 125 wall-clock seconds still grant two whole minutes, 1 + 2 = 3.
        game.Clock.TimeScale = 0f;
        clock.Advance(TimeSpan.FromSeconds(125));
        game.Step();
        Assert.Equal(3, game.Settings.GetInt("Strength"));
        Assert.DoesNotContain(game.Log.Entries, e => e.Contains("GetStrTime", StringComparison.Ordinal));
    }
}
