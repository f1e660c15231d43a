using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Roadhaul.Scenes;

/// <summary>levels/story.json: where the five story levels start, hitch, stop and end, and their roads.</summary>
public sealed record StoryFile(Level1Entry Level1, Level2Entry Level2, Level3Entry Level3, Level4Entry Level4, Level5Entry Level5);

public sealed record Level1Entry(StoryPose Start, Vector2 WalkerStart, Vector2 WalkVia, Vector2 Boarding, StoryPose TippingBay, Vector2 DumpPit,
    DumpPointProp DumpPoint, IReadOnlyList<RoadNode> Road, IReadOnlyList<RoadNode> BonusRoad, LevelProps Props);

public sealed record Level2Entry(StoryPose Start, StoryPose Station, StoryPose Generator, GeneratorProp BuildingSite, FillingArmProp FillingArm,
    IReadOnlyList<RoadNode> Road, IReadOnlyList<RoadNode> BonusRoad, LevelProps Props);

public sealed record Level3Entry(StoryPose Start, StoryPose Hitch, StoryPose Market, StoryPose Silo, SiloProp SiloStop, ZoneProp CutsceneZone, PlaygroundProp Playground,
    IReadOnlyList<RoadNode> ToTrailer, IReadOnlyList<RoadNode> Road, IReadOnlyList<RoadNode> BonusRoad, LevelProps Props);

public sealed record Level4Entry(StoryPose Start, StoryPose Hitch, StoryPose LayBy, LayByProp LayByScene, StoryPose Centre,
    IReadOnlyList<RoadNode> ToTrailer, IReadOnlyList<RoadNode> Road, IReadOnlyList<RoadNode> BonusRoad, LevelProps Props);

public sealed record Level5Entry(StoryPose Spawn, StoryPose Start, StoryPose Hitch, StoryPose Quay, StoryPose Crossing, CrossingProp SchoolCrossing,
    ZoneProp TrafficZone, SpreaderProp QuaySpreader,
    IReadOnlyList<RoadNode> ToTrailer, IReadOnlyList<RoadNode> Road, IReadOnlyList<RoadNode> BonusRoad, LevelProps Props);

/// <summary>
/// A level's own course: its gate, its trailer's pickup, the checkpoint and the rings (metres along the
/// main road), the fail areas, the instruction stop, the goal and the bonus road's signpost; and its
/// people, its crowd, its opening's camera flight and the ending's orbit round the goal.
/// </summary>
public sealed record LevelProps(float Checkpoint, IReadOnlyList<float> Rings, IReadOnlyList<FailAreaProp> FailAreas, StopProp Stop, StoryPose Goal,
    SignProp BonusSign, IReadOnlyList<ShotProp> Opening, OrbitProp Ending, GateProp? Gate = null, StoryPose? Pickup = null,
    IReadOnlyList<PersonProp>? People = null, CrowdProp? Crowd = null);

/// <summary>A barrier gate across the road, by name.</summary>
public sealed record GateProp(string Name, Vector2 At, Direction Facing);

/// <summary>An instruction stop; <c>size</c> [width, depth] if not the goal's.</summary>
public sealed record StopProp(Vector2 At, Direction Facing, Vector2? Size = null);

/// <summary>
/// A fail area, [width, depth]: at a point, or <c>along</c> the main road and <c>side</c> metres to its
/// right; it faces the road's way there unless a facing is given.
/// </summary>
public sealed record FailAreaProp(string Name, Vector2 Size, Vector2? At = null, float? Along = null, float Side = 0, Direction? Facing = null);

/// <summary>A place on the ground and the way faced there.</summary>
public sealed record StoryPose(Vector2 At, Direction Facing)
{
    public Vector3 Position => new(At.X, 0, At.Y);
}

/// <summary>A node of a road: a point and the way the road runs there.</summary>
public sealed record RoadNode(Vector2 At, Direction Facing)
{
    public (Vector3 Point, Vector3 Heading) Node => (new Vector3(At.X, 0, At.Y), Facing.Vector);
}

/// <summary>A way on the ground: "north", "south", "east", "west" or a direction [x, z].</summary>
[JsonConverter(typeof(DirectionConverter))]
public readonly record struct Direction(Vector3 Vector)
{
    public static readonly Direction North = new(-Vector3.UnitZ);
    public static readonly Direction South = new(Vector3.UnitZ);
    public static readonly Direction East = new(Vector3.UnitX);
    public static readonly Direction West = new(-Vector3.UnitX);

    public static Direction Of(float x, float z) => new(Vector3.Normalize(new Vector3(x, 0, z)));
}

internal sealed class DirectionConverter : JsonConverter<Direction>
{
    public override Direction Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return reader.GetString() switch
            {
                "north" => Direction.North,
                "south" => Direction.South,
                "east" => Direction.East,
                "west" => Direction.West,
                var other => throw new JsonException($"no direction '{other}' (north, south, east, west or [x, z])"),
            };
        }
        var n = LevelJson.Numbers(ref reader, 2, "a direction: north, south, east, west or [x, z]");
        if (n[0] == 0 && n[1] == 0)
        {
            throw new JsonException("a direction cannot be [0, 0]");
        }
        return Direction.Of(n[0], n[1]);
    }

    public override void Write(Utf8JsonWriter writer, Direction value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.Vector.X);
        writer.WriteNumberValue(value.Vector.Z);
        writer.WriteEndArray();
    }
}
