/*
 * Static builders assemble scenery (trees, buildings, cones, barriers, ground and roads) from
 * coloured primitive shapes. The multi-part builders create a named group under the given parent
 * and hang the pieces from it, so a caller places the whole prop by moving the returned root.
 * Positions are in metres with Y = 0 as the ground, and a piece is placed by its centre, which is
 * why heights appear as half sizes plus an offset. Nothing is kept between calls; later access to
 * a piece goes through the returned object.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using static Roadhaul.Scenes.Models.ModelKit;

namespace Roadhaul.Scenes.Models;

/// <summary>Trees: 0 a round broadleaf, 1 a pine, 2 a tall poplar.</summary>
public static class TreeModel
{
    /// <summary>
    /// The height is nominal, since the shapes are laid out for 6 m and multiplied by k: at 6 the
    /// broadleaf tops out at 5.9 m, the pine at 5.4 m and the poplar at 6.5 m. The factor goes into
    /// the coordinates, so the root's own scale is left alone.
    /// </summary>
    public static SceneObject Build(SceneObject parent, int kind = 0, float height = 6f, string name = "Tree")
    {
        var root = Group(parent, name, Vector3.Zero);
        var k = height / 6f;
        // Wraps any integer into 0 to 2, negatives included: 4 gives 1, and -1 gives -1 + 3 = 2. A
        // plain remainder would stay negative and send -3 + 1 to the default case by accident.
        switch (((kind % 3) + 3) % 3)
        {
            case 0:
                Part(root, "Trunk", MeshShape.Cylinder, Palette.Bark, new Vector3(0, 1.4f * k, 0), new Vector3(0.4f * k, 2.8f * k, 0.4f * k));
                // The crown starts at 2.2 m and the trunk ends at 2.8 m, so they overlap and no
                // gap shows. One piece per tree, its widest, carries the blob shadow.
                Part(root, "Crown", MeshShape.Sphere, Palette.Leaves, new Vector3(0, 3.9f * k, 0), new Vector3(3.6f * k, 3.4f * k, 3.6f * k)).BlobShadow = true;
                Part(root, "CrownTop", MeshShape.Sphere, Palette.LeavesLight, new Vector3(0.4f * k, 4.9f * k, 0.3f * k), new Vector3(2.2f * k, 2f * k, 2.2f * k));
                break;
            case 1:
                Part(root, "Trunk", MeshShape.Cylinder, Palette.Bark, new Vector3(0, 0.8f * k, 0), new Vector3(0.35f * k, 1.6f * k, 0.35f * k));
                // The lower cone spans 1.0 to 3.8 m and the upper one 3.0 to 5.4 m; the overlap
                // hides the upper cone's base.
                Part(root, "Lower", MeshShape.Cone, Palette.Pine, new Vector3(0, 2.4f * k, 0), new Vector3(3.2f * k, 2.8f * k, 3.2f * k)).BlobShadow = true;
                Part(root, "Upper", MeshShape.Cone, Palette.Pine.Scale(1.12f), new Vector3(0, 4.2f * k, 0), new Vector3(2.2f * k, 2.4f * k, 2.2f * k));
                break;
            default:
                Part(root, "Trunk", MeshShape.Cylinder, Palette.Bark, new Vector3(0, 1f * k, 0), new Vector3(0.3f * k, 2f * k, 0.3f * k));
                Part(root, "Crown", MeshShape.Sphere, Palette.LeavesLight, new Vector3(0, 4f * k, 0), new Vector3(1.8f * k, 5f * k, 1.8f * k)).BlobShadow = true;
                break;
        }
        return root;
    }
}

/// <summary>A pastel building with a flat roof slab, rows of windows on every side and a door at the front (-Z).</summary>
public static class BuildingModel
{
    public static SceneObject Build(SceneObject parent, float width = 10, float depth = 8, int floors = 2, Rgba? color = null, int variant = 0,
        string name = "Building")
    {
        var root = Group(parent, name, Vector3.Zero);
        // The variant matters only when no colour is given; it wraps round the palette in both
        // directions, so -1 picks the last pastel.
        var wall = color ?? Palette.Pastels[((variant % Palette.Pastels.Length) + Palette.Pastels.Length) % Palette.Pastels.Length];
        // Each floor is 3.2 m plus 0.4 m above the top one: two floors give 6.8 m, and the roof
        // slab then sits from 6.8 to 7.2 m.
        var height = floors * 3.2f + 0.4f;
        Box(root, "Walls", wall, new Vector3(0, height / 2, 0), new Vector3(width, height, depth));
        Box(root, "Roof", wall.Scale(0.72f), new Vector3(0, height + 0.2f, 0), new Vector3(width + 0.5f, 0.4f, depth + 0.5f));
        Box(root, "Plinth", wall.Scale(0.8f), new Vector3(0, 0.25f, 0), new Vector3(width + 0.1f, 0.5f, depth + 0.1f));
        // Its back lies flush with the wall and its front stands 6 cm out, just clear of the
        // plinth, which projects 5 cm and would otherwise cover the door's foot.
        Box(root, "Door", Rgba.Hex(0x6d4c41), new Vector3(0, 1.15f, -depth / 2 - 0.03f), new Vector3(1.4f, 2.3f, 0.06f));
        Box(root, "Awning", Palette.CabRed, new Vector3(0, 2.6f, -depth / 2 - 0.5f), new Vector3(2.2f, 0.12f, 1f));
        var glass = Rgba.Hex(0x7fb3d5);
        // About one window per 3 m, rounded down but at least one: a width of 10 gives 3, a depth
        // of 8 gives 2.
        var across = Math.Max(1, (int)(width / 3f));
        var deep = Math.Max(1, (int)(depth / 3f));
        for (var f = 0; f < floors; f++)
        {
            var y = 1.8f + f * 3.2f;
            for (var i = 0; i < across; i++)
            {
                // Centres each window in its equal share of the wall: for width 10 and 3 windows,
                // x is -3.33, 0 and 3.33.
                var x = -width / 2 + (i + 0.5f) * width / across;
                // Leaves out ground-floor front windows centred within 1.2 m of the middle, where
                // the door is. Upper floors and the back keep theirs.
                if (f > 0 || MathF.Abs(x) > 1.2f)
                {
                    Box(root, "Window", glass, new Vector3(x, y, -depth / 2 - 0.03f), new Vector3(1.3f, 1.4f, 0.06f));
                }
                Box(root, "Window", glass, new Vector3(x, y, depth / 2 + 0.03f), new Vector3(1.3f, 1.4f, 0.06f));
            }
            for (var i = 0; i < deep; i++)
            {
                var z = -depth / 2 + (i + 0.5f) * depth / deep;
                Box(root, "Window", glass, new Vector3(-width / 2 - 0.03f, y, z), new Vector3(0.06f, 1.4f, 1.3f));
                Box(root, "Window", glass, new Vector3(width / 2 + 0.03f, y, z), new Vector3(0.06f, 1.4f, 1.3f));
            }
        }
        return root;
    }
}

/// <summary>A traffic cone, 0.75 m tall, with a reflective band and a square foot.</summary>
public static class ConeModel
{
    public static SceneObject Build(SceneObject parent, string name = "Cone")
    {
        var root = Group(parent, name, Vector3.Zero);
        Box(root, "Foot", Palette.Chassis, new Vector3(0, 0.025f, 0), new Vector3(0.5f, 0.05f, 0.5f));
        Part(root, "Body", MeshShape.Cone, Palette.ConeOrange, new Vector3(0, 0.4f, 0), new Vector3(0.4f, 0.7f, 0.4f));
        // The cone is about 0.11 m in radius at the band's lower edge, so the band's 0.125 m shows
        // all the way round.
        Part(root, "Band", MeshShape.Cylinder, Palette.White, new Vector3(0, 0.42f, 0), new Vector3(0.25f, 0.1f, 0.25f));
        return root;
    }
}

/// <summary>
/// A barrier gate: a striped post and an arm reaching along +X from its pivot "Arm" at the top of the
/// post. Lift it by rotating "Arm" about its Z axis (positive is up).
/// </summary>
public static class BarrierModel
{
    public static SceneObject Build(SceneObject parent, float armLength = 6f, string name = "Barrier")
    {
        var root = Group(parent, name, Vector3.Zero);
        Box(root, "Post", Palette.Safety, new Vector3(0, 0.6f, 0), new Vector3(0.4f, 1.2f, 0.4f));
        Box(root, "PostBand", Palette.Chassis, new Vector3(0, 0.85f, 0), new Vector3(0.42f, 0.2f, 0.42f));
        Box(root, "Housing", Palette.Chassis, new Vector3(0, 1.3f, 0), new Vector3(0.5f, 0.3f, 0.5f));
        var arm = Group(root, "Arm", new Vector3(0, 1.3f, 0));
        // Stripes are about 0.75 m wide, and the step then stretches them to fill the arm exactly:
        // 6 m gives 8 of 0.75 m, 5 m gives 6 of 0.83 m.
        var stripes = Math.Max(2, (int)(armLength / 0.75f));
        var step = armLength / stripes;
        for (var i = 0; i < stripes; i++)
        {
            // Stripes belong to the pivot so they turn with it, and begin 0.3 m out, clear of the
            // housing.
            Box(arm, "Stripe", i % 2 == 0 ? Palette.CabRed : Palette.White, new Vector3(0.3f + (i + 0.5f) * step, 0, 0), new Vector3(step, 0.14f, 0.1f));
        }
        // Stands under the arm's far end and hangs from the root, not the pivot, so it stays put
        // when the arm lifts.
        Box(root, "Rest", Palette.Safety, new Vector3(armLength + 0.3f, 0.6f, 0), new Vector3(0.15f, 1.2f, 0.15f));
        return root;
    }
}

/// <summary>Ground and road pieces.</summary>
public static class RoadModel
{
    /// <summary>A flat square of ground (grass by default) centred at the origin.</summary>
    public static MeshRenderer Ground(SceneObject parent, float size, Rgba? color = null, string name = "Ground") =>
        Part(parent, name, MeshShape.Plane, color ?? Palette.Grass, Vector3.Zero, new Vector3(size, 1, size));

    /// <summary>A straight road from <paramref name="from"/> to <paramref name="to"/> on the ground, with edge lines and a dashed centre line.</summary>
    public static SceneObject Segment(SceneObject parent, Vector3 from, Vector3 to, float width = 8f, bool centreLine = true, string name = "Road")
    {
        var delta = to - from;
        // Only the horizontal distance counts; with ends at different heights the road lies level
        // at their average.
        delta.Y = 0;
        var length = delta.Length();
        var root = Group(parent, name, (from + to) / 2);
        // Ends that coincide give no direction or length, so the caller gets an empty group rather
        // than flat, zero-length planes.
        if (length < 1e-3f)
        {
            return root;
        }
        // Turns local -Z towards the far end: a road going along +X gets a yaw of -90 degrees.
        // Local -X is then the left side when travelling from start to end.
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-delta.X, -delta.Z));
        Part(root, "Asphalt", MeshShape.Plane, Palette.Asphalt, new Vector3(0, 0.02f, 0), new Vector3(width, 1, length));
        Part(root, "EdgeL", MeshShape.Plane, Palette.RoadLine, new Vector3(-width / 2 + 0.35f, 0.03f, 0), new Vector3(0.15f, 1, length));
        Part(root, "EdgeR", MeshShape.Plane, Palette.RoadLine, new Vector3(width / 2 - 0.35f, 0.03f, 0), new Vector3(0.15f, 1, length));
        if (centreLine)
        {
            // One 3 m dash per full 6 m, spread evenly: 20 m gives 3 dashes 6.67 m apart, and a
            // road under 6 m gets none.
            var dashes = (int)(length / 6f);
            for (var i = 0; i < dashes; i++)
            {
                Part(root, "Dash", MeshShape.Plane, Palette.RoadLine, new Vector3(0, 0.03f, -length / 2 + (i + 0.5f) * length / dashes),
                    new Vector3(0.15f, 1, 3f));
            }
        }
        return root;
    }

    /// <summary>A flat paved area (yard, car park) centred at <paramref name="center"/>.</summary>
    public static MeshRenderer Pad(SceneObject parent, Vector3 center, float width, float depth, Rgba? color = null, string name = "Pad") =>
        Part(parent, name, MeshShape.Plane, color ?? Palette.Concrete, center + new Vector3(0, 0.015f, 0), new Vector3(width, 1, depth));
}
