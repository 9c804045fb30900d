using FlashCut.SoundGen.Dsp;

namespace FlashCut.SoundGen.Sounds;

/// <summary>
/// The match's driving loop: sixteen bars at 130 bpm in the E "in" scale (E F A B D), taiko
/// drums, a pulsing eighth-note bass and a biting plucked riff over a low tense drone.
/// </summary>
public static class GameLoop
{
    public const int SampleRate = 22050;
    private const int StepSamples = 2544; // one sixteenth at 130.0 bpm, rounded to whole samples
    private const int StepsPerBar = 16;
    private const int Bars = 16;
    private const double Step = (double)StepSamples / SampleRate;

    /// <summary>The scale as semitones above E.</summary>
    private static readonly int[] Scale = [0, 1, 5, 7, 10];
    private const int ScaleRootMidi = 52; // E3

    /// <summary>Scale degree of each bar's root; the last bar turns back towards E.</summary>
    private static readonly int[] BarRoots = [0, 0, 0, 0, 2, 2, 1, 1, 0, 0, 4, 4, 1, 1, 4, 3];

    // Two-bar riff written in scale degrees above the bar's root; -1 is a rest.
    private static readonly int[] RiffA =
    [
        5, -1, 3, -1, 5, 6, 5, -1, 3, -1, 2, -1, 3, -1, 4, -1,
        5, -1, 3, -1, 5, 6, 7, -1, 6, 5, 4, -1, 3, -1, 2, 3,
    ];

    private static readonly int[] RiffB =
    [
        7, -1, 7, 6, 5, -1, 6, -1, 5, 4, 3, -1, 4, -1, 5, -1,
        3, -1, 2, 3, 4, -1, 5, -1, 6, -1, 5, 4, 3, 2, 1, -1,
    ];

    // Taiko parts, one bar: big drum, small drum accent pattern, rim.
    private static readonly int[] BigDrum = [0, 3, 8, 11];
    private static readonly int[] Rim = [4, 12, 14];

    public static Track Render()
    {
        var tr = new Track(SampleRate, StepSamples * StepsPerBar * Bars, loop: true);
        var rng = new Rng(0x6A3E_0101);

        var drums = tr.NewLayer();
        var bass = tr.NewLayer();
        var riff = tr.NewLayer();
        var drone = tr.NewLayer();

        for (int bar = 0; bar < Bars; bar++)
        {
            int barStep = bar * StepsPerBar;
            bool fill = bar % 4 == 3;
            AddDrums(drums, barStep, fill, rng);

            int root = BarRoots[bar];
            int bassMidi = Pitch(root, 0) - 12;
            for (int e = 0; e < 8; e++)
            {
                bool octave = e == 3 || e == 7;
                double level = e % 2 == 0 ? 1.0 : 0.75;
                Voices.Bass(bass, (barStep + e * 2) * Step, Step * 1.6,
                    Voices.Midi(bassMidi + (octave ? 12 : 0)), 0.42 * level);
            }

            int[] riffPart = (bar >= 4 && bar < 8) || bar >= 12 ? RiffB : RiffA;
            int half = bar % 2 * StepsPerBar;
            for (int s = 0; s < StepsPerBar; s++)
            {
                int degree = riffPart[half + s];
                if (degree < 0)
                {
                    continue;
                }
                double accent = s % 4 == 0 ? 1.0 : 0.75;
                Voices.Pluck(riff, (barStep + s) * Step, Voices.Midi(Pitch(root, degree)), 0.24 * accent,
                    0.16, 0.72, rng, pluckPosition: 0.12, pick: 0.4);
            }

            if (bar % 2 == 0)
            {
                // The drone holds the root and the note two degrees up: a fifth or a tritone.
                double at = barStep * Step;
                double hold = 2 * StepsPerBar * Step;
                Voices.PadNote(drone, at - 0.3, hold, Voices.Midi(Pitch(root, 0) - 12), 0.1, 0.6, 0.6, rng);
                Voices.PadNote(drone, at - 0.3, hold, Voices.Midi(Pitch(root, 2) - 12), 0.07, 0.6, 0.6, rng);
            }
        }

        riff.Apply(new Echo(SampleRate, Step * 3, 0.25, 0.22, 3000.0));
        drone.Apply(new FilterStage(SampleRate, FilterMode.Low, 900.0, 0.7));
        bass.Apply(new FilterStage(SampleRate, FilterMode.Low, 700.0, 0.8));

        tr.Mix(drums, 1.0);
        tr.Mix(bass, 1.0);
        tr.Mix(riff, 1.0);
        tr.Mix(drone, 1.0);
        tr.Apply(new Reverb(SampleRate, 0.5, 0.4, 0.16));
        return tr;
    }

    private static int Pitch(int rootDegree, int degree)
    {
        int d = rootDegree + degree;
        int octave = d / Scale.Length;
        return ScaleRootMidi + 12 * octave + Scale[d % Scale.Length];
    }

    private static void AddDrums(Track drums, int barStep, bool fill, Rng rng)
    {
        foreach (int s in BigDrum)
        {
            double level = s == 0 ? 1.0 : 0.8;
            Voices.Drum(drums, (barStep + s) * Step, 0.75 * level, 150.0, 62.0, 0.03, 0.16, 0.35, 700.0, rng, 2.0);
        }
        int smallFrom = fill ? 8 : StepsPerBar;
        for (int s = 0; s < StepsPerBar; s++)
        {
            bool onFill = s >= smallFrom;
            if (!onFill && s % 2 != 0)
            {
                continue;
            }
            double level = onFill ? 0.35 + 0.5 * (s - smallFrom) / 8.0 : s % 4 == 2 ? 0.45 : 0.28;
            Voices.Drum(drums, (barStep + s) * Step, level, 420.0, 300.0, 0.01, 0.045, 0.6, 2200.0, rng, 1.4);
        }
        if (!fill)
        {
            foreach (int s in Rim)
            {
                Voices.Ring(drums, (barStep + s) * Step, 0.18, [1750.0, 3900.0], [1.0, 0.5], [0.012, 0.006], rng,
                    attack: 0.0003);
            }
        }
        // A shaker of dry noise on every sixteenth keeps the pulse moving between the drums.
        for (int s = 0; s < StepsPerBar; s++)
        {
            double level = s % 2 == 1 ? 0.05 : 0.03;
            Voices.Noise(drums, (barStep + s) * Step, 0.05, _ => 7000.0, u => Math.Pow(1.0 - u, 3.0), 0.8,
                level, FilterMode.High, rng);
        }
    }
}
