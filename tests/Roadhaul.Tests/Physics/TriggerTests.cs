/*
 * Checks which enter, stay and leave calls reach a zone and the object touching it, by logging
 * both sides with TriggerLog. Many tests share SlideThrough, which sends a weightless puck through
 * a zone at constant speed, so the steps spent inside follow from its position. The others build
 * their own scene for a sleeping body, a sensor on a child object and round zones. Logs are
 * attached after the scene has started but before the first step, so no call is missed.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;

namespace Roadhaul.Tests.Physics;

public class TriggerTests
{
    /// <summary>A weightless puck sliding along X through a 4 m zone at the origin.</summary>
    private static (PhysicsScene Scene, Rigidbody Puck, TriggerZone Zone, TriggerLog PuckLog, TriggerLog ZoneLog) SlideThrough(float speed = 5f)
    {
        Rigidbody? puck = null;
        TriggerZone? zone = null;
        // No ground and no gravity, so nothing but the zone can touch the puck. Its front face
        // starts at x = -5.5 and has 3.5 m to go to the zone's near side at -2; it is clear of the
        // far side once its centre passes 2.5.
        var scene = new PhysicsScene(s =>
        {
            puck = s.Box("Puck", new Vector3(-6, 1, 0), gravity: false);
            zone = s.Zone("Gate", new Vector3(0, 1, 0), new Vector3(4, 4, 4), tag: "Gate");
        }, ground: false);
        var puckLog = puck!.Owner.Add(new TriggerLog());
        var zoneLog = zone!.Owner.Add(new TriggerLog());
        puck.Velocity = new Vector3(speed, 0, 0);
        return (scene, puck, zone, puckLog, zoneLog);
    }

    [Fact]
    public void A_body_passing_through_gets_one_enter_a_stay_per_step_and_one_leave_on_both_sides()
    {
        var (scene, puck, _, puckLog, zoneLog) = SlideThrough();
        var insideSteps = 0;
        for (var i = 0; i < 150; i++)
        {
            scene.Steps(1);
            var x = puck.Transform.Position.X;
            // Overlap of the 1 m puck with the zone's span from -2 to 2, worked out from the
            // position after the step and not from the log, so it is an independent count.
            if (x + 0.5f > -2f && x - 0.5f < 2f)
            {
                insideSteps++;
            }
        }

        Assert.Equal(1, zoneLog.Count("enter:Puck"));
        Assert.Equal(1, zoneLog.Count("leave:Puck"));
        Assert.Equal(1, puckLog.Count("enter:Gate"));
        Assert.Equal(1, puckLog.Count("leave:Gate"));
        // The first step inside gives the enter instead of a stay, so n steps inside make n - 1
        // stays.
        Assert.Equal(insideSteps - 1, zoneLog.Count("stay:Puck"));
        Assert.Equal(insideSteps - 1, puckLog.Count("stay:Gate"));
        Assert.Equal("enter:Puck", zoneLog.Calls[0]);
        Assert.Equal("leave:Puck", zoneLog.Calls[^1]);
        Assert.All(zoneLog.Calls, c => Assert.EndsWith(":Puck", c));
    }

    [Fact]
    public void A_disabled_zone_reports_nothing()
    {
        var (scene, _, zone, puckLog, zoneLog) = SlideThrough();
        zone.Enabled = false;
        scene.Steps(150);
        Assert.Empty(zoneLog.Calls);
        Assert.Empty(puckLog.Calls);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("remove")]
    public void A_zone_switched_off_while_a_body_is_inside_stops_reporting_without_a_leave(string how)
    {
        var (scene, puck, zone, puckLog, zoneLog) = SlideThrough(speed: 1f);
        // Three calls mean an enter and two stays, so the puck is well inside when the zone is
        // switched off. At 1 m/s it still has most of the zone ahead of it.
        scene.Test.Host.RunUntil(() => puckLog.Calls.Count >= 3, 400);
        Assert.Equal("enter:Gate", puckLog.Calls[0]);

        switch (how)
        {
            case "disable": zone.Enabled = false; break;
            case "deactivate": zone.Owner.SetActive(false); break;
            default: zone.Owner.Remove(); break;
        }
        // The count is taken after the switch, so a call sent by the switch itself would be caught
        // by the leave checks below and a later one by the count.
        var before = puckLog.Calls.Count;
        scene.Steps(300);
        Assert.Equal(before, puckLog.Calls.Count);
        Assert.DoesNotContain("leave:Gate", puckLog.Calls);
        Assert.DoesNotContain("leave:Puck", zoneLog.Calls);
        // Shows that the puck really moved on: at x = 3 its rear face is at 2.5, beyond the zone's
        // far side, so a leave would have been due by then.
        Assert.True(puck.Transform.Position.X > 3f);
    }

    [Fact]
    public void A_zone_disabled_by_its_own_enter_handler_sends_nothing_more()
    {
        var (scene, _, zone, puckLog, zoneLog) = SlideThrough();
        // The zone's side is told before the puck's side. Disabling the zone in that first call
        // must therefore also hold back the puck's enter for the same contact, which is why the
        // puck's log stays empty.
        zoneLog.OnCall = (phase, _) =>
        {
            if (phase == TriggerPhase.Enter)
            {
                zone.Enabled = false;
            }
        };
        scene.Steps(150);
        Assert.Equal(["enter:Puck"], zoneLog.Calls);
        Assert.Empty(puckLog.Calls);
    }

    [Fact]
    public void A_sleeping_body_keeps_reporting_stay()
    {
        Rigidbody? crate = null;
        var scene = new PhysicsScene(s =>
        {
            // The crate starts at rest on the ground and already inside the bay, so the first step
            // gives the enter and the other 299 give a stay each, asleep or not.
            crate = s.Box("Crate", new Vector3(0, 0.5f, 0));
            s.Zone("Bay", new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        });
        var log = crate!.Owner.Add(new TriggerLog());
        scene.Steps(300);
        Assert.True(crate.IsSleeping, "the crate should have gone to sleep");
        Assert.Equal(1, log.Count("enter:Bay"));
        Assert.Equal(299, log.Count("stay:Bay"));
        Assert.Equal(0, log.Count("leave:Bay"));
    }

    [Fact]
    public void A_sensor_on_a_body_child_reports_the_zones_it_touches_and_not_its_own_body()
    {
        Rigidbody? truck = null;
        TriggerZone? finish = null;
        SceneObject? sensor = null;
        var scene = new PhysicsScene(s =>
        {
            truck = s.Box("Truck", new Vector3(-8, 1, 0), gravity: false, size: new Vector3(2, 1, 2));
            sensor = truck.Owner.CreateChild("FinishSensor");
            // The sensor sits 2 m ahead of the truck's centre and reaches to 2.25 m, while the
            // body ends at 1 m. It meets the finish's near side at x = -1 when the truck is at
            // about -3.25, with the body's front still at -2.25.
            sensor.Transform.LocalPosition = new Vector3(2, 0, 0);
            sensor.Add(new TriggerZone { Size = new Vector3(0.5f, 0.5f, 0.5f) });
            finish = s.Zone("Finish", new Vector3(0, 1, 0), new Vector3(2, 2, 2), tag: "Complete");
        }, ground: false);
        var sensorLog = sensor!.Add(new TriggerLog());
        var finishLog = finish!.Owner.Add(new TriggerLog());
        truck!.Velocity = new Vector3(2, 0, 0);

        // Stops on the first frame that logs anything, so the list compared next holds just what
        // that frame sent.
        scene.Test.Host.RunUntil(() => sensorLog.Calls.Count > 0, 400);
        Assert.Equal(["enter:Finish"], sensorLog.Calls);
        Assert.Contains("enter:FinishSensor", finishLog.Calls);
        Assert.True(truck.Transform.Position.X + 1f < -1f, "the sensor, not the truck body, touched first");
        Assert.DoesNotContain(sensorLog.Calls, c => c.EndsWith(":Truck"));
    }

    [Fact]
    public void Triggers_never_push()
    {
        var (scene, puck, _, _, _) = SlideThrough();
        scene.Steps(150);
        // With no gravity and no contact that pushes, the speed must come out of the zone as it
        // went in, to four decimals.
        Assert.Equal(5f, puck.Velocity.X, 4);
        Assert.Equal(0f, puck.Velocity.Y, 4);
    }

    // A 4 m zone at the origin and a 0.2 m weightless cube resting at a point of the ground plane:
    // a round zone takes the cube only within its 2 m radius, a box one out to its corners.
    [Theory]
    [InlineData(false, 0f, 0f, true)]
    [InlineData(true, 0f, 0f, true)]
    [InlineData(true, 1.8f, 0f, true)]      // inside the rim, along an axis
    [InlineData(true, 0f, -2.3f, false)]    // beyond the rim and the box's side
    [InlineData(true, 1.6f, 1.6f, false)]   // 2.26 m out: in the box's corner, outside the circle
    [InlineData(false, 1.6f, 1.6f, true)]
    [InlineData(true, 1.3f, 1.3f, true)]    // 1.84 m out on the diagonal
    public void A_round_zone_is_the_upright_cylinder_inside_its_box(bool round, float x, float z, bool inside)
    {
        TriggerZone? zone = null;
        var scene = new PhysicsScene(s =>
        {
            zone = s.Zone("Disc", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
            zone.Round = round;
            s.Box("Cube", new Vector3(x, 1, z), size: new Vector3(0.2f, 0.2f, 0.2f), gravity: false);
        }, ground: false);
        var log = zone!.Owner.Add(new TriggerLog());

        // The cube does not move, so a few steps are enough for an enter to show up if there is
        // one.
        scene.Steps(3);

        Assert.Equal(inside ? 1 : 0, log.Count("enter:Cube"));
    }
}
