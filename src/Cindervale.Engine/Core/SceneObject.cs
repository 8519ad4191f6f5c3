using System.Numerics;

namespace Cindervale.Engine;

/// <summary>
/// A node of the scene: name, active flag, parent and ordered children, a transform and components.
/// Positions are in world units unless named local; rotation is about z only (degrees), which is
/// all a 2D board needs; x and y of the Euler angles are kept but ignored by the world transform.
/// </summary>
public sealed class SceneObject
{
    public string name;
    public readonly World world;
    public int layer;
    public string tag = "Untagged";

    SceneObject? _parent;
    internal readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;
    internal bool destroyed;
    // the column or row this object lays out, told when a child is shown or hidden
    internal FlowLayout? flowLayout;

    Vector3 _localPosition;
    Vector3 _localScale = Vector3.One;
    Vector3 _localEuler;

    internal SceneObject(World world, string name, SceneObject? parent)
    {
        this.world = world;
        this.name = name;
        if (parent != null)
        {
            _parent = parent;
            parent.children.Add(this);
        }
        else
        {
            world.roots.Add(this);
        }
        // Set directly, without notifying the world, because a new object has no components or
        // children yet.
        _activeInHierarchy = _activeSelf && (parent == null || parent._activeInHierarchy);
    }

    public SceneObject? parent => _parent;
    public SceneObject root => _parent == null ? this : _parent.root;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public bool isDestroyed => destroyed;
    public int childCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    /// <summary>
    /// A live view of the list, not a copy: re-parenting or reordering children while enumerating
    /// it makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>Room for <paramref name="count"/> children, for an object that pooled objects come and go under.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);
    public IReadOnlyList<Component> Components => components;

    // ---- transform -------------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Local rotation in degrees; only z turns the object.</summary>
    public Vector3 localEulerAngles
    {
        get => _localEuler;
        set => _localEuler = value;
    }

    /// <summary>World rotation about z, degrees.</summary>
    public float rotationZ => _parent == null ? _localEuler.Z : _parent.rotationZ + _localEuler.Z;

    /// <summary>Product of the scales up the chain (rotation shear ignored).</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    /// <summary>World position, world units.</summary>
    public Vector3 position
    {
        // The local position is expressed in the parent's space, so the parent's transform
        // converts it; this object's own scale and rotation play no part.
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Vector3 eulerAngles
    {
        get => new(_localEuler.X, _localEuler.Y, rotationZ);
        // Only z is made relative to the parent: under a parent turned 30 degrees, setting z to 90
        // stores 60.
        set => _localEuler = new Vector3(value.X, value.Y, value.Z - (_parent?.rotationZ ?? 0));
    }

    /// <summary>Local point to world point.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        // up the chain in a loop: the same steps in the same order as one call per parent
        var p = local;
        for (var o = this; o != null; o = o._parent)
        {
            p *= o._localScale;
            p = RotateZ(p, o._localEuler.Z);
            p += o._localPosition;
        }
        return p;
    }

    /// <summary>World point to local point; a zero scale maps everything to the origin.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        // Undoes TransformPoint in exactly reverse order, outermost ancestor first: (5, 2) from
        // the example there goes to (0, 2), (2, 0) and back to (1, 0).
        var p = _parent == null ? worldPoint : _parent.InverseTransformPoint(worldPoint);
        p -= _localPosition;
        p = RotateZ(p, -_localEuler.Z);
        return new Vector3(SafeDiv(p.X, _localScale.X), SafeDiv(p.Y, _localScale.Y), SafeDiv(p.Z, _localScale.Z));
    }

    /// <summary>Local direction/vector to world (scale and rotation, no translation).</summary>
    public Vector3 TransformVector(Vector3 local)
    {
        var p = RotateZ(local * _localScale, _localEuler.Z);
        return _parent == null ? p : _parent.TransformVector(p);
    }

    /// <summary>
    /// Gives 0 for a zero scale, so infinities and NaN from the division do not enter stored
    /// transforms.
    /// </summary>
    static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    static Vector3 RotateZ(Vector3 p, float degrees)
    {
        // Skips the trigonometry for unrotated objects and returns the point exactly, free of
        // rounding. Positive degrees turn x towards y.
        if (degrees == 0) return p;
        float r = degrees * Mathf.Deg2Rad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
    }

    // ---- hierarchy --------------------------------------------------------------------------

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.</summary>
    public void SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"SceneObject.SetParent - '{name}' cannot become a child of its own descendant");
        var worldPos = position;
        var worldScale = lossyScale;
        var worldRot = rotationZ;
        if (_parent != null) _parent.children.Remove(this);
        else world.roots.Remove(this);
        _parent = newParent;
        if (newParent != null) newParent.children.Add(this);
        else world.roots.Add(this);
        world.physics.ParentChanged();
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            _localEuler = new Vector3(_localEuler.X, _localEuler.Y, worldRot - (newParent?.rotationZ ?? 0));
            position = worldPos;
        }
        UpdateActiveInHierarchy();
    }

    public int GetSiblingIndex() => _parent != null ? _parent.children.IndexOf(this) : world.roots.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = _parent != null ? _parent.children : world.roots;
        list.Remove(this);
        // The index counts positions with this object already taken out, and out-of-range values
        // are clamped to the ends: in A, B, C, moving A to 1 gives B, A, C.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Starts at this object, so an object counts as a child of itself.
    /// </summary>
    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Button"), or null.</summary>
    public SceneObject? Find(string path)
    {
        // Takes the first child with an exactly equal name at each level and does not back up: if
        // two children are named Panel, only the first is searched for Button. Inactive objects
        // are found too.
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current.children)
                if (c.name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the subtree (this object included) by name, or null.</summary>
    public SceneObject? FindDeep(string childName, bool includeInactive = true)
    {
        if (name == childName && (includeInactive || _activeInHierarchy)) return this;
        foreach (var c in children)
        {
            var hit = c.FindDeep(childName, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    // ---- activation -------------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (destroyed || _activeSelf == value) return;
        _activeSelf = value;
        UpdateActiveInHierarchy();
        _parent?.flowLayout?.Relayout();
    }

    void UpdateActiveInHierarchy()
    {
        bool now = _activeSelf && (_parent == null || _parent._activeInHierarchy);
        // Children depend on this object only through the cached value, so if it is unchanged the
        // whole subtree is already right.
        if (now == _activeInHierarchy) return;
        // Written before the calls below, because the children's recursion and isActiveAndEnabled
        // both read it.
        _activeInHierarchy = now;
        if (now)
        {
            // wake and enable this object's components, then the children's
            for (int i = 0; i < components.Count; i++) world.ActivateComponent(components[i]);
            for (int i = 0; i < children.Count; i++) children[i].UpdateActiveInHierarchy();
        }
        else
        {
            // Same order as activation: own components first, then the children's. Indexed loops
            // reread Count, so a list that changes during these calls does not throw as foreach
            // would.
            for (int i = 0; i < components.Count; i++) world.DeactivateComponent(components[i]);
            for (int i = 0; i < children.Count; i++) children[i].UpdateActiveInHierarchy();
        }
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Component c)
    {
        AttachComponent(c);
        return c;
    }

    void AttachComponent(Component c)
    {
        if (c.isAttached) throw new InvalidOperationException("SceneObject.AddComponent - component is already attached");
        // Attached and listed before activation, since the component reaches its world through
        // sceneObject. On an inactive object, activation waits until UpdateActiveInHierarchy finds
        // it active.
        c.sceneObject = this;
        components.Add(c);
        if (_activeInHierarchy) world.ActivateComponent(c);
    }

    /// <summary>
    /// T may be an interface or base class; the earliest added match wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole subtree into one
    /// list; callers reusing a list must empty it themselves.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Cuts off the whole branch, as nothing below an inactive object can be active.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var hit = c.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        foreach (var c in children) c.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// The search begins with this object's own components and ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var p = this; p != null; p = p._parent)
        {
            var c = p.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the named method (no parameters, or one matching the argument) on every component of this subtree.</summary>
    public void BroadcastMessage(string methodName, object? argument = null, bool includeInactive = false)
    {
        if (!includeInactive && !_activeInHierarchy) return;
        // Copied because a called method may add or remove components. The children are copied
        // only after these calls, so a child added by one of them still gets the message.
        var snapshot = components.ToArray();
        foreach (var c in snapshot) MessageDispatch.Send(c, methodName, argument);
        foreach (var child in children.ToArray()) child.BroadcastMessage(methodName, argument, includeInactive);
    }

    /// <summary>Calls the named method on every component of this object only.</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        foreach (var c in components.ToArray()) MessageDispatch.Send(c, methodName, argument);
    }

    /// <summary>
    /// Only takes the component off the list; its sceneObject stays set, so AttachComponent would
    /// refuse it afterwards.
    /// </summary>
    internal void RemoveComponent(Component c) => components.Remove(c);

    public override string ToString() => $"SceneObject({name})";
}
