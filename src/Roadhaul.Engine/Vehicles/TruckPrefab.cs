using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Engine.Vehicles;

/// <summary>
/// Ready-made physics set-ups of the kit: a tractor unit with tandem rear axles and a semi-trailer
/// that couples to it. Both have their origin on the ground, centred, facing −Z. The parts carry
/// plain shapes; a model can replace them as long as the wheels keep their names.
/// </summary>
public static class TruckPrefab
{
    /// <summary>The truck's coupling point (fifth wheel), in its local space.</summary>
    public static readonly Vector3 FifthWheel = new(0, 1.35f, 2.25f);

    /// <summary>The trailer's coupling point (kingpin), in its local space.</summary>
    public static readonly Vector3 Kingpin = new(0, 1.35f, -4.6f);

    public const float TruckMass = 8000f;
    public const float TrailerMass = 10000f;

    /// <summary>The trailer pose that puts its kingpin on the fifth wheel of a truck at the given pose.</summary>
    public static (Vector3 Position, Quaternion Rotation) TrailerPoseFor(Vector3 truckPosition, Quaternion truckRotation) =>
        (truckPosition + Vector3.Transform(FifthWheel - Kingpin, truckRotation), truckRotation);

    /// <summary>Builds a truck (detached; attach it under the scene yourself).</summary>
    public static SceneObject CreateTruck(string name = "Truck", string tag = "Untagged", bool playerInput = true, Rgba? cabColor = null)
    {
        var truck = new SceneObject(name, tag);
        truck.Add(new Rigidbody { Mass = TruckMass, CenterOfMass = new Vector3(0, 1.05f, -0.1f), AngularDrag = 0.3f, Friction = 0.4f, KeepAwake = true, Interpolate = true });

        var cab = Part(truck, "Cab", new Vector3(0, 2.2f, -2.15f), new Vector3(2.45f, 2.6f, 2.3f), cabColor ?? Rgba.Hex(0xd7263d));
        cab.Add(new BoxCollider());
        // The hood view sits inside the cab box, whose faces are drawn from outside only, so it looks
        // out through the cab at the dashboard and the road; the prefab has no windscreen of its own.
        Part(truck, "Dashboard", new Vector3(0, 2.22f, -3.1f), new Vector3(2.3f, 0.3f, 0.35f), Rgba.Hex(0x2b2b2b));
        Part(truck, "Bumper", new Vector3(0, 0.75f, -3.3f), new Vector3(2.5f, 0.4f, 0.3f), Rgba.Hex(0x333333));
        var frame = Part(truck, "Chassis", new Vector3(0, 1.0f, 1.2f), new Vector3(2.3f, 0.5f, 4.6f), Rgba.Hex(0x3a3a3a));
        frame.Add(new BoxCollider());
        Part(truck, "FifthWheelPlate", FifthWheel - new Vector3(0, 0.1f, 0), new Vector3(1.2f, 0.12f, 1.2f), Rgba.Hex(0x222222));
        Part(truck, "Tank", new Vector3(-1.15f, 1.0f, -0.4f), new Vector3(0.3f, 0.55f, 1.2f), Rgba.Hex(0xbfc5cc));
        var lights = truck.CreateChild("Headlights");
        lights.Transform.LocalPosition = new Vector3(0, 1.1f, -3.32f);

        Wheel(truck, "WheelFL", -1.05f, -1.9f);
        Wheel(truck, "WheelFR", 1.05f, -1.9f);
        Wheel(truck, "WheelRL", -1.05f, 1.6f);
        Wheel(truck, "WheelRR", 1.05f, 1.6f);
        Wheel(truck, "WheelRL2", -1.05f, 2.9f);
        Wheel(truck, "WheelRR2", 1.05f, 2.9f);

        truck.Add(new TruckController());
        if (playerInput)
        {
            truck.Add(new TruckInput());
        }
        return truck;
    }

    /// <summary>Builds a semi-trailer coupled (by its hitch) to <paramref name="truck"/> once both are dynamic.</summary>
    public static SceneObject CreateTrailer(Rigidbody? truck, string name = "Trailer", string tag = "Untagged", Rgba? color = null)
    {
        var trailer = new SceneObject(name, tag);
        trailer.Add(new Rigidbody { Mass = TrailerMass, CenterOfMass = new Vector3(0, 1.7f, 0.6f), AngularDrag = 0.3f, Friction = 0.4f, Interpolate = true });
        var box = Part(trailer, "Box", new Vector3(0, 2.6f, 0), new Vector3(2.5f, 2.6f, 11f), color ?? Rgba.Hex(0xf2f2f2));
        box.Add(new BoxCollider());
        var deck = Part(trailer, "Deck", new Vector3(0, 1.15f, 0.2f), new Vector3(2.3f, 0.3f, 10.6f), Rgba.Hex(0x444444));
        deck.Add(new BoxCollider());
        Part(trailer, "Stripe", new Vector3(0, 1.6f, 0), new Vector3(2.52f, 0.25f, 10.8f), Rgba.Hex(0x2f80ed));
        Part(trailer, "LandingLeg", new Vector3(0, 0.5f, -3.2f), new Vector3(1.9f, 0.9f, 0.15f), Rgba.Hex(0x555555));
        Wheel(trailer, "WheelL1", -1.05f, 3.0f);
        Wheel(trailer, "WheelR1", 1.05f, 3.0f);
        Wheel(trailer, "WheelL2", -1.05f, 4.3f);
        Wheel(trailer, "WheelR2", 1.05f, 4.3f);
        trailer.Add(new HitchJoint { Anchor = Kingpin, ConnectedBody = truck });
        trailer.Add(new TrailerController());
        return trailer;
    }

    private static SceneObject Part(SceneObject parent, string name, Vector3 position, Vector3 size, Rgba color)
    {
        var part = parent.CreateChild(name);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = size;
        part.Add(new MeshRenderer { Shape = MeshShape.Box, Color = color });
        return part;
    }

    private static void Wheel(SceneObject vehicle, string name, float x, float z)
    {
        var wheel = vehicle.CreateChild(name);
        wheel.Transform.LocalPosition = new Vector3(x, 0.52f, z);
        var tyre = wheel.CreateChild("Tyre");
        tyre.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        tyre.Transform.LocalScale = new Vector3(1.04f, 0.42f, 1.04f);
        tyre.Add(new MeshRenderer { Shape = MeshShape.Cylinder, Color = Rgba.Hex(0x1e1e1e), BlobShadow = false });
        var hub = wheel.CreateChild("Hub");
        hub.Transform.LocalPosition = new Vector3(MathF.Sign(x) * 0.22f, 0, 0);
        hub.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        hub.Transform.LocalScale = new Vector3(0.55f, 0.02f, 0.55f);
        hub.Add(new MeshRenderer { Shape = MeshShape.Cylinder, Color = Rgba.Hex(0xc0c0c0) });
        // A bright lug off the axle shows the wheel turning.
        var lug = wheel.CreateChild("Lug");
        lug.Transform.LocalPosition = new Vector3(MathF.Sign(x) * 0.23f, 0.17f, 0);
        lug.Transform.LocalScale = new Vector3(0.03f, 0.12f, 0.12f);
        lug.Add(new MeshRenderer { Shape = MeshShape.Box, Color = Rgba.Hex(0xf2c94c) });
    }
}
