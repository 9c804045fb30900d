using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FlashCut.Engine;
using Raylib_cs;

namespace FlashCut.Desktop;

/// <summary>Sends raylib's own messages to the engine log instead of straight to the terminal.</summary>
public static class NativeLog
{
    private static Log? s_log;

    /// <summary>Keeps raylib to warnings and errors before the game's log is there to take them (art decoded early).</summary>
    public static void Quiet() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    public static unsafe void Attach(Log log)
    {
        s_log = log;
        // Warnings and errors only: at the info level it reports every file and texture it loads,
        // about two hundred lines a start that bury the game's own log.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
        QuietAlsa();
    }

    /// <summary>
    /// The ALSA library prints its own complaints (dozens of lines when there is no sound card)
    /// straight to the terminal; send them to the log instead, where the one warning about the
    /// missing device says what matters.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out nint alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        set(&OnAlsaMessage);
    }

    // The handler is variadic in C; the fixed arguments arrive as usual and the rest are left unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnAlsaMessage(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        Log? log = s_log;
        if (log is null || format == null) return;
        string where = function == null ? "" : new string(function) + ": ";
        string entry = "alsa: " + where + new string(format);
        if (s_heldAlsa is not null) s_heldAlsa.Add(entry);
        else log.Info(entry);
    }

    // While the sound device opens, ALSA complains about every card its default setup names,
    // even when a device then opens fine; those lines only matter if it does not.
    private static List<string>? s_heldAlsa;

    /// <summary>Holds back ALSA's complaints until <see cref="EndOpeningSound"/>.</summary>
    public static void BeginOpeningSound() => s_heldAlsa = [];

    /// <summary>Logs the held complaints if the device failed to open, and drops them if it opened.</summary>
    public static void EndOpeningSound(bool opened)
    {
        List<string>? held = s_heldAlsa;
        s_heldAlsa = null;
        if (opened || held is null || s_log is null) return;
        foreach (string line in held) s_log.Info(line);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnMessage(int level, sbyte* text, sbyte* args)
    {
        Log? log = s_log;
        if (log is null) return;
        string message;
        try
        {
            message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OutOfMemoryException)
        {
            message = new string(text);
        }
        LogLevel ours = (TraceLogLevel)level switch
        {
            TraceLogLevel.Warning => LogLevel.Warning,
            TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
            _ => LogLevel.Info,
        };
        // The audio device reports a failed start itself, once, in the game's own words.
        if (ours == LogLevel.Warning && message.StartsWith("AUDIO: Failed to initialize", StringComparison.Ordinal)) ours = LogLevel.Info;
        log.Write(ours, "raylib: " + message);
    }
}
