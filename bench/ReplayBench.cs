/*
 * Times, for each frame of a stress match, encoding and writing the state, and separately the work
 * of checking it. Run pairs each prepared match with its own Probe and calls Round on the pairs in
 * turn, so a pair's samples and totals build up over all rounds before the table is printed.
 * Within a frame the order is fixed: step the match, encode and write, copy the bytes, then encode
 * again, compare and apply. A Probe has to stay with one match, because its encoders and writer
 * are set up in the first round and carry on from there.
 */
using System.Diagnostics;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Bench;

/// <summary>
/// What a recording costs a frame: the state record and its write beside the frame itself, and
/// what a replay adds to check it, under two loads of the endless match: the field at the enemy
/// caps, and the same with 2,000 missiles flying. Rounds alternate the loads; medians are quoted.
/// </summary>
internal static class ReplayBench
{
    private const int Rounds = 5;
    private const int FramesPerRound = 240;

    public static void Run(string[] args)
    {
        Console.WriteLine($"replay: {Rounds} rounds of {FramesPerRound} frames for each load, alternating; medians of the per-frame figures");
        var loads = new (string Name, StressBench.Match Match, Probe Probe)[]
        {
            ("enemies at their caps", Prepare(missiles: false), new Probe()),
            ("and 2,000 missiles", Prepare(missiles: true), new Probe()),
        };
        // Taking turns spreads a slow spell of the machine over both loads instead of charging it
        // to one.
        for (int round = 0; round < Rounds; round++)
        {
            foreach ((_, StressBench.Match match, Probe probe) in loads) probe.Round(match);
        }
        Console.WriteLine();
        Console.WriteLine($"{"",-34}{loads[0].Name,24}{loads[1].Name,24}");
        Row("objects in the world (mean)", l => l.Probe.Objects.ToString("N0"));
        Row("frame, ms", l => $"{Median(l.Probe.FrameMs):F3}");
        Row("recording: record + write, µs", l => $"{Median(l.Probe.RecordUs):F1}");
        // Microseconds over milliseconds as a percentage: µs / 1000 / ms * 100 shortens to µs / 10
        // / ms, so 50 µs beside a 2 ms frame gives 2.5 %.
        Row("  share of the frame", l => $"{Median(l.Probe.RecordUs) / 10 / Median(l.Probe.FrameMs):F1} %");
        Row("replay: check, µs", l => $"{Median(l.Probe.CheckUs):F1}");
        Row("bytes a frame (mean)", l => $"{l.Probe.Bytes / (double)l.Probe.Frames:F1}");
        Row("bytes allocated a frame, recording", l => $"{l.Probe.Allocated / (double)l.Probe.Frames:F1}");

        void Row(string label, Func<(string Name, StressBench.Match Match, Probe Probe), string> cell) =>
            Console.WriteLine($"{label,-34}{cell(loads[0]),24}{cell(loads[1]),24}");
    }

    /// <summary>
    /// Both loads go through the same calls with the same arguments, so the missile top-up is the
    /// only difference between them.
    /// </summary>
    private static StressBench.Match Prepare(bool missiles)
    {
        var match = new StressBench.Match(11);
        match.FillField();
        match.HeroOutOfReach();
        if (missiles) match.TopUpMissiles();
        match.Unmeasured(2);
        return match;
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, leaving the probe's samples in frame order. An even count takes the upper
        // middle value: 1,200 samples give index 600.
        var sorted = values.ToList();
        sorted.Sort();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }

    private sealed class Probe
    {
        /// <summary>
        /// The GUID keeps the two probes, whose writers are open at the same time, on separate
        /// files.
        /// </summary>
        private readonly string _file = Path.Combine(Path.GetTempPath(), $"flashcut-bench-{Guid.NewGuid():N}.rec");
        private StateEncoder? _encoder;
        private StateEncoder? _checker;
        private RecordedState? _recorded;
        private RecordingWriter? _writer;
        private readonly FrameEvents _events = new();

        public List<double> FrameMs { get; } = [];
        public List<double> RecordUs { get; } = [];
        public List<double> CheckUs { get; } = [];
        public long Bytes { get; private set; }
        public long Allocated { get; private set; }
        public int Frames { get; private set; }
        public long ObjectFrames { get; private set; }
        public double Objects => Frames == 0 ? 0 : ObjectFrames / (double)Frames;

        public void Round(StressBench.Match match)
        {
            World world = match.World;
            // Both encoders take in the same starting world, and the recorded state applies it,
            // before the first frame is compared.
            if (_writer is null)
            {
                _encoder = new StateEncoder(new ReplayValues());
                _checker = new StateEncoder(new ReplayValues());
                _recorded = new RecordedState(_encoder.ValueNames);
                _writer = new RecordingWriter(_file, GameRecording.Stamp, new RecordingHeader(), world.Log);
                _writer.WriteStart(_events, _encoder.Encode(world));
                _recorded.Apply(_recorded.Parse(_checker.Encode(world)));
            }
            for (int i = 0; i < FramesPerRound; i++)
            {
                // The step has returned before encoding starts, so the frame figure holds no
                // recording cost.
                FrameMs.Add(match.Step().Ms);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                ReadOnlySpan<byte> state = _encoder!.Encode(world);
                _writer.WriteFrame(1f / 60f, world.Pointer.Held, world.Pointer.ScreenPosition, 0f, world.Clock.Paused, _events, state);
                long t1 = Stopwatch.GetTimestamp();
                Allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                // Copied between the two timed spans, so neither figure pays for it.
                byte[] copy = state.ToArray();
                long t2 = Stopwatch.GetTimestamp();
                // What a replay does each frame: encode its own state, compare, take in the recorded one.
                ReadOnlySpan<byte> live = _checker!.Encode(world);
                // Both encodes must see the same world, with no step between them; a mismatch ends
                // the whole bench.
                if (!live.SequenceEqual(copy)) throw new InvalidOperationException("the two encoders disagree");
                _recorded!.Apply(_recorded.Parse(copy));
                long t3 = Stopwatch.GetTimestamp();
                // Multiplying by the double 1e6 first keeps fractions: 255 ticks at 10 MHz give
                // 25.5 µs.
                RecordUs.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
                CheckUs.Add((t3 - t2) * 1e6 / Stopwatch.Frequency);
                Bytes += copy.Length + 4;
                ObjectFrames += world.Objects.Count;
                Frames++;
            }
        }
    }
}
