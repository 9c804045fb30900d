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
/// Arguments: [frames] [sprites labels] [effects] (default 600 frames, of which the first 120
/// warm up). With "effects" the frame also holds the match's drawn feedback: the trail as a brush
/// stroke, an 18-kill finish of additive slashes under the build-up ceiling with its cut bodies,
/// the red edge glow and a popup mid-punch with a flash (ours only: the plain peer has none).
/// --peer plain draws the same scene the way a plain raylib game would (a texture per image,
/// one DrawTexturePro per sprite, DrawTextEx per label from a LoadFontEx font) and alternates
/// the two, each round in a fresh process, for --rounds N rounds (default 5) and prints the
/// ratio; --screenshot FILE saves the last frame of a single run. Our side opens no sound device:
/// the peer plays no sound, and the render figure is what drawing costs.
/// </summary>
public static class RenderBench
{
    internal const int TrailPoints = 300;
    internal const int WarmUp = 120;

    public static void Run(string[] args)
    {
        var o = Options.Parse(args);
        if (o.Side is not null)
        {
            // One round of a side-by-side run: one figure line for the parent to read.
            Figures f = RunSide(o.Side, o);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {o.Side} {f.Median:R} {f.CpuPerFrame:R} {f.P95:R}"));
            return;
        }
        if (o.Peer is null)
        {
            Figures f = RunSide("ours", o);
            f.Print("render");
            return;
        }
        if (o.Peer != "plain") throw new ArgumentException($"unknown peer '{o.Peer}' (known: plain)");
        if (o.Effects) throw new ArgumentException("the plain peer draws no effects: compare without \"effects\"");
        Compare(o);
    }

    private static Figures RunSide(string side, Options o)
    {
        // Ours runs with the C heap as the game's Main sets it up; the plain peer keeps the defaults.
        if (side == "ours") NativeHeap.Tune();
        string dataDir = Directory.CreateTempSubdirectory("flashcut-render-bench-").FullName;
        try
        {
            var log = new Log(toStderr: false);
            var world = new World(new WorldOptions { Seed = 5, Log = log, Settings = new SettingsStore(null, log) }) { Screen = FlashCut.Game.UiBuild.Screen };
            List<Transform> spinning = Scene.Build(world, o.Sprites, o.Labels, o.Effects && side == "ours");
            if (side == "plain") return PlainRender.Run(world, spinning, o.Frames, o.Screenshot);
            var counters = new FrameCounters();
            var loop = new Loop(world, spinning, o.Frames, counters);
            WindowHost.Run(loop, new WindowOptions { DataDir = dataDir, Title = WindowLook.Title, Files = WindowLook.Files, Unthrottled = true, FixedFrameTime = 1f / 60f, ExitScreenshot = o.Screenshot, Counters = counters, Sound = false });
            return loop.Result();
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>Runs ours and the peer in turn, each round in a new process, and prints both medians and their ratio.</summary>
    private static void Compare(Options o)
    {
        var ours = new List<Figures>();
        var plain = new List<Figures>();
        string load0 = Load();
        for (int r = 0; r < o.Rounds; r++)
        {
            // Alternate which side goes first, so a change of load between the two halves of a round evens out.
            string[] order = r % 2 == 0 ? ["ours", "plain"] : ["plain", "ours"];
            foreach (string side in order)
            {
                Figures f = RunChild(side, o);
                (side == "ours" ? ours : plain).Add(f);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"render round {r + 1} {side,-5}: median {f.Median:F2} ms, p95 {f.P95:F2} ms, processor {f.CpuPerFrame:F2} ms a frame"));
            }
        }
        double oursMs = Median(ours, f => f.Median), plainMs = Median(plain, f => f.Median);
        double oursCpu = Median(ours, f => f.CpuPerFrame), plainCpu = Median(plain, f => f.CpuPerFrame);
        var ratios = new List<double>();
        for (int i = 0; i < ours.Count; i++) ratios.Add(plain[i].Median / ours[i].Median);
        ratios.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render vs plain: {o.Rounds} rounds of {o.Frames - WarmUp - 1} measured frames, {o.Sprites} sprites, {o.Labels} labels, a {TrailPoints}-point trail at 540 x 960"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render vs plain: ours median {oursMs:F2} ms, processor {oursCpu:F2} ms; plain median {plainMs:F2} ms, processor {plainCpu:F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render vs plain: ratio {plainMs / oursMs:F2}x on frame time (rounds {ratios[0]:F2}-{ratios[^1]:F2}), {plainCpu / oursCpu:F2}x on processor time; load {load0} before, {Load()} after"));
    }

    private static Figures RunChild(string side, Options o)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the dotnet host, the bench's own assembly comes first.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
        foreach (string a in (string[])["render", "--side", side, o.Frames.ToString(CultureInfo.InvariantCulture), o.Sprites.ToString(CultureInfo.InvariantCulture), o.Labels.ToString(CultureInfo.InvariantCulture)])
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (string line in output.Split('\n'))
        {
            string[] w = line.Trim().Split(' ');
            if (w.Length == 5 && w[0] == "round" && w[1] == side)
                return new Figures(double.Parse(w[2], CultureInfo.InvariantCulture), double.Parse(w[4], CultureInfo.InvariantCulture), 0, double.Parse(w[3], CultureInfo.InvariantCulture));
        }
        throw new InvalidOperationException($"the {side} round printed no figures (exit {p.ExitCode}): {output}");
    }

    private static double Median(List<Figures> rounds, Func<Figures, double> pick)
    {
        double[] v = [.. rounds.Select(pick)];
        Array.Sort(v);
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>The machine's one-minute load average, as the figures move with it.</summary>
    internal static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    private sealed record Options(int Frames, int Sprites, int Labels, string? Peer, int Rounds, string? Side, string? Screenshot, bool Effects)
    {
        public static Options Parse(string[] args)
        {
            var positional = new List<int>();
            string? peer = null, side = null, shot = null;
            int rounds = 5;
            bool effects = false;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--peer": peer = args[++i]; break;
                    case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--side": side = args[++i]; break;
                    case "--screenshot": shot = args[++i]; break;
                    case "effects": effects = true; break;
                    default: positional.Add(int.Parse(args[i], CultureInfo.InvariantCulture)); break;
                }
            }
            int frames = positional.Count > 0 ? positional[0] : 600;
            (int sprites, int labels) = positional.Count > 2 ? (positional[1], positional[2]) : (3000, 200);
            return new Options(frames, sprites, labels, peer, Math.Max(1, rounds), side, shot, effects);
        }
    }

    /// <summary>Per-frame figures of one run: frame time median and 95th percentile, processor time per frame.</summary>
    internal sealed record Figures(double Median, double P95, double Mean, double CpuPerFrame)
    {
        public string[] Extra { get; init; } = [];

        public static Figures Of(List<double> ms, TimeSpan cpu)
        {
            double[] sorted = [.. ms];
            Array.Sort(sorted);
            return new Figures(sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)], sorted.Average(), cpu.TotalMilliseconds / ms.Count);
        }

        public void Print(string name)
        {
            foreach (string line in Extra) Console.WriteLine($"{name}: {line}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: mean {Mean:F2} ms, median {Median:F2} ms, p95 {P95:F2} ms per frame (budget 16.7 ms), processor {CpuPerFrame:F2} ms a frame; load {Load()}"));
        }
    }

    private sealed class Loop(World world, List<Transform> spinning, int frames, FrameCounters counters) : IGameLoop
    {
        private readonly List<double> _ms = [];
        private double _submit, _present, _step;
        private long _drawAllocated;
        private readonly Stopwatch _clock = new();
        private long _allocatedInMeasure = -1;
        private TimeSpan _cpu0, _cpu;
        private int _frame;
        private int _worldItems;

        public World World { get; } = world;
        public ScriptRunner? Script => null;
        public bool HasFrameLimit => true;

        public bool Frame(float realFrameTime)
        {
            // The time between two calls is one whole frame: update, draw and present.
            if (_clock.IsRunning && _frame > WarmUp)
            {
                _ms.Add(_clock.Elapsed.TotalMilliseconds);
                _submit += counters.SubmitMs;
                _present += counters.PresentMs;
                _drawAllocated += counters.DrawAllocated;
                _cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpu0;
            }
            if (_frame == WarmUp)
            {
                _allocatedInMeasure = GC.GetAllocatedBytesForCurrentThread();
                _cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            }
            _clock.Restart();
            for (int i = 0; i < spinning.Count; i++) spinning[i].LocalRotation += 1.5f;
            long s0 = Stopwatch.GetTimestamp();
            World.Step(realFrameTime);
            if (_frame > WarmUp) _step += Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
            _worldItems = counters.WorldItems;
            _frame++;
            return _frame < frames;
        }

        public bool Shutdown()
        {
            World.Log.Dispose();
            return true;
        }

        public Figures Result()
        {
            if (_ms.Count == 0) throw new InvalidOperationException("render: no frames measured");
            long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedInMeasure;
            int n = _ms.Count;
            return Figures.Of(_ms, _cpu) with
            {
                Extra =
                [
                    string.Create(CultureInfo.InvariantCulture, $"of which game step {_step / n:F2} ms, handing the frame over {_submit / n:F2} ms, finishing and showing it {_present / n:F2} ms; drawing allocated {_drawAllocated / (double)n:F0} bytes a frame"),
                    string.Create(CultureInfo.InvariantCulture, $"{_worldItems} world pieces drawn at 540 x 960, {n} frames measured"),
                    string.Create(CultureInfo.InvariantCulture, $"{allocated / (double)n:F0} bytes allocated per measured frame"),
                ],
            };
        }
    }
}

/// <summary>The bench's scene, the same for every side: built in an engine world.</summary>
internal static class Scene
{
    /// <summary>Builds the crowd and hands back the transforms that spin a little every frame (the missiles).</summary>
    public static List<Transform> Build(World world, int sprites, int labels, bool effects = false)
    {
        var spinning = new List<Transform>();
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
        int made = effects ? 2 * FinishKills : 0;
        foreach ((string path, float scale, BlendMode blend, int count) in kinds)
        {
            Sprite? sprite = a.LoadSprite(path);
            for (int i = 0; i < count && made < sprites; i++, made++)
            {
                var obj = new SceneObject(world, "S");
                obj.Transform.Position = new Vector3(rng.Range(-2.7f, 2.7f), rng.Range(-4.8f, 4.8f), 0);
                obj.Transform.LocalRotation = rng.Range(0f, 360f);
                obj.Transform.LocalScale = new Vector3(scale, scale, 1);
                obj.AddComponent<SpriteRenderer>(s =>
                {
                    s.Sprite = sprite;
                    s.Blend = blend;
                    s.SortingOrder = rng.Range(0, 4);
                    s.FlipX = rng.Value() < 0.5f;
                });
                if (path.Contains("Missile", StringComparison.Ordinal)) spinning.Add(obj.Transform);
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
            t.Brush = effects;
            t.GlowWidth = 2.4f;
        });
        for (int i = 0; i < RenderBench.TrailPoints; i++)
        {
            float t = i / (float)RenderBench.TrailPoints;
            trail.AddPoint(new Vector3(MathF.Cos(t * 12f) * 2.2f * (1 - t * 0.5f), -4.5f + 9f * t, 0));
        }

        var canvas = new SceneObject(world, "Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < labels; i++)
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
        if (effects) BuildEffects(world, canvas);
        return spinning;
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
                s.SortingOrder = 12;
            });
        }
        canvas.AddComponent<EdgeGlow>(g =>
        {
            g.Color = new Color(1f, 0f, 0f, 1f);
            g.Intensity = 0.8f;
        });
        // Every label of the frame drawn as a popup mid-punch: scaled, faded and flashed.
        canvas.AddComponent<UiPresentation>(p =>
        {
            p.Scale = 0.95f;
            p.Alpha = 0.9f;
            p.Flash = 0.3f;
        });
    }
}

