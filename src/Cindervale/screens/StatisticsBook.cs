using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Cindervale.Engine;
using Cindervale.puzzle;

namespace Cindervale.screens;

/// <summary>One of the player's best games: where it started, what it came to, when, and where its replay is kept.</summary>
public sealed class BestGame
{
    public int level { get; set; }
    public int score { get; set; }
    public int face { get; set; }
    public int seconds { get; set; }
    /// <summary>When it ended (UTC, round-trip form).</summary>
    public string date { get; set; } = "";
    /// <summary>The run the window recorded it in ("" when none was); with <see cref="play"/> it finds the replay.</summary>
    public string run { get; set; } = "";
    /// <summary>Finished games at its end, this one included: the game's number among the player's games.</summary>
    public int play { get; set; }
}

/// <summary>
/// The player's ten best games per start level, kept in the settings store under
/// <see cref="KEY"/> and written (and saved) as each game ends, so a kill loses none it had
/// finished. Bounded: <see cref="PerLevel"/> a level, for at most <see cref="MaxLevels"/> levels.
/// </summary>
public static class StatisticsBook
{
    public const string KEY = "statsBestGames";
    public const int PerLevel = 10;
    public const int MaxLevels = 20;

    /// <summary>The run the host is recording now ("" for none): the best games remember it so their replays can be found.</summary>
    public static string currentRun
    {
        get => World.Current.Service<Hooks>().run;
        set => World.Current.Service<Hooks>().run = value;
    }

    sealed class Hooks
    {
        public string run = "";
    }

    /// <summary>The best games by start level, best first; what cannot be read is logged and left out.</summary>
    public static SortedDictionary<int, List<BestGame>> Read(ISettingsStore store)
    {
        var table = new SortedDictionary<int, List<BestGame>>();
        var text = store.GetString(KEY, "");
        if (text.Length == 0) return table;
        try
        {
            var read = JsonSerializer.Deserialize(text, StatisticsJson.Default.DictionaryStringListBestGame) ?? new();
            foreach (var (key, games) in read)
            {
                if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || games == null) continue;
                table[level] = games.Where(g => g != null).OrderByDescending(g => g.score).Take(PerLevel).ToList();
            }
        }
        catch (JsonException e)
        {
            Log.Warning($"StatisticsBook.Read - the best games under \"{KEY}\" cannot be read, starting a new table: {e.Message}");
        }
        return table;
    }

    static void Write(ISettingsStore store, SortedDictionary<int, List<BestGame>> table)
    {
        var map = table.Where(kv => kv.Value.Count > 0).Take(MaxLevels)
            .ToDictionary(kv => kv.Key.ToString(CultureInfo.InvariantCulture), kv => kv.Value);
        store.SetString(KEY, JsonSerializer.Serialize(map, StatisticsJson.Default.DictionaryStringListBestGame));
    }

    /// <summary>Places a finished game among its start level's best (a tie goes below the earlier game); true when it made the table.</summary>
    public static bool Add(ISettingsStore store, BestGame game)
    {
        var table = Read(store);
        if (!table.TryGetValue(game.level, out var list))
        {
            if (table.Count >= MaxLevels) return false;
            table[game.level] = list = new List<BestGame>();
        }
        int at = list.FindIndex(g => g.score < game.score);
        if (at < 0) at = list.Count;
        if (at >= PerLevel) return false;
        list.Insert(at, game);
        if (list.Count > PerLevel) list.RemoveAt(list.Count - 1);
        Write(store, table);
        // a finished game's place must outlive a kill, as the game's own statistics do
        store.Save();
        return true;
    }

    /// <summary>Keeps the book of the controller's games from now on.</summary>
    public static void Attach(Tessary tessary)
    {
        var world = World.Current;
        tessary.gameFinished += g =>
        {
            var clock = platform.PlatformServices.Current.wallClock;
            Add(world.settings, new BestGame
            {
                level = Tessary.currentSelectedLevel,
                score = g.score,
                face = g.maxNumber + 1,
                seconds = g.playSeconds,
                date = clock.UtcNow.ToString("O", CultureInfo.InvariantCulture),
                run = currentRun,
                play = g.playCount,
            });
        };
    }
}

/// <summary>The best-games table's JSON, read and written by generated code rather than reflection.</summary>
[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(Dictionary<string, List<BestGame>>))]
internal sealed partial class StatisticsJson : JsonSerializerContext;
