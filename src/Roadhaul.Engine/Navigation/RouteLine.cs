using System.Numerics;

namespace Roadhaul.Engine.Navigation;

/// <summary>Where a point stands against a route: how far along it, how far off it, and the nearest point on it.</summary>
public readonly record struct RouteFix(float Along, float Off, Vector2 Nearest);

/// <summary>
/// A route on the ground as a polyline in (x, z) metres, with the distance along it measured from
/// its first point. It answers where a vehicle stands against it and copies out the stretch between
/// two distances, without allocating once built.
/// </summary>
public sealed class RouteLine
{
    /// <summary>Segments in one run of <see cref="Locate(Vector2, float, float)"/>'s search.</summary>
    private const int RunLength = 8;

    /// <summary>Rounding allowance between a run's box distance and its segments' own, metres.</summary>
    private const float RunSlack = 0.01f;

    private readonly Vector2[] _points;
    private readonly float[] _along;
    private readonly RunBox[] _runs;
    private int _nearestRun;

    public RouteLine(IReadOnlyList<Vector2> points)
    {
        if (points.Count == 0)
        {
            throw new ArgumentException("A route needs at least one point.", nameof(points));
        }
        _points = [.. points];
        _along = new float[_points.Length];
        for (var i = 1; i < _points.Length; i++)
        {
            _along[i] = _along[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
        }
        _runs = new RunBox[Math.Max(1, (_points.Length - 1 + RunLength - 1) / RunLength)];
        for (var r = 0; r < _runs.Length; r++)
        {
            var start = r * RunLength;
            var end = Math.Min(start + RunLength, _points.Length - 1);
            _runs[r] = RunBox.Around(_points.AsSpan(start, end - start + 1));
        }
    }

    /// <summary>A route through world points, on the ground (their heights are dropped).</summary>
    public static RouteLine OnGround(IEnumerable<Vector3> points) => new(points.Select(Ground).ToArray());

    public static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    public IReadOnlyList<Vector2> Points => _points;

    public float Length => _along[^1];

    /// <summary>The nearest point of the route to <paramref name="p"/>; on a tie the earlier stretch wins.</summary>
    public RouteFix Locate(Vector2 p) => Locate(p, float.NegativeInfinity, float.PositiveInfinity);

    /// <summary>
    /// The nearest point to <paramref name="p"/> on the stretch between two distances along the
    /// route: where a route doubles back (forwards past a bay, then back into it), the stretch a
    /// vehicle was on last keeps it from jumping to the other pass.
    /// </summary>
    public RouteFix Locate(Vector2 p, float from, float to)
    {
        if (_points.Length == 1)
        {
            return new RouteFix(0, Vector2.Distance(p, _points[0]), _points[0]);
        }
        // The route is measured in runs of a few segments, the run nearest last time first; a run
        // whose box is already farther than the best so far is passed over. The answer is the one a
        // scan of every segment in order gives: the nearest, and on a tie the earliest segment.
        var best = new Nearest(float.MaxValue, int.MaxValue, 0f, _points[0]);
        var first = Math.Min(_nearestRun, _runs.Length - 1);
        ScanRun(first, p, from, to, ref best);
        for (var r = 0; r < _runs.Length; r++)
        {
            if (r == first)
            {
                continue;
            }
            var below = MathF.Max(0, _runs[r].DistanceTo(p) - RunSlack);
            if (below * below > best.DistanceSquared)
            {
                continue;
            }
            ScanRun(r, p, from, to, ref best);
        }
        if (best.Segment == int.MaxValue)
        {
            return Locate(p);
        }
        _nearestRun = (best.Segment - 1) / RunLength;
        return new RouteFix(best.Along, MathF.Sqrt(best.DistanceSquared), best.Point);
    }

    private void ScanRun(int run, Vector2 p, float from, float to, ref Nearest best)
    {
        var end = Math.Min(run * RunLength + RunLength, _points.Length - 1);
        for (var i = run * RunLength + 1; i <= end; i++)
        {
            if (_along[i] < from || _along[i - 1] > to)
            {
                continue;
            }
            var a = _points[i - 1];
            var ab = _points[i] - a;
            var lengthSquared = ab.LengthSquared();
            var t = lengthSquared < 1e-8f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
            var q = a + ab * t;
            var d = Vector2.DistanceSquared(p, q);
            if (d < best.DistanceSquared || (d == best.DistanceSquared && i < best.Segment))
            {
                best = new Nearest(d, i, _along[i - 1] + (_along[i] - _along[i - 1]) * t, q);
            }
        }
    }

    private readonly record struct Nearest(float DistanceSquared, int Segment, float Along, Vector2 Point);

    /// <summary>A box on the ground round the points of one run.</summary>
    private readonly record struct RunBox(Vector2 Min, Vector2 Max)
    {
        public static RunBox Around(ReadOnlySpan<Vector2> points)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var point in points)
            {
                min = Vector2.Min(min, point);
                max = Vector2.Max(max, point);
            }
            return new RunBox(min, max);
        }

        public float DistanceTo(Vector2 p) => Vector2.Distance(p, Vector2.Clamp(p, Min, Max));
    }

    /// <summary>The point <paramref name="along"/> metres from the start, clamped to the route's ends.</summary>
    public Vector2 PointAt(float along)
    {
        if (along <= 0 || _points.Length == 1)
        {
            return _points[0];
        }
        if (along >= Length)
        {
            return _points[^1];
        }
        var i = Array.BinarySearch(_along, along);
        if (i >= 0)
        {
            return _points[i];
        }
        i = ~i;
        var span = _along[i] - _along[i - 1];
        return Vector2.Lerp(_points[i - 1], _points[i], span <= 0 ? 0 : (along - _along[i - 1]) / span);
    }

    /// <summary>Replaces <paramref name="into"/>'s contents with the route from one distance to another (from ≤ to).</summary>
    public void CopySection(float from, float to, List<Vector2> into)
    {
        into.Clear();
        from = Math.Clamp(from, 0, Length);
        to = Math.Clamp(to, from, Length);
        into.Add(PointAt(from));
        for (var i = 0; i < _points.Length; i++)
        {
            if (_along[i] > from && _along[i] < to)
            {
                into.Add(_points[i]);
            }
        }
        into.Add(PointAt(to));
    }

    /// <summary>
    /// The points of a path with the ones that add nothing at <paramref name="tolerance"/> metres
    /// left out (Douglas–Peucker), so a road a metre per point draws with a few dozen lines.
    /// </summary>
    public static Vector2[] Simplify(IReadOnlyList<Vector2> points, float tolerance)
    {
        if (points.Count <= 2)
        {
            return [.. points];
        }
        var keep = new bool[points.Count];
        keep[0] = keep[^1] = true;
        var stack = new Stack<(int, int)>();
        stack.Push((0, points.Count - 1));
        while (stack.Count > 0)
        {
            var (first, last) = stack.Pop();
            var worst = -1f;
            var at = -1;
            for (var i = first + 1; i < last; i++)
            {
                var d = DistanceToSegment(points[i], points[first], points[last]);
                if (d > worst)
                {
                    worst = d;
                    at = i;
                }
            }
            if (at >= 0 && worst > tolerance)
            {
                keep[at] = true;
                stack.Push((first, at));
                stack.Push((at, last));
            }
        }
        var result = new List<Vector2>();
        for (var i = 0; i < points.Count; i++)
        {
            if (keep[i])
            {
                result.Add(points[i]);
            }
        }
        return [.. result];
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared < 1e-8f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
