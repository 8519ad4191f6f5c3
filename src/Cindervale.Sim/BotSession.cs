using Cindervale.Sim.bots;

namespace Cindervale.Sim;

/// <summary>What one bot session came to.</summary>
public sealed record SessionResult(int seed, string bot, int gamesStarted, int gamesEnded, int frames, Violation? violation,
    IReadOnlyList<CoinChange> ledger, SessionChoices choices, int continuesByCoins, int continuesByVideo, int continuesFree,
    int continuesRefused, int doubled, int videosShown, int videosWatched, int finalCoins, int bestScore, int highestFace, int interstitialsShown = 0,
    IReadOnlyList<SessionGame>? games = null)
{
    public double gameMinutes => frames * (double)AppSession.FrameDelta / 60.0;
}

/// <summary>One finished game of a session: its start level, the difficulty its record chose, and what it came to.</summary>
public sealed record SessionGame(int level, string difficulty, int score, int highestFace, int rows, double minutes, int coins);

/// <summary>A whole session played by a session bot, frame by frame, with every check on after each frame.</summary>
public static class BotSession
{
    /// <summary>Games a session plays to their result by default.</summary>
    public const int DefaultGames = 5;

    /// <summary>
    /// Plays a session on the calling thread: from the first start until <paramref name="games"/>
    /// games have ended and their results were answered, or <paramref name="maxFrames"/> frames.
    /// </summary>
    /// <param name="policy">How the player chooses (the default mixes every way).</param>
    /// <param name="profile">Stored values the profile starts with besides its coins (tests).</param>
    /// <param name="everyFrame">Runs before each frame, after the bot (tests that break a rule on purpose).</param>
    public static (AppSession session, SessionResult result) Play(string botName, int seed, SessionSetup? setup = null,
        int games = DefaultGames, int maxFrames = BotGame.DefaultMaxFrames, SessionPolicy? policy = null,
        Action<Engine.MemorySettingsStore>? profile = null, Action<AppSession>? everyFrame = null)
    {
        var s = new AppSession(seed, setup, profile);
        var bot = new SessionBot(botName, seed, policy);
        int ended = 0, best = 0, face = 0;
        puzzle.FinishedGame? last = null;
        int settleFrames = 0;
        var played = new List<SessionGame>();
        int startedSeen = 0, level = 5;
        string? difficulty = null;
        while (s.frame < maxFrames && s.violation == null)
        {
            s.MakeCurrent();
            if (s.gamesStarted != startedSeen)
            {
                startedSeen = s.gamesStarted;
                difficulty = null;
            }
            if (difficulty == null && s.gameRunning)
            {
                level = puzzle.Tessary.currentSelectedLevel;
                difficulty = BotGame.DifficultyName(s.tessary.currentDifficulty);
            }
            if (s.loaded && s.tessary.lastFinishedGame is { } g && g != last)
            {
                last = g;
                ended++;
                best = Math.Max(best, g.score);
                face = Math.Max(face, g.maxNumber + 1);
                played.Add(new SessionGame(level, difficulty ?? "", g.score, g.maxNumber + 1, s.tessary.spawnCount, g.playSeconds / 60.0, g.gainCoin));
            }
            // the last result answered, the player stops and the session ends once the screens have settled on what it led to
            bool over = s.checks.resultsAnswered >= games;
            if (over && s.topPopup == null && s.screensAtRest && ++settleFrames > 120) break;
            try
            {
                if (!over || bot.tapping) bot.Act(s);
            }
            catch (Exception e)
            {
                s.Stop("the bot failed: " + e);
                break;
            }
            everyFrame?.Invoke(s);
            s.Step();
        }
        var c = s.checks;
        bot.choices.tutorialsCleared = c.tutorialsCleared;
        bot.choices.tutorialsLeft = c.tutorialsLeft;
        bot.choices.tutorialMoves = bot.tutorial.rightMoves + bot.tutorial.wrongMoves;
        bot.choices.tutorialWrongMoves = bot.tutorial.wrongMoves;
        return (s, new SessionResult(seed, botName, s.gamesStarted, ended, s.frame, s.violation, c.ledger, bot.choices,
            c.continuesByCoins, c.continuesByVideo, c.continuesFree, c.continuesRefused, c.doubled, s.videos.shown, s.videos.watched,
            s.loaded && Quorvane.Wallet.exists ? economy.Store.coin : 0, best, face, s.ads?.interstitialsShown ?? 0, played));
    }
}
