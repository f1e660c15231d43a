using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Roadhaul.Scenes;

/// <summary>levels/courses.json: the training ground's courses as a level designer writes them.</summary>
public sealed record CourseFile(IReadOnlyList<CourseEntry> Courses);

/// <summary>One course in its plot's own coordinates; <see cref="Origin"/> places the plot in the yard.</summary>
public sealed record CourseEntry(
    int Number,
    Vector2 Origin,
    PoseEntry Start,
    BayEntry Bay,
    IReadOnlyList<LegEntry> Legs,
    IReadOnlyList<Vector2>? Cones = null,
    IReadOnlyList<CorridorEntry>? Corridors = null,
    IReadOnlyList<ClearEntry>? Clear = null,
    IReadOnlyList<PoseEntry>? Gates = null,
    IReadOnlyList<Vector2>? Markers = null,
    IReadOnlyList<BlockEntry>? Blocks = null);

public sealed record PoseEntry(Vector2 At, float Heading);

/// <summary>The finish bay's pose; a dock puts a loading dock behind it.</summary>
public sealed record BayEntry(Vector2 At, float Heading, bool Dock = false);

public sealed record LegEntry(bool Reverse, IReadOnlyList<PathPiece> Points);

/// <summary>Cones on both sides of a smoothed line, <see cref="HalfWidth"/> out and <see cref="Spacing"/> apart.</summary>
public sealed record CorridorEntry(float HalfWidth, float Spacing, IReadOnlyList<PathPiece> Points);

/// <summary>A box in the plot where no cone stands.</summary>
public sealed record ClearEntry(float MinX, float MaxX, float MinZ, float MaxZ);

public sealed record BlockEntry(string Kind, Vector2 At, float Heading, Vector3 Size);

/// <summary>
/// One piece of a line of points: a point ([x, z]) or an arc ({ "centre", "radius", "from", "to",
/// "segments" }), the points on a circle from one angle to another in degrees (0 towards +x, 90 towards +z).
/// </summary>
[JsonConverter(typeof(PathPieceConverter))]
public sealed record PathPiece(Vector2 At, ArcEntry? Arc = null)
{
    public void AddTo(List<Vector2> points)
    {
        if (Arc is not { } arc)
        {
            points.Add(At);
            return;
        }
        for (var i = 0; i <= arc.Segments; i++)
        {
            var a = (arc.From + (arc.To - arc.From) * i / arc.Segments) * MathF.PI / 180f;
            points.Add(new Vector2(arc.Centre.X + arc.Radius * MathF.Cos(a), arc.Centre.Y + arc.Radius * MathF.Sin(a)));
        }
    }

    public static Vector2[] Points(IReadOnlyList<PathPiece> pieces)
    {
        var points = new List<Vector2>();
        foreach (var piece in pieces)
        {
            piece.AddTo(points);
        }
        return [.. points];
    }
}

public sealed record ArcEntry(Vector2 Centre, float Radius, float From, float To, int Segments);

/// <summary>[x, z] on the ground.</summary>
internal sealed class GroundPointConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var n = LevelJson.Numbers(ref reader, 2, "a point [x, z]");
        return new Vector2(n[0], n[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }
}

/// <summary>[x, y, z]: a position or a size.</summary>
internal sealed class Vector3Converter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var n = LevelJson.Numbers(ref reader, 3, "three numbers [x, y, z]");
        return new Vector3(n[0], n[1], n[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}

internal sealed class PathPieceConverter : JsonConverter<PathPiece>
{
    public override PathPiece Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            var arc = JsonSerializer.Deserialize(ref reader, LevelJson.TypeInfo<ArcEntry>(options))
                ?? throw new JsonException("an arc cannot be null");
            return new PathPiece(arc.Centre, arc);
        }
        var n = LevelJson.Numbers(ref reader, 2, "a point [x, z] or an arc { \"centre\", ... }");
        return new PathPiece(new Vector2(n[0], n[1]));
    }

    public override void Write(Utf8JsonWriter writer, PathPiece value, JsonSerializerOptions options)
    {
        if (value.Arc is { } arc)
        {
            JsonSerializer.Serialize(writer, arc, LevelJson.TypeInfo<ArcEntry>(options));
        }
        else
        {
            JsonSerializer.Serialize(writer, value.At, LevelJson.TypeInfo<Vector2>(options));
        }
    }
}
