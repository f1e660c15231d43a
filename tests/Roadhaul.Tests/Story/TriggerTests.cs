/*
 * Checks how the truck reacts to the zones it touches, by tag and by level. Most tests start a
 * StoryRig at a level, add a tagged zone, report the contact directly with Enter or Leave, and
 * read switches, drag, animator flags or running sequences; the last one lets the physics step
 * report the contact. Timing tests note the clock at the contact and measure from there, and tests
 * of removal run a frame before they look.
 */
using System.Numerics;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.State;

namespace Roadhaul.Tests.Story;

/// <summary>
/// Each test starts its own rig, so levels, switches and sequences do not carry over from one to
/// the next.
/// </summary>
public class TriggerTests
{
    /// <summary>
    /// Tolerance for timing assertions: one step at the rig's 50 frames a second.
    /// </summary>
    private const double Frame = 0.02;

    /// <summary>What a contact can switch, read in one go so that "nothing changed" is one comparison.</summary>
    private static string Snapshot(StoryRig rig)
    {
        var m = rig.Manager;
        var objects = new List<SceneObject> { m.Black_Panel2, m.Game_controller, m.Hood_camera, m.Vehicle_Camera, m.dump_ply, rig.Player.chk, rig.TruckObject };
        objects.AddRange(m.Arrows);
        objects.AddRange(m.BTN);
        // ActiveSelf reads an object's own switch, so a parent being off does not hide a change.
        // The result is a row of 1s and 0s followed by drag, traffic count, sequence count and
        // music.
        return string.Join(",", objects.Select(o => o.ActiveSelf ? 1 : 0))
            + $"|{rig.TruckBody.Drag}|{rig.Spawner.VehicleCount}|{rig.Player.RunningSequences.Count}|{m.BG_Music.IsPlaying}";
    }

    /// <summary>
    /// Near misses: wrong case, no level number, a trailing space and no tag. They show that tags
    /// are matched exactly.
    /// </summary>
    [Theory]
    [InlineData("destinationL1")]
    [InlineData("Destination")]
    [InlineData("checkpoint ")]
    [InlineData("Untagged")]
    public void A_zone_with_another_tag_changes_nothing(string tag)
    {
        var rig = StoryRig.Start(3);
        rig.Run(14);
        var before = Snapshot(rig);

        var zone = rig.Zone(tag);
        rig.Enter(zone);
        rig.Leave(zone);
        rig.Frame();

        Assert.Equal(before, Snapshot(rig));
        Assert.False(zone.IsDestroyed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void An_instruction_zone_outside_levels_1_to_5_only_brakes(int level)
    {
        var rig = StoryRig.Start(3);
        rig.Run(14);
        // Made while the level is still 3, because Zone picks the parent from the level and level
        // 6 has no root.
        var zone = rig.Zone("instrn_on");
        GlobalState.Of(rig.Game).levels = level;

        rig.Enter(zone);

        Assert.False(zone.Child(0).ActiveSelf);
        Assert.Equal(15f, rig.TruckBody.Drag);
        Assert.False(rig.Manager.Hood_camera.ActiveSelf);
        Assert.Empty(rig.Player.RunningSequences);
        Assert.True(rig.Manager.Vehicle_Camera.ActiveSelf);
    }

    /// <summary>
    /// All rows but the first play in a level other than the tag's, so an ending chosen by level
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData("DestinationL1", 1, 1)]
    [InlineData("DestinationL2", 2, 3)]
    [InlineData("DestinationL3", 4, 1)]
    [InlineData("DestinationL4", 6, 5)]
    [InlineData("DestinationL5", 8, 2)]
    public void The_destination_tag_alone_decides_which_ending_plays(string tag, int arrow, int level)
    {
        var rig = StoryRig.Start(level);
        var m = rig.Manager;
        // Engine, arrow and music are switched on first, so that each check below sees a real
        // change.
        m.engin_strt();
        m.Arrows[arrow].SetActive(true);
        m.BG_Music.Play();
        var zone = rig.Zone(tag);

        rig.Enter(zone);

        Assert.False(m.Arrows[arrow].ActiveSelf);
        Assert.Equal(8f, rig.TruckBody.Drag);
        Assert.False(m.Game_controller.ActiveSelf);
        Assert.False(m.BG_Music.IsPlaying);
        Assert.False(rig.TruckKit.EngineRunning);
        // The tag's last character gives the name: "DestinationL4" must run "L4Ending".
        Assert.Equal($"L{tag[^1]}Ending", Assert.Single(rig.Player.RunningSequences).Name);
        rig.Frame();
        Assert.True(zone.IsDestroyed);
    }

    [Fact]
    public void Entering_a_fail_zone_twice_runs_two_fail_sequences_on_their_own_schedules()
    {
        var rig = StoryRig.Start(3);
        var m = rig.Manager;
        var zone = rig.Zone("Fail");

        rig.Enter(zone);
        var first = rig.Time;
        Assert.True(m.Black_Panel2.ActiveSelf);
        Assert.Equal(10f, rig.TruckBody.Drag);
        rig.Run(1);
        rig.Enter(zone);

        Assert.Equal(2, rig.TimeWhen(() => m.Loading_Panel.ActiveSelf) - first, Frame);
        Assert.False(m.Black_Panel2.ActiveSelf);
        Assert.Equal(4.5, rig.TimeWhen(() => m.Fail_Panel.ActiveSelf) - first, Frame);
        Assert.False(m.Loading_Panel.ActiveSelf);
        // Hidden by hand so that the second sequence can be seen showing it: contact at 1 s plus
        // 4.5 s makes 5.5 s.
        m.Fail_Panel.SetActive(false);
        Assert.Equal(5.5, rig.TimeWhen(() => m.Fail_Panel.ActiveSelf) - first, Frame);
        Assert.False(zone.IsDestroyed);
    }

    [Fact]
    public void Two_quick_checkpoints_each_hide_the_indicator_three_seconds_after_their_own_contact()
    {
        var rig = StoryRig.Start(3);
        var chk = rig.Player.chk;
        var a = rig.Zone("Checkpoint", "A");
        var b = rig.Zone("Checkpoint", "B");

        rig.Enter(a);
        var first = rig.Time;
        rig.Frame();
        Assert.True(a.IsDestroyed);
        rig.Run(1);
        rig.Enter(b);
        var second = rig.Time;

        Assert.Equal(3, rig.TimeWhen(() => !chk.ActiveSelf) - first, Frame);
        // The first contact's timer has just hidden the indicator, though the second began about a
        // second later. It is shown again by hand to catch the second timer.
        chk.SetActive(true);
        Assert.Equal(3, rig.TimeWhen(() => !chk.ActiveSelf) - second, Frame);
        Assert.Same(b, rig.Player.Checkpoint);
    }

    [Fact]
    public void Gates_open_on_entry_and_close_on_leaving_even_without_an_entry()
    {
        var rig = StoryRig.Start(2);
        var gate = rig.Zone("Gate");
        var animator = gate.Get<AnimationController>()!;

        rig.Enter(gate);
        // Both flags are compared together, since opening must also clear "Close" and closing must
        // clear "Open".
        Assert.Equal((true, false), (animator.GetBool("Open"), animator.GetBool("Close")));
        rig.Leave(gate);
        Assert.Equal((false, true), (animator.GetBool("Open"), animator.GetBool("Close")));

        var other = rig.Zone("Gate", "Other");
        rig.Leave(other);
        Assert.True(other.Get<AnimationController>()!.GetBool("Close"));
        Assert.Same(other, rig.Player.Gate);
    }

    [Fact]
    public void The_level_5_traffic_zone_raises_the_traffic_to_ten()
    {
        var rig = StoryRig.Start(5);
        // The rig builds the spawner with 3 vehicles, so the 1 seen here was set during start-up.
        Assert.Equal(1, rig.Spawner.VehicleCount);

        rig.Enter(rig.Zone("L5Traffic"));

        Assert.Equal(10, rig.Spawner.VehicleCount);
    }

    [Fact]
    public void In_level_1_the_instruction_zone_hands_over_to_the_dump_truck_and_the_truck_reacts_no_more()
    {
        var rig = StoryRig.Start(1);
        var m = rig.Manager;
        rig.Run(24);
        // Switched on by hand so that the later check proves the contact switches it off.
        m.Vehicle_Camera.SetActive(true);
        var fail = rig.Zone("Fail");

        rig.Enter(rig.Zone("instrn_on"));

        Assert.False(rig.TruckObject.ActiveSelf);
        Assert.Equal(rig.Player.position_last.Transform.Position, rig.TruckObject.Transform.Position);
        Assert.True(m.dump_ply.ActiveSelf && m.BTN[1].ActiveSelf);
        Assert.False(m.Vehicle_Camera.ActiveSelf || m.Game_controller.ActiveSelf);
        // The truck is inactive by now, so this contact must not start the fail sequence.
        rig.Enter(fail);
        Assert.False(m.Black_Panel2.ActiveSelf);
    }

    [Fact]
    public void A_zone_missing_its_animator_ends_only_that_contact()
    {
        var rig = StoryRig.Start(2);
        // Built without rig.Zone, which would have added the animator that this test needs to be
        // absent.
        var bare = new SceneObject("BareGate", "Gate");
        rig.Manager.Levels[1].AddChild(bare);

        rig.Enter(bare);
        rig.Enter(rig.Zone("Fail"));

        Assert.Empty(rig.Test.Log.Errors);
        Assert.True(rig.Manager.Black_Panel2.ActiveSelf);
    }

    [Fact]
    public void The_physics_step_delivers_a_zone_to_the_truck_once_when_it_drives_in()
    {
        var rig = StoryRig.Start(3);
        rig.Run(14);
        var zone = rig.Zone("Fail");
        // The centres are 8 m apart and close at 10 m/s, so they overlap within 0.8 s, well inside
        // the 1.5 s run.
        zone.Transform.Position = rig.TruckObject.Transform.Position + new Vector3(0, 0, -8);
        zone.Add(new TriggerZone { Size = new Vector3(6, 4, 2) });
        rig.TruckBody.Drag = 0;

        rig.TruckBody.Velocity = new Vector3(0, 0, -10);
        rig.Run(1.5);

        Assert.True(rig.Manager.Black_Panel2.ActiveSelf || rig.Manager.Loading_Panel.ActiveSelf);
        // One sequence means one Enter, although the truck overlaps the zone for several steps.
        Assert.Single(rig.Player.RunningSequences);
    }
}
