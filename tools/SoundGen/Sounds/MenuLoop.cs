using FlashCut.SoundGen.Dsp;

namespace FlashCut.SoundGen.Sounds;

/// <summary>
/// The menu's calm loop, 96 beats at 72 bpm (80 s) in D minor in three sections of eight bars:
/// A, the koto-like theme over D, C sus, F add9 and G sus; B, a higher answering line over
/// B flat, A minor, G minor and A sus with air and more chimes; A', the theme again with a low
/// counter-line under it, thinning towards the seam. Pad, low string, wind and chimes run
/// throughout, placed across the stereo field and sharing one room.
/// </summary>
public static class MenuLoop
{
    public const int SampleRate = 44100;
    private const int BeatSamples = 36750; // exactly 72 bpm at 44100 Hz
    private const int BeatsPerSection = 32;
    private const int Sections = 3;
    private const int Beats = BeatsPerSection * Sections;
    private const double Beat = (double)BeatSamples / SampleRate;

    // (beat within the section, MIDI note, level)
    private static readonly (double Beat, int Note, double Level)[] Theme =
    [
        (0, 69, 1.0), (2, 72, 0.8), (3, 74, 0.85),
        (4, 69, 0.9), (5.5, 67, 0.6), (6, 65, 0.85),
        (8, 67, 0.8), (9, 69, 0.8), (10, 72, 0.95),
        (12, 74, 1.0), (15, 72, 0.6), (15.5, 69, 0.55),
        (16, 74, 1.0), (18, 77, 0.9), (19, 74, 0.7),
        (20, 72, 0.9), (21.5, 69, 0.6), (22, 67, 0.85),
        (24, 65, 0.8), (25, 67, 0.75), (26, 69, 0.8), (27, 72, 0.75),
        (28, 67, 0.8), (29, 62, 0.95),
    ];

    // The answer: higher, slower, leaning on the sixth and the second before turning home.
    private static readonly (double Beat, int Note, double Level)[] Answer =
    [
        (0, 81, 0.8), (2, 79, 0.65), (3, 77, 0.7),
        (4, 76, 0.8), (6, 72, 0.6),
        (8, 74, 0.9), (10, 77, 0.7), (11, 79, 0.6),
        (12, 81, 0.9), (14.5, 79, 0.5),
        (16, 77, 0.8), (18, 74, 0.7), (19, 72, 0.6),
        (20, 69, 0.8), (22, 72, 0.6),
        (24, 74, 0.9), (26, 76, 0.7), (27, 77, 0.6),
        (28, 76, 0.8), (30, 69, 0.7),
    ];

    // The counter-line of A': low plucks between the theme's notes.
    private static readonly (double Beat, int Note)[] Counter =
    [
        (1, 57), (3.5, 55), (5, 53), (7, 57), (9, 55), (11.5, 53), (13, 50), (15, 52),
        (17, 57), (19.5, 60), (21, 57), (23, 55), (25, 53), (27.5, 55), (29, 50),
    ];

    // Two bars each.
    private static readonly int[][][] Chords =
    [
        [[50, 57, 65], [48, 55, 62], [53, 60, 67], [43, 50, 57, 60]],
        [[46, 53, 57, 62], [45, 52, 55, 60], [43, 50, 58, 62], [45, 52, 57, 62]],
        [[50, 57, 65], [48, 55, 62], [53, 60, 67], [43, 50, 57, 60]],
    ];

    private static readonly int[][] BassRoots = [[38, 36, 41, 43], [34, 33, 31, 33], [38, 36, 41, 43]];

    public static Stereo Render()
    {
        var bus = new Stereo(SampleRate, BeatSamples * Beats, loop: true);
        var rng = new Rng(0x3E4D_0101);

        // Melody: alternate notes a little left and right of centre, with a soft echo.
        var melodyL = bus.NewLayer();
        var melodyR = bus.NewLayer();
        for (int section = 0; section < Sections; section++)
        {
            double at = section * BeatsPerSection * Beat;
            var line = section == 1 ? Answer : Theme;
            for (int i = 0; i < line.Length; i++)
            {
                var (beat, note, level) = line[i];
                // The return of the theme is played a touch softer, so the seam does not jump.
                double gain = section == 2 ? 0.85 : 1.0;
                Voices.Pluck(i % 2 == 0 ? melodyL : melodyR, at + beat * Beat, Voices.Midi(note),
                    0.32 * level * gain, 0.55, section == 1 ? 0.6 : 0.55, rng);
            }
        }
        melodyL.Apply(new Echo(SampleRate, Beat * 1.5, 0.35, 0.3, 2500.0));
        melodyR.Apply(new Echo(SampleRate, Beat * 1.5, 0.35, 0.3, 2500.0));
        bus.Place(melodyL, -0.3);
        bus.Place(melodyR, 0.3);

        var counter = bus.NewLayer();
        double counterAt = 2 * BeatsPerSection * Beat;
        foreach (var (beat, note) in Counter)
        {
            Voices.Pluck(counter, counterAt + beat * Beat, Voices.Midi(note), 0.2, 0.7, 0.45, rng, pick: 0.1);
        }
        counter.Apply(new Echo(SampleRate, Beat * 0.75, 0.25, 0.2, 1800.0));
        bus.Place(counter, 0.45);

        // Pad: each side its own voices (their own phases), so the chord is wide, not panned.
        var padL = bus.NewLayer();
        var padR = bus.NewLayer();
        var padRngR = new Rng(0x3E4D_0404);
        double chordLength = 8 * Beat;
        for (int section = 0; section < Sections; section++)
        {
            for (int c = 0; c < 4; c++)
            {
                double at = (section * 4 + c) * chordLength;
                // The last chord of A' fades early: the loop breathes before the theme comes back.
                double hold = section == 2 && c == 3 ? chordLength - 1.0 : chordLength + 0.4;
                foreach (int note in Chords[section][c])
                {
                    // Starting a little early and releasing late makes neighbouring chords overlap.
                    Voices.PadNote(padL, at - 0.8, hold, Voices.Midi(note), 0.09, 1.6, 1.8, rng);
                    Voices.PadNote(padR, at - 0.8, hold, Voices.Midi(note) * 1.0015, 0.09, 1.6, 1.8, padRngR);
                }
            }
        }
        padL.Apply(new FilterStage(SampleRate, FilterMode.Low, 1400.0, 0.6));
        padR.Apply(new FilterStage(SampleRate, FilterMode.Low, 1400.0, 0.6));
        bus.PlaceWide(padL, padR, 0.7);

        var bass = bus.NewLayer();
        for (int section = 0; section < Sections; section++)
        {
            for (int c = 0; c < 4; c++)
            {
                double at = (section * 4 + c) * chordLength;
                int root = BassRoots[section][c];
                Voices.Pluck(bass, at, Voices.Midi(root), 0.3, 1.1, 0.35, rng, pick: 0.05);
                Voices.Pluck(bass, at + 4 * Beat, Voices.Midi(root + 7), 0.16, 0.9, 0.35, rng, pick: 0.05);
            }
        }
        bus.Place(bass, 0.0);

        AddChimes(bus, rng);
        AddAir(bus);
        AddWind(bus);
        bus.Room(0.8, 0.45, 0.35);
        return bus;
    }

    /// <summary>Distant chimes, sparse in A and A', more of them (and higher) in B.</summary>
    private static void AddChimes(Stereo bus, Rng rng)
    {
        ReadOnlySpan<int> notes = [86, 89, 93, 91, 98, 96, 101];
        var place = new Rng(0x3E4D_0202);
        var left = bus.NewLayer();
        var right = bus.NewLayer();
        for (int section = 0; section < Sections; section++)
        {
            int count = section == 1 ? 12 : 7;
            double spacing = BeatsPerSection / (double)count;
            for (int i = 0; i < count; i++)
            {
                double at = (section * BeatsPerSection + i * spacing + place.Range(0.0, 1.0)) * Beat;
                int note = notes[(i + section * 2) % (section == 1 ? notes.Length : 5)];
                double f = Voices.Midi(note);
                Voices.Ring(i % 2 == 0 ? left : right, at, 0.035, [f, f * 2.76, f * 5.4], [1.0, 0.4, 0.15],
                    [0.9, 0.4, 0.2], rng, attack: 0.002);
            }
        }
        bus.Place(left, -0.65);
        bus.Place(right, 0.65);
    }

    /// <summary>
    /// Air over B: soft, very high noise swells a bar long on both sides, the breath of the
    /// higher line and the top of the spectrum.
    /// </summary>
    private static void AddAir(Stereo bus)
    {
        var left = bus.NewLayer();
        var right = bus.NewLayer();
        var rngL = new Rng(0x3E4D_0505);
        var rngR = new Rng(0x3E4D_0606);
        double bar = 4 * Beat;
        for (int i = 0; i < 8; i++)
        {
            double at = BeatsPerSection * Beat + i * bar;
            Voices.Noise(left, at, bar, u => 11000.0 + 4000.0 * u, u => Math.Pow(Math.Sin(Math.PI * u), 2.0), 0.7, 0.03,
                FilterMode.High, rngL);
            Voices.Noise(right, at, bar, u => 15000.0 - 4000.0 * u, u => Math.Pow(Math.Sin(Math.PI * u), 2.0), 0.7, 0.03,
                FilterMode.High, rngR);
        }
        bus.PlaceWide(left, right, 0.8);
    }

    /// <summary>
    /// Wind: noise through a band that drifts with slow sways whose periods divide the loop, so
    /// the gusts at the end lead into the ones at the start; each side blows its own noise.
    /// </summary>
    private static void AddWind(Stereo bus)
    {
        Track left = Wind(bus, new Rng(0x3E4D_0303), 0.0);
        Track right = Wind(bus, new Rng(0x3E4D_0707), 1.9);
        bus.PlaceWide(left, right, 0.9);
    }

    private static Track Wind(Stereo bus, Rng rng, double phase)
    {
        var svf = new Svf(SampleRate, 500.0, 0.9);
        var wind = bus.NewLayer();
        int n = wind.Length;
        // Two passes: the first settles the filter so the loop's start has the end's state.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                double u = (double)i / n;
                double sway = Math.Sin(2.0 * Math.PI * 6.0 * u + phase) * 0.6 + Math.Sin(2.0 * Math.PI * 15.0 * u + 1.3 + phase) * 0.4;
                svf.Set(520.0 * Math.Pow(1.8, sway), 0.9);
                svf.Tick(rng.Bipolar());
                double level = 0.5 + 0.35 * Math.Sin(2.0 * Math.PI * 9.0 * u + 0.4 + phase) + 0.15 * sway;
                wind.Data[i] = 0.05 * svf.Band * Math.Max(0.05, level);
            }
        }
        return wind;
    }
}
