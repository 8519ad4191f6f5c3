using Cindervale.Engine;

namespace Cindervale.gamedata;

/// <summary>Something that keeps part of the game data and can load and save it on request.</summary>
public interface IDataContext
{
    void LoadContext();
    void SaveContext();
}

/// <summary>Process-wide list of data contexts, emptied at the start of every game-data load.</summary>
public static class ContextPool
{
    static readonly List<IDataContext> _contexts = [];

    public static int Count => _contexts.Count;

    public static void Reset() => _contexts.Clear();

    /// <summary>Adds a context at the end; one already registered stays where it is.</summary>
    public static void Register(IDataContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!_contexts.Contains(context))
            _contexts.Add(context);
    }

    /// <summary>Loads every context in registration order.</summary>
    public static void LoadAllContext()
    {
        Log.Info("LoadAllContext");
        // A snapshot: a context may register another while it loads.
        foreach (var context in _contexts.ToArray())
            context.LoadContext();
    }

    /// <summary>Saves every context in registration order.</summary>
    public static void SaveAllContext()
    {
        Log.Info("SaveAllContext");
        foreach (var context in _contexts.ToArray())
            context.SaveContext();
    }
}
