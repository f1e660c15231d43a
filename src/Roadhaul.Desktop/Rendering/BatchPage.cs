using System.Numerics;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Desktop.Rendering;

/// <summary>
/// Baked triangles for one GPU mesh: world-space positions and normals, a colour per vertex and
/// 16-bit indices (so at most <see cref="MaxVertices"/> vertices). Its arrays grow and are kept,
/// so baking the same content again allocates nothing; <see cref="Version"/> changes whenever
/// the content does, which tells the renderer to upload it. The arrays are pinned, so that a GPU
/// mesh can point at them for as long as the page keeps them.
/// Each appended shape keeps its run of indices and a bounding sphere, so that a page can draw
/// only the pieces in view (<see cref="Select"/>): a batch that reaches behind the camera then
/// does not send the triangles there through the vertex stage and the binning for nothing.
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

    /// <summary>The indices to draw: all of <see cref="Indices"/>, or those of the pieces the last <see cref="Select"/> kept.</summary>
    public ushort[] DrawIndices { get; private set; }
    public int DrawIndexCount { get; private set; }

    /// <summary>Changes whenever <see cref="DrawIndices"/> does, content or selection.</summary>
    public int DrawVersion { get; private set; }

    /// <summary>How many shapes the page holds, and how many of them the last <see cref="Select"/> kept.</summary>
    public int PieceCount => _pieceCount;
    public int SelectedPieces { get; private set; }

    private Piece[] _pieces = new Piece[16];
    private int _pieceCount;
    private ushort[] _selected = Pinned<ushort>(768);
    private bool _chosen;

    public BatchPage() => DrawIndices = Indices;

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

    /// <summary>Every shape on the page is flat-faced (see <see cref="ShapeGeometry.IsFlat"/>), so it can be lit once a face.</summary>
    public bool Flat { get; private set; } = true;

    public void Clear()
    {
        Layer = float.MaxValue;
        Flat = true;
        VertexCount = 0;
        IndexCount = 0;
        _pieceCount = 0;
        Version++;
        DrawAll();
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
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < positions.Length; i++)
        {
            var p = Vector3.Transform(positions[i], world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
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
        AddPiece(IndexCount, indices.Length, min, max);
        Flat &= flatNormal || shape.IsFlat;
        VertexCount += positions.Length;
        IndexCount += indices.Length;
        Version++;
        DrawAll();
    }

    /// <summary>
    /// Keeps for drawing only the pieces <paramref name="frustum"/> sees, the page placed by
    /// <paramref name="transform"/>; the pieces keep their order. <see cref="DrawVersion"/> moves
    /// only when the choice differs from the last one.
    /// </summary>
    public void Select(in ViewFrustum frustum, in Matrix4x4 transform)
    {
        var placed = !transform.IsIdentity;
        var scale = placed ? LongestAxis(transform) : 1f;
        var changed = !_chosen;
        _chosen = true;
        var kept = 0;
        for (var i = 0; i < _pieceCount; i++)
        {
            ref var piece = ref _pieces[i];
            var center = placed ? Vector3.Transform(piece.Center, transform) : piece.Center;
            var radius = piece.Radius * scale;
            var seen = frustum.Sees(center, radius, out _);
            changed |= seen != piece.Selected;
            piece.Selected = seen;
            if (seen)
            {
                kept++;
            }
        }
        if (!changed)
        {
            return;
        }
        SelectedPieces = kept;
        DrawVersion++;
        if (kept == _pieceCount)
        {
            DrawIndices = Indices;
            DrawIndexCount = IndexCount;
            return;
        }
        var count = 0;
        for (var i = 0; i < _pieceCount; i++)
        {
            ref readonly var piece = ref _pieces[i];
            if (piece.Selected)
            {
                Array.Copy(Indices, piece.FirstIndex, _selected, count, piece.IndexCount);
                count += piece.IndexCount;
            }
        }
        DrawIndices = _selected;
        DrawIndexCount = count;
    }

    /// <summary>Every piece drawn, as after baking; the next <see cref="Select"/> chooses afresh.</summary>
    private void DrawAll()
    {
        _chosen = false;
        SelectedPieces = _pieceCount;
        DrawIndices = Indices;
        DrawIndexCount = IndexCount;
        DrawVersion++;
    }

    private void AddPiece(int firstIndex, int indexCount, Vector3 min, Vector3 max)
    {
        if (_pieceCount == _pieces.Length)
        {
            Array.Resize(ref _pieces, _pieces.Length * 2);
        }
        _pieces[_pieceCount++] = new Piece
        {
            FirstIndex = firstIndex,
            IndexCount = indexCount,
            Center = (min + max) / 2,
            Radius = (max - min).Length() / 2,
            Selected = true,
        };
    }

    private static float LongestAxis(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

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
            _selected = Pinned<ushort>(Indices.Length);
        }
    }

    /// <summary>One appended shape: its run of indices, its bounding sphere and whether it is drawn.</summary>
    private struct Piece
    {
        public int FirstIndex;
        public int IndexCount;
        public Vector3 Center;
        public float Radius;
        public bool Selected;
    }

    private static T[] Pinned<T>(int length) => GC.AllocateArray<T>(length, pinned: true);

    private static T[] Grow<T>(T[] array, int length)
    {
        var grown = Pinned<T>(length);
        Array.Copy(array, grown, array.Length);
        return grown;
    }
}
