using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Cindervale.Sim.replay;

namespace Cindervale.Sim;

/// <summary>
/// The recording and bug-bundle file formats, read and written by generated code rather than
/// reflection. Numbers must be numbers, and a null where the type has none ("events": null) is
/// refused as the file is read.
/// </summary>
[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.Strict, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(Recording))]
[JsonSerializable(typeof(Recording.RecordedEnd), TypeInfoPropertyName = "RecordingEnd")]
[JsonSerializable(typeof(SessionRecording))]
[JsonSerializable(typeof(SessionRecording.RecordedEnd), TypeInfoPropertyName = "SessionRecordingEnd")]
[JsonSerializable(typeof(PlayerRecording))]
[JsonSerializable(typeof(BugBundle))]
internal sealed partial class SimJson : JsonSerializerContext;

/// <summary>What the recording formats share: telling a file's format and reading it with a reason.</summary>
internal static class RecordingFile
{
    /// <summary>Whether <paramref name="json"/> is an object whose "format" is <paramref name="formatName"/>; anything unreadable is not.</summary>
    public static bool HasFormat(string json, string formatName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("format", out var f)
                && f.ValueKind == JsonValueKind.String && f.GetString() == formatName;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Reads <paramref name="json"/>; a file the reader refuses throws <see cref="InvalidDataException"/> "not WHAT: why".</summary>
    public static T? Read<T>(string json, JsonTypeInfo<T> type, string what)
    {
        try
        {
            return JsonSerializer.Deserialize(json, type);
        }
        catch (JsonException e)
        {
            // the serializer's advice to the programmer means nothing to whoever holds the file
            throw new InvalidDataException($"not {what}: {e.Message.Replace(" Consider updating its nullability annotation.", "")}", e);
        }
    }
}
