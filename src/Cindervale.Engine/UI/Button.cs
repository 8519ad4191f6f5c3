namespace Cindervale.Engine;

/// <summary>A list of listeners, invoked in the order they were added.</summary>
public sealed class ListenerList
{
    readonly List<Action> listeners = new();

    public void AddListener(Action a)
    {
        listeners.Add(a);
        // the outermost snapshot is sized with the listeners, so that a first press allocates nothing
        if (snapshots.Count == 0) snapshots.Add(new Action[Math.Max(4, listeners.Count)]);
        else if (snapshots[0].Length < listeners.Count) snapshots[0] = new Action[Math.Max(listeners.Count, 2 * snapshots[0].Length)];
    }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;

    // the listeners as they were when Invoke began (a listener may add or remove listeners); one
    // snapshot per nesting level, reused
    readonly List<Action[]> snapshots = new(2);
    int depth;

    public void Invoke()
    {
        if (depth == snapshots.Count) snapshots.Add(Array.Empty<Action>());
        var snap = snapshots[depth];
        int n = listeners.Count;
        if (snap.Length < n) snap = snapshots[depth] = new Action[n];
        listeners.CopyTo(snap);
        depth++;
        try
        {
            for (int i = 0; i < n; i++) Call(snap[i]);
        }
        finally
        {
            depth--;
            Array.Clear(snap, 0, n);
        }
    }

    static void Call(Action l)
    {
        try
        {
            l();
        }
        catch (Exception e)
        {
            Log.Error($"Event listener threw: {e}");
            World.CurrentOrNull?.ReportUnhandled(e);
        }
    }
}

/// <summary>A list of listeners with one argument.</summary>
public sealed class ListenerList<T>
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;

    // as in ListenerList: the listeners as they were when Invoke began, one reused snapshot per nesting level
    readonly List<Action<T>[]> snapshots = new(2);
    int depth;

    public void Invoke(T value)
    {
        if (depth == snapshots.Count) snapshots.Add(Array.Empty<Action<T>>());
        var snap = snapshots[depth];
        int n = listeners.Count;
        if (snap.Length < n) snap = snapshots[depth] = new Action<T>[Math.Max(4, n)];
        listeners.CopyTo(snap);
        depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try
                {
                    snap[i](value);
                }
                catch (Exception e)
                {
                    Log.Error($"Event listener threw: {e}");
                    World.CurrentOrNull?.ReportUnhandled(e);
                }
            }
        }
        finally
        {
            depth--;
            Array.Clear(snap, 0, n);
        }
    }
}

/// <summary>Base of pressable UI controls: interactable flag and the pressed look.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    /// <summary>Tint multiplied into the target graphic while pressed (the renderer applies it).</summary>
    public Color pressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);

    public bool isPressed { get; private set; }

    public bool IsInteractable()
    {
        if (!interactable) return false;
        var g = targetGraphic ?? sceneObject.GetComponent<Graphic>();
        return g == null || g.Interactable();
    }

    /// <summary>The tint the renderer multiplies into graphics of this control.</summary>
    public Color CurrentTint => !IsInteractable() ? disabledTint : isPressed ? pressedTint : Color.white;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) isPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => isPressed = false;

    protected override void OnDisable() => isPressed = false;
}

/// <summary>A button: a click (press and release over it) invokes onClick when interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly ListenerList onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}
