using System.Numerics;

namespace Cindervale.Engine;

/// <summary>
/// Size and pivot of a UI element, in layout units of its parent's space. The element's local
/// position is the position of its pivot; anchors are not modelled (layouts are set in code).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The rect in the element's local space (origin at the pivot).</summary>
    public Rect rect => new(-pivot.X * sizeDelta.X, -pivot.Y * sizeDelta.Y, sizeDelta.X, sizeDelta.Y);

    /// <summary>The four corners in world units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        var o = sceneObject;
        corners[0] = o.TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = o.TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = o.TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = o.TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    /// <summary>True when the world point (z ignored) lies inside the rect.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var local = sceneObject.InverseTransformPoint(world);
        return rect.Contains(new Vector2(local.X, local.Y));
    }
}

/// <summary>
/// A UI root: its children are drawn in hierarchy order, canvases by (sortingLayer, sortingOrder).
/// A canvas object is normally a root scaled by 0.01 so that its children are in layout units.
/// A nested canvas with overrideSorting sorts on its own.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    public int sortingLayer;
    public bool overrideSorting;

    /// <summary>The canvas whose sorting applies to this one.</summary>
    public Canvas sortingCanvas
    {
        get
        {
            if (overrideSorting) return this;
            var p = sceneObject.parent?.GetComponentInParent<Canvas>();
            return p?.sortingCanvas ?? this;
        }
    }
}

/// <summary>Alpha and input switches for a subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>
/// Anything the renderer draws. Under a canvas it sorts with the canvas; elsewhere by its own
/// sorting layer and order. Within one sorting key, hierarchy order decides (later on top).
/// </summary>
public abstract class Drawable : Component
{
    public int sortingLayer;
    public int sortingOrder;
}

/// <summary>Base of everything the renderer draws for the UI.</summary>
public abstract class Graphic : Drawable
{
    public Color color = Color.white;
    /// <summary>Whether pointer presses stop at this element.</summary>
    public bool raycastTarget = true;

    RectTransform? _rt;
    public RectTransform rectTransform => _rt ??= sceneObject.GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>Colour alpha times the alphas of the enclosing canvas groups.</summary>
    public float EffectiveAlpha() => color.a * GroupAlpha();

    /// <summary>The product of the enclosing canvas groups' alphas alone (outlines use it with their own colour).</summary>
    public float GroupAlpha()
    {
        float a = 1f;
        for (var g = NextGroup(sceneObject); g != null; g = g.ignoreParentGroups ? null : NextGroup(g.sceneObject.parent))
            a *= g.alpha;
        return a;
    }

    /// <summary>Whether the enclosing canvas groups let presses reach this element.</summary>
    public bool BlocksRaycasts()
    {
        for (var g = NextGroup(sceneObject); g != null; g = g.ignoreParentGroups ? null : NextGroup(g.sceneObject.parent))
            if (!g.blocksRaycasts) return false;
        return true;
    }

    /// <summary>Whether the enclosing canvas groups leave this element interactable.</summary>
    public bool Interactable()
    {
        for (var g = NextGroup(sceneObject); g != null; g = g.ignoreParentGroups ? null : NextGroup(g.sceneObject.parent))
            if (!g.interactable) return false;
        return true;
    }

    /// <summary>The nearest enabled canvas group at or above <paramref name="from"/>.</summary>
    static CanvasGroup? NextGroup(SceneObject? from)
    {
        for (var p = from; p != null; p = p.parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g != null && g.enabled) return g;
        }
        return null;
    }
}

public enum ImageShape { Rect, RoundedRect, Circle, Star, Picture }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// An image: a shape in its colour, or a named picture that the renderer draws (tinted by the
/// colour; white leaves the picture as drawn). Fill amount clips it for gauges.
/// </summary>
public sealed class Image : Graphic
{
    public ImageShape shape = ImageShape.Rect;
    /// <summary>Corner radius as a fraction (0..1) of half the shorter side, for rounded rects.</summary>
    public float roundness = 0.25f;
    /// <summary>Name of a picture the renderer knows (used when shape is Picture).</summary>
    public string? picture;
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 = from left/bottom, 1 = from right/top.</summary>
    public int fillOrigin;
    public Color outlineColor = Color.clear;
    /// <summary>Outline thickness, layout units; 0 draws none.</summary>
    public float outlineWidth;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label; the font size is in layout units (pixels of the reference canvas).</summary>
public sealed class Text : Graphic
{
    string _text = "";
    int _number;
    Func<int, string>? _format;
    bool _isNumber, _stale;

    public string text
    {
        get
        {
            if (_stale)
            {
                _stale = false;
                _text = _format != null ? _format(_number) : _number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            return _text;
        }
        set
        {
            _text = value;
            _isNumber = _stale = false;
        }
    }

    /// <summary>
    /// Shows a whole number, in digits or as <paramref name="format"/> writes it. Its string is made
    /// when the text is next read (by the renderer, a test), so a label that counts through many
    /// numbers between two reads makes none of the ones in between.
    /// </summary>
    public void SetNumber(int value, Func<int, string>? format = null)
    {
        if (_isNumber && value == _number && format == _format) return;
        _number = value;
        _format = format;
        _isNumber = _stale = true;
    }

    /// <summary>The number shown, when it was set by <see cref="SetNumber"/> and the text not replaced since.</summary>
    public bool TryGetNumber(out int value)
    {
        value = _isNumber ? _number : 0;
        return _isNumber;
    }

    public float fontSize = 32;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;

    /// <summary>Lines wider than this (layout units) wrap onto the next (see <see cref="TextWidths.Wrap"/>); 0 never wraps.</summary>
    public float maxWidth;

    /// <summary>Whether the world's text scale applies; the board's digits keep the size their cell was made for.</summary>
    public bool scales = true;

    string? _wrapped, _wrappedFrom;
    float _wrappedSize, _wrappedWidth, _wrappedScale, _drawSize;
    Vector2 _wrappedBox;
    bool _wrappedBold, _wrappedScales, _held;

    /// <summary>The text as it is drawn: <see cref="text"/> with the line breaks <see cref="maxWidth"/> asks for at <see cref="drawSize"/>.</summary>
    public string displayText
    {
        get
        {
            var s = text;
            if (maxWidth <= 0 && !Scaled()) return s;
            Refit(s);
            return _wrapped!;
        }
    }

    /// <summary>
    /// The size the text is drawn at, layout units: <see cref="fontSize"/> times the world's text
    /// scale as far as the label's box holds it (its lines wrapped at that size when it wraps),
    /// never below <see cref="fontSize"/>.
    /// </summary>
    public float drawSize => Fitted() ? _drawSize : fontSize;

    /// <summary>Whether the text scale was held back by the box: the text fills it, so it must be drawn no wider than it.</summary>
    public bool heldToBox => Fitted() && _held;

    // whether the text scale applies now; when it does, the fitted size and lines are brought up to date
    bool Fitted()
    {
        if (!Scaled()) return false;
        Refit(text);
        return true;
    }

    float Scale() => scales && isAttached ? world.textScale : 1f;

    bool Scaled() => Scale() > 1f;

    void Refit(string s)
    {
        float scale = Scale();
        var box = isAttached ? rectTransform.sizeDelta : Vector2.Zero;
        if (ReferenceEquals(s, _wrappedFrom) && _wrappedSize == fontSize && _wrappedWidth == maxWidth && _wrappedBold == bold
            && _wrappedScale == scale && _wrappedBox == box && _wrappedScales == scales) return;
        _wrappedFrom = s;
        _wrappedSize = fontSize;
        _wrappedWidth = maxWidth;
        _wrappedBold = bold;
        _wrappedScale = scale;
        _wrappedBox = box;
        _wrappedScales = scales;
        (_drawSize, _held) = Fit(s, scale, box);
        _wrapped = maxWidth > 0 ? TextWidths.Measured.Wrap(s, _drawSize, bold, maxWidth) : s;
    }

    // the largest size from fontSize to fontSize * scale whose lines the box holds; a text its box
    // cannot hold even at fontSize stays at fontSize, as it is at no scale
    (float size, bool held) Fit(string s, float scale, Vector2 box)
    {
        float target = fontSize * scale;
        if (target <= fontSize || string.IsNullOrEmpty(s)) return (fontSize, false);
        var widths = TextWidths.Measured;
        float boxH = box.Y > 0 ? box.Y : float.PositiveInfinity;
        if (maxWidth > 0)
        {
            // wrapping moves words between lines, so each size is tried, largest first, a unit apart
            for (float size = target; size > fontSize; size -= 1)
            {
                var lines = widths.Wrap(s, size, bold, maxWidth);
                if (TextWidths.BlockHeight(LineCount(lines), size) <= boxH && widths.WidestLine(lines, size, bold) <= maxWidth)
                    return (size, size < target);
            }
            return (fontSize, false);
        }
        float perSize = widths.WidestLine(s, 1, bold);
        float byWidth = box.X > 0 && perSize > 0 ? box.X / perSize : float.PositiveInfinity;
        float byHeight = boxH / TextWidths.BlockHeight(LineCount(s), 1);
        float fit = MathF.Min(target, MathF.Min(byWidth, byHeight));
        if (fit >= target) return (target, false);
        return fit > fontSize ? (fit, true) : (fontSize, false);
    }

    static int LineCount(string s)
    {
        int n = 1;
        foreach (char c in s) if (c == '\n') n++;
        return n;
    }
    public Color outlineColor = Color.clear;
    /// <summary>Outline thickness, layout units; 0 draws none.</summary>
    public float outlineWidth;

    public Text()
    {
        raycastTarget = false;
    }
}

/// <summary>
/// Cuts everything drawn on this object and below it to the object's rect (its RectTransform),
/// whatever canvas order it is sorted in: contents that slide in from outside, such as a rising
/// row, stay inside their frame. Turned rects clip to their upright bounds.
/// </summary>
public sealed class RectClip : Component
{
    /// <summary>The nearest enabled clip on <paramref name="o"/> or above it, or null.</summary>
    public static RectClip? Of(SceneObject o)
    {
        for (var p = o; p != null; p = p.parent)
        {
            var comps = p.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RectClip c && c.enabled) return c;
        }
        return null;
    }
}
