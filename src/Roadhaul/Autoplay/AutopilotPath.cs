using System.Numerics;
using Roadhaul.Engine.Core;

namespace Roadhaul.Autoplay;

/// <summary>Where a vehicle should end up: the position of its object's origin and the way it faces.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    /// <summary>The pose of a marker object.</summary>
    public static Pose Of(SceneObject marker) => new(marker.Transform.Position, marker.Transform.Rotation);

    /// <summary>A pose facing along <paramref name="forward"/> on the ground plane.</summary>
    public static Pose Facing(Vector3 position, Vector3 forward) =>
        new(position, Transform.LookRotation(forward with { Y = 0 }, Vector3.UnitY));

    /// <summary>Heading on the ground plane, degrees clockwise from -Z seen from above.</summary>
    public float HeadingDegrees => AutopilotPath.Heading(Forward);
}

/// <summary>One stretch of a drive: points on the ground to follow, going forward or in reverse.</summary>
public sealed record AutopilotLeg(IReadOnlyList<Vector3> Points, bool Reverse = false);

/// <summary>
/// A leg made ready for driving: the polyline on the ground plane with its lengths, a speed limit at
/// each point that slows for bends and can always be braked down to, and progress along it that only
/// moves forward (so a path that crosses itself is followed in order).
/// </summary>
public sealed class AutopilotPath
{
    private readonly Vector2[] _points;
    private readonly float[] _distance;
    private readonly float[] _speedLimit;
    private int _segment;

    public AutopilotPath(IReadOnlyList<Vector3> points, bool reverse, float cruise, float lateralAcceleration, float deceleration, float endSpeed = 0)
    {
        var list = new List<Vector2>(points.Count);
        foreach (var p in points)
        {
            var q = new Vector2(p.X, p.Z);
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y))
            {
                throw new ArgumentException($"Route point {p} is not a point.", nameof(points));
            }
            if (list.Count == 0 || Vector2.Distance(list[^1], q) > 0.05f)
            {
                list.Add(q);
            }
        }
        if (list.Count < 2)
        {
            throw new ArgumentException("A leg needs at least two points that are apart.", nameof(points));
        }
        _points = [.. list];
        Reverse = reverse;
        _distance = new float[_points.Length];
        for (var i = 1; i < _points.Length; i++)
        {
            _distance[i] = _distance[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
        }
        Length = _distance[^1];

        // Speed each point allows: the bend's radius, then a backward pass so every limit can be braked down to.
        _speedLimit = new float[_points.Length];
        for (var i = 0; i < _points.Length; i++)
        {
            _speedLimit[i] = cruise;
            if (i > 0 && i < _points.Length - 1)
            {
                var a = Vector2.Normalize(_points[i] - _points[i - 1]);
                var b = Vector2.Normalize(_points[i + 1] - _points[i]);
                var turn = MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1, 1));
                if (turn > 1e-3f)
                {
                    var span = 0.5f * (_distance[i + 1] - _distance[i - 1]);
                    var radius = span / turn;
                    _speedLimit[i] = MathF.Min(cruise, MathF.Max(1.2f, MathF.Sqrt(lateralAcceleration * radius)));
                }
            }
        }
        _speedLimit[^1] = MathF.Min(cruise, endSpeed);
        for (var i = _points.Length - 2; i >= 0; i--)
        {
            var d = _distance[i + 1] - _distance[i];
            _speedLimit[i] = MathF.Min(_speedLimit[i], MathF.Sqrt(_speedLimit[i + 1] * _speedLimit[i + 1] + 2 * deceleration * d));
        }
    }

    public bool Reverse { get; }
    public float Length { get; }
    public int PointCount => _points.Length;
    public Vector3 End => new(_points[^1].X, 0, _points[^1].Y);

    /// <summary>Unit direction of the path's last stretch.</summary>
    public Vector2 EndDirection => Vector2.Normalize(_points[^1] - _points[^2]);

    /// <summary>Distance along the path of the last projected point.</summary>
    public float Progress { get; private set; }

    /// <summary>Distance left to the end from the last projected point (negative once past it).</summary>
    public float Remaining => Length - Progress + Overshoot;

    /// <summary>How far beyond the end the last projected point lies.</summary>
    public float Overshoot { get; private set; }

    /// <summary>Sideways distance from the path at the last projection (left of travel positive).</summary>
    public float CrossTrack { get; private set; }

    /// <summary>Projects a point onto the path, searching forward from the last segment a little way.</summary>
    public void Project(Vector2 point)
    {
        var best = float.MaxValue;
        var bestSegment = _segment;
        var bestT = 0f;
        var limit = Math.Min(_points.Length - 1, _segment + 12);
        for (var i = _segment; i < limit; i++)
        {
            var a = _points[i];
            var ab = _points[i + 1] - a;
            var t = Math.Clamp(Vector2.Dot(point - a, ab) / ab.LengthSquared(), 0, 1);
            var d = Vector2.DistanceSquared(point, a + ab * t);
            if (d < best - 1e-6f)
            {
                best = d;
                bestSegment = i;
                bestT = t;
            }
        }
        _segment = bestSegment;
        var a0 = _points[bestSegment];
        var seg = _points[bestSegment + 1] - a0;
        Progress = _distance[bestSegment] + bestT * seg.Length();
        var dir = Vector2.Normalize(seg);
        var rel = point - a0;
        CrossTrack = dir.Y * rel.X - dir.X * rel.Y;
        Overshoot = 0;
        if (bestSegment == _points.Length - 2 && bestT >= 1)
        {
            Overshoot = -Vector2.Dot(point - _points[^1], EndDirection);
        }
    }

    /// <summary>The point <paramref name="distance"/> along the path; beyond the end the last stretch is extended.</summary>
    public Vector2 PointAt(float distance)
    {
        if (distance >= Length)
        {
            return _points[^1] + EndDirection * (distance - Length);
        }
        if (distance <= 0)
        {
            return _points[0];
        }
        var i = Array.BinarySearch(_distance, distance);
        if (i < 0)
        {
            i = ~i - 1;
        }
        i = Math.Clamp(i, 0, _points.Length - 2);
        var t = (distance - _distance[i]) / (_distance[i + 1] - _distance[i]);
        return Vector2.Lerp(_points[i], _points[i + 1], t);
    }

    /// <summary>The speed the path allows at <paramref name="distance"/>.</summary>
    public float SpeedLimitAt(float distance)
    {
        if (distance >= Length)
        {
            return _speedLimit[^1];
        }
        if (distance <= 0)
        {
            return _speedLimit[0];
        }
        var i = Array.BinarySearch(_distance, distance);
        if (i < 0)
        {
            i = ~i - 1;
        }
        i = Math.Clamp(i, 0, _points.Length - 2);
        var t = (distance - _distance[i]) / (_distance[i + 1] - _distance[i]);
        return _speedLimit[i] + t * (_speedLimit[i + 1] - _speedLimit[i]);
    }

    /// <summary>Heading on the ground plane of a direction, degrees clockwise from -Z seen from above.</summary>
    public static float Heading(Vector3 direction) => MathF.Atan2(direction.X, -direction.Z) * 180 / MathF.PI;

    /// <summary>Signed difference of two headings in (-180, 180].</summary>
    public static float HeadingDifference(float a, float b)
    {
        var d = (a - b) % 360f;
        if (d > 180)
        {
            d -= 360;
        }
        else if (d <= -180)
        {
            d += 360;
        }
        return d;
    }

    /// <summary>
    /// A smooth curve (cubic Hermite) from <paramref name="from"/> leaving along <paramref name="startDirection"/>
    /// to <paramref name="to"/> arriving along <paramref name="endDirection"/>, as points about a metre apart.
    /// </summary>
    public static List<Vector3> Curve(Vector3 from, Vector3 startDirection, Vector3 to, Vector3 endDirection, float tangentScale = 1f)
    {
        var chord = Vector3.Distance(from, to);
        var m0 = Vector3.Normalize(startDirection with { Y = 0 }) * chord * tangentScale;
        var m1 = Vector3.Normalize(endDirection with { Y = 0 }) * chord * tangentScale;
        var steps = Math.Max(4, (int)MathF.Ceiling(chord * 1.5f));
        var points = new List<Vector3>(steps + 1);
        for (var i = 0; i <= steps; i++)
        {
            var t = (float)i / steps;
            var t2 = t * t;
            var t3 = t2 * t;
            points.Add((2 * t3 - 3 * t2 + 1) * from + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * to + (t3 - t2) * m1);
        }
        return points;
    }
}
