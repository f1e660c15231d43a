/*
 * Estimates how many triangles fall inside the camera's view along the story routes and holds each
 * view under a fixed budget. The test runs a level for 70 seconds, collects its mesh renderers
 * once, then places an eye every 25 m along each main leg. InView does the counting from world
 * matrices alone, so no picture is drawn.
 */
using System.Numerics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Scenes;

namespace Roadhaul.Tests.Story;

/// <summary>How much the story scene asks the renderer to draw from the places the player sees it.</summary>
public class ViewBudgetTests
{
    public const int TriangleBudget = 40_000;

    /// <summary>Triangles of each primitive as the desktop renderer builds them.</summary>
    private static int Triangles(MeshShape shape) => shape switch
    {
        MeshShape.Box => 12,
        MeshShape.Plane => 2,
        MeshShape.Cylinder => 56,
        MeshShape.Cone => 28,
        MeshShape.Sphere => 280,
        _ => 0,
    };

    /// <summary>Triangles and meshes inside a 60° view from <paramref name="eye"/> towards <paramref name="target"/>, out to <paramref name="far"/>.</summary>
    internal static (int Triangles, int Meshes) InView(List<MeshRenderer> renderers, Vector3 eye, Vector3 target, float far)
    {
        var forward = Vector3.Normalize(target - eye);
        // The view must not point straight up or down, where this cross product is zero and cannot
        // be normalized.
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        // Half of the 60° view gives 0.577, and the 16:9 picture widens that to about 1.026
        // sideways.
        var tanV = MathF.Tan(30 * MathF.PI / 180);
        var tanH = tanV * 16 / 9;
        var (triangles, meshes) = (0, 0);
        foreach (var r in renderers)
        {
            if (!r.Owner.IsActive || r.Color.A == 0)
            {
                continue;
            }
            var m = r.Owner.Transform.WorldMatrix;
            var centre = m.Translation;
            // The row lengths are the world scale, and half their diagonal is the radius of a ball
            // round a unit box: scale (2, 4, 4) gives 3.
            var radius = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(),
                new Vector3(m.M31, m.M32, m.M33).Length()).Length() / 2;
            var d = centre - eye;
            var z = Vector3.Dot(d, forward);
            // At z = 10 the view reaches 10.26 m sideways. A mesh 12 m to the side is 1.74 m
            // outside, so radius 1 (slack 1.2) is skipped and radius 2 (slack 2.4) is counted.
            if (z < -radius || z > far + radius || MathF.Abs(Vector3.Dot(d, right)) - z * tanH > radius * 1.2f ||
                MathF.Abs(Vector3.Dot(d, up)) - z * tanV > radius * 1.2f)
            {
                continue;
            }
            // Meshes hidden behind others count in full, as nothing here tests for cover.
            triangles += Triangles(r.Shape);
            meshes++;
        }
        return (triangles, meshes);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_view_along_a_level_stays_under_the_triangle_budget(int level)
    {
        var test = GamePlaySceneTests.StoryScene(level);
        test.Host.RunSeconds(70);
        var m = GamePlaySceneTests.Manager(test);
        var renderers = test.Game.FindAll<MeshRenderer>();
        var far = m.mycam.FarClip;

        foreach (var leg in StoryRoutes.MainLegs(level))
        {
            for (var d = 0f; d < StoryRoutes.Length(leg); d += 25)
            {
                var (point, heading) = StoryRoutes.At(leg, d);
                // The eye trails the route point by 11 m at 4.2 m height and looks at the road 20
                // m ahead.
                var eye = point - heading * 11 + new Vector3(0, 4.2f, 0);
                var (triangles, _) = InView(renderers, eye, point + heading * 20, far);
                Assert.True(triangles < TriangleBudget, $"{triangles} triangles in view {d:0} m along level {level}");
            }
        }
    }
}
