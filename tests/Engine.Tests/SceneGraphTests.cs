/*
 * Checks basic rules of the world: transform arithmetic, lookup by name and path, fixed physics
 * steps, seeded random numbers, the current world of a thread and service slots. The tests are
 * independent of each other and build their own worlds or generators. Several run in stages on one
 * world, where the state left by one stage is the start of the next, so their steps cannot be
 * reordered freely.
 */
using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Engine.Tests;

public class SceneGraphTests
{
    private static void Near(Vector3 expected, Vector3 actual)
    {
        // Rotation brings rounding errors, so vectors are compared by distance and not for
        // equality.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void WorldPositionFollowsParentRotationAndScale()
    {
        var t = new TestWorld();
        var parent = new SceneObject(t.World, "P");
        parent.Transform.Position = new Vector3(1, 2, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject(t.World, "C");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Local (1, 0) is scaled to (2, 0), turned by 90 degrees to (0, 2) and moved by the
        // parent's (1, 2) to (1, 4).
        Near(new Vector3(1, 4, 0), child.Transform.Position);
        Near(new Vector3(0, 1, 0), child.Transform.Right);
        child.Transform.Position = new Vector3(-1, 2, 0);
        // The way back: the offset (-2, 0) from the parent is turned by -90 degrees to (0, 2) and
        // divided by the scale of 2.
        Near(new Vector3(0, 1, 0), child.Transform.LocalPosition);
        child.Transform.SetParent(null, keepWorldPosition: true);
        Near(new Vector3(-1, 2, 0), child.Transform.Position);
        // The child had no rotation of its own; it takes over the parent's 90 degrees on leaving.
        Assert.Equal(90, child.Transform.Rotation, 3);
    }

    [Fact]
    public void FindByNameSeesActiveObjectsFindByPathAlsoInactiveChildren()
    {
        var t = new TestWorld();
        var canvas = new SceneObject(t.World, "Canvas");
        var pop = new SceneObject(t.World, "Pop");
        pop.Transform.SetParent(canvas.Transform);
        var hidden = new SceneObject(t.World, "Hidden");
        hidden.Transform.SetParent(pop.Transform);
        hidden.AddComponent<Recorder>();
        hidden.SetActive(false);
        Assert.Same(pop, t.World.Find("Pop"));
        Assert.Same(pop, t.World.Find("Canvas/Pop"));
        Assert.Null(t.World.Find("Hidden"));
        // A world lookup skips an inactive object even by its full path, whereas a search from a
        // transform finds it.
        Assert.Null(t.World.Find("Canvas/Pop/Hidden"));
        Assert.Same(hidden, canvas.Transform.Find("Pop/Hidden")!.Owner);
        Assert.Null(canvas.Transform.Find("Pop/Nothing"));
        Assert.Null(t.World.FindFirst<Recorder>());
        hidden.SetActive(true);
        Assert.NotNull(t.World.FindFirst<Recorder>());
        canvas.SetActive(false);
        // The object's own flag is on here; an inactive ancestor is enough to make it inactive.
        Assert.False(hidden.ActiveInHierarchy);
    }

    [Fact]
    public void PhysicsStepsAreCappedAndFrameTimeClamped()
    {
        var t = new TestWorld();
        Recorder r = t.Add<Recorder>();
        // Gets the start hook out of the way, since steps that run before it do not reach the
        // recorder.
        t.Step();
        int before = r.Steps;
        t.Step(1, 5f); // a five-second stall counts as 0.1 s: five steps, not 250
        Assert.Equal(5, r.Steps - before);
        Assert.Equal(0.1f, t.World.Clock.UnscaledDeltaTime);
        t.World.Clock.TimeScale = 4; // 0.4 s of scaled time owes 20 steps: 8 run, the rest is dropped
        before = r.Steps;
        t.Step(1, 0.1f);
        Assert.Equal(GameClock.MaxStepsPerFrame, r.Steps - before);
        t.World.Clock.TimeScale = 1;
        before = r.Steps;
        t.Step(1, 0.01f);
        // A frame of 0.01 s is half a step, so none runs now and one in the next frame. Were the
        // dropped steps still owed, some would run here.
        Assert.Equal(0, r.Steps - before);
        t.Step(1, 0.01f);
        Assert.Equal(1, r.Steps - before);
    }

    [Fact]
    public void RandomDrawsStayInsideTheirBoundsAndRepeatWithTheSeed()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 10_000; i++)
        {
            // Reversed bounds are accepted and mean the same interval.
            float f = a.Range(3f, -2f);
            Assert.InRange(f, -2f, 3f);
            Assert.Equal(f, b.Range(3f, -2f));
            Assert.InRange(a.Range(0, 2), 0, 1);
            // The second generator repeats the first one's calls, results unused, so that both
            // stay at the same point of their sequences.
            b.Range(0, 2);
            Assert.True(a.InsideUnitSphere().LengthSquared() <= 1f);
            b.InsideUnitSphere();
        }
        // An empty integer range gives its lower bound, although the upper bound is otherwise
        // excluded: Range(0, 2) yields 0 or 1.
        Assert.Equal(5, a.Range(5, 5));
        Assert.Equal(1f, new GameRandom(1).Range(1f, 1f));
    }

    [Fact]
    public void TheCurrentWorldIsTheOneMadeOrSteppedOnThisThreadAndNeverLeaksBack()
    {
        var here = new TestWorld();
        World? seenThere = null;
        World? madeThere = null;
        var thread = new Thread(() =>
        {
            madeThere = new World(new WorldOptions { Log = new Log(toStderr: false) });
            seenThere = World.Current;
        });
        thread.Start();
        // Waits until the thread has set both variables before they are read here.
        thread.Join();
        Assert.Same(madeThere, seenThere);
        Assert.Same(here.World, World.Current);

        var other = new TestWorld();
        Assert.Same(other.World, World.Current);
        here.Step();
        Assert.Same(here.World, World.Current);
    }

    [Fact]
    public void ServiceSlotsBelongToTheirWorld()
    {
        var a = new World(new WorldOptions { Log = new Log(toStderr: false) });
        var b = new World(new WorldOptions { Log = new Log(toStderr: false) });
        var list = new List<int> { 1 };
        Assert.Same(list, a.Services.GetOrAdd(() => list));
        Assert.Null(b.Services.Get<List<int>>());
        b.Services.Clear(list); // not b's value: nothing to clear
        // Another list of the same type is not the stored instance, so the slot keeps its value;
        // clearing takes the very object that was stored.
        a.Services.Clear(new List<int>());
        Assert.Same(list, a.Services.Get<List<int>>());
        a.Services.Clear(list);
        Assert.Null(a.Services.Get<List<int>>());
    }
}
