/*
 * Runs matches with the spawner switched on and checks when each kind appears, how many stay
 * alive, how the difficulty table changes the pace and where spawns may land. Spawning prepares
 * such a match, RunUntil carries it to a given game time, and AssertCountsMatchTheField compares
 * the spawner's own counters with the objects alive in the scene. Times passed to RunUntil are
 * absolute and must rise within a test. The position tests skip the schedule and draw many results
 * from CalculateArea under a fixed seed.
 */
using System.Numerics;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>The spawner: its schedule, its caps, the difficulty steps and the two position rules.</summary>
public sealed class GameplaySpawnerTests
{
    /// <summary>
    /// Spawned copies are found by these scene names. They belong to enemy1, enemy2 and enemy3 of
    /// the spawner, in that order.
    /// </summary>
    private const string Chaser = "Enemy_1(Clone)";
    private const string Caster = "Enemy_2(Clone)";
    private const string Charger = "Enemy_3(Clone)";

    /// <summary>A running match with the spawner, which nothing may end: the hero cannot be touched.</summary>
    private static GameplayFixture Spawning(GameHarness h, FieldSetup? setup = null)
    {
        // The with expression keeps the caller's other settings, such as LevelUpCd, and turns the
        // spawner on whatever the setup said.
        GameplayFixture f = GameplayFixture.Playing(h, (setup ?? new FieldSetup()) with { Spawner = true });
        f.HeroBox.Enabled = false;
        return f;
    }

    /// <summary>
    /// Steps until the game clock reaches the given time, overshooting by less than one step; a
    /// time already reached does nothing. The loop can end only while game time advances, so the
    /// match must not be frozen by the hero's death.
    /// </summary>
    private static void RunUntil(GameHarness h, double gameTime, float dt = 1f / 30f)
    {
        while (h.Clock.Time < gameTime) h.Step(1, dt);
    }

    private static void AssertCountsMatchTheField(GameplayFixture f)
    {
        EnemyCreateManager s = f.Spawner!;
        Assert.Equal(f.Alive(Chaser), s.enemy1.CurrentNum);
        Assert.Equal(f.Alive(Caster), s.enemy2.CurrentNum);
        Assert.Equal(f.Alive(Charger), s.enemy3.CurrentNum);
    }

    [Fact]
    public void TheFirstChaserComesAtOnceCastersFromEightSecondsAndChargersFromSixteen()
    {
        using var h = new GameHarness();
        GameplayFixture f = Spawning(h);
        Assert.Equal(1, f.Alive(Chaser));
        // The checks lie only 0.05 s either side of the second spawn at one second, so the
        // harness's own step is used here instead of the default thirtieth.
        RunUntil(h, 0.95, GameHarness.Dt);
        Assert.Equal(1, f.Alive(Chaser));
        RunUntil(h, 1.05, GameHarness.Dt);
        Assert.Equal(2, f.Alive(Chaser));

        RunUntil(h, 7.9);
        Assert.Equal(0, f.Alive(Caster));
        RunUntil(h, 8.1);
        Assert.Equal(1, f.Alive(Caster));
        RunUntil(h, 15.9);
        Assert.Equal(0, f.Alive(Charger));
        RunUntil(h, 16.1);
        Assert.Equal(1, f.Alive(Charger));
        AssertCountsMatchTheField(f);
    }

    [Fact]
    public void EachKindStopsOneAboveItsCapAndSpawnsAgainOnceOneDies()
    {
        using var h = new GameHarness();
        GameplayFixture f = Spawning(h);
        EnemyCreateManager s = f.Spawner!;
        // A low cap lets the chasers fill up early in the run; the casters and chargers keep their
        // caps of 1 and 10.
        s.enemy1.MaxNum = 3;
        int mostCasters = 0, mostChargers = 0, mostChasers = 0;
        while (h.Clock.Time < 40)
        {
            h.Step(1, 1f / 30f);
            mostChasers = Math.Max(mostChasers, f.Alive(Chaser));
            mostCasters = Math.Max(mostCasters, f.Alive(Caster));
            mostChargers = Math.Max(mostChargers, f.Alive(Charger));
        }
        // Each peak is the cap plus one (3 gives 4, 1 gives 2, 10 gives 11), because a spawn is
        // still made while the count equals the cap.
        Assert.Equal(4, mostChasers);
        Assert.Equal(2, mostCasters);
        Assert.Equal(11, mostChargers);
        AssertCountsMatchTheField(f);

        SceneObject one = f.Field.Transform.Find(Chaser)!.Owner;
        // One death takes the count from 4 to 3, which equals the cap and so allows one more
        // spawn. The 1.1 s that follow cover the chaser's interval of at most one second.
        one.GetComponent<EnemyManager>()!.Dead();
        h.Step();
        Assert.Equal(3, s.enemy1.CurrentNum);
        RunUntil(h, h.Clock.Time + 1.1);
        Assert.Equal(4, s.enemy1.CurrentNum);
        AssertCountsMatchTheField(f);
    }

    [Fact]
    public void DifficultyClimbsOneStepPerIntervalToThirteenAndStaysThere()
    {
        using var h = new GameHarness();
        GameplayFixture f = Spawning(h, new FieldSetup { LevelUpCd = 1 });
        EnemyCreateManager s = f.Spawner!;
        RunUntil(h, 1.05);
        Assert.Equal(2, s.Level);
        Assert.Equal(0.95f, s.enemy1.SpawnTime, 5);
        Assert.Equal(0.96f, s.enemy3.SpawnTime, 5);
        Assert.Equal(1, s.enemy2.MaxNum);
        // Fifteen intervals pass: twelve raise the level from 2 to 13, and the last three log 13
        // again without raising it.
        RunUntil(h, 15.05);
        Assert.Equal(13, s.Level);
        string[] steps = [.. h.Log.Entries.Where(e => e.StartsWith("当前等级：", StringComparison.Ordinal))];
        Assert.Equal([.. Enumerable.Range(2, 12).Select(l => "当前等级：" + l), "当前等级：13", "当前等级：13", "当前等级：13"], steps);
        Assert.Equal(0.4f, s.enemy1.SpawnTime, 5);
        Assert.Equal(0.52f, s.enemy3.SpawnTime, 5);
        Assert.Equal(7, s.enemy2.MaxNum);
        // Untouched by the table.
        Assert.Equal(5f, s.enemy2.SpawnTime);
        Assert.Equal(99, s.enemy1.MaxNum);
        Assert.Equal(10, s.enemy3.MaxNum);
    }

    [Fact]
    public void NoDifficultyStepsWithoutAnInterval()
    {
        using var h = new GameHarness();
        // An interval of zero switches the steps off rather than making one each frame.
        GameplayFixture f = Spawning(h, new FieldSetup { LevelUpCd = 0 });
        RunUntil(h, 20);
        Assert.Equal(1, f.Spawner!.Level);
        Assert.Equal(1f, f.Spawner.enemy1.SpawnTime);
    }

    [Fact]
    public void ADifficultyLevelWithoutARowIsReportedOnceAndTheMatchGoesOn()
    {
        const string OnlyLevelTwo = """[{ "id": 2, "type01SpawnTime": 0.5, "type03SpawnTime": 0.5, "type02MaxNum": 3 }]""";
        // The table is replaced before the game starts, so the match loads this text. Its single
        // row serves level 2 only.
        using var h = new GameHarness(beforeStart: w => w.Assets.OverrideText(DifficultyDataManager.Path, OnlyLevelTwo));
        GameplayFixture f = Spawning(h, new FieldSetup { LevelUpCd = 1 });
        RunUntil(h, 20.05);
        EnemyCreateManager s = f.Spawner!;
        Assert.Equal(13, s.Level);
        string[] warnings = [.. h.Log.Entries.Where(e => e.StartsWith("难度表中没有", StringComparison.Ordinal))];
        // Levels 3 to 13 lack a row, which makes eleven reports. The intervals spent at 13
        // afterwards add none.
        Assert.Equal(11, warnings.Length);
        Assert.Equal(warnings.Length, warnings.Distinct().Count());
        // The last row found stays in force, and spawning never stopped.
        Assert.Equal(0.5f, s.enemy1.SpawnTime);
        Assert.Equal(3, s.enemy2.MaxNum);
        // At one chaser per 0.5 s from the first second on, about 38 are due by now, so 30 leaves
        // a margin.
        Assert.True(f.Alive(Chaser) >= 30);
        AssertCountsMatchTheField(f);
    }

    [Fact]
    public void ALevelWithoutARowPlaysWithNoAimAfterOneReport()
    {
        using var h = new GameHarness();
        // The missing row must not keep the match from reaching its running state; it only leaves
        // the aim at None.
        GameplayFixture f = GameplayFixture.Open(h, new FieldSetup { LevelMode = true, Level = 99 });
        h.StepUntil(() => f.Manager.state == GameManager.StateRunning, max: 400);
        Assert.Equal(AimType.None, f.Manager.AimType);
        Assert.Equal(1, h.Log.Entries.Count(e => e.StartsWith("关卡表中没有", StringComparison.Ordinal)));
        Assert.Equal(1f, h.Clock.TimeScale);
    }

    /// <summary>
    /// Rule 1 uses only the far side when the hero is less than 5 from an edge at ±15: at -13 with
    /// distance 2, x runs from -11 to 15. At -9 with distance 8, the left stretch runs from -15 to
    /// -17, whose nearest point is 6 away. Rule 2 gives a fixed x: 14.2 with the hero left of -10,
    /// otherwise -14.2, and -10 itself belongs to the second case.
    /// </summary>
    public static TheoryData<int, float, int, float, float, float> Rules => new()
    {
        // rule, hero x, safe distance, lowest x, highest x, nearest to the hero in x  (spawn box 30 × 12)
        { 1, -13f, 2, -11f, 15f, 2f },
        { 1, -10.01f, 2, -8.01f, 15f, 2f },
        { 1, 13f, 2, -15f, 11f, 2f },
        { 1, 10.01f, 2, -15f, 8.01f, 2f },
        // Farther than 5 from the edge but nearer than the safe distance: beyond the box on that side,
        // and there nearer than the safe distance.
        { 1, -9f, 8, -17f, 15f, 6f },
        { 2, -13f, 2, 14.2f, 14.2f, 0f },
        { 2, -10.01f, 2, 14.2f, 14.2f, 0f },
        { 2, -10f, 2, -14.2f, -14.2f, 0f },
        { 2, 0f, 2, -14.2f, -14.2f, 0f },
        { 2, 13f, 2, -14.2f, -14.2f, 0f },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void SpawnPositionsKeepAwayFromTheHeroAndTheNearEdge(int rule, float heroX, int safe, float low, float high, float nearest)
    {
        using var h = new GameHarness(seed: 11);
        GameplayFixture f = Spawning(h);
        EnemyCreateManager s = f.Spawner!;
        s.safeDistance = safe;
        f.HeroPosition = new Vector3(heroX, 0f, 0f);
        // Rule 1 may use the full half height of the box, 6, while rule 2 stays within 5.
        float yLimit = rule == 1 ? 6f : 5f;
        for (int i = 0; i < 300; i++)
        {
            Vector3 p = s.CalculateArea(rule);
            Assert.InRange(p.X, low - 1e-4f, high + 1e-4f);
            Assert.InRange(p.Y, -yLimit, yLimit);
            Assert.Equal(0f, p.Z);
            Assert.True(MathF.Abs(p.X - heroX) >= nearest - 1e-4f);
        }
    }

    [Fact]
    public void AwayFromBothEdgesTheChaserRuleSpawnsOnEitherSideOfTheHero()
    {
        using var h = new GameHarness(seed: 5);
        GameplayFixture f = Spawning(h);
        EnemyCreateManager s = f.Spawner!;
        // At exactly -10 the hero is 5 from the edge, which does not yet count as near, so both
        // sides are open: -15 to -12 and -8 to 15.
        f.HeroPosition = new Vector3(-10f, 0f, 0f);
        int left = 0, right = 0;
        for (int i = 0; i < 400; i++)
        {
            float x = s.CalculateArea(1).X;
            if (x <= -12f) left++;
            else if (x >= -8f) right++;
            else Assert.Fail($"{x} is nearer the hero than the safe distance");
        }
        // The side is drawn evenly before the position. Drawing over the joined widths, 3 and 23,
        // would put only about 46 of the 400 on the left.
        Assert.InRange(left, 150, 250);
        Assert.InRange(right, 150, 250);
    }
}
