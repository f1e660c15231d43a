using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;

namespace Roadhaul.Engine.Vehicles;

/// <summary>
/// One wheel of a vehicle: a ray from its suspension mount down to the ground, a spring and damper,
/// and a tyre that grips along and across its rolling direction within a friction circle. The
/// visible wheel object (if any) is moved with the suspension, turned with the steering and spun.
/// </summary>
public sealed class RaycastWheel
{
    private readonly Vector3 _visualRestLocal;
    private readonly Quaternion _visualRestRotation;
    private readonly Vector3 _visualUp;

    internal RaycastWheel(string name, Vector3 mount, float radius, bool steered, bool driven, SceneObject? visual, Vector3 visualUp)
    {
        Name = name;
        Mount = mount;
        Radius = radius;
        IsSteered = steered;
        IsDriven = driven;
        Visual = visual;
        if (visual is not null)
        {
            _visualRestLocal = visual.Transform.LocalPosition;
            _visualRestRotation = visual.Transform.LocalRotation;
        }
        _visualUp = visualUp;
    }

    public string Name { get; }

    /// <summary>The top of the suspension in the vehicle's local space (the ray starts here).</summary>
    public Vector3 Mount { get; }

    public float Radius { get; }
    public bool IsSteered { get; }
    public bool IsDriven { get; }

    /// <summary>The object that shows the wheel (named WheelFL, WheelRR, ...), if any.</summary>
    public SceneObject? Visual { get; }

    public bool IsGrounded { get; internal set; }

    /// <summary>Spring compression in metres (0 = fully extended).</summary>
    public float Compression { get; internal set; }

    /// <summary>Load on the tyre in newtons.</summary>
    public float Load { get; internal set; }

    /// <summary>Steering angle in radians (positive turns right).</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>Spin angle in radians.</summary>
    public float SpinAngle { get; internal set; }

    /// <summary>Sideways sliding speed at the contact, m/s.</summary>
    public float LateralSlip { get; internal set; }

    /// <summary>What the wheel stands on.</summary>
    public RaycastHit Ground;

    internal float SuspensionLength;
    internal Vector3 ContactPoint;
    internal Vector3 ContactNormal;
    internal Vector3 RollDirection;
    internal Vector3 SideDirection;
    internal float LongitudinalSpeed;
    internal float LateralSpeed;
    internal float SpringForce;

    /// <summary>Spring rate in N/m, set so that the wheel's share of the weight sits it at half travel.</summary>
    internal float Stiffness;

    internal float Damping;

    /// <summary>Puts the visible wheel where the suspension holds it, steered and spun.</summary>
    internal void UpdateVisual(float restLength)
    {
        if (Visual is null)
        {
            return;
        }
        var drop = SuspensionLength - restLength * 0.5f;
        Visual.Transform.LocalPosition = _visualRestLocal - _visualUp * drop;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -SteerAngle);
        Visual.Transform.LocalRotation = Quaternion.Normalize(steer * spin * _visualRestRotation);
    }
}

/// <summary>Suspension and tyre settings shared by the wheels of one vehicle, and the wheel step itself.</summary>
internal static class WheelPhysics
{
    public const float Gravity = 9.81f;

    /// <summary>
    /// Casts every wheel, works out spring forces and contact data. Returns the number of wheels on
    /// the ground.
    /// </summary>
    public static int Sense(PhysicsWorld world, Rigidbody body, List<RaycastWheel> wheels, float restLength,
        float dt, Rigidbody? ignoreAlso)
    {
        var pos = body.Position;
        var rot = body.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        var grounded = 0;
        for (var i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var mount = pos + Vector3.Transform(w.Mount, rot);
            var reach = restLength + w.Radius;
            if (world.Raycast(mount, -up, reach, out var hit, body, QueryMask.All, ignoreAlso) && hit.Distance > 1e-4f)
            {
                w.IsGrounded = true;
                w.Ground = hit;
                var length = MathF.Max(hit.Distance - w.Radius, 0f);
                w.SuspensionLength = length;
                var compression = restLength - length;
                // The damper works on how fast the mount closes on the ground, not on how the hit point
                // jumped (a kerb's edge moves it a whole kerb height in one step).
                var closing = -Vector3.Dot(body.GetPointVelocity(mount) - (hit.Body?.GetPointVelocity(hit.Point) ?? Vector3.Zero), up);
                var speed = Math.Clamp(closing, -3f, 3f);
                w.Compression = compression;
                var force = w.Stiffness * compression + w.Damping * speed;
                if (length <= 0.02f)
                {
                    // Bump stop: the last centimetres push back hard.
                    force += w.Stiffness * 8f * (0.02f - length);
                }
                force = MathF.Max(force, 0f);
                w.SpringForce = force;
                w.Load = force;
                w.ContactPoint = hit.Point;
                var n = hit.Normal.LengthSquared() > 0.25f ? hit.Normal : up;
                w.ContactNormal = n;
                var steer = Quaternion.CreateFromAxisAngle(up, -w.SteerAngle);
                var rollDir = Vector3.Transform(fwd, steer);
                rollDir -= n * Vector3.Dot(rollDir, n);
                rollDir = rollDir.LengthSquared() > 1e-8f ? Vector3.Normalize(rollDir) : fwd;
                var side = Vector3.Normalize(Vector3.Cross(rollDir, n));
                w.RollDirection = rollDir;
                w.SideDirection = side;
                var v = body.GetPointVelocity(hit.Point);
                if (hit.Body is { } other)
                {
                    v -= other.GetPointVelocity(hit.Point);
                }
                w.LongitudinalSpeed = Vector3.Dot(v, rollDir);
                w.LateralSpeed = Vector3.Dot(v, side);
                w.LateralSlip = w.LateralSpeed;
                grounded++;
            }
            else
            {
                w.IsGrounded = false;
                w.Ground = default;
                w.SuspensionLength = restLength;
                w.Compression = 0;
                w.Load = 0;
                w.SpringForce = 0;
                w.LateralSlip = 0;
            }
        }
        return grounded;
    }

    /// <summary>
    /// Applies spring and tyre forces of one wheel. <paramref name="longitudinal"/> is the wanted force
    /// along the rolling direction (drive minus brakes); the tyre also resists sliding sideways.
    /// Everything is capped by the friction circle μ × load.
    /// </summary>
    public static void Apply(Rigidbody body, RaycastWheel w, float longitudinal, float lateralGrip, float friction,
        float lateralFriction, float rollHeight, float dt)
    {
        if (!w.IsGrounded)
        {
            return;
        }
        var up = Vector3.Transform(Vector3.UnitY, body.Rotation);
        var massShare = w.Load / Gravity;
        var lateral = -w.LateralSpeed * massShare / dt * lateralGrip;
        // A friction ellipse: the tyre gives less sideways than along.
        var longLimit = friction * w.Load;
        var latLimit = lateralFriction * w.Load;
        if (longLimit > 1e-6f && latLimit > 1e-6f)
        {
            var a = longitudinal / longLimit;
            var b = lateral / latLimit;
            var used = MathF.Sqrt(a * a + b * b);
            if (used > 1f)
            {
                longitudinal /= used;
                lateral /= used;
            }
        }
        else
        {
            longitudinal = 0;
            lateral = 0;
        }
        var tyre = w.RollDirection * longitudinal + w.SideDirection * lateral;
        // Tyre forces act a little above the road so that a tall vehicle leans in bends but does not trip.
        var com = body.WorldCenterOfMass;
        var height = Vector3.Dot(com - w.ContactPoint, up);
        var at = w.ContactPoint + up * (height * rollHeight);
        // The ground pushes back along its normal; the strut's sideways share stays inside the vehicle.
        var support = w.ContactNormal * (w.SpringForce * MathF.Max(0f, Vector3.Dot(w.ContactNormal, up)));
        body.AddForceAtPosition(support, w.ContactPoint);
        body.AddForceAtPosition(tyre, at);
        if (w.Ground.Body is { Type: BodyType.Dynamic } other)
        {
            other.AddForceAtPosition(-(support + tyre), w.ContactPoint);
        }
    }

    /// <summary>
    /// Sets each wheel's spring so that its share of <paramref name="sprungMass"/> (split between the
    /// front and rear wheel groups by where the centre of mass lies) holds it at half travel.
    /// </summary>
    public static void TuneSprings(List<RaycastWheel> wheels, float sprungMass, float centerZ, float travel, float dampingRatio)
    {
        if (wheels.Count == 0)
        {
            return;
        }
        float minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var w in wheels)
        {
            minZ = MathF.Min(minZ, w.Mount.Z);
            maxZ = MathF.Max(maxZ, w.Mount.Z);
        }
        // Lever rule along the vehicle, wheel by wheel: loads fall off linearly with distance from the centre of mass.
        var span = MathF.Max(maxZ - minZ, 0.1f);
        var total = 0f;
        Span<float> shares = stackalloc float[wheels.Count];
        for (var i = 0; i < wheels.Count; i++)
        {
            var d = MathF.Abs(wheels[i].Mount.Z - centerZ) / span;
            shares[i] = MathF.Max(0.15f, 1.2f - d);
            total += shares[i];
        }
        // Correct the split so that the moments about the centre of mass balance.
        float front = 0, back = 0;
        for (var i = 0; i < wheels.Count; i++)
        {
            var arm = wheels[i].Mount.Z - centerZ;
            if (arm < 0)
            {
                front += shares[i] * -arm;
            }
            else
            {
                back += shares[i] * arm;
            }
        }
        for (var i = 0; i < wheels.Count; i++)
        {
            var arm = wheels[i].Mount.Z - centerZ;
            if (front > 1e-4f && back > 1e-4f)
            {
                shares[i] *= arm < 0 ? MathF.Sqrt(back / front) : MathF.Sqrt(front / back);
            }
        }
        total = 0;
        for (var i = 0; i < wheels.Count; i++)
        {
            total += shares[i];
        }
        for (var i = 0; i < wheels.Count; i++)
        {
            var load = sprungMass * Gravity * shares[i] / total;
            var w = wheels[i];
            w.Stiffness = load / (travel * 0.5f);
            w.Damping = 2f * dampingRatio * MathF.Sqrt(w.Stiffness * load / Gravity);
        }
    }

    /// <summary>A force along the rolling direction that brings the contact to rest without pushing back.</summary>
    public static float StoppingForce(RaycastWheel w, float maxForce, float dt)
    {
        if (!w.IsGrounded)
        {
            return 0;
        }
        var massShare = w.Load / Gravity;
        var stop = -w.LongitudinalSpeed * massShare / dt;
        return Math.Clamp(stop, -maxForce, maxForce);
    }
}
