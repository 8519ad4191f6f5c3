using Cindervale.Engine;

namespace Cindervale.Packages.Analytics;

/// <summary>
/// The desktop's analytics package: each event becomes a line of the <see cref="EventFile"/> with
/// its name, parameters, the user's identifier and properties at that moment, and the UTC time.
/// Its dependency check reports the package usable only when the file can be written.
/// </summary>
public sealed class FileAnalytics : IAnalyticsService, IDisposable
{
    public readonly EventFile file;
    readonly bool ownsFile;
    readonly List<KeyValuePair<string, string>> properties = new();
    string userId = "";
    bool collecting = true;

    public FileAnalytics(EventFile file, bool ownsFile = true)
    {
        this.file = file;
        this.ownsFile = ownsFile;
    }

    public Task<bool> CheckDependenciesAsync() => Task.Run(() =>
    {
        if (file.CanWrite(out var why)) return true;
        Log.Error($"FileAnalytics - the events file '{file.path}' cannot be written ({why}): analytics is off for this run");
        return false;
    });

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        if (!collecting)
        {
            Log.Debug("FileAnalytics - collection is off: " + name + " not recorded");
            return;
        }
        file.Write("event", (self: this, name, parameters), static (w, s) =>
        {
            w.WriteString("name", s.name);
            w.WriteStartObject("params");
            foreach (var p in s.parameters) w.WriteString(p.Key, p.Value);
            w.WriteEndObject();
            s.self.WriteUser(w);
        });
    }

    public void LogEvent(string name, EventParameters parameters)
    {
        if (!collecting)
        {
            Log.Debug("FileAnalytics - collection is off: " + name + " not recorded");
            return;
        }
        file.Write("event", (self: this, name, parameters), static (w, s) =>
        {
            w.WriteString("name", s.name);
            w.WriteStartObject("params");
            for (int i = 0; i < s.parameters.Count; i++) w.WriteString(EventParameters.NameOf(i), s.parameters[i]);
            w.WriteEndObject();
            s.self.WriteUser(w);
        });
    }

    void WriteUser(System.Text.Json.Utf8JsonWriter w)
    {
        w.WriteString("userId", userId);
        w.WriteStartObject("userProperties");
        for (int i = 0; i < properties.Count; i++) w.WriteString(properties[i].Key, properties[i].Value);
        w.WriteEndObject();
    }

    public void SetUserId(string id) => userId = id;

    public void SetUserProperty(string name, string value)
    {
        for (int i = 0; i < properties.Count; i++)
        {
            if (properties[i].Key != name) continue;
            properties[i] = new(name, value);
            return;
        }
        properties.Add(new(name, value));
    }

    public void SetCollectionEnabled(bool enabled) => collecting = enabled;

    public void Release() => file.Flush();

    public void Dispose()
    {
        if (ownsFile) file.Dispose();
    }
}

/// <summary>
/// The desktop has no install-attribution network: nothing leaves the machine. Its events are kept
/// in the analytics events file as lines of kind "attribution", so a maintainer sees what would
/// have been sent; the first use says so in the log, once.
/// </summary>
public sealed class DesktopAttribution : IAttributionService
{
    readonly EventFile file;
    bool told;

    public DesktopAttribution(EventFile file) => this.file = file;

    void TellOnce()
    {
        if (told) return;
        told = true;
        Log.Info($"DesktopAttribution - no install-attribution network on the desktop: its events are recorded in '{file.path}' (kind \"attribution\") and sent nowhere");
    }

    public string GetAttributionId() => "";

    public void StartTracking(string appKey, string appId, string deviceId)
    {
        TellOnce();
        file.Write("attribution", w =>
        {
            w.WriteString("name", "start");
            w.WriteString("appId", appId);
            w.WriteString("deviceId", deviceId);
        });
    }

    public void StopTracking(bool stop)
    {
        TellOnce();
        file.Write("attribution", w => w.WriteString("name", stop ? "stop" : "resume"));
    }

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> values)
    {
        TellOnce();
        file.Write("attribution", w =>
        {
            w.WriteString("name", name);
            w.WriteStartObject("values");
            foreach (var p in values) w.WriteString(p.Key, p.Value);
            w.WriteEndObject();
        });
    }

    public void SetUninstallToken(string token) => TellOnce();
}
