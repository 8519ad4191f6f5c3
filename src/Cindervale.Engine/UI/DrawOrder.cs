namespace Cindervale.Engine;

/// <summary>Back-to-front order of what is drawn; the renderer and the UI raycast share it.</summary>
public static class DrawOrder
{
    [ThreadStatic] static List<long>? keyBuffer;
    [ThreadStatic] static Drawable[]? itemArray;
    [ThreadStatic] static long[]? keyArray;
    [ThreadStatic] static List<Drawable>? drawableBuffer;

    /// <summary>Fills <paramref name="results"/> with every active, enabled drawable, back to front.</summary>
    public static void Collect(World world, List<Drawable> results) => Collect(world, results, raycastTargetsOnly: false);

    static void Collect(World world, List<Drawable> results, bool raycastTargetsOnly)
    {
        results.Clear();
        var keys = keyBuffer ??= new List<long>(256);
        keys.Clear();
        int seq = 0;
        foreach (var r in world.roots)
            Visit(r, false, 0, 0, results, keys, ref seq, raycastTargetsOnly);
        int n = results.Count;
        if (n < 2) return;
        if (itemArray == null || itemArray.Length < n) { itemArray = new Drawable[n * 2]; keyArray = new long[n * 2]; }
        results.CopyTo(itemArray);
        keys.CopyTo(keyArray!);
        Array.Sort(keyArray!, itemArray, 0, n);
        for (int i = 0; i < n; i++) { results[i] = itemArray[i]; itemArray[i] = null!; }
    }

    /// <summary>Only the UI graphics, back to front.</summary>
    public static void CollectGraphics(World world, List<Graphic> results)
    {
        results.Clear();
        var all = drawableBuffer ??= new List<Drawable>(256);
        Collect(world, all);
        foreach (var d in all)
            if (d is Graphic g) results.Add(g);
        all.Clear();
    }

    /// <summary>
    /// The UI graphics that take presses (<see cref="Graphic.raycastTarget"/>), back to front, in the
    /// order <see cref="CollectGraphics"/> gives them: a press sorts only these, not all that is drawn.
    /// </summary>
    public static void CollectRaycastTargets(World world, List<Graphic> results)
    {
        results.Clear();
        var all = drawableBuffer ??= new List<Drawable>(256);
        Collect(world, all, raycastTargetsOnly: true);
        foreach (var d in all) results.Add((Graphic)d);
        all.Clear();
    }

    static void Visit(SceneObject o, bool underCanvas, int layer, int order, List<Drawable> results, List<long> keys, ref int seq, bool raycastTargetsOnly)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas cv && cv.enabled && (!underCanvas || cv.overrideSorting))
            {
                underCanvas = true;
                layer = cv.sortingLayer;
                order = cv.sortingOrder;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Drawable d || !d.enabled) continue;
            if (raycastTargetsOnly && (d is not Graphic g || !g.raycastTarget)) continue;
            int l = underCanvas ? layer : d.sortingLayer;
            int so = underCanvas ? order : d.sortingOrder;
            results.Add(d);
            keys.Add(((long)(l + 32768) << 48) | ((long)(so + 32768) << 32) | (uint)seq++);
        }
        var ch = o.children;
        for (int i = 0; i < ch.Count; i++)
            Visit(ch[i], underCanvas, layer, order, results, keys, ref seq, raycastTargetsOnly);
    }
}
