namespace Cindervale.Engine;

/// <summary>
/// The in-memory side of a settings store: current values plus the changes not yet saved.
/// Values are boxed int, float or string; the box type is the setting's type.
/// </summary>
internal sealed class SettingsTable
{
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    // Key -> new value, or null for a delete. Applied after the wipe when _clearAllPending is set.
    readonly Dictionary<string, object?> _changes = new(StringComparer.Ordinal);
    bool _clearAllPending;

    public bool HasPendingChanges => _clearAllPending || _changes.Count > 0;
    public bool ClearAllPending => _clearAllPending;
    public IReadOnlyDictionary<string, object?> PendingChanges => _changes;
    public int Count => _values.Count;

    /// <summary>Fills the table with what is already stored; these are not pending changes.</summary>
    public void Load(string key, object value) => _values[key] = value;

    public T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
    }

    public void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
        _changes[key] = value;
    }

    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values.Remove(key);
        // Recorded even when absent here: the stored copy may hold a row that was skipped at load.
        _changes[key] = null;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _changes.Clear();
        _clearAllPending = true;
    }

    /// <summary>Every current key and value, in ordinal key order.</summary>
    public List<KeyValuePair<string, object>> Entries()
    {
        var list = new List<KeyValuePair<string, object>>(_values);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public void MarkSaved()
    {
        _changes.Clear();
        _clearAllPending = false;
    }
}
