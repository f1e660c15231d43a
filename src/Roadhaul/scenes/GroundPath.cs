using System.Numerics;

namespace Roadhaul.Scenes;

/// <summary>
/// A path on the ground cut into short runs, each with its box, so the nearest-point distance can
/// pass over runs that are already farther than the best so far. The answer is the one
/// <see cref="ValleyEdges.DistanceTo(ReadOnlySpan{Vector3}, Vector3)"/> gives for the whole path,
/// to the bit: each run is measured by it, and a run is passed over only when its box proves it
/// cannot be nearer.
/// </summary>
public sealed class GroundPath
{
    /// <summary>Segments in one run.</summary>
    internal const int RunLength = 8;

    /// <summary>Rounding allowance between a run's box distance and its segments' own, metres.</summary>
    private const float Slack = 0.01f;

    private readonly Vector3[] _points;
    private readonly Box[] _runs;
    private int _nearestRun;

    public GroundPath(IReadOnlyList<Vector3> path)
    {
        Source = path;
        _points = [.. path];
        var segments = Math.Max(0, _points.Length - 1);
        _runs = new Box[(segments + RunLength - 1) / RunLength];
        for (var r = 0; r < _runs.Length; r++)
        {
            _runs[r] = Box.Around(RunPoints(r));
        }
    }

    /// <summary>The list this was made from (to tell when a caller's path was replaced).</summary>
    public IReadOnlyList<Vector3> Source { get; }

    /// <summary>
    /// The distance on the ground from <paramref name="p"/> to the nearest point of the path, or
    /// <paramref name="within"/> when that is nearer. The run that was nearest last time is measured
    /// first: from one frame to the next it mostly still is, and it lets the others be passed over.
    /// </summary>
    public float DistanceTo(Vector3 p, float within = float.MaxValue)
    {
        if (_runs.Length == 0)
        {
            return MathF.Min(within, ValleyEdges.DistanceTo(_points, p));
        }
        var first = _nearestRun;
        var best = MathF.Min(within, ValleyEdges.DistanceTo(RunPoints(first), p));
        for (var r = 0; r < _runs.Length; r++)
        {
            if (r == first || _runs[r].DistanceTo(p) - Slack >= best)
            {
                continue;
            }
            var d = ValleyEdges.DistanceTo(RunPoints(r), p);
            if (d < best)
            {
                _nearestRun = r;
            }
            best = MathF.Min(best, d);
        }
        return best;
    }

    /// <summary>The points of run <paramref name="r"/>: its segments share their end points with the next run.</summary>
    private ReadOnlySpan<Vector3> RunPoints(int r)
    {
        var start = r * RunLength;
        var end = Math.Min(start + RunLength, _points.Length - 1);
        return new ReadOnlySpan<Vector3>(_points, start, end - start + 1);
    }

    private readonly record struct Box(float X0, float Z0, float X1, float Z1)
    {
        public static Box Around(ReadOnlySpan<Vector3> points)
        {
            float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
            foreach (var p in points)
            {
                x0 = MathF.Min(x0, p.X);
                z0 = MathF.Min(z0, p.Z);
                x1 = MathF.Max(x1, p.X);
                z1 = MathF.Max(z1, p.Z);
            }
            return new Box(x0, z0, x1, z1);
        }

        public float DistanceTo(Vector3 p)
        {
            var dx = MathF.Max(0, MathF.Max(X0 - p.X, p.X - X1));
            var dz = MathF.Max(0, MathF.Max(Z0 - p.Z, p.Z - Z1));
            return MathF.Sqrt(dx * dx + dz * dz);
        }
    }
}
