using System.Runtime.InteropServices;

namespace FlashCut.Desktop;

/// <summary>The window could not be opened for want of a display (exit code 2, as a bad flag: the fix is how the game is started).</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>
/// Finds out, before the window library is touched, whether there is a display to open a window
/// on. Without one the window library fails deep inside its graphics set-up and takes the
/// process down, so the game asks first and explains.
/// </summary>
public static class DisplayCheck
{
    public const string Advice =
        "to see the game, run it under a virtual display: xvfb-run -a dotnet run --project src/FlashCut -- (its flags); " +
        "--headless runs it with no window at all, for scripts, tests and replays, and shows nothing";

    /// <summary>Why no window can be opened, or null when a display answers (or this system cannot tell).</summary>
    public static unsafe string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            // The window library draws through X only; on Wayland alone it fails inside its
            // graphics set-up and takes the process down.
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? $"no display found (neither DISPLAY nor WAYLAND_DISPLAY is set); {Advice}"
                : "the window needs an X display (XWayland): WAYLAND_DISPLAY is set but DISPLAY is not; " +
                  $"start XWayland (most Wayland desktops run it and set DISPLAY); {Advice}";
        }
        // Without the X client library there is nothing to ask; the window's own check follows.
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint xlib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out nint close)) return null;
            nint display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
            if (display == 0) return $"no display found (the X display \"{x}\" cannot be opened); {Advice}";
            _ = ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(xlib);
        }
    }
}
