using System.Numerics;
using Cindervale.automation;
using Cindervale.Engine;

namespace Cindervale.screens;

/// <summary>Whether the player is using the keyboard: set by a key, cleared by the mouse. The cursor, the focus ring and the shortcut labels show only while it is set.</summary>
public sealed class KeyboardUse
{
    public bool inUse;

    /// <summary>Follows this frame's input: a key turns it on, the mouse off (the mouse wins a frame with both).</summary>
    public static KeyboardUse Follow(World world)
    {
        var use = world.Service<KeyboardUse>();
        if (world.input.anyKeyDown) use.inUse = true;
        if (world.input.mouseUsedThisFrame) use.inUse = false;
        return use;
    }
}

/// <summary>
/// Answering what is on top from the keyboard, for every popup and screen alike: Tab, or the
/// arrows, move a focus ring over the controls a tap could reach now (the pointer routing decides,
/// so a popup's cover leaves only its own buttons), in reading order; Enter or Space presses the
/// one in focus with a tap at its centre, through the same routing as the mouse. Escape stays the
/// back key. The play screen's board, while it is open, has the keys to itself (<see cref="Cindervale.ui.KeyboardPlay.OwnsKeys"/>).
/// </summary>
public sealed class KeyFocus : Component
{
    /// <summary>The control in focus, or null.</summary>
    public SceneObject? focused { get; private set; }

    readonly List<SceneObject> candidates = new(32);
    readonly List<Component> scratch = new(8);
    Image ring = null!;
    // a tap under way: released on the next frame, where it was pressed
    Vector2 tapAt;
    bool tapping;

    /// <summary>Outline of the ring, layout units outside the control's rect.</summary>
    public const float RingMargin = 8f;

    protected override void Awake()
    {
        var ui = UiBuilder.Canvas(world, "KeyFocusRing", Cindervale.ui.UiStyle.Current, 0, SimplePopupManager.PopupLayer + 4);
        ring = ui.Image("Ring", new Vector2(100, 100), Color.clear, ImageShape.RoundedRect, 0.3f);
        ring.outlineColor = new Color(1f, 0.86f, 0.25f, 1f);
        ring.outlineWidth = 6f;
        ring.sceneObject.SetActive(false);
    }

    /// <summary>The focus of <paramref name="world"/>, or null before <see cref="Ensure"/>.</summary>
    public static KeyFocus? Of(World world) => world.ServiceOrNull<Holder>()?.focus;

    sealed class Holder { public KeyFocus? focus; }

    /// <summary>Gives the world its focus (once; later calls find it).</summary>
    public static KeyFocus Ensure(World world)
    {
        var h = world.Service<Holder>();
        return h.focus ??= world.CreateObject("KeyFocus").AddComponent<KeyFocus>();
    }

    protected override void Update()
    {
        var input = world.input;
        if (tapping)
        {
            tapping = false;
            input.KeyPointerUp(tapAt);
        }
        var use = KeyboardUse.Follow(world);
        if (!use.inUse || Cindervale.ui.KeyboardPlay.OwnsKeys(world))
        {
            focused = null;
            return;
        }
        if (!input.anyKeyDown) return;
        bool next = input.GetKeyDown(KeyCode.Tab) && !input.GetKey(KeyCode.LeftShift) || input.GetKeyDown(KeyCode.DownArrow) || input.GetKeyDown(KeyCode.RightArrow);
        bool previous = input.GetKeyDown(KeyCode.Tab) && input.GetKey(KeyCode.LeftShift) || input.GetKeyDown(KeyCode.UpArrow) || input.GetKeyDown(KeyCode.LeftArrow);
        bool press = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space);
        if (!next && !previous && !press) return;

        Collect();
        int at = focused == null ? -1 : candidates.IndexOf(focused);
        if (candidates.Count == 0)
        {
            focused = null;
            return;
        }
        if (at < 0)
        {
            // the first key on a new popup or screen shows where the focus is; Enter then presses it
            focused = candidates[0];
            if (!press) return;
            at = 0;
        }
        if (next) focused = candidates[(at + 1) % candidates.Count];
        else if (previous) focused = candidates[(at - 1 + candidates.Count) % candidates.Count];
        else if (press && !tapping)
        {
            tapAt = SceneElements.Centre(focused!);
            tapping = true;
            input.KeyPointerDown(tapAt);
        }
    }

    protected override void LateUpdate()
    {
        var f = focused;
        bool show = f != null && f.activeInHierarchy && SceneElements.TryLayoutRect(f, out _);
        if (show && SceneElements.TryLayoutRect(f!, out var r))
        {
            var rt = ring.rectTransform;
            rt.sizeDelta = new Vector2(r.width + 2 * RingMargin, r.height + 2 * RingMargin);
            ring.sceneObject.position = world.camera.ScreenToWorldPoint(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        }
        if (ring.sceneObject.activeSelf != show) ring.sceneObject.SetActive(show);
    }

    /// <summary>The controls a tap at their centre would reach now, top to bottom and left to right.</summary>
    public IReadOnlyList<SceneObject> Collect()
    {
        candidates.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        candidates.Sort(static (a, b) =>
        {
            var pa = SceneElements.Centre(a);
            var pb = SceneElements.Centre(b);
            // a row is what lies within a few units of the same height (y is up)
            if (MathF.Abs(pa.Y - pb.Y) > 12f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
        return candidates;
    }

    void Visit(SceneObject o)
    {
        if (!o.activeInHierarchy || o == ring.sceneObject) return;
        if (Pressable(o) && SceneElements.Interactable(o)) candidates.Add(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }

    bool Pressable(SceneObject o)
    {
        scratch.Clear();
        o.GetComponents(scratch);
        foreach (var c in scratch)
            if (c.isActiveAndEnabled && (c is Button or Toggle || (c is IPointerClickHandler && c is not Selectable))) return true;
        return false;
    }
}
