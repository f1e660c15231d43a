using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Roadhaul.Engine.Physics;

/// <summary>
/// Writes to a simulated body that do the library's bookkeeping once rather than per property.
/// Each pose setter re-files the body in the broad phase, and so does each velocity change of a
/// body with continuous collision (its swept box grows with its speed): landing a kinematic body
/// cost two re-filings a step, and the truck's forces and drag four. The values written, and
/// everything the solver sees, are the same; only the repeated re-filing goes.
/// </summary>
internal static class BodyWrites
{
    /// <summary>Sets both halves of a pose with one move (inertia, contact cache, broad phase, wake).</summary>
    public static void SetPose(RigidBody body, in JVector position, in JQuaternion orientation)
    {
        body.Data.Position = position;
        body.Orientation = orientation;
    }

    /// <summary>An impulse through the centre of mass, as the body's own, leaving the swept box for <see cref="RefreshSweep"/>.</summary>
    public static void AddImpulse(RigidBody body, in JVector impulse)
    {
        ref var data = ref body.Data;
        if (data.MotionType == MotionType.Dynamic && !MathHelper.CloseToZero(impulse))
        {
            body.SetActivationState(true);
            data.Velocity += JVector.Multiply(impulse, data.InverseMassVector);
        }
    }

    /// <summary>A dynamic body's velocity, as its setter does it, leaving the swept box for <see cref="RefreshSweep"/>.</summary>
    public static void SetVelocity(RigidBody body, in JVector velocity)
    {
        body.Data.Velocity = velocity;
        if (!MathHelper.CloseToZero(velocity))
        {
            body.SetActivationState(true);
        }
    }

    /// <summary>A dynamic body's angular velocity, as its setter does it, leaving the swept box for <see cref="RefreshSweep"/>.</summary>
    public static void SetAngularVelocity(RigidBody body, in JVector angularVelocity)
    {
        body.Data.AngularVelocity = angularVelocity;
        if (!MathHelper.CloseToZero(angularVelocity))
        {
            body.SetActivationState(true);
        }
    }

    /// <summary>Re-files a continuous-collision body whose velocity changed since <paramref name="velocity"/>, <paramref name="angularVelocity"/>.</summary>
    public static void RefreshSweep(RigidBody body, in JVector velocity, in JVector angularVelocity)
    {
        ref var data = ref body.Data;
        if (body.EnableCcd && (data.Velocity != velocity || data.AngularVelocity != angularVelocity))
        {
            UpdateBroadphase(body);
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "UpdateBroadphase")]
    private static extern void UpdateBroadphase(RigidBody body);
}
