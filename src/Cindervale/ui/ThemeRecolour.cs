using Cindervale.Engine;
using Cindervale.services;

namespace Cindervale.ui;

/// <summary>
/// Takes a new palette to the screens and popups that were built under the old one. The builders
/// are the one place that says which colour of the palette each element wears, so the main scene
/// is built once more, headless, under each palette (once a session): an element still wearing
/// what its builder gave it under the old palette takes what the builder gives under the new one.
/// A colour a handler set since (a chosen level, a greyed button) is left to that handler, which
/// listens to <see cref="ThemeManager.onChangedMode"/>.
/// </summary>
public static class ThemeRecolour
{
    readonly record struct Paint(Color fill, Color outline);

    sealed class State
    {
        public readonly Dictionary<Mode, Dictionary<string, Paint>> built = new();
    }

    /// <summary>Recolours <paramref name="world"/>'s screens, popups and overlays from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static void Apply(World world, Mode from, Mode to)
    {
        if (ReferenceEquals(from, to)) return;
        var was = Built(world, from);
        var now = Built(world, to);
        Walk(world, (path, g) =>
        {
            if (!was.TryGetValue(path, out var a) || !now.TryGetValue(path, out var b)) return;
            g.color = Take(g.color, a.fill, b.fill);
            switch (g)
            {
                case Image i: i.outlineColor = Take(i.outlineColor, a.outline, b.outline); break;
                case Text t: t.outlineColor = Take(t.outlineColor, a.outline, b.outline); break;
            }
        });
    }

    /// <summary><paramref name="now"/> where <paramref name="live"/> still wears <paramref name="was"/> (a fade in progress keeps its alpha), else <paramref name="live"/>.</summary>
    public static Color Take(Color live, Color was, Color now)
    {
        if (live.r != was.r || live.g != was.g || live.b != was.b) return live;
        return new Color(now.r, now.g, now.b, live.a == was.a ? now.a : live.a);
    }

    static Dictionary<string, Paint> Built(World world, Mode mode)
    {
        var s = world.Service<State>();
        if (s.built.TryGetValue(mode, out var paints)) return paints;
        var store = new MemorySettingsStore();
        store.SetInt(ThemeManager.HIGH_CONTRAST_KEY, mode is HighContrast ? 1 : 0);
        // the face marks move the digits, not their colours; the rest as a returning player's
        store.SetInt(screens.Director.TUTORIAL_CLEARED_KEY, 1);
        var scratch = new World(0, store);
        try
        {
            scenes.MainScene.Build(scratch, null, startGame: false);
            paints = new Dictionary<string, Paint>();
            Walk(scratch, (path, g) => paints[path] = new Paint(g.color, g switch
            {
                Image i => i.outlineColor,
                Text t => t.outlineColor,
                _ => Color.clear,
            }));
        }
        finally
        {
            world.MakeCurrent();
        }
        s.built[mode] = paints;
        return paints;
    }

    // every graphic under every root, by its path of names (a name repeated among siblings counted: "Label#2")
    static void Walk(World world, Action<string, Graphic> visit)
    {
        var names = new Dictionary<string, int>();
        void Visit(SceneObject o, string path)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g) visit(path + ":" + g.GetType().Name, g);
            names.Clear();
            var children = new List<(SceneObject, string)>();
            foreach (var c in o.Children)
            {
                int n = names[c.name] = names.GetValueOrDefault(c.name) + 1;
                children.Add((c, path + "/" + c.name + (n > 1 ? "#" + n : "")));
            }
            foreach (var (c, p) in children) Visit(c, p);
        }
        foreach (var r in world.Roots.ToList()) Visit(r, r.name);
    }
}
