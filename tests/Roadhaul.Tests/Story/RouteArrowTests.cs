/*
 * Tests the chevrons placed in the five story levels, and the RouteArrows.Stops spacing and
 * SideRoadArrows switching on small made-up roads. The level tests start a scene through
 * GamePlaySceneTests, pair its arrow sets with their StoryRoutes roads in Sets, and measure the
 * chevrons against asphalt strips read from a built valley. The order of a set's children is taken
 * as the order in which the arrows are met. The fork test also moves the truck by hand with Place
 * and runs the host before looking at which arrows show.
 */
using System.Numerics;
using Roadhaul.Autoplay;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Scenes;
using Roadhaul.Story;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Story;

/// <summary>The story's route arrows: on the road and along it, close enough round the bends to follow, one way at a fork.</summary>
public class RouteArrowTests
{
    public static TheoryData<int> Levels => [1, 2, 3, 4, 5];

    /// <summary>The farthest one arrow may be from the next.</summary>
    private const float MaxGap = 24.5f;

    /// <summary>A strip of drawn asphalt: its centre, the unit direction along it, its half length and half width.</summary>
    private sealed record Strip(Vector3 Centre, Vector3 Along, float HalfLength, float HalfWidth)
    {
        /// <summary>
        /// Measures the point's offset along the strip and across it. The inset narrows the width
        /// alone, so a point at the very end of a strip still counts; with a half width of 5 and an
        /// inset of 1.5, it may lie up to 3.5 from the centre line.
        /// </summary>
        public bool Holds(Vector3 p, float inset = 0)
        {
            var d = p - Centre;
            var across = Vector3.Normalize(Vector3.Cross(Along, Vector3.UnitY));
            return MathF.Abs(Vector3.Dot(d, Along)) <= HalfLength && MathF.Abs(Vector3.Dot(d, across)) <= HalfWidth - inset;
        }
    }

    /// <summary>
    /// Built on first use and then shared by the tests of this class, since building the whole
    /// valley for each level would repeat the same work.
    /// </summary>
    private static readonly Lazy<List<Strip>> DrawnRoads = new(() =>
    {
        var valley = ValleyMap.Build(new SceneObject("Valley"));
        var strips = new List<Strip>();
        var renderers = new List<MeshRenderer>();
        valley.Find("Roads")!.GetAllInChildren(renderers);
        foreach (var r in renderers)
        {
            if (r.Owner.Name != "Asphalt")
            {
                continue;
            }
            // The first and third rows of the world matrix are the object's X and Z axes with
            // their scale. Their lengths are taken as the full width and length of the asphalt,
            // hence the halving. Height is dropped from the centre.
            var m = r.Owner.Transform.WorldMatrix;
            var x = new Vector3(m.M11, m.M12, m.M13);
            var z = new Vector3(m.M31, m.M32, m.M33);
            strips.Add(new Strip(m.Translation with { Y = 0 }, Vector3.Normalize(z), z.Length() / 2, x.Length() / 2));
        }
        return strips;
    });

    /// <summary>A level's arrow sets with the road each follows: to the trailer, the route, the side road.</summary>
    private static List<(string Name, SceneObject Set, IReadOnlyList<Vector3> Road)> Sets(GameManager m, int level)
    {
        var legs = StoryRoutes.MainLegs(level);
        var sets = new List<(string, SceneObject, IReadOnlyList<Vector3>)>();
        // The numbers index GameManager.Arrows and must stay in step with the order of MainLegs:
        // in level 3, Arrows[3] goes with legs[0] and Arrows[4] with legs[1]. Level 1 begins at 1
        // because Arrows[0] marks the walk to the truck.
        var indices = level switch
        {
            1 => new[] { 1 },
            2 => [2],
            3 => [3, 4],
            4 => [5, 6],
            _ => [7, 8],
        };
        for (var i = 0; i < indices.Length; i++)
        {
            sets.Add(($"Arrows[{indices[i]}]", m.Arrows[indices[i]], legs[i]));
        }
        // The side road goes in last; the fork test relies on that when it takes the last set as
        // the bonus and the one before it as the route.
        sets.Add(("BonusArrows", m.Levels[level - 1].Find("BonusArrows")!, StoryRoutes.BonusRoad(level)));
        return sets;
    }

    private static List<SceneObject> Chevrons(SceneObject set) => set.Children.Where(c => c.Name == "Chevron").ToList();

    /// <summary>
    /// A chevron points down its local negative Z axis.
    /// </summary>
    private static Vector3 Forward(SceneObject chevron) => Vector3.Transform(-Vector3.UnitZ, chevron.Transform.Rotation);

    /// <summary>
    /// The angle between two directions seen from above, from 0 to 90. The absolute value makes
    /// opposite directions count as 0, so this compares lines and not which way an arrow points.
    /// The clamp keeps rounding from handing Acos a value just above 1, which would give NaN.
    /// </summary>
    private static float Degrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(MathF.Abs(Vector3.Dot(Vector3.Normalize(a with { Y = 0 }), Vector3.Normalize(b with { Y = 0 }))), 0, 1)) * 180 / MathF.PI;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_arrow_lies_flat_on_the_drawn_road_and_points_along_it(int level)
    {
        var test = GamePlaySceneTests.StoryScene(level);
        var m = GamePlaySceneTests.Manager(test);
        var strips = DrawnRoads.Value;

        foreach (var (name, set, road) in Sets(m, level))
        {
            var chevrons = Chevrons(set);
            Assert.True(chevrons.Count >= 1, $"level {level} {name}: no arrows");
            foreach (var chevron in chevrons)
            {
                var p = chevron.Transform.Position;
                var at = $"level {level} {name} at {p}";
                // Just above the ground: high enough not to sink into the asphalt, low enough to
                // read as painted on it.
                Assert.InRange(p.Y, 0.03f, 0.5f);
                Assert.True(StoryRoutes.Length(road) > 0 && ValleyEdges.DistanceTo(road, p) < ValleyMap.RoadWidth / 2, $"{at}: off its route");
                // The point and both back corners are on asphalt, not on the verge.
                var w = StoryProps.ChevronWidth / 2;
                var l = StoryProps.ChevronLength / 2;
                // In the chevron's own space the tip is at negative Z and the two back corners at
                // positive Z; the world matrix carries them to the ground.
                foreach (var corner in new[] { new Vector3(0, 0, -l), new Vector3(-w, 0, l), new Vector3(w, 0, l) })
                {
                    var q = Vector3.Transform(corner, chevron.Transform.WorldMatrix);
                    Assert.True(strips.Any(s => s.Holds(q)), $"{at}: the corner at {q} is off the road");
                }
                var forward = Forward(chevron);
                Assert.True(MathF.Abs(forward.Y) < 0.01f, $"{at}: not flat");
                // Where strips overlap, as at a junction or a bend, the best aligned one counts,
                // so a crossing road under the arrow does not fail it.
                var best = strips.Where(s => s.Holds(p)).Min(s => Degrees(s.Along, forward));
                Assert.True(best < 8, $"{at}: {best:F1}° off the road's direction");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_route_runs_on_the_drawn_road(int level)
    {
        var strips = DrawnRoads.Value;
        foreach (var road in StoryRoutes.MainLegs(level).Append(StoryRoutes.BonusRoad(level)))
        {
            foreach (var p in road)
            {
                // The inset keeps the route's points at least 1.5 from the asphalt's side edges,
                // where a bare hit on the strip would allow a point on the very edge.
                Assert.True(strips.Any(s => s.Holds(p, inset: 1.5f)), $"level {level}: the route at {p} leaves the road's asphalt");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void From_each_arrow_the_next_is_close_and_in_the_chase_view(int level)
    {
        var test = GamePlaySceneTests.StoryScene(level);
        var m = GamePlaySceneTests.Manager(test);
        // Half the field of view, turned from degrees to radians, gives the view's half height at
        // distance 1. The half width follows for a 16:9 screen: a field of 60 gives about 0.58 and
        // 1.03.
        var tanV = MathF.Tan(m.mycam.FieldOfView / 2 * MathF.PI / 180);
        var tanH = tanV * 16 / 9;

        foreach (var (name, set, _) in Sets(m, level))
        {
            var chevrons = Chevrons(set);
            // Stops one short, as the last arrow has no next; a set with a single arrow passes
            // with nothing to compare.
            for (var i = 0; i + 1 < chevrons.Count; i++)
            {
                var (p, h) = (chevrons[i].Transform.Position with { Y = 0 }, Forward(chevrons[i]));
                var next = chevrons[i + 1].Transform.Position with { Y = 0 };
                var at = $"level {level} {name}: from the arrow at {p}";
                var gap = Vector3.Distance(p, next);
                Assert.True(gap <= MaxGap, $"{at} the next is {gap:F1} m on");
                // Closer round the bends: the road turns by no more than the limit from one to the next, short of the shortest gap.
                var turn = Degrees(h, Forward(chevrons[i + 1]));
                // Either condition is enough: a bend tighter than the shortest gap allows may turn
                // more than the limit, provided the arrows are already about as close as they may
                // be.
                Assert.True(turn <= RouteArrows.MaxTurnDegrees + 1 || gap <= RouteArrows.MinGap + 0.5f, $"{at} the road turns {turn:F0}° in {gap:F1} m before the next");

                // The chase camera behind a truck standing on this arrow.
                var eye = p - h * 11 + new Vector3(0, 4.2f, 0);
                var forward = Vector3.Normalize(p + h * 4 + new Vector3(0, 1.8f, 0) - eye);
                var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
                var up = Vector3.Cross(right, forward);
                var d = next - eye;
                var z = Vector3.Dot(d, forward);
                // The next arrow must be in front of the eye, and its sideways and vertical
                // offsets must stay within nine tenths of the view at that depth. Without the test
                // on z, a point behind the camera would need separate handling.
                Assert.True(z > 0 && MathF.Abs(Vector3.Dot(d, right)) < z * tanH * 0.9f && MathF.Abs(Vector3.Dot(d, up)) < z * tanV * 0.9f,
                    $"{at} the next at {next} is out of the chase camera's view");
            }
        }
    }

    [Fact]
    public void The_walk_to_the_truck_is_marked_on_the_ground_close_enough_to_follow()
    {
        var test = GamePlaySceneTests.StoryScene(1);
        var chevrons = Chevrons(GamePlaySceneTests.Manager(test).Arrows[0]);
        Assert.True(chevrons.Count >= 6, $"{chevrons.Count} walk arrows");
        for (var i = 0; i < chevrons.Count; i++)
        {
            var p = chevrons[i].Transform.Position;
            Assert.InRange(p.Y, 0.03f, 0.2f);
            if (i + 1 < chevrons.Count)
            {
                // The lower bound catches arrows heaped on one another, the upper one a break in
                // the trail.
                Assert.InRange(Vector3.Distance(p, chevrons[i + 1].Transform.Position), 2f, 4f);
            }
        }
        var last = chevrons[^1].Transform.Position;
        Assert.True(Vector3.Distance(last with { Y = 0 }, StoryRoutes.Level1Boarding) < 8, $"the last walk arrow at {last} is far from the cab door");
    }

    /// <summary>A road north, a quarter turn to the east of radius <paramref name="radius"/>, and on east.</summary>
    private static List<Vector3> Bend(float radius)
    {
        // The straight gives points from z 0 to -96, and the arc's first point is (0, 0, -100), so
        // the pieces join without a repeated point. The arc ends at (radius, 0, -100 - radius),
        // where the eastward straight carries on 4 further along.
        var path = new List<Vector3>();
        for (var z = 0f; z > -100; z -= 4)
        {
            path.Add(new Vector3(0, 0, z));
        }
        for (var a = 0f; a <= 90; a += 1)
        {
            var r = a * MathF.PI / 180;
            path.Add(new Vector3(radius - radius * MathF.Cos(r), 0, -100 - radius * MathF.Sin(r)));
        }
        for (var x = radius + 4; x < radius + 100; x += 4)
        {
            path.Add(new Vector3(x, 0, -100 - radius));
        }
        return path;
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(8f)]
    public void Arrows_close_up_round_a_bend_and_open_out_on_the_straights(float radius)
    {
        var path = Bend(radius);
        var stops = RouteArrows.Stops(path, 24, 8);
        var arcStart = 100f;
        // Stops are distances along the path, so the arc runs from 100 to 100 plus a quarter
        // circle: about 147.1 for a radius of 30.
        var arcEnd = 100 + radius * MathF.PI / 2;
        var straight = new List<float>();
        var bend = new List<float>();
        for (var i = 1; i < stops.Count; i++)
        {
            var gap = stops[i] - stops[i - 1];
            Assert.InRange(gap, RouteArrows.MinGap - 0.01f, 24.01f);
            // A gap counts as bend when both its stops lie on the arc, and as straight when both
            // lie before it. Gaps across either end of the arc, or after it, mix the two spacings
            // or go unsorted, and are held to the general range alone.
            if (stops[i - 1] >= arcStart && stops[i] <= arcEnd)
            {
                bend.Add(gap);
            }
            else if (stops[i] < arcStart)
            {
                straight.Add(gap);
            }
        }
        Assert.All(straight, gap => Assert.Equal(24, gap, 0.6f));
        // Guards the checks below, since Assert.All passes on an empty list. At radius 8 the arc
        // is only about 12.6 long, and two stops must still fall on it.
        Assert.NotEmpty(bend);
        // Each gap round the bend turns the road by no more than the limit, unless the bend is tighter than the shortest gap allows.
        var expected = MathF.Max(RouteArrows.MinGap, radius * RouteArrows.MaxTurnDegrees * MathF.PI / 180);
        Assert.All(bend, gap => Assert.InRange(gap, RouteArrows.MinGap - 0.01f, expected + 1f));
        Assert.True(bend.Max() < 24 * 0.75f, $"gaps on the bend: {string.Join(", ", bend)}");
    }

    [Fact]
    public void A_road_too_short_for_an_arrow_gets_none()
    {
        // The two lengths bracket the threshold: 10 is too short for an arrow and 13 is long
        // enough for one.
        Assert.Empty(RouteArrows.Stops([Vector3.Zero, new Vector3(0, 0, -10)], 24, 8));
        Assert.Single(RouteArrows.Stops([Vector3.Zero, new Vector3(0, 0, -13)], 24, 8));
    }

    /// <summary>
    /// Sets the transform and the physics body to the same pose, so the two agree at once, and
    /// clears the velocity so that the truck does not carry on with its earlier motion.
    /// </summary>
    private static void Place(SceneObject truck, Pose pose)
    {
        truck.Transform.Position = pose.Position;
        truck.Transform.Rotation = pose.Rotation;
        var body = StoryKit.Body(truck);
        body.MovePosition(pose.Position);
        body.MoveRotation(pose.Rotation);
        body.Velocity = Vector3.Zero;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void At_the_fork_only_the_route_arrows_show_and_the_side_road_lights_up_once_taken(int level)
    {
        var test = GamePlaySceneTests.StoryScene(level);
        test.Host.RunSeconds(66);
        var m = GamePlaySceneTests.Manager(test);
        var sets = Sets(m, level);
        var (route, bonus) = (sets[^2].Set, sets[^1].Set);
        // As the boarding or the hitch leaves it: the route's own arrows on, the ones before them off.
        foreach (var (_, set, _) in sets.SkipLast(1))
        {
            set.SetActive(set == route);
        }
        var road = StoryRoutes.BonusRoad(level);
        var fork = road[0];
        var truck = m.Players[0];

        Place(truck, StoryRoutes.OnRoute(level, fork));
        test.Host.RunSeconds(0.5);
        // The drawn meshes hang below the chevrons, so the search starts from active renderers and
        // steps up to the parent; Distinct folds several meshes of one chevron together.
        var shown = test.Game.FindAll<MeshRenderer>().Where(r => r.Owner.IsActive && r.Owner.Parent?.Name == "Chevron").Select(r => r.Owner.Parent!).Distinct().ToList();
        Assert.All(shown, c => Assert.True(c.IsDescendantOf(m.Levels[level - 1]), $"an arrow of another level shows at {c.Transform.Position}"));
        // Steps up once more, from chevron to set. Within 80 of the fork the route's set must be
        // the single one showing.
        var near = shown.Where(c => Vector3.Distance(c.Transform.Position, fork) < 80).Select(c => c.Parent!).Distinct().ToList();
        Assert.Equal([route], near);

        // The side road's arrows start past the fork, clear of the route's road.
        var chevrons = Chevrons(bonus);
        Assert.All(chevrons, c => Assert.True(StoryRoutes.MainLegs(level).All(leg => ValleyEdges.DistanceTo(leg, c.Transform.Position) >= ValleyMap.RoadWidth),
            $"level {level}: a side-road arrow at {c.Transform.Position} is on the route's road"));

        // ClearOf gives a distance along the side road, and the extra 4 puts the truck a little
        // beyond the point where that road is clear of the main legs.
        var taken = RouteArrows.ClearOf(road, StoryRoutes.MainLegs(level), ValleyMap.RoadWidth) + 4;
        var (onSide, heading) = StoryRoutes.At(road, taken);
        Place(truck, Pose.Facing(onSide, heading));
        test.Host.RunSeconds(0.5);
        Assert.True(bonus.IsActive, $"level {level}: no arrows on the side road with the truck at {onSide}");

        // Back at the fork the arrows must go out again, so the switch has to work in both
        // directions.
        Place(truck, StoryRoutes.OnRoute(level, fork));
        test.Host.RunSeconds(0.5);
        Assert.False(bonus.IsActive, $"level {level}: the side road's arrows still show with the truck back on the route");
        Assert.Empty(test.Log.Errors);
    }

    [Fact]
    public void Side_road_arrows_switch_by_the_nearest_route_leg_wherever_it_comes_in_the_list()
    {
        // Three legs, the far one first; the side road runs off east. The truck drives a loop through all of them.
        IReadOnlyList<Vector3> far = [new(0, 0, 400), new(50, 0, 400), new(50, 0, 450)];
        // South and north meet at the origin, and the side road leaves north at (0, 0, 30),
        // partway along a leg and not at one of its points.
        IReadOnlyList<Vector3> south = [new(-40, 0, 0), new(0, 0, 0)];
        IReadOnlyList<Vector3> north = [new(0, 0, 0), new(0, 0, 60), new(-30, 0, 90)];
        IReadOnlyList<Vector3> side = [new(0, 0, 30), new(60, 0, 30), new(90, 0, 70)];
        SceneObject? truck = null;
        SceneObject? chevrons = null;
        var test = new TestGame(("S", s =>
        {
            truck = s.Root("Truck");
            chevrons = s.Root("Chevrons");
            // Starts hidden, in step with the test's own shown flag below.
            chevrons.SetActive(false);
            s.Root("Arrows").Add(new SideRoadArrows { Truck = truck, Chevrons = chevrons, SideRoad = side, Route = [far, south, north] });
        }
        )).Start();

        var shown = false;
        var everShown = false;
        // The drive comes up the south leg, takes the side road out and back, joins north and
        // finishes 10 from the far leg. That last stretch fails if the first leg in the list is
        // ignored.
        var path = new[] { new Vector3(-30, 0, 2), new Vector3(0, 0, 20), new Vector3(40, 0, 32), new Vector3(85, 0, 66), new Vector3(20, 0, 30), new Vector3(-3, 0, 80), new Vector3(40, 0, 390) };
        for (var k = 0; k + 1 < path.Length; k++)
        {
            for (var t = 0f; t < 1; t += 0.02f)
            {
                var p = Vector3.Lerp(path[k], path[k + 1], t);
                truck!.Transform.Position = p;
                // The frame runs after the move, so the component has seen this position before
                // the expected state is worked out.
                test.Host.Frame();
                var toSide = ValleyEdges.DistanceTo(side, p);
                var toRoute = MathF.Min(ValleyEdges.DistanceTo(far, p), MathF.Min(ValleyEdges.DistanceTo(south, p), ValleyEdges.DistanceTo(north, p)));
                // The state changes when the other road is nearer by more than the margin; in
                // between it stays as it was, which stops flicker near the fork. At (40, 0, 32)
                // the side road is 2 away and the nearest leg 40, so the arrows are due if the
                // margin is below 38.
                if (shown ? toRoute + SideRoadArrows.Margin < toSide : toSide + SideRoadArrows.Margin < toRoute)
                {
                    shown = !shown;
                    everShown |= shown;
                }
                Assert.True(shown == chevrons!.ActiveSelf, $"at {p}: side road {toSide} m, route {toRoute} m, arrows {(chevrons.ActiveSelf ? "shown" : "hidden")}");
            }
        }
        Assert.True(everShown, "the drive never took the side road");
        Assert.False(shown);
    }
}
