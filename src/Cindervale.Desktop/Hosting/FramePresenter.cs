using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Cindervale.Desktop.Rendering;
using Cindervale.Engine;
using Raylib_cs;

namespace Cindervale.Desktop.Hosting;

/// <summary>
/// How frames reach the screen. Where the driver keeps the back buffer's pixels after a present
/// (checked at the start with a marker pixel over two swaps) and the window's expose events can be
/// heard, only what changed is drawn and presented, and a frame where nothing changed presents
/// nothing; the frame loop is then paced here, as raylib paces only frames that swap. Elsewhere
/// every frame is drawn from the cached layer and swapped whole, as raylib's loop does.
/// </summary>
sealed partial class FramePresenter : IDisposable
{
    /// <summary>Copy-path frames before the probe draws its first marker: the first frame is the start-up's.</summary>
    const int ProbeFrom = 2;

    readonly double period;
    string? refusal;
    bool copySubBuffer;
    WindowWatch? watch;
    int copyFrames, marker = -1;
    bool firstMarkerKept;

    // pacing of the kept path
    long frameStart;
    double lastFrameSeconds;

    // what the kept path did, for the log at the end
    public long keptFrames, presentedFrames, presentedPixels, fullFrames;
    int lastWidth, lastHeight;
    (int, int) swappedAt;
    int swapsLeft;
    /// <summary>Frames swapped whole after a resize before rects are copied again: the driver takes the new size over a swap or two.</summary>
    const int SwapsAfterResize = 3;
    /// <summary>
    /// Frames after a resize (a second at 60 fps) that the frame check leaves alone: the server, the
    /// driver and the game agree on a new size over some frames, and a frame shown meanwhile can be
    /// cut at either size (seen once in a few runs, 20-40 frames after a resize under llvmpipe).
    /// </summary>
    const int ResizeSettleFrames = 60;
    int framesSinceResize = ResizeSettleFrames;
    bool needFull = true;

    /// <summary>Whether the kept back buffer is in use (decided a few frames into the run).</summary>
    public bool Kept { get; private set; }

    /// <summary>Whether the presenter has decided its path for the run.</summary>
    public bool Decided { get; private set; }

    /// <param name="refusal">Why the kept path cannot be had here, known before any frame; null to probe.</param>
    public FramePresenter(int fps, string? refusal)
    {
        period = 1.0 / Math.Max(1, fps);
        this.refusal = refusal;
        if (refusal != null) Decide(false, refusal);
    }

    /// <summary>
    /// A copy-path frame, called after its drawing and before raylib swaps it: puts the probe's
    /// marker into the corner pixel, a hair off what was drawn there, and checks the last one.
    /// </summary>
    public void ProbeAfterDraw()
    {
        if (Decided) return;
        copyFrames++;
        if (copyFrames < ProbeFrom) return;
        Rlgl.DrawRenderBatchActive();
        int h = Raylib.GetRenderHeight();
        if (copyFrames == ProbeFrom)
        {
            var glx = GlxSurface.Open();
            if (glx == null) { Decide(false, "no GLX context"); return; }
            // CINDERVALE_PRESENT=swap: as on a driver without the extension, frames that changed are swapped whole
            copySubBuffer = glx.Value.copySubBuffer && Environment.GetEnvironmentVariable("CINDERVALE_PRESENT") != "swap";
        }
        int drawn = GlxSurface.ReadPixel(0, 0, h);
        marker = drawn ^ (copyFrames == ProbeFrom ? 0x000001 : 0x000100);
        Raylib.DrawRectangle(0, 0, 1, 1, new Raylib_cs.Color((byte)(marker >> 16), (byte)(marker >> 8), (byte)marker, (byte)255));
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A copy-path frame, right after raylib began it: the marker drawn before the last swap should still be there.</summary>
    public void ProbeBeforeDraw()
    {
        if (Decided || marker < 0) return;
        int found = GlxSurface.ReadPixel(0, 0, Raylib.GetRenderHeight());
        bool kept = found == marker;
        marker = -1;
        if (copyFrames == ProbeFrom)
        {
            firstMarkerKept = kept;
            if (!kept) Decide(false, string.Create(CultureInfo.InvariantCulture, $"the back buffer does not keep its pixels after a swap (a marker came back as #{found:x6})"));
            return;
        }
        if (!kept || !firstMarkerKept)
        {
            Decide(false, "the back buffer kept a marker over one swap but not over two");
            return;
        }
        watch = WindowWatch.Find(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), out var why);
        if (watch == null)
        {
            Decide(false, $"the window's expose events cannot be heard ({why})");
            return;
        }
        Decide(true, copySubBuffer
            ? "the back buffer kept a marker pixel over two swaps; the damaged rects are presented with GLX_MESA_copy_sub_buffer"
            : "the back buffer kept a marker pixel over two swaps; frames that changed are swapped whole");
    }

    void Decide(bool kept, string why)
    {
        Decided = true;
        Kept = kept;
        refusal = kept ? null : why;
        Log.Info(kept
            ? $"present: only what changed is drawn and presented, nothing when nothing changed ({why})"
            : $"present: every frame swapped whole, drawn from the cached layer where it is on ({why})");
        if (!kept) return;
        swappedAt = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        frameStart = Stopwatch.GetTimestamp();
        lastFrameSeconds = period;
    }

    /// <summary>Whether the next kept frame must be drawn and presented whole (the start, a resize, an expose, focus coming or going).</summary>
    public bool TakeFull(bool focusChanged)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        bool exposed = watch?.TakeExposed() ?? true;
        if (exposed) Log.Debug($"present: the window was exposed or changed, presenting it whole{(watch?.Obscured == true ? " (another window lies over it)" : "")}");
        bool resized = (w != lastWidth || h != lastHeight) && lastWidth > 0;
        // the driver takes a window's new size at a swap: one now, so this frame is drawn into a
        // buffer of the new size rather than shown from the old one at the wrong rows
        if (resized) Raylib.SwapScreenBuffer();
        if (resized) framesSinceResize = 0;
        bool full = needFull || focusChanged || resized || lastWidth == 0 || exposed;
        needFull = false;
        lastWidth = w;
        lastHeight = h;
        if (full) fullFrames++;
        return full;
    }

    /// <summary>The back buffer was drawn over whole by something else: present it all next time.</summary>
    public void PresentWholeNext() => needFull = true;

    /// <summary>Puts the damaged rects (window pixels) of the back buffer on the screen; nothing for none.</summary>
    public void Present(List<PixelRect> damage)
    {
        keptFrames++;
        if (framesSinceResize < ResizeSettleFrames) framesSinceResize++;
        Rlgl.DrawRenderBatchActive();
        if (damage.Count == 0) return;
        presentedFrames++;
        int h = Raylib.GetRenderHeight();
        foreach (var r in damage) presentedPixels += r.Area;
        int w = Raylib.GetRenderWidth();
        // the driver sizes its copy of the window anew only on a swap: after a resize, or while
        // the window's size on the server is not the one drawn at, a rect copied would overrun it
        // (an X error that ends the program)
        if ((w, h) != swappedAt) swapsLeft = SwapsAfterResize;
        if (copySubBuffer && swapsLeft == 0 && watch!.Size() == (w, h))
            foreach (var r in damage) GlxSurface.Present(r, h);
        else
        {
            // a size on the server not yet drawn at: the next frame is drawn whole at it
            if (copySubBuffer && swapsLeft == 0) needFull = true;
            else if (swapsLeft > 0) swapsLeft--;
            Raylib.SwapScreenBuffer();
            swappedAt = (w, h);
        }
    }

    /// <summary>What the window shows now, RGBA top row first; false when it cannot be read.</summary>
    public bool ReadScreen(int width, int height, byte[] rgba)
    {
        // the frames of a resize, swapped whole while the driver takes the new size, are not held to it
        if (watch == null || swapsLeft > 0 || framesSinceResize < ResizeSettleFrames) return false;
        XSync(GlxDisplay(), 0);
        return watch.Read(width, height, rgba);
    }

    static IntPtr GlxDisplay() => glXGetCurrentDisplay();

    /// <summary>
    /// Ends a kept frame as raylib's would (input polled), then sleeps out the rest of the frame's
    /// period: a frame that presents nothing must not spin.
    /// </summary>
    public void EndFrame()
    {
        Raylib.PollInputEvents();
        long now = Stopwatch.GetTimestamp();
        double left = period - Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
        if (left > 0) Sleep(left);
        now = Stopwatch.GetTimestamp();
        double length = Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
        // a frame that ran late starts the next period from now rather than hurrying to catch up
        frameStart = length > 2 * period ? now : frameStart + (long)(period * Stopwatch.Frequency);
        lastFrameSeconds = length;
    }

    /// <summary>The last kept frame's length (update, drawing and wait), as raylib's GetFrameTime tells it.</summary>
    public float FrameSeconds => (float)lastFrameSeconds;

    /// <summary>The kept path's figures for the log at the end of the run; null on the copy path.</summary>
    public string? Summary(int width, int height)
    {
        if (!Kept || keptFrames == 0) return refusal == null ? null : $"present: every frame swapped whole ({refusal})";
        double share = presentedFrames == 0 ? 0 : presentedPixels / (double)presentedFrames / Math.Max(1, (long)width * height) * 100;
        return string.Create(CultureInfo.InvariantCulture,
            $"present: {keptFrames} kept frames, {presentedFrames} presented (on average {share:0.#}% of the window), {keptFrames - presentedFrames} with nothing changed, {fullFrames} drawn whole");
    }

    static void Sleep(double seconds)
    {
        var ts = new Timespec { sec = (long)seconds, nsec = (long)((seconds - Math.Floor(seconds)) * 1e9) };
        // a signal cuts the sleep short; what is left is slept again
        while (clock_nanosleep(1 /* CLOCK_MONOTONIC */, 0, ref ts, out var left) == 4 /* EINTR */) ts = left;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public long sec, nsec;
    }

    [LibraryImport("libc")]
    private static partial int clock_nanosleep(int clock, int flags, ref Timespec request, out Timespec remaining);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    public void Dispose() => watch?.Dispose();
}
