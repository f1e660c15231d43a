using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using static Roadhaul.Scenes.Models.ModelKit;

namespace Roadhaul.Scenes.Models;

/// <summary>
/// A heavy truck tractor, about 6.6 m long, facing -Z with its origin on the ground between the
/// wheels. Wheel pivots "WheelFL", "WheelFR" (steering axle), "WheelRL", "WheelRR" and the extra rear
/// axle "WheelRL2", "WheelRR2" spin about their X axis; "Hitch" marks the fifth wheel; the
/// headlights are "HeadlightL" and "HeadlightR".
/// </summary>
public static class TruckModel
{
    public const float WheelDiameter = 1.06f;
    public static readonly Vector3 HitchPoint = new(0, 1.32f, 1.7f);

    public static SceneObject Build(SceneObject parent, Rgba? cab = null, string name = "Truck")
    {
        var root = Group(parent, name, Vector3.Zero);
        var paint = cab ?? Palette.CabRed;
        var dark = paint.Scale(0.78f);
        var chassis = Box(root, "Chassis", Palette.Chassis, new Vector3(0, 0.95f, 0.1f), new Vector3(1.9f, 0.42f, 6.5f));
        chassis.BlobShadow = true;
        Box(root, "Cab", paint, new Vector3(0, 2.35f, -2.05f), new Vector3(2.5f, 2.3f, 2.3f));
        Box(root, "CabRoof", dark, new Vector3(0, 3.72f, -1.95f), new Vector3(2.36f, 0.45f, 2.0f));
        Box(root, "SunVisor", dark, new Vector3(0, 3.42f, -3.25f), new Vector3(2.4f, 0.14f, 0.3f));
        // The glass faces outwards only, so that from the driver's seat it is not there at all.
        Part(root, "Windshield", MeshShape.Plane, Palette.Glass, new Vector3(0, 2.85f, -3.215f), new Vector3(2.2f, 1, 0.95f), Facing(-Vector3.UnitZ));
        Part(root, "WindowL", MeshShape.Plane, Palette.Glass, new Vector3(-1.265f, 2.85f, -2.5f), new Vector3(0.8f, 1, 1.0f), Facing(-Vector3.UnitX));
        Part(root, "WindowR", MeshShape.Plane, Palette.Glass, new Vector3(1.265f, 2.85f, -2.5f), new Vector3(0.8f, 1, 1.0f), Facing(Vector3.UnitX));
        Interior(root, dark);
        Box(root, "Grille", Palette.Chassis, new Vector3(0, 1.75f, -3.21f), new Vector3(1.5f, 0.85f, 0.04f));
        for (var i = 0; i < 3; i++)
        {
            Box(root, "GrilleBar", Palette.Chrome, new Vector3(0, 1.5f + i * 0.26f, -3.235f), new Vector3(1.4f, 0.06f, 0.02f));
        }
        Box(root, "Bumper", Palette.Hub, new Vector3(0, 1.05f, -3.3f), new Vector3(2.5f, 0.38f, 0.3f));
        Box(root, "HeadlightL", Palette.Headlight, new Vector3(-0.95f, 1.3f, -3.23f), new Vector3(0.4f, 0.24f, 0.06f));
        Box(root, "HeadlightR", Palette.Headlight, new Vector3(0.95f, 1.3f, -3.23f), new Vector3(0.4f, 0.24f, 0.06f));
        Box(root, "StepL", Palette.Chassis, new Vector3(-1.2f, 0.75f, -2.3f), new Vector3(0.25f, 0.12f, 0.8f));
        Box(root, "StepR", Palette.Chassis, new Vector3(1.2f, 0.75f, -2.3f), new Vector3(0.25f, 0.12f, 0.8f));
        Part(root, "FuelTank", MeshShape.Cylinder, Palette.Chrome, new Vector3(-1.05f, 0.95f, -0.35f), new Vector3(0.62f, 1.3f, 0.62f), AlongZ);
        Box(root, "Battery", Palette.Chassis, new Vector3(1.05f, 0.95f, -0.35f), new Vector3(0.5f, 0.55f, 1.0f));
        Part(root, "ExhaustL", MeshShape.Cylinder, Palette.Chrome, new Vector3(-1.05f, 3.1f, -0.8f), new Vector3(0.16f, 2.0f, 0.16f));
        Part(root, "ExhaustR", MeshShape.Cylinder, Palette.Chrome, new Vector3(1.05f, 3.1f, -0.8f), new Vector3(0.16f, 2.0f, 0.16f));
        var hitch = Group(root, "Hitch", HitchPoint);
        Part(hitch, "FifthWheel", MeshShape.Cylinder, Palette.Chassis, Vector3.Zero, new Vector3(1.3f, 0.14f, 1.3f));
        Box(root, "MudguardL", Palette.Chassis, new Vector3(-1.1f, 1.18f, 1.85f), new Vector3(0.5f, 0.08f, 2.6f));
        Box(root, "MudguardR", Palette.Chassis, new Vector3(1.1f, 1.18f, 1.85f), new Vector3(0.5f, 0.08f, 2.6f));
        Box(root, "TailLightL", Palette.TailLight, new Vector3(-0.85f, 0.95f, 3.36f), new Vector3(0.3f, 0.16f, 0.04f));
        Box(root, "TailLightR", Palette.TailLight, new Vector3(0.85f, 0.95f, 3.36f), new Vector3(0.3f, 0.16f, 0.04f));
        var y = WheelDiameter / 2;
        Wheel(root, "WheelFL", new Vector3(-1.08f, y, -2.2f), WheelDiameter, 0.42f, rightSide: false);
        Wheel(root, "WheelFR", new Vector3(1.08f, y, -2.2f), WheelDiameter, 0.42f, rightSide: true);
        Wheel(root, "WheelRL", new Vector3(-1.08f, y, 1.2f), WheelDiameter, 0.55f, rightSide: false);
        Wheel(root, "WheelRR", new Vector3(1.08f, y, 1.2f), WheelDiameter, 0.55f, rightSide: true);
        Wheel(root, "WheelRL2", new Vector3(-1.08f, y, 2.5f), WheelDiameter, 0.55f, rightSide: false);
        Wheel(root, "WheelRR2", new Vector3(1.08f, y, 2.5f), WheelDiameter, 0.55f, rightSide: true);
        return root;
    }

    /// <summary>
    /// What the cab view sees from the driver's seat (left, behind the windscreen): the dashboard
    /// with its two dials and a small screen, the top of the steering wheel, the pillars, the
    /// headlining and the door linings. From outside it only shows through the glass.
    /// </summary>
    private static void Interior(SceneObject root, Rgba trim)
    {
        var cab = Group(root, "Interior", Vector3.Zero);
        var dash = Rgba.Hex(0x25292d);
        var dialFace = Rgba.Hex(0xe9eef2);
        Box(cab, "Dashboard", dash, new Vector3(0, 2.18f, -2.92f), new Vector3(2.4f, 0.4f, 0.56f));
        Box(cab, "DialHood", Rgba.Hex(0x1b1e21), new Vector3(-0.5f, 2.47f, -2.95f), new Vector3(0.6f, 0.16f, 0.3f));
        foreach (var (x, needle) in new[] { (-0.64f, 0.5f), (-0.36f, -0.3f) })
        {
            Part(cab, "Dial", MeshShape.Cylinder, dialFace, new Vector3(x, 2.47f, -2.795f), new Vector3(0.13f, 0.012f, 0.13f), AlongZ);
            Box(cab, "Needle", Palette.TailLight, new Vector3(x + 0.02f * MathF.Cos(needle), 2.47f + 0.02f * MathF.Sin(needle), -2.787f),
                new Vector3(0.05f, 0.01f, 0.005f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, needle));
        }
        Box(cab, "Screen", Rgba.Hex(0x3e6a80), new Vector3(0.15f, 2.44f, -2.95f), new Vector3(0.24f, 0.11f, 0.03f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f));

        // The wheel leans back towards the driver; its upper rim is what shows over the bottom of the view.
        var wheel = Group(cab, "SteeringWheel", new Vector3(-0.5f, 2.3f, -2.55f));
        wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f);
        for (var i = -2; i <= 2; i++)
        {
            var a = i * MathF.PI / 6;
            Box(wheel, "Rim", Palette.Tyre, new Vector3(0.2f * MathF.Sin(a), 0.2f * MathF.Cos(a), 0), new Vector3(0.12f, 0.04f, 0.04f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a));
        }

        foreach (var side in new[] { -1f, 1f })
        {
            Box(cab, "Pillar", trim, new Vector3(side * 1.17f, 2.88f, -3.14f), new Vector3(0.14f, 1.0f, 0.12f));
            Box(cab, "DoorLining", Rgba.Hex(0x3b3f44), new Vector3(side * 1.2f, 1.9f, -2.05f), new Vector3(0.06f, 1.1f, 2.1f));
        }
        Box(cab, "Headlining", Rgba.Hex(0xb9b4aa), new Vector3(0, 3.42f, -2.05f), new Vector3(2.4f, 0.1f, 2.2f));
    }

    /// <summary>Turns a plane (which faces up) to face <paramref name="normal"/>, a unit vector off the vertical.</summary>
    private static Quaternion Facing(Vector3 normal) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal)), MathF.Acos(Math.Clamp(normal.Y, -1f, 1f)));
}
