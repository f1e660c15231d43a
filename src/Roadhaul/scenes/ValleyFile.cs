using System.Numerics;
using System.Text.Json.Serialization;

namespace Roadhaul.Scenes;

/// <summary>
/// levels/valley.json: the shared valley's scenery, place by place, in the order it is built. The
/// numbers live here; how a house, a fence or a crane is made stays with <see cref="ValleyMap"/>.
/// </summary>
public sealed record ValleyFile(IReadOnlyList<ValleyField> Fields, IReadOnlyList<ValleyHill> Hills, IReadOnlyList<HillTree> HillTrees,
    IReadOnlyList<ValleyRoad> Roads, QuarryEntry Quarry, EdgesEntry Edges,
    IReadOnlyList<Placement> Depot, IReadOnlyList<Placement> Town, IReadOnlyList<Placement> Village,
    IReadOnlyList<Placement> Highway, IReadOnlyList<Placement> City);

/// <summary>A tree on the open ground: where it stands, its kind and its height.</summary>
public sealed record HillTree(Vector2 At, int Kind, float Height);

/// <summary>A road of the valley besides the levels' own: its name, its centre line [x, z] point by point, its width, whether a centre line is painted.</summary>
public sealed record ValleyRoad(string Name, IReadOnlyList<Vector2> Path, float Width, bool CentreLine = true);

/// <summary>
/// The quarry laid along level 1's road: from <c>from</c> metres along it, every <c>step</c>, gravel
/// [width, length] on the road, a rock wall <c>wallSide</c> metres to its right (negative: left) and
/// the drop <c>dropSide</c> metres to it; then the tipping bay and the dump pit, each from its place
/// in story.json, and <c>spoil</c> heaps beside the pit.
/// </summary>
public sealed record QuarryEntry(float From, float Step, Vector2 Gravel, float WallSide, float DropSide, Vector2 Drop,
    Vector3 BayOffset, Vector2 BaySize, Vector3 PitOffset, Vector2 PitSize, int Spoil);

/// <summary>
/// What closes the valley in: the boundary <c>inset</c> metres in from the ground's edge, its wall's
/// height, a ring of hills every <c>hillStep</c> metres beyond it; hedgerows <c>hedgeSetback</c> metres
/// from a road's edge and no nearer than <c>clearance</c> to any road, hill or built-up place.
/// </summary>
public sealed record EdgesEntry(float Inset, float WallHeight, float HillStep, float HedgeSetback, float Clearance, IReadOnlyList<BuiltUpPlace> Places);

/// <summary>A built-up place where no hedgerow stands: its corners [x, z].</summary>
public sealed record BuiltUpPlace(string Name, Vector2 From, Vector2 To);

/// <summary>A darker field on the grass: its centre, width (x) and depth (z).</summary>
public sealed record ValleyField(Vector3 At, float Width, float Depth);

/// <summary>A hill: where it stands, its radius and its height.</summary>
public sealed record ValleyHill(Vector3 At, float Radius, float Height);

/// <summary>
/// One thing placed in the valley. With an <see cref="Anchor"/> (a place of the story file, such as
/// "level2.station") its <c>at</c> is from that place, so the scenery follows the level; without, it is where it stands.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "kind")]
[JsonDerivedType(typeof(PadPlacement), "pad")]
[JsonDerivedType(typeof(HousePlacement), "house")]
[JsonDerivedType(typeof(BoxPlacement), "box")]
[JsonDerivedType(typeof(PartPlacement), "part")]
[JsonDerivedType(typeof(SolidPlacement), "solid")]
[JsonDerivedType(typeof(ColliderPlacement), "collider")]
[JsonDerivedType(typeof(FencePlacement), "fence")]
[JsonDerivedType(typeof(TreeRowPlacement), "treeRow")]
[JsonDerivedType(typeof(ContainersPlacement), "containers")]
[JsonDerivedType(typeof(CranePlacement), "crane")]
[JsonDerivedType(typeof(TrafficLightPlacement), "trafficLight")]
public abstract record Placement
{
    public string? Anchor { get; init; }
}

/// <summary>A flat paved area: a yard, a bay, a square.</summary>
public sealed record PadPlacement(string Name, Vector3 At, float Width, float Depth, string Colour, float Shade = 1) : Placement;

/// <summary>A building, its door facing <c>yaw</c> degrees (0: north); <c>variant</c> picks its colours.</summary>
public sealed record HousePlacement(Vector3 At, float Width, float Depth, int Floors, float Yaw, int Variant) : Placement;

/// <summary>A box without a collider; <c>offset</c>, if given, is added after <c>at</c>; <c>minQuality</c> 1 hides it on low quality.</summary>
public sealed record BoxPlacement(string Name, Vector3 At, Vector3 Size, string Colour, Vector3? Offset = null, int MinQuality = 0) : Placement;

/// <summary>A mesh part of another shape: plane, cylinder, cone or sphere.</summary>
public sealed record PartPlacement(string Name, string Shape, Vector3 At, Vector3 Size, string Colour, bool BlobShadow = false) : Placement;

/// <summary>A box with a collider of its size.</summary>
public sealed record SolidPlacement(string Name, Vector3 At, Vector3 Size, string Colour) : Placement;

/// <summary>A collider alone, for a group of parts that stand together.</summary>
public sealed record ColliderPlacement(string Name, Vector3 At, Vector3 Size) : Placement;

/// <summary>A white rail from one point to another.</summary>
public sealed record FencePlacement(Vector3 From, Vector3 To) : Placement;

/// <summary><c>count</c> trees from one point to another, of kind <c>tree</c> and the next, turn about.</summary>
public sealed record TreeRowPlacement(Vector3 From, Vector3 To, int Count, int Tree) : Placement;

/// <summary>Containers stacked <c>perRow</c> a row, the first row's first at <c>at</c>, in the cars' colours.</summary>
public sealed record ContainersPlacement(Vector3 At, int Count, int PerRow) : Placement;

/// <summary>A quay crane: <c>along</c> metres east of its anchor, at <c>z</c>.</summary>
public sealed record CranePlacement(float Along, float Z) : Placement;

/// <summary>A traffic light on green at a corner.</summary>
public sealed record TrafficLightPlacement(Vector3 At) : Placement;
