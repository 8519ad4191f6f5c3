using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.scenes;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.Sim;

/// <summary>
/// One game of the real play screen in a headless world, stepped at 60 frames per second of game
/// time. Every pointer event goes through <see cref="Press"/>, <see cref="Move"/> and
/// <see cref="Release"/>, which record it, so the game can be replayed from its seed and events.
/// After each frame the board's invariants are checked; the first violation ends the game.
/// </summary>
public sealed class GameSession : bots.IPlayTable
{
    public const float FrameDelta = 1f / 60f;
    /// <summary>How many of the last pointer events a violation report shows.</summary>
    public const int RecentEvents = 16;

    public readonly int seed;
    public readonly int level;
    public readonly World world;
    World bots.IPlayTable.world => world;
    PlaySceneHandler bots.IPlayTable.parts => parts;
    public readonly HeadlessHost host;
    public readonly MemorySettingsStore store = new();
    /// <summary>The events the game recorded (the latest ones).</summary>
    public readonly Cindervale.Packages.Analytics.MemoryAnalytics analytics = new(256);
    public readonly PlaySceneHandler parts;
    public readonly List<PointerEvent> events = new(1024);
    /// <summary>The state's hash every <see cref="replay.StateCheck.Interval"/> frames (while recording), for a replay to compare with.</summary>
    public readonly List<int> stateChecks = new();
    /// <summary>The state's hash after every frame (while recording), to pin a replay's first difference to its frame.</summary>
    public readonly replay.FrameChecks frameChecks = new();

    /// <summary>Frames stepped so far.</summary>
    public int frame { get; private set; }
    /// <summary>The first broken invariant or escaped exception; the game stops there.</summary>
    public Violation? violation { get; private set; }
    /// <summary>False skips the invariants (a replay that only compares the end).</summary>
    public bool checkInvariants = true;
    /// <summary>False keeps no record of the pointer events beyond the last few (a benchmark that measures the game alone).</summary>
    public bool record = true;

    BoardInvariants invariants;
    readonly EconomyInvariants economy;
    Exception? escaped;
    bool started;

    public Tessary tessary => parts.tessary;
    public Board board => parts.board;

    /// <summary>The game has ended: the stack reached the top after the opening.</summary>
    public bool isOver => started && Tessary.isGameOver;
    public bool isStopped => isOver || violation != null;
    public float gameMinutes => frame * FrameDelta / 60f;

    /// <param name="level">The starting level the player chose (5, 10, 15, ...): it sets the opening rows and the difficulty.</param>
    public GameSession(int seed, int level = 5)
    {
        this.seed = seed;
        this.level = level;
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        world = new World(seed, store);
        world.UnhandledException += e => escaped ??= e;
        // a replay must end with the same stored values, the game's start time among them
        platform.PlatformServices.Current.wallClock = new FixedWallClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        store.SetInt(services.ThemeManager.SELECTED_LEVEL_KEY, level);
        // the event log records into memory, as the platform's check would have found it usable
        platform.PlatformServices.Current.analytics = analytics;
        Quorvane.Platform.ServicesAvailable = Quorvane.Platform.ServicesChecked = true;
        Cindervale.economy.Economy.Install(world, purchasing: null);
        economy = new EconomyInvariants(world);
        parts = MainScene.Build(world);
        host = new HeadlessHost(world, FrameDelta);
        invariants = new BoardInvariants(world, parts.tessary, parts.board);
    }

    /// <summary>
    /// Starts the next game in the same world, as the play screen does after a game: the pools stay
    /// warm. The frame count, the recording and the checker start again.
    /// </summary>
    public void NewGame()
    {
        MakeCurrent();
        // a player starts the next game from a button, with nothing held
        if (world.input.pointerHeld)
        {
            world.input.PointerUp(world.input.pointerPosition);
            world.Step(FrameDelta);
        }
        tessary.NewGame(Board.width, Board.height);
        started = false;
        frame = 0;
        events.Clear();
        stateChecks.Clear();
        frameChecks.Clear();
        invariants = new BoardInvariants(world, parts.tessary, parts.board);
        economy.Reset();
    }

    /// <summary>Makes this game's world the current one of the calling thread (each game runs on one thread at a time).</summary>
    public void MakeCurrent() => world.MakeCurrent();

    // A pointer event lands at the start of the next frame, as a window's would.
    public void Press(Vector3 worldPoint) => Inject(PointerKind.Down, world.camera.WorldToScreenPoint(worldPoint));
    public void Move(Vector3 worldPoint) => Inject(PointerKind.Move, world.camera.WorldToScreenPoint(worldPoint));
    public void Release(Vector3 worldPoint) => Inject(PointerKind.Up, world.camera.WorldToScreenPoint(worldPoint));

    /// <summary>Queues a pointer event at a screen point (layout units) and records it.</summary>
    public void Inject(PointerKind kind, Vector2 screen)
    {
        if (!record && events.Count >= RecentEvents) events.RemoveAt(0);
        events.Add(new PointerEvent(frame, kind, screen.X, screen.Y));
        PointerEvent.Inject(world.input, kind, screen);
    }

    public void Key(KeyCode key, bool down) => Inject(down ? PointerKind.KeyDown : PointerKind.KeyUp, new Vector2((int)key, 0));

    /// <summary>Steps one frame and checks the invariants after it; false once the game has stopped.</summary>
    public bool Step()
    {
        if (isStopped) return false;
        try
        {
            world.Step(FrameDelta);
        }
        catch (Exception e)
        {
            escaped ??= e;
        }
        frame++;
        if (!started && Tessary.isBoardSettingEnd && !Tessary.isGameOver) started = true;
        if (record)
        {
            int check = replay.StateCheck.Of(board, tessary.currentScore, tessary.spawnCount);
            frameChecks.Add(check);
            if (replay.StateCheck.IsCheckFrame(frame)) stateChecks.Add(check);
        }

        string? problem = escaped != null ? "an exception escaped the frame: " + escaped : checkInvariants ? invariants.Check() ?? economy.Check() : null;
        if (problem != null) Stop(problem);
        return !isStopped;
    }

    /// <summary>Stops the game with <paramref name="problem"/> as its violation.</summary>
    public void Stop(string problem) => violation ??= new Violation(seed, level, frame, problem, LastEvents(), BoardDump.Describe(this));

    /// <summary>Steps until the game stops or <paramref name="maxFrames"/> frames have passed in all.</summary>
    public void RunTo(int maxFrames)
    {
        while (frame < maxFrames && Step()) { }
    }

    public IReadOnlyList<PointerEvent> LastEvents()
    {
        int from = Math.Max(0, events.Count - RecentEvents);
        return events.GetRange(from, events.Count - from);
    }

    /// <summary>What the game ended with: what a replay must reproduce.</summary>
    public GameEnd End() => new(frame, tessary.currentScore, BoardText.Format(board).Split('\n'), SettingsText(store));

    static SortedDictionary<string, string> SettingsText(MemorySettingsStore store)
    {
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in store.Snapshot())
            map[key] = value switch
            {
                int i => "i:" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                float f => "f:" + f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                _ => "s:" + value,
            };
        return map;
    }
}

/// <summary>What a recorded event is: the pointer's press, move and release, or a key going down or up (its <see cref="KeyCode"/> in x).</summary>
public enum PointerKind { Down, Move, Up, KeyDown, KeyUp }

/// <summary>A pointer event injected before frame <see cref="frame"/> + 1, at a screen point in layout units; or a key, whose code is x.</summary>
public readonly record struct PointerEvent(int frame, PointerKind kind, float x, float y)
{
    public override string ToString() => kind is PointerKind.KeyDown or PointerKind.KeyUp
        ? $"frame {frame}: {(kind == PointerKind.KeyDown ? "key down" : "key up")} {(KeyCode)(int)x}"
        : $"frame {frame}: {kind.ToString().ToLowerInvariant()} at ({x:0.#}, {y:0.#})";

    /// <summary>Queues the event on <paramref name="input"/>, as a window would.</summary>
    public static void Inject(Input input, PointerKind kind, Vector2 screen)
    {
        switch (kind)
        {
            case PointerKind.Down: input.PointerDown(screen); break;
            case PointerKind.Move: input.PointerMove(screen); break;
            case PointerKind.KeyDown: input.KeyDown((KeyCode)(int)screen.X); break;
            case PointerKind.KeyUp: input.KeyUp((KeyCode)(int)screen.X); break;
            default: input.PointerUp(screen); break;
        }
    }
}

/// <summary>The first thing that went wrong in a game, with what is needed to look into it.</summary>
public sealed record Violation(int seed, int level, int frame, string problem, IReadOnlyList<PointerEvent> lastEvents, string board)
{
    /// <summary>The problem with its numbers blanked, so that the same fault in many games counts as one kind.</summary>
    public string kind => System.Text.RegularExpressions.Regex.Replace(problem.Split('\n')[0], @"\d+", "#");

    public string Report() =>
        $"seed {seed}, level {level}, frame {frame}: {problem}\n" +
        "last pointer events:\n" + (lastEvents.Count == 0 ? "  (none)\n" : string.Concat(lastEvents.Select(e => "  " + e + "\n"))) +
        "board:\n" + board;
}

/// <summary>Frames, score, board rows (top first) and every settings value at the end of a game.</summary>
public sealed record GameEnd(int frames, int score, string[] board, SortedDictionary<string, string> settings)
{
    /// <summary>Null when <paramref name="other"/> is the same end, else the first difference.</summary>
    public string? Difference(GameEnd other)
    {
        if (frames != other.frames) return $"frames {frames} vs {other.frames}";
        if (score != other.score) return $"score {score} vs {other.score}";
        for (int i = 0; i < Math.Max(board.Length, other.board.Length); i++)
        {
            string a = i < board.Length ? board[i] : "", b = i < other.board.Length ? other.board[i] : "";
            if (a != b) return $"board row {i + 1} '{a}' vs '{b}'";
        }
        foreach (var key in settings.Keys.Union(other.settings.Keys).OrderBy(k => k, StringComparer.Ordinal))
        {
            settings.TryGetValue(key, out var a);
            other.settings.TryGetValue(key, out var b);
            if (a != b) return $"setting '{key}' {a ?? "(none)"} vs {b ?? "(none)"}";
        }
        return null;
    }
}
