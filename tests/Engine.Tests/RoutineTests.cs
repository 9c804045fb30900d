/*
 * Checks when routines resume and what ends them. A Runner behaviour writes the frame number to
 * Resumed as its body runs, so the list shows the start, the resumptions and the frame where they
 * stop. StartRoutine runs the body at once up to its first wait; after that Step drives it. The
 * handle it returns must keep telling its own routine from a later one that uses the same state.
 */
using FlashCut.Engine;

namespace FlashCut.Engine.Tests;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public List<long> Resumed { get; } = [];

        public IEnumerator<Wait> WaitOnce(Wait wait)
        {
            Resumed.Add(Clock.FrameCount);
            yield return wait;
            Resumed.Add(Clock.FrameCount);
        }

        public IEnumerator<Wait> Forever()
        {
            while (true)
            {
                Resumed.Add(Clock.FrameCount);
                yield return Wait.Frame;
            }
        }
    }

    [Theory]
    // time scale, wait kind, frame of resumption (1/60 s frames, one-second wait; -1: never in 1,000 frames)
    [InlineData(1f, Wait.Kind.ScaledSeconds, 60)]
    [InlineData(0.2f, Wait.Kind.ScaledSeconds, 300)]
    [InlineData(0f, Wait.Kind.ScaledSeconds, -1)]
    [InlineData(1f, Wait.Kind.RealSeconds, 60)]
    [InlineData(0.2f, Wait.Kind.RealSeconds, 60)]
    [InlineData(0f, Wait.Kind.RealSeconds, 60)]
    public void WaitsRunOnTheirOwnClock(float scale, Wait.Kind kind, long expected)
    {
        var t = new TestWorld();
        Runner r = t.Add<Runner>();
        t.World.Clock.TimeScale = scale;
        Wait wait = kind == Wait.Kind.ScaledSeconds ? Wait.Seconds(1) : Wait.RealSeconds(1);
        r.StartRoutine(r.WaitOnce(wait));
        // A scale of 0.2 stretches one scaled second to 5 real seconds, which is 300 frames, so
        // 1,000 frames leave ample room for the cases that do resume.
        t.Step(1000);
        Assert.Equal(0, r.Resumed[0]); // the body runs to its first wait at once
        // The single entry is the one from the start: at scale 0 the scaled wait does not end.
        if (expected < 0) Assert.Single(r.Resumed);
        else Assert.Equal(expected, r.Resumed[1]);
    }

    [Fact]
    public void AFrameWaitResumesInTheNextFrame()
    {
        var t = new TestWorld();
        Runner r = t.Add<Runner>();
        t.Step(3);
        r.StartRoutine(r.Forever());
        t.Step(3);
        // Started after frame 3, the body writes 3 at once and then resumes in frames 4, 5 and 6.
        Assert.Equal([3, 4, 5, 6], r.Resumed);
    }

    [Fact]
    public void RoutinesEndWithTheirOwnerAndStopAtTheirNextWaitWhenDeactivated()
    {
        var t = new TestWorld();
        Runner destroyed = t.Add<Runner>();
        Runner deactivated = t.Add<Runner>();
        destroyed.StartRoutine(destroyed.Forever());
        deactivated.StartRoutine(deactivated.Forever());
        t.Step(2);
        t.World.Destroy(destroyed.Owner);
        deactivated.Owner.SetActive(false);
        t.Step(3);
        deactivated.Owner.SetActive(true);
        t.Step(3);
        // The list has no frame 3: the routine does not run in the first frame stepped after the
        // Destroy call.
        Assert.Equal([0, 1, 2], destroyed.Resumed);
        Assert.Equal([0, 1, 2], deactivated.Resumed); // stopped, not paused: reactivation does not resume it
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Fact]
    public void AHandleOnAnEndedRoutineStaysEndedWhenItsStateIsUsedAgain()
    {
        var t = new TestWorld();
        Runner r = t.Add<Runner>();
        Routine first = r.StartRoutine(r.WaitOnce(Wait.Frame));
        t.Step(2);
        Assert.True(first.IsDone);

        // The runner reuses the ended routine's state for the next one.
        Routine second = r.StartRoutine(r.Forever());
        // The old handle must do nothing here, although its state now serves the second routine.
        r.StopRoutine(first);
        t.Step(3);
        Assert.True(first.IsDone);
        Assert.Null(first.Owner);
        Assert.False(second.IsDone);
        Assert.Same(r, second.Owner);
        Assert.NotEqual(first, second);
        // 0 and 1 come from WaitOnce, 2 from the immediate start of Forever, and 3 to 5 from the
        // frames after the stop through the old handle.
        Assert.Equal([0, 1, 2, 3, 4, 5], r.Resumed);

        r.StopRoutine(second);
        t.Step();
        Assert.True(second.IsDone);
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Fact]
    public void ARoutineCannotResumeItself()
    {
        var t = new TestWorld();
        Runner r = t.Add<Runner>();
        Routine? self = null;
        IEnumerator<Wait> Body()
        {
            // self is null until StartRoutine returns, so the body has to wait a frame before it
            // can use its own handle.
            yield return Wait.Frame;
            // Starting a routine with this very body again would step it from inside itself.
            Assert.Throws<InvalidOperationException>(() => r.StartRoutine(self!.Value.Body!));
        }
        self = r.StartRoutine(Body());
        t.Step(2);
    }
}
