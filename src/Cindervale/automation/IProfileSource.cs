using System.Text.Json;
using Cindervale.Engine;
using Quorvane;

namespace Cindervale.automation;

/// <summary>Writes the player's record for GET /profile, on the main loop: the fields of one JSON object.</summary>
public interface IProfileSource
{
    void WriteFields(World world, Utf8JsonWriter json);
}

/// <summary>
/// The player as the game knows them: the profile's fields (identifiers, user level and its
/// switches, install and session figures) and the lifetime figures of play kept in the settings store.
/// </summary>
public sealed class PlayerProfileSource : IProfileSource
{
    static readonly JsonSerializerOptions Options = new()
    {
        // a frame rate or session time is never meant to be NaN, but one must not break the answer
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    static readonly string[] RecordKeys =
    {
        "playCount", "bestScore", "lastScore", "bestScoreCount", "achieveHighScoreCount", "totalPlayTime",
        "totalMergeCount", "totalGainCoin", "totalTenCount", "totalFifteenCount", "totalTwentyCount",
        "totalGainedStarCount", "totalGainedBoosterCount", "totalUsedBoosterCount", "SelectedLevel",
    };

    public void WriteFields(World world, Utf8JsonWriter json)
    {
        json.WriteString("source", "Profile");
        json.WritePropertyName("profile");
        JsonSerializer.Serialize(json, Profile.GetSnapshot(), Options);
        json.WriteStartObject("record");
        foreach (var key in RecordKeys)
        {
            if (world.settings.HasKey(key)) json.WriteNumber(key, world.settings.GetInt(key));
            else json.WriteNull(key);
        }
        json.WriteEndObject();
    }
}
