using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Physics;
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
/// A piece out of the area batches that rides on a moving body (the nearest object up its
/// hierarchy with a <see cref="Rigidbody"/>: a truck, a trailer, a car) and keeps its pose on it
/// joins that body's rigid group instead, baked in the body's space: a car that drives is then one
/// draw, its spinning wheels apart.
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
    private readonly Dictionary<SceneObject, int> _groupOf = new(64, ReferenceEqualityComparer.Instance);
    private readonly List<BatchChunk> _groups = new(64);
    private readonly Stack<int> _freeGroups = new(16);
    private readonly List<(float Top, int Order, int Slot)> _underlay = new(256);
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

    public int JoinFrames { get; init; }
    public int RejoinFrames { get; init; } = 90;

    /// <summary>This frame's drawable meshes that are in no batch, in scan order.</summary>
    public List<DrawItem> Loose => _loose;

    public IReadOnlyList<BatchChunk> Chunks => _chunks;

    /// <summary>The rigid groups, each with its body's matrix of this frame (empty ones have no anchor).</summary>
    public IReadOnlyList<BatchChunk> Groups => _groups;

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
            var restyled = returning || piece.Color != renderer.Color || piece.Shape != renderer.Shape ||
                piece.Pattern != pattern || piece.Shadow != renderer.BlobShadow;
            if (restyled || piece.Item.World != item.World)
            {
                if (piece.Chunk >= 0)
                {
                    Leave(slot);
                }
                if (restyled)
                {
                    if (piece.Group >= 0)
                    {
                        LeaveGroup(slot);
                    }
                    // Like a piece that moves on its body: a flashing lamp stays out rather than re-bake every flash.
                    piece.PoseStill = 0;
                    piece.PoseMoved = piece.Known;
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
            var batchable = !renderer.Translucent && _shapes[(int)renderer.Shape] is not null;
            if (piece.Chunk < 0 && batchable && piece.Still >= (piece.Moved ? RejoinFrames : JoinFrames))
            {
                if (piece.Group >= 0)
                {
                    LeaveGroup(slot);
                }
                Join(slot);
            }
            if (piece.Chunk < 0 && batchable)
            {
                Ride(slot, renderer.Owner);
            }
            if (piece.Chunk < 0 && piece.Group < 0)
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
        for (var g = 0; g < _groups.Count; g++)
        {
            var group = _groups[g];
            if (group.Anchor is null)
            {
                continue;
            }
            if (group.Members.Count == 0)
            {
                _groupOf.Remove(group.Anchor);
                group.Anchor = null;
                _freeGroups.Push(g);
                continue;
            }
            if (group.Dirty)
            {
                Bake(group);
            }
            group.World = group.Anchor.Transform.WorldMatrix;
        }
    }

    /// <summary>Keeps a moving piece's pose on its body: once that has held, the piece rides in the body's rigid group.</summary>
    private void Ride(int slot, SceneObject owner)
    {
        ref var piece = ref _pieces[slot];
        var anchor = AnchorOf(owner);
        if (anchor is null)
        {
            if (piece.Group >= 0)
            {
                LeaveGroup(slot);
            }
            piece.Anchor = null;
            return;
        }
        var pose = PoseOn(owner, anchor);
        if (!ReferenceEquals(anchor, piece.Anchor) || pose != piece.Pose)
        {
            if (piece.Group >= 0)
            {
                LeaveGroup(slot);
            }
            piece.PoseMoved = piece.Anchor is not null;
            piece.Anchor = anchor;
            piece.Pose = pose;
            piece.PoseStill = 0;
        }
        else if (piece.PoseStill < int.MaxValue)
        {
            piece.PoseStill++;
        }
        if (piece.Group < 0 && piece.PoseStill >= (piece.PoseMoved ? RejoinFrames : JoinFrames))
        {
            JoinGroup(slot, anchor);
        }
    }

    private static SceneObject? AnchorOf(SceneObject owner)
    {
        for (var o = owner; o is not null; o = o.Parent)
        {
            if (o.Get<Rigidbody>() is not null)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>The piece's matrix in its body's space, multiplied out the way the scene scan does.</summary>
    private static Matrix4x4 PoseOn(SceneObject owner, SceneObject anchor)
    {
        var pose = Matrix4x4.Identity;
        for (var o = owner; o is not null && !ReferenceEquals(o, anchor); o = o.Parent)
        {
            var t = o.Transform;
            pose *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }
        return pose;
    }

    private void JoinGroup(int slot, SceneObject anchor)
    {
        if (!_groupOf.TryGetValue(anchor, out var index))
        {
            if (!_freeGroups.TryPop(out index))
            {
                index = _groups.Count;
                _groups.Add(new BatchChunk(0, 0, Patterns));
            }
            _groups[index].Anchor = anchor;
            _groupOf.Add(anchor, index);
        }
        var group = _groups[index];
        ref var piece = ref _pieces[slot];
        piece.Group = index;
        piece.GroupMember = group.Members.Count;
        group.Members.Add(slot);
        group.Dirty = true;
    }

    private void LeaveGroup(int slot)
    {
        ref var piece = ref _pieces[slot];
        var group = _groups[piece.Group];
        _pieces[SwapRemove(group.Members, piece.GroupMember)].GroupMember = piece.GroupMember;
        piece.Group = -1;
        group.Dirty = true;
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
        _pieces[slot] = new Piece { Renderer = renderer, Chunk = -1, Group = -1, LastSeen = -1 };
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
            if (piece.Group >= 0)
            {
                LeaveGroup(slot);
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
        _pieces[SwapRemove(chunk.Members, piece.MemberIndex)].MemberIndex = piece.MemberIndex;
        piece.Chunk = -1;
        chunk.Dirty = true;
        BatchedCount--;
    }

    /// <summary>
    /// Takes out the member at <paramref name="index"/> by moving the last one into its place;
    /// returns the slot now at <paramref name="index"/>, whose own record of it the caller mends.
    /// </summary>
    private static int SwapRemove(List<int> members, int index)
    {
        var last = members[^1];
        members[index] = last;
        members.RemoveAt(members.Count - 1);
        return last;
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
        var rigid = chunk.Anchor is not null;
        _underlay.Clear();
        var members = chunk.Members;
        for (var m = 0; m < members.Count; m++)
        {
            ref readonly var piece = ref _pieces[members[m]];
            var shape = (int)piece.Shape;
            var geometry = _shapes[shape]!;
            var matrix = rigid ? piece.Pose : piece.Item.World;
            var placed = _bases[shape] * matrix;
            if (!rigid && UnderlayOrder.IsUnderlay(placed, out var top))
            {
                _underlay.Add((top, m, members[m]));
            }
            else
            {
                chunk.GroupFor(piece.Pattern, geometry.IsFlat).PageFor(geometry.Positions.Length).Append(geometry, placed, piece.Color);
            }
            triangles += geometry.TriangleCount;
            var reach = new Vector3(rigid ? Radius(matrix) : piece.Item.Radius);
            var center = matrix.Translation;
            min = Vector3.Min(min, center - reach);
            max = Vector3.Max(max, center + reach);
            if (piece.Shadow)
            {
                chunk.Shadowed.Add(members[m]);
            }
        }
        _underlay.Sort(UnderlayOrder.Pieces);
        foreach (var (top, _, slot) in _underlay)
        {
            ref readonly var piece = ref _pieces[slot];
            var shape = (int)piece.Shape;
            var geometry = _shapes[shape]!;
            var page = chunk.UnderlayGroup(piece.Pattern).PageFor(geometry.Positions.Length);
            page.Append(geometry, _bases[shape] * piece.Item.World, piece.Color);
            page.Layer = MathF.Min(page.Layer, top);
        }
        chunk.Center = members.Count > 0 ? (min + max) / 2 : Vector3.Zero;
        chunk.Radius = members.Count > 0 ? (max - min).Length() / 2 : 0;
        chunk.Triangles = triangles;
        Bakes++;
    }

    /// <summary>The bounding radius the scene scan gives a primitive under this matrix.</summary>
    private static float Radius(in Matrix4x4 m)
    {
        var ax = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var ay = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var az = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return 0.5f * MathF.Sqrt(ax + ay + az);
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
        public SceneObject? Anchor;
        public Matrix4x4 Pose;
        public bool PoseMoved;
        public int PoseStill;
        public int Group;
        public int GroupMember;
    }
}
