/*
 * Checks that simplifying a mesh drops only vertices whose loss changes neither the outline nor
 * the shading. Each test welds loose triangles into a shape, simplifies it with a tight normal
 * tolerance, and compares triangle count, total area and facing before and after. The shapes lie
 * in the plane z = 0 and face +Z, which is what lets one area helper also detect triangles that
 * were turned over.
 */
using System.Numerics;
using Roadhaul.Desktop.Rendering;

namespace Roadhaul.Tests.Desktop;

public class ShapeSimplifierTests
{
    /// <summary>
    /// A strip of <paramref name="rings"/> - 1 quads up the plane x ∈ [0, 1], each ring's x-offset
    /// and normals given: the way a generated cylinder's side is built, one column pair of it.
    /// </summary>
    private static ShapeGeometry Strip(int rings, Func<float, float> bend, Func<float, Vector3> normal)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        void Add(float x, float y)
        {
            positions.Add(new Vector3(x + bend(y), y, 0));
            normals.Add(normal(y));
        }
        for (var r = 0; r < rings - 1; r++)
        {
            // Heights run evenly from 0 to 1: five rings give 0, 0.25, 0.5, 0.75 and 1, so four
            // quads and eight triangles.
            float y0 = r / (rings - 1f), y1 = (r + 1) / (rings - 1f);
            Add(0, y0);
            Add(1, y0);
            Add(1, y1);
            Add(0, y0);
            Add(1, y1);
            Add(0, y1);
        }
        // Neighbouring quads repeat their shared corners with equal positions and normals, so
        // welding joins them: 24 loose corners become 10 vertices for five rings.
        return ShapeGeometry.Weld([.. positions], [.. normals], []);
    }

    private static float Area(ShapeGeometry shape, out bool allFaceForward)
    {
        var area = 0f;
        allFaceForward = true;
        for (var t = 0; t < shape.Indices.Length; t += 3)
        {
            var a = shape.Positions[shape.Indices[t]];
            // The cross product is twice the triangle's area long and points along its facing, so
            // its Z sign tells a turned triangle, and a flattened one fails too.
            var face = Vector3.Cross(shape.Positions[shape.Indices[t + 1]] - a, shape.Positions[shape.Indices[t + 2]] - a);
            area += face.Length() / 2;
            allFaceForward &= face.Z > 0;
        }
        return area;
    }

    /// <summary>
    /// The last number is the triangles left from eight. An inner ring may go only if interpolating
    /// between its neighbours gives back the same edge and normals. Normals that start turning at
    /// 0.75 keep that one ring, so two quads, or four triangles; a bend at 0.5 does the same; the
    /// y² curve bends at each ring and loses none.
    /// </summary>
    public static TheoryData<string, Func<float, float>, Func<float, Vector3>, int> Strips => new()
    {
        { "straight, one normal", _ => 0, _ => Vector3.UnitZ, 2 },
        { "straight, normals turning evenly", _ => 0, y => new Vector3(y, 0, 1), 2 },
        { "straight, normals turning only in the top quad", _ => 0, y => new Vector3(MathF.Max(0, y - 0.75f), 0, 1), 4 },
        { "bent in the middle", y => 0.3f * MathF.Min(y, 1 - y), _ => Vector3.UnitZ, 4 },
        { "curved all the way", y => y * y, _ => Vector3.UnitZ, 8 },
    };

    [Theory]
    [MemberData(nameof(Strips))]
    public void Only_the_vertices_that_change_neither_the_surface_nor_its_shading_go(
        string strip, Func<float, float> bend, Func<float, Vector3> normal, int triangles)
    {
        var shape = Strip(5, bend, normal);
        var simple = ShapeSimplifier.Simplify(shape, normalTolerance: 1e-4f);

        Assert.True(triangles == simple.TriangleCount, $"{strip}: {simple.TriangleCount} triangles");
        Assert.Equal(Area(shape, out _), Area(simple, out var forward), 4);
        Assert.True(forward, $"{strip}: a triangle turned over");
        // What is left keeps exactly the normals it had where it had them.
        for (var i = 0; i < simple.Positions.Length; i++)
        {
            // The lookup needs an exact match, so a survivor that had been moved, even slightly,
            // gives -1 and the test fails.
            var at = Array.IndexOf(shape.Positions, simple.Positions[i]);
            Assert.Equal(shape.Normals[at], simple.Normals[i]);
        }
    }

    [Fact]
    public void A_disc_fan_keeps_covering_the_whole_disc()
    {
        // A hexagon as a fan round its centre: the centre may go, the fan then turning round a corner.
        var positions = new List<Vector3>();
        for (var i = 0; i < 6; i++)
        {
            float a0 = i * MathF.PI / 3, a1 = (i + 1) * MathF.PI / 3;
            positions.AddRange([Vector3.Zero, new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0), new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0)]);
        }
        var disc = ShapeGeometry.Weld([.. positions], [.. Enumerable.Repeat(Vector3.UnitZ, positions.Count)], []);
        var simple = ShapeSimplifier.Simplify(disc, normalTolerance: 1e-4f);

        Assert.Equal(Area(disc, out _), Area(simple, out var forward), 4);
        Assert.True(forward);
        // Six rim corners need at least 6 - 2 = 4 triangles, so this count is reached only when
        // the centre vertex is gone.
        Assert.Equal(4, simple.TriangleCount);
    }
}
