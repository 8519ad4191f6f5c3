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
/// <see cref="available"/> at once.
/// </summary>
public sealed class MemoryAnalytics : IAnalyticsService
{
    public readonly int capacity;
    public bool available = true;
    public bool collecting { get; private set; } = true;
    public string userId { get; private set; } = "";
    public readonly Dictionary<string, string> userProperties = new();
    readonly Queue<RecordedEvent> recorded = new();
    public int releases;

    public MemoryAnalytics(int capacity = 1024) => this.capacity = capacity;

    public IReadOnlyCollection<RecordedEvent> events => recorded;
    public IEnumerable<RecordedEvent> Named(string name) => recorded.Where(e => e.name == name);

    /// <summary>When set, the dependency check answers only once this is completed (a check still under way).</summary>
    public TaskCompletionSource<bool>? pendingCheck;

    public Task<bool> CheckDependenciesAsync() => pendingCheck?.Task ?? Task.FromResult(available);

    /// <summary>Every event handed over while collecting, also those the capacity has let go.</summary>
    public long recordedTotal { get; private set; }

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        if (!collecting) return;
        recordedTotal++;
        if (recorded.Count >= capacity) recorded.Dequeue();
        recorded.Enqueue(new RecordedEvent(name, parameters.ToArray(), userId));
    }

    public void SetUserId(string id) => userId = id;
    public void SetUserProperty(string name, string value) => userProperties[name] = value;
    public void SetCollectionEnabled(bool enabled) => collecting = enabled;
    public void Release() => releases++;
    public void Clear() => recorded.Clear();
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
