using System.Numerics;

namespace Roadhaul.Desktop.Rendering;

/// <summary>
/// A primitive's triangles on the CPU, with the vertices that share a position and a normal
/// welded into one, so that baking it into a batch copies as few vertices as the shape needs.
/// </summary>
public sealed class ShapeGeometry
{
    private ShapeGeometry(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
        IsFlat = true;
        for (var i = 0; i < indices.Length && IsFlat; i += 3)
        {
            var n = normals[indices[i]];
            IsFlat = normals[indices[i + 1]] == n && normals[indices[i + 2]] == n;
        }
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Every triangle has one normal at all its corners (a box, a plane): no face of it is curved.</summary>
    public bool IsFlat { get; }

    /// <summary>
    /// Welds a triangle list; <paramref name="indices"/> empty means every three vertices make a
    /// triangle. The triangles keep their order and winding.
    /// </summary>
    public static ShapeGeometry Weld(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<ushort> indices)
    {
        var count = indices.IsEmpty ? positions.Length : indices.Length;
        var map = new Dictionary<(Vector3, Vector3), ushort>();
        var outPositions = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var outIndices = new ushort[count];
        for (var i = 0; i < count; i++)
        {
            var source = indices.IsEmpty ? i : indices[i];
            var key = (positions[source], normals[source]);
            if (!map.TryGetValue(key, out var index))
            {
                index = checked((ushort)outPositions.Count);
                map.Add(key, index);
                outPositions.Add(key.Item1);
                outNormals.Add(key.Item2);
            }
            outIndices[i] = index;
        }
        return new ShapeGeometry([.. outPositions], [.. outNormals], outIndices);
    }
}
