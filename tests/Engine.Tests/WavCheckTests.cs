/*
 * Builds small WAV files byte by byte, sound ones and damaged ones, and checks that the asset
 * loader either plays them or refuses them with a reason. Chunk, Fmt and Riff nest to form a file,
 * and Files pairs each one with the text expected in the log, where null means that it must load.
 * The test writes the bytes to disk, loads them under a time limit, and judges by the returned
 * clip and the log.
 */
using System.Buffers.Binary;
using FlashCut.Engine;

namespace FlashCut.Engine.Tests;

/// <summary>Sound files read by their chunks, each within the file: a bad one is silence with a reason, never a hang.</summary>
public sealed class WavCheckTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-wav-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Writes four letters of id, a little-endian 32-bit size and the body. A given size replaces
    /// only the number in the header, which is how a false length is made. No pad byte is added
    /// after an odd body; the caller supplies it.
    /// </summary>
    private static byte[] Chunk(string id, byte[] body, int? size = null)
    {
        byte[] c = new byte[8 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(c, 0);
        BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(4), size ?? body.Length);
        body.CopyTo(c, 8);
        return c;
    }

    /// <summary>
    /// The defaults describe 16-bit mono PCM: 22050 × 1 × 16 / 8 = 44100 bytes per second, in
    /// blocks of 2 bytes.
    /// </summary>
    private static byte[] Fmt(int channels = 1, int rate = 22050, int bits = 16)
    {
        byte[] f = new byte[16];
        BinaryPrimitives.WriteInt16LittleEndian(f, 1);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(2), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(12), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(14), (short)bits);
        return Chunk("fmt ", f);
    }

    /// <summary>
    /// The overall RIFF size is left at 0, and the good files must still load, so the loader cannot
    /// depend on that field.
    /// </summary>
    private static byte[] Riff(params byte[][] chunks) => [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. chunks.SelectMany(c => c)];

    /// <summary>
    /// A size of -8 cancels the 8-byte header, so a walk that trusted it would stay on the same
    /// chunk for ever. The 3-byte LIST needs its pad byte because chunks start at even offsets.
    /// </summary>
    public static TheoryData<string, byte[], string?> Files => new()
    {
        { "plain", Riff(Fmt(), Chunk("data", new byte[44100])), null },
        { "an odd chunk with its pad byte", Riff(Chunk("LIST", new byte[3]), [0], Fmt(), Chunk("data", new byte[44100])), null },
        { "a chunk size of -8", Riff(Chunk("junk", [], size: -8), Fmt(), Chunk("data", new byte[100])), "past the end" },
        { "a chunk size past the end", Riff(Fmt(), Chunk("junk", new byte[4], size: 1 << 30), Chunk("data", new byte[100])), "past the end" },
        { "truncated data", Riff(Fmt(), Chunk("data", new byte[100], size: 100_000)), "truncated" },
        { "no format", Riff(Chunk("data", new byte[100])), "before its format" },
        { "no data", Riff(Fmt()), "no sound data" },
        { "a format of no sound", Riff(Fmt(channels: 0), Chunk("data", new byte[100])), "not one of sound" },
        { "not a WAV", "OggS and more text than a header"u8.ToArray(), "not a RIFF WAVE" },
        { "empty", [], "not a RIFF WAVE" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public async Task AWavIsPlayedOrRefusedWithItsReasonAndTheWalkAlwaysEnds(string name, byte[] bytes, string? problem)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Music"));
        File.WriteAllBytes(Path.Combine(_dir, "Music", "Test.wav"), bytes);
        var log = new Log(toStderr: false);
        var assets = new Assets(_dir, log);

        // Loaded on a pool thread, so that a reader stuck in a loop cannot block the test itself.
        Task<SoundClip?> load = Task.Run(() => assets.LoadClip("Music/Test"));
        // WhenAny returns whichever task ends first; getting the delay back means that the load
        // was still running after ten seconds.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load, $"{name}: reading the file did not end");
        SoundClip? clip = await load;

        if (problem is null)
        {
            Assert.NotNull(clip);
            // 44100 bytes of data at 44100 bytes per second make one second.
            Assert.Equal(1.0, clip.Seconds, 3);
            Assert.Empty(log.Entries);
            return;
        }
        Assert.Null(clip);
        string line = Assert.Single(log.Entries);
        Assert.Contains("Test.wav", line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        // Asked again, the clip stays silent without saying so again.
        Assert.Null(assets.LoadClip("Music/Test"));
        Assert.Single(log.Entries);
    }
}
