/*
 * Covers walking navigation in two layers. NavGridTests works on the grid and the path finder
 * directly: which boxes block, how far their footprint grows, line of sight, and the corners of a
 * found path. NavAgentTests puts a NavAgent into a running game and watches it walk, stop, turn
 * and save on searches while its destination moves. Both use the same long wall across x = 0, so a
 * route from one side to the other has to go round an end at z = ±8.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Navigation;
using Roadhaul.Engine.Physics;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Navigation;

public class NavGridTests
{
    /// <summary>
    /// A 40 by 40 m field centred on the origin, in half-metre cells, for a walker of 0.4 m radius.
    /// </summary>
    private static NavGrid Grid(params NavBox[] boxes)
    {
        var grid = new NavGrid(new NavGridSettings { Min = new(-20, -20), Max = new(20, 20), CellSize = 0.5f, AgentRadius = 0.4f });
        foreach (var box in boxes)
        {
            grid.AddObstacle(box);
        }
        return grid;
    }

    // A wall across x = 0 from z = -8 to z = 8, 0.4 m thick, 2 m high.
    private static readonly NavBox Wall = NavBox.Axis(new Vector3(0, 1, 0), new Vector3(0.4f, 2, 16));

    /// <summary>
    /// Samples each leg at steps of a hundredth and reports the first point closer to the box than
    /// the clearance. Y is set to 1, within the wall's height, so that the distance is measured
    /// sideways and not up from the ground. The path holds only the corners after the start, which
    /// is why start is passed separately.
    /// </summary>
    private static bool PathCrosses(Vector3 start, IReadOnlyList<Vector3> corners, NavBox box, float clearance)
    {
        var previous = start;
        foreach (var corner in corners)
        {
            for (var t = 0f; t <= 1f; t += 0.01f)
            {
                var p = Vector3.Lerp(previous, corner, t) with { Y = 1 };
                if (box.DistanceTo(p) < clearance)
                {
                    return true;
                }
            }
            previous = corner;
        }
        return false;
    }

    [Theory]
    [InlineData(0.1f, true)]   // a kerb is stepped over
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]  // a low wall blocks
    public void Boxes_lower_than_the_step_height_are_walked_over(float height, bool walkable)
    {
        // Centred at half its height, so the box stands on the ground and its top is at the given
        // height.
        var grid = Grid(NavBox.Axis(new Vector3(0, height / 2, 0), new Vector3(4, height, 4)));

        Assert.Equal(walkable, grid.IsWalkable(Vector3.Zero));
    }

    [Fact]
    public void An_obstacle_blocks_its_footprint_grown_by_the_walker_radius_and_turned_with_it()
    {
        // A quarter of pi about Y swings the long axis from +X towards -Z. The point (0.45, 0,
        // 0.45) lies 0.64 from that axis, which is 0.39 from the face and just inside the 0.4
        // radius. The point (1.2, 0, 1.2) lies 1.45 from the face and is free.
        var turned = new NavBox(Vector3.UnitY, new Vector3(4, 1, 0.25f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        var grid = Grid(turned);

        Assert.False(grid.IsWalkable(new Vector3(2, 0, -2)));   // along the turned long axis
        Assert.True(grid.IsWalkable(new Vector3(3.5f, 0, 0)));  // where the unturned box would be
        Assert.False(grid.IsWalkable(new Vector3(0.45f, 0, 0.45f))); // within the radius of its face
        Assert.True(grid.IsWalkable(new Vector3(1.2f, 0, 1.2f)));
    }

    [Fact]
    public void Line_of_sight_is_cut_by_a_wall_and_by_squeezing_between_diagonal_blocks()
    {
        var grid = Grid(Wall);
        Assert.False(grid.HasLineOfSight(new Vector3(-5, 0, 0), new Vector3(5, 0, 0)));
        Assert.True(grid.HasLineOfSight(new Vector3(-5, 0, 10), new Vector3(5, 0, 10)));

        var open = Grid();
        open.SetBlocked(40, 41, true); // two cells that touch only at a corner
        open.SetBlocked(41, 40, true);
        // Half a cell added to the centre on both axes gives the corner that the four cells share.
        var corner = open.CellCenter(40, 40) + new Vector3(0.25f, 0, 0.25f);
        var dir = new Vector3(1, 0, -1);
        Assert.False(open.HasLineOfSight(corner - dir * 2, corner + dir * 2));
    }

    [Fact]
    public void A_path_goes_round_a_wall_pulled_tight_into_a_few_corners()
    {
        var grid = Grid(Wall);
        var finder = new NavPathfinder(grid);
        var corners = new List<Vector3>();
        var start = new Vector3(-5, 0, 0);
        var goal = new Vector3(5, 0, 0);

        var status = finder.FindPath(start, goal, corners);

        Assert.Equal(NavPathStatus.Complete, status);
        Assert.Equal(goal, corners[^1]);
        // The start is not in the list, so going round the wall takes at least one turning point
        // and the goal.
        Assert.InRange(corners.Count, 2, 4);
        // The clearance asked for is a little less than the 0.4 radius, to allow for the
        // coarseness of the cells.
        Assert.False(PathCrosses(start, corners, Wall, 0.3f));
        var length = Vector3.Distance(start, corners[0]);
        for (var i = 1; i < corners.Count; i++)
        {
            length += Vector3.Distance(corners[i - 1], corners[i]);
        }
        // Two straight legs from 5 m out to a point just past the wall's end: 2 × √(25 + 73.96) ≈
        // 19.9. The path may come out between about 19.4 and 21.4, so a detour along cell edges
        // would fail.
        var shortest = 2 * MathF.Sqrt(25 + 8.6f * 8.6f);
        Assert.InRange(length, shortest - 0.5f, shortest + 1.5f);
    }

    [Fact]
    public void A_walled_in_goal_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // A closed pen of four walls round (10, 10).
        var pen = new[]
        {
            NavBox.Axis(new Vector3(10, 1, 7), new Vector3(6.4f, 2, 0.4f)),
            NavBox.Axis(new Vector3(10, 1, 13), new Vector3(6.4f, 2, 0.4f)),
            NavBox.Axis(new Vector3(7, 1, 10), new Vector3(0.4f, 2, 6.4f)),
            NavBox.Axis(new Vector3(13, 1, 10), new Vector3(0.4f, 2, 6.4f)),
        };
        var finder = new NavPathfinder(Grid(pen));
        var corners = new List<Vector3>();

        var status = finder.FindPath(new Vector3(-10, 0, -10), new Vector3(10, 0, 10), corners);

        Assert.Equal(NavPathStatus.Partial, status);
        // The pen's outer faces are 3.2 m from the goal and the walker's radius adds 0.4, so 4.5
        // leaves under a metre for the grid.
        Assert.True(Vector3.Distance(corners[^1] with { Y = 0 }, new Vector3(10, 0, 10)) < 4.5f, $"ends at {corners[^1]}");
    }

    [Fact]
    public void Bad_grid_settings_are_refused_with_a_reason()
    {
        var zero = Assert.Throws<ArgumentOutOfRangeException>(() => new NavGrid(new NavGridSettings { CellSize = 0 }));
        Assert.Contains("cell size", zero.Message);
        // 10,000 m at half a metre makes 20,000 cells a side, or 400 million in all, which must be
        // refused before it is allocated.
        var huge = Assert.Throws<ArgumentOutOfRangeException>(() => new NavGrid(new NavGridSettings { Min = new(-5000, -5000), Max = new(5000, 5000), CellSize = 0.5f }));
        Assert.Contains("larger cell size", huge.Message);
    }
}

public class NavAgentTests
{
    private static (TestGame Test, NavAgent Agent) Scene(Vector3 start, float stopping, params NavBox[] walls) => Scene(start, stopping, false, walls);

    /// <summary>
    /// Builds each wall either as a BoxCollider or as a NavObstacle, so the same walk can be
    /// checked against both sources of obstacles. Size is the full extent, hence the doubled half
    /// extents.
    /// </summary>
    private static (TestGame Test, NavAgent Agent) Scene(Vector3 start, float stopping, bool colliders, params NavBox[] walls)
    {
        NavAgent? agent = null;
        var test = new TestGame(("Nav", s =>
        {
            foreach (var wall in walls)
            {
                var obj = s.Root("Wall");
                obj.Transform.Position = wall.Center;
                obj.Transform.Rotation = wall.Rotation;
                if (colliders)
                {
                    obj.Add(new BoxCollider { Size = wall.HalfExtents * 2 });
                }
                else
                {
                    obj.Add(new NavObstacle { Size = wall.HalfExtents * 2 });
                }
            }
            var dog = s.Root("Dog");
            dog.Transform.Position = start;
            agent = dog.Add(new NavAgent { Speed = 4, StoppingDistance = stopping });
        }
        )).Start();
        return (test, agent!);
    }

    private static readonly NavBox Wall = NavBox.Axis(new Vector3(0, 1, 0), new Vector3(0.4f, 2, 16));

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1.5f, false)]
    [InlineData(1.5f, true)] // the wall is a static collider of the physics world
    public void Reaches_a_destination_behind_a_wall_and_stops_within_the_stopping_distance(float stopping, bool collider)
    {
        var (test, agent) = Scene(new Vector3(-6, 0, 0), stopping, collider, Wall);
        var goal = new Vector3(6, 0, 0);
        var touchedWall = false;

        agent.SetDestination(goal);
        // Read before any frame has run, so the path must be ready as soon as the destination is
        // set. It is the length of the way round, about 21 m, and not the 12 m straight through
        // the wall.
        var initial = agent.RemainingDistance;
        // The flag only ever goes up, so one brush with the wall at any moment of the walk is
        // enough to fail.
        test.Host.BeforeFrame = () => touchedWall |= Wall.DistanceTo(agent.Transform.Position with { Y = 1 }) < 0.2f;
        // At 4 m/s this is time for 48 m, more than twice the way.
        test.Host.RunSeconds(12);

        Assert.InRange(initial, 2 * 9.5f, 2 * 11f);
        Assert.False(touchedWall);
        Assert.InRange(agent.RemainingDistance, 0, stopping + 0.05f);
        Assert.InRange(Vector3.Distance(agent.Transform.Position, goal), 0, stopping + 0.05f);
        // With a stopping distance of 1.5 the agent must come to rest between 1.2 and 1.55 from
        // the goal. Zero is exempt, since there the goal itself is the place to stop.
        Assert.True(stopping == 0 || agent.RemainingDistance > stopping - 0.3f, "it stops at the stopping distance, not on the goal");
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Faces_the_way_it_walks()
    {
        var (test, agent) = Scene(new Vector3(0, 0, 0), 0);
        agent.SetDestination(new Vector3(10, 0, 0));

        test.Host.RunSeconds(1);

        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.99f, $"forward {agent.Transform.Forward}");
        Assert.True(agent.Transform.Position.X > 1);
    }

    [Fact]
    public void A_destination_moved_every_frame_seldom_needs_a_new_search()
    {
        var (test, agent) = Scene(new Vector3(-6, 0, -2), 1f, Wall);
        var target = new Vector3(6, 0, -4);
        // The target drifts 12 m in ten seconds, from z = -4 to about 8, and is set again before
        // each frame. At 60 frames a second that is some 600 calls for at most 30 searches.
        test.Host.BeforeFrame = () =>
        {
            // The followed walker strolls along the far side of the wall.
            target += new Vector3(0, 0, 1.2f / 60f);
            agent.SetDestination(target);
        };

        test.Host.RunSeconds(10);

        Assert.InRange(agent.RemainingDistance, 0, 1.6f);
        Assert.InRange(agent.SearchCount, 1, 30);
    }

    [Fact]
    public void A_destination_out_of_reach_moved_every_frame_is_not_searched_for_every_frame()
    {
        // The followed walker strolls about inside a walled yard the dog cannot get into.
        var (test, agent) = Scene(new Vector3(-6, 0, 0), 1f,
            NavBox.Axis(new Vector3(6, 1, -4), new Vector3(8.4f, 2, 0.4f)),
            NavBox.Axis(new Vector3(6, 1, 4), new Vector3(8.4f, 2, 0.4f)),
            NavBox.Axis(new Vector3(2, 1, 0), new Vector3(0.4f, 2, 8.4f)),
            NavBox.Axis(new Vector3(10, 1, 0), new Vector3(0.4f, 2, 8.4f)));
        var target = new Vector3(6, 0, -1.5f);
        // In six seconds the target moves 3 m, from z = -1.5 to about 1.5, so the yard wall
        // nearest to it changes on the way. That calls for a few new searches, but not for one at
        // each call.
        test.Host.BeforeFrame = () =>
        {
            target += new Vector3(0, 0, 0.5f / 60f);
            agent.SetDestination(target);
        };

        test.Host.RunSeconds(6);

        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.InRange(agent.SearchCount, 1, 6);
        // Still headed for the ground outside the yard nearest the walker, now by the north wall.
        Assert.InRange(Vector3.Distance(agent.Corners[^1], target), 0, 4.5f);
    }

    [Fact]
    public void A_point_that_is_not_finite_is_ignored_with_a_warning()
    {
        var (test, agent) = Scene(Vector3.Zero, 0);
        // A valid destination is set first, so that the refused one can be seen to leave it in
        // place.
        agent.SetDestination(new Vector3(3, 0, 0));

        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));

        Assert.Equal(new Vector3(3, 0, 0), agent.Destination);
        Assert.Contains(test.Log.Warnings, w => w.Contains("not a point"));
    }
}
