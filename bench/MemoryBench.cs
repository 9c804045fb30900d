using System.Diagnostics;
using System.Globalization;
using FlashCut.Desktop;
using FlashCut.Engine;

namespace FlashCut.Bench;

/// <summary>
/// The window build's memory over a long endless match, played as <c>match</c> plays it (a stroke
/// and its dash whenever the gauge is full, the hero out of reach in between) and drawn in the
/// real window at a fixed 1/60 s a frame. Every so many seconds it prints what the process holds:
/// resident, of which anonymous and mapped files (shared memory included), the C heap held and in
/// use, the managed heap (garbage not yet collected included) and the young collections so far,
/// with the load.
/// Arguments: [--seconds N] (default 1800) [--every S] (default 30). Needs a display (xvfb-run).
/// </summary>
public static class MemoryBench
{
    private const float Dt = 1f / 60f;

    public static void Run(string[] args)
    {
        int seconds = 1800, every = 30;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--every") every = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        // As the game's Main does, before any thread of the window starts.
        bool tuned = NativeHeap.Tune();
        NativeLog.Quiet();
        Task<AtlasPixels> art = Task.Run(() => Atlas.Prepare(Assets.DefaultRoot(), WindowLook.Files.White));
        Console.WriteLine($"memory: endless match in the window for {seconds} s, a stroke and its dash whenever the gauge is full; "
            + $"sampled every {every} s; C heap settings {(tuned ? "taken" : "not available")}");
        Console.WriteLine($"{"s",6} {"frames",8} {"dashes",6} {"resident",9} {"anon",7} {"files",7} {"C heap",7} {"(used)",7} {"managed",8} {"GCs",5}  load");
        string dataDir = Directory.CreateTempSubdirectory("flashcut-memory-bench-").FullName;
        try
        {
            var match = new StressBench.Match(11, topLevel: false);
            match.HeroHardy();
            var loop = new Loop(match, seconds, every);
            WindowHost.Run(loop, new WindowOptions { DataDir = dataDir, FixedFrameTime = Dt, Art = art, Title = WindowLook.Title, Files = WindowLook.Files });
            Console.WriteLine($"memory: {loop.Frames:N0} frames ({loop.Frames * Dt / 60f:F1} min of game time), {match.Dashes} dashes, score {match.Manager.Score}; "
                + $"resident first {loop.First:F1} MB, highest {loop.Highest:F1} MB, last sampled in play {loop.Last:F1} MB (goal 150 MB)");
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private sealed class Loop(StressBench.Match match, int seconds, int every) : IGameLoop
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
        public double Last { get; private set; }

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
            if (elapsed >= _nextSample)
            {
                Print();
                _nextSample += every;
            }
            return elapsed < seconds;
        }

        public void Print()
        {
            Dictionary<string, long> status = Status();
            double mb(string key) => status.GetValueOrDefault(key) / 1024.0;
            double resident = mb("VmRSS");
            if (First < 0) First = resident;
            Highest = Math.Max(Highest, resident);
            Last = resident;
            (long Held, long InUse)? heap = NativeHeap.Usage();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{_clock.Elapsed.TotalSeconds,6:F0} {Frames,8} {match.Dashes,6} {resident,9:F1} {mb("RssAnon"),7:F1} {mb("RssFile") + mb("RssShmem"),7:F1} "
                + $"{(heap?.Held ?? 0) / 1048576.0,7:F1} {(heap?.InUse ?? 0) / 1048576.0,7:F1} {GC.GetTotalMemory(false) / 1048576.0,8:F1} {GC.CollectionCount(0),5}  {RenderBench.Load()}"));
        }

        public bool Shutdown() => true;

        /// <summary>The kB figures of /proc/self/status.</summary>
        private static Dictionary<string, long> Status()
        {
            var values = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                string[] parts = line.Split(':', 2);
                if (parts.Length == 2 && parts[1].TrimEnd().EndsWith(" kB", StringComparison.Ordinal)
                    && long.TryParse(parts[1].Trim()[..^3], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb))
                    values[parts[0]] = kb;
            }
            return values;
        }
    }
}
