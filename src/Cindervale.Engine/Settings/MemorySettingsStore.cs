namespace Cindervale.Engine;

/// <summary>Settings that live only in memory, for tests and headless bots. Save persists nothing but is counted.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    readonly object _gate = new();
    readonly SettingsTable _table = new();
    int _saveCount;

    public int SaveCount
    {
        get { lock (_gate) return _saveCount; }
    }

    public bool HasUnsavedChanges
    {
        get { lock (_gate) return _table.HasPendingChanges; }
    }

    public int GetInt(string key, int defaultValue = 0) { lock (_gate) return _table.GetInt(key, defaultValue); }
    public void SetInt(string key, int value) { lock (_gate) _table.SetInt(key, value); }
    public float GetFloat(string key, float defaultValue = 0) { lock (_gate) return _table.GetFloat(key, defaultValue); }
    public void SetFloat(string key, float value) { lock (_gate) _table.SetFloat(key, value); }
    public string GetString(string key, string defaultValue = "") { lock (_gate) return _table.GetString(key, defaultValue); }
    public void SetString(string key, string value) { lock (_gate) _table.SetString(key, value); }
    public bool HasKey(string key) { lock (_gate) return _table.Has(key); }
    public void DeleteKey(string key) { lock (_gate) _table.Delete(key); }
    public void DeleteAll() { lock (_gate) _table.DeleteAll(); }

    /// <summary>Every key with its value (boxed int, float or string), in ordinal key order: what a replay compares.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Snapshot() { lock (_gate) return _table.Entries(); }

    /// <summary>Raised after every save, outside the store's lock: what a kill at that moment would leave is <see cref="Snapshot"/>.</summary>
    public event Action? Saved;

    public void Save()
    {
        lock (_gate)
        {
            _table.MarkSaved();
            _saveCount++;
        }
        Saved?.Invoke();
    }
}
