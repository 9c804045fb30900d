using System.Globalization;
using System.Text;
using FlashCut.Desktop;
using Xunit;

namespace FlashCut.Game.Tests;

/// <summary>
/// The font is a subset made by tools/FontSubset/make_font.py. A text that gains a character the
/// subset lacks would draw a blank box in the game, so this fails first and says what to rerun.
/// It asks the game's own font reader, the one text layout uses, which characters have a glyph.
/// </summary>
public sealed class FontCoverageTests
{
    private const string FontPath = "assets/Fonts/FlashCut-Bold.ttf";

    private static readonly (string Folder, string Pattern)[] TextSources =
    [
        ("src/Game", "*.cs"),
        ("src/FlashCut", "*.cs"),
        ("src/Desktop", "*.cs"),
        ("src/LocalAds", "*.cs"),
        ("assets/Jsons", "*.json"),
    ];

    [Fact]
    public void EveryCharacterInTheGamesTextsIsInTheFont()
    {
        string root = RepoPaths.Root;
        FontFile font = FontFile.Load(Path.Combine(root, FontPath));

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
                    if (Rune.IsControl(rune) || Rune.IsWhiteSpace(rune) || rune.Value == 0xFEFF || font.Has(rune.Value))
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
    public void TheFontReaderFindsPrintableAsciiAndNoUnmappedCode(string source)
    {
        byte[] data = source switch
        {
            "game font" => File.ReadAllBytes(Path.Combine(RepoPaths.Root, FontPath)),
            "format 4 fixture" => CmapFixtures.Format4Ascii(),
            _ => CmapFixtures.Format12Ascii(),
        };

        FontFile font = FontFile.Parse(data);

        var wrong = new List<string>();
        for (int cp = 0; cp <= 127; cp++)
        {
            bool printable = cp is >= 32 and <= 126;
            if (font.Has(cp) != printable)
            {
                wrong.Add($"U+{cp:X4} {(printable ? "missing" : "reported as mapped")}");
            }
        }
        Assert.True(wrong.Count == 0, $"{source}: {string.Join(", ", wrong)}");
        if (source != "game font")
        {
            Assert.Equal(95, font.Codepoints().Length);
        }
    }
}

/// <summary>
/// Minimal fonts holding a cmap, the few metric tables the reader needs and glyphs without outlines, each cmap mapping
/// printable ASCII through the paths a subtable can take, plus U+007F listed but sent to glyph 0.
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
        var cmap = new List<byte>();
        Put16(cmap, 0);
        Put16(cmap, 2);
        // A non-Unicode subtable first: the reader must skip it rather than read it.
        Put16(cmap, 1);
        Put16(cmap, 0);
        Put32(cmap, 4 + 16);
        Put16(cmap, platform);
        Put16(cmap, encoding);
        Put32(cmap, 4 + 16);
        cmap.AddRange(subtable);

        // head: units per em at 18; hhea: ascender, descender, and one long metric at 34; hmtx: that metric.
        var head = new List<byte>(new byte[54]);
        head[18] = 0x04;
        var hhea = new List<byte>(new byte[36]);
        hhea[4] = 0x03;
        hhea[6] = 0xFF;
        hhea[35] = 1;
        var hmtx = new List<byte>();
        Put16(hmtx, 500);
        Put16(hmtx, 0);

        // 128 glyphs, all without outlines: maxp's count, every short location 0, an empty glyf.
        const int Glyphs = 128;
        for (int g = 1; g < Glyphs; g++) Put16(hmtx, 0);
        var maxp = new List<byte>(new byte[32]);
        maxp[1] = 1;
        maxp[5] = Glyphs;
        var loca = new List<byte>(new byte[2 * (Glyphs + 1)]);

        (string Tag, List<byte> Data)[] tables = [("cmap", cmap), ("glyf", []), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("loca", loca), ("maxp", maxp)];
        var font = new List<byte>();
        Put32(font, 0x00010000);
        Put16(font, tables.Length);
        Put16(font, 0);
        Put16(font, 0);
        Put16(font, 0);
        int offset = 12 + 16 * tables.Length;
        foreach ((string tag, List<byte> data) in tables)
        {
            font.AddRange(Encoding.ASCII.GetBytes(tag));
            Put32(font, 0);
            Put32(font, offset);
            Put32(font, data.Count);
            offset += data.Count;
        }
        foreach ((_, List<byte> data) in tables) font.AddRange(data);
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
