/*
 * Advances the simulation in fixed steps and smooths what is shown between them. FixedStep brings
 * colliders, poses and joints up to date, lets listeners act, applies forces, runs the solver and
 * copies the results to the transforms. Frame then blends each interpolated body between its last
 * two step poses. Both write through WriteTransform, which records the written pose; SyncPoses and
 * Frame recognise game code's own writes by their difference from that record.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Physics;

// The fixed step and the frame: scripted moves in, forces and drag, the solver, poses back out
// to the transforms, and interpolation between steps.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Rises in Frame and falls in FixedStep, so it can be negative in between: at 0.015, a 0.02
    /// step leaves -0.005, and a 0.016 frame then gives 0.011, an alpha of 0.55.
    /// </summary>
    private float _sinceStep;

    public void FixedStep(float deltaTime)
    {
        if (_disposed)
        {
            return;
        }
        // Order matters: shapes and masses first, then poses, then joints, whose anchors depend on
        // those poses. Listeners follow, so forces they add still count in this step.
        Flush();
        SyncPoses(deltaTime);
        SyncJoints();
        for (var i = 0; i < _listeners.Count; i++)
        {
            // Caught per listener, so one failure stops neither the others nor the step.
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
        PairTableCompactor.Compact(_world.DynamicTree);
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
            // Without a previous pose there is nothing to blend from.
            if (!rb.Interpolate || !rb.HasPrevious || rb.Type == BodyType.Static)
            {
                continue;
            }
            var t = rb.Transform;
            if (t.Position != rb.WrittenPosition || t.Rotation != rb.WrittenRotation)
            {
                continue; // written by game code since the step: leave it for the next step to take over
            }
            // Alpha 0 shows the previous step and 1 the latest, so the display trails the
            // simulation by up to one step. The body itself is not touched.
            var pos = Vector3.Lerp(rb.PreviousPosition, rb.StepPosition, alpha);
            var rot = Quaternion.Slerp(rb.PreviousRotation, rb.StepRotation, alpha);
            WriteTransform(rb, pos, rot);
        }
    }

    private void ApplyForcesAndDrag(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            // Counted down before the type test; TypeChanged sets it to 1 or 2 when a body becomes
            // dynamic.
            if (rb.WakeSteps > 0)
            {
                rb.WakeSteps--;
                body.SetActivationState(true);
            }
            if (rb.Type != BodyType.Dynamic)
            {
                // Forces on a body that is not dynamic are dropped, not saved for later.
                rb.Force = default;
                rb.Torque = default;
                continue;
            }
            if (rb.KeepAwake && !body.IsActive)
            {
                body.SetActivationState(true);
            }
            // Must be read before forces and drag alter them: RefreshSweep below takes the
            // velocities from before.
            var velocity = body.Data.Velocity;
            var angularVelocity = body.Data.AngularVelocity;
            if (rb.Force != Vector3.Zero)
            {
                BodyWrites.AddImpulse(body, rb.Force * dt);
                // A force lasts one step, so a lasting push must be added again each step.
                rb.Force = default;
            }
            if (rb.Torque != Vector3.Zero)
            {
                // Change in spin is the world-space inverse inertia times torque times dt.
                var dw = JVector.Transform(rb.Torque * dt, body.Data.InverseInertiaWorld);
                BodyWrites.SetAngularVelocity(body, body.AngularVelocity + dw);
                rb.Torque = default;
                if (!body.IsActive)
                {
                    body.SetActivationState(true);
                }
            }
            if (body.IsActive)
            {
                if (rb.Drag > 0)
                {
                    // Dividing by 1 + Drag * dt can only shrink the velocity: with Drag 100 and dt
                    // 0.02 it leaves a third, where multiplying by 1 - Drag * dt would reverse it.
                    BodyWrites.SetVelocity(body, (Vector3)body.Velocity * (1f / (1f + rb.Drag * dt)));
                }
                if (rb.AngularDrag > 0)
                {
                    BodyWrites.SetAngularVelocity(body, (Vector3)body.AngularVelocity * (1f / (1f + rb.AngularDrag * dt)));
                }
            }
            BodyWrites.RefreshSweep(body, velocity, angularVelocity);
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
            // Replaces wherever the solver left the body with the exact goal, so errors do not
            // build up over many moves.
            if (rb.KinematicTarget)
            {
                rb.KinematicTarget = false;
                BodyWrites.SetPose(body, rb.KinematicGoalPosition, rb.KinematicGoalRotation);
            }
            Quaternion rot = body.Orientation;
            var pos = rb.BodyToObjectPosition(body.Position, rot);
            // On the first step or after a jump both poses are equal, so blending gives the new
            // pose at any alpha.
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
        // The finally block clears the flag even if a PoseWritten handler throws.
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
        // Read back instead of storing the arguments, because later checks compare exactly and any
        // rounding in the transform would look like a write by game code.
        rb.WrittenPosition = t.Position;
        rb.WrittenRotation = t.Rotation;
    }
}
