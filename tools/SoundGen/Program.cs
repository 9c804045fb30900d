using System.Globalization;
using FlashCut.SoundGen.Dsp;
using FlashCut.SoundGen.Sounds;

namespace FlashCut.SoundGen;

/// <summary>
/// Renders every sound and music loop of the game into assets/Music, reads each file back and
/// checks it: peak, DC, level, edges and (for loops) the seam. Exits non-zero if any check fails.
/// </summary>
public static class Program
{
    // Effects are levelled by their loudest 50 ms, so a click and a clang land alike on the ear.
    private const double EffectLoudnessDb = -12.0;
    // Music sits well under the effects so a slash is always heard over the loop.
    private const double MusicRmsDb = -20.0;
    private const double LimiterKnee = 0.85;
    private const double LimiterCeiling = 0.97;
    private const double FadeInSeconds = 0.0015;

    private const double MaxPeak = 0.98;
    private const double MaxDc = 0.001;
    private const double MaxEdge = 0.002;
    private const double LoudnessToleranceDb = 0.75;
    private const double DurationTolerance = 0.1;
    private const double MinLoopTailDb = -40.0;

    private sealed record Sound(string Name, Func<Track> Render, double Seconds, double LevelDb,
        double FadeOutSeconds);

    private static readonly Sound[] Sounds =
    [
        new("Slash", Effects.Slash, 0.25, EffectLoudnessDb, 0.04),
        new("DashEnd", Effects.DashEnd, 0.6, EffectLoudnessDb, 0.08),
        // The draw start is a breath, not a blow: it sits a little under the hits.
        new("Touch", Effects.Touch, 0.3, EffectLoudnessDb - 2.0, 0.04),
        new("PlayerDead", Effects.PlayerDead, 0.9, EffectLoudnessDb, 0.12),
        new("GameWin", Effects.GameWin, 1.5, EffectLoudnessDb, 0.25),
        // Menu clicks come in runs; a touch lower keeps them from tiring the ear.
        new("Click", Effects.Click, 0.08, EffectLoudnessDb - 2.0, 0.015),
        new("Toast", Effects.Toast, 0.5, EffectLoudnessDb, 0.08),
        new("BgmMenu", MenuLoop.Render, 26.7, MusicRmsDb, 0.0),
        new("BgmGame", GameLoop.Render, 29.5, MusicRmsDb, 0.0),
    ];

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: dotnet run --project tools/SoundGen -- <repo>/assets");
            return 2;
        }
        string outDir = Path.Combine(args[0], "Music");
        Directory.CreateDirectory(outDir);

        var failures = new List<string>();
        Console.WriteLine("| file | rate | length s | peak | DC | RMS dBFS | loudest 50 ms dBFS | edges / seam |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (Sound sound in Sounds)
        {
            Track tr = sound.Render();
            Master(tr, sound);
            string path = Path.Combine(outDir, sound.Name + ".wav");
            WavFile.Write(path, tr);
            Check(path, sound, tr.Loop, failures);
        }
        foreach (string failure in failures)
        {
            Console.Error.WriteLine("FAIL " + failure);
        }
        return failures.Count == 0 ? 0 : 1;
    }

    private static void Master(Track tr, Sound sound)
    {
        Mastering.RemoveDc(tr);
        double level = tr.Loop ? Mastering.Rms(tr.Data) : Mastering.ShortTermRms(tr.Data, tr.SampleRate);
        Mastering.Scale(tr, Mastering.DbToGain(sound.LevelDb) / level);
        Mastering.SoftLimit(tr, LimiterKnee, LimiterCeiling);
        if (!tr.Loop)
        {
            Mastering.FadeEdges(tr, FadeInSeconds, sound.FadeOutSeconds);
            Mastering.RemoveWindowedMean(tr);
        }
    }

    private static void Check(string path, Sound sound, bool loop, List<string> failures)
    {
        (int rate, double[] x) = WavFile.Read(path);
        double peak = 0.0;
        double mean = 0.0;
        foreach (double v in x)
        {
            peak = Math.Max(peak, Math.Abs(v));
            mean += v;
        }
        mean /= x.Length;
        double rmsDb = Mastering.GainToDb(Mastering.Rms(x));
        double loudDb = Mastering.GainToDb(Mastering.ShortTermRms(x, rate));
        double seconds = (double)x.Length / rate;
        string joins;

        if (peak >= MaxPeak)
        {
            failures.Add($"{sound.Name}: peak {peak:F3} clips");
        }
        if (Math.Abs(mean) > MaxDc)
        {
            failures.Add($"{sound.Name}: DC offset {mean:E2}");
        }
        if (Math.Abs(seconds - sound.Seconds) > sound.Seconds * DurationTolerance)
        {
            failures.Add($"{sound.Name}: {seconds:F2} s, wanted about {sound.Seconds} s");
        }
        if (rate != 44100 && rate != 22050)
        {
            failures.Add($"{sound.Name}: sample rate {rate}");
        }
        double judged = loop ? rmsDb : loudDb;
        if (Math.Abs(judged - sound.LevelDb) > LoudnessToleranceDb)
        {
            failures.Add($"{sound.Name}: level {judged:F1} dB, wanted {sound.LevelDb:F1} dB");
        }

        if (loop)
        {
            // The join is good when stepping from the last sample to the first is no bigger a
            // jump than the ordinary steps inside the file.
            var steps = new double[x.Length - 1];
            for (int i = 1; i < x.Length; i++)
            {
                steps[i - 1] = Math.Abs(x[i] - x[i - 1]);
            }
            Array.Sort(steps);
            double p99 = steps[(int)(steps.Length * 0.99)];
            double median = steps[steps.Length / 2];
            double seam = Math.Abs(x[0] - x[^1]);
            int w = rate / 20;
            double tailDb = Mastering.GainToDb(Mastering.Rms(x.AsSpan(x.Length - w)));
            double headDb = Mastering.GainToDb(Mastering.Rms(x.AsSpan(0, w)));
            joins = string.Create(CultureInfo.InvariantCulture,
                $"seam step {seam:F4} (median step {median:F4}, 99th pct {p99:F4}); last/first 50 ms {tailDb:F1}/{headDb:F1} dB");
            if (seam > p99)
            {
                failures.Add($"{sound.Name}: seam step {seam:F4} above the 99th percentile {p99:F4}");
            }
            // A loop that thins out to silence before the join would be heard as a gap.
            if (tailDb < MinLoopTailDb)
            {
                failures.Add($"{sound.Name}: the end falls silent ({tailDb:F1} dB) before the join");
            }
        }
        else
        {
            double edge = Math.Max(Math.Abs(x[0]), Math.Abs(x[^1]));
            joins = string.Create(CultureInfo.InvariantCulture, $"first/last sample {Math.Abs(x[0]):F4}/{Math.Abs(x[^1]):F4}");
            if (edge > MaxEdge)
            {
                failures.Add($"{sound.Name}: starts or ends on a step ({edge:F4})");
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {sound.Name}.wav | {rate} | {seconds:F3} | {peak:F3} | {mean:E1} | {rmsDb:F1} | {loudDb:F1} | {joins} |"));
    }
}
