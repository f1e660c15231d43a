using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using static Roadhaul.Scenes.Models.ModelKit;

namespace Roadhaul.Scenes.Models;

/// <summary>
/// A simple jointed figure, 1.75 m tall, facing -Z with its origin between the feet. The joints
/// "ArmL", "ArmR" (shoulders), "LegL", "LegR" (hips) and "Head" swing about their X axis, so a
/// walker rotates them; "Torso" carries the body.
/// </summary>
public static class PersonModel
{
    public static SceneObject Build(SceneObject parent, int variant = 0, string name = "Person", float height = 1.75f)
    {
        var k = height / 1.75f;
        var shirt = Pick(Palette.Shirts, variant);
        var trousers = Pick(Palette.Trousers, variant / 2 + variant);
        var skin = Pick(Palette.Skins, variant * 3 + 1);
        var root = Group(parent, name, Vector3.Zero);
        root.Transform.LocalScale = new Vector3(k);
        var torso = Box(root, "Torso", shirt, new Vector3(0, 1.2f, 0), new Vector3(0.46f, 0.62f, 0.26f));
        torso.BlobShadow = true;
        Box(root, "Belt", trousers.Scale(0.8f), new Vector3(0, 0.9f, 0), new Vector3(0.44f, 0.08f, 0.25f));
        var head = Group(root, "Head", new Vector3(0, 1.52f, 0));
        Part(head, "Face", MeshShape.Sphere, skin, new Vector3(0, 0.14f, 0), new Vector3(0.27f, 0.3f, 0.27f));
        Box(head, "Hair", Rgba.Hex(0x3b2a1d), new Vector3(0, 0.27f, 0.02f), new Vector3(0.26f, 0.09f, 0.26f));
        Limb(root, "ArmL", new Vector3(-0.3f, 1.48f, 0), shirt, skin, 0.13f, 0.62f);
        Limb(root, "ArmR", new Vector3(0.3f, 1.48f, 0), shirt, skin, 0.13f, 0.62f);
        Limb(root, "LegL", new Vector3(-0.12f, 0.88f, 0), trousers, Palette.Chassis, 0.18f, 0.86f);
        Limb(root, "LegR", new Vector3(0.12f, 0.88f, 0), trousers, Palette.Chassis, 0.18f, 0.86f);
        return root;
    }

    /// <summary>A limb hanging from its joint; the end (hand or shoe) is a separate small box.</summary>
    private static void Limb(SceneObject root, string name, Vector3 joint, Rgba color, Rgba end, float thickness, float length)
    {
        var pivot = Group(root, name, joint);
        Box(pivot, name + "Upper", color, new Vector3(0, -length * 0.45f, 0), new Vector3(thickness, length * 0.9f, thickness));
        var isLeg = name.StartsWith("Leg", StringComparison.Ordinal);
        Box(pivot, name + "End", end, new Vector3(0, -length * 0.95f, isLeg ? -0.05f : 0),
            isLeg ? new Vector3(thickness * 1.05f, 0.1f, 0.3f) : new Vector3(thickness * 0.9f, 0.12f, thickness * 0.9f));
    }

    private static Rgba Pick(Rgba[] list, int i) => list[((i % list.Length) + list.Length) % list.Length];
}
