using System.Numerics;

namespace Cindervale.Engine;

// new keys go at the end: recordings keep a key as its number
public enum KeyCode { None, Escape, Space, Return, Backspace, F1, F2, F3, F12, LeftArrow, RightArrow, UpArrow, DownArrow, A, D, R, S, P, Tab, Alpha1, Alpha2, Alpha3, B, LeftShift }

/// <summary>What a UI handler learns about a pointer event; positions are screen layout units (y up).</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public SceneObject? pointerPress;
    public SceneObject? pointerEnter;
    public bool dragging;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>
/// Pointer handlers of an object with a 3D collider: press, every frame while held after a press
/// on it, release (to the pressed object wherever the pointer is), and release over it.
/// </summary>
public interface IColliderPointerHandler
{
    void OnMouseDown() { }
    void OnMouseDrag() { }
    void OnMouseUp() { }
    void OnMouseUpAsButton() { }
}

/// <summary>
/// Pointer and key state of a world plus the routing of presses: the topmost UI raycast target
/// under the pointer takes the press; a press that hits no UI goes to the nearest 3D collider.
/// Events are queued by the host and handled at the start of the next frame, in order.
/// </summary>
public sealed class Input
{
    readonly World world;
    readonly Queue<InputEvent> queue = new();
    readonly HashSet<KeyCode> held = new();
    readonly HashSet<KeyCode> down = new();
    readonly HashSet<KeyCode> up = new();
    // every drawn graphic of a busy screen, so that a press grows nothing
    readonly List<Graphic> hitBuffer = new(512);
    readonly List<IColliderPointerHandler> colliderHandlers = new();
    readonly PointerEventData data = new();
    readonly System.Text.StringBuilder typed = new();

    bool pointerDownThisFrame, pointerUpThisFrame;
    SceneObject? uiPress, uiClick, uiDrag;
    SceneObject? colliderPress;
    bool dragStarted;

    /// <summary>Drag distance (layout units) before UI drag handlers are told a drag began.</summary>
    public float dragThreshold = 5f;

    internal Input(World world) => this.world = world;

    /// <summary>
    /// Told of each queued event as the frame handles it (a recorder of the player's games): kind 0
    /// press, 1 move, 2 release, 3 key down, 4 key up, 5 a typed character.
    /// </summary>
    public Action<int, Vector2, KeyCode, char>? handled;

    /// <summary>Pointer position in screen layout units (y up).</summary>
    public Vector2 pointerPosition { get; private set; }
    public bool pointerHeld { get; private set; }
    public Vector3 pointerWorldPosition => world.camera.ScreenToWorldPoint(pointerPosition);

    /// <summary>The UI element that took the current press, or null.</summary>
    public SceneObject? pressedUI => uiPress ?? uiClick;
    /// <summary>The collider object that took the current press, or null.</summary>
    public SceneObject? pressedCollider => colliderPress;

    public bool GetMouseButtonDown(int button) => button == 0 && pointerDownThisFrame;
    public bool GetMouseButton(int button) => button == 0 && pointerHeld;
    public bool GetMouseButtonUp(int button) => button == 0 && pointerUpThisFrame;
    public bool GetKeyDown(KeyCode k) => down.Contains(k);
    public bool GetKey(KeyCode k) => held.Contains(k);
    public bool GetKeyUp(KeyCode k) => up.Contains(k);

    /// <summary>The characters typed this frame, in order; empty when none.</summary>
    public string inputString { get; private set; } = "";

    // ---- event injection (hosts and tests) ----------------------------------------------------

    public void PointerDown(Vector2 screen) => queue.Enqueue(new InputEvent(InputKind.Down, screen, KeyCode.None));
    public void PointerMove(Vector2 screen) => queue.Enqueue(new InputEvent(InputKind.Move, screen, KeyCode.None));
    public void PointerUp(Vector2 screen) => queue.Enqueue(new InputEvent(InputKind.Up, screen, KeyCode.None));
    public void KeyDown(KeyCode k) => queue.Enqueue(new InputEvent(InputKind.KeyDown, default, k));
    public void KeyUp(KeyCode k) => queue.Enqueue(new InputEvent(InputKind.KeyUp, default, k));
    /// <summary>A typed character (what a keyboard's layout made of a key press), seen in the next frame's <see cref="inputString"/>.</summary>
    public void TypeCharacter(char c) => queue.Enqueue(new InputEvent(InputKind.Text, default, KeyCode.None, c));
    /// <summary>The mouse wheel turned by <paramref name="notches"/> (positive: away from the player, up a list) over the pointer's place.</summary>
    public void Wheel(float notches) => queue.Enqueue(new InputEvent(InputKind.Wheel, new Vector2(notches, 0), KeyCode.None));

    /// <summary>How far one notch of the wheel scrolls a list, layout units.</summary>
    public const float WheelStep = 120f;

    /// <summary>
    /// Pointer events that the keyboard makes (the board's cursor, a focused button's press): routed
    /// as the mouse's are, but not told to <see cref="handled"/>, since the keys that made them are
    /// recorded and make them again when played back.
    /// </summary>
    public void KeyPointerDown(Vector2 screen) => queue.Enqueue(new InputEvent(InputKind.Down, screen, KeyCode.None, synthetic: true));
    public void KeyPointerMove(Vector2 screen) => queue.Enqueue(new InputEvent(InputKind.Move, screen, KeyCode.None, synthetic: true));
    public void KeyPointerUp(Vector2 screen) => queue.Enqueue(new InputEvent(InputKind.Up, screen, KeyCode.None, synthetic: true));

    /// <summary>A pointer event that did not come from the keyboard (the mouse, a bot's hand) was handled this frame.</summary>
    public bool mouseUsedThisFrame { get; private set; }
    /// <summary>A key went down this frame.</summary>
    public bool anyKeyDown => down.Count > 0;

    public void PointerDownWorld(Vector3 w) => PointerDown(world.camera.WorldToScreenPoint(w));
    public void PointerMoveWorld(Vector3 w) => PointerMove(world.camera.WorldToScreenPoint(w));
    public void PointerUpWorld(Vector3 w) => PointerUp(world.camera.WorldToScreenPoint(w));

    // ---- frame phases -----------------------------------------------------------------------

    internal void BeginFrame()
    {
        pointerDownThisFrame = false;
        pointerUpThisFrame = false;
        mouseUsedThisFrame = false;
        down.Clear();
        up.Clear();
        if (typed.Length > 0) typed.Clear();
        if (inputString.Length > 0) inputString = "";
    }

    internal void ProcessEvents()
    {
        while (queue.Count > 0)
        {
            var e = queue.Dequeue();
            if (!e.synthetic) handled?.Invoke((int)e.kind, e.position, e.key, e.character);
            if (!e.synthetic && e.kind is InputKind.Down or InputKind.Move or InputKind.Up or InputKind.Wheel) mouseUsedThisFrame = true;
            switch (e.kind)
            {
                case InputKind.Down:
                    if (pointerHeld) Release(pointerPosition); // a lost release: end the old press first
                    pointerPosition = e.position;
                    pointerHeld = true;
                    pointerDownThisFrame = true;
                    Press(e.position);
                    break;
                case InputKind.Move:
                    var delta = e.position - pointerPosition;
                    pointerPosition = e.position;
                    if (pointerHeld) MoveHeld(delta);
                    break;
                case InputKind.Up:
                    pointerPosition = e.position;
                    if (!pointerHeld) break;
                    pointerHeld = false;
                    pointerUpThisFrame = true;
                    Release(e.position);
                    break;
                case InputKind.KeyDown:
                    if (held.Add(e.key)) down.Add(e.key);
                    break;
                case InputKind.KeyUp:
                    if (held.Remove(e.key)) up.Add(e.key);
                    break;
                case InputKind.Text:
                    typed.Append(e.character);
                    break;
                case InputKind.Wheel:
                    // the list under the pointer scrolls; the notches travel in the event's x
                    if (RaycastUI(pointerPosition)?.sceneObject.GetComponentInParent<ScrollView>() is { } list) list.Scroll(-e.position.X * WheelStep);
                    break;
            }
        }
        if (typed.Length > 0) inputString = typed.ToString();
    }

    /// <summary>Each frame while the pointer is held after a press on a collider: its drag handlers.</summary>
    internal void DispatchHeld()
    {
        if (!pointerHeld || colliderPress == null || pointerDownThisFrame) return;
        if (!colliderPress.activeInHierarchy) return;
        colliderHandlers.Clear();
        colliderPress.GetComponents(colliderHandlers);
        for (int i = 0; i < colliderHandlers.Count; i++)
        {
            if (colliderHandlers[i] is Component c && !c.isActiveAndEnabled) continue;
            try
            {
                colliderHandlers[i].OnMouseDrag();
            }
            catch (Exception e)
            {
                Log.Error($"Input - a drag handler threw: {e}");
                world.ReportUnhandled(e);
            }
        }
    }

    internal void EndFrame() { }

    void Press(Vector2 screen)
    {
        uiPress = uiClick = uiDrag = null;
        colliderPress = null;
        dragStarted = false;
        data.position = screen;
        data.pressPosition = screen;
        data.delta = Vector2.Zero;
        data.dragging = false;

        var hit = RaycastUI(screen);
        if (hit != null)
        {
            data.pointerEnter = hit.sceneObject;
            uiPress = FindHandler<IPointerDownHandler>(hit.sceneObject);
            uiClick = FindHandler<IPointerClickHandler>(hit.sceneObject);
            uiDrag = FindHandler<IDragHandler>(hit.sceneObject);
            data.pointerPress = uiPress ?? uiClick;
            if (uiPress != null) Each<IPointerDownHandler>(uiPress, static (h, d) => h.OnPointerDown(d));
            return;
        }

        var ray = world.camera.ScreenPointToRay(screen);
        if (world.physics.Raycast(ray, out var rh))
        {
            colliderPress = rh.collider.sceneObject;
            Each<IColliderPointerHandler>(colliderPress, static (h, _) => h.OnMouseDown());
        }
    }

    void MoveHeld(Vector2 delta)
    {
        data.position = pointerPosition;
        data.delta = delta;
        if (uiDrag == null) return;
        if (!dragStarted && Vector2.Distance(pointerPosition, data.pressPosition) >= dragThreshold)
        {
            dragStarted = true;
            data.dragging = true;
            Each<IBeginDragHandler>(uiDrag, static (h, d) => h.OnBeginDrag(d));
        }
        if (dragStarted)
            Each<IDragHandler>(uiDrag, static (h, d) => h.OnDrag(d));
    }

    void Release(Vector2 screen)
    {
        data.position = screen;
        if (uiPress != null || uiClick != null || uiDrag != null)
        {
            if (uiPress != null) Each<IPointerUpHandler>(uiPress, static (h, d) => h.OnPointerUp(d));
            if (dragStarted && uiDrag != null) Each<IEndDragHandler>(uiDrag, static (h, d) => h.OnEndDrag(d));
            // a drag that scrolled a list is no press on the button it began on
            bool scrolled = dragStarted && uiDrag != null && uiDrag != uiClick && uiDrag.GetComponent<ScrollView>() != null;
            if (uiClick != null && uiClick.activeInHierarchy && !scrolled)
            {
                // a click needs the release over the pressed element (or one of its children)
                var over = RaycastUI(screen);
                if (over != null && over.sceneObject.IsChildOf(uiClick))
                    Each<IPointerClickHandler>(uiClick, static (h, d) => h.OnPointerClick(d));
            }
        }
        else if (colliderPress != null)
        {
            var pressed = colliderPress;
            Each<IColliderPointerHandler>(pressed, static (h, _) => h.OnMouseUp());
            var ray = world.camera.ScreenPointToRay(screen);
            if (world.physics.Raycast(ray, out var rh) && rh.collider.sceneObject == pressed)
                Each<IColliderPointerHandler>(pressed, static (h, _) => h.OnMouseUpAsButton());
        }
        uiPress = uiClick = uiDrag = null;
        colliderPress = null;
        dragStarted = false;
        data.dragging = false;
    }

    /// <summary>The topmost UI raycast target under a screen point, or null.</summary>
    public Graphic? RaycastUI(Vector2 screen)
    {
        var w = world.camera.ScreenToWorldPoint(screen);
        hitBuffer.Clear();
        DrawOrder.CollectRaycastTargets(world, hitBuffer);
        for (int i = hitBuffer.Count - 1; i >= 0; i--)
        {
            var g = hitBuffer[i];
            if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (!g.BlocksRaycasts()) continue;
            if (!g.rectTransform.ContainsWorldPoint(w)) continue;
            // what a clip (a scroll view, a frame) hides takes no press
            if (RectClip.Of(g.sceneObject) is { } clip && clip.sceneObject.GetComponent<RectTransform>() is { } crt && !crt.ContainsWorldPoint(w)) continue;
            return g;
        }
        return null;
    }

    static SceneObject? FindHandler<T>(SceneObject start) where T : class
    {
        for (var p = start; p != null; p = p.parent)
        {
            foreach (var c in p.components)
                if (c is T && c.isActiveAndEnabled) return p;
        }
        return null;
    }

    // one buffer per nesting level: a handler may cause another dispatch (a click that presses...)
    object[][] handlerBuffers = new object[4][];
    int handlerDepth;

    /// <summary>
    /// Calls <paramref name="call"/> on the object's active and enabled handlers of type T, as they
    /// are before the first one runs (a handler may add, remove or disable components).
    /// </summary>
    void Each<T>(SceneObject obj, Action<T, PointerEventData> call) where T : class
    {
        var comps = obj.components;
        if (handlerDepth == handlerBuffers.Length) Array.Resize(ref handlerBuffers, handlerDepth * 2);
        var buf = handlerBuffers[handlerDepth];
        if (buf == null || buf.Length < comps.Count) buf = handlerBuffers[handlerDepth] = new object[Math.Max(8, comps.Count * 2)];
        int n = 0;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].isActiveAndEnabled) buf[n++] = comps[i];
        handlerDepth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var h = (T)buf[i];
                buf[i] = null!;
                try
                {
                    call(h, data);
                }
                catch (Exception e)
                {
                    Log.Error($"Input - a pointer handler threw: {e}");
                    world.ReportUnhandled(e);
                }
            }
        }
        finally
        {
            handlerDepth--;
        }
    }

    enum InputKind { Down, Move, Up, KeyDown, KeyUp, Text, Wheel }

    readonly record struct InputEvent(InputKind kind, Vector2 position, KeyCode key, char character = '\0', bool synthetic = false);
}
