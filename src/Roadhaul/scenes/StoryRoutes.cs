using System.Numerics;
using Roadhaul.Autoplay;
using Roadhaul.Scenes.Models;

namespace Roadhaul.Scenes;

/// <summary>
/// Where the five story levels happen in the shared valley: start poses, the roads the route arrows
/// follow, the zones along them and the markers the sequences place things at. X is east, -Z is north,
/// the ground is at height 0. The scene builds from these and the story autoplay drives them.
/// </summary>
public static class StoryRoutes
{
    public static readonly Vector3 North = -Vector3.UnitZ;
    public static readonly Vector3 South = Vector3.UnitZ;
    public static readonly Vector3 East = Vector3.UnitX;
    public static readonly Vector3 West = -Vector3.UnitX;

    /// <summary>The road a level's main goal is reached by, in legs: before and after a hitch.</summary>
    public static IReadOnlyList<IReadOnlyList<Vector3>> MainLegs(int level) => level switch
    {
        1 => [Level1Road()],
        2 => [Level2Road()],
        3 => [Level3ToTrailer(), Level3Road()],
        4 => [Level4ToTrailer(), Level4Road()],
        5 => [Level5ToTrailer(), Level5Road()],
        _ => [],
    };

    /// <summary>The side road to the other ending ("Bonus job"), from where it leaves the main road.</summary>
    public static IReadOnlyList<Vector3> BonusRoad(int level) => level switch
    {
        1 => Road(Layout.Level1.BonusRoad),
        2 => Road(Layout.Level2.BonusRoad),
        3 => Road(Layout.Level3.BonusRoad),
        4 => Road(Layout.Level4.BonusRoad),
        5 => Road(Layout.Level5.BonusRoad),
        _ => [],
    };

    public const string FileName = "story.json";

    /// <summary>The level file the poses and roads below are read from.</summary>
    public static LevelFile<StoryFile, StoryFile> File { get; } = new(FileName, Check, static f => f);

    public static StoryFile Layout => File.Value;

    /// <summary>What is wrong with a story file beyond its JSON: roads without nodes, props that cannot be placed.</summary>
    public static IEnumerable<string> Check(StoryFile file)
    {
        var roads = new (string Name, IReadOnlyList<RoadNode> Nodes, int Least)[]
        {
            ("level1.road", file.Level1.Road, 1), ("level1.bonusRoad", file.Level1.BonusRoad, 2),
            ("level2.road", file.Level2.Road, 1), ("level2.bonusRoad", file.Level2.BonusRoad, 2),
            ("level3.toTrailer", file.Level3.ToTrailer, 1), ("level3.road", file.Level3.Road, 1), ("level3.bonusRoad", file.Level3.BonusRoad, 2),
            ("level4.toTrailer", file.Level4.ToTrailer, 1), ("level4.road", file.Level4.Road, 1), ("level4.bonusRoad", file.Level4.BonusRoad, 2),
            ("level5.toTrailer", file.Level5.ToTrailer, 1), ("level5.road", file.Level5.Road, 1), ("level5.bonusRoad", file.Level5.BonusRoad, 2),
        };
        foreach (var (name, nodes, least) in roads)
        {
            if (nodes.Count < least)
            {
                yield return $"{name} needs at least {least} node{(least == 1 ? "" : "s")}";
            }
        }
        if (LevelColours.Of(file.Level2.BuildingSite.Colour) is null)
        {
            yield return $"level2.buildingSite: no colour '{file.Level2.BuildingSite.Colour}' ({LevelColours.Choices})";
        }
        var moves = new (string Name, int Count)[]
        {
            ("level2.buildingSite.flight", file.Level2.BuildingSite.Flight.Count), ("level3.playground.flight", file.Level3.Playground.Flight.Count),
            ("level4.layByScene.swerve", file.Level4.LayByScene.Swerve.Count),
            ("level5.quaySpreader.opening", file.Level5.QuaySpreader.Opening.Count), ("level5.quaySpreader.ending", file.Level5.QuaySpreader.Ending.Count),
        };
        foreach (var (name, count) in moves)
        {
            if (count < 1)
            {
                yield return $"{name} needs at least 1 key";
            }
        }
        var props = new (string Name, LevelProps Props, bool Trailer)[]
        {
            ("level1", file.Level1.Props, false), ("level2", file.Level2.Props, false), ("level3", file.Level3.Props, true),
            ("level4", file.Level4.Props, true), ("level5", file.Level5.Props, true),
        };
        foreach (var problem in CheckSlots(props.Select(p => p.Props)))
        {
            yield return problem;
        }
        foreach (var (name, level, trailer) in props)
        {
            if (trailer && level.Pickup is null)
            {
                yield return $"{name}.props needs a pickup at its trailer";
            }
            for (var i = 0; i < level.FailAreas.Count; i++)
            {
                if (level.FailAreas[i].At is null == level.FailAreas[i].Along is null)
                {
                    yield return $"{name}.props.failAreas[{i}] needs either \"at\" or \"along\"";
                }
            }
            foreach (var problem in CheckCast(name, level))
            {
                yield return problem;
            }
        }
    }

    /// <summary>Every slot of the people and the crowds given once, over all the levels: the story reads each.</summary>
    private static IEnumerable<string> CheckSlots(IEnumerable<LevelProps> levels)
    {
        var people = levels.SelectMany(l => l.People ?? []).Select(p => p.Slot).OfType<string>().ToList();
        var crowds = levels.Select(l => l.Crowd?.Slot).OfType<string>().ToList();
        foreach (var (what, given, named) in new[] { ("person", people, Story.PersonSlot.Named), ("crowd", crowds, Story.PopulationSlot.Named) })
        {
            foreach (var slot in named.Keys)
            {
                var count = given.Count(g => g == slot);
                if (count != 1)
                {
                    yield return count == 0 ? $"no {what} has the slot '{slot}'" : $"the {what} slot '{slot}' is given {count} times";
                }
            }
        }
    }

    /// <summary>What is wrong with a level's people, crowd and camera flights.</summary>
    private static IEnumerable<string> CheckCast(string name, LevelProps level)
    {
        var people = level.People ?? [];
        for (var i = 0; i < people.Count; i++)
        {
            if (people[i].Slot is not { } slot)
            {
                yield return $"{name}.props.people[{i}] needs a \"slot\"";
            }
            else if (!Story.PersonSlot.Named.ContainsKey(slot))
            {
                yield return $"{name}.props.people[{i}]: no slot '{slot}' ({string.Join(", ", Story.PersonSlot.Named.Keys)})";
            }
        }
        if (level.Crowd is { } crowd && !Story.PopulationSlot.Named.ContainsKey(crowd.Slot))
        {
            yield return $"{name}.props.crowd: no slot '{crowd.Slot}' ({string.Join(", ", Story.PopulationSlot.Named.Keys)})";
        }
        if (level.Crowd is { Count: < 1 })
        {
            yield return $"{name}.props.crowd needs at least 1 person";
        }
        if (level.Opening.Count < 1)
        {
            yield return $"{name}.props.opening needs at least 1 shot";
        }
        if (level.Ending.Keys < 1)
        {
            yield return $"{name}.props.ending needs at least 1 key";
        }
    }

    private static Pose PoseOf(StoryPose p) => Pose.Facing(p.Position, p.Facing.Vector);

    private static Vector3 At(Vector2 p) => new(p.X, 0, p.Y);

    /// <summary>A road through the nodes, from <paramref name="first"/> (a pose the road starts at) if given.</summary>
    private static List<Vector3> Road(IReadOnlyList<RoadNode> nodes, Pose? first = null, Direction? facing = null)
    {
        var all = new List<(Vector3 Point, Vector3 Heading)>(nodes.Count + 1);
        if (first is { } start)
        {
            all.Add((start.Position, facing!.Value.Vector));
        }
        foreach (var node in nodes)
        {
            all.Add(node.Node);
        }
        return Through([.. all]);
    }

    // Level 1: the depot yard in the south-west, out through the gate and up to the quarry in the west.
    public static Pose Level1Start => PoseOf(Layout.Level1.Start);
    public static Vector3 Level1WalkerStart => At(Layout.Level1.WalkerStart);
    public static Vector3 Level1Boarding => At(Layout.Level1.Boarding);

    /// <summary>Radius of the yellow disc at <see cref="Level1Boarding"/>, by the cab door: standing on it boards.</summary>
    public const float Level1BoardingRadius = 1.2f;
    public static Pose Level1TippingBay => PoseOf(Layout.Level1.TippingBay);
    public static Vector3 Level1DumpPit => At(Layout.Level1.DumpPit);

    public static List<Vector3> Level1Road() => Road(Layout.Level1.Road, Level1Start, Layout.Level1.Start.Facing);

    // Level 2: the fuel terminal in the north-west, through the town to its fuel station.
    public static Pose Level2Start => PoseOf(Layout.Level2.Start);
    public static Pose Level2Station => PoseOf(Layout.Level2.Station);
    public static Pose Level2Generator => PoseOf(Layout.Level2.Generator);

    public static List<Vector3> Level2Road() => Road(Layout.Level2.Road, Level2Start, Layout.Level2.Start.Facing);

    // Level 3: the farm in the north-east, the farmyard trailer, past the school to the market.
    public static Pose Level3Start => PoseOf(Layout.Level3.Start);
    public static Pose Level3Hitch => PoseOf(Layout.Level3.Hitch);
    public static Pose Level3Market => PoseOf(Layout.Level3.Market);
    public static Pose Level3Silo => PoseOf(Layout.Level3.Silo);

    public static List<Vector3> Level3ToTrailer() => Road(Layout.Level3.ToTrailer, Level3Start, Layout.Level3.Start.Facing);

    public static List<Vector3> Level3Road() => Road(Layout.Level3.Road, Level3Hitch, Layout.Level3.Hitch.Facing);

    // Level 4: the highway services in the east, the logistics-yard trailer, north along the highway.
    public static Pose Level4Start => PoseOf(Layout.Level4.Start);
    public static Pose Level4Hitch => PoseOf(Layout.Level4.Hitch);
    public static Pose Level4LayBy => PoseOf(Layout.Level4.LayBy);
    public static Pose Level4Centre => PoseOf(Layout.Level4.Centre);

    /// <summary>The highway's northbound lanes (the truck keeps to the outer one) and southbound lanes.</summary>
    public const float HighwayX = 800;

    public static List<Vector3> Level4ToTrailer() => Road(Layout.Level4.ToTrailer, Level4Start, Layout.Level4.Start.Facing);

    public static List<Vector3> Level4Road() => Road(Layout.Level4.Road, Level4Hitch, Layout.Level4.Hitch.Facing);

    // Level 5: the port gate in the south-east, hitch at once, north into the city and east to the quay.
    public static Pose Level5Spawn => PoseOf(Layout.Level5.Spawn);
    public static Pose Level5Start => PoseOf(Layout.Level5.Start);
    public static Pose Level5Hitch => PoseOf(Layout.Level5.Hitch);
    public static Pose Level5Quay => PoseOf(Layout.Level5.Quay);
    public static Pose Level5Crossing => PoseOf(Layout.Level5.Crossing);

    public static List<Vector3> Level5ToTrailer() => Road(Layout.Level5.ToTrailer, Level5Start, Layout.Level5.Start.Facing);

    public static List<Vector3> Level5Road() => Road(Layout.Level5.Road, Level5Hitch, Layout.Level5.Hitch.Facing);

    /// <summary>A hitched truck's pose with its nose at <paramref name="position"/>: the trailer goes behind.</summary>
    public static Pose HitchPose(Vector3 position, Vector3 forward) => Pose.Facing(position, forward);

    /// <summary>The pose of a trailer coupled to a truck at <paramref name="truck"/>: its kingpin on the truck's hitch.</summary>
    public static Pose TrailerBehind(Pose truck) =>
        new(truck.Position + Vector3.Transform(TruckModel.HitchPoint - TrailerModel.KingpinPoint, truck.Rotation), truck.Rotation);

    /// <summary>A smooth road through the nodes, each a point and the heading there, as points about a metre apart.</summary>
    public static List<Vector3> Through(params (Vector3 Point, Vector3 Heading)[] nodes)
    {
        var points = new List<Vector3> { nodes[0].Point };
        for (var i = 1; i < nodes.Length; i++)
        {
            var (from, fromDir) = nodes[i - 1];
            var (to, toDir) = nodes[i];
            var straight = Vector3.Normalize(to - from);
            if (Vector3.Dot(straight, Vector3.Normalize(fromDir)) > 0.9999f && Vector3.Dot(straight, Vector3.Normalize(toDir)) > 0.9999f)
            {
                var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / 4f));
                for (var s = 1; s <= steps; s++)
                {
                    points.Add(Vector3.Lerp(from, to, (float)s / steps));
                }
            }
            else
            {
                points.AddRange(AutopilotPath.Curve(from, fromDir, to, toDir, 0.9f).Skip(1));
            }
        }
        return points;
    }

    public static float Length(IReadOnlyList<Vector3> path)
    {
        var length = 0f;
        for (var i = 1; i < path.Count; i++)
        {
            length += Vector3.Distance(path[i - 1], path[i]);
        }
        return length;
    }

    /// <summary>The point <paramref name="distance"/> metres along the path and the heading there.</summary>
    public static (Vector3 Point, Vector3 Heading) At(IReadOnlyList<Vector3> path, float distance)
    {
        if (distance <= 0)
        {
            return (path[0], Vector3.Normalize(path[1] - path[0]));
        }
        for (var i = 1; i < path.Count; i++)
        {
            var step = Vector3.Distance(path[i - 1], path[i]);
            if (distance <= step && step > 1e-4f)
            {
                return (Vector3.Lerp(path[i - 1], path[i], distance / step), Vector3.Normalize(path[i] - path[i - 1]));
            }
            distance -= step;
        }
        return (path[^1], Vector3.Normalize(path[^1] - path[^2]));
    }

    /// <summary>A point beside the path: <paramref name="side"/> metres to the right of it (negative: left).</summary>
    public static Vector3 Beside(IReadOnlyList<Vector3> path, float distance, float side)
    {
        var (point, heading) = At(path, distance);
        var right = Vector3.Normalize(Vector3.Cross(heading, Vector3.UnitY));
        return point + right * side;
    }

    /// <summary>
    /// The pose on a level's main road nearest to <paramref name="near"/>: on the road's centre, on the
    /// ground, facing along the road towards where the route goes next.
    /// </summary>
    public static Pose OnRoute(int level, Vector3 near)
    {
        const int LookAhead = 8;
        var best = float.MaxValue;
        var pose = Pose.Facing(near with { Y = 0 }, North);
        foreach (var leg in MainLegs(level))
        {
            for (var i = 0; i < leg.Count; i++)
            {
                var d = Vector2.DistanceSquared(new Vector2(leg[i].X, leg[i].Z), new Vector2(near.X, near.Z));
                if (d >= best || leg.Count < 2)
                {
                    continue;
                }
                best = d;
                var ahead = leg[Math.Min(i + LookAhead, leg.Count - 1)];
                var facing = i + 1 < leg.Count ? ahead - leg[i] : leg[i] - leg[i - 1];
                pose = Pose.Facing(leg[i] with { Y = 0 }, facing);
            }
        }
        return pose;
    }
}
