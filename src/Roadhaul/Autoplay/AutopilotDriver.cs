using System.Numerics;

namespace Roadhaul.Autoplay;

public enum AutopilotStatus
{
    /// <summary>Nothing to do; the inputs are released.</summary>
    Idle,
    Driving,

    /// <summary>Stopped at the end of the last leg (on the target when there is one).</summary>
    Arrived,

    /// <summary>Pushing but not moving for too long (blocked, or beached on something).</summary>
    Stuck,
}

/// <summary>How the vehicle stands now, as the driver sees it.</summary>
public readonly record struct AutopilotState(Vector3 Position, Quaternion Rotation, float ForwardSpeed)
{
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
}

/// <summary>
/// What the driver asks of the vehicle: <see cref="Throttle"/> pushes in the direction of
/// <see cref="Reverse"/> (forward when false), <see cref="Brake"/> slows whatever the direction,
/// <see cref="Steer"/> is -1 full left to +1 full right of <see cref="AutopilotSettings.MaxSteerAngle"/>, and
/// <see cref="WheelAngle"/> the same as a road-wheel angle in radians (positive right).
/// </summary>
public readonly record struct AutopilotCommand(float Throttle, float Brake, float Steer, bool Reverse, bool Handbrake, float WheelAngle = 0)
{
    public static AutopilotCommand Hold { get; } = new(0, 1, 0, false, true);
}

/// <summary>The vehicle's geometry and the driver's manners.</summary>
public sealed record AutopilotSettings
{
    /// <summary>Front axle to (the middle of the) rear axles, metres.</summary>
    public float Wheelbase { get; init; } = 4.05f;

    /// <summary>Where the rear axle is in the vehicle's own axes (+Z is backwards).</summary>
    public Vector3 RearAxle { get; init; } = new(0, 0, 1.85f);

    /// <summary>Largest road-wheel angle at full steering, degrees.</summary>
    public float MaxSteerAngle { get; init; } = 35f;

    /// <summary>Top speed on straights, m/s.</summary>
    public float CruiseSpeed { get; init; } = 11f;

    /// <summary>Top speed in reverse, m/s.</summary>
    public float ReverseSpeed { get; init; } = 2.2f;

    /// <summary>Sideways acceleration allowed in bends, m/s².</summary>
    public float LateralAcceleration { get; init; } = 1.6f;

    /// <summary>Braking planned for slowing down, m/s² (the vehicle can brake harder).</summary>
    public float Deceleration { get; init; } = 1.4f;

    /// <summary>Speed crept at in the last metres before a stop, m/s.</summary>
    public float CreepSpeed { get; init; } = 0.7f;

    /// <summary>Straight run-in before the target, metres (the route's last point leads into it).</summary>
    public float ApproachLength { get; init; } = 14f;

    /// <summary>Straight run-in of a reverse into the target, metres.</summary>
    public float ReverseApproachLength { get; init; } = 7f;

    /// <summary>A stop counts as on the end of a leg within this distance, metres.</summary>
    public float StopTolerance { get; init; } = 0.08f;

    /// <summary>Seconds of pushing without moving before the driver gives up.</summary>
    public float StuckSeconds { get; init; } = 6f;

    /// <summary>Seconds of waiting behind something standing in the way before the driver gives up.</summary>
    public float BlockedSeconds { get; init; } = 25f;

    /// <summary>
    /// Seconds of standing nose to nose with something (closer than <see cref="BackOffGap"/>) before the
    /// driver backs off for <see cref="BackOffSeconds"/>: a car that stopped across the bumper waits for
    /// the truck as the truck waits for it, and only giving way clears the corner.
    /// </summary>
    public float BackOffAfter { get; init; } = 4f;

    public float BackOffGap { get; init; } = 1.5f;

    public float BackOffSeconds { get; init; } = 6f;

    public static AutopilotSettings Truck { get; } = new();
}

/// <summary>
/// The autopilot's driving brain, free of any engine: it follows legs of points forwards or in
/// reverse by steering the rear axle along them (pure pursuit, which is steady in both directions
/// for a rigid vehicle), keeps to a speed that slows for bends and brakes down to a stop at the end
/// of each leg, and stops on the target pose. Feed it the vehicle's state each physics step and
/// apply the command it returns.
/// </summary>
public sealed class AutopilotDriver
{
    private readonly List<AutopilotPath> _legs = [];
    private int _leg;
    private float _stuckTime;
    private float _blockedTime;
    private float _backOffLeft;
    private const float BackedOffRoom = 8f;
    private float _integral;
    private bool _stopping;

    public AutopilotDriver(AutopilotSettings? settings = null) => Settings = settings ?? AutopilotSettings.Truck;

    public AutopilotSettings Settings { get; set; }
    public AutopilotStatus Status { get; private set; } = AutopilotStatus.Idle;
    public Pose? Target { get; private set; }
    public int LegIndex => _leg;
    public int LegCount => _legs.Count;
    public AutopilotPath? CurrentLeg => _leg < _legs.Count ? _legs[_leg] : null;

    /// <summary>Distance from the vehicle's origin to the target's, on the ground, metres.</summary>
    public float DistanceError { get; private set; }

    /// <summary>Heading of the vehicle minus the target's, degrees.</summary>
    public float HeadingError { get; private set; }

    /// <summary>The speed the driver aimed for at the last step, m/s.</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>Why the driver stopped, when it is stuck.</summary>
    public string? Problem { get; private set; }

    /// <summary>Something stands this far ahead in the direction of travel (infinite: clear); set by the vehicle's side before each update.</summary>
    public float ClearAhead { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// Drives along <paramref name="route"/> (the vehicle's origin on the ground) and stops on
    /// <paramref name="target"/>, with a straight run-in along the target's heading. With
    /// <paramref name="reverseAtEnd"/> the route ends ahead of the target and the last stretch is a
    /// reverse into it.
    /// </summary>
    public void DriveTo(AutopilotState from, IReadOnlyList<Vector3> route, Pose target, bool reverseAtEnd)
    {
        ArgumentNullException.ThrowIfNull(route);
        var legs = new List<AutopilotLeg>();
        var rearTarget = RearPoint(target.Position, target.Rotation);
        var heading = Flat(target.Forward);
        var start = RearPoint(from.Position, from.Rotation);
        if (!reverseAtEnd)
        {
            var points = new List<Vector3> { start };
            points.AddRange(route);
            var approach = rearTarget - heading * Settings.ApproachLength;
            // Join the run-in smoothly from the route's last point.
            var last = points[^1];
            var lastDirection = points.Count > 1 ? Flat(points[^1] - points[^2]) : Flat(from.Forward);
            if (Vector3.Distance(last, approach) > 1f)
            {
                points.AddRange(AutopilotPath.Curve(last, lastDirection, approach, heading, 0.6f).Skip(1));
            }
            points.Add(rearTarget);
            legs.Add(new AutopilotLeg(points));
        }
        else
        {
            var forward = new List<Vector3> { start };
            forward.AddRange(route);
            var turnPoint = forward[^1];
            var turnHeading = forward.Count > 1 ? Flat(forward[^1] - forward[^2]) : Flat(from.Forward);
            if (forward.Count > 1)
            {
                legs.Add(new AutopilotLeg(forward));
            }
            // Reverse: moving against the heading, from where the route ended into the target.
            var runIn = rearTarget + heading * Settings.ReverseApproachLength;
            var back = new List<Vector3>();
            if (Vector3.Distance(turnPoint, runIn) > 1f)
            {
                back.AddRange(AutopilotPath.Curve(turnPoint, -turnHeading, runIn, -heading, 0.8f));
            }
            else
            {
                back.Add(turnPoint);
            }
            back.Add(rearTarget);
            legs.Add(new AutopilotLeg(back, Reverse: true));
        }
        Drive(legs, target);
    }

    /// <summary>Drives the given legs in order (points for the rear axle) and stops at the end of the last, on <paramref name="target"/> if given.</summary>
    public void Drive(IReadOnlyList<AutopilotLeg> legs, Pose? target)
    {
        _legs.Clear();
        foreach (var leg in legs)
        {
            var cruise = leg.Reverse ? Settings.ReverseSpeed : Settings.CruiseSpeed;
            _legs.Add(new AutopilotPath(leg.Points, leg.Reverse, cruise, Settings.LateralAcceleration, Settings.Deceleration, Settings.CreepSpeed));
        }
        Target = target;
        _leg = 0;
        _stuckTime = 0;
        _blockedTime = 0;
        _backOffLeft = 0;
        _integral = 0;
        _stopping = false;
        Problem = null;
        Status = _legs.Count > 0 ? AutopilotStatus.Driving : AutopilotStatus.Idle;
    }

    /// <summary>Forgets the drive; the next command releases everything but the handbrake.</summary>
    public void Cancel()
    {
        _legs.Clear();
        Status = AutopilotStatus.Idle;
    }

    public AutopilotCommand Update(AutopilotState state, float dt)
    {
        MeasureErrors(state);
        if (Status != AutopilotStatus.Driving)
        {
            return Status == AutopilotStatus.Idle ? new AutopilotCommand(0, 0, 0, false, false) : AutopilotCommand.Hold;
        }
        var leg = _legs[_leg];
        var rear = RearPoint(state.Position, state.Rotation);
        leg.Project(new Vector2(rear.X, rear.Z));
        var along = leg.Reverse ? -state.ForwardSpeed : state.ForwardSpeed;
        var remaining = leg.Remaining;

        // The end of the leg: stop there, then go on with the next leg or arrive.
        if (_stopping || remaining <= Settings.StopTolerance)
        {
            return StopAtLegEnd(leg, rear, state);
        }

        var target = PlanSpeed(leg, remaining, out var blocked);
        TargetSpeed = target;
        if (_backOffLeft > 0)
        {
            return BackOff(leg, along, dt);
        }
        if (WaitedTooLongBlocked(blocked, state, remaining, dt))
        {
            return AutopilotCommand.Hold;
        }

        var steer = SteerFor(leg, rear, state);
        var (throttle, brake) = FollowSpeed(target, along, dt);
        if (PushingInVain(throttle, state, remaining, dt))
        {
            return AutopilotCommand.Hold;
        }
        return new AutopilotCommand(throttle, brake, steer, leg.Reverse, false, steer * MaxWheelAngle);
    }

    /// <summary>Brakes to a stop at the end of the leg; once stopped, moves on to the next leg or arrives.</summary>
    private AutopilotCommand StopAtLegEnd(AutopilotPath leg, Vector3 rear, AutopilotState state)
    {
        _stopping = true;
        if (MathF.Abs(state.ForwardSpeed) < 0.05f)
        {
            _stopping = false;
            _integral = 0;
            if (++_leg >= _legs.Count)
            {
                Status = AutopilotStatus.Arrived;
                MeasureErrors(state);
                return AutopilotCommand.Hold;
            }
        }
        var hold = SteerFor(_legs[Math.Min(_leg, _legs.Count - 1)], rear, state);
        return new AutopilotCommand(0, 1, hold, leg.Reverse, false, hold * MaxWheelAngle);
    }

    /// <summary>Speed: what the path allows here, brake-able down to a creep into the stop, and room ahead.</summary>
    private float PlanSpeed(AutopilotPath leg, float remaining, out bool blocked)
    {
        var target = leg.SpeedLimitAt(leg.Progress);
        var stopLimit = MathF.Sqrt(2 * Settings.Deceleration * MathF.Max(0, remaining - Settings.StopTolerance));
        target = MathF.Min(target, MathF.Max(stopLimit, MathF.Min(Settings.CreepSpeed, remaining * 2f)));
        blocked = false;
        if (float.IsFinite(ClearAhead))
        {
            var room = MathF.Sqrt(2 * 3f * MathF.Max(0, ClearAhead - 5f));
            blocked = ClearAhead < 6.5f && room < target;
            target = MathF.Min(target, room);
        }
        return target;
    }

    /// <summary>Backs until the way ahead clears (the other party moves off) or the time is up.</summary>
    private AutopilotCommand BackOff(AutopilotPath leg, float along, float dt)
    {
        _backOffLeft = ClearAhead > BackedOffRoom ? 0 : _backOffLeft - dt;
        _blockedTime = 0;
        var backing = -along;
        return new AutopilotCommand(backing < Settings.CreepSpeed ? 0.5f : 0, backing > Settings.CreepSpeed * 2 ? 1 : 0, 0, !leg.Reverse, false);
    }

    /// <summary>
    /// Times a standstill behind something in the way: after a while starts backing off when it is
    /// close; true (stuck) once it has lasted too long.
    /// </summary>
    private bool WaitedTooLongBlocked(bool blocked, AutopilotState state, float remaining, float dt)
    {
        if (blocked && MathF.Abs(state.ForwardSpeed) < 0.1f)
        {
            var standing = _blockedTime;
            _blockedTime += dt;
            if (ClearAhead < Settings.BackOffGap && standing < Settings.BackOffAfter && _blockedTime >= Settings.BackOffAfter)
            {
                _backOffLeft = Settings.BackOffSeconds;
            }
            if (_blockedTime > Settings.BlockedSeconds)
            {
                Status = AutopilotStatus.Stuck;
                Problem = $"blocked {ClearAhead:0.0} m ahead for {Settings.BlockedSeconds:0} s, {remaining:0.0} m short of the end of leg {_leg + 1}";
                return true;
            }
        }
        else
        {
            _blockedTime = 0;
        }
        return false;
    }

    /// <summary>Throttle and brake that bring the speed along the leg to <paramref name="target"/>.</summary>
    private (float Throttle, float Brake) FollowSpeed(float target, float along, float dt)
    {
        float throttle = 0, brake = 0;
        if (along < -0.3f)
        {
            // Rolling the wrong way: stop first.
            brake = 1;
        }
        else
        {
            var error = target - along;
            // Integrate only near the target, and unwind fast when too fast, so that a slowing
            // profile is followed without the integral holding the throttle open.
            if (MathF.Abs(error) < 2f)
            {
                _integral += error * dt * (error < 0 ? 4f : 1f);
            }
            _integral = Math.Clamp(_integral, -1f, 4f);
            var effort = 0.35f * error + 0.12f * _integral + (target > 0.05f && error > 0 ? 0.1f : 0);
            if (target < 0.05f)
            {
                brake = 1;
                _integral = 0;
            }
            else if (effort >= 0)
            {
                throttle = MathF.Min(1, effort);
            }
            else if (error < -0.2f)
            {
                brake = Math.Clamp(-0.6f * (error + 0.1f), 0, 1);
            }
        }
        return (throttle, brake);
    }

    /// <summary>Times pushing without getting anywhere; true (stuck) once it has lasted too long.</summary>
    private bool PushingInVain(float throttle, AutopilotState state, float remaining, float dt)
    {
        if (throttle > 0.5f && MathF.Abs(state.ForwardSpeed) < 0.15f)
        {
            _stuckTime += dt;
            if (_stuckTime > Settings.StuckSeconds)
            {
                Status = AutopilotStatus.Stuck;
                Problem = $"not moving under throttle, {remaining:0.0} m short of the end of leg {_leg + 1}";
                return true;
            }
        }
        else
        {
            _stuckTime = 0;
        }
        return false;
    }

    private float MaxWheelAngle => Settings.MaxSteerAngle * MathF.PI / 180;

    /// <summary>Pure pursuit of a point ahead along the leg, for the rear axle, in the leg's direction of travel.</summary>
    private float SteerFor(AutopilotPath leg, Vector3 rear, AutopilotState state)
    {
        var speed = MathF.Abs(state.ForwardSpeed);
        var lookahead = Math.Clamp(Settings.Wheelbase * 1.2f + 0.9f * speed, Settings.Wheelbase * 1.2f, 18f);
        var goal = leg.PointAt(leg.Progress + lookahead);
        var motion = Flat(state.Forward);
        if (leg.Reverse)
        {
            motion = -motion;
        }
        var to = new Vector3(goal.X - rear.X, 0, goal.Y - rear.Z);
        var distance = to.Length();
        if (distance < 1e-3f || motion == Vector3.Zero)
        {
            return 0;
        }
        to /= distance;
        // Angle from the direction of motion to the goal, positive to the right (seen from above, -Z up).
        var sin = motion.X * to.Z - motion.Z * to.X;
        var cos = Vector3.Dot(motion, to);
        var alpha = MathF.Atan2(sin, cos);
        var curvature = 2 * MathF.Sin(alpha) / distance;
        var wheel = MathF.Atan(curvature * Settings.Wheelbase);
        if (leg.Reverse)
        {
            wheel = -wheel;
        }
        return Math.Clamp(wheel / (Settings.MaxSteerAngle * MathF.PI / 180), -1, 1);
    }

    private void MeasureErrors(AutopilotState state)
    {
        if (Target is not { } target)
        {
            DistanceError = 0;
            HeadingError = 0;
            return;
        }
        var d = state.Position - target.Position;
        DistanceError = new Vector2(d.X, d.Z).Length();
        HeadingError = AutopilotPath.HeadingDifference(AutopilotPath.Heading(state.Forward), AutopilotPath.Heading(target.Forward));
    }

    private Vector3 RearPoint(Vector3 position, Quaternion rotation)
    {
        var p = position + Vector3.Transform(Settings.RearAxle, rotation);
        return p with { Y = 0 };
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Zero;
    }
}
