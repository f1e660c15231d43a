/*
 * Couples pairs of bodies with solver constraints and stops coupled bodies from colliding.
 * Registering a joint only lists it; SyncJoints, run each step after poses are taken in, compares
 * every joint with the present state of its bodies and creates or removes its constraints. The
 * same pass keeps _ignoredPairs and each body's IgnoredPairs count up to date through SetIgnore,
 * and the broad-phase filter reads both.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics.Constraints;

namespace Roadhaul.Engine.Physics;

// Hitches: ball-socket and cone-limit constraints between two dynamic bodies, and the broad-phase
// filter that keeps hitched bodies from colliding with each other.
public sealed partial class PhysicsWorld
{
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
        // Constraints and the ignored pair are released while the joint is still listed; SetIgnore
        // with -1 means no pair.
        Disengage(joint);
        SetIgnore(joint, -1);
        joint.World = null;
        _joints.Remove(joint);
    }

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
            // The owner's body was added, removed or swapped, so constraints tied to the old one
            // must go before Own changes.
            if (own != joint.Own)
            {
                Disengage(joint);
                joint.Own = own;
            }
            var both = own is { World: var w1, Body: not null } && other is { World: var w2, Body: not null } && w1 == this && w2 == this && own != other;
            // Depends only on both bodies being live here, so a disabled joint, or one with a
            // kinematic end, still keeps its bodies from colliding.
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
                // The anchor in the connected body's own axes, fixed at the moment of coupling.
                joint.ConnectedLocalAnchor = Vector3.Transform(anchor - other.Position, Quaternion.Inverse(other.Rotation));
                // Leaves 5 degrees of room beyond the current fold, so the limit is not already
                // exceeded when it starts: a maximum of 60 with the joint at 70 gives 75. The
                // clamp keeps the cone between 1 and 179 degrees.
                var fold = Math.Clamp(Math.Max(joint.MaxArticulation, joint.Articulation + 5f), 1f, 179f);
                var limit = _world.CreateConstraint<ConeLimit>(own.Body!, other.Body!);
                // The limited angle lies between the two bodies' -Z axes, from 0 when they line
                // up.
                limit.Initialize(Vector3.Transform(-Vector3.UnitZ, own.Rotation), Vector3.Transform(-Vector3.UnitZ, other.Rotation),
                    AngularLimit.FromDegree(0, fold));
                limit.Softness = 0f; // the default is soft enough for a trailer's tyres to fold it right round
                joint.Limit = limit;
            }
        }
    }

    /// <summary>
    /// Each constraint is checked on its own, so calling this on a joint that is not engaged does
    /// nothing.
    /// </summary>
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
        // SyncJoints calls this every step; returning on an unchanged key keeps the counts from
        // being adjusted twice for one joint.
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
        // Undoes PairKey: the smaller id sits in the high 32 bits, the larger in the low.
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

    /// <summary>
    /// Puts the smaller id first so that order does not matter: (3, 7) and (7, 3) both give 3 *
    /// 2^32 + 7 = 12884901895.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Returning false drops the pair. The two counts are tested first, which spares the set lookup
    /// when either body has no ignored pair. Shapes whose body has no Rigidbody tag, such as
    /// scenery, always pass.
    /// </summary>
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
