using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FlashCut.Engine;
using Raylib_cs;

namespace FlashCut.Desktop;

/// <summary>Sends raylib's own messages to the engine log instead of straight to the terminal.</summary>
public static class NativeLog
{
    private static Log? s_log;

    public static unsafe void Attach(Log log)
    {
        s_log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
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
        log.Write(ours, "raylib: " + message);
    }
}
