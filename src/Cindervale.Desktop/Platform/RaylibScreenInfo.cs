using System.Numerics;
using Quorvane.Native;
using Raylib_cs;

namespace Cindervale.Desktop.Platform;

/// <summary>The window's drawable size and its monitor, as raylib reports them. Main thread only, after the window opened.</summary>
public sealed class RaylibScreenInfo : IScreenInfo
{
    public Vector2 ContentSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public Vector2 DeviceSize
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            return new Vector2(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
    }

    public float Dpi
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            int millimetres = Raylib.GetMonitorPhysicalHeight(monitor);
            int pixels = Raylib.GetMonitorHeight(monitor);
            // virtual displays report no physical size: fall back to the desktop's nominal density
            if (millimetres <= 0 || pixels <= 0) return FixedScreenInfo.DefaultDpi * Math.Max(1f, Raylib.GetWindowScaleDPI().Y);
            return pixels / (millimetres / 25.4f);
        }
    }
}
