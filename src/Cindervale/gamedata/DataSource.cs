using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cindervale.gamedata;

/// <summary>The readable JSON form of the game data: the developer files and the data sets' source files.</summary>
public static class DataSource
{
    /// <summary>Comments and trailing commas are allowed; an unknown member or a null where none may be is an error, so a typo cannot silently empty a table.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
    };

    /// <exception cref="JsonException">The text is not JSON of a <typeparamref name="T"/> (with LineNumber and BytePositionInLine, 0-based, when known).</exception>
    public static T Parse<T>(string json) where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("The document is null, not a record.");
    }

    public static string Format<T>(T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, Options);
    }

    /// <summary>
    /// The packaged binary of a game-data source: parsed, checked against the rules, encoded.
    /// This is what the data builder tool writes.
    /// </summary>
    /// <exception cref="JsonException">The source is not valid JSON of a root record.</exception>
    /// <exception cref="InvalidDataException">The values break the rules; the message lists every problem.</exception>
    public static byte[] Convert(string json)
    {
        var root = Parse<Data.Root>(json);
        var problems = GameDataRules.Problems(root);
        if (problems.Count > 0)
            throw new InvalidDataException(string.Join(Environment.NewLine, problems));
        return DataBuilder.Serialize(root);
    }
}
