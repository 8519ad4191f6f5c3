namespace Cindervale.Packages.RemoteConfig;

/// <summary>How the last fetch ended.</summary>
public enum LastFetchStatus { Success, Failure, Pending }

/// <summary>Why the last fetch failed.</summary>
public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>How a fetch's task ended: cancelled, with an error, or completed.</summary>
public enum FetchOutcome { Canceled, Faulted, Completed }

/// <summary>What the service knows of its last fetch.</summary>
public sealed record ConfigInfo(LastFetchStatus lastFetchStatus, FetchFailureReason lastFetchFailureReason, DateTime fetchTime, DateTime throttledEndTime);

/// <summary>
/// The analytics services' remote configuration: defaults, a fetch, the activation of what was
/// fetched and the values by key. The fetch's answer may arrive on any thread.
/// </summary>
public interface IRemoteConfig
{
    void SetDefaults(IReadOnlyDictionary<string, string> defaults);
    /// <summary>Fetches the values; <paramref name="cacheExpiration"/> zero always asks the service.</summary>
    void FetchAsync(TimeSpan cacheExpiration, Action<FetchOutcome> done);
    /// <summary>Makes the fetched values the ones read; false when there was nothing new.</summary>
    bool ActivateFetched();
    /// <summary>The value of <paramref name="key"/>: the activated one, else its default, else "".</summary>
    string GetString(string key);
    ConfigInfo Info { get; }
}

/// <summary>
/// The desktop has no remote-configuration service: every fetch ends with an error and nothing to
/// activate, and values are only their defaults.
/// </summary>
public sealed class NoRemoteConfig : IRemoteConfig
{
    readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    ConfigInfo info = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);

    public void SetDefaults(IReadOnlyDictionary<string, string> values)
    {
        foreach (var (k, v) in values) defaults[k] = v;
    }

    public void FetchAsync(TimeSpan cacheExpiration, Action<FetchOutcome> done)
    {
        info = info with { lastFetchStatus = LastFetchStatus.Failure, lastFetchFailureReason = FetchFailureReason.Error };
        done(FetchOutcome.Faulted);
    }

    public bool ActivateFetched() => false;
    public string GetString(string key) => defaults.TryGetValue(key, out var v) ? v : "";
    public ConfigInfo Info => info;
}
