/*
 * Covers the field's surroundings: the gauge's refill and the clock line on the HUD, the cached
 * number texts, the camera's width rule and the flickering light. The tests set rates, match state
 * or time scale directly and then run many frames, choosing the frame length to suit the rule.
 * Refill tests use GameClock.FixedStep, so that frames and physics steps match one to one. The
 * camera and light tests hang the behaviour on an object of their own beside the fixture's field.
 */
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>The HUD's gauge refill and clock, the camera's width rule and the blue light's flicker.</summary>
public sealed class GameplayFieldTests
{
    /// <summary>
    /// The last case runs twice as long as the bonus rate needs and would reach 2 without the cap
    /// at 1.
    /// </summary>
    [Theory]
    // One physics step a frame: 600 steps at the normal rate make half a gauge, 400 with the bonus a full one.
    [InlineData(HudManager.DefaultPowerSpeed, 600, 0.5f)]
    [InlineData(HudManager.BonusPowerSpeed, 400, 1f)]
    [InlineData(HudManager.BonusPowerSpeed, 800, 1f)]
    public void TheGaugeRefillsByItsRateEachPhysicsStepUpToItsMaximum(float rate, int steps, float expected)
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        f.Hud.powerSpeed = rate;
        f.Gauge.Value = 0f;
        h.Step(steps, GameClock.FixedStep);
        Assert.Equal(expected, f.Gauge.Value, 3);
    }

    [Fact]
    public void NoRefillDuringADashADrawAFreezeOrOutsidePlay()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        f.Gauge.Value = 0.5f;
        // Each blocker is set alone for 50 steps and lifted before the next, so a refill that
        // slips through cannot be hidden by another blocker.
        f.Manager.isMove = true;
        h.Step(50, GameClock.FixedStep);
        f.Manager.isMove = false;
        f.Manager.drawState = 1;
        h.Step(50, GameClock.FixedStep);
        f.Manager.drawState = 0;
        h.Clock.TimeScale = 0f;
        h.Step(50, GameClock.FixedStep);
        h.Clock.TimeScale = 1f;
        f.Manager.state = GameManager.StateEnded;
        h.Step(50, GameClock.FixedStep);
        // Compared without tolerance, because even a single refilled step would be a failure.
        Assert.Equal(0.5f, f.Gauge.Value);
        f.Manager.state = GameManager.StateRunning;
        // With all blockers lifted, one step is enough to raise the gauge, which shows that the
        // stillness above came from the blockers.
        h.Step(1, GameClock.FixedStep);
        Assert.True(f.Gauge.Value > 0.5f);
    }

    [Fact]
    public void TheTimeLineShowsWholeSecondsOfRunningTime()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        Label time = h.Find("Canvas/HUD/TimeText").GetComponent<Label>()!;
        h.Step(29, 0.1f);
        // 2.9 seconds show as 2: the line cuts off the fraction and does not round.
        Assert.Equal("时间：2", time.Text);
        // Frozen or slowed, real time still counts; an ended match stops the clock.
        h.Clock.TimeScale = 0f;
        h.Step(10, 0.1f);
        Assert.Equal("时间：3", time.Text);
        f.Manager.state = GameManager.StateEnded;
        // Three more seconds would bring the line to 6 if the ended match still counted.
        h.Step(30, 0.1f);
        Assert.Equal("时间：3", time.Text);
    }

    [Theory]
    [InlineData(0, "时间：0")]
    [InlineData(9, "时间：9")]
    [InlineData(599, "时间：599")]
    [InlineData(600, "时间：600")]
    [InlineData(12345, "时间：12345")]
    [InlineData(-7, "时间：-7")]
    public void ANumberLineIsMadeOncePerValue(int value, string text)
    {
        var lines = new NumberLines("时间：", HudManager.PreparedTimeLines);
        string first = lines[value];
        Assert.Equal(text, first);
        // Same compares references, so asking twice must return the very same string object; for a
        // negative value only the text is checked.
        if (value >= 0) Assert.Same(first, lines[value]);
    }

    /// <summary>
    /// At size 5 the first screen shows 10 * 1080 / 1920 = 5.625 units across and keeps its size.
    /// The second would show only 4.5, so its size grows to 5 / 0.9, about 5.56, which makes the
    /// width exactly 5.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 5f)]
    [InlineData(720f, 1600f, 5f / 0.9f)]
    public void TheCameraWidensOnlyScreensNarrowerThanFiveUnits(float width, float height, float size)
    {
        using var h = new GameHarness();
        GameplayFixture.Playing(h);
        var obj = new SceneObject(h.World, "ProbeCamera");
        Camera camera = obj.AddComponent<Camera>();
        obj.AddComponent<CameraAdapter>(c =>
        {
            c.ScreenWidth = width;
            c.ScreenHeight = height;
        });
        h.Step();
        Assert.Equal(size, camera.OrthographicSize, 4);
        Assert.True(2f * camera.OrthographicSize * width / height >= 5f - 1e-4f);
    }

    [Fact]
    public void TheBlueLightFlickersTenTimesASecondOfGameTimeForFiveSecondsThenHolds()
    {
        using var h = new GameHarness();
        GameplayFixture.Playing(h);
        var obj = new SceneObject(h.World, "BlueLight");
        PointLight light = obj.AddComponent<PointLight>();
        obj.AddComponent<BlueLightFlicker>();
        int changes = 0;
        float last = light.Intensity;
        // Runs 8 seconds, well past the 5 of flicker, so a light that kept changing would exceed
        // the upper bound of 50.
        for (int i = 0; i < 60 * 8; i++)
        {
            h.Step();
            if (light.Intensity != last) changes++;
            last = light.Intensity;
            Assert.InRange(light.Intensity, 0f, BlueLightFlicker.MaxIntensity);
        }
        Assert.InRange(changes, 45, 50);
        // The flicker removes only itself when it is done; the light and its object stay.
        Assert.Null(obj.GetComponent<BlueLightFlicker>());
        Assert.False(obj.IsDestroyed);

        // The twinkle leaves the game's random source alone: a seeded match spawns the same with it.
        using var without = new GameHarness();
        GameplayFixture.Playing(without);
        without.Step(60 * 8);
        // The next draws match only if both worlds have used up the same amount of randomness over
        // the same frames.
        Assert.Equal(without.World.Random.NextUInt(), h.World.Random.NextUInt());
    }
}
