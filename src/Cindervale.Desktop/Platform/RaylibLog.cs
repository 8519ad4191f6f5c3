using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cindervale.Engine;
using Raylib_cs;

namespace Cindervale.Desktop.Platform;

/// <summary>Sends raylib's own log lines into the game log; its chatty info lines become debug.</summary>
public static unsafe class RaylibLog
{
    /// <summary>While set, raylib warnings are demoted (the host reports the outcome itself, once).</summary>
    public static bool Quiet;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.All);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLog(int level, sbyte* text, sbyte* args)
    {
        var lvl = (TraceLogLevel)level switch
        {
            TraceLogLevel.Warning => Quiet ? LogLevel.Debug : LogLevel.Warning,
            TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
            _ => LogLevel.Debug,
        };
        if (!Log.IsEnabled(lvl)) return;
        var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        if (lvl > LogLevel.Debug && RaylibCaptures.IsAbout(message)) lvl = LogLevel.Debug;
        if (!Log.IsEnabled(lvl)) return;
        Log.Write(lvl, "raylib: " + message);
    }
}
