using Roadhaul.Engine.Animation;

namespace Roadhaul.Tests.Story;

public class InstructionStopTests
{
    private const double Frame = 0.02;

    [Theory]
    [InlineData(2, 33.0, true)]
    [InlineData(3, 27.0, true)]
    [InlineData(4, 13.5, false)]
    [InlineData(5, 6.0, false)]
    public void Each_stop_pays_500_and_shows_the_completion_panel_on_its_schedule(int level, double total, bool truckOff)
    {
        var rig = StoryRig.Start(level);
        var m = rig.Manager;
        rig.Run(66);
        m.engin_strt();
        m.BG_Music.Play();
        m.scenecam[1].SetActive(true);
        var hidden = level switch { 2 or 3 => m.Main_camera, 4 => m.scenecam[1], _ => rig.Player.effect[12] };
        var zone = rig.Zone("instrn_on");

        rig.Enter(zone);
        var reached = rig.Time;
        Assert.Equal(15f, rig.TruckBody.Drag);
        Assert.False(zone.Child(0).ActiveSelf || m.Hood_camera.ActiveSelf);
        // Level 2 takes the controls away a second later, in its sequence.
        Assert.Equal(level == 2, m.Game_controller.ActiveSelf);

        Assert.Equal(total - 2, rig.TimeWhen(() => m.Loading_Panel.ActiveSelf) - reached, Frame);
        Assert.Equal(500, rig.Coins);
        Assert.Equal(1, m.UI_Sound.PlayCount);
        Assert.False(m.BG_Music.IsPlaying);
        Assert.True(m.Vehicle_Camera.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(total, rig.TimeWhen(() => m.Complete_panel.ActiveSelf) - reached, Frame);
        Assert.False(m.Loading_Panel.ActiveSelf);
        Assert.Equal(!truckOff, rig.TruckObject.ActiveSelf);
        if (!truckOff)
        {
            Assert.True(rig.TruckKit.EngineRunning);
            Assert.Equal(15f, rig.TruckBody.Drag);
            Assert.False(m.Game_controller.ActiveSelf);
        }
        rig.Run(3);
        Assert.Equal(500, rig.Coins);
        Assert.False(rig.Test.Settings.HasKey("L5Image"));
        // Putting the truck away ends the sequence that runs on it, from inside its own last step.
        Assert.Empty(rig.Test.Log.Errors);
    }

    [Fact]
    public void The_level_2_stop_sets_the_truck_object_and_its_body_to_different_markers()
    {
        var rig = StoryRig.Start(2);
        var m = rig.Manager;
        rig.Run(35);
        m.Oil_Tanker.SetActive(true);

        rig.Enter(rig.Zone("instrn_on"));
        rig.TimeWhen(() => rig.Player.effect[11].ActiveSelf);

        var marker = rig.Player.position_last1[0].Transform;
        Assert.Equal(marker.Position, rig.TruckObject.Transform.Position);
        Assert.Equal(marker.Rotation, rig.TruckObject.Transform.Rotation);
        Assert.False(m.Oil_Tanker.ActiveSelf);
        Assert.Equal(rig.Player.position_last_TANKER[0].Transform.Position, m.Oil_Tanker.Transform.Position);
        Assert.True(m.Main_camera.ActiveSelf && m.timelines_lvl[2].ActiveSelf);
        Assert.False(m.Vehicle_Camera.ActiveSelf);

        rig.Frame();
        Assert.Equal(m.strt_position[0].Transform.Position, rig.TruckObject.Transform.Position);
    }

    [Fact]
    public void The_level_2_stop_runs_its_props_on_schedule_and_hides_the_tanker_again_at_the_finish()
    {
        var rig = StoryRig.Start(2);
        var props = rig.Player.effect;
        rig.Run(35);
        props[4].SetActive(true);
        props[5].SetActive(true);

        rig.Enter(rig.Zone("instrn_on"));
        var reached = rig.Time;

        Assert.Equal(11.5, rig.TimeWhen(() => props[3].Get<AnimationController>()!.Enabled) - reached, Frame);
        Assert.True(props[2].Get<AnimationController>()!.Enabled);
        Assert.Equal(13, rig.TimeWhen(() => props[1].ActiveSelf) - reached, Frame);
        Assert.False(props[4].ActiveSelf || props[5].ActiveSelf);
        Assert.Equal(24, rig.TimeWhen(() => props[0].ActiveSelf) - reached, Frame);
        rig.Manager.Oil_Tanker.SetActive(true);
        rig.Run(7.1);
        Assert.False(rig.Manager.Oil_Tanker.ActiveSelf);
    }

    [Fact]
    public void The_level_3_stop_hides_the_tanker_and_replays_the_stop_timeline()
    {
        var rig = StoryRig.Start(3);
        var m = rig.Manager;
        rig.Run(14);
        m.Oil_Tanker.SetActive(true);

        rig.Enter(rig.Zone("instrn_on"));

        Assert.False(m.Oil_Tanker.ActiveSelf || m.Vehicle_Camera.ActiveSelf);
        Assert.Equal(rig.Player.position_last.Transform.Position, rig.TruckObject.Transform.Position);
        Assert.True(m.Main_camera.ActiveSelf && m.timelines_lvl[4].ActiveSelf);
        rig.Run(27.1);
        Assert.False(m.timelines_lvl[4].ActiveSelf);
    }

    [Fact]
    public void A_stop_missing_a_prop_stops_before_paying()
    {
        var rig = StoryRig.Start(5, configure: r => r.Player.effect = r.Player.effect.Take(12).ToArray());
        rig.Run(10);
        rig.Enter(rig.Zone("instrn_on"));
        rig.Run(8);

        Assert.False(rig.Test.Settings.HasKey("Coins"));
        Assert.False(rig.Manager.Complete_panel.ActiveSelf);
    }
}
