/*
 * Plays the complete game without a window on the proving ground and checks whole journeys.
 * ProvingGame creates the game with in-memory settings and a recording log, opens the scene and
 * runs one frame, so objects can be looked up at once. Driving comes from autoplay plans stepped
 * before each frame, from the truck's Autopilot, or from key presses. Host.BeforeFrame is the
 * single hook that plans and Press share, so one replaces the other.
 */
using System.Numerics;
using Roadhaul.Autoplay;
using Roadhaul.Engine.Ads;
using Roadhaul.Engine.Cameras;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Navigation;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Services;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Traffic;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Scenes;
using Roadhaul.State;

namespace Roadhaul.Tests.Proving;

/// <summary>The whole game headless, opened on the proving ground.</summary>
public sealed class ProvingGame
{
    public ProvingGame()
    {
        Log = new RecordingLog();
        Game = GameScenes.CreateGame(new GameServices
        {
            Settings = SettingsStore.InMemory(),
            Device = new RecordingDevice(8192, Log),
            Ads = new HouseAdService(new AdConfig()),
            Log = Log,
        });
        Host = new HeadlessHost(Game);
        Game.Start(SceneNames.Proving);
        Host.Frame();
    }

    public Game Game { get; }
    public HeadlessHost Host { get; }
    public RecordingLog Log { get; }
    /// <summary>
    /// Looked up by name on each use, so it follows the current scene and not one that has been
    /// unloaded.
    /// </summary>
    public SceneObject Truck => Game.FindObject(ProvingScene.TruckName)!;
    public Roadhaul.Autoplay.Autopilot Pilot => Truck.Get<Roadhaul.Autoplay.Autopilot>()!;
    public SceneObject Trailer => Game.FindObject(ProvingScene.TrailerName)!;
    public ProvingControls Controls => Game.FindAll<ProvingControls>().Single();

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so a second press counts as new.
    /// It clears BeforeFrame at the end, which would also drop a plan installed there.
    /// </summary>
    public void Press(Key key)
    {
        Host.BeforeFrame = () => Game.Input.SetKey(key, true);
        Host.Frame();
        Host.BeforeFrame = () => Game.Input.SetKey(key, false);
        Host.Frame();
        Host.BeforeFrame = null;
    }

    /// <summary>Runs until the autopilot is done driving; false if it is still going after <paramref name="seconds"/>.</summary>
    public bool DriveFor(double seconds) => Host.RunUntil(() => Pilot.Status != AutopilotStatus.Driving, (int)(seconds * 60));
}

public class ProvingTests
{
    [Fact]
    public void The_proving_autoplay_laps_hitches_tows_and_parks_on_the_end_marker()
    {
        var g = new ProvingGame();
        var plan = AutoplayPlans.TryCreate("proving", out var error);
        Assert.Null(error);
        var hitch = g.Game.FindObject("HitchZone")!.Get<ProvingHitch>()!;
        var status = AutoplayStatus.Running;
        var worstGap = 0f;
        var frames = 0;
        // The plan acts before each frame, so its input is used by that frame; the loop then reads
        // the status the step returned.
        g.Host.BeforeFrame = () => status = plan!.Step(g.Game);
        // The frame cap ends the test if the plan never reports an end, at 60 frames for each
        // second of the plan's own limit.
        while (status == AutoplayStatus.Running && frames++ < 60 * (int)ProvingAutoplay.TimeLimit)
        {
            g.Host.Frame();
            // Before hitching, the joint may be missing or not engaged, and the pattern skips
            // both. The gap is therefore measured only while the trailer is coupled, and its
            // largest value must stay within 1 cm.
            if (g.Trailer.Get<HitchJoint>() is { IsEngaged: true } joint)
            {
                worstGap = MathF.Max(worstGap, joint.Gap);
            }
        }

        // The plan's detail text is the failure message, so a run that stops early tells where it
        // got stuck.
        Assert.True(status == AutoplayStatus.Done, plan!.Detail);
        var proving = (ProvingAutoplay)plan;
        Assert.InRange(proving.DistanceError, 0, 0.5f);
        Assert.InRange(proving.HeadingError, 0, 5f);
        Assert.Matches(@"^parked \d+\.\d\d m \d+\.\d° from the end marker", plan.Detail);
        // Needed beside the gap check, because worstGap would also be 0 if the trailer had never
        // been coupled.
        Assert.True(hitch.IsHitched);
        Assert.Equal(350f, g.Truck.Get<TruckController>()!.EngineTorque);
        Assert.InRange(worstGap, 0, 0.01f);
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void The_tour_steps_through_every_camera_and_gets_out_to_walk_and_a_bad_argument_is_refused()
    {
        // An unknown argument gives no plan, and the error repeats the argument.
        Assert.Null(AutoplayPlans.TryCreate("proving:fly", out var error));
        Assert.Contains("bad argument 'fly'", error);

        var g = new ProvingGame();
        var plan = AutoplayPlans.TryCreate("proving:tour", out _)!;
        var rig = g.Game.FindAll<CameraRig>().Single();
        // Sets gather the distinct camera modes and control schemes seen after each frame, so the
        // tour may visit them in any order and more than once.
        var modes = new HashSet<int>();
        var schemes = new HashSet<MobileControlScheme>();
        var status = AutoplayStatus.Running;
        g.Host.BeforeFrame = () => status = plan.Step(g.Game);
        // Bounded by game time, so a tour that hangs ends after 120 s and fails on the status.
        while (status == AutoplayStatus.Running && g.Game.Clock.Time < 120)
        {
            g.Host.Frame();
            modes.Add(rig.CurrentMode);
            schemes.Add(VehicleKit.Of(g.Game).ControlScheme);
        }

        Assert.Equal(AutoplayStatus.Done, status);
        Assert.Equal(CameraRig.ModeCount, modes.Count);
        Assert.Equal(2, schemes.Count);
        Assert.True(g.Controls.IsWalking);
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void The_autopilot_reverses_into_the_walled_bay()
    {
        var g = new ProvingGame();
        // Takes traffic out of the picture, so the outcome rests on the driving and not on cars in
        // the way.
        g.Game.FindAll<TrafficSpawner>().Single().VehicleCount = 0;
        g.Pilot.DriveTo(ProvingGround.ToReverseStart(), ProvingGround.ReverseBay, reverseAtEnd: true);

        Assert.True(g.DriveFor(240), "still driving after 4 minutes");

        // Arriving is checked apart from stopping, since the pilot can also end with a problem,
        // which is then shown.
        Assert.True(g.Pilot.Status == AutopilotStatus.Arrived, g.Pilot.Problem);
        Assert.True(g.Pilot.DistanceError < 0.5f && MathF.Abs(g.Pilot.HeadingError) < 5f, g.Pilot.ErrorText);
        Assert.True(g.Truck.Get<TruckController>()!.InReverse);
    }

    [Fact]
    public void Traffic_keeps_seven_cars_on_the_loop_and_brakes_behind_the_truck()
    {
        var g = new ProvingGame();
        var traffic = g.Game.FindAll<TrafficSpawner>().Single();
        // Park the truck across the outer lane of the east straight, out of the way of nothing else.
        var across = Pose.Facing(new Vector3(ProvingGround.LoopHalfX + ProvingGround.LaneOffset, 0, 0), Vector3.UnitX);
        // The transform and the physics body are both given the new pose, so that they agree on
        // where the truck stands.
        g.Truck.Transform.SetPositionAndRotation(across.Position, across.Rotation);
        g.Truck.Get<Rigidbody>()!.MovePosition(across.Position);
        g.Truck.Get<Rigidbody>()!.MoveRotation(across.Rotation);
        g.Truck.Get<TruckController>()!.Handbrake = 1;
        // With the input component off, nothing from the controls can release the handbrake set
        // above.
        g.Truck.Get<TruckInput>()!.Enabled = false;
        var counts = new List<int>();
        for (var i = 0; i < 90; i++)
        {
            g.Host.RunSeconds(1);
            counts.Add(traffic.ActiveCount);
        }

        // The first sample, taken after one second, is left out because the loop may still be
        // filling. The other 89 must each show seven cars.
        Assert.All(counts.Skip(1), c => Assert.Equal(7, c));
        // Looks for a car that has halted close behind something: on the truck's lane, almost at
        // rest and with less than 6 m ahead of it.
        var stopped = traffic.Cars.Where(c => c.Lane!.Owner.Name == "OuterLane" && c.Speed < 0.1f && c.Gap < 6).ToList();
        Assert.NotEmpty(stopped);
        var truckBody = g.Truck.Get<Rigidbody>()!;
        // Shows that the cars braked rather than being stopped by a collision.
        Assert.True(truckBody.Velocity.Length() < 0.05f, $"the truck was pushed: {truckBody.Velocity}");
    }

    [Fact]
    public void On_foot_the_driver_walks_round_the_yard_wall_and_the_dog_keeps_up()
    {
        var g = new ProvingGame();
        g.Press(Key.F);
        Assert.True(g.Controls.IsWalking);
        var driver = g.Game.FindObject("Driver")!;
        var dog = g.Game.FindObject("Dog")!;
        var walk = driver.Add(new WalkingAutopilot());
        // Out of the open north side of the yard, round its east wall and back along the far side of its south wall.
        walk.WalkTo([new Vector3(-22, 0, 48), new Vector3(-12, 0, 48), new Vector3(-12, 0, 32), new Vector3(-24, 0, 32), new Vector3(-30, 0, 30)]);

        // Allows 40 seconds of frames. As with the truck, no longer driving is not yet arrived, so
        // the status is checked next.
        Assert.True(g.Host.RunUntil(() => walk.Status != AutopilotStatus.Driving, 60 * 40), "still walking");
        Assert.Equal(AutopilotStatus.Arrived, walk.Status);
        // The dog trails behind, so it gets three more seconds to catch up and settle.
        g.Host.RunSeconds(3);

        var agent = dog.Get<NavAgent>()!;
        // Heights are flattened to zero so that only the distance along the ground counts. The
        // lower bound used below keeps the dog from standing inside the driver.
        var gap = Vector3.Distance(dog.Transform.Position with { Y = 0 }, driver.Transform.Position with { Y = 0 });
        Assert.InRange(gap, 0.3f, agent.StoppingDistance + 1.6f);
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance + 0.05f, $"{agent.RemainingDistance} left");
    }

    [Fact]
    public void The_keys_cycle_the_cameras_and_the_control_scheme_and_hand_over_to_the_walker()
    {
        var g = new ProvingGame();
        var rig = g.Game.FindAll<CameraRig>().Single();
        var before = rig.CurrentMode;

        g.Press(Key.C);
        Assert.NotEqual(before, rig.CurrentMode);
        // One press spans a frame with the key down and one with it up, and must still switch the
        // camera just once.
        Assert.Equal(1, rig.SwitchCount);

        var scheme = VehicleKit.Of(g.Game).ControlScheme;
        g.Press(Key.V);
        Assert.NotEqual(scheme, VehicleKit.Of(g.Game).ControlScheme);

        g.Press(Key.F);
        Assert.True(g.Game.FindObject("WalkCamera")!.IsActive);
        Assert.False(g.Game.FindObject("Vehicle_Camera")!.IsActive);
        Assert.False(g.Truck.Get<TruckInput>()!.Enabled);
        // The second press undoes the first: the walking camera goes off and the truck listens to
        // its input again.
        g.Press(Key.F);
        Assert.False(g.Game.FindObject("WalkCamera")!.IsActive);
        Assert.True(g.Truck.Get<TruckInput>()!.Enabled);
        Assert.Empty(g.Log.Errors);
    }
}
