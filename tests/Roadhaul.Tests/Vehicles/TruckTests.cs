/*
 * Drives the simulated truck through whole manoeuvres and checks speed, gears, engine state,
 * braking, trigger zones, hitch, engine sound and wheels. Each test builds its own TruckScene,
 * sets Throttle, Brake and Steer directly, and steps the scene; those values stay in force until
 * the test changes them. Forward is -Z, so driving ahead lowers Z and reversing raises it. Loops
 * count 50 steps to the second. Bounds are ranges rather than exact speeds, except where one run
 * is compared with another.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Tests.Physics;

namespace Roadhaul.Tests.Vehicles;

public class TruckTests
{
    [Theory]
    [InlineData(false, 220f)]
    [InlineData(true, 350f)]
    public void Full_throttle_reaches_the_governed_top_speed_and_never_more(bool trailer, float torque)
    {
        var s = new TruckScene(trailer);
        s.Body.Drag = 0.01f;
        s.Truck.EngineTorque = torque;
        s.Truck.MaxSpeedKmh = 80;
        s.Truck.StartEngine();
        s.Truck.Throttle = 1;

        var top = 0f;
        // 45 seconds of driving. The speed is read after each step because an overshoot of the
        // governor could be gone by the end; the final range alone would miss it.
        for (var i = 0; i < 45 * 50; i++)
        {
            s.Scene.Steps(1);
            top = MathF.Max(top, s.SpeedKmh);
        }
        Assert.InRange(s.SpeedKmh, 78f, 82f);
        Assert.True(top <= 82f, $"peaked at {top:F2} km/h");
        Assert.Equal(6, s.Truck.Gear);
    }

    [Fact]
    public void A_truck_whose_engine_is_off_does_not_drive_and_stops_driving_when_killed()
    {
        var s = new TruckScene();
        // Throttle stays at 1 for the whole test, so the later loss of speed after KillEngine
        // shows that a dead engine ignores the pedal.
        s.Truck.Throttle = 1;
        s.Seconds(5);
        Assert.False(s.Truck.EngineRunning);
        Assert.True(MathF.Abs(s.Speed) < 0.05f, $"crept at {s.Speed} m/s");

        s.Truck.StartEngine();
        s.Seconds(6);
        var cruising = s.SpeedKmh;
        Assert.True(cruising > 40f);
        s.Truck.KillEngine();
        s.Seconds(3);
        Assert.True(s.SpeedKmh < cruising - 3f, $"still {s.SpeedKmh:F1} km/h after the engine died at {cruising:F1}");
        // A second reading one second later catches an engine that still pushes just enough to
        // settle at a lower speed.
        var before = s.SpeedKmh;
        s.Seconds(1);
        Assert.True(s.SpeedKmh < before, "a dead engine must not push");
    }

    [Fact]
    public void Starting_a_running_engine_again_changes_nothing_and_a_kinematic_truck_becomes_drivable()
    {
        var s = new TruckScene();
        // A kinematic body is not moved by forces, so StartEngine has to clear the flag before the
        // truck can drive.
        s.Body.IsKinematic = true;
        Assert.Same(s.Truck, VehicleKit.Of(s.Scene.Game).CurrentPlayerVehicle);

        VehicleKit.Of(s.Scene.Game).CurrentPlayerVehicle?.StartEngine();
        var sound = s.Truck.EngineSound!;
        Assert.True(s.Truck.EngineRunning);
        Assert.False(s.Body.IsKinematic);
        Assert.Equal(1, sound.PlayCount);

        s.Truck.Throttle = 1;
        s.Seconds(2);
        var gear = s.Truck.Gear;
        // No step runs between reading the gear and comparing it, so a difference could only come
        // from the second StartEngine. The play count shows that the sound was not restarted
        // either.
        s.Truck.StartEngine();
        Assert.Equal(1, sound.PlayCount);
        Assert.Equal(gear, s.Truck.Gear);
        Assert.True(s.SpeedKmh > 10f);
    }

    [Fact]
    public void Brake_at_a_standstill_engages_reverse_and_throttle_at_a_standstill_engages_drive()
    {
        var s = new TruckScene();
        s.Truck.StartEngine();
        s.Seconds(1);
        // The truck is standing, so the brake pedal selects reverse and then acts as the throttle
        // backwards.
        s.Truck.Brake = 1;
        s.Seconds(5);
        Assert.True(s.Truck.InReverse);
        // SpeedKmh is signed: reversing reads as negative, here between 8 and 19 km/h backwards.
        Assert.InRange(s.SpeedKmh, -19f, -8f);
        var z = s.Body.Transform.Position.Z;
        Assert.True(z > 5f, $"reversed only to z={z}");

        s.Truck.Brake = 0;
        s.Truck.Throttle = 1;   // brakes first, then drives forward
        Assert.True(s.Until(() => !s.Truck.InReverse, 6f));
        s.Seconds(4);
        Assert.True(s.SpeedKmh > 15f, $"forward at {s.SpeedKmh:F1} km/h");
    }

    [Fact]
    public void Drag_15_stops_a_rolling_truck_within_a_few_metres_and_holds_it_under_full_throttle()
    {
        var s = new TruckScene();
        s.Body.Drag = 0.01f;
        s.Truck.StartEngine();
        s.Truck.Throttle = 1;
        Assert.True(s.Until(() => s.SpeedKmh > 30f, 10f));

        // Throttle is still at 1. At 30 km/h the truck covers about 8.3 m each second, so staying
        // under 4 m in two seconds needs a real stop.
        s.Body.Drag = 15;
        var from = s.Body.Transform.Position;
        s.Seconds(2);
        Assert.True(Vector3.Distance(from, s.Body.Transform.Position) < 4f, $"rolled {Vector3.Distance(from, s.Body.Transform.Position):F2} m");
        // Checks each of the next 300 steps, six seconds, since creeping or jerking against the
        // drag could be missed by one final reading.
        for (var i = 0; i < 300; i++)
        {
            s.Scene.Steps(1);
            Assert.True(s.Body.Velocity.Length() < 0.5f, $"crept at {s.Body.Velocity.Length():F3} m/s");
        }

        s.Body.Drag = 0.01f;   // released, it drives again
        s.Seconds(4);
        Assert.True(s.SpeedKmh > 20f);
    }

    [Fact]
    public void Drag_0_01_costs_a_coasting_truck_about_one_percent_a_second()
    {
        // Each call builds a fresh scene and sets the drag only after the throttle is released, so
        // both runs begin coasting from the same speed and differ in drag alone.
        float Coast(float drag)
        {
            var s = new TruckScene();
            s.Truck.StartEngine();
            s.Truck.Throttle = 1;
            s.Until(() => s.SpeedKmh > 50f, 10f);
            s.Truck.Throttle = 0;
            s.Body.Drag = drag;
            s.Seconds(3);
            return s.SpeedKmh;
        }
        var free = Coast(0f);
        var held = Coast(0.01f);
        // One percent a second over three seconds leaves about 0.97 of the speed; 0.96 adds a
        // little room. The check on 40 km/h makes sure that the truck really was rolling.
        Assert.True(held > free * 0.96f, $"{held:F2} km/h with drag 0.01 against {free:F2} without");
        Assert.True(held > 40f);
    }

    [Fact]
    public void A_truck_driven_through_a_box_zone_gets_one_enter_a_stay_per_step_and_one_leave()
    {
        TriggerZone? zone = null;
        // The zone lies across the truck's path 40 m ahead, with its centre at half its height so
        // that it stands on the ground.
        var s = new TruckScene(build: p => zone = p.Zone("Checkpoint", new Vector3(0, 1.5f, -40), new Vector3(8, 3, 3), tag: "Checkpoint"));
        var truckLog = s.Truck.Owner.Add(new TriggerLog());
        var zoneLog = zone!.Owner.Add(new TriggerLog());
        s.Truck.StartEngine();
        s.Truck.Throttle = 1;
        // Driving on to z = -70 takes the whole truck well past the zone, so the leave call has
        // been raised before the logs are counted.
        s.Until(() => s.Body.Transform.Position.Z < -70f, 20f);

        Assert.Equal(1, truckLog.Count("enter:Checkpoint"));
        Assert.Equal(1, truckLog.Count("leave:Checkpoint"));
        Assert.Equal(1, zoneLog.Count("enter:Truck"));
        Assert.Equal(1, zoneLog.Count("leave:Truck"));
        Assert.True(zoneLog.Count("stay:Truck") >= 5);
        // Both sides must hear of the same steps: a stay logged by the zone has its counterpart on
        // the truck.
        Assert.Equal(zoneLog.Count("stay:Truck"), truckLog.Count("stay:Checkpoint"));
        Assert.Equal(["enter:Truck"], zoneLog.Calls.Take(1));
        Assert.Equal("leave:Truck", zoneLog.Calls[^1]);
    }

    [Fact]
    public void With_torque_350_and_a_trailer_the_truck_climbs_a_ten_percent_ramp()
    {
        const float rise = 5f;
        const float run = 50f;
        // Five metres up over 50 m gives an angle of about 5.7 degrees and a sloping length of
        // about 50.25 m. A positive turn about X lifts the -Z end.
        var angle = MathF.Atan2(rise, run);
        var length = MathF.Sqrt(rise * rise + run * run);
        var s = new TruckScene(trailer: true, build: p =>
        {
            // The ramp starts 20 m ahead of the truck and climbs towards -Z onto a plateau.
            var ramp = p.Root("Ramp", Vector3.Zero);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
            // This is the middle of the ramp's surface, (0, 2.5, -45). The box is 1 m thick, so
            // its centre goes half a metre below that point along the tilted normal, not straight
            // down.
            var top = new Vector3(0, rise / 2, -20 - run / 2);
            ramp.Transform.LocalRotation = rot;
            ramp.Transform.LocalPosition = top - Vector3.Transform(new Vector3(0, 0.5f, 0), rot);
            ramp.Add(new BoxCollider { Size = new Vector3(10, 1, length) });
            // Its top is at y = 5 and its near edge at z = -110 + 40 = -70, exactly where the ramp
            // ends, so the wheels meet no step.
            var plateau = p.Root("Plateau", new Vector3(0, rise - 0.5f, -20 - run - 40));
            plateau.Add(new BoxCollider { Size = new Vector3(10, 1, 80) });
        });
        s.Body.Drag = 0.01f;
        s.Truck.EngineTorque = 350;
        s.Truck.StartEngine();
        s.Truck.Throttle = 1;

        // Waits for the trailer, not the truck, to be 5 m past the top, so the whole combination
        // has made the climb.
        Assert.True(s.Until(() => s.Trailer!.Transform.Position.Z < -20 - run - 5, 60f),
            $"stuck at z={s.Body.Transform.Position.Z:F1}, {s.SpeedKmh:F1} km/h");
        Assert.True(s.Body.Transform.Position.Y > rise - 0.3f);
        Assert.True(s.Hitch!.IsEngaged);
    }

    [Fact]
    public void The_hitch_holds_within_a_centimetre_through_a_full_lock_turn_and_a_hard_stop()
    {
        var s = new TruckScene(trailer: true);
        s.Body.Drag = 0.01f;
        s.Truck.EngineTorque = 350;
        s.Truck.StartEngine();
        var worst = 0f;
        // Steps the scene like Seconds but keeps the widest hitch gap seen after any of its steps,
        // since an opening under load may have closed again by the end.
        void Run(float seconds)
        {
            for (var i = 0; i < seconds * 50; i++)
            {
                s.Scene.Steps(1);
                worst = MathF.Max(worst, s.Hitch!.Gap);
            }
        }

        s.Truck.Throttle = 1;
        Run(8);
        Assert.True(s.SpeedKmh > 50f);
        s.Truck.Steer = 1;
        s.Truck.Throttle = 0.5f;
        Run(8);
        // The heading starts at Z = -1; a value above -0.9 means the truck points at least about
        // 26 degrees away from where it began.
        var heading = Vector3.Transform(-Vector3.UnitZ, s.Body.Rotation);
        Assert.True(heading.Z > -0.9f, "the truck should have turned well round");
        s.Truck.Throttle = 0;
        s.Truck.Brake = 1;
        s.Truck.Steer = -1;
        s.Until(() => MathF.Abs(s.Speed) < 0.1f, 10f);
        // The brake is let go at the standstill because holding it there would engage reverse; the
        // handbrake keeps the truck still instead.
        s.Truck.Brake = 0;
        s.Truck.Handbrake = 1;
        Run(1);

        Assert.True(s.Hitch!.IsEngaged);
        Assert.True(worst < 0.01f, $"the hitch opened by {worst * 1000:F1} mm");
    }

    [Fact]
    public void Reversing_on_full_lock_jack_knifes_the_trailer_against_the_cab_not_through_it()
    {
        var s = new TruckScene(trailer: true);
        s.Truck.StartEngine();
        // From rest the brake pedal means reverse, so this backs the trailer up with the wheels
        // turned to 0.6 of full steering.
        s.Truck.Brake = 1;
        s.Truck.Steer = 0.6f;
        var worst = 0f;
        for (var i = 0; i < 10 * 50; i++)
        {
            s.Scene.Steps(1);
            worst = MathF.Max(worst, s.Hitch!.Articulation);
        }
        Assert.True(s.Truck.InReverse);
        // The lower bound demands that the trailer really folds; the upper one allows 5 degrees of
        // give beyond the joint's stop.
        Assert.InRange(worst, 60f, s.Hitch!.MaxArticulation + 5f);
        Assert.True(s.Hitch.Gap < 0.01f);
    }

    [Fact]
    public void Two_identical_runs_give_identical_truck_positions_bit_for_bit()
    {
        // Builds a new scene on each call and derives the controls from the step number alone, so
        // two calls get the same input. A sample every 30 steps gives 30 entries per run.
        List<(Vector3, Quaternion, Vector3)> Drive()
        {
            var s = new TruckScene(trailer: true);
            s.Truck.EngineTorque = 350;
            s.Truck.StartEngine();
            var track = new List<(Vector3, Quaternion, Vector3)>();
            for (var i = 0; i < 900; i++)
            {
                s.Truck.Throttle = i < 600 ? 1 : 0;
                s.Truck.Brake = i >= 600 ? 1 : 0;
                s.Truck.Steer = MathF.Sin(i * 0.01f);
                s.Scene.Steps(1);
                if (i % 30 == 0)
                {
                    track.Add((s.Body.Transform.Position, s.Body.Transform.Rotation, s.Trailer!.Transform.Position));
                }
            }
            return track;
        }
        var first = Drive();
        var second = Drive();
        Assert.Equal(first, second);
        // Guards against a hollow pass: two trucks that never moved would also match.
        Assert.True(first[^1].Item1.Length() > 50f);
    }

    [Fact]
    public void The_engine_sound_follows_the_revs_between_the_idle_and_maximum_volumes()
    {
        var s = new TruckScene(frameDelta: 1f / 60f);
        var sound = s.Truck.EngineSound!;
        s.Truck.IdleEngineVolume = 0.2f;
        s.Truck.MaxEngineVolume = 0.9f;
        s.Truck.StartEngine();
        s.Seconds(1);
        var idlePitch = sound.Pitch;
        // Idling must sit near the lower volume, with a little room above 0.2, but not below it.
        Assert.InRange(sound.Volume, 0.2f, 0.35f);
        Assert.True(sound.IsPlaying && sound.Loop);

        s.Truck.Throttle = 1;
        var loudest = 0f;
        // Volume has to stay within both limits on each step, while the peak is kept separately so
        // that the test does not depend on how high the engine revs at the last step.
        for (var i = 0; i < 300; i++)
        {
            s.Scene.Steps(1);
            Assert.InRange(sound.Volume, 0.2f, 0.9f);
            loudest = MathF.Max(loudest, sound.Volume);
        }
        Assert.True(sound.Pitch > idlePitch + 0.2f);
        Assert.True(loudest > 0.6f);

        // With both limits at zero the running engine must fall silent in the next frame, so the
        // limits are read continuously and not just at start.
        s.Truck.IdleEngineVolume = 0;
        s.Truck.MaxEngineVolume = 0;
        s.Scene.Steps(1);
        Assert.Equal(0f, sound.Volume);
    }

    [Fact]
    public void The_visible_wheels_spin_with_the_road_and_the_front_ones_steer()
    {
        var s = new TruckScene();
        var front = s.Truck.Owner.Find("WheelFL")!;
        var rear = s.Truck.Owner.Find("WheelRR")!;
        var restRear = rear.Transform.LocalRotation;
        s.Truck.StartEngine();
        s.Truck.Throttle = 1;
        s.Seconds(1);
        Assert.NotEqual(restRear, rear.Transform.LocalRotation);
        s.Truck.Throttle = 0;
        s.Truck.Steer = 1;
        s.Seconds(1);
        // Spinning turns a wheel about its own X axis and leaves that axis in place, so its
        // direction shows steering alone. Steering right swings the axle's right end backwards,
        // towards +Z, by more than about 11 degrees; the rear axle must stay straight.
        var axle = Vector3.Transform(Vector3.UnitX, front.Transform.LocalRotation);
        Assert.True(axle.Z > 0.2f, $"front axle {axle} should point right-back when steering right");
        var rearAxle = Vector3.Transform(Vector3.UnitX, rear.Transform.LocalRotation);
        Assert.True(MathF.Abs(rearAxle.Z) < 1e-3f);
    }
}
