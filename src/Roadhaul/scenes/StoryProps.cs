using System.Numerics;
using Roadhaul.Autoplay;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Scenes.Models;
using static Roadhaul.Scenes.Models.ModelKit;

namespace Roadhaul.Scenes;

/// <summary>
/// The pieces a story level is laid out with: tagged zones drawn as translucent volumes with a
/// floating icon, route arrows, checkpoint rings, barrier gates and pose markers.
/// </summary>
public static class StoryProps
{
    public static readonly Rgba GateYellow = Rgba.Hex(0xffd23f);
    public static readonly Rgba FailRed = Rgba.Hex(0xe63946);
    public static readonly Rgba CheckpointBlue = Rgba.Hex(0x2f80ed);
    public static readonly Rgba GoalGreen = Rgba.Hex(0x2ec27e);
    public static readonly Rgba StopOrange = Rgba.Hex(0xff8c1a);
    public static readonly Rgba HitchWhite = Rgba.Hex(0xf7f7f2);
    public static readonly Rgba ArrowLime = Rgba.Hex(0xc6f432);
    public static readonly Rgba RingCyan = Rgba.Hex(0x27c8f5);

    /// <summary>A pose marker: an empty object at the pose.</summary>
    public static SceneObject Marker(SceneObject parent, string name, Pose pose)
    {
        var marker = Group(parent, name, pose.Position);
        marker.Transform.LocalRotation = pose.Rotation;
        return marker;
    }

    /// <summary>
    /// A trigger zone standing on the ground at <paramref name="ground"/>, turned to face
    /// <paramref name="heading"/>. Child 0 is its look (the volume and the icon), so a stop can hide it.
    /// </summary>
    public static SceneObject Zone(SceneObject parent, string name, string tag, Vector3 ground, Vector3 size, Vector3 heading, Rgba color,
        string? pattern = null)
    {
        var zone = Group(parent, name, ground + new Vector3(0, size.Y / 2, 0), tag);
        zone.Transform.LocalRotation = Transform.LookRotation(heading with { Y = 0 }, Vector3.UnitY);
        zone.Add(new TriggerZone { Size = size });
        var look = Group(zone, "Look", Vector3.Zero);
        Box(look, "Volume", color.WithAlpha(70), Vector3.Zero, size).Texture = pattern == Patterns.Hatch ? pattern : null;
        Box(look, "Floor", color.WithAlpha(140), new Vector3(0, -size.Y / 2 + 0.05f, 0), new Vector3(size.X, 0.04f, size.Z)).Texture = pattern;
        return zone;
    }

    /// <summary>A floating icon above a zone: a post, a plate and a coloured mark, turning slowly.</summary>
    public static SceneObject Icon(SceneObject zone, float height, Rgba color, IconKind kind)
    {
        var icon = Group(zone.Child(0), "Icon", new Vector3(0, height, 0));
        switch (kind)
        {
            case IconKind.Flag:
                Box(icon, "Pole", Palette.Chrome, new Vector3(0, 0, 0), new Vector3(0.15f, 3.2f, 0.15f));
                Box(icon, "Cloth", color, new Vector3(0.75f, 1.0f, 0), new Vector3(1.4f, 0.9f, 0.08f));
                break;
            case IconKind.Chequer:
                for (var i = 0; i < 4; i++)
                {
                    Box(icon, "Square", i % 3 == 0 ? Palette.White : Palette.Chassis, new Vector3((i % 2 - 0.5f) * 0.9f, (i / 2 - 0.5f) * 0.9f, 0),
                        new Vector3(0.9f, 0.9f, 0.08f));
                }
                Box(icon, "Pole", color, new Vector3(0, -1.7f, 0), new Vector3(0.15f, 1.6f, 0.15f));
                break;
            case IconKind.Sign:
                Box(icon, "Board", color, Vector3.Zero, new Vector3(1.8f, 1.8f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4));
                Box(icon, "Mark", Palette.White, new Vector3(0, 0.15f, -0.06f), new Vector3(0.25f, 0.8f, 0.04f));
                Box(icon, "Dot", Palette.White, new Vector3(0, -0.5f, -0.06f), new Vector3(0.25f, 0.25f, 0.04f));
                break;
            case IconKind.Hitch:
                Part(icon, "Plate", MeshShape.Cylinder, color, Vector3.Zero, new Vector3(1.6f, 0.2f, 1.6f), AlongZ);
                Box(icon, "Slot", Palette.Chassis, new Vector3(0, -0.4f, -0.12f), new Vector3(0.35f, 0.9f, 0.05f));
                break;
            case IconKind.Camera:
                Box(icon, "Body", color, Vector3.Zero, new Vector3(1.4f, 0.9f, 0.7f));
                Part(icon, "Lens", MeshShape.Cylinder, Palette.Chassis, new Vector3(0, 0, -0.5f), new Vector3(0.6f, 0.4f, 0.6f), AlongZ);
                break;
        }
        Spin(icon, 40);
        return icon;
    }

    /// <summary>
    /// The fail area's look: red hatching on the ground that differs by pattern, and a hatched warning
    /// board facing along the road on a post that stands on the ground in the middle of the area.
    /// </summary>
    public static SceneObject FailArea(SceneObject parent, string name, Vector3 ground, Vector3 size, Vector3 heading)
    {
        var zone = Zone(parent, name, "Fail", ground, size, heading, FailRed, Patterns.Hatch);
        var sign = Group(zone.Child(0), "WarningSign", new Vector3(0, -size.Y / 2, 0));
        Box(sign, "Post", Palette.Chrome, new Vector3(0, (size.Y + 0.6f) / 2, 0), new Vector3(0.18f, size.Y + 0.6f, 0.18f));
        Box(sign, "Board", FailRed, new Vector3(0, size.Y + 1.2f, 0), new Vector3(2.2f, 1.3f, 0.1f)).Texture = Patterns.Hatch;
        return zone;
    }

    /// <summary>
    /// A barrier gate zone: the arm swings up when the zone's animation controller gets "Open" and
    /// down again with "Close". The post stands at the right-hand side of the road.
    /// </summary>
    public static SceneObject Gate(SceneObject parent, string name, Vector3 ground, Vector3 heading, float roadWidth = 9)
    {
        var zone = Zone(parent, name, "Gate", ground, new Vector3(roadWidth, 3.5f, 10), heading, GateYellow);
        Icon(zone, 3.2f, GateYellow, IconKind.Flag);
        var barrier = BarrierModel.Build(zone, roadWidth - 1, "Barrier");
        barrier.Transform.LocalPosition = new Vector3(roadWidth / 2, -1.75f, 0);
        barrier.Transform.LocalRotation = Yaw(180);
        var arm = barrier.Find("Arm")!;
        var down = Quaternion.Identity;
        var up = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 0.45f);
        var animator = zone.Add(new AnimationController { FadeSeconds = 0 });
        animator.State(new AnimationClip("closed").Track(new PoseTrack(arm) { Rotation = Curves.Rotation().Key(0, down) }));
        animator.State(new AnimationClip("open").Track(new PoseTrack(arm) { Rotation = Curves.SmoothRotation().Key(0, down).Key(1.2f, up) }), "Open");
        animator.State(new AnimationClip("close").Track(new PoseTrack(arm) { Rotation = Curves.SmoothRotation().Key(0, up).Key(1.2f, down) }), "Close");
        return zone;
    }

    /// <summary>A checkpoint ring across the road: a blue hoop with a trigger inside, tagged "checkpoint".</summary>
    public static SceneObject Ring(SceneObject parent, string name, Vector3 ground, Vector3 heading, float width = 8)
    {
        var ring = Group(parent, name, ground + new Vector3(0, 2.6f, 0), "checkpoint");
        ring.Transform.LocalRotation = Transform.LookRotation(heading with { Y = 0 }, Vector3.UnitY);
        ring.Add(new TriggerZone { Size = new Vector3(width - 1, 4.6f, 1.6f) });
        Box(ring, "Left", RingCyan, new Vector3(-width / 2, 0, 0), new Vector3(0.45f, 5.2f, 0.45f));
        Box(ring, "Right", RingCyan, new Vector3(width / 2, 0, 0), new Vector3(0.45f, 5.2f, 0.45f));
        Box(ring, "Top", RingCyan, new Vector3(0, 2.6f, 0), new Vector3(width + 0.45f, 0.45f, 0.45f));
        Box(ring, "Glow", RingCyan.WithAlpha(60), Vector3.Zero, new Vector3(width - 0.5f, 5f, 0.1f)).MinQuality = 1;
        return ring;
    }

    /// <summary>How wide a route arrow spans across the road, and how long it is along it, at scale 1.</summary>
    public const float ChevronWidth = 6.4f;
    public const float ChevronLength = 3f;

    /// <summary>How high over the ground an arrow lies: clear of the asphalt, its lines and the yards' pads.</summary>
    public const float ChevronHeight = 0.06f;

    /// <summary>
    /// Route arrows: flat chevrons lying on the road and pointing along it, every <paramref name="spacing"/>
    /// metres on the straights and closer round the bends (see <see cref="RouteArrows.Stops"/>).
    /// </summary>
    public static SceneObject Arrows(SceneObject parent, string name, IReadOnlyList<Vector3> path, float spacing = 24, float from = 8, float scale = 1f)
    {
        var arrows = Group(parent, name, Vector3.Zero);
        foreach (var d in RouteArrows.Stops(path, spacing, from))
        {
            var (point, heading) = StoryRoutes.At(path, d);
            Chevron(arrows, point with { Y = ChevronHeight }, heading, scale);
        }
        arrows.SetActive(false);
        return arrows;
    }

    private static void Chevron(SceneObject parent, Vector3 position, Vector3 heading, float scale)
    {
        var chevron = Group(parent, "Chevron", position);
        chevron.Transform.LocalRotation = Transform.LookRotation(heading with { Y = 0 }, Vector3.UnitY);
        chevron.Transform.LocalScale = new Vector3(scale, 1, scale);
        // Two bars from the point ahead (-Z) back to the corners.
        var half = ChevronWidth / 2;
        var angle = MathF.Atan2(half, ChevronLength);
        var bar = new Vector3(0.9f, 0.04f, MathF.Sqrt(half * half + ChevronLength * ChevronLength));
        Box(chevron, "L", ArrowLime, new Vector3(-half / 2, 0, 0), bar, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle));
        Box(chevron, "R", ArrowLime, new Vector3(half / 2, 0, 0), bar, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
    }

    /// <summary>A signpost beside the road with a coloured board (the "Bonus job" side roads).</summary>
    public static SceneObject Signpost(SceneObject parent, string name, Vector3 ground, Vector3 facing, Rgba board)
    {
        var post = Group(parent, name, ground);
        post.Transform.LocalRotation = Transform.LookRotation(facing with { Y = 0 }, Vector3.UnitY);
        Box(post, "Post", Palette.Chrome, new Vector3(0, 1.5f, 0), new Vector3(0.18f, 3f, 0.18f));
        Box(post, "Board", board, new Vector3(0, 3.1f, 0), new Vector3(2.6f, 1.1f, 0.12f));
        Box(post, "Star", Palette.Safety, new Vector3(-0.8f, 3.1f, -0.08f), new Vector3(0.5f, 0.5f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4));
        Box(post, "Text", Palette.White, new Vector3(0.35f, 3.1f, -0.08f), new Vector3(1.3f, 0.22f, 0.04f));
        return post;
    }

    /// <summary>A solid block of scenery with a static collider.</summary>
    public static SceneObject Solid(SceneObject parent, string name, Vector3 center, Vector3 size, Rgba color, float yawDegrees = 0)
    {
        var obj = Group(parent, name, center);
        obj.Transform.LocalRotation = Yaw(yawDegrees);
        obj.Transform.LocalScale = size;
        obj.Add(new MeshRenderer { Shape = MeshShape.Box, Color = color });
        obj.Add(new BoxCollider());
        return obj;
    }

    /// <summary>Turns an object for ever about its up axis, <paramref name="degreesPerSecond"/> a second.</summary>
    public static void Spin(SceneObject obj, float degreesPerSecond)
    {
        var spin = new AnimationClip("spin", loop: true);
        var seconds = 360f / MathF.Abs(degreesPerSecond);
        var rotation = Curves.Rotation();
        for (var i = 0; i <= 4; i++)
        {
            rotation.Key(seconds * i / 4, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sign(degreesPerSecond) * MathF.PI / 2 * i));
        }
        spin.Track(new PoseTrack { Rotation = rotation });
        obj.Add(new AnimationController { FadeSeconds = 0 }).State(spin);
    }
}

public enum IconKind
{
    Flag,
    Chequer,
    Sign,
    Hitch,
    Camera,
}
