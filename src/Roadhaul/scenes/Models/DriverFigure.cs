/*
 * Builds a person as a hierarchy of joints carrying coloured boxes and registers the moving joints
 * with a JointedFigure. Build works outwards from the hips: the spine carries the neck and arms,
 * while the thighs carry the knees, so turning a joint takes everything below it along. Joint
 * makes the unscaled pivots and Box the scaled meshes, which keeps box sizes from stretching the
 * limbs. The colours come from a FigurePalette, apart from the hair.
 */
using System.Numerics;
using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Scenes.Models;

/// <summary>Colours of the driver's figure.</summary>
public readonly record struct FigurePalette(Rgba Skin, Rgba Shirt, Rgba Trousers, Rgba Shoes)
{
    public static FigurePalette Driver { get; } = new(Rgba.Hex(0xe0ac69), Rgba.Hex(0x2f80ed), Rgba.Hex(0x34495e), Rgba.Hex(0x2b2b2b));
}

/// <summary>The driver on foot: a jointed figure of boxes that walks and runs as it moves.</summary>
public static class DriverFigure
{
    /// <summary>
    /// A person about 1.8 m tall, feet at the object's origin, facing its forward (-Z): the model under
    /// <paramref name="parent"/> ("Geometry", its joints under "Armature") and the figure that swings it.
    /// </summary>
    public static JointedFigure Build(SceneObject parent, FigurePalette palette, string name = "Figure")
    {
        // The default name yields "Geometry"; another name is used as it stands for the model's
        // object.
        var geometry = parent.CreateChild(name == "Figure" ? "Geometry" : name);
        var armature = geometry.CreateChild("Armature");
        var figure = new JointedFigure { Geometry = geometry, Armature = armature };

        var hips = Joint(armature, "Hips", new Vector3(0, 0.95f, 0));
        figure.AddLimb(hips, FigureLimb.Body);
        Box(hips, "Pelvis", new Vector3(0, 0.05f, 0), new Vector3(0.36f, 0.18f, 0.22f), palette.Trousers);
        // The spine is not registered as a limb, so it follows the hips and passes their motion on
        // to the head and arms.
        var chest = Joint(hips, "Spine", new Vector3(0, 0.12f, 0));
        Box(chest, "Torso", new Vector3(0, 0.28f, 0), new Vector3(0.42f, 0.56f, 0.24f), palette.Shirt);
        var head = Joint(chest, "Neck", new Vector3(0, 0.6f, 0));
        figure.AddLimb(head, FigureLimb.Head);
        Box(head, "Head", new Vector3(0, 0.14f, 0), new Vector3(0.22f, 0.26f, 0.24f), palette.Skin);
        Box(head, "Hair", new Vector3(0, 0.26f, 0.02f), new Vector3(0.24f, 0.06f, 0.26f), Rgba.Hex(0x3b2a1a));

        // Runs twice, for side -1 and then 1. The figure faces -Z, so its left is at negative X.
        for (var side = -1; side <= 1; side += 2)
        {
            var left = side < 0;
            var leg = Joint(hips, left ? "LeftThigh" : "RightThigh", new Vector3(side * 0.1f, 0, 0));
            figure.AddLimb(leg, left ? FigureLimb.LeftLeg : FigureLimb.RightLeg);
            Box(leg, "Thigh", new Vector3(0, -0.22f, 0), new Vector3(0.15f, 0.46f, 0.16f), palette.Trousers);
            // The knee is 0.46 below the thigh joint, at 0.49 m when the hips are at 0.95. The
            // shoe's sole is another 0.48 down, leaving it 1 cm above the ground, so these offsets
            // and the hip height depend on each other.
            var knee = Joint(leg, left ? "LeftShin" : "RightShin", new Vector3(0, -0.46f, 0));
            figure.AddLimb(knee, left ? FigureLimb.LeftKnee : FigureLimb.RightKnee);
            Box(knee, "Shin", new Vector3(0, -0.2f, 0), new Vector3(0.13f, 0.42f, 0.14f), palette.Trousers);
            Box(knee, "Shoe", new Vector3(0, -0.44f, -0.05f), new Vector3(0.14f, 0.08f, 0.26f), palette.Shoes);

            // At 0.27 from the centre, an arm 0.11 wide clears the torso's 0.21 half-width by 5
            // mm. Both arm boxes hang on this one joint, so the arm swings without an elbow.
            var arm = Joint(chest, left ? "LeftArm" : "RightArm", new Vector3(side * 0.27f, 0.52f, 0));
            figure.AddLimb(arm, left ? FigureLimb.LeftArm : FigureLimb.RightArm);
            Box(arm, "UpperArm", new Vector3(0, -0.16f, 0), new Vector3(0.11f, 0.32f, 0.12f), palette.Shirt);
            Box(arm, "Forearm", new Vector3(0, -0.42f, -0.02f), new Vector3(0.1f, 0.26f, 0.1f), palette.Skin);
        }
        // The figure joins the parent only once its limbs are all registered.
        parent.Add(figure);
        return figure;
    }

    private static SceneObject Joint(SceneObject parent, string name, Vector3 at)
    {
        var joint = parent.CreateChild(name);
        joint.Transform.LocalPosition = at;
        return joint;
    }

    /// <summary>
    /// Takes position and size before colour, unlike ModelKit.Box, and returns the object instead
    /// of its renderer.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Rgba color)
    {
        var box = parent.CreateChild(name);
        box.Transform.LocalPosition = at;
        box.Transform.LocalScale = size;
        box.Add(new MeshRenderer { Shape = MeshShape.Box, Color = color });
        return box;
    }
}
