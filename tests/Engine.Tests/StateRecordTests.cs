/*
 * Checks the byte record that a world is encoded into each frame, and the words that explain where
 * two records part. Make builds twin worlds; the recorded and the replayed one each get their own
 * StateEncoder, and RecordedState parses the records and compares them. An encoder writes only
 * what changed since its last call, so it has to see its world's frames in order, and the start
 * record must be applied before a later one can be explained.
 */
using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Engine.Tests;

/// <summary>
/// The per-frame state record: equal worlds give equal bytes, and where a replayed world departs
/// from the recorded one the words name the value, stored key or object.
/// </summary>
public sealed class StateRecordTests
{
    [Theory]
    [InlineData("stored value", "stored value \"Level\" is 4, recorded 3")]
    [InlineData("deleted value", "stored value \"Name\" is absent, recorded \"hero\"")]
    [InlineData("time scale", "timeScale is 0.5, recorded 1")]
    [InlineData("random draw", "the random source's state differs (it was drawn from a different number of times)")]
    [InlineData("moved", "object Field/Hero (#1) stands elsewhere or changed from the recording, now at (0.5, 0)")]
    [InlineData("deactivated", "object Field/Hero (#1) stands elsewhere or changed from the recording, now at (0, 0), inactive")]
    [InlineData("extra object", "object Spark (#2) exists, but not in the recording at this frame")]
    [InlineData("missing object", "object Spark (#2) is missing (the recording has it)")]
    public void AReplayedFrameThatDepartsIsNamed(string change, string expected)
    {
        (World recorded, _) = Make();
        (World replayed, SceneObject replayedHero) = Make();
        // One encoder per world: the encoder remembers what it last wrote, so sharing one would
        // measure one world's changes against the other.
        var recorder = new StateEncoder(null);
        var checker = new StateEncoder(null);
        var state = new RecordedState(recorder.ValueNames);
        byte[] start = recorder.Encode(recorded).ToArray();
        Assert.True(checker.Encode(replayed).SequenceEqual(start), "a world and its twin give the same record");
        // Makes the start frame the baseline. Later records hold only changes, so they mean
        // nothing without it.
        state.Apply(state.Parse(start));
        // What the recorded run did in the frame: the replayed one does something else.
        recorded.Settings.SetInt("Level", 3);
        // Both worlds store the same new value, so the departure comes from the switch alone. In
        // the first case the replayed world then overwrites 3 with 4.
        replayed.Settings.SetInt("Level", 3);
        switch (change)
        {
            case "stored value": replayed.Settings.SetInt("Level", 4); break;
            case "deleted value": replayed.Settings.DeleteKey("Name"); break;
            case "time scale": replayed.Clock.TimeScale = 0.5f; break;
            case "random draw": replayed.Random.NextUInt(); break;
            case "moved": replayedHero.Transform.LocalPosition = new Vector3(0.5f, 0, 0); break;
            case "deactivated": replayedHero.SetActive(false); break;
            case "extra object": _ = new SceneObject(replayed, "Spark"); break;
            // Made in the recorded world, so the replayed one is the one that lacks it. Coming
            // after Hero (#1), it is #2 in either world.
            case "missing object": _ = new SceneObject(recorded, "Spark"); break;
        }

        byte[] rec = recorder.Encode(recorded).ToArray();
        byte[] live = checker.Encode(replayed).ToArray();

        Assert.False(rec.AsSpan().SequenceEqual(live));
        // A moved object's entry holds just an id step and a digest, so the position in the
        // message has to come from the live world passed last.
        Assert.Equal(expected, state.Explain(state.Parse(rec), state.Parse(live), replayed));
    }

    [Fact]
    public void ObjectsThatStandStillCostNothingAndAMoveCostsOneEntry()
    {
        (World world, SceneObject hero) = Make();
        var encoder = new StateEncoder(null);
        int first = encoder.Encode(world).Length;
        // One byte is the mask alone, with nothing marked as changed.
        Assert.Equal(1, encoder.Encode(world).Length);
        hero.Transform.LocalPosition = new Vector3(1, 2, 0);
        int moved = encoder.Encode(world).Length;
        // Mask, the objects' digest, a count and one entry (id step and digest).
        Assert.Equal(1 + 4 + 1 + 1 + 2, moved);
        // The move takes 9 bytes. The first record also has to introduce both objects and the
        // stored name, so it must be longer.
        Assert.True(first > moved);
    }

    /// <summary>
    /// Two calls give twins because the seed, the stored name and the order in which the objects
    /// are created are the same; a change to one of these must hold for both worlds.
    /// </summary>
    private static (World World, SceneObject Hero) Make()
    {
        var world = new World(new WorldOptions { Seed = 7, Log = new Log(toStderr: false) });
        world.Settings.SetString("Name", "hero");
        var field = new SceneObject(world, "Field");
        var hero = new SceneObject(world, "Hero");
        hero.Transform.SetParent(field.Transform);
        return (world, hero);
    }
}
