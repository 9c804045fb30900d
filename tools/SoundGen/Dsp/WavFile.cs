/*
 * Converts a rendered track to a WAV file and back. Write lays out a fixed 44-byte header and then
 * the samples, building the whole file in memory before saving it; Read finds the format and
 * samples by chunk id. Both scale by short.MaxValue, so a sample survives the round trip to within
 * rounding, apart from values clamped to full scale.
 */
using System.Buffers.Binary;

namespace FlashCut.SoundGen.Dsp;

/// <summary>16-bit PCM mono WAV: the plainest format every audio loader reads.</summary>
public static class WavFile
{
    private const short PcmFormat = 1;
    private const short BitsPerSample = 16;
    private const short Channels = 1;
    private const int HeaderBytes = 44;

    public static void Write(string path, Track tr)
    {
        int dataBytes = tr.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own id and size field, hence the minus 8: 100 samples give
        // 200 data bytes and a size of 236.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], HeaderBytes - 8 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        // The PCM format body is 16 bytes, filling offsets 20 to 35, which puts the data chunk at
        // 36.
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], PcmFormat);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], tr.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], tr.SampleRate * Channels * BitsPerSample / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(Channels * BitsPerSample / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], BitsPerSample);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < tr.Length; i++)
        {
            // Clamping before scaling keeps the cast to short in range: 1.0 becomes 32767 and -1.0
            // becomes -32767, so -32768 is never written.
            double s = Math.Clamp(tr.Data[i], -1.0, 1.0) * short.MaxValue;
            BinaryPrimitives.WriteInt16LittleEndian(b[(HeaderBytes + i * 2)..], (short)Math.Round(s));
        }
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Reads back a file written here (or any 16-bit PCM mono WAV), walking the chunks rather than
    /// trusting fixed offsets, so the checks judge exactly what the game will load.
    /// </summary>
    public static (int SampleRate, double[] Samples) Read(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> b = bytes;
        if (!b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{path}: not a RIFF/WAVE file");
        }
        int pos = 12;
        int sampleRate = 0;
        // A chunk header needs 8 bytes, four for the id and four for the size; a shorter remainder
        // ends the walk.
        while (pos + 8 <= b.Length)
        {
            ReadOnlySpan<byte> id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 4)..]);
            ReadOnlySpan<byte> body = b.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                short format = BinaryPrimitives.ReadInt16LittleEndian(body);
                short channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                short bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                if (format != PcmFormat || channels != Channels || bits != BitsPerSample)
                {
                    throw new InvalidDataException($"{path}: expected 16-bit PCM mono");
                }
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                var samples = new double[size / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / (double)short.MaxValue;
                }
                // The first data chunk ends the walk, so the rate must come from a format chunk
                // ahead of it.
                return (sampleRate, samples);
            }
            // RIFF pads odd-sized chunks to an even length without counting the pad byte: a size
            // of 5 advances 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
