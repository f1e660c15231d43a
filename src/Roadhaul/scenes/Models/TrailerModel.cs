/*
 * Two static builders make a box van and a tanker trailer, each laying its own body and then
 * calling the shared undercarriage for coupling point, legs, lights and wheels. The running gear
 * is therefore changed in one place for both. Sizes lean on TruckModel: the wheel diameter is
 * taken from it, and the coupling height equals its hitch height.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using static Roadhaul.Scenes.Models.ModelKit;

namespace Roadhaul.Scenes.Models;

/// <summary>
/// Semi-trailers, about 12 m long, facing -Z with the origin on the ground under their middle.
/// "Kingpin" marks where it couples to a truck's "Hitch"; wheel pivots are "WheelL1".."WheelR3"
/// from front to back.
/// </summary>
public static class TrailerModel
{
    public const float Length = 12f;
    /// <summary>
    /// Same height as TruckModel.HitchPoint, so a coupled trailer stands level. With the hitch at z
    /// = 1.7, a trailer straight behind the truck has its origin 1.7 + 4.9 = 6.6 m behind the
    /// truck's.
    /// </summary>
    public static readonly Vector3 KingpinPoint = new(0, 1.32f, -4.9f);

    /// <summary>A box van with a coloured stripe.</summary>
    public static SceneObject BuildBox(SceneObject parent, Rgba? stripe = null, string name = "Trailer")
    {
        var root = Group(parent, name, Vector3.Zero);
        var body = Box(root, "Body", Palette.White, new Vector3(0, 2.75f, 0), new Vector3(2.55f, 2.8f, Length));
        body.BlobShadow = true;
        var band = stripe ?? Rgba.Hex(0x0984e3);
        // The body's side is at 1.275, so a 2 cm strip centred at 1.285 has its inner face on the
        // wall and shows fully.
        Box(root, "StripeL", band, new Vector3(-1.285f, 2.3f, 0), new Vector3(0.02f, 0.5f, Length - 1));
        Box(root, "StripeR", band, new Vector3(1.285f, 2.3f, 0), new Vector3(0.02f, 0.5f, Length - 1));
        Box(root, "Roof", Palette.Concrete, new Vector3(0, 4.17f, 0), new Vector3(2.5f, 0.06f, Length - 0.1f));
        Box(root, "RearDoors", Palette.Concrete, new Vector3(0, 2.75f, Length / 2 + 0.02f), new Vector3(2.4f, 2.6f, 0.04f));
        // Stacked on the doors, which end 4 cm behind the body; at the same depth the two would
        // flicker.
        Box(root, "DoorSeam", Palette.Chassis, new Vector3(0, 2.75f, Length / 2 + 0.05f), new Vector3(0.04f, 2.6f, 0.02f));
        Undercarriage(root);
        return root;
    }

    /// <summary>A fuel tanker: a silver barrel with a walkway on top.</summary>
    public static SceneObject BuildTanker(SceneObject parent, string name = "Tanker")
    {
        var root = Group(parent, name, Vector3.Zero);
        // The cylinder's length is its Y size before AlongZ lays it down, so the barrel runs from
        // z = -5.1 to 5.5. The caps sit at those two ends and are not turned, hence their
        // different order of sizes.
        Part(root, "Tank", MeshShape.Cylinder, Palette.Chrome, new Vector3(0, 2.55f, 0.2f), new Vector3(2.4f, Length - 1.4f, 2.2f), AlongZ);
        Part(root, "CapFront", MeshShape.Sphere, Palette.Chrome, new Vector3(0, 2.55f, -5.1f), new Vector3(2.4f, 2.2f, 0.9f));
        Part(root, "CapRear", MeshShape.Sphere, Palette.Chrome, new Vector3(0, 2.55f, 5.5f), new Vector3(2.4f, 2.2f, 0.9f));
        Box(root, "Walkway", Palette.Chassis, new Vector3(0, 3.68f, 0.2f), new Vector3(0.6f, 0.06f, 9f));
        for (var i = 0; i < 3; i++)
        {
            Part(root, "Hatch", MeshShape.Cylinder, Palette.Hub, new Vector3(0, 3.7f, -3 + i * 3f), new Vector3(0.5f, 0.12f, 0.5f));
        }
        // Slightly wider than the barrel (2.44 against 2.4), so only a thin stripe shows along
        // each side.
        Box(root, "Band", Palette.Safety, new Vector3(0, 2.55f, 0.2f), new Vector3(2.44f, 0.35f, 9f));
        // The frame is the footprint (a barrel lying on its side has none of its own).
        Box(root, "Frame", Palette.Chassis, new Vector3(0, 1.35f, 0.2f), new Vector3(2.2f, 0.3f, Length - 1)).BlobShadow = true;
        // The frame already fills the height where the floor would go.
        Undercarriage(root, withFloor: false);
        return root;
    }

    /// <summary>
    /// Expects a root at ground level in the middle of the trailer, since heights and the Length /
    /// 2 offsets are measured from there.
    /// </summary>
    private static void Undercarriage(SceneObject root, bool withFloor = true)
    {
        if (withFloor)
        {
            Box(root, "Floor", Palette.Chassis, new Vector3(0, 1.3f, 0), new Vector3(2.5f, 0.2f, Length));
        }
        // An empty marker without a shape of its own, found by name.
        Group(root, "Kingpin", KingpinPoint);
        Box(root, "LegL", Palette.Chassis, new Vector3(-0.9f, 0.65f, -3.2f), new Vector3(0.14f, 1.3f, 0.14f));
        Box(root, "LegR", Palette.Chassis, new Vector3(0.9f, 0.65f, -3.2f), new Vector3(0.14f, 1.3f, 0.14f));
        Box(root, "Bumper", Palette.Chassis, new Vector3(0, 0.75f, Length / 2 - 0.1f), new Vector3(2.3f, 0.16f, 0.14f));
        Box(root, "LightL", Palette.TailLight, new Vector3(-1.0f, 1.05f, Length / 2 + 0.02f), new Vector3(0.35f, 0.16f, 0.04f));
        Box(root, "LightR", Palette.TailLight, new Vector3(1.0f, 1.05f, Length / 2 + 0.02f), new Vector3(0.35f, 0.16f, 0.04f));
        // Half the diameter puts the tyres' lowest point on the ground.
        var y = TruckModel.WheelDiameter / 2;
        for (var axle = 0; axle < 3; axle++)
        {
            // Axles at 2.4, 3.7 and 5.0: the 1.3 m spacing leaves 0.24 m between tyres of 1.06 m.
            // Changing the wheel diameter narrows or widens that gap.
            var z = 2.4f + axle * 1.3f;
            Wheel(root, $"WheelL{axle + 1}", new Vector3(-1.05f, y, z), TruckModel.WheelDiameter, 0.55f, rightSide: false);
            Wheel(root, $"WheelR{axle + 1}", new Vector3(1.05f, y, z), TruckModel.WheelDiameter, 0.55f, rightSide: true);
        }
    }
}
