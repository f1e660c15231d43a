using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Scenes.Models;
using static Roadhaul.Scenes.Models.ModelKit;

namespace Roadhaul.Scenes;

/// <summary>
/// What closes the valley in: a hedge and a fence round the map's edge with a wall the truck cannot
/// pass, a ring of hills beyond them, and hedgerows along the roads where they cross open field. Each
/// is a long box, so the whole lot stays at a few dozen objects.
/// </summary>
public static class ValleyEdges
{
    private static EdgesEntry Edges => ValleyMap.Layout.Edges;

    /// <summary>How far in from the ground's edge the boundary stands.</summary>
    public static float Inset => Edges.Inset;

    /// <summary>The boundary's distance from the valley's centre along x and along z.</summary>
    public static float Boundary => ValleyMap.Size / 2 - Inset;

    public static float WallHeight => Edges.WallHeight;

    /// <summary>How far a hedgerow stands from the road's edge.</summary>
    public static float HedgeSetback => Edges.HedgeSetback;

    /// <summary>How close a hedgerow may come to any road's edge, built-up place or hill.</summary>
    public static float Clearance => Edges.Clearance;

    public static readonly Rgba Hedge = Rgba.Hex(0x3f8a3a);

    public static void Build(SceneObject root)
    {
        var b = Boundary;
        var sides = new (Vector3 Centre, bool AlongX, Vector3 Inward)[]
        {
            (new Vector3(0, 0, -b), true, Vector3.UnitZ),
            (new Vector3(0, 0, b), true, -Vector3.UnitZ),
            (new Vector3(-b, 0, 0), false, Vector3.UnitX),
            (new Vector3(b, 0, 0), false, -Vector3.UnitX),
        };
        var length = 2 * b + 4;
        foreach (var (centre, alongX, inward) in sides)
        {
            Vector3 Size(float across, float height) => alongX ? new Vector3(length, height, across) : new Vector3(across, height, length);
            Box(root, "EdgeHedge", Hedge, centre + new Vector3(0, 1.7f, 0), Size(3, 3.4f)).BlobShadow = false;
            Box(root, "EdgeFence", ValleyMap.FenceWhite, centre + inward * 3.2f + new Vector3(0, 0.6f, 0), Size(0.15f, 1.2f));
            // Taller than anything the truck can climb, and thick enough that no step jumps it.
            Group(root, "EdgeWall", centre - inward * 1f + new Vector3(0, WallHeight / 2, 0)).Add(new BoxCollider { Size = Size(6, WallHeight) });
        }

        // Hills just beyond the edge, their foot at the hedge, so the ground never ends in sky.
        var step = Edges.HillStep;
        var i = 0;
        for (var t = -b; t <= b + 1; t += step)
        {
            var r = 170 + (i * 37 % 60);
            var h = 55 + (i * 23 % 35);
            var reach = b + r + 2;
            foreach (var p in new[] { new Vector3(t, 0, -reach), new Vector3(t, 0, reach), new Vector3(-reach, 0, t), new Vector3(reach, 0, t) })
            {
                Part(root, "EdgeHill", MeshShape.Sphere, i % 2 == 0 ? Palette.GrassDark : Palette.Pine, p, new Vector3(r * 2, h * 2, r * 2));
            }
            i++;
        }
    }

    /// <summary>
    /// Hedgerows beside the roads where they run through open field: a long box each side of every
    /// straight stretch, kept clear of every road, the built-up places, the hills and the edge.
    /// </summary>
    public static void Hedgerows(SceneObject root)
    {
        foreach (var (centre, length, rotation) in Placed.Hedgerows)
        {
            Box(root, "Hedgerow", Hedge, centre, new Vector3(1.4f, 1.6f, length), rotation).MinQuality = 1;
        }
    }

    /// <summary>
    /// Copses of trees scattered over the open field and hedges round the darker fields, so that a
    /// truck off the road always has something in view.
    /// </summary>
    public static void Groves(SceneObject root)
    {
        var placed = Placed;
        foreach (var (centre, length, rotation) in placed.FieldHedges)
        {
            Box(root, "FieldHedge", Hedge, centre, new Vector3(1.4f, 1.6f, length), rotation).MinQuality = 1;
        }
        foreach (var (at, kind, height) in placed.Trees)
        {
            ValleyMap.Tree(root, at, kind, height);
        }
    }

    private readonly record struct HedgeSpot(Vector3 Centre, float Length, Quaternion Rotation);

    private readonly record struct TreeSpot(Vector3 At, int Kind, float Height);

    /// <summary>Where the hedgerows, field hedges and copse trees stand, for one version of the valley and its roads.</summary>
    private sealed record Placement(ValleyFile Valley, IReadOnlyList<ValleyMap.RoadPath> Roads,
        HedgeSpot[] Hedgerows, HedgeSpot[] FieldHedges, TreeSpot[] Trees);

    private static Placement? _placed;

    /// <summary>
    /// Sampling the open field is most of a valley's build and comes out the same every load, so it is
    /// done once for the files as last read and again only when F5 brings in a new valley or story file.
    /// </summary>
    private static Placement Placed
    {
        get
        {
            var (valley, roads) = (ValleyMap.Layout, ValleyMap.RoadNetwork);
            var placed = _placed;
            if (placed is null || placed.Valley != valley || placed.Roads != roads)
            {
                placed = Place(valley, roads);
                _placed = placed;
            }
            return placed;
        }
    }

    private static Placement Place(ValleyFile valley, IReadOnlyList<ValleyMap.RoadPath> roads)
    {
        var hills = valley.Hills;
        var places = valley.Edges.Places;
        var hedgerows = new List<HedgeSpot>();
        foreach (var (_, path, width, _) in roads)
        {
            foreach (var (a, b) in Straights(path))
            {
                var d = b - a;
                var length = d.Length();
                var heading = d / length;
                var right = Vector3.Normalize(Vector3.Cross(heading, Vector3.UnitY));
                foreach (var side in new[] { -1f, 1f })
                {
                    var offset = right * side * (width / 2 + HedgeSetback);
                    if (IsOpenField(a + offset, b + offset, roads, hills, places))
                    {
                        hedgerows.Add(new HedgeSpot((a + b) / 2 + offset + new Vector3(0, 0.8f, 0), length,
                            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-d.X, -d.Z))));
                    }
                }
            }
        }

        var fieldHedges = new List<HedgeSpot>();
        foreach (var field in valley.Fields)
        {
            var (c, w, d) = (field.At, field.Width, field.Depth);
            var corners = new[] { c + new Vector3(-w / 2, 0, -d / 2), c + new Vector3(w / 2, 0, -d / 2), c + new Vector3(w / 2, 0, d / 2), c + new Vector3(-w / 2, 0, d / 2) };
            for (var k = 0; k < 4; k++)
            {
                var a = corners[k];
                var b = corners[(k + 1) % 4];
                if (IsOpenField(a, b, roads, hills, places))
                {
                    var e = b - a;
                    fieldHedges.Add(new HedgeSpot((a + b) / 2 + new Vector3(0, 0.8f, 0), e.Length(),
                        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-e.X, -e.Z))));
                }
            }
        }

        const int Copses = 48;
        var trees = new List<TreeSpot>();
        var rng = new Random(11);
        for (var i = 0; i < Copses; i++)
        {
            var centre = new Vector3(rng.Next(-1020, 1020), 0, rng.Next(-1020, 1020));
            var count = 3 + rng.Next(4);
            for (var t = 0; t < count; t++)
            {
                var angle = (float)(rng.NextDouble() * MathF.Tau);
                var p = centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (float)(4 + rng.NextDouble() * 12);
                if (IsOpenField(p, p, roads, hills, places))
                {
                    trees.Add(new TreeSpot(p, (i + t) % 3, 5 + (float)rng.NextDouble() * 4));
                }
            }
        }
        return new Placement(valley, roads, [.. hedgerows], [.. fieldHedges], [.. trees]);
    }

    /// <summary>The path cut into nearly straight stretches of 25 to 120 m.</summary>
    private static IEnumerable<(Vector3 A, Vector3 B)> Straights(IReadOnlyList<Vector3> path)
    {
        const float MinLength = 25f;
        const float MaxLength = 120f;
        var start = 0;
        while (start < path.Count - 1)
        {
            var end = start + 1;
            var heading = Vector3.Normalize(path[end] - path[start]);
            while (end + 1 < path.Count
                && Vector3.Dot(Vector3.Normalize(path[end + 1] - path[start]), heading) > 0.9995f
                && Vector3.Distance(path[start], path[end + 1]) <= MaxLength)
            {
                end++;
            }
            var a = path[start];
            var b = path[end];
            var length = Vector3.Distance(a, b);
            if (length >= MinLength)
            {
                // Long straights in pieces of at most MaxLength; the ends stay open, for junctions and gateways.
                var pieces = (int)MathF.Ceiling(length / MaxLength);
                var trim = Vector3.Normalize(b - a) * 6f;
                for (var k = 0; k < pieces; k++)
                {
                    var from = Vector3.Lerp(a, b, (float)k / pieces);
                    var to = Vector3.Lerp(a, b, (float)(k + 1) / pieces);
                    yield return (from + trim, to - trim);
                }
            }
            start = end;
        }
    }

    private static bool IsOpenField(Vector3 a, Vector3 b, IReadOnlyList<ValleyMap.RoadPath> roads,
        IReadOnlyList<ValleyHill> hills, IReadOnlyList<BuiltUpPlace> places)
    {
        var boundary = Boundary;
        var clearance = Clearance;
        var samples = Math.Max(2, (int)(Vector3.Distance(a, b) / 5f) + 1);
        for (var s = 0; s < samples; s++)
        {
            var p = Vector3.Lerp(a, b, (float)s / (samples - 1));
            if (MathF.Abs(p.X) > boundary - 10 || MathF.Abs(p.Z) > boundary - 10)
            {
                return false;
            }
            foreach (var (_, from, to) in places)
            {
                if (p.X > from.X - clearance && p.X < to.X + clearance && p.Z > from.Y - clearance && p.Z < to.Y + clearance)
                {
                    return false;
                }
            }
            foreach (var hill in hills)
            {
                if (Flat(p - hill.At).Length() < hill.Radius + clearance)
                {
                    return false;
                }
            }
            foreach (var road in roads)
            {
                var margin = road.Width / 2 + clearance;
                if (!NearBounds(road.Path, p, margin))
                {
                    continue;
                }
                if (DistanceTo(road.Path, p) < margin)
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static bool NearBounds(IReadOnlyList<Vector3> path, Vector3 p, float margin)
    {
        // Roads are short lists or smooth curves; their ends and middle bound them well enough with the margin doubled.
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        for (var i = 0; i < path.Count; i += Math.Max(1, path.Count / 16))
        {
            x0 = MathF.Min(x0, path[i].X);
            z0 = MathF.Min(z0, path[i].Z);
            x1 = MathF.Max(x1, path[i].X);
            z1 = MathF.Max(z1, path[i].Z);
        }
        var last = path[^1];
        x0 = MathF.Min(x0, last.X);
        z0 = MathF.Min(z0, last.Z);
        x1 = MathF.Max(x1, last.X);
        z1 = MathF.Max(z1, last.Z);
        var m = margin * 2 + 20;
        return p.X > x0 - m && p.X < x1 + m && p.Z > z0 - m && p.Z < z1 + m;
    }

    /// <summary>The distance on the ground from <paramref name="p"/> to the nearest point of the path.</summary>
    public static float DistanceTo(IReadOnlyList<Vector3> path, Vector3 p) => path switch
    {
        Vector3[] array => DistanceTo((ReadOnlySpan<Vector3>)array, p),
        List<Vector3> list => DistanceTo(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list), p),
        _ => DistanceTo(path.ToArray(), p),
    };

    /// <summary>The distance on the ground from <paramref name="p"/> to the nearest point of the path.</summary>
    public static float DistanceTo(ReadOnlySpan<Vector3> path, Vector3 p)
    {
        var best = float.MaxValue;
        var q = Flat(p);
        for (var i = 1; i < path.Length; i++)
        {
            best = MathF.Min(best, SegmentDistance(q, Flat(path[i - 1]), Flat(path[i])));
        }
        return best;
    }

    private static float SegmentDistance(Vector2 q, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(q - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
        return Vector2.Distance(q, a + ab * t);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
