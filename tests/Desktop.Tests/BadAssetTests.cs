/*
 * Starts the built game as a child process on a private copy whose assets folder has one fault in
 * it, then checks its exit code and error output. The table of cases pairs each fault with the
 * result expected, and the single theory runs once per key. Each run copies the build, spoils the
 * copy, launches it for 60 frames and reads stderr after it exits. The helpers at the end build
 * the broken WAV, the broken font and the oversized PNG byte by byte, so these need no sample
 * files.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;

namespace FlashCut.Desktop.Tests;

/// <summary>
/// The real build with one asset file spoilt, as a player who replaced it by hand would have it:
/// each fault is one clear line naming the file, and the game goes on where it can.
/// </summary>
public sealed class BadAssetTests(XDisplay display) : IClassFixture<XDisplay>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each fault gets its own folder and
    /// cannot leak into the next run.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-assets-").FullName;

    /// <summary>
    /// The build copy holds a symbolic link to the real runtimes folder; the recursive delete
    /// removes the link itself and leaves its target alone.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>How to spoil the copied assets folder, whether it needs the window, the exit code and a text of the one stderr line.</summary>
    private sealed record Case(Action<string> Spoil, bool Window, int Code, string Line, string[]? Args = null);

    /// <summary>
    /// The key doubles as the case name in the test report. Exit code 0 means the game ran its
    /// frames despite the fault; only the two font cases expect 1.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a WAV chunk size pointing backwards"] = new(a => File.WriteAllBytes(Path.Combine(a, "Music", "BgmMenu.wav"), Wav(chunkSize: -8)),
            Window: false, 0, "BgmMenu.wav cannot be played"),
        ["a WAV chunk size past the end"] = new(a => File.WriteAllBytes(Path.Combine(a, "Music", "BgmMenu.wav"), Wav(chunkSize: 1 << 30)),
            Window: false, 0, "BgmMenu.wav cannot be played"),
        ["a truncated WAV"] = new(a =>
            {
                string file = Path.Combine(a, "Music", "Click.wav");
                byte[] whole = File.ReadAllBytes(file);
                // The sizes written in the header stay as they were, so they promise more bytes
                // than the half file holds.
                File.WriteAllBytes(file, whole[..(whole.Length / 2)]);
            },
            Window: false, 0, "Click.wav cannot be played (truncated"),
        ["a level table that is not JSON"] = new(a => File.WriteAllText(Path.Combine(a, "Jsons", "Level.json"), "[{\"id\": 1,"),
            Window: false, 0, "\"Jsons/Level\" is not valid JSON"),
        ["a missing animation frame"] = new(a => File.Delete(Path.Combine(a, "Art", "Role", "Player_idle_01.png")),
            Window: false, 0, "Player_idle_01 missing", ["--level", "2"]),
        ["a WAV chunk size pointing backwards, in the window"] = new(a => File.WriteAllBytes(Path.Combine(a, "Music", "BgmMenu.wav"), Wav(chunkSize: -8)),
            Window: true, 0, "BgmMenu.wav cannot be played"),
        ["a font file that does not parse"] = new(a => File.WriteAllBytes(Path.Combine(a, "Fonts", "FlashCut-Bold.ttf"), BrokenFont()),
            Window: true, 1, "FlashCut-Bold.ttf"),
        ["a font file cut to 30 %, in a level"] = new(a =>
            {
                string file = Path.Combine(a, "Fonts", "FlashCut-Bold.ttf");
                byte[] whole = File.ReadAllBytes(file);
                // Multiplying first matters in integer arithmetic: 1000 bytes keep 300, whereas 3
                // / 10 on its own would be 0.
                File.WriteAllBytes(file, whole[..(whole.Length * 3 / 10)]);
            },
            Window: true, 1, "FlashCut-Bold.ttf", ["--level", "2"]),
        ["an image larger than any texture"] = new(a => File.WriteAllBytes(Path.Combine(a, "Art", "Common", "Huge.png"), Png(9000, 4)),
            Window: true, 0, "Huge.png is 9000 x 4"),
    };

    /// <summary>
    /// Only the names are passed as theory data; a Case holds a delegate, which xUnit cannot
    /// serialize, so the test looks it up by name.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [SkippableTheory]
    [MemberData(nameof(CaseNames))]
    public void EachBadAssetIsOneLineNamingItsFileAndTheGameGoesOn(string name)
    {
        Case c = Cases[name];
        // Skipping comes before the copy, so a machine without a display does no file work for
        // window cases.
        if (c.Window) Skip.IfNot(display.Available, display.SkipReason);
        string build = CopyBuild();
        c.Spoil(Path.Combine(build, "assets"));

        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The data folder lies inside the temporary one, so a run starts with no saved progress
        // and leaves none behind.
        foreach (string a in (string[])[Path.Combine(build, "FlashCut.dll"), "--frames", "60", "--data-dir", Path.Combine(_dir, "data")]) psi.ArgumentList.Add(a);
        foreach (string a in c.Args ?? []) psi.ArgumentList.Add(a);
        if (c.Window) psi.Environment["DISPLAY"] = display.Name!;
        else psi.ArgumentList.Add("--headless");
        using Process p = Process.Start(psi)!;
        // Both pipes are read from the start: a child that fills an undrained pipe blocks on its
        // next write and would look like a hang.
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game hung on the spoilt asset");
        }

        string[] lines = [.. stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.Contains("audio device", StringComparison.Ordinal))];
        // No match gives null and fails below with a readable message; two matches make
        // SingleOrDefault throw, so a fault reported twice fails as well.
        string? named = lines.SingleOrDefault(l => l.Contains(c.Line, StringComparison.Ordinal));
        Assert.True(named is not null, $"no one line holding \"{c.Line}\" (exit {p.ExitCode}); the end of stderr:\n{string.Join('\n', lines.TakeLast(5))}");
        Assert.True(p.ExitCode == c.Code, $"exit {p.ExitCode}:\n{stderr.Result}");
        // Nothing else on the console: the fault is said once, in its own words.
        Assert.True(lines.Length == 1, $"{lines.Length} lines:\n{stderr.Result}");
        // .NET starts each stack trace line with this text, so an exception dump is refused even
        // where the expected message is present.
        Assert.DoesNotContain("   at ", stderr.Result, StringComparison.Ordinal);
    }

    /// <summary>
    /// A copy of the build under test (FLASHCUT_TEST_BUILD, or the one beside the tests) with an
    /// assets folder of its own; the native libraries are linked, not copied.
    /// </summary>
    private string CopyBuild()
    {
        // An unset variable and an empty one both fall back to the folder of the tests.
        string from = Environment.GetEnvironmentVariable("FLASHCUT_TEST_BUILD") is { Length: > 0 } other ? other : AppContext.BaseDirectory;
        string to = Directory.CreateDirectory(Path.Combine(_dir, "build")).FullName;
        foreach (string file in Directory.GetFiles(from))
        {
            string name = Path.GetFileName(file);
            // Matching by prefix also brings the files named after FlashCut.dll, such as the
            // runtime configuration the dotnet host reads.
            if (name.StartsWith("FlashCut", StringComparison.Ordinal) || name.StartsWith("Raylib", StringComparison.Ordinal)) File.Copy(file, Path.Combine(to, name));
        }
        Directory.CreateSymbolicLink(Path.Combine(to, "runtimes"), Path.Combine(from, "runtimes"));
        string assets = Path.Combine(from, "assets");
        foreach (string file in Directory.GetFiles(assets, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, "assets", Path.GetRelativePath(assets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Assets are copied for real, since the fault is written in place and through a link
            // would damage the shared build.
            File.Copy(file, target);
        }
        return to;
    }

    /// <summary>A WAV whose first chunk after the header has the given size; a valid format and data chunk follow.</summary>
    private static byte[] Wav(int chunkSize)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("junk"u8);
        // The junk chunk has no body. With -8, a reader that adds the size after this field goes
        // from offset 20 back to 12, the start of the same chunk, and could loop forever; 1 << 30
        // lands far beyond the 4052-byte file.
        w.Write(chunkSize);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(22050);
        // Bytes per second follow from the format: 22050 samples of one 16-bit channel make 44100.
        w.Write(44100);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(4000);
        w.Write(new byte[4000]);
        w.Flush();
        byte[] bytes = s.ToArray();
        // The RIFF size excludes the first 8 bytes, so it is filled in once the total is known:
        // 4052 - 8 = 4044.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>A font header whose table directory points far outside the file.</summary>
    private static byte[] BrokenFont()
    {
        byte[] data = new byte[256];
        BinaryPrimitives.WriteUInt32BigEndian(data, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(4), 3);
        string[] tags = ["head", "hhea", "hmtx"];
        for (int i = 0; i < tags.Length; i++)
        {
            // Table records are 16 bytes each after a 12-byte header, so the three start at 12, 28
            // and 44, within the 256 bytes. Only the offset they carry, 100,000, is out of range.
            int rec = 12 + 16 * i;
            System.Text.Encoding.ASCII.GetBytes(tags[i]).CopyTo(data, rec);
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(rec + 8), 100_000);
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(rec + 12), 64);
        }
        return data;
    }

    /// <summary>A plain white RGBA PNG of the given size.</summary>
    private static byte[] Png(int width, int height)
    {
        byte[] raw = new byte[height * (1 + width * 4)];
        // Each row starts with a filter byte that stays 0 (no filter), hence the + 1. A 9000 x 4
        // image takes 4 * 36001 = 144004 bytes before compression.
        for (int y = 0; y < height; y++) Array.Fill(raw, (byte)255, y * (1 + width * 4) + 1, width * 4);
        using var idat = new MemoryStream();
        // The compressor must be disposed before idat is read, because that writes the last block
        // and the checksum.
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 (RGBA) match the four bytes per pixel above; the three
        // bytes left at 0 mean standard compression and filtering, without interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        png.Write(len);
        // The checksum covers type and body, while the length written before counts the body
        // alone; IEND therefore has length 0 but still a checksum.
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. body];
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typed));
        png.Write(len);
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG prescribes, lowest bit first; the four bytes of "IEND" give
    /// 0xAE426082.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
