/*
 * Checks RouteLine.Locate against a plain scan over the segments of generated routes. Route builds
 * a repeatable polyline from a seed, the theory puts 600 queries to a RouteLine made from it, and
 * ScanAll works out the expected RouteFix for each. The two are compared with == and no tolerance,
 * so they must agree on the chosen segment and on the float arithmetic as well.
 */
using System.Numerics;
using Roadhaul.Engine.Navigation;

namespace Roadhaul.Tests.Navigation;

public class RouteLineSearchTests
{
    /// <summary>Every segment in order, the nearest kept, the earlier one on a tie: what Locate must answer.</summary>
    private static RouteFix ScanAll(IReadOnlyList<Vector2> points, Vector2 p, float from, float to)
    {
        if (points.Count == 1)
        {
            return new RouteFix(0, Vector2.Distance(p, points[0]), points[0]);
        }
        var along = new float[points.Count];
        for (var i = 1; i < points.Count; i++)
        {
            along[i] = along[i - 1] + Vector2.Distance(points[i - 1], points[i]);
        }
        var best = float.MaxValue;
        var bestAlong = 0f;
        var bestPoint = points[0];
        for (var i = 1; i < points.Count; i++)
        {
            // A segment counts as soon as it touches the stretch, and the projection is not
            // clipped to it: with from = 15, a segment running from 10 to 20 may still answer 12.
            if (along[i] < from || along[i - 1] > to)
            {
                continue;
            }
            var a = points[i - 1];
            var ab = points[i] - a;
            var lengthSquared = ab.LengthSquared();
            // Route repeats some points, and dividing by such a segment's zero length would give
            // NaN, so its start point stands for it.
            var t = lengthSquared < 1e-8f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
            var q = a + ab * t;
            var d = Vector2.DistanceSquared(p, q);
            if (d < best)
            {
                best = d;
                bestPoint = q;
                bestAlong = along[i - 1] + (along[i] - along[i - 1]) * t;
            }
        }
        // An untouched best means no segment met the stretch. The infinite bounds of the retry
        // skip nothing, so it does not recurse again.
        return best == float.MaxValue
            ? ScanAll(points, p, float.NegativeInfinity, float.PositiveInfinity)
            : new RouteFix(bestAlong, MathF.Sqrt(best), bestPoint);
    }

    /// <summary>A winding route that also doubles back over itself, so that ties and near ties happen.</summary>
    private static List<Vector2> Route(int points, int seed)
    {
        var random = new Random(seed);
        var route = new List<Vector2>(points);
        var p = new Vector2(900, -1500);
        var heading = 0f;
        for (var i = 0; i < points; i++)
        {
            route.Add(p);
            // The half turn at the middle index sends the route back beside itself; other bends
            // stay within 0.25 radians.
            heading += i == points / 2 ? MathF.PI : (float)(random.NextDouble() - 0.5) * 0.5f;
            p += new Vector2(MathF.Sin(heading), MathF.Cos(heading)) * (i % 11 == 3 ? 0f : 3f + (float)random.NextDouble() * 5f);
        }
        return route;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(9, 3)]
    [InlineData(10, 4)]
    [InlineData(17, 5)]
    [InlineData(400, 6)]
    [InlineData(3000, 7)]
    public void Locate_answers_as_a_scan_of_every_segment_for_any_point_stretch_and_order(int points, int seed)
    {
        var route = Route(points, seed);
        var line = new RouteLine(route);
        var random = new Random(seed * 17);
        for (var k = 0; k < 600; k++)
        {
            var near = route[random.Next(route.Count)];
            // Offsets reach 1500, 15 or 0 on each axis. Zero puts the query exactly on a route
            // point, where neighbouring segments tie.
            var spread = k % 3 == 0 ? 3000f : k % 3 == 1 ? 30f : 0f;
            var p = near + new Vector2((float)(random.NextDouble() - 0.5) * spread, (float)(random.NextDouble() - 0.5) * spread);
            var (from, to) = (k % 4) switch
            {
                0 => (float.NegativeInfinity, float.PositiveInfinity),
                1 => ((float)random.NextDouble() * line.Length, float.PositiveInfinity),
                2 => (line.Length * 0.3f, line.Length * 0.3f + 40f),
                _ => (line.Length + 10f, line.Length + 20f), // an empty stretch: the whole route answers
            };
            var expected = ScanAll(route, p, from, to);
            var actual = line.Locate(p, from, to);
            Assert.True(expected == actual, $"query {k} at {p} [{from}, {to}]: {actual} instead of {expected}");
        }
    }
}
