using System.Numerics;
using Cindervale.Engine;
using Raylib_cs;
using EColor = Cindervale.Engine.Color;

namespace Cindervale.Desktop.Rendering;

/// <summary>What the kept back buffer shows of one drawable: as it was drawn in the last frame.</summary>
sealed partial class Track
{
    public Look shownLook;
    public PixelRect shownBounds;
    public int shownIndex;
    /// <summary>The kept frame that drew it last; it is on the screen only when that is the previous one.</summary>
    public int shownAt = -1;
}

public sealed partial class Renderer
{
    // the drawables the back buffer shows, in the order they were drawn
    readonly List<Track> shown = new(512);
    readonly List<Look> frameLooks = new(512);
    bool shownValid;
    int keptFrame;
    (int w, int h, PixelRect clip, float zoom, Vector2 offset, EColor background) shownKey;

    /// <summary>
    /// Draws into a back buffer that still holds what this drew in its last call: only the regions
    /// where a drawable came, went or changed its look, each redrawn whole (base and every drawable
    /// that meets it), so the buffer ends pixel for pixel as a full drawing. Adds the window rects
    /// drawn to <paramref name="damage"/>; none when nothing changed. <paramref name="full"/>: the
    /// buffer holds nothing to go on (the caller cleared it). Call with a view clipped to the canvas.
    /// </summary>
    public void DrawKept(World world, in View view, bool full, List<PixelRect> damage)
    {
        if (view.Clip is not { } c) throw new ArgumentException("the kept drawing needs the canvas's clip", nameof(view));
        Collect(world, view);
        var clip = new PixelRect(c.x, c.y, c.x + c.w, c.y + c.h);
        var key = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), clip, view.Zoom, view.Offset, world.camera.backgroundColor);
        if (!shownValid || key != shownKey) full = true;
        layerFrame++;
        keptFrame++;

        int n = drawables.Count;
        frameTracks.Clear(); frameBounds.Clear(); frameLooks.Clear(); redraw.Clear();
        int lastIndex = -1;
        bool ordered = true;
        for (int i = 0; i < n; i++)
        {
            var d = drawables[i];
            Describe(d, out var look, out var bounds);
            bounds = bounds.Intersect(clip);
            if (bounds.IsEmpty) bounds = default;
            if (!tracks.TryGetValue(d, out var tr)) tracks[d] = tr = new Track();
            tr.seenAt = layerFrame;
            if (tr.shownAt == keptFrame - 1)
            {
                // drawn last frame: where it was and where it is now, if anything about it changed
                if (tr.shownIndex < lastIndex) ordered = false;
                lastIndex = tr.shownIndex;
                if (!look.Equals(tr.shownLook) || bounds != tr.shownBounds)
                {
                    if (!tr.shownBounds.IsEmpty) redraw.Add(tr.shownBounds);
                    if (!bounds.IsEmpty) redraw.Add(bounds);
                }
            }
            else if (!bounds.IsEmpty) redraw.Add(bounds);
            frameTracks.Add(tr); frameBounds.Add(bounds); frameLooks.Add(look);
        }
        // gone since the last frame: what they covered shows what lies below them now
        foreach (var s in shown)
            if (s.seenAt != layerFrame && !s.shownBounds.IsEmpty) redraw.Add(s.shownBounds);

        if (full || !ordered) Whole(clip);
        else
        {
            PixelRect.MergeOverlapping(redraw);
            long area = 0;
            foreach (var r in redraw) area += r.Intersect(clip).Area;
            if (area > MostRedrawn * clip.Area) Whole(clip);
        }
        if (redraw.Count > 0) DrawRegions(redraw, clip);
        foreach (var r in redraw)
        {
            var inside = r.Intersect(clip);
            if (!inside.IsEmpty) damage.Add(inside);
        }

        shown.Clear();
        for (int i = 0; i < n; i++)
        {
            var tr = frameTracks[i];
            tr.shownLook = frameLooks[i];
            tr.shownBounds = frameBounds[i];
            tr.shownIndex = i;
            tr.shownAt = keptFrame;
            shown.Add(tr);
        }
        shownValid = true;
        shownKey = key;
        if (layerFrame % 600 == 0) SweepTracks();
        Finish();
    }

    void Whole(PixelRect clip)
    {
        redraw.Clear();
        redraw.Add(clip);
    }

    /// <summary>The back buffer was drawn over by something else: the next kept frame starts from nothing.</summary>
    public void ForgetShown() => shownValid = false;

    /// <summary>Lets go of the cached layer's texture, which the kept back buffer makes needless.</summary>
    public void ReleaseLayer()
    {
        DropLayer();
        if (hasLayer) Raylib.UnloadRenderTexture(layer);
        hasLayer = false;
    }
}
