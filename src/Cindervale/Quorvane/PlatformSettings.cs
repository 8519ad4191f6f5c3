using System.Text.Json;
using Cindervale.Engine;
using Quorvane.Store;

namespace Quorvane;

/// <summary>
/// The platform object's authored values. They are deployment settings, not constants: a
/// deployment gives them in "platform.json" in the data folder; the defaults only name the game.
/// </summary>
public sealed record PlatformSettings
{
    /// <summary>The maker's id of the app: sent to the player service and shown in the start log.</summary>
    public string appID { get; init; } = "cindervale";
    /// <summary>The publisher's id.</summary>
    public string pubID { get; init; } = "";
    public string appDisplayName { get; init; } = "Cindervale";
    /// <summary>The build's revision shown in the start log; the build's own when none is given.</summary>
    public string revision { get; init; } = "";
    public string sharedRevision { get; init; } = "";
    /// <summary>The app store of this build (the sandbox store stands in for it on the desktop).</summary>
    public StoreType storeType { get; init; } = StoreType.GoogleStore;
    /// <summary>The app's id in the Apple store, for store links; empty when there is none.</summary>
    public string storeKey { get; init; } = "";
}

/// <summary>
/// What the consent screens show and link to. Deployment settings: the game carries no address of
/// its own, so a link without an address says so in the log and opens nothing.
/// </summary>
public sealed record QVConsentSetting
{
    public string companyDisplayName { get; init; } = "Cindervale";
    public string termsOfServiceURL { get; init; } = "";
    public string privacyPolicyURL { get; init; } = "";
    public string advertisingPartnersURL { get; init; } = "";
    /// <summary>The contact address the Korean screen names.</summary>
    public string emailAddressForCRM { get; init; } = "";
}

/// <summary>
/// Reads "platform.json": an object whose fields are those of <see cref="PlatformSettings"/> and,
/// under "consent", those of <see cref="QVConsentSetting"/>. A missing file gives the defaults; a
/// damaged one, or a field of the wrong kind, is logged and the defaults stand for what it lacks.
/// </summary>
public static class PlatformSettingsFile
{
    public const string FileName = "platform.json";

    public static (PlatformSettings platform, QVConsentSetting consent) Read(string path)
    {
        var platform = new PlatformSettings();
        var consent = new QVConsentSetting();
        if (!File.Exists(path)) return (platform, consent);
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("PlatformSettingsFile - cannot read " + path + ": " + e.Message + "; using the defaults");
            return (platform, consent);
        }
    }

    public static (PlatformSettings platform, QVConsentSetting consent) Parse(string json, string source)
    {
        var platform = new PlatformSettings();
        var consent = new QVConsentSetting();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            Log.Warning("PlatformSettingsFile - " + source + " is not JSON (" + e.Message + "); using the defaults");
            return (platform, consent);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("PlatformSettingsFile - " + source + " is not an object; using the defaults");
                return (platform, consent);
            }
            string Text(JsonElement o, string name, string fallback)
            {
                if (!o.TryGetProperty(name, out var v)) return fallback;
                if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
                Log.Warning("PlatformSettingsFile - " + source + ": \"" + name + "\" is not a text; its default stands");
                return fallback;
            }
            var store = Text(root, "storeType", platform.storeType.ToString());
            if (!Enum.TryParse<StoreType>(store, ignoreCase: false, out var storeType) || !Enum.IsDefined(storeType))
            {
                Log.Warning("PlatformSettingsFile - " + source + ": no store type \"" + store + "\"; " + platform.storeType + " stands");
                storeType = platform.storeType;
            }
            platform = new PlatformSettings
            {
                appID = Text(root, "appID", platform.appID),
                pubID = Text(root, "pubID", platform.pubID),
                appDisplayName = Text(root, "appDisplayName", platform.appDisplayName),
                revision = Text(root, "revision", platform.revision),
                sharedRevision = Text(root, "sharedRevision", platform.sharedRevision),
                storeType = storeType,
                storeKey = Text(root, "storeKey", platform.storeKey),
            };
            if (root.TryGetProperty("consent", out var c) && c.ValueKind == JsonValueKind.Object)
                consent = new QVConsentSetting
                {
                    companyDisplayName = Text(c, "companyDisplayName", consent.companyDisplayName),
                    termsOfServiceURL = Text(c, "termsOfServiceURL", ""),
                    privacyPolicyURL = Text(c, "privacyPolicyURL", ""),
                    advertisingPartnersURL = Text(c, "advertisingPartnersURL", ""),
                    emailAddressForCRM = Text(c, "emailAddressForCRM", ""),
                };
        }
        return (platform, consent);
    }
}
