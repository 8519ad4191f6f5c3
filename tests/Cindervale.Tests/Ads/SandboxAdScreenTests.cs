/*
 * Drives the ad manager, the popup manager and the main scene together against the sandbox ad
 * network, and checks what appears on screen. The constructor builds the world, plugs the sandbox
 * in and returns only once a video and an interstitial have loaded, so a test starts with ads
 * ready. Tests act through popups, the play services or the automation endpoint, then read scene
 * elements by path and the manager's counters. Because ads are answered on another thread, results
 * are awaited with WaitFor, while RunSeconds moves game time past a card's countdown.
 */
using Cindervale.Engine;
using Cindervale.Packages.Ads;
using Cindervale.platform;
using Cindervale.puzzle;
using Cindervale.scenes;
using Cindervale.screens;
using Cindervale.Tests.Screens;
using Quorvane;
using Quorvane.Promotion;

namespace Cindervale.Tests.Ads;

/// <summary>The sandbox ad network in the real main scene: interstitial cards at the zones' screen changes, video cards, the banner strip.</summary>
public sealed class SandboxAdScreenTests : IDisposable
{
    /// <summary>
    /// Scene paths of the two cards' contents; the trailing slash lets a test append just the
    /// element's name.
    /// </summary>
    const string Inter = "System/Overlays/AdLayer/SandboxInterstitial/Window/Content/";
    const string Vid = "System/Overlays/AdLayer/SandboxVideo/Window/Content/";

    readonly World world;
    readonly HeadlessHost host;
    readonly SandboxAds sandbox = new(1);
    readonly AdManager manager;
    /// <summary>
    /// Being a field initializer, this registers the sink before the constructor body runs. It
    /// keeps only lines written on the constructing thread, so a line logged on the sandbox's own
    /// thread is not found by log.Has.
    /// </summary>
    readonly ThreadLog log = new();
    readonly List<Exception> errors = new();
    readonly ScreenPlayServices services = new();

    public SandboxAdScreenTests()
    {
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        var store = new MemorySettingsStore();
        // The local-log bit is OR-ed onto the default level, so the default bits stay set while
        // the verbose lines searched through log.Has get written.
        store.SetInt(Profile.USER_LV_KEY, Profile.DEFAULT_USER_LV | Profile.LOG_LOCAL);
        world = new World(1, store);
        world.UnhandledException += errors.Add;
        world.MakeCurrent();
        var ps = PlatformServices.Current;
        // The package and the text lookup are set before AdManager is added, so it finds the
        // sandbox and these zones whenever it first reads them.
        ps.mobileAds = sandbox;
        // Two zones share one name: When 1 applies to opening the popup, with a 60 s interval, and
        // When 2 to leaving it, with none. Other names fall through to the packaged texts.
        ps.adResources = n => n == "InterstitialZone"
            ? """[{"Name":"PausePopup","When":1,"Interval":60},{"Name":"PausePopup","When":2,"Interval":0}]"""
            : Configuration.LoadTextPackaged(n);
        manager = PlatformContext.Ensure(world).sceneObject.AddComponent<AdManager>();
        MainScene.Build(world, services);
        host = new HeadlessHost(world);
        // Ads are started only after the board is set up and the scene manager has settled.
        Assert.True(host.RunUntil(() => Tessary.isBoardSettingEnd && SimpleSceneManager.isStable, 10f));
        manager.Run(272);
        Assert.True(WaitFor(() => manager.IsPossibleToShowVideo() && manager.InterstitialInst!.IsLoaded), "the sandbox did not fill");
    }

    /// <summary>
    /// The sink sits in the static Log, so it would stay registered after the test if it were not
    /// removed here.
    /// </summary>
    public void Dispose()
    {
        sandbox.Dispose();
        log.Dispose();
    }

    // the sandbox answers on a thread of its own: frames are stepped with real time between them
    bool WaitFor(Func<bool> condition, float realSeconds = 5f)
    {
        // The limit is real time, but each pass also steps one frame, so the amount of game time
        // that goes by is not fixed. The condition is tested before the first frame, and one that
        // already holds costs no frame.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < realSeconds)
        {
            if (condition()) return true;
            host.Frame();
            Thread.Sleep(1);
        }
        // The last frame may have met the condition just as time ran out, so it is tested once
        // more.
        return condition();
    }

    bool Loaded() => manager.InterstitialInst!.IsLoaded;

    bool Shown(string path) => ScreenFixture.FindPath(world, path).activeInHierarchy;
    void Tap(string path) => host.Tap(ScreenFixture.FindPath(world, path));
    string TextAt(string path) => ScreenFixture.FindPath(world, path).GetComponent<Text>()!.text;

    [Fact]
    public void Opening_a_popup_with_an_IN_zone_shows_the_interstitial_card_first_and_the_popup_once_it_is_closed()
    {
        SimplePopupManager.PushPopup("PausePopup");
        Assert.True(WaitFor(() => SandboxAdCards.IsShowing));
        Assert.True(Shown(Inter + "closeButton"));
        Assert.Contains("zone \"PausePopup\"", TextAt(Inter + "zoneText"));
        // The push is held back while the card is up, so the popup is not on the stack yet.
        Assert.Empty(SimplePopupManager.popupStack);
        // the game counts as paused under the card
        Assert.True(services.IsPopupOpen);
        // it cannot be closed before its wait, by button or back key
        Tap(Inter + "closeButton");
        SimplePopupManager.Back();
        host.Frame();
        Assert.True(SandboxAdCards.IsShowing);
        Assert.Equal("Close in 2 s", TextAt(Inter + "countdownText"));
        // The extra 0.1 s carries the clock past the delay instead of stopping right at its edge.
        host.RunSeconds(SandboxAdCards.CloseDelay + 0.1f);
        Tap(Inter + "closeButton");
        Assert.True(WaitFor(() => SimplePopupManager.isStable && SimplePopupManager.top?.name == "PausePopup"));
        Assert.False(SandboxAdCards.IsShowing);
        Assert.Equal(1, manager.ImpressionCount);
        // leaving has its own zone, interval 0: once the next ad has loaded it shows at once
        Assert.True(WaitFor(Loaded));
        SimplePopupManager.PopPopup();
        Assert.True(WaitFor(() => SandboxAdCards.IsShowing));
        // Passes when the visit button is hidden or already accepts taps; a tap on it before then
        // would not close the card.
        Assert.True(WaitFor(() => !Shown(Inter + "visitButton") || ScreenFixture.FindPath(world, Inter + "visitButton").GetComponent<Button>()!.interactable));
        Tap(Inter + "visitButton");
        Assert.True(WaitFor(() => SimplePopupManager.isStable && SimplePopupManager.popupStack.Count == 0));
        Assert.Equal(2, manager.ImpressionCount);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_second_open_of_the_same_zone_within_its_interval_shows_no_card()
    {
        SimplePopupManager.PushPopup("PausePopup");
        Assert.True(WaitFor(() => SandboxAdCards.IsShowing));
        host.RunSeconds(SandboxAdCards.CloseDelay + 0.1f);
        // With a card up, Back closes the card and not the popup, which therefore arrives on top
        // afterwards.
        SimplePopupManager.Back();
        Assert.True(WaitFor(() => SimplePopupManager.isStable && SimplePopupManager.top?.name == "PausePopup"));
        // the OUT zone (interval 0) shows one more on the way out; then the IN zone waits its 60 s
        Assert.True(WaitFor(Loaded));
        SimplePopupManager.PopPopup();
        Assert.True(WaitFor(() => SandboxAdCards.IsShowing));
        host.RunSeconds(SandboxAdCards.CloseDelay + 0.1f);
        SimplePopupManager.Back();
        // Waiting for a loaded interstitial matters: without one, the missing card below could be
        // due to an empty slot and not to the interval.
        Assert.True(WaitFor(() => SimplePopupManager.isStable && SimplePopupManager.popupStack.Count == 0 && manager.InterstitialInst!.IsLoaded));
        SimplePopupManager.PushPopup("PausePopup");
        Assert.True(WaitFor(() => SimplePopupManager.isStable && SimplePopupManager.top?.name == "PausePopup"));
        Assert.False(SandboxAdCards.IsShowing);
        // The log line pins the reason down to the interval check.
        Assert.True(log.Has("AdManager.IsIntervalPassed fail. PausePopup Wait for more"));
    }

    [Theory]
    [InlineData("watched", true)]
    [InlineData("skip", false)]
    [InlineData("back", false)]
    public void The_video_card_pays_only_when_it_runs_to_its_end(string how, bool rewarded)
    {
        Assert.True(services.IsPossibleToShowVideo());
        // Null means the callback has not run, which keeps "no answer yet" apart from an answer of
        // false.
        bool? got = null;
        services.ShowRewardedVideo("rewardad", r => got = r);
        Assert.True(WaitFor(() => SandboxAdCards.IsShowing));
        Assert.Contains("zone \"rewardad\"", TextAt(Vid + "zoneText"));
        host.RunSeconds(1.5f);
        Assert.Equal("Reward in 3 s", TextAt(Vid + "countdownText"));
        Assert.Null(got);
        switch (how)
        {
            case "skip": Tap(Vid + "skipButton"); break;
            case "back": SimplePopupManager.Back(); break;
            // Runs a full video length on top of the 1.5 s already played, so the end is surely
            // passed; the card then closes without a tap.
            default: host.RunSeconds(SandboxAdCards.VideoLength); break;
        }
        Assert.True(WaitFor(() => got != null));
        Assert.Equal(rewarded, got);
        Assert.False(SandboxAdCards.IsShowing);
        // Holds for the unpaid endings too: a skipped video still counts as shown.
        Assert.True(manager.VideoAdShown);
        // the next video loads by itself
        Assert.True(WaitFor(() => manager.IsPossibleToShowVideo()));
        Assert.Empty(errors);
    }

    [Fact]
    public void The_banner_strip_shows_at_the_bottom_with_its_dark_band_and_goes_with_Stop()
    {
        // The constructor already started mode 272, so the manager is stopped before it runs in
        // 273, the mode that brings the banner.
        manager.Stop();
        manager.Run(273);
        const string layer = "System/Overlays/AdLayer/";
        Assert.True(WaitFor(() => Shown(layer + "SandboxBanner")));
        host.Frame();
        Assert.True(Shown(layer + "BannerBackground"));
        // A smaller Y is lower on the screen, so the strip must lie below the play scene's own
        // position.
        Assert.True(ScreenFixture.FindPath(world, layer + "SandboxBanner").position.Y < ScreenFixture.FindPath(world, "PlayScene").position.Y);
        manager.Stop();
        host.Frame();
        Assert.False(Shown(layer + "SandboxBanner"));
        Assert.False(Shown(layer + "BannerBackground"));
    }

    [Fact]
    public void With_no_fill_there_is_no_video_and_no_card()
    {
        // Affects only later loads: the video loaded by the constructor is still there, so the
        // first show succeeds and its close triggers the reload that fails.
        sandbox.fill = 0;
        services.ShowRewardedVideo("rewardad", _ => { });
        Assert.True(WaitFor(() => SandboxAdCards.IsShowing));
        SimplePopupManager.Back();
        Assert.True(WaitFor(() => !SandboxAdCards.IsShowing));
        // the reload after the close found no fill
        Assert.True(WaitFor(() => log.Has("failed to load: No fill")));
        Assert.False(services.IsPossibleToShowVideo());
    }

    System.Text.Json.JsonElement Call(Cindervale.automation.AutomationEndpoint endpoint, string method, string target, string? json = null)
    {
        var task = Cindervale.Tests.Automation.AutomationFixture.Submit(endpoint, method, target, json, out var refusal);
        Assert.NotNull(task);
        // Frames are stepped until the answer arrives, so reading Result afterwards does not block
        // the thread that steps the world.
        Assert.True(WaitFor(() => task!.IsCompleted), method + " " + target + " was not answered");
        var r = task!.Result;
        Assert.True(r.status == 200, System.Text.Encoding.UTF8.GetString(r.body));
        // Clone gives an element that does not depend on the lifetime of its JsonDocument.
        return System.Text.Json.JsonDocument.Parse(r.body).RootElement.Clone();
    }

    [Fact]
    public void The_automation_endpoint_reports_the_ad_manager_switches_it_and_reaches_the_cards_by_name()
    {
        var endpoint = new Cindervale.automation.AutomationEndpoint(world);
        var ads = Call(endpoint, "GET", "/ads");
        Assert.Equal("SandboxAds", ads.GetProperty("network").GetString());
        Assert.True(ads.GetProperty("running").GetBoolean());
        Assert.Equal(272, ads.GetProperty("mode").GetInt32());
        Assert.True(ads.GetProperty("videoLoaded").GetBoolean());
        Assert.Equal(2, ads.GetProperty("zones").GetArrayLength());
        // Searches the raw text, so an ad unit id with this prefix would fail the test whichever
        // property held it.
        Assert.DoesNotContain("ca-app", ads.GetRawText());

        // The POST answers with the state after the change, so useBanner can be read from it
        // directly.
        ads = Call(endpoint, "POST", "/ads", "{\"run\": 273}");
        Assert.True(ads.GetProperty("useBanner").GetBoolean());
        Assert.True(WaitFor(() => manager.BannerInst!.IsVisible));
        Call(endpoint, "POST", "/ads", "{\"banner\": \"hide\"}");
        Assert.False(manager.BannerInst!.IsVisible);

        // a card is an element by its name, tapped like any button
        SimplePopupManager.PushPopup("PausePopup");
        Assert.True(WaitFor(() => SandboxAdCards.IsShowing));
        Assert.Equal("SandboxInterstitial", Call(endpoint, "GET", "/ads").GetProperty("showing").GetString());
        var elements = Call(endpoint, "GET", "/elements").GetProperty("elements").EnumerateArray().Select(e => e.GetProperty("path").GetString()).ToList();
        Assert.Contains("System/Overlays/AdLayer/SandboxInterstitial/Window/Content/closeButton", elements);
        // The close button ignores taps until the delay has passed, also when the tap comes
        // through the endpoint, which here finds it by its bare name.
        host.RunSeconds(SandboxAdCards.CloseDelay + 0.1f);
        Call(endpoint, "POST", "/tap", "{\"element\": \"closeButton\"}");
        Assert.True(WaitFor(() => SimplePopupManager.isStable && SimplePopupManager.top?.name == "PausePopup"));
    }
}
