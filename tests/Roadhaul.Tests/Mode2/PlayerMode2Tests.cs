/*
 * Checks what the truck's player script and its sensors do on the training ground: gates, ground
 * markers, the finish, the wrong-way hint and the parking flags. Most tests start a
 * TrainingGroundGame, call Drive to get past the opening, then Place the truck and run a few
 * frames so that physics reports the overlap. Others hand the contact over with SendTrigger, which
 * needs no driving and fixes exactly which two objects meet. Results are read from the scene
 * objects, the saved coins and the flags in GlobalState that the scripts share.
 */
using System.Numerics;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Mode2;
using Roadhaul.Scenes;
using Roadhaul.State;

namespace Roadhaul.Tests.Mode2;

public class PlayerMode2Tests
{
    // Reverse courses (even) light the reverse kit and drop the front sensor; forward courses (odd)
    // drop the back sensor and light the forward kit.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void The_course_parity_switches_the_trucks_front_and_back_objects(int course)
    {
        var g = new TrainingGroundGame(course);
        g.Host.Frame();
        var p = g.Player;
        var reverse = course % 2 == 0;

        // The fixture clears this reference before the game starts, so finding the player here
        // shows that the scene registered it.
        Assert.Same(p, GlobalState.Of(g.Game).Player_Mode2);
        Assert.Equal(reverse, p.backreverse!.ActiveSelf);
        Assert.Equal(!reverse, p.frontcube!.ActiveSelf);
        Assert.Equal(reverse, p.backcube!.ActiveSelf);
        Assert.Equal(!reverse, p.Forwardreverse!.ActiveSelf);
    }

    [Fact]
    public void Driving_through_a_barrier_lifts_the_arm_and_leaving_lowers_it_again()
    {
        var g = new TrainingGroundGame(7).Drive();
        var gate = g.Manager.levels_2[6].Find("BarrierGate")!;
        var arm = gate.Child(0).Get<AnimationController>()!;
        // Only the position of this pose is used. The truck is turned with the gate's own
        // rotation.
        var through = new GroundPose(new Vector2(gate.Transform.Position.X, gate.Transform.Position.Z), 0);

        g.Place(through.Position + new Vector3(0, 0.1f, 0), gate.Transform.Rotation);
        g.Host.RunFrames(3);
        Assert.True(arm.GetBool("Open"));
        Assert.False(arm.GetBool("Close"));

        g.Place(g.Course.Start);
        g.Host.RunFrames(3);
        Assert.False(arm.GetBool("Open"));
        Assert.True(arm.GetBool("Close"));

        // A second pass shows that the arm's two flags swap every time, and not just on the first
        // visit.
        g.Place(through.Position + new Vector3(0, 0.1f, 0), gate.Transform.Rotation);
        g.Host.RunFrames(3);
        Assert.True(arm.GetBool("Open"));
        Assert.False(arm.GetBool("Close"));
    }

    [Fact]
    public void A_ground_marker_lights_up_when_touched_and_stays_lit()
    {
        var g = new TrainingGroundGame(1).Drive();
        var marker = g.Manager.levels_2[0].Find("GroundMarker")!;
        Assert.Equal("color_Change", marker.Tag);
        Assert.False(marker.Get<AnimationController>()!.Enabled);
        Assert.False(marker.Child(0).ActiveSelf);

        g.Place(marker.Transform.Position, g.Course.Start.Rotation);
        g.Host.RunFrames(3);
        // Driving away again is the point here: unlike a barrier, the marker must not go back when
        // the truck leaves.
        g.Place(g.Course.Start);
        g.Host.RunFrames(3);

        Assert.True(marker.Get<AnimationController>()!.Enabled);
        Assert.True(marker.Child(0).ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(10)]
    public void Parking_in_the_bay_pays_500_once_and_runs_the_win_to_the_completion_panel(int course)
    {
        var g = new TrainingGroundGame(course).Drive();
        // Starting from 40 shows that the prize is added to the balance: 40 + 500 = 540.
        g.Settings.SetInt(Keys.Coins, 40);
        var m = g.Manager;
        var zone = m.levels_2[course - 1].Find("FinishZone")!;

        g.Place(g.Course.Bay);
        Assert.True(g.Host.RunUntil(() => GlobalState.Of(g.Game).GameComplete, 10), "the finish did not fire");
        // All times below are counted from this moment, to within the one frame that RunUntil
        // steps by.
        var won = g.Game.Clock.Time;

        Assert.Equal(540, g.Settings.GetInt(Keys.Coins));
        Assert.False(zone.Get<TriggerZone>()!.Enabled);
        Assert.False(zone.Child(0).ActiveSelf);
        Assert.False(g.Player.backreverse!.ActiveSelf);
        Assert.True(g.Truck.Get<Mover>()!.Enabled);
        Assert.Equal(5f, g.Body.Drag);
        Assert.All(m.cube_Path, p => Assert.False(p.ActiveSelf));
        Assert.False(m.Game_controller!.ActiveSelf);

        double? cameraOn = null;
        double? cameraOff = null;
        double? soundAt = null;
        double? panelAt = null;
        // Notes when each event is first seen. The ??= keeps the first time and ignores later
        // frames, and cameraOff can only be set after cameraOn, since the main camera is also off
        // at the start. Twelve seconds outlast the last event, the panel at 10.
        while (g.Game.Clock.Time - won < 12)
        {
            g.Host.Frame();
            var t = g.Game.Clock.Time - won;
            // Exactly one of the two cameras is on in every frame. With both off there would be no
            // picture, and with both on they would compete.
            Assert.NotEqual(m.Main_camera!.ActiveSelf, m.Vehicle_Camera!.ActiveSelf);
            cameraOn ??= m.Main_camera.ActiveSelf ? t : null;
            cameraOff ??= cameraOn is not null && !m.Main_camera.ActiveSelf ? t : null;
            soundAt ??= m.UI_Sound!.IsPlaying ? t : null;
            panelAt ??= m.Complete_panel!.ActiveSelf ? t : null;
        }

        // The truck was in the bay all this time, so an unchanged 540 shows that the prize is paid
        // once.
        Assert.Equal(540, g.Settings.GetInt(Keys.Coins));
        // The main camera has the view from 3 s to 8 s, the sound starts as it ends and the panel
        // follows 2 s later. The 0.05 s of slack is three frames at 60 a second.
        Assert.InRange(cameraOn!.Value, 3, 3.05);
        Assert.InRange(cameraOff!.Value, 8, 8.05);
        Assert.InRange(soundAt!.Value, 8, 8.05);
        Assert.InRange(panelAt!.Value, 10, 10.05);
        Assert.True(m.celebration[0].ActiveSelf);
        Assert.False(m.ppoint[0].ActiveSelf);
        Assert.False(m.BG_Music!.IsPlaying);
        Assert.False(g.Truck.ActiveSelf);
        Assert.False(m.Loading_Panel!.ActiveSelf);
        Assert.True(g.Body.IsKinematic);
        Assert.True(Vector3.Distance(g.Truck.Transform.Position, g.Course.Bay.Position) < 1e-3f, "the truck glides into its end pose");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void The_wrong_end_first_into_the_bay_shows_the_hint_and_does_not_win(int course)
    {
        var g = new TrainingGroundGame(course).Drive();
        // Even courses carry the active sensor in backreverse and odd ones in Forwardreverse, the
        // same split as in the parity test above.
        var kit = course % 2 == 0 ? g.Player.backreverse! : g.Player.Forwardreverse!;
        var sensor = kit.Find("DirectionSensor")!.Get<reverse>()!;
        // Same spot, turned half round, so only the direction can be what keeps the finish from
        // firing.
        var nose = g.Course.Bay with { Heading = g.Course.Bay.Heading + 180 };

        g.Place(nose);
        g.Host.RunFrames(5);

        Assert.True(sensor.Messageforward!.ActiveSelf);
        Assert.False(sensor.Messagewrong!.ActiveSelf);
        Assert.True(GlobalState.Of(g.Game).reverse2);
        Assert.False(GlobalState.Of(g.Game).reverse1);
        Assert.False(GlobalState.Of(g.Game).GameComplete);
        Assert.Equal(0, g.Settings.GetInt(Keys.Coins));

        // Leaving the bay must take down both the hint and the flag, or the next correct attempt
        // would start with the wrong-way state still set.
        g.Place(g.Course.Start);
        g.Host.RunFrames(3);
        Assert.False(sensor.Messageforward.ActiveSelf);
        Assert.False(sensor.Messagewrong.ActiveSelf);
        Assert.False(GlobalState.Of(g.Game).reverse2);
        Assert.Contains("False", g.Log.DebugLines);
    }

    [Fact]
    public void The_finish_refuses_while_the_wrong_way_flag_and_the_bay_flag_are_both_up()
    {
        // Both flags are raised by hand and the contact is sent directly, so the refusal depends
        // on the flags alone and not on where the truck stands.
        var g = new TrainingGroundGame(1).Drive();
        GlobalState.Of(g.Game).reverse1 = true;
        GlobalState.Of(g.Game).reverse2 = true;
        var zone = g.Manager.levels_2[0].Find("FinishZone")!;

        g.Game.SendTrigger(g.Player.frontcube!, zone, TriggerPhase.Enter);
        Assert.False(GlobalState.Of(g.Game).GameComplete);
        // The zone has to stay enabled after a refusal, since a win switches it off and the next
        // attempt needs it.
        Assert.True(zone.Get<TriggerZone>()!.Enabled);

        // Clearing one of the two flags is enough for the same contact to win.
        GlobalState.Of(g.Game).reverse2 = false;
        g.Game.SendTrigger(g.Player.frontcube!, zone, TriggerPhase.Enter);
        Assert.True(GlobalState.Of(g.Game).GameComplete);
        Assert.Equal(500, g.Settings.GetInt(Keys.Coins));
    }

    [Fact]
    public void Touching_untagged_or_unknown_objects_changes_nothing()
    {
        var g = new TrainingGroundGame(1).Drive();
        // The second argument is the tag. Neither the front sensor nor the truck itself may take
        // this crate for a finish, on entering or on leaving.
        var other = new SceneObject("Crate", "complete");
        g.Game.AddRoot(other);

        g.Game.SendTrigger(g.Player.frontcube!, other, TriggerPhase.Enter);
        g.Game.SendTrigger(g.Truck, other, TriggerPhase.Enter);
        g.Game.SendTrigger(g.Truck, other, TriggerPhase.Leave);

        Assert.False(GlobalState.Of(g.Game).GameComplete);
        Assert.Equal(0, g.Settings.GetInt(Keys.Coins));
    }

    [Fact]
    public void The_parking_sensor_flags_follow_a_t1_object_in_and_out()
    {
        var g = new TrainingGroundGame(1);
        var bay = new SceneObject("Bay");
        var sensor = bay.Add(new parking());
        g.Game.AddRoot(bay);
        // The tag t1 is what counts, not the name: the untagged cone sent first must leave the
        // flags down.
        var t1 = new SceneObject("Car", "t1");
        var other = new SceneObject("Cone", "Untagged");

        g.Game.SendTrigger(bay, other, TriggerPhase.Enter);
        Assert.False(sensor.stay1);
        g.Game.SendTrigger(bay, t1, TriggerPhase.Enter);
        // All four flags go up and down together on a single contact.
        Assert.Equal([true, true, true, true], new[] { sensor.stay1, sensor.stay2, sensor.stay3, sensor.stay4 });
        g.Game.SendTrigger(bay, t1, TriggerPhase.Leave);
        Assert.Equal([false, false, false, false], new[] { sensor.stay1, sensor.stay2, sensor.stay3, sensor.stay4 });
    }
}
