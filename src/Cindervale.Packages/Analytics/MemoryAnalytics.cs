namespace Cindervale.Packages.Analytics;

/// <summary>One event as a package received it.</summary>
public sealed record RecordedEvent(string name, KeyValuePair<string, string>[] parameters, string userId)
{
    /// <summary>The value of parameter "v<paramref name="n"/>" (from 1), or null when it has none.</summary>
    public string? this[int n]
    {
        get
        {
            var key = "v" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var p in parameters)
                if (p.Key == key) return p.Value;
            return null;
        }
    }

    public string[] values => Array.ConvertAll(parameters, p => p.Value);
}

/// <summary>
/// The analytics package in memory, for tests and bot games: it keeps the last <see cref="capacity"/>
/// events (older ones go), so a long run holds a bounded amount. The dependency check answers
/// <see cref="available"/> at once. Events come into slots made up front and reused once the
/// capacity is reached, their values kept as characters, so a bot's events allocate nothing (a
/// slot grows only for an event longer than it held before); <see cref="events"/> makes the
/// records when they are read.
/// </summary>
public sealed class MemoryAnalytics : IAnalyticsService
{
    public readonly int capacity;
    public bool available = true;
    public bool collecting { get; private set; } = true;
    public string userId { get; private set; } = "";
    public readonly Dictionary<string, string> userProperties = new();
    public int releases;

    sealed class Slot
    {
        public string name = "", userId = "";
        public char[] chars = new char[48];
        public int[] ends = new int[8];
        public int count;
        // made when read, or given as it is by the string form
        public RecordedEvent? record;

        public RecordedEvent Record()
        {
            if (record != null) return record;
            var pairs = new KeyValuePair<string, string>[count];
            for (int i = 0, start = 0; i < count; start = ends[i], i++)
                pairs[i] = new(EventParameters.NameOf(i), new string(chars, start, ends[i] - start));
            return record = new RecordedEvent(name, pairs, userId);
        }
    }

    readonly Slot[] slots;
    int oldest, stored;

    public MemoryAnalytics(int capacity = 1024)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), "MemoryAnalytics - keeps at least one event");
        this.capacity = capacity;
        // every slot made now, so that recording never grows anything
        slots = new Slot[capacity];
        for (int i = 0; i < capacity; i++) slots[i] = new Slot();
    }

    /// <summary>The events kept, oldest first (a snapshot).</summary>
    public IReadOnlyCollection<RecordedEvent> events
    {
        get
        {
            var list = new List<RecordedEvent>(stored);
            for (int i = 0; i < stored; i++) list.Add(slots[(oldest + i) % capacity].Record());
            return list;
        }
    }

    public IEnumerable<RecordedEvent> Named(string name) => events.Where(e => e.name == name);

    /// <summary>When set, the dependency check answers only once this is completed (a check still under way).</summary>
    public TaskCompletionSource<bool>? pendingCheck;

    public Task<bool> CheckDependenciesAsync() => pendingCheck?.Task ?? Task.FromResult(available);

    /// <summary>Every event handed over while collecting, also those the capacity has let go.</summary>
    public long recordedTotal { get; private set; }

    Slot Next()
    {
        recordedTotal++;
        int at;
        if (stored < capacity) at = (oldest + stored++) % capacity;
        else
        {
            at = oldest;
            oldest = (oldest + 1) % capacity;
        }
        var slot = slots[at];
        slot.record = null;
        slot.userId = userId;
        return slot;
    }

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        if (!collecting) return;
        var slot = Next();
        slot.name = name;
        slot.count = 0;
        slot.record = new RecordedEvent(name, parameters.ToArray(), userId);
    }

    public void LogEvent(string name, EventParameters parameters)
    {
        if (!collecting) return;
        var slot = Next();
        slot.name = name;
        int n = parameters.Count, total = 0;
        for (int i = 0; i < n; i++) total += parameters[i].Length;
        if (slot.chars.Length < total) slot.chars = new char[Math.Max(total, slot.chars.Length * 2)];
        if (slot.ends.Length < n) slot.ends = new int[Math.Max(n, slot.ends.Length * 2)];
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            var v = parameters[i];
            v.CopyTo(slot.chars.AsSpan(at));
            at += v.Length;
            slot.ends[i] = at;
        }
        slot.count = n;
    }

    public void SetUserId(string id) => userId = id;
    public void SetUserProperty(string name, string value) => userProperties[name] = value;
    public void SetCollectionEnabled(bool enabled) => collecting = enabled;
    public void Release() => releases++;

    public void Clear()
    {
        oldest = stored = 0;
    }
}

/// <summary>The attribution package in memory, for tests and bot games.</summary>
public sealed class MemoryAttribution : IAttributionService
{
    public readonly List<(string name, KeyValuePair<string, string>[] values)> events = new();
    public string attributionId = "memory-attribution-id";
    public bool tracking, started;

    public string GetAttributionId() => attributionId;

    public void StartTracking(string appKey, string appId, string deviceId)
    {
        started = true;
        tracking = true;
    }

    public void StopTracking(bool stop) => tracking = !stop;

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> values)
    {
        if (events.Count >= 1024) events.RemoveAt(0);
        events.Add((name, values.ToArray()));
    }

    /// <summary>The last push token given for uninstall measurement; null until one is.</summary>
    public string? uninstallToken;

    public void SetUninstallToken(string token) => uninstallToken = token;
}
