using FlashCut.SoundGen.Dsp;

namespace FlashCut.SoundGen.Sounds;

/// <summary>
/// The menu's calm loop: eight slow bars in D minor pentatonic, a koto-like melody with a soft
/// echo over a pad and a low string, wind and a few distant chimes.
/// </summary>
public static class MenuLoop
{
    public const int SampleRate = 22050;
    private const int BeatSamples = 18375; // exactly 72 bpm at 22050 Hz
    private const int Beats = 32;
    private const double Beat = (double)BeatSamples / SampleRate;

    // (beat, MIDI note, level)
    private static readonly (double Beat, int Note, double Level)[] Melody =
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

    // Two bars each: D, C sus, F add9, G sus; the last leans back into the first.
    private static readonly int[][] Chords =
    [
        [50, 57, 65],
        [48, 55, 62],
        [53, 60, 67],
        [43, 50, 57, 60],
    ];

    private static readonly int[] BassRoots = [38, 36, 41, 43];

    public static Track Render()
    {
        var tr = new Track(SampleRate, BeatSamples * Beats, loop: true);
        var rng = new Rng(0x3E4D_0101);

        var melody = tr.NewLayer();
        foreach (var (beat, note, level) in Melody)
        {
            Voices.Pluck(melody, beat * Beat, Voices.Midi(note), 0.32 * level, 0.55, 0.55, rng);
        }
        melody.Apply(new Echo(SampleRate, Beat * 1.5, 0.35, 0.3, 2500.0));

        var pad = tr.NewLayer();
        double chordLength = 8 * Beat;
        for (int c = 0; c < Chords.Length; c++)
        {
            foreach (int note in Chords[c])
            {
                // Starting a little early and releasing late makes neighbouring chords overlap.
                Voices.PadNote(pad, c * chordLength - 0.8, chordLength + 0.4, Voices.Midi(note), 0.09,
                    1.6, 1.8, rng);
            }
        }
        pad.Apply(new FilterStage(SampleRate, FilterMode.Low, 1400.0, 0.6));

        var bass = tr.NewLayer();
        for (int c = 0; c < BassRoots.Length; c++)
        {
            double at = c * chordLength;
            Voices.Pluck(bass, at, Voices.Midi(BassRoots[c]), 0.3, 1.1, 0.35, rng, pick: 0.05);
            Voices.Pluck(bass, at + 4 * Beat, Voices.Midi(BassRoots[c] + 7), 0.16, 0.9, 0.35, rng, pick: 0.05);
        }

        var chimes = tr.NewLayer();
        ReadOnlySpan<int> chimeNotes = [86, 89, 93, 91, 98];
        var chimeRng = new Rng(0x3E4D_0202);
        for (int i = 0; i < 7; i++)
        {
            double at = (i * 4.5 + chimeRng.Range(0.0, 1.0)) * Beat;
            double f = Voices.Midi(chimeNotes[i % chimeNotes.Length]);
            Voices.Ring(chimes, at, 0.035, [f, f * 2.76, f * 5.4], [1.0, 0.4, 0.15],
                [0.9, 0.4, 0.2], rng, attack: 0.002);
        }

        tr.Mix(melody, 1.0);
        tr.Mix(pad, 1.0);
        tr.Mix(bass, 1.0);
        tr.Mix(chimes, 1.0);
        AddWind(tr);
        tr.Apply(new Reverb(SampleRate, 0.8, 0.45, 0.35));
        return tr;
    }

    /// <summary>
    /// Wind: noise through a band that drifts with two slow sways whose periods divide the loop,
    /// so the gusts at the end lead into the ones at the start.
    /// </summary>
    private static void AddWind(Track tr)
    {
        var rng = new Rng(0x3E4D_0303);
        var svf = new Svf(SampleRate, 500.0, 0.9);
        int n = tr.Length;
        var wind = new double[n];
        // Two passes: the first settles the filter so the loop's start has the end's state.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                double u = (double)i / n;
                double sway = Math.Sin(2.0 * Math.PI * 2.0 * u) * 0.6 + Math.Sin(2.0 * Math.PI * 5.0 * u + 1.3) * 0.4;
                svf.Set(520.0 * Math.Pow(1.8, sway), 0.9);
                svf.Tick(rng.Bipolar());
                double level = 0.5 + 0.35 * Math.Sin(2.0 * Math.PI * 3.0 * u + 0.4) + 0.15 * sway;
                wind[i] = svf.Band * Math.Max(0.05, level);
            }
        }
        for (int i = 0; i < n; i++)
        {
            tr.Data[i] += 0.05 * wind[i];
        }
    }
}
