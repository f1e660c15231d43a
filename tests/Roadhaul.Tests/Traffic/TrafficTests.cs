/*
 * Covers road traffic from the lane up: lane geometry, the car-following model, the spawner in a
 * running game, and the scan for blocked lane ahead. The lane and following tests work on bare
 * objects and step the model by hand. The spawner tests build a small block of road with a truck
 * or trailer on or near it, run it for game time and watch the cars from frame callbacks. The scan
 * tests compare the fast search with a plain one on random footprints.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Traffic;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Traffic;

/// <summary>
/// Lane distances are metres along the path from its first waypoint. The following tests integrate
/// the gap themselves, since the model only returns a new speed and the distance advanced.
/// </summary>
public class LaneAndFollowingTests
{
    [Fact]
    public void A_loop_lane_wraps_distances_and_measures_its_length()
    {
        // A 10 m square whose fourth side is the closing one, from the last waypoint back to the
        // first.
        var lane = new LanePath().SetPoints([new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)], loop: true);

        Assert.Equal(40f, lane.Length, 3);
        // 45 wraps to 5 on the first side; -5 below wraps to 35, halfway down the closing side.
        Assert.Equal(new Vector3(5, 0, 0), lane.PointAt(45));
        Assert.Equal(new Vector3(0, 0, 5), lane.PointAt(-5));
        Assert.Equal(Vector3.UnitZ, lane.DirectionAt(12));
        // From 35 it is 5 m to the seam and 3 m beyond it, so 8 m ahead rather than 32 m back.
        Assert.Equal(8f, lane.Ahead(35, 3), 3);
        // The third side starts at 20 and runs towards -X, so x = 5 lies 5 m along it; the point
        // is 1 m outside the square.
        Assert.Equal(25f, lane.ClosestDistance(new Vector3(5, 0, 11), out var lateral), 3);
        Assert.Equal(1f, lateral, 3);
        // The stretch from 5 to 15 holds one corner, at 10, which is a quarter turn.
        Assert.Equal(MathF.PI / 2, lane.TurnAhead(5, 10), 3);
    }

    [Fact]
    public void A_lane_refuses_too_few_and_repeated_waypoints()
    {
        var lane = new LanePath();
        Assert.Contains("at least two", Assert.Throws<ArgumentException>(() => lane.SetPoints([Vector3.Zero], false)).Message);
        // The repeat is of neighbouring waypoints, which would leave a segment with no length or
        // direction.
        Assert.Contains("same place", Assert.Throws<ArgumentException>(() => lane.SetPoints([Vector3.Zero, Vector3.UnitX, Vector3.UnitX], false)).Message);
    }

    [Fact]
    public void A_rounded_loop_and_its_offset_lane_run_parallel()
    {
        var inner = LaneShapes.RoundedRectangle(Vector3.Zero, 40, 25, 12);
        var outer = LaneShapes.Offset(inner, -3.5f, loop: true); // left of anticlockwise travel is outside... or inside
        var a = new LanePath().SetPoints(inner, true);
        var b = new LanePath().SetPoints(outer, true);

        for (var d = 0f; d < a.Length; d += 7f)
        {
            // Only the sideways distance matters here; where on the other lane the nearest point
            // lies is dropped.
            b.ClosestDistance(a.PointAt(d), out var lateral);
            Assert.InRange(lateral, 3.3f, 3.7f);
        }
        // The sizes are half extents, so the sharp rectangle measures 260 m. The four corners lose
        // 8 × 12 = 96 m of straight and gain a full circle of 75.4 m, giving about 239.4 m. More
        // is allowed below than above because straight pieces between points on an arc are shorter
        // than the arc.
        Assert.InRange(a.Length, 2 * (80 + 50) - 8 * 12 + 2 * MathF.PI * 12 - 1, 2 * (80 + 50) - 8 * 12 + 2 * MathF.PI * 12 + 0.5f);
    }

    /// <summary>
    /// From almost standing to well above the desired speed of 14 m/s that the test passes to the
    /// model.
    /// </summary>
    public static TheoryData<float> ApproachSpeeds => [0.5f, 8f, 14f, 22f];

    [Theory]
    [MemberData(nameof(ApproachSpeeds))]
    public void A_car_closing_on_a_standing_obstacle_stops_short_of_it(float speed)
    {
        var model = CarFollowing.Default;
        var gap = 120f;
        var minGap = gap;
        // 3000 steps of 0.02 s are one minute, enough for the slowest start to cover the 120 m and
        // stop.
        for (var i = 0; i < 3000; i++)
        {
            (speed, var advance) = model.Step(speed, 14f, gap, 0, 0.02f);
            gap -= advance;
            minGap = MathF.Min(minGap, gap);
        }

        Assert.Equal(0f, speed, 2);
        // The upper bound matters as well: a car that halted far back would pass a test for not
        // touching.
        Assert.True(minGap >= model.StandstillGap && minGap <= model.MinGap + 0.5f, $"closest {minGap}");
    }

    [Fact]
    public void A_car_settles_behind_a_slower_leader_at_its_speed_and_a_safe_gap()
    {
        var model = CarFollowing.Default;
        var speed = 14f;
        var gap = 60f;
        const float leader = 8f;
        for (var i = 0; i < 5000; i++)
        {
            (speed, var advance) = model.Step(speed, 14f, gap, leader, 0.02f);
            // The leader moves 0.16 m each step, so the gap holds steady only once the car
            // advances by the same amount.
            gap += leader * 0.02f - advance;
        }

        Assert.Equal(leader, speed, 1);
        // The expected gap is the standing gap plus the distance covered in the headway time at 8
        // m/s; it may be 1 m shorter or 3 m longer.
        Assert.InRange(gap, model.MinGap + leader * model.TimeHeadway - 1, model.MinGap + leader * model.TimeHeadway + 3);
    }
}

/// <summary>
/// Runs the spawner inside a whole game at a fixed frame delta, so game time, not wall time,
/// decides what each test sees.
/// </summary>
public class TrafficSpawnerTests
{
    // Two lanes round a 200 × 120 m block; the truck stands on the south straight of the inner lane.
    private static (TestGame Test, TrafficSpawner Spawner, SceneObject Truck) Scene(int count, Vector3 truckAt, Vector3 truckFacing, bool kitTruck = false)
    {
        // The build callback fills these locals when the game starts, so they are usable only
        // after Start has run.
        TrafficSpawner? spawner = null;
        SceneObject? truck = null;
        var test = new TestGame(("Traffic", s =>
        {
            var roads = s.Root("Roads");
            var inner = LaneShapes.RoundedRectangle(Vector3.Zero, 100, 60, 20);
            roads.CreateChild("Inner").Add(new LanePath { SpeedLimitKmh = 50 }).SetPoints(inner, loop: true);
            var outer = LaneShapes.Offset(inner, -3.5f, loop: true);
            // Reversing the points makes the outer lane run against the inner one, as on a two-way
            // road.
            outer.Reverse();
            roads.CreateChild("Outer").Add(new LanePath { SpeedLimitKmh = 60 }).SetPoints(outer, loop: true);

            var ground = s.Root("Ground");
            // The box is 1 m thick, so sinking its centre half a metre puts the top at y = 0,
            // where the lanes lie.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.Add(new BoxCollider { Size = new Vector3(400, 1, 300) });
            if (kitTruck)
            {
                // The vehicle kit's truck, with nothing marked for traffic: the spawner finds it.
                truck = s.AddRoot(TruckPrefab.CreateTruck(tag: "Player", playerInput: false));
            }
            else
            {
                // A heavy box on the ground: any car that touched it would shove it.
                truck = s.Root("Truck", "Player");
                // The footprint that traffic keeps clear of has the same size as the collider
                // below, here given as half extents, so a clearance measured from it is also a
                // clearance from the solid box.
                truck.Add(new TrafficObstacle { HalfExtents = new Vector3(1.3f, 1.6f, 4.5f), Center = new Vector3(0, 1.6f, 0) });
                truck.Add(new Rigidbody { Mass = 9000 });
                truck.Add(new BoxCollider { Center = new Vector3(0, 1.6f, 0), Size = new Vector3(2.6f, 3.2f, 9f) });
            }
            truck.Transform.Position = truckAt;
            truck.Transform.Rotation = Transform.LookRotation(truckFacing, Vector3.UnitY);
            var camera = s.Root("Camera");
            // The camera stands 10 m behind the truck and gives the spawner a view to judge by.
            camera.Transform.Position = truckAt - truckFacing * 10 + Vector3.UnitY * 4;
            camera.Transform.LookAt(truckAt);
            camera.Add(new Camera());

            // The spawner sits on the parent of both lanes, and the fixed seed keeps its random
            // choices the same from run to run.
            spawner = roads.Add(new TrafficSpawner { VehicleCount = count, Seed = 7 });
        }
        )).Start();
        return (test, spawner!, truck!);
    }

    [Fact]
    public void Keeps_seven_cars_and_reaches_ten_when_raised()
    {
        // At z = 80 the truck is well off both lanes, which run near z = 60 on this side, so it
        // holds up no cars.
        var (test, spawner, _) = Scene(7, new Vector3(0, 0, 80), Vector3.UnitX);
        var counts = new List<int>();
        for (var i = 0; i < 60; i++)
        {
            test.Host.RunSeconds(0.5);
            counts.Add(spawner.ActiveCount);
        }
        Assert.All(counts, c => Assert.Equal(7, c));
        // A wheel still at its identity rotation after 30 seconds would mean the cars slide along
        // without rolling.
        Assert.All(spawner.Cars, c => Assert.NotEqual(Quaternion.Identity, c.Wheels[0].Transform.LocalRotation));

        spawner.VehicleCount = 10;
        Assert.True(test.Host.RunUntil(() => spawner.ActiveCount == 10, 60 * 30), $"only {spawner.ActiveCount} cars");
        // The extra 20 seconds show that the count stays at ten and does not climb past it.
        test.Host.RunSeconds(20);
        Assert.Equal(10, spawner.ActiveCount);
    }

    [Fact]
    public void New_cars_appear_out_of_view_and_lowering_the_count_takes_cars_away()
    {
        var (test, spawner, _) = Scene(3, new Vector3(0, 0, 80), Vector3.UnitX);
        test.Host.RunSeconds(0.1); // the first fill may place cars anywhere: nothing has been drawn yet
        Assert.Equal(3, spawner.ActiveCount);
        // Cars already on the road are entered beforehand, so the handler judges only those that
        // appear later.
        var driving = new HashSet<TrafficCar>(spawner.Cars);
        var appearedInView = new List<Vector3>();
        spawner.VehicleCount = 8;
        test.Game.FrameEnded += () =>
        {
            foreach (var car in spawner.Cars)
            {
                // Add returns true only for a car not yet in the set, so each is checked in the
                // frame it appears and may drive into view afterwards.
                if (driving.Add(car) && spawner.IsInView(car.Transform.Position))
                {
                    appearedInView.Add(car.Transform.Position);
                }
            }
            // A car that stops driving is forgotten, so the same object put back on the road is
            // judged as a new arrival.
            driving.RemoveWhere(c => !c.IsDriving);
        };
        test.Host.RunSeconds(30);
        Assert.Equal(8, spawner.ActiveCount);
        Assert.True(appearedInView.Count == 0, string.Join("; ", appearedInView));

        spawner.VehicleCount = 1;
        Assert.True(test.Host.RunUntil(() => spawner.ActiveCount == 1, 60 * 60), $"still {spawner.ActiveCount} cars");
        // Going from eight cars to one takes at least seven removals; the upper bound catches cars
        // being swapped over and over.
        Assert.InRange(spawner.RecycledTotal, 7, 100);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cars_stop_behind_a_standing_truck_without_touching_it(bool kitTruck)
    {
        // Straight in the inner lane's path at z = +60 (the south straight runs +X).
        var truckAt = new Vector3(10, 0, 60);
        var (test, spawner, truck) = Scene(6, truckAt, Vector3.UnitX, kitTruck);
        // The kit truck is built without an obstacle, so a frame must pass before the next line
        // can read one from it.
        test.Host.Frame();
        var truckPrint = truck.Get<TrafficObstacle>()!;
        var closest = float.MaxValue;
        test.Host.BeforeFrame = () =>
        {
            foreach (var car in spawner.Cars)
            {
                var print = truckPrint.Footprint();
                var own = car.Footprint();
                // Centres within 12 m take in a car queued behind the truck and also cars passing
                // in the outer lane.
                if (Vector3.Distance(own.Center, print.Center) < 12)
                {
                    closest = MathF.Min(closest, Gap(print, own));
                }
            }
        };

        test.Host.RunSeconds(90);

        // The inner lane alone is blocked, so the queue is looked for there; a passing car in the
        // outer lane proves nothing about stopping.
        var queued = spawner.Cars.Where(c => c.Lane!.Owner.Name == "Inner" && c.Speed < 0.05f).ToList();
        Assert.NotEmpty(queued);
        Assert.InRange(closest, 0.5f, 6f);
        // Height is dropped, since settling on the ground is not a shove.
        Assert.True(Vector3.Distance(truck.Transform.Position with { Y = 0 }, truckAt) < 0.01f, $"the truck was shoved to {truck.Transform.Position}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cars_stop_short_of_a_story_trailer_swung_across_their_lane(bool tanker)
    {
        // The story's truck waits off the road, its trailer standing across the inner lane's south straight.
        var trailerAt = new Vector3(30, 0, 60);
        SceneObject? trailer = null;
        TrafficSpawner? spawner = null;
        var test = new TestGame(("Traffic", s =>
        {
            var roads = s.Root("Roads");
            roads.CreateChild("Inner").Add(new LanePath { SpeedLimitKmh = 50 }).SetPoints(LaneShapes.RoundedRectangle(Vector3.Zero, 100, 60, 20), loop: true);
            var ground = s.Root("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.Add(new BoxCollider { Size = new Vector3(400, 1, 300) });
            var vehicles = s.Root("Vehicles");
            var truck = Roadhaul.Scenes.StoryActors.Truck(vehicles, Roadhaul.Autoplay.Pose.Facing(new Vector3(30, 0, 85), Vector3.UnitZ));
            // The kinematic truck is an anchor that cars cannot move, while the trailer is made
            // dynamic below so that a hit would show as movement.
            truck.Get<Rigidbody>()!.Type = BodyType.Kinematic;
            trailer = Roadhaul.Scenes.StoryActors.Trailer(vehicles, "Trailer", Roadhaul.Autoplay.Pose.Facing(trailerAt, Vector3.UnitZ),
                truck.Get<Rigidbody>()!, tanker);
            trailer.Get<Rigidbody>()!.Type = BodyType.Dynamic;
            var camera = s.Root("Camera");
            camera.Transform.Position = trailerAt + new Vector3(0, 4, 20);
            camera.Transform.LookAt(trailerAt);
            camera.Add(new Camera());
            spawner = roads.Add(new TrafficSpawner { VehicleCount = 4, Seed = 7 });
        }
        )).Start();
        // The trailer gets a second to settle before its position is taken, so its own sinking is
        // not mistaken for a push.
        test.Host.RunSeconds(1);
        var settled = trailer!.Transform.Position;

        test.Host.RunSeconds(90);

        Assert.True(Vector3.Distance(trailer.Transform.Position, settled) < 0.05f, $"the trailer was shoved from {settled} to {trailer.Transform.Position}");
        // Without a car waiting in its lane, an unmoved trailer could just mean that no traffic
        // came by.
        Assert.Contains(spawner!.Cars, c => c.IsDriving && c.Speed < 0.05f);
    }

    /// <summary>Clearance between two rectangles along the truck's axis, from the car's front corners.</summary>
    private static float Gap(Footprint truck, Footprint car)
    {
        var min = float.MaxValue;
        var f = Vector3.Normalize(car.Forward with { Y = 0 });
        // A quarter turn of the flat forward direction: forward (1, 0, 0) gives (0, 0, 1).
        var r = new Vector3(-f.Z, 0, f.X);
        for (var i = 0; i < 4; i++)
        {
            // Bit 0 of i picks the side and bit 1 the end, so 0 to 3 visit all four corners; i = 2
            // is the positive side at the rear.
            var corner = car.Center + r * ((i & 1) == 0 ? car.HalfSize.X : -car.HalfSize.X) + f * ((i & 2) == 0 ? car.HalfSize.Y : -car.HalfSize.Y);
            min = MathF.Min(min, truck.DistanceTo(corner));
        }
        return min;
    }
}

/// <summary>
/// LaneScan may skip samples for speed, and these tests hold it to the exact answer of a search
/// that skips none.
/// </summary>
public class LaneScanTests
{
    public static TheoryData<string> Lanes => ["loop", "open", "open into a lane that starts elsewhere"];

    private static LanePath Lane(string shape)
    {
        var bend = LaneShapes.RoundedRectangle(Vector3.Zero, 60, 35, 14);
        switch (shape)
        {
            case "loop":
                return new LanePath().SetPoints(bend, loop: true);
            case "open":
                return new LanePath().SetPoints(bend, loop: false);
            default:
                var lane = new LanePath().SetPoints(bend, loop: false);
                // The next lane starts far from where this one ends, so the scanned point leaps at
                // the join. A skip that trusts distance along the lane to limit movement would go
                // wrong there.
                lane.Next = new LanePath().SetPoints([new(200, 0, 0), new(200, 0, 120)], loop: false);
                return lane;
        }
    }

    /// <summary>Every footprint at every half-metre sample, as the traffic always looked.</summary>
    private static float EverySample(LanePath lane, float front, float lookahead, List<Footprint> prints, out int hit)
    {
        for (var s = 0f; s <= lookahead; s += LaneScan.SampleStep)
        {
            var point = LaneScan.PointAhead(lane, front + s);
            for (var i = 0; i < prints.Count; i++)
            {
                // At one sample the first footprint in list order wins, so the fast scan must
                // settle ties the same way.
                if (prints[i].DistanceTo(point) <= lane.HalfWidth)
                {
                    hit = i;
                    return s;
                }
            }
        }
        hit = -1;
        return float.PositiveInfinity;
    }

    [Theory]
    [MemberData(nameof(Lanes))]
    public void Skipping_samples_finds_the_same_first_blocked_point_as_checking_every_one(string shape)
    {
        var lane = Lane(shape);
        // The fixed seed makes a reported trial number repeatable.
        var random = new Random(3);
        var prints = new List<Footprint>();
        // One scratch list serves all trials without being cleared here, so leftovers from an
        // earlier scan must not change a result.
        var scratch = new List<float>();
        var blocked = 0;
        for (var trial = 0; trial < 3000; trial++)
        {
            prints.Clear();
            var count = random.Next(1, 6);
            for (var k = 0; k < count; k++)
            {
                // Footprints on, beside and well off the lane, of car to trailer size, at any heading.
                var on = LaneScan.PointAhead(lane, (float)random.NextDouble() * (lane.Length + 60));
                // One in three is spread up to 30 m away on each axis, the others up to 4 m, which
                // mixes clear misses with near ones.
                var off = new Vector3((float)(random.NextDouble() - 0.5), 0, (float)(random.NextDouble() - 0.5)) * (random.Next(3) == 0 ? 60 : 8);
                var angle = (float)(random.NextDouble() * MathF.Tau);
                prints.Add(new Footprint(on + off, new Vector2(0.9f + (float)random.NextDouble(), 2 + 4 * (float)random.NextDouble()),
                    new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle))));
            }
            var front = (float)random.NextDouble() * lane.Length;
            var lookahead = 20 + 60 * (float)random.NextDouble();

            var expected = EverySample(lane, front, lookahead, prints, out var expectedHit);
            var found = LaneScan.FirstBlocked(lane, front, lookahead, prints, scratch, out var foundHit);

            // The distances are compared exactly, so both searches must arrive at the same float
            // value; two infinities also count as equal.
            Assert.True(expected == found && expectedHit == foundHit,
                $"trial {trial}: every sample gives {expected} (footprint {expectedHit}), skipping gives {found} (footprint {foundHit})");
            blocked += expectedHit >= 0 ? 1 : 0;
        }
        Assert.InRange(blocked, 300, 2700); // both outcomes are well exercised
    }
}
