/*
 * Runs the endings of the five levels by entering their destination zones in a StoryRig, then
 * checks cameras, payment, panels and placement against the rig's clock. The theory follows the
 * shared course of an ending: fade, cutscene, fade, payment with the loading panel, completion
 * panel. The other tests pin what differs between levels and what happens when an ending is cut
 * short. Times count from the moment of entry, and conditions must be awaited in story order
 * because waiting moves the clock on.
 */
using System.Numerics;
using Roadhaul.Story;

namespace Roadhaul.Tests.Story;

public class EndingTests
{
    private const double Frame = 0.02;

    /// <summary>
    /// The total is the cutscene length plus 5.2 s: 1.6 s before it, 1.6 s from the second fade to
    /// the loading panel, and 2 s more to the completion panel. For level 1 that is 9.2 + 5.2 =
    /// 14.4.
    /// </summary>
    [Theory]
    [InlineData(1, 9.2, 14.4)]
    [InlineData(2, 20.9, 26.1)]
    [InlineData(3, 9.0, 14.2)]
    [InlineData(4, 8.0, 13.2)]
    [InlineData(5, 15.0, 20.2)]
    public void Each_ending_plays_its_timeline_pays_500_and_shows_the_completion_panel(int level, double timeline, double total)
    {
        var rig = StoryRig.Start(level);
        var m = rig.Manager;
        rig.Run(66);
        // Listener and cameras are put in the state opposite to the one the cutscene needs, so
        // that the checks at 1.6 s see a real change.
        m.TruckAL.Enabled = true;
        m.Vehicle_Camera.SetActive(true);
        m.Main_camera.SetActive(false);
        rig.Test.Settings.SetInt("Coins", 250);
        var dest = m.timeline_Lvl_Dest[level - 1];

        rig.Enter(rig.Zone($"DestinationL{level}"));
        var reached = rig.Time;

        Assert.True(m.Black_Panel2.ActiveSelf);
        Assert.Equal(1.6, rig.TimeWhen(() => dest.ActiveSelf) - reached, Frame);
        Assert.False(m.Vehicle_Camera.ActiveSelf || m.TruckAL.Enabled || m.Black_Panel2.ActiveSelf);
        // Level 1 leaves the main camera off for its cutscene; levels 2 to 5 switch it on.
        Assert.Equal(level >= 2, m.Main_camera.ActiveSelf);
        Assert.Equal(1.6 + timeline, rig.TimeWhen(() => m.Black_Panel2.ActiveSelf) - reached, Frame);
        // The total is still 250 when the second fade begins. The 500 arrives by the time the
        // loading panel shows, giving 750.
        Assert.Equal(250, rig.Coins);
        Assert.Equal(3.2 + timeline, rig.TimeWhen(() => m.Loading_Panel.ActiveSelf) - reached, Frame);
        Assert.Equal(750, rig.Coins);
        Assert.False(dest.ActiveSelf || m.Main_camera.ActiveSelf);
        Assert.True(m.TruckAL.Enabled);
        Assert.Equal(total, rig.TimeWhen(() => m.Complete_panel.ActiveSelf) - reached, Frame);
        Assert.False(m.Loading_Panel.ActiveSelf || m.Vehicle_Camera.ActiveSelf || m.Game_controller.ActiveSelf);

        // The two waits bracket a write due about one second after the panel: absent at 0.9 s,
        // present at 1.1 s, and only for level 5.
        rig.Run(0.9);
        Assert.False(rig.Test.Settings.HasKey("L5Image"));
        rig.Run(0.2);
        Assert.Equal(level == 5 ? 1 : 0, rig.Test.Settings.GetInt("L5Image"));
        Assert.Equal(750, rig.Coins);
        Assert.Empty(rig.Player.RunningSequences);
    }

    [Fact]
    public void A_missing_coin_total_becomes_500()
    {
        var rig = StoryRig.Start(4);
        rig.Enter(rig.Zone("DestinationL4"));
        // Level 4 takes 13.2 s from entry to completion panel, so 14 s includes the payment.
        rig.Run(14);
        Assert.Equal(500, rig.Coins);
    }

    [Fact]
    public void Leaving_the_scene_within_the_last_second_leaves_L5Image_unwritten()
    {
        var rig = StoryRig.Start(5);
        rig.Enter(rig.Zone("DestinationL5"));
        rig.TimeWhen(() => rig.Manager.Complete_panel.ActiveSelf);

        rig.Manager.Home();
        // The scene is left half a second after the panel, before the delayed write is due. The 2
        // s run afterwards would expose a sequence that outlived its scene.
        rig.Run(0.5);
        rig.Game.LoadScene("Mainmenu");
        rig.Frame();
        rig.Run(2);

        Assert.False(rig.Test.Settings.HasKey("L5Image"));
    }

    [Fact]
    public void The_level_1_ending_moves_the_truck_but_keeps_its_rotation_and_never_touches_the_cutscene_camera()
    {
        var rig = StoryRig.Start(1);
        var m = rig.Manager;
        rig.Run(24);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.5f);
        rig.TruckObject.Transform.Rotation = turned;
        // Switched on beforehand, so an ending that turned this camera off at any point checked
        // below would be caught.
        m.Main_camera.SetActive(true);

        rig.Enter(rig.Zone("DestinationL1"));
        // Just past the 1.6 s mark at which the fade ends and the truck has been moved.
        rig.Run(1.7);

        Assert.Equal(m.strt_position[0].Transform.Position, rig.TruckObject.Transform.Position);
        // A dot product near 1 between unit quaternions means the same rotation, with a little
        // room for rounding.
        Assert.True(Quaternion.Dot(turned, rig.TruckObject.Transform.Rotation) > 0.9999f);
        Assert.True(m.Main_camera.ActiveSelf);
        rig.Run(13);
        Assert.True(m.Main_camera.ActiveSelf);
        Assert.True(m.Complete_panel.ActiveSelf);
    }

    [Fact]
    public void The_level_2_ending_places_truck_and_tanker_with_their_rotations()
    {
        var rig = StoryRig.Start(2);
        var m = rig.Manager;

        rig.Enter(rig.Zone("DestinationL2"));
        rig.Run(1.7);
        rig.Frame();

        // The truck's pose is read from its physics body, the tanker's from its transform.
        Assert.Equal(m.Truck_posEnding[0].Transform.Position, rig.TruckBody.Position);
        Assert.True(Quaternion.Dot(m.Truck_posEnding[0].Transform.Rotation, rig.TruckBody.Rotation) > 0.9999f);
        Assert.Equal(m.Tanker_position[1].Transform.Position, m.Oil_Tanker.Transform.Position);
        Assert.Equal(m.Tanker_position[1].Transform.Rotation, m.Oil_Tanker.Transform.Rotation);
    }

    [Fact]
    public void The_level_3_ending_swaps_the_people_at_the_market()
    {
        var rig = StoryRig.Start(3);
        var persons = rig.Manager.Persons;
        // Persons 2 and 3 start visible so that their hiding can be seen; 4 and 5 must take their
        // place.
        persons[2].SetActive(true);
        persons[3].SetActive(true);

        rig.Enter(rig.Zone("DestinationL3"));
        rig.Run(1.7);

        Assert.Equal([false, false, false, false, true, true], persons.Take(6).Select(p => p.ActiveSelf));
    }

    [Fact]
    public void An_ending_with_a_missing_binding_stops_before_paying()
    {
        // With an empty list there is no cutscene object for level 3. The sequence cannot get past
        // that step, so the later payment and panel stay out even after 16 s, beyond the usual
        // 14.2 s.
        var rig = StoryRig.Start(3, configure: r => r.Manager.timeline_Lvl_Dest = []);
        rig.Enter(rig.Zone("DestinationL3"));
        rig.Run(16);

        Assert.False(rig.Test.Settings.HasKey("Coins"));
        Assert.False(rig.Manager.Complete_panel.ActiveSelf);
        Assert.IsType<GameManager>(rig.Manager);
    }
}
