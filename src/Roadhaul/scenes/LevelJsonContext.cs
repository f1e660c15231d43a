using System.Text.Json;
using System.Text.Json.Serialization;

namespace Roadhaul.Scenes;

/// <summary>
/// The level files' readers made at build time, so that the first read of a run costs no reflection:
/// the same rules as <see cref="LevelJson.Options"/> (strict keys, every field the record needs, comments).
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    AllowOutOfOrderMetadataProperties = true,
    Converters = [typeof(GroundPointConverter), typeof(Vector3Converter)])]
[JsonSerializable(typeof(StoryFile))]
[JsonSerializable(typeof(ValleyFile))]
[JsonSerializable(typeof(CourseFile))]
[JsonSerializable(typeof(ProvingFile))]
[JsonSerializable(typeof(ArcEntry))]
internal sealed partial class LevelJsonContext : JsonSerializerContext;
