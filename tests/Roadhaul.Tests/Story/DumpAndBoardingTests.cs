/*
 * Feeds trigger events by hand into a StoryRig and checks what the story does afterwards on the
 * rig's clock. One group sends the dump truck into a dump point, the other sends the walker into
 * the boarding zone. A test notes the time of the event, then calls TimeWhen in story order,
 * because each call runs the clock on to the moment its condition holds. Checks between two such
 * calls therefore describe the scene at that moment.
 */
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.Props;

namespace Roadhaul.Tests.Story;

public class DumpAndBoardingTests
{
    /// <summary>
    /// Tolerance in seconds for the timing checks, so a step expected at 0.5 s may be seen from
    /// 0.48 to 0.52 s.
    /// </summary>
    private const double Frame = 0.02;

    /// <summary>
    /// Child 0 is hidden first, so finding it active later proves that the trigger switched it on.
    /// </summary>
    private static SceneObject DumpPoint(StoryRig rig, string tag = "dum_complete")
    {
        var point = rig.Zone(tag, "DumpPoint");
        point.Child(0).SetActive(false);
        return point;
    }

    /// <summary>
    /// The truck object is activated before the event goes out, and the event is sent directly,
    /// with no driving or collision involved.
    /// </summary>
    private static void DumpTruckEnters(StoryRig rig, SceneObject point)
    {
        rig.Manager.dump_ply.SetActive(true);
        rig.Game.SendTrigger(rig.Manager.dump_ply, point, TriggerPhase.Enter);
    }

    [Fact]
    public void The_dump_point_stops_the_dump_truck_tips_the_load_and_ends_level_1()
    {
        var rig = StoryRig.Start(1);
        var parts = rig.Dump.dume_plr;
        rig.Manager.BTN[1].SetActive(true);
        var point = DumpPoint(rig);

        DumpTruckEnters(rig, point);
        var reached = rig.Time;

        // The range end is exclusive, so this covers parts 1 to 6, the wheels. Parts 0 and 7 carry
        // animation controllers instead, and part 7's starts only half a second later.
        Assert.All(parts[1..7], p => Assert.False(p.Get<wheelrotator>()!.Enabled));
        Assert.False(parts[0].Get<AnimationController>()!.Enabled);
        Assert.True(point.Child(0).ActiveSelf);
        Assert.False(rig.Manager.BTN[1].ActiveSelf);
        Assert.Equal(0.5, rig.TimeWhen(() => parts[7].Get<AnimationController>()!.Enabled) - reached, Frame);
        Assert.Equal(5, rig.TimeWhen(() => rig.Manager.Loading_Panel.ActiveSelf) - reached, Frame);
        // No coins were saved beforehand, so the payment alone makes the total 500, and it is in
        // place by the time the loading panel shows.
        Assert.Equal(500, rig.Coins);
        Assert.Equal(1, rig.Manager.UI_Sound.PlayCount);
        Assert.True(rig.Manager.Vehicle_Camera.ActiveSelf);
        Assert.Equal(7, rig.TimeWhen(() => rig.Manager.Complete_panel.ActiveSelf) - reached, Frame);
        Assert.False(rig.Manager.Loading_Panel.ActiveSelf || parts[0].ActiveSelf || parts[7].ActiveSelf);
        Assert.False(point.IsDestroyed);
    }

    [Fact]
    public void In_another_level_the_dump_point_stops_the_truck_but_starts_and_pays_nothing()
    {
        var rig = StoryRig.Start(2);
        var point = DumpPoint(rig);

        DumpTruckEnters(rig, point);
        // Eight seconds is longer than the 7 s level 1 needs to reach its completion panel, so a
        // wrongly started ending would show here.
        rig.Run(8);

        Assert.False(rig.Dump.dume_plr[0].Get<AnimationController>()!.Enabled);
        Assert.False(rig.Dump.dume_plr[3].Get<wheelrotator>()!.Enabled);
        Assert.False(point.Child(0).ActiveSelf);
        Assert.False(rig.Test.Settings.HasKey("Coins"));
        Assert.False(rig.Manager.Complete_panel.ActiveSelf);
    }

    [Fact]
    public void Other_zones_leave_the_dump_truck_running()
    {
        var rig = StoryRig.Start(1);
        // The tag differs from the real one only by its capital C, which pins the match as
        // case-sensitive.
        DumpTruckEnters(rig, DumpPoint(rig, "dum_Complete"));
        Assert.True(rig.Dump.dume_plr[0].Get<AnimationController>()!.Enabled);
    }

    [Fact]
    public void Boarding_stops_the_walker_at_once_and_seats_driver_and_dog_over_9_6_s()
    {
        var rig = StoryRig.Start(1);
        var m = rig.Manager;
        // Lets level 1's opening play before the driver walks to the truck.
        rig.Run(24);
        var p = rig.Person;
        var boarding = rig.Zone("PersonTrigger");

        rig.Game.SendTrigger(p.Owner, boarding, TriggerPhase.Enter);
        var reached = rig.Time;

        // No time has run since the event, so the trigger handler itself must zero the speeds, not
        // a later step of the sequence.
        Assert.Equal((0f, 0f), (rig.Walker.MoveSpeed, rig.Walker.SprintSpeed));
        Assert.True(p.BlackPanelTP.ActiveSelf);
        Assert.False(p.Particles.ActiveSelf);
        Assert.Equal(2, rig.TimeWhen(() => !p.BlackPanelTP.ActiveSelf) - reached, Frame);
        Assert.False(p.DogTP.ActiveSelf || p.Geometry.ActiveSelf || p.Arrows1.ActiveSelf);
        Assert.True(p.Truck_Camera.ActiveSelf && p.Dog2TP.ActiveSelf && p.Arrows2.ActiveSelf && p.DriverTruckTP.ActiveSelf);
        Assert.True(p.TruckAnimator.Get<AnimationController>()!.GetBool("Door"));
        Assert.All(p.ThirdPerson, o => Assert.False(o.ActiveSelf));
        Assert.True(m.TruckAL.Enabled);
        // The black panel covers two changes: it is up from 0 to 2 s, and again from 6 s until the
        // vehicle camera takes over at 7.6 s.
        Assert.Equal(6, rig.TimeWhen(() => p.BlackPanelTP.ActiveSelf) - reached, Frame);
        Assert.Equal(7.6, rig.TimeWhen(() => m.Vehicle_Camera.ActiveSelf) - reached, Frame);
        Assert.True(m.EventSystem.ActiveSelf && m.EngineStartBtn.ActiveSelf);
        Assert.False(p.Truck_Camera.ActiveSelf || p.BlackPanelTP.ActiveSelf);
        Assert.Equal(8.6, rig.TimeWhen(() => p.TruckDriver.ActiveSelf) - reached, Frame);
        Assert.True(p.TruckDog.ActiveSelf);
        Assert.False(p.Dog2TP.ActiveSelf || p.DriverTruckTP.ActiveSelf);
        Assert.Equal(9.6, rig.TimeWhen(() => !p.Armature.ActiveSelf) - reached, Frame);
        Assert.False(m.Game_controller.ActiveSelf);
    }

    [Fact]
    public void Only_the_boarding_zone_stops_the_walker()
    {
        var rig = StoryRig.Start(1);
        // The lower-case p makes this a different tag, so the walker keeps its speed of 2 and no
        // sequence starts.
        rig.Game.SendTrigger(rig.Person.Owner, rig.Zone("personTrigger"), TriggerPhase.Enter);
        Assert.Equal(2f, rig.Walker.MoveSpeed);
        Assert.Empty(rig.Person.RunningSequences);
    }
}
