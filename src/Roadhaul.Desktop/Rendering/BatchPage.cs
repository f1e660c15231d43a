using System.Numerics;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Desktop.Rendering;

/// <summary>
/// Baked triangles for one GPU mesh: world-space positions and normals, a colour per vertex and
/// 16-bit indices (so at most <see cref="MaxVertices"/> vertices). Its arrays grow and are kept,
/// so baking the same content again allocates nothing; <see cref="Version"/> changes whenever
/// the content does, which tells the renderer to upload it. The arrays are pinned, so that a GPU
/// mesh can point at them for as long as the page keeps them.
/// </summary>
public sealed class BatchPage
{
    public const int MaxVertices = ushort.MaxValue + 1;

    public float[] Positions { get; private set; } = Pinned<float>(3 * 256);
    public float[] Normals { get; private set; } = Pinned<float>(3 * 256);
    public byte[] Colors { get; private set; } = Pinned<byte>(4 * 256);
    public ushort[] Indices { get; private set; } = Pinned<ushort>(768);
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int VertexCapacity => Positions.Length / 3;
    public int IndexCapacity => Indices.Length;
    public int TriangleCount => IndexCount / 3;
    public int Version { get; private set; }

    /// <summary>The renderer's handle for the GPU mesh of this page; -1 before it has one.</summary>
    public int Handle { get; set; } = -1;

    /// <summary>The view depth of the batch it belongs to, set while sorting a frame's draws.</summary>
    public float Distance { get; set; }

    /// <summary>The matrix it is drawn with this frame, set with <see cref="Distance"/>.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>The pattern code its pieces are painted with.</summary>
    public int Pattern { get; set; }

    /// <summary>For a page of ground layers: the height of the lowest upper face in it.</summary>
    public float Layer { get; set; } = float.MaxValue;

    public void Clear()
    {
        Layer = float.MaxValue;
        VertexCount = 0;
        IndexCount = 0;
        Version++;
    }

    public bool Fits(int vertices) => VertexCount + vertices <= MaxVertices;

    /// <summary>Appends a shape transformed by <paramref name="world"/> (row-vector convention), its normals by the inverse transpose.</summary>
    public void Append(ShapeGeometry shape, in Matrix4x4 world, Rgba color) => Append(shape, world, color, flatNormal: false);

    /// <summary>Appends a flat shape (a shadow disc) whose normals all point up, whatever its matrix.</summary>
    public void AppendFlat(ShapeGeometry shape, in Matrix4x4 world, Rgba color) => Append(shape, world, color, flatNormal: true);

    private void Append(ShapeGeometry shape, in Matrix4x4 world, Rgba color, bool flatNormal)
    {
        var first = VertexCount;
        var normalMatrix = flatNormal ? Matrix4x4.Identity : NormalMatrix(world);
        Reserve(shape.Positions.Length, shape.Indices.Length);
        var positions = shape.Positions;
        var normals = shape.Normals;
        for (var i = 0; i < positions.Length; i++)
        {
            var p = Vector3.Transform(positions[i], world);
            var n = flatNormal ? Vector3.UnitY : Vector3.TransformNormal(normals[i], normalMatrix);
            var length = n.Length();
            if (length > 0)
            {
                n /= length;
            }
            Put(first + i, p, n, color);
        }
        var indices = shape.Indices;
        for (var i = 0; i < indices.Length; i++)
        {
            Indices[IndexCount + i] = (ushort)(first + indices[i]);
        }
        VertexCount += positions.Length;
        IndexCount += indices.Length;
        Version++;
    }

    private void Put(int v, Vector3 p, Vector3 n, Rgba c)
    {
        Positions[3 * v] = p.X;
        Positions[3 * v + 1] = p.Y;
        Positions[3 * v + 2] = p.Z;
        Normals[3 * v] = n.X;
        Normals[3 * v + 1] = n.Y;
        Normals[3 * v + 2] = n.Z;
        Colors[4 * v] = c.R;
        Colors[4 * v + 1] = c.G;
        Colors[4 * v + 2] = c.B;
        Colors[4 * v + 3] = c.A;
    }

    /// <summary>The matrix that carries normals the way the shader does: the transpose of the inverse.</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 world)
    {
        return Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
    }

    private void Reserve(int vertices, int indices)
    {
        var needVertices = VertexCount + vertices;
        if (needVertices > VertexCapacity)
        {
            var capacity = Math.Max(needVertices, VertexCapacity * 2);
            Positions = Grow(Positions, 3 * capacity);
            Normals = Grow(Normals, 3 * capacity);
            Colors = Grow(Colors, 4 * capacity);
        }
        var needIndices = IndexCount + indices;
        if (needIndices > IndexCapacity)
        {
            Indices = Grow(Indices, Math.Max(needIndices, IndexCapacity * 2));
        }
    }

    private static T[] Pinned<T>(int length) => GC.AllocateArray<T>(length, pinned: true);

    private static T[] Grow<T>(T[] array, int length)
    {
        var grown = Pinned<T>(length);
        Array.Copy(array, grown, array.Length);
        return grown;
    }
}
