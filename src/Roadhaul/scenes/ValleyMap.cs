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
    public const float Size = 2200f;
    public const float RoadWidth = 9f;

    public static readonly Rgba Gravel = Rgba.Hex(0xb9a58a);
    public static readonly Rgba Rock = Rgba.Hex(0x8d8478);
    public static readonly Rgba RockDark = Rgba.Hex(0x6c655c);
    public static readonly Rgba Water = Rgba.Hex(0x3d8fd1);
    public static readonly Rgba FenceWhite = Rgba.Hex(0xd9d4c7);
    public static readonly Rgba TankGrey = Rgba.Hex(0xc9d1d8);

    public static SceneObject Build(SceneObject root)
    {
        Ground(root);
        Roads(root);
        Depot(Group(root, "Depot", Vector3.Zero));
        Quarry(Group(root, "Quarry", Vector3.Zero));
        TerminalAndTown(Group(root, "Town", Vector3.Zero));
        FarmAndVillage(Group(root, "Village", Vector3.Zero));
        Highway(Group(root, "Highway", Vector3.Zero));
        CityAndPort(Group(root, "City", Vector3.Zero));
        Hills(Group(root, "Hills", Vector3.Zero));
        ValleyEdges.Build(Group(root, "Edges", Vector3.Zero));
        ValleyEdges.Hedgerows(Group(root, "Hedgerows", Vector3.Zero), HillSpots);
        ValleyEdges.Groves(Group(root, "Groves", Vector3.Zero), HillSpots);
        return root;
    }

    private static void Ground(SceneObject root)
    {
        var ground = Group(root, "Ground", Vector3.Zero);
        RoadModel.Ground(ground, Size, Palette.Grass, "Grass");
        Group(ground, "GroundCollider", new Vector3(0, -0.5f, 0)).Add(new BoxCollider { Size = new Vector3(Size, 1, Size) });
        // Darker fields break up the grass.
        foreach (var (c, w, d) in Fields)
        {
            Part(ground, "Field", MeshShape.Plane, Palette.GrassDark, c + new Vector3(0, 0.005f, 0), new Vector3(w, 1, d));
        }
    }

    /// <summary>A road of the valley: its name, its centre line, its width and whether it has a centre line painted.</summary>
    public sealed record RoadPath(string Name, IReadOnlyList<Vector3> Path, float Width, bool CentreLine = true);

    /// <summary>Every road of the valley: each level's main legs and bonus side road, the highway, the roads between the places.</summary>
    public static IReadOnlyList<RoadPath> RoadNetwork { get; } = BuildNetwork();

    private static List<RoadPath> BuildNetwork()
    {
        var roads = new List<RoadPath>();
        for (var level = 1; level <= 5; level++)
        {
            foreach (var leg in MainLegs(level))
            {
                roads.Add(new RoadPath($"Level{level}Road", leg, RoadWidth));
            }
            roads.Add(new RoadPath($"Level{level}Bonus", BonusRoad(level), RoadWidth));
        }
        // The highway: two carriageways with a grass median.
        roads.Add(new RoadPath("HighwayNorthbound", [new(HighwayX + 6, 0, 360), new(HighwayX + 6, 0, -760)], 10));
        roads.Add(new RoadPath("HighwaySouthbound", [new(HighwayX - 6, 0, 360), new(HighwayX - 6, 0, -760)], 10));
        // Valley roads that tie the places together.
        roads.Add(new RoadPath("ValleySouth", [new(-500, 0, 360), new(-200, 0, 360), new(300, 0, 560), new(440, 0, 600)], RoadWidth));
        roads.Add(new RoadPath("ValleyNorth", [new(-230, 0, -392), new(100, 0, -470), new(290, 0, -560)], RoadWidth));
        roads.Add(new RoadPath("CityStreetWest", [new(440, 0, 660), new(440, 0, 400)], RoadWidth));
        roads.Add(new RoadPath("CityStreetNorth", [new(440, 0, 420), new(497, 0, 420)], RoadWidth));
        roads.Add(new RoadPath("CitySouth", [new(440, 0, 650), new(497, 0, 650)], RoadWidth));
        roads.Add(new RoadPath("CityMainWest", [new(497, 0, 650), new(497, 0, 420)], RoadWidth, CentreLine: false));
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
        while (start < path.Count - 1)
        {
            var end = start + 1;
            var heading = Vector3.Normalize(path[end] - path[start]);
            while (end + 1 < path.Count)
            {
                var next = Vector3.Normalize(path[end + 1] - path[end]);
                var length = Vector3.Distance(path[start], path[end + 1]);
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
        if (length < 0.2f)
        {
            return;
        }
        var piece = Group(road, "Piece", (a + b) / 2);
        piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-d.X, -d.Z));
        Part(piece, "Asphalt", MeshShape.Plane, Palette.Asphalt, new Vector3(0, 0.02f, 0), new Vector3(width, 1, length + 1.2f));
        Part(piece, "EdgeL", MeshShape.Plane, Palette.RoadLine, new Vector3(-width / 2 + 0.35f, 0.03f, 0), new Vector3(0.15f, 1, length + 0.3f));
        Part(piece, "EdgeR", MeshShape.Plane, Palette.RoadLine, new Vector3(width / 2 - 0.35f, 0.03f, 0), new Vector3(0.15f, 1, length + 0.3f));
        if (length > 16)
        {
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
        var wall = Palette.Pastels[((variant % Palette.Pastels.Length) + Palette.Pastels.Length) % Palette.Pastels.Length];
        var height = floors * 3.2f + 0.4f;
        Box(house, "Walls", wall, new Vector3(0, height / 2, 0), new Vector3(width, height, depth)).BlobShadow = true;
        Box(house, "Roof", wall.Scale(0.72f), new Vector3(0, height + 0.2f, 0), new Vector3(width + 0.5f, 0.4f, depth + 0.5f));
        Box(house, "Door", Rgba.Hex(0x6d4c41), new Vector3(0, 1.15f, -depth / 2 - 0.03f), new Vector3(1.4f, 2.3f, 0.06f));
        Box(house, "Awning", variant % 2 == 0 ? Palette.CabRed : StoryProps.CheckpointBlue, new Vector3(0, 2.6f, -depth / 2 - 0.5f), new Vector3(2.2f, 0.12f, 1f));
        var glass = Rgba.Hex(0x7fb3d5);
        for (var f = 0; f < floors; f++)
        {
            var y = 1.8f + f * 3.2f;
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
            var t = count == 1 ? 0.5f : (float)i / (count - 1);
            Tree(parent, Vector3.Lerp(a, b, t), kind + i % 2, 5.5f + (i * 7 % 5) * 0.6f);
        }
    }

    private static void Depot(SceneObject area)
    {
        RoadModel.Pad(area, new Vector3(-500, 0, 470), 100, 76, Palette.Concrete, "Yard");
        House(area, new Vector3(-545, 0, 496), 14, 10, 1, -90, 2);
        Box(area, "OfficeSign", StoryProps.GateYellow, new Vector3(-537.8f, 4.3f, 496), new Vector3(0.2f, 1.2f, 6));
        // Fuel pumps and a canopy by the east side.
        Box(area, "Canopy", Palette.White, new Vector3(-466, 5.5f, 486), new Vector3(12, 0.5f, 10));
        foreach (var z in new[] { 482f, 490f })
        {
            Box(area, "CanopyPost", Palette.Chrome, new Vector3(-466, 2.75f, z), new Vector3(0.4f, 5.5f, 0.4f));
            Box(area, "Pump", StoryProps.FailRed, new Vector3(-462, 0.9f, z), new Vector3(0.8f, 1.8f, 0.6f));
        }
        // The yard fence, open at the north gate.
        Fence(area, new Vector3(-550, 0, 432), new Vector3(-506, 0, 432));
        Fence(area, new Vector3(-494, 0, 432), new Vector3(-450, 0, 432));
        Fence(area, new Vector3(-550, 0, 432), new Vector3(-550, 0, 508));
        Fence(area, new Vector3(-450, 0, 432), new Vector3(-450, 0, 508));
        Fence(area, new Vector3(-550, 0, 508), new Vector3(-450, 0, 508));
        // The return bay at the end of the side road.
        RoadModel.Pad(area, new Vector3(-418, 0, 362), 26, 22, Palette.Concrete, "ReturnBay");
        TreeRow(area, new Vector3(-560, 0, 420), new Vector3(-560, 0, 340), 6, 0);
        TreeRow(area, new Vector3(-440, 0, 420), new Vector3(-470, 0, 390), 3, 1);
    }

    private static void Fence(SceneObject parent, Vector3 a, Vector3 b)
    {
        var d = b - a;
        var fence = Group(parent, "Fence", (a + b) / 2 + new Vector3(0, 0.9f, 0));
        fence.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-d.X, -d.Z));
        Box(fence, "Rail", FenceWhite, Vector3.Zero, new Vector3(0.15f, 1.8f, d.Length()));
        fence.Add(new BoxCollider { Size = new Vector3(0.3f, 1.8f, d.Length()) });
    }

    private static void Quarry(SceneObject area)
    {
        var road = Level1Road();
        // Gravel along the winding part, rock walls to the north, the drop to the south.
        for (var d = 130f; d < StoryRoutes.Length(road); d += 40)
        {
            var (p, h) = At(road, d);
            var yaw = MathF.Atan2(-h.X, -h.Z) * 180 / MathF.PI;
            Part(area, "Gravel", MeshShape.Plane, Gravel, p + new Vector3(0, 0.01f, 0), new Vector3(22, 1, 44), Yaw(yaw));
            var north = Beside(road, d, -14);
            StoryProps.Solid(area, "RockWall", north + new Vector3(0, 3 + d % 3, 0), new Vector3(6, 6 + d % 5, 30), d % 80 < 40 ? Rock : RockDark, yaw);
            var drop = Beside(road, d, 22);
            Part(area, "Drop", MeshShape.Plane, RockDark.Scale(0.6f), drop + new Vector3(0, 0.012f, 0), new Vector3(18, 1, 42), Yaw(yaw));
        }
        RoadModel.Pad(area, Level1TippingBay.Position + new Vector3(-14, 0, 0), 52, 18, Gravel.Scale(0.9f), "TippingBay").Texture = Patterns.Grid;
        Part(area, "DumpPit", MeshShape.Plane, RockDark.Scale(0.5f), Level1DumpPit + new Vector3(-6, 0.015f, 0), new Vector3(16, 1, 22));
        for (var i = 0; i < 5; i++)
        {
            Part(area, "Spoil", MeshShape.Cone, Gravel.Scale(0.8f + i * 0.05f), Level1DumpPit + new Vector3(-12 - i * 3, 2, -10 + i * 5),
                new Vector3(8, 4 + i, 8));
        }
    }

    private static void TerminalAndTown(SceneObject area)
    {
        RoadModel.Pad(area, new Vector3(-560, 0, -560), 90, 60, Palette.Concrete, "Terminal");
        for (var i = 0; i < 4; i++)
        {
            var c = new Vector3(-590 + (i % 2) * 26, 0, -606 - (i / 2) * 24);
            // Pale grey, not white: a pure white lid burns out flat in the sun.
            Part(area, "Tank", MeshShape.Cylinder, TankGrey, c + new Vector3(0, 6, 0), new Vector3(18, 12, 18)).BlobShadow = true;
            Group(area, "TankCollider", c + new Vector3(0, 6, 0)).Add(new BoxCollider { Size = new Vector3(16, 12, 16) });
        }
        // The loading gantry over the start bay.
        Box(area, "Gantry", StoryProps.GateYellow, new Vector3(-566.6f, 7.2f, -560), new Vector3(3, 0.6f, 12));
        Box(area, "GantryLeg", Palette.Chrome, new Vector3(-566.6f, 3.6f, -567), new Vector3(0.5f, 7.2f, 0.5f));
        Box(area, "GantryLeg", Palette.Chrome, new Vector3(-566.6f, 3.6f, -553), new Vector3(0.5f, 7.2f, 0.5f));
        // The river by the town's south road.
        Part(area, "River", MeshShape.Plane, Water, new Vector3(-410, 0.012f, -460), new Vector3(16, 1, 200));
        // Town blocks.
        var blocks = new (Vector3 P, float W, float D, int F, float Yaw)[]
        {
            (new(-440, 0, -590), 16, 12, 2, 180), (new(-410, 0, -592), 14, 12, 3, 180), (new(-340, 0, -590), 16, 12, 2, 180),
            (new(-360, 0, -530), 14, 12, 2, 0), (new(-340, 0, -505), 12, 10, 3, -90), (new(-350, 0, -440), 14, 12, 2, -90),
            (new(-300, 0, -420), 16, 12, 2, 180), (new(-270, 0, -365), 14, 12, 2, 0), (new(-320, 0, -362), 12, 10, 3, 0),
        };
        for (var i = 0; i < blocks.Length; i++)
        {
            var (p, w, d, f, yaw) = blocks[i];
            House(area, p, w, d, f, yaw, i);
        }
        // The fuel station at the end of level 2.
        var station = Level2Station.Position + new Vector3(4, 0, 0);
        RoadModel.Pad(area, station, 40, 28, Palette.Concrete, "FuelStation");
        Box(area, "StationCanopy", Palette.White, station + new Vector3(0, 5.6f, -9), new Vector3(20, 0.6f, 8));
        Box(area, "StationStripe", StoryProps.GoalGreen, station + new Vector3(0, 5.6f, -13.05f), new Vector3(20, 0.6f, 0.1f));
        foreach (var x in new[] { -6f, 0f, 6f })
        {
            Box(area, "StationPump", StoryProps.GoalGreen, station + new Vector3(x, 0.9f, -9), new Vector3(0.8f, 1.8f, 0.6f));
        }
        // The building site with its generator (level 2's instruction stop).
        RoadModel.Pad(area, Level2Generator.Position + new Vector3(10, 0, 0), 36, 30, Gravel, "BuildingSite");
        Box(area, "Frame", Palette.Concrete, Level2Generator.Position + new Vector3(18, 4, -10), new Vector3(14, 8, 8));
        Box(area, "CraneMast", StoryProps.GateYellow, Level2Generator.Position + new Vector3(24, 12, 8), new Vector3(1.2f, 24, 1.2f));
        Box(area, "CraneJib", StoryProps.GateYellow, Level2Generator.Position + new Vector3(16, 24, 8), new Vector3(20, 1, 1));
        TreeRow(area, new Vector3(-470, 0, -520), new Vector3(-470, 0, -420), 5, 2);
    }

    private static void FarmAndVillage(SceneObject area)
    {
        RoadModel.Pad(area, new Vector3(360, 0, -576), 70, 40, Gravel, "Farmyard");
        House(area, new Vector3(350, 0, -600), 20, 12, 2, 0, 1);
        Box(area, "BarnRoof", StoryProps.FailRed, new Vector3(350, 7.4f, -600), new Vector3(21, 0.8f, 13));
        Fence(area, new Vector3(280, 0, -566), new Vector3(280, 0, -600));
        Fence(area, new Vector3(280, 0, -553), new Vector3(420, 0, -553));
        // The grain silo (level 3's instruction stop) at the end of the side road.
        Part(area, "Silo", MeshShape.Cylinder, Palette.Chrome, Level3Silo.Position + new Vector3(12, 9, -10), new Vector3(8, 18, 8)).BlobShadow = true;
        Part(area, "SiloCap", MeshShape.Cone, Palette.Hub, Level3Silo.Position + new Vector3(12, 19.5f, -10), new Vector3(8.4f, 3, 8.4f));
        Group(area, "SiloCollider", Level3Silo.Position + new Vector3(12, 9, -10)).Add(new BoxCollider { Size = new Vector3(7, 18, 7) });
        RoadModel.Pad(area, Level3Silo.Position + new Vector3(6, 0, 0), 30, 24, Gravel, "SiloYard");
        // The school and its playground by the village road.
        House(area, new Vector3(530, 0, -520), 22, 12, 2, -90, 4);
        RoadModel.Pad(area, new Vector3(525, 0, -490), 24, 16, Rgba.Hex(0xe0c89a), "Playground");
        // The village market at the end of level 3.
        var market = Level3Market.Position;
        RoadModel.Pad(area, market + new Vector3(6, 0, 0), 40, 30, Palette.Concrete, "MarketSquare");
        for (var i = 0; i < 4; i++)
        {
            var stall = market + new Vector3(-6 + i * 7, 0, -14);
            Box(area, "Stall", Palette.Pastels[i], stall + new Vector3(0, 1, 0), new Vector3(5, 2, 3));
            // The awning rests on the stall's top and reaches out over the counter.
            Box(area, "Awning", i % 2 == 0 ? StoryProps.FailRed : Palette.White, stall + new Vector3(0, 2.1f, 0.6f), new Vector3(5.4f, 0.2f, 4));
        }
        var houses = new (Vector3 P, float Yaw)[]
        {
            (new(440, 0, -590), 180), (new(470, 0, -530), -90), (new(470, 0, -440), -90), (new(560, 0, -360), 0), (new(600, 0, -360), 0),
            (new(660, 0, -410), 90),
        };
        for (var i = 0; i < houses.Length; i++)
        {
            House(area, houses[i].P, 12, 10, 1 + i % 2, houses[i].Yaw, i + 3);
        }
        TreeRow(area, new Vector3(300, 0, -540), new Vector3(420, 0, -540), 7, 0);
        TreeRow(area, new Vector3(480, 0, -420), new Vector3(480, 0, -500), 5, 2);
    }

    private static void Highway(SceneObject area)
    {
        // Crash barriers along the median.
        Box(area, "Median", Palette.Chrome, new Vector3(HighwayX, 0.45f, -200), new Vector3(0.3f, 0.9f, 1100));
        // The services where level 4 starts, and the logistics yard.
        RoadModel.Pad(area, new Vector3(865, 0, 90), 50, 60, Palette.Concrete, "Services");
        House(area, new Vector3(890, 0, 100), 14, 20, 1, -90, 5);
        RoadModel.Pad(area, new Vector3(866, 0, 36), 40, 36, Palette.Concrete, "LogisticsYard");
        // The lay-by of the accident.
        RoadModel.Pad(area, Level4LayBy.Position, 10, 60, Palette.Asphalt.Scale(1.1f), "LayBy");
        // The logistics centre at the end of level 4.
        var centre = Level4Centre.Position;
        RoadModel.Pad(area, centre + new Vector3(10, 0, 0), 60, 50, Palette.Concrete, "CentreYard");
        StoryProps.Solid(area, "Warehouse", centre + new Vector3(14, 6, -36), new Vector3(60, 12, 20), Rgba.Hex(0xc6def1));
        Box(area, "WarehouseBand", StoryProps.CheckpointBlue, centre + new Vector3(14, 10, -25.9f), new Vector3(60, 1.5f, 0.1f));
        for (var z = 300f; z > -740; z -= 60)
        {
            Box(area, "LampPost", Palette.Chrome, new Vector3(HighwayX, 4, z), new Vector3(0.25f, 8, 0.25f)).MinQuality = 1;
        }
        TreeRow(area, new Vector3(910, 0, 200), new Vector3(910, 0, -420), 12, 1);
        TreeRow(area, new Vector3(700, 0, -40), new Vector3(700, 0, -400), 8, 1);
    }

    private static void CityAndPort(SceneObject area)
    {
        // The port: quay edge, container stacks and cranes.
        RoadModel.Pad(area, new Vector3(520, 0, 730), 80, 50, Palette.Concrete, "PortGateYard");
        RoadModel.Pad(area, Level5Quay.Position + new Vector3(0, 0, 0), 70, 50, Palette.Concrete, "Quay");
        Part(area, "Harbour", MeshShape.Plane, Water, Level5Quay.Position + new Vector3(70, 0.01f, 0), new Vector3(80, 1, 240));
        var colors = Palette.Cars;
        for (var i = 0; i < 10; i++)
        {
            var p = Level5Quay.Position + new Vector3(-20 + (i % 5) * 7, 1.3f + (i / 5) * 2.6f, -20);
            Box(area, "Container", colors[i % colors.Length], p, new Vector3(6, 2.6f, 2.5f));
        }
        Group(area, "ContainerCollider", Level5Quay.Position + new Vector3(-6, 2.6f, -20)).Add(new BoxCollider { Size = new Vector3(36, 5.2f, 2.6f) });
        foreach (var z in new[] { 430f, 500f })
        {
            var crane = Level5Quay.Position with { Z = z } + new Vector3(28, 0, 0);
            Box(area, "CraneLeg", StoryProps.FailRed, crane + new Vector3(-4, 12, 0), new Vector3(1.2f, 24, 1.2f));
            Box(area, "CraneLeg", StoryProps.FailRed, crane + new Vector3(4, 12, 0), new Vector3(1.2f, 24, 1.2f));
            Box(area, "CraneBoom", StoryProps.FailRed, crane + new Vector3(14, 24, 0), new Vector3(40, 1.6f, 1.6f));
        }
        // City blocks between the streets.
        var blocks = new (Vector3 P, float W, float D, int F, float Yaw)[]
        {
            (new(472, 0, 610), 18, 20, 3, -90), (new(472, 0, 480), 18, 24, 4, -90), (new(530, 0, 600), 14, 16, 3, 90),
            (new(540, 0, 520), 16, 18, 4, 90), (new(410, 0, 600), 14, 16, 2, 90), (new(410, 0, 500), 14, 18, 3, 90),
            (new(600, 0, 430), 20, 14, 3, 180),
        };
        for (var i = 0; i < blocks.Length; i++)
        {
            var (p, w, d, f, yaw) = blocks[i];
            House(area, p, w, d, f, yaw, i + 2);
        }
        // Traffic lights at the crossing.
        foreach (var corner in new[] { new Vector3(500, 0, 532), new Vector3(512, 0, 548) })
        {
            Box(area, "LightPole", Palette.Chassis, corner + new Vector3(0, 2.5f, 0), new Vector3(0.2f, 5, 0.2f));
            Box(area, "LightHead", Palette.Chassis, corner + new Vector3(0, 5.2f, 0), new Vector3(0.5f, 1.3f, 0.5f));
            Part(area, "Green", MeshShape.Sphere, StoryProps.GoalGreen, corner + new Vector3(0, 4.8f, -0.26f), new Vector3(0.3f, 0.3f, 0.1f));
        }
        for (var i = 0; i < 6; i++)
        {
            Box(area, "Zebra", Palette.White, new Vector3(501 + i * 2, 0.03f, 540), new Vector3(1, 0.02f, 4));
        }
    }

    /// <summary>The darker fields that break up the grass: centre, width (x) and depth (z).</summary>
    public static readonly (Vector3 C, float W, float D)[] Fields =
    [
        (new(-200, 0, 200), 260, 180), (new(200, 0, -250), 220, 160), (new(-150, 0, -250), 200, 140), (new(250, 0, 250), 240, 200),
        (new(420, 0, -700), 220, 120), (new(-700, 0, -200), 180, 220),
    ];

    /// <summary>The valley's hills: where each stands, its radius and its height.</summary>
    public static readonly (Vector3 P, float R, float H)[] HillSpots =
    [
        (new(-950, 0, 150), 160, 70), (new(-980, 0, 420), 140, 60), (new(-900, 0, -150), 130, 55), (new(-700, 0, -800), 180, 80),
        (new(0, 0, -900), 220, 70), (new(700, 0, -900), 160, 60), (new(1075, 0, 0), 140, 50), (new(-300, 0, 900), 200, 60),
        (new(100, 0, 60), 90, 30), (new(-100, 0, -60), 80, 24),
    ];

    private static void Hills(SceneObject area)
    {
        var hills = HillSpots;
        for (var i = 0; i < hills.Length; i++)
        {
            var (p, r, h) = hills[i];
            Part(area, "Hill", MeshShape.Sphere, i % 2 == 0 ? Palette.GrassDark : Palette.Pine, p, new Vector3(r * 2, h * 2, r * 2));
        }
        var rng = new Random(7);
        for (var i = 0; i < 60; i++)
        {
            var p = new Vector3(rng.Next(-950, 950), 0, rng.Next(-950, 950));
            if (NearAnyRoad(p, 16))
            {
                continue;
            }
            Tree(area, p, i % 3, 5 + (float)rng.NextDouble() * 4);
        }
    }

    private static bool NearAnyRoad(Vector3 p, float margin)
    {
        for (var level = 1; level <= 5; level++)
        {
            foreach (var leg in MainLegs(level))
            {
                foreach (var q in leg)
                {
                    if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)) < margin)
                    {
                        return true;
                    }
                }
            }
        }
        return MathF.Abs(p.X - HighwayX) < 30;
    }
}
