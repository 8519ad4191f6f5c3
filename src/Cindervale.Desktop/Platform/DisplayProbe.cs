using System.Runtime.InteropServices;

namespace Cindervale.Desktop.Platform;

/// <summary>
/// Whether raylib can open its window. raylib 5.5's InitWindow does not stop when its platform
/// layer fails: it goes on to set up OpenGL with no context and the process dies in native code
/// (seen with no display, a dead one, and an X server without GLX, which is also what an 8-bit
/// screen is). So what GLFW needs is asked first: the display opens, it has GLX 1.3 or later, the
/// GL library is there, and the screen has a colour visual deep enough for a GL window.
/// </summary>
/// <remarks>
/// Nothing here asks GLX for a framebuffer configuration: that loads the GL driver and sets it up
/// for this connection (40-70 ms with Mesa), which InitWindow then does again for its own.
/// </remarks>
public static partial class DisplayProbe
{
    /// <summary>What the open display offers, as far as the window needs it.</summary>
    /// <param name="GlxMajor">GLX version; 0 when the extension is missing.</param>
    /// <param name="DeepestColorVisual">Depth of the deepest TrueColor or DirectColor visual of the default screen; 0 when there is none.</param>
    public readonly record struct Display(bool HasGlx, bool HasGlLibrary, int GlxMajor, int GlxMinor, int DeepestColorVisual);

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? WhyNoWindow() => WhyNoWindow(Environment.GetEnvironmentVariable("DISPLAY"), ProbeX);

    /// <param name="probe">Checks the open display for what GLFW needs; null when all is there, else the reason.</param>
    public static string? WhyNoWindow(string? display, Func<string?> probe) =>
        string.IsNullOrEmpty(display) ? "DISPLAY is unset" : probe();

    /// <summary>The reason a display with these properties cannot take the window, or null.</summary>
    public static string? WhyNot(Display d)
    {
        if (!d.HasGlx) return "the display has no GLX (OpenGL) extension";
        if (!d.HasGlLibrary) return "the OpenGL library (libGL.so.1) is not installed";
        if (d.GlxMajor < 1 || (d.GlxMajor == 1 && d.GlxMinor < 3)) return "the display's GLX is older than 1.3";
        // GLFW takes the closest framebuffer it is offered; GL has none below 15-bit colour
        if (d.DeepestColorVisual < 15) return "the display offers no OpenGL framebuffer for a window (no colour visual of 15 bits or more)";
        return null;
    }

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
        try
        {
            return WhyNot(Describe(d));
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    static unsafe Display Describe(IntPtr display)
    {
        int opcode, firstEvent, firstError;
        bool glx;
        fixed (byte* name = "GLX\0"u8)
            glx = XQueryExtension(display, name, &opcode, &firstEvent, &firstError) != 0;
        int deepest = DeepestColorVisual(display);
        if (!glx) return new Display(false, false, 0, 0, deepest);
        int major = 0, minor = 0;
        try
        {
            // libGL's own answer; this loads the dispatch library (which InitWindow loads anyway), not the driver
            if (glXQueryVersion(display, &major, &minor) == 0) major = minor = 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Display(true, false, 0, 0, deepest);
        }
        return new Display(true, true, major, minor, deepest);
    }

    static unsafe int DeepestColorVisual(IntPtr display)
    {
        var wanted = new XVisualInfo { screen = XDefaultScreen(display) };
        int count = 0;
        var infos = XGetVisualInfo(display, VisualScreenMask, &wanted, &count);
        if (infos == null) return 0;
        int deepest = 0;
        for (int i = 0; i < count; i++)
            if (infos[i].@class is TrueColor or DirectColor && infos[i].depth > deepest) deepest = infos[i].depth;
        XFree((IntPtr)infos);
        return deepest;
    }

    const long VisualScreenMask = 0x2;
    const int TrueColor = 4, DirectColor = 5;

    [StructLayout(LayoutKind.Sequential)]
    struct XVisualInfo
    {
        public IntPtr visual;
        public nuint visualid;
        public int screen;
        public int depth;
        public int @class;
        public nuint red_mask, green_mask, blue_mask;
        public int colormap_size;
        public int bits_per_rgb;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XQueryExtension(IntPtr display, byte* name, int* majorOpcode, int* firstEvent, int* firstError);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial XVisualInfo* XGetVisualInfo(IntPtr display, long mask, XVisualInfo* template, int* count);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial int glXQueryVersion(IntPtr display, int* major, int* minor);
}
