using System.Globalization;
using System.Text;
using Cindervale.Engine;
using Cindervale.platform;
using Cindervale.screens;
using Cindervale.Tests.Platform;
using Quorvane;
using Quorvane.Native;

namespace Cindervale.Tests.Screens;

/// <summary>
/// Every button a player (or a developer) can press on every screen and popup does something they
/// can see: the press is compared with the same time passing untouched in an identical game.
/// </summary>
public sealed class EveryButtonTests
{
    /// <summary>A screen or popup as the game opens it; <paramref name="root"/> is the object whose buttons are pressed.</summary>
    public sealed record Screen(string name, string root, bool developer, Action<ScreenFixture> open, bool store = false)
    {
        public override string ToString() => name;
    }

    static Action<ScreenFixture> Popup(string popup, object? param = null) => f => f.Open(popup, param);

    static void Scene(ScreenFixture f, string name)
    {
        SimpleSceneManager.ChangeTo(name);
        Assert.True(f.host.RunUntil(() => SimpleSceneManager.isStable && SimpleSceneManager.current?.name == name, 5f), $"{name} did not open");
    }

    static readonly Screen[] Screens =
    {
        new("title", "TitleScene", false, f => Scene(f, "TitleScene")),
        new("play", "PlayScene", false, _ => { }),
        new("play as a developer", "PlayScene", true, _ => { }),
        new("pause", "PausePopup", false, Popup("PausePopup")),
        new("pause as a developer", "PausePopup", true, Popup("PausePopup")),
        new("quit from play", "QuitPopupOnPlay", false, Popup("QuitPopupOnPlay", ("Resume", "Quit"))),
        new("quit", "QuitPopup", false, Popup("QuitPopup")),
        new("settings", "SettingPopup", false, Popup("SettingPopup")),
        new("continue", "ContinuePopup", false, Popup("ContinuePopup", 9)),
        new("result", "ResultPopup", false, Popup("ResultPopup", new puzzle.FinishedGame(120, 300, false, 9, 3, 1, 4, 65, 2, -30))),
        new("result with a new best", "ResultPopup", false, Popup("ResultPopup", new puzzle.FinishedGame(420, 300, true, 9, 3, 1, 4, 65, 2, -30))),
        new("double", "DoublePopup", false, Popup("DoublePopup", 4)),
        new("congratulations", "CongratulationsPopup", false, Popup("CongratulationsPopup", 10)),
        new("store", "Store", false, Popup("Store"), store: true),
        new("rate, first step", "RatePopup", false, Popup("RatePopup", 0)),
        new("rate, feedback step", "RatePopup", false, Popup("RatePopup", 1)),
        new("rate, review step", "RatePopup", false, Popup("RatePopup", RatePopupHandler.RateStep)),
        new("statistics", "StatisticsPopup", false, Popup("StatisticsPopup")),
        new("rules", "RulesPopup", false, Popup("RulesPopup")),
        new("tutorial", "TutorialPopup", false, Popup("TutorialPopup")),
        new("alert", "NativeAlertPopup", false, Popup("NativeAlertPopup", new NativeAlertPopupHandler.Request("Cindervale!", "A message", new[] { "OK" }, null))),
        new("alert with two buttons", "NativeAlertPopup", false, Popup("NativeAlertPopup", new NativeAlertPopupHandler.Request("Cindervale!", "A question", new[] { "Yes", "No" }, null))),
        new("developer panel", "DevelopPopup", true, Popup("DevelopPopup")),
    };

    /// <summary>Buttons that are silent here for a reason a player would not see, with the reason.</summary>
    static readonly Dictionary<string, string> Silent = new()
    {
        ["TitleScene/StartLevel/Levels/lv5"] = "level 5 is already the chosen level; choosing it again keeps it",
        ["StatisticsPopup/Window/Content/Levels/level5Button"] = "the statistics open on level 5's page; pressing the page shown keeps it",
        ["DevelopPopup/Window/Content/Scroll/Content/Shortcuts3/defaultButton"] = "the panel opens with the defaults; Default puts back what is already shown",
        ["SettingPopup/Window/Content/TextSize/Choices/textSize100"] = "100 % is the size a new player has; choosing it again keeps it",
    };

    public static TheoryData<Screen> ScreenCases => new(Screens);

    /// <summary>A game of the real main scene whose outside world (links, mail, clipboard, store page) is recorded.</summary>
    sealed class Game : IDisposable
    {
        readonly Cindervale.Tests.Engine.Settings.TempFolder? folder;
        readonly Cindervale.Packages.Purchasing.SandboxStore? sandbox;
        public readonly ScreenFixture f;
        public readonly RecordingOpener opener = new();
        public readonly MemoryClipboard clipboard = new();
        public bool quit;

        public Game(Screen s)
        {
            if (s.store) folder = new();
            f = new ScreenFixture(configure: _ =>
            {
                PlatformServices.Current.developer = s.developer;
                // the store with the sandbox's sheet behind it, as the game starts it
                if (folder != null) GameRoot.StartEconomy(World.Current, folder.Path, null, null);
            });
            if (folder != null)
            {
                sandbox = (Cindervale.Packages.Purchasing.SandboxStore)economy.Economy.purchasing!;
                economy.Economy.services = new ScreenEconomyServices { network = economy.Economy.services.network };
                // the sandbox answers from a thread of its own: on a busy machine that takes real time, not frames
                var until = DateTime.UtcNow.AddSeconds(30);
                while (!Quorvane.Store.IAPHelper.Instance.isInitialized && DateTime.UtcNow < until)
                {
                    f.host.Frame();
                    Thread.Sleep(1);
                }
                Assert.True(Quorvane.Store.IAPHelper.Instance.isInitialized, "the store did not start");
            }
            var services = f.world.Service<PlatformServices>();
            services.wallClock = new FixedWallClock(PlatformWorld.Start);
            services.ext = new DesktopExt(new DesktopExtSetup
            {
                BundleVersion = "1.0",
                BundleIdentifier = "cindervale",
                Opener = opener,
                Alerts = new PopupAlertPresenter(),
                Clipboard = clipboard,
                Screen = new FixedScreenInfo(),
                Network = new FakeNetwork(),
                StorePage = id => f.world.Service<PlatformServices>().StorePage(id),
            });
            PlatformContext.Ensure(f.world);
            RatePopupHandler.opener = new PlatformRateOpener();
            f.world.ApplicationQuit += () => quit = true;
            f.Opened();
            s.open(f);
            if (sandbox != null) Assert.True(sandbox.WaitIdle(), "the sandbox store stayed busy");
            // let the opening animations end and the buttons become pressable
            f.host.RunSeconds(3f);
            f.Settle();
        }

        /// <summary>Lets time pass as after a press: the store's worker finishes what it was given, its answers arrive.</summary>
        public void Pass()
        {
            for (int i = 0; i < 2; i++)
            {
                if (sandbox != null) Assert.True(sandbox.WaitIdle(), "the sandbox store stayed busy");
                f.host.Frame();
            }
            f.host.RunSeconds(After);
        }

        public void Dispose()
        {
            sandbox?.Dispose();
            folder?.Dispose();
        }

        /// <summary>What a player sees and what the game asked of the outside world, one line each.</summary>
        public List<string> Snapshot()
        {
            var lines = new List<string>
            {
                "scenes: " + string.Join(",", SimpleSceneManager.sceneStack.Select(e => e.a.name)),
                "popups: " + string.Join(",", f.Stack()),
                "coins: " + f.services.coins.ToString(CultureInfo.InvariantCulture),
                "store visits: " + f.services.storeVisits.ToString(CultureInfo.InvariantCulture),
                "clipboard: " + clipboard.text,
                "opened: " + string.Join(" ", opener.opened.Select(o => o.url)),
                "quit: " + quit,
                "board: " + string.Join(" ", f.tessary.blocks.OrderBy(b => b.x).ThenBy(b => b.y).Select(b => string.Create(CultureInfo.InvariantCulture, $"{b.x},{b.y}={b.number}"))),
            };
            lines.AddRange(Seen(f.world, ""));
            return lines;
        }
    }

    /// <summary>Every active element under <paramref name="root"/> ("" for all): where it stands, its text, picture, switch or value.</summary>
    static List<string> Seen(World world, string root)
    {
        var lines = new List<string>();
        foreach (var (o, path) in automation.SceneElements.Collect(world, false))
        {
            if (!path.StartsWith(root, StringComparison.Ordinal)) continue;
            var sb = new StringBuilder(path);
            // where it stands (a marker that moves to the chosen level), not how big it is (a pressed button's bounce)
            sb.Append(string.Create(CultureInfo.InvariantCulture, $" @{o.position.X:0.00},{o.position.Y:0.00}"));
            foreach (var c in o.Components)
                switch (c)
                {
                    // and the size it is drawn at (the text size switch)
                    case Text t when c.isActiveAndEnabled:
                        sb.Append(" \"").Append(t.displayText).Append("\" ").Append(t.drawSize.ToString("0.#", CultureInfo.InvariantCulture));
                        break;
                    case Image i when c.isActiveAndEnabled: sb.Append(" [").Append(i.picture).Append(' ').Append(i.fillAmount.ToString("0.00", CultureInfo.InvariantCulture)).Append(']'); break;
                    case Toggle g: sb.Append(" on=").Append(g.isOn); break;
                    case Slider s: sb.Append(" value=").Append(s.value.ToString("0.###", CultureInfo.InvariantCulture)); break;
                    case Dropdown d: sb.Append(" choice=").Append(d.value).Append(d.isOpen ? " open" : ""); break;
                    case Selectable b: sb.Append(b.IsInteractable() ? "" : " disabled"); break;
                }
            lines.Add(sb.ToString());
        }
        return lines;
    }

    const float After = 1.5f;

    /// <summary>The active, pressable buttons under the screen's root, by path.</summary>
    static List<string> ButtonsOf(Game g, string root) =>
        automation.SceneElements.Collect(g.f.world, false)
            .Where(e => (e.path == root || e.path.StartsWith(root + "/", StringComparison.Ordinal))
                        && e.obj.GetComponent<Button>() != null && automation.SceneElements.Interactable(e.obj))
            .Select(e => e.path).ToList();

    [Theory]
    [MemberData(nameof(ScreenCases))]
    public void Every_button_on_the_screen_changes_something_the_player_sees(Screen screen)
    {
        using var first = new Game(screen);
        var buttons = ButtonsOf(first, screen.root);
        Assert.NotEmpty(buttons);
        // the same time passing with no press
        first.f.host.Frame(3);
        first.Pass();
        var untouched = first.Snapshot();
        Assert.Empty(first.f.errors);
        // an identical game left alone looks the same, so a difference below is the press's doing
        using var second = new Game(screen);
        second.f.host.Frame(3);
        second.Pass();
        Assert.Equal(untouched, second.Snapshot());

        var dead = new List<string>();
        foreach (var path in buttons)
        {
            if (Silent.ContainsKey(path)) continue;
            using var g = new Game(screen);
            var o = automation.SceneElements.AtPath(g.f.world, path);
            Assert.True(o != null, $"{path} is not there in an identical game");
            g.f.host.Tap(o!);
            g.Pass();
            Assert.True(g.f.errors.Count == 0, $"{path}: {string.Join("; ", g.f.errors)}");
            var pressed = g.Snapshot();
            if (pressed.SequenceEqual(untouched)) dead.Add(path);
        }
        Assert.True(dead.Count == 0, "buttons that change nothing a player sees: " + string.Join(", ", dead));
    }

    public static TheoryData<string> ConsentCountries => new() { "KR", "FR", "US" };

    /// <summary>The consent screen a new player meets before the game, as the start shows it for their country.</summary>
    sealed class Consent
    {
        public readonly StartFixture f;
        public readonly Platform.CountryExt ext;

        public Consent(string country)
        {
            var e = new Platform.CountryExt(country);
            ext = e;
            f = new StartFixture(services: p =>
            {
                p.ext = e;
                p.askConsent = true;
            });
            f.host.RunSeconds(1f);
        }

        public List<string> Snapshot()
        {
            var lines = new List<string>
            {
                "opened: " + string.Join(" ", ext.opened.Select(o => o.url)),
                "stored: " + string.Join(" ", f.store.Snapshot().Select(kv => kv.Key + "=" + kv.Value)),
            };
            lines.AddRange(Seen(f.world, ""));
            return lines;
        }
    }

    /// <summary>Consent buttons that are silent for a reason the player sees without a change, with the reason.</summary>
    static readonly Dictionary<string, string> SilentConsent = new()
    {
        ["QVConsent/ConsentKR/startButton"] = Unlit,
        ["QVConsent/ConsentEU/startButton"] = Unlit,
        ["QVConsent/ConsentWorld/startButton"] = Unlit,
    };

    const string Unlit = "before the required switches are on the start button is drawn unlit, with the note under it saying what is needed; a press answers with its sound only";

    [Theory]
    [MemberData(nameof(ConsentCountries))]
    public void Every_button_of_the_consent_screen_changes_something_the_player_sees(string country)
    {
        var first = new Consent(country);
        var buttons = automation.SceneElements.Collect(first.f.world, false)
            .Where(e => e.path.StartsWith("QVConsent/", StringComparison.Ordinal) && e.obj.GetComponent<Button>() != null && automation.SceneElements.Interactable(e.obj))
            .Select(e => e.path).ToList();
        Assert.NotEmpty(buttons);
        first.f.host.Frame(3);
        first.f.host.RunSeconds(After);
        var untouched = first.Snapshot();
        var second = new Consent(country);
        second.f.host.Frame(3);
        second.f.host.RunSeconds(After);
        Assert.Equal(untouched, second.Snapshot());

        var dead = new List<string>();
        foreach (var path in buttons)
        {
            if (SilentConsent.ContainsKey(path)) continue;
            var g = new Consent(country);
            g.f.host.Tap(automation.SceneElements.AtPath(g.f.world, path)!);
            g.f.host.RunSeconds(After);
            Assert.True(g.f.errors.Count == 0, $"{path}: {string.Join("; ", g.f.errors)}");
            if (g.Snapshot().SequenceEqual(untouched)) dead.Add(path);
        }
        Assert.True(dead.Count == 0, "buttons that change nothing a player sees: " + string.Join(", ", dead));
    }
}
