/*
 * Checks how missiles, casters, chargers and chasers move and time their attacks against a hero
 * whom the test places by hand. Writing HeroPosition moves him without a stroke, and setting
 * Manager.isMove stands in for a dash, so enemies can be seen to pause without a path being run.
 * Where contact would disturb the result, the hero's box is switched off first. Enemies need one
 * frame after being placed to take their first aim or decision, which is why most tests step once
 * before they measure.
 */
using System.Numerics;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>The caster and its missiles, and the charger's wind-up and lunge.</summary>
public sealed class GameplayEnemyTests
{
    /// <summary>
    /// Turns seconds into frames at 60 a second. Rounding, not truncating, keeps a product that
    /// falls just short of a whole number from losing a frame.
    /// </summary>
    private static void Step(GameplayFixture f, float seconds) => f.H.Step((int)MathF.Round(seconds * 60f));

    /// <summary>
    /// The hero stands at the origin, so the angle is the direction from the launch point back to
    /// it: from (-3, -3) that is (3, 3), or 45 degrees, and from (0, 5) it is straight down, or
    /// -90.
    /// </summary>
    [Theory]
    // Hero 3 right and 3 above the launch point; hero straight below it.
    [InlineData(-3f, -3f, 45f)]
    [InlineData(0f, 5f, -90f)]
    public void AMissileAimsOnceAtWhereTheHeroStoodAndFliesStraightOnAtFiveUnitsASecond(float x, float y, float angle)
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        SceneObject missile = f.PlaceMissile(x, y);
        h.Step();
        Assert.Equal(angle, missile.Transform.LocalRotation, 3);
        // Measured after the first frame, when the aim is set, so the half second below covers
        // exactly 2.5 units.
        Vector3 start = missile.Transform.Position;
        // The hero steps aside: the missile does not follow.
        f.HeroPosition = new Vector3(6f, -4f, 0f);
        Step(f, 0.5f);
        Vector3 flown = missile.Transform.Position - start;
        float rad = angle * MathF.PI / 180f;
        Assert.Equal(2.5f * MathF.Cos(rad), flown.X, 2);
        Assert.Equal(2.5f * MathF.Sin(rad), flown.Y, 2);
    }

    [Fact]
    public void AMissileHurtsTheStandingHeroAndFliesOnButHangsStillInADashAndAFreeze()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        f.Hero.HealthModel.Health = 10;
        // Starting one unit to the left, the missile covers 2.5 units in half a second and so
        // passes right through the hero.
        SceneObject missile = f.PlaceMissile(-1f, 0f);
        Step(f, 0.5f);
        // The boxes overlap for several frames, yet the pass costs one point of health only.
        Assert.Equal(9, f.Hero.HealthModel.Health);
        Assert.True(missile.Transform.Position.X > 1f);

        Vector3 at = missile.Transform.Position;
        f.Manager.isMove = true;
        Step(f, 0.5f);
        Assert.Equal(at, missile.Transform.Position);
        f.Manager.isMove = false;
        // With isMove cleared again, the zero time scale is the only thing left to hold the
        // missile.
        h.Clock.TimeScale = 0f;
        Step(f, 0.5f);
        Assert.Equal(at, missile.Transform.Position);
    }

    [Fact]
    public void AMissileFarOutsideTheFieldIsRemovedAndOneStillNearIsNot()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        // Turned half round first: aimed back at the hero it ends up flying away from him.
        SceneObject leaving = f.PlaceMissile(MagicMissile.FarOutside - 0.05f, 0f);
        leaving.Transform.LocalRotation = 180f;
        SceneObject coming = f.PlaceMissile(-MagicMissile.FarOutside + 1f, 0f);
        // A frame of flight covers about 0.083 units, so the missile 0.05 inside the limit crosses
        // it at once, while the other starts a full unit inside and flies inwards.
        h.Step(3);
        Assert.True(leaving.IsDestroyed);
        Assert.False(coming.IsDestroyed);
    }

    [Fact]
    public void ACasterFacesTheHeroOnceAndFiresEveryThreeSecondsUntilItDies()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        f.Hero.HealthModel.Health = 100;
        SceneObject caster = f.Place(GameplayFixture.CasterPath, 3f, 4f);
        h.Step();
        Assert.True(caster.GetComponent<SpriteRenderer>()!.FlipX);
        // The hero crosses to the caster's other side; a caster that kept turning would lose its
        // flip, which is checked again after two shots.
        f.HeroPosition = new Vector3(6f, 0f, 0f);
        // The shot is bracketed: none after 2.9 seconds, one after 3.1, and a second one three
        // seconds later.
        Step(f, 2.9f);
        Assert.Equal(0, f.Alive("MagicMissile(Clone)"));
        Step(f, 0.2f);
        Assert.Equal(1, f.Alive("MagicMissile(Clone)"));
        Step(f, 3f);
        Assert.Equal(2, f.Alive("MagicMissile(Clone)"));
        Assert.True(caster.GetComponent<SpriteRenderer>()!.FlipX);

        caster.GetComponent<EnemyManager>()!.Dead();
        // Six seconds would be time for two more shots, so a count still at two shows that the
        // dead caster's timer no longer fires.
        Step(f, 6f);
        Assert.Equal(2, f.Alive("MagicMissile(Clone)"));
    }

    [Fact]
    public void ACasterKilledInTheFrameItsTimerComesDueFiresNothing()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        f.Hero.HealthModel.Health = 100;
        SceneObject caster = f.Place(GameplayFixture.CasterPath, 3f, 4f);
        h.Step();
        // Stops just short of the three seconds. The 0.1 s frame below then carries the timer past
        // its due time in the same frame that removes the caster.
        Step(f, 2.95f);
        Assert.Equal(0, f.Alive("MagicMissile(Clone)"));
        caster.GetComponent<EnemyManager>()!.Dead();
        h.Step(1, 0.1f);
        Assert.True(caster.IsDestroyed);
        Assert.Equal(0, f.Alive("MagicMissile(Clone)"));
    }

    /// <summary>
    /// The range excludes its own limit: at 7.9 the attack begins in the first frame, at exactly 8
    /// it does not.
    /// </summary>
    [Theory]
    [InlineData(7.9f, true)]
    [InlineData(8f, false)]
    public void ANewChargerAttacksAtOnceOnlyWithTheHeroInsideEightUnits(float distance, bool attacks)
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        f.HeroBox.Enabled = false;
        SceneObject charger = f.Place(GameplayFixture.ChargerPath, distance, 0f, standing: false);
        h.Step();
        Assert.Equal(attacks, charger.GetComponent<Enemy3Manager>()!.IsAttacking);
    }

    [Fact]
    public void TheLungeRunsTenUnitsAtTheHerosStartingSpotDroppingDustAndWaitsOutADash()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        f.HeroBox.Enabled = false;
        // The hero is 5 units away in the direction (0.6, 0.8), so a lunge of 10 units runs past
        // him and ends at (6, 8).
        f.HeroPosition = new Vector3(3f, 4f, 0f);
        SceneObject charger = f.Place(GameplayFixture.ChargerPath, 0f, 0f, standing: false);
        Enemy3Manager brute = charger.GetComponent<Enemy3Manager>()!;
        // The fixture's charger comes without a dust template, so the test supplies one that it
        // can count under the field.
        brute.enemyMove = h.World.Assets.LoadTemplate(GameplayFixture.DustPath);
        h.Step();
        Assert.True(brute.IsAttacking);
        bool facing = charger.GetComponent<SpriteRenderer>()!.FlipX;

        // The wind-up: the hero runs to the other side, the charger neither moves nor turns.
        f.HeroPosition = new Vector3(-5f, -5f, 0f);
        Step(f, 1.4f);
        Assert.Equal(Vector3.Zero, charger.Transform.Position);
        Assert.Equal(facing, charger.GetComponent<SpriteRenderer>()!.FlipX);

        // Makes 1.7 seconds in all, which is past the 1.5 s wind-up and into the lunge, so the
        // dash flag below interrupts a charger that is already moving.
        Step(f, 0.3f);
        Vector3 held = charger.Transform.Position;
        Assert.NotEqual(Vector3.Zero, held);
        f.Manager.isMove = true;
        Step(f, 0.5f);
        Assert.Equal(held, charger.Transform.Position);
        f.Manager.isMove = false;

        h.StepUntil(() => !brute.IsAttacking, max: 120);
        // Over within the arrival tolerance of the end point, on the line from the start.
        Vector3 end = charger.Transform.Position;
        Assert.True(Vector3.Distance(end, new Vector3(6f, 8f, 0f)) < Enemy3Manager.ArrivalTolerance);
        // On the line towards (3, 4) the height is 0.8 of the distance from the start, wherever
        // exactly the lunge stops.
        Assert.Equal(0.8f, end.Y / end.Length(), 4);
        // The starting point goes in first so that the gap to the first dust mark is checked as
        // well; it is taken off again when the marks are counted.
        var marks = new List<Vector3> { Vector3.Zero };
        foreach (Transform child in f.Field.Transform.Children)
        {
            if (child.Owner.Name == "Dust(Clone)") marks.Add(child.Position);
        }
        Assert.InRange(marks.Count - 1, 6, 7);
        for (int i = 1; i < marks.Count; i++)
        {
            // A mark can only drop on a frame, and a frame of lunge covers about 0.17 units, so a
            // gap may exceed the spacing by that much but never fall below it.
            Assert.InRange(Vector3.Distance(marks[i - 1], marks[i]), Enemy3Manager.DustSpacing, Enemy3Manager.DustSpacing + 0.2f);
        }
    }

    [Fact]
    public void AfterALungeTheNextWindUpWaitsMoreThanASecondEvenWithTheHeroInRange()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        f.HeroBox.Enabled = false;
        // From 3 units above, the lunge carries the charger through the hero to about 7 units
        // below him, still inside the attack range of 8. Only the cool-down can then delay the
        // next wind-up.
        SceneObject charger = f.Place(GameplayFixture.ChargerPath, 0f, 3f);
        Enemy3Manager brute = charger.GetComponent<Enemy3Manager>()!;
        h.Step();
        h.StepUntil(() => !brute.IsAttacking, max: 300);
        Assert.True(Vector3.Distance(f.HeroPosition, charger.Transform.Position) < Enemy3Manager.AttackRange);
        double lungeEnd = h.Clock.Time;
        h.StepUntil(() => brute.IsAttacking, max: 300);
        Assert.InRange(h.Clock.Time - lungeEnd, 1.0, 1.0 + 2.5 / 60);
    }

    [Fact]
    public void EveryLungeWindsUpAndRunsItsWholeLengthNotOnlyTheFirst()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        f.HeroBox.Enabled = false;
        f.HeroPosition = new Vector3(0f, 3f, 0f);
        SceneObject charger = f.Place(GameplayFixture.ChargerPath, 0f, 0f);
        Enemy3Manager brute = charger.GetComponent<Enemy3Manager>()!;
        for (int lunge = 0; lunge < 3; lunge++)
        {
            h.StepUntil(() => brute.IsAttacking, max: 120);
            // Start and direction are taken as the wind-up begins, since that is when the charger
            // fixes its line.
            Vector3 start = charger.Transform.Position;
            Vector3 toward = Vector3.Normalize(f.HeroPosition - start);
            int frames = h.StepUntil(() => !brute.IsAttacking, max: 300);
            // 1.5 s of wind-up, then 10 units at 10 units a second.
            Assert.InRange(frames * GameHarness.Dt, 2.45f, 2.6f);
            Assert.True(Vector3.Distance(charger.Transform.Position, start + toward * Enemy3Manager.LungeLength) < Enemy3Manager.ArrivalTolerance);
            // The hero steps aside, within range of where the charger stopped.
            f.HeroPosition = charger.Transform.Position + new Vector3(lunge % 2 == 0 ? 3f : -3f, 1f, 0f);
        }
    }

    [Fact]
    public void AWindUpWithTheHeroOnTheChargerEndsOnTheFirstLungeStepWithoutMoving()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        f.HeroBox.Enabled = false;
        // Placed exactly on the hero, the charger has no direction to lunge in.
        SceneObject charger = f.Place(GameplayFixture.ChargerPath, 0f, 0f);
        Enemy3Manager brute = charger.GetComponent<Enemy3Manager>()!;
        h.Step();
        Assert.True(brute.IsAttacking);
        int frames = h.StepUntil(() => !brute.IsAttacking, max: 300);
        Assert.InRange(frames * GameHarness.Dt, 1.5f, 1.5f + 2.5f / 60f);
        // Normalising a zero direction would give NaN coordinates, which this comparison would
        // also catch.
        Assert.Equal(Vector3.Zero, charger.Transform.Position);
        // The cool-down restarted: no new wind-up for a second although the hero is right there.
        h.Step(55);
        Assert.False(brute.IsAttacking);
        // 55 frames are about 0.92 seconds and 65 about 1.08, so the two checks stand on either
        // side of the one-second cool-down.
        h.Step(10);
        Assert.True(brute.IsAttacking);
    }

    [Fact]
    public void AChaserWalksStraightAtTheHeroFacingHimAndHoldsStillInADash()
    {
        using var h = new GameHarness();
        GameplayFixture f = GameplayFixture.Playing(h);
        f.HeroBox.Enabled = false;
        SceneObject chaser = f.Place(GameplayFixture.ChaserPath, 10f, 0f, standing: false);
        // One frame of 0.02 s moves the chaser 0.06 units, which is 3 units a second.
        h.Step(1, 0.02f);
        Assert.Equal(10f - 0.06f, chaser.Transform.Position.X, 4);
        Assert.True(chaser.GetComponent<SpriteRenderer>()!.FlipX);
        f.Manager.isMove = true;
        // Ten more frames would bring it about half a unit closer if the dash flag did not stop
        // it.
        h.Step(10);
        Assert.Equal(10f - 0.06f, chaser.Transform.Position.X, 4);
    }
}
