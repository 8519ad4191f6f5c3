using System.Numerics;

namespace Cindervale.Engine;

/// <summary>A 3D box collider: axis-aligned in world space (rotation ignored); sizes in local units.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public Bounds bounds
    {
        get
        {
            var o = sceneObject;
            var s = o.lossyScale;
            var worldSize = new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), MathF.Abs(size.Z * s.Z));
            return new Bounds(o.TransformPoint(center), worldSize);
        }
    }

    internal bool known;

    protected override void OnEnable() => world.physics.Register(this);
    protected override void OnDisable() => world.physics.Unregister(this);
}

/// <summary>Base of the 2D colliders (plane z = 0); trigger contacts need a body on one side.</summary>
public abstract class Collider2D : Component
{
    public Vector2 offset;
    public bool isTrigger = true;
    internal int id;

    /// <summary>World-space axis-aligned bounds (z of the object's position).</summary>
    public abstract Bounds bounds { get; }

    public Rigidbody2D? attachedRigidbody => sceneObject.GetComponentInParent<Rigidbody2D>();

    // the body as last looked up, and the physics' stamp of bodies and parents it was looked up at
    internal Rigidbody2D? cachedBody;
    internal int cachedAt = -1;

    internal abstract bool Overlaps(Collider2D other);

    protected override void OnEnable() => world.physics.Register(this);
    protected override void OnDisable() => world.physics.Unregister(this);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    public override Bounds bounds
    {
        get
        {
            var o = sceneObject;
            var s = o.lossyScale;
            var c = o.TransformPoint(new Vector3(offset, 0));
            return new Bounds(c, new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), 0));
        }
    }

    internal override bool Overlaps(Collider2D other)
    {
        if (other is CircleCollider2D c) return c.Overlaps(this);
        var a = bounds; var b = other.bounds;
        return a.min.X < b.max.X && a.max.X > b.min.X && a.min.Y < b.max.Y && a.max.Y > b.min.Y;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    public Vector2 worldCenter
    {
        get
        {
            var p = sceneObject.TransformPoint(new Vector3(offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    public float worldRadius
    {
        get
        {
            var s = sceneObject.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override Bounds bounds
    {
        get
        {
            var c = worldCenter; var r = worldRadius;
            return new Bounds(new Vector3(c, sceneObject.position.Z), new Vector3(2 * r, 2 * r, 0));
        }
    }

    internal override bool Overlaps(Collider2D other)
    {
        var c = worldCenter; var r = worldRadius;
        if (other is CircleCollider2D oc)
        {
            var d = oc.worldCenter - c;
            var rr = r + oc.worldRadius;
            return d.LengthSquared() < rr * rr;
        }
        var b = other.bounds;
        float nx = Math.Clamp(c.X, b.min.X, b.max.X);
        float ny = Math.Clamp(c.Y, b.min.Y, b.max.Y);
        float dx = c.X - nx, dy = c.Y - ny;
        return dx * dx + dy * dy < r * r;
    }
}

/// <summary>Marks an object as a moving body: 2D trigger contacts are found between bodies and colliders.</summary>
public sealed class Rigidbody2D : Component
{
    public bool isKinematic = true;
    bool counted;

    // every object above an enabled collider has been active, so its bodies have woken: a body
    // that never woke is under no collider the step walks
    protected override void Awake()
    {
        counted = true;
        world.physics.BodyCame();
    }

    protected override void OnDestroy()
    {
        if (!counted) return;
        counted = false;
        world.physics.BodyWent();
    }
}

/// <summary>Receivers of 2D trigger contacts, on either side of the pair.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other) { }
    void OnTriggerStay2D(Collider2D other) { }
    void OnTriggerExit2D(Collider2D other) { }
}

public struct RaycastHit
{
    public BoxCollider collider;
    public float distance;
    public Vector3 point;
}

/// <summary>Colliders of a world: ray casts into the 3D boxes and 2D trigger contacts per fixed step.</summary>
public sealed class Physics
{
    readonly World world;
    readonly List<BoxCollider> boxes = new();
    readonly List<Collider2D> colliders2D = new();
    HashSet<long> contacts = new();
    HashSet<long> nextContacts = new();
    readonly Dictionary<int, Collider2D> byId = new();
    // room for the handlers of any one object
    const int HandlersPerObject = 8;
    readonly List<ITriggerHandler2D> handlers = new(HandlersPerObject);
    readonly List<long> ended = new();
    Rigidbody2D?[] bodies = new Rigidbody2D?[64];
    int nextId = 1;

    internal Physics(World world) => this.world = world;

    // bodies that woke and were not destroyed; with none, no collider has one and nothing can touch
    int bodyCount;
    // moves on whenever a body comes or goes or an object changes parent: the colliders' cached
    // bodies are good while it stands still
    int bodyStamp;

    internal void BodyCame() { bodyCount++; bodyStamp++; }
    internal void BodyWent() { bodyCount--; bodyStamp++; }
    internal void ParentChanged() => bodyStamp++;

    Rigidbody2D? BodyOf(Collider2D c)
    {
        if (c.cachedAt != bodyStamp)
        {
            c.cachedBody = c.attachedRigidbody;
            c.cachedAt = bodyStamp;
        }
        return c.cachedBody;
    }

    internal void Register(BoxCollider c)
    {
        // room for every box that exists, enabled or not, as for the 2D colliders
        if (!c.known)
        {
            c.known = true;
            boxes.EnsureCapacity(++knownBoxes);
        }
        if (!boxes.Contains(c)) boxes.Add(c);
    }

    int knownBoxes;
    internal void Unregister(BoxCollider c) => boxes.Remove(c);

    internal void Register(Collider2D c)
    {
        if (c.id == 0)
        {
            c.id = nextId++;
            Reserve(nextId);
        }
        if (!colliders2D.Contains(c)) colliders2D.Add(c);
        byId[c.id] = c;
    }

    internal void Unregister(Collider2D c)
    {
        colliders2D.Remove(c);
        // a collider that goes away ends its contacts now
        ended.Clear();
        foreach (var key in contacts)
            if ((int)(key >> 32) == c.id || (int)key == c.id) ended.Add(key);
        foreach (var key in ended)
        {
            contacts.Remove(key);
            if (byId.TryGetValue((int)(key >> 32), out var a) && byId.TryGetValue((int)key, out var b))
                Notify(a, b, 2);
        }
    }

    /// <summary>
    /// Nearest enabled 3D box hit by the ray within <paramref name="maxDistance"/>. A box that holds
    /// the ray's origin is not hit, so a ray cast from inside an object finds what lies behind it.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            if (!b.isActiveAndEnabled) continue;
            var bounds = b.bounds;
            if (bounds.Contains(ray.origin)) continue;
            if (bounds.IntersectRay(ray, out var d) && d <= best)
            {
                // ties go to the later-registered (usually the object on top)
                best = d;
                hit = new RaycastHit { collider = b, distance = d, point = ray.GetPoint(d) };
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every enabled 3D box hit by the ray, nearest first; boxes holding the origin are left out.</summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var list = new List<RaycastHit>();
        foreach (var b in boxes)
        {
            if (!b.isActiveAndEnabled) continue;
            var bounds = b.bounds;
            if (bounds.Contains(ray.origin)) continue;
            if (bounds.IntersectRay(ray, out var d) && d <= maxDistance)
                list.Add(new RaycastHit { collider = b, distance = d, point = ray.GetPoint(d) });
        }
        list.Sort(static (x, y) => x.distance.CompareTo(y.distance));
        return list;
    }

    /// <summary>2D colliders whose shape contains the world point.</summary>
    public Collider2D? OverlapPoint(Vector2 p)
    {
        for (int i = colliders2D.Count - 1; i >= 0; i--)
        {
            var c = colliders2D[i];
            if (!c.isActiveAndEnabled) continue;
            var b = c.bounds;
            if (p.X >= b.min.X && p.X <= b.max.X && p.Y >= b.min.Y && p.Y <= b.max.Y) return c;
        }
        return null;
    }

    readonly List<int> bodyIndices = new();

    internal void FixedStep()
    {
        if (colliders2D.Count == 0 && contacts.Count == 0) return;
        nextContacts.Clear();
        int n = colliders2D.Count;
        // each collider's body, looked up again only after bodies or parents changed
        if (bodies.Length < n) bodies = new Rigidbody2D?[Math.Max(n, bodies.Length * 2)];
        bodyIndices.Clear();
        for (int i = 0; bodyCount > 0 && i < n; i++)
        {
            bodies[i] = BodyOf(colliders2D[i]);
            if (bodies[i] != null) bodyIndices.Add(i);
        }
        // a contact needs a body on one side, and bodies are few (what moves): a collider without
        // one is only paired with the bodies after it, in the same order as the full walk
        for (int i = 0; bodyIndices.Count > 0 && i < n; i++)
        {
            var a = colliders2D[i];
            var bodyA = bodies[i];
            int k = 0;
            if (bodyA == null) while (k < bodyIndices.Count && bodyIndices[k] <= i) k++;
            for (int j = i + 1; j < n; j++)
            {
                if (bodyA == null)
                {
                    if (k >= bodyIndices.Count) break;
                    j = bodyIndices[k++];
                }
                var b = colliders2D[j];
                var bodyB = bodies[j];
                if (bodyA == null && bodyB == null) continue;
                if (!a.isTrigger && !b.isTrigger) continue;
                if (bodyA != null && bodyA == bodyB) continue; // same body
                if (!a.Overlaps(b)) continue;
                var key = Key(a, b);
                nextContacts.Add(key);
            }
        }
        foreach (var key in nextContacts)
        {
            var a = byId[(int)(key >> 32)]; var b = byId[(int)key];
            Notify(a, b, contacts.Contains(key) ? 1 : 0);
        }
        foreach (var key in contacts)
        {
            if (nextContacts.Contains(key)) continue;
            if (byId.TryGetValue((int)(key >> 32), out var a) && byId.TryGetValue((int)key, out var b))
                Notify(a, b, 2);
        }
        (contacts, nextContacts) = (nextContacts, contacts);
        Array.Clear(bodies, 0, n);
    }

    // The step's storage follows the colliders that exist, enabled or not, so that enabling a
    // pooled object's collider later grows nothing.
    void Reserve(int colliders)
    {
        if (colliders <= reserved) return;
        reserved = Math.Max(colliders, reserved * 2);
        colliders2D.EnsureCapacity(reserved);
        byId.EnsureCapacity(reserved);
        bodyIndices.EnsureCapacity(reserved);
        if (bodies.Length < reserved) bodies = new Rigidbody2D?[reserved];
        contacts.EnsureCapacity(reserved);
        nextContacts.EnsureCapacity(reserved);
        ended.EnsureCapacity(reserved);
    }

    int reserved;

    static long Key(Collider2D a, Collider2D b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    // kind: 0 enter, 1 stay, 2 exit
    void Notify(Collider2D a, Collider2D b, int kind)
    {
        Send(a.sceneObject, b, kind);
        Send(b.sceneObject, a, kind);
    }

    int sendDepth;
    // a handler may disable colliders, which sends exits from inside this loop: one list per depth
    readonly List<List<ITriggerHandler2D>> nestedHandlers = new();

    void Send(SceneObject receiver, Collider2D other, int kind)
    {
        if (sendDepth > nestedHandlers.Count) nestedHandlers.Add(new List<ITriggerHandler2D>(HandlersPerObject));
        var handlers = sendDepth == 0 ? this.handlers : nestedHandlers[sendDepth - 1];
        sendDepth++;
        handlers.Clear();
        receiver.GetComponents(handlers);
        for (int i = 0; i < handlers.Count; i++)
        {
            var h = handlers[i];
            if (h is Component c && (c.destroyed || !c.sceneObject.activeInHierarchy)) continue;
            try
            {
                if (kind == 0) h.OnTriggerEnter2D(other);
                else if (kind == 1) h.OnTriggerStay2D(other);
                else h.OnTriggerExit2D(other);
            }
            catch (Exception e)
            {
                Log.Error($"Physics - a trigger handler on '{receiver.name}' threw: {e}");
                world.ReportUnhandled(e);
            }
        }
        handlers.Clear();
        sendDepth--;
    }
}
