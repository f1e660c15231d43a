/*
 * Builds each level and searches its meshes for parts that nothing holds up. Floating does the
 * work: it takes a world box for each mesh and spreads support from the boxes at ground level
 * through those that touch. One test applies it to each fail area on its own, the other to the
 * valley's groups and the level, keeping only red meshes. Contact is judged by axis-aligned boxes,
 * so for turned shapes it is an approximation.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Scenes;

namespace Roadhaul.Tests.Story;

/// <summary>Nothing red in the valley or a level hangs in the air: fail areas and the rest stand on the ground or on what does.</summary>
public class GroundedPropTests
{
    public static TheoryData<int> Levels => [1, 2, 3, 4, 5];

    /// <summary>The world box round a renderer's mesh (a unit shape scaled, turned and placed by its object).</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(MeshRenderer r)
    {
        var m = r.Owner.Transform.WorldMatrix;
        // Starting from the extreme values lets the first corner replace both.
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i choose the side on x, y and z: i = 5 gives (0.5, -0.5, 0.5).
            // All eight corners are needed because a turned shape's extremes can lie at any of
            // them.
            var corner = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), m);
            (min, max) = (Vector3.Min(min, corner), Vector3.Max(max, corner));
        }
        return (min, max);
    }

    /// <summary>
    /// Boxes touch when they overlap on all three axes; a gap of up to the slack still counts.
    /// </summary>
    private static bool Touch((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b, float slack) =>
        a.Min.X <= b.Max.X + slack && b.Min.X <= a.Max.X + slack && a.Min.Y <= b.Max.Y + slack && b.Min.Y <= a.Max.Y + slack &&
        a.Min.Z <= b.Max.Z + slack && b.Min.Z <= a.Max.Z + slack;

    /// <summary>
    /// The renderers of <paramref name="group"/> that no chain of touching meshes joins to the ground. A
    /// translucent volume may stand on the ground but holds nothing up.
    /// </summary>
    private static List<MeshRenderer> Floating(SceneObject group)
    {
        var renderers = new List<MeshRenderer>();
        group.GetAllInChildren(renderers);
        var boxes = renderers.Select(Bounds).ToList();
        var grounded = new bool[boxes.Count];
        var holding = new Queue<int>();
        for (var i = 0; i < boxes.Count; i++)
        {
            // Ground is taken as height 0, with 0.15 m allowed. A translucent mesh can be grounded
            // but is not queued, so it passes no support on.
            grounded[i] = boxes[i].Min.Y <= 0.15f;
            if (grounded[i] && !renderers[i].Translucent)
            {
                holding.Enqueue(i);
            }
        }
        // Spreads support outwards breadth first. A mesh is marked grounded before it is queued,
        // so it enters at most once and the loop ends.
        while (holding.TryDequeue(out var j))
        {
            for (var i = 0; i < boxes.Count; i++)
            {
                if (!grounded[i] && Touch(boxes[i], boxes[j], 0.1f))
                {
                    grounded[i] = true;
                    if (!renderers[i].Translucent)
                    {
                        holding.Enqueue(i);
                    }
                }
            }
        }
        return renderers.Where((_, i) => !grounded[i]).ToList();
    }

    /// <summary>
    /// Strong red with little green and blue: (200, 60, 60) counts, while an orange such as (230,
    /// 130, 40) does not.
    /// </summary>
    private static bool Red(Rgba c) => c.R > 150 && c.G < 110 && c.B < 110;

    private static string PathOf(SceneObject o) => o.Parent is null ? o.Name : $"{PathOf(o.Parent)}/{o.Name}";

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_fail_area_stands_on_the_ground_whole(int level)
    {
        var test = GamePlaySceneTests.StoryScene(level);
        var root = GamePlaySceneTests.Manager(test).Levels[level - 1];
        var zones = new List<SceneObject>();
        Collect(root, o => o.Tag == "Fail", zones);
        // Only levels 3 and 5 may have no fail areas. Elsewhere an empty list would let the loop
        // below pass without checking anything.
        Assert.True(level is 3 or 5 || zones.Count > 0, $"no fail areas in level {level}");
        foreach (var zone in zones)
        {
            // Only the zone's own meshes are considered, so a part resting on something outside
            // the zone is reported as floating.
            var floating = Floating(zone);
            Assert.True(floating.Count == 0, $"level {level}: {string.Join(", ", floating.Select(r => $"{PathOf(r.Owner)} at {Bounds(r).Min.Y:F1} m"))} float");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Nothing_red_of_the_valley_or_the_level_hangs_in_the_air(int level)
    {
        var test = GamePlaySceneTests.StoryScene(level);
        var m = GamePlaySceneTests.Manager(test);
        // Each child of the valley is a group of its own, and support does not carry over from one
        // group to another.
        var groups = test.Game.FindObject("Valley")!.Children.Append(m.Levels[level - 1]);
        var floating = new List<string>();
        foreach (var group in groups)
        {
            // Red is filtered after the search, so meshes of other colours can still hold a red
            // one up.
            floating.AddRange(Floating(group).Where(r => Red(r.Color)).Select(r => $"{PathOf(r.Owner)} at {Bounds(r).Min.Y:F1} m"));
        }
        Assert.True(floating.Count == 0, $"level {level}: {string.Join(", ", floating)}");
    }

    /// <summary>
    /// Walks the tree depth first and goes on below a match, so nested matches are collected as
    /// well.
    /// </summary>
    private static void Collect(SceneObject o, Func<SceneObject, bool> match, List<SceneObject> found)
    {
        if (match(o))
        {
            found.Add(o);
        }
        foreach (var child in o.Children)
        {
            Collect(child, match, found);
        }
    }
}
