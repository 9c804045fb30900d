using FlashCut.Engine;

namespace FlashCut.Game.Tests;

/// <summary>
/// Tests that count the bytes a frame allocates. They run alone, after every other test of the
/// assembly: the count is the runtime's for the whole thread, and with the other tests running
/// beside it in the same process a loaded run once saw one frame of 5,960 B that never came back
/// when the test ran by itself, so the measure is taken where nothing else runs.
/// </summary>
[CollectionDefinition(nameof(AllocationTests), DisableParallelization = true)]
public sealed class AllocationCollection;

[Collection(nameof(AllocationTests))]
public sealed class AllocationTests
{
    [Fact]
    public void ASteadyMatchFrameAllocatesNothing()
    {
        // A minute of endless play fills the field and warms every pool, table and list; then
        // each frame that makes no object (no spawn, cut, shot or effect) and starts none (the
        // first frame of one made the frame before) must allocate nothing.
        using GameHarness game = GameplayFixture.EndlessUntouchable();
        game.Step(3600);
        int quiet = 0;
        var allocating = new List<string>();
        for (int i = 0; i < 600; i++)
        {
            (int made, int started) = (game.World.ObjectsCreated, game.World.StartsRun);
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.World.Step(GameHarness.Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (game.World.ObjectsCreated != made || game.World.StartsRun != started) continue;
            quiet++;
            if (bytes != 0) allocating.Add($"frame {game.Clock.FrameCount}: {bytes} B");
        }
        Assert.True(quiet >= 100, $"only {quiet} frames made or started no object");
        Assert.Empty(allocating);
    }
}
