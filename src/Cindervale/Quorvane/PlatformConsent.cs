using System.Collections;
using Cindervale.Engine;
using Cindervale.platform;
using Quorvane.Diagnostics;

namespace Quorvane;

/// <summary>The consents the game asks for; each is stored under its own name as "yes" or "no".</summary>
public enum CONSENT { TOS_Agreed = 0, Targeting_Ads_Agreed = 1 }

/// <summary>Where older builds kept the terms' agreement: an integer, 1 for agreed.</summary>
public enum CONSENT_DEPRECATED { GDPR_Agreed = 0, QV_TermsAgree = 1 }

// the consent flags and the analytics services' check at start
public static partial class Platform
{
    static readonly string[] EUCountries =
    {
        "BE", "FR", "IT", "LU", "NL", "DE", "DK", "IE", "GB", "GR", "PT", "ES", "AT", "FI",
        "SE", "HU", "CY", "CZ", "EE", "LV", "LT", "MT", "PL", "SK", "SI", "BG", "RO", "HR",
    };

    /// <summary>The device's country (the native bridge's; "KR" off-device) is one of the 28 whose players must agree before anything is reported.</summary>
    public static bool IsEU() => Array.IndexOf(EUCountries, NativeInterface.GetCurrentLocaleID()) >= 0;

    /// <summary>The player counts as in the EU and has not agreed to the terms: nothing may be reported about them.</summary>
    public static bool IsReportingRefused => IsEU() && !IsTOSAgreed;

    /// <summary>
    /// Whether the player agreed to the terms. An agreement an older build stored as an integer is
    /// carried over to "TOS_Agreed" once; the old keys are cleared then, so that a later refusal
    /// is not turned back into an agreement by them.
    /// </summary>
    public static bool IsTOSAgreed
    {
        get
        {
            var settings = World.Current.settings;
            string gdpr = nameof(CONSENT_DEPRECATED.GDPR_Agreed), terms = nameof(CONSENT_DEPRECATED.QV_TermsAgree);
            if (settings.GetInt(gdpr, 0) == 1 || settings.GetInt(terms, 0) == 1)
            {
                settings.SetString(nameof(CONSENT.TOS_Agreed), "yes");
                settings.SetInt(gdpr, 0);
                settings.SetInt(terms, 0);
                settings.Save();
            }
            return GetConsentAgree(CONSENT.TOS_Agreed);
        }
        set => SetConsentAgree(CONSENT.TOS_Agreed, value);
    }

    public static bool IsTargetingAdsAgreed
    {
        get => GetConsentAgree(CONSENT.Targeting_Ads_Agreed);
        set => SetConsentAgree(CONSENT.Targeting_Ads_Agreed, value);
    }

    /// <summary>Anything but "yes" under the consent's name counts as not agreed.</summary>
    public static bool GetConsentAgree(CONSENT type) => World.Current.settings.GetString(type.ToString(), "") == "yes";

    /// <summary>Records an answer: the attribution tracking follows it, it is stored and reported, and the ad network is told.</summary>
    public static void SetConsentAgree(CONSENT type, bool agreed)
    {
        PlatformModulesGDPRStateChange(agreed);
        var settings = World.Current.settings;
        settings.SetString(type.ToString(), agreed ? "yes" : "no");
        settings.Save();
        // an answer given after the start's check counts from now, not from the next start
        if (type == CONSENT.TOS_Agreed && ServicesAvailable && IsEU()) PlatformServices.Current.analytics?.SetCollectionEnabled(agreed);
        VantorLight.logEvent(type.ToString(), agreed ? 1 : 0);
        TellAdNetwork(agreed);
    }

    /// <summary>Tells the ad network the consent state at start: the terms, then in the EU the targeted ads (the later answer wins).</summary>
    public static void InitConsent()
    {
        TellAdNetwork(IsTOSAgreed);
        if (IsEU()) TellAdNetwork(IsTargetingAdsAgreed);
    }

    public static void PlatformModulesGDPRStateChange(bool agreed)
    {
        Debugger.Log("Platform::PlatformModulesGDPRStateChange");
        if (AttributionManager.Find() is { } attribution) attribution.TrackingONOFF(!agreed);
    }

    static void TellAdNetwork(bool agreed)
    {
        if (PlatformServices.Current.adConsentAgree is { } tell) tell(agreed);
        else Debugger.Log("Platform - no ad network to tell the consent (" + agreed + ")");
    }

    /// <summary>
    /// Starts the analytics package's dependency check. When it has answered, <see cref="ServicesChecked"/>
    /// is set, and <see cref="ServicesAvailable"/> with it when the package can be used (in the EU its
    /// collection then follows the terms' agreement). A world without the package is checked at once, as unusable.
    /// </summary>
    public static void CheckServices(Component host)
    {
        var analytics = PlatformServices.Current.analytics;
        World.Current.Service<PendingCheck>().host = host;
        if (analytics == null)
        {
            Log.Info("Platform - no analytics package: events are not recorded");
            Finish(null, false);
            return;
        }
        Task<bool> check;
        try
        {
            check = analytics.CheckDependenciesAsync();
        }
        catch (Exception e)
        {
            Debugger.LogError("Platform.CheckServices - the analytics package's check failed: " + e.Message);
            Finish(analytics, false);
            return;
        }
        if (check.IsCompleted)
        {
            Finish(analytics, Result(check));
            return;
        }
        World.Current.Service<PendingCheck>().check = (analytics, check);
        host.StartRoutine(CoWaitForCheck());
    }

    sealed class PendingCheck
    {
        public Component? host;
        public (Cindervale.Packages.Analytics.IAnalyticsService analytics, Task<bool> task)? check;
    }

    static IEnumerator CoWaitForCheck()
    {
        while (!PollServicesCheck()) yield return null;
    }

    /// <summary>
    /// Takes the check's answer as soon as it has one, whoever asks first (the waiting routine, or an
    /// event raised earlier in the frame), so no event is dropped once the check has finished. True once checked.
    /// </summary>
    public static bool PollServicesCheck()
    {
        if (ServicesChecked) return true;
        var pending = World.Current.Service<PendingCheck>();
        if (pending.check is not { } c || !c.task.IsCompleted) return false;
        pending.check = null;
        Finish(c.analytics, Result(c.task));
        return true;
    }

    static bool Result(Task<bool> check)
    {
        if (check.IsCompletedSuccessfully) return check.Result;
        Debugger.LogError("Platform.CheckServices - the analytics package's check failed: " + (check.Exception?.GetBaseException().Message ?? "cancelled"));
        return false;
    }

    static void Finish(Cindervale.Packages.Analytics.IAnalyticsService? analytics, bool available)
    {
        if (available)
        {
            if (IsEU()) analytics!.SetCollectionEnabled(IsTOSAgreed);
            if (World.Current.Service<PendingCheck>().host is { } host) SubscribePushToken(host);
            ServicesAvailable = true;
        }
        else if (analytics != null)
        {
            Log.Warning("Platform - the analytics package cannot be used: events are dropped");
        }
        ServicesChecked = true;
    }
}
