/*
 * Moves audio between Track buffers and 16-bit PCM WAV files. Write lays out a fixed 44-byte
 * header and the interleaved samples in one array, then saves it in a single call. Read takes the
 * file apart chunk by chunk, keeping the rate and channel count from the format chunk until the
 * data chunk needs them. Both directions scale by short.MaxValue, so a stored full-scale sample
 * comes back as 1.0.
 */
using System.Buffers.Binary;

namespace FlashCut.SoundGen.Dsp;

/// <summary>16-bit PCM WAV, mono or stereo: the plainest format every audio loader and encoder reads.</summary>
public static class WavFile
{
    private const short PcmFormat = 1;
    private const short BitsPerSample = 16;
    private const int HeaderBytes = 44;

    /// <summary>
    /// Rate and length come from the first track, so at least one is required and the others must
    /// be no shorter; their own rates are not consulted.
    /// </summary>
    public static void Write(string path, params Track[] channels)
    {
        int rate = channels[0].SampleRate;
        int frames = channels[0].Length;
        short count = (short)channels.Length;
        int dataBytes = frames * 2 * count;
        var bytes = new byte[HeaderBytes + dataBytes];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own eight-byte preamble, so it is 36 plus the data bytes.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], HeaderBytes - 8 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], PcmFormat);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], count);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], rate);
        // Bytes per second: 44100 Hz stereo gives 44100 * 2 * 16 / 8 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], rate * count * BitsPerSample / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(count * BitsPerSample / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], BitsPerSample);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        int at = HeaderBytes;
        for (int i = 0; i < frames; i++)
        {
            foreach (Track ch in channels)
            {
                // Clamping first keeps the cast to short in range: 1.3 is stored as 32767, and
                // -1.0 as -32767.
                double s = Math.Clamp(ch.Data[i], -1.0, 1.0) * short.MaxValue;
                BinaryPrimitives.WriteInt16LittleEndian(b[at..], (short)Math.Round(s));
                at += 2;
            }
        }
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Reads back a 16-bit PCM WAV, walking the chunks rather than trusting fixed offsets, so the
    /// checks judge exactly what the game (or the encoder) is given. One array a channel.
    /// </summary>
    public static (int SampleRate, double[][] Channels) Read(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> b = bytes;
        if (!b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{path}: not a RIFF/WAVE file");
        }
        int pos = 12;
        int sampleRate = 0;
        int channels = 0;
        // A chunk header takes eight bytes; a shorter remainder ends the walk.
        while (pos + 8 <= b.Length)
        {
            ReadOnlySpan<byte> id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 4)..]);
            // A streaming writer may leave the size open (all ones): the data runs to the end.
            if (size < 0 || pos + 8 + size > b.Length)
            {
                size = b.Length - pos - 8;
            }
            ReadOnlySpan<byte> body = b.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                short format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                short bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                if (format != PcmFormat || bits != BitsPerSample || channels is < 1 or > 2)
                {
                    throw new InvalidDataException($"{path}: expected 16-bit PCM, mono or stereo");
                }
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Needs the channel count, so the format chunk has to come before the data.
                // Integer division drops a partial frame: 10 stereo bytes make 2 frames.
                int frames = size / 2 / channels;
                var data = new double[channels][];
                for (int c = 0; c < channels; c++)
                {
                    data[c] = new double[frames];
                }
                for (int i = 0; i < frames; i++)
                {
                    for (int c = 0; c < channels; c++)
                    {
                        // Samples are interleaved: in stereo, frame 3 of the right channel starts
                        // at byte (3 * 2 + 1) * 2 = 14.
                        data[c][i] = BinaryPrimitives.ReadInt16LittleEndian(body[((i * channels + c) * 2)..]) / (double)short.MaxValue;
                    }
                }
                return (sampleRate, data);
            }
            // RIFF pads odd-sized chunks to an even length, so a 5-byte body advances 14 bytes;
            // without the pad, the next id would be read one byte early.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
