using System.Runtime.InteropServices;

namespace Cindervale.Desktop.Platform;

/// <summary>
/// Whether an X display can be opened. raylib's InitWindow crashes the process when it cannot,
/// so this is asked before any window call.
/// </summary>
public static partial class DisplayProbe
{
    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable("DISPLAY"), TryOpenDisplay);

    public static bool HasDisplay(string? display, Func<bool> openDisplay) => !string.IsNullOrEmpty(display) && openDisplay();

    static bool TryOpenDisplay()
    {
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
