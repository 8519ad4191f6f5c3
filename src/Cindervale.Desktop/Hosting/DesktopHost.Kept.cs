/*
 * Draws frames into a back buffer that keeps its content, so that only changed rectangles need
 * drawing and presenting. Run calls DrawKeptFrame instead of DrawFrame while the presenter reports
 * Kept, and KeptRefusal supplies reasons to rule that out beforehand. The damage list carries a
 * frame's changed rectangles from the renderer to the presenter. With the frame check on,
 * CheckFrame compares the screen with a full drawing after each present, and LogPresentSummary
 * logs the totals when Run ends.
 */
using System.Globalization;
using System.Numerics;
using Cindervale.Desktop.Rendering;
using Cindervale.Engine;
using Raylib_cs;

namespace Cindervale.Desktop.Hosting;

public sealed partial class DesktopHost
{
    /// <summary>Developers and tests: every kept frame is read back from the X server and held against a full drawing of it.</summary>
    static readonly bool CheckFrames = Environment.GetEnvironmentVariable("CINDERVALE_FRAME_CHECK") == "1";

    /// <summary>
    /// Run creates this before its loop; it stays null when only RunDriven is used.
    /// </summary>
    FramePresenter? presenter;
    /// <summary>
    /// Reused each frame; fullSink takes the renderer's rectangles on a full frame, when damage
    /// already holds the whole window.
    /// </summary>
    readonly List<PixelRect> damage = new(64), fullSink = new(64);
    bool layerReleased, focusFlipped;
    byte[] screenPixels = [], fullPixels = [];
    long checkedFrames, differingFrames, differingPixels, unreadFrames;

    /// <summary>Why this window cannot keep its back buffer, known before a frame is drawn; null to let the probe tell.</summary>
    string? KeptRefusal(bool msaa)
    {
        if (Environment.GetEnvironmentVariable("CINDERVALE_PRESENT") == "copy") return "CINDERVALE_PRESENT=copy";
        // Needs LayerCache already set by the constructor, which turns it off for multisampling or
        // by the environment switch; msaa tells which.
        if (!renderer.LayerCache) return msaa ? "the window is multisampled" : "CINDERVALE_LAYER_CACHE=off";
        if (!OperatingSystem.IsLinux()) return "no GLX on this system";
        if (Raylib.IsWindowState(ConfigFlags.HighDpiWindow)) return "the window is scaled by the system";
        return null;
    }

    /// <summary>Draws only what changed into the kept back buffer, presents that, and paces the frame.</summary>
    void DrawKeptFrame(World world, string? capturePath)
    {
        var p = presenter!;
        if (!layerReleased)
        {
            renderer.ReleaseLayer();
            layerReleased = true;
        }
        // WatchFocus sets focusFlipped; clearing it after the call makes each flip count for one
        // frame.
        bool full = p.TakeFull(focusFlipped);
        focusFlipped = false;
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        var whole = new PixelRect(0, 0, width, height);

        Raylib.BeginDrawing();
        damage.Clear();
        if (full)
        {
            // Clears the bars around the canvas too; partial frames leave them as they are, since
            // the scissor below keeps drawing inside the canvas.
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            damage.Add(whole);
        }
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!box.IsEmpty)
        {
            var clip = box.PixelBounds;
            Raylib.BeginScissorMode(clip.x, clip.y, clip.width, clip.height);
            Raylib.BeginMode2D(new Camera2D(new Vector2(box.OffsetX, box.OffsetY), Vector2.Zero, 0, box.Scale));
            renderer.DrawKept(world, new View(box.Scale, box.Scale, new Vector2(box.OffsetX, box.OffsetY), clip), full, full ? fullSink : damage);
            fullSink.Clear();
            Raylib.EndMode2D();
            Raylib.EndScissorMode();
        }
        if (capturePath != null)
        {
            // what the kept buffer holds, then the same frame drawn whole over it, to compare
            SaveWindow(capturePath);
            Log.Info($"window capture: {Path.GetFullPath(capturePath)}, kept back buffer ({damage.Count} rects redrawn)");
            DrawWhole(world);
            SaveWindow(Path.ChangeExtension(capturePath, null) + "-direct.png");
            // The whole drawing has replaced the kept content, so the partial damage no longer
            // describes the buffer: present everything, and make the renderer and presenter start
            // afresh.
            damage.Clear();
            damage.Add(whole);
            renderer.ForgetShown();
            p.PresentWholeNext();
        }
        p.Present(damage);
        // Runs after the present, so the screen is read with this frame's damage submitted.
        if (CheckFrames) CheckFrame(world, width, height);
        p.EndFrame();
    }

    /// <summary>The frame drawn whole and straight, as without the layer or the kept buffer.</summary>
    void DrawWhole(World world)
    {
        bool cache = renderer.LayerCache;
        renderer.LayerCache = false;
        DrawScene(world);
        renderer.LayerCache = cache;
        // Flushes raylib's batch, or a read-back straight after could miss the last shapes.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Holds what the X server shows of the window against the same frame drawn whole.</summary>
    void CheckFrame(World world, int width, int height)
    {
        int bytes = width * height * 4;
        if (screenPixels.Length != bytes) { screenPixels = new byte[bytes]; fullPixels = new byte[bytes]; }
        if (!presenter!.ReadScreen(width, height, screenPixels))
        {
            // An unread frame counts as neither checked nor differing.
            unreadFrames++;
            return;
        }
        DrawWhole(world);
        GlxSurface.ReadBack(new PixelRect(0, 0, width, height), height, fullPixels);
        checkedFrames++;
        long differing = 0;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int i = 0; i < bytes; i += 4)
        {
            // Compares red, green and blue only; alpha is ignored.
            if (screenPixels[i] == fullPixels[i] && screenPixels[i + 1] == fullPixels[i + 1] && screenPixels[i + 2] == fullPixels[i + 2]) continue;
            differing++;
            // At width 800, byte offset 6440 is pixel 1610, giving x 10 and y 2.
            int x = i / 4 % width, y = i / 4 / width;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        if (differing == 0) return;
        differingFrames++;
        differingPixels += differing;
        // Only the first ten differing frames are logged one by one; the totals go on counting.
        if (differingFrames <= 10)
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"frame check: kept frame {presenter.keptFrames}: {differing} pixels on the screen differ from a full drawing, within x {minX}..{maxX}, y {minY}..{maxY}"));
    }

    void LogPresentSummary()
    {
        if (presenter?.Summary(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) is { } line) Log.Info(line);
        if (CheckFrames)
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"frame check: {checkedFrames} frames compared with a full drawing, {differingFrames} differed ({differingPixels} pixels), {unreadFrames} not readable (covered by another window, or in the middle of a resize)"));
    }
}
