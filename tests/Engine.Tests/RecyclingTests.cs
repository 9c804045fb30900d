/*
 * Tests that a template registered to recycle hands a destroyed clone's components to a later
 * clone, and that the reuse cannot be noticed from outside. A test registers a build function,
 * clones the template, steps the world, destroys the clone and steps again until its parts are in
 * the pool; the next clone then takes those parts but gets a new SceneObject and Transform. The
 * first class covers hook order, references and handles kept from the last life, work the engine
 * still holds, and the cases where reuse must not happen. The second gives several component kinds
 * a busy first life that ends inside contact dispatch, then looks for leftovers in a quiet second
 * one. Hooks write to a list held by the test, so what they report outlives the clone.
 */
using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Engine.Tests;

public class RecyclingTests
{
    /// <summary>Writes each of its hooks to a log outside the clone, with the frame it ran in.</summary>
    private sealed class HookLog : Behaviour
    {
        /// <summary>
        /// Null until a template's build assigns it, and Write does nothing while it is null, so a
        /// HookLog added without a list stays silent.
        /// </summary>
        public List<string>? Lines;
        public string Tag = "";

        /// <summary>
        /// Gives entries such as "beside-start@12": tag, hook, then the frame count after the '@',
        /// where the hook order test splits it again.
        /// </summary>
        private void Write(string hook) => Lines?.Add($"{Tag}{hook}@{World.Clock.FrameCount}");
        protected override void OnCreated() => Write("created");
        protected override void OnStart() => Write("start");
        protected override void OnDestroyed() => Write("destroyed");
    }

    /// <summary>Clones its template from its per-frame hook once asked to.</summary>
    private sealed class Spawner : Behaviour
    {
        /// <summary>
        /// A request for one clone: OnUpdate clears it after cloning, so later frames make no more.
        /// The result stays in Made for the test to read after its step.
        /// </summary>
        public Template? Template;
        public SceneObject? Made;
        protected override void OnUpdate()
        {
            if (Template is null) return;
            Made = World.Clone(Template);
            Template = null;
        }
    }

    /// <summary>
    /// Registers and loads the template most tests of this class clone. Its sorting order of 3 and
    /// its log are set by the build, so finding them on a reused component shows that the build's
    /// settings were applied again after the reset.
    /// </summary>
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

    /// <summary>
    /// These texts are also the switch labels inside Life; "inside a build" is the one that falls
    /// to its default arm, so a new row needs an arm of its own.
    /// </summary>
    public static TheoryData<string> Spawns => ["between frames", "from a per-frame hook", "inside a build"];

    /// <summary>
    /// Runs two full lives of the same template and compares their hook logs. The first life finds
    /// an empty pool and is built new, the second gets the first one's parts, so equal logs mean
    /// that reuse changes neither the order nor the timing of hooks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spawns))]
    public void ARecycledCloneRunsEveryHookInTheSameOrderAndFramesAsANewOne(string spawn)
    {
        var t = new TestWorld();
        var log = new List<string>();
        Template probe = Probe(t, log);
        Spawner spawner = t.Add<Spawner>("Spawner");
        // Lets the spawner get through its own first frame before any life is measured, so both
        // lives meet it in the same state.
        t.Step();

        (SceneObject clone, HookLog part, List<string> hooks) Life()
        {
            // Drops what the previous life logged, so the list built below belongs to this life
            // alone.
            log.Clear();
            long at = t.World.Clock.FrameCount;
            SceneObject clone;
            switch (spawn)
            {
                case "between frames":
                    clone = t.World.Clone(probe);
                    break;
                case "from a per-frame hook":
                    // The clone is made during this step, one frame after the count stored in at.
                    // This is why the expected frames for this case are one higher: created@1 in
                    // place of created@0.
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
            // With a clone made between frames, these steps reach frame 2 after the request.
            // Destroy itself logs nothing then: OnDestroyed runs in the following step, which
            // gives destroyed@3.
            t.Step(2);
            t.World.Destroy(clone);
            t.Step();
            // Frames relative to the one the clone was asked for, so two lives compare.
            List<string> relative = log.Select(e => e[..(e.IndexOf('@') + 1)] + (long.Parse(e[(e.IndexOf('@') + 1)..]) - at)).ToList();
            // Without these frames the clone's parts might not be back in the pool, and the second
            // life would be built new, proving nothing about reuse.
            Settle(t);
            return (clone, part, relative);
        }

        (SceneObject first, HookLog firstPart, List<string> fresh) = Life();
        (SceneObject second, HookLog secondPart, List<string> recycled) = Life();

        // The new clone's log is checked against fixed values first, so that two lives which are
        // wrong in the same way cannot pass by merely being equal.
        Assert.Equal(spawn == "inside a build"
            ? ["created@0", "beside-created@0", "start@1", "beside-start@1", "destroyed@3"]
            : spawn == "between frames" ? ["created@0", "start@1", "destroyed@3"] : ["created@1", "start@2", "destroyed@4"],
            fresh);
        Assert.Equal(fresh, recycled);
        // Reuse is per component: the part is the same instance, while its object is a new one
        // with a new Id.
        Assert.Same(firstPart, secondPart);
        Assert.NotSame(first, second);
        Assert.NotEqual(first.Id, second.Id);
    }

    /// <summary>
    /// Changes several values on a clone's components, destroys it, and checks that the next clone
    /// gets the same instances with those changes gone.
    /// </summary>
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
        // Each value set here differs from both the component's initial value and the one the
        // build sets, so a field left out of the reset would show up below.
        paint.Color = Color.Black;
        paint.SortingOrder = 99;
        paint.Enabled = false;
        hooks.Tag = "changed";
        t.World.Destroy(a);
        Settle(t);

        SceneObject b = t.World.Clone(probe);
        // These two checks give the rest its meaning: on newly made components the values below
        // would be right without any reset.
        Assert.Same(paint, b.GetComponent<SpriteRenderer>());
        Assert.Same(hooks, b.GetComponent<HookLog>());
        // As new, then what the build set: nothing of the last life is left.
        Assert.Equal(Color.White, paint.Color);
        // The 3 comes from the build in Probe, not from the component's own initial value, so the
        // build's settings are applied after the reset. In the other order the reset would wipe
        // them.
        Assert.Equal(3, paint.SortingOrder);
        Assert.True(paint.Enabled);
        Assert.Equal("", hooks.Tag);
        Assert.Same(b, paint.Owner);
        Assert.Equal("Probe(Clone)", b.Name);

        // A second clone while the first lives finds the pool empty and is made new.
        SceneObject c = t.World.Clone(probe);
        Assert.NotSame(paint, c.GetComponent<SpriteRenderer>());
    }

    /// <summary>
    /// Looks at reuse from the side of code that kept the old SceneObject and Transform. Those two
    /// are not pooled, so after a second clone has taken the components the old object must still
    /// read as destroyed and keep its own position.
    /// </summary>
    [Fact]
    public void AReferenceKeptToADestroyedCloneNeverSeesTheNextOneComeAlive()
    {
        var t = new TestWorld();
        Template probe = Probe(t, []);
        // Both clones hang under this parent with the same name, so the path looked up at the end
        // would fit either of them and has to lead to the living one.
        var field = new SceneObject(t.World, "Field");
        SceneObject old = t.World.Clone(probe, field.Transform);
        // Differs from the position given to the next clone, so a transform shared between the two
        // lives would show (5, 5, 0) here instead of (1, 2, 0).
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
        // The components now belong to the next clone, so the old object must no longer list them.
        // Otherwise a holder of the old object could reach into the new clone through it.
        Assert.Null(old.GetComponent<HookLog>());
        Assert.Null(old.GetComponent<SpriteRenderer>());
        Assert.Empty(old.Components);
        Assert.DoesNotContain(old, t.World.Objects);
        Assert.Same(next, t.World.Find("Field/Probe(Clone)"));
        Assert.NotEqual(old.Id, next.Id);
    }

    /// <summary>A clone's box, line, sprite and behaviour, destroyed and waiting in the pool: what a holder from outside kept of it.</summary>
    private static (TestWorld T, Template Template, HookLog Part, BoxTrigger Box, LineRenderer Line, SpriteRenderer Paint) Waiting(StaleUse? staleUse = null)
    {
        // A null staleUse leaves the choice to TestWorld; the test that passes nothing expects a
        // stale use to throw, the one that passes LogOnce expects a log line.
        var t = new TestWorld(staleUse: staleUse);
        t.World.Assets.RegisterTemplate("Test/Kept", w =>
        {
            var obj = new SceneObject(w, "Kept");
            // The order of these four calls matters: the return statement below casts
            // Components[0] to Components[3] by position.
            obj.AddComponent<BoxTrigger>();
            obj.AddComponent<LineRenderer>();
            obj.AddComponent<SpriteRenderer>();
            obj.AddComponent<HookLog>();
            return obj;
        }, recycle: true);
        Template template = t.World.Assets.LoadTemplate("Test/Kept")!;
        SceneObject clone = t.World.Clone(template);
        t.Step();
        t.World.Destroy(clone);
        Settle(t);
        // One entry stands for the whole clone, not for a component: four parts went back and the
        // count is 1. Without this check the callers could be using parts that are destroyed but
        // not yet pooled.
        Assert.Equal(1, template.PoolCount);
        // While the parts wait, the destroyed clone still lists them in Components, which is how
        // they are reached here. They leave that list once another clone takes them.
        return (t, template, clone.GetComponent<HookLog>() ?? (HookLog)clone.Components[3], (BoxTrigger)clone.Components[0],
            (LineRenderer)clone.Components[1], (SpriteRenderer)clone.Components[2]);
    }

    /// <summary>
    /// Has no end, so a routine wrongly started from it would still be counted when the test looks
    /// at Routines.Count.
    /// </summary>
    private static IEnumerator<Wait> Forever()
    {
        while (true) yield return Wait.Frame;
    }

    /// <summary>
    /// Feeds the theory rows and the loop of the LogOnce test. Each name must match a case in Use,
    /// except "a timer", which is handled by the default arm; a misspelt name would silently test
    /// the timer.
    /// </summary>
    private static readonly string[] StaleUseNames =
        ["its object", "its transform", "its enabled flag", "a box's size", "a line's points", "a sprite's colour", "a routine", "a timer"];

    public static TheoryData<string> StaleUses => new(StaleUseNames);

    /// <summary>
    /// Performs one stale use on the part it concerns. Depending on the world's StaleUse setting
    /// the call throws or returns normally, so it makes no check itself.
    /// </summary>
    private static void Use(string use, HookLog part, BoxTrigger box, LineRenderer line, SpriteRenderer paint)
    {
        switch (use)
        {
            case "its object": _ = part.Owner; break;
            case "its transform": part.Transform.Position = Vector3.One; break;
            case "its enabled flag": box.Enabled = false; break;
            case "a box's size": box.Size = new Vector2(3f, 3f); break;
            case "a line's points": line.Points.Add(Vector3.One); break;
            case "a sprite's colour": paint.Color = Color.Black; break;
            case "a routine": part.StartRoutine(Forever()); break;
            // Reading Owner is itself one of the refused uses, so the world is reached through
            // OwnerOrNull and the case tests the timer call, not the owner read.
            default: TimerService.For(part.OwnerOrNull!.World).Once(part, 1f, () => { }); break;
        }
    }

    /// <summary>
    /// Runs one stale use per row, each on a fresh world, and expects an exception that names the
    /// destroyed object.
    /// </summary>
    [Theory]
    [MemberData(nameof(StaleUses))]
    public void APartWaitingInThePoolFailsLoudlyWhenAHolderFromItsLastLifeUsesIt(string use)
    {
        (TestWorld t, _, HookLog part, BoxTrigger box, LineRenderer line, SpriteRenderer paint) = Waiting();
        // Asking whether it is gone is what a careful holder does, and is no fault.
        Assert.True(part.IsDestroyed);
        var e = Assert.Throws<StaleComponentException>(() => Use(use, part, box, line, paint));
        Assert.Contains("destroyed Kept", e.Message, StringComparison.Ordinal);
        // A refusal must come before anything is registered: the "a routine" row would otherwise
        // throw and still leave a routine running.
        Assert.Equal(0, t.World.Routines.Count);
    }

    /// <summary>
    /// Makes all eight stale uses in one world set to LogOnce. None may throw, a single line may be
    /// logged for all of them, and neither a routine nor a timer may be left behind.
    /// </summary>
    [Fact]
    public void AReleaseBuildLogsTheFirstStaleUseOnceAndStartsNothingForIt()
    {
        (TestWorld t, Template template, HookLog part, BoxTrigger box, LineRenderer line, SpriteRenderer paint) = Waiting(StaleUse.LogOnce);
        foreach (string use in StaleUseNames) Use(use, part, box, line, paint);
        Assert.Single(t.World.Log.Entries, e => e.Contains("Recycling:", StringComparison.Ordinal));
        Assert.Equal(0, t.World.Routines.Count);
        Assert.Equal(0, TimerService.For(t.World).Count);
        // The part still goes to the next clone, made new.
        SceneObject next = t.World.Clone(template);
        Assert.Same(box, next.GetComponent<BoxTrigger>());
        // Use tried to set the size to (3, 3) and to add a point to the line; neither may be
        // visible in the next life.
        Assert.Equal(Vector2.One, box.Size);
        Assert.Empty(line.Points);
    }

    /// <summary>
    /// Follows one handle through three states: the part alive, destroyed and waiting, and handed
    /// to another clone. A plain reference cannot tell the last state from the first, since the
    /// instance is the same and alive again.
    /// </summary>
    [Fact]
    public void AHandleFromARecycledClonesLastLifeFailsLoudlyAndOneOfTheNewLifeWorks()
    {
        var t = new TestWorld();
        Template probe = Probe(t, []);
        SceneObject old = t.World.Clone(probe);
        HookLog part = old.GetComponent<HookLog>()!;
        // Taken during the first life, so it stays tied to that life even though the component
        // instance is used again.
        var kept = new ComponentHandle<HookLog>(part);
        Assert.True(kept.IsAlive);
        t.Step();
        t.World.Destroy(old);
        Settle(t);
        // Destroyed and waiting, not yet handed out again: the handle gives the destroyed part.
        Assert.True(kept.Value!.IsDestroyed);
        Assert.False(kept.TryGet(out _));

        SceneObject next = t.World.Clone(probe);
        Assert.Same(part, next.GetComponent<HookLog>());
        // One reuse has taken place, so the count stands at 1; this number separates lives of the
        // same instance.
        Assert.Equal(1, part.Generation);
        Assert.False(kept.IsAlive);
        Assert.False(kept.TryGet(out _));
        Assert.Throws<StaleComponentException>(() => kept.Value);
        var now = new ComponentHandle<HookLog>(part);
        // Both handles point at the same instance, so their inequality has to come from the life
        // they were made in.
        Assert.NotEqual(kept, now);
        Assert.True(now.TryGet(out HookLog? live));
        Assert.Same(next, live.Owner);
    }

    /// <summary>Holds on to engine services the way game code does: a routine, a timer and a contact box.</summary>
    private sealed class Holder : Behaviour, IContactListener
    {
        public List<string>? Lines;
        /// <summary>
        /// Picks the one service this instance uses, so a test run expects lines of a single kind.
        /// </summary>
        public string Hold = "";

        protected override void OnStart()
        {
            if (Hold == "routine") StartRoutine(Later());
            // Owner is read when the timer fires, not when it is set. If an old timer ran on a
            // reused part, it would write the new clone's Id, so the test has to notice it as an
            // extra line, not as a foreign Id. The routine below works the same way.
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

    /// <summary>
    /// Destroys a clone while the engine still holds a routine, timer or contact for it, and checks
    /// two things: the part is not reused before the engine has let go, and afterwards the new
    /// clone gets its own single event and no old one.
    /// </summary>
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
        // Stays at the place where the clones are made too, so their boxes overlap it without
        // being moved.
        new SceneObject(t.World, "Wall").AddComponent<BoxTrigger>();

        SceneObject old = t.World.Clone(template);
        Holder oldHolder = old.GetComponent<Holder>()!;
        t.Step(2);
        // The box has touched by now, while the half-second routine or timer has not run, so that
        // work is still pending when the clone is destroyed.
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
        // Two clones have been destroyed and released by now, and the test does not depend on
        // which one's parts are handed out first.
        Assert.True(ReferenceEquals(reused, oldHolder) || ReferenceEquals(reused, duringHolder), "once let go, a part is reused");
        // Enough frames for the half-second wait to end, so a leftover routine or timer would have
        // had its chance to run as well.
        t.Step(60);
        // Only the new clone's own routine, timer or touch, exactly once: the old ones are gone.
        string expected = hold switch
        {
            "routine" => "routine ran on ",
            "timer" => "timer ran on ",
            _ => "touch on ",
        };
        // Compares the whole list: a second line with the same Id, as a leftover from the old life
        // would write, fails it just as a missing line does.
        Assert.Equal([expected + next.Id], log);
    }

    /// <summary>
    /// Each row sets up one reason not to reuse parts, then clones, destroys and clones again. The
    /// second clone must have different SpriteRenderer instances on both the object and its child.
    /// </summary>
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
            // The row's text steers the test: here it adds the extra part, and further down it
            // sets the recycle flag, moves the child out or loads a scene. A changed text must be
            // changed at all of these places.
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
        // After this the child is no longer under the clone, so destroying the clone leaves it
        // alive with its renderer.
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
        // A registration that asks for what its clones cannot give is said once, not ignored.
        Assert.Equal(why.StartsWith("holds", StringComparison.Ordinal) ? 1 : 0,
            t.World.Log.Entries.Count(e => e.Contains("registered to recycle, but its clone holds a Button", StringComparison.Ordinal)));
        // The moved child still uses its renderer. Had the parts been pooled with the clone, the
        // next clone would have taken a component away from a living object.
        if (why.StartsWith("a child", StringComparison.Ordinal))
        {
            Assert.False(oldChild.IsDestroyed);
            Assert.Same(childPaint, oldChild.GetComponent<SpriteRenderer>());
            Assert.Same(oldChild, childPaint.Owner);
        }
    }
}

/// <summary>
/// Clones of each part kind the field's templates are made of, destroyed by their own contact
/// listener in the middle of the contact pass's dispatch and reused by a clone far from there:
/// the new clone hears and shows nothing of the last life.
/// </summary>
public class RecycledKindsTests
{
    private static readonly Sprite[] Frames = [new("f0", 4, 4, 100), new("f1", 4, 4, 100), new("f2", 4, 4, 100)];
    /// <summary>
    /// Idle loops and belongs to the build; Burst does not loop and is added during the first life.
    /// If Burst turned up in the second life, it could have come from nowhere else.
    /// </summary>
    private static readonly AnimationClip Idle = new("Idle", Frames, 60f, loop: true);
    private static readonly AnimationClip Burst = new("Burst", Frames, 60f, loop: false);

    /// <summary>Dies at its first touch; until then gives its part of the kind a life of its own.</summary>
    private sealed class Kind : Behaviour, IContactListener
    {
        public List<string>? Lines;
        public string What = "";
        /// <summary>
        /// When false, OnStart changes nothing, so whatever differs from the build's values in that
        /// life must be left over from the one before.
        /// </summary>
        public bool Live;

        private void Write(string line) => Lines?.Add($"{line} on {Owner.Id}");

        protected override void OnStart()
        {
            if (!Live) return;
            GetComponent<SpriteRenderer>()!.Color = Color.Black;
            switch (What)
            {
                case "animator":
                    Animator anim = GetComponent<Animator>()!;
                    anim.AddState(Burst);
                    anim.AddTransition(null, "Burst", "hit", true);
                    // Set on Idle, the clip the second life plays as well, so an event that
                    // survived the reset would write to the log there.
                    anim.AddFrameEvent("Idle", 1, () => Write("frame event"));
                    anim.AddEndEvent("Burst", () => Write("end event"));
                    anim.SetBool("hit", true);
                    break;
                case "line":
                    GetComponent<LineRenderer>()!.SetPositions([Vector3.Zero, Vector3.One]);
                    break;
                case "timer":
                    // Repeats until something stops it. A loop that outlived its clone would tick
                    // during the second life's 30 steps and also be counted by the TimerService at
                    // the end.
                    Timers.Loop(this, 0.05f, Tick);
                    break;
            }
        }

        private void Tick() => Write("tick");

        public void OnContactBegan(BoxTrigger own, BoxTrigger other)
        {
            Write("touch");
            // The same dispatch goes on to the other listeners and pairs.
            World.Destroy(Owner);
        }
    }

    /// <summary>
    /// Four kinds, each with both ways of resetting, give eight rows. The names are matched again
    /// in Kind.OnStart, in the build and in the final switch; "box" needs no case in OnStart
    /// because its touch is the test.
    /// </summary>
    public static TheoryData<string, bool> Kinds()
    {
        var rows = new TheoryData<string, bool>();
        foreach (string kind in new[] { "box", "animator", "line", "timer" })
        {
            rows.Add(kind, false);
            // The reset a runtime without code generation uses.
            rows.Add(kind, true);
        }
        return rows;
    }

    /// <summary>
    /// Gives two clones a busy first life, lets both die in one contact dispatch, then builds a
    /// quiet clone far away from their parts and checks that it shows the build's values and logs
    /// nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void APartDestroyedDuringContactDispatchKeepsNothingOfItsLastLifeWhenReusedElsewhere(string kind, bool byReflection)
    {
        var t = new TestWorld();
        // Set before the first clone exists, so that every reset in this test is done the same
        // way.
        t.World.Pool.ResetByReflection = byReflection;
        var log = new List<string>();
        // The build's lambda captures the variable, not its value, so setting it to false later
        // makes the next clone quiet without registering the template again.
        bool live = true;
        t.World.Assets.RegisterTemplate("Test/Kind", w =>
        {
            var obj = new SceneObject(w, "Kind");
            obj.AddComponent<SpriteRenderer>();
            obj.AddComponent<BoxTrigger>(b => b.Size = new Vector2(0.5f, 0.5f));
            if (kind == "animator") obj.AddComponent<Animator>(a => a.AddState(Idle));
            if (kind == "line") obj.AddComponent<LineRenderer>();
            obj.AddComponent<Kind>(k => (k.Lines, k.What, k.Live) = (log, kind, live));
            return obj;
        }, recycle: true);
        Template template = t.World.Assets.LoadTemplate("Test/Kind")!;
        var wall = new SceneObject(t.World, "Wall");
        wall.AddComponent<BoxTrigger>();
        var elsewhere = new SceneObject(t.World, "Elsewhere");
        elsewhere.Transform.Position = new Vector3(40f, 40f, 0f);

        // The first life walks into the wall over a few frames and dies at the touch, a
        // second clone beside it touching and dying in the same dispatch.
        SceneObject first = t.World.Clone(template);
        SceneObject beside = t.World.Clone(template);
        // Both clones are moved before the first step, so no contact pass sees them where they
        // were made. Three units away, a box of size 0.5 does not reach the wall; at 0.2 both
        // overlap the wall and each other.
        first.Transform.Position = new Vector3(-3f, 0f, 0f);
        beside.Transform.Position = new Vector3(0f, -3f, 0f);
        // These frames let OnStart run, so that the animator, line or timer is in use before the
        // touch ends the life.
        t.Step(4);
        first.Transform.Position = new Vector3(-0.2f, 0f, 0f);
        beside.Transform.Position = new Vector3(0f, -0.2f, 0f);
        t.Step();
        Assert.True(first.IsDestroyed && beside.IsDestroyed);
        Assert.Contains($"touch on {first.Id}", log);
        // Steps until both clones' parts are back, ten frames at most. If they are not back by
        // then, the check below fails instead of the loop running on.
        for (int i = 0; i < 10 && template.PoolCount < 2; i++) t.Step();
        Assert.Equal(2, template.PoolCount);

        // The next life is built quiet, under another parent far from the wall.
        live = false;
        log.Clear();
        SceneObject next = t.World.Clone(template, elsewhere.Transform);
        next.Transform.LocalPosition = Vector3.Zero;
        // A Generation of 1 on every component shows that the whole clone came from the pool. A
        // part made new would pass the later checks without having been reset.
        Assert.All(next.Components, c => Assert.Equal(1, c.Generation));
        // Gives leftovers time to show: a surviving frame event, a 0.05 second timer or a contact
        // would write to the cleared log.
        t.Step(30);

        Assert.Empty(log);
        Assert.False(next.IsDestroyed);
        // What a new instance's initialisers give, not what the last life set.
        Assert.Equal(Color.White, next.GetComponent<SpriteRenderer>()!.Color);
        switch (kind)
        {
            case "box":
                Assert.Equal(new Vector2(0.5f, 0.5f), next.GetComponent<BoxTrigger>()!.Size);
                break;
            case "animator":
                Animator anim = next.GetComponent<Animator>()!;
                // Idle is the state the build adds. A kept "hit" flag or transition could have
                // carried the animator on to Burst instead.
                Assert.Equal("Idle", anim.Current?.Name);
                Assert.False(anim.GetBool("hit"));
                break;
            case "line":
                Assert.Empty(next.GetComponent<LineRenderer>()!.Points);
                break;
            default:
                Assert.Equal(0, TimerService.For(t.World).Count);
                break;
        }
    }
}
