using BenchmarkDotNet.Attributes;
using Cindervale.Sim;
using Cindervale.Sim.bots;

namespace Cindervale.Benchmarks;

/// <summary>
/// Frames of real play, update only (no drawing): a bot plays games started at level 15 (a busy
/// board from the first row, linked pairs, high numbers), merging, dropping rows and using items
/// and boosters. One world plays game after game, as the play screen does, after a long warm-up,
/// so the pools have met the board's peaks; one operation is one frame (the bot's look and pointer
/// step, then the world's frame with the invariants checked) of a game in play, never of one that
/// has ended. The bot and the checker allocate nothing, so the bytes are the game's.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 20)]
public class BotPlayBenchmark
{
    const int FramesPerInvoke = 1800;
    const int WarmFrames = 10_000;

    // several games, so that one ending inside an iteration hands over to a running one at once
    // and every measured frame is a frame of a game in play; ended games are renewed between
    // iterations (a busy level-15 game can end within one)
    const int Games = 12;
    readonly GameSession[] games = new GameSession[Games];
    readonly Bot[] bots = new Bot[Games];
    int active;
    int handovers;

    [Params("greedy", "random")]
    public string player = "greedy";

    GameSession game => games[active];

    [GlobalSetup]
    public void WarmUp()
    {
        for (int g = 0; g < Games; g++)
        {
            // the recording of the pointer events is the harness's, not the game's
            games[g] = new GameSession(1 + g, 15) { record = false };
            bots[g] = Bot.Create(player, BotGame.BotSeed(1 + g));
            for (int i = 0; i < WarmFrames; i++)
            {
                if (Stopped(g)) Restart(g);
                games[g].MakeCurrent();
                bots[g].Act(games[g]);
                games[g].Step();
            }
        }
        active = 0;
    }

    void Restart(int g)
    {
        var s = games[g];
        if (s.violation != null) throw new InvalidOperationException("BotPlayBenchmark - " + s.violation.Report());
        s.MakeCurrent();
        bots[g].Reset();
        s.NewGame();
        // the opening and the first seconds of a game are its start-up, not steady play
        for (int i = 0; i < 600 && !s.isStopped; i++)
        {
            bots[g].Act(s);
            s.Step();
        }
    }

    /// <summary>Whether game g has ended; the game's state is its world's, so that world is made current.</summary>
    bool Stopped(int g)
    {
        games[g].MakeCurrent();
        return games[g].isStopped;
    }

    bool NearTheEnd(int g) => Stopped(g) || games[g].tessary.blocks.Exists(b => b.y >= puzzle.Board.height - 2);

    [IterationSetup]
    public void FreshGamesWhenNearTheEnd()
    {
        // new games are started here, outside the measured frames
        for (int g = 0; g < Games; g++)
            if (NearTheEnd(g)) Restart(g);
        games[active].MakeCurrent();
    }

    void Frame()
    {
        if (game.isStopped)
        {
            int next = active;
            do next = (next + 1) % Games; while (next != active && Stopped(next));
            // all of them ending in one iteration would leave only idle frames to measure
            active = next;
            game.MakeCurrent();
            if (game.isStopped) throw new InvalidOperationException($"BotPlayBenchmark - all {Games} games ended within one iteration");
            handovers++;
        }
        bots[active].Act(game);
        game.Step();
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void PlayFrame()
    {
        for (int i = 0; i < FramesPerInvoke; i++) Frame();
    }

    [IterationCleanup]
    public void CheckTheGames()
    {
        foreach (var s in games)
            if (s.violation != null) throw new InvalidOperationException("BotPlayBenchmark - " + s.violation.Report());
        if (handovers > 0) Console.WriteLine($"BotPlayBenchmark - {handovers} game(s) ended inside the iteration; the spare played on");
        handovers = 0;
    }
}
