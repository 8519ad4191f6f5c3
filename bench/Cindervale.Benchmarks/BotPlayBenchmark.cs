using BenchmarkDotNet.Attributes;
using Cindervale.Sim;
using Cindervale.Sim.bots;

namespace Cindervale.Benchmarks;

/// <summary>
/// Frames of real play, update only (no drawing): a bot plays games started at level 15 (a busy
/// board from the first row, linked pairs, high numbers), merging, dropping rows and using items
/// and boosters. One world plays game after game, as the play screen does, after a long warm-up,
/// so the pools have met the board's peaks; one operation is one frame (the bot's look and pointer
/// step, then the world's frame with the invariants checked). The bot and the checker allocate
/// nothing, so the bytes are the game's.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 20)]
public class BotPlayBenchmark
{
    const int FramesPerInvoke = 1800;
    const int WarmFrames = 20_000;

    GameSession game = null!;
    Bot bot = null!;
    int idleFrames;

    [Params("greedy", "random")]
    public string player = "greedy";

    [GlobalSetup]
    public void WarmUp()
    {
        // the recording of the pointer events is the harness's, not the game's
        game = new GameSession(1, 15) { record = false };
        bot = Bot.Create(player, BotGame.BotSeed(1));
        for (int i = 0; i < WarmFrames; i++)
        {
            if (game.isStopped) Restart();
            Frame();
        }
    }

    void Restart()
    {
        if (game.violation != null) throw new InvalidOperationException("BotPlayBenchmark - " + game.violation.Report());
        bot.Reset();
        game.NewGame();
    }

    [IterationSetup]
    public void FreshGameWhenNearTheEnd()
    {
        // a new game is started here, outside the measured frames, once the stack nears the top
        game.MakeCurrent();
        if (!game.isStopped && !game.tessary.blocks.Exists(b => b.y >= puzzle.Board.height - 2)) return;
        Restart();
        // the opening and the first seconds of a game are its start-up, not steady play
        for (int i = 0; i < 600 && !game.isStopped; i++) Frame();
    }

    void Frame()
    {
        if (game.isStopped) { idleFrames++; return; }
        bot.Act(game);
        game.Step();
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void PlayFrame()
    {
        for (int i = 0; i < FramesPerInvoke; i++) Frame();
    }

    [IterationCleanup]
    public void CheckTheGame()
    {
        if (game.violation != null) throw new InvalidOperationException("BotPlayBenchmark - " + game.violation.Report());
        if (idleFrames > 0) Console.WriteLine($"BotPlayBenchmark - the game ended {idleFrames} frames before the iteration did");
        idleFrames = 0;
    }
}
