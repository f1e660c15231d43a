using System.Numerics;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Desktop.Rendering;

/// <summary>
/// Sorts a frame's meshes into those that keep still, baked into per-chunk, per-pattern batches,
/// and the rest, drawn one by one. A piece joins its chunk's batch once its matrix, colour,
/// pattern and shadow have stayed the same for <see cref="JoinFrames"/> frames; any change (shape too), or
/// a frame it is not drawn in (hidden, gated by quality, destroyed), takes it out again and
/// re-bakes the chunk. A piece that has moved once waits the longer <see cref="RejoinFrames"/>
/// before it joins again, so that something that keeps moving does not re-bake its chunk every
/// frame. Translucent pieces never join: they draw back to front, one by one.
/// </summary>
public sealed class StaticBatcher
{
    public const int Patterns = 5;

    /// <summary>How long a piece not drawn is remembered before its slot is freed.</summary>
    private const int ForgetFrames = 120;

    private readonly ShapeGeometry?[] _shapes;
    private readonly Matrix4x4[] _bases;
    private readonly float _chunkSize;
    private readonly Dictionary<MeshRenderer, int> _slotOf = new(1024, ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _freeSlots = new(64);
    private readonly Dictionary<(int X, int Z), int> _chunkOf = new(64);
    private readonly List<BatchChunk> _chunks = new(64);
    private readonly List<DrawItem> _loose = new(1024);
    private Piece[] _pieces = new Piece[1024];
    private int _slotCount;
    private int _frame;

    /// <param name="shapes">The geometry of each <see cref="MeshShape"/> (null: not batched).</param>
    /// <param name="bases">The matrix that fits each shape's geometry to the unit cube the scene scales.</param>
    public StaticBatcher(ShapeGeometry?[] shapes, Matrix4x4[] bases, float chunkSize)
    {
        _shapes = shapes;
        _bases = bases;
        _chunkSize = chunkSize;
    }

    public int JoinFrames { get; init; } = 4;
    public int RejoinFrames { get; init; } = 90;

    /// <summary>This frame's drawable meshes that are in no batch, in scan order.</summary>
    public List<DrawItem> Loose => _loose;

    public IReadOnlyList<BatchChunk> Chunks => _chunks;

    /// <summary>How many pieces are in batches now.</summary>
    public int BatchedCount { get; private set; }

    /// <summary>How many chunk bakes have run since the batcher was made.</summary>
    public int Bakes { get; private set; }

    /// <summary>The mesh as it was baked, for a member's shadow.</summary>
    public ref readonly DrawItem Item(int slot) => ref _pieces[slot].Item;

    /// <summary>Whether the renderer draws the mesh at all at this quality.</summary>
    public static bool Drawable(MeshRenderer renderer, in QualityProfile quality) =>
        quality.Draws(renderer.MinQuality) && renderer.Shape != MeshShape.Model && renderer.Color.A != 0;

    public static int PatternCode(string? texture) => texture is null ? 0 : Roadhaul.Scenes.Models.Patterns.Code(texture);

    public void Update(List<DrawItem> items, in QualityProfile quality)
    {
        _frame++;
        _loose.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var renderer = item.Renderer;
            if (!Drawable(renderer, quality))
            {
                continue;
            }
            var slot = SlotOf(renderer);
            ref var piece = ref _pieces[slot];
            var pattern = PatternCode(renderer.Texture);
            var returning = piece.LastSeen != _frame - 1;
            piece.LastSeen = _frame;
            if (returning || piece.Item.World != item.World || piece.Color != renderer.Color || piece.Shape != renderer.Shape ||
                piece.Pattern != pattern || piece.Shadow != renderer.BlobShadow)
            {
                if (piece.Chunk >= 0)
                {
                    Leave(slot);
                }
                piece.Moved = piece.Known;
                piece.Known = true;
                piece.Item = item;
                piece.Color = renderer.Color;
                piece.Shape = renderer.Shape;
                piece.Pattern = pattern;
                piece.Shadow = renderer.BlobShadow;
                piece.Still = 0;
            }
            else if (piece.Still < int.MaxValue)
            {
                piece.Still++;
            }
            if (piece.Chunk < 0 && !renderer.Translucent && _shapes[(int)renderer.Shape] is not null &&
                piece.Still >= (piece.Moved ? RejoinFrames : JoinFrames))
            {
                Join(slot);
            }
            if (piece.Chunk < 0)
            {
                _loose.Add(item);
            }
        }
        Sweep();
        for (var c = 0; c < _chunks.Count; c++)
        {
            if (_chunks[c].Dirty)
            {
                Bake(_chunks[c]);
            }
        }
    }

    private int SlotOf(MeshRenderer renderer)
    {
        if (_slotOf.TryGetValue(renderer, out var slot))
        {
            return slot;
        }
        if (!_freeSlots.TryPop(out slot))
        {
            slot = _slotCount++;
            if (slot == _pieces.Length)
            {
                Array.Resize(ref _pieces, _pieces.Length * 2);
            }
        }
        _pieces[slot] = new Piece { Renderer = renderer, Chunk = -1, LastSeen = -1 };
        _slotOf.Add(renderer, slot);
        return slot;
    }

    /// <summary>Takes out of their batches the pieces not drawn this frame, and forgets those long gone.</summary>
    private void Sweep()
    {
        for (var slot = 0; slot < _slotCount; slot++)
        {
            ref var piece = ref _pieces[slot];
            if (piece.Renderer is null || piece.LastSeen == _frame)
            {
                continue;
            }
            if (piece.Chunk >= 0)
            {
                Leave(slot);
            }
            if (_frame - piece.LastSeen > ForgetFrames)
            {
                _slotOf.Remove(piece.Renderer);
                piece = default;
                _freeSlots.Push(slot);
            }
        }
    }

    private void Join(int slot)
    {
        ref var piece = ref _pieces[slot];
        var center = piece.Item.Center;
        var cell = ((int)MathF.Floor(center.X / _chunkSize), (int)MathF.Floor(center.Z / _chunkSize));
        if (!_chunkOf.TryGetValue(cell, out var index))
        {
            index = _chunks.Count;
            _chunks.Add(new BatchChunk(cell.Item1, cell.Item2, Patterns));
            _chunkOf.Add(cell, index);
        }
        var chunk = _chunks[index];
        piece.Chunk = index;
        piece.MemberIndex = chunk.Members.Count;
        chunk.Members.Add(slot);
        chunk.Dirty = true;
        BatchedCount++;
    }

    private void Leave(int slot)
    {
        ref var piece = ref _pieces[slot];
        var chunk = _chunks[piece.Chunk];
        var members = chunk.Members;
        var last = members[^1];
        members[piece.MemberIndex] = last;
        _pieces[last].MemberIndex = piece.MemberIndex;
        members.RemoveAt(members.Count - 1);
        piece.Chunk = -1;
        chunk.Dirty = true;
        BatchedCount--;
    }

    private void Bake(BatchChunk chunk)
    {
        chunk.Dirty = false;
        chunk.Shadowed.Clear();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var triangles = 0;
        foreach (var group in chunk.Groups)
        {
            group.Begin();
        }
        var members = chunk.Members;
        for (var m = 0; m < members.Count; m++)
        {
            ref readonly var piece = ref _pieces[members[m]];
            var shape = (int)piece.Shape;
            var geometry = _shapes[shape]!;
            var page = chunk.Groups[piece.Pattern].PageFor(geometry.Positions.Length);
            page.Append(geometry, _bases[shape] * piece.Item.World, piece.Color);
            triangles += geometry.TriangleCount;
            var reach = new Vector3(piece.Item.Radius);
            min = Vector3.Min(min, piece.Item.Center - reach);
            max = Vector3.Max(max, piece.Item.Center + reach);
            if (piece.Shadow)
            {
                chunk.Shadowed.Add(members[m]);
            }
        }
        chunk.Center = members.Count > 0 ? (min + max) / 2 : Vector3.Zero;
        chunk.Radius = members.Count > 0 ? (max - min).Length() / 2 : 0;
        chunk.Triangles = triangles;
        Bakes++;
    }

    private struct Piece
    {
        public MeshRenderer? Renderer;
        public DrawItem Item;
        public Rgba Color;
        public MeshShape Shape;
        public int Pattern;
        public bool Shadow;
        public bool Known;
        public bool Moved;
        public int Still;
        public int LastSeen;
        public int Chunk;
        public int MemberIndex;
    }
}
