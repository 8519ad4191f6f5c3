using System.Runtime.InteropServices;

namespace Cindervale.Desktop.Rendering;

/// <summary>
/// The GLX side of the window raylib made current: which extensions it has, presenting a part of
/// the back buffer (GLX_MESA_copy_sub_buffer), and reading back pixels. Linux only.
/// </summary>
static unsafe partial class GlxSurface
{
    const int GL_RGBA = 0x1908, GL_UNSIGNED_BYTE = 0x1401, GL_PACK_ALIGNMENT = 0x0D05, GL_READ_BUFFER = 0x0C02, GL_BACK = 0x0405;

    static delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> copySubBuffer;
    static IntPtr display;
    static nuint drawable;

    /// <summary>The current context's display and drawable and what the driver offers; null where there is no GLX.</summary>
    public static (string extensions, bool copySubBuffer)? Open()
    {
        try
        {
            display = glXGetCurrentDisplay();
            drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == 0) return null;
            var ext = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (ext.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
                fixed (byte* name = "glXCopySubBufferMESA\0"u8)
                    copySubBuffer = (delegate* unmanaged<IntPtr, nuint, int, int, int, int, void>)glXGetProcAddressARB(name);
            return (ext, copySubBuffer != null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    static delegate* unmanaged<int, int, void> clipControl;
    static bool clipControlLooked;

    /// <summary>
    /// Turns the clip space's origin to the upper left (true) or back (false); false when the
    /// driver has no glClipControl.
    /// </summary>
    public static bool ClipUpperLeft(bool on)
    {
        if (!clipControlLooked)
        {
            clipControlLooked = true;
            try
            {
                fixed (byte* name = "glClipControl\0"u8)
                    clipControl = (delegate* unmanaged<int, int, void>)glXGetProcAddressARB(name);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                clipControl = null;
            }
        }
        if (clipControl == null) return false;
        const int GL_LOWER_LEFT = 0x8CA1, GL_UPPER_LEFT = 0x8CA2, GL_NEGATIVE_ONE_TO_ONE = 0x935E;
        clipControl(on ? GL_UPPER_LEFT : GL_LOWER_LEFT, GL_NEGATIVE_ONE_TO_ONE);
        return true;
    }

    /// <summary>Puts a rect of the back buffer on the screen (window pixels, y down), leaving the back buffer as it is.</summary>
    public static void Present(in PixelRect r, int windowHeight)
    {
        if (r.IsEmpty) return;
        copySubBuffer(display, drawable, r.x0, windowHeight - r.y1, r.Width, r.Height);
    }

    /// <summary>
    /// Reads a rect of the back buffer (window pixels, y down) into <paramref name="rgba"/>, top row
    /// first, four bytes a pixel.
    /// </summary>
    public static void ReadBack(in PixelRect r, int windowHeight, byte[] rgba)
    {
        int w = r.Width, h = r.Height;
        if (rgba.Length < w * h * 4) throw new ArgumentException("buffer too small", nameof(rgba));
        int alignment, buffer;
        glGetIntegerv(GL_PACK_ALIGNMENT, &alignment);
        glGetIntegerv(GL_READ_BUFFER, &buffer);
        glPixelStorei(GL_PACK_ALIGNMENT, 1);
        glReadBuffer(GL_BACK);
        fixed (byte* p = rgba) glReadPixels(r.x0, windowHeight - r.y1, w, h, GL_RGBA, GL_UNSIGNED_BYTE, p);
        glPixelStorei(GL_PACK_ALIGNMENT, alignment);
        glReadBuffer(buffer);
        // GL's rows run bottom up
        var row = new byte[w * 4];
        for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
        {
            var a = rgba.AsSpan(top * w * 4, w * 4);
            var b = rgba.AsSpan(bottom * w * 4, w * 4);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
    }

    /// <summary>One pixel of the back buffer as 0xRRGGBB.</summary>
    public static int ReadPixel(int x, int y, int windowHeight)
    {
        var px = new byte[4];
        ReadBack(new PixelRect(x, y, x + 1, y + 1), windowHeight, px);
        return px[0] << 16 | px[1] << 8 | px[2];
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libGL.so.1")]
    private static partial nuint glXGetCurrentDrawable();

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetProcAddressARB(byte* name);

    [LibraryImport("libGL.so.1")]
    private static partial void glReadPixels(int x, int y, int width, int height, int format, int type, byte* pixels);

    [LibraryImport("libGL.so.1")]
    private static partial void glPixelStorei(int name, int value);

    [LibraryImport("libGL.so.1")]
    private static partial void glGetIntegerv(int name, int* value);

    [LibraryImport("libGL.so.1")]
    private static partial void glReadBuffer(int mode);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);
}
