using System.Runtime.InteropServices;
using System.Text;

namespace FlashCut.Engine;

/// <summary>
/// Files the game reads whole as it starts (stored settings, preferences, a script) are read only
/// when they are regular files of a bounded size: a pipe nobody writes to would hold the start
/// at its opening for ever, and a device such as /dev/zero never ends.
/// </summary>
public static class RegularFile
{
    // The file-type bits of a mode as the runtime's own status call reports them, on every Unix.
    private const int TypeMask = 0xF000;
    private const int Regular = 0x8000;
    private const int Folder = 0x4000;
    private const int Pipe = 0x1000;
    private const int CharDevice = 0x2000;
    private const int BlockDevice = 0x6000;
    private const int Socket = 0xC000;

    /// <summary>
    /// Why <paramref name="path"/> is not a regular file, or null when it is one (or does not
    /// exist, or its kind cannot be told here: the opening that follows then says what is wrong).
    /// </summary>
    public static string? NotRegular(string path)
    {
        if (OperatingSystem.IsWindows()) return Directory.Exists(path) ? "it is a folder" : null;
        // The status record: a flags word, then the mode word; the rest of the buffer is room to spare.
        byte[] status = new byte[512];
        int mode;
        try
        {
            if (Stat(path, status) != 0) return null;
            mode = BitConverter.ToInt32(status, 4);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Directory.Exists(path) ? "it is a folder" : null;
        }
        return (mode & TypeMask) switch
        {
            Regular => null,
            Folder => "it is a folder",
            Pipe => "it is a pipe, not a regular file",
            CharDevice or BlockDevice => "it is a device, not a regular file",
            Socket => "it is a socket, not a regular file",
            _ => "it is not a regular file",
        };
    }

    /// <summary>
    /// The UTF-8 text of <paramref name="path"/> (a byte-order mark dropped). Throws
    /// <see cref="IOException"/> whose message says why when the file is not a regular one or is
    /// larger than <paramref name="maxBytes"/>; other failures are those of opening and reading.
    /// </summary>
    public static string ReadText(string path, int maxBytes)
    {
        if (NotRegular(path) is string why) throw new IOException(why);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        byte[] buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(stream.Length + 1, 4096))];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled > maxBytes) throw new IOException($"it is larger than {maxBytes} bytes");
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0) break;
            filled += read;
        }
        if (filled > maxBytes) throw new IOException($"it is larger than {maxBytes} bytes");
        using var reader = new StreamReader(new MemoryStream(buffer, 0, filled), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
}
