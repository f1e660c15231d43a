using System.Numerics;
using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Characters;

/// <summary>The parts of a jointed figure, each of which swings its own way.</summary>
public enum FigureLimb
{
    /// <summary>The hips: leans into a run and bobs with the stride; its joint's rest position is kept.</summary>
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

    /// <summary>Wags about the vertical axis.</summary>
    Tail,
    Head,
}

/// <summary>
/// A simple figure of boxes hung on joints, that swings its limbs by how fast it moves: a walk at
/// low speed, a run with longer strides and bent knees at high speed, a slow breath when it stands.
/// It measures its own speed from how far its object went, so it works under whatever moves it (a
/// walking character, a navigation agent, a scripted sequence). Animate a model by the names of its
/// joints with <see cref="Rig"/>, or name the joints one by one with <see cref="AddLimb"/>.
/// </summary>
public sealed class JointedFigure : Component
{
    private readonly List<Limb> _limbs = [];
    private Vector3 _lastPosition;
    private bool _hasLast;
    private float _phase;
    private float _smoothedSpeed;
    private Vector3 _bodyRest;

    private sealed record Limb(SceneObject Joint, FigureLimb Part, Quaternion Rest);

    /// <summary>The visible model (what a boarding sequence hides).</summary>
    public SceneObject Geometry { get; init; } = null!;

    /// <summary>The joint hierarchy inside the model.</summary>
    public SceneObject Armature { get; init; } = null!;

    /// <summary>Metres covered per stride cycle at walking pace.</summary>
    public float StrideLength { get; set; } = 1.4f;

    /// <summary>At this speed and above the figure runs.</summary>
    public float RunSpeed { get; set; } = 3.2f;

    /// <summary>The speed the figure measured this frame, smoothed.</summary>
    public float Speed => _smoothedSpeed;

    /// <summary>Animation playback speed; 0 freezes the pose.</summary>
    public float Playback { get; set; } = 1f;

    protected internal override bool WantsTick => true;

    /// <summary>
    /// Animates a model built elsewhere, by the names of its joints: "ArmL", "ArmR", "LegL", "LegR",
    /// "Head" for a person; "LegFL", "LegFR", "LegBL", "LegBR", "Tail", "Head" for a four-legged
    /// animal. The figure goes on <paramref name="parent"/>; joints it does not find are left alone.
    /// </summary>
    public static JointedFigure Rig(SceneObject parent, SceneObject model, bool fourLegged = false)
    {
        var figure = fourLegged
            ? new JointedFigure { Geometry = model, Armature = model, StrideLength = 0.8f, RunSpeed = 3f }
            : new JointedFigure { Geometry = model, Armature = model };
        var names = fourLegged
            ? new (string, FigureLimb)[] { ("LegFL", FigureLimb.FrontLeftLeg), ("LegFR", FigureLimb.FrontRightLeg), ("LegBL", FigureLimb.HindLeftLeg), ("LegBR", FigureLimb.HindRightLeg), ("Tail", FigureLimb.Tail), ("Head", FigureLimb.Head) }
            : new (string, FigureLimb)[] { ("ArmL", FigureLimb.LeftArm), ("ArmR", FigureLimb.RightArm), ("LegL", FigureLimb.LeftLeg), ("LegR", FigureLimb.RightLeg), ("Head", FigureLimb.Head) };
        foreach (var (name, part) in names)
        {
            if (model.Find(name) is { } joint)
            {
                figure.AddLimb(joint, part);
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
                case FigureLimb.LeftLeg: angle = swing * s; break;
                case FigureLimb.RightLeg: angle = -swing * s; break;
                case FigureLimb.LeftArm: angle = -swing * 0.9f * s; break;
                case FigureLimb.RightArm: angle = swing * 0.9f * s; break;
                case FigureLimb.LeftKnee: angle = -swing * (0.4f + 0.8f * run) * MathF.Max(0, -c); break;
                case FigureLimb.RightKnee: angle = -swing * (0.4f + 0.8f * run) * MathF.Max(0, c); break;
                case FigureLimb.FrontLeftLeg: angle = swing * s; break;
                case FigureLimb.HindRightLeg: angle = swing * s; break;
                case FigureLimb.FrontRightLeg: angle = -swing * s; break;
                case FigureLimb.HindLeftLeg: angle = -swing * s; break;
                case FigureLimb.Tail:
                    axis = Vector3.UnitY;
                    angle = 0.5f * MathF.Sin(_phase * (walking ? 1.5f : 4f));
                    break;
                case FigureLimb.Head: angle = walking ? 0.05f * MathF.Sin(2 * _phase) : 0.03f * s; break;
                case FigureLimb.Body:
                    angle = walking ? -0.08f * run : 0;
                    bob = walking ? 0.03f * (1 + run) * MathF.Abs(c) : 0.008f * s;
                    break;
            }
            limb.Joint.Transform.LocalRotation = limb.Rest * Quaternion.CreateFromAxisAngle(axis, angle);
            if (limb.Part == FigureLimb.Body)
            {
                limb.Joint.Transform.LocalPosition = _bodyRest + new Vector3(0, bob, 0);
            }
        }
    }

    /// <summary>
    /// Has the figure swing <paramref name="joint"/> as <paramref name="limb"/>, about the rotation
    /// (and, for the body, the position) the joint has now.
    /// </summary>
    public void AddLimb(SceneObject joint, FigureLimb limb)
    {
        if (limb == FigureLimb.Body)
        {
            _bodyRest = joint.Transform.LocalPosition;
        }
        _limbs.Add(new Limb(joint, limb, joint.Transform.LocalRotation));
    }
}
