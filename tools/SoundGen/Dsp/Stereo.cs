namespace FlashCut.SoundGen.Dsp;

/// <summary>
/// A stereo bus: two tracks of one length. Mono layers are rendered with the instruments as
/// before and placed on it with a constant-power pan; the room is a pair of reverbs a few
/// samples apart, so the tail spreads across the field while the dry parts keep their places.
/// </summary>
public sealed class Stereo
{
    public Stereo(int sampleRate, int length, bool loop)
    {
        Left = new Track(sampleRate, length, loop);
        Right = new Track(sampleRate, length, loop);
    }

    public Track Left { get; }
    public Track Right { get; }
    public int SampleRate => Left.SampleRate;
    public int Length => Left.Length;
    public bool Loop => Left.Loop;

    public Track NewLayer() => Left.NewLayer();

    /// <summary>Adds a mono layer at <paramref name="pan"/> (-1 left, 0 centre, 1 right).</summary>
    public void Place(Track layer, double pan, double gain = 1.0)
    {
        double angle = (Math.Clamp(pan, -1.0, 1.0) + 1.0) * Math.PI / 4.0;
        // Constant power: a centred part is at -3 dB a side, so it is as loud as a panned one.
        Left.Mix(layer, gain * Math.Cos(angle) * Math.Sqrt(2.0));
        Right.Mix(layer, gain * Math.Sin(angle) * Math.Sqrt(2.0));
    }

    /// <summary>Adds two layers as the two sides of one wide part (unrelated noise, detuned voices).</summary>
    public void PlaceWide(Track left, Track right, double width, double gain = 1.0)
    {
        Place(left, -width, gain);
        Place(right, width, gain);
    }

    /// <summary>
    /// The shared room: the mid signal into two reverbs whose delay lines differ, each feeding
    /// one side. On a loop both first run over the whole track unheard, as <see cref="Track.Apply"/> does.
    /// </summary>
    public void Room(double room, double damp, double wet)
    {
        const int Spread = 23;
        var left = new Reverb(SampleRate, room, damp, wet, dry: 0.0);
        var right = new Reverb(SampleRate, room, damp, wet, dry: 0.0, spread: Spread);
        double[] l = Left.Data;
        double[] r = Right.Data;
        if (Loop)
        {
            for (int i = 0; i < Length; i++)
            {
                double m = 0.5 * (l[i] + r[i]);
                left.Process(m);
                right.Process(m);
            }
        }
        for (int i = 0; i < Length; i++)
        {
            double m = 0.5 * (l[i] + r[i]);
            l[i] += left.Process(m);
            r[i] += right.Process(m);
        }
    }
}
