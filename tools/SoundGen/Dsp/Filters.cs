/*
 * Filters audio one sample at a time, with state carried between calls, so each signal needs its
 * own instance and its samples in order. Svf computes three responses per Tick and leaves them in
 * properties; FilterStage ticks it once, then returns the one its mode picks. OnePole is the
 * lighter choice, with a fixed cutoff.
 */
namespace FlashCut.SoundGen.Dsp;

/// <summary>
/// Zero-delay-feedback state-variable filter. It stays stable while its cutoff sweeps every
/// sample, which the whooshes and wind need.
/// </summary>
public sealed class Svf
{
    private double _ic1;
    private double _ic2;
    private double _a1;
    private double _a2;
    private double _a3;
    private double _k;
    private readonly int _sampleRate;

    public Svf(int sampleRate, double cutoff, double q)
    {
        _sampleRate = sampleRate;
        Set(cutoff, q);
    }

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    public void Set(double cutoff, double q)
    {
        // The tangent below runs to infinity at half the sample rate, so the cutoff stops just
        // short: 23520 Hz at 48000.
        double fc = Math.Clamp(cutoff, 10.0, _sampleRate * 0.49);
        double g = Math.Tan(Math.PI * fc / _sampleRate);
        _k = 1.0 / q;
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Tick(double x)
    {
        double v3 = x - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        // Both integrator states advance only after v1 and v2 are computed, since each depends on
        // the old pair.
        _ic1 = 2.0 * v1 - _ic1;
        _ic2 = 2.0 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }
}

/// <summary>One-pole low-pass; the high-pass is its complement.</summary>
public sealed class OnePole
{
    private readonly double _coef;
    private double _z;

    public OnePole(int sampleRate, double cutoff) =>
        _coef = Math.Exp(-2.0 * Math.PI * cutoff / sampleRate);

    public double LowPass(double x)
    {
        _z = x * (1.0 - _coef) + _z * _coef;
        return _z;
    }

    /// <summary>
    /// Advances the same state as LowPass, so calling both for one sample would step the filter
    /// twice.
    /// </summary>
    public double HighPass(double x) => x - LowPass(x);
}

public enum FilterMode
{
    Low,
    Band,
    High,
}

/// <summary>A fixed filter as a track stage.</summary>
public sealed class FilterStage : IStage
{
    private readonly Svf _svf;
    private readonly FilterMode _mode;

    public FilterStage(int sampleRate, FilterMode mode, double cutoff, double q)
    {
        _svf = new Svf(sampleRate, cutoff, q);
        _mode = mode;
    }

    public double Process(double x)
    {
        _svf.Tick(x);
        return _mode switch
        {
            FilterMode.Low => _svf.Low,
            FilterMode.Band => _svf.Band,
            _ => _svf.High,
        };
    }
}
