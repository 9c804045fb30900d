using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using FlashCut.Desktop;
using FlashCut.Engine;

namespace FlashCut.Bench;

/// <summary>
/// Drawing cost of a crowded frame in the real window: 3,000 sprites, 200 labels and a
/// 300-point trail, frames unthrottled at the default 540 × 960 window. Run it under a
/// software renderer (xvfb-run) to see the figure a machine without a graphics card gets.
/// Arguments: [frames] (default 600, of which the first 120 warm up) [sprites labels] [effects].
/// With "effects" the frame also holds the match's drawn feedback: the trail as a brush stroke,
/// an 18-kill finish of additive slashes under the build-up ceiling with its cut bodies, the red
/// edge glow and a popup mid-punch with a flash.
/// </summary>
public static class RenderBench
{
    private static int Sprites = 3000;
    private static int Labels = 200;
    private const int TrailPoints = 300;
    private const int WarmUp = 120;
    private static bool Effects;

    public static void Run(string[] args)
    {
        Effects = args.Contains("effects");
        args = [.. args.Where(a => a != "effects")];
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        if (args.Length > 2)
        {
            Sprites = int.Parse(args[1], CultureInfo.InvariantCulture);
            Labels = int.Parse(args[2], CultureInfo.InvariantCulture);
        }
        string dataDir = Directory.CreateTempSubdirectory("flashcut-render-bench-").FullName;
        try
        {
            var log = new Log(toStderr: false);
            var world = new World(new WorldOptions { Seed = 5, Log = log, Settings = new SettingsStore(null, log) });
            var counters = new FrameCounters();
            var loop = new Loop(world, frames, counters);
            WindowHost.Run(loop, new WindowOptions { DataDir = dataDir, Unthrottled = true, FixedFrameTime = 1f / 60f, Counters = counters });
            loop.Report();
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private sealed class Loop : IGameLoop
    {
        private readonly int _frames;
        private readonly List<double> _ms = [];
        private double _submit, _present, _step;
        private long _drawAllocated;
        private readonly List<Transform> _spinning = [];
        private readonly Stopwatch _clock = new();
        private readonly long _allocatedAtStart;
        private long _allocatedInMeasure = -1;
        private int _frame;
        private int _worldItems;

        private readonly FrameCounters _counters;

        public Loop(World world, int frames, FrameCounters counters)
        {
            World = world;
            _counters = counters;
            _frames = frames;
            Build(world);
            _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        }

        public World World { get; }
        public ScriptRunner? Script => null;
        public bool HasFrameLimit => true;

        public bool Frame(float realFrameTime)
        {
            // The time between two calls is one whole frame: update, draw and present.
            if (_clock.IsRunning && _frame > WarmUp)
            {
                _ms.Add(_clock.Elapsed.TotalMilliseconds);
                _submit += _counters.SubmitMs;
                _present += _counters.PresentMs;
                _drawAllocated += _counters.DrawAllocated;
            }
            if (_frame == WarmUp) _allocatedInMeasure = GC.GetAllocatedBytesForCurrentThread();
            _clock.Restart();
            for (int i = 0; i < _spinning.Count; i++) _spinning[i].LocalRotation += 1.5f;
            long s0 = Stopwatch.GetTimestamp();
            World.Step(realFrameTime);
            if (_frame > WarmUp) _step += Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
            _worldItems = _counters.WorldItems;
            _frame++;
            return _frame < _frames;
        }

        public bool Shutdown()
        {
            World.Log.Dispose();
            return true;
        }

        public void Report()
        {
            if (_ms.Count == 0)
            {
                Console.WriteLine("render: no frames measured");
                return;
            }
            double[] sorted = [.. _ms];
            Array.Sort(sorted);
            double mean = sorted.Average();
            double p50 = sorted[sorted.Length / 2], p95 = sorted[(int)(sorted.Length * 0.95)], max = sorted[^1];
            long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedInMeasure;
            int n = _ms.Count;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render: of which game step {_step / n:F2} ms, handing the frame over {_submit / n:F2} ms, finishing and showing it {_present / n:F2} ms; drawing allocated {_drawAllocated / (double)n:F0} bytes a frame"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render: {Sprites} sprites, {Labels} labels, a {TrailPoints}-point trail{(Effects ? " with the match's effects" : "")} at 540 x 960; {_worldItems} world pieces drawn"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render: {_ms.Count} frames: mean {mean:F2} ms, median {p50:F2} ms, p95 {p95:F2} ms, max {max:F2} ms per frame (budget 16.7 ms)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render: {allocated / (double)_ms.Count:F0} bytes allocated per measured frame; set-up allocated {(_allocatedInMeasure - _allocatedAtStart) / 1024.0:F0} KB after building"));
        }

        private void Build(World world)
        {
            world.MakeCurrent();
            var cam = new SceneObject(world, "Main Camera");
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            Assets a = world.Assets;
            // The crowd of an endless match at its peak: missiles grow without bound, enemies
            // and effects are capped by the spawner, so nearly all sprites are missiles.
            (string Path, float Scale, BlendMode Blend, int Count)[] kinds =
            [
                ("Art/Missile/Missile_00", 1f, BlendMode.Alpha, 2700),
                ("Art/Effect/Dust_02", 0.8f, BlendMode.Alpha, 60),
                ("Art/Effect/Slash_02", 0.8f, BlendMode.Additive, 40),
                ("Art/Effect/EnemyBlood_03", 0.8f, BlendMode.Alpha, 50),
                ("Art/Role/Enemy1_walk_00", 0.8f, BlendMode.Alpha, 60),
                ("Art/Role/Enemy2_idle_00", 0.8f, BlendMode.Alpha, 30),
                ("Art/Role/Enemy3_walk_00", 0.8f, BlendMode.Alpha, 40),
                ("Art/Effect/AfterImage_01", 1f, BlendMode.Alpha, 19),
                ("Art/Role/Player_draw", 1f, BlendMode.Alpha, 1),
            ];
            var rng = new GameRandom(11);
            // With the effects, the finish's slashes and cut bodies take the place of as many
            // missiles, so both frames hold the same number of pieces.
            int made = Effects ? 2 * FinishKills : 0;
            foreach ((string path, float scale, BlendMode blend, int count) in kinds)
            {
                Sprite? sprite = a.LoadSprite(path);
                for (int i = 0; i < count && made < Sprites; i++, made++)
                {
                    var obj = new SceneObject(world, "S");
                    obj.Transform.Position = new Vector3(rng.Range(-2.7f, 2.7f), rng.Range(-4.8f, 4.8f), 0);
                    obj.Transform.LocalRotation = rng.Range(0f, 360f);
                    float sc = scale * float.Parse(Environment.GetEnvironmentVariable("BENCH_SCALE") ?? "1", CultureInfo.InvariantCulture);
                    obj.Transform.LocalScale = new Vector3(sc, sc, 1);
                    obj.AddComponent<SpriteRenderer>(s =>
                    {
                        s.Sprite = sprite;
                        s.Blend = blend;
                        s.SortingOrder = rng.Range(0, 4);
                        s.FlipX = rng.Value() < 0.5f;
                    });
                    if (path.Contains("Missile", StringComparison.Ordinal)) _spinning.Add(obj.Transform);
                }
            }

            var trailObj = new SceneObject(world, "Trail");
            TrailRenderer trail = trailObj.AddComponent<TrailRenderer>(t =>
            {
                t.Emitting = false;
                t.Lifetime = 1e6f;
                t.StartWidth = 0.3f;
                t.EndWidth = 0.02f;
                t.StartColor = new Color(0.6f, 0.95f, 1f);
                t.EndColor = new Color(0.3f, 0.4f, 1f, 0f);
                t.Brush = Effects;
                t.GlowWidth = 2.4f;
            });
            for (int i = 0; i < TrailPoints; i++)
            {
                float t = i / (float)TrailPoints;
                trail.AddPoint(new Vector3(MathF.Cos(t * 12f) * 2.2f * (1 - t * 0.5f), -4.5f + 9f * t, 0));
            }

            var canvas = new SceneObject(world, "Canvas");
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < Labels; i++)
            {
                var node = new SceneObject(world, "L");
                node.Transform.SetParent(canvas.Transform, false);
                node.Transform.Position = new Vector3(60 + (i % 5) * 240, 40 + (i / 5) * 47, 0);
                int n = i;
                node.AddComponent<Label>(l =>
                {
                    l.Size = new Vector2(230, 46);
                    l.FontSize = 30 + (n % 4) * 6;
                    l.Text = $"得分 {n * 37}";
                    l.Outline = n % 3 == 0;
                });
            }
            if (Effects) BuildEffects(world, canvas);
        }
    
        private const int FinishKills = 18;

        /// <summary>The 18-kill finish over one crowd, the death glow and a popup caught mid-punch.</summary>
        private static void BuildEffects(World world, SceneObject canvas)
        {
            Sprite? finish = world.Assets.LoadSprite("Art/Effect/FinishSlash_03");
            Sprite? body = world.Assets.LoadSprite("Art/Role/Enemy1_walk_00");
            var rng = new GameRandom(17);
            for (int i = 0; i < FinishKills; i++)
            {
                var at = new Vector3(rng.Range(-1.2f, 1.2f), rng.Range(-1.5f, 1.5f), 0);
                var slash = new SceneObject(world, "Finish");
                slash.Transform.Position = at;
                slash.Transform.LocalRotation = rng.Range(0f, 180f);
                slash.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1f);
                slash.AddComponent<SpriteRenderer>(s =>
                {
                    s.Sprite = finish;
                    s.Blend = BlendMode.Additive;
                    s.SortingOrder = 30;
                });
                var cut = new SceneObject(world, "Cut");
                cut.Transform.Position = at;
                cut.AddComponent<SplitSprite>(s =>
                {
                    s.Sprite = body;
                    s.Scale = new Vector2(0.7f, 0.7f);
                    s.CutAngle = rng.Range(0f, 180f);
                    s.Spread = 0.2f;
                    s.Slide = 0.1f;
                });
            }
            canvas.AddComponent<EdgeGlow>(g => g.Intensity = 0.8f);
            // Every label of the frame drawn as a popup mid-punch: scaled, faded and flashed.
            canvas.AddComponent<UiPresentation>(p =>
            {
                p.Scale = 0.95f;
                p.Alpha = 0.9f;
                p.Flash = 0.3f;
            });
        }
    }
}
