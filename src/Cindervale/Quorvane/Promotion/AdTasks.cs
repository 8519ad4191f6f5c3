using System.Collections.Concurrent;
using Cindervale.Engine;

namespace Quorvane.Promotion;

/// <summary>
/// The ad layer's hand-over to the main loop, per world: the mobile-ads package raises its events on
/// any thread, and everything they lead to runs here, between frames, in the order posted. Delayed
/// tasks (the 30-second load retries) wait in real time.
/// </summary>
public sealed class AdTasks
{
    readonly ConcurrentQueue<Action> queue = new();
    readonly List<(float at, Action action, int id)> delayed = new();
    int lastId;
    readonly World world;

    public AdTasks(World world) => this.world = world;

    sealed class Holder
    {
        public AdTasks? tasks;
    }

    public static AdTasks Current
    {
        get
        {
            var w = World.Current;
            var h = w.Service<Holder>();
            return h.tasks ??= new AdTasks(w);
        }
    }

    /// <summary>Runs <paramref name="a"/> on the main loop; safe from any thread.</summary>
    public void Post(Action a) => queue.Enqueue(a);

    /// <summary>Runs <paramref name="a"/> on the main loop after <paramref name="seconds"/> of real time; main loop only. The id cancels it (<see cref="Cancel"/>).</summary>
    public int PostDelayed(float seconds, Action a)
    {
        int id = ++lastId;
        delayed.Add((world.time.unscaledTime + seconds, a, id));
        return id;
    }

    /// <summary>Drops the delayed task <paramref name="id"/> if it has not run; 0 and spent ids do nothing. Main loop only.</summary>
    public void Cancel(int id)
    {
        if (id == 0) return;
        for (int i = 0; i < delayed.Count; i++)
            if (delayed[i].id == id)
            {
                delayed.RemoveAt(i);
                return;
            }
    }

    /// <summary>Tasks waiting, delayed ones included.</summary>
    public int pending => queue.Count + delayed.Count;

    /// <summary>Runs what has arrived and what is due; a task that throws is logged and the rest still run.</summary>
    public void Drain()
    {
        while (queue.TryDequeue(out var a)) Run(a);
        if (delayed.Count == 0) return;
        float now = world.time.unscaledTime;
        for (int i = 0; i < delayed.Count;)
        {
            if (delayed[i].at > now) { i++; continue; }
            var a = delayed[i].action;
            delayed.RemoveAt(i);
            Run(a);
        }
    }

    static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error("AdTasks - a task threw: " + e); }
    }
}
