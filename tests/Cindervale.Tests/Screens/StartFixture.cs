using System.Collections;
using Cindervale.Engine;
using Cindervale.platform;
using Cindervale.puzzle;
using Cindervale.screens;
using Quorvane.Native;

namespace Cindervale.Tests.Screens;

/// <summary>
/// The game as it starts: the composition root in a headless world with a stored state, the
/// loading screen, the director and its first screen, a purse of coins and an extension that
/// records what it was asked to open.
/// </summary>
public sealed class StartFixture
{
    public readonly World world;
    public readonly HeadlessHost host;
    public readonly MemorySettingsStore store = new();
    public readonly List<Exception> errors = new();
    public readonly RecordingExt ext = new();
    public readonly FakePurse purse;

    /// <param name="wallet">The game's own wallet, coin overlay and store instead of the fake purse.</param>
    /// <param name="services">Platform pieces a test puts in before the start (an ad package).</param>
    public StartFixture(Action<MemorySettingsStore>? settings = null, int coins = 0, bool developer = false, bool wallet = false, Action<PlatformServices>? services = null)
    {
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        world = new World(1, store);
        world.UnhandledException += errors.Add;
        settings?.Invoke(store);
        world.MakeCurrent();
        var platform = world.Service<PlatformServices>();
        platform.ext = ext;
        platform.developer = developer;
        services?.Invoke(platform);
        purse = new FakePurse(coins);
        if (!wallet) CoinPurse.Current = purse;
        GameRoot.Start(world);
        host = new HeadlessHost(world);
    }

    /// <summary>A store where the tutorial is cleared (a returning player) and nothing else is set.</summary>
    public static Action<MemorySettingsStore> Returning(Action<MemorySettingsStore>? more = null) => s =>
    {
        s.SetInt(Director.TUTORIAL_CLEARED_KEY, 1);
        more?.Invoke(s);
    };

    public string? Current => SimpleSceneManager.current?.name;

    /// <summary>Runs until the loading screen has gone and the first screen is open and ready.</summary>
    public StartFixture Started()
    {
        Assert.True(host.RunUntil(Ready, 15f), $"the first screen did not open (current: {Current})");
        return this;
    }

    public bool Ready() =>
        world.Find("LoadingScene") == null && SimpleSceneManager.current != null && SimpleSceneManager.isStable
        && (Current != "PlayScene" || Tessary.isBoardSettingEnd);

    public SceneObject Find(string path) => ScreenFixture.FindPath(world, path);

    /// <summary>Taps the element at <paramref name="path"/> and lets both managers come to rest.</summary>
    public void Tap(string path)
    {
        host.Tap(Find(path));
        Settle();
    }

    public void Settle() =>
        Assert.True(host.RunUntil(() => SimplePopupManager.isStable && SimpleSceneManager.isStable, 5f), "the screens did not come to rest");

    public void Back()
    {
        host.Key(KeyCode.Escape);
        Settle();
    }

    public string[] Popups() => SimplePopupManager.popupStack.Select(e => e.a.name).ToArray();

    public TitleSceneHandler title => world.FindComponent<TitleSceneHandler>(true)!;
    public StartLevel startLevel => title.startLevel;
    public Tessary tessary => world.FindComponent<Tessary>(true)!;
}

/// <summary>An extension that records the links it was asked to open, and the recover point in place then.</summary>
public sealed class RecordingExt : DummyExt
{
    public readonly List<(string url, string? recoverPoint)> opened = new();

    public override bool OpenURL(string url)
    {
        opened.Add((url, Quorvane.Platform.RecoverPoint));
        return true;
    }
}

/// <summary>A wallet of coins with the coin animation's timing: a spend completes after its duration.</summary>
public sealed class FakePurse : CoinPurse
{
    public int coins;
    public int storeOpened, refreshed, overlayShown;
    public readonly List<(int coins, string logName)> spent = new();

    public FakePurse(int coins) => this.coins = coins;

    public override int coin => coins;
    public override void Refresh() => refreshed++;
    public override void ShowOverlay() => overlayShown++;

    public override bool UseCoinWithAnimation(int n, string logName, float duration, Action done)
    {
        if (coins < n) return false;
        coins -= n;
        spent.Add((n, logName));
        Director.director!.StartRoutine(After(duration, done));
        return true;
    }

    static IEnumerator After(float seconds, Action done)
    {
        yield return new WaitForSeconds(seconds);
        done();
    }

    public override void OpenStore(Action? onClose)
    {
        storeOpened++;
        onClose?.Invoke();
    }
}
