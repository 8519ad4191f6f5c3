/*
 * Serves the state of the ad manager as JSON and lets a caller run or stop it and show or hide its
 * banner. Both handlers answer 409 while no ad manager exists, and both finish in the same writer,
 * so a change is answered with the state read after it. A change request is checked in full before
 * the manager is touched, so a body with an error changes nothing.
 */
using System.Text.Json;
using Quorvane;
using Quorvane.Promotion;

namespace Cindervale.automation;

// GET and POST /ads: the ad manager as it stands, and the developer's switches of it
public static partial class AutomationRoutes
{
    static IEnumerable<AutomationResponse?> AdsAnswer(AutomationCall call)
    {
        // The loop returns on its first key, so a single query argument is enough for a 400; an
        // empty query falls through.
        foreach (var name in call.request.query.Keys)
            return Answer(AutomationResponse.Error(400, $"unknown query argument '{name}' (/ads takes none)"));
        if (Context.AdManager is not { } m) return Answer(AutomationResponse.Error(409, "no ad manager (the platform has not started)"));
        return Answer(AutomationResponse.Ok(w => WriteAds(w, m)));
    }

    static IEnumerable<AutomationResponse?> AdsChange(AutomationCall call)
    {
        var body = new Body(call.request.body);
        body.Allow("run", "stop", "banner");
        // -1 stands for no run requested, since 0 is itself a mode that can be run; the tests for
        // mode >= 0 below depend on this.
        int mode = body.Int("run", -1, 0, 511);
        var stop = body.Get("stop");
        if (stop.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.True or JsonValueKind.False)) body.Fail("\"stop\" must be true or false");
        var banner = body.Get("banner");
        // A value that is not a string, such as 5 or null, leaves this null and so fails the next
        // check.
        string? bannerTo = banner.ValueKind == JsonValueKind.String ? banner.GetString() : null;
        if (banner.ValueKind != JsonValueKind.Undefined && bannerTo is not ("show" or "hide")) body.Fail("\"banner\" must be \"show\" or \"hide\"");
        if (body.error != null) return Answer(AutomationResponse.Error(body.status, body.error));
        if (Context.AdManager is not { } m) return Answer(AutomationResponse.Error(409, "no ad manager (the platform has not started)"));
        // A run stops a running manager first: {"run":3} restarts it in mode 3, with or without
        // "stop", while {"stop":true} alone leaves it stopped.
        if (stop.ValueKind == JsonValueKind.True || mode >= 0)
        {
            if (m.Running) m.Stop();
        }
        if (mode >= 0) m.Run(mode);
        // Comes after the run, so the banner request applies to the manager in its new mode.
        if (bannerTo == "show") m.ShowBanner();
        else if (bannerTo == "hide") m.HideBanner();
        return Answer(AutomationResponse.Ok(w => WriteAds(w, m)));
    }

    static void WriteAds(Utf8JsonWriter w, AdManager m)
    {
        w.WriteString("network", platform.PlatformServices.Current.mobileAds?.GetType().Name ?? "none");
        w.WriteBoolean("running", m.Running);
        w.WriteNumber("mode", m.mode);
        w.WriteBoolean("useVideo", m.useVideo);
        w.WriteBoolean("useInterstitial", m.useInterstitial);
        w.WriteBoolean("useBanner", m.useBanner);
        // An ad instance that does not exist also reads as false here and in the two lines below.
        w.WriteBoolean("videoLoaded", m.VideoInst?.IsLoaded ?? false);
        w.WriteBoolean("interstitialLoaded", m.InterstitialInst?.IsLoaded ?? false);
        w.WriteBoolean("bannerVisible", m.BannerInst?.IsVisible ?? false);
        w.WriteNumber("impressionCount", m.ImpressionCount);
        w.WriteNumber("lastDisplayTime", m.LastDisplayTime);
        w.WriteNumber("skipUntil", m.TimeOfEndSkip);
        w.WriteBoolean("videoAdShown", m.VideoAdShown);
        var card = screens.SandboxAdCards.Instance?.current;
        if (card == null) w.WriteNull("showing");
        else w.WriteString("showing", card.kind == Packages.Ads.SandboxAdKind.RewardedVideo ? screens.SandboxAdCards.VideoName : screens.SandboxAdCards.InterstitialName);
        // Without a configuration, "orders" and "zones" are still written, as empty arrays;
        // "configured" tells that case from empty lists.
        var config = AdManager.Config;
        w.WriteBoolean("configured", config != null);
        w.WriteStartArray("orders");
        // the ad unit keys are account identifiers: only whether one is set
        foreach (var o in config?.order ?? [])
        {
            w.WriteStartObject();
            w.WriteString("adNetwork", o.adNetwork);
            w.WriteString("adType", o.adType.ToString());
            // The word "none" in any casing counts as no key, as do null and empty text.
            w.WriteBoolean("hasKey", !string.IsNullOrEmpty(o.primaryKey) && !string.Equals(o.primaryKey, "none", StringComparison.OrdinalIgnoreCase));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("zones");
        foreach (var z in config?.zoneList ?? [])
        {
            w.WriteStartObject();
            w.WriteString("name", z.Name);
            w.WriteString("when", z.When.ToString());
            w.WriteNumber("interval", z.Interval);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
