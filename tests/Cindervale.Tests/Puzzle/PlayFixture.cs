using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.scenes;
using Timer = Cindervale.puzzle.Timer;

namespace Cindervale.Tests.Puzzle;

/// <summary>Services a test can switch: popups, overlays, ads and the timer freeze.</summary>
public sealed class TestServices : PlayServices
{
    public bool tutorialCleared = true;
    public bool popupOpen, overlay, frozen, video;
    /// <summary>Whether the network is up; null asks the native bridge, as the game does.</summary>
    public bool? network = true;
    /// <summary>The wallet: its balance and every change, by log name.</summary>
    public int coins;
    public readonly List<(string logName, int value)> coinChanges = new();
    /// <summary>What a rewarded video reports when shown.</summary>
    public bool videoRewards;
    public readonly List<string> events = new();
    public readonly List<string> scenes = new();
    public bool hasTitle;
    public readonly List<string> openedPopups = new();
    /// <summary>When set, popups stay open until the test calls <see cref="ClosePopup"/>.</summary>
    public bool holdPopups;
    Action<object?>? pending;

    public override bool IsTutorialCleared(Tessary tessary) => tutorialCleared;

    /// <summary>Where the continue and result popups and the title screen go; null: as the base does (by name).</summary>
    public HeadlessGameOverScreens? screens;

    public override void OpenContinuePopup(int maxNumber, Action<object?> onClose)
    {
        if (screens != null) screens.OpenContinuePopup(maxNumber, onClose);
        else base.OpenContinuePopup(maxNumber, onClose);
    }

    public override void OpenResultPopup(FinishedGame game, Action<object?> onClose)
    {
        if (screens != null) screens.OpenResultPopup(game, onClose);
        else base.OpenResultPopup(game, onClose);
    }

    public override bool GoToTitle() => screens?.GoToTitle() ?? base.GoToTitle();

    /// <summary>Times the controller stored the tutorial flag, and the messages it put on the strip.</summary>
    public int tutorialFlagStored;
    public readonly List<string?> messages = new();

    public override void SetTutorialCleared(Tessary tessary, bool cleared)
    {
        tutorialCleared = cleared;
        tutorialFlagStored++;
    }

    public override void ShowMessage(string? msg, float time) => messages.Add(msg);
    public override bool HasNetwork => network ?? base.HasNetwork;
    public override bool IsPossibleToShowVideo() => video;
    /// <summary>The build has an ad network (so the continue needs a video); false: a desktop build without one.</summary>
    public bool adNetwork = true;
    public override bool ContinueWithoutVideo => !adNetwork;
    public override bool IsPopupOpen => popupOpen || pending != null;
    public override bool IsScreenHeld => overlay || base.IsScreenHeld;
    public override bool IsTimerFrozen => frozen;

    public override void OpenPopup(string name, object? param, Action? onEnter, Action<object?> onClose)
    {
        openedPopups.Add(name);
        onEnter?.Invoke();
        if (holdPopups) pending = onClose;
        else onClose(null);
    }

    /// <summary>Coins go through the game's own wallet and store instead of <see cref="coins"/>.</summary>
    public bool realWallet;

    public override int coin => realWallet ? base.coin : coins;

    public override bool SetCoin(string logName, int value, bool updateOverlay)
    {
        if (realWallet)
        {
            coinChanges.Add((logName, value));
            return base.SetCoin(logName, value, updateOverlay);
        }
        coins = value;
        coinChanges.Add((logName, value));
        return true;
    }

    public override void ShowRewardedVideo(string zone, Action<bool> done) => done(videoRewards);

    public override void LogEvent(string name, params string[] values) => events.Add(name + "(" + string.Join(",", values) + ")");
    public override void LogLevelQuality(int playCount, bool beatBest, int quality, int score, int bestBefore) =>
        LogEvent("LevelQuality", Inv(playCount), beatBest ? "1" : "0", Inv(quality), Inv(score), Inv(bestBefore));
    static string Inv(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override bool ChangeScene(string name)
    {
        scenes.Add(name);
        return hasTitle;
    }


    public void ClosePopup(object? result)
    {
        var p = pending;
        pending = null;
        p?.Invoke(result);
    }
}

/// <summary>
/// The real play scene in a headless world. Boards are drawn top row first, faces as numbers,
/// "*" for a star and "." for an empty cell; "a-b" links are listed as cells.
/// </summary>
public sealed class PlayFixture
{
    public readonly World world;
    public readonly HeadlessHost host;
    public readonly Cindervale.screens.PlaySceneHandler parts;
    public readonly TestServices services = new();
    /// <summary>The continue and result popups: they stay open until the test answers them.</summary>
    public readonly HeadlessGameOverScreens screens = new();
    public readonly List<Exception> errors = new();
    /// <summary>Every sound the game started.</summary>
    public readonly RecordingAudioOutput audio = new();

    public Tessary tessary => parts.tessary;
    public Board board => parts.board;
    public Timer timer => parts.timer;

    public readonly ISettingsStore store;

    /// <param name="store">The settings store to play on (a saved game in it resumes); a fresh one in memory by default.</param>
    /// <param name="developer">Shows the developer objects (labels, SET and TEST), as the developer option does.</param>
    public PlayFixture(int seed = 1, int selectedLevel = 5, Action<TestServices>? configure = null, Action<ISettingsStore>? settings = null,
        ISettingsStore? store = null, bool developer = false)
    {
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        this.store = store ??= new MemorySettingsStore();
        world = new World(seed, store, audio);
        world.UnhandledException += errors.Add;
        settings?.Invoke(store);
        store.SetInt("SelectedLevel", selectedLevel);
        services.screens = screens;
        configure?.Invoke(services);
        world.Service<Cindervale.platform.PlatformServices>().developer = developer;
        parts = MainScene.Build(world, services);
        host = new HeadlessHost(world);
    }

    /// <summary>Runs the opening to its end (rows placed, tiles popped in, the controller running).</summary>
    public PlayFixture Opened()
    {
        Assert.True(host.RunUntil(() => Tessary.isBoardSettingEnd, 10f), "the opening did not finish");
        return this;
    }

    /// <summary>An opened game whose board is replaced by <paramref name="rows"/>, with the row timer held.</summary>
    public PlayFixture WithBoard(params string[] rows)
    {
        Opened();
        services.frozen = true;
        tessary.AbandonAll();
        host.Frame();
        Place(rows);
        return this;
    }

    public void Place(params string[] rows)
    {
        Assert.True(rows.Length <= Board.height);
        for (int r = 0; r < rows.Length; r++)
        {
            int y = rows.Length - 1 - r;
            var cells = rows[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(Board.width, cells.Length);
            for (int x = 0; x < cells.Length; x++)
            {
                if (cells[x] == ".") continue;
                int number = cells[x] == "*" ? 20 : int.Parse(cells[x]) - 1;
                Block.Create(x, y, number, false);
            }
        }
    }

    /// <summary>Makes this fixture's world the thread's current one again (another fixture was built since).</summary>
    public void MakeCurrentWorld() => world.MakeCurrent();

    public Block At(int x, int y) => board[x, y].block ?? throw new Xunit.Sdk.XunitException($"no block at ({x}, {y})\n{Dump()}");

    public void Link(int x1, int y1, int x2, int y2) => Linker.Create(At(x1, y1), At(x2, y2));

    /// <summary>The board as rows, top first, in the notation of <see cref="Place"/>.</summary>
    public string[] Rows()
    {
        var rows = new string[Board.height];
        for (int y = Board.height - 1; y >= 0; y--)
        {
            var cells = new string[Board.width];
            for (int x = 0; x < Board.width; x++)
            {
                var b = board[x, y].block;
                cells[x] = b == null ? "." : b.number >= 20 ? "*" : (b.number + 1).ToString();
            }
            rows[Board.height - 1 - y] = string.Join(' ', cells);
        }
        return rows;
    }

    /// <summary>The lowest <paramref name="count"/> rows, top first.</summary>
    public string[] LowRows(int count) => Rows()[(Board.height - count)..];

    public string Dump() => string.Join('\n', Rows());

    /// <summary>Steps until every block rests and stands still, no merge is under way and no row is waiting to be made.</summary>
    public void Settle(float maxSeconds = 10f)
    {
        host.Frame(2);
        // a bounce (before a removal) changes no state, so wait for the blocks' tweens as well
        Assert.True(host.RunUntil(() => tessary.isStable && !Tessary.isGenerating
            && tessary.blocks.TrueForAll(b => b.state == Tessary.State.STABLE && !world.tweens.IsTweening(b.sceneObject)), maxSeconds),
            "the board did not settle\n" + Dump());
        host.Frame(2);
    }

    public Vector3 CellCentre(int x, int y) => board[x, y].sceneObject.position;

    /// <summary>A world point given in cell units: (0, 0) is the centre of the bottom-left cell, one cell is one unit.</summary>
    public Vector3 Cell(float x, float y) => CellCentre(0, 0) + new Vector3(x * board.tileWorldWidth, y * board.tileWorldHeight, 0);

    /// <summary>Presses at the first point, moves through the others one frame each, and keeps holding.</summary>
    public void Hold(params Vector3[] path)
    {
        host.Press(path[0]);
        for (int i = 1; i < path.Length; i++) host.MoveTo(path[i]);
    }

    /// <summary>Moves the held pointer to <paramref name="to"/> in <paramref name="steps"/> frames.</summary>
    public void MoveHeld(Vector3 to, int steps = 1)
    {
        var from = world.input.pointerWorldPosition;
        for (int i = 1; i <= steps; i++) host.MoveTo(Vector3.Lerp(from, to, i / (float)steps));
    }

    /// <summary>Releases the pointer where it is.</summary>
    public void Release() => host.Release(world.input.pointerWorldPosition);

    /// <summary>Presses and releases on a cell's centre.</summary>
    public void TapCell(int x, int y) => host.Tap(CellCentre(x, y));

    public int Plays(string clip) => audio.played.Count(p => p.clip == clip);

    Cindervale.Sim.BoardInvariants? invariants;

    /// <summary>The board's invariants at a frame boundary (the bots' checker); null when they hold, else what is wrong.</summary>
    public string? Violation() => (invariants ??= new Cindervale.Sim.BoardInvariants(world, tessary, board)).Check();

    /// <summary>Steps <paramref name="frames"/> frames, checking the invariants after each one.</summary>
    public void RunChecked(int frames, Func<bool>? until = null)
    {
        for (int i = 0; i < frames; i++)
        {
            if (until != null && until()) return;
            host.Frame();
            var v = Violation();
            if (v != null) throw new Xunit.Sdk.XunitException($"frame {world.time.frameCount}: {v}\n{Dump()}");
            if (errors.Count > 0) throw new Xunit.Sdk.XunitException($"frame {world.time.frameCount}: {errors[0]}");
        }
    }
}
