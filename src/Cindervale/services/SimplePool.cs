using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.services;

/// <summary>
/// The object pool by template name: blocks, links and flying effects are taken from it and
/// returned to it, so that what is shown many times a minute is created once.
/// </summary>
public sealed class SimplePool : Component
{
    /// <summary>Templates of the pool, set when the scene is built.</summary>
    public Template[] _objects = Array.Empty<Template>();

    /// <summary>Per-world tables behind the static facade.</summary>
    public sealed class State
    {
        public Template[] objects = Array.Empty<Template>();
        public readonly Dictionary<string, int> indexDict = new();
        public Queue<SceneObject>[] queueArray = Array.Empty<Queue<SceneObject>>();
        public int created;
        /// <summary>Objects built so far, by template.</summary>
        public int[] createdOf = Array.Empty<int>();
    }

    static State S => World.Current.Service<State>();

    public static Template[] objects => S.objects;
    public static Dictionary<string, int> indexDict => S.indexDict;
    public static Queue<SceneObject>[] queueArray => S.queueArray;
    /// <summary>How many objects the pool has built so far (a warm pool stops growing).</summary>
    public static int createdCount => S.created;

    // New copies are built far below the board, so they are never seen before they are placed.
    static readonly Vector3 SpawnPoint = new(0, -1000, 0);

    protected override void Awake() => Register();

    /// <summary>Fills the static tables from <see cref="_objects"/> (the pool's start-up).</summary>
    public void Register()
    {
        var s = S;
        s.objects = (Template[])_objects.Clone();
        s.indexDict.Clear();
        s.queueArray = new Queue<SceneObject>[s.objects.Length];
        s.createdOf = new int[s.objects.Length];
        for (int i = 0; i < s.objects.Length; i++)
        {
            s.indexDict[s.objects[i].name] = i;
            s.queueArray[i] = new Queue<SceneObject>();
        }
    }

    /// <summary>
    /// Makes up to <paramref name="count"/> waiting objects of template <paramref name="name"/>
    /// ahead of play, so that a busy moment takes them from the pool instead of building new ones.
    /// </summary>
    public static void Prewarm(string name, int count)
    {
        var s = S;
        if (!s.indexDict.TryGetValue(name, out int i))
            throw new KeyNotFoundException($"SimplePool.Prewarm - no pooled template named '{name}'");
        var queue = s.queueArray[i];
        while (queue.Count < count)
        {
            var obj = World.Current.Instantiate(s.objects[i], SpawnPoint);
            obj.localEulerAngles = Vector3.Zero;
            obj.name = name;
            obj.SetActive(false);
            s.created++;
            s.createdOf[i]++;
            queue.Enqueue(obj);
        }
    }

    /// <summary>
    /// An active object of template <paramref name="name"/> under <paramref name="parent"/> at the
    /// world <paramref name="position"/> (the origin when none). Throws KeyNotFoundException for a
    /// name that was never registered, and changes nothing then.
    /// </summary>
    public static SceneObject GetItem(string name, Vector3? position = null, SceneObject? parent = null)
    {
        var s = S;
        if (!s.indexDict.TryGetValue(name, out int i))
            throw new KeyNotFoundException($"SimplePool.GetItem - no pooled template named '{name}'");
        SceneObject obj;
        if (s.queueArray[i].Count > 0)
        {
            obj = s.queueArray[i].Dequeue();
        }
        else
        {
            obj = World.Current.Instantiate(s.objects[i], SpawnPoint);
            obj.localEulerAngles = Vector3.Zero;
            s.created++;
            s.createdOf[i]++;
        }
        obj.SetParent(parent, true);
        obj.position = position ?? Vector3.Zero;
        obj.name = name;
        obj.SetActive(true);
        return obj;
    }

    /// <summary>The component of type T on a pooled object of template <paramref name="name"/>.</summary>
    public static T GetItem<T>(string name, Vector3? position = null, SceneObject? parent = null) where T : class
    {
        var obj = GetItem(name, position, parent);
        return obj.GetComponent<T>() ?? throw new InvalidOperationException($"SimplePool.GetItem - template '{name}' has no {typeof(T).Name}");
    }

    /// <summary>Returns an object to its pool; an inactive object is ignored, so returning twice queues once.</summary>
    public static void Abandon(SceneObject obj)
    {
        if (!obj.activeSelf) return;
        var s = S;
        if (!s.indexDict.TryGetValue(obj.name, out int i))
            throw new KeyNotFoundException($"SimplePool.Abandon - '{obj.name}' is not a pooled template");
        obj.SetActive(false);
        s.queueArray[i].Enqueue(obj);
    }
}
