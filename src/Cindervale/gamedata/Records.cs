using System.Text.Json.Serialization;

namespace Data;

// The tuning record of the puzzle. Field names match the data file and the developer JSON.

/// <summary>The game-data root: one <see cref="DiffData"/> per difficulty, the row timers, and values the developer panel shows.</summary>
public sealed class Root
{
    [JsonInclude] public List<DiffData> diffData = [];
    [JsonInclude] public TimeData? timeData;
    [JsonInclude] public Probability? probability;
    [JsonInclude] public MoveData? moveData;
    [JsonInclude] public string? key;
}

/// <summary>Per-difficulty ladders, each indexed by the game's maximum number (0 to 19).</summary>
public sealed class DiffData
{
    [JsonInclude] public List<int> minLinkData = [];
    [JsonInclude] public List<int> maxLinkData = [];
    [JsonInclude] public List<int> minNumberData = [];
    [JsonInclude] public List<int> maxNumberData = [];
    [JsonInclude] public string? difficulty;
}

/// <summary>Seconds between rows by the game's maximum face: below 10, 10 to 14, 15 to 19, and 20.</summary>
public sealed class TimeData
{
    [JsonInclude] public float lv0Timer;
    [JsonInclude] public float lv10Timer;
    [JsonInclude] public float lv15Timer;
    [JsonInclude] public float lv20Timer;
}

public sealed class Probability
{
    [JsonInclude] public float star;
    [JsonInclude] public float coin;
}

public sealed class MoveData
{
    /// <summary>An ease-curve number of the tweening layer (0 = its default curve).</summary>
    [JsonInclude] public int easeType;
    /// <summary>Seconds.</summary>
    [JsonInclude] public float easeDuration;
}
