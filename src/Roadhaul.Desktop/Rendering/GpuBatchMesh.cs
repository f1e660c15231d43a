using Raylib_cs;

namespace Roadhaul.Desktop.Rendering;

/// <summary>
/// The GPU copy of a <see cref="BatchPage"/>: dynamic buffers big enough for the page's arrays,
/// refilled in place when the page's content changes and made anew only when it outgrows them.
/// </summary>
internal sealed unsafe class GpuBatchMesh : IDisposable
{
    // The buffer slots UploadMesh fills for positions, texture coordinates, normals, colours and indices.
    private const int PositionBuffer = 0, NormalBuffer = 2, ColorBuffer = 3, IndexBuffer = 6;
    private const int BufferSlots = 7;

    private Mesh _mesh;
    private int _vertexCapacity;
    private int _indexCapacity;
    private int _version = -1;
    private int _drawVersion = -1;

    public Mesh Mesh => _mesh;

    /// <summary>Brings the GPU buffers up to the page's content and choice of pieces; does nothing when neither has changed.</summary>
    public void Sync(BatchPage page)
    {
        if (page.Version != _version)
        {
            _version = page.Version;
            if (page.VertexCapacity > _vertexCapacity || page.IndexCapacity > _indexCapacity)
            {
                Release();
                Upload(page);
                _drawVersion = -1;
            }
            else if (page.VertexCount > 0)
            {
                fixed (float* positions = page.Positions)
                fixed (float* normals = page.Normals)
                fixed (byte* colors = page.Colors)
                {
                    Raylib.UpdateMeshBuffer(_mesh, PositionBuffer, positions, page.VertexCount * 3 * sizeof(float), 0);
                    Raylib.UpdateMeshBuffer(_mesh, NormalBuffer, normals, page.VertexCount * 3 * sizeof(float), 0);
                    Raylib.UpdateMeshBuffer(_mesh, ColorBuffer, colors, page.VertexCount * 4, 0);
                }
            }
            _mesh.VertexCount = page.VertexCount;
        }
        if (page.DrawVersion != _drawVersion)
        {
            _drawVersion = page.DrawVersion;
            if (page.DrawIndexCount > 0)
            {
                fixed (ushort* indices = page.DrawIndices)
                {
                    Raylib.UpdateMeshBuffer(_mesh, IndexBuffer, indices, page.DrawIndexCount * sizeof(ushort), 0);
                }
            }
            _mesh.TriangleCount = page.DrawIndexCount / 3;
        }
    }

    private void Upload(BatchPage page)
    {
        _vertexCapacity = page.VertexCapacity;
        _indexCapacity = page.IndexCapacity;
        // The page's arrays are pinned: the mesh keeps pointing at them (raylib draws indexed only
        // when the mesh has an index pointer) until the page outgrows them and this runs again.
        fixed (float* positions = page.Positions)
        fixed (float* normals = page.Normals)
        fixed (byte* colors = page.Colors)
        fixed (ushort* indices = page.Indices)
        {
            _mesh = new Mesh
            {
                VertexCount = _vertexCapacity,
                TriangleCount = _indexCapacity / 3,
                Vertices = positions,
                Normals = normals,
                Colors = colors,
                Indices = indices,
            };
        }
        Raylib.UploadMesh(ref _mesh, true);
    }

    private void Release()
    {
        if (_mesh.VaoId == 0)
        {
            return;
        }
        Rlgl.UnloadVertexArray(_mesh.VaoId);
        for (var i = 0; i < BufferSlots; i++)
        {
            if (_mesh.VboId[i] != 0)
            {
                Rlgl.UnloadVertexBuffer(_mesh.VboId[i]);
            }
        }
        Raylib.MemFree(_mesh.VboId);
        _mesh = default;
    }

    public void Dispose() => Release();
}
