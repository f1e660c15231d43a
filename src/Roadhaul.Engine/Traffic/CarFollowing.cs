namespace Roadhaul.Engine.Traffic;

/// <summary>
/// How a traffic car keeps its distance: the intelligent-driver rule. A car speeds up towards its
/// desired speed and brakes so as to keep a gap of <see cref="MinGap"/> plus
/// <see cref="TimeHeadway"/> seconds of travel to whatever is ahead, braking harder the faster it
/// closes in. The motion rule adds a hard stop so that a car never comes closer than
/// <see cref="StandstillGap"/>.
/// </summary>
public sealed record CarFollowing
{
    /// <summary>Acceleration from rest, m/s².</summary>
    public float MaxAcceleration { get; init; } = 1.8f;

    /// <summary>The braking a driver is comfortable with, m/s².</summary>
    public float ComfortDeceleration { get; init; } = 3f;

    /// <summary>The hardest braking a car can do, m/s².</summary>
    public float MaxDeceleration { get; init; } = 9f;

    /// <summary>Gap kept to a standing obstacle, metres.</summary>
    public float MinGap { get; init; } = 3f;

    /// <summary>Seconds of travel kept as extra gap at speed.</summary>
    public float TimeHeadway { get; init; } = 1.3f;

    /// <summary>Closest a car ever gets to what is ahead, metres (it stops dead there).</summary>
    public float StandstillGap { get; init; } = 1.2f;

    public static CarFollowing Default { get; } = new();

    /// <summary>
    /// Acceleration for a car at <paramref name="speed"/> wanting <paramref name="desiredSpeed"/>, with
    /// <paramref name="gap"/> metres of free road to something moving at <paramref name="leaderSpeed"/>
    /// (infinite gap: open road).
    /// </summary>
    public float Acceleration(float speed, float desiredSpeed, float gap, float leaderSpeed)
    {
        speed = MathF.Max(0, speed);
        var free = desiredSpeed <= 0.01f ? -ComfortDeceleration : MaxAcceleration * (1 - Pow4(speed / desiredSpeed));
        if (float.IsPositiveInfinity(gap))
        {
            return Math.Clamp(free, -MaxDeceleration, MaxAcceleration);
        }
        var closing = speed - leaderSpeed;
        var wanted = MinGap + MathF.Max(0, speed * TimeHeadway + speed * closing / (2 * MathF.Sqrt(MaxAcceleration * ComfortDeceleration)));
        var effectiveGap = MathF.Max(gap, 0.05f);
        var interaction = MaxAcceleration * (wanted / effectiveGap) * (wanted / effectiveGap);
        return Math.Clamp(free - interaction, -MaxDeceleration, MaxAcceleration);
    }

    /// <summary>
    /// Advances a car by one step: the new speed and how far it moves, never past
    /// <see cref="StandstillGap"/> from the obstacle <paramref name="gap"/> metres ahead.
    /// </summary>
    public (float Speed, float Advance) Step(float speed, float desiredSpeed, float gap, float leaderSpeed, float dt)
    {
        var a = Acceleration(speed, desiredSpeed, gap, leaderSpeed);
        var next = MathF.Max(0, speed + a * dt);
        var advance = 0.5f * (speed + next) * dt;
        var room = gap - StandstillGap;
        if (advance >= room)
        {
            advance = MathF.Max(0, room);
            next = MathF.Min(next, MathF.Max(0, leaderSpeed));
        }
        return (next, advance);
    }

    private static float Pow4(float x)
    {
        var sq = x * x;
        return sq * sq;
    }
}
