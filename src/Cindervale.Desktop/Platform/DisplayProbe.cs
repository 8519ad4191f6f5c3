using System.Runtime.InteropServices;

namespace Cindervale.Desktop.Platform;

/// <summary>
/// Whether raylib can open its window. raylib 5.5's InitWindow does not stop when its platform
/// layer fails: it goes on to set up OpenGL with no context and the process dies in native code
/// (seen with no display, a dead one, and an X server without GLX, which is also what an 8-bit
/// screen is). So every step GLFW needs is asked first: the display opens, it has GLX 1.3 or later,
/// the GL library is there, and it offers an RGBA window framebuffer.
/// </summary>
/// <remarks>
/// Asking for framebuffers loads the GL driver and sets it up (40-70 ms with Mesa), which is why the
/// probe starts first thing, on a worker, while the command line is read; its display connection
/// stays open until the window has its own, so InitWindow finds the driver loaded and set up.
/// </remarks>
public sealed partial class DisplayProbe : IDisposable
{
    /// <summary>What the open display offers, as far as the window needs it.</summary>
    /// <param name="GlxMajor">GLX version; 0 when not known.</param>
    /// <param name="WindowFramebuffers">RGBA framebuffers for a window that GLX offers.</param>
    public readonly record struct Display(bool HasGlx, bool HasGlLibrary, int GlxMajor, int GlxMinor, int WindowFramebuffers);

    readonly Task<(string? why, IntPtr display)> answer;
    bool closed;

    DisplayProbe(Task<(string?, IntPtr)> answer) => this.answer = answer;

    /// <summary>Starts probing the display named by DISPLAY on a worker.</summary>
    public static DisplayProbe Start()
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        return new DisplayProbe(string.IsNullOrEmpty(name)
            ? Task.FromResult<(string?, IntPtr)>((WhyNoWindow(name, () => null), IntPtr.Zero))
            : Task.Run(() => ProbeX(name)));
    }

    /// <summary>Null when a window can be opened, else why not; waits for the probe.</summary>
    public string? WhyNoWindow() => answer.GetAwaiter().GetResult().why;

    /// <param name="probe">Checks the open display for what GLFW needs; null when all is there, else the reason.</param>
    public static string? WhyNoWindow(string? display, Func<string?> probe) =>
        string.IsNullOrEmpty(display) ? "DISPLAY is unset" : probe();

    /// <summary>The reason a display with these properties cannot take the window, or null.</summary>
    public static string? WhyNot(Display d)
    {
        if (!d.HasGlx) return "the display has no GLX (OpenGL) extension";
        if (!d.HasGlLibrary) return "the OpenGL library (libGL.so.1) is not installed";
        if (d.GlxMajor < 1 || (d.GlxMajor == 1 && d.GlxMinor < 3)) return "the display's GLX is older than 1.3";
        if (d.WindowFramebuffers <= 0) return "the display offers no OpenGL framebuffer for a window";
        return null;
    }

    /// <summary>Waits for the probe and closes its display connection; call once the window has its own (or none will come).</summary>
    public void Dispose()
    {
        if (closed) return;
        closed = true;
        // a probe still inside the GL driver must not meet the process's exit
        ((IAsyncResult)answer).AsyncWaitHandle.WaitOne();
        if (answer.IsCompletedSuccessfully && answer.Result.display != IntPtr.Zero) XCloseDisplay(answer.Result.display);
    }

    static (string?, IntPtr) ProbeX(string name)
    {
        IntPtr d;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return ("the X library (libX11.so.6) is not installed", IntPtr.Zero);
        }
        if (d == IntPtr.Zero) return ($"the display {name} cannot be reached", IntPtr.Zero);
        string? why;
        try
        {
            why = WhyNot(Describe(d));
        }
        catch
        {
            XCloseDisplay(d);
            throw;
        }
        if (why == null) return (null, d);
        XCloseDisplay(d);
        return (why, IntPtr.Zero);
    }

    static unsafe Display Describe(IntPtr display)
    {
        int opcode, firstEvent, firstError;
        fixed (byte* name = "GLX\0"u8)
            if (XQueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0) return new Display(false, false, 0, 0, 0);
        int major = 0, minor = 0;
        try
        {
            if (glXQueryVersion(display, &major, &minor) == 0) major = minor = 0;
            if (major < 1 || (major == 1 && minor < 3)) return new Display(true, true, major, minor, 0);
            // what GLFW asks of every framebuffer it may pick
            int* attributes = stackalloc int[]
            {
                GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_X_RENDERABLE, 1, 0,
            };
            int count = 0;
            var configs = glXChooseFBConfig(display, XDefaultScreen(display), attributes, &count);
            if (configs != IntPtr.Zero) XFree(configs);
            return new Display(true, true, major, minor, count);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Display(true, false, 0, 0, 0);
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

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XQueryExtension(IntPtr display, byte* name, int* majorOpcode, int* firstEvent, int* firstError);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial int glXQueryVersion(IntPtr display, int* major, int* minor);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, int* count);
}
