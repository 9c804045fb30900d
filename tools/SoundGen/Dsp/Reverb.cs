namespace FlashCut.SoundGen.Dsp;

/// <summary>
/// A mono Schroeder reverb: eight damped feedback combs in parallel into four series all-passes.
/// The delay lengths are mutually prime-ish so the combs do not ring on one pitch. Two of them
/// whose lines differ by a few samples (<c>spread</c>) give the two sides of a stereo room.
/// </summary>
public sealed class Reverb : IStage
{
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassTunings = [556, 441, 341, 225];
    private const double TuningRate = 44100.0;
    private const double InputGain = 0.015;
    private const double AllPassFeedback = 0.5;

    private readonly double[][] _combs;
    private readonly int[] _combIndex;
    private readonly double[] _combStore;
    private readonly double[][] _allPasses;
    private readonly int[] _allPassIndex;
    private readonly double _feedback;
    private readonly double _damp;
    private readonly double _wet;
    private readonly double _dry;

    /// <param name="room">0..1, longer tail when larger.</param>
    /// <param name="damp">0..1, darker tail when larger.</param>
    /// <param name="spread">Samples (at 44.1 kHz) added to every delay line: the other side of a stereo pair.</param>
    public Reverb(int sampleRate, double room, double damp, double wet, double dry = 1.0, int spread = 0)
    {
        double scale = sampleRate / TuningRate;
        _combs = new double[CombTunings.Length][];
        for (int i = 0; i < CombTunings.Length; i++)
        {
            _combs[i] = new double[Math.Max(1, (int)((CombTunings[i] + spread) * scale))];
        }
        _allPasses = new double[AllPassTunings.Length][];
        for (int i = 0; i < AllPassTunings.Length; i++)
        {
            _allPasses[i] = new double[Math.Max(1, (int)((AllPassTunings[i] + spread) * scale))];
        }
        _combIndex = new int[_combs.Length];
        _combStore = new double[_combs.Length];
        _allPassIndex = new int[_allPasses.Length];
        _feedback = 0.7 + 0.28 * room;
        _damp = damp;
        _wet = wet;
        _dry = dry;
    }

    public double Process(double x)
    {
        double input = x * InputGain;
        double sum = 0.0;
        for (int c = 0; c < _combs.Length; c++)
        {
            double[] buf = _combs[c];
            int idx = _combIndex[c];
            double output = buf[idx];
            // A one-pole low-pass inside the loop: each pass round the comb loses more treble,
            // while the output taken below is the undamped slot.
            _combStore[c] = output * (1.0 - _damp) + _combStore[c] * _damp;
            buf[idx] = input + _combStore[c] * _feedback;
            _combIndex[c] = idx + 1 == buf.Length ? 0 : idx + 1;
            sum += output;
        }
        for (int a = 0; a < _allPasses.Length; a++)
        {
            double[] buf = _allPasses[a];
            int idx = _allPassIndex[a];
            double delayed = buf[idx];
            // Store first, because the next line replaces sum, which this stage's buffer still
            // needs as its input.
            buf[idx] = sum + delayed * AllPassFeedback;
            sum = delayed - sum;
            _allPassIndex[a] = idx + 1 == buf.Length ? 0 : idx + 1;
        }
        return x * _dry + sum * _wet;
    }
}

/// <summary>A feedback echo whose repeats get darker, like a tape delay.</summary>
public sealed class Echo : IStage
{
    private readonly double[] _line;
    private readonly OnePole _tone;
    private readonly double _feedback;
    private readonly double _wet;
    private int _index;

    public Echo(int sampleRate, double delaySeconds, double feedback, double wet, double toneCutoff)
    {
        // At least one slot, so a delay that rounds to zero still gives Process a valid index.
        _line = new double[Math.Max(1, (int)Math.Round(delaySeconds * sampleRate))];
        _tone = new OnePole(sampleRate, toneCutoff);
        _feedback = feedback;
        _wet = wet;
    }

    public double Process(double x)
    {
        double delayed = _line[_index];
        // The tone filter sits only in the feedback path, so the first repeat comes back
        // unfiltered at the wet level. With feedback 0.5 the second is darker and at most half as
        // strong, and so on.
        _line[_index] = x + _tone.LowPass(delayed) * _feedback;
        _index = _index + 1 == _line.Length ? 0 : _index + 1;
        return x + delayed * _wet;
    }
}
