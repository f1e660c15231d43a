using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Engine.Characters;

/// <summary>Colours of a jointed figure.</summary>
public readonly record struct FigurePalette(Rgba Skin, Rgba Shirt, Rgba Trousers, Rgba Shoes)
{
    public static FigurePalette Driver { get; } = new(Rgba.Hex(0xe0ac69), Rgba.Hex(0x2f80ed), Rgba.Hex(0x34495e), Rgba.Hex(0x2b2b2b));
}

/// <summary>
/// A simple figure of boxes hung on joints, that swings its limbs by how fast it moves: a walk at
/// low speed, a run with longer strides and bent knees at high speed, a slow breath when it stands.
/// It measures its own speed from how far its object went, so it works under whatever moves it (a
/// walking character, a navigation agent, a scripted sequence). Build one with <see cref="Person"/>,
/// or animate a model built elsewhere with <see cref="Rig"/>.
/// </summary>
public sealed class JointedFigure : Component
{
    private readonly List<Limb> _limbs = [];
    private Vector3 _lastPosition;
    private bool _hasLast;
    private float _phase;
    private float _smoothedSpeed;
    private Vector3 _bodyRest;

    private enum Part
    {
        Body,
        LeftLeg,
        RightLeg,
        LeftArm,
        RightArm,
        LeftKnee,
        RightKnee,
        FrontLeftLeg,
        FrontRightLeg,
        HindLeftLeg,
        HindRightLeg,
        Tail,
        Head,
    }

    private sealed record Limb(SceneObject Joint, Part Part, Quaternion Rest);

    /// <summary>The visible model (what a boarding sequence hides).</summary>
    public SceneObject Geometry { get; private set; } = null!;

    /// <summary>The joint hierarchy inside the model.</summary>
    public SceneObject Armature { get; private set; } = null!;

    /// <summary>Metres covered per stride cycle at walking pace.</summary>
    public float StrideLength { get; set; } = 1.4f;

    /// <summary>At this speed and above the figure runs.</summary>
    public float RunSpeed { get; set; } = 3.2f;

    /// <summary>The speed the figure measured this frame, smoothed.</summary>
    public float Speed => _smoothedSpeed;

    /// <summary>Animation playback speed; 0 freezes the pose.</summary>
    public float Playback { get; set; } = 1f;

    protected internal override bool WantsTick => true;

    /// <summary>A person about 1.8 m tall, feet at the object's origin, facing its forward (-Z).</summary>
    public static JointedFigure Person(SceneObject parent, FigurePalette palette, string name = "Figure")
    {
        var figure = new JointedFigure();
        var geometry = parent.CreateChild(name == "Figure" ? "Geometry" : name);
        var armature = geometry.CreateChild("Armature");
        figure.Geometry = geometry;
        figure.Armature = armature;

        var hips = Joint(armature, "Hips", new Vector3(0, 0.95f, 0));
        figure.Add(hips, Part.Body);
        Box(hips, "Pelvis", new Vector3(0, 0.05f, 0), new Vector3(0.36f, 0.18f, 0.22f), palette.Trousers);
        var chest = Joint(hips, "Spine", new Vector3(0, 0.12f, 0));
        Box(chest, "Torso", new Vector3(0, 0.28f, 0), new Vector3(0.42f, 0.56f, 0.24f), palette.Shirt);
        var head = Joint(chest, "Neck", new Vector3(0, 0.6f, 0));
        figure.Add(head, Part.Head);
        Box(head, "Head", new Vector3(0, 0.14f, 0), new Vector3(0.22f, 0.26f, 0.24f), palette.Skin);
        Box(head, "Hair", new Vector3(0, 0.26f, 0.02f), new Vector3(0.24f, 0.06f, 0.26f), Rgba.Hex(0x3b2a1a));

        for (var side = -1; side <= 1; side += 2)
        {
            var left = side < 0;
            var leg = Joint(hips, left ? "LeftThigh" : "RightThigh", new Vector3(side * 0.1f, 0, 0));
            figure.Add(leg, left ? Part.LeftLeg : Part.RightLeg);
            Box(leg, "Thigh", new Vector3(0, -0.22f, 0), new Vector3(0.15f, 0.46f, 0.16f), palette.Trousers);
            var knee = Joint(leg, left ? "LeftShin" : "RightShin", new Vector3(0, -0.46f, 0));
            figure.Add(knee, left ? Part.LeftKnee : Part.RightKnee);
            Box(knee, "Shin", new Vector3(0, -0.2f, 0), new Vector3(0.13f, 0.42f, 0.14f), palette.Trousers);
            Box(knee, "Shoe", new Vector3(0, -0.44f, -0.05f), new Vector3(0.14f, 0.08f, 0.26f), palette.Shoes);

            var arm = Joint(chest, left ? "LeftArm" : "RightArm", new Vector3(side * 0.27f, 0.52f, 0));
            figure.Add(arm, left ? Part.LeftArm : Part.RightArm);
            Box(arm, "UpperArm", new Vector3(0, -0.16f, 0), new Vector3(0.11f, 0.32f, 0.12f), palette.Shirt);
            Box(arm, "Forearm", new Vector3(0, -0.42f, -0.02f), new Vector3(0.1f, 0.26f, 0.1f), palette.Skin);
        }
        parent.Add(figure);
        return figure;
    }

    /// <summary>
    /// Animates a model built elsewhere, by the names of its joints: "ArmL", "ArmR", "LegL", "LegR",
    /// "Head" for a person; "LegFL", "LegFR", "LegBL", "LegBR", "Tail", "Head" for a four-legged
    /// animal. The figure goes on <paramref name="parent"/>; joints it does not find are left alone.
    /// </summary>
    public static JointedFigure Rig(SceneObject parent, SceneObject model, bool fourLegged = false)
    {
        var figure = fourLegged ? new JointedFigure { StrideLength = 0.8f, RunSpeed = 3f } : new JointedFigure();
        figure.Geometry = model;
        figure.Armature = model;
        var names = fourLegged
            ? new (string, Part)[] { ("LegFL", Part.FrontLeftLeg), ("LegFR", Part.FrontRightLeg), ("LegBL", Part.HindLeftLeg), ("LegBR", Part.HindRightLeg), ("Tail", Part.Tail), ("Head", Part.Head) }
            : new (string, Part)[] { ("ArmL", Part.LeftArm), ("ArmR", Part.RightArm), ("LegL", Part.LeftLeg), ("LegR", Part.RightLeg), ("Head", Part.Head) };
        foreach (var (name, part) in names)
        {
            if (model.Find(name) is { } joint)
            {
                figure.Add(joint, part);
            }
        }
        parent.Add(figure);
        return figure;
    }

    /// <summary>Joints the figure swings.</summary>
    public int JointCount => _limbs.Count;

    protected internal override void OnOwnerActivityChanged(bool active) => _hasLast = false;

    protected internal override void Tick(float deltaTime)
    {
        if (deltaTime <= 0)
        {
            return;
        }
        var position = Transform.Position;
        var moved = _hasLast ? new Vector2(position.X - _lastPosition.X, position.Z - _lastPosition.Z).Length() : 0;
        _lastPosition = position;
        _hasLast = true;
        var speed = moved / deltaTime;
        if (speed > 30)
        {
            speed = 0; // a jump to a new place, not a motion
        }
        _smoothedSpeed += (speed - _smoothedSpeed) * MathF.Min(1, deltaTime * 10);
        var dt = deltaTime * Playback;
        var walking = _smoothedSpeed > 0.15f;
        var run = Math.Clamp((_smoothedSpeed - RunSpeed * 0.6f) / (RunSpeed * 0.4f), 0, 1);
        var stride = StrideLength * (1 + 0.6f * run);
        _phase += walking ? 2 * MathF.PI * _smoothedSpeed / stride * dt : 2 * MathF.PI * 0.3f * dt;
        if (_phase > 1000)
        {
            _phase -= 2 * MathF.PI * 100;
        }
        var swing = walking ? MathF.Min(1, _smoothedSpeed / 1.2f) * (0.45f + 0.35f * run) : 0;
        var s = MathF.Sin(_phase);
        var c = MathF.Cos(_phase);
        foreach (var limb in _limbs)
        {
            var angle = 0f;
            var axis = Vector3.UnitX;
            var bob = 0f;
            switch (limb.Part)
            {
                case Part.LeftLeg: angle = swing * s; break;
                case Part.RightLeg: angle = -swing * s; break;
                case Part.LeftArm: angle = -swing * 0.9f * s; break;
                case Part.RightArm: angle = swing * 0.9f * s; break;
                case Part.LeftKnee: angle = -swing * (0.4f + 0.8f * run) * MathF.Max(0, -c); break;
                case Part.RightKnee: angle = -swing * (0.4f + 0.8f * run) * MathF.Max(0, c); break;
                case Part.FrontLeftLeg: angle = swing * s; break;
                case Part.HindRightLeg: angle = swing * s; break;
                case Part.FrontRightLeg: angle = -swing * s; break;
                case Part.HindLeftLeg: angle = -swing * s; break;
                case Part.Tail:
                    axis = Vector3.UnitY;
                    angle = 0.5f * MathF.Sin(_phase * (walking ? 1.5f : 4f));
                    break;
                case Part.Head: angle = walking ? 0.05f * MathF.Sin(2 * _phase) : 0.03f * s; break;
                case Part.Body:
                    angle = walking ? -0.08f * run : 0;
                    bob = walking ? 0.03f * (1 + run) * MathF.Abs(c) : 0.008f * s;
                    break;
            }
            limb.Joint.Transform.LocalRotation = limb.Rest * Quaternion.CreateFromAxisAngle(axis, angle);
            if (limb.Part == Part.Body)
            {
                limb.Joint.Transform.LocalPosition = _bodyRest + new Vector3(0, bob, 0);
            }
        }
    }

    private void Add(SceneObject joint, Part part)
    {
        if (part == Part.Body)
        {
            _bodyRest = joint.Transform.LocalPosition;
        }
        _limbs.Add(new Limb(joint, part, joint.Transform.LocalRotation));
    }

    private static SceneObject Joint(SceneObject parent, string name, Vector3 at)
    {
        var joint = parent.CreateChild(name);
        joint.Transform.LocalPosition = at;
        return joint;
    }

    private static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Rgba color)
    {
        var box = parent.CreateChild(name);
        box.Transform.LocalPosition = at;
        box.Transform.LocalScale = size;
        box.Add(new MeshRenderer { Shape = MeshShape.Box, Color = color });
        return box;
    }
}
