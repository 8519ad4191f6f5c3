using System.Numerics;
using Cindervale.Engine.Tweening;

namespace Cindervale.Engine;

/// <summary>A factory for a named scene object, the stand-in for an editor-authored prefab.</summary>
public sealed class Template
{
    public readonly string name;
    readonly Func<World, SceneObject> build;

    public Template(string name, Func<World, SceneObject> build)
    {
        this.name = name;
        this.build = build;
    }

    /// <summary>Builds a fresh root object of this template (its name is the template's).</summary>
    public SceneObject Build(World world)
    {
        var o = build(world);
        o.name = name;
        return o;
    }
}

/// <summary>
/// One running game world: the scene, its clock, routines, tweens, input routing, physics, audio
/// and settings. A frame: input events, fixed steps (with 2D trigger contacts), update, routines,
/// tweens, late update, then deferred destruction; drawing is the host's business.
/// </summary>
public sealed class World
{
    [ThreadStatic] static World? current;

    /// <summary>The world of the calling thread (each game or test steps its world on its own thread).</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is current on this thread");
    public static World? CurrentOrNull => current;
    public void MakeCurrent() => current = this;

    internal readonly List<SceneObject> roots = new();
    public IReadOnlyList<SceneObject> Roots => roots;

    public readonly GameTime time = new();
    public readonly RoutineRunner routines;
    public readonly TweenManager tweens = new();
    public readonly Input input;
    public readonly Physics physics;
    public readonly Camera camera = new();
    public readonly Dictionary<string, Template> templates = new();

    readonly Dictionary<Type, object> services = new();

    /// <summary>
    /// Per-world state of a static facade, created on first use. Game statics live here so that
    /// worlds stepped side by side (tests, parallel bots) never share mutable state.
    /// </summary>
    public T Service<T>() where T : class, new()
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        services[typeof(T)] = created;
        return created;
    }

    /// <summary>The per-world state of <typeparamref name="T"/> if it was ever made; null otherwise, and nothing is made (allocation-free).</summary>
    public T? ServiceOrNull<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public ISettingsStore settings;
    public IAudioOutput audio;

    /// <summary>
    /// How much larger than its font size every label is drawn (the player's text size: 1, 1.25,
    /// 1.5); a label grows only as far as its box holds it (see <see cref="Text.drawSize"/>).
    /// </summary>
    public float textScale = 1f;

    /// <summary>Randomness of the game's rules (seeded per game).</summary>
    public Random random;
    /// <summary>Randomness of cosmetic effects (shakes, particle spread); never changes the rules.</summary>
    public Random cosmeticRandom;

    /// <summary>Raised after each frame's late update (hosts draw after it).</summary>
    public event Action? FrameEnded;
    /// <summary>Application focus changes: true when the app goes to the background.</summary>
    public event Action<bool>? ApplicationPause;
    public event Action? ApplicationQuit;

    readonly List<Component> updaters = new();
    readonly List<Component> fixedUpdaters = new();
    readonly List<Component> lateUpdaters = new();
    readonly List<Component> pendingStart = new();
    readonly List<SceneObject> pendingDestroy = new();
    Component[] buffer = new Component[256];
    bool updatersDirty;

    /// <summary>A new empty world; it becomes the current world of the calling thread.</summary>
    public World(int seed = 0, ISettingsStore? settings = null, IAudioOutput? audio = null)
    {
        routines = new RoutineRunner(this);
        input = new Input(this);
        physics = new Physics(this);
        this.settings = settings ?? new MemorySettingsStore();
        this.audio = audio ?? new SilentAudioOutput();
        tweens.CallbackFailed += e => UnhandledException?.Invoke(e);
        random = new Random(seed);
        cosmeticRandom = new Random(unchecked(seed * 7919 + 17));
        current = this;
    }

    // ---- objects ----------------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null) => new(this, name, parent);

    public void RegisterTemplate(Template t) => templates[t.name] = t;

    /// <summary>Builds a template by name under <paramref name="parent"/> at a world position; throws KeyNotFoundException for an unknown name.</summary>
    public SceneObject Instantiate(string templateName, Vector3 worldPosition, SceneObject? parent = null)
    {
        if (!templates.TryGetValue(templateName, out var t))
            throw new KeyNotFoundException($"World.Instantiate - no template named '{templateName}'");
        return Instantiate(t, worldPosition, parent);
    }

    public SceneObject Instantiate(Template t, Vector3 worldPosition, SceneObject? parent = null)
    {
        var o = t.Build(this);
        o.position = worldPosition;
        if (parent != null) o.SetParent(parent, true);
        return o;
    }

    /// <summary>First active object with this name (depth-first over the roots), or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in roots)
        {
            var hit = r.FindDeep(name, includeInactive: false);
            if (hit != null) return hit;
        }
        return null;
    }

    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var r in roots)
        {
            var hit = r.FindDeep(name, includeInactive: true);
            if (hit != null) return hit;
        }
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys the object and its subtree at the end of the frame (at once when not stepping).</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.destroyed || pendingDestroy.Contains(obj)) return;
        if (stepping) pendingDestroy.Add(obj);
        else DestroyNow(obj);
    }

    public void Destroy(Component c)
    {
        if (c.destroyed || !c.isAttached) return;
        DeactivateComponent(c);
        c.destroyed = true;
        SafeCall(c, static x => x.CallOnDestroy());
        c.sceneObject.RemoveComponent(c);
        updatersDirty = true;
    }

    void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed) return;
        obj.SetActive(false);
        for (int i = obj.children.Count - 1; i >= 0; i--) DestroyNow(obj.children[i]);
        foreach (var c in obj.components.ToArray())
        {
            c.destroyed = true;
            SafeCall(c, static x => x.CallOnDestroy());
        }
        tweens.Kill(obj);
        foreach (var c in obj.components) tweens.Kill(c);
        obj.destroyed = true;
        if (obj.parent != null) obj.parent.children.Remove(obj);
        else roots.Remove(obj);
        updatersDirty = true;
    }

    // ---- component life cycle ---------------------------------------------------------------

    internal void ActivateComponent(Component c)
    {
        if (c.destroyed) return;
        // drop stale entries first, so a component re-enabled within a frame is listed once
        if (updatersDirty) CompactUpdaters();
        if (!c.awoken)
        {
            c.awoken = true;
            SafeCall(c, static x => x.CallAwake());
            if (c.destroyed || !c.sceneObject.activeInHierarchy) return;
        }
        if (!c.enabled || c.running) return;
        c.running = true;
        SafeCall(c, static x => x.CallOnEnable());
        if (!c.started && !c.queuedForStart)
        {
            c.queuedForStart = true;
            pendingStart.Add(c);
        }
        if (c.mask.update) updaters.Add(c);
        if (c.mask.fixedUpdate) fixedUpdaters.Add(c);
        if (c.mask.lateUpdate) lateUpdaters.Add(c);
    }

    internal void DeactivateComponent(Component c)
    {
        if (!c.running) return;
        c.running = false;
        // routines belong to the object: they stop when it goes inactive
        if (!c.sceneObject.activeInHierarchy) routines.StopAll(c);
        SafeCall(c, static x => x.CallOnDisable());
        updatersDirty = true;
    }

    void SafeCall(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{(c.isAttached ? c.name : "?")}' threw: {e}");
            ReportUnhandled(e);
        }
    }

    // ---- the frame --------------------------------------------------------------------------

    bool stepping;
    public bool isStepping => stepping;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real seconds.</summary>
    public void Step(float realDeltaSeconds)
    {
        current = this;
        stepping = true;
        try
        {
            var t = time;
            float real = Math.Max(0f, realDeltaSeconds);
            float scaled = Math.Min(real, t.maximumDeltaTime) * t.timeScale;
            t.frameCount++;
            t.unscaledDeltaTime = real;
            t.unscaledTime += real;
            t.deltaTime = scaled;
            t.frameTime += scaled;
            t.time = t.frameTime;

            input.BeginFrame();
            RunStarts();
            input.ProcessEvents();

            t.fixedAccumulator += scaled;
            while (t.fixedAccumulator >= t.fixedDeltaTime - 1e-7f)
            {
                t.fixedAccumulator -= t.fixedDeltaTime;
                t.fixedTime += t.fixedDeltaTime;
                t.inFixedStep = true;
                t.time = t.fixedTime;
                t.deltaTime = t.fixedDeltaTime;
                RunList(fixedUpdaters, static c => c.CallFixedUpdate());
                physics.FixedStep();
                routines.AfterFixedStep();
                t.inFixedStep = false;
            }
            t.time = t.frameTime;
            t.deltaTime = scaled;

            RunStarts();
            input.DispatchHeld();
            RunList(updaters, static c => c.CallUpdate());
            routines.Update();
            tweens.Update(scaled, real);
            RunList(lateUpdaters, static c => c.CallLateUpdate());
            input.EndFrame();

            for (int i = 0; i < pendingDestroy.Count; i++) DestroyNow(pendingDestroy[i]);
            pendingDestroy.Clear();
            if (updatersDirty) CompactUpdaters();
        }
        finally
        {
            stepping = false;
        }
        FrameEnded?.Invoke();
    }

    void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            int n = pendingStart.Count;
            if (buffer.Length < n) buffer = new Component[n * 2];
            pendingStart.CopyTo(buffer);
            pendingStart.Clear();
            for (int i = 0; i < n; i++)
            {
                var c = buffer[i];
                buffer[i] = null!;
                c.queuedForStart = false;
                if (c.started || !c.running || c.destroyed) continue;
                c.started = true;
                SafeCall(c, static x => x.CallStart());
            }
        }
    }

    void RunList(List<Component> list, Action<Component> call)
    {
        int n = list.Count;
        if (n == 0) return;
        if (buffer.Length < n) buffer = new Component[n * 2];
        list.CopyTo(buffer);
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            buffer[i] = null!;
            if (!c.running || !c.started || c.destroyed) continue;
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{c.name}' threw: {e}");
                ReportUnhandled(e);
            }
        }
    }

    /// <summary>
    /// Raised when game code called by the engine throws (a component callback, routine, tween
    /// callback, pointer or trigger handler). The frame goes on; tests and bots turn it into a failure.
    /// </summary>
    public event Action<Exception>? UnhandledException;

    internal void ReportUnhandled(Exception e) => UnhandledException?.Invoke(e);

    void CompactUpdaters()
    {
        updatersDirty = false;
        updaters.RemoveAll(static c => !c.running || c.destroyed);
        fixedUpdaters.RemoveAll(static c => !c.running || c.destroyed);
        lateUpdaters.RemoveAll(static c => !c.running || c.destroyed);
    }

    // ---- application events -----------------------------------------------------------------

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        current = this;
        ApplicationPause?.Invoke(paused);
        foreach (var h in CollectHandlers<IApplicationHandler>()) h.OnApplicationPause(paused);
    }

    public void Quit()
    {
        current = this;
        ApplicationQuit?.Invoke();
        foreach (var h in CollectHandlers<IApplicationHandler>()) h.OnApplicationQuit();
        settings.Save();
    }

    List<T> CollectHandlers<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in roots.ToArray()) r.GetComponentsInChildren(list, includeInactive: false);
        return list;
    }
}

/// <summary>Components that want the application's pause and quit notices.</summary>
public interface IApplicationHandler
{
    void OnApplicationPause(bool paused) { }
    void OnApplicationQuit() { }
}
