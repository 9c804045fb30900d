/*
 * Drives the two line aids in their sandbox scene with a simulated pointer and checks the points,
 * colours and fading they produce. Sandbox starts the game in that scene and steps once before any
 * input; Follow fetches the renderer of the trailing line, while the strokes are children of a
 * separate object. The pointer is set first and the harness stepped afterwards, since the aids
 * react to it during a step.
 */
using System.Numerics;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>The two line-drawing aids in their sandbox scene, driven by the pointer.</summary>
public sealed class LineAidsTests
{
    private static GameHarness Sandbox()
    {
        var game = new GameHarness(startScene: GameScenes.LinesSandbox);
        game.Step();
        return game;
    }

    private static LineRenderer Follow(GameHarness game) => game.Find(SandboxScene.FollowLineName).GetComponent<LineRenderer>()!;

    [Fact]
    public void TheFollowLineStartsOnThePressPointFillsFromItAndThenKeepsTheLastTenPoints()
    {
        using GameHarness game = Sandbox();
        LineRenderer line = Follow(game);
        game.Press(0f, 0f);
        game.Step();
        Assert.Equal(10, line.PositionCount);
        // A press puts all ten entries on its point, so the line has no length until the pointer
        // moves.
        Assert.All(line.Points, p => Assert.Equal(Vector3.Zero, p, new Near()));

        // Points 1 to 3, a quarter unit apart: entries 3 to 9 sit on the newest.
        for (int i = 1; i <= 3; i++)
        {
            game.Move(0.25f * i, 0f);
            game.Step();
        }
        // Entry k holds point k as far as points exist, so entry 2 lies at 0.5 and the rest repeat
        // point 3 at 0.75.
        Assert.Equal(new Vector3(0.5f, 0f, 0f), line.Points[2], new Near());
        for (int k = 3; k < 10; k++) Assert.Equal(new Vector3(0.75f, 0f, 0f), line.Points[k], new Near());

        // Up to point 12: the line holds points 3 to 12.
        for (int i = 4; i <= 12; i++)
        {
            game.Move(0.25f * i, 0f);
            game.Step();
        }
        // Once full, the line drops its oldest point for each new one: entry 0 is now point 3 at
        // 0.75 and entry 9 is point 12 at 3.
        for (int k = 0; k < 10; k++) Assert.Equal(new Vector3(0.25f * (k + 3), 0f, 0f), line.Points[k], new Near());
        Assert.Equal(1f, line.EndColor.A, 3);
        Assert.Equal((1f, 0f, 0f), (line.EndColor.R, line.EndColor.G, line.EndColor.B));
        Assert.Equal((1f, 1f, 0f), (line.StartColor.R, line.StartColor.G, line.StartColor.B));
    }

    [Fact]
    public void ASmallStepAddsNoPointAndTheLineFadesOverFiveSecondsOfGameTime()
    {
        using GameHarness game = Sandbox();
        LineRenderer line = Follow(game);
        LineRendererBehaviour follow = game.World.FindFirst<LineRendererBehaviour>()!;
        game.Press(0f, 0f);
        game.Step();
        game.Step(30);
        float faded = follow.mTrailAlpha;
        Assert.True(faded < 1f);
        // A move of 0.005 is too short to add a point, so the index stays 0 and the fading is not
        // restarted.
        game.Move(0.005f, 0f);
        game.Step();
        Assert.Equal(0, follow.mLinePosIndex);
        Assert.True(follow.mTrailAlpha < faded);
        game.Release();
        game.Step(300);
        // The alpha may run slightly past zero in its last step, hence no test for equality.
        Assert.True(follow.mTrailAlpha <= 0f);
        Assert.True(line.StartColor.A < 0.01f);
    }

    [Fact]
    public void EachPressStartsANewStrokeOfPointsAtLeastAFifthOfAUnitApartAndOldStrokesStay()
    {
        using GameHarness game = Sandbox();
        Transform strokes = game.Find(SandboxScene.StrokesName).Transform;
        game.Press(0f, 0f);
        game.Step();
        game.Move(0.19f, 0f);
        game.Step();
        LineRenderer first = strokes.GetChild(0).Owner.GetComponent<LineRenderer>()!;
        Assert.Equal(1, first.PositionCount);
        // The gap is measured from the last stored point at 0, not from the pointer's last
        // position at 0.19; exactly 0.2 is enough.
        game.Move(0.2f, 0f);
        game.Step();
        Assert.Equal(2, first.PositionCount);
        Assert.Equal(new Vector3(0.2f, 0f, 0f), first.Points[1], new Near());
        game.Release();
        game.Step();

        // A press without movement still makes a stroke of its own and leaves the first one's two
        // points alone.
        game.Press(1f, 1f);
        game.Step();
        game.Release();
        game.Step();
        Assert.Equal(2, strokes.ChildCount);
        Assert.Equal(2, first.PositionCount);
        LineRenderer second = strokes.GetChild(1).Owner.GetComponent<LineRenderer>()!;
        Assert.Equal(new Vector3(1f, 1f, 0f), second.Points[0], new Near());
        Assert.Equal((new Color(0f, 0f, 1f, 1f), 0.1f, 0.1f, 2, 2), (second.EndColor, second.StartWidth, second.EndWidth, second.CapVertices, second.CornerVertices));
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that are equal within the tolerance must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
