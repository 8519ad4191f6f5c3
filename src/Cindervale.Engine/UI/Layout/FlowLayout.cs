using System.Numerics;

namespace Cindervale.Engine;

/// <summary>
/// The layout of a column or row built by <see cref="UiBuilder"/>: its items stacked in order,
/// <see cref="gap"/> apart, centred across. Only active items take room, and the flow lays itself
/// out again whenever one of them is shown or hidden, so a hidden button leaves no gap. A flow
/// without a fixed size grows and shrinks with its content and tells the flow it sits in, or
/// takes its anchor in its parent again; <see cref="fitParent"/> makes the parent (a popup's
/// window) follow its size too.
/// </summary>
public sealed class FlowLayout : Component
{
    public bool vertical;
    public float gap;
    public float padding;
    /// <summary>A size given when built: the flow keeps it and only re-centres its content.</summary>
    public Vector2? fixedSize;
    /// <summary>When set, the parent's rect is the flow's size plus this margin on each side (x left and right, y top and bottom).</summary>
    public Vector2? fitParent;

    internal readonly List<RectTransform> items = new();
    // items that keep their room while hidden (a button that shows later in the same place)
    readonly List<RectTransform> _kept = new();
    // where the flow itself sits when it is not an item of another flow
    internal Place at;
    internal bool anchored;
    bool _laying;

    /// <summary>
    /// <paramref name="item"/> keeps its room while it is hidden, so that showing it later moves
    /// nothing (a button that appears after a while).
    /// </summary>
    public void KeepRoom(SceneObject item)
    {
        var rt = item.GetComponent<RectTransform>();
        if (rt == null || !items.Contains(rt)) throw new InvalidOperationException($"FlowLayout.KeepRoom - '{item.name}' is not an item of '{name}'");
        if (!_kept.Contains(rt)) _kept.Add(rt);
        Relayout();
    }

    bool TakesRoom(RectTransform k) => k.isAttached && (k.sceneObject.activeSelf || _kept.Contains(k));

    /// <summary>The items in order, hidden ones included.</summary>
    public IReadOnlyList<RectTransform> Items => items;

    /// <summary>
    /// Places the active items again; call it after changing an item's size. Showing or hiding an
    /// item calls it by itself.
    /// </summary>
    public void Relayout()
    {
        if (_laying || !isAttached) return;
        _laying = true;
        try
        {
            Place();
        }
        finally
        {
            _laying = false;
        }
    }

    void Place()
    {
        var rt = sceneObject.GetComponent<RectTransform>();
        if (rt == null) return;
        float along = 0, across = 0;
        int shown = 0;
        foreach (var k in items)
        {
            if (!TakesRoom(k)) continue;
            var s = k.sizeDelta;
            along += vertical ? s.Y : s.X;
            across = Math.Max(across, vertical ? s.X : s.Y);
            shown++;
        }
        if (shown > 1) along += gap * (shown - 1);
        var natural = vertical ? new Vector2(across, along) : new Vector2(along, across);
        var before = rt.sizeDelta;
        rt.sizeDelta = fixedSize ?? natural + new Vector2(2 * padding, 2 * padding);

        float cursor = -along / 2;
        foreach (var k in items)
        {
            if (!TakesRoom(k)) continue;
            var s = k.sizeDelta;
            float len = vertical ? s.Y : s.X;
            float mid = cursor + len / 2;
            var p = k.sceneObject.localPosition;
            k.sceneObject.localPosition = vertical ? new Vector3(p.X, -mid, p.Z) : new Vector3(mid, p.Y, p.Z);
            cursor += len + gap;
        }

        var parent = sceneObject.parent;
        if (parent?.GetComponent<RectTransform>() is { } prt && fitParent is { } margin)
            prt.sizeDelta = rt.sizeDelta + 2 * margin;
        if (rt.sizeDelta == before && fitParent == null) return;
        // the size changed: the flow that holds this one makes room, or the anchor places it again
        if (parent?.flowLayout is { } outer && outer != this) outer.Relayout();
        else if (anchored && parent?.GetComponent<RectTransform>() is { } pr)
        {
            var pos = at.Resolve(pr.rect, rt.sizeDelta) + (rt.pivot - new Vector2(0.5f, 0.5f)) * rt.sizeDelta;
            sceneObject.localPosition = new Vector3(pos, sceneObject.localPosition.Z);
        }
    }
}
