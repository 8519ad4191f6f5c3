using System.Text.Json.Serialization;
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
