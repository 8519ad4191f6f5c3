using BenchmarkDotNet.Attributes;
using Cindervale.Sim;
using Cindervale.Sim.bots;
using Cindervale.Sim.replay;

namespace Cindervale.Benchmarks;

/// <summary>
/// What the window's recorder adds to each frame of the player's game: the frame's state check
/// kept as runs, and the board's and the coins' invariants. Taken on a busy board (a level-15 game
/// a greedy bot has played for a minute), where the board's checks have the most blocks to walk;
/// one operation is one frame's worth of checks.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 20)]
public class WindowChecksBenchmark
{
    GameSession game = null!;
    BoardInvariants board = null!;
    EconomyInvariants economy = null!;
    readonly FrameChecks checks = new();

    [GlobalSetup]
    public void BusyBoard()
    {
        game = new GameSession(4, 15) { record = false, checkInvariants = false };
        var bot = Bot.Create("greedy", BotGame.BotSeed(4));
        for (int i = 0; i < 3600 && !game.isStopped; i++)
        {
            bot.Act(game);
            game.Step();
        }
        // at rest, as between moves: a board still moving would soon count as stuck, and that check
        // returns before it walks the blocks
        for (int i = 0; i < 600 && !game.isStopped && !(game.tessary.isStable && !puzzle.Tessary.isGenerating); i++) game.Step();
        if (game.isStopped || !game.tessary.isStable) throw new InvalidOperationException("WindowChecksBenchmark - no busy board at rest to check");
        game.MakeCurrent();
        board = new BoardInvariants(game.world, game.tessary, game.board);
        economy = new EconomyInvariants(game.world);
    }

    [Benchmark]
    public int FrameCheck()
    {
        int check = StateCheck.OfScreens(game.tessary);
        checks.Add(check);
        return check;
    }

    [Benchmark]
    public string? Invariants() => board.Check() ?? economy.Check();
}
