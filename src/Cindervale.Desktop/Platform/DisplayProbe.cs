using System.Runtime.InteropServices;

namespace Cindervale.Desktop.Platform;

/// <summary>
/// Whether raylib can open its window. raylib 5.5's InitWindow does not stop when its platform
/// layer fails: it goes on to set up OpenGL with no context and the process dies in native code
/// (seen with no display, a dead one, and an X server without GLX). So every step GLFW needs is
/// asked first: the display opens, it has GLX 1.3 or later, and it offers an RGBA window framebuffer.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? WhyNoWindow() => WhyNoWindow(Environment.GetEnvironmentVariable("DISPLAY"), ProbeX);

    /// <param name="probe">Checks the open display for what GLFW needs; null when all is there, else the reason.</param>
    public static string? WhyNoWindow(string? display, Func<string?> probe) =>
        string.IsNullOrEmpty(display) ? "DISPLAY is unset" : probe();

    static string? ProbeX()
    {
        IntPtr d;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X library (libX11.so.6) is not installed";
        }
        if (d == IntPtr.Zero) return $"the display {Environment.GetEnvironmentVariable("DISPLAY")} cannot be reached";
        string? why;
        try
        {
            why = ProbeGlx(d);
        }
        catch
        {
            XCloseDisplay(d);
            throw;
        }
        if (why != null) XCloseDisplay(d);
        // closing the last GLX connection unloads the GL driver that InitWindow is about to load again
        else lock (gate) kept.Add(d);
        return why;
    }

    static readonly object gate = new();
    static readonly List<IntPtr> kept = new();

    /// <summary>Closes the probe's display connections, once the window has its own.</summary>
    public static void CloseKept()
    {
        lock (gate)
        {
            foreach (var d in kept) XCloseDisplay(d);
            kept.Clear();
        }
    }

    static unsafe string? ProbeGlx(IntPtr display)
    {
        try
        {
            int errorBase, eventBase, major, minor;
            if (glXQueryExtension(display, &errorBase, &eventBase) == 0)
                return "the display has no GLX (OpenGL) extension";
            if (glXQueryVersion(display, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
                return $"the display's GLX is older than 1.3";
            // what GLFW asks of every framebuffer it may pick
            int* attributes = stackalloc int[]
            {
                GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_X_RENDERABLE, 1, 0,
            };
            int count = 0;
            var configs = glXChooseFBConfig(display, XDefaultScreen(display), attributes, &count);
            if (configs != IntPtr.Zero) XFree(configs);
            return count > 0 ? null : "the display offers no OpenGL framebuffer for a window";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the OpenGL library (libGL.so.1) is not installed";
        }
    }

    const int GLX_X_RENDERABLE = 0x8012, GLX_DRAWABLE_TYPE = 0x8010, GLX_WINDOW_BIT = 0x1, GLX_RENDER_TYPE = 0x8011, GLX_RGBA_BIT = 0x1;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial int glXQueryExtension(IntPtr display, int* errorBase, int* eventBase);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial int glXQueryVersion(IntPtr display, int* major, int* minor);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, int* count);
}
