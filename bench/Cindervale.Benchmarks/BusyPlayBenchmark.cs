using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cindervale.Engine;
using Cindervale.puzzle;

namespace Cindervale.Benchmarks;

/// <summary>
/// Careless play through the pointer, one frame per <see cref="Step"/>: drags from any block to
/// anywhere, taps on the item, booster and drop buttons, pauses, and now and then a ready booster,
/// as the random-play tests play. The player's own choices come from its own seeded source; it
/// plans a whole action up front, so stepping it allocates nothing.
/// </summary>
public sealed class CarelessPlayer
{
    public enum Act { Wait, Drag, Tap }

    enum Move { None, Down, Move, Up }

    readonly struct Planned
    {
        public readonly Move move;
        public readonly Vector3 at;
        public Planned(Move move, Vector3 at) { this.move = move; this.at = at; }
    }

    public readonly World world;
    public readonly HeadlessHost host;
    public readonly screens.PlaySceneHandler parts;
    public readonly List<Exception> errors = new();
    readonly Random rnd;
    readonly Planned[] plan = new Planned[64];
    int planned, next;

    /// <summary>What the frame stepped last belonged to.</summary>
    public Act act { get; private set; }

    public Tessary tessary => parts.tessary;

    /// <summary>A fresh game of <paramref name="level"/> (5, 10 or 15) with <paramref name="seed"/>, its opening played.</summary>
    /// <param name="beforeBuild">Runs on the empty world before the play screen is built (probes that must come first).</param>
    public CarelessPlayer(int seed, int level, Action<World>? beforeBuild = null)
    {
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        var store = new MemorySettingsStore();
        world = new World(seed, store);
        world.UnhandledException += errors.Add;
        store.SetInt("SelectedLevel", level);
        // the events go to memory, as in the bots' games: the platform's check finds a usable service
        // in the game, and a missing one would log every event as dropped
        platform.PlatformServices.Current.analytics = new Cindervale.Packages.Analytics.MemoryAnalytics(256);
        Quorvane.Platform.ServicesAvailable = Quorvane.Platform.ServicesChecked = true;
        beforeBuild?.Invoke(world);
        parts = scenes.MainScene.Build(world, new PlayServices());
        host = new HeadlessHost(world);
        rnd = new Random(seed);
        if (!host.RunUntil(() => Tessary.isBoardSettingEnd, 10f))
            throw new InvalidOperationException("CarelessPlayer - the opening did not finish");
    }

    public bool isGameOver => Tessary.isGameOver;

    /// <summary>The highest occupied row (-1 for an empty board).</summary>
    public int highestRow
    {
        get
        {
            int top = -1;
            foreach (var b in tessary.blocks) top = Math.Max(top, b.y);
            return top;
        }
    }

    /// <summary>A new game in the same world, as a retry would start it; its opening is played.</summary>
    public void Restart()
    {
        tessary.NewGame(Board.width, Board.height);
        if (!host.RunUntil(() => Tessary.isBoardSettingEnd, 10f))
            throw new InvalidOperationException("CarelessPlayer - the opening did not finish");
        planned = next = 0;
    }

    /// <summary>Steps one frame of play, planning the next action when the last one is done.</summary>
    public void Step()
    {
        if (next == planned) Plan();
        var p = plan[next++];
        switch (p.move)
        {
            case Move.Down: world.input.PointerDownWorld(p.at); break;
            case Move.Move: world.input.PointerMoveWorld(p.at); break;
            case Move.Up: world.input.PointerUpWorld(p.at); break;
        }
        host.Frame();
        if (next == planned) AfterAction();
    }

    void Add(Move move, Vector3 at) => plan[planned++] = new Planned(move, at);

    void Plan()
    {
        planned = next = 0;
        var t = tessary;
        int a = rnd.Next(20);
        if (a < 12 && t.blocks.Count > 0)
        {
            act = Act.Drag;
            var b = t.blocks[rnd.Next(t.blocks.Count)];
            var from = b.sceneObject.position;
            int steps = rnd.Next(1, 12);
            var to = Cell(rnd.Next(-1, 7) + (float)rnd.NextDouble() - 0.5f, rnd.Next(-1, 9) + (float)rnd.NextDouble() - 0.5f);
            Add(Move.Down, from);
            for (int i = 1; i <= steps; i++) Add(Move.Move, Vector3.Lerp(from, to, i / (float)steps));
            Add(Move.Up, to);
        }
        else if (a < 16)
        {
            act = Act.Tap;
            var button = a < 14 ? parts.view.bottom.itemButtons[rnd.Next(3)] : a < 15 ? parts.view.bottom.rotateButton : parts.view.bottom.dropButton;
            var at = button.sceneObject.position;
            Add(Move.Down, at);
            Add(Move.None, at);
            Add(Move.Up, at);
        }
        else
        {
            act = Act.Wait;
            int n = rnd.Next(1, 40);
            for (int i = 0; i < n; i++) Add(Move.None, default);
        }
    }

    void AfterAction()
    {
        // a booster now and then, so the arrows meet everything else too
        var t = tessary;
        if (t.gainedStarCount == 0 && rnd.Next(50) == 0)
        {
            t.isStarTutorialCleared = true;
            t.SetGainedStarCount(1);
        }
    }

    Vector3 Cell(float x, float y)
    {
        var board = parts.board;
        return board[0, 0].sceneObject.position + new Vector3(x * board.tileWorldWidth, y * board.tileWorldHeight, 0);
    }
}

/// <summary>
/// Frames of careless play on the real play screen once everything is warm: rows rising on the
/// timer and the drop button, falls, merges and chains, the three items, booster arrows, drags,
/// coins and stars, the counting score. One operation is one frame of a game in play. The setup
/// plays a few thousand frames over several games in each of six worlds first, so the pools and
/// buffers have met the busiest boards. A game that ends inside an iteration hands over to the
/// next world's at once (the frames after an end are the result popup's and the title's, where
/// careless taps land on other buttons); games on a stack near the top are renewed between
/// iterations.
/// </summary>
[MemoryDiagnoser]
public class BusyPlayBenchmark
{
    const int FramesPerIteration = 600;
    // careless play on a level-15 board can end a game within seconds, so several stand by
    readonly CarelessPlayer[] players = new CarelessPlayer[6];
    int active;
    int handovers;

    CarelessPlayer player => players[active];

    [GlobalSetup]
    public void Setup()
    {
        for (int p = 0; p < players.Length; p++)
        {
            var careless = players[p] = new CarelessPlayer(14 + p, 15);
            for (int i = 0; i < 20000; i++)
            {
                if (careless.isGameOver) careless.Restart();
                careless.Step();
            }
            if (careless.errors.Count > 0) throw new InvalidOperationException("BusyPlayBenchmark - the game failed: " + careless.errors[0]);
        }
        active = 0;
        player.world.MakeCurrent();
    }

    [IterationSetup]
    public void RoomToPlay()
    {
        for (int p = 0; p < players.Length; p++)
        {
            players[p].world.MakeCurrent();
            if (players[p].isGameOver || players[p].highestRow >= Board.height - 2) players[p].Restart();
        }
        player.world.MakeCurrent();
    }

    [Benchmark]
    [InvocationCount(FramesPerIteration)]
    public void BusyFrame()
    {
        if (player.isGameOver)
        {
            int next = active;
            do
            {
                next = (next + 1) % players.Length;
                players[next].world.MakeCurrent();
            }
            while (next != active && players[next].isGameOver);
            active = next;
            if (player.isGameOver) throw new InvalidOperationException($"BusyPlayBenchmark - all {players.Length} games ended within one iteration");
            handovers++;
        }
        player.Step();
    }

    [IterationCleanup]
    public void CheckTheGames()
    {
        foreach (var p in players)
            if (p.errors.Count > 0) throw new InvalidOperationException("BusyPlayBenchmark - the game failed: " + p.errors[0]);
        if (handovers > 0) Console.WriteLine($"BusyPlayBenchmark - {handovers} game(s) ended inside the iteration; the next played on");
        handovers = 0;
    }
}
