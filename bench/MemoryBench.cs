using System.Diagnostics;
using System.Globalization;
using FlashCut.Desktop;
using FlashCut.Engine;
using FlashCut.Game;
using Raylib_cs;

namespace FlashCut.Bench;

/// <summary>
/// The window build's memory against an empty window. Each figure comes from a fresh process:
/// <list type="bullet">
/// <item><c>bare</c>: a Raylib-cs window of the game's default size on the same renderer, with
/// the C heap set up as the game's Main sets it, that opens and clears every frame and loads
/// nothing;</item>
/// <item><c>menu</c>: the game idle at its menu, as it starts;</item>
/// <item><c>play</c>: an endless match played as <c>match</c> plays it (a stroke and its dash
/// whenever the gauge is full, the hero out of reach in between), drawn in the real window at a
/// fixed 1/60 s a frame, printing what the process holds every so many seconds: resident, of
/// which anonymous and mapped files (shared memory included), the C heap held and in use, the
/// managed heap (garbage not yet collected included) and the young collections so far.</item>
/// </list>
/// The bare window and the menu run in alternating rounds, then one match; it prints ours, bare
/// and the difference at the menu and at the end of the match, with the load.
/// Arguments: [--seconds N] of play (default 600, ten minutes) [--every S] (default 60)
/// [--idle S] at the menu and in the bare window (default 30) [--rounds N] (default 2)
/// [--published EXE] (repeatable): also start that game (a published build, say, named by its
/// folder) in every round, left at its menu and read from outside after the same idle time
/// (resident, anonymous, files; the C heap and the managed heap are not seen from outside), and
/// give its difference from the bare window; [--bare-published EXE] (repeatable): also start that
/// empty window (bench/Bare, published the same way) in every round, read the same way, and give
/// each published game's difference from it too; [--seconds 0] skips the match.
/// Needs a display (xvfb-run).
/// </summary>
public static class MemoryBench
{
    private const float Dt = 1f / 60f;

    public static void Run(string[] args)
    {
        int seconds = 600, every = 60, idle = 30, rounds = 2;
        string? side = null;
        var published = new List<string>();
        var barePublished = new List<string>();
        for (int i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--published":
                    string exe = Path.GetFullPath(args[++i]);
                    if (!File.Exists(exe)) throw new FileNotFoundException($"memory: no game at \"{exe}\"");
                    published.Add(exe);
                    break;
                case "--bare-published":
                    string bareExe = Path.GetFullPath(args[++i]);
                    if (!File.Exists(bareExe)) throw new FileNotFoundException($"memory: no window at \"{bareExe}\"");
                    barePublished.Add(bareExe);
                    break;
                case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--every": every = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--idle": idle = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--side": side = args[++i]; break;
            }
        }
        switch (side)
        {
            case null: Compare(seconds, every, idle, rounds, published, barePublished); break;
            case "bare": Report(side, Bare(idle)); break;
            case "menu": Report(side, Menu(idle)); break;
            case "play": Report(side, Play(seconds, every)); break;
            default: throw new ArgumentException($"unknown side '{side}' (known: bare, menu, play)");
        }
    }

    private static void Compare(int seconds, int every, int idle, int rounds, List<string> published, List<string> barePublished)
    {
        string load0 = RenderBench.Load();
        Console.WriteLine($"memory: {rounds} alternating rounds of an empty window (bare) and the game at its menu, {idle} s each, "
            + $"then {seconds} s of endless play; window {WindowState.DefaultWidth} x {WindowState.DefaultHeight}; load {load0}");
        var bare = new List<Sample>();
        var menu = new List<Sample>();
        var others = published.Select(p => (Name: Path.GetFileName(Path.GetDirectoryName(p))!, Exe: p, Bare: false, Got: new List<Sample>()))
            .Concat(barePublished.Select(p => (Name: Path.GetFileName(Path.GetDirectoryName(p))!, Exe: p, Bare: true, Got: new List<Sample>()))).ToList();
        for (int r = 0; r < rounds; r++)
        {
            // Every side in turn, each round starting one further on, so a change of load evens out.
            var sides = new List<string> { "bare", "menu" };
            sides.AddRange(others.Select(o => o.Name));
            for (int k = 0; k < sides.Count; k++)
            {
                int at = (k + r) % sides.Count;
                string s = sides[at];
                Sample got = at switch
                {
                    < 2 => RunChild(s, ["--idle", idle.ToString(CultureInfo.InvariantCulture)]),
                    _ => RunGame(others[at - 2].Exe, others[at - 2].Bare
                        ? [WindowState.DefaultWidth.ToString(CultureInfo.InvariantCulture), WindowState.DefaultHeight.ToString(CultureInfo.InvariantCulture)]
                        : null, idle),
                };
                (at == 0 ? bare : at == 1 ? menu : others[at - 2].Got).Add(got);
                Console.WriteLine($"memory round {r + 1} {s,-4}: {got}");
            }
        }
        double bareMb = Median(bare, s => s.Resident), menuMb = Median(menu, s => s.Resident);
        double bareAnon = Median(bare, s => s.Anon), menuAnon = Median(menu, s => s.Anon);
        foreach (var o in others.Where(o => !o.Bare))
        {
            double mb = Median(o.Got, s => s.Resident), anon = Median(o.Got, s => s.Anon);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"memory: {o.Name} at its menu {mb:F1} MB resident, {mb - bareMb:F1} MB more than bare (goal 25 MB more); anonymous {anon:F1} MB, {anon - bareAnon:F1} MB more"));
            foreach (var b in others.Where(b => b.Bare))
            {
                double bMb = Median(b.Got, s => s.Resident), bAnon = Median(b.Got, s => s.Anon);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"memory: {o.Name} against {b.Name} ({bMb:F1} MB resident, anonymous {bAnon:F1}): {mb - bMb:F1} MB more resident, {anon - bAnon:F1} MB more anonymous"));
            }
        }
        if (seconds <= 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"memory: bare window {bareMb:F1} MB resident (median of {bare.Count}); menu {menuMb:F1} MB, {menuMb - bareMb:F1} MB more (goal 25 MB more); "
                + $"anonymous: bare {bareAnon:F1} MB, menu {menuAnon:F1} MB, {menuAnon - bareAnon:F1} MB more; load {load0} before, {RenderBench.Load()} after"));
            return;
        }
        Sample play = RunChild("play", ["--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--every", every.ToString(CultureInfo.InvariantCulture)]);
        Console.WriteLine($"memory play      : {play} after {seconds} s");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory: bare window {bareMb:F1} MB resident (median of {bare.Count}); menu {menuMb:F1} MB, {menuMb - bareMb:F1} MB more; "
            + $"after {seconds} s of play {play.Resident:F1} MB, {play.Resident - bareMb:F1} MB more (goal 25 MB more); load {load0} before, {RenderBench.Load()} after"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory: of which anonymous: bare {bareAnon:F1} MB; menu {menuAnon:F1} MB, {menuAnon - bareAnon:F1} MB more; after play {play.Anon:F1} MB, {play.Anon - bareAnon:F1} MB more"));
    }

    /// <summary>
    /// A game executable left at its menu in a data folder of its own (or the empty window with the
    /// arguments given), read from outside once the idle time is up, then stopped.
    /// </summary>
    private static Sample RunGame(string exe, string[]? bareArgs, int idle)
    {
        string dataDir = Directory.CreateTempSubdirectory("flashcut-memory-bench-").FullName;
        try
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in bareArgs ?? ["--data-dir", dataDir]) psi.ArgumentList.Add(a);
            using Process p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (p.WaitForExit(idle * 1000)) throw new InvalidOperationException($"{exe} stopped before its figures were read (exit {p.ExitCode})");
            Sample s = Sample.Of(p.Id);
            p.Kill();
            p.WaitForExit();
            return s;
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static double Median(List<Sample> samples, Func<Sample, double> pick)
    {
        double[] v = [.. samples.Select(pick)];
        Array.Sort(v);
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>Runs one side in a fresh process, passing its lines through, and reads its closing figures.</summary>
    private static Sample RunChild(string side, string[] args)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(MemoryBench).Assembly.Location);
        foreach (string a in (string[])["memory", "--side", side, .. args]) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Sample? result = null;
        while (p.StandardOutput.ReadLine() is string line)
        {
            if (Sample.TryParse(line, side, out Sample s)) result = s;
            else Console.WriteLine(line);
        }
        p.WaitForExit();
        return result ?? throw new InvalidOperationException($"the {side} run printed no figures (exit {p.ExitCode})");
    }

    private static void Report(string side, Sample s) => Console.WriteLine(s.Line(side));

    /// <summary>The empty window: opens, clears every frame, loads nothing.</summary>
    private static Sample Bare(int idle)
    {
        NativeHeap.Tune();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(WindowState.DefaultWidth, WindowState.DefaultHeight, "bare");
        Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < idle)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
        }
        Sample s = Sample.Now();
        Raylib.CloseWindow();
        return s;
    }

    /// <summary>The game as it starts, left at its menu.</summary>
    private static Sample Menu(int idle)
    {
        Task<AtlasPixels> art = Start();
        var log = new Log(toStderr: false);
        var world = new World(new WorldOptions { Seed = 1, Log = log, Settings = new SettingsStore(null, log), CollectAfterLoad = true });
        GameScenes.Register(world);
        world.LoadSceneNow(GameScenes.Start);
        var loop = new IdleLoop(world, idle);
        InWindow(loop, art);
        return loop.Last;
    }

    private static Sample Play(int seconds, int every)
    {
        Task<AtlasPixels> art = Start();
        Console.WriteLine($"memory: endless match in the window for {seconds} s, a stroke and its dash whenever the gauge is full; sampled every {every} s");
        Console.WriteLine($"{"s",6} {"frames",8} {"dashes",6} {"resident",9} {"anon",7} {"files",7} {"C heap",7} {"(used)",7} {"managed",8} {"GCs",5}  load");
        var match = new StressBench.Match(11, topLevel: false);
        match.HeroHardy();
        var loop = new PlayLoop(match, seconds, every);
        InWindow(loop, art);
        Console.WriteLine($"memory: {loop.Frames:N0} frames ({loop.Frames * Dt / 60f:F1} min of game time), {match.Dashes} dashes, score {match.Manager.Score}; "
            + $"resident first {loop.First:F1} MB, highest {loop.Highest:F1} MB");
        return loop.Last;
    }

    /// <summary>As the game's Main does, before any thread of the window starts.</summary>
    private static Task<AtlasPixels> Start()
    {
        NativeHeap.Tune();
        NativeLog.Quiet();
        return Task.Run(() => Atlas.Prepare(Assets.DefaultRoot(), WindowLook.Files.White, Atlas.ShrinkForWindow(null, UiBuild.Screen)));
    }

    private static void InWindow(IGameLoop loop, Task<AtlasPixels> art)
    {
        string dataDir = Directory.CreateTempSubdirectory("flashcut-memory-bench-").FullName;
        try
        {
            WindowHost.Run(loop, new WindowOptions { DataDir = dataDir, FixedFrameTime = Dt, Art = art, Title = WindowLook.Title, Files = WindowLook.Files });
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>What the process holds, in MB.</summary>
    internal readonly record struct Sample(double Resident, double Anon, double Files, double HeapHeld, double Managed)
    {
        /// <summary>What another process holds, as far as its status shows (no heaps).</summary>
        public static Sample Of(int pid)
        {
            Dictionary<string, long> status = Status($"/proc/{pid}/status");
            double mb(string key) => status.GetValueOrDefault(key) / 1024.0;
            return new Sample(mb("VmRSS"), mb("RssAnon"), mb("RssFile") + mb("RssShmem"), double.NaN, double.NaN);
        }

        public static Sample Now()
        {
            Dictionary<string, long> status = Status("/proc/self/status");
            double mb(string key) => status.GetValueOrDefault(key) / 1024.0;
            (long Held, long InUse)? heap = NativeHeap.Usage();
            return new Sample(mb("VmRSS"), mb("RssAnon"), mb("RssFile") + mb("RssShmem"), (heap?.Held ?? 0) / 1048576.0, GC.GetTotalMemory(false) / 1048576.0);
        }

        public string Line(string side) => string.Create(CultureInfo.InvariantCulture, $"memory-side {side} {Resident:R} {Anon:R} {Files:R} {HeapHeld:R} {Managed:R}");

        public static bool TryParse(string line, string side, out Sample s)
        {
            s = default;
            string[] w = line.Trim().Split(' ');
            if (w.Length != 7 || w[0] != "memory-side" || w[1] != side) return false;
            double f(int i) => double.Parse(w[i], CultureInfo.InvariantCulture);
            s = new Sample(f(2), f(3), f(4), f(5), f(6));
            return true;
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"resident {Resident:F1} MB (anonymous {Anon:F1}, files {Files:F1})")
            + (double.IsNaN(HeapHeld) ? "" : string.Create(CultureInfo.InvariantCulture, $", C heap {HeapHeld:F1}, managed {Managed:F1}"));

        /// <summary>The kB figures of a process's status file.</summary>
        private static Dictionary<string, long> Status(string path)
        {
            var values = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (string line in File.ReadLines(path))
            {
                string[] parts = line.Split(':', 2);
                if (parts.Length == 2 && parts[1].TrimEnd().EndsWith(" kB", StringComparison.Ordinal)
                    && long.TryParse(parts[1].Trim()[..^3], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb))
                    values[parts[0]] = kb;
            }
            return values;
        }
    }

    /// <summary>Steps the world and does nothing else until the time is up; the figures are taken at the end.</summary>
    private sealed class IdleLoop(World world, int seconds) : IGameLoop
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        public World World { get; } = world;
        public ScriptRunner? Script => null;
        public bool HasFrameLimit => true;
        public Sample Last { get; private set; }

        public bool Frame(float realFrameTime)
        {
            World.Step(realFrameTime);
            if (_clock.Elapsed.TotalSeconds < seconds) return true;
            Last = Sample.Now();
            return false;
        }

        public bool Shutdown()
        {
            World.Log.Dispose();
            return true;
        }
    }

    private sealed class PlayLoop(StressBench.Match match, int seconds, int every) : IGameLoop
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private int _nextSample = Math.Min(10, every);
        private bool _fell;

        public World World => match.World;
        public ScriptRunner? Script => null;
        public bool HasFrameLimit => true;
        public int Frames { get; private set; }
        public double First { get; private set; } = -1;
        public double Highest { get; private set; }
        public Sample Last { get; private set; }

        public bool Frame(float realFrameTime)
        {
            match.PlayFrame(realFrameTime);
            Frames++;
            if (match.HeroDown && !_fell)
            {
                // Said, so that figures from here on are not taken for play.
                _fell = true;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory: the hero fell at {_clock.Elapsed.TotalSeconds:F0} s (frame {Frames}); the match stands still from here"));
            }
            double elapsed = _clock.Elapsed.TotalSeconds;
            bool more = elapsed < seconds;
            if (elapsed >= _nextSample || !more)
            {
                Print();
                _nextSample += every;
            }
            return more;
        }

        private void Print()
        {
            Sample s = Sample.Now();
            if (First < 0) First = s.Resident;
            Highest = Math.Max(Highest, s.Resident);
            Last = s;
            (long Held, long InUse)? heap = NativeHeap.Usage();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{_clock.Elapsed.TotalSeconds,6:F0} {Frames,8} {match.Dashes,6} {s.Resident,9:F1} {s.Anon,7:F1} {s.Files,7:F1} "
                + $"{s.HeapHeld,7:F1} {(heap?.InUse ?? 0) / 1048576.0,7:F1} {s.Managed,8:F1} {GC.CollectionCount(0),5}  {RenderBench.Load()}"));
        }

        public bool Shutdown() => true;
    }
}
