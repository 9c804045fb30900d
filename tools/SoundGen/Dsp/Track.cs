namespace FlashCut.SoundGen.Dsp;

/// <summary>
/// A mono buffer being rendered. A looping track wraps every write past its end back to the
/// start, so a note ringing over the seam continues into the first bar and the file joins itself.
/// </summary>
public sealed class Track
{
    public Track(int sampleRate, int length, bool loop)
    {
        SampleRate = sampleRate;
        Data = new double[length];
        Loop = loop;
    }

    public int SampleRate { get; }
    public double[] Data { get; }
    public bool Loop { get; }
    public int Length => Data.Length;
    public double Duration => (double)Data.Length / SampleRate;

    public int ToSamples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public void Add(int index, double value)
    {
        if (Loop)
        {
            index %= Data.Length;
            if (index < 0)
            {
                index += Data.Length;
            }
            Data[index] += value;
        }
        else if ((uint)index < (uint)Data.Length)
        {
            Data[index] += value;
        }
    }

    public Track NewLayer() => new(SampleRate, Length, Loop);

    public void Mix(Track layer, double gain)
    {
        for (int i = 0; i < Data.Length; i++)
        {
            Data[i] += layer.Data[i] * gain;
        }
    }

    /// <summary>
    /// Runs a stateful stage over the track. On a loop the stage first runs once over the whole
    /// track with its output thrown away, so at the start of the real pass its filters and echoes
    /// already hold the end of the loop: the reverb tail of the last bar sounds in the first.
    /// </summary>
    public void Apply(IStage stage)
    {
        if (Loop)
        {
            for (int i = 0; i < Data.Length; i++)
            {
                stage.Process(Data[i]);
            }
        }
        for (int i = 0; i < Data.Length; i++)
        {
            Data[i] = stage.Process(Data[i]);
        }
    }
}

public interface IStage
{
    double Process(double x);
}
