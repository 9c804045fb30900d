using FlashCut.SoundGen.Dsp;

namespace FlashCut.SoundGen.Sounds;

/// <summary>
/// The one-shot effects. Each renders a dry-ish mix at its natural balance; Program sets the
/// final level, so the numbers here only shape one layer against another.
/// </summary>
public static class Effects
{
    public const int SampleRate = 44100;

    /// <summary>The blade passing through an enemy: an air swish that lands on a bright ring.</summary>
    public static Track Slash()
    {
        const double Length = 0.25;
        const double HitAt = 0.07;
        var rng = new Rng(0x51A5_0001);
        var tr = new Track(SampleRate, (int)(Length * SampleRate), loop: false);

        // The swish climbs in pitch as the blade accelerates, peaking at the contact.
        Voices.Noise(tr, 0.0, 0.12, u => 1500.0 * Math.Pow(5.0, u),
            u => u < 0.58 ? Math.Pow(u / 0.58, 2.2) : Math.Pow(1.0 - (u - 0.58) / 0.42, 2.0),
            1.4, 1.0, FilterMode.Band, rng);
        Voices.Noise(tr, 0.02, 0.08, _ => 6500.0,
            u => Math.Sin(Math.PI * u) * Math.Sin(Math.PI * u), 0.7, 0.35, FilterMode.High, rng);

        // Contact: a click, a short body thump, and the steel singing.
        Voices.Noise(tr, HitAt, 0.006, _ => 3000.0, u => 1.0 - u, 0.6, 0.9, FilterMode.High, rng);
        Voices.Drum(tr, HitAt, 0.55, 210.0, 80.0, 0.012, 0.035, 0.4, 1800.0, rng);
        Voices.Ring(tr, HitAt, 0.32,
            [2637.0, 3948.0, 3961.0, 5290.0, 6660.0, 8390.0],
            [0.55, 0.4, 0.35, 0.3, 0.2, 0.12],
            [0.075, 0.06, 0.058, 0.045, 0.035, 0.025], rng);

        tr.Apply(new Reverb(SampleRate, 0.35, 0.4, 0.18));
        return tr;
    }

    /// <summary>The blade sliding home and locking: a scrape, a heavy clang and a low thump.</summary>
    public static Track DashEnd()
    {
        const double Length = 0.6;
        const double ClangAt = 0.1;
        var rng = new Rng(0xDA5E_0002);
        var tr = new Track(SampleRate, (int)(Length * SampleRate), loop: false);

        // Sheathe scrape: a narrow band gliding down, rough with fast grain modulation.
        var grain = new Rng(0xDA5E_1002);
        double grainLevel = 1.0;
        Voices.Noise(tr, 0.0, ClangAt + 0.01, u => 4200.0 * Math.Pow(0.45, u),
            u =>
            {
                if (grain.NextDouble() < 0.004)
                {
                    grainLevel = grain.Range(0.4, 1.0);
                }
                return grainLevel * Math.Pow(u, 1.5) * (u > 0.92 ? (1.0 - u) / 0.08 : 1.0);
            },
            4.0, 0.7, FilterMode.Band, rng);

        // The lock: inharmonic steel partials, two of them beating for a rough, heavy ring.
        Voices.Ring(tr, ClangAt, 0.3,
            [523.0, 1187.0, 1194.0, 1571.0, 2213.0, 2968.0, 3811.0, 4702.0],
            [0.5, 0.55, 0.45, 0.4, 0.35, 0.25, 0.2, 0.12],
            [0.32, 0.26, 0.25, 0.2, 0.16, 0.12, 0.09, 0.06], rng);
        Voices.Noise(tr, ClangAt, 0.02, _ => 2500.0, u => (1.0 - u) * (1.0 - u), 0.5, 0.9,
            FilterMode.High, rng);
        Voices.Drum(tr, ClangAt, 1.0, 150.0, 50.0, 0.03, 0.16, 0.35, 700.0, rng, drive: 2.0);

        tr.Apply(new Reverb(SampleRate, 0.55, 0.35, 0.22));
        return tr;
    }

    /// <summary>The draw begins: a soft breath drawn in, rising and tightening, with a thin edge.</summary>
    public static Track Touch()
    {
        const double Length = 0.3;
        var rng = new Rng(0x70C4_0003);
        var tr = new Track(SampleRate, (int)(Length * SampleRate), loop: false);

        Voices.Noise(tr, 0.0, Length, u => 500.0 * Math.Pow(5.5, u),
            u => u < 0.55 ? Math.Sin(0.5 * Math.PI * u / 0.55) : Math.Pow(1.0 - (u - 0.55) / 0.45, 1.6),
            0.9, 1.0, FilterMode.Band, rng);
        Voices.Noise(tr, 0.03, 0.25, u => 2500.0 + 3000.0 * u,
            u => Math.Pow(Math.Sin(Math.PI * u), 2.0), 0.8, 0.25, FilterMode.High, rng);

        // A faint pair of high tones a quarter-tone apart: the unease of the held breath.
        Voices.Glide(tr, 0.02, 0.26, u => 1320.0 + 120.0 * u,
            u => Math.Pow(Math.Sin(Math.PI * u), 3.0), 0.05, [1.0, 0.2]);
        Voices.Glide(tr, 0.02, 0.26, u => 1358.0 + 124.0 * u,
            u => Math.Pow(Math.Sin(Math.PI * u), 3.0), 0.04, [1.0, 0.2]);

        tr.Apply(new Reverb(SampleRate, 0.3, 0.5, 0.12));
        return tr;
    }

    /// <summary>The hero falls: a dull, muffled blow and a tone sinking away with a waver.</summary>
    public static Track PlayerDead()
    {
        const double Length = 0.9;
        var rng = new Rng(0xDEAD_0004);
        var tr = new Track(SampleRate, (int)(Length * SampleRate), loop: false);

        Voices.Drum(tr, 0.0, 1.0, 120.0, 52.0, 0.025, 0.12, 0.0, 500.0, rng, drive: 2.4);
        Voices.Noise(tr, 0.0, 0.09, u => 900.0 - 500.0 * u, u => Math.Pow(1.0 - u, 2.5), 0.7, 1.2,
            FilterMode.Low, rng);

        double Fall(double u) => 480.0 * Math.Pow(0.25, Math.Pow(u, 0.8));
        double Env(double u) => (u < 0.04 ? u / 0.04 : 1.0) * Math.Pow(1.0 - u, 1.4);
        Voices.Glide(tr, 0.06, 0.84, Fall, Env, 0.6, [1.0, 0.0, 0.22, 0.0, 0.08], 5.5, 0.035);
        Voices.Glide(tr, 0.06, 0.84, u => Fall(u) * 0.985, Env, 0.42, [1.0, 0.0, 0.15], 5.0, 0.03);

        tr.Apply(new Reverb(SampleRate, 0.55, 0.45, 0.25));
        return tr;
    }

    /// <summary>Victory: a quick rising pluck figure that opens into a ringing chord with bells.</summary>
    public static Track GameWin()
    {
        const double Length = 1.5;
        const double ChordAt = 0.42;
        var rng = new Rng(0x3140_0005);
        var tr = new Track(SampleRate, (int)(Length * SampleRate), loop: false);

        // G4 C5 E5 G5 ... C6: major pentatonic, so it reads as bright and a little eastern.
        ReadOnlySpan<double> run = [67, 72, 76, 79];
        for (int i = 0; i < run.Length; i++)
        {
            Voices.Pluck(tr, 0.0 + 0.085 * i, Voices.Midi(run[i]), 0.5, 0.28, 0.62, rng);
        }
        ReadOnlySpan<double> chord = [60, 67, 72, 76, 84];
        for (int i = 0; i < chord.Length; i++)
        {
            Voices.Pluck(tr, ChordAt + 0.012 * i, Voices.Midi(chord[i]), 0.42, 0.5, 0.6, rng);
        }
        double c6 = Voices.Midi(84);
        Voices.Ring(tr, ChordAt, 0.22,
            [c6, c6 * 2.0, c6 * 2.76, c6 * 4.07, c6 * 1.5],
            [1.0, 0.5, 0.35, 0.2, 0.45],
            [0.45, 0.3, 0.2, 0.12, 0.35], rng);
        Voices.Drum(tr, ChordAt, 0.5, 140.0, 70.0, 0.02, 0.12, 0.25, 900.0, rng);

        tr.Apply(new Echo(SampleRate, 0.17, 0.3, 0.25, 3500.0));
        tr.Apply(new Reverb(SampleRate, 0.6, 0.3, 0.3));
        return tr;
    }

    /// <summary>A UI press: a small hollow wood block.</summary>
    public static Track Click()
    {
        const double Length = 0.08;
        var rng = new Rng(0xC11C_0006);
        var tr = new Track(SampleRate, (int)(Length * SampleRate), loop: false);

        Voices.Ring(tr, 0.0, 0.8,
            [980.0, 2640.0, 470.0, 4100.0],
            [1.0, 0.45, 0.35, 0.15],
            [0.016, 0.006, 0.02, 0.003], rng, attack: 0.0003);
        Voices.Noise(tr, 0.0, 0.004, _ => 3200.0, u => 1.0 - u, 0.8, 0.6, FilterMode.Band, rng);
        return tr;
    }

    /// <summary>A kill-streak call: one big taiko stroke under a trembling high shimmer.</summary>
    public static Track Toast()
    {
        const double Length = 0.5;
        var rng = new Rng(0x7045_0007);
        var tr = new Track(SampleRate, (int)(Length * SampleRate), loop: false);

        Voices.Drum(tr, 0.0, 1.0, 170.0, 72.0, 0.028, 0.15, 0.55, 1100.0, rng, drive: 2.0);
        Voices.Ring(tr, 0.01, 0.09,
            [2093.0, 2101.0, 3136.0, 3150.0, 4186.0, 5274.0, 6272.0],
            [1.0, 0.8, 0.7, 0.6, 0.5, 0.35, 0.25],
            [0.22, 0.2, 0.17, 0.16, 0.12, 0.09, 0.07], rng, attack: 0.02, tremoloHz: 13.0,
            tremoloDepth: 0.6);
        Voices.Noise(tr, 0.01, 0.3, _ => 9000.0, u => Math.Pow(1.0 - u, 2.0) * (0.6 + 0.4 * Math.Sin(80.0 * u)),
            0.7, 0.08, FilterMode.High, rng);

        tr.Apply(new Reverb(SampleRate, 0.5, 0.35, 0.2));
        return tr;
    }

    /// <summary>A caster's missile leaving the orb: a rising fizz, a glowing tone pair and a crackling tail.</summary>
    public static Track MissileFire()
    {
        const double Length = 0.4;
        var rng = new Rng(0x3155_0008);
        var tr = new Track(SampleRate, (int)(Length * SampleRate), loop: false);

        Voices.Noise(tr, 0.0, 0.14, u => 900.0 * Math.Pow(6.0, u),
            u => u < 0.3 ? u / 0.3 : Math.Pow(1.0 - (u - 0.3) / 0.7, 1.5), 1.6, 0.8, FilterMode.Band, rng);
        Voices.Glide(tr, 0.01, 0.3, u => 520.0 * Math.Pow(1.7, Math.Sqrt(u)),
            u => (u < 0.08 ? u / 0.08 : 1.0) * Math.Pow(1.0 - u, 1.8), 0.35, [1.0, 0.35, 0.2, 0.1], 11.0, 0.03);
        Voices.Glide(tr, 0.01, 0.3, u => 781.0 * Math.Pow(1.7, Math.Sqrt(u)),
            u => (u < 0.08 ? u / 0.08 : 1.0) * Math.Pow(1.0 - u, 2.2), 0.18, [1.0, 0.3], 9.0, 0.03);
        // Crackle: sparse bright grains fading as the bolt flies off.
        var grain = new Rng(0x3155_1008);
        Voices.Noise(tr, 0.06, 0.3, _ => 7000.0,
            u => (grain.NextDouble() < 0.08 ? 1.0 : 0.12) * Math.Pow(1.0 - u, 2.0), 0.9, 0.4, FilterMode.High, rng);

        tr.Apply(new Reverb(SampleRate, 0.35, 0.4, 0.16));
        return tr;
    }

    /// <summary>
    /// A charger winding up, 1.5 s like its tell: a growl and a whine rising together, struck
    /// bright at the start as the red light flashes, then throbbing with the light's pulse,
    /// which quickens towards the lunge (the pulse is the light's own curve, sin(40 k^2)).
    /// </summary>
    public static Track ChargerWindUp()
    {
        const double Length = 1.5;
        var rng = new Rng(0xC4A2_0009);
        var tr = new Track(SampleRate, (int)(Length * SampleRate), loop: false);

        static double Pulse(double k) => 0.5 + 0.5 * Math.Sin(k * k * 40.0);
        // The light's own brightness: a bright start, then the pulse growing with the wind-up.
        static double Light(double k) => Math.Max(Math.Max(0.0, 1.0 - k * 5.0) * 0.9, 0.25 + 0.75 * Pulse(k) * k);
        static double Edge(double k) => (k < 0.02 ? k / 0.02 : 1.0) * (k > 0.96 ? (1.0 - k) / 0.04 : 1.0);

        Voices.Glide(tr, 0.0, Length, k => 72.0 * Math.Pow(2.0, k * 1.1), k => Edge(k) * (0.45 + 0.55 * Light(k)), 0.8,
            [1.0, 0.7, 0.5, 0.35, 0.25, 0.15, 0.1]);
        Voices.Glide(tr, 0.0, Length, k => 290.0 * Math.Pow(2.0, k * 1.4), k => Edge(k) * Light(k) * (0.3 + 0.7 * k), 0.22,
            [1.0, 0.4, 0.2]);
        Voices.Noise(tr, 0.0, Length, k => 400.0 * Math.Pow(8.0, k), k => Edge(k) * Light(k) * k, 2.0, 0.35,
            FilterMode.Band, rng);
        // The flash: a short metallic sting at the start.
        Voices.Ring(tr, 0.0, 0.25, [830.0, 1244.0, 1979.0, 2817.0], [1.0, 0.6, 0.4, 0.25], [0.09, 0.07, 0.05, 0.035], rng);

        tr.Apply(new Reverb(SampleRate, 0.4, 0.45, 0.14));
        return tr;
    }

    /// <summary>The charger's lunge: a stamp, then a heavy body of air tearing past and falling away.</summary>
    public static Track ChargerLunge()
    {
        const double Length = 0.6;
        var rng = new Rng(0xC4A2_000A);
        var tr = new Track(SampleRate, (int)(Length * SampleRate), loop: false);

        Voices.Drum(tr, 0.0, 1.0, 110.0, 45.0, 0.03, 0.12, 0.4, 600.0, rng, drive: 2.4);
        Voices.Noise(tr, 0.02, 0.5, u => 1800.0 * Math.Pow(0.15, u),
            u => (u < 0.15 ? u / 0.15 : 1.0) * Math.Pow(1.0 - u, 1.6), 1.1, 0.9, FilterMode.Band, rng);
        Voices.Noise(tr, 0.02, 0.25, u => 5000.0 - 3000.0 * u, u => Math.Sin(Math.PI * u), 0.8, 0.15, FilterMode.High, rng);

        tr.Apply(new Reverb(SampleRate, 0.45, 0.4, 0.15));
        return tr;
    }

    /// <summary>
    /// An enemy cut down, in variants: a wet slice, a body thud and a short tearing tail, each
    /// variant with its own slice pitch, thud and timing so a streak is not one sound repeated.
    /// </summary>
    public static Track EnemyCut(int variant)
    {
        const double Length = 0.32;
        double slice = variant switch { 0 => 3200.0, 1 => 2500.0, _ => 4100.0 };
        ReadOnlySpan<double> thud = [120.0, 96.0, 140.0];
        double tear = variant switch { 0 => 900.0, 1 => 700.0, _ => 1200.0 };
        ReadOnlySpan<double> gap = [0.012, 0.02, 0.006];
        var rng = new Rng(0xC07_000BUL + (ulong)variant * 0x101);
        var tr = new Track(SampleRate, (int)(Length * SampleRate), loop: false);

        Voices.Noise(tr, 0.0, 0.05, u => slice * Math.Pow(1.6, u), u => Math.Sin(Math.PI * Math.Sqrt(u)), 1.2, 0.9,
            FilterMode.Band, rng);
        Voices.Drum(tr, gap[variant], 0.8, thud[variant] * 1.8, thud[variant], 0.015, 0.06, 0.2, 900.0, rng, drive: 2.2);
        var grain = new Rng(0xC07_100BUL + (ulong)variant);
        Voices.Noise(tr, gap[variant] + 0.01, 0.2, u => tear * (1.0 - 0.4 * u),
            u => (grain.NextDouble() < 0.3 ? 1.0 : 0.45) * Math.Pow(1.0 - u, 2.5), 2.5, 0.55, FilterMode.Band, rng);

        tr.Apply(new Reverb(SampleRate, 0.3, 0.5, 0.12));
        return tr;
    }

    /// <summary>A popup opening: a small rising breath, a soft knock and a faint ping.</summary>
    public static Track PopupOpen()
    {
        const double Length = 0.25;
        var rng = new Rng(0x909_000C);
        var tr = new Track(SampleRate, (int)(Length * SampleRate), loop: false);

        Voices.Noise(tr, 0.0, 0.12, u => 1200.0 * Math.Pow(3.0, u), u => Math.Sin(Math.PI * u), 1.0, 0.5,
            FilterMode.Band, rng);
        Voices.Ring(tr, 0.06, 0.7, [620.0, 1710.0, 330.0], [1.0, 0.35, 0.4], [0.03, 0.012, 0.04], rng, attack: 0.0004);
        Voices.Ring(tr, 0.07, 0.18, [1568.0, 3136.0, 4330.0], [1.0, 0.3, 0.15], [0.12, 0.06, 0.04], rng);

        tr.Apply(new Reverb(SampleRate, 0.3, 0.5, 0.12));
        return tr;
    }

    /// <summary>A popup closing: the breath falling, a lower knock, no ping.</summary>
    public static Track PopupClose()
    {
        const double Length = 0.2;
        var rng = new Rng(0x909_000D);
        var tr = new Track(SampleRate, (int)(Length * SampleRate), loop: false);

        Voices.Noise(tr, 0.0, 0.1, u => 3000.0 * Math.Pow(0.35, u), u => Math.Sin(Math.PI * u), 1.0, 0.45,
            FilterMode.Band, rng);
        Voices.Ring(tr, 0.05, 0.7, [470.0, 1290.0, 250.0], [1.0, 0.3, 0.45], [0.028, 0.01, 0.04], rng, attack: 0.0004);

        tr.Apply(new Reverb(SampleRate, 0.3, 0.5, 0.1));
        return tr;
    }

    /// <summary>
    /// The streak call of a banner tier (1 to 3): more taiko strokes, a higher bell chord and more
    /// shimmer with each tier, so a streak of eighteen sounds bigger than a streak of two.
    /// </summary>
    public static Track Streak(int tier)
    {
        double length = tier switch { 1 => 0.6, 2 => 0.8, _ => 1.1 };
        var rng = new Rng(0x57E_000EUL + (ulong)tier);
        var tr = new Track(SampleRate, (int)(length * SampleRate), loop: false);

        // E "in" chords, a fourth higher at each tier.
        int[][] chords = [[76, 83], [81, 88, 93], [83, 88, 95, 100]];
        int[] chord = chords[tier - 1];
        for (int s = 0; s < tier; s++)
        {
            double at = s * 0.07;
            double level = s == tier - 1 ? 1.0 : 0.6;
            Voices.Drum(tr, at, level, 170.0 + 15.0 * tier, 72.0 + 6.0 * tier, 0.028, 0.15, 0.55, 1100.0, rng, drive: 2.0);
        }
        double bellAt = (tier - 1) * 0.07;
        foreach (int note in chord)
        {
            double f = Voices.Midi(note);
            Voices.Ring(tr, bellAt, 0.1, [f, f * 2.0, f * 2.76, f * 4.07], [1.0, 0.4, 0.3, 0.15],
                [0.35 + 0.1 * tier, 0.2, 0.14, 0.08], rng, attack: 0.002, tremoloHz: 7.0 + 3.0 * tier, tremoloDepth: 0.25);
        }
        Voices.Noise(tr, bellAt, length - bellAt - 0.05, _ => 8000.0 + 1500.0 * tier,
            u => Math.Pow(1.0 - u, 2.0) * (0.6 + 0.4 * Math.Sin(60.0 * u)), 0.7, 0.04 * tier, FilterMode.High, rng);

        tr.Apply(new Echo(SampleRate, 0.12, 0.2 + 0.05 * tier, 0.2, 4000.0));
        tr.Apply(new Reverb(SampleRate, 0.5, 0.35, 0.2));
        return tr;
    }

    /// <summary>The hero standing again: a breath drawn in and a rising pluck run that opens on a shimmer.</summary>
    public static Track Revive()
    {
        const double Length = 1.2;
        var rng = new Rng(0x4E71_000F);
        var tr = new Track(SampleRate, (int)(Length * SampleRate), loop: false);

        Voices.Noise(tr, 0.0, 0.5, u => 400.0 * Math.Pow(8.0, u), u => Math.Pow(u, 1.5) * (u > 0.9 ? (1.0 - u) / 0.1 : 1.0),
            1.0, 0.5, FilterMode.Band, rng);
        // E F A B D E, up the scale: the match's key, climbing out of the fall.
        ReadOnlySpan<double> run = [64, 65, 69, 71, 74, 76, 81];
        for (int i = 0; i < run.Length; i++)
        {
            Voices.Pluck(tr, 0.12 + 0.055 * i, Voices.Midi(run[i]), 0.4, 0.35, 0.62, rng);
        }
        double e6 = Voices.Midi(88);
        Voices.Ring(tr, 0.5, 0.2, [e6, e6 * 1.5, e6 * 2.0, e6 * 2.76], [1.0, 0.6, 0.4, 0.2], [0.4, 0.3, 0.22, 0.12], rng,
            attack: 0.05, tremoloHz: 9.0, tremoloDepth: 0.3);

        tr.Apply(new Echo(SampleRate, 0.15, 0.3, 0.25, 3500.0));
        tr.Apply(new Reverb(SampleRate, 0.6, 0.3, 0.28));
        return tr;
    }

    /// <summary>The power boost granted: a bright tone sweeping up an octave under a spray of sparkles.</summary>
    public static Track PowerUp()
    {
        const double Length = 0.8;
        var rng = new Rng(0x9077_0010);
        var tr = new Track(SampleRate, (int)(Length * SampleRate), loop: false);

        Voices.Glide(tr, 0.0, 0.45, u => 660.0 * Math.Pow(2.0, u), u => (u < 0.1 ? u / 0.1 : 1.0) * (1.0 - 0.6 * u), 0.4,
            [1.0, 0.5, 0.3, 0.15]);
        Voices.Drum(tr, 0.0, 0.5, 200.0, 90.0, 0.02, 0.08, 0.3, 1500.0, rng);
        var place = new Rng(0x9077_1010);
        for (int i = 0; i < 9; i++)
        {
            double at = 0.2 + 0.05 * i + place.Range(0.0, 0.02);
            double f = 2600.0 + 520.0 * i + place.Range(-80.0, 80.0);
            Voices.Ring(tr, at, 0.09, [f, f * 1.5], [1.0, 0.3], [0.08, 0.05], rng, attack: 0.001);
        }

        tr.Apply(new Echo(SampleRate, 0.11, 0.25, 0.2, 5000.0));
        tr.Apply(new Reverb(SampleRate, 0.5, 0.3, 0.22));
        return tr;
    }
}
