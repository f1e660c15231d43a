using System.Numerics;

namespace Roadhaul.Scenes;

/// <summary>levels/proving.json: where everything on the proving ground is.</summary>
public sealed record ProvingFile(
    LoopEntry Loop,
    FacingEntry TruckStart,
    FacingEntry TruckHitch,
    BoxEntry HitchZone,
    FacingEntry EndBay,
    FacingEntry ReverseBay,
    Vector2 WalkerStart,
    RampEntry Ramp,
    KerbsEntry Kerbs,
    RowEntry KerbStrip,
    SlalomEntry Slalom,
    RowEntry Barrier,
    IReadOnlyList<WallEntry> YardWalls,
    FootprintEntry Office);

/// <summary>The loop road: a rounded rectangle about the origin, and its two lanes.</summary>
public sealed record LoopEntry(float HalfX, float HalfZ, float Corner, float RoadWidth, float LaneOffset);

/// <summary>A place on the ground and the direction faced there.</summary>
public sealed record FacingEntry(Vector2 At, Vector2 Facing);

public sealed record BoxEntry(Vector3 Centre, Vector3 Size);

/// <summary>A ramp along x: up <see cref="Run"/> metres to a deck <see cref="Rise"/> high and <see cref="Deck"/> long, and down again.</summary>
public sealed record RampEntry(Vector2 At, float Rise, float Run, float Deck, float Width);

/// <summary>Kerbs along the inner edge of the north straight, from one x to another.</summary>
public sealed record KerbsEntry(float FromX, float ToX, float Step);

/// <summary>A row along x: <see cref="Count"/> pieces <see cref="Step"/> apart from <see cref="First"/>.</summary>
public sealed record RowEntry(Vector2 First, float Step, int Count);

/// <summary>A row of cones along x, each <see cref="Weave"/> to the side, turn about.</summary>
public sealed record SlalomEntry(Vector2 First, float Step, float Weave, int Count);

public sealed record WallEntry(string Name, Vector3 Centre, Vector3 Size);

/// <summary>A building on the ground: width (x), height (y) and depth (z).</summary>
public sealed record FootprintEntry(Vector2 At, Vector3 Size);
