using System.Numerics;

namespace Roadhaul.Desktop.Rendering;

/// <summary>
/// Takes out of a welded shape the vertices that add nothing to how it is drawn: a vertex lying on
/// the straight edge between two of its neighbours, with the normal the rasteriser would
/// interpolate there anyway, is merged into one of them. A generated cylinder's eight stacks of
/// side quads become the three whose normals differ; on a software rasteriser each triangle costs
/// its set-up whatever its size, so the saving is real.
/// </summary>
public static class ShapeSimplifier
{
    private const float OnLine = 1e-5f;

    /// <param name="normalTolerance">How far a vertex's normal may lie from the interpolated one and still go.</param>
    public static ShapeGeometry Simplify(ShapeGeometry shape, float normalTolerance)
    {
        var positions = shape.Positions;
        var normals = shape.Normals;
        var triangles = new List<int>(shape.Indices.Length);
        foreach (var index in shape.Indices)
        {
            triangles.Add(index);
        }
        var removed = new bool[positions.Length];
        var merged = true;
        while (merged)
        {
            merged = false;
            for (var v = 0; v < positions.Length; v++)
            {
                if (!removed[v] && TryMerge(v, positions, normals, triangles, normalTolerance))
                {
                    removed[v] = true;
                    merged = true;
                }
            }
        }
        return Compact(positions, normals, triangles);
    }

    private static bool TryMerge(int v, Vector3[] positions, Vector3[] normals, List<int> triangles, float tolerance)
    {
        var neighbours = new HashSet<int>();
        for (var t = 0; t < triangles.Count; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                if (triangles[t + k] == v)
                {
                    neighbours.Add(triangles[t + (k + 1) % 3]);
                    neighbours.Add(triangles[t + (k + 2) % 3]);
                }
            }
        }
        foreach (var a in neighbours)
        {
            foreach (var b in neighbours)
            {
                if (a == b || !Between(positions[a], positions[v], positions[b], out var along))
                {
                    continue;
                }
                var expected = Vector3.Lerp(normals[a], normals[b], along);
                if ((expected - normals[v]).Length() > tolerance || !KeepsFacing(v, b, positions, triangles))
                {
                    continue;
                }
                Replace(v, b, triangles);
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether <paramref name="v"/> lies on the segment from <paramref name="a"/> to <paramref name="b"/>, and how far along.</summary>
    private static bool Between(Vector3 a, Vector3 v, Vector3 b, out float along)
    {
        var ab = b - a;
        var length = ab.LengthSquared();
        along = length > 0 ? Vector3.Dot(v - a, ab) / length : -1;
        return along > 0 && along < 1 && (a + ab * along - v).Length() <= OnLine * MathF.Max(1f, MathF.Sqrt(length));
    }

    /// <summary>Whether moving <paramref name="v"/> onto <paramref name="target"/> leaves every triangle that survives facing the way it did.</summary>
    private static bool KeepsFacing(int v, int target, Vector3[] positions, List<int> triangles)
    {
        for (var t = 0; t < triangles.Count; t += 3)
        {
            int i0 = triangles[t], i1 = triangles[t + 1], i2 = triangles[t + 2];
            if ((i0 != v && i1 != v && i2 != v) || i0 == target || i1 == target || i2 == target)
            {
                continue;
            }
            var before = Face(positions[i0], positions[i1], positions[i2]);
            var after = Face(positions[i0 == v ? target : i0], positions[i1 == v ? target : i1], positions[i2 == v ? target : i2]);
            if (Vector3.Dot(before, after) <= 0)
            {
                return false;
            }
        }
        return true;
    }

    private static Vector3 Face(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    /// <summary>Moves <paramref name="v"/> onto <paramref name="target"/>: the triangles that had both fold away, the rest stretch.</summary>
    private static void Replace(int v, int target, List<int> triangles)
    {
        for (var t = triangles.Count - 3; t >= 0; t -= 3)
        {
            var hasV = triangles[t] == v || triangles[t + 1] == v || triangles[t + 2] == v;
            if (!hasV)
            {
                continue;
            }
            if (triangles[t] == target || triangles[t + 1] == target || triangles[t + 2] == target)
            {
                triangles.RemoveRange(t, 3);
                continue;
            }
            for (var k = 0; k < 3; k++)
            {
                if (triangles[t + k] == v)
                {
                    triangles[t + k] = target;
                }
            }
        }
    }

    private static ShapeGeometry Compact(Vector3[] positions, Vector3[] normals, List<int> triangles)
    {
        var outPositions = new Vector3[triangles.Count];
        var outNormals = new Vector3[triangles.Count];
        for (var i = 0; i < triangles.Count; i++)
        {
            outPositions[i] = positions[triangles[i]];
            outNormals[i] = normals[triangles[i]];
        }
        return ShapeGeometry.Weld(outPositions, outNormals, []);
    }
}
