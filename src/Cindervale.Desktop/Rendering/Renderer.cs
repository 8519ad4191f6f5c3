using System.Numerics;
using System.Text;
using Cindervale.Desktop.Text;
using Cindervale.Engine;
using Raylib_cs;
using EColor = Cindervale.Engine.Color;
using Image = Cindervale.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace Cindervale.Desktop.Rendering;

/// <summary>How canvas pixels reach the target: zoom and offset (logical window pixels) and the clip to keep.</summary>
public readonly struct View
{
    /// <summary>Logical window pixels per canvas pixel.</summary>
    public readonly float Zoom;
    /// <summary>Device pixels per canvas pixel (zoom times the DPI scale); picks font atlas sizes.</summary>
    public readonly float PixelScale;
    /// <summary>
    /// Added after the zoom: window = canvas * Zoom + Offset.
    /// </summary>
    public readonly Vector2 Offset;
    /// <summary>Scissor in logical window pixels to return to after a clipped fill; null for none.</summary>
    public readonly (int x, int y, int w, int h)? Clip;

    public View(float zoom, float pixelScale, Vector2 offset, (int x, int y, int w, int h)? clip)
    {
        Zoom = zoom;
        PixelScale = pixelScale;
        Offset = offset;
        Clip = clip;
    }

    /// <summary>The canvas drawn 1:1 into a 720x1280 target.</summary>
    public static View Canvas => new(1, 1, Vector2.Zero, null);
}

/// <summary>
/// Draws what the scene holds, in DrawOrder's back-to-front order, in canvas pixels (y down).
/// It decides nothing about the game: colours, shapes, sizes and order all come from the scene.
/// Call inside a Camera2D that maps canvas pixels to the target.
/// </summary>
public sealed partial class Renderer : IDisposable
{
    const float LineSpacing = TextPlacement.LineSpacing;

    readonly FontLibrary fonts;
    readonly Pictures pictures = new();
    readonly List<Drawable> drawables = new(512);
    readonly Vector2[] fan = new Vector2[StarShape.FanPointCount];
    /// <summary>
    /// Keyed by drawable type and message, so a drawable that fails in each frame is logged once.
    /// </summary>
    readonly HashSet<string> reportedErrors = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the line being drawn: ToCodepoints fills it, and Measure and DrawText read it before
    /// the next line overwrites it.
    /// </summary>
    int[] codepoints = new int[256];
    /// <summary>
    /// DrawLayered swaps this for a view clipped to one region while it redraws, so helpers read
    /// the field and not Draw's parameter.
    /// </summary>
    View view;
    World world = null!;
    int frame;

    public Renderer(FontLibrary fonts) => this.fonts = fonts;

    public static RlColor ToRaylib(EColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Rounds before clamping: 0.5 gives 128, and an overbright 1.2 gives 306, which is cut to 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Keep what did not change in a window-sized texture and redraw only around what did (the
    /// window path only: captures draw everything). The result is pixel for pixel the full drawing.
    /// </summary>
    public bool LayerCache { get; set; } = true;

    public void Draw(World world, in View view)
    {
        Collect(world, view);
        if (LayerCache && view.Clip is { } clip && view.PixelScale == view.Zoom)
            DrawLayered(new PixelRect(clip.x, clip.y, clip.x + clip.w, clip.y + clip.h));
        else
        {
            DropLayer();
            DrawBase();
            for (int i = 0; i < drawables.Count; i++) DrawOne(drawables[i]);
            Unmask();
        }
        Finish();
    }

    void Collect(World world, in View view)
    {
        this.world = world;
        this.view = view;
        frame++;
        DrawOrder.Collect(world, drawables);
        if (frame == 1) Hosting.StartupTrace.Mark("collect");
        // every codepoint first: an atlas rebuilt halfway through a frame costs a second load
        for (int i = 0; i < drawables.Count; i++)
            if (drawables[i] is Cindervale.Engine.Text t && t.text is { Length: > 0 } str) fonts.Include(str);
    }

    void Finish()
    {
        drawables.Clear();
        if (frame == 1) Hosting.StartupTrace.Mark("drawn");
        if (frame % 120 == 0) fonts.Evict(frame);
    }

    void DrawBase() =>
        Raylib.DrawRectangleRec(new Rectangle(0, 0, Letterbox.CanvasWidth, Letterbox.CanvasHeight), ToRaylib(world.camera.backgroundColor));

    // the scene clip the scissor holds now; each pass of drawing ends with Unmask
    RectClip? clipped;

    void Unmask()
    {
        // A pass has to end here because DrawOne sets the scissor only when the clip differs from
        // the remembered one. A clip left over would make the next pass skip SetMask although
        // other code has set the scissor since.
        if (clipped == null) return;
        clipped = null;
        SetMask(null);
    }

    void DrawOne(Drawable d)
    {
        try
        {
            // Neighbours in draw order often share a clip, so the scissor is touched only on a
            // change; setting it makes raylib flush its batch.
            var clip = RectClip.Of(d.sceneObject);
            if (clip != clipped)
            {
                clipped = clip;
                SetMask(clip);
            }
            switch (d)
            {
                case Image img: DrawImage(img); break;
                case Cindervale.Engine.Text t: DrawText(t); break;
                case ParticleEffect p: DrawParticles(p); break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // One failing drawable is reported and skipped, and the rest of the frame is still
            // drawn.
            if (reportedErrors.Add(d.GetType().Name + e.Message))
                Log.Error($"renderer: drawing {d.GetType().Name} on '{(d.isAttached ? d.name : "?")}' failed: {e}");
        }
    }

    // ---- the cached layer ---------------------------------------------------------------------

    /// <summary>Frames a look must hold before it goes into the layer, and the least time between two rebuilds.</summary>
    const int SteadyFrames = 20;
    /// <summary>Above this share of the canvas redrawn, drawing everything straight is cheaper than the layer.</summary>
    const float MostRedrawn = 0.55f;

    /// <summary>
    /// Compared by reference, so each drawable has its own track whatever its own Equals says.
    /// </summary>
    readonly Dictionary<Drawable, Track> tracks = new(ReferenceEqualityComparer.Instance);
    readonly List<Track> members = new(512);
    /// <summary>
    /// This list and the next two run parallel to drawables: index i is the same drawable in all of
    /// them. frameCached is true when the layer already shows that drawable as it is now, or when
    /// it draws nothing.
    /// </summary>
    readonly List<Track> frameTracks = new(512);
    readonly List<PixelRect> frameBounds = new(512);
    readonly List<bool> frameCached = new(512);
    readonly List<PixelRect> redraw = new(64);
    readonly List<Drawable> sweep = new();
    RenderTexture2D layer;
    /// <summary>
    /// hasLayer says the texture exists, layerValid that its content can be used. DropLayer clears
    /// only the second, so the texture is kept for the next build.
    /// </summary>
    bool hasLayer, layerValid;
    (int w, int h, PixelRect clip, float zoom, Vector2 offset, EColor background) layerKey;
    /// <summary>
    /// Counts layered frames only; builtAt is its value at the last rebuild.
    /// </summary>
    int layerFrame, builtAt;

    /// <summary>Drawables the cached layer holds (0 while there is none).</summary>
    public int LayerMembers => layerValid ? members.Count : 0;

    void DropLayer()
    {
        // The members are released too, so the next frame treats them like any other drawable
        // until a rebuild takes them in again.
        layerValid = false;
        foreach (var m in members) m.member = false;
        members.Clear();
    }

    void DrawLayered(PixelRect clip)
    {
        layerFrame++;
        int screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        var key = (screenW, screenH, clip, view.Zoom, view.Offset, world.camera.backgroundColor);
        if (!layerValid || key != layerKey) DropLayer();

        // what changed since the layer was drawn, and where
        int n = drawables.Count;
        frameTracks.Clear(); frameBounds.Clear(); frameCached.Clear(); redraw.Clear();
        int pending = 0, lastIndex = -1;
        bool ordered = true;
        for (int i = 0; i < n; i++)
        {
            var d = drawables[i];
            Describe(d, out var look, out var bounds);
            bounds = bounds.Intersect(clip);
            if (!tracks.TryGetValue(d, out var tr)) tracks[d] = tr = new Track();
            tr.steadyFrames = look.Equals(tr.look) ? tr.steadyFrames + 1 : 0;
            tr.look = look;
            tr.seenAt = layerFrame;
            bool cached = false;
            if (tr.member)
            {
                if (tr.memberLook.Equals(look))
                {
                    cached = true;
                    if (tr.memberIndex < lastIndex) ordered = false;
                    lastIndex = tr.memberIndex;
                }
                else
                {
                    // the layer shows it as it was: that area is redrawn until the layer is
                    pending++;
                    if (!tr.memberBounds.IsEmpty) redraw.Add(tr.memberBounds);
                }
            }
            else if (tr.steadyFrames >= SteadyFrames && look.kind != 0) pending++;
            frameTracks.Add(tr); frameBounds.Add(bounds); frameCached.Add(cached);
        }
        foreach (var m in members)
            if (m.seenAt != layerFrame)
            {
                pending++;
                if (!m.memberBounds.IsEmpty) redraw.Add(m.memberBounds);
            }

        if (!layerValid || !ordered || (pending > 0 && layerFrame - builtAt >= SteadyFrames))
        {
            BuildLayer(clip, screenW, screenH);
            layerKey = key;
            redraw.Clear();
        }

        for (int i = 0; i < n; i++)
            if (!frameCached[i] && !frameBounds[i].IsEmpty) redraw.Add(frameBounds[i]);
        PixelRect.MergeOverlapping(redraw);
        long area = 0;
        foreach (var r in redraw) area += r.Intersect(clip).Area;
        if (area > MostRedrawn * clip.Area)
        {
            DrawBase();
            for (int i = 0; i < n; i++) DrawOne(drawables[i]);
            Unmask();
        }
        else
        {
            var camera = new Camera2D(view.Offset, Vector2.Zero, 0, view.Zoom);
            Raylib.EndMode2D();
            // a layer drawn the window's way up is read as it lies (see BeginTarget)
            Raylib.DrawTextureRec(layer.Texture, new Rectangle(0, 0, screenW, layerUpright ? screenH : -screenH), Vector2.Zero, RlColor.White);
            Raylib.BeginMode2D(camera);
            DrawRegions(redraw, clip);
        }

        if (layerFrame % 600 == 0) SweepTracks();
    }

    /// <summary>
    /// Draws the base and every drawable whose bounds meet a region, scissored to each region: inside
    /// them the pixels come out as a full drawing's. Leaves the scissor on <paramref name="clip"/>.
    /// </summary>
    void DrawRegions(List<PixelRect> regions, PixelRect clip)
    {
        var whole = view;
        foreach (var region in regions)
        {
            var r = region.Intersect(clip);
            if (r.IsEmpty) continue;
            // a view clipped to the region, so partial fills restore this scissor and not the window's
            view = new View(whole.Zoom, whole.PixelScale, whole.Offset, (r.x0, r.y0, r.Width, r.Height));
            ScissorTo(r.x0, r.y0, r.Width, r.Height);
            DrawBase();
            for (int i = 0; i < drawables.Count; i++)
                if (frameBounds[i].Intersects(r)) DrawOne(drawables[i]);
            Unmask();
        }
        view = whole;
        ScissorTo(clip.x0, clip.y0, clip.Width, clip.Height);
    }

    // drawing into a render texture the window's way up (see BeginTarget): scissors count its rows from the top
    bool targetUpright, layerUpright;

    /// <summary>
    /// Draws into <paramref name="target"/> the way up the window's back buffer lies, with the clip
    /// space's origin at the upper left: Mesa rasterises a texture the other way up from a window,
    /// and a shape's edge on the boundary of a pixel then falls to its other side (seen at the
    /// corners of the Game Over card's buttons). Returns whether it could: the texture's rows then
    /// run top first, so it is read without a flip. End with <see cref="EndTarget"/>.
    /// </summary>
    public bool BeginTarget(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        targetUpright = OperatingSystem.IsLinux() && GlxSurface.ClipUpperLeft(true);
        // the turn of every triangle is mirrored with the origin
        if (targetUpright) Rlgl.DisableBackfaceCulling();
        return targetUpright;
    }

    public void EndTarget()
    {
        Rlgl.DrawRenderBatchActive();
        if (targetUpright)
        {
            GlxSurface.ClipUpperLeft(false);
            Rlgl.EnableBackfaceCulling();
        }
        targetUpright = false;
        Raylib.EndTextureMode();
    }

    void ScissorTo(int x, int y, int width, int height)
    {
        if (!targetUpright)
        {
            Raylib.BeginScissorMode(x, y, width, height);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, width, height);
    }

    /// <summary>Draws the base and every drawable that has held its look into the layer.</summary>
    void BuildLayer(PixelRect clip, int screenW, int screenH)
    {
        if (hasLayer && (layer.Texture.Width != screenW || layer.Texture.Height != screenH))
        {
            Raylib.UnloadRenderTexture(layer);
            hasLayer = false;
        }
        if (!hasLayer)
        {
            layer = Raylib.LoadRenderTexture(screenW, screenH);
            hasLayer = true;
        }
        foreach (var m in members) m.member = false;
        members.Clear();

        var camera = new Camera2D(view.Offset, Vector2.Zero, 0, view.Zoom);
        Raylib.EndMode2D();
        layerUpright = BeginTarget(layer);
        Raylib.ClearBackground(RlColor.Black);
        ScissorTo(clip.x0, clip.y0, clip.Width, clip.Height);
        // the colour channels blend as on the screen; alpha stays opaque so the layer copies back exactly
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.BeginMode2D(camera);
        DrawBase();
        for (int i = 0; i < drawables.Count; i++)
        {
            var tr = frameTracks[i];
            bool take = tr.look.kind > 0 && tr.steadyFrames >= SteadyFrames;
            frameCached[i] = take || tr.look.kind == 0;
            if (!take) continue;
            DrawOne(drawables[i]);
            tr.member = true;
            tr.memberLook = tr.look;
            tr.memberBounds = frameBounds[i];
            tr.memberIndex = i;
            members.Add(tr);
        }
        Unmask();
        Raylib.EndMode2D();
        Raylib.EndBlendMode();
        EndTarget();
        ScissorTo(clip.x0, clip.y0, clip.Width, clip.Height);
        Raylib.BeginMode2D(camera);
        layerValid = true;
        builtAt = layerFrame;
    }

    void SweepTracks()
    {
        // Forgets drawables unseen for more than 600 layered frames, so the dictionary does not
        // keep dead ones alive. One last seen in frame 1 has age 599 at the sweep in frame 600 and
        // goes in frame 1200. Members stay because the layer still shows them.
        sweep.Clear();
        foreach (var (d, tr) in tracks)
            if (!tr.member && layerFrame - tr.seenAt > 600) sweep.Add(d);
        foreach (var d in sweep) tracks.Remove(d);
        sweep.Clear();
    }

    /// <summary>The look of a drawable and the window pixels it may touch (empty when it draws nothing).</summary>
    void Describe(Drawable d, out Look look, out PixelRect bounds)
    {
        // What a describer leaves untouched stays as nothing drawn with empty bounds, so its early
        // returns need no further work.
        look = Look.Nothing;
        bounds = default;
        switch (d)
        {
            case Image img: DescribeImage(img, ref look, ref bounds); break;
            case Cindervale.Engine.Text t: DescribeText(t, ref look, ref bounds); break;
            case ParticleEffect p: DescribeParticles(p, ref look, ref bounds); break;
            default:
                look = Look.Volatile;
                // Half the int range each way: the width is then exactly 2147483647 and does not
                // overflow. Intersecting with the window clip cuts it to size.
                bounds = new PixelRect(int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2);
                break;
        }
        // a scene clip cuts what it draws, and where the clip lies is part of its look
        if (look.kind == 0 || MaskOf(RectClip.Of(d.sceneObject)) is not { } m) return;
        // With the clip in the look, a drawable that stands still while its clip moves counts as
        // changed.
        look.clip = new Vector4(m.X, m.Y, m.Width, m.Height);
        bounds = bounds.Intersect(ToPixels(new Vector2(m.X, m.Y), new Vector2(m.X + m.Width, m.Y + m.Height), 0));
    }

    /// <summary>
    /// The margin is in canvas pixels and grows with the zoom, and Around adds a whole window
    /// pixel. With zoom 1.5, offset 10, a minimum of 20 and margin 2 the edge is 18 * 1.5 + 10 =
    /// 37, widened to 36.
    /// </summary>
    PixelRect ToPixels(Vector2 min, Vector2 max, float margin) =>
        PixelRect.Around((min.X - margin) * view.Zoom + view.Offset.X, (min.Y - margin) * view.Zoom + view.Offset.Y,
            (max.X + margin) * view.Zoom + view.Offset.X, (max.Y + margin) * view.Zoom + view.Offset.Y);

    void DescribeImage(Image img, ref Look look, ref PixelRect bounds)
    {
        if (!ImageLook(img, out look, out var min, out var max)) return;
        float margin = 2 + look.outlineWidth + (img.shape == ImageShape.Picture ? Pictures.Overhang(img.picture, look.width, look.height) : 0);
        bounds = ToPixels(min, max, margin);
    }

    void DescribeText(Cindervale.Engine.Text t, ref Look look, ref PixelRect bounds)
    {
        if (!TextLook(t, out look)) return;
        var half = TextPlacement.Reach(look, view.PixelScale);
        bounds = ToPixels(look.center - half, look.center + half, 0);
    }

    void DescribeParticles(ParticleEffect p, ref Look look, ref PixelRect bounds)
    {
        var list = p.Particles;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool any = false;
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var q = ref list[i];
            // Skips the same particles as DrawParticles. If none is left the look stays empty and
            // the effect costs no redraw.
            if (!q.alive || p.ColorOf(q).a <= 0.003f) continue;
            float size = p.SizeOf(q) * Camera.LayoutUnitsPerWorldUnit;
            if (size <= 0) continue;
            var pos = ToCanvas(new Vector3(q.position, 0));
            // The full size on each side, not half, leaves room for a turned square, whose corners
            // reach 0.71 of its size.
            min = Vector2.Min(min, pos - new Vector2(size));
            max = Vector2.Max(max, pos + new Vector2(size));
            any = true;
        }
        if (!any) return;
        look = Look.Volatile;
        bounds = ToPixels(min, max, 2);
    }

    // ---- geometry -----------------------------------------------------------------------------

    Vector2 ToCanvas(Vector3 worldPoint)
    {
        // The camera's screen space has y up from the bottom, so y is flipped: 1200 on the screen
        // is 80 on the canvas.
        var s = world.camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, Letterbox.CanvasHeight - s.Y);
    }

    /// <summary>The graphic's rect in canvas pixels: centre, size and turn (degrees, counter-clockwise).</summary>
    bool Frame(Graphic g, out Vector2 center, out float width, out float height, out float rotation) =>
        Frame(g, out center, out width, out height, out rotation, out _, out _);

    bool Frame(Graphic g, out Vector2 center, out float width, out float height, out float rotation, out Vector2 min, out Vector2 max)
    {
        // The corners come as bottom left, top left, top right, bottom right. The centre is the
        // middle of a diagonal and the sides are distances between corners, so both hold for a
        // turned rect. False means there is nothing to draw.
        Span<Vector3> c = stackalloc Vector3[4];
        g.rectTransform.GetWorldCorners(c);
        var bl = ToCanvas(c[0]);
        var tl = ToCanvas(c[1]);
        var tr = ToCanvas(c[2]);
        var br = ToCanvas(c[3]);
        center = (bl + tr) / 2;
        width = Vector2.Distance(bl, br);
        height = Vector2.Distance(bl, tl);
        rotation = g.sceneObject.rotationZ;
        min = Vector2.Min(Vector2.Min(bl, tl), Vector2.Min(tr, br));
        max = Vector2.Max(Vector2.Max(bl, tl), Vector2.Max(tr, br));
        // Written as a negation so that NaN sizes fail too, since NaN > 0.01 is false.
        if (!(width > 0.01f && height > 0.01f && float.IsFinite(center.X) && float.IsFinite(center.Y))) return false;
        // whatever lies wholly off the canvas costs draw calls for nothing (outlines and glyph overhang get a margin)
        float margin = 16;
        float minX = MathF.Min(MathF.Min(bl.X, tl.X), MathF.Min(tr.X, br.X)), maxX = MathF.Max(MathF.Max(bl.X, tl.X), MathF.Max(tr.X, br.X));
        float minY = MathF.Min(MathF.Min(bl.Y, tl.Y), MathF.Min(tr.Y, br.Y)), maxY = MathF.Max(MathF.Max(bl.Y, tl.Y), MathF.Max(tr.Y, br.Y));
        // With the margin of 16 a graphic whose right edge is at -10 is kept and one at -20 is
        // dropped.
        return maxX > -margin && minX < Letterbox.CanvasWidth + margin && maxY > -margin && minY < Letterbox.CanvasHeight + margin;
    }

    static EColor SelectableTint(Graphic g)
    {
        // A graphic takes the current tint of the Selectable found through its parents, so a
        // button's label dims along with it. Without an active one the tint is white, which leaves
        // colours as they are.
        var s = g.sceneObject.GetComponentInParent<Selectable>();
        return s != null && s.isActiveAndEnabled ? s.CurrentTint : EColor.white;
    }

    static EColor Tinted(EColor c, EColor tint, float alpha) => new(c.r * tint.r, c.g * tint.g, c.b * tint.b, alpha);

    static Look Framed(int kind, Vector2 center, float width, float height, float rotation) =>
        new() { kind = kind, center = center, width = width, height = height, rotation = rotation };

    // The layer's bookkeeping and the drawing both take a graphic's look from these two, so what
    // the layer compares and bounds is what gets drawn.

    /// <summary>What an image draws this frame; false when it draws nothing (a colour of alpha 0 draws no fill).</summary>
    bool ImageLook(Image img, out Look look, out Vector2 min, out Vector2 max)
    {
        look = Look.Nothing;
        if (!Frame(img, out var center, out float w, out float h, out float rot, out min, out max)) return false;
        var tint = SelectableTint(img);
        float alpha = img.EffectiveAlpha() * tint.a;
        float fill = Mathf.Clamp01(img.fillAmount);
        bool drawFill = alpha > 0.002f && fill > 0;
        bool drawOutline = img.outlineWidth > 0 && img.outlineColor.a > 0;
        if (!drawFill && !drawOutline) return false;
        var oc = img.outlineColor;
        look = Framed(1, center, w, h, rot);
        look.color = drawFill ? Tinted(img.color, tint, alpha) : default;
        look.outlineColor = drawOutline ? Tinted(oc, tint, oc.a * img.GroupAlpha() * tint.a) : default;
        look.outlineWidth = drawOutline ? img.outlineWidth : 0;
        look.fill = fill;
        look.roundness = img.roundness;
        look.shape = (int)img.shape;
        look.fillMethod = (int)img.fillMethod;
        look.fillOrigin = img.fillOrigin;
        look.text = img.shape == ImageShape.Picture ? img.picture : null;
        return true;
    }

    /// <summary>What a text draws this frame; false when it draws nothing.</summary>
    bool TextLook(Cindervale.Engine.Text t, out Look look)
    {
        look = Look.Nothing;
        var s = t.displayText;
        if (string.IsNullOrEmpty(s)) return false;
        if (!Frame(t, out var center, out float w, out float h, out float rot)) return false;
        var tint = SelectableTint(t);
        float alpha = t.EffectiveAlpha() * tint.a;
        if (alpha <= 0.002f) return false;
        // the rect tells how many canvas pixels one of the text's layout units covers (pop tweens scale it)
        var size = t.rectTransform.sizeDelta;
        float unit = size.Y > 0 ? h / size.Y : size.X > 0 ? w / size.X : t.sceneObject.lossyScale.Y * Camera.LayoutUnitsPerWorldUnit;
        float fontSize = t.drawSize;
        if (fontSize * unit * view.PixelScale < 2) return false;
        var oc = t.outlineColor;
        bool outline = t.outlineWidth > 0 && oc.a > 0;
        look = Framed(2, center, w, h, rot);
        look.text = s;
        look.size = fontSize;
        look.unit = unit;
        look.bold = t.bold;
        look.alignment = (int)t.alignment;
        look.color = Tinted(t.color, tint, alpha);
        // the outline follows the text's own alpha, so a text fading out takes its outline along
        look.outlineColor = outline ? Tinted(oc, tint, oc.a * t.color.a * t.GroupAlpha() * tint.a) : default;
        look.outlineWidth = outline ? t.outlineWidth * unit : 0;
        return true;
    }

    /// <summary>Moves the origin to the rect centre and turns it, so shapes draw around (0,0).</summary>
    static void PushLocal(Vector2 center, float rotation)
    {
        // Each call needs a matching PopMatrix. The move comes before the turn, so the shape turns
        // about its own centre and not about the canvas corner.
        Rlgl.PushMatrix();
        Rlgl.Translatef(center.X, center.Y, 0);
        // the engine turns counter-clockwise with y up; on a y-down screen that is a negative angle
        if (rotation != 0) Rlgl.Rotatef(-rotation, 0, 0, 1);
    }

    // ---- images -------------------------------------------------------------------------------

    void DrawImage(Image img)
    {
        if (!ImageLook(img, out var look, out _, out _)) return;
        PushLocal(look.center, look.rotation);
        var local = new Rectangle(-look.width / 2, -look.height / 2, look.width, look.height);
        if (look.color.a > 0)
        {
            if (look.fill >= 0.9999f) DrawShape(img, local, look.color);
            else DrawPartial(img, local, look.center, look.rotation, look.fill, look.color);
        }
        if (look.outlineWidth > 0) DrawOutline(img, local, look.outlineColor, look.outlineWidth);
        Rlgl.PopMatrix();
    }

    void DrawShape(Image img, Rectangle r, EColor color)
    {
        var c = ToRaylib(color);
        var mid = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        switch (img.shape)
        {
            case ImageShape.Rect:
                Raylib.DrawRectangleRec(r, c);
                break;
            case ImageShape.RoundedRect:
                // Zero segments lets raylib choose how finely to round the corners.
                Raylib.DrawRectangleRounded(r, Mathf.Clamp01(img.roundness), 0, c);
                break;
            case ImageShape.Circle:
                Shapes.FillEllipse(mid, r.Width / 2, r.Height / 2, c, view.PixelScale);
                break;
            case ImageShape.Star:
                Shapes.FillStar(fan, mid, MathF.Min(r.Width, r.Height) / 2, 0, c);
                break;
            case ImageShape.Picture:
                pictures.Draw(img.picture, r, color, view.PixelScale);
                break;
        }
    }

    void DrawPartial(Image img, Rectangle local, Vector2 center, float rot, float fill, EColor color)
    {
        if (img.fillMethod == FillMethod.Radial360)
        {
            // from the bottom (origin 0) or the top (origin 1), sweeping clockwise like a clock hand
            float start = img.fillOrigin == 1 ? -90 : 90;
            var c = ToRaylib(color);
            // A quarter fill sweeps 90 degrees. A circle is cut as a sector of its ellipse; other
            // shapes are cut from their plain rectangle, without round corners or picture.
            if (img.shape == ImageShape.Circle)
                Shapes.FillSector(new Vector2(local.X + local.Width / 2, local.Y + local.Height / 2), local.Width / 2, local.Height / 2, start, 360 * fill, c, view.PixelScale);
            else
                Shapes.FillRectPie(local, start, 360 * fill, c);
            return;
        }

        var clip = local;
        if (img.fillMethod == FillMethod.Horizontal)
        {
            // For a rect from -50 to 50 and a fill of 0.3 the strip is 30 wide, at -50 to -20, or
            // at 20 to 50 with origin 1.
            clip.Width = local.Width * fill;
            if (img.fillOrigin == 1) clip.X = local.X + local.Width - clip.Width;
        }
        else
        {
            // origin 0 fills from the bottom, which is the larger y on screen
            clip.Height = local.Height * fill;
            if (img.fillOrigin != 1) clip.Y = local.Y + local.Height - clip.Height;
        }

        // A shortened rectangle is already the exact result, turned or not, so it needs no
        // scissor.
        if (img.shape == ImageShape.Rect)
        {
            Raylib.DrawRectangleRec(clip, ToRaylib(color));
        }
        else if (rot == 0)
        {
            // The scissor ignores the matrix, so the centre is added back. The shape itself is
            // drawn at full size, which keeps its round ends and cuts it straight.
            BeginClip(new Rectangle(clip.X + center.X, clip.Y + center.Y, clip.Width, clip.Height));
            DrawShape(img, local, color);
            EndClip();
        }
        else
        {
            // a turned shape cannot be scissored; its shortened shape reads the same as a gauge
            DrawShape(img, clip, color);
        }
    }

    // the scene's clip in force (a RectClip's rect), in canvas pixels; scissors intersect with it and the view's
    Rectangle? mask;

    /// <summary>Cuts what follows to <paramref name="clip"/>'s upright bounds, or lifts the cut for null.</summary>
    void SetMask(RectClip? clip)
    {
        mask = MaskOf(clip);
        // With the mask set, EndClip is what applies it: it sets the scissor to the mask, or to
        // the view's clip when the mask is null.
        EndClip();
    }

    /// <summary>A clip's rect in canvas pixels, or null for none.</summary>
    Rectangle? MaskOf(RectClip? clip)
    {
        // A clip without a RectTransform counts as none. A turned one is taken as the upright box
        // around its four corners.
        if (clip?.sceneObject.GetComponent<RectTransform>() is { } rt)
        {
            Span<Vector3> c = stackalloc Vector3[4];
            rt.GetWorldCorners(c);
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (int i = 0; i < 4; i++)
            {
                var p = ToCanvas(c[i]);
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
            return new Rectangle(minX, minY, maxX - minX, maxY - minY);
        }
        return null;
    }

    void BeginClip(Rectangle canvasRect) => Scissor(canvasRect);

    void Scissor(Rectangle? canvasRect)
    {
        float x0 = float.MinValue, y0 = float.MinValue, x1 = float.MaxValue, y1 = float.MaxValue;
        if (canvasRect is { } r) Cut(r, ref x0, ref y0, ref x1, ref y1);
        if (mask is { } m) Cut(m, ref x0, ref y0, ref x1, ref y1);
        if (view.Clip is { } b)
        {
            x0 = MathF.Max(x0, b.x); y0 = MathF.Max(y0, b.y);
            x1 = MathF.Min(x1, b.x + b.w); y1 = MathF.Min(y1, b.y + b.h);
        }
        int ix = (int)MathF.Round(x0), iy = (int)MathF.Round(y0);
        ScissorTo(ix, iy, Math.Max(0, (int)MathF.Round(x1) - ix), Math.Max(0, (int)MathF.Round(y1) - iy));
    }

    void Cut(Rectangle canvasRect, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        x0 = MathF.Max(x0, canvasRect.X * view.Zoom + view.Offset.X);
        y0 = MathF.Max(y0, canvasRect.Y * view.Zoom + view.Offset.Y);
        x1 = MathF.Min(x1, (canvasRect.X + canvasRect.Width) * view.Zoom + view.Offset.X);
        y1 = MathF.Min(y1, (canvasRect.Y + canvasRect.Height) * view.Zoom + view.Offset.Y);
    }

    void EndClip()
    {
        if (mask != null) Scissor(null);
        else if (view.Clip is { } b) ScissorTo(b.x, b.y, b.w, b.h);
        else Raylib.EndScissorMode();
    }

    void DrawOutline(Image img, Rectangle r, EColor color, float width)
    {
        var c = ToRaylib(color);
        var mid = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        switch (img.shape)
        {
            case ImageShape.RoundedRect:
                Raylib.DrawRectangleRoundedLinesEx(r, Mathf.Clamp01(img.roundness), 0, width, c);
                break;
            case ImageShape.Circle:
                Shapes.FillRing(mid, r.Width / 2, r.Height / 2, width, c, view.PixelScale);
                break;
            case ImageShape.Star:
                Shapes.StarOutline(fan, mid, MathF.Min(r.Width, r.Height) / 2, width, c);
                break;
            // Plain rects come here, and pictures too, which get a rectangular outline whatever
            // they show.
            default:
                Raylib.DrawRectangleLinesEx(r, width, c);
                break;
        }
    }

    // ---- text ---------------------------------------------------------------------------------

    unsafe void DrawText(Cindervale.Engine.Text t)
    {
        if (!TextLook(t, out var look)) return;
        var s = look.text!;
        float w = look.width, h = look.height, rot = look.rotation;
        var center = look.center;

        fonts.Include(s);
        var font = fonts.Get(look.bold, TextPlacement.AtlasPixels(look.size, view.PixelScale), frame, out bool builtIn);
        float drawSize = TextPlacement.DrawSize(look, font.BaseSize, builtIn, view.PixelScale);
        float spacing = TextPlacement.Spacing(drawSize, builtIn);

        int lineCount = TextPlacement.LineCount(s);
        // the engine broke the lines by the width model, which no glyph of the face exceeds; what the
        // atlas's whole-pixel size may still add (or a fallback face) is taken back here, so a
        // wrapped label (or one the text scale made fill its box) never leaves its box
        if ((t.maxWidth > 0 || t.heldToBox) && w > 0)
        {
            float widest = WidestLine(s, font, drawSize, spacing);
            if (widest > w)
            {
                drawSize *= w / widest;
                spacing *= w / widest;
            }
        }
        var alignment = (TextAnchor)look.alignment;

        var color = ToRaylib(look.color);
        bool outline = look.outlineWidth > 0;
        var outlineColor = ToRaylib(look.outlineColor);
        float outlineOffset = look.outlineWidth;

        bool turned = rot != 0;
        if (turned) PushLocal(center, rot);
        var origin = turned ? Vector2.Zero : center;

        int lineStart = 0;
        for (int line = 0; line < lineCount; line++)
        {
            int end = s.IndexOf('\n', lineStart);
            if (end < 0) end = s.Length;
            int n = ToCodepoints(s.AsSpan(lineStart, end - lineStart));
            lineStart = end + 1;
            if (n == 0) continue;

            float lineWidth = Measure(font, n, drawSize, spacing);
            var pos = origin + TextPlacement.LineOrigin(alignment, w, h, drawSize, lineCount, line, lineWidth);
            if (!turned) pos = SnapToPixel(pos);

            fixed (int* cps = codepoints)
            {
                if (outline)
                    foreach (var d in TextPlacement.OutlineDirections)
                        Raylib.DrawTextCodepoints(font, cps, n, pos + d * outlineOffset, drawSize, spacing, outlineColor);
                Raylib.DrawTextCodepoints(font, cps, n, pos, drawSize, spacing, color);
            }
        }
        if (turned) Rlgl.PopMatrix();
    }

    /// <summary>Nudges a canvas point onto a whole device pixel so glyphs are not resampled.</summary>
    Vector2 SnapToPixel(Vector2 canvas)
    {
        // Pixel scale over zoom is the DPI scale. With zoom 1.5, offset 10 and DPI scale 1, canvas
        // 7.2 lies at 20.8, is rounded to 21 and comes back as 7.333.
        float dpi = view.Zoom > 0 ? view.PixelScale / view.Zoom : 1;
        float x = MathF.Round((canvas.X * view.Zoom + view.Offset.X) * dpi) / dpi;
        float y = MathF.Round((canvas.Y * view.Zoom + view.Offset.Y) * dpi) / dpi;
        return new Vector2((x - view.Offset.X) / view.Zoom, (y - view.Offset.Y) / view.Zoom);
    }

    int ToCodepoints(ReadOnlySpan<char> text)
    {
        // One char yields at most one codepoint, so the length of the text is enough room.
        if (codepoints.Length < text.Length) codepoints = new int[text.Length * 2];
        int n = 0;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out var rune, out int used);
            // Steps on by at least one char, so the loop ends on malformed text too; a lone
            // surrogate comes out as the replacement character.
            text = text[Math.Max(1, used)..];
            // Control characters are dropped, so the carriage return of a "\r\n" leaves no glyph
            // behind.
            if (rune.Value < 32) continue;
            codepoints[n++] = rune.Value;
        }
        return n;
    }

    float WidestLine(string s, Font font, float size, float spacing)
    {
        float widest = 0;
        int start = 0;
        while (start <= s.Length)
        {
            int end = s.IndexOf('\n', start);
            if (end < 0) end = s.Length;
            int n = ToCodepoints(s.AsSpan(start, end - start));
            widest = MathF.Max(widest, Measure(font, n, size, spacing));
            start = end + 1;
        }
        return widest;
    }

    /// <summary>Line width as raylib lays it out: each glyph's advance (or its box when it has none) plus spacing.</summary>
    unsafe float Measure(Font font, int count, float size, float spacing)
    {
        // Reads the codepoints the last ToCodepoints call left, so it must run before the next
        // line is decoded. A font with base size 0 would divide by zero and measures 0.
        if (count == 0 || font.BaseSize == 0) return 0;
        float scale = size / font.BaseSize;
        float width = 0;
        for (int i = 0; i < count; i++)
        {
            int g = Raylib.GetGlyphIndex(font, codepoints[i]);
            int advance = font.Glyphs[g].AdvanceX;
            width += (advance != 0 ? advance : font.Recs[g].Width) * scale + spacing;
        }
        // Spacing lies only between glyphs, so the last one is taken off: advances 10 and 12 at
        // scale 2 with spacing 3 give 23 + 27 - 3 = 47.
        return width - spacing;
    }

    // ---- particles ----------------------------------------------------------------------------

    void DrawParticles(ParticleEffect p)
    {
        var list = p.Particles;
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var q = ref list[i];
            if (!q.alive) continue;
            var col = p.ColorOf(q);
            // The same cut-offs for alpha and size as in DescribeParticles, so whatever is drawn
            // here also lies within the bounds given there.
            if (col.a <= 0.003f) continue;
            var c = ToRaylib(col);
            var pos = ToCanvas(new Vector3(q.position, 0));
            float size = p.SizeOf(q) * Camera.LayoutUnitsPerWorldUnit;
            if (size <= 0) continue;
            switch (p.shape)
            {
                case ParticleShape.Square:
                    // The origin is half the size, so the square is centred on the particle and
                    // turns about its middle; the angle is negated because y points down here.
                    Raylib.DrawRectanglePro(new Rectangle(pos.X, pos.Y, size, size), new Vector2(size / 2, size / 2), -q.rotation, c);
                    break;
                case ParticleShape.Circle:
                    Shapes.FillEllipse(pos, size / 2, size / 2, c, view.PixelScale);
                    break;
                case ParticleShape.Star:
                    Shapes.FillStar(fan, pos, size / 2, q.rotation, c);
                    break;
            }
        }
    }

    public void Dispose()
    {
        // Unloading needs raylib's window to be open still. Clearing the flag keeps a second call
        // from freeing the texture twice. The font library passed to the constructor is disposed
        // here as well, so its giver must not use it afterwards.
        if (hasLayer) Raylib.UnloadRenderTexture(layer);
        hasLayer = false;
        fonts.Dispose();
    }
}
