/*
 * Drives AutopilotDriver in a closed loop against a small simulated vehicle and checks where and
 * how it ends up. In each step the driver reads the vehicle's state and returns a command, and
 * Bicycle.Apply turns that into motion over 0.02 seconds. Loops stop when the status leaves
 * Driving or the step limit is reached, so a drive that never finishes fails on the status check.
 * DriveTo has to come before the first Update, and the obstacle tests set ClearAhead before each
 * one.
 */
using System.Numerics;
using Roadhaul.Autoplay;
using Roadhaul.Engine.Core;

namespace Roadhaul.Tests.Autopilot;

/// <summary>The driver on a kinematic single-track vehicle: no engine, no physics, just the geometry of steering.</summary>
public class AutopilotDriverTests
{
    private sealed class Bicycle(Vector3 origin, float headingDegrees, AutopilotSettings settings)
    {
        private float _heading = headingDegrees * MathF.PI / 180;
        private float _wheel;
        /// <summary>
        /// The model moves the rear axle, while State reports the origin. The offset taken off here
        /// is added back there, so the first reported position equals the given origin.
        /// </summary>
        private Vector3 _rear = origin - Forward(headingDegrees * MathF.PI / 180) * settings.RearAxle.Z;

        public float Speed { get; private set; }
        public float TopSpeed { get; private set; }
        public float MostLateral { get; set; }

        public AutopilotState State => new(_rear + Forward(_heading) * settings.RearAxle.Z,
            Transform.LookRotation(Forward(_heading), Vector3.UnitY), Speed);

        /// <summary>
        /// Heading 0 faces -Z and 90 degrees faces +X, so a growing heading turns right.
        /// </summary>
        private static Vector3 Forward(float heading) => new(MathF.Sin(heading), 0, -MathF.Cos(heading));

        public void Apply(AutopilotCommand c, float dt)
        {
            var push = (c.Reverse ? -1 : 1) * c.Throttle * 1.5f;
            var brake = c.Brake * 6f * dt;
            // At full throttle a 0.02 second step adds 0.03 m/s; full braking takes off up to
            // 0.12.
            Speed += push * dt;
            // Braking stops at zero instead of pushing the vehicle the other way. That also makes
            // the speed exactly 0 at rest, which the parking test compares against.
            Speed = MathF.Abs(Speed) <= brake ? 0 : Speed - MathF.Sign(Speed) * brake;
            // Steering moves at a finite rate, as a driver's hands do.
            var wanted = c.Steer * settings.MaxSteerAngle * MathF.PI / 180;
            // At most 0.024 radians of wheel movement per 0.02 second step.
            _wheel += Math.Clamp(wanted - _wheel, -1.2f * dt, 1.2f * dt);
            // Single-track geometry: the yaw rate is speed / wheelbase * tan(wheel angle). A
            // negative speed turns the heading the other way, as in reversing.
            _heading += Speed / settings.Wheelbase * MathF.Tan(_wheel) * dt;
            _rear += Forward(_heading) * Speed * dt;
            TopSpeed = MathF.Max(TopSpeed, MathF.Abs(Speed));
            // Speed times yaw rate, the sideways acceleration; the highest value of the drive is
            // kept.
            MostLateral = MathF.Max(MostLateral, MathF.Abs(Speed * Speed / settings.Wheelbase * MathF.Tan(_wheel)));
        }
    }

    /// <summary>
    /// The default 20000 steps amount to 400 simulated seconds.
    /// </summary>
    private static (AutopilotDriver Driver, Bicycle Vehicle) Run(IReadOnlyList<Vector3> route, Pose target, bool reverse, Vector3 start, float startHeading, int maxSteps = 20000)
    {
        var settings = AutopilotSettings.Truck;
        var vehicle = new Bicycle(start, startHeading, settings);
        var driver = new AutopilotDriver(settings);
        driver.DriveTo(vehicle.State, route, target, reverse);
        for (var i = 0; i < maxSteps && driver.Status == AutopilotStatus.Driving; i++)
        {
            vehicle.Apply(driver.Update(vehicle.State, 0.02f), 0.02f);
        }
        return (driver, vehicle);
    }

    /// <summary>
    /// The names are keys into the switch of the test below; a name without its own arm there gets
    /// the straight-back course.
    /// </summary>
    public static TheoryData<string, bool> Courses => new()
    {
        { "straight into a bay", false },
        { "left turn then a bay", false },
        { "reverse round a corner into a bay", true },
        { "straight back into a bay", true },
    };

    [Theory]
    [MemberData(nameof(Courses))]
    public void Parks_on_the_target_within_half_a_metre_and_five_degrees(string course, bool reverse)
    {
        // Starts are at the origin facing -Z. The reverse corner's route ends at z = -60, 30 m
        // beyond a bay that lies 16 m to the right, and the last arm has no route at all, only a
        // target 18 m behind.
        var (route, target, start, heading) = course switch
        {
            "straight into a bay" => (new List<Vector3> { new(0, 0, -20) }, Pose.Facing(new Vector3(0, 0, -60), -Vector3.UnitZ), Vector3.Zero, 0f),
            "left turn then a bay" => (new List<Vector3> { new(0, 0, -30), new(-10, 0, -45), new(-30, 0, -50) }, Pose.Facing(new Vector3(-70, 0, -50), -Vector3.UnitX), Vector3.Zero, 0f),
            "reverse round a corner into a bay" => (new List<Vector3> { new(0, 0, -30), new(0, 0, -60) }, Pose.Facing(new Vector3(16, 0, -30), -Vector3.UnitZ), Vector3.Zero, 0f),
            _ => (new List<Vector3>(), Pose.Facing(new Vector3(0, 0, 18), -Vector3.UnitZ), Vector3.Zero, 0f),
        };

        var (driver, vehicle) = Run(route, target, reverse, start, heading);

        Assert.Equal(AutopilotStatus.Arrived, driver.Status);
        Assert.True(driver.DistanceError < 0.5f, $"{course}: {driver.DistanceError:0.00} m off");
        Assert.True(MathF.Abs(driver.HeadingError) < 5f, $"{course}: {driver.HeadingError:0.0}° off");
        Assert.Equal(0f, vehicle.Speed);
    }

    [Fact]
    public void Slows_for_a_tight_bend_and_holds_the_cruise_speed_on_straights()
    {
        // A hairpin of 12 m radius between two long straights.
        var route = new List<Vector3>();
        for (var z = 0f; z >= -120; z -= 10)
        {
            route.Add(new Vector3(0, 0, z));
        }
        // Thirteen points, 15 degrees apart, around (12, -120): from (0, -120) through (12, -132)
        // to (24, -120). Both ends repeat a point of the straights, so the driver also has to cope
        // with doubled points.
        for (var a = 0; a <= 12; a++)
        {
            var t = MathF.PI * a / 12;
            route.Add(new Vector3(12 - 12 * MathF.Cos(t), 0, -120 - 12 * MathF.Sin(t)));
        }
        for (var z = -120f; z <= 0; z += 10)
        {
            route.Add(new Vector3(24, 0, z));
        }
        var settings = AutopilotSettings.Truck;
        var vehicle = new Bicycle(new Vector3(0, 0, 5), 0, settings);
        var driver = new AutopilotDriver(settings);
        driver.DriveTo(vehicle.State, route, Pose.Facing(new Vector3(24, 0, 30), Vector3.UnitZ), false);
        var bendSpeeds = new List<float>();
        for (var i = 0; i < 20000 && driver.Status == AutopilotStatus.Driving; i++)
        {
            vehicle.Apply(driver.Update(vehicle.State, 0.02f), 0.02f);
            // Beyond z = -126 lies the middle of the arc, from 30 to 150 degrees, which leaves out
            // braking on the way in and speeding up on the way out.
            if (vehicle.State.Position.Z < -126)
            {
                bendSpeeds.Add(vehicle.Speed);
            }
        }

        Assert.Equal(AutopilotStatus.Arrived, driver.Status);
        Assert.InRange(vehicle.TopSpeed, settings.CruiseSpeed - 0.5f, settings.CruiseSpeed + 0.5f);
        // The speed at which a bend of radius r needs sideways acceleration a is sqrt(a * r). With
        // a = 3, for instance, 12 m gives 6 m/s, and 0.8 is allowed on top. The lower bound
        // catches a driver that crawls round.
        Assert.InRange(bendSpeeds.Max(), 2f, MathF.Sqrt(settings.LateralAcceleration * 12) + 0.8f);
        Assert.InRange(vehicle.MostLateral, 0, settings.LateralAcceleration * 1.6f);
    }

    [Fact]
    public void Brakes_for_something_standing_ahead_and_gives_up_when_it_stays()
    {
        var settings = AutopilotSettings.Truck with { BlockedSeconds = 3 };
        var vehicle = new Bicycle(Vector3.Zero, 0, settings);
        var driver = new AutopilotDriver(settings);
        driver.DriveTo(vehicle.State, [new Vector3(0, 0, -100)], Pose.Facing(new Vector3(0, 0, -200), -Vector3.UnitZ), false);
        var blockAt = -60f;
        for (var i = 0; i < 5000 && driver.Status == AutopilotStatus.Driving; i++)
        {
            // The gap from the front bumper, 3.4 m ahead of the reported position, to the obstacle
            // at z = -60. At z = 0 it is 56.6 m, at z = -50 it is 6.6 m.
            driver.ClearAhead = -(blockAt - vehicle.State.Position.Z) - 3.4f;
            vehicle.Apply(driver.Update(vehicle.State, 0.02f), 0.02f);
        }

        Assert.True(driver.Status == AutopilotStatus.Stuck, $"{driver.Status} at {vehicle.State.Position} speed {vehicle.Speed} target {driver.TargetSpeed} clear {driver.ClearAhead}");
        Assert.Contains("blocked", driver.Problem);
        // The position has to stay above -54.6, which leaves more than 2 m between bumper and
        // obstacle.
        Assert.True(vehicle.State.Position.Z > blockAt + 3.4f + 2f, $"front bumper reached {vehicle.State.Position.Z - 3.4f}");
    }

    [Fact]
    public void Backs_off_from_a_car_that_waits_across_its_bumper_and_then_goes_on()
    {
        // A car that stopped across the truck's nose waits for the truck, and stays until the truck has
        // backed 3 m from where the two met; waiting for it forever would be a gridlock.
        var settings = AutopilotSettings.Truck with { BlockedSeconds = 20 };
        var vehicle = new Bicycle(Vector3.Zero, 0, settings);
        var driver = new AutopilotDriver(settings);
        driver.DriveTo(vehicle.State, [new Vector3(0, 0, -100)], Pose.Facing(new Vector3(0, 0, -160), -Vector3.UnitZ), false);
        // The car pulls up across the nose as the truck passes z = -30.
        float? metAt = null;
        var carGone = false;
        var backedOff = false;
        for (var i = 0; i < 20000 && driver.Status == AutopilotStatus.Driving; i++)
        {
            var z = vehicle.State.Position.Z;
            if (metAt is null && z <= -30f)
            {
                metAt = z;
            }
            // Stays true once set, so the car does not come back when the truck drives on. If they
            // met at z = -30.1, it leaves once the truck is behind -27.1.
            carGone |= metAt is { } met && z > met + 3f;
            // A negative gap means the car is already inside the bumper line; with no car the road
            // is open without limit.
            driver.ClearAhead = metAt is not null && !carGone ? -1f : float.PositiveInfinity;
            var command = driver.Update(vehicle.State, 0.02f);
            backedOff |= command.Reverse;
            vehicle.Apply(command, 0.02f);
        }

        Assert.True(backedOff, "never backed off");
        Assert.True(carGone, $"the car never got past; {driver.Status}: {driver.Problem}");
        Assert.Equal(AutopilotStatus.Arrived, driver.Status);
    }

    [Fact]
    public void A_route_with_a_point_that_is_not_a_point_is_refused()
    {
        var driver = new AutopilotDriver();
        var state = new AutopilotState(Vector3.Zero, Quaternion.Identity, 0);

        var error = Assert.Throws<ArgumentException>(() => driver.DriveTo(state, [new Vector3(float.NaN, 0, 0)], Pose.Facing(new Vector3(0, 0, -30), -Vector3.UnitZ), false));

        Assert.Contains("not a point", error.Message);
        // The refusal comes before any driving starts, so the driver is still Idle.
        Assert.Equal(AutopilotStatus.Idle, driver.Status);
    }
}
