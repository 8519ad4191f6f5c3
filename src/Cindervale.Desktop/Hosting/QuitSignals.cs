using System.Runtime.InteropServices;
using Cindervale.Engine;

namespace Cindervale.Desktop.Hosting;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP into a quit at the end of the current frame, so the game saves
/// on the main loop as it does when the window closes. A second signal while the first is still
/// pending ends the process at once (a loop that no longer turns must not keep a process alive).
/// A lost X connection cannot be survived (Xlib exits after its handler returns), so the handler
/// saves first.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    volatile int signal;

    /// <summary>The signal that asked the game to quit, if one did.</summary>
    public PosixSignal? Requested => signal == 0 ? null : (PosixSignal)signal;

    public static QuitSignals Register()
    {
        var s = new QuitSignals();
        foreach (var sig in (PosixSignal[])[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP])
        {
            try
            {
                s.registrations.Add(PosixSignalRegistration.Create(sig, s.OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning($"signals: cannot watch {sig}: {e.Message}");
            }
        }
        return s;
    }

    const int SIGINT = 2;
    static readonly IntPtr SIG_DFL = IntPtr.Zero, SIG_ERR = -1;

    [DllImport("libc", EntryPoint = "signal", SetLastError = true)]
    static extern IntPtr SetSignalHandler(int signum, IntPtr handler);

    /// <summary>
    /// A background job of a script, nohup and some CI runners start the game with SIGINT ignored,
    /// and the runtime keeps an ignore it inherits: Ctrl-C would then do nothing. The default comes
    /// back first thing in Main, before the runtime looks at the signals, so that SIGINT saves and quits however the game was started.
    /// </summary>
    internal static void RestoreInterrupt()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            if (SetSignalHandler(SIGINT, SIG_DFL) == SIG_ERR)
                Log.Warning($"signals: cannot restore the default SIGINT: error {Marshal.GetLastPInvokeError()}");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"signals: cannot restore the default SIGINT: {e.Message}");
        }
    }

    void OnSignal(PosixSignalContext context)
    {
        // runs on a thread of its own: only note it; the frame loop quits and saves
        if (signal != 0) return;
        signal = (int)context.Signal;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }

    // ---- a lost X connection ----------------------------------------------------------------

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int XIOErrorHandler(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern IntPtr XSetIOErrorHandler(XIOErrorHandler? handler);

    static XIOErrorHandler? ioHandler;
    static Action? onConnectionLost;

    /// <summary>
    /// Runs <paramref name="save"/> when the X server goes away, before Xlib ends the process. Call
    /// once the window is open, on the thread that drives it.
    /// </summary>
    public static void SaveOnLostDisplay(Action save)
    {
        onConnectionLost = save;
        ioHandler ??= OnIOError;
        try
        {
            XSetIOErrorHandler(ioHandler);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug($"window: no Xlib to watch the display connection ({e.Message})");
        }
    }

    static int OnIOError(IntPtr display)
    {
        var save = onConnectionLost;
        onConnectionLost = null;
        Log.Error("window: the connection to the X display was lost; saving before the process ends");
        try
        {
            save?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"window: the save after the lost display failed: {e.Message}");
        }
        return 0;
    }
}
