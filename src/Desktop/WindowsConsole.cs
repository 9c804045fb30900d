using System.Runtime.InteropServices;

namespace FlashCut.Desktop;

/// <summary>
/// The Windows game is a window program, so a double-click opens no console window. Started
/// from a terminal it has no console of its own either: it attaches to the terminal's, so what
/// it prints (the flags, the version, errors, a headless run's lines) shows there. Output sent
/// to a file or a pipe already has its handle and is left alone.
/// </summary>
public static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint GenericWrite = 0x40000000;
    private const uint FileShareWrite = 2;
    private const uint OpenExisting = 3;

    /// <summary>Call first thing in Main, before anything touches the console. Does nothing elsewhere than Windows.</summary>
    public static void AttachToTerminal()
    {
        if (!OperatingSystem.IsWindows()) return;
        bool outGiven = Valid(GetStdHandle(StdOutput));
        bool errGiven = Valid(GetStdHandle(StdError));
        if (outGiven && errGiven) return;
        // Fails when the parent has no console: started from the desktop.
        if (!AttachConsole(AttachParentProcess)) return;
        nint console = CreateFileW("CONOUT$", GenericWrite, FileShareWrite, 0, OpenExisting, 0, 0);
        if (!Valid(console)) return;
        if (!outGiven) SetStdHandle(StdOutput, console);
        if (!errGiven) SetStdHandle(StdError, console);
    }

    private static bool Valid(nint handle) => handle != 0 && handle != -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
