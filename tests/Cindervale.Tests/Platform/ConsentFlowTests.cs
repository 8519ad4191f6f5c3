/*
 * Runs the start of the game for a chosen country and checks which consent screen appears, what
 * its switches and start button do, what gets stored and what may begin after the answer. Each
 * test builds a Game, which joins a StartFixture to a link-recording extension and in-memory
 * analytics and attribution. The host has to run for a while before Shown holds a screen; taps
 * then find their targets by scene path, so renaming a scene object breaks these tests. After an
 * accepted answer, f.Started() comes before any look at the main scene or the reports.
 */
using Cindervale.Engine;
using Cindervale.Packages.Analytics;
using Cindervale.platform;
using Cindervale.screens;
using Cindervale.Tests.Screens;
using Quorvane;
using Quorvane.Native;

namespace Cindervale.Tests.Platform;

/// <summary>An extension in a chosen country that records the links it opens and the recover point then.</summary>
public sealed class CountryExt : DummyExt
{
    public string country;
    public readonly List<(string url, string? recoverPoint)> opened = new();
    public CountryExt(string country) => this.country = country;
    /// <summary>
    /// The tests pass a bare two-letter code here, and the choice of screen follows from it: "FR"
    /// leads to ConsentEU, "KR" to ConsentKR.
    /// </summary>
    public override string GetCurrentLocaleID() => country;

    public override bool OpenURL(string url)
    {
        // The recover point is read during the call, so the list shows what was set at the moment
        // the link opened; a test that read it afterwards could not tell the two apart.
        opened.Add((url, Quorvane.Platform.RecoverPoint));
        return true;
    }
}

/// <summary>The consent screens before the main scene, as a new player meets them, and the start after them.</summary>
public sealed class ConsentFlowTests
{
    sealed class Game
    {
        public readonly StartFixture f;
        public readonly CountryExt ext;
        public readonly MemoryAnalytics analytics = new();
        public readonly MemoryAttribution attribution = new();

        /// <summary>
        /// A given store is copied entry by entry into the fixture's own, so a second Game starts
        /// from the first one's answers without writing back to them. A null setting leaves the
        /// fixture's consent setting in place.
        /// </summary>
        public Game(string country, MemorySettingsStore? store = null, QVConsentSetting? setting = null, bool ask = true)
        {
            // Assigned before the fixture is built, because the services callback below reads this
            // field and may run inside the fixture's constructor.
            ext = new CountryExt(country);
            f = new StartFixture(s => { if (store != null) foreach (var (k, v) in store.Snapshot()) Copy(s, k, v); }, services: p =>
            {
                p.ext = ext;
                p.askConsent = ask;
                p.analytics = analytics;
                p.attribution = attribution;
                if (setting != null) p.consentSetting = setting;
            });
        }

        /// <summary>
        /// The runtime type picks the setter, so an int stays an int and Stored can read it back
        /// with GetInt. A value of another type is passed over without an error.
        /// </summary>
        static void Copy(MemorySettingsStore to, string key, object value)
        {
            switch (value)
            {
                case int i: to.SetInt(key, i); break;
                case float x: to.SetFloat(key, x); break;
                case string t: to.SetString(key, t); break;
            }
        }

        public World world => f.world;
        /// <summary>
        /// Null has two meanings: there is no QVConsent at all, or there is one with no screen up.
        /// The true argument lets the search find an inactive object too, which is needed once the
        /// question is answered.
        /// </summary>
        public ConsentScreen? Shown => world.FindComponent<QVConsent>(true)?.shown;
        /// <summary>
        /// Throws instead of returning null, so a wrong path fails with the path in its message.
        /// Inactive objects are found as well, which lets a test tap a hidden link.
        /// </summary>
        public SceneObject At(string path) => automation.SceneElements.AtPath(world, path) ?? throw new Xunit.Sdk.XunitException("no " + path);
        public void Tap(string path)
        {
            f.host.Tap(At(path));
            // Two frames let the game act on the tap before the test reads the result or taps
            // again.
            f.host.Frame(2);
        }
        /// <summary>
        /// Null stands for a key that was never written, which keeps "no answer" apart from a
        /// stored 0 or empty text. Two keys hold integers and are turned into text, so
        /// QV_TermsAgree with 0 gives "0", while TOS_Agreed gives its string "yes".
        /// </summary>
        public string? Stored(string key) =>
            !f.store.HasKey(key) ? null : key is "QV_TermsAgree" or "GDPR_Agreed" ? f.store.GetInt(key, 0).ToString(System.Globalization.CultureInfo.InvariantCulture) : f.store.GetString(key, "");
    }

    public static TheoryData<string, string> Countries => new()
    {
        { "KR", "ConsentKR" }, { "FR", "ConsentEU" }, { "GB", "ConsentEU" }, { "HR", "ConsentEU" }, { "US", "ConsentWorld" },
        { "CH", "ConsentWorld" }, { "JP", "ConsentWorld" },
    };

    /// <summary>
    /// GB and HR get the EU screen while CH gets the world one, so being in Europe does not decide
    /// it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Countries))]
    public void A_new_player_meets_the_screen_of_their_country_over_the_whole_canvas_and_the_game_waits_for_the_answer(string country, string screen)
    {
        var g = new Game(country);
        // Three seconds pass without a tap, so the checks below see a start that is really held up
        // and not one that is merely slow.
        g.f.host.RunSeconds(3f);
        Assert.Equal(screen, g.Shown?.sceneObject.name);
        // the main scene is not built while the question is open
        Assert.Null(Director.director);
        Assert.NotNull(g.world.Find("LoadingScene"));
        // reachable by its name through the endpoint, alone of the three
        var listed = automation.SceneElements.Collect(g.world, false).Select(e => e.path).ToList();
        Assert.Contains("QVConsent/" + screen, listed);
        Assert.DoesNotContain(listed, p => new[] { "ConsentEU", "ConsentKR", "ConsentWorld" }.Any(n => n != screen && p.Contains(n, StringComparison.Ordinal)));
        // it covers the canvas and draws nothing off it
        var rects = new List<RectTransform>();
        g.At("QVConsent/" + screen).GetComponentsInChildren(rects);
        var corners = new System.Numerics.Vector3[4];
        // The first rectangle is taken as that of the screen itself. Corners 0 and 2 are the lower
        // left and upper right, so the canvas reaches from -3.6 to 3.6 across and from -6.4 to 6.4
        // up, with 0.001 allowed for rounding.
        rects[0].GetWorldCorners(corners);
        Assert.True(corners[0].X <= -3.599f && corners[2].X >= 3.599f && corners[0].Y <= -6.399f && corners[2].Y >= 6.399f, "the screen does not cover the canvas");
        // The tolerance now points outwards: an edge at 3.6005 passes, one at 3.602 fails.
        // Inactive parts are skipped because they are not drawn.
        foreach (var rt in rects.Where(r => r.sceneObject.activeInHierarchy))
        {
            rt.GetWorldCorners(corners);
            Assert.True(corners[0].X >= -3.601f && corners[2].X <= 3.601f && corners[0].Y >= -6.401f && corners[2].Y <= 6.401f, $"{rt.name} leaves the canvas");
        }
        Assert.False(g.Shown!.isStartActive);
        Assert.Empty(g.f.errors);
    }

    // toggles tapped in order, whether the start picture is then the active one, and the stored answers after a press on start (null: the game still waits)
    public static TheoryData<string, string[], bool, string?> Answers => new()
    {
        { "FR", [], false, null },
        { "FR", ["targetingAds"], false, null },
        { "FR", ["termsOfService"], false, "TOS_Agreed=yes Targeting_Ads_Agreed=no" },
        { "FR", ["termsOfService", "targetingAds"], true, "TOS_Agreed=yes Targeting_Ads_Agreed=yes" },
        { "FR", ["termsOfService", "targetingAds", "targetingAds"], false, "TOS_Agreed=yes Targeting_Ads_Agreed=no" },
        { "KR", [], false, null },
        { "KR", ["termsOfService"], false, null },
        { "KR", ["protectionPolicy"], false, null },
        { "KR", ["termsOfService", "protectionPolicy"], true, "TOS_Agreed=yes QV_TermsAgree=0" },
        { "US", [], false, null },
        { "US", ["termsOfService", "termsOfService"], false, null },
        { "US", ["termsOfService"], true, "TOS_Agreed=yes" },
    };

    /// <summary>
    /// A lit button and an accepted press are separate things. With FR and just the terms switched
    /// on, the button stays unlit, yet the press is accepted and the ads answer is stored as "no".
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void The_start_button_lights_only_with_the_required_switches_and_stores_the_answers(string country, string[] taps, bool lit, string? stored)
    {
        var g = new Game(country);
        g.f.host.RunSeconds(0.5f);
        var screen = g.Shown!;
        var root = "QVConsent/" + screen.sceneObject.name + "/Content/";
        // The toggle's name repeats its parent's, as in
        // Content/termsOfService/termsOfServiceToggle. A name listed twice switches the toggle on
        // and off again, which is how the US row with two taps ends up refused.
        foreach (var t in taps) g.Tap(root + t + "/" + t + "Toggle");
        Assert.Equal(lit, screen.isStartActive);
        // Picture 1 is the lit one and 0 the unlit one. Comparing the image as well catches a
        // state that changes without the button being redrawn.
        Assert.Equal(screen.buttonSprites[lit ? 1 : 0], g.At("QVConsent/" + screen.sceneObject.name + "/startButton").GetComponent<Image>()!.picture);
        g.Tap("QVConsent/" + screen.sceneObject.name + "/startButton");
        // A refused press must leave the very same screen up and none of the three keys written.
        // What follows holds for accepted answers, hence the return.
        if (stored == null)
        {
            Assert.Same(screen, g.Shown);
            Assert.Null(g.Stored("TOS_Agreed"));
            Assert.Null(g.Stored("Targeting_Ads_Agreed"));
            Assert.Null(g.Stored("QV_TermsAgree"));
            return;
        }
        g.f.Started();
        Assert.Null(g.Shown);
        Assert.False(g.world.FindComponent<QVConsent>(true)!.sceneObject.activeSelf);
        // The expected text also names the keys to read: "TOS_Agreed=yes QV_TermsAgree=0" yields
        // two keys, whose stored values are joined again and compared as a whole. A key missing
        // from the text is not noticed here, so the ads key gets its own check below.
        var keys = stored.Split(' ').Select(p => p.Split('=')[0]).ToArray();
        Assert.Equal(stored, string.Join(" ", keys.Select(k => k + "=" + g.Stored(k))));
        if (country != "FR") Assert.Null(g.Stored("Targeting_Ads_Agreed"));
        // the answers are reported (the light log) in the EU now that the terms are agreed
        if (country == "FR") Assert.Equal(new[] { "1" }, g.analytics.Named("TOS_Agreed").Single().values);
        Assert.Empty(g.f.errors);
    }

    /// <summary>
    /// For FR the ads switch stays off, so this also shows that a "no" to targeting does not bring
    /// the question back.
    /// </summary>
    [Theory]
    [InlineData("FR")]
    [InlineData("KR")]
    [InlineData("US")]
    public void The_next_start_passes_straight_through(string country)
    {
        var g = new Game(country);
        g.f.host.RunSeconds(0.5f);
        var name = g.Shown!.sceneObject.name;
        foreach (var t in country == "KR" ? new[] { "termsOfService", "protectionPolicy" } : new[] { "termsOfService" })
            g.Tap("QVConsent/" + name + "/Content/" + t + "/" + t + "Toggle");
        g.Tap("QVConsent/" + name + "/startButton");
        g.f.Started();

        var again = new Game(country, g.f.store);
        again.f.Started();
        // The search covers inactive objects, so null means that no QVConsent is there at all,
        // unlike the first run, where an answered one remains inactive.
        Assert.Null(again.world.FindComponent<QVConsent>(true));
        Assert.Equal("yes", again.Stored("TOS_Agreed"));
    }

    [Theory]
    [InlineData("QV_TermsAgree")]
    [InlineData("GDPR_Agreed")]
    public void An_agreement_an_older_build_stored_passes_through_and_is_carried_over(string oldKey)
    {
        var old = new MemorySettingsStore();
        // The old key holds the integer 1, and the start has to turn it into the string "yes"
        // under TOS_Agreed. FR is used for both keys, so QV_TermsAgree, which the Korean screen
        // also writes, must count in the EU as well.
        old.SetInt(oldKey, 1);
        var g = new Game("FR", old);
        g.f.Started();
        Assert.Null(g.world.FindComponent<QVConsent>(true));
        Assert.Equal("yes", g.Stored("TOS_Agreed"));
    }

    [Fact]
    public void The_back_key_on_a_consent_screen_leaves_the_game_and_stores_nothing()
    {
        var g = new Game("FR");
        bool quit = false;
        g.world.ApplicationQuit += () => quit = true;
        g.f.host.RunSeconds(0.5f);
        // The terms are switched on before leaving, which proves that a switch alone stores
        // nothing and that the answer is written by the press on start.
        g.Tap("QVConsent/ConsentEU/Content/termsOfService/termsOfServiceToggle");
        g.f.host.Key(KeyCode.Escape);
        g.f.host.Frame(2);
        Assert.True(quit);
        Assert.Null(g.Stored("TOS_Agreed"));
        Assert.Null(Director.director);
    }

    [Fact]
    public void The_links_open_the_deployments_addresses_through_the_bridge_and_a_missing_one_opens_nothing()
    {
        // No address is given for the advertising partners, which makes that link the missing one.
        var g = new Game("FR", setting: new QVConsentSetting
        {
            companyDisplayName = "Emberfall Games",
            termsOfServiceURL = "https://example.org/terms",
            privacyPolicyURL = "https://example.org/privacy",
        });
        g.f.host.RunSeconds(0.5f);
        // The label adds 's to the name as it stands, so a name ending in s reads "Games's".
        Assert.Contains("Emberfall Games's", g.At("QVConsent/ConsentEU/Content/termsOfService/termsOfServiceLabel").GetComponent<Text>()!.text);
        Assert.Contains("Emberfall Games and", g.At("QVConsent/ConsentEU/Content/targetingAds/targetingAdsLabel").GetComponent<Text>()!.text);
        g.Tap("QVConsent/ConsentEU/Content/Links/termsOfServiceLink");
        g.Tap("QVConsent/ConsentEU/Content/Links/privacyPolicyLink");
        // This link is inactive, but its path still resolves, so the tap is made and must add
        // nothing to the opened list.
        g.Tap("QVConsent/ConsentEU/Content/advertisingPartnersLink");
        Assert.Equal(new[] { ("https://example.org/terms", (string?)"openurl"), ("https://example.org/privacy", "openurl") }, g.ext.opened);
        // a link is no answer
        Assert.Same(g.world.FindComponent<ConsentEU>(true), g.Shown);
        // the one without an address is not offered
        Assert.True(g.At("QVConsent/ConsentEU/Content/Links/termsOfServiceLink").activeInHierarchy);
        Assert.False(g.At("QVConsent/ConsentEU/Content/advertisingPartnersLink").activeSelf);
    }

    [Fact]
    public void The_Korean_screen_names_the_privacy_address_and_the_contact_mail()
    {
        var g = new Game("KR", setting: new QVConsentSetting { companyDisplayName = "Emberfall", privacyPolicyURL = "https://example.org/p", emailAddressForCRM = "help@example.org" });
        g.f.host.RunSeconds(0.5f);
        var text = g.At("QVConsent/ConsentKR/Content/termsOfServicesLabel").GetComponent<Text>()!.text;
        Assert.StartsWith("Emberfall keeps", text);
        Assert.Contains("Privacy policy: https://example.org/p", text);
        Assert.Contains("Questions: help@example.org", text);
        // The mail address stands in two sentences of the label, and each is checked, so filling
        // in just one of them fails.
        Assert.Contains("write to help@example.org.", text);
    }

    [Fact]
    public void What_reads_the_consent_starts_only_once_it_is_settled_and_an_EU_player_who_agreed_is_reported()
    {
        var g = new Game("FR");
        g.f.host.RunSeconds(1f);
        // Neither component may exist yet, even inactive, and the attribution fake must not have
        // been started, since both depend on an answer that is still open.
        Assert.Null(g.world.FindComponent<AnalyticsHelper>(true));
        Assert.Null(g.world.FindComponent<AttributionManager>(true));
        Assert.False(g.attribution.started);
        g.Tap("QVConsent/ConsentEU/Content/termsOfService/termsOfServiceToggle");
        g.Tap("QVConsent/ConsentEU/startButton");
        g.f.Started();
        Assert.NotNull(g.world.FindComponent<AnalyticsHelper>(true));
        Assert.True(g.world.FindComponent<AttributionManager>(true)!.isInitialized);
        Assert.True(g.analytics.collecting);
        Assert.Contains(g.analytics.events, e => e.name == "APPINIT");
    }

    [Fact]
    public void A_trip_to_the_background_while_the_question_is_open_leaves_the_start_a_first_run()
    {
        var g = new Game("US");
        g.f.host.RunSeconds(0.5f);
        // Going to the background writes lastPlayed before the game proper has begun. The start
        // must not take that key for a sign of an earlier run, or isFirstRun would be false for a
        // new player.
        g.world.SetApplicationPaused(true);
        g.world.SetApplicationPaused(false);
        Assert.NotNull(g.Stored("lastPlayed"));
        g.Tap("QVConsent/ConsentWorld/Content/termsOfService/termsOfServiceToggle");
        g.Tap("QVConsent/ConsentWorld/startButton");
        g.f.Started();
        Assert.True(Director.director!.isFirstRun);
        Assert.Single(g.analytics.Named("APPINIT"));
    }

    /// <summary>
    /// No event may be recorded during the two seconds, not even APPINIT, which the other tests see
    /// once the answer is in.
    /// </summary>
    [Fact]
    public void An_EU_player_who_has_not_answered_yet_is_not_reported()
    {
        var g = new Game("DE");
        g.f.host.RunSeconds(2f);
        Assert.Empty(g.analytics.events);
    }

    [Fact]
    public void A_run_that_asks_for_no_consent_goes_straight_on_and_stores_nothing()
    {
        var g = new Game("FR", ask: false);
        g.f.Started();
        Assert.Null(g.world.FindComponent<QVConsent>(true));
        // Skipping the question must not count as agreeing, so no "yes" may be written on the
        // player's behalf.
        Assert.Null(g.Stored("TOS_Agreed"));
    }
}
