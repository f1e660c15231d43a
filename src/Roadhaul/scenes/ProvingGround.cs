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
    public const string FileName = "proving.json";

    /// <summary>The level file everything below is read from.</summary>
    public static LevelFile<ProvingFile, ProvingFile> File { get; } = new(FileName, Check, static f => f);

    public static ProvingFile Layout => File.Value;

    public static float LoopHalfX => Layout.Loop.HalfX;
    public static float LoopHalfZ => Layout.Loop.HalfZ;
    public static float LoopCorner => Layout.Loop.Corner;
    public static float RoadWidth => Layout.Loop.RoadWidth;
    public static float LaneOffset => Layout.Loop.LaneOffset;

    /// <summary>Where the truck starts: the outer lane of the south straight, facing east.</summary>
    public static Pose TruckStart => PoseOf(Layout.TruckStart);

    /// <summary>Where the hitched truck is put, with its trailer behind it (facing east).</summary>
    public static Pose TruckHitch => PoseOf(Layout.TruckHitch);

    /// <summary>The trailer's pose that puts its kingpin on the hitched truck's fifth wheel.</summary>
    public static Pose TrailerHitch => TrailerFor(TruckHitch);

    public static Pose TrailerFor(Pose truck)
    {
        var (position, rotation) = TruckPrefab.TrailerPoseFor(truck.Position, truck.Rotation);
        return new Pose(position, rotation);
    }

    /// <summary>The zone beside the waiting trailer's nose: drive through it (heading east) to hitch.</summary>
    public static Vector3 HitchZoneCenter => Layout.HitchZone.Centre;

    public static Vector3 HitchZoneSize => Layout.HitchZone.Size;

    /// <summary>The finishing bay: park here facing north.</summary>
    public static Pose EndBay => PoseOf(Layout.EndBay);

    /// <summary>A walled bay to reverse into: the truck ends facing north with its tail at the back wall.</summary>
    public static Pose ReverseBay => PoseOf(Layout.ReverseBay);

    /// <summary>Where the driver stands with the dog.</summary>
    public static Vector3 WalkerStart => new(Layout.WalkerStart.X, 0, Layout.WalkerStart.Y);

    private static Pose PoseOf(FacingEntry e) => Pose.Facing(new Vector3(e.At.X, 0, e.At.Y), new Vector3(e.Facing.X, 0, e.Facing.Y));

    /// <summary>What is wrong with a proving-ground file beyond its JSON.</summary>
    public static IEnumerable<string> Check(ProvingFile file)
    {
        var loop = file.Loop;
        if (loop.HalfX <= loop.Corner || loop.HalfZ <= loop.Corner || loop.Corner <= 0 || loop.RoadWidth <= 0 || loop.LaneOffset <= 0)
        {
            yield return "the loop needs a corner above 0 and shorter than each half side, and a road width and lane offset above 0";
        }
        foreach (var (name, pose) in new[] { ("truckStart", file.TruckStart), ("truckHitch", file.TruckHitch), ("endBay", file.EndBay), ("reverseBay", file.ReverseBay) })
        {
            if (pose.Facing.LengthSquared() < 1e-6f)
            {
                yield return $"{name}: \"facing\" must be a direction, not [0, 0]";
            }
        }
        if (file.Kerbs.Step <= 0 || file.KerbStrip.Count < 0 || file.Slalom.Count < 0 || file.Barrier.Count < 0)
        {
            yield return "rows need a step above 0 and a count of 0 or more";
        }
        if (file.Ramp.Rise <= 0 || file.Ramp.Run <= 0 || file.Ramp.Width <= 0 || file.Ramp.Deck < 0)
        {
            yield return "the ramp needs a rise, a run and a width above 0";
        }
    }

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

    private static float Outer => LoopHalfZ + LaneOffset;
    private static float OuterEast => LoopHalfX + LaneOffset;
    private static float CornerX => LoopHalfX - LoopCorner;
    private static float CornerZ => LoopHalfZ - LoopCorner;
    private static float OuterRadius => LoopCorner + LaneOffset;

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
