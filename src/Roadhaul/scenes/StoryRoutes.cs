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
        1 => Through((new(-500, 0, 386), North), (new(-478, 0, 362), East), (new(-420, 0, 362), East)),
        2 => Through((new(-430, 0, -560), East), (new(-300, 0, -560), East)),
        3 => Through((new(500, 0, -470), South), (new(526, 0, -446), East), (new(590, 0, -446), East)),
        4 => Through((new(807.5f, 0, -150), North), (new(822, 0, -200), North), (new(822, 0, -262), North)),
        5 => Through((new(506, 0, 580), North), (new(482, 0, 558), West), (new(420, 0, 558), West)),
        _ => [],
    };

    // Level 1: the depot yard in the south-west, out through the gate and up to the quarry in the west.
    public static readonly Pose Level1Start = Pose.Facing(new Vector3(-500, 0, 480), North);
    public static readonly Vector3 Level1WalkerStart = new(-531, 0, 493);
    public static readonly Vector3 Level1Boarding = new(-504.2f, 0, 478.5f);

    /// <summary>Radius of the yellow disc at <see cref="Level1Boarding"/>, by the cab door: standing on it boards.</summary>
    public const float Level1BoardingRadius = 1.2f;
    public static readonly Pose Level1TippingBay = Pose.Facing(new Vector3(-822, 0, 296), West);
    public static readonly Vector3 Level1DumpPit = new(-858, 0, 296);

    public static List<Vector3> Level1Road() => Through(
        (Level1Start.Position, North),
        (new(-500, 0, 360), North),
        (new(-545, 0, 312), West),
        (new(-620, 0, 312), West),
        (new(-680, 0, 292), Dir(-1, -0.25f)),
        (new(-740, 0, 304), West),
        (new(-800, 0, 296), West),
        (new(-830, 0, 296), West));

    // Level 2: the fuel terminal in the north-west, through the town to its fuel station.
    public static readonly Pose Level2Start = Pose.Facing(new Vector3(-560, 0, -560), East);
    public static readonly Pose Level2Station = Pose.Facing(new Vector3(-236, 0, -392), East);
    public static readonly Pose Level2Generator = Pose.Facing(new Vector3(-306, 0, -560), East);

    public static List<Vector3> Level2Road() => Through(
        (Level2Start.Position, East),
        (new(-430, 0, -560), East),
        (new(-384, 0, -515), South),
        (new(-384, 0, -430), South),
        (new(-340, 0, -392), East),
        (new(-230, 0, -392), East));

    // Level 3: the farm in the north-east, the farmyard trailer, past the school to the market.
    public static readonly Pose Level3Start = Pose.Facing(new Vector3(290, 0, -560), East);
    public static readonly Pose Level3Hitch = HitchPose(new Vector3(370, 0, -566), East);
    public static readonly Pose Level3Market = Pose.Facing(new Vector3(620, 0, -392), East);
    public static readonly Pose Level3Silo = Pose.Facing(new Vector3(588, 0, -446), East);

    public static List<Vector3> Level3ToTrailer() => Through((Level3Start.Position, East), (new(372, 0, -560), East));

    public static List<Vector3> Level3Road() => Through(
        (Level3Hitch.Position, East),
        (new(430, 0, -562), East),
        (new(500, 0, -505), South),
        (new(500, 0, -430), South),
        (new(540, 0, -392), East),
        (new(628, 0, -392), East));

    // Level 4: the highway services in the east, the logistics-yard trailer, north along the highway.
    public static readonly Pose Level4Start = Pose.Facing(new Vector3(860, 0, 110), North);
    public static readonly Pose Level4Hitch = HitchPose(new Vector3(866, 0, 34), North);
    public static readonly Pose Level4LayBy = Pose.Facing(new Vector3(822, 0, -240), North);
    public static readonly Pose Level4Centre = Pose.Facing(new Vector3(880, 0, -520), East);

    /// <summary>The highway's northbound lanes (the truck keeps to the outer one) and southbound lanes.</summary>
    public const float HighwayX = 800;

    public static List<Vector3> Level4ToTrailer() => Through((Level4Start.Position, North), (new(860, 0, 30), North));

    public static List<Vector3> Level4Road() => Through(
        (Level4Hitch.Position, North),
        (new(866, 0, -10), North),
        (new(807.5f, 0, -110), North),
        (new(807.5f, 0, -440), North),
        (new(840, 0, -500), East),
        (new(890, 0, -520), East));

    // Level 5: the port gate in the south-east, hitch at once, north into the city and east to the quay.
    public static readonly Pose Level5Spawn = Pose.Facing(new Vector3(470, 0, 726), North);
    public static readonly Pose Level5Start = Pose.Facing(new Vector3(506, 0, 718), North);
    public static readonly Pose Level5Hitch = HitchPose(new Vector3(506, 0, 706), North);
    public static readonly Pose Level5Quay = Pose.Facing(new Vector3(660, 0, 462), East);
    public static readonly Pose Level5Crossing = Pose.Facing(new Vector3(424, 0, 558), West);

    public static List<Vector3> Level5ToTrailer() => Through((Level5Start.Position, North), (new(506, 0, 700), North));

    public static List<Vector3> Level5Road() => Through(
        (Level5Hitch.Position, North),
        (new(506, 0, 500), North),
        (new(546, 0, 462), East),
        (new(668, 0, 462), East));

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

    private static Vector3 Dir(float x, float z) => Vector3.Normalize(new Vector3(x, 0, z));
}
