using System.Collections;
using System.Reflection;

namespace Cindervale.Engine;

/// <summary>
/// Behaviour attached to a scene object. Life cycle: Awake once when its object is first active,
/// OnEnable/OnDisable as it becomes active and enabled or stops being so, Start once before its
/// first Update, Update/FixedUpdate/LateUpdate every frame while active and enabled, OnDestroy when
/// its object is destroyed.
/// </summary>
public abstract class Component
{
    SceneObject? _sceneObject;
    bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool running;        // OnEnable called and not yet OnDisable
    internal bool destroyed;
    internal bool queuedForStart;
    internal readonly CallbackMask mask;

    protected Component()
    {
        mask = CallbackMask.For(GetType());
    }

    public SceneObject sceneObject
    {
        get => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
        internal set => _sceneObject = value;
    }

    public bool isAttached => _sceneObject != null;
    public World world => sceneObject.world;
    public string name => sceneObject.name;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject == null || !_sceneObject.activeInHierarchy) return;
            if (value) world.ActivateComponent(this);
            else world.DeactivateComponent(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && _sceneObject != null && _sceneObject.activeInHierarchy && !destroyed;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // the world drives the life cycle through these
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Starts a routine owned by this component and runs it to its first yield now.</summary>
    public Routine StartRoutine(IEnumerator routine) => world.routines.Start(this, routine);

    /// <summary>
    /// Starts a routine that is never waited for or stopped by handle (stopping all of the
    /// component's routines still stops it); its bookkeeping is reused, so starting one allocates
    /// nothing beyond <paramref name="routine"/> itself.
    /// </summary>
    public void RunRoutine(IEnumerator routine) => world.routines.Run(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) world.routines.Stop(routine);
    }

    public void StopAllRoutines() => world.routines.StopAll(this);

    internal sealed class CallbackMask
    {
        public bool update, fixedUpdate, lateUpdate;
        static readonly Dictionary<Type, CallbackMask> cache = new();
        static readonly object gate = new();

        public static CallbackMask For(Type t)
        {
            lock (gate)
            {
                if (cache.TryGetValue(t, out var m)) return m;
                m = new CallbackMask
                {
                    update = Overrides(t, nameof(Update)),
                    fixedUpdate = Overrides(t, nameof(FixedUpdate)),
                    lateUpdate = Overrides(t, nameof(LateUpdate)),
                };
                cache[t] = m;
                return m;
            }
        }

        static bool Overrides(Type t, string method)
        {
            var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return mi != null && mi.DeclaringType != typeof(Component);
        }
    }
}

/// <summary>Reflection-based named messages (broadcast), cached per type and name.</summary>
static class MessageDispatch
{
    // the method and its parameter count: GetParameters copies its array at every call
    static readonly Dictionary<(Type, string), (MethodInfo? method, int parameters)> cache = new();
    static readonly object gate = new();

    public static void Send(Component c, string methodName, object? argument)
    {
        if (!c.isActiveAndEnabled && c.isAttached && !c.sceneObject.activeInHierarchy) return;
        MethodInfo? mi;
        int count;
        lock (gate)
        {
            var key = (c.GetType(), methodName);
            if (cache.TryGetValue(key, out var found)) (mi, count) = found;
            else
            {
                mi = null;
                count = 0;
                for (var t = c.GetType(); t != null && mi == null; t = t.BaseType)
                {
                    foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (m.Name != methodName) continue;
                        var ps = m.GetParameters();
                        if (ps.Length <= 1) { mi = m; count = ps.Length; break; }
                    }
                }
                cache[key] = (mi, count);
            }
        }
        if (mi == null) return;
        mi.Invoke(c, count == 0 ? null : new[] { argument });
    }
}
