using Cindervale.Engine;
using Cindervale.Packages.RemoteConfig;

namespace Quorvane;

/// <summary>
/// The remote configuration as the player service serves it: the values (such as "adconfig") that
/// ride along with the profile answer. A fetch waits for the next answer of the control center
/// (or takes the one already in), so it asks the service nothing of its own; with no service
/// configured, or a failed request, the fetch ends as failed and only the defaults are read.
/// Use it on the main loop of the world it was made in.
/// </summary>
public sealed class PlayerServiceRemoteConfig : IRemoteConfig
{
    readonly World world;
    readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    Dictionary<string, string> active = new(StringComparer.Ordinal);
    Dictionary<string, string>? fetched;
    ConfigInfo info = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);

    public PlayerServiceRemoteConfig(World world) => this.world = world;

    public void SetDefaults(IReadOnlyDictionary<string, string> values)
    {
        foreach (var (k, v) in values) defaults[k] = v;
    }

    public void FetchAsync(TimeSpan cacheExpiration, Action<FetchOutcome> done)
    {
        world.MakeCurrent();
        if (ControlCenter.settings == null)
        {
            Fail(done);
            return;
        }
        if (!ControlCenter.isDataDownLoading && ControlCenter.data is { } last)
        {
            Take(last, done);
            return;
        }
        Action<ControlCenter.Data?>? once = null;
        once = answer =>
        {
            ControlCenter.Answered -= once;
            if (answer == null) Fail(done);
            else Take(answer, done);
        };
        ControlCenter.Answered += once;
        // nothing under way: this fetch starts the request (the EU and offline cases answer nothing)
        if (!ControlCenter.isDataDownLoading)
        {
            ControlCenter.GetControlCenterInfo();
            if (!ControlCenter.isDataDownLoading)
            {
                ControlCenter.Answered -= once;
                Fail(done);
            }
        }
    }

    void Take(ControlCenter.Data answer, Action<FetchOutcome> done)
    {
        fetched = new Dictionary<string, string>(answer.config, StringComparer.Ordinal);
        var now = Cindervale.platform.PlatformServices.Current.wallClock.UtcNow;
        info = info with { lastFetchStatus = LastFetchStatus.Success, fetchTime = now };
        done(FetchOutcome.Completed);
    }

    void Fail(Action<FetchOutcome> done)
    {
        info = info with { lastFetchStatus = LastFetchStatus.Failure, lastFetchFailureReason = FetchFailureReason.Error };
        done(FetchOutcome.Faulted);
    }

    public bool ActivateFetched()
    {
        if (fetched == null) return false;
        active = fetched;
        fetched = null;
        return true;
    }

    public string GetString(string key) => active.TryGetValue(key, out var v) ? v : defaults.TryGetValue(key, out var d) ? d : "";

    public ConfigInfo Info => info;
}
