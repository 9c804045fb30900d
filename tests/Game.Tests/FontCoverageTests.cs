using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Xunit;

namespace FlashCut.Game.Tests;

/// <summary>
/// The font is a subset made by tools/FontSubset/make_font.py. A text that gains a character the
/// subset lacks would draw a blank box in the game, so this fails first and says what to rerun.
/// </summary>
public sealed class FontCoverageTests
{
    private const string FontPath = "assets/Fonts/FlashCut-Bold.ttf";

    private static readonly (string Folder, string Pattern)[] TextSources =
    [
        ("src/Game", "*.cs"),
        ("src/FlashCut", "*.cs"),
        ("src/Desktop", "*.cs"),
        ("assets/Jsons", "*.json"),
    ];

    [Fact]
    public void EveryCharacterInTheGamesTextsIsInTheFont()
    {
        string root = RepoPaths.Root;
        HashSet<int> mapped = TrueTypeCmap.ReadCodepoints(File.ReadAllBytes(Path.Combine(root, FontPath)));

        var missingByFile = new SortedDictionary<string, SortedSet<int>>(StringComparer.Ordinal);
        int gameFiles = 0;
        foreach ((string folder, string pattern) in TextSources)
        {
            string dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir))
            {
                continue;
            }
            foreach (string file in Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (relative.Contains("/bin/", StringComparison.Ordinal) || relative.Contains("/obj/", StringComparison.Ordinal))
                {
                    continue;
                }
                if (folder == "src/Game")
                {
                    gameFiles++;
                }
                foreach (Rune rune in File.ReadAllText(file, Encoding.UTF8).EnumerateRunes())
                {
                    if (Rune.IsControl(rune) || Rune.IsWhiteSpace(rune) || rune.Value == 0xFEFF || mapped.Contains(rune.Value))
                    {
                        continue;
                    }
                    if (!missingByFile.TryGetValue(relative, out SortedSet<int>? missing))
                    {
                        missing = [];
                        missingByFile[relative] = missing;
                    }
                    missing.Add(rune.Value);
                }
            }
        }

        // Guards against a wrong root quietly scanning nothing.
        Assert.True(gameFiles > 0, $"no *.cs files found under {Path.Combine(root, "src/Game")}");

        var report = new StringBuilder();
        foreach ((string file, SortedSet<int> missing) in missingByFile)
        {
            report.Append(file).Append(':');
            foreach (int cp in missing)
            {
                report.Append(" U+").Append(cp.ToString("X4", CultureInfo.InvariantCulture))
                    .Append(' ').Append(char.ConvertFromUtf32(cp));
            }
            report.AppendLine();
        }
        Assert.True(missingByFile.Count == 0,
            $"{FontPath} lacks characters used by the game's texts; rerun "
            + $"/usr/bin/python3 tools/FontSubset/make_font.py:{Environment.NewLine}{report}");
    }

    public static TheoryData<string> CmapCases => ["game font", "format 4 fixture", "format 12 fixture"];

    /// <summary>
    /// Printable ASCII must be found whichever way a subtable maps it; controls, and a code that
    /// a subtable lists but sends to glyph 0 (the missing-glyph box), must not.
    /// </summary>
    [Theory]
    [MemberData(nameof(CmapCases))]
    public void CmapParserFindsPrintableAsciiAndNoUnmappedCode(string source)
    {
        byte[] font = source switch
        {
            "game font" => File.ReadAllBytes(Path.Combine(RepoPaths.Root, FontPath)),
            "format 4 fixture" => CmapFixtures.Format4Ascii(),
            _ => CmapFixtures.Format12Ascii(),
        };

        HashSet<int> mapped = TrueTypeCmap.ReadCodepoints(font);

        var wrong = new List<string>();
        for (int cp = 0; cp <= 127; cp++)
        {
            bool printable = cp is >= 32 and <= 126;
            if (mapped.Contains(cp) != printable)
            {
                wrong.Add($"U+{cp:X4} {(printable ? "missing" : "reported as mapped")}");
            }
        }
        Assert.True(wrong.Count == 0, $"{source}: {string.Join(", ", wrong)}");
        if (source != "game font")
        {
            Assert.Equal(95, mapped.Count);
        }
    }
}

/// <summary>
/// Reads which code points a TrueType/OpenType font maps to a real glyph, from the Unicode
/// subtables of its cmap in formats 4 (BMP segments) and 12 (32-bit groups).
/// </summary>
internal static class TrueTypeCmap
{
    public static HashSet<int> ReadCodepoints(byte[] font)
    {
        ReadOnlySpan<byte> data = font;
        if (data[..4].SequenceEqual("ttcf"u8))
        {
            throw new InvalidDataException("a font collection, not a single font");
        }
        int cmap = FindTable(data, "cmap"u8);
        int subtables = U16(data, cmap + 2);
        var result = new HashSet<int>();
        for (int i = 0; i < subtables; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(data, record);
            int encoding = U16(data, record + 2);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
            {
                continue;
            }
            int offset = cmap + (int)U32(data, record + 4);
            switch (U16(data, offset))
            {
                case 4:
                    ReadFormat4(data, offset, result);
                    break;
                case 12:
                    ReadFormat12(data, offset, result);
                    break;
            }
        }
        return result;
    }

    private static int FindTable(ReadOnlySpan<byte> data, ReadOnlySpan<byte> tag)
    {
        int tables = U16(data, 4);
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (data.Slice(record, 4).SequenceEqual(tag))
            {
                return (int)U32(data, record + 8);
            }
        }
        throw new InvalidDataException($"no '{Encoding.ASCII.GetString(tag)}' table");
    }

    private static void ReadFormat4(ReadOnlySpan<byte> data, int table, HashSet<int> result)
    {
        int segments = U16(data, table + 6) / 2;
        int ends = table + 14;
        int starts = ends + segments * 2 + 2;
        int deltas = starts + segments * 2;
        int rangeOffsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int start = U16(data, starts + s * 2);
            int end = U16(data, ends + s * 2);
            int delta = U16(data, deltas + s * 2);
            int rangeOffsetAt = rangeOffsets + s * 2;
            int rangeOffset = U16(data, rangeOffsetAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts from its own slot in the array, into glyphIdArray.
                    glyph = U16(data, rangeOffsetAt + rangeOffset + (c - start) * 2);
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (glyph != 0)
                {
                    result.Add(c);
                }
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> data, int table, HashSet<int> result)
    {
        long groups = U32(data, table + 12);
        for (long g = 0; g < groups; g++)
        {
            int group = table + 16 + (int)g * 12;
            long start = U32(data, group);
            long end = U32(data, group + 4);
            long glyph = U32(data, group + 8);
            for (long c = start; c <= end; c++, glyph++)
            {
                if (glyph != 0)
                {
                    result.Add((int)c);
                }
            }
        }
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data[at..]);

    private static long U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
}

/// <summary>
/// Minimal fonts holding only a cmap, each mapping printable ASCII through the paths a subtable
/// can take, plus U+007F listed but sent to glyph 0.
/// </summary>
internal static class CmapFixtures
{
    /// <summary>
    /// Format 4 with three segments: 32–63 by idDelta alone; 64–127 through glyphIdArray, with
    /// 127 holding glyph 0 and '@' needing its delta to wrap past 65535; the closing 0xFFFF one.
    /// </summary>
    public static byte[] Format4Ascii()
    {
        (int Start, int End, int Delta, bool UseArray)[] segments =
        [
            (32, 63, -31, false),
            (64, 127, 5, true),
            (0xFFFF, 0xFFFF, 1, false),
        ];
        int n = segments.Length;
        int arrayCount = 64;
        var table = new List<byte>();
        Put16(table, 4);
        Put16(table, 16 + n * 8 + arrayCount * 2);
        Put16(table, 0);
        Put16(table, n * 2);
        Put16(table, 0);
        Put16(table, 0);
        Put16(table, 0);
        foreach (var s in segments)
        {
            Put16(table, s.End);
        }
        Put16(table, 0);
        foreach (var s in segments)
        {
            Put16(table, s.Start);
        }
        foreach (var s in segments)
        {
            Put16(table, s.Delta & 0xFFFF);
        }
        for (int i = 0; i < n; i++)
        {
            // Only the second segment reads the array, which starts right after the offsets.
            Put16(table, segments[i].UseArray ? (n - i) * 2 : 0);
        }
        for (int c = 64; c <= 127; c++)
        {
            // Stored ids are before the delta: 65535 + 5 wraps to glyph 4 for '@'.
            Put16(table, c == 127 ? 0 : c == 64 ? 0xFFFF : c - 40);
        }
        return WrapInFont(table, 3, 1);
    }

    /// <summary>Format 12: printable ASCII in two groups, then U+007F as a group at glyph 0.</summary>
    public static byte[] Format12Ascii()
    {
        (long Start, long End, long Glyph)[] groups = [(32, 79, 1), (80, 126, 49), (127, 127, 0)];
        var table = new List<byte>();
        Put16(table, 12);
        Put16(table, 0);
        Put32(table, 16 + groups.Length * 12);
        Put32(table, 0);
        Put32(table, groups.Length);
        foreach (var g in groups)
        {
            Put32(table, g.Start);
            Put32(table, g.End);
            Put32(table, g.Glyph);
        }
        return WrapInFont(table, 3, 10);
    }

    private static byte[] WrapInFont(List<byte> subtable, int platform, int encoding)
    {
        const int CmapOffset = 12 + 16;
        var font = new List<byte>();
        Put32(font, 0x00010000);
        Put16(font, 1);
        Put16(font, 16);
        Put16(font, 0);
        Put16(font, 0);
        font.AddRange("cmap"u8.ToArray());
        Put32(font, 0);
        Put32(font, CmapOffset);
        Put32(font, 4 + 16 + subtable.Count);
        // A non-Unicode subtable first: the parser must skip it rather than read it.
        Put16(font, 0);
        Put16(font, 2);
        Put16(font, 1);
        Put16(font, 0);
        Put32(font, 4 + 16);
        Put16(font, platform);
        Put16(font, encoding);
        Put32(font, 4 + 16);
        font.AddRange(subtable);
        return [.. font];
    }

    private static void Put16(List<byte> bytes, int value)
    {
        bytes.Add((byte)(value >> 8));
        bytes.Add((byte)value);
    }

    private static void Put32(List<byte> bytes, long value)
    {
        bytes.Add((byte)(value >> 24));
        bytes.Add((byte)(value >> 16));
        bytes.Add((byte)(value >> 8));
        bytes.Add((byte)value);
    }
}
