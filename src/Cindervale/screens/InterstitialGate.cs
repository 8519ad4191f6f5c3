using Cindervale.Engine;

namespace Cindervale.screens;

/// <summary>
/// The one seam between screen changes and interstitial adverts. Every push and pop of a scene or
/// popup asks it with the object's name as the zone (entering on push, leaving on pop). It asks
/// the world's ad manager; a world without one shows nothing and the gate ends at once.
/// </summary>
public class InterstitialGate
{
    /// <summary>The player bought ad removal (the billing module's answer); asked only where there is an ad manager.</summary>
    public virtual bool IsRich => Quorvane.Context.AdManager != null && Quorvane.Store.Pursewell.IsRich;

    /// <summary>Whether the ad manager would show an interstitial for this zone and direction now.</summary>
    public virtual bool IsPossibleToShowInterstitial(string zone, bool isIn) => Quorvane.Context.AdManager?.IsPossibleToShowInterstitial(zone, isIn) ?? false;

    /// <summary>The ad configuration is loaded and holds a zone for (zone, direction).</summary>
    public virtual bool HasZone(string zone, bool isIn) => Quorvane.Promotion.AdManager.Config?.GetZoneByCondition(zone, isIn) != null;

    /// <summary>Shows an interstitial; <paramref name="done"/> runs once it closed, or on the next frame when none can be shown.</summary>
    public virtual void ShowInterstitial(string zone, bool isIn, Action<bool> done, Component host)
    {
        if (Quorvane.Context.AdManager is { } ads) ads.ShowInterstitial(zone, isIn, done);
        else host.StartRoutine(NextFrame(done));
    }

    static System.Collections.IEnumerator NextFrame(Action<bool> done)
    {
        yield return null;
        done(false);
    }

    /// <summary>Who holds the gate of a world (the ad issue replaces <see cref="gate"/>).</summary>
    public sealed class Holder
    {
        public InterstitialGate gate = new();
    }

    public static InterstitialGate Current
    {
        get => World.Current.Service<Holder>().gate;
        set => World.Current.Service<Holder>().gate = value;
    }

    /// <summary>
    /// The gate of one transition: sets <paramref name="setAdEnd"/> at once when no advert is to be
    /// shown, otherwise when the advert has closed.
    /// </summary>
    internal static void Pass(string zone, bool isIn, Action setAdEnd, Component host, Action<string, bool, Action<bool>> showWithLock)
    {
        var g = Current;
        if (g.IsRich || !g.IsPossibleToShowInterstitial(zone, isIn))
        {
            setAdEnd();
            return;
        }
        showWithLock(zone, isIn, _ => setAdEnd());
    }
}
