/*
 * Parses a font held in memory into a codepoint-to-glyph map, a list of advances and a few
 * metrics, and refuses damaged files. Load and Parse are the ways in; the private constructor does
 * the work in order: table directory, metrics, cmap, then outlines. GlyphCount has to be read
 * early, because the later steps check glyph numbers against it. Reads past a table's end are left
 * to throw, and Parse turns them into one InvalidDataException. After construction nothing
 * changes, and Has, Advance and Codepoints only look up what was stored.
 */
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
    /// <summary>
    /// Holds no entry for glyph 0, the missing glyph, so a key being present means the font can
    /// show that codepoint.
    /// </summary>
    private readonly Dictionary<int, ushort> _glyphOf = [];
    /// <summary>
    /// One entry for each long metric in hmtx, which may be fewer than GlyphCount; Advance covers
    /// the rest.
    /// </summary>
    private readonly ushort[] _advances;

    private FontFile(byte[] data)
    {
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        // The directory is a 12-byte header and 16 bytes for each table, so 10 tables need 172
        // bytes.
        if (12L + 16L * count > data.Length) throw new InvalidDataException("its table directory is cut short");
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            long length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
            // Every table, not only those read here: the rasteriser reads others, unchecked.
            if (offset + length > data.Length) throw new InvalidDataException($"its {tag.TrimEnd()} table runs past the end of the file (the file is cut short or damaged)");
            // Both numbers were just checked against the array's length, so they fit an int.
            tables[tag] = ((int)offset, (int)length);
        }
        GlyphCount = BinaryPrimitives.ReadUInt16BigEndian(Table(data, tables, "maxp")[4..]);
        ReadOnlySpan<byte> head = Table(data, tables, "head");
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        ReadOnlySpan<byte> hhea = Table(data, tables, "hhea");
        Ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        Descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        // How many glyphs have an advance of their own in hmtx.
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
        // At least one metric is required because Advance falls back on the last one.
        if (metrics < 1 || metrics > GlyphCount) throw new InvalidDataException($"it has {metrics} horizontal metrics for {GlyphCount} glyphs");
        // A long metric is an advance and a side bearing, 4 bytes; each remaining glyph has only a
        // 2-byte bearing. Three metrics for five glyphs need 16 bytes.
        if (hmtx.Length < 4 * metrics + 2 * (GlyphCount - metrics)) throw new InvalidDataException("its hmtx table is too short for its glyphs");
        _advances = new ushort[metrics];
        for (int i = 0; i < metrics; i++) _advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(4 * i)..]);
        ReadCmap(Table(data, tables, "cmap"));
        // A font with CFF outlines and no glyf table skips the outline check. One with neither
        // goes in and fails on the missing table.
        if (tables.ContainsKey("glyf") || !tables.ContainsKey("CFF "))
        {
            CheckOutlines(Table(data, tables, "loca"), Table(data, tables, "glyf"), BinaryPrimitives.ReadInt16BigEndian(head[50..]));
        }
    }

    /// <summary>Glyphs in the font (maxp).</summary>
    public int GlyphCount { get; }

    /// <summary>
    /// Walks every glyph's outline: a rasteriser trusts the locations and point counts it finds,
    /// so one that runs outside its glyph draws garbage or reads past the end of the file.
    /// </summary>
    private void CheckOutlines(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int locationFormat)
    {
        if (locationFormat is not (0 or 1)) throw new InvalidDataException($"its glyph locations have the unknown format {locationFormat}");
        int entry = locationFormat == 0 ? 2 : 4;
        // There is one location more than there are glyphs, since a glyph ends where the next
        // begins: five glyphs in the short format need 12 bytes.
        if (loca.Length < entry * (GlyphCount + 1)) throw new InvalidDataException("its loca table is too short for its glyphs");
        var components = new List<int>?[GlyphCount];
        for (int g = 0; g < GlyphCount; g++)
        {
            long from = Location(loca, locationFormat, g), to = Location(loca, locationFormat, g + 1);
            if (to < from || to > glyf.Length) throw new InvalidDataException($"glyph {g} lies outside its glyf table");
            // Equal locations mean a glyph with no outline, such as a space.
            if (to == from) continue;
            ReadOnlySpan<byte> outline = glyf[(int)from..(int)to];
            if (!OutlineFits(outline, g, ref components[g]))
                throw new InvalidDataException($"the outline of glyph {g} runs past its end");
        }
        // A composite that contains itself, however deep, would never finish drawing.
        var state = new byte[GlyphCount];
        // Needs the parts of all glyphs, so it cannot join the loop above. The state array is
        // shared between the calls, so a composite already found good is not walked again.
        for (int g = 0; g < GlyphCount; g++) CheckNoCycle(g, components, state, 0);
    }

    /// <summary>
    /// The short format stores half the byte offset, so a stored 50 means byte 100; the long format
    /// stores the offset itself.
    /// </summary>
    private static long Location(ReadOnlySpan<byte> loca, int format, int glyph) => format == 0
        ? 2L * BinaryPrimitives.ReadUInt16BigEndian(loca[(2 * glyph)..])
        : BinaryPrimitives.ReadUInt32BigEndian(loca[(4 * glyph)..]);

    /// <summary>
    /// Adds up the bytes the outline claims to use and compares them with what it has, without
    /// decoding coordinates. For a composite it also fills the list of parts that CheckNoCycle
    /// follows; for a simple glyph the list stays null.
    /// </summary>
    private bool OutlineFits(ReadOnlySpan<byte> o, int glyph, ref List<int>? components)
    {
        // The 10 bytes are the contour count and the bounding box; a negative count marks a
        // composite.
        if (o.Length < 10) return false;
        int contours = BinaryPrimitives.ReadInt16BigEndian(o);
        int at = 10;
        if (contours >= 0)
        {
            // Room for the last point index of each contour and for the instruction length after
            // them.
            if (at + 2 * contours + 2 > o.Length) return false;
            int points = 0;
            for (int c = 0; c < contours; c++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(o[(at + 2 * c)..]);
                // Each contour must end later than the one before: ends 3 and 7 make 8 points,
                // while 3 and 3 fail because 4 is not above 4.
                if (end + 1 <= points) return false;
                points = end + 1;
            }
            at += 2 * contours;
            // Steps over the instructions. If their length leads past the end, the flag loop or
            // the final comparison returns false.
            at += 2 + BinaryPrimitives.ReadUInt16BigEndian(o[at..]);
            long xBytes = 0, yBytes = 0;
            for (int p = 0; p < points;)
            {
                if (at >= o.Length) return false;
                byte flags = o[at++];
                int times = 1;
                if ((flags & 8) != 0)
                {
                    if (at >= o.Length) return false;
                    // The byte after a repeating flag says how many more points share it.
                    times += o[at++];
                }
                // Short coordinates take a byte; long ones two, unless "same as before".
                int x = (flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2;
                int y = (flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2;
                // A flag byte of 10 (2 + 8) followed by 3 covers four points, with 4 bytes of x
                // and 8 of y.
                xBytes += (long)x * times;
                yBytes += (long)y * times;
                p += times;
            }
            return at + xBytes + yBytes <= o.Length;
        }
        const int ArgsAreWords = 0x0001, HasScale = 0x0008, MoreComponents = 0x0020, HasXYScale = 0x0040, HasTwoByTwo = 0x0080, HasInstructions = 0x0100;
        int componentFlags;
        do
        {
            if (at + 4 > o.Length) return false;
            componentFlags = BinaryPrimitives.ReadUInt16BigEndian(o[at..]);
            int part = BinaryPrimitives.ReadUInt16BigEndian(o[(at + 2)..]);
            // Throws here instead of returning false, so that the message can name the missing
            // part.
            if (part >= GlyphCount) throw new InvalidDataException($"glyph {glyph} is made of glyph {part}, which the font does not have");
            (components ??= []).Add(part);
            // Steps over the two arguments and the optional scale without a check; the test at the
            // top of the loop or the final return catches an overrun. Word arguments with a single
            // scale take 4 + 4 + 2 = 10 bytes.
            at += 4 + ((componentFlags & ArgsAreWords) != 0 ? 4 : 2);
            if ((componentFlags & HasScale) != 0) at += 2;
            else if ((componentFlags & HasXYScale) != 0) at += 4;
            else if ((componentFlags & HasTwoByTwo) != 0) at += 8;
        }
        while ((componentFlags & MoreComponents) != 0);
        // The flags are those of the last component, after which the instructions follow.
        if ((componentFlags & HasInstructions) != 0)
        {
            if (at + 2 > o.Length) return false;
            at += 2 + BinaryPrimitives.ReadUInt16BigEndian(o[at..]);
        }
        return at <= o.Length;
    }

    /// <summary>Depth-first over composite parts; state 1 on the path, 2 done.</summary>
    private static void CheckNoCycle(int glyph, List<int>?[] components, byte[] state, int depth)
    {
        // Simple and empty glyphs have no parts list, so they end the walk here.
        if (state[glyph] == 2 || components[glyph] is not List<int> parts) return;
        // If glyph 7 uses 9 and 9 uses 7, the walk meets 7 again while its state is 1 and throws.
        // The depth limit keeps the recursion bounded, so very deep nesting is refused as well.
        if (state[glyph] == 1 || depth > 64) throw new InvalidDataException($"glyph {glyph} is made of itself");
        state[glyph] = 1;
        foreach (int part in parts) CheckNoCycle(part, components, state, depth + 1);
        // Marked only once its parts have passed, so a glyph used by several composites is not
        // mistaken for a cycle.
        state[glyph] = 2;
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

    /// <summary>
    /// Errors in reading the file itself come through unchanged; only the parsing errors are
    /// reworded.
    /// </summary>
    public static FontFile Load(string path) => Parse(File.ReadAllBytes(path), path);

    /// <summary>
    /// Reads the tables of a font file; a file that is not a TrueType font it can read fails with
    /// an <see cref="InvalidDataException"/> that names <paramref name="source"/> and what is wrong.
    /// </summary>
    public static FontFile Parse(byte[] data, string source = "the font")
    {
        try
        {
            // The constructor reads the table count from the 12-byte header before it checks
            // anything else.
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
        // The -1 keeps a missing codepoint apart from a glyph whose advance really is 0.
        if (!_glyphOf.TryGetValue(codepoint, out ushort glyph)) return -1;
        // Glyphs past the last long metric share its advance.
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    /// <summary>
    /// The span stops at the table's own end, so an overlong read throws instead of picking up
    /// bytes of the next table.
    /// </summary>
    private static ReadOnlySpan<byte> Table(byte[] data, Dictionary<string, (int Offset, int Length)> tables, string tag)
    {
        if (!tables.TryGetValue(tag, out (int Offset, int Length) t)) throw new InvalidDataException($"the font has no {tag} table");
        return data.AsSpan(t.Offset, t.Length);
    }

    private void ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        // Format 12 is preferred because it can reach codepoints above U+FFFF, which the 16-bit
        // format 4 cannot.
        int best4 = -1, best12 = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(cmap[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap[(rec + 2)..]);
            // Counts from the start of the cmap table, not of the file.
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
        // Four parallel arrays, with 2 bytes of padding after the first. Three segments put them
        // at 14, 22, 28 and 34.
        int ends = 14, starts = ends + 2 * segCount + 2, deltas = starts + 2 * segCount, ranges = deltas + 2 * segCount;
        for (int s = 0; s < segCount; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + 2 * s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + 2 * s)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(t[(ranges + 2 * s)..]);
            // The closing segment, which starts at 0xFFFF, maps no real character.
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph numbers wrap at 65536: codepoint 65 with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts from the idRangeOffset entry itself.
                    int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                    // With ranges at 34, segment 1, an offset of 4 and the third codepoint of the
                    // segment, this reads at 34 + 2 + 4 + 4 = 44.
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                    // A stored 0 means no glyph, so the delta must not turn it into one.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) Map(c, glyph);
            }
        }
    }

    private void Map(int codepoint, int glyph)
    {
        // GlyphCount comes from a 16-bit field, so a glyph that passes also fits the ushort below.
        if (glyph >= GlyphCount) throw new InvalidDataException($"it maps U+{codepoint:X4} to glyph {glyph}, and has {GlyphCount} glyphs");
        _glyphOf[codepoint] = (ushort)glyph;
    }

    private void ReadFormat12(ReadOnlySpan<byte> t)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        for (int g = 0; g < groups; g++)
        {
            int rec = 16 + 12 * g;
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(t[rec..]);
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(t[(rec + 4)..]);
            long glyph = BinaryPrimitives.ReadUInt32BigEndian(t[(rec + 8)..]);
            // A start too large for an int shows up as negative. The limits also keep the loop
            // below within the Unicode range.
            if (start < 0 || end > 0x10FFFF || end < start) throw new InvalidDataException("its cmap holds a range of codepoints that Unicode does not have");
            // A group's glyphs run on with its codepoints, so checking the last is enough: U+0041
            // to U+005A from glyph 36 ends at 61 and needs at least 62 glyphs.
            if (glyph + (end - start) >= GlyphCount) throw new InvalidDataException($"it maps U+{end:X4} to a glyph past its {GlyphCount} glyphs");
            for (int c = start; c <= end; c++, glyph++)
            {
                // Only the codepoint on glyph 0 is left out; the rest of its group still counts on
                // from there.
                if (glyph != 0) _glyphOf[c] = (ushort)glyph;
            }
        }
    }
}
