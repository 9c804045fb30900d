using System.Runtime.InteropServices;

namespace FlashCut.Desktop;

/// <summary>
/// Settings of the C library's allocator for the window build, and what it holds. The software
/// renderer draws on one worker thread per core, and by default every thread that allocates gets
/// a heap of its own, each keeping the memory it once used; large blocks freed once also raise
/// the size below which blocks are kept on the heap, so the textures' pixels stayed there after
/// they were freed. Only glibc has these settings; elsewhere nothing changes.
/// </summary>
public static unsafe class NativeHeap
{
    /// <summary>One heap for every thread: the renderer's workers allocate little while they draw.</summary>
    public const int Arenas = 1;

    /// <summary>
    /// Blocks from this size up are mapped on their own and given back whole when freed (decoded
    /// images, textures, the window's frame), instead of staying on the heap.
    /// </summary>
    public const int MapFrom = 256 * 1024;

    // mallopt parameters (malloc.h).
    private const int MTrimThreshold = -1;
    private const int MMmapThreshold = -3;
    private const int MArenaMax = -8;

    private static readonly IntPtr Libc = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out IntPtr lib) ? lib : IntPtr.Zero;

    /// <summary>
    /// Sets the allocator up; call it first thing in Main, before the window or the renderer
    /// starts a thread. False where the C library has no such settings.
    /// </summary>
    public static bool Tune()
    {
        if (Libc == IntPtr.Zero || !NativeLibrary.TryGetExport(Libc, "mallopt", out IntPtr fn)) return false;
        var mallopt = (delegate* unmanaged<int, int, int>)fn;
        // Each call answers 1 when the setting was taken.
        bool arenas = mallopt(MArenaMax, Arenas) == 1;
        bool mapped = mallopt(MMmapThreshold, MapFrom) == 1;
        // Free space at the heap's top goes back to the system from twice that size up.
        bool trim = mallopt(MTrimThreshold, 2 * MapFrom) == 1;
        return arenas && mapped && trim;
    }

    /// <summary>Bytes the allocator holds from the system and bytes of it in use, or null where it cannot say.</summary>
    public static (long Held, long InUse)? Usage()
    {
        if (Libc == IntPtr.Zero || !NativeLibrary.TryGetExport(Libc, "mallinfo2", out IntPtr fn)) return null;
        MallInfo2 info = ((delegate* unmanaged<MallInfo2>)fn)();
        return ((long)(info.Arena + info.Hblkhd), (long)(info.Uordblks + info.Hblkhd));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }
}
