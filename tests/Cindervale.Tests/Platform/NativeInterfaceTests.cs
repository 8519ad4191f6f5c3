/*
 * Exercises the desktop side of the platform layer: links, alerts, sharing, locale, device ids and
 * network state. Most tests build a PlatformWorld, call the static NativeInterface, and then read
 * the world's fakes, the captured log and Quorvane.Platform.RecoverPoint. The world has to be
 * built before those static calls, since it sets up the platform they go to, even where the test
 * discards the object. XdgOpenerTests instead runs the real XdgOpener against small scripts in a
 * temporary folder. The classes touch static state, so they all join GlobalLogCollection, which
 * keeps xunit from running them in parallel.
 */
using Cindervale.Engine;
using Cindervale.Tests.Engine.Logging;
using Cindervale.Tests.Engine.Settings;
using Quorvane;
using Quorvane.Native;

namespace Cindervale.Tests.Platform;

[Collection(GlobalLogCollection.Name)]
public sealed class NativeLinkTests
{
    [Theory]
    [InlineData("http://example.com/page?x=1&y=2", null, "http://example.com/page?x=1&y=2")]
    [InlineData("https://example.com", null, "https://example.com/")]
    [InlineData("HTTPS://Example.COM/Path", null, "https://example.com/Path")]
    [InlineData("mailto:support@example.com?subject=Cindervale%20feedback&body=Hi", null, "mailto:support@example.com?subject=Cindervale%20feedback&body=Hi")]
    [InlineData("file:///etc/passwd", "scheme 'file'")]
    [InlineData("javascript:alert(1)", "scheme 'javascript'")]
    [InlineData("ftp://example.com/file", "scheme 'ftp'")]
    [InlineData("/home/player/.bashrc", "scheme 'file'")]
    [InlineData("relative/page.html", "not absolute")]
    [InlineData("example.com", "not absolute")]
    [InlineData("https://example.com/a b", "space")]
    [InlineData("https://example.com/\nhttps://evil.example", "space")]
    [InlineData("https://example.com/\u0000", "control")]
    [InlineData(" https://example.com", "space")]
    [InlineData("-https://example.com", "starts with '-'")]
    [InlineData("--help", "starts with '-'")]
    [InlineData("http:nohost", "not absolute")]
    [InlineData("", "empty")]
    public void OnlyAbsoluteWebAndMailAddressesLeaveTheGame(string url, string? refusal, string? opened = null)
    {
        using var log = new LogCapture();
        var w = new PlatformWorld();
        // A known earlier reason lets the refusal branch tell "left alone" from "cleared" or
        // "overwritten".
        Quorvane.Platform.SetRecoverPoint("earlier");

        NativeInterface.OpenURL(url);

        if (refusal == null)
        {
            // the opener gets the form that was checked
            Assert.Equal((opened!, (string?)"openurl"), Assert.Single(w.opener.opened));
            Assert.Equal("openurl", Quorvane.Platform.RecoverPoint);
            // CanOpenURL has to give the same verdict as OpenURL, here and in the refusal branch,
            // or a caller would offer a link that does nothing.
            Assert.True(NativeInterface.CanOpenURL(url));
        }
        else
        {
            Assert.Empty(w.opener.opened);
            // nothing left the game, so the previous reason stands
            Assert.Equal("earlier", Quorvane.Platform.RecoverPoint);
            var line = Assert.Single(log.Sink.Entries, e => e.Message.StartsWith("DesktopExt.OpenURL refused", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.True(line.Message.Contains(refusal, StringComparison.Ordinal), line.Message);
            // One of the refused addresses contains a line break, which would split the log entry
            // in two if it were written as it came.
            Assert.DoesNotContain('\n', line.Message);
            Assert.False(NativeInterface.CanOpenURL(url));
        }
    }

    [Fact]
    public void TheStorePageEscapesTheAppIdAndMarksItsRecoverPoint()
    {
        var w = new PlatformWorld();
        // Space, '&' and '=' must come out as %20, %26 and %3D, so that the whole id stays one
        // path segment and cannot add a parameter.
        NativeInterface.OpenReviewPage("com.x y&id=evil");
        Assert.Equal(("https://cindervale.example/apps/com.x%20y%26id%3Devil", (string?)"openReviewPage"), Assert.Single(w.opener.opened));

        // the plain store link leaves the recover point to its caller
        Quorvane.Platform.SetRecoverPoint("feed");
        NativeInterface.OpenStore("com.other");
        Assert.Equal(("https://cindervale.example/apps/com.other", (string?)"feed"), w.opener.opened[1]);
        Assert.Equal("feed", Quorvane.Platform.RecoverPoint);
    }

    [Fact]
    public void AnOpenerThatFailsIsLoggedAndLeavesNoRecoverPoint()
    {
        using var log = new LogCapture();
        var w = new PlatformWorld();
        w.opener.available = false;

        NativeInterface.OpenURL("https://example.com");

        // The fake notes the attempt even while unavailable, which shows that the address passed
        // the check and that the failure came from the opener.
        Assert.Single(w.opener.opened);
        // The player never left the game, so there is no reason to remember.
        Assert.Null(Quorvane.Platform.RecoverPoint);
        Assert.True(log.Sink.Contains(LogLevel.Error, "DesktopExt.OpenURL failed: the desktop's opener could not open https://example.com/"));
        // The address itself is acceptable; the answer is false because CanOpenURL also depends on
        // the opener being available.
        Assert.False(NativeInterface.CanOpenURL("https://example.com"));
    }

    [Fact]
    public void AResumeClearsTheRecoverPoint()
    {
        var w = new PlatformWorld();
        NativeInterface.OpenURL("https://example.com");
        // The pause must keep the reason, as it is what explains the player's absence; only the
        // return clears it.
        w.world.SetApplicationPaused(true);
        Assert.Equal("openurl", Quorvane.Platform.RecoverPoint);
        w.world.SetApplicationPaused(false);
        Assert.Null(Quorvane.Platform.RecoverPoint);
    }
}

/// <summary>
/// The opener gets its environment through a function, so each test can point PATH at its own
/// temporary folder and the machine's real xdg-open is not started.
/// </summary>
[Collection(GlobalLogCollection.Name)]
public sealed class XdgOpenerTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void AnAbsentOpenerIsLoggedAndReportedAsFailure()
    {
        using var log = new LogCapture();
        // The temporary folder is empty, so the search along PATH finds nothing.
        var opener = new XdgOpener(getEnvironmentVariable: n => n == "PATH" ? _temp.Path : null);

        Assert.False(opener.IsAvailable);
        Assert.False(opener.Open("https://example.com"));
        Assert.True(log.Sink.Contains(LogLevel.Error, "XdgOpener.Open - no 'xdg-open' on PATH; cannot open https://example.com"));
    }

    [Fact]
    public void TheAddressReachesTheOpenerAsOneArgumentWithNoShellBetween()
    {
        // Shell scripts and Unix file modes are not available on Windows, where the test returns
        // early and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        var argsFile = _temp.File("args.txt");
        var script = _temp.File("xdg-open");
        // The script writes its argument count and then each argument on a line of its own, so an
        // address that had been split would show a count above 1.
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '" + argsFile + "'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // a relative PATH entry is not searched, an absolute one is
        var opener = new XdgOpener(getEnvironmentVariable: n => n == "PATH" ? "relative/bin:" + _temp.Path : null);
        var marker = _temp.File("pwned");
        // Three forms of shell substitution and chaining would each create the marker file if a
        // shell read the address. ${IFS} stands where a space would be, because UrlPolicy refuses
        // a literal space.
        var url = "https://example.com/$(touch${IFS}" + marker + ")`touch${IFS}" + marker + "`;touch${IFS}" + marker;
        // Confirms that the policy lets this address through, so what follows tests the opener and
        // not the check before it.
        Assert.Null(UrlPolicy.Refusal(url));

        Assert.True(opener.Open(url));

        // Open does not wait for the script, so the result is polled. The redirection creates the
        // file before printf fills it, so existence alone is not enough and the closing line break
        // is awaited too.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(argsFile) && File.ReadAllText(argsFile).EndsWith('\n'), 5000));
        Assert.Equal(new[] { "1", url }, File.ReadAllLines(argsFile));
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void An_opener_that_starts_but_finds_nothing_to_open_with_is_told_to_the_player_with_the_address_copied()
    {
        if (OperatingSystem.IsWindows()) return;
        using var log = new LogCapture();
        var script = _temp.File("xdg-open");
        // what xdg-open does on a machine with no browser: exits with 3
        File.WriteAllText(script, "#!/bin/sh\nexit 3\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var alerts = new HeadlessAlertPresenter();
        var clipboard = new MemoryClipboard();
        var ext = new DesktopExt(new DesktopExtSetup
        {
            BundleVersion = "1.0",
            BundleIdentifier = "cindervale",
            Opener = new XdgOpener(getEnvironmentVariable: n => n == "PATH" ? _temp.Path : null),
            Alerts = alerts,
            Clipboard = clipboard,
            Screen = new FixedScreenInfo(),
            Network = new FakeNetwork(),
        });
        // Collects each OpenerGaveUp call, so the later comparison also proves that the event came
        // exactly once.
        var gaveUp = new List<string>();
        ext.OpenerGaveUp += gaveUp.Add;

        // True says only that the opener was started; its exit code of 3 comes later and has to be
        // reported another way.
        Assert.True(ext.OpenURL("https://cindervale.example/help"));
        // The condition steps the extension as a game loop would, so that the late failure can
        // turn into an alert while the test waits.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            ext.Update();
            return alerts.Shown.Count > 0;
        }, 5000));

        var alert = Assert.Single(alerts.Shown);
        Assert.Equal(DesktopExt.LinkNotOpenedTitle, alert.Title);
        Assert.Equal(DesktopExt.LinkNotOpenedText + "\nhttps://cindervale.example/help", alert.Text);
        Assert.Equal("https://cindervale.example/help", clipboard.text);
        Assert.Equal(new[] { "https://cindervale.example/help" }, gaveUp);
        Assert.True(log.Sink.Contains(LogLevel.Error, "exited with 3 for https://cindervale.example/help"));
    }
}

/// <summary>
/// Alerts do not block: a request stays in w.alerts.Shown until the test presses a button or
/// dismisses it, so the tests can look at the callbacks both before and after the answer.
/// </summary>
[Collection(GlobalLogCollection.Name)]
public sealed class NativeAlertAndShareTests
{
    /// <summary>
    /// A null button stands for closing the alert without a choice, which must reach the callback
    /// as false, the same as "No".
    /// </summary>
    [Theory]
    [InlineData("Yes", true)]
    [InlineData("No", false)]
    [InlineData(null, false)]
    public void AnAlertIsDrawnInTheWindowAndAnswersItsCallback(string? pressed, bool expected)
    {
        var w = new PlatformWorld();
        var answers = new List<bool>();

        NativeInterface.ShowAlert("Rate us", "Do you like it?", "Yes", "No", answers.Add);

        var shown = Assert.Single(w.alerts.Shown);
        Assert.Equal(("Rate us", "Do you like it?"), (shown.Title, shown.Text));
        // The confirming button is passed first but shown last.
        Assert.Equal(new[] { "No", "Yes" }, shown.Buttons);
        // drawn inside the game: the player never left it
        Assert.Null(Quorvane.Platform.RecoverPoint);
        Assert.Empty(answers);
        Assert.True(pressed == null ? w.alerts.Dismiss() : w.alerts.Press(pressed));
        Assert.Equal(new[] { expected }, answers);
    }

    [Fact]
    public void ASecondAlertWhileOneIsOpenIsIgnored()
    {
        using var log = new LogCapture();
        var w = new PlatformWorld();
        var first = new List<bool>();
        var second = new List<bool>();

        // Both entry points share one pending callback, so an alert opened through either blocks
        // the other. The null leaves out the second button.
        Quorvane.Platform.SystemAlert("One", "first", "OK", null, first.Add);
        NativeInterface.ShowAlert("Two", "second", "OK", second.Add);

        Assert.Single(w.alerts.Shown);
        Assert.True(log.Sink.Contains(LogLevel.Warning, "alertCallBack is not null!! 2nd call is ignored.."));
        Assert.Equal(new[] { "OK" }, w.alerts.Shown[0].Buttons);
        w.alerts.Press("OK");
        w.alerts.Shown[0].OnClosed("OK"); // a presenter answering twice is heard once
        Assert.Equal(new[] { true }, first);
        // The ignored alert's callback is dropped, not queued: it hears nothing when the first
        // alert closes.
        Assert.Empty(second);

        // Once the first alert is answered the slot is free again, and the same callback can be
        // used for a new alert.
        NativeInterface.ShowAlert("Three", "third", "OK", second.Add);
        Assert.Equal(2, w.alerts.Shown.Count);
        w.alerts.Press("OK");
        Assert.Equal(new[] { true }, second);
    }

    [Fact]
    public void AShareIsACopyToTheClipboardAndAMessage()
    {
        using var temp = new TempFolder();
        // The data folder is where the shared image is written, so it has to be the temporary one.
        var w = new PlatformWorld(dataFolder: temp.Path);
        var closed = new List<bool>();

        NativeInterface.ShowShare("Share", "I scored 1234 in Cindervale!", new byte[] { 0x89, 0x50, 0x4e, 0x47 }, closed.Add);

        Assert.Equal("I scored 1234 in Cindervale!", w.clipboard.text);
        var message = Assert.Single(w.alerts.Shown);
        Assert.Equal("Share", message.Title);
        // Only the start is compared, because the path of the saved image follows the fixed text.
        Assert.StartsWith(DesktopExt.ShareCopiedText, message.Text);
        Assert.Contains(temp.File(DesktopExt.ShareImageFile), message.Text);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4e, 0x47 }, File.ReadAllBytes(temp.File(DesktopExt.ShareImageFile)));
        Assert.Empty(closed);
        w.alerts.Press(DesktopExt.OkButton);
        // The flag means "cancelled": false once the message is confirmed, true in the test below
        // where the clipboard refuses.
        Assert.Equal(new[] { false }, closed);
        Assert.Null(Quorvane.Platform.RecoverPoint);
    }

    /// <summary>
    /// Refuses each text, which drives ShowShare into its failure path.
    /// </summary>
    sealed class RefusingClipboard : IClipboard
    {
        public bool SetText(string text) => false;
    }

    [Fact]
    public void AShareTheClipboardRefusesIsReportedAsCancelled()
    {
        using var log = new LogCapture();
        var w = new PlatformWorld();
        var ext = new DesktopExt(new DesktopExtSetup
        {
            BundleVersion = "1",
            BundleIdentifier = "x",
            Opener = w.opener,
            Alerts = w.alerts,
            Clipboard = new RefusingClipboard(),
            Screen = new FixedScreenInfo(),
            Network = w.network,
        });
        // Replaces the extension that PlatformWorld installed, so this must follow the world's
        // construction. The new one reuses the world's alerts, and so w.alerts would still show a
        // message raised by mistake.
        Cindervale.platform.PlatformServices.Current.ext = ext;
        var closed = new List<bool>();

        NativeInterface.ShowShare("Share", "text", closed.Add);

        // The callback is answered during the call, as there is no alert whose closing could
        // trigger it.
        Assert.Equal(new[] { true }, closed);
        Assert.Empty(w.alerts.Shown);
        Assert.True(log.Sink.Contains(LogLevel.Error, "DesktopExt.ShowShare - the clipboard did not take the text"));
    }
}

[Collection(GlobalLogCollection.Name)]
public sealed class NativeDeviceTests
{
    /// <summary>
    /// A name needs a language and a two-letter country, joined by '_' or '-'; whatever follows '.'
    /// or '@' is cut off and the country is put in capitals, so "pt_br.utf8" gives "pt" and "BR".
    /// If either part is missing or malformed, as in "en", "es_419" or "en_USA", the result is null
    /// and not a half-filled locale.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "fr", "FR")]
    [InlineData("de_DE@euro", "de", "DE")]
    [InlineData("en_US", "en", "US")]
    [InlineData("pt_br.utf8", "pt", "BR")]
    [InlineData("zh-TW", "zh", "TW")]
    [InlineData("ast_ES.UTF-8", "ast", "ES")]
    [InlineData("C", null, null)]
    [InlineData("POSIX", null, null)]
    [InlineData("C.UTF-8", null, null)]
    [InlineData("en", null, null)]
    [InlineData("es_419.UTF-8", null, null)]
    [InlineData("_FR", null, null)]
    [InlineData("en_USA", null, null)]
    [InlineData("", null, null)]
    public void LocaleNamesAreSplitIntoLanguageAndCountry(string name, string? language, string? country)
    {
        var parsed = DesktopLocale.Parse(name);
        Assert.Equal(country == null ? null : new DesktopLocale(language!, country), parsed);
    }

    /// <summary>
    /// The order is LC_ALL, then LC_MESSAGES, then LANG. An empty variable counts as unset and the
    /// search moves on, while "C" counts as set and ends it, which leaves the default "KR".
    /// </summary>
    [Theory]
    [InlineData(null, null, "fr_FR.UTF-8", "FR")]
    [InlineData("de_DE.UTF-8", "it_IT.UTF-8", "fr_FR.UTF-8", "DE")]
    [InlineData("", "it_IT.UTF-8", "fr_FR.UTF-8", "IT")]
    // the first variable set decides: LC_ALL=C means no country even with LANG set
    [InlineData("C", null, "fr_FR.UTF-8", "KR")]
    [InlineData(null, null, null, "KR")]
    public void TheCountryComesFromTheStrongestLocaleVariable(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        using var log = new LogCapture();
        var env = new Dictionary<string, string>();
        // Null leaves the variable out altogether, whereas an empty string is stored, so the two
        // cases stay distinct.
        if (lcAll != null) env["LC_ALL"] = lcAll;
        if (lcMessages != null) env["LC_MESSAGES"] = lcMessages;
        if (lang != null) env["LANG"] = lang;
        _ = new PlatformWorld(environment: env);
        Quorvane.Diagnostics.Debugger.EnableLocalLog = true;

        Assert.Equal(expected, NativeInterface.GetCurrentLocaleID());
        // Asked twice on purpose: the answer must stay the same while the log line below appears
        // only once.
        Assert.Equal(expected, NativeInterface.GetCurrentLocaleID());
        Assert.Single(log.Sink.Entries, e => e.Message == "Current Locale : " + expected);
    }

    [Fact]
    public void TheFixedValueExtensionAnswersItsFixedValues()
    {
        var w = new PlatformWorld(customExt: new DummyExt());
        Assert.Equal("KR", NativeInterface.GetCurrentLocaleID());
        Assert.Equal("1.0", NativeInterface.GetBundleVersion());
        Assert.Equal(System.Numerics.Vector2.Zero, NativeInterface.GetContentSize());
        Assert.False(NativeInterface.IsTablet());
        Assert.False(NativeInterface.CanOpenURL("https://example.com"));
        // DummyExt opens nothing, so the call must leave neither a recover point nor an entry in
        // the world's opener.
        NativeInterface.OpenURL("https://example.com");
        Assert.Null(Quorvane.Platform.RecoverPoint);
        // a device without an advertising id answers with the install id
        Assert.Equal(Profile.UUID, NativeInterface.AdvertiserIdentifier());
        Assert.Empty(w.opener.opened);
    }

    /// <summary>
    /// Answers "empty" until the test sets id, to play a device whose advertising id turns up
    /// between two starts.
    /// </summary>
    sealed class LaterAdvertisingId : DummyExt
    {
        public string id = "empty";
        public override string AdvertiserIdentifier() => id;
    }

    [Fact]
    public void TheStableDeviceIdNeverChangesOnceStored()
    {
        var store = new MemorySettingsStore();
        var ext = new LaterAdvertisingId();
        _ = new PlatformWorld(store, customExt: ext);
        var first = NativeInterface.StaticAdvertiserIdentifier();
        // The suffix shows that "empty" was not taken for a real id and that a generated one was
        // stored in its place.
        Assert.EndsWith("_GUID", first);
        Assert.Equal(first, store.GetString(NativeInterface.DEVICE_UNIQUE_ID_KEY));

        ext.id = "38400000-8cf0-11bd-b23e-10b96e40000d";
        // A second world on the same store acts as a restart of the game, now with a real
        // advertising id.
        _ = new PlatformWorld(store, customExt: ext);
        Assert.Equal(first, NativeInterface.StaticAdvertiserIdentifier());
        Assert.Equal(first, Profile.ADID);
        // Only the stable id is frozen; the plain call follows whatever the extension reports now.
        Assert.Equal(ext.id, NativeInterface.AdvertiserIdentifier());
    }

    /// <summary>
    /// Forcing offline overrides a working network, but leaving it off cannot make an unreachable
    /// machine reachable.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkReachability.NotReachable, false, NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, NetworkReachability.NotReachable)]
    public void TheNetworkCanBeForcedOffline(NetworkReachability machine, bool forceOffline, NetworkReachability expected)
    {
        var w = new PlatformWorld();
        w.network.reachability = machine;
        NativeInterface.ForceOffline = forceOffline;
        Assert.Equal(expected, NativeInterface.GetNetworkReachability());
        // The game's own HasNetwork must follow the forced state too, not just the native call.
        Assert.Equal(expected != NetworkReachability.NotReachable, new Cindervale.puzzle.PlayServices().HasNetwork);
    }

    [Fact]
    public void TheDesktopExtensionReportsTheScreenTheVersionAndTheMemory()
    {
        _ = new PlatformWorld(version: "2.3.4");
        Assert.Equal(PlatformWorld.Canvas, NativeInterface.GetContentSize());
        Assert.Equal(PlatformWorld.Canvas, NativeInterface.GetDeviceSize());
        Assert.Equal(FixedScreenInfo.DefaultDpi, NativeInterface.ScreenDPI);
        Assert.Equal("2.3.4", NativeInterface.GetBundleVersion());
        // This is the real memory of the test process, so only a plausible range can be asserted.
        Assert.InRange(NativeInterface.GetUsedMemoryByMegabytes(), 1f, 100_000f);
        // A '+' would introduce build metadata in a version string, which must not reach the
        // bundle version.
        Assert.DoesNotContain('+', GameRoot.BundleVersion);
        Assert.NotEmpty(GameRoot.BundleVersion);
    }

    [Fact]
    public void TheSystemProbeSeesTheMachinesInterfaces()
    {
        // The right answer depends on the machine running the test, so it is worked out here: any
        // interface that is up counts, except loopback, which is up even without a network.
        var expected = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Any(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up
                      && n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback);
        Assert.Equal(expected, new SystemNetworkProbe().Reachability != NetworkReachability.NotReachable);
    }
}
