using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zupplo.Engine;

namespace Zupplo.Desktop;

/// <summary>
/// raylib's own messages go through its trace-log callback into the game's log at the matching
/// level (so they reach the log file and, for warnings and errors, the terminal) instead of stdout.
/// </summary>
internal static unsafe class RaylibTraceLog
{
    static DiagnosticLog? target;
    static readonly object gate = new();

    /// <summary>Call before InitWindow, so the window's and the GL context's messages are kept too.</summary>
    public static void RouteTo(DiagnosticLog log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    public static LogLevel LevelOf(int raylibLevel) => raylibLevel switch
    {
        >= (int)TraceLogLevel.Error => LogLevel.Error,
        (int)TraceLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Info,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into native code.
        try
        {
            var log = target;
            if (log == null) return;
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            // raylib may log from its audio thread.
            lock (gate) log.Write(LevelOf(level), "raylib: " + message);
        }
        catch (Exception) { }
    }
}
