/*
 * Checks how the ad configuration is put together from an order file, which decides the ad objects
 * that exist, and a zone list, which decides where interstitials may show. The zone list comes
 * from a packaged resource or from the stored settings, and a remote fetch can replace the stored
 * copy. Both classes use AdsWorld and have to set their texts, settings and services before
 * Started or Running, because the configuration is read during the start. Bad data is expected to
 * leave a log line and fewer ads, with no exception reaching the game.
 */
using Cindervale.Engine;
using Cindervale.Packages.RemoteConfig;
using Cindervale.platform;
using Quorvane;
using Quorvane.Promotion;

namespace Cindervale.Tests.Ads;

/// <summary>The order file and the zone list: what is read, what is kept, and bad data logged with the ads off, never thrown.</summary>
public sealed class AdConfigurationTests
{
    [Fact]
    public void The_shipped_order_file_and_zones_name_every_ad_type_and_only_screens_popups_and_resume()
    {
        using var w = new AdsWorld();
        // Without the world's own ad resources the configuration is read from those packed into
        // the game's assembly, so this test covers the data that ships.
        PlatformServices.Current.adResources = null;
        PackagedResources.Register(typeof(GameRoot).Assembly);
        var config = Configuration.GetConfig();
        Assert.NotNull(config);
        Assert.Equal(new[] { AdManager.AdType.INTERSTITIAL, AdManager.AdType.VIDEO, AdManager.AdType.BANNER }, config!.order.Select(o => o.adType));
        // Every zone name must be one of these; a misspelled zone would match no screen and would
        // otherwise go unnoticed.
        var names = new HashSet<string> { "TitleScene", "PlayScene", "PausePopup", "QuitPopupOnPlay", "QuitPopup", "SettingPopup", "GameCenterPopup", "GooglePlayPopup",
            "Store", "RatePopup", "TutorialPopup", "ContinuePopup", "ResultPopup", "DoublePopup", "CongratulationsPopup", "resume" };
        Assert.NotEmpty(config.zoneList);
        Assert.All(config.zoneList, z => Assert.Contains(z.Name, names));
        Assert.All(config.zoneList, z => Assert.NotEqual(WHEN.NONE, z.When));
        Assert.Empty(w.log.Errors);
    }

    [Fact]
    public void A_missing_order_file_is_logged_and_turns_every_ad_off()
    {
        using var w = new AdsWorld(orders: null).Started();
        Assert.True(w.log.Has("adconfig not found : adconfig.android"));
        Assert.True(w.log.Has("[ASSERT]_AdManager.Awake_configuration_is_null"));
        // With no order file there is no configuration at all, and later calls must cope with
        // null: Run does not throw and both questions answer false.
        Assert.Null(AdManager.Config);
        w.manager.Run(272);
        Assert.False(w.manager.IsPossibleToShowInterstitial("PausePopup", true));
        Assert.False(w.manager.IsPossibleToShowVideo());
        Assert.Empty(w.errors);
    }

    /// <summary>
    /// Orders are kept one by one as they are read. A missing comma or an unknown type in the
    /// second order still leaves the first, so 1 is kept; text that is no JSON, or an array where
    /// an object belongs, leaves 0.
    /// </summary>
    [Theory]
    // the second order is broken: the first is kept
    [InlineData("""{"order":[{"adNetwork":"admob","adType":"VIDEO","primaryKey":"v"},{"adNetwork":"admob","adType":"VIDEO" "primaryKey":"x"}]}""", 1)]
    [InlineData("""{"order":[{"adNetwork":"admob","adType":"VIDEO","primaryKey":"v"},{"adNetwork":"admob","adType":"POPUNDER","primaryKey":"x"}]}""", 1)]
    [InlineData("""not json""", 0)]
    [InlineData("""["order"]""", 0)]
    public void A_garbled_order_file_keeps_the_orders_read_before_the_fault(string orders, int kept)
    {
        using var w = new AdsWorld(orders: orders).Started();
        Assert.True(w.log.Has("AdManager.LoadFromJson JsonDeserializationException : "));
        Assert.True(w.log.Has(" on Line:"));
        // A garbled file still yields a configuration, if an empty one; only a missing file leaves
        // it null.
        Assert.Equal(kept, AdManager.Config!.order.Count);
        // The kept order is a VIDEO one, so the video object exists exactly when an order was
        // kept.
        Assert.Equal(kept > 0, w.manager.VideoInst != null);
        Assert.Empty(w.errors);
    }

    /// <summary>
    /// "none" in either case and the empty key all switch an ad type off: no object is made, and
    /// useInterstitial turns false with it.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("NONE")]
    [InlineData("")]
    public void An_order_whose_key_is_empty_or_none_makes_no_ad_object(string key)
    {
        using var w = new AdsWorld(orders: "{\"order\":[{\"adNetwork\":\"admob\",\"adType\":\"INTERSTITIAL\",\"primaryKey\":\"" + key + "\"}]}").Started();
        Assert.Null(w.manager.InterstitialInst);
        Assert.False(w.manager.useInterstitial);
    }

    [Fact]
    public void An_ad_unit_key_in_the_settings_replaces_the_order_files()
    {
        using var w = new AdsWorld();
        // The key is looked up by the ad type's name and must be set before Started, which makes
        // the ad objects.
        PlatformServices.Current.adUnitKeys["INTERSTITIAL"] = "ca-app-pub-0000/1111";
        w.Started();
        var inter = Assert.IsType<AdNetworkInterstitialImpl>(w.manager.InterstitialInst);
        Assert.Equal("ca-app-pub-0000/1111", inter.interstitialKey);
    }

    /// <summary>
    /// Missing and empty text share one message, and a valid but empty array has its own. The rest
    /// count as parse errors: cut-off text, an object in place of the array, a When of 7 or given
    /// as text, a fractional Interval, a numeric Name, and null as the element or the whole.
    /// </summary>
    [Theory]
    [InlineData(null, "Configuration.LoadZoneList zonelist is null or empty!!")]
    [InlineData("", "Configuration.LoadZoneList zonelist is null or empty!!")]
    [InlineData("[]", "Configuration.LoadZoneList zone is null or empty!!")]
    [InlineData("[{\"Name\":\"PausePopup\",", "AdManager.LoadFromJson JsonDeserializationException : ")]
    [InlineData("{\"Name\":\"PausePopup\"}", "AdManager.LoadFromJson JsonDeserializationException : ")]
    [InlineData("[{\"Name\":\"PausePopup\",\"When\":7,\"Interval\":1}]", "AdManager.LoadFromJson JsonDeserializationException : ")]
    [InlineData("[{\"Name\":\"PausePopup\",\"When\":\"IN\",\"Interval\":1}]", "AdManager.LoadFromJson JsonDeserializationException : ")]
    [InlineData("[{\"Name\":\"PausePopup\",\"When\":1,\"Interval\":1.5}]", "AdManager.LoadFromJson JsonDeserializationException : ")]
    [InlineData("[{\"Name\":3,\"When\":1,\"Interval\":1}]", "AdManager.LoadFromJson JsonDeserializationException : ")]
    [InlineData("[null]", "AdManager.LoadFromJson JsonDeserializationException : ")]
    [InlineData("null", "AdManager.LoadFromJson JsonDeserializationException : ")]
    public void A_missing_or_garbled_zone_resource_is_logged_and_no_interstitial_shows(string? zones, string logged)
    {
        using var w = new AdsWorld();
        w.texts["InterstitialZone"] = zones;
        w.Running();
        // The second argument is printed when the check fails: the whole log, so the message that
        // was really written can be seen.
        Assert.True(w.log.Has(logged), string.Join("\n", w.log.lines.Select(l => l.text)));
        Assert.Empty(AdManager.Config!.zoneList);
        // A bad resource must not be stored, or the next launch of the same version would read it
        // back instead of the resource.
        Assert.False(w.store.HasKey(Configuration.ZONE_KEY));
        Assert.False(w.manager.IsPossibleToShowInterstitial("PausePopup", true));
        // videos do not need zones
        Assert.True(w.manager.IsPossibleToShowVideo());
        Assert.Empty(w.errors);
    }

    [Fact]
    public void The_zone_resource_is_read_on_the_first_launch_and_after_a_version_change_else_the_stored_list_serves()
    {
        // It holds one zone and the resource three, so the count tells which of the two was read.
        const string stored = """[{"Name":"TitleScene","When":1,"Interval":5}]""";
        // same version: the stored list
        using (var w = new AdsWorld(settings: s => { s.SetString(Configuration.ZONE_KEY, stored); s.SetString(Profile.CURRENT_VERSION_KEY, Quorvane.Native.DummyExt.Version); }).Started())
            Assert.Equal("TitleScene", Assert.Single(AdManager.Config!.zoneList).Name);
        // another version: the resource again, stored in its place
        using (var w = new AdsWorld(settings: s => { s.SetString(Configuration.ZONE_KEY, stored); s.SetString(Profile.CURRENT_VERSION_KEY, "0.9"); }).Started())
        {
            Assert.Equal(3, AdManager.Config!.zoneList.Count);
            Assert.Contains("PausePopup", w.store.GetString(Configuration.ZONE_KEY));
        }
        // first launch: the resource, stored
        using (var w = new AdsWorld().Started())
            Assert.Contains("PausePopup", w.store.GetString(Configuration.ZONE_KEY));
    }

    /// <summary>
    /// The stored version equals the running one, so the stored text is used, and when it cannot be
    /// parsed there is no falling back to the resource: the list stays empty for this launch.
    /// </summary>
    [Fact]
    public void A_garbled_stored_zone_list_is_logged_and_leaves_no_zones()
    {
        using var w = new AdsWorld(settings: s => { s.SetString(Configuration.ZONE_KEY, "[{oops"); s.SetString(Profile.CURRENT_VERSION_KEY, Quorvane.Native.DummyExt.Version); }).Started();
        Assert.True(w.log.Has("Promotion.UpdateZoneListByPrefs JsonDeserializationException : "));
        Assert.Empty(AdManager.Config!.zoneList);
        Assert.Empty(w.errors);
    }
}

/// <summary>The remote update of the zone list: it waits for the analytics check, then fetches; a fetched list takes effect at the next launch.</summary>
public sealed class RemoteZoneListTests
{
    /// <summary>
    /// Stands in for the remote service: it notes what it was asked and answers with whatever
    /// outcome, info and text the test has set.
    /// </summary>
    sealed class FakeRemoteConfig : IRemoteConfig
    {
        public readonly Dictionary<string, string> defaults = new();
        public string fetched = "";
        public ConfigInfo info = new(LastFetchStatus.Success, FetchFailureReason.Invalid, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), DateTime.MinValue);
        public FetchOutcome outcome = FetchOutcome.Completed;
        public int fetches;
        public TimeSpan? cache;
        public bool activated;

        public void SetDefaults(IReadOnlyDictionary<string, string> d) { foreach (var (k, v) in d) defaults[k] = v; }
        public void FetchAsync(TimeSpan cacheExpiration, Action<FetchOutcome> done)
        {
            fetches++;
            cache = cacheExpiration;
            // off the main loop, as the service answers
            var t = new Thread(() => done(outcome));
            t.Start();
            // Waiting for the thread keeps the test repeatable: the callback runs on another
            // thread, yet it has finished when FetchAsync returns.
            t.Join();
        }
        public bool ActivateFetched() => activated = true;
        /// <summary>
        /// The fetched text is visible only after ActivateFetched, as with the real service. Before
        /// that, or for another key, the default is returned, or an empty string if there is none.
        /// </summary>
        public string GetString(string key) => activated && key == "adconfig" ? fetched : defaults.GetValueOrDefault(key, "");
        public ConfigInfo Info => info;
    }

    static (AdsWorld w, FakeRemoteConfig remote) World(Action<FakeRemoteConfig>? set = null)
    {
        var w = new AdsWorld();
        var remote = new FakeRemoteConfig();
        set?.Invoke(remote);
        // The service must be in place before Started, since the start sets off the update.
        PlatformServices.Current.remoteConfig = remote;
        w.Started();
        return (w, remote);
    }

    [Fact]
    public void The_fetch_waits_for_the_analytics_check_and_stores_the_fetched_list_for_the_next_launch()
    {
        var (w, remote) = World(r => r.fetched = """[{"Name":"TitleScene","When":1,"Interval":30}]""");
        // World hands back a running world without disposing it, so each test takes over that duty
        // here.
        using var _ = w;
        w.host.Frame(5);
        // Neither service flag is set yet, so five frames pass without a fetch; the update is
        // waiting, not given up.
        Assert.Equal(0, remote.fetches);
        Quorvane.Platform.ServicesAvailable = true;
        Quorvane.Platform.ServicesChecked = true;
        w.host.Frame(3);
        Assert.Equal(1, remote.fetches);
        // A cache time of zero asks for fresh values at each fetch and not for ones kept from an
        // earlier one.
        Assert.Equal(TimeSpan.Zero, remote.cache);
        Assert.Equal("", remote.defaults["adconfig"]);
        Assert.True(w.log.Has("Fetch completed successfully at Configuration.FetchDataAsync"));
        Assert.True(w.log.Has("Remote data loaded and ready (last fetch time "));
        Assert.Contains("TitleScene", w.store.GetString(Configuration.ZONE_KEY));
        // this launch keeps the list it started with
        Assert.DoesNotContain(AdManager.Config!.zoneList, z => z.Name == "TitleScene");
    }

    [Fact]
    public void A_failed_analytics_check_stops_the_update_with_an_error()
    {
        var (w, remote) = World();
        using var _ = w;
        // Only ServicesChecked is set: the check is over and its answer is no. That ends the
        // update, where an unfinished check would keep it waiting.
        Quorvane.Platform.ServicesChecked = true;
        w.host.Frame(3);
        Assert.Equal(0, remote.fetches);
        Assert.Contains(w.log.Errors, e => e.StartsWith("Configuration.UpdateZoneListByRemoteConfig", StringComparison.Ordinal));
    }

    /// <summary>
    /// "[]" parses but holds no zone, "" holds nothing, and "[{broken" cannot be parsed. None may
    /// overwrite the stored list, which the first launch took from the resource.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("")]
    [InlineData("[{broken")]
    public void A_fetched_list_that_is_empty_or_garbled_leaves_the_stored_one(string fetched)
    {
        var (w, _) = World(r => r.fetched = fetched);
        using var __ = w;
        var before = w.store.GetString(Configuration.ZONE_KEY);
        Quorvane.Platform.ServicesAvailable = true;
        Quorvane.Platform.ServicesChecked = true;
        w.host.Frame(3);
        Assert.Equal(before, w.store.GetString(Configuration.ZONE_KEY));
        // Only the third case starts with "[{", so only there must the parse error be logged; for
        // the other two its absence is checked.
        Assert.Equal(fetched.StartsWith("[{", StringComparison.Ordinal), w.log.Has("Configuration JsonDeserializationException : "));
    }

    /// <summary>
    /// Two log lines are expected: the first follows from how the fetch ended, the second from the
    /// status and reason in the service's info.
    /// </summary>
    [Theory]
    [InlineData(FetchOutcome.Faulted, LastFetchStatus.Failure, FetchFailureReason.Error, "Fetch encountered an error at Configuration.FetchDataAsync", "Fetch failed for unknown reason")]
    [InlineData(FetchOutcome.Faulted, LastFetchStatus.Failure, FetchFailureReason.Throttled, "Fetch encountered an error at Configuration.FetchDataAsync", "Fetch throttled until ")]
    [InlineData(FetchOutcome.Canceled, LastFetchStatus.Pending, FetchFailureReason.Invalid, "Fetch canceled at Configuration.FetchDataAsync", "Latest Fetch call still pending.")]
    public void A_fetch_that_did_not_succeed_is_logged_by_how_it_ended_and_stores_nothing(FetchOutcome outcome, LastFetchStatus status, FetchFailureReason reason, string first, string second)
    {
        var (w, _) = World(r =>
        {
            r.outcome = outcome;
            r.info = r.info with { lastFetchStatus = status, lastFetchFailureReason = reason };
            // The text is a valid list, so only the failed fetch can be what keeps it out of the
            // store.
            r.fetched = """[{"Name":"TitleScene","When":1,"Interval":30}]""";
        });
        using var __ = w;
        Quorvane.Platform.ServicesAvailable = true;
        Quorvane.Platform.ServicesChecked = true;
        w.host.Frame(3);
        Assert.True(w.log.Has(first));
        Assert.True(w.log.Has(second));
        Assert.DoesNotContain("TitleScene", w.store.GetString(Configuration.ZONE_KEY));
    }

    [Fact]
    public void The_desktop_has_no_remote_configuration_and_says_so()
    {
        using var w = new AdsWorld().Started();
        Assert.IsType<NoRemoteConfig>(PlatformServices.Current.remoteConfig);
        // Both flags are set so that the update gets as far as the fetch. NoRemoteConfig then ends
        // it like a faulted fetch with an unknown reason, giving the same two lines as a real
        // service's error.
        Quorvane.Platform.ServicesAvailable = true;
        Quorvane.Platform.ServicesChecked = true;
        w.host.Frame(3);
        Assert.True(w.log.Has("Fetch encountered an error at Configuration.FetchDataAsync"));
        Assert.True(w.log.Has("Fetch failed for unknown reason"));
    }
}
