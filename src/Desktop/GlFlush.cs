using System.Runtime.InteropServices;

namespace FlashCut.Desktop;

/// <summary>
/// Hands the draws queued so far to the GPU driver without waiting for them. A software
/// renderer only starts rasterising on a flush, so flushing every few hundred quads lets its
/// worker threads fill the first part of the frame while this thread still submits the rest.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Resolve();

    public static void Now()
    {
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Resolve()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out IntPtr lib) && NativeLibrary.TryGetExport(lib, "glFlush", out IntPtr fn))
                return (delegate* unmanaged<void>)fn;
        }
        return null;
    }
}
