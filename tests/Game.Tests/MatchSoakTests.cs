using System.Numerics;
using FlashCut.Engine;
using FlashCut.Game;
using Xunit.Abstractions;

namespace FlashCut.Game.Tests;

/// <summary>
/// Long random play of the real game scene: strokes of every kind, popups answered at random,
/// deaths, revives, retries, next levels and trips home. After every frame the time scale must be
/// one the game uses, and every live count must match the enemies of its kind under "Field".
/// </summary>
public sealed class MatchSoakTests(ITestOutputHelper output)
{
    private const int Matches = 20;
    private const float Dt = 1f / 30f;
    private const int FramesPerMatch = 5 * 60 * 30;

    [Fact]
    public void TwentyRandomFiveMinuteMatchesKeepTheTimeScaleAndTheLiveCountsSound()
    {
        var master = new Xorshift(0x5EED_F1A5);
        for (int m = 0; m < Matches; m++)
        {
            ulong seed = master.Next();
            try
            {
                Play(seed, m);
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                throw new InvalidOperationException($"match {m} (seed {seed}) threw", e);
            }
        }
    }

    private void Play(ulong seed, int match)
    {
        using var h = new GameHarness(seed);
        var errors = new List<string>();
        h.Log.AddListener((level, text) =>
        {
            if (level == LogLevel.Error) errors.Add(text);
        });
        // Every other run the hero shrugs off touches, so the field fills up, the difficulty
        // climbs to the top and one match lasts the whole five minutes.
        var driver = new RandomPlayer(h.World, h.Pointer, new Xorshift(seed ^ 0x9E37_79B9_7F4A_7C15), Dt, sturdy: match % 2 == 1)
        {
            StartMatch = rng =>
            {
                if (rng.Chance(0.3)) h.StartEndless();
                else h.StartLevel(1 + rng.Below(LevelDataManager.Instance.LevelDataList.Count));
            },
        };
        h.Step();
        driver.BeginMatch();

        for (int frame = 0; frame < FramesPerMatch; frame++)
        {
            driver.Act();
            h.Step(1, Dt);
            string where = $"seed {seed}, frame {frame}";
            float scale = h.Clock.TimeScale;
            Assert.True(scale is 0f or TrailRendererBehaviour.DrawTimeScale or 1f, $"time scale {scale} at {where}");
            driver.Observe(CheckLiveCounts(h, where));
            Assert.True(errors.Count == 0, $"logged error \"{(errors.Count > 0 ? errors[0] : "")}\" at {where}");
        }
        output.WriteLine($"match {match}: seed {seed}, {driver.Summary}");
    }

    /// <summary>Checks the counts; returns the enemies alive.</summary>
    private static int CheckLiveCounts(GameHarness h, string where)
    {
        EnemyCreateManager? spawner = h.World.FindFirst<EnemyCreateManager>();
        SceneObject? field = h.World.Find(GameManager.FieldName);
        if (spawner is null || field is null) return 0;
        int chasers = 0, casters = 0, chargers = 0;
        foreach (Transform child in field.Transform.Children)
        {
            switch (child.Owner.Name)
            {
                case "Enemy_1(Clone)": chasers++; break;
                case "Enemy_2(Clone)": casters++; break;
                case "Enemy_3(Clone)": chargers++; break;
            }
        }
        Assert.True(chasers == spawner.enemy1.CurrentNum, $"{chasers} chasers, count {spawner.enemy1.CurrentNum} at {where}");
        Assert.True(casters == spawner.enemy2.CurrentNum, $"{casters} casters, count {spawner.enemy2.CurrentNum} at {where}");
        Assert.True(chargers == spawner.enemy3.CurrentNum, $"{chargers} chargers, count {spawner.enemy3.CurrentNum} at {where}");
        return chasers + casters + chargers;
    }
}
