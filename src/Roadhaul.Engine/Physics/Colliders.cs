using System.Numerics;
using Jitter2.Collision.Shapes;
using Roadhaul.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Roadhaul.Engine.Physics;

/// <summary>
/// A solid shape. On an object with a <see cref="Rigidbody"/>, or below one, it is part of that body's
/// compound; otherwise it is static scenery, read where it stands when it goes live. Static scenery that
/// game code moves later follows when the move is written on the collider's own object (world pose
/// setters) or when the object is deactivated and activated again; things that move all the time
/// (animated gates, lifts) should carry a kinematic <see cref="Rigidbody"/>.
/// Sizes are scaled by the object's scale.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;

    internal RigidBodyShape? Shape;
    internal Rigidbody? AttachedTo;
    internal JBody? StaticBody;
    internal bool Queued;
    private bool _listening;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Changed();
        }
    }

    /// <summary>The body this collider is part of, or null for static scenery (valid while simulated).</summary>
    public Rigidbody? AttachedBody => AttachedTo;

    /// <summary>Whether the collider is in a physics world now.</summary>
    public bool IsSimulated => Shape is not null;

    /// <summary>Builds the shape at the origin, in the object's axes, with <paramref name="scale"/> applied.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    protected void Changed() => World?.Rebuild(this);

    internal PhysicsWorld? World { get; set; }

    protected internal override void OnOwnerActivityChanged(bool active)
    {
        if (active && Enabled)
        {
            Listen();
            PhysicsWorld.Of(Game).Register(this);
        }
        else
        {
            World?.Unregister(this);
        }
    }

    protected override void OnEnabledFlagChanged()
    {
        if (Owner is not { Game: not null, IsActive: true })
        {
            return;
        }
        if (Enabled)
        {
            Listen();
            PhysicsWorld.Of(Game).Register(this);
        }
        else
        {
            World?.Unregister(this);
        }
    }

    private void Listen()
    {
        if (!_listening)
        {
            _listening = true;
            Transform.PoseWritten += OnPoseWritten;
        }
    }

    private void OnPoseWritten()
    {
        if (StaticBody is not null)
        {
            World?.Rebuild(this);
        }
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full size of the box in local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            Changed();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        return new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Changed();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return new SphereShape(MathF.Max(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-3f));
    }
}

public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _direction = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Changed();
        }
    }

    /// <summary>Full height, end cap to end cap.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            Changed();
        }
    }

    public CapsuleAxis Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            Changed();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        var (along, across) = _direction switch
        {
            CapsuleAxis.X => (s.X, MathF.Max(s.Y, s.Z)),
            CapsuleAxis.Z => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        var radius = MathF.Max(_radius * across, 1e-3f);
        var length = MathF.Max(_height * along - 2 * radius, 0f);
        return new CapsuleShape(radius, length);
    }

    /// <summary>Turns Jitter's Y-axis capsule onto the chosen axis.</summary>
    internal Quaternion AxisRotation => _direction switch
    {
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };
}
