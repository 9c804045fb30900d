using FlashCut.SoundGen.Dsp;

namespace FlashCut.SoundGen.Sounds;

/// <summary>
/// The match's driving loop: 52 bars at 130 bpm (96 s) in the E "in" scale (E F A B D), in four
/// sections. A (16 bars): taiko, eighth-note bass, the biting plucked riff over a low drone.
/// B (12 bars): the roots climb, a higher syncopated riff answers, a gong marks every fourth bar.
/// Break (8 bars): the big drums drop out, the bass holds, a sparse riff and a rising swell.
/// D (16 bars): everything back with the riff doubled an octave up and running sixteenths on the
/// small drum, turning into A at the seam. Drums sit in the middle, the riffs, rim and shaker
/// spread left and right, the drone wide; one room over all.
/// </summary>
public static class GameLoop
{
    public const int SampleRate = 44100;
    private const int StepSamples = 5088; // one sixteenth at 130.0 bpm, rounded to whole samples
    private const int StepsPerBar = 16;
    private const int Bars = 52;
    private const double Step = (double)StepSamples / SampleRate;

    private const int BEnd = 28;
    private const int BreakEnd = 36;

    /// <summary>The scale as semitones above E.</summary>
    private static readonly int[] Scale = [0, 1, 5, 7, 10];
    private const int ScaleRootMidi = 52; // E3

    /// <summary>Scale degree of each bar's root; the last bar of each section turns onwards.</summary>
    private static readonly int[] BarRoots =
    [
        0, 0, 0, 0, 2, 2, 1, 1, 0, 0, 4, 4, 1, 1, 4, 3,
        2, 2, 3, 3, 2, 2, 4, 4, 3, 3, 1, 4,
        0, 0, 0, 0, 1, 1, 4, 4,
        0, 0, 0, 0, 2, 2, 1, 1, 0, 0, 4, 4, 1, 1, 4, 3,
    ];

    // Two-bar riffs written in scale degrees above the bar's root; -1 is a rest.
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

    private static readonly int[] RiffC =
    [
        -1, 8, -1, 7, 8, -1, 10, -1, -1, 8, 7, -1, 6, -1, 5, -1,
        -1, 6, -1, 7, 8, -1, 7, 6, 5, -1, -1, 6, 7, -1, 8, -1,
    ];

    private static readonly int[] RiffSparse =
    [
        5, -1, -1, -1, -1, -1, 3, -1, -1, -1, -1, -1, 4, -1, -1, -1,
        5, -1, -1, -1, -1, -1, 6, -1, -1, -1, 5, -1, -1, -1, -1, -1,
    ];

    // Taiko parts, one bar: big drum, rim.
    private static readonly int[] BigDrum = [0, 3, 8, 11];
    private static readonly int[] BigDrumB = [0, 3, 6, 8, 11, 14];
    private static readonly int[] Rim = [4, 12, 14];

    private enum Part { A, B, Break, D }

    private static Part PartOf(int bar) => bar < 16 ? Part.A : bar < BEnd ? Part.B : bar < BreakEnd ? Part.Break : Part.D;

    public static Stereo Render()
    {
        var bus = new Stereo(SampleRate, StepSamples * StepsPerBar * Bars, loop: true);
        var rng = new Rng(0x6A3E_0101);

        var drums = bus.NewLayer();
        var small = bus.NewLayer();
        var rim = bus.NewLayer();
        var shakerL = bus.NewLayer();
        var shakerR = bus.NewLayer();
        var bass = bus.NewLayer();
        var riffL = bus.NewLayer();
        var riffR = bus.NewLayer();
        var upper = bus.NewLayer();
        var droneL = bus.NewLayer();
        var droneR = bus.NewLayer();
        var gong = bus.NewLayer();
        var droneRngR = new Rng(0x6A3E_0202);

        for (int bar = 0; bar < Bars; bar++)
        {
            int barStep = bar * StepsPerBar;
            Part part = PartOf(bar);
            int inPart = part switch { Part.A => bar, Part.B => bar - 16, Part.Break => bar - BEnd, _ => bar - BreakEnd };
            bool fill = inPart % 4 == 3;
            AddDrums(drums, small, rim, shakerL, shakerR, barStep, fill, part, rng);

            int root = BarRoots[bar];
            int bassMidi = Pitch(root, 0) - 12;
            if (part == Part.Break)
            {
                // The break holds the root on the beat: the floor stays, the drive waits.
                for (int q = 0; q < 4; q++)
                {
                    Voices.Bass(bass, (barStep + q * 4) * Step, Step * 3.2, Voices.Midi(bassMidi), 0.34);
                }
            }
            else
            {
                for (int e = 0; e < 8; e++)
                {
                    bool octave = e == 3 || e == 7;
                    double level = e % 2 == 0 ? 1.0 : 0.75;
                    Voices.Bass(bass, (barStep + e * 2) * Step, Step * 1.6,
                        Voices.Midi(bassMidi + (octave ? 12 : 0)), 0.42 * level);
                }
            }

            int[] riffPart = part switch
            {
                Part.B => RiffC,
                Part.Break => RiffSparse,
                _ => (inPart >= 4 && inPart < 8) || inPart >= 12 ? RiffB : RiffA,
            };
            int half = bar % 2 * StepsPerBar;
            for (int s = 0; s < StepsPerBar; s++)
            {
                int degree = riffPart[half + s];
                if (degree < 0)
                {
                    continue;
                }
                double accent = s % 4 == 0 ? 1.0 : 0.75;
                double at = (barStep + s) * Step;
                double f = Voices.Midi(Pitch(root, degree));
                // Notes alternate sides by the half-beat, so the riff bounces across the field.
                Track side = (s / 2) % 2 == 0 ? riffL : riffR;
                Voices.Pluck(side, at, f, 0.24 * accent, part == Part.Break ? 0.35 : 0.16, 0.72, rng,
                    pluckPosition: 0.12, pick: 0.4);
                if (part == Part.D && bar % 2 == 1)
                {
                    Voices.Pluck(upper, at, f * 2.0, 0.12 * accent, 0.12, 0.7, rng, pluckPosition: 0.1, pick: 0.5);
                }
            }

            if (bar % 2 == 0)
            {
                // The drone holds the root and the note two degrees up: a fifth or a tritone.
                double at = barStep * Step;
                double hold = 2 * StepsPerBar * Step;
                double level = part == Part.Break ? 1.4 : 1.0;
                double f0 = Voices.Midi(Pitch(root, 0) - 12);
                double f2 = Voices.Midi(Pitch(root, 2) - 12);
                Voices.PadNote(droneL, at - 0.3, hold, f0, 0.1 * level, 0.6, 0.6, rng);
                Voices.PadNote(droneL, at - 0.3, hold, f2, 0.07 * level, 0.6, 0.6, rng);
                Voices.PadNote(droneR, at - 0.3, hold, f0 * 1.002, 0.1 * level, 0.6, 0.6, droneRngR);
                Voices.PadNote(droneR, at - 0.3, hold, f2 * 1.002, 0.07 * level, 0.6, 0.6, droneRngR);
            }

            if (part == Part.B && inPart % 4 == 0)
            {
                // A gong on the first bar of each four in B.
                const double G = 98.0;
                Voices.Ring(gong, barStep * Step, 0.09,
                    [G, G * 2.03, G * 2.95, G * 4.12, G * 5.43, G * 6.8, G * 9.1, G * 12.2],
                    [1.0, 0.7, 0.55, 0.45, 0.3, 0.25, 0.15, 0.1],
                    [1.6, 1.2, 0.9, 0.7, 0.5, 0.4, 0.3, 0.2], rng, attack: 0.004, tremoloHz: 3.0, tremoloDepth: 0.3);
            }
        }

        AddRiser(bus, rng);

        riffL.Apply(new Echo(SampleRate, Step * 3, 0.25, 0.22, 3000.0));
        riffR.Apply(new Echo(SampleRate, Step * 3, 0.25, 0.22, 3000.0));
        upper.Apply(new Echo(SampleRate, Step * 3, 0.3, 0.25, 4000.0));
        droneL.Apply(new FilterStage(SampleRate, FilterMode.Low, 900.0, 0.7));
        droneR.Apply(new FilterStage(SampleRate, FilterMode.Low, 900.0, 0.7));
        bass.Apply(new FilterStage(SampleRate, FilterMode.Low, 700.0, 0.8));

        bus.Place(drums, 0.0);
        bus.Place(small, -0.2);
        bus.Place(rim, 0.4);
        bus.PlaceWide(shakerL, shakerR, 0.55);
        bus.Place(bass, 0.0);
        bus.Place(riffL, -0.3);
        bus.Place(riffR, 0.3);
        bus.Place(upper, 0.5);
        bus.PlaceWide(droneL, droneR, 0.75);
        bus.Place(gong, -0.15);
        bus.Room(0.5, 0.4, 0.16);
        return bus;
    }

    /// <summary>A swell of noise rising over the last two bars of the break, into D.</summary>
    private static void AddRiser(Stereo bus, Rng rng)
    {
        var left = bus.NewLayer();
        var right = bus.NewLayer();
        var rngR = new Rng(0x6A3E_0303);
        double at = (BreakEnd - 2) * StepsPerBar * Step;
        double length = 2 * StepsPerBar * Step;
        Voices.Noise(left, at, length, u => 600.0 * Math.Pow(20.0, u), u => u * u * (u > 0.97 ? (1.0 - u) / 0.03 : 1.0),
            1.5, 0.35, FilterMode.Band, rng);
        Voices.Noise(right, at, length, u => 650.0 * Math.Pow(20.0, u), u => u * u * (u > 0.97 ? (1.0 - u) / 0.03 : 1.0),
            1.5, 0.35, FilterMode.Band, rngR);
        bus.PlaceWide(left, right, 0.6);
    }

    private static int Pitch(int rootDegree, int degree)
    {
        int d = rootDegree + degree;
        int octave = d / Scale.Length;
        return ScaleRootMidi + 12 * octave + Scale[d % Scale.Length];
    }

    private static void AddDrums(Track drums, Track small, Track rim, Track shakerL, Track shakerR, int barStep,
        bool fill, Part part, Rng rng)
    {
        if (part != Part.Break)
        {
            foreach (int s in part == Part.B || part == Part.D ? BigDrumB : BigDrum)
            {
                double level = s == 0 ? 1.0 : 0.8;
                Voices.Drum(drums, (barStep + s) * Step, 0.75 * level, 150.0, 62.0, 0.03, 0.16, 0.35, 700.0, rng, 2.0);
            }
            int smallFrom = fill ? 8 : StepsPerBar;
            for (int s = 0; s < StepsPerBar; s++)
            {
                bool onFill = s >= smallFrom;
                // D runs the small drum on every sixteenth, softly between the beats.
                if (!onFill && s % 2 != 0 && part != Part.D)
                {
                    continue;
                }
                double level = onFill ? 0.35 + 0.5 * (s - smallFrom) / 8.0 : s % 4 == 2 ? 0.45 : s % 2 == 1 ? 0.16 : 0.28;
                Voices.Drum(small, (barStep + s) * Step, level, 420.0, 300.0, 0.01, 0.045, 0.6, 2200.0, rng, 1.4);
            }
        }
        if (!fill || part == Part.Break)
        {
            foreach (int s in Rim)
            {
                Voices.Ring(rim, (barStep + s) * Step, 0.18, [1750.0, 3900.0], [1.0, 0.5], [0.012, 0.006], rng,
                    attack: 0.0003);
            }
        }
        // A shaker of dry noise on every sixteenth keeps the pulse moving between the drums.
        for (int s = 0; s < StepsPerBar; s++)
        {
            double level = (s % 2 == 1 ? 0.05 : 0.03) * (part == Part.D ? 1.3 : 1.0);
            Voices.Noise(s % 4 < 2 ? shakerL : shakerR, (barStep + s) * Step, 0.05, _ => 7000.0, u => Math.Pow(1.0 - u, 3.0), 0.8,
                level, FilterMode.High, rng);
        }
    }
}
