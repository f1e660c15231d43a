/*
 * Compares each body's transform with the pose the engine last wrote, weighs that against pending
 * moves, and applies the winner before the solver runs. SyncPoses settles position and rotation
 * separately, then hands kinematic bodies to MoveKinematic and lets Teleport place the others. A
 * travelling kinematic body gets a velocity plus a stored goal, which WriteBack uses after the
 * step to land it exactly.
 */
using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Roadhaul.Engine.Physics;

// Moves and direct transform writes made by game code since the last step, taken into the bodies
// before it: the last writer wins, a kinematic body travels there, any other jumps.
public sealed partial class PhysicsWorld
{
    private const float LongKinematicMove = 1f;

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
            // On equal stamps the pending move wins. With a move stamped 5 and a transform write
            // stamped 6, the write wins, but only for the part of the pose that really changed.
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
            // Cleared even when the move lost, or it would be applied a step late.
            rb.PendingPosition = null;
            rb.PendingRotation = null;
            if (targetPos is not null || targetRot is not null)
            {
                rb.ScriptedMoves++;
            }

            if (rb.Type == BodyType.Kinematic)
            {
                // Called without a target too, because that is what stops the body.
                MoveKinematic(rb, body, targetPos, targetRot, dt);
                continue;
            }
            if (targetPos is not null || targetRot is not null)
            {
                var goalRot = targetRot ?? (Quaternion)body.Orientation;
                // Taken as the object's origin, not the centre of mass, so a rotation on its own
                // turns the body about its origin.
                var goalObj = targetPos ?? rb.BodyToObjectPosition(body.Position, body.Orientation);
                Teleport(rb, body, goalObj, goalRot);
            }
        }
    }

    /// <summary>
    /// Carries a kinematic body to where it was moved or written: a short move travels there
    /// during the step, a long one (or a sharp turn) jumps.
    /// </summary>
    private static void MoveKinematic(Rigidbody rb, JBody body, Vector3? targetPos, Quaternion? targetRot, float dt)
    {
        rb.KinematicTarget = false;
        // Without a new target, the velocity from the last travel would carry the body on past its
        // goal.
        if (targetPos is null && targetRot is null)
        {
            if (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            return;
        }
        var currentRot = (Quaternion)body.Orientation;
        var goalRot = targetRot ?? currentRot;
        var goalObj = targetPos ?? rb.BodyToObjectPosition(body.Position, currentRot);
        var goalBody = rb.ObjectToBodyPosition(goalObj, goalRot);
        var delta = goalBody - (Vector3)body.Position;
        var turn = Quaternion.Normalize(goalRot * Quaternion.Conjugate(currentRot));
        // q and -q are the same rotation; a W of at least 0 picks the short way round. W = -0.98
        // would read as 5.88 rad and force a jump, while flipped it is 0.40.
        if (turn.W < 0)
        {
            turn = -turn;
        }
        // Rounding can push W just above 1, where Acos returns NaN.
        var angle = 2 * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
        // 0.5 rad is about 29 degrees.
        if (delta.Length() > LongKinematicMove || angle > 0.5f)
        {
            Teleport(rb, body, goalObj, goalRot);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        // Travel there during the step so that what stands in the way is pushed, then land exactly.
        body.Velocity = delta / dt;
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        // Normalizing a near-zero axis would give NaN, so a negligible turn gets no spin.
        body.AngularVelocity = axis.LengthSquared() > 1e-14f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
        rb.KinematicTarget = true;
        rb.KinematicGoalPosition = goalBody;
        rb.KinematicGoalRotation = goalRot;
        if (!body.IsActive)
        {
            body.SetActivationState(true);
        }
    }

    private static void Teleport(Rigidbody rb, JBody body, Vector3 objectPosition, Quaternion rotation)
    {
        // Makes WriteBack restart interpolation at the new pose instead of sliding across the
        // jump.
        rb.Jumped = true;
        BodyWrites.SetPose(body, rb.ObjectToBodyPosition(objectPosition, rotation), rotation);
        // WriteBack skips static bodies; without this write, the changed transform would count as
        // a new move every step.
        if (rb.Type == BodyType.Static)
        {
            WriteTransform(rb, objectPosition, rotation);
        }
    }
}
