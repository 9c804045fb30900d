namespace FlashCut.SoundGen.Dsp;

/// <summary>
/// The instruments. Each one adds a single note or hit into a track at a start time; they are
/// additive or filtered-noise models, so every pitch is exact and nothing depends on a sample file.
/// </summary>
public static class Voices
{
    private const double TwoPi = 2.0 * Math.PI;
    private const double NyquistMargin = 0.45;
    private const double SilenceTimeConstants = 7.0; // e^-7 is about -60 dB

    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    /// <summary>
    /// A plucked string (koto-like): stiff-string harmonics whose upper partials die first, a
    /// slight downward settle of the pitch after the pluck, and a short noisy pick transient.
    /// </summary>
    public static void Pluck(Track tr, double start, double freq, double amp, double decay,
        double brightness, Rng rng, double pluckPosition = 0.22, double pick = 0.25)
    {
        const double Stiffness = 0.00012;
        const double BendDepth = 0.005;
        const double BendTime = 0.035;
        const double AttackSeconds = 0.0015;
        const int MaxHarmonics = 28;

        int sr = tr.SampleRate;
        int s0 = tr.ToSamples(start);
        int n = (int)(decay * SilenceTimeConstants * sr);
        double nyquist = sr * NyquistMargin;
        double norm = 0.0;
        int count = 0;
        Span<double> amps = stackalloc double[MaxHarmonics];
        Span<double> freqs = stackalloc double[MaxHarmonics];
        for (int k = 1; k <= MaxHarmonics; k++)
        {
            double fk = freq * k * Math.Sqrt(1.0 + Stiffness * k * k);
            if (fk > nyquist)
            {
                break;
            }
            double ak = Math.Pow(brightness, k - 1) * Math.Abs(Math.Sin(Math.PI * k * pluckPosition)) / k;
            amps[count] = ak;
            freqs[count] = fk;
            norm += ak * ak;
            count++;
        }
        norm = 1.0 / Math.Sqrt(Math.Max(norm, 1e-9));
        int attack = Math.Max(1, (int)(AttackSeconds * sr));
        for (int h = 0; h < count; h++)
        {
            int k = h + 1;
            double dk = decay / (1.0 + 0.45 * (k - 1));
            double w = TwoPi * freqs[h] / sr;
            double phase = rng.NextDouble() * TwoPi;
            double a = amp * amps[h] * norm;
            int len = Math.Min(n, (int)(dk * SilenceTimeConstants * sr));
            double fall = Math.Exp(-1.0 / (dk * sr));
            double env = 1.0;
            for (int i = 0; i < len; i++)
            {
                double t = (double)i / sr;
                phase += w * (1.0 + BendDepth * Math.Exp(-t / BendTime));
                double atk = i < attack ? (double)i / attack : 1.0;
                tr.Add(s0 + i, a * env * atk * Math.Sin(phase));
                env *= fall;
            }
        }
        if (pick > 0.0)
        {
            var hp = new Svf(sr, Math.Min(freq * 6.0, nyquist), 0.8);
            int pn = (int)(0.012 * sr);
            for (int i = 0; i < pn; i++)
            {
                hp.Tick(rng.Bipolar());
                double env = Math.Exp(-(double)i / (0.003 * sr));
                tr.Add(s0 + i, amp * pick * hp.Band * env);
            }
        }
    }

    /// <summary>
    /// A drum membrane (taiko-like): a body tone falling from its strike pitch to its rest pitch,
    /// a weaker second mode, and a band of noise for the stick or hand slap.
    /// </summary>
    public static void Drum(Track tr, double start, double amp, double strikeFreq, double restFreq,
        double pitchTime, double decay, double slap, double slapFreq, Rng rng, double drive = 1.6)
    {
        const double SecondModeRatio = 1.59;
        const double SecondModeLevel = 0.22;
        const double SlapTime = 0.011;

        int sr = tr.SampleRate;
        int s0 = tr.ToSamples(start);
        int n = (int)(decay * SilenceTimeConstants * sr);
        double phase = 0.0;
        double phase2 = rng.NextDouble() * TwoPi;
        var slapFilter = new Svf(sr, slapFreq, 0.7);
        double norm = 1.0 / Math.Tanh(drive);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sr;
            double f = restFreq + (strikeFreq - restFreq) * Math.Exp(-t / pitchTime);
            phase += TwoPi * f / sr;
            phase2 += TwoPi * f * SecondModeRatio / sr;
            double atk = 1.0 - Math.Exp(-t / 0.0008);
            double body = Math.Sin(phase) * Math.Exp(-t / decay)
                + SecondModeLevel * Math.Sin(phase2) * Math.Exp(-t / (decay * 0.35));
            double value = Math.Tanh(drive * body * atk) * norm;
            if (t < SlapTime * 8.0)
            {
                slapFilter.Tick(rng.Bipolar());
                value += slap * slapFilter.Band * Math.Exp(-t / SlapTime);
            }
            tr.Add(s0 + i, amp * value);
        }
    }

    /// <summary>
    /// A struck metal body: a set of inharmonic partials, each with its own decay. Blades, bells,
    /// chimes and the shimmer all come from this with different tables.
    /// </summary>
    public static void Ring(Track tr, double start, double amp, ReadOnlySpan<double> freqs,
        ReadOnlySpan<double> amps, ReadOnlySpan<double> decays, Rng rng, double attack = 0.0006,
        double tremoloHz = 0.0, double tremoloDepth = 0.0)
    {
        int sr = tr.SampleRate;
        int s0 = tr.ToSamples(start);
        double nyquist = sr * NyquistMargin;
        int atk = Math.Max(1, (int)(attack * sr));
        for (int p = 0; p < freqs.Length; p++)
        {
            if (freqs[p] > nyquist)
            {
                continue;
            }
            double w = TwoPi * freqs[p] / sr;
            double phase = rng.NextDouble() * TwoPi;
            double tremPhase = rng.NextDouble() * TwoPi;
            int len = (int)(decays[p] * SilenceTimeConstants * sr);
            double fall = Math.Exp(-1.0 / (decays[p] * sr));
            double env = 1.0;
            for (int i = 0; i < len; i++)
            {
                double a = i < atk ? (double)i / atk : 1.0;
                double trem = tremoloDepth > 0.0
                    ? 1.0 - tremoloDepth * 0.5 * (1.0 + Math.Sin(tremPhase + TwoPi * tremoloHz * i / sr))
                    : 1.0;
                tr.Add(s0 + i, amp * amps[p] * env * a * trem * Math.Sin(phase + w * i));
                env *= fall;
            }
        }
    }

    /// <summary>
    /// Filtered white noise whose centre frequency and level follow curves over the note's life
    /// (t in 0..1): whooshes, scrapes, wind and breath.
    /// </summary>
    public static void Noise(Track tr, double start, double duration, Func<double, double> centreAt,
        Func<double, double> envelopeAt, double q, double amp, FilterMode mode, Rng rng)
    {
        int sr = tr.SampleRate;
        int s0 = tr.ToSamples(start);
        int n = (int)(duration * sr);
        var svf = new Svf(sr, centreAt(0.0), q);
        for (int i = 0; i < n; i++)
        {
            double u = (double)i / n;
            svf.Set(centreAt(u), q);
            svf.Tick(rng.Bipolar());
            double v = mode switch
            {
                FilterMode.Low => svf.Low,
                FilterMode.Band => svf.Band,
                _ => svf.High,
            };
            tr.Add(s0 + i, amp * envelopeAt(u) * v);
        }
    }

    /// <summary>
    /// A tone of a few harmonics gliding along a pitch curve (t in 0..1), with optional vibrato.
    /// </summary>
    public static void Glide(Track tr, double start, double duration, Func<double, double> freqAt,
        Func<double, double> envelopeAt, double amp, ReadOnlySpan<double> harmonics,
        double vibratoHz = 0.0, double vibratoDepth = 0.0)
    {
        int sr = tr.SampleRate;
        int s0 = tr.ToSamples(start);
        int n = (int)(duration * sr);
        double nyquist = sr * NyquistMargin;
        Span<double> phases = stackalloc double[harmonics.Length];
        for (int i = 0; i < n; i++)
        {
            double u = (double)i / n;
            double t = (double)i / sr;
            double f = freqAt(u) * (1.0 + vibratoDepth * u * Math.Sin(TwoPi * vibratoHz * t));
            double v = 0.0;
            for (int h = 0; h < harmonics.Length; h++)
            {
                double fh = f * (h + 1);
                phases[h] += TwoPi * fh / sr;
                if (fh < nyquist)
                {
                    v += harmonics[h] * Math.Sin(phases[h]);
                }
            }
            tr.Add(s0 + i, amp * envelopeAt(u) * v);
        }
    }

    /// <summary>
    /// One note of a soft pad: three slightly detuned voices of a mellow harmonic series, with a
    /// raised-cosine swell and release so chords cross-fade into each other.
    /// </summary>
    public static void PadNote(Track tr, double start, double hold, double freq, double amp,
        double attack, double release, Rng rng)
    {
        const int Harmonics = 7;
        ReadOnlySpan<double> detune = [-0.0045, 0.0, 0.0052];
        int sr = tr.SampleRate;
        int s0 = tr.ToSamples(start);
        int n = (int)((hold + release) * sr);
        double nyquist = sr * NyquistMargin;
        for (int v = 0; v < detune.Length; v++)
        {
            for (int k = 1; k <= Harmonics; k++)
            {
                double fk = freq * k * (1.0 + detune[v]);
                if (fk > nyquist)
                {
                    break;
                }
                double ak = amp / Math.Pow(k, 1.9) / detune.Length;
                double w = TwoPi * fk / sr;
                double phase = rng.NextDouble() * TwoPi;
                for (int i = 0; i < n; i++)
                {
                    double t = (double)i / sr;
                    double env;
                    if (t < attack)
                    {
                        env = 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
                    }
                    else if (t < hold)
                    {
                        env = 1.0;
                    }
                    else
                    {
                        env = 0.5 + 0.5 * Math.Cos(Math.PI * (t - hold) / release);
                    }
                    tr.Add(s0 + i, ak * env * Math.Sin(phase + w * i));
                }
            }
        }
    }

    /// <summary>A round, slightly driven bass note with a plucked front.</summary>
    public static void Bass(Track tr, double start, double hold, double freq, double amp)
    {
        const double Drive = 2.2;
        int sr = tr.SampleRate;
        int s0 = tr.ToSamples(start);
        double release = 0.03;
        int n = (int)((hold + release) * sr);
        double norm = 1.0 / Math.Tanh(Drive);
        double phase = 0.0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sr;
            phase += TwoPi * freq / sr;
            double env = (1.0 - Math.Exp(-t / 0.003)) * (0.55 + 0.45 * Math.Exp(-t / 0.07));
            if (t > hold)
            {
                env *= 1.0 - (t - hold) / release;
            }
            double raw = Math.Sin(phase) + 0.35 * Math.Sin(2.0 * phase) * Math.Exp(-t / 0.05);
            tr.Add(s0 + i, amp * env * Math.Tanh(Drive * raw * 0.7) * norm);
        }
    }
}
