/*
 * Checks when the engine calls a behaviour's hooks, and what destruction, cloning and scene loads
 * do to the object tree. Tests build a world through TestWorld, change it between frames and
 * advance it with Step, since several requests take effect at the end of a frame rather than at
 * the call. A Recorder component gathers hook names in Calls and counts in Steps and Updates,
 * which the assertions compare with the frames that were run.
 */
using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void HooksRunInOrderAndCreationSeesTheFieldsABuilderSet()
    {
        var t = new TestWorld();
        // Hooks are held back until the build is over and the configure callback runs before them,
        // so the created hook reports the label "set" and not an empty one.
        Recorder r = t.World.Build(() => new SceneObject(t.World, "R").AddComponent<Recorder>(c => c.Label = "set"));
        Assert.Equal(["created:set"], r.Calls);
        t.Step(1, 0.05f); // 0.05 s: two physics steps
        Assert.Equal(["created:set", "start"], r.Calls);
        Assert.Equal(0, r.Steps);   // the steps of the first frame ran before its start hook
        Assert.Equal(1, r.Updates);
        t.Step(1, 0.05f);
        Assert.Equal(3, r.Steps);   // 0.1 s gathered: five steps in all, of which the last three after start
        t.World.Destroy(r.Owner);
        Assert.Equal(2, r.Calls.Count); // nothing happens until the end of the frame
        t.Step();
        Assert.Equal(["created:set", "start", "destroyed"], r.Calls);
        Assert.True(r.Owner.IsDestroyed);
    }

    [Fact]
    public void InactiveObjectsAndDisabledBehavioursRunNothingUntilTheyAreBack()
    {
        var t = new TestWorld();
        var parent = new SceneObject(t.World, "Parent");
        Recorder child = t.Add<Recorder>("Child");
        child.Transform.SetParent(parent.Transform);
        Recorder disabled = t.Add<Recorder>("Disabled");
        disabled.Enabled = false;
        parent.SetActive(false);
        // The child is inactive through its parent alone, the other component through its own
        // flag; three frames must reach neither.
        t.Step(3);
        Assert.False(child.Owner.ActiveInHierarchy);
        Assert.DoesNotContain("start", child.Calls);
        Assert.Equal(0, disabled.Updates);
        parent.SetActive(true);
        disabled.Enabled = true;
        // Two frames give two updates, so the start hook and the first update fall in the same
        // frame. The three missed frames are not made up.
        t.Step(2);
        Assert.Contains("start", child.Calls);
        Assert.Equal(2, child.Updates);
        Assert.Equal(2, disabled.Updates);
    }

    [Fact]
    public void DelayedDestructionCountsScaledTime()
    {
        var t = new TestWorld();
        var obj = new SceneObject(t.World, "Later");
        t.World.Clock.TimeScale = 0.5f;
        // At half speed a 1/60 s frame adds 1/120 s of scaled time, so a delay of 1.0 is used up
        // in frame 120 and not in frame 119.
        t.World.Destroy(obj, 1.0);
        t.Step(119);
        Assert.False(obj.IsDestroyed);
        t.Step(1);
        Assert.True(obj.IsDestroyed);
        var frozen = new SceneObject(t.World, "Frozen");
        t.World.Clock.TimeScale = 0;
        t.World.Destroy(frozen, 0.1);
        // With a time scale of 0 no scaled time passes, so 100 frames, over 1.6 s of real time, do
        // not use up a delay of 0.1.
        t.Step(100);
        Assert.False(frozen.IsDestroyed);
    }

    [Fact]
    public void ClonesAreFreshCopiesNamedAfterTheirTemplateUnderTheirParent()
    {
        var t = new TestWorld();
        t.World.Assets.RegisterTemplate("Prefabs/Pop/LosePop", w =>
        {
            var root = new SceneObject(w, "LosePop");
            root.AddComponent<Recorder>(r => r.Label = "pop");
            var child = new SceneObject(w, "retry");
            child.Transform.SetParent(root.Transform);
            return root;
        });
        var parent = new SceneObject(t.World, "Pop");
        parent.Transform.Position = new Vector3(10, 0, 0);
        Template template = t.World.Assets.LoadTemplate("Prefabs/Pop/LosePop")!;
        SceneObject a = t.World.Clone(template, parent.Transform);
        // Changed before the second clone is made, to show that clones share no state: b still
        // reports the label from the builder.
        a.GetComponent<Recorder>()!.Label = "changed";
        SceneObject b = t.World.Clone(template, parent.Transform);
        Assert.Equal("LosePop(Clone)", a.Name);
        Assert.Equal("Pop/LosePop(Clone)/retry", b.Transform.Find("retry")!.Owner.Path);
        Assert.Equal(["created:pop"], b.GetComponent<Recorder>()!.Calls);
        // The builder leaves the root at its parent's origin, so the clone takes the parent's
        // world X of 10.
        Assert.Equal(10, a.Transform.Position.X);
        Assert.Null(t.World.Assets.LoadTemplate("Prefabs/Missing"));
        Assert.Contains(t.World.Log.Entries, e => e.Contains("Prefabs/Missing", StringComparison.Ordinal));
    }

    [Fact]
    public void SceneLoadsHappenAtTheEndOfTheFrameAndSpareOnlyKeptObjects()
    {
        int builds = 0;
        var t = new TestWorld(scene1: w => { builds++; new SceneObject(w, "Scene1Root"); });
        Recorder kept = t.Add<Recorder>("Kept");
        var keptChild = new SceneObject(t.World, "KeptChild");
        keptChild.Transform.SetParent(kept.Transform);
        t.World.KeepAcrossLoads(kept.Owner);
        Recorder dropped = t.Add<Recorder>("Dropped");
        // The call just records the request. The builder of scene 1 runs during the next Step, so
        // builds is still 0 after it.
        t.World.LoadScene(1);
        Assert.Equal(0, builds);
        t.Step();
        Assert.Equal(1, builds);
        Assert.Equal(1, t.World.SceneIndex);
        Assert.Contains("destroyed", dropped.Calls);
        Assert.DoesNotContain("destroyed", kept.Calls);
        Assert.NotNull(t.World.Find("Kept/KeptChild"));
        t.World.LoadScene(1); // a reload of the same scene rebuilds it
        t.Step();
        Assert.Equal(2, builds);
        List<SceneObject> roots = t.World.Objects.Where(o => o.Name == "Scene1Root").ToList();
        // Two builds but one root: the reload removed the object that the first build had made.
        Assert.Single(roots);
    }

    [Fact]
    public void ComponentsComeAndGoAtRunTime()
    {
        var t = new TestWorld();
        var obj = new SceneObject(t.World, "Obj");
        t.Step();
        Recorder r = obj.AddComponent<Recorder>();
        Assert.Equal(["created:"], r.Calls); // added outside a build: created at once
        t.Step();
        Assert.Equal(1, r.Updates);
        t.World.Destroy(r);
        t.Step();
        // The component has left its object by the end of the frame, but r still refers to it, so
        // its Calls can be read.
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Equal("destroyed", r.Calls[^1]);
        Assert.False(obj.IsDestroyed);
    }
}
