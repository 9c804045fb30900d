using System.Buffers.Binary;

namespace FlashCut.Desktop;

/// <summary>
/// The few tables of a TrueType file that text layout needs: which codepoints have a glyph
/// (cmap formats 4 and 12), the advance of each glyph (hmtx) and the vertical metrics. Advances
/// are kept in font units so that every size gets exact fractional advances, not the rounded
/// pixels of a rasterised size.
/// </summary>
public sealed class FontFile
{
    private readonly Dictionary<int, ushort> _glyphOf = [];
    private readonly ushort[] _advances;

    private FontFile(byte[] data)
    {
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = ((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12)));
        }
        ReadOnlySpan<byte> head = Table(data, tables, "head");
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        ReadOnlySpan<byte> hhea = Table(data, tables, "hhea");
        Ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        Descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (tables.ContainsKey("OS/2"))
        {
            ReadOnlySpan<byte> os2 = Table(data, tables, "OS/2");
            TypoAscender = BinaryPrimitives.ReadInt16BigEndian(os2[68..]);
            TypoDescender = BinaryPrimitives.ReadInt16BigEndian(os2[70..]);
        }
        else
        {
            TypoAscender = Ascender;
            TypoDescender = Descender;
        }
        ReadOnlySpan<byte> hmtx = Table(data, tables, "hmtx");
        _advances = new ushort[Math.Max(1, metrics)];
        for (int i = 0; i < metrics; i++) _advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(4 * i)..]);
        ReadCmap(Table(data, tables, "cmap"));
    }

    public int UnitsPerEm { get; }

    /// <summary>hhea ascender and descender (descender negative): the line box a rasteriser scales by.</summary>
    public int Ascender { get; }
    public int Descender { get; }

    /// <summary>OS/2 typographic ascender and descender: the em box that text is centred on.</summary>
    public int TypoAscender { get; }
    public int TypoDescender { get; }

    /// <summary>Every codepoint that maps to a real glyph, ascending.</summary>
    public int[] Codepoints()
    {
        int[] all = [.. _glyphOf.Keys];
        Array.Sort(all);
        return all;
    }

    public static FontFile Load(string path) => Parse(File.ReadAllBytes(path), path);

    /// <summary>
    /// Reads the tables of a font file; a file that is not a TrueType font it can read fails with
    /// an <see cref="InvalidDataException"/> that names <paramref name="source"/> and what is wrong.
    /// </summary>
    public static FontFile Parse(byte[] data, string source = "the font")
    {
        try
        {
            if (data.Length < 12) throw new InvalidDataException("too short to be a font file");
            return new FontFile(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException or InvalidDataException)
        {
            // A table that points outside the file shows as an index past the end of the data.
            string why = e is InvalidDataException ? e.Message : "a table points outside the file";
            throw new InvalidDataException($"the font file \"{source}\" cannot be read: {why}", e);
        }
    }

    public bool Has(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of <paramref name="codepoint"/> in font units, or -1 when the font lacks it.</summary>
    public int Advance(int codepoint)
    {
        if (!_glyphOf.TryGetValue(codepoint, out ushort glyph)) return -1;
        // Glyphs past the last long metric share its advance.
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    private static ReadOnlySpan<byte> Table(byte[] data, Dictionary<string, (int Offset, int Length)> tables, string tag)
    {
        if (!tables.TryGetValue(tag, out (int Offset, int Length) t)) throw new InvalidDataException($"the font has no {tag} table");
        return data.AsSpan(t.Offset, t.Length);
    }

    private void ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best4 = -1, best12 = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(cmap[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap[(rec + 2)..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(rec + 4)..]);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            if (format == 12) best12 = offset;
            else if (format == 4 && best4 < 0) best4 = offset;
        }
        if (best12 >= 0) ReadFormat12(cmap[best12..]);
        else if (best4 >= 0) ReadFormat4(cmap[best4..]);
        else throw new InvalidDataException("the font has no Unicode cmap of format 4 or 12");
    }

    private void ReadFormat4(ReadOnlySpan<byte> t)
    {
        int segCount = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        int ends = 14, starts = ends + 2 * segCount + 2, deltas = starts + 2 * segCount, ranges = deltas + 2 * segCount;
        for (int s = 0; s < segCount; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + 2 * s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + 2 * s)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(t[(ranges + 2 * s)..]);
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts from the idRangeOffset entry itself.
                    int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _glyphOf[c] = (ushort)glyph;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> t)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        for (int g = 0; g < groups; g++)
        {
            int rec = 16 + 12 * g;
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(t[rec..]);
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(t[(rec + 4)..]);
            int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(t[(rec + 8)..]);
            for (int c = start; c <= end; c++, glyph++)
            {
                if (glyph != 0) _glyphOf[c] = (ushort)glyph;
            }
        }
    }
}
