/*
 * Drives the stroke-and-dash cycle by feeding pointer input to a real game world and checking what
 * follows. A test builds its own GameHarness and match field, sets input with Press, Move or
 * Release, and then runs frames with Step, because input is only acted on when a frame runs. A
 * press near the hero opens a draw, held frames collect points and drain the gauge, and the end of
 * the draw sets Manager.isMove until the dash is over. GameplayFixture.Stroke runs that whole
 * cycle in one call; tests that look inside it step by hand.
 */
using System.Numerics;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>Path capture under the power gauge, and the dash along the captured path.</summary>
public sealed class GameplayDrawTests
{
    /// <summary>
    /// The two distances bracket the limit: 1.5 itself still starts a draw, 1.6 does not.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(1.6f, false)]
    public void APressStartsADrawOnlyWithinOneAndAHalfUnitsOfTheHero(float distance, bool starts)
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        h.Press(distance, 0f);
        h.Step();
        Assert.Equal(starts, f.Draw.IsDraw);
        Assert.Equal(starts ? 1 : 0, f.Manager.drawState);
        // The slow time scale, the first kept point and the grey background must all be there
        // after the press frame itself, since only one step has run.
        Assert.Equal(starts ? TrailRendererBehaviour.DrawTimeScale : 1f, h.Clock.TimeScale);
        Assert.Equal(starts ? 1 : 0, f.Draw.LinePosList.Count);
        Assert.Equal(starts ? FieldManager.DrawGrey : GameplayFixture.BackgroundColor, f.Background.Color);
    }

    [Fact]
    public void APressOutsideTheFieldAreaNextToTheHeroDoesNothing()
    {
        using var h = new GameHarness();
        // An area that ends half a unit right of the hero.
        GameplayFixture f = GameplayFixture.Playing(h, new FieldSetup { Area = new Vector2(1f, 12f) });
        // One unit is within the 1.5-unit reach around the hero, so only the area's edge at x =
        // 0.5 can refuse this press.
        h.Press(1f, 0f);
        h.Step();
        Assert.False(f.Draw.IsDraw);
        Assert.Equal(1f, h.Clock.TimeScale);
    }

    [Fact]
    public void PointsAreKeptOnlyOnceTheStrokeIsMoreThanAFifthOfAUnitFromTheLastOne()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        h.Press(0f, 0f);
        h.Step();
        // 0.19 and then 0.21 lie on either side of the 0.2 spacing, measured from the point kept
        // at the press.
        h.Move(0.19f, 0f);
        h.Step();
        Assert.Single(f.Draw.LinePosList);
        h.Move(0.21f, 0f);
        h.Step();
        Assert.Equal(2, f.Draw.LinePosList.Count);
        Assert.Equal(0.21f, f.Draw.LinePosList[1].X, 3);
        // The spacing counts from the last kept point, not from the press.
        h.Move(0.40f, 0f);
        // 0.40 is far enough from the press but only 0.19 from the point kept at 0.21, so the
        // count must stay at two.
        h.Step();
        Assert.Equal(2, f.Draw.LinePosList.Count);
        // A fast stroke keeps one point a frame, however far the pointer went.
        h.Move(3f, 0f);
        h.Step();
        // The jump from 0.21 to 3 spans many spacings, yet it adds a single point; nothing is
        // filled in between.
        Assert.Equal(3, f.Draw.LinePosList.Count);
    }

    [Fact]
    public void TheRibbonStartsAtThePressAndKeepsNothingOfTheLastStroke()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        TrailRenderer trail = f.Draw.GetComponent<TrailRenderer>()!;
        // A short dash ends before its ribbon has faded; the next press comes at once.
        f.Stroke(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(2f, 0f));
        // The dash has left the hero at (2, 0), so this press is on him and opens a new draw.
        h.Press(2f, 0f);
        h.Step();
        h.Move(2f, 1f);
        h.Step();
        h.Move(2f, 2f);
        h.Step();
        h.Step();

        Assert.Equal(new Vector3(2f, 0f, 0f), trail.Points[0].Position);
        // The old stroke ran from x = 0 to 2 and the new one goes straight up at x = 2, so a point
        // further left could only be left over from the old ribbon.
        Assert.DoesNotContain(trail.Points, p => p.Position.X < 2f - 1e-4f);
        Assert.Equal(2f, trail.Points[^1].Position.Y, 3);
    }

    [Fact]
    public void TheTimeScaleRunsSlowWhileDrawingThenFreezesForATenthOfARealSecondAtEachCut()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        // Standing chasers stay where they are put, which gives exactly two cuts at two different
        // places on the path.
        f.Place(GameplayFixture.ChaserPath, 2.5f, 0f);
        f.Place(GameplayFixture.ChaserPath, 5.5f, 0f);
        var scales = new List<float>();
        var frozenAt = new List<Vector3>();
        // Adds a scale only when it differs from the last one, so the list holds the order of
        // phases and not their length. The length of the freezes is counted through frozenAt, one
        // entry for each frozen frame.
        void Record()
        {
            h.Step();
            float s = h.Clock.TimeScale;
            if (scales.Count == 0 || scales[^1] != s) scales.Add(s);
            if (s == 0f) frozenAt.Add(f.HeroPosition);
        }

        h.Press(0f, 0f);
        Record();
        // Steps of 0.25 are wider than the 0.2 spacing, so each point is kept, and the path runs
        // on past both chasers to x = 8.
        foreach (Vector2 p in GameplayFixture.Line(new Vector2(0.25f, 0f), 8f))
        {
            h.Move(p.X, p.Y);
            Record();
        }
        h.Release();
        Record();
        // Waits for the dash to end and for the time scale to be back at 1, so the closing phase
        // is recorded too; the bound of 200 frames keeps a stuck dash from hanging the run.
        for (int i = 0; i < 200 && (f.Manager.isMove || h.Clock.TimeScale != 1f); i++) Record();

        // In order: the draw, the dash to the first chaser, the first cut, the dash on, the second
        // cut, and normal speed to the end.
        Assert.Equal([0.2f, 1f, 0f, 1f, 0f, 1f], scales);
        // Two stops of 0.1 s at 60 frames a second; the hero holds his point through each.
        Assert.InRange(frozenAt.Count, 12, 14);
        // One distinct position for each cut; any drift during a freeze would add a third.
        Assert.Equal(2, frozenAt.Distinct().Count());
        Assert.Equal(0, f.Alive("Enemy_1(Clone)"));
        Assert.Equal(4, f.Manager.Score);
    }

    [Fact]
    public void TheDrawDrainsTheGaugeByScaledTimeAndNotWhileThePointerRestsOutsideTheField()
    {
        using var h = new GameHarness();
        // An area 6 wide reaches to x = 3 on either side, so the pointer at 0.5 is inside and at 4
        // outside.
        GameplayFixture f = GameplayFixture.Playing(h, new FieldSetup { Area = new Vector2(6f, 12f) });
        h.Press(0f, 0f);
        h.Step();
        // The press frame itself does not drain: the draw only begins there.
        Assert.Equal(1f, f.Gauge.Value, 5);
        h.Move(0.5f, 0f);
        h.Step(60);
        // One real second at a fifth of the speed.
        Assert.Equal(0.8f, f.Gauge.Value, 3);
        // Leaving the area pauses the draw without ending it: the gauge holds, IsDraw stays true,
        // and the draw object waits at the last inside point, x = 0.5.
        h.Move(4f, 0f);
        h.Step(60);
        Assert.Equal(0.8f, f.Gauge.Value, 3);
        Assert.True(f.Draw.IsDraw);
        Assert.Equal(0.5f, f.Draw.Transform.Position.X, 3);
    }

    [Fact]
    public void AnEmptyGaugeEndsTheDrawOnTheNextHeldFrameWithTheNoPowerToast()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        f.Gauge.Value = 0f;
        h.Press(0f, 0f);
        h.Step();
        // Even an empty gauge lets the press open a draw, because the gauge is only tested on the
        // held frames that follow.
        Assert.True(f.Draw.IsDraw);
        h.Move(0.5f, 0f);
        h.Step();
        Assert.False(f.Draw.IsDraw);
        // The pointer was never released, so the draw must have ended by itself, and this log
        // entry appears once for it.
        Assert.Equal(1, h.Log.Count("自动松手"));
        Assert.Equal(["体力不足"], f.TextsOf("Canvas", "Toast(Clone)"));
        Assert.Equal(1f, h.Clock.TimeScale);
        // A forced end launches the dash just as a release does.
        Assert.True(f.Manager.isMove);
    }

    [Theory]
    // A frame that carries the drain past the gauge value must still end the draw.
    [InlineData(0.3f, 1f / 60f)]
    [InlineData(0.3f, 0.1f)]
    [InlineData(0.05f, 0.1f)]
    public void TheDrawEndsOnceTheDrainReachesTheGaugeValueEvenAcrossALongFrame(float start, float dt)
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        f.Gauge.Value = start;
        h.Press(0f, 0f);
        h.Step(1, dt);
        // Counts held frames after the press. From 0.3 the drain has 0.28 to cover, which at a
        // fifth of the speed takes 1.4 real seconds: 84 frames of 1/60 s or 14 of 0.1 s. From 0.05
        // it takes 0.15 s, which falls in the middle of a 0.1 s frame.
        int frames = 0;
        while (f.Draw.IsDraw && frames < 2000)
        {
            // The pointer swings within 0.3 of the hero's column, so it stays inside the area and
            // the drain is not paused.
            h.Move(0.3f * MathF.Sin(frames * 0.1f), 0.3f);
            h.Step(1, dt);
            frames++;
        }
        Assert.False(f.Draw.IsDraw);
        Assert.Equal(1, h.Log.Count("自动松手"));
        // At a fifth of the speed: the value minus the last 0.02, in real seconds, within a frame.
        Assert.InRange(frames * dt, (start - 0.02f) * 5f - 1.5f * dt, (start - 0.02f) * 5f + 1.5f * dt);
        Assert.Equal(1f, h.Clock.TimeScale);
        Assert.Equal(0f, f.Draw.TimePower);
    }

    [Fact]
    public void NoDrawStartsWhileADashIsUnderWay()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        h.Press(0f, 0f);
        h.Step();
        // A path of 5 units is long enough for the dash to be still running three frames after the
        // release.
        foreach (Vector2 p in GameplayFixture.Line(new Vector2(0.25f, 0f), 5f))
        {
            h.Move(p.X, p.Y);
            h.Step();
        }
        h.Release();
        h.Step(3);
        Assert.True(f.Manager.isMove);
        // Taken in mid-dash, so that a point added by the second press would show up as a longer
        // path.
        int pathLength = f.Draw.LinePosList.Count;
        // A press on the hero's current point in the middle of his dash.
        Vector3 at = f.HeroPosition;
        h.Press(at.X, at.Y);
        h.Step();
        h.Move(at.X, at.Y + 1f);
        h.Step();
        Assert.False(f.Draw.IsDraw);
        Assert.Equal(0, f.Manager.drawState);
        Assert.Equal(1f, h.Clock.TimeScale);
        Assert.Equal(pathLength, f.Draw.LinePosList.Count);
        // The dash must still finish at the end of its own path, x = 5, untouched by the refused
        // press.
        h.StepUntil(() => !f.Manager.isMove);
        Assert.Equal(5f, f.HeroPosition.X, 3);
        // The button is still down from the refused press; letting go now must not launch a second
        // dash.
        h.Release();
        h.Step();
        Assert.False(f.Manager.isMove);
    }

    [Fact]
    public void APressOnAButtonDoesNotStartADraw()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        Button button = UiBuild.Button(h.World, "Probe", h.Find("Canvas").Transform, 0f, 0f, "Art/UI/Button", "x");
        // Puts the button on the screen point over the hero, where a press would otherwise open a
        // draw, so the hit on the UI is the only thing that can prevent it.
        button.Transform.Position = new Vector3(h.ToScreen(0f, 0f), 0f);
        h.Step();
        h.Press(0f, 0f);
        h.Step();
        Assert.True(h.World.Pointer.PressOnUi);
        Assert.False(f.Draw.IsDraw);
        Assert.Equal(1f, h.Clock.TimeScale);
    }

    [Fact]
    public void ATapDashesOverItsSinglePointAndAnEmptyPathStillEndsTheDash()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        int ends = 0;
        f.Manager.playerMoveEndEvent.AddListener(() => ends++);
        // Moves the hero off the tapped point, about 0.36 units away, so that arriving there
        // proves a real move and the press is still within reach.
        f.HeroPosition = new Vector3(0.3f, 0.2f, 0f);
        f.Stroke(new Vector2(0.5f, 0.5f));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), f.HeroPosition);
        // One point leaves one set of four after-images, at the size of the first point on a path.
        Assert.Equal(4, f.MoveEffectGroup.Transform.Children.Count);
        Assert.All(f.MoveEffectGroup.Transform.Children, c => Assert.Equal(1.1f, c.LocalScale.X, 5));
        Assert.Equal(1, ends);
        Assert.Empty(f.Draw.LinePosList);

        // The dash routine on an empty path: no move, the end event all the same.
        Vector3 before = f.HeroPosition;
        // No frame is stepped after this call, so on an empty path the routine must run to its end
        // within StartRoutine itself.
        f.Draw.StartRoutine(f.Draw.PlayerMove());
        Assert.False(f.Manager.isMove);
        Assert.Equal(2, ends);
        Assert.Equal(before, f.HeroPosition);
        Assert.Equal(0, f.Manager.Score);
    }

    [Fact]
    public void ATenPointPathLeavesFourAfterImagesAPointShrinkingToTheMiddleAndGrowingAgain()
    {
        // The size falls by 0.16 a point from 1.1 to 0.3 at index 5, then climbs by the same step.
        // The tenth point ends at 0.94, not at the full 1.1.
        float[] expected = [1.1f, 0.94f, 0.78f, 0.62f, 0.46f, 0.3f, 0.46f, 0.62f, 0.78f, 0.94f];
        for (int i = 0; i < 10; i++) Assert.Equal(expected[i], TrailRendererBehaviour.AfterImageSize(i, 10), 5);

        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        Vector2[] path = GameplayFixture.Line(Vector2.Zero, 2.25f);
        Assert.Equal(10, path.Length);
        f.Stroke(path);

        // The after-image template here is a plain object with no behaviour to remove it, so the
        // images are still there to count after the dash.
        IReadOnlyList<Transform> images = f.MoveEffectGroup.Transform.Children;
        Assert.Equal(40, images.Count);
        for (int i = 0; i < 40; i++)
        {
            Transform image = images[i];
            // Images come in path order, four to a point: images 4 to 7 belong to point 1 and have
            // size 0.94.
            float s = expected[i / 4];
            Assert.Equal("Blood(Clone)", image.Owner.Name);
            Assert.Equal(s, image.LocalScale.X, 5);
            Assert.Equal(s, image.LocalScale.Y, 5);
            Assert.Equal(0f, image.LocalScale.Z);
            // Within half the size of its own point.
            Assert.True(Vector3.Distance(image.Position, new Vector3(path[i / 4], 0f)) <= s / 2f + 1e-4f);
            float angle = image.LocalRotation;
            // Rotations are whole degrees from 0 to 359.
            Assert.True(angle >= 0f && angle < 360f && angle == MathF.Floor(angle));
        }
        Assert.Equal(new Vector3(path[^1], 0f), f.HeroPosition);
        Assert.Equal(PlayerManager.StandBoxSize, f.HeroBox.Size);
    }
}
