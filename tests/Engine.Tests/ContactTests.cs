/*
 * Checks how box contacts begin, end and begin again as boxes move, switch off, freeze, die and
 * are recycled. Box places a trigger with a Listener that notes the name of each box it meets, and
 * stepping the world runs the contact passes. The tests change positions or state between steps
 * and then compare the noted names, so a repeated name means a second contact began.
 */
using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Engine.Tests;

public class ContactTests
{
    private sealed class Listener : Behaviour, IContactListener
    {
        public List<string> Began { get; } = [];
        public void OnContactBegan(BoxTrigger own, BoxTrigger other) => Began.Add(other.Owner.Name);
    }

    private static (BoxTrigger Box, Listener Listener) Box(TestWorld t, string name, float x, float y, float size = 1f)
    {
        var obj = new SceneObject(t.World, name);
        obj.Transform.Position = new Vector3(x, y, 0);
        BoxTrigger box = obj.AddComponent<BoxTrigger>(b => b.Size = new Vector2(size, size));
        return (box, obj.AddComponent<Listener>());
    }

    [Fact]
    public void ANewOverlapIsReportedOnceToBothSides()
    {
        var t = new TestWorld();
        var (a, la) = Box(t, "A", 0, 0);
        var (_, lb) = Box(t, "B", 3, 0);
        t.Step();
        // Boxes of size 1 with centres 3 apart leave a gap of 2; at 2.5 the centres are 0.5 apart
        // and they overlap. The five steps that follow must not report the lasting overlap again.
        a.Transform.Position = new Vector3(2.5f, 0, 0);
        t.Step(5);
        Assert.Equal(["B"], la.Began);
        Assert.Equal(["A"], lb.Began);
    }

    [Fact]
    public void DisablingABoxEndsItsContactsAndEnablingStartsAFreshOne()
    {
        var t = new TestWorld();
        var (a, la) = Box(t, "A", 0, 0);
        Box(t, "B", 0.5f, 0);
        t.Step();
        a.Enabled = false;
        t.Step(2);
        a.Enabled = true;
        t.Step(2);
        // The first "B" comes from the overlap at the start, the second from the pass after
        // enabling, though neither box moved.
        Assert.Equal(["B", "B"], la.Began);
    }

    [Fact]
    public void NoPassRunsWhileFrozenButPositionsTakenThenAreTested()
    {
        var t = new TestWorld();
        var (a, la) = Box(t, "A", 0, 0, 0.5f);
        Box(t, "B", 5, 0, 0.5f);
        t.Step();
        t.World.Clock.TimeScale = 0;
        a.Transform.Position = new Vector3(5, 0, 0);   // passes over B while the field is frozen
        t.Step();
        a.Transform.Position = new Vector3(10, 0, 0);
        t.Step();
        Assert.Empty(la.Began);
        t.World.Clock.TimeScale = 1;
        t.Step();
        // A now stands at 10, far from B at 5, so this contact can only come from the position A
        // held during the first frozen step.
        Assert.Equal(["B"], la.Began);
    }

    [Fact]
    public void BoxesBeingDestroyedTakeNoPart()
    {
        var t = new TestWorld();
        var (a, la) = Box(t, "A", 0, 0);
        var (b, _) = Box(t, "B", 3, 0);
        t.Step();
        // Destroyed before A moves onto it, so the overlap first arises when B is already on its
        // way out.
        t.World.Destroy(b.Owner);
        a.Transform.Position = new Vector3(3, 0, 0);
        t.Step(3);
        Assert.Empty(la.Began);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // destroyed and replaced while frozen, with no pass in between
    public void ABoxBornWhereADestroyedOneTouchedStartsAFreshContact(float scaleMeanwhile)
    {
        var t = new TestWorld();
        var (_, lb) = Box(t, "B", 0, 0);
        var (a, _) = Box(t, "A", 0.5f, 0);
        t.Step();
        t.World.Clock.TimeScale = scaleMeanwhile;
        t.World.Destroy(a.Owner);
        t.Step();
        var (c, lc) = Box(t, "C", 0.5f, 0);
        t.World.Clock.TimeScale = 1f;
        t.Step(2);
        // C takes A's exact place, so a contact carried over from A would leave C out of this
        // list.
        Assert.Equal(["A", "C"], lb.Began);
        Assert.Equal(["B"], lc.Began);
        Assert.True(t.World.Contacts.AreTouching(c, lb.Owner.GetComponent<BoxTrigger>()!));
    }

    [Fact]
    public void TheSweepFindsTheSamePairsAsTestingAllPairs()
    {
        // The sweep keeps its sorted order from pass to pass: boxes that jump far, switch off and
        // on, die and are born between passes must not throw it off.
        static List<string> Run(bool allPairs)
        {
            var t = new TestWorld();
            t.World.Contacts.AllPairs = allPairs;
            // Both runs use the same seed and must draw in the same order, so nothing in the loop
            // may draw depending on contacts; otherwise the two worlds would drift apart and the
            // comparison would mean nothing.
            var random = new GameRandom(7);
            var listeners = new List<Listener>();
            var boxes = new List<BoxTrigger>();
            void Spawn()
            {
                var (box, l) = Box(t, "B" + boxes.Count, random.Range(-20f, 20f), random.Range(-20f, 20f), random.Range(0.2f, 2f));
                boxes.Add(box);
                listeners.Add(l);
            }
            for (int i = 0; i < 300; i++) Spawn();
            for (int frame = 0; frame < 60; frame++)
            {
                foreach (BoxTrigger box in boxes)
                {
                    if (box.IsDestroyed) continue;
                    float reach = random.Value() < 0.05f ? 15f : 0.5f;
                    box.Transform.Position += new Vector3(random.Range(-reach, reach), random.Range(-reach, reach), 0);
                    if (random.Value() < 0.03f) box.Enabled = !box.Enabled;
                    if (random.Value() < 0.01f) t.World.Destroy(box.Owner);
                }
                // Spawning waits until the loop over the boxes is done, because adding to a list
                // while it is being enumerated throws.
                for (int i = 0; i < 3; i++) Spawn();
                t.Step();
            }
            // Prefixes each name with its listener's index, as in "4>B17", so the comparison
            // covers who heard whom and in what order each listener heard it. Destroyed boxes
            // still count, since the list keeps their listeners.
            return listeners.SelectMany((l, i) => l.Began.Select(o => i + ">" + o)).ToList();
        }
        List<string> sweep = Run(false);
        // Guards against two runs that agree only because neither found a contact.
        Assert.NotEmpty(sweep);
        Assert.Equal(Run(true), sweep);
    }

    /// <summary>Destroys its own object when it touches the box named "Mine", as a missile bursting on the hero does.</summary>
    private sealed class Burster : Behaviour, IContactListener
    {
        public List<string>? Touches;

        public void OnContactBegan(BoxTrigger own, BoxTrigger other)
        {
            Touches?.Add(other.Owner.Name);
            // Destroys the owner from inside the contact callback, while the pass's contacts are
            // still being told.
            if (other.Owner.Name == "Mine") World.Destroy(Owner);
        }
    }

    [Fact]
    public void ACloneDestroyedWhileItsContactIsToldAndReusedElsewhereTouchesNothingWhereTheOldOneStood()
    {
        var t = new TestWorld();
        var touches = new List<string>();
        t.World.Assets.RegisterTemplate("Test/Burster", w =>
        {
            var obj = new SceneObject(w, "Burster");
            obj.AddComponent<BoxTrigger>();
            obj.AddComponent<Burster>(b => b.Touches = touches);
            return obj;
        }, recycle: true);
        Template template = t.World.Assets.LoadTemplate("Test/Burster")!;
        Box(t, "Mine", 0, 0);
        Box(t, "Wall", 10, 0);
        t.World.Clone(template);
        t.Step();
        Assert.Equal(["Mine"], touches);
        // A few frames for the engine to let go of the burst clone, so that the next may take its parts.
        t.Step(3);
        touches.Clear();

        SceneObject next = t.World.Clone(template);
        next.Transform.Position = new Vector3(10, 0, 0);
        // A generation of 1 on each component shows that the clone reuses the burst one's parts,
        // the case this test depends on.
        Assert.All(next.Components, c => Assert.Equal(1, c.Generation));
        t.Step(3);

        // "Mine" here would mean that the reused box was still tested, or still held a contact, at
        // the origin where its last life ended.
        Assert.Equal(["Wall"], touches);
    }
}
