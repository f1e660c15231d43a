/*
 * Builds the training ground from primitive meshes, box colliders, trigger zones and short
 * animation clips. Mesh and Placed are the base the other builders stand on: one hangs a coloured
 * shape on a parent, the other sets an object at a ground pose so its parts can be laid out in
 * local coordinates. Gate, Marker and Bay return the tagged object that holds the trigger zone,
 * and its first child has a fixed role, so the order in which children are created matters. Yard
 * and Block take their measures from TrainingGround and the course data. No changing state is kept
 * here; a repeated call simply adds a second set of objects.
 */
using System.Numerics;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Scenes.Models;

namespace Roadhaul.Scenes;

/// <summary>The training ground's pieces: cones, gates, markers, bays, docks and the yard itself.</summary>
internal static class TrainingGroundProps
{
    public static readonly Rgba Asphalt = Rgba.Hex(0x4a4f57);
    public static readonly Rgba Concrete = Rgba.Hex(0x9aa0a6);
    public static readonly Rgba PlotPaint = Rgba.Hex(0x5a606a);
    public static readonly Rgba Line = Rgba.Hex(0xf4f4f0);
    public static readonly Rgba Yellow = Rgba.Hex(0xffc928);
    public static readonly Rgba ConeOrange = Rgba.Hex(0xff6a1a);
    public static readonly Rgba Grass = Rgba.Hex(0x6cbf4a);
    public static readonly Rgba FinishGreen = Rgba.Hex(0x38d66b);

    /// <summary>
    /// Adds one child with a renderer and no collider, so whatever must be solid needs its own
    /// BoxCollider. Position, scale and rotation are local to the parent. Rotation is nullable
    /// because Quaternion.Identity cannot be a default argument and a default Quaternion is all
    /// zeros, which is not a valid rotation; null therefore becomes Identity.
    /// </summary>
    public static MeshRenderer Mesh(SceneObject parent, string name, MeshShape shape, Vector3 position, Vector3 scale, Rgba color,
        Quaternion? rotation = null, bool shadow = false, int minQuality = 0)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return o.Add(new MeshRenderer { Shape = shape, Color = color, BlobShadow = shadow, MinQuality = minQuality });
    }

    /// <summary>
    /// The pose is written to the local transform, so it counts from the parent and children added
    /// later follow its turn. Gate, for example, can lay its arm along local X whichever way the
    /// lane runs.
    /// </summary>
    public static SceneObject Placed(SceneObject parent, string name, GroundPose pose, string tag = "Untagged")
    {
        var o = parent.CreateChild(name, tag);
        o.Transform.LocalPosition = pose.Position;
        o.Transform.LocalRotation = pose.Rotation;
        return o;
    }

    /// <summary>A guide cone, no collider: a guide, not an obstacle.</summary>
    public static void Cone(SceneObject parent, Vector2 at) => ConeModel.Build(parent).Place(new Vector3(at.X, 0, at.Y));

    /// <summary>
    /// A barrier gate across the way: a zone tagged "barrierActive" whose first child is the arm's pivot,
    /// lifted and lowered by its animation controller's bools "Open" and "Close".
    /// </summary>
    public static SceneObject Gate(SceneObject parent, GroundPose pose, float halfWidth)
    {
        var gate = Placed(parent, "BarrierGate", pose, "barrierActive");
        // The zone reaches 6 m to each side of the arm along local Z and 1 m past the half width
        // at both ends, so a vehicle touches it well before it gets to the arm. Centre 2 with
        // height 4 sets its bottom on the ground.
        gate.Add(new TriggerZone { Size = new Vector3(halfWidth * 2 + 2, 4, 12), Center = new Vector3(0, 2, 0) });

        // The first child drives the arm of the barrier model beside it.
        var control = gate.CreateChild("ArmControl");
        var armLength = halfWidth * 2 + 0.6f;
        // Built after ArmControl so that ArmControl stays the gate's first child. The arm length
        // matches the offset: from -halfWidth - 0.6, a length of halfWidth * 2 + 0.6 ends at
        // +halfWidth. With a half width of 4 that is -4.6 to 4.
        var barrier = BarrierModel.Build(gate, armLength).Place(new Vector3(-halfWidth - 0.6f, 0, 0));
        // The tracks below hold on to this object, so the barrier model must keep a child named
        // "Arm"; the ! only quiets the compiler and checks nothing at run time.
        var arm = barrier.Find("Arm")!;
        var closed = Quaternion.Identity;
        // 82 degrees, about 1.43 radians. A positive turn about Z carries +X towards +Y, which
        // swings the free end upwards.
        var open = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 82f * MathF.PI / 180f);
        var rest = new AnimationClip("Closed").Track(new PoseTrack(arm) { Rotation = Curves.Rotation().Key(0, closed) });
        // Lift ends on the pose where lower begins, and lower ends on the rest pose, so a finished
        // clip hands over without a jump. Change the open angle in the shared variable, not in one
        // clip. Raising takes 1.1 s, lowering 1.4 s.
        var lift = new AnimationClip("Open").Track(new PoseTrack(arm) { Rotation = Curves.SmoothRotation().Key(0, closed).Key(1.1f, open) });
        var lower = new AnimationClip("Close").Track(new PoseTrack(arm) { Rotation = Curves.SmoothRotation().Key(0, open).Key(1.4f, closed) });
        control.Add(new AnimationController { FadeSeconds = 0.15f })
            .State(rest)
            .State(lift, "Open")
            .State(lower, "Close");

        // The post and the rest on the far side are solid.
        foreach (var x in new[] { -halfWidth - 0.6f, halfWidth + 0.3f })
        {
            var post = gate.CreateChild("PostShape");
            post.Transform.LocalPosition = new Vector3(x, 0.7f, 0);
            // Centre height 0.7 with size 1.4 stands the box on the ground. Only the two ends get
            // a collider here; the opening between them gets none from this method.
            post.Add(new BoxCollider { Size = new Vector3(0.5f, 1.4f, 0.5f) });
        }
        Mesh(gate, "Glow", MeshShape.Box, new Vector3(0, 1.4f, 0), new Vector3(halfWidth * 2 + 0.8f, 2.8f, 0.25f), Yellow.WithAlpha(70));
        return gate;
    }

    /// <summary>
    /// A ground marker tagged "color_Change": its controller (off until touched) pulses the ring, and its
    /// first child, the light, comes on.
    /// </summary>
    public static SceneObject Marker(SceneObject parent, Vector2 at)
    {
        var marker = parent.CreateChild("GroundMarker", "color_Change");
        marker.Transform.LocalPosition = new Vector3(at.X, 0, at.Y);
        marker.Add(new TriggerZone { Size = new Vector3(3.4f, 3, 3.4f), Center = new Vector3(0, 1.5f, 0) });

        // Created before the ring because the light must be the marker's first child. It is also
        // kept out of the ring, so the pulse does not scale it.
        var lit = marker.CreateChild("Lit");
        lit.SetActive(false);
        // Its top stands clear of the ring's white centre (0.05 m), so the lit disc does not flicker through it.
        Mesh(lit, "Disc", MeshShape.Cylinder, new Vector3(0, 0.045f, 0), new Vector3(3f, 0.04f, 3f), Rgba.Hex(0x3ee0ff));
        Mesh(lit, "Beam", MeshShape.Cylinder, new Vector3(0, 1.6f, 0), new Vector3(2.6f, 3.2f, 2.6f), Rgba.Hex(0x3ee0ff, 60));

        var ring = marker.CreateChild("Ring");
        // The flat layers are stacked by height: the paint tops out at 0.035 m, the white centre
        // at 0.05 m and the lit disc at 0.065 m. Keep these gaps when changing a thickness, or
        // surfaces at equal height will flicker.
        Mesh(ring, "Paint", MeshShape.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(3.2f, 0.03f, 3.2f), Rgba.Hex(0x2b6fd6));
        Mesh(ring, "Centre", MeshShape.Cylinder, new Vector3(0, 0.035f, 0), new Vector3(1.6f, 0.03f, 1.6f), Rgba.White);

        // The first and last keys are equal, so the loop closes without a jump. Only X and Z grow,
        // taking the 3.2 m paint to about 3.78 m, while Y stays at 1 and keeps the layer heights
        // apart.
        var pulse = new AnimationClip("Pulse", loop: true).Track(new PoseTrack(ring)
        {
            Scale = Curves.Vector().Key(0, Vector3.One).Key(0.45f, new Vector3(1.18f, 1, 1.18f)).Key(0.9f, Vector3.One),
        });
        marker.Add(new AnimationController { Enabled = false }).State(pulse);
        return marker;
    }

    /// <summary>
    /// The finish bay: white outline and hatching on the ground, and at its deep end the zone tagged
    /// "Complete" whose first child is the glowing marker.
    /// </summary>
    public static SceneObject Bay(SceneObject parent, TrainingCourse course)
    {
        var bay = Placed(parent, "FinishBay", course.Bay);
        const float w = TrainingGround.BayWidth;
        const float l = TrainingGround.BayLength;
        Mesh(bay, "Floor", MeshShape.Box, new Vector3(0, 0.012f, 0), new Vector3(w, 0.02f, l), Rgba.Hex(0x3f7f55));
        Mesh(bay, "LineLeft", MeshShape.Box, new Vector3(-w / 2, 0.03f, 0), new Vector3(0.18f, 0.02f, l), Line);
        Mesh(bay, "LineRight", MeshShape.Box, new Vector3(w / 2, 0.03f, 0), new Vector3(0.18f, 0.02f, l), Line);
        var deep = course.Reverse ? 1f : -1f; // local +Z is behind the parked truck
        // Only the deep end gets a cross line; the opposite end stays open as the way in.
        Mesh(bay, "LineEnd", MeshShape.Box, new Vector3(0, 0.03f, deep * l / 2), new Vector3(w, 0.02f, 0.18f), Line);
        for (var i = 0; i < 4; i++)
        {
            // Rows are counted from the deep end towards the mouth: centres lie 0.9, 1.6, 2.3 and
            // 3.0 m from the end line. Each bar is 0.6 m deep, which leaves 0.1 m between rows.
            // Even rows take the left half in white, odd rows the right half in near black.
            var z = deep * (l / 2 - 0.9f - i * 0.7f);
            Mesh(bay, "Chequer", MeshShape.Box, new Vector3(-w / 4 + (i % 2) * w / 2, 0.035f, z), new Vector3(w / 2 - 0.2f, 0.02f, 0.6f),
                i % 2 == 0 ? Rgba.White : Rgba.Hex(0x1c1c1c), minQuality: 1);
        }

        var zone = course.FinishZone;
        // Hung on the parent, not on the bay, because FinishZone is a pose of its own beside
        // course.Bay. Moving the bay object alone would leave the finish behind.
        var complete = Placed(parent, "FinishZone", zone, "Complete");
        complete.Add(new TriggerZone { Size = new Vector3(w - 0.4f, 3, TrainingGround.FinishDepth), Center = new Vector3(0, 1.5f, 0) });
        var glow = complete.CreateChild("Glow");
        // Same size and centre as the trigger zone, so the player sees exactly the space that
        // counts. Change both together.
        Mesh(glow, "Column", MeshShape.Box, new Vector3(0, 1.5f, 0), new Vector3(w - 0.4f, 3f, TrainingGround.FinishDepth), FinishGreen.WithAlpha(80));
        var flag = glow.CreateChild("Flag");
        // A bay taken in reverse has its deep end towards the chase camera: at 4.2 m the flag would hang
        // at eye height between the camera and the parked truck, so there it flies above the view.
        var flagHeight = course.Reverse ? 7.6f : 4.2f;
        flag.Transform.LocalPosition = new Vector3(0, flagHeight, 0);
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                // Four columns by three rows centred on the flag's origin, X from -0.525 to 0.525
                // and Y from 0.35 to -0.35, so the flag turns about its own middle. The parity of
                // i + j alternates the colours.
                Mesh(flag, "Square", MeshShape.Box, new Vector3(-0.525f + i * 0.35f, 0.35f - j * 0.35f, 0), new Vector3(0.35f, 0.35f, 0.06f),
                    (i + j) % 2 == 0 ? Rgba.White : Rgba.Hex(0x1c1c1c));
            }
        }
        // Position keys replace the local position, so each must include flagHeight or the flag
        // would drop to the ground. The half-turn key is essential: 0 and 360 degrees are the same
        // orientation, so those two keys alone would give no turn, but they do let the loop close
        // smoothly.
        var spin = new AnimationClip("Spin", loop: true).Track(new PoseTrack(flag)
        {
            Position = Curves.SmoothVector().Key(0, new Vector3(0, flagHeight, 0)).Key(1f, new Vector3(0, flagHeight + 0.3f, 0)).Key(2f, new Vector3(0, flagHeight, 0)),
            Rotation = Curves.Rotation()
                .Key(0, Quaternion.Identity)
                .Key(1.5f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI))
                .Key(3f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 2)),
        });
        glow.Add(new AnimationController()).State(spin);
        return complete;
    }

    /// <summary>The kinds of <see cref="Block"/> a course file may name.</summary>
    public static readonly IReadOnlyList<string> BlockKinds = ["platform", "building", "bumper", "truck"];

    /// <summary>A solid block of a course: platform, dock building, bumper or parked truck.</summary>
    public static void Block(SceneObject parent, CourseBlock block, int index)
    {
        var o = Placed(parent, $"{block.Kind}{index}", block.Pose);
        var s = block.Size;
        // One box serves all kinds, standing on the ground and as large as the block's size. The
        // meshes below are only looks and do not alter what a vehicle hits.
        o.Add(new BoxCollider { Size = s, Center = new Vector3(0, s.Y / 2, 0) });
        switch (block.Kind)
        {
            case "platform":
                Mesh(o, "Deck", MeshShape.Box, new Vector3(0, s.Y / 2, 0), s, Rgba.Hex(0xb8b2a6));
                Mesh(o, "Edge", MeshShape.Box, new Vector3(0, s.Y - 0.04f, 0), new Vector3(s.X + 0.05f, 0.1f, s.Z + 0.05f), Yellow);
                break;
            case "building":
                Mesh(o, "Walls", MeshShape.Box, new Vector3(0, s.Y / 2, 0), s, Rgba.Hex(0xe8c9a0), shadow: false);
                Mesh(o, "Roof", MeshShape.Box, new Vector3(0, s.Y + 0.2f, 0), new Vector3(s.X + 0.6f, 0.4f, s.Z + 0.6f), Rgba.Hex(0x8a5a44));
                // One door for each full 7 m of the longer side, and at least one. A 20 m side
                // gives 20 / 7 = 2.86, cut to 2 doors, centred at -5 and 5.
                var doors = Math.Max(1, (int)(MathF.Max(s.X, s.Z) / 7));
                var wide = s.X >= s.Z;
                for (var i = 0; i < doors; i++)
                {
                    var along = -MathF.Max(s.X, s.Z) / 2 + (i + 0.5f) * MathF.Max(s.X, s.Z) / doors;
                    // Doors go on the -Z face when X is the longer or equal side, otherwise on the
                    // -X face. The 0.02 m offset brings them just proud of the wall so the two
                    // surfaces do not fight.
                    var face = wide ? new Vector3(along, 2.4f, -s.Z / 2 - 0.02f) : new Vector3(-s.X / 2 - 0.02f, 2.4f, along);
                    var size = wide ? new Vector3(3.6f, 3.8f, 0.05f) : new Vector3(0.05f, 3.8f, 3.6f);
                    Mesh(o, "RollerDoor", MeshShape.Box, face, size, Rgba.Hex(0x6d8fb3), minQuality: 1);
                }
                break;
            case "bumper":
                Mesh(o, "Rubber", MeshShape.Box, new Vector3(0, s.Y / 2 + 0.6f, 0), s, Rgba.Hex(0x1e1e1e));
                break;
            default: // "truck"
                ParkedTruck(o, s);
                break;
        }
    }

    /// <summary>A parked box truck, nose towards -Z.</summary>
    public static void ParkedTruck(SceneObject o, Vector3 size)
    {
        var cabColour = Rgba.Hex(0x2f7fd1);
        Mesh(o, "Chassis", MeshShape.Box, new Vector3(0, 0.75f, 0), new Vector3(size.X - 0.2f, 0.35f, size.Z), Rgba.Hex(0x2a2d33));
        Mesh(o, "Cab", MeshShape.Box, new Vector3(0, 1.75f, -size.Z / 2 + 1.1f), new Vector3(size.X, 1.9f, 2.2f), cabColour, shadow: true);
        Mesh(o, "Screen", MeshShape.Box, new Vector3(0, 2.15f, -size.Z / 2 - 0.01f), new Vector3(size.X - 0.3f, 0.8f, 0.05f), Rgba.Hex(0x9cc8e8));
        Mesh(o, "Body", MeshShape.Box, new Vector3(0, 2f, 1.2f), new Vector3(size.X, 2.6f, size.Z - 2.6f), Rgba.Hex(0xf2efe8), shadow: true);
        foreach (var z in new[] { -size.Z / 2 + 1.3f, size.Z / 2 - 1.4f })
        {
            foreach (var x in new[] { -size.X / 2 + 0.2f, size.X / 2 - 0.2f })
            {
                // The quarter turn about Z lays the cylinder's axis along X, like an axle. A
                // diameter of 1 m with the centre at 0.5 m lets the wheel touch the ground.
                Mesh(o, "Wheel", MeshShape.Cylinder, new Vector3(x, 0.5f, z), new Vector3(1f, 0.4f, 1f), Rgba.Hex(0x1b1b1b),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
            }
        }
    }

    /// <summary>The yard: asphalt, painted plots, the walls all round, lights, an office and the land outside.</summary>
    public static void Yard(SceneObject root)
    {
        var half = TrainingGround.YardHalf;
        var ground = root.CreateChild("Ground");
        // The collider is 1 m thick, so lowering it by half puts its top at height 0, level with
        // the asphalt. It is what carries vehicles; the grass and paint are meshes only.
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(1200, 1, 1200) });
        Mesh(root, "Grass", MeshShape.Plane, new Vector3(0, -0.02f, 0), new Vector3(900, 1, 900), Grass);
        Mesh(root, "Asphalt", MeshShape.Plane, new Vector3(0, 0, 0), new Vector3(half.X * 2 + 4, 1, half.Y * 2 + 4), Asphalt);

        foreach (var course in TrainingGround.Courses)
        {
            var plot = root.CreateChild($"Plot{course.Number}");
            // Puts the course origin 6 m inside the plot's +Z edge, with the rest of the depth
            // stretching towards -Z.
            var centre = course.Origin + new Vector2(0, -TrainingGround.PlotDepth / 2 + 6);
            plot.Transform.LocalPosition = new Vector3(centre.X, 0, centre.Y);
            // Paint, yellow edges and tally bars sit a few millimetres above one another, at
            // centres 0.004, 0.008 and 0.01 m, so the later layer shows on top.
            Mesh(plot, "Paint", MeshShape.Box, new Vector3(0, 0.004f, 0), new Vector3(TrainingGround.PlotWidth - 3, 0.005f, TrainingGround.PlotDepth - 4), PlotPaint);
            foreach (var side in new[] { -1f, 1f })
            {
                Mesh(plot, "Edge", MeshShape.Box, new Vector3(side * (TrainingGround.PlotWidth / 2 - 1.5f), 0.008f, 0),
                    new Vector3(0.25f, 0.006f, TrainingGround.PlotDepth - 4), Yellow);
                Mesh(plot, "End", MeshShape.Box, new Vector3(0, 0.008f, side * (TrainingGround.PlotDepth / 2 - 2)),
                    new Vector3(TrainingGround.PlotWidth - 3, 0.006f, 0.25f), Yellow);
            }
            // The course number painted as bars at the start, one bar a course.
            var start = course.Start.At - centre;
            for (var i = 0; i < course.Number; i++)
            {
                // Centres the row of bars on the start. Course 3 gets offsets of -0.9, 0 and 0.9
                // m; course 1 gets a single bar at 0.
                var x = start.X - (course.Number - 1) * 0.45f + i * 0.9f;
                Mesh(plot, "Tally", MeshShape.Box, new Vector3(x, 0.01f, start.Y + 6.5f), new Vector3(0.45f, 0.006f, 2.2f), Line, minQuality: 1);
            }
        }

        // Walls: concrete blocks with a red and white top, solid.
        var walls = root.CreateChild("Walls");
        // The centre is given at ground level; collider and block are both raised by half the
        // height.
        void Wall(string name, Vector3 centre, Vector3 size)
        {
            var w = walls.CreateChild(name);
            w.Transform.LocalPosition = centre;
            w.Add(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0) });
            Mesh(w, "Block", MeshShape.Box, new Vector3(0, size.Y / 2, 0), size, Concrete);
            var along = size.X > size.Z;
            var length = MathF.Max(size.X, size.Z);
            // The top is cut into equal segments of at least 10 m and every second one is painted,
            // with bare concrete between. A 124 m wall has 12 segments of 10.33 m, 6 of them red.
            // Under 10 m the count is 0, so the loop that divides by it never runs.
            var stripes = (int)(length / 10);
            for (var i = 0; i < stripes; i += 2)
            {
                var offset = -length / 2 + (i + 0.5f) * length / stripes;
                var p = along ? new Vector3(offset, size.Y + 0.1f, 0) : new Vector3(0, size.Y + 0.1f, offset);
                var s = along ? new Vector3(length / stripes, 0.2f, size.Z + 0.02f) : new Vector3(size.X + 0.02f, 0.2f, length / stripes);
                Mesh(w, "Stripe", MeshShape.Box, p, s, Rgba.Hex(0xd9362b), minQuality: 1);
            }
        }
        // The inner faces lie exactly on YardHalf. North and South are 2.4 m longer than the yard,
        // covering the 1.2 m thickness of East and West, so the corners close without overlap.
        Wall("North", new Vector3(0, 0, -half.Y - 0.6f), new Vector3(half.X * 2 + 2.4f, 2.2f, 1.2f));
        Wall("South", new Vector3(0, 0, half.Y + 0.6f), new Vector3(half.X * 2 + 2.4f, 2.2f, 1.2f));
        Wall("West", new Vector3(-half.X - 0.6f, 0, 0), new Vector3(1.2f, 2.2f, half.Y * 2));
        Wall("East", new Vector3(half.X + 0.6f, 0, 0), new Vector3(1.2f, 2.2f, half.Y * 2));

        // Floodlight masts at the corners and the middle of the long sides.
        var lights = root.CreateChild("Floodlights");
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f), (-1f, 0f), (1f, 0f) })
        {
            var mast = lights.CreateChild("Mast");
            // The signs pick a corner or the middle of a side, always 3 m in from the wall's inner
            // face.
            mast.Transform.LocalPosition = new Vector3(x * (half.X - 3), 0, z * (half.Y - 3));
            mast.Add(new BoxCollider { Size = new Vector3(0.8f, 16, 0.8f), Center = new Vector3(0, 8, 0) });
            Mesh(mast, "Pole", MeshShape.Cylinder, new Vector3(0, 8, 0), new Vector3(0.6f, 16, 0.6f), Rgba.Hex(0x8d939b));
            Mesh(mast, "Head", MeshShape.Box, new Vector3(0, 16.3f, 0), new Vector3(2.6f, 0.7f, 1f), Rgba.Hex(0x30343a));
            Mesh(mast, "Lamp", MeshShape.Box, new Vector3(0, 15.9f, 0), new Vector3(2.3f, 0.12f, 0.8f), Rgba.Hex(0xfff6c8), minQuality: 1);
        }

        // The school office and its control tower, just outside the south wall.
        var office = root.CreateChild("Office");
        office.Transform.LocalPosition = new Vector3(0, 0, half.Y + 9);
        office.Add(new BoxCollider { Size = new Vector3(16, 5, 4), Center = new Vector3(0, 2.5f, 0) });
        Mesh(office, "Building", MeshShape.Box, new Vector3(0, 2.5f, 0), new Vector3(16, 5, 4), Rgba.Hex(0xf3d9a4));
        Mesh(office, "Roof", MeshShape.Box, new Vector3(0, 5.2f, 0), new Vector3(16.6f, 0.4f, 4.6f), Rgba.Hex(0x4f7cac));
        Mesh(office, "Windows", MeshShape.Box, new Vector3(0, 3, -2.02f), new Vector3(12, 1.2f, 0.05f), Rgba.Hex(0x9cc8e8), minQuality: 1);
        Mesh(office, "Tower", MeshShape.Box, new Vector3(6, 7, 0), new Vector3(3.4f, 4, 3.4f), Rgba.Hex(0xf3d9a4));
        Mesh(office, "TowerGlass", MeshShape.Box, new Vector3(6, 8.2f, 0), new Vector3(3.6f, 1.4f, 3.6f), Rgba.Hex(0x9cc8e8));
        Mesh(office, "TowerRoof", MeshShape.Box, new Vector3(6, 9.1f, 0), new Vector3(4.2f, 0.35f, 4.2f), Rgba.Hex(0x4f7cac));

        // Outside the walls: trees in rows and a few sheds, so the horizon is not empty.
        var outside = root.CreateChild("Outside");
        // The fixed seed gives the same trees on each run. The draws are taken in order, five per
        // tree, so an added or removed call shifts all the trees after it.
        var rng = new Random(7);
        for (var i = 0; i < 40; i++)
        {
            var side = i % 4;
            // i % 4 picks the side and i / 4, a whole-number division, one of ten slots along it.
            // For i = 22 that is side 2, slot 5: t = 5 / 10 * 2 - 1 = 0, plus a jitter below 0.12
            // that breaks up the even spacing.
            var t = (i / 4) / 10f * 2 - 1 + (float)rng.NextDouble() * 0.12f;
            var d = 12 + (float)rng.NextDouble() * 30;
            var p = side switch
            {
                0 => new Vector2(t * (half.X + 20), -half.Y - d),
                1 => new Vector2(t * (half.X + 20), half.Y + d),
                2 => new Vector2(-half.X - d, t * (half.Y + 20)),
                _ => new Vector2(half.X + d, t * (half.Y + 20)),
            };
            TreeModel.Build(outside, rng.Next(3), 5 + (float)rng.NextDouble() * 4).Place(new Vector3(p.X, 0, p.Y), rng.Next(360));
        }
        // Each entry is X, Z, width, depth and floors. Unlike the trees, these positions do not
        // follow YardHalf, so a larger yard means moving them by hand.
        var sheds = new[] { (-160f, -40f, 18f, 12f, 1), (170f, 60f, 22f, 14f, 2), (40f, -170f, 16f, 12f, 1), (-60f, 168f, 26f, 12f, 3) };
        for (var i = 0; i < sheds.Length; i++)
        {
            var (x, z, w, d, floors) = sheds[i];
            Shed(outside, w, d, floors, Palette.Pastels[i % Palette.Pastels.Length]).Place(new Vector3(x, 0, z), z > 0 ? 180 : 0);
        }
    }

    /// <summary>A plain building for the far side of the walls: walls, roof and one band of windows a side.</summary>
    private static SceneObject Shed(SceneObject parent, float width, float depth, int floors, Rgba colour)
    {
        var shed = parent.CreateChild("Building");
        // 3.2 m a floor plus 0.4 m: three floors make 10 m. The window band sits at 55 % of that,
        // 5.5 m, however many floors there are.
        var height = floors * 3.2f + 0.4f;
        Mesh(shed, "Walls", MeshShape.Box, new Vector3(0, height / 2, 0), new Vector3(width, height, depth), colour);
        Mesh(shed, "Roof", MeshShape.Box, new Vector3(0, height + 0.2f, 0), new Vector3(width + 0.5f, 0.4f, depth + 0.5f), colour.Scale(0.72f));
        // A single box running right through the building, 0.08 m deeper than the walls, so 4 cm
        // shows as windows on both front and back. The next one does the same for the two sides.
        Mesh(shed, "Windows", MeshShape.Box, new Vector3(0, height * 0.55f, 0), new Vector3(width * 0.86f, 1.3f, depth + 0.08f), Rgba.Hex(0x7fb3d5), minQuality: 1);
        Mesh(shed, "WindowsSide", MeshShape.Box, new Vector3(0, height * 0.55f, 0), new Vector3(width + 0.08f, 1.3f, depth * 0.8f), Rgba.Hex(0x7fb3d5), minQuality: 2);
        return shed;
    }
}
