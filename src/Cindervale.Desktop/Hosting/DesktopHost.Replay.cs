using Cindervale.Engine;
using Raylib_cs;

namespace Cindervale.Desktop.Hosting;

/// <summary>What drives the window instead of the player: it steps its own world and draws over it.</summary>
public interface IWindowDriver
{
    /// <summary>The world to draw now (it may be replaced, by a restart).</summary>
    World world { get; }
    /// <summary>One frame of <paramref name="seconds"/> real time; false to close the window.</summary>
    bool Frame(float seconds);
    /// <summary>Draws over the scene, in window pixels.</summary>
    void DrawOverlay(Rendering.Letterbox box);
}

public sealed partial class DesktopHost
{
    /// <summary>Runs frames of <paramref name="driver"/> until it, the window or a signal ends them, or --quit-after-frames; returns the exit code.</summary>
    public int RunDriven(IWindowDriver driver)
    {
        using var signals = QuitSignals.Register();
        // the driver's world can change under the cached layer
        renderer.LayerCache = false;
        int frames = 0, exitCode = 0;
        while (!Raylib.WindowShouldClose())
        {
            if (signals.Requested is { } sig) { Log.Info($"window: {sig}, quitting"); break; }
            if (!driver.Frame(Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds))) break;
            frames++;
            driver.world.MakeCurrent();
            Raylib.BeginDrawing();
            DrawScene(driver.world);
            driver.DrawOverlay(CurrentLetterbox);
            if (options.ScreenshotPath != null && frames == options.ScreenshotAfterFrames)
            {
                // the window's pixels: the viewer's line and pointer are part of what is looked at
                SaveWindow(options.ScreenshotPath);
                if (File.Exists(options.ScreenshotPath)) Log.Info($"screenshot: {Path.GetFullPath(options.ScreenshotPath)}");
                else exitCode = 1;
            }
            Raylib.EndDrawing();
            if (frames == 1) OpenAudio();
            if (options.QuitAfterFrames is int q && frames >= q) break;
        }
        placement.Save();
        return exitCode;
    }
}
