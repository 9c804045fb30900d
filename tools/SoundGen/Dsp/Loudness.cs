namespace FlashCut.SoundGen.Dsp;

/// <summary>
/// Integrated programme loudness in LUFS, as broadcast meters measure it: each channel through
/// the K-weighting pair (a high shelf for the head, a high-pass for the low end), mean square in
/// 400 ms blocks every 100 ms, blocks under -70 LUFS dropped, then those more than 10 LU under
/// the mean of the rest, and the mean of what is left.
/// </summary>
public static class Loudness
{
    private const double BlockSeconds = 0.4;
    private const double HopSeconds = 0.1;
    private const double AbsoluteGate = -70.0;
    private const double RelativeGate = -10.0;

    public static double Integrated(IReadOnlyList<double[]> channels, int sampleRate, bool loop)
    {
        int n = channels[0].Length;
        var weighted = new double[channels.Count][];
        for (int c = 0; c < channels.Count; c++)
        {
            weighted[c] = KWeight(channels[c], sampleRate, loop);
        }
        int block = (int)(BlockSeconds * sampleRate);
        int hop = (int)(HopSeconds * sampleRate);
        var powers = new List<double>();
        for (int s = 0; s + block <= n; s += hop)
        {
            double sum = 0.0;
            foreach (double[] w in weighted)
            {
                double ms = 0.0;
                for (int i = s; i < s + block; i++)
                {
                    ms += w[i] * w[i];
                }
                sum += ms / block;
            }
            powers.Add(sum);
        }
        List<double> kept = powers.Where(p => Lufs(p) > AbsoluteGate).ToList();
        if (kept.Count == 0)
        {
            return double.NegativeInfinity;
        }
        double gate = Lufs(kept.Average()) + RelativeGate;
        List<double> loud = kept.Where(p => Lufs(p) > gate).ToList();
        return Lufs(loud.Average());
    }

    private static double Lufs(double power) => -0.691 + 10.0 * Math.Log10(Math.Max(power, 1e-20));

    private static double[] KWeight(double[] x, int sampleRate, bool loop)
    {
        // The shelf and the high-pass of the standard, from their analogue prototypes at this rate.
        double k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
        double vh = Math.Pow(10.0, 3.999843853973347 / 20.0);
        double vb = Math.Pow(vh, 0.4996667741545416);
        const double Q1 = 0.7071752369554196;
        double a0 = 1.0 + k / Q1 + k * k;
        var shelf = new Biquad(
            (vh + vb * k / Q1 + k * k) / a0, 2.0 * (k * k - vh) / a0, (vh - vb * k / Q1 + k * k) / a0,
            2.0 * (k * k - 1.0) / a0, (1.0 - k / Q1 + k * k) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
        const double Q2 = 0.5003270373238773;
        a0 = 1.0 + k / Q2 + k * k;
        var highPass = new Biquad(1.0, -2.0, 1.0, 2.0 * (k * k - 1.0) / a0, (1.0 - k / Q2 + k * k) / a0);

        var y = new double[x.Length];
        // A loop is heard over and over: the filters start holding its end.
        for (int pass = loop ? 0 : 1; pass < 2; pass++)
        {
            for (int i = 0; i < x.Length; i++)
            {
                y[i] = highPass.Process(shelf.Process(x[i]));
            }
        }
        return y;
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public double Process(double x)
        {
            double y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
