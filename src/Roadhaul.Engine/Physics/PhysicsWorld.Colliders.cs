/*
 * Turns registered colliders into shapes the solver can use, deferring the work through a queue.
 * Registering or rebuilding only queues a collider; Flush, which runs at the start of a step and
 * before each ray, sweep or overlap query, attaches the queued ones and then sets the mass of
 * bodies whose shapes changed. Attach picks the nearest body up the scene tree, or makes a static
 * body when there is none, and Detach undoes either case. The _colliderOf map must hold exactly
 * the attached shapes, because queries use it to get from a shape back to its collider.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Physics;

// Colliders: queued on registration, put into the world before a step as part of their body's
// compound shape, or as a static body of their own when no body carries them.
public sealed partial class PhysicsWorld
{
    internal void Register(Collider c)
    {
        if (_disposed)
        {
            return;
        }
        // A collider that Flush skipped for being inactive is registered but has neither a queue
        // entry nor a shape, so it passes this test and is queued again.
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
        // A queued collider has no shape to replace yet: Attach will read its current size and
        // pose.
        if (c.World != this || c.Queued)
        {
            return;
        }
        Detach(c);
        Queue(c);
    }

    private readonly List<Collider> _scratchColliders = [];

    /// <summary>
    /// The Queued flag mirrors membership of _queued, so queuing twice adds one entry.
    /// </summary>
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
                // Preserve leaves the mass alone here; Flush sets it once per body, however many
                // of its shapes changed.
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                if (_compound.TryGetValue(rb, out var list))
                {
                    list.Remove(c);
                }
                MarkMassDirty(rb);
            }
        }
        // Cleared last, since the steps above need these fields to find what to remove.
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
                // Cleared before the test, so a skipped collider can be queued again later.
                c.Queued = false;
                if (c.World != this || !c.IsActiveAndEnabled)
                {
                    continue;
                }
                Attach(c);
            }
            _queued.Clear();
        }
        // Runs after the attach loop so that each mass is set with the full set of shapes in
        // place.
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
        // Center is scaled and turned by the transform alone; the capsule's axis rotation turns
        // the shape about that centre and must not move it.
        var worldCenter = t.Position + Vector3.Transform(c.Center * scale, t.Rotation);
        var inner = c.CreateShape(scale);
        if (owner is { Body: { } body })
        {
            var bt = owner.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            // Shape offsets count from the centre of mass, not the object's origin: with no
            // rotation, a collider 2 above the origin of a body whose CenterOfMass is (0, 0.5, 0)
            // gets (0, 1.5, 0).
            var localPos = Vector3.Transform(worldCenter - bt.Position, inv) - owner.CenterOfMass;
            var localRot = Quaternion.Normalize(inv * worldRot);
            // An offset under 1e-6 with no turn needs no TransformedShape wrapper.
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
            // This body gets no Tag, so queries class it as Static and the hitch filter lets its
            // pairs through.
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
        // The key is the shape given to the body, wrapper included, as that is what the tree hands
        // back.
        _colliderOf[c.Shape] = c;
    }

    /// <summary>The nearest simulated body at or above <paramref name="obj"/>.</summary>
    private Rigidbody? FindBody(SceneObject obj)
    {
        // Starts at the object itself, so a nested body claims its colliders before an outer one;
        // bodies not live in this world are passed over.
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

    /// <summary>
    /// Abs is needed because q and -q are the same rotation.
    /// </summary>
    private static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 0.9999999f;
}
