using BenchmarkDotNet.Attributes;
using Cindervale.Sim;
using Cindervale.Sim.bots;

namespace Cindervale.Benchmarks;

/// <summary>
/// Frames of real play, update only (no drawing): the greedy bot plays a game started at level 15
/// (a busy board from the first row, linked pairs, high numbers), merging, dropping rows and using
/// items and boosters. Each iteration continues a game that has already run for 20 seconds of game
/// time, so the pools are warm; one operation is one frame (the bot's look and pointer step, then
/// the world's frame with the invariants checked).
/// </summary>
[MemoryDiagnoser]
public class BotPlayBenchmark
{
    const int FramesPerInvoke = 1800;
    const int WarmFrames = 1200;

    GameSession game = null!;
    Bot bot = null!;
    int seed = 1;

    [Params("greedy", "random")]
    public string player = "greedy";

    [IterationSetup]
    public void StartWarmGame()
    {
        // a fresh game each iteration: a long one, so that it is still going when the iteration ends
        for (int attempt = 0; attempt < 50; attempt++, seed++)
        {
            game = new GameSession(seed, 15);
            bot = Bot.Create(player, BotGame.BotSeed(seed));
            for (int i = 0; i < WarmFrames && !game.isStopped; i++) Frame();
            if (!game.isStopped) return;
        }
        throw new InvalidOperationException("BotPlayBenchmark - no game lasted through the warm-up");
    }

    int idleFrames;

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
        if (idleFrames > 0) Console.WriteLine($"BotPlayBenchmark - the game of seed {seed} ended {idleFrames} frames before the iteration did");
        idleFrames = 0;
        seed++;
    }
}
