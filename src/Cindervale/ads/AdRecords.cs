using System.Globalization;
using Cindervale.Engine;
using Cindervale.Packages.Ads;
using Quorvane.Diagnostics;

namespace Quorvane.Promotion;

/// <summary>
/// Where the adapters' impression records, click events and ad analytics go, per world. Until the
/// event log, the attribution package and the second analytics package take them, each is a log
/// line; tests read <see cref="written"/>.
/// </summary>
public class AdRecords
{
    /// <summary>Every record written in this world, as "kind name [values]", in order.</summary>
    public readonly List<string> written = new();

    sealed class Holder
    {
        public AdRecords records = new();
    }

    public static AdRecords Current
    {
        get => World.Current.Service<Holder>().records;
        set => World.Current.Service<Holder>().records = value;
    }

    /// <summary>The event-log "impression" and the attribution rich event "impression" of one moment.</summary>
    public virtual void Impression(string status, string zone, string network, AdManager.AdType type, float? delaySeconds = null)
    {
        var values = new List<string> { status, zone, network, type.ToString() };
        if (delaySeconds is float d) values.Add(d.ToString("0.###", CultureInfo.InvariantCulture));
        Write("event impression", values);
        var fields = new List<string> { "ad_status=" + status, "ad_zone=" + zone, "ad_network=" + network, "ad_type=" + type };
        if (delaySeconds is float dd && type != AdManager.AdType.BANNER) fields.Add("ad_delay=" + dd.ToString("0.###", CultureInfo.InvariantCulture));
        Write("attribution impression", fields);
    }

    /// <summary>The attribution package's ad-click event.</summary>
    public virtual void AdClick(string adType, string network, string zone) =>
        Write("attribution ad_click", new List<string> { "ad_type=" + adType, "ad_network=" + network, "ad_zone=" + zone });

    /// <summary>The second analytics package's ad event: action (failed show, show, clicked, reward received), kind, adapter, zone.</summary>
    public virtual void AdEvent(string action, string kind, string adapter, string zone) =>
        Write("business ad", new List<string> { action, kind, adapter, zone });

    void Write(string what, List<string> values)
    {
        var line = what + " [" + string.Join(", ", values) + "]";
        written.Add(line);
        if (Debugger.IsLogging) Debugger.Log("AdRecords - " + line);
    }
}

/// <summary>The request every load sends: "npa" = "1" in the EU without consent to targeted ads, else "0".</summary>
public static class AdRequests
{
    /// <summary>The settings key of the consent to targeted ads ("yes" when agreed).</summary>
    public const string TARGETING_ADS_AGREED_KEY = nameof(CONSENT.Targeting_Ads_Agreed);

    public static string Npa(bool isEU, bool targetingAgreed) => isEU && !targetingAgreed ? "1" : "0";

    public static AdRequest Build() => new(new Dictionary<string, string> { ["npa"] = Npa(Platform.IsEU(), Platform.IsTargetingAdsAgreed) });
}
