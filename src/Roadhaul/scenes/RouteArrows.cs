using System.Numerics;

namespace Roadhaul.Scenes;

/// <summary>
/// Where the route arrows go along a road: every so many metres on the straights and closer
/// together round the bends, so that the next arrow is always a short, shallow look ahead.
/// </summary>
public static class RouteArrows
{
    /// <summary>The most the road may turn from one arrow to the next, in degrees.</summary>
    public const float MaxTurnDegrees = 16f;

    /// <summary>No two arrows closer than this on the tightest bend.</summary>
    public const float MinGap = 5f;

    /// <summary>How far short of the road's end the last arrow may stand.</summary>
    public const float Tail = 4f;

    private const float Step = 0.5f;

    /// <summary>
    /// The distances along <paramref name="path"/> of its arrows: the first at <paramref name="from"/>, then
    /// each at most <paramref name="spacing"/> metres on, sooner where the road has turned by <see cref="MaxTurnDegrees"/>.
    /// </summary>
    public static List<float> Stops(IReadOnlyList<Vector3> path, float spacing, float from, float maxTurnDegrees = MaxTurnDegrees)
    {
        var stops = new List<float>();
        var walk = new PathWalk(path);
        var end = walk.Length - Tail;
        if (from >= end)
        {
            return stops;
        }
        var maxTurn = maxTurnDegrees * MathF.PI / 180;
        var last = from;
        stops.Add(last);
        var previous = walk.At(last).Heading;
        var turned = 0f;
        for (var d = last + Step; d < end; d += Step)
        {
            var heading = walk.At(d).Heading;
            var turn = MathF.Acos(Math.Clamp(Vector3.Dot(previous, heading), -1f, 1f));
            previous = heading;
            // Round a bend the arrow goes just before the road would have turned too far.
            if (turned + turn > maxTurn && d - Step - last >= Math.Min(MinGap, spacing))
            {
                last = d - Step;
                stops.Add(last);
                turned = 0;
            }
            turned += turn;
            if (d - last >= spacing)
            {
                stops.Add(d);
                last = d;
                turned = 0;
            }
        }
        return stops;
    }

    /// <summary>
    /// How far along <paramref name="path"/> it first stands <paramref name="clearance"/> metres or more from
    /// every road of <paramref name="others"/>: where a side road has left the road it forks from. The path's
    /// length when it never does.
    /// </summary>
    public static float ClearOf(IReadOnlyList<Vector3> path, IEnumerable<IReadOnlyList<Vector3>> others, float clearance)
    {
        var roads = others.ToList();
        var walk = new PathWalk(path);
        for (var d = 0f; d < walk.Length; d += Step)
        {
            var point = walk.At(d).Point;
            if (roads.All(road => ValleyEdges.DistanceTo(road, point) >= clearance))
            {
                return d;
            }
        }
        return walk.Length;
    }

    /// <summary>The rest of <paramref name="path"/> from <paramref name="distance"/> metres along it.</summary>
    public static List<Vector3> Past(IReadOnlyList<Vector3> path, float distance)
    {
        var rest = new List<Vector3> { StoryRoutes.At(path, distance).Point };
        var walked = 0f;
        for (var i = 1; i < path.Count; i++)
        {
            walked += Vector3.Distance(path[i - 1], path[i]);
            if (walked > distance + 0.01f)
            {
                rest.Add(path[i]);
            }
        }
        if (rest.Count < 2)
        {
            rest.Add(path[^1]);
        }
        return rest;
    }

    /// <summary>Points and headings along a polyline by distance, without walking it from the start each time.</summary>
    private sealed class PathWalk
    {
        private readonly IReadOnlyList<Vector3> _path;
        private readonly float[] _at;

        public PathWalk(IReadOnlyList<Vector3> path)
        {
            _path = path;
            _at = new float[path.Count];
            for (var i = 1; i < path.Count; i++)
            {
                _at[i] = _at[i - 1] + Vector3.Distance(path[i - 1], path[i]);
            }
        }

        public float Length => _at[^1];

        public (Vector3 Point, Vector3 Heading) At(float distance)
        {
            var i = Array.BinarySearch(_at, distance);
            i = i >= 0 ? Math.Max(i, 1) : Math.Clamp(~i, 1, _at.Length - 1);
            // Skip points that sit on top of each other: they have no heading.
            while (i < _at.Length - 1 && _at[i] - _at[i - 1] < 1e-4f)
            {
                i++;
            }
            var step = _at[i] - _at[i - 1];
            var t = step < 1e-4f ? 0 : Math.Clamp((distance - _at[i - 1]) / step, 0, 1);
            return (Vector3.Lerp(_path[i - 1], _path[i], t), Vector3.Normalize(_path[i] - _path[i - 1]));
        }
    }
}
