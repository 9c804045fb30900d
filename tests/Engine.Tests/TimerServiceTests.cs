/*
 * Pins down when timers fire, when they stand still, and when they are ignored, replaced or
 * dropped. Setup makes a world with one Owner, whose callbacks note the current frame number in
 * Fired: positive from Tick and negative from Other, so one list tells the two apart. The tests
 * set timers with Loop or Once, step the world and then read Fired or the service's Count.
 */
using FlashCut.Engine;

namespace FlashCut.Engine.Tests;

public class TimerServiceTests
{
    private sealed class Owner : Behaviour
    {
        public List<long> Fired { get; } = [];
        public void Tick() => Fired.Add(Clock.FrameCount);
        public void Other() => Fired.Add(-Clock.FrameCount);
    }

    private static (TestWorld, Owner, TimerService) Setup()
    {
        var t = new TestWorld();
        Owner owner = t.Add<Owner>();
        // TestWorld adds no timer service itself, so For has to supply the one for this world.
        return (t, owner, TimerService.For(t.World));
    }

    [Theory]
    // interval, frame time, frames of the first three firings
    [InlineData(0.4f, 0.1f, new long[] { 5, 9, 13 })]        // 0.4 gathered is not past 0.4: the fifth frame fires
    [InlineData(1.0f, 1f / 60f, new long[] { 61, 121, 181 })] // sixty frames of 1/60 s make exactly one second, not more
    [InlineData(1.0f, 0.06f, new long[] { 17, 34, 51 })]     // surplus carries: 1.02, then 0.02 + 17 × 0.06 = 1.04 ...
    public void LoopingTimerFiresOnTheFirstFramePastTheIntervalAndCarriesTheSurplus(float interval, float dt, long[] expected)
    {
        var (t, owner, timers) = Setup();
        timers.Loop(owner, interval, owner.Tick);
        // Stops at the frame of the third expected firing: a late timer leaves the list short, and
        // an early one shows a wrong frame number.
        t.Step((int)expected[^1], dt);
        Assert.Equal(expected, owner.Fired.Take(3));
    }

    [Fact]
    public void OneShotFiresOnceAndALoopFiresAtMostOncePerFrame()
    {
        var (t, owner, timers) = Setup();
        t.World.Clock.TimeScale = 10; // 1 s of scaled time per 0.1 s frame
        timers.Once(owner, 0.5f, owner.Tick);
        timers.Loop(owner, 0.1f, owner.Other);
        // 5 s of scaled time pass. The loop's interval fits ten times into each frame, yet it
        // fires 5 times, not 50.
        t.Step(5, 0.1f);
        Assert.Single(owner.Fired, f => f > 0);
        Assert.Equal(5, owner.Fired.Count(f => f < 0));
    }

    [Fact]
    public void TimersStandStillAtTimeScaleZeroAndWhilePaused()
    {
        var (t, owner, timers) = Setup();
        timers.Once(owner, 0.5f, owner.Tick);
        t.World.Clock.TimeScale = 0;
        t.Step(100);
        t.World.Clock.TimeScale = 1;
        t.World.Clock.Paused = true;
        t.Step(100);
        Assert.Empty(owner.Fired);
        t.World.Clock.Paused = false;
        // Thirty frames of 1/60 s only reach 0.5 s and the timer must go past it, so the 31st
        // fires. The 200 halted frames before have added nothing.
        t.Step(31);
        Assert.Single(owner.Fired);
    }

    [Fact]
    public void RequestsWithoutOwnerCallbackOrPositiveIntervalAreIgnored()
    {
        var (_, owner, timers) = Setup();
        timers.Loop(null, 1f, owner.Tick);
        timers.Loop(owner, 1f, null);
        timers.Loop(owner, 0f, owner.Tick);
        timers.Once(owner, -1f, owner.Tick);
        // NaN compares false with everything, so a plain "interval <= 0" test would let it
        // through.
        timers.Once(owner, float.NaN, owner.Tick);
        Assert.Equal(0, timers.Count);
    }

    [Fact]
    public void SettingTheSameCallbackOnTheSameObjectReplacesItOthersAreUntouched()
    {
        var (t, owner, timers) = Setup();
        Owner second = t.Add<Owner>();
        timers.Loop(owner, 1f, owner.Tick);
        timers.Loop(second, 1f, second.Tick);
        timers.Loop(owner, 1f, owner.Other); // another operation of the same object stays too
        t.Step(30);
        timers.Once(owner, 2f, owner.Tick);  // restarts the cycle of owner.Tick only
        // Now at frame 70. The one-second loops of second.Tick and owner.Other fired at frame 61;
        // the old owner.Tick loop would have too, while its replacement is not due until two
        // seconds after frame 30.
        t.Step(40);
        Assert.Equal(3, timers.Count);
        Assert.DoesNotContain(owner.Fired, f => f > 0);
        Assert.Single(second.Fired);
        Assert.Single(owner.Fired, f => f < 0);
    }

    [Fact]
    public void TimersOfADestroyedOwnerAreDroppedWithoutFiring()
    {
        var (t, owner, timers) = Setup();
        timers.Once(owner, 0.5f, owner.Tick);
        t.Step(10);
        // Destroyed at frame 10, well before the timer is due at frame 31; the 60 frames that
        // follow go far past that point.
        t.World.Destroy(owner.Owner);
        t.Step(60);
        Assert.Empty(owner.Fired);
        Assert.Equal(0, timers.Count);
    }

    [Fact]
    public void TheServiceIsOneObjectKeptAcrossLoadsASecondOneRemovesItself()
    {
        var (t, owner, timers) = Setup();
        var extra = new SceneObject(t.World, "Second timers");
        var second = extra.AddComponent<TimerService>();
        t.World.LoadScene(1);
        // By the end of this step the requested load has been carried out.
        t.Step();
        Assert.True(extra.IsDestroyed);
        Assert.False(timers.IsDestroyed);
        Assert.Same(timers, TimerService.For(t.World));
        Assert.NotSame(second, TimerService.For(t.World));
        Assert.True(owner.IsDestroyed); // the owner went with scene 0, the service stayed
    }
}
