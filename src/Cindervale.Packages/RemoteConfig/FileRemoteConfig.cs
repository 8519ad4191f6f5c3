using System.Text.Json;
using Cindervale.Engine;

namespace Cindervale.Packages.RemoteConfig;

/// <summary>
/// The desktop's stand-in for the remote configuration: "remote-config.json" in the data folder,
/// a JSON object of keys to values (a value that is not a text, such as the "adconfig" zone list
/// written as a JSON list, is taken as its JSON text). A fetch reads the file off the main loop;
/// no file, or one that is not such an object, ends the fetch as failed, with the reason logged.
/// A host with a real source of values (the player-service server) gives its own <see cref="IRemoteConfig"/>.
/// </summary>
public sealed class FileRemoteConfig : IRemoteConfig
{
    public const string FileName = "remote-config.json";

    readonly string path;
    readonly Func<DateTime> now;
    readonly object gate = new();
    readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    Dictionary<string, string> active = new(StringComparer.Ordinal);
    Dictionary<string, string>? fetched;
    ConfigInfo info = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);

    public FileRemoteConfig(string path, Func<DateTime>? utcNow = null)
    {
        this.path = path;
        now = utcNow ?? (() => SystemWallClock.Instance.UtcNow);
    }

    public void SetDefaults(IReadOnlyDictionary<string, string> values)
    {
        lock (gate)
            foreach (var (k, v) in values) defaults[k] = v;
    }

    public void FetchAsync(TimeSpan cacheExpiration, Action<FetchOutcome> done) =>
        Task.Run(() =>
        {
            var values = Load(out var problem);
            lock (gate)
            {
                if (values != null)
                {
                    fetched = values;
                    info = info with { lastFetchStatus = LastFetchStatus.Success, fetchTime = now() };
                }
                else info = info with { lastFetchStatus = LastFetchStatus.Failure, lastFetchFailureReason = FetchFailureReason.Error };
            }
            if (problem != null) Log.Info("FileRemoteConfig - " + problem);
            done(values != null ? FetchOutcome.Completed : FetchOutcome.Faulted);
        });

    Dictionary<string, string>? Load(out string? problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            problem = "no " + path + ": nothing fetched";
            return null;
        }
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = path + " cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>The values of a configuration text; throws <see cref="JsonException"/> when it is not a JSON object.</summary>
    public static Dictionary<string, string> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the configuration is not a JSON object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
            values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        return values;
    }

    public bool ActivateFetched()
    {
        lock (gate)
        {
            if (fetched == null) return false;
            active = fetched;
            fetched = null;
            return true;
        }
    }

    public string GetString(string key)
    {
        lock (gate)
            return active.TryGetValue(key, out var v) ? v : defaults.TryGetValue(key, out var d) ? d : "";
    }

    public ConfigInfo Info
    {
        get { lock (gate) return info; }
    }
}
