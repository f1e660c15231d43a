using System.Numerics;
using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Traffic;

/// <summary>
/// One lane that traffic drives along: a polyline of world-space waypoints in driving order, open or
/// closed into a loop, with a speed limit. Level content places these; the
/// <see cref="TrafficSpawner"/> keeps cars on them. Distances are metres from the first waypoint.
/// </summary>
public sealed class LanePath : Component
{
    private Vector3[] _points = [];
    private float[] _cumulative = [0];

    /// <summary>The lane's speed limit in km/h; cars cruise at it where the lane is straight.</summary>
    public float SpeedLimitKmh { get; set; } = 50f;

    public float SpeedLimit => SpeedLimitKmh / 3.6f;

    /// <summary>Whether the last waypoint joins back to the first.</summary>
    public bool Loop { get; private set; }

    /// <summary>Where cars go at the end of an open lane; without one they leave the road there.</summary>
    public LanePath? Next { get; set; }

    /// <summary>Half the width of the lane, used to see what stands in it.</summary>
    public float HalfWidth { get; set; } = 1.1f;

    public IReadOnlyList<Vector3> Points => _points;

    public float Length { get; private set; }

    public int SegmentCount => Loop ? _points.Length : Math.Max(0, _points.Length - 1);

    /// <summary>Sets the waypoints (at least two, no two in a row at the same place).</summary>
    public LanePath SetPoints(IReadOnlyList<Vector3> points, bool loop)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2)
        {
            throw new ArgumentException($"A lane needs at least two waypoints; got {points.Count}.", nameof(points));
        }
        var copy = new Vector3[points.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = points[i];
            if (!float.IsFinite(copy[i].X) || !float.IsFinite(copy[i].Y) || !float.IsFinite(copy[i].Z))
            {
                throw new ArgumentException($"Waypoint {i} of the lane is not a point: {copy[i]}.", nameof(points));
            }
            if (i > 0 && Vector3.DistanceSquared(copy[i], copy[i - 1]) < 1e-6f)
            {
                throw new ArgumentException($"Waypoints {i - 1} and {i} of the lane are at the same place {copy[i]}.", nameof(points));
            }
        }
        _points = copy;
        Loop = loop;
        var segments = SegmentCount;
        _cumulative = new float[segments + 1];
        for (var i = 0; i < segments; i++)
        {
            _cumulative[i + 1] = _cumulative[i] + Vector3.Distance(copy[i], copy[(i + 1) % copy.Length]);
        }
        Length = _cumulative[segments];
        return this;
    }

    /// <summary>A distance brought into [0, Length]: wrapped on a loop, clamped on an open lane.</summary>
    public float Wrap(float distance)
    {
        if (Length <= 0)
        {
            return 0;
        }
        if (!Loop)
        {
            return Math.Clamp(distance, 0, Length);
        }
        distance %= Length;
        return distance < 0 ? distance + Length : distance;
    }

    /// <summary>The point at <paramref name="distance"/> along the lane.</summary>
    public Vector3 PointAt(float distance)
    {
        var i = SegmentAt(Wrap(distance), out var t);
        return Vector3.Lerp(_points[i], _points[(i + 1) % _points.Length], t);
    }

    /// <summary>The unit driving direction at <paramref name="distance"/>.</summary>
    public Vector3 DirectionAt(float distance)
    {
        var i = SegmentAt(Wrap(distance), out _);
        return Vector3.Normalize(_points[(i + 1) % _points.Length] - _points[i]);
    }

    /// <summary>
    /// Heading for a car of length <paramref name="wheelbase"/> centred at <paramref name="distance"/>:
    /// the line from its rear point to its front point, which rounds the lane's corners.
    /// </summary>
    public Vector3 HeadingAt(float distance, float wheelbase)
    {
        var front = PointAt(distance + wheelbase * 0.5f);
        var rear = PointAt(distance - wheelbase * 0.5f);
        var d = front - rear;
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : DirectionAt(distance);
    }

    /// <summary>Distance along the lane of the point of the lane nearest to <paramref name="point"/>.</summary>
    public float ClosestDistance(Vector3 point, out float lateral)
    {
        var best = float.MaxValue;
        var bestDistance = 0f;
        for (var i = 0; i < SegmentCount; i++)
        {
            var a = _points[i];
            var b = _points[(i + 1) % _points.Length];
            var ab = b - a;
            var t = Math.Clamp(Vector3.Dot(point - a, ab) / ab.LengthSquared(), 0, 1);
            var d = Vector3.DistanceSquared(point, a + ab * t);
            if (d < best)
            {
                best = d;
                bestDistance = _cumulative[i] + t * (_cumulative[i + 1] - _cumulative[i]);
            }
        }
        lateral = MathF.Sqrt(best);
        return bestDistance;
    }

    /// <summary>
    /// How much the lane turns over the <paramref name="span"/> metres after <paramref name="distance"/>,
    /// in radians (0 on a straight).
    /// </summary>
    public float TurnAhead(float distance, float span)
    {
        var a = DirectionAt(distance);
        var b = DirectionAt(distance + span);
        if (!Loop && distance + span > Length)
        {
            b = DirectionAt(Length - 1e-3f);
        }
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1, 1));
    }

    /// <summary>Distance from <paramref name="from"/> forward to <paramref name="to"/> along the lane (wrapping on a loop).</summary>
    public float Ahead(float from, float to)
    {
        var d = to - from;
        if (Loop && d < 0)
        {
            d += Length;
        }
        return d;
    }

    private int SegmentAt(float distance, out float t)
    {
        var segments = SegmentCount;
        if (segments == 0)
        {
            t = 0;
            return 0;
        }
        // Binary search over the cumulative lengths.
        int lo = 0, hi = segments - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (_cumulative[mid] <= distance)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        var length = _cumulative[lo + 1] - _cumulative[lo];
        t = length > 0 ? Math.Clamp((distance - _cumulative[lo]) / length, 0, 1) : 0;
        return lo;
    }
}
