using System.Globalization;

namespace Cindervale.Sim.report;

/// <summary>One game as the report and the comparison see it, whether played alone or in a session.</summary>
public sealed record GameFigures(int seed, int level, string difficulty, int score, int highestFace, int rows, double minutes, int coins);

/// <summary>One session as the report and the comparison see it: its coins, continues, level choices and games.</summary>
public sealed record SessionFigures(int seed, int coinsEarned, int coinsSpent, int continues, int from5, int from10, int from15,
    IReadOnlyList<GameFigures> games);

/// <summary>A figure measured on each game or session: its name, how it is read and how it is printed.</summary>
public sealed record Figure<T>(string name, string unit, Func<T, double> value, string format);

/// <summary>The figures the report draws and the comparison tests, and how runs become them.</summary>
public static class Figures
{
    public static readonly Figure<GameFigures>[] Game =
    [
        new("score", "points", g => g.score, "0"),
        new("highest face", "face", g => g.highestFace, "0.#"),
        new("rows raised", "rows", g => g.rows, "0.#"),
        new("game length", "minutes", g => g.minutes, "0.00"),
        // what the row timers set most directly
        new("rows a minute", "rows per game minute", g => g.minutes > 0 ? g.rows / g.minutes : 0, "0.0"),
        new("coins picked up", "coins", g => g.coins, "0.#"),
    ];

    public static readonly Figure<SessionFigures>[] Session =
    [
        new("coins earned", "coins per session", s => s.coinsEarned, "0.#"),
        new("coins spent", "coins per session", s => s.coinsSpent, "0.#"),
        new("continues", "per session", s => s.continues, "0.##"),
        new("games from 10", "per session", s => s.from10, "0.##"),
        new("games from 15", "per session", s => s.from15, "0.##"),
    ];

    /// <summary>A session's games folded into one value each, so two runs of the same seeds pair session by session.</summary>
    public static readonly Figure<SessionFigures>[] SessionGames =
    [
        new("best score in the session", "points", s => s.games.Count == 0 ? 0 : s.games.Max(g => g.score), "0"),
        new("highest face in the session", "face", s => s.games.Count == 0 ? 0 : s.games.Max(g => g.highestFace), "0.#"),
        new("rows raised in the session", "rows", s => s.games.Sum(g => g.rows), "0.#"),
        new("game time in the session", "minutes", s => s.games.Sum(g => g.minutes), "0.00"),
    ];

    public static GameFigures Of(GameResult r) =>
        new(r.seed, r.level, r.difficulty, r.score, r.highestFace, r.rows, r.gameMinutes, r.coins);

    public static SessionFigures Of(SessionResult r)
    {
        int earned = 0, spent = 0;
        foreach (var c in r.ledger)
        {
            // the wallet's first read is no earning
            if (c.reason == "load") continue;
            if (c.amount > 0) earned += c.amount; else spent -= c.amount;
        }
        var games = (r.games ?? []).Select(g => new GameFigures(r.seed, g.level, g.difficulty, g.score, g.highestFace, g.rows, g.minutes, g.coins)).ToList();
        int from10 = games.Count(g => g.level == 10), from15 = games.Count(g => g.level == 15);
        return new SessionFigures(r.seed, earned, spent, r.continuesByCoins + r.continuesByVideo + r.continuesFree,
            games.Count - from10 - from15, from10, from15, games);
    }

    public static string Format(double v, string format) =>
        double.IsNaN(v) ? "-" : v.ToString(format, CultureInfo.InvariantCulture);
}
