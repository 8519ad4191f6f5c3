using Cindervale.Sim.bots;

namespace Cindervale.Sim;

/// <summary>What one bot game came to.</summary>
public sealed record GameResult(int seed, int level, string bot, int score, int highestFace, int rows, int merges,
    int frames, bool ended, Violation? violation, long allocatedBytes, long warmAllocatedBytes, int warmFrames,
    int coins = 0, string difficulty = "")
{
    public double gameMinutes => frames * (double)GameSession.FrameDelta / 60.0;
}

/// <summary>A whole game played by a bot, frame by frame, with the invariants checked after each frame.</summary>
public static class BotGame
{
    /// <summary>Game time after which a game that has not ended is stopped (60 minutes).</summary>
    public const int DefaultMaxFrames = 60 * 60 * 60;

    /// <summary>Frames (10 s of game time) after which the pools count as warm for the game's allocation figure.</summary>
    public const int WarmUpFrames = 600;

    /// <summary>The bot's own randomness, apart from the game's: a replay needs only the events.</summary>
    public static int BotSeed(int seed) => unchecked(seed * 31 + 7);

    /// <summary>Plays a game to its end (or <paramref name="maxFrames"/>) on the calling thread.</summary>
    /// <param name="plantFaultAt">Developers: the game stops with a planted fault after this frame (0: none), to try what a fault leaves behind.</param>
    public static (GameSession game, GameResult result) Play(string botName, int seed, int level = 5, int maxFrames = DefaultMaxFrames, int plantFaultAt = 0)
    {
        // building the game is part of what a game costs
        long before = GC.GetAllocatedBytesForCurrentThread(), warmGame = 0;
        var game = new GameSession(seed, level);
        var bot = Bot.Create(botName, BotSeed(seed));
        // what the player's record chose once the opening was over: the report groups games by it
        string? difficulty = null;
        while (game.frame < maxFrames && !game.isStopped)
        {
            game.MakeCurrent();
            try
            {
                bot.Act(game);
            }
            catch (Exception e)
            {
                // the bot's own fault, not the game's: stop and report it like a broken invariant
                game.Stop("the bot failed: " + e);
                break;
            }
            // the game's own frames once its pools are warm; the bot's looks and the recording aside
            long frameStart = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            if (game.frame > WarmUpFrames) warmGame += GC.GetAllocatedBytesForCurrentThread() - frameStart;
            if (difficulty == null && puzzle.Tessary.isBoardSettingEnd) difficulty = DifficultyName(game.tessary.currentDifficulty);
            if (game.frame == plantFaultAt) game.Stop($"a fault planted after frame {plantFaultAt} (sim --plant-fault)");
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long warmBytes = warmGame;
        int warmFrames = Math.Max(0, game.frame - WarmUpFrames);
        var t = game.tessary;
        return (game, new GameResult(seed, level, botName, t.currentScore, t.maxNumber + 1, t.spawnCount, t.mergeCount,
            game.frame, game.isOver, game.violation, allocated, warmBytes, warmFrames, t.gainCoin, difficulty ?? ""));
    }

    static readonly string[] DifficultyNames = Enum.GetNames<puzzle.CVConst.Difficulty>();

    /// <summary>The difficulty's name without a new string each time.</summary>
    public static string DifficultyName(puzzle.CVConst.Difficulty d) => (int)d >= 0 && (int)d < DifficultyNames.Length ? DifficultyNames[(int)d] : d.ToString();
}
