using Cindervale.Engine;
using Cindervale.Sim;
using Cindervale.Sim.bots;

namespace Cindervale.Tests.Sim;

/// <summary>
/// Warm play takes nothing from the heap: once a game is past its first seconds (the sim's warm-up),
/// a frame of play, the invariants' check included and the bot's look aside, allocates no bytes.
/// The frame in which the game ends is left out: its bookkeeping (the finished game's record, the
/// wallet's save, the end's routines) is paid once a game. So is a frame that writes a log line
/// (the headless services log a popup they cannot show) or records an event (an item used, a
/// continue): a written line and an event's values are text. Whether a line is written depends
/// on log switches other tests may turn, so a frame with an event is left out by the event itself.
/// It runs alone: other tests turn process-wide switches (log levels, sinks) and fill shared
/// runtime caches while they run, and a frame measured beside them can pay for their work.
/// </summary>
[Collection(WarmPlayCollection.Name)]
public class WarmPlayAllocationTests
{
    const int MaxFrames = 60 * 60 * 3;

    [Theory]
    [InlineData("greedy", 5, 15)]
    [InlineData("greedy", 8, 5)]
    [InlineData("random", 4, 10)]
    public void A_warm_frame_of_play_allocates_nothing(string bot, int seed, int level)
    {
        // the first game of the seed compiles every path it takes and loads every type; a frame
        // that allocates in play does so in every game of the seed, while the runtime's own
        // first-use work (a cast cache growing because another test filled it) does not repeat
        Play(bot, seed, level);
        Warm best = default;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var run = Play(bot, seed, level);
            Assert.True(run.frames >= 1000, $"only {run.frames} warm frames measured");
            if (attempt == 0 || run.bytes < best.bytes) best = run;
            if (run.bytes == 0) return;
        }
        Assert.Fail($"{best.bytes} B in {best.frames} warm frames of {bot} seed {seed} level {level}; the largest frame {best.worstBytes} B at frame {best.worstFrame}");
    }

    readonly record struct Warm(long bytes, int frames, long worstBytes, int worstFrame);

    /// <summary>Counts the lines written from the thread that made it, allocating nothing.</summary>
    sealed class LinesOfThisThread : ILogSink
    {
        readonly int thread = Environment.CurrentManagedThreadId;
        public int count;

        public void Write(LogLevel level, string message)
        {
            if (Environment.CurrentManagedThreadId == thread) count++;
        }
    }

    static Warm Play(string botName, int seed, int level)
    {
        // other tests add sinks of their own at any time: with this one there is always a sink,
        // so whether a frame wrote a line does not depend on them
        var lines = new LinesOfThisThread();
        Log.AddSink(lines);
        try
        {
            var game = new GameSession(seed, level) { record = false };
            var bot = Bot.Create(botName, BotGame.BotSeed(seed));
            long bytes = 0, worst = 0;
            int frames = 0, worstFrame = 0;
            while (game.frame < MaxFrames && !game.isStopped)
            {
                game.MakeCurrent();
                bot.Act(game);
                int linesBefore = lines.count;
                long eventsBefore = game.analytics.recordedTotal;
                long before = GC.GetAllocatedBytesForCurrentThread();
                game.Step();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                if (game.frame <= BotGame.WarmUpFrames || game.isStopped || lines.count != linesBefore
                    || game.analytics.recordedTotal != eventsBefore) continue;
                frames++;
                bytes += used;
                if (used > worst) (worst, worstFrame) = (used, game.frame);
            }
            Assert.True(game.violation == null, game.violation?.Report());
            return new Warm(bytes, frames, worst, worstFrame);
        }
        finally
        {
            Log.RemoveSink(lines);
        }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WarmPlayCollection
{
    public const string Name = "Warm play allocation";
}
