namespace FlashCut.SoundGen.Dsp;

/// <summary>The last steps before a track is written: DC removal, level, peak safety, edges.</summary>
public static class Mastering
{
    /// <summary>Window of the short-term level used for effects: about one syllable long.</summary>
    public const double LoudnessWindowSeconds = 0.05;
    private const double LoudnessHopSeconds = 0.005;
    private const double DcCutoffHz = 18.0;

    public static double DbToGain(double db) => Math.Pow(10.0, db / 20.0);

    public static double GainToDb(double gain) => 20.0 * Math.Log10(Math.Max(gain, 1e-12));

    /// <summary>
    /// A loop has its exact mean removed (a constant shift keeps the seam intact); a one-shot
    /// goes through a gentle high-pass so it still starts and ends at zero.
    /// </summary>
    public static void RemoveDc(Track tr)
    {
        if (tr.Loop)
        {
            double mean = 0.0;
            foreach (double x in tr.Data)
            {
                mean += x;
            }
            mean /= tr.Length;
            for (int i = 0; i < tr.Length; i++)
            {
                tr.Data[i] -= mean;
            }
            return;
        }
        var hp = new OnePole(tr.SampleRate, DcCutoffHz);
        for (int i = 0; i < tr.Length; i++)
        {
            tr.Data[i] = hp.HighPass(tr.Data[i]);
        }
    }

    /// <summary>The loudest short-term RMS: what the ear judges a short effect by.</summary>
    public static double ShortTermRms(ReadOnlySpan<double> data, int sampleRate)
    {
        int window = Math.Min(data.Length, (int)(LoudnessWindowSeconds * sampleRate));
        int hop = Math.Max(1, (int)(LoudnessHopSeconds * sampleRate));
        double best = 0.0;
        for (int s = 0; s + window <= data.Length; s += hop)
        {
            double sum = 0.0;
            for (int i = s; i < s + window; i++)
            {
                sum += data[i] * data[i];
            }
            best = Math.Max(best, sum / window);
        }
        return Math.Sqrt(best);
    }

    public static double Rms(ReadOnlySpan<double> data)
    {
        double sum = 0.0;
        foreach (double x in data)
        {
            sum += x * x;
        }
        return data.Length == 0 ? 0.0 : Math.Sqrt(sum / data.Length);
    }

    public static void Scale(Track tr, double gain)
    {
        for (int i = 0; i < tr.Length; i++)
        {
            tr.Data[i] *= gain;
        }
    }

    /// <summary>
    /// Transparent below the knee, then bends the wave smoothly towards the ceiling: the odd
    /// transient that would clip is rounded off instead, and the sample-by-sample shape keeps a
    /// loop's seam intact.
    /// </summary>
    public static void SoftLimit(Track tr, double knee, double ceiling)
    {
        double range = ceiling - knee;
        for (int i = 0; i < tr.Length; i++)
        {
            double x = tr.Data[i];
            double a = Math.Abs(x);
            if (a > knee)
            {
                tr.Data[i] = Math.Sign(x) * (knee + range * Math.Tanh((a - knee) / range));
            }
        }
    }

    /// <summary>Short raised-cosine edges so a one-shot never starts or stops on a step.</summary>
    public static void FadeEdges(Track tr, double fadeIn, double fadeOut)
    {
        int nIn = Math.Min(tr.Length, tr.ToSamples(fadeIn));
        int nOut = Math.Min(tr.Length, tr.ToSamples(fadeOut));
        for (int i = 0; i < nIn; i++)
        {
            tr.Data[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / nIn);
        }
        for (int i = 0; i < nOut; i++)
        {
            tr.Data[tr.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / nOut);
        }
    }

    /// <summary>
    /// A one-shot shorter than a cycle of the DC filter keeps some offset; taking the mean away
    /// under a Hann window removes it exactly while the faded edges stay at zero.
    /// </summary>
    public static void RemoveWindowedMean(Track tr)
    {
        int n = tr.Length;
        double mean = 0.0;
        foreach (double x in tr.Data)
        {
            mean += x;
        }
        mean /= n;
        // A Hann window averages 0.5, so twice the mean under it sums to the whole offset.
        for (int i = 0; i < n; i++)
        {
            double w = 0.5 - 0.5 * Math.Cos(2.0 * Math.PI * i / (n - 1));
            tr.Data[i] -= 2.0 * mean * w;
        }
    }
}
