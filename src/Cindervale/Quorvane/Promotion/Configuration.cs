using System.Collections;
using System.Text;
using System.Text.Json;
using Cindervale.Engine;
using Cindervale.Packages.RemoteConfig;
using Cindervale.platform;
using Quorvane.Diagnostics;

namespace Quorvane.Promotion;

/// <summary>One line of the order file: which network, ad type and ad unit key to use.</summary>
public sealed class Order
{
    public string adNetwork = "";
    public AdManager.AdType adType;
    /// <summary>The ad unit key of that network.</summary>
    public string primaryKey = "";
    public string[] placementID = [];
    public string label = "";
}

/// <summary>When a zone's interstitial is asked for: on entering its screen or popup, or on leaving it.</summary>
public enum WHEN { NONE = 0, IN = 1, OUT = 2 }

/// <summary>An interstitial zone: a screen or popup name (or "resume"), its direction and its minimum interval in seconds.</summary>
public sealed class InterstitialZone
{
    public string Name { get; set; } = "";
    public WHEN When { get; set; }
    public int Interval { get; set; }
}

/// <summary>
/// The ad configuration: the orders from the packaged order file and the zone list from the
/// settings store (first filled from the packaged zone resource), replaced from the remote
/// configuration for the next launch. Nothing here throws: bad data is logged and left out.
/// </summary>
public sealed class Configuration
{
    public const int ADMANAGER_VERSION = 3;
    public const string OrderResource = "adconfig";
    public const string OrderSuffix = ".android";
    public const string ZoneResource = "InterstitialZone";
    public const string ZONE_KEY = "InterstitialZone";
    public const string REMOTE_KEY = "adconfig";

    /// <summary>The analytics services' dependency status as the remote update last saw it.</summary>
    public static string dependencyStatus = "UnavailableOther";

    public readonly List<Order> order = new();
    public List<InterstitialZone> zoneList = new();

    /// <summary>Reads the order file and the zone list; null (logged) when the order file is missing.</summary>
    public static Configuration? GetConfig()
    {
        var name = OrderResource + OrderSuffix;
        var text = LoadText(name);
        if (text == null)
        {
            Debugger.LogError("adconfig not found : " + name);
            return null;
        }
        var config = new Configuration();
        config.LoadFromJson(text);
        config.UpdateZoneList();
        return config;
    }

    /// <summary>A packaged text by its name, or by its name with ".json" or ".txt"; null when none.</summary>
    public static string? LoadText(string name) =>
        PlatformServices.Current.adResources is { } source ? source(name) : LoadTextPackaged(name);

    /// <summary>The game's packaged text by its name, or by its name with ".json" or ".txt"; null when none.</summary>
    public static string? LoadTextPackaged(string name)
    {
        foreach (var candidate in new[] { name, name + ".json", name + ".txt" })
            if (PackagedResources.Exists(candidate)) return PackagedResources.LoadText(candidate);
        return null;
    }

    /// <summary>Reads the orders of an order file; a parse error is logged and keeps the orders read before it.</summary>
    public void LoadFromJson(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the order file is not a JSON object", null, 0, 0);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var member = reader.GetString();
                reader.Read();
                if (member != "order" || reader.TokenType != JsonTokenType.StartArray)
                {
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    using var doc = JsonDocument.ParseValue(ref reader);
                    order.Add(ParseOrder(doc.RootElement));
                }
            }
        }
        catch (JsonException e)
        {
            Debugger.LogError("AdManager.LoadFromJson JsonDeserializationException : " + e.Message + " on Line:" + (e.LineNumber ?? 0) + "  Col:" + (e.BytePositionInLine ?? 0));
        }
    }

    static Order ParseOrder(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new JsonException("an order is not an object", null, 0, 0);
        var o = new Order
        {
            adNetwork = Str(e, "adNetwork"),
            primaryKey = Str(e, "primaryKey"),
            label = Str(e, "label"),
        };
        var type = Str(e, "adType");
        if (!Enum.TryParse(type, false, out o.adType) || !Enum.IsDefined(o.adType))
            throw new JsonException("unknown adType \"" + type + "\"", null, 0, 0);
        if (e.TryGetProperty("placementID", out var p) && p.ValueKind == JsonValueKind.Array)
            o.placementID = p.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString() ?? "" : x.ToString()).ToArray();
        return o;
    }

    static string Str(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return "";
        if (v.ValueKind != JsonValueKind.String) throw new JsonException("\"" + name + "\" is not a string", null, 0, 0);
        return v.GetString() ?? "";
    }

    /// <summary>Parses a zone list; throws <see cref="JsonException"/> on text that is not an array of zones.</summary>
    /// <remarks>Read by hand: the reflection serializer's first use costs the start about 25 ms.</remarks>
    public static List<InterstitialZone> ParseZones(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) throw new JsonException("the zone list is null");
        if (root.ValueKind != JsonValueKind.Array) throw new JsonException("the zone list is not an array");
        var list = new List<InterstitialZone>();
        foreach (var e in root.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Null) throw new JsonException("a zone is null");
            if (e.ValueKind != JsonValueKind.Object) throw new JsonException("a zone is not an object");
            var z = new InterstitialZone();
            // members are matched by their exact names; others are ignored
            foreach (var member in e.EnumerateObject())
                switch (member.Name)
                {
                    case nameof(InterstitialZone.Name):
                        z.Name = member.Value.ValueKind switch
                        {
                            JsonValueKind.String => member.Value.GetString() ?? "",
                            JsonValueKind.Null => "",
                            _ => throw new JsonException("a zone's \"Name\" is not a string"),
                        };
                        break;
                    case nameof(InterstitialZone.When): z.When = (WHEN)Whole(member.Value, nameof(InterstitialZone.When)); break;
                    case nameof(InterstitialZone.Interval): z.Interval = Whole(member.Value, nameof(InterstitialZone.Interval)); break;
                }
            if (!Enum.IsDefined(z.When)) throw new JsonException("zone \"" + z.Name + "\" has an unknown When " + (int)z.When);
            list.Add(z);
        }
        return list;
    }

    static int Whole(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : throw new JsonException("a zone's \"" + name + "\" is not a whole number");

    /// <summary>
    /// The zone list at start: the packaged resource on the first launch or after a version change,
    /// else the stored list; then the remote update starts.
    /// </summary>
    public void UpdateZoneList()
    {
        var stored = Settings.HasKey(ZONE_KEY);
        var version = Settings.GetString(Profile.CURRENT_VERSION_KEY, "1.0.0");
        if (!stored || version != NativeInterface.GetBundleVersion()) LoadZoneList();
        else UpdateZoneListByPrefs();
        UpdateZoneListByRemoteConfig();
    }

    void LoadZoneList()
    {
        var text = LoadText(ZoneResource);
        if (string.IsNullOrEmpty(text))
        {
            Debugger.Assert(false, "Configuration.LoadZoneList zonelist is null or empty!!");
            // a list kept from before still serves
            if (Settings.HasKey(ZONE_KEY)) UpdateZoneListByPrefs();
            return;
        }
        try
        {
            var zones = ParseZones(text);
            if (zones.Count == 0)
            {
                Debugger.Assert(false, "Configuration.LoadZoneList zone is null or empty!!");
                return;
            }
            Settings.SetString(ZONE_KEY, text);
            Settings.Save();
            zoneList = zones;
        }
        catch (JsonException e)
        {
            Debugger.LogError("AdManager.LoadFromJson JsonDeserializationException : " + e.Message + " on Line:" + (e.LineNumber ?? 0) + "  Col:" + (e.BytePositionInLine ?? 0));
        }
    }

    void UpdateZoneListByPrefs()
    {
        var text = Settings.GetString(ZONE_KEY, "");
        if (string.IsNullOrEmpty(text))
        {
            Debugger.Assert(false, "Configuration.LoadZoneList zonelist is null or empty!!");
            return;
        }
        try
        {
            var zones = ParseZones(text);
            if (zones.Count == 0) Debugger.Assert(false, "Configuration.LoadZoneList zone is null or empty!!");
            zoneList = zones;
        }
        catch (JsonException e)
        {
            Debugger.LogError("Promotion.UpdateZoneListByPrefs JsonDeserializationException : " + e.Message);
        }
    }

    void UpdateZoneListByRemoteConfig()
    {
        try
        {
            var host = Context.QVPlatform;
            if (host == null)
            {
                Debugger.LogWarning("Configuration UpdateZoneListByRemoteConfig no platform object to wait on");
                return;
            }
            host.StartRoutine(CoUpdateZoneListByRemoteConfig());
        }
        catch (Exception e)
        {
            Debugger.LogError("Configuration UpdateZoneListByRemoteConfig " + e.Message);
        }
    }

    IEnumerator CoUpdateZoneListByRemoteConfig()
    {
        while (!Platform.ServicesChecked) yield return null;
        if (!Platform.ServicesAvailable)
        {
            Debugger.LogError("Configuration.UpdateZoneListByRemoteConfig - the analytics services are not available: " + dependencyStatus);
            yield break;
        }
        var remote = PlatformServices.Current.remoteConfig;
        remote.SetDefaults(new Dictionary<string, string> { [REMOTE_KEY] = "" });
        FetchOutcome? outcome = null;
        var tasks = AdTasks.Current;
        remote.FetchAsync(TimeSpan.Zero, o => tasks.Post(() => outcome = o));
        while (outcome == null) yield return null;
        FetchDataAsync(remote, outcome.Value);
    }

    /// <summary>What a finished fetch leads to: the log of how it ended, then the fetched zone list stored for the next launch.</summary>
    public static void FetchDataAsync(IRemoteConfig remote, FetchOutcome outcome)
    {
        Debugger.Log(outcome switch
        {
            FetchOutcome.Canceled => "Fetch canceled at Configuration.FetchDataAsync",
            FetchOutcome.Faulted => "Fetch encountered an error at Configuration.FetchDataAsync",
            _ => "Fetch completed successfully at Configuration.FetchDataAsync",
        });
        var info = remote.Info;
        switch (info.lastFetchStatus)
        {
            case LastFetchStatus.Success:
                remote.ActivateFetched();
                var text = remote.GetString(REMOTE_KEY);
                try
                {
                    if (!string.IsNullOrEmpty(text) && ParseZones(text).Count > 0)
                    {
                        Settings.SetString(ZONE_KEY, text);
                        Settings.Save();
                    }
                }
                catch (JsonException e)
                {
                    Debugger.LogError("Configuration JsonDeserializationException : " + e.Message);
                }
                Debugger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.fetchTime));
                break;
            case LastFetchStatus.Failure:
                if (info.lastFetchFailureReason == FetchFailureReason.Throttled)
                    Debugger.Log("Fetch throttled until " + info.throttledEndTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
                else if (info.lastFetchFailureReason == FetchFailureReason.Error)
                    Debugger.Log("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Pending:
                Debugger.Log("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>The first zone in list order named <paramref name="name"/> for entering (IN) or leaving (OUT); NONE never matches.</summary>
    public InterstitialZone? GetZoneByCondition(string name, bool isEnter)
    {
        var want = isEnter ? WHEN.IN : WHEN.OUT;
        foreach (var z in zoneList)
            if (z.Name == name && z.When == want) return z;
        return null;
    }
}
