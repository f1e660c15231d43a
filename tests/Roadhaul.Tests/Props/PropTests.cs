/*
 * Exercises the small scenery behaviours one at a time in a bare scene. Timed ones run with a
 * chosen frame length, so the expected angle or on/off pattern can be worked out by hand. Pickups
 * and zones get their trigger through Game.SendTrigger, which needs no colliders or physics steps;
 * what differs between the cases is the tag of the object that touches them.
 */
using System.Numerics;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;
using Roadhaul.Props;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Props;

public class PropTests
{
    /// <summary>
    /// Angle of a rotation from 0 to 180 degrees, without its direction. Abs is needed because q
    /// and -q are the same rotation, and Clamp because rounding can push W just over 1, where Acos
    /// gives NaN. W = 0.7071 gives 90.
    /// </summary>
    private static float AngleDegrees(Quaternion q) => 2 * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0, 1)) * 180 / MathF.PI;

    [Fact]
    public void moveObstacle_turns_five_degrees_a_second_about_its_own_up_axis()
    {
        moveObstacle? obstacle = null;
        var test = new TestGame(1f / 30f, ("S", s =>
        {
            var obj = s.Root("Obstacle");
            // The starting tilt tells the object's own up axis from the world's; without it both
            // would give the same result.
            obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
            obstacle = obj.Add<moveObstacle>();
        }
        )).Start();
        var tiltedUp = obstacle!.Transform.Up;

        test.Host.RunFrames(31);

        // Taking the starting rotation off on the left leaves the turn made in the object's own
        // frame: 31 frames of 1/30 s at 5 degrees a second, about 5.17 degrees.
        var turn = Quaternion.Inverse(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f)) * obstacle.Transform.LocalRotation;
        Assert.Equal(31 * 5f / 30f, AngleDegrees(turn), 2);
        Assert.True(Vector3.Distance(tiltedUp, obstacle.Transform.Up) < 1e-4f, "the spin axis is the object's own up");
    }

    [Fact]
    public void Rotation_turns_about_x_then_z_each_frame()
    {
        Rotation? spinner = null;
        var test = new TestGame(0.5f, ("S", s => spinner = s.Root("Spinner").Add(new Rotation { x = true, z = true, speed = 90 }))).Start();

        test.Host.Frame();

        // Half a second at 90 degrees a second is 45 degrees, or pi / 4, about each axis. The
        // order of the product matters, since turns about different axes do not commute.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // The absolute value accepts q and -q, which are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spinner!.Transform.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void BlinkLight_is_on_for_half_a_second_then_off_for_half()
    {
        SceneObject? lamp = null;
        var test = new TestGame(0.1f, ("S", s =>
        {
            lamp = s.Root("Lamp");
            // The child starts switched off, so the first true in the list proves that the light
            // turned it on by the time Start returned.
            lamp.CreateChild("Glow").SetActive(false);
            lamp.Add<BlinkLight>();
        }
        )).Start();
        var glow = lamp!.Child(0);
        var states = new List<bool> { glow.ActiveSelf };
        for (var i = 0; i < 12; i++)
        {
            test.Host.Frame();
            states.Add(glow.ActiveSelf);
        }

        // t = 0 .. 1.2 s at 0.1 s a frame: switches on the first frame at or after each half second.
        Assert.Equal([true, true, true, true, true, false, false, false, false, false, true, true, true], states);
    }

    [Fact]
    public void AnimationSpeedController_follows_its_slider()
    {
        AnimationController? animator = null;
        UiSlider? slider = null;
        var test = new TestGame(("S", s =>
        {
            animator = s.Root("Crane").Add<AnimationController>();
            slider = s.Root("Slider").Add(new UiSlider { Max = 2 });
            // The slider starts at 1, between the two values tried below, so both of them are real
            // changes.
            slider.SetWithoutNotify(1);
            var controller = s.Root("Control").Add<AnimationSpeedController>();
            controller.animator = animator;
            controller.speedSlider = slider;
        }
        )).Start();
        test.Host.Frame();

        // No frame runs between setting the value and reading the speed, so the controller has to
        // react to the slider's change itself and not by polling.
        slider!.Value = 0;
        Assert.Equal(0, animator!.Speed);
        slider.Value = 2;
        Assert.Equal(2, animator.Speed);
    }

    /// <summary>
    /// The tag comparison is case-sensitive: "player" must not collect the coin.
    /// </summary>
    [Theory]
    [InlineData("Player", true)]
    [InlineData("player", false)]
    [InlineData("Traffic", false)]
    public void A_coin_pickup_answers_only_the_player(string tag, bool taken)
    {
        SceneObject? coin = null, toucher = null;
        AudioSource? sound = null;
        var test = new TestGame(("S", s =>
        {
            sound = s.Root("CoinSound").Add(new AudioSource { Clip = new AudioClip("coin", 0.5f) });
            coin = s.Root("Coin");
            coin.Add(new checkpoints { coinsound = sound });
            toucher = s.Root("Truck", tag);
        }
        )).Start();
        test.Host.Frame();

        test.Game.SendTrigger(coin!, toucher!, TriggerPhase.Enter);
        // One more frame lets the pickup take full effect before the sound count and the coin's
        // destruction are read.
        test.Host.Frame();

        Assert.Equal(taken ? 1 : 0, sound!.PlayCount);
        Assert.Equal(taken, coin!.IsDestroyed);
    }

    [Fact]
    public void MagicScript_switches_its_object_on_for_the_player()
    {
        SceneObject? zone = null, truck = null, bridge = null;
        var test = new TestGame(("S", s =>
        {
            bridge = s.Root("Bridge");
            bridge.SetActive(false);
            zone = s.Root("Zone");
            zone.Add(new MagicScript { magic = bridge });
            truck = s.Root("Truck", "Player");
        }
        )).Start();

        // The object with another tag goes first, while the bridge is still off; in the other
        // order its call could not be told from the player's.
        test.Game.SendTrigger(zone!, new SceneObject("Dog", "Dog"), TriggerPhase.Enter);
        Assert.False(bridge!.ActiveSelf);
        test.Game.SendTrigger(zone!, truck!, TriggerPhase.Enter);
        Assert.True(bridge.ActiveSelf);
    }

    [Fact]
    public void ScatterRoot_forgets_its_placement_records()
    {
        ScatterRoot? root = null;
        // No frame is run: the record added during the build must already be gone when Start
        // returns.
        new TestGame(("S", s =>
        {
            root = s.Root("Trees").Add<ScatterRoot>();
            root.scatteredObjects.Add(new ScatteredObject());
        }
        )).Start();

        Assert.Empty(root!.scatteredObjects);
    }
}
