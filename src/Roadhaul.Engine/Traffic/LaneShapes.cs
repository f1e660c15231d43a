using System.Numerics;

namespace Roadhaul.Engine.Traffic;

/// <summary>Waypoint layouts that level content uses to lay lanes out.</summary>
public static class LaneShapes
{
    /// <summary>
    /// A closed loop round a rectangle with rounded corners, on the ground at <paramref name="center"/>'s
    /// height, driven anticlockwise seen from above (or clockwise).
    /// </summary>
    public static List<Vector3> RoundedRectangle(Vector3 center, float halfX, float halfZ, float radius, bool clockwise = false, int pointsPerCorner = 8)
    {
        if (!(radius > 0) || radius > MathF.Min(halfX, halfZ))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, $"The corner radius must be positive and at most {MathF.Min(halfX, halfZ)}.");
        }
        var points = new List<Vector3>();
        // Corner centres in anticlockwise order seen from above (+Y): +X+Z, -X+Z... with Z pointing down-screen.
        var corners = new (float X, float Z, float Start)[]
        {
            (halfX - radius, -(halfZ - radius), 0f),
            (-(halfX - radius), -(halfZ - radius), MathF.PI / 2),
            (-(halfX - radius), halfZ - radius, MathF.PI),
            (halfX - radius, halfZ - radius, 3 * MathF.PI / 2),
        };
        foreach (var (x, z, start) in corners)
        {
            for (var i = 0; i <= pointsPerCorner; i++)
            {
                var a = start + i * (MathF.PI / 2) / pointsPerCorner;
                var p = center + new Vector3(x + radius * MathF.Cos(a), 0, z - radius * MathF.Sin(a));
                if (points.Count == 0 || Vector3.DistanceSquared(points[^1], p) > 1e-4f)
                {
                    points.Add(p);
                }
            }
        }
        if (Vector3.DistanceSquared(points[0], points[^1]) <= 1e-4f)
        {
            points.RemoveAt(points.Count - 1);
        }
        if (clockwise)
        {
            points.Reverse();
        }
        return points;
    }

    /// <summary>A lane beside <paramref name="points"/>, <paramref name="offset"/> metres to the right of the driving direction (negative: left).</summary>
    public static List<Vector3> Offset(IReadOnlyList<Vector3> points, float offset, bool loop)
    {
        var result = new List<Vector3>(points.Count);
        var n = points.Count;
        for (var i = 0; i < n; i++)
        {
            var prev = i > 0 ? points[i - 1] : loop ? points[n - 1] : points[i];
            var next = i < n - 1 ? points[i + 1] : loop ? points[0] : points[i];
            var dir = next - prev;
            dir.Y = 0;
            dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitZ;
            var right = new Vector3(-dir.Z, 0, dir.X);
            result.Add(points[i] + right * offset);
        }
        return result;
    }
}
