using System.Runtime.InteropServices;

namespace Cindervale.Desktop.Rendering;

/// <summary>
/// A connection of its own to the X server that hears when the game's window was exposed (uncovered,
/// mapped, resized), which raylib does not pass on, and reads what the window shows. Through xcb, so
/// a window that vanishes meanwhile is an error reply rather than Xlib's exit.
/// </summary>
sealed unsafe partial class WindowWatch : IDisposable
{
    const uint EventMaskExposure = 1u << 15, EventMaskVisibility = 1u << 16, EventMaskStructure = 1u << 17;
    const uint CwEventMask = 1u << 11;
    const int Expose = 12, VisibilityNotify = 15, MapNotify = 19, ConfigureNotify = 22;

    IntPtr connection;
    readonly uint window;

    WindowWatch(IntPtr connection, uint window)
    {
        this.connection = connection;
        this.window = window;
    }

    /// <summary>The window of this process that is <paramref name="width"/> x <paramref name="height"/>, watched; null with the reason when there is none.</summary>
    public static WindowWatch? Find(int width, int height, out string why)
    {
        IntPtr c;
        int screen;
        try
        {
            c = xcb_connect(null, &screen);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "no libxcb";
            return null;
        }
        if (xcb_connection_has_error(c) != 0)
        {
            xcb_disconnect(c);
            why = "the display refused a second connection";
            return null;
        }
        uint pidAtom = Atom(c, "_NET_WM_PID");
        var iter = xcb_setup_roots_iterator(xcb_get_setup(c));
        for (int i = 0; i < screen && iter.rem > 0; i++) xcb_screen_next(&iter);
        uint root = iter.rem > 0 ? *(uint*)iter.data : 0;
        uint found = pidAtom == 0 || root == 0 ? 0 : Search(c, root, pidAtom, Environment.ProcessId, width, height);
        if (found == 0)
        {
            xcb_disconnect(c);
            why = "the window was not found among the display's";
            return null;
        }
        uint mask = EventMaskExposure | EventMaskVisibility | EventMaskStructure;
        var cookie = xcb_change_window_attributes_checked(c, found, CwEventMask, &mask);
        var error = xcb_request_check(c, cookie);
        if (error != IntPtr.Zero)
        {
            Free(error);
            xcb_disconnect(c);
            why = "its events could not be selected";
            return null;
        }
        why = "";
        return new WindowWatch(c, found);
    }

    /// <summary>Whether another window lies over some of this one (as of the last <see cref="TakeExposed"/>): what it shows there is not the game's.</summary>
    public bool Obscured { get; private set; }

    /// <summary>Whether anything came since the last call that leaves the window's pixels in doubt.</summary>
    public bool TakeExposed()
    {
        Pump();
        bool exposed = pendingExposed;
        pendingExposed = false;
        // a broken connection hears nothing more: the window may be in any state
        return exposed || xcb_connection_has_error(connection) != 0;
    }

    bool pendingExposed;

    void Pump()
    {
        for (IntPtr e = xcb_poll_for_event(connection); e != IntPtr.Zero; e = xcb_poll_for_event(connection))
        {
            int type = *(byte*)e & 0x7F;
            if (type is Expose or VisibilityNotify or MapNotify or ConfigureNotify) pendingExposed = true;
            // the state follows the event's window: unobscured 0, partly 1, fully 2
            if (type == VisibilityNotify) Obscured = *((byte*)e + 8) != 0;
            Free(e);
        }
    }

    /// <summary>The window's size on the server now (a round trip); (0, 0) when it cannot be had.</summary>
    public (int width, int height) Size() => SizeOf(connection, window);

    /// <summary>What the window shows now, RGBA top row first; false when the server would not say, another window lies over it or its size is not that one.</summary>
    public bool Read(int width, int height, byte[] rgba)
    {
        // a round trip first, so every event sent before it has come in: a window laid over this one
        // since the last frame; a window resized meanwhile shows a frame drawn at its old size
        var size = SizeOf(connection, window);
        Pump();
        // an expose not yet answered: the frame on the screen was presented before the game heard of
        // it, and the uncovered part holds what the other window left until the next frame redraws it
        if (Obscured || pendingExposed || size != (width, height)) return false;
        var cookie = xcb_get_image(connection, 2, window, 0, 0, (ushort)width, (ushort)height, uint.MaxValue);
        IntPtr error;
        var reply = xcb_get_image_reply(connection, cookie, &error);
        if (error != IntPtr.Zero) Free(error);
        if (reply == IntPtr.Zero) return false;
        try
        {
            int length = xcb_get_image_data_length(reply);
            if (*((byte*)reply + 1) != 24 || length < width * height * 4) return false;
            // a window laid over this one or taken away while the image was read
            Pump();
            if (Obscured || pendingExposed) return false;
            // a 24-bit ZPixmap: B G R x per pixel on a little-endian server
            var data = new ReadOnlySpan<byte>(xcb_get_image_data(reply), length);
            for (int i = 0, n = width * height; i < n; i++)
            {
                rgba[i * 4] = data[i * 4 + 2];
                rgba[i * 4 + 1] = data[i * 4 + 1];
                rgba[i * 4 + 2] = data[i * 4];
                rgba[i * 4 + 3] = 255;
            }
            return true;
        }
        finally
        {
            Free(reply);
        }
    }

    static uint Atom(IntPtr c, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name);
        uint cookie;
        fixed (byte* p = bytes) cookie = xcb_intern_atom(c, 1, (ushort)bytes.Length, p);
        IntPtr error;
        var reply = xcb_intern_atom_reply(c, cookie, &error);
        if (error != IntPtr.Zero) Free(error);
        if (reply == IntPtr.Zero) return 0;
        uint atom = *(uint*)((byte*)reply + 8);
        Free(reply);
        return atom;
    }

    /// <summary>Breadth first, a few levels down (a window manager's frames), at most a few thousand windows.</summary>
    static uint Search(IntPtr c, uint root, uint pidAtom, int pid, int width, int height)
    {
        var level = new List<uint> { root };
        uint best = 0;
        int looked = 0;
        for (int depth = 0; depth < 4 && level.Count > 0 && looked < 4000; depth++)
        {
            var next = new List<uint>();
            foreach (var w in level)
            {
                IntPtr error;
                var reply = xcb_query_tree_reply(c, xcb_query_tree(c, w), &error);
                if (error != IntPtr.Zero) Free(error);
                if (reply == IntPtr.Zero) continue;
                var children = new ReadOnlySpan<uint>(xcb_query_tree_children(reply), xcb_query_tree_children_length(reply));
                foreach (var child in children)
                {
                    looked++;
                    next.Add(child);
                    if (PidOf(c, child, pidAtom) != pid) continue;
                    var size = SizeOf(c, child);
                    if (size == (width, height)) { Free(reply); return child; }
                    if (best == 0) best = child;
                }
                Free(reply);
            }
            level = next;
        }
        return best;
    }

    static int PidOf(IntPtr c, uint w, uint pidAtom)
    {
        IntPtr error;
        var reply = xcb_get_property_reply(c, xcb_get_property(c, 0, w, pidAtom, 6 /* CARDINAL */, 0, 1), &error);
        if (error != IntPtr.Zero) Free(error);
        if (reply == IntPtr.Zero) return -1;
        int pid = xcb_get_property_value_length(reply) >= 4 ? *(int*)xcb_get_property_value(reply) : -1;
        Free(reply);
        return pid;
    }

    static (int, int) SizeOf(IntPtr c, uint w)
    {
        IntPtr error;
        var reply = xcb_get_geometry_reply(c, xcb_get_geometry(c, w), &error);
        if (error != IntPtr.Zero) Free(error);
        if (reply == IntPtr.Zero) return (0, 0);
        // response_type, depth, sequence, length, root, x, y, then width and height
        var size = (*(ushort*)((byte*)reply + 16), *(ushort*)((byte*)reply + 18));
        Free(reply);
        return size;
    }

    public void Dispose()
    {
        if (connection == IntPtr.Zero) return;
        xcb_disconnect(connection);
        connection = IntPtr.Zero;
    }

    static void Free(IntPtr p) => free(p);

    [StructLayout(LayoutKind.Sequential)]
    struct ScreenIterator
    {
        public IntPtr data;
        public int rem;
        public int index;
    }

    [LibraryImport("libc")]
    private static partial void free(IntPtr p);

    [LibraryImport("libxcb.so.1")]
    private static partial IntPtr xcb_connect(byte* display, int* screen);

    [LibraryImport("libxcb.so.1")]
    private static partial int xcb_connection_has_error(IntPtr c);

    [LibraryImport("libxcb.so.1")]
    private static partial void xcb_disconnect(IntPtr c);

    [LibraryImport("libxcb.so.1")]
    private static partial IntPtr xcb_get_setup(IntPtr c);

    [LibraryImport("libxcb.so.1")]
    private static partial ScreenIterator xcb_setup_roots_iterator(IntPtr setup);

    [LibraryImport("libxcb.so.1")]
    private static partial void xcb_screen_next(ScreenIterator* i);

    [LibraryImport("libxcb.so.1")]
    private static partial uint xcb_intern_atom(IntPtr c, byte onlyIfExists, ushort length, byte* name);

    [LibraryImport("libxcb.so.1")]
    private static partial IntPtr xcb_intern_atom_reply(IntPtr c, uint cookie, IntPtr* error);

    [LibraryImport("libxcb.so.1")]
    private static partial uint xcb_query_tree(IntPtr c, uint window);

    [LibraryImport("libxcb.so.1")]
    private static partial IntPtr xcb_query_tree_reply(IntPtr c, uint cookie, IntPtr* error);

    [LibraryImport("libxcb.so.1")]
    private static partial uint* xcb_query_tree_children(IntPtr reply);

    [LibraryImport("libxcb.so.1")]
    private static partial int xcb_query_tree_children_length(IntPtr reply);

    [LibraryImport("libxcb.so.1")]
    private static partial uint xcb_get_property(IntPtr c, byte delete, uint window, uint property, uint type, uint offset, uint length);

    [LibraryImport("libxcb.so.1")]
    private static partial IntPtr xcb_get_property_reply(IntPtr c, uint cookie, IntPtr* error);

    [LibraryImport("libxcb.so.1")]
    private static partial void* xcb_get_property_value(IntPtr reply);

    [LibraryImport("libxcb.so.1")]
    private static partial int xcb_get_property_value_length(IntPtr reply);

    [LibraryImport("libxcb.so.1")]
    private static partial uint xcb_get_geometry(IntPtr c, uint drawable);

    [LibraryImport("libxcb.so.1")]
    private static partial IntPtr xcb_get_geometry_reply(IntPtr c, uint cookie, IntPtr* error);

    [LibraryImport("libxcb.so.1")]
    private static partial uint xcb_change_window_attributes_checked(IntPtr c, uint window, uint mask, uint* values);

    [LibraryImport("libxcb.so.1")]
    private static partial IntPtr xcb_request_check(IntPtr c, uint cookie);

    [LibraryImport("libxcb.so.1")]
    private static partial IntPtr xcb_poll_for_event(IntPtr c);

    [LibraryImport("libxcb.so.1")]
    private static partial uint xcb_get_image(IntPtr c, byte format, uint drawable, short x, short y, ushort width, ushort height, uint planeMask);

    [LibraryImport("libxcb.so.1")]
    private static partial IntPtr xcb_get_image_reply(IntPtr c, uint cookie, IntPtr* error);

    [LibraryImport("libxcb.so.1")]
    private static partial byte* xcb_get_image_data(IntPtr reply);

    [LibraryImport("libxcb.so.1")]
    private static partial int xcb_get_image_data_length(IntPtr reply);
}
