using System.Globalization;
using System.Numerics;
using System.Text;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.Sim.bots;

namespace Cindervale.Sim;

/// <summary>How a session's player profile starts.</summary>
/// <param name="coins">Coins in the wallet at the first start (a fresh profile has none).</param>
/// <param name="videos">Whether the rewarded-video seam reports a video (the continue is offered only then).</param>
/// <param name="ads">The game's own ad manager serves the videos and the zones' interstitials, over <see cref="SimAds"/>.</param>
/// <param name="playerService">The player service the session's game asks at start (its answer is taken on the next frame); none: no service.</param>
/// <param name="developer">The developer buttons show, as with the window's --developer (the bot leaves them alone).</param>
public sealed record SessionSetup(int coins = 0, bool videos = true, bool ads = false, Quorvane.PlayerServiceSettings? playerService = null, bool developer = false);

/// <summary>The fixed-value extension with the desktop's alerts: drawn in the game's window, one at a time.</summary>
sealed class WindowAlertExt : Quorvane.Native.DummyExt
{
    readonly PopupAlertPresenter presenter = new();
    bool open;

    public override bool ShowAlert(string title, string message, string positive, string? negative, Action<bool>? callback)
    {
        if (open)
        {
            Log.Warning("alertCallBack is not null!! 2nd call is ignored..");
            return false;
        }
        open = true;
        string[] buttons = string.IsNullOrEmpty(negative) ? [positive] : [negative, positive];
        presenter.Present(new Quorvane.Native.AlertRequest(title, message, buttons, label =>
        {
            if (!open) return;
            open = false;
            callback?.Invoke(label == positive);
        }));
        return false;
    }
}

/// <summary>What the sessions of this process got from the player service.</summary>
public static class PlayerServiceTally
{
    static long answers, failures, gifts, giftedCoins, leveled;
    public static long Answers => Interlocked.Read(ref answers);
    public static long Failures => Interlocked.Read(ref failures);
    public static long Gifts => Interlocked.Read(ref gifts);
    public static long GiftedCoins => Interlocked.Read(ref giftedCoins);
    /// <summary>Answers whose user level was not the default.</summary>
    public static long Leveled => Interlocked.Read(ref leveled);

    public static void Reset() => answers = failures = gifts = giftedCoins = leveled = 0;

    internal static void Watch(World world)
    {
        world.MakeCurrent();
        Quorvane.ControlCenter.Answered += d =>
        {
            if (d == null) Interlocked.Increment(ref failures);
            else
            {
                Interlocked.Increment(ref answers);
                if (d.userLv != Quorvane.Profile.DEFAULT_USER_LV) Interlocked.Increment(ref leveled);
            }
        };
        Quorvane.Wallet.itemChangeRecorded += (item, applied, where) =>
        {
            if (where == null || !where.StartsWith("ControlCenter_", StringComparison.Ordinal)) return;
            Interlocked.Increment(ref gifts);
            if (item.id == Cindervale.economy.Store.CoinId) Interlocked.Add(ref giftedCoins, applied);
        };
    }
}

/// <summary>
/// The whole app in a headless world, from the loading screen on: the composition root, the
/// director's first screen, the title, the play screen and its popups, stepped at 60 frames per
/// second of game time for one player profile that starts fresh. Every pointer event goes through
/// <see cref="Inject"/>, which records it, so a session replays from its seed, setup and events.
/// After each frame the board's invariants (while a game runs), the wallet's and the session's
/// are checked; the first violation stops the session.
/// </summary>
public sealed class AppSession : IPlayTable
{
    public const float FrameDelta = GameSession.FrameDelta;

    public readonly int seed;
    public readonly SessionSetup setup;
    public readonly World world;
    public readonly MemorySettingsStore store = new();
    /// <summary>The events the session's game recorded (the latest ones).</summary>
    public readonly Cindervale.Packages.Analytics.MemoryAnalytics analytics = new(256);
    public readonly SimVideoServices videos;
    /// <summary>The sim's ad network when the session runs the game's ad manager; null otherwise.</summary>
    public readonly SimAds? ads;
    public readonly List<PointerEvent> events = new(1024);
    /// <summary>The state's hash every <see cref="replay.StateCheck.Interval"/> frames, for a replay to compare with.</summary>
    public readonly List<int> stateChecks = new();
    /// <summary>The state's hash after every frame, to pin a replay's first difference to its frame.</summary>
    public readonly replay.FrameChecks frameChecks = new();
    public readonly SessionInvariants checks;

    /// <summary>Frames stepped so far.</summary>
    public int frame { get; private set; }
    public Violation? violation { get; private set; }
    public bool checkInvariants = true;

    readonly EconomyInvariants economy;
    BoardInvariants? boardChecks;
    Exception? escaped;
    Tessary? _tessary;
    PlaySceneHandler? _parts;

    /// <summary>Games started so far (the session's first game is game 1).</summary>
    public int gamesStarted { get; private set; }

    World IPlayTable.world => world;
    public PlaySceneHandler parts => _parts ?? throw new InvalidOperationException("the main scene is not loaded yet");
    public Tessary tessary => _tessary ?? throw new InvalidOperationException("the main scene is not loaded yet");
    Board IPlayTable.board => tessary.board;

    /// <summary>The main scene is loaded (the loading screen has gone); once it is, it stays so.</summary>
    public bool loaded => _loaded || (_loaded = _tessary != null && world.Find("LoadingScene") == null);
    bool _loaded;
    public string? scene => SimpleSceneManager.current?.name;
    public string? topPopup => SimplePopupManager.top?.name;
    /// <summary>Both managers rest: no push, pop or change under way.</summary>
    public bool screensAtRest => SimplePopupManager.isStable && SimpleSceneManager.isStable;

    /// <summary>A game is under way on the play screen: its opening is over and it has not ended.</summary>
    public bool gameRunning => _tessary != null && scene == "PlayScene" && Tessary.isBoardSettingEnd && !Tessary.isGameOver;

    public float gameMinutes => frame * FrameDelta / 60f;

    /// <param name="profile">Stored values the profile starts with besides its coins (tests; a recording keeps none).</param>
    public AppSession(int seed, SessionSetup? setup = null, Action<MemorySettingsStore>? profile = null)
    {
        this.seed = seed;
        this.setup = setup ??= new SessionSetup();
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        world = new World(seed, store);
        world.UnhandledException += e => escaped ??= e;
        world.MakeCurrent();
        // a replay must end with the same stored values, the profile's dates among them
        platform.PlatformServices.Current.wallClock = new FixedWallClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        // the event log records into memory: a bot's session leaves no file behind
        platform.PlatformServices.Current.analytics = analytics;
        platform.PlatformServices.Current.developer = setup.developer;
        platform.PlatformServices.Current.attribution = new Cindervale.Packages.Analytics.MemoryAttribution();
        profile?.Invoke(store);
        if (setup.coins > 0) store.SetString("wallet_inventory", string.Create(CultureInfo.InvariantCulture, $"[\"coin\",{setup.coins}]"));
        videos = new SimVideoServices(unchecked(seed * 17 + 3)) { available = setup.videos, throughAdManager = setup.ads };
        if (setup.ads) platform.PlatformServices.Current.mobileAds = ads = new SimAds(unchecked(seed * 31 + 7), videos.watchChance);
        videos.gameStarting += OnGameStarting;
        economy = new EconomyInvariants(world);
        checks = new SessionInvariants(this, store.GetInt(Director.TUTORIAL_CLEARED_KEY, 0) != 1 || store.GetInt(Director.HAS_INSTANCE_DATA_KEY, 0) == 1);
        if (setup.playerService != null)
        {
            Quorvane.ControlCenter.settings = setup.playerService;
            // the answer is taken on the frame after the request, so a session plays the same way each time the service answers the same
            Quorvane.ControlCenter.waitForAnswer = true;
            // its messages come as alerts in the window, for the bot to answer
            platform.PlatformServices.Current.ext = new WindowAlertExt();
            PlayerServiceTally.Watch(world);
        }
        GameRoot.Start(world);
    }

    public void MakeCurrent() => world.MakeCurrent();

    public void Press(Vector3 worldPoint) => Inject(PointerKind.Down, world.camera.WorldToScreenPoint(worldPoint));
    public void Move(Vector3 worldPoint) => Inject(PointerKind.Move, world.camera.WorldToScreenPoint(worldPoint));
    public void Release(Vector3 worldPoint) => Inject(PointerKind.Up, world.camera.WorldToScreenPoint(worldPoint));

    /// <summary>Queues a pointer event at a screen point (layout units) and records it.</summary>
    public void Inject(PointerKind kind, Vector2 screen)
    {
        events.Add(new PointerEvent(frame, kind, screen.X, screen.Y));
        PointerEvent.Inject(world.input, kind, screen);
    }

    public void Key(KeyCode key, bool down) => Inject(down ? PointerKind.KeyDown : PointerKind.KeyUp, new Vector2((int)key, 0));

    void OnGameStarting()
    {
        gamesStarted++;
        // a fresh checker per game: the score and the counters start again
        boardChecks = new BoardInvariants(world, tessary, tessary.board);
        checks.OnGameStarting();
    }

    /// <summary>Steps one frame and checks the invariants after it; false once the session has stopped.</summary>
    public bool Step()
    {
        if (violation != null) return false;
        world.MakeCurrent();
        try
        {
            world.Step(FrameDelta);
        }
        catch (Exception e)
        {
            escaped ??= e;
        }
        frame++;
        if (_tessary == null) AdoptMainScene();
        int check = replay.StateCheck.Of(this);
        frameChecks.Add(check);
        if (replay.StateCheck.IsCheckFrame(frame)) stateChecks.Add(check);

        string? problem = escaped != null ? "an exception escaped the frame: " + escaped : null;
        if (problem == null && checkInvariants)
        {
            try
            {
                problem = economy.Check();
                if (problem == null && boardChecks != null && _tessary != null && scene == "PlayScene" && tessary.sceneObject.activeInHierarchy)
                    problem = boardChecks.Check();
                problem ??= checks.Check();
            }
            catch (Exception e)
            {
                problem = "a check failed: " + e;
            }
        }
        if (problem != null) Stop(problem);
        return violation == null;
    }

    // the main scene exists once the loading screen has built it: the sim's video stand-in goes in
    // before the first screen opens
    void AdoptMainScene()
    {
        var t = world.FindComponent<Tessary>(true);
        if (t == null) return;
        _tessary = t;
        _parts = world.FindComponent<PlaySceneHandler>(true);
        if (t.services is not ScreenPlayServices)
            throw new InvalidOperationException("the play screen was built without the screens' services");
        t.services = videos;
        if (Tessary.isBoardSettingEnd || t.blocks.Count > 0)
            throw new InvalidOperationException("a game began before the session could watch it");
    }

    public void Stop(string problem) =>
        violation ??= new Violation(seed, _tessary != null ? Tessary.currentSelectedLevel : 5, frame, problem, LastEvents(), Describe());

    public IReadOnlyList<PointerEvent> LastEvents()
    {
        int from = Math.Max(0, events.Count - GameSession.RecentEvents);
        return events.GetRange(from, events.Count - from);
    }

    /// <summary>The scene and popup stacks, the coins, the ledger's last entries and the board: what a stuck or broken session is looked into with.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        world.MakeCurrent();
        sb.Append("  scene stack: ").Append(string.Join(" < ", SimpleSceneManager.sceneStack.Select(e => e.a.name))).Append(SimpleSceneManager.isStable ? "" : " (changing)").Append('\n');
        sb.Append("  popup stack: ").Append(SimplePopupManager.popupStack.Count == 0 ? "(none)" : string.Join(" < ", SimplePopupManager.popupStack.Select(e => e.a.name)))
            .Append(SimplePopupManager.isStable ? "" : " (moving)").Append('\n');
        if (Quorvane.Wallet.exists) sb.Append("  coins: ").Append(Cindervale.economy.Store.coin).Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"  games started {gamesStarted}, game time {gameMinutes:0.00} min\n");
        var tail = checks.ledger.Skip(Math.Max(0, checks.ledger.Count - 8)).ToList();
        if (tail.Count > 0) sb.Append("  last coin changes: ").Append(string.Join(", ", tail)).Append('\n');
        // what a press would reach now: the top popup's buttons, or the screen's and the coin strip's
        var top = SimplePopupManager.top ?? SimpleSceneManager.current;
        if (top != null)
        {
            sb.Append("  tappable now: ");
            var tappable = automation.SceneElements.Collect(world, false)
                .Where(e => e.obj.GetComponent<Selectable>() != null && automation.SceneElements.Interactable(e.obj)
                            && (e.obj.root == top || (SimplePopupManager.top == null && e.path.StartsWith("System/Overlays/", StringComparison.Ordinal))))
                .Select(e => e.path).ToList();
            sb.Append(tappable.Count == 0 ? "(nothing)" : string.Join(", ", tappable)).Append('\n');
        }
        if (_tessary != null && tessary.board.tiles.Count > 0 && scene == "PlayScene")
        {
            sb.Append("  board:\n");
            foreach (var row in BoardText.Format(tessary.board).Split('\n')) sb.Append("    ").Append(row).Append('\n');
            sb.Append(CultureInfo.InvariantCulture, $"    score {tessary.currentScore}, level {Tessary.currentSelectedLevel}, life {tessary.life}, over {Tessary.isGameOver}, animating {Tessary.isAnimating}\n");
        }
        return sb.ToString();
    }

    /// <summary>What the session ended with: what a replay must reproduce.</summary>
    public SessionEnd End()
    {
        world.MakeCurrent();
        var settings = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in store.Snapshot())
        {
            string text = value switch
            {
                int i => "i:" + i.ToString(CultureInfo.InvariantCulture),
                float f => "f:" + f.ToString("R", CultureInfo.InvariantCulture),
                _ => "s:" + value,
            };
            // the install identifier is new on every first start, as on a real device
            if (text.EndsWith("_GUID", StringComparison.Ordinal)) continue;
            settings[key] = text;
        }
        string board = _tessary != null && tessary.board.tiles.Count > 0 ? BoardText.Format(tessary.board) : "";
        return new SessionEnd(frame, scene ?? "", string.Join(" < ", SimplePopupManager.popupStack.Select(e => e.a.name)),
            Quorvane.Wallet.exists ? Cindervale.economy.Store.coin : 0, gamesStarted, board.Split('\n'), settings);
    }
}

/// <summary>Frames, screen, popups, coins, games, board and every stored value at the end of a session.</summary>
public sealed record SessionEnd(int frames, string scene, string popups, int coins, int games, string[] board, SortedDictionary<string, string> settings)
{
    /// <summary>Null when <paramref name="other"/> is the same end, else the first difference.</summary>
    public string? Difference(SessionEnd other)
    {
        if (frames != other.frames) return $"frames {frames} vs {other.frames}";
        if (scene != other.scene) return $"scene {scene} vs {other.scene}";
        if (popups != other.popups) return $"popups '{popups}' vs '{other.popups}'";
        if (coins != other.coins) return $"coins {coins} vs {other.coins}";
        if (games != other.games) return $"games {games} vs {other.games}";
        var end = new GameEnd(frames, 0, board, settings);
        return end.Difference(new GameEnd(other.frames, 0, other.board, other.settings));
    }
}
