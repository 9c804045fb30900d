using System.Diagnostics;
using System.Globalization;
using FlashCut.SoundGen.Dsp;
using FlashCut.SoundGen.Sounds;

namespace FlashCut.SoundGen;

/// <summary>
/// Renders every sound effect and music loop of the game into assets/Music, reads each file back
/// and checks it: peak, DC, level, edges and (for loops) the seam. Effects are mono WAV; music is
/// stereo, encoded to Ogg Vorbis with oggenc and judged as decoded again by oggdec (both from
/// vorbis-tools, needed only here: see make.sh). Exits non-zero if any check fails.
/// </summary>
public static class Program
{
    // Effects are levelled by their loudest 50 ms, so a click and a clang land alike on the ear.
    private const double EffectLoudnessDb = -12.0;
    // Small interface sounds and calls that come in bursts sit under the hits.
    private const double QuietEffectDb = -14.0;
    // Music by its integrated loudness: under the effects, which stay on top of it.
    private const double MusicLufs = -16.0;
    // Effects stay a decibel under full scale, so several at once leave the mixer headroom.
    private const double EffectKnee = 0.78;
    private const double EffectCeiling = 0.88;
    private const double MusicKnee = 0.8;
    private const double MusicCeiling = 0.89;
    private const double FadeInSeconds = 0.0015;

    private const double MaxEffectPeak = 0.891; // -1 dBFS
    private const double MaxMusicPeak = 0.98;
    private const double MaxDc = 0.001;
    private const double MaxEdge = 0.002;
    private const double LoudnessToleranceDb = 0.75;
    private const double LufsTolerance = 0.5;
    private const double DurationTolerance = 0.1;
    private const double MinLoopTailDb = -40.0;
    private const int Rate = 44100;

    /// <summary>Vorbis quality (about 128 kbit/s for this stereo music) and a fixed stream serial, so a rerun writes the same bytes.</summary>
    private const string OggQuality = "4";
    private const string OggSerial = "20270103";

    private sealed record Effect(string Name, Func<Track> Render, double Seconds, double LevelDb, double FadeOutSeconds);

    private sealed record Music(string Name, Func<Stereo> Render, double Seconds);

    private static readonly Effect[] EffectList =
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
        // Missiles fly by the dozen late in a match: they sit under the hero's own sounds.
        new("MissileFire", Effects.MissileFire, 0.4, QuietEffectDb, 0.06),
        new("ChargerWindUp", Effects.ChargerWindUp, 1.5, EffectLoudnessDb - 1.0, 0.06),
        new("ChargerLunge", Effects.ChargerLunge, 0.6, EffectLoudnessDb, 0.1),
        new("EnemyCut1", () => Effects.EnemyCut(0), 0.32, EffectLoudnessDb - 1.0, 0.06),
        new("EnemyCut2", () => Effects.EnemyCut(1), 0.32, EffectLoudnessDb - 1.0, 0.06),
        new("EnemyCut3", () => Effects.EnemyCut(2), 0.32, EffectLoudnessDb - 1.0, 0.06),
        new("PopupOpen", Effects.PopupOpen, 0.25, QuietEffectDb - 1.0, 0.05),
        new("PopupClose", Effects.PopupClose, 0.2, QuietEffectDb - 1.0, 0.05),
        new("Streak1", () => Effects.Streak(1), 0.6, EffectLoudnessDb, 0.1),
        new("Streak2", () => Effects.Streak(2), 0.8, EffectLoudnessDb, 0.12),
        new("Streak3", () => Effects.Streak(3), 1.1, EffectLoudnessDb, 0.18),
        new("Revive", Effects.Revive, 1.2, EffectLoudnessDb, 0.2),
        new("PowerUp", Effects.PowerUp, 0.8, EffectLoudnessDb, 0.15),
    ];

    private static readonly Music[] MusicList =
    [
        new("BgmMenu", MenuLoop.Render, 80.0),
        new("BgmGame", GameLoop.Render, 96.0),
    ];

    /// <summary>usage: SoundGen &lt;repo&gt;/assets [name ...] (names limit the run to those sounds).</summary>
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: dotnet run --project tools/SoundGen -- <repo>/assets [name ...]");
            return 2;
        }
        string outDir = Path.Combine(args[0], "Music");
        Directory.CreateDirectory(outDir);
        var only = new HashSet<string>(args.Skip(1), StringComparer.Ordinal);
        bool Wanted(string name) => only.Count == 0 || only.Contains(name);

        var failures = new List<string>();
        Console.WriteLine("| file | rate | ch | length s | peak dBFS | DC | loudest 50 ms dBFS | edges |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (Effect effect in EffectList.Where(e => Wanted(e.Name)))
        {
            Track tr = effect.Render();
            MasterEffect(tr, effect);
            string path = Path.Combine(outDir, effect.Name + ".wav");
            WavFile.Write(path, tr);
            CheckEffect(path, effect, failures);
        }

        Console.WriteLine();
        Console.WriteLine("| file | rate | ch | length s | peak dBFS | integrated LUFS | seam jump | largest jump inside | 99th pct jump | last/first 50 ms dB |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        string work = Path.Combine(Path.GetTempPath(), "flashcut-soundgen");
        Directory.CreateDirectory(work);
        foreach (Music music in MusicList.Where(m => Wanted(m.Name)))
        {
            Stereo bus = music.Render();
            MasterMusic(bus);
            string wav = Path.Combine(work, music.Name + ".wav");
            string ogg = Path.Combine(outDir, music.Name + ".ogg");
            string decoded = Path.Combine(work, music.Name + ".decoded.wav");
            WavFile.Write(wav, bus.Left, bus.Right);
            if (!RunTool("oggenc", ["--quiet", "-q", OggQuality, "--serial", OggSerial, "-o", ogg, wav], failures)
                || !RunTool("oggdec", ["--quiet", "-o", decoded, ogg], failures))
            {
                continue;
            }
            // The game takes a WAV before an OGG of the same name: an old one would hide the new piece.
            File.Delete(Path.Combine(outDir, music.Name + ".wav"));
            CheckMusic(decoded, music, new FileInfo(ogg).Length, failures);
        }

        foreach (string failure in failures)
        {
            Console.Error.WriteLine("FAIL " + failure);
        }
        return failures.Count == 0 ? 0 : 1;
    }

    private static void MasterEffect(Track tr, Effect effect)
    {
        Mastering.RemoveDc(tr);
        Mastering.Scale(tr, Mastering.DbToGain(effect.LevelDb) / Mastering.ShortTermRms(tr.Data, tr.SampleRate));
        Mastering.SoftLimit(tr, EffectKnee, EffectCeiling);
        Mastering.FadeEdges(tr, FadeInSeconds, effect.FadeOutSeconds);
        Mastering.RemoveWindowedMean(tr);
    }

    /// <summary>Exact mean off each side (a constant shift keeps the seam), levelled by loudness, peaks rounded off.</summary>
    private static void MasterMusic(Stereo bus)
    {
        Mastering.RemoveDc(bus.Left);
        Mastering.RemoveDc(bus.Right);
        // Levelling, then limiting, lowers the loudness a little; a second round lands on the mark.
        for (int round = 0; round < 2; round++)
        {
            double lufs = Loudness.Integrated([bus.Left.Data, bus.Right.Data], bus.SampleRate, loop: true);
            double gain = Mastering.DbToGain(MusicLufs - lufs);
            Mastering.Scale(bus.Left, gain);
            Mastering.Scale(bus.Right, gain);
            Mastering.SoftLimit(bus.Left, MusicKnee, MusicCeiling);
            Mastering.SoftLimit(bus.Right, MusicKnee, MusicCeiling);
        }
    }

    private static bool RunTool(string tool, string[] args, List<string> failures)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        try
        {
            using Process p = Process.Start(start)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0)
            {
                return true;
            }
            failures.Add($"{tool} exited with {p.ExitCode}: {err.Trim()}");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            failures.Add($"{tool} not found: run tools/SoundGen/make.sh, which installs vorbis-tools");
        }
        return false;
    }

    private static void CheckEffect(string path, Effect effect, List<string> failures)
    {
        (int rate, double[][] channels) = WavFile.Read(path);
        double[] x = channels[0];
        (double peak, double mean) = PeakAndMean(x);
        double loudDb = Mastering.GainToDb(Mastering.ShortTermRms(x, rate));
        double seconds = (double)x.Length / rate;
        string name = effect.Name;
        if (channels.Length != 1) failures.Add($"{name}: {channels.Length} channels, wanted mono");
        if (rate != Rate) failures.Add($"{name}: sample rate {rate}");
        if (peak > MaxEffectPeak) failures.Add($"{name}: peak {Mastering.GainToDb(peak):F2} dBFS, above -1 dBFS");
        if (Math.Abs(mean) > MaxDc) failures.Add($"{name}: DC offset {mean:E2}");
        if (Math.Abs(seconds - effect.Seconds) > effect.Seconds * DurationTolerance)
            failures.Add($"{name}: {seconds:F2} s, wanted about {effect.Seconds} s");
        if (Math.Abs(loudDb - effect.LevelDb) > LoudnessToleranceDb)
            failures.Add($"{name}: level {loudDb:F1} dB, wanted {effect.LevelDb:F1} dB");
        double edge = Math.Max(Math.Abs(x[0]), Math.Abs(x[^1]));
        if (edge > MaxEdge) failures.Add($"{name}: starts or ends on a step ({edge:F4})");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {name}.wav | {rate} | {channels.Length} | {seconds:F3} | {Mastering.GainToDb(peak):F1} | {mean:E1} | {loudDb:F1} | {Math.Abs(x[0]):F4}/{Math.Abs(x[^1]):F4} |"));
    }

    private static void CheckMusic(string decoded, Music music, long oggBytes, List<string> failures)
    {
        (int rate, double[][] channels) = WavFile.Read(decoded);
        string name = music.Name;
        int n = channels[0].Length;
        double seconds = (double)n / rate;
        double lufs = Loudness.Integrated(channels, rate, loop: true);
        if (channels.Length != 2) failures.Add($"{name}: {channels.Length} channels, wanted stereo");
        if (rate != Rate) failures.Add($"{name}: sample rate {rate}");
        if (Math.Abs(seconds - music.Seconds) > music.Seconds * DurationTolerance)
            failures.Add($"{name}: {seconds:F2} s, wanted about {music.Seconds} s");
        if (Math.Abs(lufs - MusicLufs) > LufsTolerance) failures.Add($"{name}: {lufs:F1} LUFS, wanted {MusicLufs:F1}");

        double peak = 0, seam = 0, largest = 0, p99 = 0, tailDb = double.MaxValue, headDb = double.MinValue;
        int w = rate / 20;
        foreach (double[] x in channels)
        {
            peak = Math.Max(peak, PeakAndMean(x).Peak);
            // The join is good when stepping from the last sample to the first is no bigger a
            // jump than the ordinary steps inside the piece.
            var steps = new double[x.Length - 1];
            for (int i = 1; i < x.Length; i++)
            {
                steps[i - 1] = Math.Abs(x[i] - x[i - 1]);
            }
            Array.Sort(steps);
            double channelSeam = Math.Abs(x[0] - x[^1]);
            double channelP99 = steps[(int)(steps.Length * 0.99)];
            if (channelSeam > channelP99) failures.Add($"{name}: seam jump {channelSeam:F4} above the 99th percentile {channelP99:F4}");
            seam = Math.Max(seam, channelSeam);
            p99 = Math.Max(p99, channelP99);
            largest = Math.Max(largest, steps[^1]);
            tailDb = Math.Min(tailDb, Mastering.GainToDb(Mastering.Rms(x.AsSpan(x.Length - w))));
            headDb = Math.Max(headDb, Mastering.GainToDb(Mastering.Rms(x.AsSpan(0, w))));
        }
        if (peak >= MaxMusicPeak) failures.Add($"{name}: decoded peak {peak:F3} clips");
        // A loop that thins out to silence before the join would be heard as a gap.
        if (tailDb < MinLoopTailDb) failures.Add($"{name}: the end falls silent ({tailDb:F1} dB) before the join");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {name}.ogg ({oggBytes / 1024} KiB) | {rate} | {channels.Length} | {seconds:F3} | {Mastering.GainToDb(peak):F1} | {lufs:F1} | {seam:F4} | {largest:F4} | {p99:F4} | {tailDb:F1}/{headDb:F1} |"));
    }

    private static (double Peak, double Mean) PeakAndMean(double[] x)
    {
        double peak = 0.0, mean = 0.0;
        foreach (double v in x)
        {
            peak = Math.Max(peak, Math.Abs(v));
            mean += v;
        }
        return (peak, mean / x.Length);
    }
}
