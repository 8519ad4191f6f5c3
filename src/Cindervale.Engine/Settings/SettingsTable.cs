namespace Cindervale.Engine;

/// <summary>The type of a stored setting; <see cref="Deleted"/> marks a pending delete.</summary>
internal enum SettingType : byte { Deleted, Int, Float, String }

/// <summary>One setting's value, kept unboxed so that writing an int or a float every frame allocates nothing.</summary>
internal readonly struct SettingValue
{
    public readonly SettingType type;
    public readonly int intValue;
    public readonly float floatValue;
    public readonly string? stringValue;

    SettingValue(SettingType type, int i, float f, string? s)
    {
        this.type = type;
        intValue = i;
        floatValue = f;
        stringValue = s;
    }

    public static SettingValue Int(int value) => new(SettingType.Int, value, 0, null);
    public static SettingValue Float(float value) => new(SettingType.Float, 0, value, null);
    public static SettingValue String(string value) => new(SettingType.String, 0, 0, value);
    public static readonly SettingValue Deleted = default;
}

/// <summary>
/// The in-memory side of a settings store: current values plus the changes not yet saved.
/// A value's type is the setting's type.
/// </summary>
internal sealed class SettingsTable
{
    // room for a game's keys from the start (a saved board alone is about 130), so that the first
    // save of a new board, or a player's first game, grows nothing
    const int InitialKeys = 256;
    readonly Dictionary<string, SettingValue> _values = new(InitialKeys, StringComparer.Ordinal);
    // Key -> new value, or a Deleted marker. Applied after the wipe when _clearAllPending is set.
    readonly Dictionary<string, SettingValue> _changes = new(InitialKeys, StringComparer.Ordinal);
    bool _clearAllPending;

    public bool HasPendingChanges => _clearAllPending || _changes.Count > 0;
    public bool ClearAllPending => _clearAllPending;
    public IReadOnlyDictionary<string, SettingValue> PendingChanges => _changes;
    public int Count => _values.Count;

    /// <summary>Fills the table with what is already stored; these are not pending changes.</summary>
    public void Load(string key, SettingValue value) => _values[key] = value;

    public int GetInt(string key, int defaultValue) =>
        TryGet(key, SettingType.Int, out var v) ? v.intValue : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        TryGet(key, SettingType.Float, out var v) ? v.floatValue : defaultValue;

    public string GetString(string key, string defaultValue) =>
        TryGet(key, SettingType.String, out var v) ? v.stringValue! : defaultValue;

    bool TryGet(string key, SettingType type, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out value) && value.type == type;
    }

    public void SetInt(string key, int value) => Set(key, SettingValue.Int(value));
    public void SetFloat(string key, float value) => Set(key, SettingValue.Float(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, SettingValue.String(value));
    }

    void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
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
        _changes[key] = SettingValue.Deleted;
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
        var list = new List<KeyValuePair<string, object>>(_values.Count);
        foreach (var (key, v) in _values)
            list.Add(new(key, v.type switch { SettingType.Int => v.intValue, SettingType.Float => v.floatValue, _ => (object)v.stringValue! }));
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public void MarkSaved()
    {
        _changes.Clear();
        _clearAllPending = false;
    }
}
