using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Traffic;
using Roadhaul.Scenes.Models;
using static Roadhaul.Scenes.Models.ModelKit;

namespace Roadhaul.Scenes;

/// <summary>The proving ground's scenery: ground, the loop road, ramp, kerbs, cones, walls and bays.</summary>
public static class ProvingProps
{
    public static readonly Rgba WallGrey = Rgba.Hex(0xb8b2a6);
    public static readonly Rgba KerbRed = Rgba.Hex(0xd63031);

    /// <summary>A solid box of scenery with a static collider; returns its object.</summary>
    public static SceneObject Solid(SceneObject parent, string name, Vector3 center, Vector3 size, Rgba color, float yawDegrees = 0, float pitchDegrees = 0)
    {
        var obj = Group(parent, name, center);
        obj.Transform.LocalRotation = Yaw(yawDegrees) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * MathF.PI / 180);
        obj.Transform.LocalScale = size;
        obj.Add(new MeshRenderer { Shape = MeshShape.Box, Color = color });
        obj.Add(new BoxCollider());
        return obj;
    }

    public static void Ground(SceneObject root)
    {
        var ground = Group(root, "Ground", Vector3.Zero);
        RoadModel.Ground(ground, 600, Palette.Grass, "Grass");
        var body = Group(ground, "GroundCollider", new Vector3(0, -0.5f, 0));
        body.Add(new BoxCollider { Size = new Vector3(600, 1, 600) });
    }

    /// <summary>The loop road drawn as short flat pieces along its centre line, with edge lines and dashes on the straights.</summary>
    public static void Loop(SceneObject root)
    {
        var road = Group(root, "Loop", Vector3.Zero);
        var centre = ProvingGround.LoopCentre();
        var outerEdge = LaneShapes.Offset(centre, ProvingGround.RoadWidth / 2 - 0.35f, loop: true);
        var innerEdge = LaneShapes.Offset(centre, -ProvingGround.RoadWidth / 2 + 0.35f, loop: true);
        for (var i = 0; i < centre.Count; i++)
        {
            var a = centre[i];
            var b = centre[(i + 1) % centre.Count];
            Strip(road, "Asphalt", a, b, ProvingGround.RoadWidth, 0.02f, Palette.Asphalt, 0.8f);
            Strip(road, "EdgeOut", outerEdge[i], outerEdge[(i + 1) % centre.Count], 0.15f, 0.03f, Palette.RoadLine, 0.15f);
            Strip(road, "EdgeIn", innerEdge[i], innerEdge[(i + 1) % centre.Count], 0.15f, 0.03f, Palette.RoadLine, 0.15f);
            var length = Vector3.Distance(a, b);
            if (length > 10)
            {
                var dashes = (int)(length / 8f);
                for (var d = 0; d < dashes; d++)
                {
                    var t0 = (d + 0.25f) / dashes;
                    var t1 = (d + 0.65f) / dashes;
                    Strip(road, "Dash", Vector3.Lerp(a, b, t0), Vector3.Lerp(a, b, t1), 0.15f, 0.03f, Palette.RoadLine, 0);
                }
            }
        }
    }

    /// <summary>A flat strip on the ground from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static void Strip(SceneObject parent, string name, Vector3 a, Vector3 b, float width, float height, Rgba color, float overlap)
    {
        var d = b - a;
        var length = new Vector2(d.X, d.Z).Length();
        if (length < 1e-3f)
        {
            return;
        }
        var piece = Group(parent, name, (a + b) / 2 + new Vector3(0, height, 0));
        piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-d.X, -d.Z));
        piece.Transform.LocalScale = new Vector3(width, 1, length + overlap);
        piece.Add(new MeshRenderer { Shape = MeshShape.Plane, Color = color });
    }

    /// <summary>Traffic lanes on the loop, one each way.</summary>
    public static TrafficSpawner Traffic(SceneObject root, int count)
    {
        var traffic = Group(root, "Traffic", Vector3.Zero);
        Group(traffic, "OuterLane", Vector3.Zero).Add(new LanePath { SpeedLimitKmh = 50 }).SetPoints(ProvingGround.OuterLane(), loop: true);
        Group(traffic, "InnerLane", Vector3.Zero).Add(new LanePath { SpeedLimitKmh = 45 }).SetPoints(ProvingGround.InnerLane(), loop: true);
        return traffic.Add(new TrafficSpawner
        {
            VehicleCount = count,
            Seed = 11,
            CarFactory = static (spawner, index) =>
            {
                var car = new SceneObject($"Car {index}", "Traffic");
                CarModel.Build(car, variant: index);
                car.Add(new TrafficCar { Length = 4.2f, Width = 1.8f });
                return car;
            },
        });
    }

    /// <summary>
    /// A ramp up to a deck and down again along X (10 %, 2.1 m high), kerbs along the north
    /// straight and a kerb strip, a cone slalom, walls, and the two bays.
    /// </summary>
    public static void Infield(SceneObject root)
    {
        var infield = Group(root, "Infield", Vector3.Zero);

        var layout = ProvingGround.Layout;

        // Ramp: a climb to the deck and down again, along X.
        var ramp = layout.Ramp;
        var rise = ramp.Rise;
        var run = ramp.Run;
        var slope = MathF.Atan2(rise, run) * 180 / MathF.PI;
        var rampLength = MathF.Sqrt(rise * rise + run * run);
        var ramps = Group(infield, "Ramp", new Vector3(ramp.At.X, 0, ramp.At.Y));
        var deckColor = Palette.Concrete;
        // A slab tilted about Z: its top face runs from the ground up to the deck.
        SlopeAlongX(ramps, "RampUp", new Vector3(-ramp.Deck / 2 - run / 2, 0, 0), rampLength, ramp.Width, slope, deckColor);
        Solid(ramps, "Deck", new Vector3(0, rise / 2, 0), new Vector3(ramp.Deck, rise, ramp.Width), deckColor.Scale(0.9f));
        SlopeAlongX(ramps, "RampDown", new Vector3(ramp.Deck / 2 + run / 2, 0, 0), rampLength, ramp.Width, -slope, deckColor);

        // Kerbs along the inner edge of the north straight, and a strip of kerbs to bump over.
        for (var x = layout.Kerbs.FromX; x <= layout.Kerbs.ToX; x += layout.Kerbs.Step)
        {
            Solid(infield, "Kerb", new Vector3(x, 0.075f, -ProvingGround.LoopHalfZ + ProvingGround.RoadWidth / 2 + 0.2f), new Vector3(3.8f, 0.15f, 0.4f),
                ((int)(x / 4) & 1) == 0 ? KerbRed : Palette.White);
        }
        var strip = layout.KerbStrip;
        for (var i = 0; i < strip.Count; i++)
        {
            Solid(infield, "KerbStrip", new Vector3(strip.First.X + i * strip.Step, 0.075f, strip.First.Y), new Vector3(0.5f, 0.15f, 5f), (i & 1) == 0 ? KerbRed : Palette.White);
        }

        // Cone slalom: light bodies that a truck can knock over.
        var slalom = layout.Slalom;
        for (var i = 0; i < slalom.Count; i++)
        {
            var cone = Group(infield, "SlalomCone", new Vector3(slalom.First.X + i * slalom.Step, 0, slalom.First.Y + ((i & 1) == 0 ? slalom.Weave : -slalom.Weave)));
            ConeModel.Build(cone);
            cone.Add(new BoxCollider { Center = new Vector3(0, 0.375f, 0), Size = new Vector3(0.45f, 0.75f, 0.45f) });
            cone.Add(new Rigidbody { Mass = 4, Drag = 0.5f, AngularDrag = 0.5f });
        }

        // A barrier wall to drive along, and the walled yard where the driver walks.
        var barrier = layout.Barrier;
        for (var i = 0; i < barrier.Count; i++)
        {
            Solid(infield, "Wall", new Vector3(barrier.First.X, 0.6f, barrier.First.Y + i * barrier.Step), new Vector3(0.6f, 1.2f, 5f), WallGrey);
        }
        foreach (var wall in layout.YardWalls)
        {
            Solid(infield, wall.Name, wall.Centre, wall.Size, WallGrey);
        }
        var footprint = layout.Office;
        var office = Group(infield, "Office", new Vector3(footprint.At.X, 0, footprint.At.Y));
        BuildingModel.Build(office, footprint.Size.X, footprint.Size.Z, 1, variant: 2);
        office.Add(new BoxCollider { Center = new Vector3(0, footprint.Size.Y / 2, 0), Size = footprint.Size });

        Bay(infield, "EndBay", ProvingGround.EndBay.Position, 8.4f, 22f, Rgba.Hex(0x27ae60), 6f, walls: false);
        Bay(infield, "ReverseBay", ProvingGround.ReverseBay.Position, 7.2f, 9f, Palette.Safety, 0f, walls: true);
    }

    /// <summary>A slab <paramref name="length"/> long laid along X, its top face rising by <paramref name="degrees"/> (from -X to +X when positive).</summary>
    private static void SlopeAlongX(SceneObject parent, string name, Vector3 middle, float length, float width, float degrees, Rgba color)
    {
        const float thickness = 0.6f;
        var angle = degrees * MathF.PI / 180;
        var obj = Group(parent, name, Vector3.Zero);
        // Sink the slab so its top face meets the ground at the low end and the deck at the high end.
        var rise = MathF.Abs(MathF.Sin(angle) * length);
        obj.Transform.LocalPosition = middle + new Vector3(0, rise / 2 - thickness / 2 / MathF.Cos(angle), 0);
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        obj.Transform.LocalScale = new Vector3(length, thickness, width);
        obj.Add(new MeshRenderer { Shape = MeshShape.Box, Color = color });
        obj.Add(new BoxCollider());
    }

    /// <summary>
    /// A parking bay outlined on the ground for a truck parked at <paramref name="marker"/> facing
    /// north; the glowing marker is where its origin goes. A bay driven into forwards is open to the
    /// south; a walled bay, reversed into, is open to the north.
    /// </summary>
    private static void Bay(SceneObject parent, string name, Vector3 marker, float width, float depth, Rgba color, float shiftSouth, bool walls)
    {
        var bay = Group(parent, name, marker);
        var centre = new Vector3(0, 0, shiftSouth);
        var half = new Vector2(width / 2, depth / 2);
        Strip(bay, "LineW", centre + new Vector3(-half.X, 0, -half.Y), centre + new Vector3(-half.X, 0, half.Y), 0.25f, 0.04f, color, 0);
        Strip(bay, "LineE", centre + new Vector3(half.X, 0, -half.Y), centre + new Vector3(half.X, 0, half.Y), 0.25f, 0.04f, color, 0);
        var closed = walls ? half.Y : -half.Y;
        Strip(bay, "LineEnd", centre + new Vector3(-half.X, 0, closed), centre + new Vector3(half.X, 0, closed), 0.25f, 0.04f, color, 0);
        var glow = Group(bay, "Marker", new Vector3(0, 0.05f, 0));
        glow.Transform.LocalScale = new Vector3(1.2f, 1, 1.2f);
        glow.Add(new MeshRenderer { Shape = MeshShape.Plane, Color = color.WithAlpha(200) });
        if (walls)
        {
            // The back wall stands behind the truck's tail, the side walls along the bay.
            Solid(bay, "BackWall", new Vector3(0, 0.8f, 4.6f), new Vector3(width + 0.8f, 1.6f, 0.4f), WallGrey);
            Solid(bay, "SideWallW", new Vector3(-half.X - 0.2f, 0.8f, 0), new Vector3(0.4f, 1.6f, 9.6f), WallGrey);
            Solid(bay, "SideWallE", new Vector3(half.X + 0.2f, 0.8f, 0), new Vector3(0.4f, 1.6f, 9.6f), WallGrey);
        }
    }
}
