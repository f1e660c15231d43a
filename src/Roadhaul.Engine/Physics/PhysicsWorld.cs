using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Roadhaul.Engine.Physics;

/// <summary>
/// The physics of one scene: a deterministic, single-threaded rigid-body world stepped in the
/// engine's fixed step, with our bodies, colliders, trigger zones, hitches and queries on top.
/// One step: pending registrations, moves and direct transform writes, hitches, step listeners
/// (vehicles), forces and drag, the solver, pose write-back to the transforms, then the trigger zones.
/// </summary>
public sealed partial class PhysicsWorld : ISceneSystem, IBroadPhaseFilter
{
    /// <summary>Orders moves against direct transform writes (last writer wins).</summary>
    internal static int StampCounter;

    private const float LongKinematicMove = 1f;

    private readonly World _world;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _queued = [];
    private readonly List<Collider> _statics = [];
    private readonly List<HitchJoint> _joints = [];
    private readonly List<IPhysicsStepListener> _listeners = [];
    private readonly Dictionary<Shape, Collider> _colliderOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Rigidbody, List<Collider>> _compound = [];
    private readonly HashSet<long> _ignoredPairs = [];
    private readonly List<Rigidbody> _massDirty = [];
    private int _nextBodyId;
    private bool _disposed;
    private float _sinceStep;

    public PhysicsWorld(Game game)
    {
        Game = game;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = this,
        };
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
        _sweepPre = RayPreFilter;
        _sweepPost = SweepPostFilter;
        InitTriggers();
    }

    public Game Game { get; }

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Bodies in the world now, in the order they came in.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>Static scenery colliders in the world now.</summary>
    public IReadOnlyList<Collider> StaticColliders
    {
        get
        {
            Flush();
            return _statics;
        }
    }

    /// <summary>The physics world of the game's active scene, made on first use.</summary>
    public static PhysicsWorld Of(Game game)
    {
        var scene = game.ActiveScene ?? throw new InvalidOperationException("Physics needs a loaded scene; none is active yet.");
        return scene.GetOrAddSystem(() => new PhysicsWorld(game));
    }

    /// <summary>The active scene's physics world if it has one.</summary>
    public static PhysicsWorld? Find(Game game) => game.ActiveScene?.GetSystem<PhysicsWorld>();

    public void AddStepListener(IPhysicsStepListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveStepListener(IPhysicsStepListener listener) => _listeners.Remove(listener);

    public void FixedStep(float deltaTime)
    {
        if (_disposed)
        {
            return;
        }
        Flush();
        SyncPoses(deltaTime);
        SyncJoints();
        for (var i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i].BeforePhysicsStep(deltaTime);
            }
            catch (Exception ex)
            {
                Game.ReportUnhandled($"Unhandled exception in physics step of {_listeners[i].GetType().Name}: {ex}");
            }
        }
        ApplyForcesAndDrag(deltaTime);
        _world.Step(deltaTime, multiThread: false);
        _sinceStep -= deltaTime;
        WriteBack(deltaTime);
        StepCount++;
        UpdateTriggers();
    }

    public void Frame(float deltaTime)
    {
        if (_disposed)
        {
            return;
        }
        // Mirrors the engine's fixed-step accumulator: time since the last step.
        _sinceStep = Math.Clamp(_sinceStep + deltaTime, 0f, Clock.FixedDeltaTime);
        var alpha = _sinceStep / Clock.FixedDeltaTime;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.Interpolate || !rb.HasPrevious || rb.Type == BodyType.Static)
            {
                continue;
            }
            var t = rb.Transform;
            if (t.Position != rb.WrittenPosition || t.Rotation != rb.WrittenRotation)
            {
                continue; // written by game code since the step: leave it for the next step to take over
            }
            var pos = Vector3.Lerp(rb.PreviousPosition, rb.StepPosition, alpha);
            var rot = Quaternion.Slerp(rb.PreviousRotation, rb.StepRotation, alpha);
            WriteTransform(rb, pos, rot);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var rb in _bodies)
        {
            rb.Body = null;
            rb.World = null;
            rb.Transform.PoseWritten -= rb.PoseWrittenHandler;
        }
        foreach (var (_, colliders) in _compound)
        {
            foreach (var c in colliders)
            {
                Forget(c);
            }
        }
        foreach (var c in _statics)
        {
            Forget(c);
        }
        foreach (var c in _queued)
        {
            c.Queued = false;
            c.World = null;
        }
        foreach (var joint in _joints)
        {
            joint.Constraint = null;
            joint.Limit = null;
            joint.World = null;
        }
        DisposeTriggers();
        _bodies.Clear();
        _compound.Clear();
        _statics.Clear();
        _queued.Clear();
        _joints.Clear();
        _listeners.Clear();
        _world.Dispose();
    }

    // ---- registration -------------------------------------------------------------------------

    internal void Register(Rigidbody rb)
    {
        if (_disposed || rb.World == this)
        {
            return;
        }
        rb.World = this;
        rb.Id = _nextBodyId++;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = rb.UseGravity;
        body.Friction = rb.Friction;
        body.EnableCcd = rb.ContinuousCollision;
        var rot = rb.Transform.Rotation;
        var pos = rb.Transform.Position;
        body.Orientation = rot;
        body.Position = rb.ObjectToBodyPosition(pos, rot);
        body.MotionType = ToMotion(rb.Type);
        body.SetMassInertia(rb.Mass);
        if (rb.Type != BodyType.Static)
        {
            // Velocities set before the body went live (while building a scene) apply from the start.
            body.Velocity = rb.StoredVelocity;
            body.AngularVelocity = rb.StoredAngularVelocity;
        }
        rb.Body = body;
        rb.PendingPosition = null;
        rb.PendingRotation = null;
        rb.Force = default;
        rb.Torque = default;
        rb.WrittenPosition = pos;
        rb.WrittenRotation = rot;
        rb.MassDirty = false;
        rb.Transform.PoseWritten += rb.PoseWrittenHandler;
        rb.ScriptedMoves++;
        _bodies.Add(rb);
        _compound[rb] = [];

        // Colliders at or below the body that went in before it (as scenery, or with an outer body)
        // now belong to it.
        _scratchColliders.Clear();
        rb.Owner.GetAllInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
        {
            if (c.World == this && !c.Queued)
            {
                Detach(c);
                Queue(c);
            }
        }
        _carriersDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this)
        {
            return;
        }
        foreach (var joint in _joints)
        {
            if (joint.Constraint is not null && (joint.Own == rb || joint.ConnectedBody == rb))
            {
                Disengage(joint);
            }
        }
        if (_compound.Remove(rb, out var colliders))
        {
            foreach (var c in colliders)
            {
                Forget(c);
                if (c.IsActiveAndEnabled)
                {
                    Queue(c);
                }
            }
        }
        if (rb.Body is { } body)
        {
            _world.Remove(body);
        }
        rb.Transform.PoseWritten -= rb.PoseWrittenHandler;
        rb.StoreState(default, default);
        rb.Body = null;
        rb.World = null;
        rb.Id = -1;
        _bodies.Remove(rb);
        _carriersDirty = true;
    }

    internal void Register(Collider c)
    {
        if (_disposed)
        {
            return;
        }
        if (c.World == this && (c.Queued || c.Shape is not null))
        {
            return;
        }
        Queue(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this)
        {
            return;
        }
        if (c.Queued)
        {
            c.Queued = false;
            _queued.Remove(c);
        }
        Detach(c);
        c.World = null;
    }

    /// <summary>Rebuilds a collider's shape (size, centre or pose changed).</summary>
    internal void Rebuild(Collider c)
    {
        if (c.World != this || c.Queued)
        {
            return;
        }
        Detach(c);
        Queue(c);
    }

    /// <summary>Rebuilds a body's compound (its centre of mass moved).</summary>
    internal void Rebuild(Rigidbody rb)
    {
        if (rb.World != this || rb.Body is not { } body || !_compound.TryGetValue(rb, out var colliders))
        {
            return;
        }
        var rot = rb.Transform.Rotation;
        body.Position = rb.ObjectToBodyPosition(rb.Transform.Position, rot);
        foreach (var c in colliders.ToArray())
        {
            Detach(c);
            Queue(c);
        }
    }

    internal void TypeChanged(Rigidbody rb, BodyType old)
    {
        if (rb.Body is not { } body)
        {
            return;
        }
        body.MotionType = ToMotion(rb.Type);
        if (rb.Type == BodyType.Kinematic)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        if (rb.Type == BodyType.Dynamic)
        {
            // A body leaving the static state stays asleep in mid-air unless woken again a step later.
            rb.WakeSteps = old == BodyType.Static ? 2 : 1;
            body.SetActivationState(true);
        }
    }

    internal void Register(HitchJoint joint)
    {
        if (_disposed || joint.World == this)
        {
            return;
        }
        joint.World = this;
        _joints.Add(joint);
    }

    internal void Unregister(HitchJoint joint)
    {
        if (joint.World != this)
        {
            return;
        }
        Disengage(joint);
        SetIgnore(joint, -1);
        joint.World = null;
        _joints.Remove(joint);
    }

    private readonly List<Collider> _scratchColliders = [];

    private void Queue(Collider c)
    {
        c.World = this;
        if (!c.Queued)
        {
            c.Queued = true;
            _queued.Add(c);
        }
    }

    /// <summary>Takes a collider's shape out of the world, keeping it registered.</summary>
    private void Detach(Collider c)
    {
        if (c.Shape is { } shape)
        {
            _colliderOf.Remove(shape);
            if (c.StaticBody is { } staticBody)
            {
                _world.Remove(staticBody);
                _statics.Remove(c);
            }
            else if (c.AttachedTo is { Body: { } body } rb)
            {
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                if (_compound.TryGetValue(rb, out var list))
                {
                    list.Remove(c);
                }
                MarkMassDirty(rb);
            }
        }
        c.Shape = null;
        c.StaticBody = null;
        c.AttachedTo = null;
    }

    /// <summary>Clears a collider whose body has gone (its shapes went with it).</summary>
    private void Forget(Collider c)
    {
        if (c.Shape is { } shape)
        {
            _colliderOf.Remove(shape);
        }
        c.Shape = null;
        c.StaticBody = null;
        c.AttachedTo = null;
    }

    private void MarkMassDirty(Rigidbody rb)
    {
        if (!rb.MassDirty)
        {
            rb.MassDirty = true;
            _massDirty.Add(rb);
        }
    }

    /// <summary>Puts queued colliders into the world and refreshes masses.</summary>
    private void Flush()
    {
        if (_queued.Count > 0)
        {
            for (var i = 0; i < _queued.Count; i++)
            {
                var c = _queued[i];
                c.Queued = false;
                if (c.World != this || !c.IsActiveAndEnabled)
                {
                    continue;
                }
                Attach(c);
            }
            _queued.Clear();
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.MassDirty && rb.Body is { } body)
            {
                rb.MassDirty = false;
                body.SetMassInertia(rb.Mass);
            }
        }
        _massDirty.Clear();
    }

    private void Attach(Collider c)
    {
        var owner = FindBody(c.Owner);
        var t = c.Transform;
        var scale = t.LossyScale;
        var axis = c is CapsuleCollider capsule ? capsule.AxisRotation : Quaternion.Identity;
        var worldRot = Quaternion.Normalize(t.Rotation * axis);
        var worldCenter = t.Position + Vector3.Transform(c.Center * scale, t.Rotation);
        var inner = c.CreateShape(scale);
        if (owner is { Body: { } body })
        {
            var bt = owner.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            var localPos = Vector3.Transform(worldCenter - bt.Position, inv) - owner.CenterOfMass;
            var localRot = Quaternion.Normalize(inv * worldRot);
            RigidBodyShape shape = localPos.LengthSquared() < 1e-12f && IsIdentity(localRot)
                ? inner
                : new TransformedShape(inner, localPos, JMatrix.CreateFromQuaternion(localRot));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            c.AttachedTo = owner;
            _compound[owner].Add(c);
            MarkMassDirty(owner);
        }
        else
        {
            var sb = _world.CreateRigidBody();
            sb.MotionType = MotionType.Static;
            sb.Friction = 0.6f;
            sb.Position = worldCenter;
            sb.Orientation = worldRot;
            sb.AddShape(inner, MassInertiaUpdateMode.Preserve);
            // Scenery never moves: keep it out of the broad phase's per-step work.
            _world.DynamicTree.DeactivateProxy(inner);
            c.Shape = inner;
            c.StaticBody = sb;
            _statics.Add(c);
        }
        _colliderOf[c.Shape] = c;
    }

    /// <summary>The nearest simulated body at or above <paramref name="obj"/>.</summary>
    private Rigidbody? FindBody(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { World: var w, Body: not null } rb && w == this)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 0.9999999f;

    private static MotionType ToMotion(BodyType type) => type switch
    {
        BodyType.Kinematic => MotionType.Kinematic,
        BodyType.Static => MotionType.Static,
        _ => MotionType.Dynamic,
    };

    // ---- stepping -----------------------------------------------------------------------------

    private void SyncPoses(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            var posWritten = pos != rb.WrittenPosition;
            var rotWritten = rot != rb.WrittenRotation;
            var transformLater = rb.WriteStamp > rb.MoveStamp;

            Vector3? targetPos = null;
            Quaternion? targetRot = null;
            if (rb.PendingPosition is { } mp && !(posWritten && transformLater))
            {
                targetPos = mp;
            }
            else if (posWritten)
            {
                targetPos = pos;
            }
            if (rb.PendingRotation is { } mr && !(rotWritten && transformLater))
            {
                targetRot = mr;
            }
            else if (rotWritten)
            {
                targetRot = rot;
            }
            rb.PendingPosition = null;
            rb.PendingRotation = null;
            if (targetPos is not null || targetRot is not null)
            {
                rb.ScriptedMoves++;
            }

            if (rb.Type == BodyType.Kinematic)
            {
                rb.KinematicTarget = false;
                if (targetPos is null && targetRot is null)
                {
                    if (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)
                    {
                        body.Velocity = JVector.Zero;
                        body.AngularVelocity = JVector.Zero;
                    }
                    continue;
                }
                var currentRot = (Quaternion)body.Orientation;
                var goalRot = targetRot ?? currentRot;
                var goalObj = targetPos ?? rb.BodyToObjectPosition(body.Position, currentRot);
                var goalBody = rb.ObjectToBodyPosition(goalObj, goalRot);
                var delta = goalBody - (Vector3)body.Position;
                var turn = Quaternion.Normalize(goalRot * Quaternion.Conjugate(currentRot));
                if (turn.W < 0)
                {
                    turn = -turn;
                }
                var angle = 2 * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
                if (delta.Length() > LongKinematicMove || angle > 0.5f)
                {
                    Teleport(rb, body, goalObj, goalRot);
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    continue;
                }
                // Travel there during the step so that what stands in the way is pushed, then land exactly.
                body.Velocity = delta / dt;
                var axis = new Vector3(turn.X, turn.Y, turn.Z);
                body.AngularVelocity = axis.LengthSquared() > 1e-14f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
                rb.KinematicTarget = true;
                rb.KinematicGoalPosition = goalBody;
                rb.KinematicGoalRotation = goalRot;
                if (!body.IsActive)
                {
                    body.SetActivationState(true);
                }
                continue;
            }
            if (targetPos is not null || targetRot is not null)
            {
                var goalRot = targetRot ?? (Quaternion)body.Orientation;
                var goalObj = targetPos ?? rb.BodyToObjectPosition(body.Position, body.Orientation);
                Teleport(rb, body, goalObj, goalRot);
            }
        }
    }

    private static void Teleport(Rigidbody rb, JBody body, Vector3 objectPosition, Quaternion rotation)
    {
        rb.Jumped = true;
        body.Orientation = rotation;
        body.Position = rb.ObjectToBodyPosition(objectPosition, rotation);
        if (rb.Type == BodyType.Static)
        {
            WriteTransform(rb, objectPosition, rotation);
        }
    }

    private void ApplyForcesAndDrag(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.WakeSteps > 0)
            {
                rb.WakeSteps--;
                body.SetActivationState(true);
            }
            if (rb.Type != BodyType.Dynamic)
            {
                rb.Force = default;
                rb.Torque = default;
                continue;
            }
            if (rb.KeepAwake && !body.IsActive)
            {
                body.SetActivationState(true);
            }
            if (rb.Force != Vector3.Zero)
            {
                body.ApplyImpulse(rb.Force * dt);
                rb.Force = default;
            }
            if (rb.Torque != Vector3.Zero)
            {
                var dw = JVector.Transform(rb.Torque * dt, body.Data.InverseInertiaWorld);
                body.AngularVelocity += dw;
                rb.Torque = default;
                if (!body.IsActive)
                {
                    body.SetActivationState(true);
                }
            }
            if (!body.IsActive)
            {
                continue;
            }
            if (rb.Drag > 0)
            {
                body.Velocity = (Vector3)body.Velocity * (1f / (1f + rb.Drag * dt));
            }
            if (rb.AngularDrag > 0)
            {
                body.AngularVelocity = (Vector3)body.AngularVelocity * (1f / (1f + rb.AngularDrag * dt));
            }
        }
    }

    private void WriteBack(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.Type == BodyType.Static)
            {
                continue;
            }
            if (rb.KinematicTarget)
            {
                rb.KinematicTarget = false;
                body.Position = rb.KinematicGoalPosition;
                body.Orientation = rb.KinematicGoalRotation;
            }
            Quaternion rot = body.Orientation;
            var pos = rb.BodyToObjectPosition(body.Position, rot);
            if (rb.Interpolate)
            {
                // The pose the step started from: what the body was at after the previous step or a jump.
                rb.PreviousPosition = rb.HasPrevious && !rb.Jumped ? rb.StepPosition : pos;
                rb.PreviousRotation = rb.HasPrevious && !rb.Jumped ? rb.StepRotation : rot;
                rb.StepPosition = pos;
                rb.StepRotation = rot;
                rb.HasPrevious = true;
                rb.Jumped = false;
            }
            WriteTransform(rb, pos, rot);
        }
    }

    private static void WriteTransform(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        var t = rb.Transform;
        rb.Writing = true;
        try
        {
            t.Rotation = rotation;
            t.Position = position;
        }
        finally
        {
            rb.Writing = false;
        }
        rb.WrittenPosition = t.Position;
        rb.WrittenRotation = t.Rotation;
    }

    // ---- hitches ------------------------------------------------------------------------------

    /// <summary>The engaged hitch that couples <paramref name="body"/> to another body, if any.</summary>
    public HitchJoint? FindHitch(Rigidbody body)
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            if (joint.IsEngaged && (joint.Own == body || joint.ConnectedBody == body))
            {
                return joint;
            }
        }
        return null;
    }

    private void SyncJoints()
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            var own = joint.Owner.Get<Rigidbody>();
            var other = joint.ConnectedBody;
            if (own != joint.Own)
            {
                Disengage(joint);
                joint.Own = own;
            }
            var both = own is { World: var w1, Body: not null } && other is { World: var w2, Body: not null } && w1 == this && w2 == this && own != other;
            SetIgnore(joint, both ? PairKey(own!.Id, other!.Id) : -1);
            if (joint.Constraint is not null && (!both || own!.Type != BodyType.Dynamic || other!.Type != BodyType.Dynamic || !joint.IsActiveAndEnabled))
            {
                Disengage(joint);
            }
            if (joint.Constraint is null && both && joint.IsActiveAndEnabled && own!.Type == BodyType.Dynamic && other!.Type == BodyType.Dynamic)
            {
                var anchor = joint.WorldAnchor;
                var constraint = _world.CreateConstraint<BallSocket>(own.Body!, other.Body!);
                constraint.Initialize(anchor);
                constraint.Softness = 0f;
                joint.Constraint = constraint;
                joint.ConnectedLocalAnchor = Vector3.Transform(anchor - other.Position, Quaternion.Inverse(other.Rotation));
                var fold = Math.Clamp(Math.Max(joint.MaxArticulation, joint.Articulation + 5f), 1f, 179f);
                var limit = _world.CreateConstraint<ConeLimit>(own.Body!, other.Body!);
                limit.Initialize(Vector3.Transform(-Vector3.UnitZ, own.Rotation), Vector3.Transform(-Vector3.UnitZ, other.Rotation),
                    AngularLimit.FromDegree(0, fold));
                limit.Softness = 0f; // the default is soft enough for a trailer's tyres to fold it right round
                joint.Limit = limit;
            }
        }
    }

    private void Disengage(HitchJoint joint)
    {
        if (joint.Constraint is { } constraint)
        {
            _world.Remove(constraint);
            joint.Constraint = null;
        }
        if (joint.Limit is { } limit)
        {
            _world.Remove(limit);
            joint.Limit = null;
        }
    }

    private void SetIgnore(HitchJoint joint, long key)
    {
        if (joint.IgnoreKey == key)
        {
            return;
        }
        if (joint.IgnoreKey >= 0)
        {
            _ignoredPairs.Remove(joint.IgnoreKey);
            AdjustIgnored(joint.IgnoreKey, -1);
        }
        joint.IgnoreKey = key;
        if (key >= 0)
        {
            _ignoredPairs.Add(key);
            AdjustIgnored(key, +1);
        }
    }

    private void AdjustIgnored(long key, int change)
    {
        var a = (int)(key >> 32);
        var b = (int)(key & 0xffffffff);
        foreach (var rb in _bodies)
        {
            if (rb.Id == a || rb.Id == b)
            {
                rb.IgnoredPairs = Math.Max(0, rb.IgnoredPairs + change);
            }
        }
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb &&
            sa.RigidBody?.Tag is Rigidbody ra && sb.RigidBody?.Tag is Rigidbody rb &&
            ra.IgnoredPairs > 0 && rb.IgnoredPairs > 0)
        {
            return !_ignoredPairs.Contains(PairKey(ra.Id, rb.Id));
        }
        return true;
    }
}
