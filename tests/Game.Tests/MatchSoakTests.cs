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
        var driver = new Driver(h, new Xorshift(seed ^ 0x9E37_79B9_7F4A_7C15), sturdy: match % 2 == 1);
        h.Step();
        driver.StartMatch();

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

    /// <summary>A restless player: strokes near and far from the hero, taps, and answers popups at random.</summary>
    private sealed class Driver(GameHarness h, Xorshift rng, bool sturdy)
    {
        private readonly Queue<Action> _plan = new();
        private int _strokes, _clicks, _matches, _homes, _mostAlive, _playFrames, _points;
        private GameManager? _scored;
        private int _lastScore;

        public string Summary =>
            $"{_matches} matches started, {_playFrames * Dt:0} s in play, {_strokes} strokes, {_points} points, "
            + $"{_clicks} clicks, {_homes} trips home, at most {_mostAlive} enemies alive{(sturdy ? ", sturdy hero" : "")}";

        public void Observe(int alive)
        {
            _mostAlive = Math.Max(_mostAlive, alive);
            GameManager? match = GameManager.Instance;
            if (match is null) return;
            if (sturdy && h.World.FindFirst<PlayerManager>() is { HealthModel.Health: < 1000 } hero) hero.HealthModel.Health = 1_000_000;
            if (match.state == GameManager.StateRunning) _playFrames++;
            if (match != _scored)
            {
                _scored = match;
                _lastScore = 0;
            }
            _points += match.Score - _lastScore;
            _lastScore = match.Score;
        }

        public void StartMatch()
        {
            _matches++;
            if (rng.Chance(0.3)) h.StartEndless();
            else h.StartLevel(1 + rng.Below(LevelDataManager.Instance.LevelDataList.Count));
        }

        public void Act()
        {
            if (_plan.Count > 0)
            {
                _plan.Dequeue()();
                return;
            }
            if (h.World.SceneIndex == GameScenes.Start)
            {
                // Back home: a moment on the menu, then a new match as the menu would start it.
                if (rng.Chance(0.05)) StartMatch();
                return;
            }
            if (AnswerPopup()) return;
            if (h.World.FindFirst<TrailRendererBehaviour>() is not null && rng.Chance(0.15)) PlanStroke();
        }

        private bool AnswerPopup()
        {
            SceneObject? layer = h.World.Find("Canvas/Pop");
            if (layer is null) return false;
            foreach (Transform child in layer.Transform.Children)
            {
                string[] buttons = child.Owner.Name switch
                {
                    "AdsPop(Clone)" => ["btn", "startBtn"],
                    "GuidePop(Clone)" => ["close"],
                    "SharePop(Clone)" => ["btn", "endBtn"],
                    "WinPop(Clone)" => ["Next", "Home"],
                    "LosePop(Clone)" => ["retry", "home"],
                    _ => [],
                };
                if (buttons.Length == 0 || child.Owner.IsDestroying) continue;
                // Some offers are left to run out.
                if (!rng.Chance(0.02)) return true;
                // The way home is taken now and then; mostly the player plays on.
                string name = buttons.Length > 1 && rng.Chance(0.8) ? buttons[0] : buttons[rng.Below(buttons.Length)];
                SceneObject? button = child.Find(name)?.Owner;
                if (button is null || !button.ActiveInHierarchy) return true;
                if (name is "Home" or "home") _homes++;
                _clicks++;
                Vector2 at = button.GetComponent<UiElement>()!.Center;
                _plan.Enqueue(() => h.PressScreen(at));
                _plan.Enqueue(h.Release);
                return true;
            }
            return false;
        }

        private void PlanStroke()
        {
            _strokes++;
            SceneObject? hero = h.World.Find("Field/Player");
            Vector3 from = hero?.Transform.Position ?? Vector3.Zero;
            // Mostly within reach of the hero, sometimes just out of it or off the field.
            float reach = rng.Chance(0.8) ? 1.4f : 3f;
            var p = new Vector2(from.X + rng.Range(-reach, reach), from.Y + rng.Range(-reach, reach));
            _plan.Enqueue(() => h.Press(p.X, p.Y));
            int moves = rng.Below(rng.Chance(0.1) ? 300 : 40);
            float speed = rng.Range(0.02f, 0.6f);
            for (int i = 0; i < moves; i++)
            {
                p += new Vector2(rng.Range(-speed, speed), rng.Range(-speed, speed));
                p = Vector2.Clamp(p, new Vector2(-3.5f, -5f), new Vector2(3.5f, 5f));
                Vector2 at = p;
                _plan.Enqueue(() => h.Move(at.X, at.Y));
            }
            _plan.Enqueue(h.Release);
        }
    }

    /// <summary>The player's own random source, apart from the game's, so both stay repeatable.</summary>
    private sealed class Xorshift(ulong seed)
    {
        private ulong _s = seed == 0 ? 1 : seed;

        public ulong Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 7;
            _s ^= _s << 17;
            return _s;
        }

        public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));

        public bool Chance(double p) => Unit() < p;

        public int Below(int n) => (int)(Unit() * n);

        public float Range(float a, float b) => a + (float)Unit() * (b - a);
    }
}
