using Raylib_cs;

namespace Cindervale.Desktop.Platform;

/// <summary>
/// raylib saves a capture of its own on F12 ("screenshot000.png", counting up from 0 each run) into
/// the working directory at InitWindow, over whatever file has that name. The game's F12 already
/// saves into the data folder's screenshots folder, so raylib's copy is sent where no file can be made.
/// </summary>
public static unsafe class RaylibCaptures
{
    /// <summary>A path below a device, so creating a file there fails, for root too (ENOTDIR).</summary>
    public const string Nowhere = "/dev/null/no-raylib-captures";

    /// <summary>
    /// Call once after InitWindow. raylib keeps its capture folder as the pointer GetWorkingDirectory
    /// returned then, which is that function's own static buffer; overwriting the buffer moves it.
    /// </summary>
    public static void KeepOut()
    {
        if (OperatingSystem.IsWindows()) return;
        sbyte* basePath = Raylib.GetWorkingDirectory();
        if (basePath == null) return;
        int i = 0;
        foreach (char c in Nowhere) basePath[i++] = (sbyte)c;
        basePath[i] = 0;
    }

    /// <summary>Whether a raylib log line is about a capture sent nowhere (not worth a warning).</summary>
    public static bool IsAbout(string message) => message.Contains(Nowhere, StringComparison.Ordinal);
}
