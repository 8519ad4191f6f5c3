/*
 * Checks what a platform object does as it starts and runs, and how remote configuration is read
 * from a file. Several tests build a PlatformWorld over fakes and read the results through statics
 * such as Quorvane.Context.QVPlatform and Quorvane.Platform, so they depend on which world is
 * current. Two others start a whole game through StartFixture and look at the log or the recorded
 * analytics events afterwards. The remote configuration tests need no world: they write a
 * temporary JSON file, wait for the fetch callback, then activate and read values.
 */
using Cindervale.Engine;
using Cindervale.Packages.Analytics;
using Cindervale.Packages.Notifications;
using Cindervale.Packages.RemoteConfig;
using Cindervale.platform;
using Cindervale.Tests.Analytics;
using Cindervale.Tests.Screens;
using Quorvane;
using Quorvane.Native;

namespace Cindervale.Tests.Platform;

/// <summary>A component that hears "OnGamePause" broadcasts.</summary>
public sealed class PauseListener : Component
{
    /// <summary>
    /// Kept in order of arrival and compared as a whole sequence, so a missing, extra or swapped
    /// broadcast fails the test.
    /// </summary>
    public readonly List<bool> heard = new();
    /// <summary>
    /// Reached through the broadcast by its name; renaming the method would leave the list empty.
    /// </summary>
    public void OnGamePause(bool paused) => heard.Add(paused);
}

/// <summary>The platform object's start: its authored values, dates and banner, the touch echo, pauses, the push token and the extension.</summary>
public sealed class PlatformStartTests
{
    [Fact]
    public void The_installed_date_is_stored_on_the_first_start_and_kept_after()
    {
        // Both worlds share this store, which makes the second one a relaunch nine days later: its
        // clock says 15 May, yet the date read must still be 6 May.
        var store = new MemorySettingsStore();
        var first = new PlatformWorld(store);
        Assert.Equal(PlatformWorld.Start, Quorvane.Context.QVPlatform!.installed);
        // The start has to save the date itself, not just set it, or it could be lost if the app
        // ended before the next save.
        Assert.False(store.HasUnsavedChanges);
        var later = new PlatformWorld(store, PlatformWorld.Start.AddDays(9));
        Assert.Equal(PlatformWorld.Start, Quorvane.Context.QVPlatform!.installed);
        // DateTime equality ignores Kind, so the comparison above would also pass for a local or
        // unspecified time.
        Assert.Equal(DateTimeKind.Utc, Quorvane.Context.QVPlatform!.installed.Kind);
    }

    [Fact]
    public void The_banner_names_the_app_its_version_revisions_and_screen_and_the_advertising_id_only_with_local_logging()
    {
        var p = new PlatformWorld();
        var platform = Quorvane.Context.QVPlatform!;
        platform.appID = "cv-app";
        platform.revision = "r123";
        platform.sharedRevision = "s9";
        var rule = new string('=', 60);
        // The banner puts its own "r" before the revision, which is why "r123" shows as "rr123".
        // The name in brackets is the bundle identifier that PlatformWorld gives its extension.
        Assert.Equal(rule + "\n\tcv-app (cindervale) Version: 1.0[rr123/s9]\n\tScreen - Width: 720, Height: 1280\n" + rule, platform.Banner(null));
        // An id adds one line between version and screen; null leaves out the whole line, label
        // included.
        Assert.Equal(rule + "\n\tcv-app (cindervale) Version: 1.0[rr123/s9]\n\tADID: abc\n\tScreen - Width: 720, Height: 1280\n" + rule, platform.Banner("abc"));
    }

    [Fact]
    public void The_authored_values_come_from_the_deployments_file_and_a_bad_one_leaves_the_defaults()
    {
        var (platform, consent) = PlatformSettingsFile.Parse("""
            {"appID": "ember-1", "pubID": "pub7", "appDisplayName": "Ember", "revision": "abc", "sharedRevision": "s2",
             "storeType": "AppleStore", "storeKey": "123456",
             "consent": {"companyDisplayName": "Ember Co", "termsOfServiceURL": "https://e.example/t", "emailAddressForCRM": "crm@e.example"}}
            """, "test");
        // Comparing with a fresh instance works only while the settings types compare by value.
        Assert.Equal(new PlatformSettings
        {
            appID = "ember-1",
            pubID = "pub7",
            appDisplayName = "Ember",
            revision = "abc",
            sharedRevision = "s2",
            storeType = Quorvane.Store.StoreType.AppleStore,
            storeKey = "123456"
        }, platform);
        // Keys absent from the JSON, here the privacy policy and advertising partners addresses,
        // keep their defaults.
        Assert.Equal(new QVConsentSetting { companyDisplayName = "Ember Co", termsOfServiceURL = "https://e.example/t", emailAddressForCRM = "crm@e.example" }, consent);

        // Three kinds of damage: text that is no JSON, JSON whose root is no object, and an object
        // with wrongly typed values and an unknown store name. Each must give defaults for both
        // results without throwing.
        foreach (var bad in new[] { "not json", "[1]", "{\"appID\": 5, \"storeType\": \"Nowhere\", \"consent\": {\"privacyPolicyURL\": false}}" })
        {
            var (p, c) = PlatformSettingsFile.Parse(bad, "test");
            Assert.Equal(new PlatformSettings(), p);
            Assert.Equal(new QVConsentSetting(), c);
        }
        // the game carries no address of its own
        Assert.All(new[] { new QVConsentSetting().termsOfServiceURL, new QVConsentSetting().privacyPolicyURL, new QVConsentSetting().advertisingPartnersURL,
            new QVConsentSetting().emailAddressForCRM }, a => Assert.Equal("", a));
    }

    [Fact]
    public void The_player_service_is_told_the_deployments_app_id_and_the_bundle_identifier_without_one()
    {
        // RecordingExt replaces the desktop extension, so the fallback identifier below is its own
        // and not PlatformWorld's "cindervale".
        _ = new PlatformWorld(customExt: new RecordingExt());
        Quorvane.Context.QVPlatform!.appID = "ember-app";
        Assert.Equal("ember-app", Quorvane.ControlCenter.AppId());
        // The id is looked up at each call: the same world answers differently once appID is
        // emptied.
        Quorvane.Context.QVPlatform!.appID = "";
        Assert.Equal("com.example.cindervale", Quorvane.ControlCenter.AppId());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_start_logs_the_debugger_lines_and_the_banner_and_with_the_echo_switch_every_touch(bool echo)
    {
        using var log = new ThreadLog();
        // The switch goes into the stored word before the start, because the start takes the user
        // level from the store.
        var f = new StartFixture(StartFixture.Returning(s => s.SetInt(Profile.USER_LV_KEY, Profile.DEFAULT_USER_LV | (echo ? Profile.ECHO_INPUT : 0)))).Started();
        var lines = log.Entries.Select(e => e.Message).ToList();
        int at = lines.IndexOf("Initialize Debugger");
        // IndexOf gives -1 for a missing line, and at + 1 would then point at the first entry. The
        // offsets also require the three messages to follow one another directly.
        Assert.True(at >= 0);
        Assert.StartsWith("Debugger.EnableLocalLog:", lines[at + 1]);
        Assert.StartsWith(new string('=', 60) + "\n\tcindervale (com.example.cindervale) Version: 1.0[r", lines[at + 2]);
        Assert.Equal(echo, lines.Contains("IsEchoInput"));
        f.host.Tap(f.Find("TitleScene/PlayButton"));
        var echoed = log.Entries.Select(e => e.Message).Where(l => l.StartsWith("EI] ", StringComparison.Ordinal)).ToList();
        if (!echo)
        {
            // Returns early because echoed[0] would throw on the empty list.
            Assert.Empty(echoed);
            return;
        }
        Assert.StartsWith("EI] Began (", echoed[0]);
        // Only the first and last echo are checked, leaving open how many lines lie between. The
        // pattern wants a point as decimal separator, whatever the machine's culture.
        Assert.Matches(@"^EI\] Ended \(\d+(\.\d+)?,\d+(\.\d+)?\)$", echoed[^1]);
    }

    [Fact]
    public void A_pause_without_a_recover_point_is_broadcast_to_the_platform_object_and_one_with_it_is_not()
    {
        var p = new PlatformWorld();
        // Placed under the platform's scene object because the broadcast goes to that object and
        // what hangs below it.
        var listener = p.world.CreateObject("Listener", Quorvane.Context.QVPlatform!.sceneObject).AddComponent<PauseListener>();
        p.world.SetApplicationPaused(true);
        p.world.SetApplicationPaused(false);
        // Silences the next pause and resume and is used up by them. Of the five calls in this
        // test the third and fourth go unheard, leaving true, false, true.
        Quorvane.Platform.SetRecoverPoint("pursewell");
        p.world.SetApplicationPaused(true);
        p.world.SetApplicationPaused(false);
        Assert.Null(Quorvane.Platform.RecoverPoint);
        // the next ordinary one is heard again
        p.world.SetApplicationPaused(true);
        Assert.Equal(new[] { true, false, true }, listener.heard);
    }

    // token length, then the lengths of the pieces
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(63, new[] { 63 })]
    [InlineData(64, new[] { 64, 0 })]
    [InlineData(128, new[] { 64, 64, 0 })]
    [InlineData(152, new[] { 64, 64, 24 })]
    public void A_push_token_is_reported_in_64_character_pieces(int length, int[] pieces)
    {
        // The alphabet repeats every 26 characters, which does not divide 64, so each piece starts
        // on a different letter and swapped pieces would show when joined.
        var token = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        // A piece shorter than 64 ends the list, so an exact multiple gets an empty last piece:
        // there are length / 64 + 1 pieces, 2 for 64 and 3 for 152.
        Assert.Equal(pieces, Quorvane.Platform.TokenPieces(token).Select(s => ((string)s!).Length));
        Assert.Equal(token, string.Concat(Quorvane.Platform.TokenPieces(token)));
    }

    [Fact]
    public void A_push_token_from_the_service_reaches_the_event_log_the_attribution_package_and_PushDeviceToken()
    {
        var push = new ManualPushMessaging();
        var fresh = new PlatformWorld(environment: new Dictionary<string, string> { ["LANG"] = "en_US.UTF-8" });
        var analytics = new MemoryAnalytics();
        var attribution = new MemoryAttribution();
        var services = fresh.world.Service<PlatformServices>();
        // The fakes must be in place before CheckServices, which subscribes to the push service it
        // finds here.
        services.analytics = analytics;
        services.attribution = attribution;
        services.pushMessaging = push;
        // the handler is subscribed once the analytics services are checked usable, once
        Quorvane.Platform.CheckServices(Quorvane.Context.QVPlatform!);
        // The repeated call must not subscribe again, or each token would be handled twice.
        Quorvane.Platform.CheckServices(Quorvane.Context.QVPlatform!);
        Assert.Equal(1, push.Listeners);
        var token = new string('t', 70);
        // a token may come on another thread: the main loop takes it
        var other = new Thread(() => push.Deliver(token));
        other.Start();
        // After Join the delivery is over, so the empty token below means it is waiting for the
        // main loop, not that it is late.
        other.Join();
        Assert.Equal("", Quorvane.Platform.PushDeviceToken);
        fresh.host.Frame(2);
        Assert.Equal(token, Quorvane.Platform.PushDeviceToken);
        // 70 characters split into 64 and 6 for the event log, while the attribution package gets
        // the token whole.
        Assert.Equal(new[] { new string('t', 64), "tttttt" }, analytics.Named("devicetoken").Single().values);
        Assert.Equal(token, attribution.uninstallToken);
        fresh.world.Quit();
        // Quitting unsubscribes, so a push service that outlives the world no longer calls into
        // it.
        Assert.Equal(0, push.Listeners);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_extension_that_cannot_start_is_reported_once_as_TS_AsycTaskNotExist(bool starts, bool reported)
    {
        var analytics = new MemoryAnalytics();
        var ext = new RecordingExt { initSucceeds = starts };
        var f = new StartFixture(StartFixture.Returning(), services: s =>
        {
            s.ext = ext;
            s.analytics = analytics;
        }).Started();
        var events = analytics.Named("TS_AsycTaskNotExist").ToArray();
        // Comparing the count, not mere presence, also catches a second report.
        Assert.Equal(reported ? 1 : 0, events.Length);
        if (reported) Assert.Equal(new[] { "", "" }, events[0].values);
    }
}

/// <summary>The remote configuration read from the data folder: what a fetch brings, and a fetch that fails.</summary>
public sealed class FileRemoteConfigTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case has a file name of its own.
    /// </summary>
    readonly string path = Path.Combine(Path.GetTempPath(), "cindervale-remote-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>
    /// File.Delete accepts a file that does not exist, as in the case that writes none.
    /// </summary>
    public void Dispose() => File.Delete(path);

    /// <summary>
    /// Turns the callback into a blocking call; the ten-second limit makes a callback that never
    /// comes a failure, not a hang.
    /// </summary>
    static FetchOutcome Fetch(IRemoteConfig config)
    {
        var done = new TaskCompletionSource<FetchOutcome>();
        config.FetchAsync(TimeSpan.Zero, o => done.SetResult(o));
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(10)));
        return done.Task.Result;
    }

    [Fact]
    public void A_fetch_brings_the_files_values_once_activated_and_a_list_value_as_its_JSON_text()
    {
        File.WriteAllText(path, """{"adconfig": [{"Name": "resume", "When": 1, "Interval": 60}], "other": "text"}""");
        var config = new FileRemoteConfig(path);
        config.SetDefaults(new Dictionary<string, string> { ["adconfig"] = "", ["missing"] = "fallback" });
        Assert.Equal(FetchOutcome.Completed, Fetch(config));
        Assert.Equal(LastFetchStatus.Success, config.Info.lastFetchStatus);
        // A completed fetch only holds the new values ready; reads give the defaults until
        // ActivateFetched.
        Assert.Equal("", config.GetString("adconfig"));
        Assert.True(config.ActivateFetched());
        // True is returned only when fetched values were waiting, so the second call has nothing
        // to do.
        Assert.False(config.ActivateFetched());
        // The list keeps the file's exact spacing, whereas a string value comes back without its
        // quotes.
        Assert.Equal("""[{"Name": "resume", "When": 1, "Interval": 60}]""", config.GetString("adconfig"));
        Assert.Equal("text", config.GetString("other"));
        Assert.Equal("fallback", config.GetString("missing"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("[1, 2]")]
    [InlineData("{oops")]
    public void A_missing_or_damaged_file_ends_the_fetch_as_failed_and_leaves_the_defaults(string? text)
    {
        // Null stands for the missing file: nothing is written.
        if (text != null) File.WriteAllText(path, text);
        var config = new FileRemoteConfig(path);
        config.SetDefaults(new Dictionary<string, string> { ["adconfig"] = "d" });
        Assert.Equal(FetchOutcome.Faulted, Fetch(config));
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (config.Info.lastFetchStatus, config.Info.lastFetchFailureReason));
        // A failed fetch leaves nothing to activate, so the default stays readable.
        Assert.False(config.ActivateFetched());
        Assert.Equal("d", config.GetString("adconfig"));
    }
}
