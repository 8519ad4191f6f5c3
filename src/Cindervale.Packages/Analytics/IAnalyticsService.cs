namespace Cindervale.Packages.Analytics;

/// <summary>
/// The analytics package as the game uses it: a dependency check at start, then events with text
/// parameters, the user's identifier and properties. Every call comes from the main loop and
/// returns at once; nothing is thrown to the caller.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Starts the package's dependency check; the task's result is whether the package can be used. It may finish on another thread.</summary>
    Task<bool> CheckDependenciesAsync();
    /// <summary>Records one event; its parameters in order.</summary>
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);
    /// <summary>
    /// Records one event whose values ("v1", "v2", ... in order) are texts in a buffer the caller
    /// reuses: read them before returning and keep none of it.
    /// </summary>
    void LogEvent(string name, EventParameters parameters) => LogEvent(name, parameters.ToPairs());
    void SetUserId(string id);
    void SetUserProperty(string name, string value);
    /// <summary>Whether events are collected at all (switched off for an EU player who has not agreed to the terms).</summary>
    void SetCollectionEnabled(bool enabled);
    /// <summary>The app instance is given back at quit: what is buffered is written. A later event takes it again.</summary>
    void Release();
}

/// <summary>The install-attribution package as the game uses it. Calls come from the main loop; nothing is thrown.</summary>
public interface IAttributionService
{
    /// <summary>The package's id of this install; empty when it has none.</summary>
    string GetAttributionId();
    /// <summary>Starts tracking for the account <paramref name="appKey"/> and the app <paramref name="appId"/>, the device known as <paramref name="deviceId"/>.</summary>
    void StartTracking(string appKey, string appId, string deviceId);
    /// <summary>Stops (true) or resumes (false) tracking.</summary>
    void StopTracking(bool stop);
    /// <summary>An in-app event with its text values by key.</summary>
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> values);
    /// <summary>The push-messaging token, for uninstall measurement.</summary>
    void SetUninstallToken(string token);
}
