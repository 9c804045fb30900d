/*
 * Drives short sprite clips through a stepped test world to check that animation events belong to
 * the clone that registered them and not to the clip it shares. Effect registers a recycled
 * template whose clones play one static clip, and EndLog or plain lambdas append what they hear to
 * one list per test. Each test then compares that list, so both which events fire and their order
 * count.
 */
using FlashCut.Engine;

namespace FlashCut.Engine.Tests;

public class AnimatorTests
{
    private static readonly Sprite[] Frames =
        [new("f0", 4, 4, 100), new("f1", 4, 4, 100), new("f2", 4, 4, 100), new("f3", 4, 4, 100)];

    /// <summary>Writes each end it hears to a shared log, with its tag.</summary>
    private sealed class EndLog : Behaviour, IAnimationEndListener
    {
        public List<string>? Lines;
        public string Tag = "";
        /// <summary>
        /// Compares the animator's owner with its own, so an end event raised by another clone's
        /// animator would be logged as "other" and fail the expected "own".
        /// </summary>
        public void OnAnimationEnded(Animator animator, string state) =>
            Lines?.Add($"{Tag}end:{state}:{(animator.Owner == Owner ? "own" : "other")}");
    }

    // One clip for every clone, as the game's templates share theirs: 4 frames at 60 a second,
    // so frame n shows on the n-th step and the clip ends on the 4th.
    private static readonly AnimationClip Shared = new("Play", Frames, 60f, loop: false);

    /// <summary>
    /// Registers the template with recycling on, which is what lets a later clone take over a
    /// destroyed clone's components.
    /// </summary>
    private static Template Effect(TestWorld t, List<string> log)
    {
        t.World.Assets.RegisterTemplate("Test/Effect", w =>
        {
            var obj = new SceneObject(w, "Effect");
            obj.AddComponent<SpriteRenderer>();
            obj.AddComponent<Animator>(a => a.AddState(Shared));
            obj.AddComponent<EndLog>(e => e.Lines = log);
            return obj;
        }, recycle: true);
        return t.World.Assets.LoadTemplate("Test/Effect")!;
    }

    [Fact]
    public void ClonesSharingAClipHearOnlyTheirOwnFrameAndEndEvents()
    {
        var t = new TestWorld();
        var log = new List<string>();
        Template effect = Effect(t, log);

        SceneObject a = t.World.Clone(effect);
        a.GetComponent<EndLog>()!.Tag = "a-";
        Animator animA = a.GetComponent<Animator>()!;
        animA.AddFrameEvent("Play", 2, () => log.Add("a-frame2"));
        animA.AddEndEvent("Play", a.GetComponent<EndLog>()!);
        t.Step(2);

        // B starts two frames later on the same clip, with events of its own.
        SceneObject b = t.World.Clone(effect);
        b.GetComponent<EndLog>()!.Tag = "b-";
        Animator animB = b.GetComponent<Animator>()!;
        animB.AddEndEvent("Play", () => log.Add("b-action-end"));
        animB.AddEndEvent("Play", b.GetComponent<EndLog>()!);
        Assert.Same(animA.Current, animB.Current);
        t.Step(6);

        // A ends on its 4th step, the 2nd of the last six, and B on its 4th, so A's end comes
        // first. B's two handlers follow in the order they were added, and no second "a-frame2"
        // appears although B passed frame 2 of the same clip.
        Assert.Equal(["a-frame2", "a-end:Play:own", "b-action-end", "b-end:Play:own"], log);
    }

    [Fact]
    public void ARecycledAnimatorKeepsNoEventOfItsLastLife()
    {
        var t = new TestWorld();
        var log = new List<string>();
        Template effect = Effect(t, log);

        SceneObject first = t.World.Clone(effect);
        Animator old = first.GetComponent<Animator>()!;
        old.AddFrameEvent("Play", 1, () => log.Add("old-frame1"));
        old.AddEndEvent("Play", () => log.Add("old-end"));
        old.AddEndEvent("Play", first.GetComponent<EndLog>()!);
        t.World.Destroy(first);
        t.Step(3);
        log.Clear();

        SceneObject next = t.World.Clone(effect);
        // Without this check an empty log would prove nothing, because a newly built animator has
        // no old events to lose.
        Assert.Same(old, next.GetComponent<Animator>());
        t.Step(6);

        Assert.Empty(log);
        // The last sprite shows that the clip really ran past frame 1 and its end, where the old
        // handlers would have fired.
        Assert.Equal(Frames[^1], next.GetComponent<SpriteRenderer>()!.Sprite);
    }
}
