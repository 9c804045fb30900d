using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Bench;

/// <summary>
/// A whole headless frame of the real game under load: endless mode at difficulty 13 with every
/// enemy kind at its cap, 2,000 live missiles, and the hero dashing along 300-point paths. Run
/// once with the sort-and-sweep contact pass and once with the all-pairs pass, from the same
/// seed, so both runs play exactly the same match.
/// </summary>
internal static class StressBench
{
    private const ulong Seed = 11;
    private const float Dt = 1f / 60f;
    private const int Missiles = 2000;
    private const int PathPoints = 300;
    private const int Cycles = 3;

    /// <summary>A drawn stroke ends here at the latest; the gauge usually ends it first.</summary>
    private const int MaxStroke = 400;

    /// <summary>Frames of free play between two dashes: everything walks, flies, lunges and fires.</summary>
    private const int FreeFrames = 120;

    /// <summary>Game time given to the spawner to bring every kind to its cap.</summary>
    private const int FillFrames = 70 * 60;

    // Missiles start anywhere in this square outside the field, each aimed at the hero on its
    // first frame, so they converge on him, cross the field and fly out the other side.
    private const float MissileReach = 30f;

    /// <summary>Path points lie this far apart: above the least spacing a draw keeps.</summary>
    private const float PathStep = 0.25f;

    // Off with --no-recycle: every clone is made of new instances, to measure what reusing them changes.
    private static bool s_recycle = true;

    private static void ReadRecycle(string[] args) => s_recycle = !args.Contains("--no-recycle");

    public static void Run(string[] args)
    {
        ReadRecycle(args);
        Console.WriteLine($"stress: endless mode at difficulty {EnemyCreateManager.MaxLevel}, every enemy kind at its cap, {Missiles:N0} live missiles "
            + $"(topped up before each cycle), {Cycles} cycles of {FreeFrames} free frames, a stroke drawn with the pointer and its dash, "
            + $"and a {PathPoints}-point dash; frame time {Dt:F4} s; clones {(s_recycle ? "reuse destroyed clones' parts" : "all new (--no-recycle)")}");
        Stats sweep = Play(allPairs: false);
        Stats naive = Play(allPairs: true);
        Console.WriteLine();
        Print("", "sort and sweep", "all pairs");
        Print("frames measured", sweep.Frames.ToString("N0"), naive.Frames.ToString("N0"));
        Print("  ms/frame, mean", $"{sweep.MeanMs:F3}", $"{naive.MeanMs:F3}");
        Print("  ms/frame, 99th percentile", $"{sweep.P99Ms:F3}", $"{naive.P99Ms:F3}");
        Print("  ms/frame, worst", $"{sweep.MaxMs:F3}", $"{naive.MaxMs:F3}");
        Print("  worst without a collection", $"{sweep.MaxWithoutCollectionMs:F3}", $"{naive.MaxWithoutCollectionMs:F3}");
        Print("    that frame", sweep.WorstFrame, naive.WorstFrame);
        Print("  frames with a collection, ms", string.Join(" ", sweep.CollectionFrameMs.Select(m => m.ToString("F1"))), string.Join(" ", naive.CollectionFrameMs.Select(m => m.ToString("F1"))));
        foreach (Phase phase in Enum.GetValues<Phase>())
        {
            Print($"  {PhaseName(phase)}: frames, mean ms", $"{sweep.PhaseFrames(phase)}, {sweep.PhaseMeanMs(phase):F3}", $"{naive.PhaseFrames(phase)}, {naive.PhaseMeanMs(phase):F3}");
        }
        Print("frames spawning nothing", sweep.QuietFrames.ToString("N0"), naive.QuietFrames.ToString("N0"));
        Print("  ms/frame, mean", $"{sweep.QuietMeanMs:F3}", $"{naive.QuietMeanMs:F3}");
        Print("  ms/frame, worst", $"{sweep.QuietMaxMs:F3}", $"{naive.QuietMaxMs:F3}");
        Print("  bytes allocated/frame", $"{sweep.QuietBytesPerFrame:F1}", $"{naive.QuietBytesPerFrame:F1}");
        Print("  frames that allocated", sweep.QuietAllocatingFrames.ToString("N0"), naive.QuietAllocatingFrames.ToString("N0"));
        Print("frames spawning", sweep.SpawnFrames.ToString("N0"), naive.SpawnFrames.ToString("N0"));
        Print("  ms/frame, mean", $"{sweep.SpawnMeanMs:F3}", $"{naive.SpawnMeanMs:F3}");
        Print("  objects created", sweep.Created.ToString("N0"), naive.Created.ToString("N0"));
        Print("  bytes allocated/object", $"{sweep.BytesPerCreated:F0}", $"{naive.BytesPerCreated:F0}");
        Print("  components reused (whole run)", sweep.Reused.ToString("N0"), naive.Reused.ToString("N0"));
        Print("GC collections (gen 0/1/2)", sweep.Collections, naive.Collections);
        Print("  GC pauses, ms in all", $"{sweep.PauseMs:F2}", $"{naive.PauseMs:F2}");
        Print("same match (score, best streak)", $"{sweep.Score}, {sweep.BestStreak}", $"{naive.Score}, {naive.BestStreak}");
    }

    /// <summary>
    /// A long endless match from its first frame, the difficulty climbing as it does in play: the
    /// player draws a stroke and dashes whenever the gauge is full, and waits in between. Prints
    /// the collections and the allocation over the whole match.
    /// </summary>
    public static void RunMatch(string[] args)
    {
        ReadRecycle(args);
        int frames = 36000;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        Console.WriteLine($"match: endless mode from its start, {frames:N0} frames of {Dt:F4} s ({frames * Dt / 60f:F1} min of play); "
            + $"a stroke and its dash whenever the gauge is full; GC {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}, "
            + $"{System.Runtime.GCSettings.LatencyMode}; clones {(s_recycle ? "reuse destroyed clones' parts" : "all new (--no-recycle)")}");
        var match = new Match(Seed, topLevel: false);
        Gauge gauge = match.World.FindFirst<HudManager>()?.powerSlider ?? throw new InvalidOperationException("no gauge");
        var stats = new Stats();
        int dashes = 0;
        int[] gcBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        TimeSpan pausedBefore = GC.GetTotalPauseDuration();
        while (stats.Frames < frames)
        {
            if (gauge.Value >= gauge.MaxValue && !match.Manager.isMove)
            {
                match.DrawAndDash(stats);
                dashes++;
            }
            else
            {
                match.HeroOutOfReach();
                stats.Add(match.Step(), Phase.Free);
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        GCMemoryInfo last = GC.GetGCMemoryInfo(GCKind.Any);
        Console.WriteLine($"  end: difficulty {match.Spawner.Level}, {match.Census()}, {dashes} dashes, score {match.Manager.Score}");
        Console.WriteLine($"  frames {stats.Frames:N0}, mean {stats.MeanMs:F3} ms, worst {stats.MaxMs:F3} ms");
        Console.WriteLine($"  GC collections (gen 0/1/2) {GC.CollectionCount(0) - gcBefore[0]}/{GC.CollectionCount(1) - gcBefore[1]}/{GC.CollectionCount(2) - gcBefore[2]}, "
            + $"pauses {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:F2} ms");
        Console.WriteLine($"  the process's collection #{last.Index} found {last.GenerationInfo[0].SizeBeforeBytes:N0} B in gen 0; {GC.GetTotalAllocatedBytes(true):N0} B allocated since start");
        Console.WriteLine($"  bytes allocated: {bytes:N0} in all, {bytes / (double)stats.Frames:F1} a frame; "
            + $"{stats.QuietFrames:N0} frames spawning nothing, {stats.QuietBytesPerFrame:F1} B each; {stats.Created:N0} objects created, {stats.BytesPerCreated:F0} B each; "
            + $"{match.World.ComponentsReused:N0} components reused");
    }

    private static string PhaseName(Phase phase) => phase switch
    {
        Phase.Free => "free play",
        Phase.Draw => "drawing",
        _ => "dashing",
    };

    private static void Print(string label, string a, string b) => Console.WriteLine($"{label,-30}{a,16}{b,16}");

    private static Stats Play(bool allPairs)
    {
        var match = new Match(Seed);
        match.FillField();
        Console.WriteLine();
        Console.WriteLine($"{(allPairs ? "all pairs" : "sort and sweep")}: after {FillFrames / 60} s of play at difficulty {match.Spawner.Level}: {match.Census()}");

        // One cycle unmeasured, so the pair sets and lists of the contact pass and the game have
        // grown to the sizes this load needs: what follows is the steady state.
        match.TopUpMissiles();
        match.Unmeasured(FreeFrames);
        match.DrawAndDash(null);
        match.Dash(null);

        var stats = new Stats();
        int[] gcBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        TimeSpan pausedBefore = GC.GetTotalPauseDuration();
        for (int cycle = 0; cycle < Cycles; cycle++)
        {
            // The dash cut most of the field down: let the spawner bring every kind back to its cap.
            match.RefillToCaps();
            match.TopUpMissiles();
            // Their first frame, where the new missiles take aim, belongs to their creation too.
            match.Unmeasured(1);
            Console.WriteLine($"  cycle {cycle + 1}: {match.Census()}");
            match.World.Contacts.AllPairs = allPairs;
            for (int i = 0; i < FreeFrames; i++) stats.Add(match.Step(), Phase.Free);
            match.DrawAndDash(stats);
            match.Dash(stats);
            match.World.Contacts.AllPairs = false;
        }
        stats.Collections = $"{GC.CollectionCount(0) - gcBefore[0]}/{GC.CollectionCount(1) - gcBefore[1]}/{GC.CollectionCount(2) - gcBefore[2]}";
        stats.PauseMs = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
        stats.Score = match.Manager.Score;
        stats.BestStreak = match.Manager.MaxKillNum;
        stats.Reused = match.World.ComponentsReused;
        return stats;
    }

    /// <summary>The game in a headless world, driven as a player would through a bench's hands.</summary>
    internal sealed class Match
    {
        private readonly GameRandom _random = new(Seed ^ 0x5eed);
        private readonly SceneObject _field;
        private readonly SceneObject _hero;
        private readonly BoxTrigger _heroBox;
        private readonly TrailRendererBehaviour _draw;
        private readonly Template _missile;
        private readonly List<Vector3> _path;
        private readonly Finger _finger = new();

        public Match(ulong seed, bool topLevel = true)
        {
            var log = new Log(toStderr: false);
            // As the game's own world: the heap is collected after each scene load.
            World = new World(new WorldOptions { Seed = seed, Log = log, Settings = new SettingsStore(null, log), CollectAfterLoad = true });
            World.RecycleClones = s_recycle;
            World.Pointer.Source = _finger;
            GameScenes.Register(World);
            World.LoadSceneNow(GameScenes.Start);
            for (int i = 0; i < 3; i++) World.Step(Dt);

            // Endless mode as the menu leaves it once the power-up offer is declined.
            GameMainManager progress = GameMainManager.Instance;
            progress.IsLevel = false;
            progress.IsFailed = false;
            World.Clock.TimeScale = 1f;
            World.LoadSceneNow(GameScenes.Match);
            World.Step(Dt);

            Manager = GameManager.Instance ?? throw new InvalidOperationException("no match controller");
            Spawner = World.FindFirst<EnemyCreateManager>() ?? throw new InvalidOperationException("no spawner");
            _field = World.Find(GameManager.FieldName) ?? throw new InvalidOperationException("no field");
            _hero = World.Find(EnemyManager.PlayerName) ?? throw new InvalidOperationException("no hero");
            _heroBox = _hero.GetComponent<BoxTrigger>() ?? throw new InvalidOperationException("no hero box");
            _draw = DrawLine.Find(World) ?? throw new InvalidOperationException("no draw object");
            _missile = World.Assets.LoadTemplate(Enemy2Manager.MissilePath) ?? throw new InvalidOperationException("no missile template");
            // The path list is the draw object's own; the bench fills it as a long stroke would.
            _path = (List<Vector3>)_draw.LinePosList;

            // Twelve difficulty steps, through the spawner's own step, bring it to the top level.
            MethodInfo levelUp = typeof(EnemyCreateManager).GetMethod("LevelUp", BindingFlags.Instance | BindingFlags.NonPublic)
                ?? throw new MissingMethodException(nameof(EnemyCreateManager), "LevelUp");
            for (int i = 1; topLevel && i < EnemyCreateManager.MaxLevel; i++) levelUp.Invoke(Spawner, null);
        }

        public World World { get; }
        public GameManager Manager { get; }

        /// <summary>Dashes made by <see cref="PlayFrame"/>.</summary>
        public int Dashes { get; private set; }

        private Gauge? _gauge;
        private int _strokeFrame = -1;
        private Vector3 _tip;
        private float _heading;

        /// <summary>
        /// One frame of the player that <see cref="RunMatch"/> plays, for a host that runs frame by
        /// frame (the window): a stroke from the hero whenever the gauge is full, one path step a
        /// frame until the gauge runs dry, then the dash; the hero out of reach in between.
        /// </summary>
        public void PlayFrame(float dt)
        {
            // The window hands the world its mouse; the bench's finger plays instead.
            World.Pointer.Source = _finger;
            _gauge ??= World.FindFirst<HudManager>()?.powerSlider ?? throw new InvalidOperationException("no gauge");
            Camera camera = World.MainCamera ?? throw new InvalidOperationException("no camera");
            if (_strokeFrame < 0)
            {
                if (_gauge.Value >= _gauge.MaxValue && !Manager.isMove)
                {
                    _tip = _hero.Transform.Position;
                    _heading = _random.Range(0f, MathF.Tau);
                    _finger.Position = camera.WorldToScreen(_tip);
                    _finger.Down = true;
                    _strokeFrame = 0;
                }
                else if (!Manager.isMove)
                {
                    HeroOutOfReach();
                }
            }
            else if (_strokeFrame < MaxStroke && _draw.IsDraw)
            {
                if (_strokeFrame == 0) Dashes++;
                _tip = NextPoint(_tip, ref _heading);
                _finger.Position = camera.WorldToScreen(_tip);
                _strokeFrame++;
            }
            else
            {
                _finger.Down = false;
                _strokeFrame = -1;
            }
            World.Step(dt);
            if (_strokeFrame < 0 && !Manager.isMove) HeroOutOfReach();
        }

        /// <summary>
        /// Health to spare for a long run: a chaser standing on the hero in the very frame a dash
        /// ends, while his box is still on, fells him about once in twenty minutes of play.
        /// </summary>
        public void HeroHardy()
        {
            PropertyInfo model = typeof(RoleManager).GetProperty("Model", BindingFlags.Instance | BindingFlags.NonPublic)
                ?? throw new MissingMemberException(nameof(RoleManager), "Model");
            var health = (RoleModel)model.GetValue(_hero.GetComponent<PlayerManager>() ?? throw new InvalidOperationException("no hero role"))!;
            health.Health = health.HealthMax = 1_000_000;
        }

        /// <summary>True once the hero has fallen: the match is over and the field stands still.</summary>
        public bool HeroDown => _hero.GetComponent<PlayerManager>() is { IsDead: true };
        public EnemyCreateManager Spawner { get; }

        /// <summary>Plays on until every kind has reached its cap, the hero out of reach meanwhile.</summary>
        public void FillField() => Unmeasured(FillFrames);

        /// <summary>Plays until every kind is back at its cap (or a minute has passed).</summary>
        public void RefillToCaps()
        {
            for (int i = 0; i < 3600 && !AtCaps(); i++) Unmeasured(1);
        }

        public void Unmeasured(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                HeroOutOfReach();
                World.Step(Dt);
            }
        }

        /// <summary>A whole dash, from its release to the frame after its end, each frame added to <paramref name="stats"/> if given.</summary>
        public void Dash(Stats? stats)
        {
            StartDash();
            FinishDash(stats);
        }

        private void FinishDash(Stats? stats)
        {
            while (Manager.isMove) Record(stats, Phase.Dash);
            Record(stats, Phase.Dash);
            HeroOutOfReach();
        }

        /// <summary>
        /// A stroke drawn with the pointer: pressed on the hero, moved a path step every frame
        /// until the gauge runs dry (the draw then ends by itself) or the stroke is long, then
        /// released; the dash along what was drawn follows.
        /// </summary>
        public void DrawAndDash(Stats? stats)
        {
            Camera camera = World.MainCamera ?? throw new InvalidOperationException("no camera");
            Vector3 p = _hero.Transform.Position;
            float heading = _random.Range(0f, MathF.Tau);
            _finger.Position = camera.WorldToScreen(p);
            _finger.Down = true;
            Record(stats, Phase.Draw);
            for (int i = 0; i < MaxStroke && _draw.IsDraw; i++)
            {
                p = NextPoint(p, ref heading);
                _finger.Position = camera.WorldToScreen(p);
                Record(stats, Phase.Draw);
            }
            _finger.Down = false;
            if (!Manager.isMove) Record(stats, Phase.Draw);
            FinishDash(stats);
        }

        private void Record(Stats? stats, Phase phase)
        {
            Frame frame = Step();
            stats?.Add(frame, phase);
        }

        private bool AtCaps() =>
            CountLive("Enemy_1(Clone)") > Spawner.enemy1.MaxNum
            && CountLive("Enemy_2(Clone)") > Spawner.enemy2.MaxNum
            && CountLive("Enemy_3(Clone)") > Spawner.enemy3.MaxNum;

        /// <summary>
        /// The hero's box off, as while he draws: nothing can hurt him between dashes, so the match
        /// runs on instead of ending at the first touch. His dash switches it on again.
        /// </summary>
        public void HeroOutOfReach() => _heroBox.Enabled = false;

        public void TopUpMissiles()
        {
            int live = CountLive("MagicMissile(Clone)");
            for (int i = live; i < Missiles; i++)
            {
                Vector3 at;
                do
                {
                    at = new Vector3(_random.Range(-MissileReach, MissileReach), _random.Range(-MissileReach, MissileReach), 0f);
                }
                while (MathF.Abs(at.X) < FieldBuilder.FieldSize.X / 2f && MathF.Abs(at.Y) < FieldBuilder.FieldSize.Y / 2f);
                SceneObject missile = World.Clone(_missile, _field.Transform);
                missile.Transform.Position = at;
            }
        }

        /// <summary>Starts a dash along a fresh stroke from where the hero stands, as a release does.</summary>
        private void StartDash()
        {
            _path.Clear();
            Vector3 p = _hero.Transform.Position;
            float heading = _random.Range(0f, MathF.Tau);
            for (int i = 0; i < PathPoints; i++)
            {
                p = NextPoint(p, ref heading);
                _path.Add(p);
            }
            _draw.StartRoutine(_draw.PlayerMove());
        }

        /// <summary>The next point of a wandering stroke, turning back at the field's edges as a finger does.</summary>
        private Vector3 NextPoint(Vector3 p, ref float heading)
        {
            float halfW = FieldBuilder.FieldSize.X / 2f - 0.2f, halfH = FieldBuilder.FieldSize.Y / 2f - 0.2f;
            heading += _random.Range(-0.5f, 0.5f);
            var next = new Vector3(p.X + MathF.Cos(heading) * PathStep, p.Y + MathF.Sin(heading) * PathStep, 0f);
            if (MathF.Abs(next.X) > halfW || MathF.Abs(next.Y) > halfH)
            {
                heading += MathF.PI;
                next = new Vector3(p.X + MathF.Cos(heading) * PathStep, p.Y + MathF.Sin(heading) * PathStep, 0f);
            }
            return next;
        }

        public Frame Step()
        {
            // A frame that made objects or ran their first-frame hooks counts as spawning.
            int created = World.ObjectsCreated, started = World.StartsRun, collections = GC.CollectionCount(0);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            World.Step(Dt);
            long ticks = Stopwatch.GetTimestamp() - start;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            return new Frame(ticks * 1000.0 / Stopwatch.Frequency, bytes, World.ObjectsCreated - created, World.StartsRun - started, GC.CollectionCount(0) > collections);
        }

        public string Census()
        {
            return $"{CountLive("Enemy_1(Clone)")} chasers (cap {Spawner.enemy1.MaxNum + 1}), {CountLive("Enemy_2(Clone)")} casters (cap {Spawner.enemy2.MaxNum + 1}), "
                + $"{CountLive("Enemy_3(Clone)")} chargers (cap {Spawner.enemy3.MaxNum + 1}), {CountLive("MagicMissile(Clone)")} missiles, "
                + $"{World.Contacts.BoxCount:N0} contact boxes, {World.Objects.Count:N0} objects";
        }

        private int CountLive(string name)
        {
            int n = 0;
            for (int i = 0; i < _field.Transform.ChildCount; i++)
            {
                SceneObject child = _field.Transform.GetChild(i).Owner;
                if (child.Name == name && !child.IsDestroying) n++;
            }
            return n;
        }
    }

    internal readonly record struct Frame(double Ms, long Bytes, int Created, int Started, bool Collected);

    internal enum Phase { Free, Draw, Dash }

    /// <summary>The player's finger, moved by the bench.</summary>
    private sealed class Finger : IPointerSource
    {
        public bool Down;
        public Vector2 Position;

        public void Read(out bool down, out Vector2 screenPosition)
        {
            down = Down;
            screenPosition = Position;
        }
    }

    internal sealed class Stats
    {
        private readonly List<double> _all = [];
        private double _quietMs, _spawnMs, _quietMax;
        private long _quietBytes, _spawnBytes;

        public int Frames => _all.Count;
        public int QuietFrames { get; private set; }
        public int QuietAllocatingFrames { get; private set; }
        public int SpawnFrames { get; private set; }
        public int Created { get; private set; }
        public string Collections { get; set; } = "";
        public double PauseMs { get; set; }
        public int Score { get; set; }

        /// <summary>Components the world's clones took from destroyed clones, over the whole run.</summary>
        public int Reused { get; set; }
        public int BestStreak { get; set; }

        public double MeanMs => _all.Average();
        public double MaxWithoutCollectionMs { get; private set; }
        public string WorstFrame { get; private set; } = "";
        public List<double> CollectionFrameMs { get; } = [];
        public double MaxMs => _all.Max();
        public double P99Ms
        {
            get
            {
                var sorted = _all.Order().ToList();
                return sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * 0.99) - 1)];
            }
        }

        public double QuietMeanMs => QuietFrames == 0 ? 0 : _quietMs / QuietFrames;
        public double QuietMaxMs => _quietMax;
        public double QuietBytesPerFrame => QuietFrames == 0 ? 0 : _quietBytes / (double)QuietFrames;
        public double SpawnMeanMs => SpawnFrames == 0 ? 0 : _spawnMs / SpawnFrames;
        public double BytesPerCreated => Created == 0 ? 0 : _spawnBytes / (double)Created;

        private readonly double[] _phaseMs = new double[3];
        private readonly int[] _phaseFrames = new int[3];

        public int PhaseFrames(Phase phase) => _phaseFrames[(int)phase];
        public double PhaseMeanMs(Phase phase) => _phaseFrames[(int)phase] == 0 ? 0 : _phaseMs[(int)phase] / _phaseFrames[(int)phase];

        public void Add(Frame f, Phase phase)
        {
            _phaseMs[(int)phase] += f.Ms;
            if (!f.Collected && f.Ms > MaxWithoutCollectionMs)
            {
                MaxWithoutCollectionMs = f.Ms;
                WorstFrame = $"{phase.ToString().ToLowerInvariant()}, {f.Created} new";
            }
            else if (f.Collected)
            {
                CollectionFrameMs.Add(f.Ms);
            }
            _phaseFrames[(int)phase]++;
            _all.Add(f.Ms);
            if (f.Created == 0 && f.Started == 0)
            {
                QuietFrames++;
                _quietMs += f.Ms;
                _quietMax = Math.Max(_quietMax, f.Ms);
                _quietBytes += f.Bytes;
                if (f.Bytes > 0) QuietAllocatingFrames++;
            }
            else
            {
                SpawnFrames++;
                _spawnMs += f.Ms;
                _spawnBytes += f.Bytes;
                Created += f.Created;
            }
        }
    }
}
