using System.Globalization;
using Cindervale.Engine;
using Cindervale.Packages.Ads;
using Quorvane.Diagnostics;

namespace Quorvane.Promotion;

/// <summary>
/// Where the adapters' impression records, click events and ad analytics go, per world: the
/// "impression" event to the event log, the "impression" and "af_ad_click" events to the
/// attribution package. There is no second analytics package, so its ad events stay log lines.
/// The last <see cref="Kept"/> records are kept in <see cref="written"/>, for tests and the endpoint.
/// </summary>
public class AdRecords
{
    public const int Kept = 256;

    /// <summary>The latest records of this world, as "kind name [values]", oldest first.</summary>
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
        // a float's own short form, as every event value is written (0.016666668, not 0.017)
        string? delay = delaySeconds is float d ? EventText.Of(d) : null;
        if (delay != null) values.Add(delay);
        Write("event impression", values);
        VantorHelper.logEvent("impression", values.ToArray<object?>());
        var fields = new List<KeyValuePair<string, string>>
        {
            new("ad_status", status), new("ad_zone", zone), new("ad_network", network), new("ad_type", type.ToString()),
        };
        if (delay != null && type != AdManager.AdType.BANNER) fields.Add(new("ad_delay", delay));
        Write("attribution impression", fields.ConvertAll(f => f.Key + "=" + f.Value));
        AttributionManager.LogEvent("impression", fields.ToArray());
    }

    /// <summary>The attribution package's ad-click event.</summary>
    public virtual void AdClick(string adType, string network, string zone)
    {
        var fields = new KeyValuePair<string, string>[] { new("ad_type", adType), new("ad_network", network), new("ad_zone", zone) };
        Write("attribution ad_click", Array.ConvertAll(fields, f => f.Key + "=" + f.Value).ToList());
        AttributionManager.LogEvent("af_ad_click", fields);
    }

    /// <summary>The second analytics package's ad event: action (failed show, show, clicked, reward received), kind, adapter, zone.</summary>
    public virtual void AdEvent(string action, string kind, string adapter, string zone) =>
        Write("business ad", new List<string> { action, kind, adapter, zone });

    void Write(string what, List<string> values)
    {
        var line = what + " [" + string.Join(", ", values) + "]";
        if (written.Count >= Kept) written.RemoveAt(0);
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
