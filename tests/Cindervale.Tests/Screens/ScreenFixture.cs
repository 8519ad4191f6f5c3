using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.scenes;
using Cindervale.screens;

namespace Cindervale.Tests.Screens;

/// <summary>The real main scene in a headless world, with its popups on the popup manager's stack.</summary>
public sealed class ScreenFixture
{
    public readonly World world;
    public readonly HeadlessHost host;
    public readonly PlaySceneHandler play;
    public readonly RecordingAudioOutput audio = new();
    public readonly List<Exception> errors = new();
    public readonly MemorySettingsStore store = new();

    public readonly ScreenTestServices services = new();

    public ScreenFixture(int seed = 1, Action<MemorySettingsStore>? settings = null, InterstitialGate? gate = null, Action<ScreenTestServices>? configure = null)
    {
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        world = new World(seed, store, audio);
        world.UnhandledException += errors.Add;
        // a player past the tutorial, unless the test's settings say otherwise
        store.SetInt(Director.TUTORIAL_CLEARED_KEY, 1);
        settings?.Invoke(store);
        world.MakeCurrent();
        if (gate != null) InterstitialGate.Current = gate;
        configure?.Invoke(services);
        play = MainScene.Build(world, services);
        host = new HeadlessHost(world);
    }

    public Tessary tessary => play.tessary;

    /// <summary>Runs until the opening is over and the scene has faded in.</summary>
    public ScreenFixture Opened()
    {
        Assert.True(host.RunUntil(() => Tessary.isBoardSettingEnd && SimpleSceneManager.isStable, 10f), "the play screen did not open");
        return this;
    }

    /// <summary>Steps until the popup manager rests (a push or pop has finished).</summary>
    public void Settle() => Assert.True(host.RunUntil(() => SimplePopupManager.isStable, 5f), "the popup manager did not come to rest");

    public void Open(string popup, object? param = null, Action<object?>? onClose = null)
    {
        SimplePopupManager.PushPopup(popup, param, null, onClose);
        Settle();
    }

    public SceneObject Find(string path) => FindPath(world, path);

    /// <summary>The object at a path of object names from a root ("Store/Window/Content"); a missing step fails the test.</summary>
    public static SceneObject FindPath(World world, string path)
    {
        var parts = path.Split('/');
        var o = world.Roots.FirstOrDefault(r => r.name == parts[0]) ?? throw new Xunit.Sdk.XunitException($"no root '{parts[0]}'");
        foreach (var p in parts.Skip(1))
            o = o.Children.FirstOrDefault(c => c.name == p) ?? throw new Xunit.Sdk.XunitException($"no '{p}' under '{o.name}' in {path}");
        return o;
    }

    /// <summary>Taps the button at <paramref name="path"/> and lets the popup manager come to rest.</summary>
    public void Press(string path)
    {
        host.Tap(Find(path));
        Settle();
    }

    /// <summary>An opened game whose board is replaced by <paramref name="rows"/> (top first, '.' empty), with the row timer held.</summary>
    public ScreenFixture WithBoard(params string[] rows)
    {
        Opened();
        services.frozen = true;
        tessary.AbandonAll();
        host.Frame();
        for (int r = 0; r < rows.Length; r++)
        {
            var cells = rows[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int x = 0; x < cells.Length; x++)
                if (cells[x] != ".") Block.Create(x, rows.Length - 1 - r, int.Parse(cells[x]) - 1, false);
        }
        host.RunSeconds(0.3f);
        return this;
    }

    public T Component<T>(string path) where T : Component =>
        Find(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} at {path}");

    public string TextAt(string path) => Component<Text>(path).text;

    public bool Shown(string path) => Find(path).activeInHierarchy;

    public string[] Stack() => SimplePopupManager.popupStack.Select(e => e.a.name).ToArray();

    /// <summary>The block in the lowest row that a press at the board would take, for tests that press it.</summary>
    public Vector3 SomeBlock() => tessary.blocks.First(b => b.y == 0).sceneObject.position;
}

/// <summary>The screens' services with a wallet, a store and rewarded videos a test controls.</summary>
public sealed class ScreenTestServices : ScreenPlayServices
{
    public int coins;
    public readonly List<(string logName, int value)> coinChanges = new();
    public bool video, videoRewards, frozen;
    /// <summary>Coins a visit to the store buys; every visit is counted.</summary>
    public int storeBuys, storeVisits;
    public bool coinOverlay;
    public readonly List<string> events = new();

    public override bool HasNetwork => true;
    public override bool IsPossibleToShowVideo() => video;
    /// <summary>The build has an ad network (so the continue needs a video); false: a desktop build without one.</summary>
    public bool adNetwork = true;
    public override bool ContinueWithoutVideo => !adNetwork;
    public override bool IsTimerFrozen => frozen || base.IsTimerFrozen;
    public override int coin => coins;

    /// <summary>Every coin change is kept in the store under <see cref="CoinKey"/> and saved at once, as the wallet saves it.</summary>
    public bool coinsInStore;
    public const string CoinKey = "test.coins";

    public override bool SetCoin(string logName, int value, bool updateOverlay)
    {
        if (value < 0) return false;
        coinChanges.Add((logName, value));
        coins = value;
        if (coinsInStore)
        {
            Settings.SetInt(CoinKey, value);
            Settings.Save();
        }
        return true;
    }

    public override void ShowRewardedVideo(string zone, Action<bool> done) => done(videoRewards);
    public override void LogEvent(string name, params string[] values) => events.Add(name + "(" + string.Join(",", values) + ")");
    public override void LogLevelQuality(int playCount, bool beatBest, int quality, int score, int bestBefore) =>
        LogEvent("LevelQuality", Inv(playCount), beatBest ? "1" : "0", Inv(quality), Inv(score), Inv(bestBefore));
    static string Inv(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Why the store was opened, each time (null: the player's own visit).</summary>
    public readonly List<string?> storeReasons = new();

    public override void OpenStore(Action onClose, string? why)
    {
        storeVisits++;
        storeReasons.Add(why);
        coins += storeBuys;
        onClose();
    }

    public override void ShowCoinOverlay(bool visible)
    {
        coinOverlay = visible;
        base.ShowCoinOverlay(visible);
    }

    // the test's coins stand in for the wallet
    public override void UseCoinWithAnimation(int coins, string logName, float duration, Action done)
    {
        SetCoin(logName, coin - coins, true);
        done();
    }
}

/// <summary>A gate that records every question and can hold an advert on screen until the test lets it close.</summary>
public sealed class RecordingGate : InterstitialGate
{
    public readonly List<(string zone, bool isIn)> asked = new();
    public readonly List<(string zone, bool isIn)> shown = new();
    public bool rich, showAds;
    public Action<bool>? pending;

    public override bool IsRich => rich;

    public override bool IsPossibleToShowInterstitial(string zone, bool isIn)
    {
        asked.Add((zone, isIn));
        return showAds;
    }

    public override bool HasZone(string zone, bool isIn) => showAds;

    public override void ShowInterstitial(string zone, bool isIn, Action<bool> done, Component host)
    {
        shown.Add((zone, isIn));
        pending = done;
    }

    public void CloseAd()
    {
        var p = pending;
        pending = null;
        p?.Invoke(true);
    }
}
