using System.Numerics;
using Roadhaul.Autoplay;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Traffic;
using Roadhaul.Engine.Vehicles;

namespace Roadhaul.Scenes;

/// <summary>
/// Where everything on the proving ground is. A two-lane loop road (180 × 110 m, corners of 30 m)
/// runs round an infield with a ramp, a cone slalom, kerbs, walls, a trailer waiting to be hitched,
/// a parking bay to finish in, a bay to reverse into and a yard where the driver walks with the dog.
/// Traffic drives on the loop: anticlockwise seen from above on the outer lane, clockwise on the inner.
/// X is east, -Z is north, all on the ground at height 0.
/// </summary>
public static class ProvingGround
{
    public const float LoopHalfX = 90f;
    public const float LoopHalfZ = 55f;
    public const float LoopCorner = 30f;
    public const float RoadWidth = 9f;
    public const float LaneOffset = 2.25f;

    /// <summary>Where the truck starts: the outer lane of the south straight, facing east.</summary>
    public static readonly Pose TruckStart = Pose.Facing(new Vector3(-45, 0, LoopHalfZ + LaneOffset), Vector3.UnitX);

    /// <summary>Where the hitched truck is put, with its trailer behind it (facing east).</summary>
    public static readonly Pose TruckHitch = Pose.Facing(new Vector3(-40, 0, 30), Vector3.UnitX);

    /// <summary>The trailer's pose that puts its kingpin on the hitched truck's fifth wheel.</summary>
    public static readonly Pose TrailerHitch = TrailerFor(TruckHitch);

    public static Pose TrailerFor(Pose truck)
    {
        var (position, rotation) = TruckPrefab.TrailerPoseFor(truck.Position, truck.Rotation);
        return new Pose(position, rotation);
    }

    /// <summary>The zone beside the waiting trailer's nose: drive through it (heading east) to hitch.</summary>
    public static readonly Vector3 HitchZoneCenter = new(-40, 1.5f, 24.5f);

    public static readonly Vector3 HitchZoneSize = new(8, 3, 4.5f);

    /// <summary>The finishing bay: park here facing north.</summary>
    public static readonly Pose EndBay = Pose.Facing(new Vector3(50, 0, 16), -Vector3.UnitZ);

    /// <summary>A walled bay to reverse into: the truck ends facing north with its tail at the back wall.</summary>
    public static readonly Pose ReverseBay = Pose.Facing(new Vector3(32, 0, -6), -Vector3.UnitZ);

    /// <summary>Where the driver stands with the dog.</summary>
    public static readonly Vector3 WalkerStart = new(-22, 0, 40);

    /// <summary>The loop's centre line, anticlockwise from the south straight's middle.</summary>
    public static List<Vector3> LoopCentre() => LaneShapes.RoundedRectangle(Vector3.Zero, LoopHalfX, LoopHalfZ, LoopCorner, pointsPerCorner: 16);

    /// <summary>The outer, anticlockwise lane.</summary>
    public static List<Vector3> OuterLane() => LaneShapes.Offset(LoopCentre(), LaneOffset, loop: true);

    /// <summary>The inner, clockwise lane.</summary>
    public static List<Vector3> InnerLane()
    {
        var lane = LaneShapes.Offset(LoopCentre(), -LaneOffset, loop: true);
        lane.Reverse();
        return lane;
    }

    private const float Outer = LoopHalfZ + LaneOffset;
    private const float OuterEast = LoopHalfX + LaneOffset;
    private const float CornerX = LoopHalfX - LoopCorner;
    private const float CornerZ = LoopHalfZ - LoopCorner;
    private const float OuterRadius = LoopCorner + LaneOffset;

    /// <summary>A lap from the start, then off the west straight into the infield and through the hitch zone.</summary>
    public static List<Vector3> LapToHitch()
    {
        var route = new List<Vector3>();
        Straight(route, TruckStart.Position, new Vector3(CornerX, 0, Outer));
        Arc(route, new Vector3(CornerX, 0, CornerZ), 90, 0);
        Straight(route, new Vector3(OuterEast, 0, CornerZ), new Vector3(OuterEast, 0, -CornerZ));
        Arc(route, new Vector3(CornerX, 0, -CornerZ), 0, -90);
        Straight(route, new Vector3(CornerX, 0, -Outer), new Vector3(-CornerX, 0, -Outer));
        Arc(route, new Vector3(-CornerX, 0, -CornerZ), -90, -180);
        Straight(route, new Vector3(-OuterEast, 0, -CornerZ), new Vector3(-OuterEast, 0, -4));
        route.AddRange(AutopilotPath.Curve(new Vector3(-OuterEast, 0, -4), Vector3.UnitZ, new Vector3(-64, 0, HitchZoneCenter.Z), Vector3.UnitX).Skip(1));
        Straight(route, new Vector3(-64, 0, HitchZoneCenter.Z), new Vector3(-28, 0, HitchZoneCenter.Z));
        return route;
    }

    /// <summary>From the hitch markers out to the outer lane, a lap with the trailer, and up to the finishing bay's approach.</summary>
    public static List<Vector3> TowToEndBay() => Tow(laps: 1, toEndBay: true);

    /// <summary>From the hitch markers out to the outer lane and <paramref name="laps"/> laps round (the timedemo's drive).</summary>
    public static List<Vector3> TowLaps(int laps) => Tow(laps, toEndBay: false);

    private static List<Vector3> Tow(int laps, bool toEndBay)
    {
        var route = new List<Vector3>();
        Straight(route, TruckHitch.Position, new Vector3(-4, 0, TruckHitch.Position.Z));
        route.AddRange(AutopilotPath.Curve(new Vector3(-4, 0, TruckHitch.Position.Z), Vector3.UnitX, new Vector3(CornerX - 5, 0, Outer), Vector3.UnitX).Skip(1));
        Straight(route, new Vector3(CornerX - 5, 0, Outer), new Vector3(CornerX, 0, Outer));
        for (var lap = 0; lap < laps; lap++)
        {
            Arc(route, new Vector3(CornerX, 0, CornerZ), 90, 0);
            Straight(route, new Vector3(OuterEast, 0, CornerZ), new Vector3(OuterEast, 0, -CornerZ));
            Arc(route, new Vector3(CornerX, 0, -CornerZ), 0, -90);
            Straight(route, new Vector3(CornerX, 0, -Outer), new Vector3(-CornerX, 0, -Outer));
            Arc(route, new Vector3(-CornerX, 0, -CornerZ), -90, -180);
            Straight(route, new Vector3(-OuterEast, 0, -CornerZ), new Vector3(-OuterEast, 0, CornerZ));
            Arc(route, new Vector3(-CornerX, 0, CornerZ), 180, 90);
            Straight(route, new Vector3(-CornerX, 0, Outer), new Vector3(lap == laps - 1 && toEndBay ? 14 : CornerX, 0, Outer));
        }
        if (toEndBay)
        {
            route.AddRange(AutopilotPath.Curve(new Vector3(14, 0, Outer), Vector3.UnitX, new Vector3(EndBay.Position.X, 0, 36), -Vector3.UnitZ).Skip(1));
        }
        return route;
    }

    /// <summary>From the start along the south straight, north up the infield, to where the reverse into <see cref="ReverseBay"/> begins.</summary>
    public static List<Vector3> ToReverseStart()
    {
        var route = new List<Vector3>();
        Straight(route, TruckStart.Position, new Vector3(-6, 0, Outer));
        route.AddRange(AutopilotPath.Curve(new Vector3(-6, 0, Outer), Vector3.UnitX, new Vector3(14, 0, 30), -Vector3.UnitZ).Skip(1));
        Straight(route, new Vector3(14, 0, 30), new Vector3(14, 0, -44));
        return route;
    }

    /// <summary>Length of the outer lane, metres.</summary>
    public static float LapLength() => new LanePath().SetPoints(OuterLane(), loop: true).Length;

    private static void Straight(List<Vector3> route, Vector3 from, Vector3 to)
    {
        var length = Vector3.Distance(from, to);
        var steps = Math.Max(1, (int)MathF.Ceiling(length / 6f));
        for (var i = route.Count > 0 && Vector3.Distance(route[^1], from) < 0.1f ? 1 : 0; i <= steps; i++)
        {
            route.Add(Vector3.Lerp(from, to, (float)i / steps));
        }
    }

    /// <summary>An arc of the outer lane's radius about <paramref name="centre"/>, angles in degrees (0 east, 90 south).</summary>
    private static void Arc(List<Vector3> route, Vector3 centre, float fromDegrees, float toDegrees)
    {
        const int steps = 12;
        for (var i = 1; i <= steps; i++)
        {
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180;
            route.Add(centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * OuterRadius);
        }
    }
}
