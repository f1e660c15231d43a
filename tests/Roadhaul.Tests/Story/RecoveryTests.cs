/*
 * Drives the recovery feature from trouble to result and measures the outcome on the physics
 * bodies and the level's route. A test usually calls Driving to get a level under way, Put to
 * place the truck in trouble, then presses R and lets the game run before checking.
 * AssertBackOnTheRoad does the main check, using NearestOnRoad to find the closest road point and
 * the direction of travel there. Put lets two seconds pass, so anything the game does by itself,
 * such as rescuing a fallen truck, happens inside that call. The last test needs no scene and
 * checks the route calculation alone.
 */
using System.Numerics;
using Roadhaul.Ads;
using Roadhaul.Driving;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Ui;
using Roadhaul.Scenes;
using Roadhaul.State;
using Roadhaul.Story;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Story;

/// <summary>
/// Putting the story truck back on its wheels, in the real scene through the frame loop: on its side,
/// on its roof, stuck against a wall, or fallen through the ground.
/// </summary>
public class RecoveryTests
{
    /// <summary>Open grass west of the highway services, away from every road.</summary>
    private static readonly Vector3 Field = new(740, 0, 150);

    /// <summary>Facing the logistics centre's warehouse wall from just south of it.</summary>
    private static readonly Vector3 BeforeWarehouse = new(894, 0, -542.6f);

    /// <summary>Level <paramref name="level"/> with the engine started, the belt on and the truck released.</summary>
    internal static TestGame Driving(int level)
    {
        var test = GamePlaySceneTests.StoryScene(level);
        test.Host.Loop.Overlay = new HouseAdOverlay(test.Ads, test.Game);
        // Outlasts the longest opening: level 4 hands over at 62.4 s and its prompt is gone at
        // 65.4 s. A key pressed earlier would not find the engine start waiting.
        test.Host.RunSeconds(66);
        // The same key serves twice, first for the engine and then for the seat belt. The five
        // seconds after that cover the 4.3 s the belt takes to hand over the view.
        test.TapKey(Key.E);
        test.TapKey(Key.E);
        test.Host.RunSeconds(5);
        var m = GamePlaySceneTests.Manager(test);
        Assert.True(m.Game_controller.IsActive, "the driving controls are not showing");
        // A released truck has a drag of 0.01, so any value below 1 tells it from a held one.
        // Failing here keeps a setup problem from looking like a recovery problem.
        Assert.True(StoryKit.Body(m.Players[0]).Drag < 1, "the truck is still held");
        return test;
    }

    /// <summary>
    /// The truck is the first entry of the manager's Players, looked up afresh on each call.
    /// </summary>
    private static SceneObject Truck(TestGame test) => GamePlaySceneTests.Manager(test).Players[0];

    private static TruckRecovery Recovery(TestGame test) => Truck(test).Get<TruckRecovery>()!;

    /// <summary>
    /// Finds the button by name even while it is hidden, since tests read ActiveSelf as false
    /// through it. If it were missing, the null-forgiving operators would let this fail with a null
    /// reference.
    /// </summary>
    private static UiButton RecoverButton(TestGame test) => test.Game.FindObject("RecoverButton")!.Get<UiButton>()!;

    /// <summary>
    /// Puts the truck (and a coupled trailer, behind it) at <paramref name="position"/> facing north,
    /// rolled by <paramref name="rollDegrees"/>, and lets it settle.
    /// </summary>
    internal static void Put(TestGame test, Vector3 position, float rollDegrees, float lift = 1.6f)
    {
        var truck = Truck(test);
        // Forward is -Z, so turning about Z rolls the truck without changing its heading: 0 is
        // upright, 90 on its side and 180 on its roof.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * MathF.PI / 180);
        var at = new Roadhaul.Autoplay.Pose(position + new Vector3(0, lift, 0), rotation);
        Place(truck, at);
        // A coupled trailer has to move with the truck, or the joint would be stretched between
        // the old place and the new one. Hitches that are open or hold another body are left
        // alone. The trailer's pose comes from the truck's, so it gets the same roll.
        foreach (var hitch in test.Game.FindAll<HitchJoint>())
        {
            if (hitch.IsEngaged && ReferenceEquals(hitch.ConnectedBody, StoryKit.Body(truck)))
            {
                Place(hitch.Owner, TruckRecovery.TrailerBehind(at));
            }
        }
        // Gives physics time to settle the truck, and the game time to notice its state or fire a
        // trigger zone it was put in.
        test.Host.RunSeconds(2);
    }

    private static void Place(SceneObject obj, Roadhaul.Autoplay.Pose pose)
    {
        // Sets the transform and the body to the same pose so that the scene and the physics
        // agree, then clears both velocities so that earlier movement does not carry over into the
        // new place.
        obj.Transform.Position = pose.Position;
        obj.Transform.Rotation = pose.Rotation;
        var body = StoryKit.Body(obj);
        body.MovePosition(pose.Position);
        body.MoveRotation(pose.Rotation);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Height of the body's own up direction: 1 when upright, 0 on its side, -1 on its roof. The
    /// 0.97 used as a limit allows a tilt of about 14 degrees.
    /// </summary>
    private static float UpAxis(SceneObject obj) => Vector3.Transform(Vector3.UnitY, StoryKit.Body(obj).Rotation).Y;

    /// <summary>Asserts the truck stands upright, at rest, on the level's road near <paramref name="expected"/>, facing along the route.</summary>
    private static void AssertBackOnTheRoad(TestGame test, int level, Vector3 expected)
    {
        var truck = Truck(test);
        var body = StoryKit.Body(truck);
        var position = body.Position;
        Assert.True(UpAxis(truck) > 0.97f, $"not upright: up {UpAxis(truck):F2}");
        Assert.True(body.Velocity.Length() < 1.5f, $"still moving at {body.Velocity.Length():F1} m/s");
        // Rules out a truck that is upright but still under the ground or hanging in the air.
        Assert.InRange(position.Y, -0.5f, 1.5f);

        var (nearest, heading) = NearestOnRoad(level, position);
        Assert.True(Vector2.Distance(Flat(position), Flat(nearest)) < 1.5f, $"off the road: {position} is {Vector2.Distance(Flat(position), Flat(nearest)):F1} m from it");
        // Being on the road is not enough: the truck must also be within 6 m of the expected
        // place, or a recovery to a wrong part of the route would pass.
        Assert.True(Vector2.Distance(Flat(position), Flat(expected)) < 6f, $"recovered at {position}, expected near {expected}");
        var forward = Vector3.Transform(-Vector3.UnitZ, body.Rotation);
        // Height is dropped from the forward direction so that a slope does not count. A dot
        // product of 0.9 allows about 26 degrees between the truck and the route.
        Assert.True(Vector3.Dot(Vector3.Normalize(forward with { Y = 0 }), heading) > 0.9f, $"facing {forward}, the route goes {heading}");
    }

    /// <summary>
    /// Compares the position with each stretch between neighbouring points on the level's main legs
    /// and keeps the closest. On a tie the earlier stretch wins, because only a smaller distance
    /// replaces it.
    /// </summary>
    private static (Vector3 Point, Vector3 Heading) NearestOnRoad(int level, Vector3 position)
    {
        var best = (Point: Vector3.Zero, Heading: Vector3.Zero);
        var bestDistance = float.MaxValue;
        foreach (var leg in StoryRoutes.MainLegs(level))
        {
            for (var i = 1; i < leg.Count; i++)
            {
                // The nearest point of each stretch of the road.
                var a = Flat(leg[i - 1]);
                var ab = Flat(leg[i]) - a;
                // Share of the stretch at which the closest point lies, kept within its ends. From
                // (0, 0) to (10, 0), a position at (4, 3) gives 40 / 100 = 0.4 and so the point
                // (4, 0), 3 m away; one at (15, 0) would give 1.5 and is held at 1. The tiny
                // minimum avoids dividing by zero when two points coincide.
                var t = Math.Clamp(Vector2.Dot(Flat(position) - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
                var q = a + ab * t;
                var d = Vector2.Distance(q, Flat(position));
                if (d < bestDistance)
                {
                    bestDistance = d;
                    // The heading looks several points ahead instead of along one short stretch,
                    // which evens out bends. Near the end it stops at the last point: with 10
                    // points and i = 7 it runs from point 6 to point 9.
                    best = (new Vector3(q.X, 0, q.Y), Vector3.Normalize((leg[Math.Min(i + 4, leg.Count - 1)] - leg[i - 1]) with { Y = 0 }));
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Drops the height, so distances are measured on the ground. The result's Y holds the world's
    /// Z, which has to be remembered when turning it back into a Vector3.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Theory]
    [InlineData("side", 2, RecoveryReason.OnItsSide)]
    [InlineData("roof", 4, RecoveryReason.OnItsRoof)]
    [InlineData("stuck", 4, RecoveryReason.Stuck)]
    public void R_puts_a_truck_in_trouble_back_upright_at_the_level_start_facing_the_route(string trouble, int level, RecoveryReason reason)
    {
        var test = Driving(level);
        var m = GamePlaySceneTests.Manager(test);
        switch (trouble)
        {
            case "side":
                // The cab alone rolls back onto its wheels; the coupled tanker, on its side too, holds it down.
                Put(test, Field, 90);
                break;
            case "roof":
                Put(test, Field, 180);
                break;
            case "stuck":
                // Upright and facing the wall, so neither side nor roof applies and only the
                // failed attempt to drive can count as trouble.
                Put(test, BeforeWarehouse, 0, lift: 0.3f);
                test.HoldKey(Key.W, 2);
                test.Host.RunSeconds(0.5);
                Assert.False(RecoverButton(test).Owner.ActiveSelf, "stuck for less than 3 s already offers a recovery");
                // The first push lasts 2 s and must not bring the button up. This one exceeds the
                // 3 s limit by itself, so the result does not depend on whether the earlier push
                // still counts.
                test.HoldKey(Key.W, 3.2);
                break;
        }
        Assert.Equal(reason, Recovery(test).Reason);
        Assert.True(RecoverButton(test).IsOnScreen, "the Recover button does not show");
        // Noted before the recovery to show afterwards that it neither costs nor earns anything.
        var coins = test.Settings.GetInt(Keys.Coins);
        var score = test.Settings.GetInt(Keys.Score);

        test.TapKey(Key.R);
        test.Host.RunSeconds(2);

        // No checkpoint has been passed, so the truck has to return to the level's start marker,
        // stored at index level minus one.
        AssertBackOnTheRoad(test, level, m.strt_position[level - 1].Transform.Position);
        Assert.Equal(1, Recovery(test).Recoveries);
        Assert.False(RecoverButton(test).Owner.ActiveSelf, "the button stays after the recovery");
        Assert.Equal((coins, score), (test.Settings.GetInt(Keys.Coins), test.Settings.GetInt(Keys.Score)));
        Assert.Empty(test.Log.Errors);
    }

    [Fact]
    public void A_truck_below_the_ground_comes_back_on_the_road_by_itself()
    {
        var test = Driving(4);
        var m = GamePlaySceneTests.Manager(test);
        // Puts the truck 30 m down and presses no key. The recovery has to happen during the two
        // seconds that Put runs.
        Put(test, Field with { Y = -30 }, 0, lift: 0);

        AssertBackOnTheRoad(test, 4, m.strt_position[3].Transform.Position);
        Assert.Equal(1, Recovery(test).Recoveries);
    }

    [Fact]
    public void Driving_normally_never_offers_a_recovery()
    {
        var test = Driving(4);
        var shown = false;
        // Holds the accelerator and looks at the button on every frame. The result only ever
        // switches to true, so even a button that shows for a single frame fails the test.
        test.Host.BeforeFrame = () =>
        {
            test.Game.Input.PressKey(Key.W);
            shown |= RecoverButton(test).Owner.ActiveSelf;
        };
        test.Host.RunSeconds(6);
        test.Host.BeforeFrame = null;

        Assert.False(shown);
        // Without this check, a truck that never moved off could pass as normal driving.
        Assert.True(StoryKit.Body(Truck(test)).Velocity.Length() > 3, "the truck did not drive off");
        Assert.Equal(RecoveryReason.None, Recovery(test).Reason);
    }

    [Theory]
    [InlineData("controls hidden")]
    [InlineData("pause panel")]
    [InlineData("fade")]
    public void R_does_nothing_while_the_driving_controls_are_hidden_or_covered(string cover)
    {
        var test = Driving(4);
        var m = GamePlaySceneTests.Manager(test);
        Put(test, Field, 180);
        // Proves that a recovery is on offer before anything covers the controls, so the refusal
        // below can only come from the cover.
        Assert.True(RecoverButton(test).IsOnScreen);
        switch (cover)
        {
            case "controls hidden":
                m.Game_controller.SetActive(false);
                test.Host.Frame();
                break;
            case "pause panel":
                test.TapKey(Key.P);
                // The pause panel needs time to come up after the key; the check that follows
                // makes sure it is there before R is tried.
                test.Host.RunSeconds(2.2);
                Assert.True(m.Pause_panel.IsActive);
                break;
            case "fade":
                m.Black_Panel2.SetActive(true);
                test.Host.Frame();
                break;
        }

        test.TapKey(Key.R);
        test.Host.RunSeconds(0.5);

        Assert.Equal(0, Recovery(test).Recoveries);
        // Still on its roof, where the up axis is close to -1. This catches a truck that was
        // turned over without the recovery being counted.
        Assert.True(UpAxis(Truck(test)) < -0.5f, "the truck was put back up");
        Assert.False(RecoverButton(test).IsOnScreen);
    }

    [Fact]
    public void After_a_checkpoint_the_truck_and_its_tanker_come_back_there_coupled()
    {
        var test = Driving(2);
        var m = GamePlaySceneTests.Manager(test);
        var tanker = m.Oil_Tanker;
        var hitch = tanker.Get<HitchJoint>()!;
        Assert.True(hitch.IsEngaged, "the tanker is not coupled");
        var zones = new List<TriggerZone>();
        m.Levels[1].GetAllInChildren(zones);
        // Takes the first zone with this exact tag under level 2, which sits at index 1.
        // RingChainTests shows that a zone tagged with this capital letter does not count as a
        // ring, so the spelling matters.
        var checkpoint = zones.First(z => z.Owner.Tag == "Checkpoint").Owner.Transform.Position;
        var spot = Truck(test).Get<StoryRecoverySpot>()!;

        // Through the checkpoint by the road, as the truck would drive it.
        Put(test, checkpoint, 0, lift: 0.3f);
        // Confirms that the zone was noticed during Put's two seconds; otherwise the truck would
        // have no checkpoint to come back to.
        Assert.NotNull(spot.LastCheckpoint);
        // Then over on its roof somewhere else.
        Put(test, Field, 180);
        test.TapKey(Key.R);
        test.Host.RunSeconds(2);

        AssertBackOnTheRoad(test, 2, checkpoint);
        Assert.True(hitch.IsEngaged, "the tanker came uncoupled");
        // A hitch can report itself engaged while its two halves are apart, so the distance is
        // checked as well.
        Assert.True(hitch.Gap < 0.3f, $"the coupling is {hitch.Gap:F2} m apart");
        Assert.True(UpAxis(tanker) > 0.97f, "the tanker is not upright");
        var truckForward = Vector3.Transform(-Vector3.UnitZ, StoryKit.Body(Truck(test)).Rotation);
        var tankerForward = Vector3.Transform(-Vector3.UnitZ, StoryKit.Body(tanker).Rotation);
        Assert.True(Vector3.Dot(truckForward, tankerForward) > 0.97f, "the tanker is not behind the truck");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_ring_and_start_of_a_level_recovers_onto_its_road_facing_onwards(int level)
    {
        foreach (var leg in StoryRoutes.MainLegs(level))
        {
            var length = StoryRoutes.Length(leg);
            // Samples the leg in sevenths and stops 10 m before its end. A leg of 700 m is tried
            // at 0, 100 and so on up to 600 m, which makes seven places.
            for (var d = 0f; d < length - 10; d += length / 7)
            {
                // A little off the road's centre, as a zone's middle or a marker could be.
                var off = StoryRoutes.Beside(leg, d, 2.5f);
                var pose = StoryRoutes.OnRoute(level, off);
                var (point, heading) = StoryRoutes.At(leg, d);
                // The input is 2.5 m off the centre and the result may be 3.5 m from the sampled
                // point, which leaves room for it to slide a little along the road. The heading
                // limit of 0.8 below allows about 37 degrees.
                Assert.True(Vector2.Distance(Flat(pose.Position), Flat(point)) < 3.5f, $"level {level} at {d:F0} m: {pose.Position} vs {point}");
                Assert.True(Vector3.Dot(pose.Forward, heading) > 0.8f, $"level {level} at {d:F0} m faces {pose.Forward}, the road goes {heading}");
                Assert.Equal(0, pose.Position.Y);
            }
        }
    }
}
