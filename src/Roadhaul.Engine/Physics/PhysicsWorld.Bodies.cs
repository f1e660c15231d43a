using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Roadhaul.Engine.Physics;

// Bodies coming into and leaving the world, and changes to their type or centre of mass.
public sealed partial class PhysicsWorld
{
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

    private static MotionType ToMotion(BodyType type) => type switch
    {
        BodyType.Kinematic => MotionType.Kinematic,
        BodyType.Static => MotionType.Static,
        _ => MotionType.Dynamic,
    };
}
