/*
 * Checks valley scenery against the roads with plain geometry, without starting a game. Each test
 * calls ValleyMap.Build on a fresh object, finds groups of scenery by name and measures their
 * distance to road paths. One test walks the story routes of a level against the hills, and the
 * other takes the whole road network against the hedges.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Scenes;

namespace Roadhaul.Tests.Story;

/// <summary>The valley's scenery leaves the levels' roads clear.</summary>
public class ValleyLayoutTests
{
    public static TheoryData<int> Levels => [1, 2, 3, 4, 5];

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_hill_stands_on_a_road_of_the_level(int level)
    {
        var valley = ValleyMap.Build(new SceneObject("Valley"));
        var hills = valley.Find("Hills")!.Children.Where(c => c.Name == "Hill").ToList();
        Assert.NotEmpty(hills);
        var roads = StoryRoutes.MainLegs(level).Append(StoryRoutes.BonusRoad(level));
        foreach (var path in roads)
        {
            for (var i = 0; i + 1 < path.Count; i++)
            {
                // The next segment starts where this one ends, so a join is still sampled if
                // rounding carries t just past 1.
                for (var t = 0f; t <= 1f; t += 0.05f)
                {
                    var p = Vector3.Lerp(path[i], path[i + 1], t);
                    foreach (var hill in hills)
                    {
                        // Half the road's width of margin round the hill's foot.
                        var foot = hill.Transform.LocalScale.X / 2 + ValleyMap.RoadWidth / 2;
                        var c = hill.Transform.LocalPosition;
                        // Height is left out, so a hill counts by its round footprint on the map.
                        var distance = new Vector2(p.X - c.X, p.Z - c.Z).Length();
                        Assert.True(distance > foot, $"level {level}: the hill at {c} covers the road at {p}");
                    }
                }
            }
        }
    }

    [Fact]
    public void Hedgerows_line_open_field_and_stand_clear_of_every_road()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var valley = ValleyMap.Build(new SceneObject("Valley"));
        // Hedges hang under two parents, and those in the groves are told from trees only by name.
        var hedges = valley.Find("Hedgerows")!.Children.Concat(valley.Find("Groves")!.Children.Where(c => c.Name == "FieldHedge")).ToList();
        Console.WriteLine($"{valley.Find("Groves")!.Children.Count} in the groves");
        var edges = valley.Find("Edges")!.Children;
        Console.WriteLine($"{hedges.Count} hedgerows, {edges.Count} edge objects, built in {watch.ElapsedMilliseconds} ms");
        Assert.InRange(hedges.Count, 20, 200);
        Assert.Contains(valley.Find("Groves")!.Children, c => c.Name == "Tree");
        foreach (var hedge in hedges)
        {
            var centre = hedge.Transform.LocalPosition;
            var half = hedge.Transform.LocalScale.Z / 2;
            // A hedge's length lies along its local Z axis, and both ends are tested, so the sign
            // of this direction does not matter.
            var along = Vector3.Transform(-Vector3.UnitZ, hedge.Transform.LocalRotation);
            foreach (var end in new[] { centre - along * half, centre, centre + along * half })
            {
                foreach (var road in ValleyMap.RoadNetwork)
                {
                    var distance = ValleyEdges.DistanceTo(road.Path, end);
                    // The distance runs from the road's path, so half the width comes off first: a
                    // road 8 m wide needs more than 9 m.
                    Assert.True(distance > road.Width / 2 + 5, $"a hedgerow at {end} is {distance:F1} m from {road.Name}");
                }
            }
        }
    }
}

