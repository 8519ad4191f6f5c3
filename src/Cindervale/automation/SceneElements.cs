using System.Globalization;
using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.automation;

/// <summary>
/// The scene as an outside script sees it: every UI element (an object with a rect), addressed by
/// its path of object names from the root ("PlayScene/BottomBar/Items/DropButton"; a later sibling of the
/// same name is "Name[1]", "Name[2]"…) or by its object name alone when that is unique. Generic over
/// the engine's objects and UI components: it knows no screen.
/// </summary>
public static class SceneElements
{
    /// <summary>Elements in hierarchy order (parents before children); inactive ones and their subtrees only with <paramref name="includeInactive"/>.</summary>
    public static List<(SceneObject obj, string path)> Collect(World world, bool includeInactive)
    {
        var list = new List<(SceneObject, string)>();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
            Visit(roots[i], Segment(roots, i), includeInactive, list);
        return list;
    }

    static void Visit(SceneObject o, string path, bool includeInactive, List<(SceneObject, string)> list)
    {
        if (!includeInactive && !o.activeInHierarchy) return;
        if (o.GetComponent<RectTransform>() != null) list.Add((o, path));
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], path + "/" + Segment(children, i), includeInactive, list);
    }

    /// <summary>The object's name, with "[k]" when it is the k-th later sibling of that name.</summary>
    static string Segment(IReadOnlyList<SceneObject> siblings, int index)
    {
        var name = siblings[index].name;
        int k = 0;
        for (int i = 0; i < index; i++)
            if (siblings[i].name == name) k++;
        return k == 0 ? name : string.Create(CultureInfo.InvariantCulture, $"{name}[{k}]");
    }

    public static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p != null; p = p.parent)
        {
            var siblings = p.parent?.Children ?? p.world.Roots;
            int index = -1;
            for (int i = 0; i < siblings.Count; i++)
                if (siblings[i] == p) { index = i; break; }
            parts.Add(index < 0 ? p.name : Segment(siblings, index));
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>The object at a path (inactive ones included), or null.</summary>
    public static SceneObject? AtPath(World world, string path)
    {
        IReadOnlyList<SceneObject> level = world.Roots;
        SceneObject? found = null;
        foreach (var part in path.Split('/'))
        {
            string name = part;
            int k = 0;
            if (part.EndsWith(']'))
            {
                int open = part.LastIndexOf('[');
                if (open > 0 && int.TryParse(part.AsSpan(open + 1, part.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out k))
                    name = part[..open];
                else k = 0;
            }
            found = null;
            for (int i = 0; i < level.Count; i++)
            {
                if (level[i].name != name) continue;
                if (k-- == 0) { found = level[i]; break; }
            }
            // a name that itself ends in "[k]" is matched as written
            if (found == null && name != part)
                for (int i = 0; i < level.Count && found == null; i++)
                    if (level[i].name == part) found = level[i];
            if (found == null) return null;
            level = found.Children;
        }
        return found;
    }

    /// <summary>
    /// The element an address names: with a "/" a path; else a name, which must belong to one
    /// active object (or, when none is active, to a hidden one, which the caller reports as not on
    /// screen). Null with a 404 (no such element) or 409 (the name is shared; the reason lists paths).
    /// </summary>
    public static SceneObject? Find(World world, string address, out AutomationResponse? refusal)
    {
        refusal = null;
        if (address.Length == 0)
        {
            refusal = AutomationResponse.Error(400, "an element address is empty");
            return null;
        }
        if (!address.Contains('/'))
        {
            var named = new List<SceneObject>();
            foreach (var r in world.Roots) CollectNamed(r, address, named);
            var active = named.Where(o => o.activeInHierarchy).ToList();
            if (active.Count == 1) return active[0];
            if (active.Count > 1)
            {
                var paths = active.Take(8).Select(PathOf);
                refusal = AutomationResponse.Error(409, $"{active.Count} active objects are named '{address}'; address one by its path: {string.Join(", ", paths)}{(active.Count > 8 ? ", …" : "")}");
                return null;
            }
            if (named.Count > 0) return named[0];
        }
        var byPath = AtPath(world, address);
        if (byPath != null) return byPath;
        refusal = AutomationResponse.Error(404, $"no element '{address}' (GET /elements lists them)");
        return null;
    }

    static void CollectNamed(SceneObject o, string name, List<SceneObject> into)
    {
        if (o.name == name) into.Add(o);
        foreach (var c in o.Children) CollectNamed(c, name, into);
    }

    /// <summary>Axis-aligned bounds of the object's rect on the screen, layout units (y up); false when it has no rect.</summary>
    public static bool TryLayoutRect(SceneObject o, out Rect rect)
    {
        rect = default;
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return false;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var cam = o.world.camera;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var s = cam.WorldToScreenPoint(c);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        rect = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        return true;
    }

    /// <summary>Where a tap on the object lands: its rect's centre, or its position; layout units.</summary>
    public static Vector2 Centre(SceneObject o) =>
        TryLayoutRect(o, out var r) ? new Vector2(r.x + r.width / 2, r.y + r.height / 2) : o.world.camera.WorldToScreenPoint(o.position);

    public static bool OnCanvas(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= Camera.ReferenceWidth && p.Y <= Camera.ReferenceHeight;

    /// <summary>The control's type (Button, Toggle…), else its pointer handler's (a block), else Text, Image or Panel.</summary>
    public static string Kind(SceneObject o)
    {
        foreach (var c in o.Components) if (c is Selectable) return c.GetType().Name;
        foreach (var c in o.Components)
            if (c is IColliderPointerHandler or IPointerClickHandler or IPointerDownHandler or IDragHandler) return c.GetType().Name;
        foreach (var c in o.Components) if (c is Text) return "Text";
        foreach (var c in o.Components) if (c is Image) return "Image";
        return "Panel";
    }

    /// <summary>The object's own text, or for a control or anything that takes presses the first active label inside it; null when none.</summary>
    public static string? TextOf(SceneObject o)
    {
        if (o.GetComponent<Text>() is { } t) return t.text;
        foreach (var c in o.Components)
            if (c is Selectable or IColliderPointerHandler or IPointerClickHandler or IPointerDownHandler or IDragHandler)
                return o.GetComponentInChildren<Text>() is { } label ? label.text : null;
        return null;
    }

    /// <summary>
    /// Whether a tap at the object's centre would now be taken by it: it is active, the pointer
    /// routing sends a press there to it (nothing above it catches the press) and, for a control,
    /// the control is interactable.
    /// </summary>
    public static bool Interactable(SceneObject o)
    {
        if (!o.activeInHierarchy) return false;
        var p = Centre(o);
        if (!OnCanvas(p)) return false;
        var world = o.world;
        var hit = world.input.RaycastUI(p);
        if (hit != null)
        {
            var taker = Handler(hit.sceneObject);
            if (taker != o) return false;
            return o.GetComponent<Selectable>() is not { } s || s.IsInteractable();
        }
        if (!world.physics.Raycast(world.camera.ScreenPointToRay(p), out var rh) || rh.collider.sceneObject != o) return false;
        foreach (var c in o.Components)
            if (c is IColliderPointerHandler && c.isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object that takes a UI press starting at <paramref name="hit"/>, as the pointer routing picks it.</summary>
    static SceneObject? Handler(SceneObject hit)
    {
        for (var p = hit; p != null; p = p.parent)
            foreach (var c in p.Components)
                if (c is IPointerDownHandler or IPointerClickHandler or IDragHandler && c.isActiveAndEnabled) return p;
        return null;
    }

    public static string Describe(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.#}, {p.Y:0.#})");
}
