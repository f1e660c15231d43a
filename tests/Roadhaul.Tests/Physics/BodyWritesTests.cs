/*
 * Checks that the BodyWrites helpers leave a Jitter2 body in exactly the state its own setters
 * would. Two identical Range worlds advance side by side, one written through each path, and their
 * Puck and Paddle are compared after every step. Deterministic solving and single-threaded
 * stepping keep the worlds repeatable, so a difference points to the writes.
 */
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Roadhaul.Engine.Physics;

namespace Roadhaul.Tests.Physics;

public class BodyWritesTests
{
    /// <summary>A fast swept box thrown at a thin wall, pushed and braked every step, and a kinematic paddle landed on its poses.</summary>
    private sealed class Range : IDisposable
    {
        public readonly World World = new() { SolveMode = SolveMode.Deterministic };
        public readonly RigidBody Puck;
        public readonly RigidBody Paddle;

        public Range()
        {
            var wall = World.CreateRigidBody();
            wall.AddShape(new BoxShape(20, 20, 0.05f), MassInertiaUpdateMode.Preserve);
            wall.Position = new JVector(0, 0, -30);
            wall.MotionType = MotionType.Static;
            Puck = World.CreateRigidBody();
            Puck.AddShape(new BoxShape(0.5f), MassInertiaUpdateMode.Update);
            // With a mass of 1, the blow of 150 in Step adds 150 m/s, or 2.5 m in one step,
            // against a wall 0.05 m thick.
            Puck.SetMassInertia(1f);
            Puck.AffectedByGravity = false;
            // At 90 m/s the puck covers 1.5 m per step, so without continuous detection it could
            // pass the wall between two steps.
            Puck.EnableCcd = true;
            Puck.Velocity = new JVector(0.3f, 0, -90);
            Paddle = World.CreateRigidBody();
            Paddle.AddShape(new BoxShape(2, 0.2f, 2), MassInertiaUpdateMode.Update);
            Paddle.MotionType = MotionType.Kinematic;
            Paddle.Position = new JVector(0, -0.4f, -5);
        }

        public void Step(int i, bool batched)
        {
            // At step 50, pressed against the wall, a blow that would carry it through in one step.
            JVector impulse = i == 50 ? new JVector(0, 0, -150f) : new JVector(0.0005f * i, 0, -0.05f);
            JVector torque = new(0.001f, 0.003f * i, 0);
            // Read before any write, because RefreshSweep needs the velocities the body had at the
            // start of the batch.
            var v0 = Puck.Data.Velocity;
            var w0 = Puck.Data.AngularVelocity;
            if (batched)
            {
                // These writes keep the order and arithmetic of the setter branch below;
                // regrouping them could change the rounding and break the exact match.
                BodyWrites.AddImpulse(Puck, impulse);
                BodyWrites.SetAngularVelocity(Puck, Puck.AngularVelocity + torque);
                BodyWrites.SetVelocity(Puck, Puck.Velocity * 0.999f);
                BodyWrites.SetAngularVelocity(Puck, Puck.AngularVelocity * 0.98f);
                BodyWrites.RefreshSweep(Puck, v0, w0);
            }
            else
            {
                Puck.ApplyImpulse(impulse);
                Puck.AngularVelocity += torque;
                Puck.Velocity = Puck.Velocity * 0.999f;
                Puck.AngularVelocity = Puck.AngularVelocity * 0.98f;
            }
            World.Step(1f / 60f, multiThread: false);
            // The paddle is placed after the step, so the comparison sees the pose just written
            // and the next step collides from it.
            var goal = new JVector(MathF.Sin(i * 0.1f), -0.4f, -5 + 0.05f * i);
            var turn = JQuaternion.CreateRotationY(i * 0.02f);
            if (batched)
            {
                BodyWrites.SetPose(Paddle, goal, turn);
            }
            else
            {
                Paddle.Position = goal;
                Paddle.Orientation = turn;
            }
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Batched_writes_give_the_setters_results_bit_for_bit_through_a_swept_hit()
    {
        using var setters = new Range();
        using var batched = new Range();
        // Ninety steps cover the flight, the first impact at about step 20, the blow at step 50
        // and the time after it.
        for (var i = 0; i < 90; i++)
        {
            setters.Step(i, batched: false);
            batched.Step(i, batched: true);
            foreach (var (a, b) in new[] { (setters.Puck, batched.Puck), (setters.Paddle, batched.Paddle) })
            {
                Assert.True(a.Position.Equals(b.Position) && a.Orientation.Equals(b.Orientation) &&
                    a.Velocity.Equals(b.Velocity) && a.AngularVelocity.Equals(b.AngularVelocity),
                    $"step {i}: {a.Position} {a.Velocity} vs {b.Position} {b.Velocity}");
            }
        }
        // Pushed on towards the wall all along, the puck must have been stopped by it, not gone through.
        Assert.True(setters.Puck.Position.Z > -30, $"the puck went through the wall: {setters.Puck.Position}");
    }
}
