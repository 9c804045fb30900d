using System.Runtime.InteropServices;
using FlashCut.Engine;

namespace FlashCut.Desktop;

/// <summary>
/// The managed replace, then a sync of the folder itself: the rename is only durable once the
/// folder entry reaches the disk, and .NET has no call for that. Elsewhere than Linux and macOS
/// it is the managed replace alone.
/// </summary>
public sealed partial class SyncedDurableWrite : IDurableWrite
{
    private const int ReadOnly = 0;

    public void Replace(string path, byte[] bytes)
    {
        ManagedDurableWrite.Shared.Replace(path, bytes);
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is string folder) SyncFolder(folder);
    }

    private static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = open(folder, ReadOnly);
        if (fd < 0) return;
        _ = fsync(fd);
        _ = close(fd);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
