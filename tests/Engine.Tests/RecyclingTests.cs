using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Engine.Tests;

public class RecyclingTests
{
    /// <summary>Writes each of its hooks to a log outside the clone, with the frame it ran in.</summary>
    private sealed class HookLog : Behaviour
    {
        public List<string>? Lines;
        public string Tag = "";

        private void Write(string hook) => Lines?.Add($"{Tag}{hook}@{World.Clock.FrameCount}");
        protected override void OnCreated() => Write("created");
        protected override void OnStart() => Write("start");
        protected override void OnDestroyed() => Write("destroyed");
    }

    /// <summary>Clones its template from its per-frame hook once asked to.</summary>
    private sealed class Spawner : Behaviour
    {
        public Template? Template;
        public SceneObject? Made;
        protected override void OnUpdate()
        {
            if (Template is null) return;
            Made = World.Clone(Template);
            Template = null;
        }
    }

    private static Template Probe(TestWorld t, List<string> log, bool recycle = true)
    {
        t.World.Assets.RegisterTemplate("Test/Probe", w =>
        {
            var obj = new SceneObject(w, "Probe");
            obj.AddComponent<SpriteRenderer>(s => s.SortingOrder = 3);
            obj.AddComponent<HookLog>(h => h.Lines = log);
            return obj;
        }, recycle);
        return t.World.Assets.LoadTemplate("Test/Probe")!;
    }

    /// <summary>Steps until the engine has let go of every destroyed clone (a handful of frames at most).</summary>
    private static void Settle(TestWorld t) => t.Step(3);

    public static TheoryData<string> Spawns => ["between frames", "from a per-frame hook", "inside a build"];

    [Theory]
    [MemberData(nameof(Spawns))]
    public void ARecycledCloneRunsEveryHookInTheSameOrderAndFramesAsANewOne(string spawn)
    {
        var t = new TestWorld();
        var log = new List<string>();
        Template probe = Probe(t, log);
        Spawner spawner = t.Add<Spawner>("Spawner");
        t.Step();

        (SceneObject clone, HookLog part, List<string> hooks) Life()
        {
            log.Clear();
            long at = t.World.Clock.FrameCount;
            SceneObject clone;
            switch (spawn)
            {
                case "between frames":
                    clone = t.World.Clone(probe);
                    break;
                case "from a per-frame hook":
                    spawner.Template = probe;
                    t.Step();
                    clone = spawner.Made!;
                    break;
                default:
                    clone = t.World.Build(() =>
                    {
                        SceneObject made = t.World.Clone(probe);
                        // Hooks wait for the whole build: they see this second object.
                        new SceneObject(t.World, "Beside").AddComponent<HookLog>(h => (h.Lines, h.Tag) = (log, "beside-"));
                        return made;
                    });
                    break;
            }
            HookLog part = clone.GetComponent<HookLog>()!;
            t.Step(2);
            t.World.Destroy(clone);
            t.Step();
            // Frames relative to the one the clone was asked for, so two lives compare.
            List<string> relative = log.Select(e => e[..(e.IndexOf('@') + 1)] + (long.Parse(e[(e.IndexOf('@') + 1)..]) - at)).ToList();
            Settle(t);
            return (clone, part, relative);
        }

        (SceneObject first, HookLog firstPart, List<string> fresh) = Life();
        (SceneObject second, HookLog secondPart, List<string> recycled) = Life();

        Assert.Equal(spawn == "inside a build"
            ? ["created@0", "beside-created@0", "start@1", "beside-start@1", "destroyed@3"]
            : spawn == "between frames" ? ["created@0", "start@1", "destroyed@3"] : ["created@1", "start@2", "destroyed@4"],
            fresh);
        Assert.Equal(fresh, recycled);
        Assert.Same(firstPart, secondPart);
        Assert.NotSame(first, second);
        Assert.NotEqual(first.Id, second.Id);
    }

    [Fact]
    public void TheNextCloneTakesTheDestroyedClonesComponentsMadeNewAgain()
    {
        var t = new TestWorld();
        var log = new List<string>();
        Template probe = Probe(t, log);
        SceneObject a = t.World.Clone(probe);
        SpriteRenderer paint = a.GetComponent<SpriteRenderer>()!;
        HookLog hooks = a.GetComponent<HookLog>()!;
        t.Step();
        paint.Color = Color.Black;
        paint.SortingOrder = 99;
        paint.Enabled = false;
        hooks.Tag = "changed";
        t.World.Destroy(a);
        Settle(t);

        SceneObject b = t.World.Clone(probe);
        Assert.Same(paint, b.GetComponent<SpriteRenderer>());
        Assert.Same(hooks, b.GetComponent<HookLog>());
        // As new, then what the build set: nothing of the last life is left.
        Assert.Equal(Color.White, paint.Color);
        Assert.Equal(3, paint.SortingOrder);
        Assert.True(paint.Enabled);
        Assert.Equal("", hooks.Tag);
        Assert.Same(b, paint.Owner);
        Assert.Equal("Probe(Clone)", b.Name);

        // A second clone while the first lives finds the pool empty and is made new.
        SceneObject c = t.World.Clone(probe);
        Assert.NotSame(paint, c.GetComponent<SpriteRenderer>());
    }

    [Fact]
    public void AReferenceKeptToADestroyedCloneNeverSeesTheNextOneComeAlive()
    {
        var t = new TestWorld();
        Template probe = Probe(t, []);
        var field = new SceneObject(t.World, "Field");
        SceneObject old = t.World.Clone(probe, field.Transform);
        old.Transform.Position = new Vector3(1f, 2f, 0f);
        Transform oldTransform = old.Transform;
        HookLog oldHooks = old.GetComponent<HookLog>()!;
        t.Step();
        t.World.Destroy(old);
        Settle(t);

        SceneObject next = t.World.Clone(probe, field.Transform);
        next.Transform.Position = new Vector3(5f, 5f, 0f);
        t.Step();

        // The object and its transform are never handed out again: what a holder checks stays dead.
        Assert.True(old.IsDestroyed);
        Assert.False(old.ActiveInHierarchy);
        Assert.True(oldTransform.Owner.IsDestroyed);
        Assert.Null(oldTransform.Parent);
        Assert.Equal(new Vector3(1f, 2f, 0f), oldTransform.Position);
        Assert.Null(old.GetComponent<HookLog>());
        Assert.Null(old.GetComponent<SpriteRenderer>());
        Assert.Empty(old.Components);
        Assert.DoesNotContain(old, t.World.Objects);
        Assert.Same(next, t.World.Find("Field/Probe(Clone)"));
        Assert.NotEqual(old.Id, next.Id);
        // A component handle is only good while its object lives: the part now serves the new clone.
        Assert.Same(next, oldHooks.Owner);
    }

    /// <summary>Holds on to engine services the way game code does: a routine, a timer and a contact box.</summary>
    private sealed class Holder : Behaviour, IContactListener
    {
        public List<string>? Lines;
        public string Hold = "";

        protected override void OnStart()
        {
            if (Hold == "routine") StartRoutine(Later());
            if (Hold == "timer") Timers.Once(this, 0.5f, () => Lines?.Add("timer ran on " + Owner.Id));
        }

        private IEnumerator<Wait> Later()
        {
            yield return Wait.Seconds(0.5f);
            Lines?.Add("routine ran on " + Owner.Id);
        }

        public void OnContactBegan(BoxTrigger own, BoxTrigger other)
        {
            if (Hold == "box") Lines?.Add("touch on " + Owner.Id);
        }
    }

    [Theory]
    [InlineData("routine")]
    [InlineData("timer")]
    [InlineData("box")]
    public void WhatTheEngineStillHoldsOfADestroyedCloneNeverActsOnTheCloneThatReusesIt(string hold)
    {
        var t = new TestWorld();
        var log = new List<string>();
        t.World.Assets.RegisterTemplate("Test/Holder", w =>
        {
            var obj = new SceneObject(w, "Holder");
            obj.AddComponent<BoxTrigger>();
            obj.AddComponent<Holder>(h => (h.Lines, h.Hold) = (log, hold));
            return obj;
        }, recycle: true);
        Template template = t.World.Assets.LoadTemplate("Test/Holder")!;
        new SceneObject(t.World, "Wall").AddComponent<BoxTrigger>();

        SceneObject old = t.World.Clone(template);
        Holder oldHolder = old.GetComponent<Holder>()!;
        t.Step(2);
        Assert.Equal(hold == "box" ? ["touch on " + old.Id] : [], log);
        t.World.Destroy(old);
        // A paused world runs no routine, timer or contact pass: none of them lets go yet, so a
        // clone made now is built new.
        t.World.Clock.Paused = true;
        t.Step(3);
        SceneObject during = t.World.Clone(template);
        Holder duringHolder = during.GetComponent<Holder>()!;
        Assert.NotSame(oldHolder, duringHolder);
        t.World.Destroy(during);
        t.World.Clock.Paused = false;
        t.Step(3);

        log.Clear();
        SceneObject next = t.World.Clone(template);
        Holder reused = next.GetComponent<Holder>()!;
        Assert.True(ReferenceEquals(reused, oldHolder) || ReferenceEquals(reused, duringHolder), "once let go, a part is reused");
        t.Step(60);
        // Only the new clone's own routine, timer or touch, exactly once: the old ones are gone.
        string expected = hold switch
        {
            "routine" => "routine ran on ",
            "timer" => "timer ran on ",
            _ => "touch on ",
        };
        Assert.Equal([expected + next.Id], log);
    }

    [Theory]
    [InlineData("registered as not recycled")]
    [InlineData("holds a part the engine must not reuse")]
    [InlineData("a child of it was moved out before it was destroyed")]
    [InlineData("a scene was loaded since")]
    public void ACloneWhosePartsCannotBeReusedIsBuiltNewEveryTime(string why)
    {
        var t = new TestWorld();
        t.World.Assets.RegisterTemplate("Test/Kept", w =>
        {
            var obj = new SceneObject(w, "Kept");
            obj.AddComponent<SpriteRenderer>();
            if (why == "holds a part the engine must not reuse") obj.AddComponent<Button>();
            var child = new SceneObject(w, "Child");
            child.AddComponent<SpriteRenderer>();
            child.Transform.SetParent(obj.Transform);
            return obj;
        }, recycle: why != "registered as not recycled");
        Template template = t.World.Assets.LoadTemplate("Test/Kept")!;
        var elsewhere = new SceneObject(t.World, "Elsewhere");

        SceneObject old = t.World.Clone(template);
        SpriteRenderer oldPaint = old.GetComponent<SpriteRenderer>()!;
        SceneObject oldChild = old.Transform.GetChild(0).Owner;
        SpriteRenderer childPaint = oldChild.GetComponent<SpriteRenderer>()!;
        if (why.StartsWith("a child", StringComparison.Ordinal)) oldChild.Transform.SetParent(elsewhere.Transform);
        t.Step();
        t.World.Destroy(old);
        Settle(t);
        if (why == "a scene was loaded since")
        {
            // A load lets go of what the old scene's clones left, so the collection after it frees them.
            t.World.LoadScene(1);
            t.Step();
        }

        SceneObject next = t.World.Clone(template);
        Assert.NotSame(oldPaint, next.GetComponent<SpriteRenderer>());
        Assert.NotSame(childPaint, next.Transform.GetChild(0).Owner.GetComponent<SpriteRenderer>());
        if (why.StartsWith("a child", StringComparison.Ordinal))
        {
            Assert.False(oldChild.IsDestroyed);
            Assert.Same(childPaint, oldChild.GetComponent<SpriteRenderer>());
            Assert.Same(oldChild, childPaint.Owner);
        }
    }
}
