using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Physics;

/// <summary>
/// A stiff ball-socket coupling between the body on this object and <see cref="ConnectedBody"/> (a
/// trailer's kingpin on a truck's fifth wheel). The pair never collides with each other. The joint
/// holds only while both bodies are dynamic: a kinematic trailer waits unhitched, and the moment it
/// is released the joint locks the two at the poses they have then, around <see cref="Anchor"/>, and
/// keeps them from folding further apart than <see cref="MaxArticulation"/>.
/// </summary>
public sealed class HitchJoint : Component
{
    private Rigidbody? _connected;

    internal PhysicsWorld? World;
    internal BallSocket? Constraint;
    internal ConeLimit? Limit;
    internal Rigidbody? Own;
    internal long IgnoreKey = -1;
    internal Vector3 ConnectedLocalAnchor;

    /// <summary>The other body of the pair (the truck).</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connected;
        set => _connected = value;
    }

    /// <summary>The coupling point in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>
    /// How far the two bodies' forward axes may fold apart, in degrees (a trailer jack-knifes against
    /// the cab rather than swinging through it).
    /// </summary>
    public float MaxArticulation { get; set; } = 85f;

    /// <summary>The angle between the two bodies' forward axes now, in degrees.</summary>
    public float Articulation
    {
        get
        {
            var own = Own ?? Owner.Get<Rigidbody>();
            if (own is null || _connected is null)
            {
                return 0;
            }
            var a = Vector3.Transform(-Vector3.UnitZ, own.Rotation);
            var b = Vector3.Transform(-Vector3.UnitZ, _connected.Rotation);
            return MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * (180f / MathF.PI);
        }
    }

    /// <summary>Whether the coupling holds the two bodies together now.</summary>
    public bool IsEngaged => Constraint is not null;

    /// <summary>The coupling point in world space, as this body carries it.</summary>
    public Vector3 WorldAnchor
    {
        get
        {
            var body = Own ?? Owner.Get<Rigidbody>();
            var pos = body?.Position ?? Transform.Position;
            var rot = body?.Rotation ?? Transform.Rotation;
            return pos + Vector3.Transform(Anchor * Transform.LossyScale, rot);
        }
    }

    /// <summary>Distance between the two bodies' coupling points (0 while not engaged).</summary>
    public float Gap
    {
        get
        {
            if (Constraint is null || _connected is null)
            {
                return 0;
            }
            var other = _connected.Position + Vector3.Transform(ConnectedLocalAnchor, _connected.Rotation);
            return Vector3.Distance(WorldAnchor, other);
        }
    }

    protected internal override void OnOwnerActivityChanged(bool active)
    {
        if (active)
        {
            PhysicsWorld.Of(Game).Register(this);
        }
        else
        {
            World?.Unregister(this);
        }
    }
}
