/*
 * Builds the valley's scenery under one root from two sources: the story's places and roads, and
 * the valley file that Layout reads. Build lays the ground and the roads, then hands each area's
 * list of placements to Place, which finds the anchor and calls the builder for that kind; the
 * quarry and the hills have builders of their own. RoadNetwork joins both sources into one cached
 * list, which the drawing here and the hedge and tree placing in ValleyEdges share. Check holds
 * the rules for the file that the builders count on, such as known names and steps above 0.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Scenes.Models;
using static Roadhaul.Scenes.Models.ModelKit;
using static Roadhaul.Scenes.StoryRoutes;

namespace Roadhaul.Scenes;

/// <summary>
/// The shared valley of the story, about 2 × 2 km: grass, the roads of every level, and the places
/// they join: the depot (south-west), the quarry (west), the fuel terminal and the town (north-west),
/// the farm and the village (north-east), the highway (east) and the city with its port (south-east).
/// Only scenery lives here; what a level needs of its own is under its level root.
/// </summary>
public static class ValleyMap
{
    /// <summary>
    /// The ground spans -1100 to 1100 on x and z. ValleyEdges takes its boundary from this value,
    /// but scatters its copses within a fixed 1020 of the centre, so a change here does not move
    /// those.
    /// </summary>
    public const float Size = 2200f;
    /// <summary>
    /// Used for the story's roads; the roads of the valley file bring their own width.
    /// </summary>
    public const float RoadWidth = 9f;

    public static readonly Rgba Gravel = LevelColours.Gravel;
    public static readonly Rgba Rock = Rgba.Hex(0x8d8478);
    public static readonly Rgba RockDark = Rgba.Hex(0x6c655c);
    public static readonly Rgba Water = LevelColours.Water;
    /// <summary>
    /// Also colours the fence that ValleyEdges builds round the boundary.
    /// </summary>
    public static readonly Rgba FenceWhite = Rgba.Hex(0xd9d4c7);
    public static readonly Rgba TankGrey = LevelColours.TankGrey;

    public static SceneObject Build(SceneObject root)
    {
        Ground(root);
        Roads(root);
        // Read once, so that the areas and the quarry come from the same reading of the file.
        var layout = Layout;
        // The area groups stand at the origin, so coordinates in the file are valley coordinates
        // and the groups serve only to sort the objects.
        Place(Group(root, "Depot", Vector3.Zero), layout.Depot);
        Quarry(Group(root, "Quarry", Vector3.Zero), layout.Quarry);
        Place(Group(root, "Town", Vector3.Zero), layout.Town);
        Place(Group(root, "Village", Vector3.Zero), layout.Village);
        Place(Group(root, "Highway", Vector3.Zero), layout.Highway);
        Place(Group(root, "City", Vector3.Zero), layout.City);
        Hills(Group(root, "Hills", Vector3.Zero));
        ValleyEdges.Build(Group(root, "Edges", Vector3.Zero));
        // Hedgerows and groves work from the road list and the file, not from the objects built
        // above, so they keep clear of roads and hills whatever the order of these calls.
        ValleyEdges.Hedgerows(Group(root, "Hedgerows", Vector3.Zero));
        ValleyEdges.Groves(Group(root, "Groves", Vector3.Zero));
        return root;
    }

    private static void Ground(SceneObject root)
    {
        var ground = Group(root, "Ground", Vector3.Zero);
        RoadModel.Ground(ground, Size, Palette.Grass, "Grass");
        // The box is 1 high and centred at -0.5, which puts its top exactly at y = 0, the level
        // the flat pieces are stacked on.
        Group(ground, "GroundCollider", new Vector3(0, -0.5f, 0)).Add(new BoxCollider { Size = new Vector3(Size, 1, Size) });
        // Darker fields break up the grass.
        foreach (var (c, w, d) in Fields)
        {
            Part(ground, "Field", MeshShape.Plane, Palette.GrassDark, c + new Vector3(0, 0.005f, 0), new Vector3(w, 1, d));
        }
    }

    /// <summary>A road of the valley: its name, its centre line, its width and whether it has a centre line painted.</summary>
    public sealed record RoadPath(string Name, IReadOnlyList<Vector3> Path, float Width, bool CentreLine = true);

    /// <summary>
    /// The last network built, with the story and valley files it was built from; null until the
    /// first request.
    /// </summary>
    private static (StoryFile Story, ValleyFile Valley, IReadOnlyList<RoadPath> Roads)? _network;

    /// <summary>
    /// Every road of the valley: each level's main legs and bonus side road, the highway, the roads
    /// between the places; drawn afresh from the story and valley files as they were last read.
    /// </summary>
    public static IReadOnlyList<RoadPath> RoadNetwork
    {
        get
        {
            var (story, valley) = (StoryRoutes.Layout, Layout);
            // Rebuilds only when either file differs from the one the cache was made from.
            // Otherwise the same list instance is returned, and ValleyEdges relies on that: it
            // compares the list by reference to decide whether its own costly placement still
            // holds.
            if (_network is not { } network || network.Story != story || network.Valley != valley)
            {
                network = (story, valley, BuildNetwork(valley));
                _network = network;
            }
            return network.Roads;
        }
    }

    /// <summary>
    /// Puts the story's roads first, level by level, then those of the valley file. The legs of one
    /// level share a name, so a name does not identify a single entry.
    /// </summary>
    private static List<RoadPath> BuildNetwork(ValleyFile valley)
    {
        var roads = new List<RoadPath>();
        // The upper bound is the number of levels; one with a higher number gets no road in the
        // valley until this is raised.
        for (var level = 1; level <= 5; level++)
        {
            foreach (var leg in MainLegs(level))
            {
                roads.Add(new RoadPath($"Level{level}Road", leg, RoadWidth));
            }
            roads.Add(new RoadPath($"Level{level}Bonus", BonusRoad(level), RoadWidth));
        }
        foreach (var road in valley.Roads)
        {
            // The file gives points as [x, z] pairs, so the pair's Y becomes the world's z and the
            // road lies at height 0.
            roads.Add(new RoadPath(road.Name, [.. road.Path.Select(p => new Vector3(p.X, 0, p.Y))], road.Width, road.CentreLine));
        }
        return roads;
    }

    /// <summary>Every road of <see cref="RoadNetwork"/>, drawn once each.</summary>
    private static void Roads(SceneObject root)
    {
        var roads = Group(root, "Roads", Vector3.Zero);
        foreach (var road in RoadNetwork)
        {
            Road(roads, road.Name, road.Path, road.Width, road.CentreLine);
        }
    }

    /// <summary>A road along a path: asphalt pieces that follow its bends, edge lines, and dashes on the straights.</summary>
    public static void Road(SceneObject parent, string name, IReadOnlyList<Vector3> path, float width, bool centreLine = true)
    {
        var road = Group(parent, name, Vector3.Zero);
        var start = 0;
        // Each round joins as many points as it can into one straight piece, then starts the next
        // at the point where that one ended, so no gap is left. A path with fewer than two points
        // draws nothing.
        while (start < path.Count - 1)
        {
            var end = start + 1;
            // The heading of the first segment is kept for the whole piece. Measuring against it,
            // not against the previous segment, stops a gentle curve from adding up unnoticed.
            var heading = Vector3.Normalize(path[end] - path[start]);
            while (end + 1 < path.Count)
            {
                var next = Vector3.Normalize(path[end + 1] - path[end]);
                var length = Vector3.Distance(path[start], path[end + 1]);
                // 0.9986 is the cosine of about 3 degrees. On a curve turning 2 degrees at each
                // point, the second segment still joins, but the third is 4 degrees off and starts
                // a new piece. The 90 limit applies only to joining: a single segment longer than
                // that stays whole.
                if (Vector3.Dot(next, heading) < 0.9986f || length > 90)
                {
                    break;
                }
                end++;
            }
            Piece(road, path[start], path[end], width);
            start = end;
        }
    }

    private static void Piece(SceneObject road, Vector3 a, Vector3 b, float width)
    {
        var d = b - a;
        var length = new Vector2(d.X, d.Z).Length();
        // Length is measured on the ground; points closer than 0.2 would give a sliver, so they
        // are dropped.
        if (length < 0.2f)
        {
            return;
        }
        var piece = Group(road, "Piece", (a + b) / 2);
        // Turns the piece so that its local -z runs from a to b; below, z is along the road and x
        // across it.
        piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-d.X, -d.Z));
        // The asphalt runs 0.6 past each end, so neighbouring pieces overlap and close the wedge
        // that would open on the outside of a bend.
        Part(piece, "Asphalt", MeshShape.Plane, Palette.Asphalt, new Vector3(0, 0.02f, 0), new Vector3(width, 1, length + 1.2f));
        Part(piece, "EdgeL", MeshShape.Plane, Palette.RoadLine, new Vector3(-width / 2 + 0.35f, 0.03f, 0), new Vector3(0.15f, 1, length + 0.3f));
        Part(piece, "EdgeR", MeshShape.Plane, Palette.RoadLine, new Vector3(width / 2 - 0.35f, 0.03f, 0), new Vector3(0.15f, 1, length + 0.3f));
        if (length > 16)
        {
            // One dash for each full 10 of length, spread evenly: a piece of 45 gets 4, spaced
            // 11.25 apart, the first 5.625 from the end. The short pieces of a bend stay below 16
            // and get none.
            var dashes = (int)(length / 10f);
            for (var i = 0; i < dashes; i++)
            {
                var part = Part(piece, "Dash", MeshShape.Plane, Palette.RoadLine, new Vector3(0, 0.03f, -length / 2 + (i + 0.5f) * length / dashes),
                    new Vector3(0.15f, 1, 3.5f));
                part.MinQuality = 1;
            }
        }
    }

    /// <summary>A building with a solid footprint, its door facing <paramref name="yawDegrees"/> (0: north).</summary>
    /// <remarks>Windows run as one glass band per floor and side, which keeps a street to a few draw calls a house.</remarks>
    public static SceneObject House(SceneObject parent, Vector3 position, float width, float depth, int floors, float yawDegrees, int variant)
    {
        var house = Group(parent, "House", position);
        house.Transform.LocalRotation = Yaw(yawDegrees);
        // The remainder is taken twice because % keeps the sign in C#: variant -1 gives -1, then
        // picks the last colour instead of an index below zero.
        var wall = Palette.Pastels[((variant % Palette.Pastels.Length) + Palette.Pastels.Length) % Palette.Pastels.Length];
        // Each floor is 3.2 high with 0.4 on top, so two floors make 6.8. The window heights below
        // use the same 3.2 and must change with it.
        var height = floors * 3.2f + 0.4f;
        Box(house, "Walls", wall, new Vector3(0, height / 2, 0), new Vector3(width, height, depth)).BlobShadow = true;
        Box(house, "Roof", wall.Scale(0.72f), new Vector3(0, height + 0.2f, 0), new Vector3(width + 0.5f, 0.4f, depth + 0.5f));
        // The door is on the -z side, which is north at yaw 0. Its centre is half its thickness
        // outside the wall, so its back is flush with the wall and its front stands proud; the
        // windows do the same.
        Box(house, "Door", Rgba.Hex(0x6d4c41), new Vector3(0, 1.15f, -depth / 2 - 0.03f), new Vector3(1.4f, 2.3f, 0.06f));
        Box(house, "Awning", variant % 2 == 0 ? Palette.CabRed : StoryProps.CheckpointBlue, new Vector3(0, 2.6f, -depth / 2 - 0.5f), new Vector3(2.2f, 0.12f, 1f));
        var glass = Rgba.Hex(0x7fb3d5);
        for (var f = 0; f < floors; f++)
        {
            var y = 1.8f + f * 3.2f;
            // The ground floor's front is split in two to leave room for the door. For a width of
            // 10 each window is 3.4 * 0.8 = 2.72 wide, centred 2.9 from the middle, so it starts
            // 1.54 out, clear of the door's 0.7.
            var front = f == 0 ? width / 2 - 1.6f : width - 1.2f;
            if (f == 0)
            {
                Box(house, "WindowsFront", glass, new Vector3(-width / 4 - 0.4f, y, -depth / 2 - 0.03f), new Vector3(front * 0.8f, 1.3f, 0.06f));
                Box(house, "WindowsFront", glass, new Vector3(width / 4 + 0.4f, y, -depth / 2 - 0.03f), new Vector3(front * 0.8f, 1.3f, 0.06f));
            }
            else
            {
                Box(house, "WindowsFront", glass, new Vector3(0, y, -depth / 2 - 0.03f), new Vector3(front, 1.3f, 0.06f));
            }
            Box(house, "WindowsBack", glass, new Vector3(0, y, depth / 2 + 0.03f), new Vector3(width - 1.2f, 1.3f, 0.06f)).MinQuality = 1;
            Box(house, "WindowsLeft", glass, new Vector3(-width / 2 - 0.03f, y, 0), new Vector3(0.06f, 1.3f, depth - 1.2f)).MinQuality = 1;
            Box(house, "WindowsRight", glass, new Vector3(width / 2 + 0.03f, y, 0), new Vector3(0.06f, 1.3f, depth - 1.2f)).MinQuality = 1;
        }
        // One box the size of the walls stops the truck; the roof's overhang and the awning are
        // outside it. As a child of the house it shares the house's rotation.
        Group(house, "Collider", new Vector3(0, height / 2, 0)).Add(new BoxCollider { Size = new Vector3(width, height, depth) });
        return house;
    }

    public static SceneObject Tree(SceneObject parent, Vector3 position, int kind, float height)
    {
        var tree = TreeModel.Build(parent, kind, height);
        tree.Place(position, kind * 37);
        return tree;
    }

    /// <summary>A row of trees from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static void TreeRow(SceneObject parent, Vector3 a, Vector3 b, int count, int kind)
    {
        for (var i = 0; i < count; i++)
        {
            // The first and last trees stand on the end points. A single tree goes in the middle,
            // which also avoids dividing by zero.
            var t = count == 1 ? 0.5f : (float)i / (count - 1);
            // Kinds alternate between the given one and the next. Heights run 5.5, 6.7, 7.9, 6.1,
            // 7.3 and then repeat, so a row looks uneven yet is the same on every load.
            Tree(parent, Vector3.Lerp(a, b, t), kind + i % 2, 5.5f + (i * 7 % 5) * 0.6f);
        }
    }

    public const string FileName = "valley.json";

    /// <summary>The level file the valley's scenery is read from.</summary>
    public static LevelFile<ValleyFile, ValleyFile> File { get; } = new(FileName, Check, static f => f);

    /// <summary>
    /// Goes to the file's current value at each use, which is how the caches can tell that a new
    /// one has been read.
    /// </summary>
    public static ValleyFile Layout => File.Value;

    /// <summary>The darker fields that break up the grass: centre, width (x) and depth (z).</summary>
    public static IReadOnlyList<(Vector3 C, float W, float D)> Fields => [.. Layout.Fields.Select(f => (f.At, f.Width, f.Depth))];

    /// <summary>The valley's hills: where each stands, its radius and its height.</summary>
    public static IReadOnlyList<(Vector3 P, float R, float H)> HillSpots => [.. Layout.Hills.Select(h => (h.At, h.Radius, h.Height))];

    /// <summary>The places of the story file a placement can be measured from.</summary>
    public static IReadOnlyList<string> Anchors { get; } =
        ["level1.tippingBay", "level1.dumpPit", "level2.station", "level2.generator", "level3.silo", "level3.market", "level4.layBy", "level4.centre", "level5.quay"];

    /// <summary>
    /// Gives the zero vector without an anchor, so a placement's own coordinates then count from
    /// the valley's centre. The names must match the Anchors list: Check accepts what is listed
    /// there, and a listed name without a case here would throw during building.
    /// </summary>
    private static Vector3 AnchorAt(string? anchor) => anchor switch
    {
        null => Vector3.Zero,
        "level1.tippingBay" => Level1TippingBay.Position,
        "level1.dumpPit" => Level1DumpPit,
        "level2.station" => Level2Station.Position,
        "level2.generator" => Level2Generator.Position,
        "level3.silo" => Level3Silo.Position,
        "level3.market" => Level3Market.Position,
        "level4.layBy" => Level4LayBy.Position,
        "level4.centre" => Level4Centre.Position,
        "level5.quay" => Level5Quay.Position,
        _ => throw new ArgumentException($"no anchor '{anchor}'", nameof(anchor)),
    };

    /// <summary>
    /// Returns null for an unknown name so that Check can report it; Place takes the value without
    /// testing. Names are case-sensitive.
    /// </summary>
    private static MeshShape? ShapeOf(string name) => name switch
    {
        "plane" => MeshShape.Plane,
        "cylinder" => MeshShape.Cylinder,
        "cone" => MeshShape.Cone,
        "sphere" => MeshShape.Sphere,
        _ => null,
    };

    /// <summary>What is wrong with a valley file beyond its JSON: unknown anchors, colours or shapes, rows without trees, roads without points, steps that never advance.</summary>
    public static IEnumerable<string> Check(ValleyFile file)
    {
        // Problems are yielded one by one and checking goes on after each, so a single pass can
        // list them all.
        for (var i = 0; i < file.Roads.Count; i++)
        {
            if (file.Roads[i].Path.Count < 2)
            {
                yield return $"roads[{i}] needs at least 2 points";
            }
            if (file.Roads[i].Width <= 0)
            {
                yield return $"roads[{i}] needs a width above 0";
            }
        }
        // Quarry adds this step to its distance until the road ends; at 0 or below that loop would
        // not finish. The ring of hills in ValleyEdges depends on hillStep in the same way.
        if (file.Quarry.Step <= 0)
        {
            yield return "quarry.step must be above 0";
        }
        if (file.Edges.HillStep <= 0)
        {
            yield return "edges.hillStep must be above 0";
        }
        for (var i = 0; i < file.Edges.Places.Count; i++)
        {
            var place = file.Edges.Places[i];
            // The open-field test in ValleyEdges looks for points between from and to, so swapped
            // corners would not cover the place. Y here is z, which grows to the south.
            if (place.From.X >= place.To.X || place.From.Y >= place.To.Y)
            {
                yield return $"edges.places[{i}] needs \"from\" west and north of \"to\"";
            }
        }
        var areas = new (string Name, IReadOnlyList<Placement> Placements)[]
        {
            ("depot", file.Depot), ("town", file.Town), ("village", file.Village), ("highway", file.Highway), ("city", file.City),
        };
        foreach (var (area, placements) in areas)
        {
            for (var i = 0; i < placements.Count; i++)
            {
                var where = $"{area}[{i}]";
                var placement = placements[i];
                if (placement.Anchor is { } anchor && !Anchors.Contains(anchor))
                {
                    yield return $"{where}: no anchor '{anchor}' ({string.Join(", ", Anchors)})";
                }
                // Only these four kinds carry a colour; a new kind with one must be added here or
                // its name goes unchecked.
                var colour = placement switch
                {
                    PadPlacement p => p.Colour,
                    BoxPlacement b => b.Colour,
                    PartPlacement p => p.Colour,
                    SolidPlacement s => s.Colour,
                    _ => null,
                };
                if (colour is not null && LevelColours.Of(colour) is null)
                {
                    yield return $"{where}: no colour '{colour}' ({LevelColours.Choices})";
                }
                if (placement is PartPlacement part && ShapeOf(part.Shape) is null)
                {
                    yield return $"{where}: no shape '{part.Shape}' (plane, cylinder, cone or sphere)";
                }
                if (placement is TreeRowPlacement { Count: < 1 })
                {
                    yield return $"{where}: a tree row needs at least 1 tree";
                }
                // Containers divides by the row length, so 0 would throw.
                if (placement is ContainersPlacement { Count: < 1 } or ContainersPlacement { PerRow: < 1 })
                {
                    yield return $"{where}: containers need a count and a row of at least 1";
                }
                // A crane gives only a distance east of its anchor, which means nothing without
                // one.
                if (placement is CranePlacement { Anchor: null })
                {
                    yield return $"{where}: a crane needs an anchor";
                }
            }
        }
    }

    /// <summary>Builds an area's placements in the file's order.</summary>
    internal static void Place(SceneObject area, IReadOnlyList<Placement> placements)
    {
        // A new kind of placement needs a case here as well as its entry on the Placement record;
        // without the case it ends in the exception below.
        foreach (var placement in placements)
        {
            var anchor = AnchorAt(placement.Anchor);
            switch (placement)
            {
                case PadPlacement p:
                    var colour = LevelColours.Named(p.Colour);
                    RoadModel.Pad(area, anchor + p.At, p.Width, p.Depth, p.Shade == 1 ? colour : colour.Scale(p.Shade), p.Name);
                    break;
                case HousePlacement h:
                    House(area, anchor + h.At, h.Width, h.Depth, h.Floors, h.Yaw, h.Variant);
                    break;
                case BoxPlacement b:
                    var at = anchor + b.At;
                    var box = Box(area, b.Name, LevelColours.Named(b.Colour), b.Offset is { } offset ? at + offset : at, b.Size);
                    if (b.MinQuality != 0)
                    {
                        box.MinQuality = b.MinQuality;
                    }
                    break;
                case PartPlacement p:
                    // The value is taken without a test, so an unknown shape name throws here;
                    // Check reports such names.
                    var part = Part(area, p.Name, ShapeOf(p.Shape)!.Value, LevelColours.Named(p.Colour), anchor + p.At, p.Size);
                    if (p.BlobShadow)
                    {
                        part.BlobShadow = true;
                    }
                    break;
                case SolidPlacement s:
                    StoryProps.Solid(area, s.Name, anchor + s.At, s.Size, LevelColours.Named(s.Colour));
                    break;
                case ColliderPlacement c:
                    Group(area, c.Name, anchor + c.At).Add(new BoxCollider { Size = c.Size });
                    break;
                case FencePlacement f:
                    Fence(area, anchor + f.From, anchor + f.To);
                    break;
                case TreeRowPlacement t:
                    TreeRow(area, anchor + t.From, anchor + t.To, t.Count, t.Tree);
                    break;
                case ContainersPlacement c:
                    Containers(area, anchor + c.At, c.Count, c.PerRow);
                    break;
                case CranePlacement c:
                    // Keeps the anchor's x and y but replaces its z with the file's own. With an
                    // anchor at (300, 0, 500), along 10 and z 480, the crane stands at (310, 0,
                    // 480).
                    Crane(area, anchor with { Z = c.Z } + new Vector3(c.Along, 0, 0));
                    break;
                case TrafficLightPlacement l:
                    TrafficLight(area, anchor + l.At);
                    break;
                default:
                    throw new InvalidOperationException($"no builder for {placement.GetType().Name}");
            }
        }
    }

    /// <summary>Containers stacked <paramref name="perRow"/> a row from <paramref name="first"/>'s foot, in the cars' colours.</summary>
    private static void Containers(SceneObject area, Vector3 first, int count, int perRow)
    {
        var colors = Palette.Cars;
        for (var i = 0; i < count; i++)
        {
            // Rows go upwards, not back: with 3 a row, the fifth container (i = 4) is second in
            // the second layer, at x + 7 and y + 3.9. Boxes 6 long every 7 leave a gap of 1, and
            // 1.3 is half a container's height, so the lowest layer rests on the ground.
            var p = first + new Vector3((i % perRow) * 7, 1.3f + (i / perRow) * 2.6f, 0);
            Box(area, "Container", colors[i % colors.Length], p, new Vector3(6, 2.6f, 2.5f));
        }
    }

    /// <summary>
    /// The given point is on the ground midway between the legs. The boom is 40 long but centred 14
    /// to the east, so it reaches from 6 west to 34 east of that point.
    /// </summary>
    private static void Crane(SceneObject area, Vector3 crane)
    {
        Box(area, "CraneLeg", StoryProps.FailRed, crane + new Vector3(-4, 12, 0), new Vector3(1.2f, 24, 1.2f));
        Box(area, "CraneLeg", StoryProps.FailRed, crane + new Vector3(4, 12, 0), new Vector3(1.2f, 24, 1.2f));
        Box(area, "CraneBoom", StoryProps.FailRed, crane + new Vector3(14, 24, 0), new Vector3(40, 1.6f, 1.6f));
    }

    private static void TrafficLight(SceneObject area, Vector3 corner)
    {
        Box(area, "LightPole", Palette.Chassis, corner + new Vector3(0, 2.5f, 0), new Vector3(0.2f, 5, 0.2f));
        Box(area, "LightHead", Palette.Chassis, corner + new Vector3(0, 5.2f, 0), new Vector3(0.5f, 1.3f, 0.5f));
        // Set against the head's north face, at -0.25, so that the lamp bulges out on that side
        // only.
        Part(area, "Green", MeshShape.Sphere, StoryProps.GoalGreen, corner + new Vector3(0, 4.8f, -0.26f), new Vector3(0.3f, 0.3f, 0.1f));
    }

    private static void Fence(SceneObject parent, Vector3 a, Vector3 b)
    {
        var d = b - a;
        // Raised by half the rail's height, so that its lower edge lies on the line between the
        // points. The fence turns about the vertical only, so both ends should be at the same
        // height.
        var fence = Group(parent, "Fence", (a + b) / 2 + new Vector3(0, 0.9f, 0));
        fence.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-d.X, -d.Z));
        Box(fence, "Rail", FenceWhite, Vector3.Zero, new Vector3(0.15f, 1.8f, d.Length()));
        // Twice as thick as the rail that is seen, and on the same object, so it takes the fence's
        // rotation.
        fence.Add(new BoxCollider { Size = new Vector3(0.3f, 1.8f, d.Length()) });
    }

    private static void Quarry(SceneObject area, QuarryEntry quarry)
    {
        var road = Level1Road();
        // The walls turn from light rock to dark every other step.
        for (var d = quarry.From; d < StoryRoutes.Length(road); d += quarry.Step)
        {
            var (p, h) = At(road, d);
            // Converted to degrees, which Yaw expects; Piece and Fence use the same angle in
            // radians.
            var yaw = MathF.Atan2(-h.X, -h.Z) * 180 / MathF.PI;
            Part(area, "Gravel", MeshShape.Plane, Gravel, p + new Vector3(0, 0.01f, 0), new Vector3(quarry.Gravel.X, 1, quarry.Gravel.Y), Yaw(yaw));
            var wall = Beside(road, d, quarry.WallSide);
            // Size and colour come from the distance, not from chance, so the wall is the same on
            // every load. Heights run from 6 to just under 11. With a step of 20, distances 0, 20
            // and 40 give light, dark, light. Each block is 30 long, so a step above 30 leaves
            // gaps on a straight.
            StoryProps.Solid(area, "RockWall", wall + new Vector3(0, 3 + d % 3, 0), new Vector3(6, 6 + d % 5, 30), d % (2 * quarry.Step) < quarry.Step ? Rock : RockDark, yaw);
            var drop = Beside(road, d, quarry.DropSide);
            Part(area, "Drop", MeshShape.Plane, RockDark.Scale(0.6f), drop + new Vector3(0, 0.012f, 0), new Vector3(quarry.Drop.X, 1, quarry.Drop.Y), Yaw(yaw));
        }
        RoadModel.Pad(area, Level1TippingBay.Position + quarry.BayOffset, quarry.BaySize.X, quarry.BaySize.Y, Gravel.Scale(0.9f), "TippingBay").Texture = Patterns.Grid;
        Part(area, "DumpPit", MeshShape.Plane, RockDark.Scale(0.5f), Level1DumpPit + quarry.PitOffset, new Vector3(quarry.PitSize.X, 1, quarry.PitSize.Y));
        // Each further heap is 3 more to the west and 5 more to the south, 1 taller and a shade
        // lighter.
        for (var i = 0; i < quarry.Spoil; i++)
        {
            Part(area, "Spoil", MeshShape.Cone, Gravel.Scale(0.8f + i * 0.05f), Level1DumpPit + new Vector3(-12 - i * 3, 2, -10 + i * 5),
                new Vector3(8, 4 + i, 8));
        }
    }

    private static void Hills(SceneObject area)
    {
        // HillSpots makes a new list at each call, so it is fetched once before the loop.
        var hills = HillSpots;
        for (var i = 0; i < hills.Count; i++)
        {
            var (p, r, h) = hills[i];
            // The sphere is centred on the hill's position and scaled to twice its radius and
            // height, so with the position at ground level the upper half shows and rises h above
            // it.
            Part(area, "Hill", MeshShape.Sphere, i % 2 == 0 ? Palette.GrassDark : Palette.Pine, p, new Vector3(r * 2, h * 2, r * 2));
        }
        foreach (var tree in Layout.HillTrees)
        {
            Tree(area, new Vector3(tree.At.X, 0, tree.At.Y), tree.Kind, tree.Height);
        }
    }
}
