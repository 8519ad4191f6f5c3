using System.Numerics;

namespace Cindervale.Engine;

/// <summary>
/// Lays out UI in code, as an editor would: every element is placed by an anchor in its parent
/// (<see cref="Place"/>) or by the column or row that holds it, and looks as the style says.
/// A builder adds to one node; <see cref="Panel"/>, <see cref="Column"/> and <see cref="Row"/>
/// return (or hand to their content) a builder of their own. Sizes and offsets in layout units.
/// </summary>
public sealed class UiBuilder
{
    public readonly World world;
    /// <summary>The node this builder adds children to.</summary>
    public readonly SceneObject node;
    public readonly LayoutStyle style;
    /// <summary>The builder of the canvas this one descends from, for elements anchored to the whole canvas.</summary>
    public readonly UiBuilder canvas;

    // inside a column or row: the children in order, placed when the content is done
    readonly List<RectTransform>? flow;

    public UiBuilder(World world, SceneObject node, LayoutStyle style)
    {
        this.world = world;
        this.node = node;
        this.style = style;
        canvas = this;
    }

    UiBuilder(UiBuilder parent, SceneObject node, List<RectTransform>? flow)
    {
        world = parent.world;
        this.node = node;
        style = parent.style;
        canvas = parent.canvas;
        this.flow = flow;
    }

    /// <summary>A builder for another node under the same canvas and style.</summary>
    public UiBuilder Into(SceneObject other) => new(this, other, null);

    /// <summary>
    /// A root canvas sized to the reference canvas and scaled so that its children are in layout
    /// units, centred on the camera.
    /// </summary>
    public static UiBuilder Canvas(World world, string name, LayoutStyle style, int sortingOrder = 0, int sortingLayer = 0)
    {
        var o = world.CreateObject(name);
        o.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        var cv = o.AddComponent<Canvas>();
        cv.sortingOrder = sortingOrder;
        cv.sortingLayer = sortingLayer;
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight);
        return new UiBuilder(world, o, style);
    }

    /// <summary>
    /// A popup root: its own canvas on <paramref name="sortingLayer"/>, a canvas group for its fade
    /// and the modal blocker as its first child, so nothing below takes a press while it is open.
    /// </summary>
    public static UiBuilder Popup(World world, string name, LayoutStyle style, int sortingLayer)
    {
        var b = Canvas(world, name, style, 0, sortingLayer);
        b.node.AddComponent<CanvasGroup>();
        b.Blocker();
        return b;
    }

    /// <summary>The rect children are placed in (the node's own rect, local space).</summary>
    public Rect rect => node.GetComponent<RectTransform>()?.rect ?? new Rect(-Camera.ReferenceWidth / 2, -Camera.ReferenceHeight / 2, Camera.ReferenceWidth, Camera.ReferenceHeight);

    // ---- plain nodes and panels ---------------------------------------------------------------

    /// <summary>An empty rect: a group to place other things in, or an anchor for effects.</summary>
    public SceneObject Node(string name, Vector2 size, Place at = default)
    {
        var o = world.CreateObject(name, node);
        var rt = o.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        Put(rt, at);
        return o;
    }

    /// <summary>An empty rect the size of this builder's node, filling it.</summary>
    public SceneObject Fill(string name) => Node(name, rect.size, Place.Center);

    /// <summary>A group node with a builder for its content; a colour draws a panel behind the content.</summary>
    public UiBuilder Panel(string name, Vector2 size, Place at = default, Color? color = null, Action<UiBuilder>? content = null,
        ImageShape shape = ImageShape.RoundedRect, float roundness = 0.12f)
    {
        var o = Node(name, size, at);
        if (color is { } c)
        {
            var img = o.AddComponent<Image>();
            img.color = c;
            img.shape = shape;
            img.roundness = roundness;
            img.raycastTarget = false;
        }
        var b = new UiBuilder(this, o, null);
        content?.Invoke(b);
        return b;
    }

    /// <summary>The dialog frame of a popup, named "Window" (the manager punches it on open and close); a frame that is no popup's takes another <paramref name="name"/>.</summary>
    public UiBuilder Window(Vector2 size, Action<UiBuilder>? content = null, Place at = default, string name = "Window")
    {
        var b = Panel(name, size, at, style.frame, null, ImageShape.RoundedRect, style.frameRoundness);
        var img = b.node.GetComponent<Image>()!;
        img.outlineColor = style.frameOutline;
        img.outlineWidth = style.frameOutlineWidth;
        // the frame takes presses that miss its buttons, so they never reach what lies below
        img.raycastTarget = true;
        content?.Invoke(b);
        return b;
    }

    /// <summary>
    /// The dialog frame as a column: its content stacked <paramref name="gap"/> apart, the frame
    /// as big as what is shown plus <paramref name="padding"/>, growing and shrinking as items
    /// show and hide.
    /// </summary>
    public UiBuilder WindowColumn(float gap, Action<UiBuilder> content, float padding, Place at = default)
    {
        var b = Flow("Window", gap, content, at, padding, null, vertical: true);
        var img = b.node.AddComponent<Image>();
        img.color = style.frame;
        img.shape = ImageShape.RoundedRect;
        img.roundness = style.frameRoundness;
        img.outlineColor = style.frameOutline;
        img.outlineWidth = style.frameOutlineWidth;
        // the frame takes presses that miss its buttons, so they never reach what lies below
        img.raycastTarget = true;
        return b;
    }

    /// <summary>A full-size cover that takes every press on this node's area (the cover under a popup).</summary>
    public ModalBlocker Blocker(string name = "Blocker")
    {
        var o = Node(name, canvas.rect.size, Place.Center);
        var img = o.AddComponent<Image>();
        img.color = style.blocker;
        img.raycastTarget = true;
        return o.AddComponent<ModalBlocker>();
    }

    // ---- columns, rows, lists ------------------------------------------------------------------

    /// <summary>
    /// Children stacked top to bottom, <paramref name="gap"/> apart, centred across; the column is
    /// as big as its content plus <paramref name="padding"/> on every side unless a size is given.
    /// </summary>
    public UiBuilder Column(string name, float gap, Action<UiBuilder> content, Place at = default, float padding = 0, Vector2? size = null) =>
        Flow(name, gap, content, at, padding, size, vertical: true);

    /// <summary>Children side by side, left to right, <paramref name="gap"/> apart, centred across.</summary>
    public UiBuilder Row(string name, float gap, Action<UiBuilder> content, Place at = default, float padding = 0, Vector2? size = null) =>
        Flow(name, gap, content, at, padding, size, vertical: false);

    /// <summary>One entry per item, built by <paramref name="entry"/>, stacked as a column.</summary>
    public UiBuilder List<T>(string name, IEnumerable<T> items, float gap, Action<UiBuilder, T, int> entry, Place at = default, Vector2? size = null) =>
        Column(name, gap, c =>
        {
            int i = 0;
            foreach (var item in items) entry(c, item, i++);
        }, at, 0, size);

    UiBuilder Flow(string name, float gap, Action<UiBuilder> content, Place at, float padding, Vector2? size, bool vertical)
    {
        var o = world.CreateObject(name, node);
        var rt = o.AddComponent<RectTransform>();
        var layout = o.AddComponent<FlowLayout>();
        layout.vertical = vertical;
        layout.gap = gap;
        layout.padding = padding;
        layout.fixedSize = size;
        layout.at = at;
        layout.anchored = flow == null;
        var b = new UiBuilder(this, o, layout.items);
        content(b);
        // placed once the content is known; from then on showing or hiding an item re-flows it
        layout.Relayout();
        Put(rt, at);
        o.flowLayout = layout;
        return b;
    }

    /// <summary>The layout of a column or row this builder made (its node's), or null.</summary>
    public FlowLayout? flowLayout => node.GetComponent<FlowLayout>();

    /// <summary>
    /// Makes this builder's node (a popup's window) as big as the column or row in it plus
    /// <paramref name="margin"/> on every side, now and whenever the flow re-flows.
    /// </summary>
    public UiBuilder FitTo(UiBuilder flow, float margin) => FitTo(flow, new Vector2(margin, margin));

    /// <summary>The same with <paramref name="margin"/>.X left and right and .Y above and below.</summary>
    public UiBuilder FitTo(UiBuilder flow, Vector2 margin)
    {
        var layout = flow.flowLayout ?? throw new InvalidOperationException($"UiBuilder.FitTo - '{flow.node.name}' is not a column or row");
        if (flow.node.parent != node) throw new InvalidOperationException($"UiBuilder.FitTo - '{flow.node.name}' is not a child of '{node.name}'");
        layout.fitParent = margin;
        layout.Relayout();
        return this;
    }

    // ---- texts, images, controls ---------------------------------------------------------------

    /// <param name="wrap">Lines wider than the label wrap onto the next (its <see cref="Text.maxWidth"/> is its width).</param>
    public Text Label(string name, string text, TextStyle? style = null, Vector2? size = null, Place at = default, bool wrap = false)
    {
        var st = style ?? this.style.body;
        var box = size ?? new Vector2(rect.width, st.fontSize * 1.4f);
        var o = Node(name, box, at);
        var t = o.AddComponent<Text>();
        st.ApplyTo(t);
        t.text = text;
        if (wrap) t.maxWidth = box.X;
        return t;
    }

    /// <summary>A label that shows a whole number (see <see cref="Text.SetNumber"/>: its string is made when drawn).</summary>
    public Text Number(string name, int value, TextStyle? style = null, Vector2? size = null, Place at = default, Func<int, string>? format = null)
    {
        var t = Label(name, "", style, size, at);
        t.SetNumber(value, format);
        return t;
    }

    /// <summary>A shape in a colour; <paramref name="raycastTarget"/> makes it take presses.</summary>
    public Image Image(string name, Vector2 size, Color color, ImageShape shape = ImageShape.Rect, float roundness = 0.25f, Place at = default, bool raycastTarget = false)
    {
        var o = Node(name, size, at);
        var img = o.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        img.roundness = roundness;
        img.raycastTarget = raycastTarget;
        return img;
    }

    /// <summary>A named picture the renderer draws, untinted.</summary>
    public Image Picture(string name, string picture, Vector2 size, Place at = default)
    {
        var img = Image(name, size, Color.white, ImageShape.Picture, 0.25f, at);
        img.picture = picture;
        return img;
    }

    /// <summary>A button with a caption (child "Label"); it plays the style's press feedback.</summary>
    public Button Button(string name, string caption, Action? onClick, ButtonStyle? style = null, Vector2? size = null, Place at = default)
    {
        var st = style ?? this.style.button;
        var s = size ?? st.size;
        var face = Image(name, s, st.face, st.shape, st.roundness, at, raycastTarget: true);
        face.outlineColor = st.outlineColor;
        face.outlineWidth = st.outlineWidth;
        var t = world.CreateObject("Label", face.sceneObject);
        t.AddComponent<RectTransform>().sizeDelta = s;
        var text = t.AddComponent<Text>();
        st.caption.ApplyTo(text);
        text.text = caption;
        return MakeButton(face, onClick);
    }

    /// <summary>Turns an image (a drawn face, a picture) into a button that takes presses.</summary>
    public Button MakeButton(Image face, Action? onClick)
    {
        face.raycastTarget = true;
        var b = face.sceneObject.AddComponent<Button>();
        b.targetGraphic = face;
        if (onClick != null) b.onClick.AddListener(onClick);
        style.pressFeedback?.Invoke(b);
        return b;
    }

    /// <summary>A switch: a rounded track with a knob that shows when on.</summary>
    public Toggle Toggle(string name, bool isOn, Action<bool>? onChange, Vector2? size = null, Place at = default)
    {
        var s = size ?? new Vector2(120, 60);
        var track = Image(name, s, style.button.face, ImageShape.RoundedRect, 1f, at, raycastTarget: true);
        var knob = Into(track.sceneObject).Image("On", new Vector2(s.Y - 12, s.Y - 12), style.primary.face, ImageShape.Circle, 1f, Place.Right(6));
        var tg = track.sceneObject.AddComponent<Toggle>();
        tg.targetGraphic = track;
        tg.graphic = knob;
        tg.SetIsOnWithoutNotify(isOn);
        if (onChange != null) tg.onValueChanged.AddListener(onChange);
        return tg;
    }

    /// <summary>A horizontal slider from 0 to 1 with a fill and a handle.</summary>
    public Slider Slider(string name, float value, Action<float>? onChange, Vector2? size = null, Place at = default)
    {
        var s = size ?? new Vector2(360, 40);
        var track = Image(name, s, style.button.face, ImageShape.RoundedRect, 1f, at, raycastTarget: true);
        var inner = Into(track.sceneObject);
        var fill = inner.Image("Fill", s, style.primary.face, ImageShape.RoundedRect, 1f);
        var handle = inner.Image("Handle", new Vector2(s.Y + 8, s.Y + 8), style.primary.face, ImageShape.Circle, 1f);
        handle.outlineColor = style.frame;
        handle.outlineWidth = 4;
        var sl = track.sceneObject.AddComponent<Slider>();
        sl.targetGraphic = track;
        sl.fill = fill;
        sl.handle = handle.sceneObject;
        sl.SetValueWithoutNotify(value);
        if (onChange != null) sl.onValueChanged.AddListener(onChange);
        return sl;
    }

    /// <summary>
    /// A vertical scroll view of <paramref name="size"/>: its content is a column (<paramref name="gap"/>
    /// apart) that slides under the view's rect, which clips it; a drag on it scrolls.
    /// </summary>
    public ScrollView Scroll(string name, Vector2 size, float gap, Action<UiBuilder> content, Place at = default, float padding = 0)
    {
        var view = Node(name, size, at);
        // a clear face that takes the drags between the controls
        var face = view.AddComponent<Image>();
        face.color = Color.clear;
        face.raycastTarget = true;
        view.AddComponent<RectClip>();
        var sv = view.AddComponent<ScrollView>();
        var col = Into(view).Column("Content", gap, content, Place.Top(), padding);
        sv.content = col.node.GetComponent<RectTransform>();
        sv.Place();
        return sv;
    }

    /// <summary>
    /// A drop-down list: a header button (the chosen option's text) and, below it in the same
    /// column, the option buttons "Option0", "Option1", ... shown while it is open.
    /// </summary>
    public Dropdown Dropdown(string name, IReadOnlyList<string> options, int value, Action<int>? onChange, Vector2? size = null, Place at = default)
    {
        var s = size ?? new Vector2(300, 56);
        Dropdown? dd = null;
        var col = Column(name, 4, c =>
        {
            var header = c.Button("Header", "", () => dd!.Toggle(), null, s);
            var list = c.Column("Options", 4, l =>
            {
                for (int i = 0; i < options.Count; i++)
                {
                    int n = i;
                    l.Button("Option" + i, options[i], () => dd!.Choose(n), style.primary, s);
                }
            });
            list.node.SetActive(false);
            dd = c.node.AddComponent<Dropdown>();
            dd.captionText = header.sceneObject.GetComponentInChildren<Text>();
            dd.list = list.node;
            foreach (var b in list.node.Children) if (b.GetComponent<Button>() is { } ob) dd.optionButtons.Add(ob);
        }, at);
        dd!.options.AddRange(options);
        dd.SetValueWithoutNotify(value);
        if (onChange != null) dd.onValueChanged.AddListener(onChange);
        return dd;
    }

    // an element goes into the flow it belongs to, or where its anchor puts it in this node
    void Put(RectTransform rt, Place at)
    {
        if (flow != null)
        {
            flow.Add(rt);
            return;
        }
        var p = at.Resolve(rect, rt.sizeDelta);
        // the position is the pivot's; anchors resolve the centre
        var pivotShift = (rt.pivot - new Vector2(0.5f, 0.5f)) * rt.sizeDelta;
        rt.sceneObject.localPosition = new Vector3(p + pivotShift, rt.sceneObject.localPosition.Z);
    }
}

public static class LayoutExtensions
{
    /// <summary>Moves the pivot to <paramref name="pivot"/> (0..1 of the size) leaving the rect where it is (a gauge filling from its left end).</summary>
    public static RectTransform PivotAt(this RectTransform rt, Vector2 pivot)
    {
        var shift = (pivot - rt.pivot) * rt.sizeDelta;
        rt.pivot = pivot;
        var p = rt.sceneObject.localPosition;
        rt.sceneObject.localPosition = new Vector3(p.X + shift.X, p.Y + shift.Y, p.Z);
        return rt;
    }

    /// <summary>Gives the object its own canvas drawn at <paramref name="order"/>, whatever its place in the hierarchy.</summary>
    public static SceneObject SortAbove(this SceneObject o, int order)
    {
        var cv = o.AddComponent<Canvas>();
        cv.overrideSorting = true;
        cv.sortingOrder = order;
        return o;
    }
}
