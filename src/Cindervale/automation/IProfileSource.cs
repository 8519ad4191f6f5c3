using System.Text.Json;
using Cindervale.Engine;

namespace Cindervale.automation;

/// <summary>Writes the player's record for GET /profile, on the main loop: the fields of one JSON object.</summary>
public interface IProfileSource
{
    void WriteFields(World world, Utf8JsonWriter json);
}

/// <summary>The player's lifetime figures the game keeps in the settings store today.</summary>
public sealed class StoredRecordProfile : IProfileSource
{
    static readonly string[] IntKeys =
    {
        "playCount", "bestScore", "lastScore", "bestScoreCount", "achieveHighScoreCount", "totalPlayTime",
        "totalMergeCount", "totalGainCoin", "totalTenCount", "totalFifteenCount", "totalTwentyCount",
        "totalGainedStarCount", "totalGainedBoosterCount", "totalUsedBoosterCount", "SelectedLevel",
    };

    public void WriteFields(World world, Utf8JsonWriter json)
    {
        json.WriteString("source", "settings");
        json.WriteStartObject("record");
        foreach (var key in IntKeys)
        {
            if (world.settings.HasKey(key)) json.WriteNumber(key, world.settings.GetInt(key));
            else json.WriteNull(key);
        }
        json.WriteEndObject();
    }
}
