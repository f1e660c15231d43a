/*
 * Assembles a dog from boxes under a root group, with the head, tail and four legs on pivot groups
 * of their own. Only the boxes carry a scale, so turning a pivot swings its part without
 * distorting it. Leg builds each joint and the bone below it.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using static Roadhaul.Scenes.Models.ModelKit;

namespace Roadhaul.Scenes.Models;

/// <summary>A small dog facing -Z, origin on the ground; leg joints "LegFL", "LegFR", "LegBL", "LegBR" and "Tail" swing about X.</summary>
public static class DogModel
{
    public static SceneObject Build(SceneObject parent, Rgba? coat = null, string name = "Dog")
    {
        var fur = coat ?? Rgba.Hex(0xc68a4a);
        var dark = fur.Scale(0.6f);
        var root = Group(parent, name, Vector3.Zero);
        var body = Box(root, "Body", fur, new Vector3(0, 0.45f, 0), new Vector3(0.3f, 0.28f, 0.68f));
        body.BlobShadow = true;
        var head = Group(root, "Head", new Vector3(0, 0.62f, -0.38f));
        Box(head, "Skull", fur, new Vector3(0, 0.04f, 0), new Vector3(0.24f, 0.22f, 0.24f));
        Box(head, "Snout", fur.Scale(1.1f), new Vector3(0, -0.02f, -0.16f), new Vector3(0.14f, 0.11f, 0.14f));
        Box(head, "Nose", Palette.Tyre, new Vector3(0, 0.02f, -0.235f), new Vector3(0.06f, 0.05f, 0.03f));
        Box(head, "EarL", dark, new Vector3(-0.1f, 0.17f, 0.02f), new Vector3(0.06f, 0.12f, 0.08f));
        Box(head, "EarR", dark, new Vector3(0.1f, 0.17f, 0.02f), new Vector3(0.06f, 0.12f, 0.08f));
        var tail = Group(root, "Tail", new Vector3(0, 0.55f, 0.34f));
        // The fixed tilt sits on the box rather than on the "Tail" pivot, so the pivot starts
        // unrotated and can be swung without losing the tilt.
        Box(tail, "TailTip", dark, new Vector3(0, 0.08f, 0.08f), new Vector3(0.05f, 0.05f, 0.22f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f));
        Leg(root, "LegFL", new Vector3(-0.1f, 0.34f, -0.25f), fur);
        Leg(root, "LegFR", new Vector3(0.1f, 0.34f, -0.25f), fur);
        Leg(root, "LegBL", new Vector3(-0.1f, 0.34f, 0.25f), fur);
        Leg(root, "LegBR", new Vector3(0.1f, 0.34f, 0.25f), fur);
        return root;
    }

    /// <summary>
    /// Hangs a 0.34 m bone with its top at the joint. Joints are at y = 0.34, so the feet reach
    /// exactly y = 0, and the body's underside at 0.31 hides the top 3 cm; joint height and bone
    /// length must change together.
    /// </summary>
    private static void Leg(SceneObject root, string name, Vector3 joint, Rgba fur)
    {
        var pivot = Group(root, name, joint);
        Box(pivot, name + "Bone", fur, new Vector3(0, -0.17f, 0), new Vector3(0.08f, 0.34f, 0.08f));
    }
}
