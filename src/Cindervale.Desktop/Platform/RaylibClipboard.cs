using Quorvane.Native;
using Raylib_cs;

namespace Cindervale.Desktop.Platform;

/// <summary>The window's clipboard. Main thread only, after the window opened.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        // the native side takes a C string: a NUL would silently cut what the player pastes
        if (text.Contains('\0')) return false;
        Raylib.SetClipboardText(text);
        return true;
    }
}
