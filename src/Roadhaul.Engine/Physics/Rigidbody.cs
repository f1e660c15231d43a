using System.Numerics;
using Roadhaul.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Roadhaul.Engine.Physics;

public enum BodyType
{
    /// <summary>Moved by the simulation: gravity, forces, contacts, joints.</summary>
    Dynamic,

    /// <summary>Moved by game code only (moves, transform writes); pushes dynamic bodies, ignores forces and gravity.</summary>
    Kinematic,

    /// <summary>Never moves by itself; follows its transform when game code moves it.</summary>
    Static,
}

/// <summary>
/// A physics body on a scene object. Its colliders are the collider components on the object and on
/// its children (down to the next object with a body of its own).
/// <para>Pose rules:</para>
/// <list type="bullet">
/// <item>After every physics step the body's pose is written to the object's transform.</item>
/// <item><see cref="MovePosition"/> and <see cref="MoveRotation"/> take effect at the next physics step;
/// until then the transform keeps whatever was set on it directly.</item>
/// <item>A pose written directly on the object's transform (world or local setters, or a moved parent)
/// is taken over by the body at the next step: a dynamic body jumps there and keeps its velocity; a
/// kinematic body travels there during the step (pushing what is in its way) when the move is short,
/// and jumps when it is long. When a move and a direct write fall into the same frame, the later wins.</item>
/// <item>Placing at a marker = set the transform, then move the body (both land on the same pose).</item>
/// </list>
/// Deactivating the object takes the body out of the world; it comes back at rest, at the transform's
/// pose, when the object is active again.
/// </summary>
public sealed class Rigidbody : Component
{
    private BodyType _type = BodyType.Dynamic;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private float _friction = 0.6f;
    private bool _continuous;
    private Vector3 _centerOfMass;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal JBody? Body;
    internal PhysicsWorld? World;
    internal int Id = -1;
    internal Vector3? PendingPosition;
    internal Quaternion? PendingRotation;
    internal int MoveStamp;
    internal int WriteStamp;
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation = Quaternion.Identity;
    internal Vector3 Force;
    internal Vector3 Torque;
    internal int WakeSteps;
    internal int IgnoredPairs;
    internal bool MassDirty;
    internal bool Writing;
    internal bool KinematicTarget;
    internal Vector3 PreviousPosition;
    internal Quaternion PreviousRotation = Quaternion.Identity;
    internal Vector3 StepPosition;
    internal Quaternion StepRotation = Quaternion.Identity;
    internal bool HasPrevious;
    internal bool Jumped;
    internal Vector3 KinematicGoalPosition;
    internal Quaternion KinematicGoalRotation;
    internal readonly Action PoseWrittenHandler;

    public Rigidbody() => PoseWrittenHandler = OnPoseWritten;

    public BodyType Type
    {
        get => _type;
        set
        {
            if (_type == value)
            {
                return;
            }
            var old = _type;
            _type = value;
            ScriptedMoves++;
            World?.TypeChanged(this, old);
        }
    }

    /// <summary>Shorthand for switching between <see cref="BodyType.Kinematic"/> and <see cref="BodyType.Dynamic"/>.</summary>
    public bool IsKinematic
    {
        get => _type == BodyType.Kinematic;
        set => Type = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    /// <summary>Mass in kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive number of kilograms.");
            }
            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Linear drag: every physics step the velocity is multiplied by 1 / (1 + drag × step).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = float.IsNaN(value) || value < 0 ? 0 : value;
            DragWrites++;
        }
    }

    /// <summary>
    /// Bumped by every write of <see cref="Drag"/>, one of the same value included, so code that set
    /// the drag can tell later whether anyone has set it since.
    /// </summary>
    public int DragWrites { get; private set; }

    /// <summary>
    /// Bumped whenever game code, not the simulation, moves the body or decides how it moves: a
    /// <see cref="MovePosition"/>, <see cref="MoveRotation"/> or a pose written on the transform (its
    /// own or a parent's) when the physics takes it over at the next step, a velocity set by hand, a
    /// change of <see cref="Type"/>, and the body entering a world at its transform's pose. Forces,
    /// drag and contacts leave it alone, so a watcher can tell the scripted moves of a scene (placing
    /// the truck at a marker, a glide) from what the truck's own wheels and engine do.
    /// </summary>
    public int ScriptedMoves { get; internal set; }

    /// <summary>Angular drag, applied to the angular velocity by the same rule as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsNaN(value) || value < 0 ? 0 : value;
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is { } body)
            {
                body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Contact friction; a contact uses the larger value of the two bodies.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = Math.Max(0, value);
            if (Body is { } body)
            {
                body.Friction = _friction;
            }
        }
    }

    /// <summary>Continuous collision detection for fast bodies (the player's truck).</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body is { } body)
            {
                body.EnableCcd = value;
            }
        }
    }

    /// <summary>Never let the simulation put this body to sleep (the player's vehicles).</summary>
    public bool KeepAwake { get; set; }

    /// <summary>
    /// Between physics steps, show the object part way from the previous step's pose to the last one,
    /// by the time since that step, so that it moves smoothly at any frame rate (the player's vehicles).
    /// Costs one step of lag in what the transform shows.
    /// </summary>
    public bool Interpolate { get; set; }

    /// <summary>Centre of mass in the object's local space (scaled units are not applied).</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            _centerOfMass = value;
            World?.Rebuild(this);
        }
    }

    /// <summary>Linear velocity in m/s (world space).</summary>
    public Vector3 Velocity
    {
        get => Body is { } body ? (Vector3)body.Velocity : _velocity;
        set
        {
            _velocity = value;
            ScriptedMoves++;
            if (Body is { } body && _type != BodyType.Static)
            {
                body.Velocity = value;
                if (!body.IsActive)
                {
                    body.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>Angular velocity in rad/s (world space).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } body ? (Vector3)body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            ScriptedMoves++;
            if (Body is { } body && _type != BodyType.Static)
            {
                body.AngularVelocity = value;
                if (!body.IsActive)
                {
                    body.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>Whether the body is in a physics world now (its object is active in a scene).</summary>
    public bool IsSimulated => Body is not null;

    public bool IsSleeping => Body is { IsActive: false };

    /// <summary>The simulated position of the object's origin (the transform's pose while not simulated).</summary>
    public Vector3 Position => Body is { } body ? BodyToObjectPosition(body.Position, body.Orientation) : Transform.Position;

    public Quaternion Rotation => Body is { } body ? (Quaternion)body.Orientation : Transform.Rotation;

    /// <summary>Speed along the object's forward axis, in m/s (negative when going backwards).</summary>
    public float ForwardSpeed => Vector3.Dot(Velocity, Vector3.Transform(-Vector3.UnitZ, Rotation));

    /// <summary>Moves the body to <paramref name="position"/> at the next physics step.</summary>
    public void MovePosition(Vector3 position)
    {
        PendingPosition = position;
        MoveStamp = Interlocked.Increment(ref PhysicsWorld.StampCounter);
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        PendingRotation = Quaternion.Normalize(rotation);
        MoveStamp = Interlocked.Increment(ref PhysicsWorld.StampCounter);
    }

    /// <summary>Adds a force (newtons) through the centre of mass for the next physics step.</summary>
    public void AddForce(Vector3 force) => Force += force;

    /// <summary>Adds a force (newtons) acting at a world point for the next physics step.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        Force += force;
        Torque += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
    }

    /// <summary>Adds a torque (N·m, world space) for the next physics step.</summary>
    public void AddTorque(Vector3 torque) => Torque += torque;

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Body is { } body && _type == BodyType.Dynamic)
        {
            body.ApplyImpulse(impulse);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body is { } body ? (Vector3)body.Position : Transform.Position + Vector3.Transform(_centerOfMass, Transform.Rotation);

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    internal float InverseMass => _type == BodyType.Dynamic && Body is not null ? 1f / _mass : 0f;

    internal Vector3 BodyToObjectPosition(Vector3 bodyPosition, Quaternion bodyRotation) =>
        bodyPosition - Vector3.Transform(_centerOfMass, bodyRotation);

    internal Vector3 ObjectToBodyPosition(Vector3 objectPosition, Quaternion rotation) =>
        objectPosition + Vector3.Transform(_centerOfMass, rotation);

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void StoreState(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }

    private void OnPoseWritten()
    {
        if (!Writing)
        {
            WriteStamp = Interlocked.Increment(ref PhysicsWorld.StampCounter);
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
