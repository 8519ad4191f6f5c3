using System.Numerics;

namespace Cindervale.Engine;

/// <summary>
/// A vertical scroll view: its <see cref="content"/> (a column taller than the view) slides up and
/// down under the view's rect, which clips it. A drag anywhere on the view that no control inside
/// takes (a slider takes its own drags) scrolls it; <see cref="Scroll"/> does it by code (the mouse
/// wheel). Presses on content scrolled out of the view reach nothing (the clip stops them).
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The scrolled node, a child of the view; its top sits at the view's top at offset 0.</summary>
    public RectTransform? content;
    float _offset;
    bool _dragging;

    /// <summary>How far the content is scrolled up, layout units, 0 to <see cref="maxOffset"/>.</summary>
    public float offset
    {
        get => _offset;
        set
        {
            _offset = Math.Clamp(value, 0, maxOffset);
            Place();
        }
    }

    RectTransform? view => sceneObject.GetComponent<RectTransform>();

    /// <summary>How far the content can scroll: its height beyond the view's, never negative.</summary>
    public float maxOffset => content == null || view == null ? 0 : Math.Max(0, content.sizeDelta.Y - view.sizeDelta.Y);

    /// <summary>Scrolls by <paramref name="delta"/> layout units (positive: the content moves up, showing what lies below).</summary>
    public void Scroll(float delta) => offset = _offset + delta;

    /// <summary>Scrolls the least amount that shows <paramref name="item"/> (a descendant of the content) whole, or its top when it is taller than the view.</summary>
    public void Reveal(SceneObject item)
    {
        if (content == null || view == null || !item.IsChildOf(content.sceneObject)) return;
        var rt = item.GetComponent<RectTransform>();
        if (rt == null) return;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float top = sceneObject.InverseTransformPoint(c[1]).Y, bottom = sceneObject.InverseTransformPoint(c[0]).Y;
        var r = view.rect;
        if (top > r.yMax) Scroll(r.yMax - top);
        // up until its bottom shows, but never past its top
        else if (bottom < r.yMin) Scroll(Math.Min(r.yMin - bottom, r.yMax - top));
    }

    /// <summary>Whether a world point lies inside the view (a row scrolled out of it is not).</summary>
    public bool Shows(Vector3 worldPoint) => view?.ContainsWorldPoint(worldPoint) ?? false;

    protected override void LateUpdate() => Place();

    /// <summary>Puts the content at its offset (its flow re-places it when it re-flows; this follows within the frame).</summary>
    public void Place()
    {
        if (content == null || view == null) return;
        _offset = Math.Clamp(_offset, 0, maxOffset);
        var r = view.rect;
        float h = content.sizeDelta.Y;
        var p = content.sceneObject.localPosition;
        float y = r.yMax - h / 2 + _offset + (content.pivot.Y - 0.5f) * h;
        if (p.Y != y) content.sceneObject.localPosition = p with { Y = y };
    }

    public void OnBeginDrag(PointerEventData e) => _dragging = true;

    public void OnDrag(PointerEventData e)
    {
        if (view == null) return;
        // the pointer's move in this view's units: screen y grows downwards
        var a = sceneObject.InverseTransformPoint(world.camera.ScreenToWorldPoint(e.position - e.delta));
        var b = sceneObject.InverseTransformPoint(world.camera.ScreenToWorldPoint(e.position));
        Scroll(b.Y - a.Y);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    /// <summary>True while a drag scrolls the view (a button inside then takes no click).</summary>
    public bool dragging => _dragging;
}
