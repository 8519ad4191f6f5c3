using System.Runtime.InteropServices;

namespace Cindervale.Desktop.Platform;

/// <summary>
/// When the window opens, GLFW opens an X input method, and Xlib's local one reads the locale's
/// whole Compose table (thousands of lines, parsed twice): about 20 ms of every start, for
/// composed characters that nothing in the game reads, since it has no text field and its keys
/// come as key codes. Pointing XCOMPOSEFILE at an empty file leaves that out. A player's own
/// XCOMPOSEFILE is kept. The day the game gets a text field this goes.
/// </summary>
public static partial class ComposeTable
{
    public const string Variable = "XCOMPOSEFILE";
    public const string Empty = "/dev/null";

    /// <summary>Call before any thread but the runtime's starts: the native environment is not safe to change beside readers.</summary>
    public static void LeaveOut()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Xlib reads the process's own environment, not .NET's copy of it; an empty value counts as unset there too
        if (Marshal.PtrToStringUTF8(getenv(Variable)) is { Length: > 0 }) return;
        if (setenv(Variable, Empty, 1) != 0)
            Cindervale.Engine.Log.Debug($"compose table: {Variable} could not be set (errno {Marshal.GetLastPInvokeError()})");
    }

    /// <summary>The native environment's value (what Xlib will see), or null.</summary>
    public static string? NativeValue() => Marshal.PtrToStringUTF8(getenv(Variable));

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr getenv(string name);

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int setenv(string name, string value, int overwrite);
}
