/*
 * Decodes a PNG file into one flat RGBA array and counts things in its pixels, so tests can judge
 * a screenshot by numbers. Read is the way in: it walks the file's chunks, inflates the joined
 * image data, undoes each row's filter with help from Paeth, and widens RGB to RGBA. The counting
 * methods then work on that array, either through the indexer or directly. Input that Read does
 * not handle ends in an exception, not in a partial picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace FlashCut.Desktop.Tests;

/// <summary>Reads the 8-bit RGB/RGBA PNG files the window writes, to look at their pixels.</summary>
public sealed class Png
{
    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Rows run from the top, four bytes a pixel. Keep x below Width: x = Width would land
            // on the first pixel of the next row.
            int o = (y * Width + x) * 4;
            return (Rgba[o], Rgba[o + 1], Rgba[o + 2], Rgba[o + 3]);
        }
    }

    public static Png Read(string file)
    {
        byte[] data = File.ReadAllBytes(file);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException($"{file} is not a PNG");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // pos stands at the start of a chunk: four bytes of length, four of type, the body, then a
        // four-byte checksum. The first follows the 8-byte signature.
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            ReadOnlySpan<byte> body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read here");
                channels = body[9] switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException($"colour type {body[9]} not read here") };
            }
            else if (type == "IDAT")
            {
                // The compressed stream may be split between IDAT chunks at any byte, so the
                // bodies are joined before inflating.
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one filter byte before its pixels: 540 RGBA pixels take 2160 + 1 bytes.
        byte[] raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        byte[] rgba = new byte[width * height * 4];
        // The row above the first counts as zeros, which a new array already holds.
        byte[] prev = new byte[stride], cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are whole pixels away, so the same channel is compared: a left, b
                // above, c above left, with zero beyond the left edge. The left one is already
                // decoded, as cur is rewritten in place.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad filter {filter}"),
                };
                // The sum wraps at 256, as the format requires: 200 + 100 gives 44.
                cur[i] = (byte)(cur[i] + add);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, and decoding depends on that order. With a = 10, b = 20, c = 12, p
        // is 18 and b, the nearest, wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Pixels of this picture whose red, green or blue moves by more than <paramref name="tolerance"/> in <paramref name="other"/>, a picture of the same size.</summary>
    public int Differing(Png other, int tolerance = 4)
    {
        if ((other.Width, other.Height) != (Width, Height))
            throw new ArgumentException($"a {other.Width} x {other.Height} picture against one of {Width} x {Height}", nameof(other));
        int differ = 0;
        for (int o = 0; o < Rgba.Length; o += 4)
        {
            // A change of exactly the tolerance does not count, and alpha is not compared.
            if (Math.Abs(Rgba[o] - other.Rgba[o]) > tolerance || Math.Abs(Rgba[o + 1] - other.Rgba[o + 1]) > tolerance || Math.Abs(Rgba[o + 2] - other.Rgba[o + 2]) > tolerance) differ++;
        }
        return differ;
    }

    /// <summary>How many distinct colours (quantised to 4 bits a channel) a region holds.</summary>
    public int Colours(int x0, int y0, int w, int h)
    {
        var seen = new HashSet<int>();
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                var (r, g, b, _) = this[x, y];
                // Packs the top four bits of each channel into one key, so 255, 128, 15 becomes
                // 0xF80 and near shades merge.
                seen.Add((r >> 4) << 8 | (g >> 4) << 4 | (b >> 4));
            }
        }
        return seen.Count;
    }

    /// <summary>Pixels in a region brighter than <paramref name="threshold"/> on every channel (white or gold text on the dark UI).</summary>
    public int Bright(int x0, int y0, int w, int h, int threshold = 180)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                var (r, g, _, _) = this[x, y];
                // Green need only reach 60 % of the threshold and blue is not tested, which lets
                // gold through: at 180, green counts from 108.
                if (r >= threshold && g >= threshold * 0.6) n++;
            }
        }
        return n;
    }
}
