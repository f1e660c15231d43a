/*
 * Checks how keys, gamepad, on-screen buttons and the steering wheel end up as the truck's Steer,
 * Throttle, Brake and Handbrake values. InputScene builds the usual scene, and Hold, Press and
 * Release feed it device state: they install a BeforeFrame callback on the host, step the scene,
 * then remove the callback, so input is written before the frame that reads it. The asserts look
 * at control values after those steps, not at the truck's motion. Press leaves the mouse button
 * down, so a Release has to come before the next gesture.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;

namespace Roadhaul.Tests.Vehicles;

public class DrivingInputTests
{
    /// <summary>
    /// TruckScene creates its truck without player input, so the TruckInput is added here. The
    /// build callback runs inside the TruckScene constructor, which is why controls is no longer
    /// null when the tuple is returned.
    /// </summary>
    private static (TruckScene Scene, TruckInput Input, DrivingControls Controls) InputScene()
    {
        DrivingControls? controls = null;
        var s = new TruckScene(frameDelta: 1f / 60f, build: p =>
        {
            // A screen element on the root, as on the scenes' canvas, so that the controls are laid out and show.
            var root = p.Root("Game_controller", Vector3.Zero);
            root.Add(new UiPanel { BlocksInput = false });
            controls = root.Add(new DrivingControls());
        });
        var input = s.Truck.Owner.Add(new TruckInput());
        s.Scene.Steps(1);
        return (s, input, controls!);
    }

    /// <summary>
    /// Applies the given state again before each frame. Removing the callback afterwards writes
    /// nothing to the input, so a test lets go of a key with a second Hold that sets it to false.
    /// </summary>
    private static void Hold(TruckScene s, Action<InputState> held, int frames)
    {
        s.Scene.Test.Host.BeforeFrame = () => held(s.Scene.Game.Input);
        s.Scene.Steps(frames);
        s.Scene.Test.Host.BeforeFrame = null;
    }

    [Fact]
    public void Keyboard_steering_eases_in_and_returns_to_centre()
    {
        var (s, _, _) = InputScene();
        // Six frames at 1/60 s are 0.1 s, too short for full lock. The exact 1 and 0 asserted
        // after the longer holds mean the easing must land on its end value, not merely come near
        // it.
        Hold(s, i => i.SetKey(Key.D, true), 6);
        Assert.InRange(s.Truck.Steer, 0.1f, 0.5f);
        Hold(s, i => i.SetKey(Key.D, true), 60);
        Assert.Equal(1f, s.Truck.Steer);

        Hold(s, i => i.SetKey(Key.D, false), 6);
        Assert.InRange(s.Truck.Steer, 0.3f, 0.9f);
        Hold(s, i => i.SetKey(Key.D, false), 30);
        Assert.Equal(0f, s.Truck.Steer);

        Hold(s, i => i.SetKey(Key.Left, true), 60);
        Assert.Equal(-1f, s.Truck.Steer);
    }

    [Theory]
    [InlineData(Key.W, 1f, 0f, 0f)]
    [InlineData(Key.Up, 1f, 0f, 0f)]
    [InlineData(Key.S, 0f, 1f, 0f)]
    [InlineData(Key.Down, 0f, 1f, 0f)]
    [InlineData(Key.Space, 0f, 0f, 1f)]
    public void Keys_drive_brake_and_hold(Key key, float throttle, float brake, float handbrake)
    {
        var (s, _, _) = InputScene();
        // Unlike steering, the pedals are not eased: two frames must give the full value, and one
        // frame after the release they must be back at zero.
        Hold(s, i => i.SetKey(key, true), 2);
        Assert.Equal(throttle, s.Truck.Throttle);
        Assert.Equal(brake, s.Truck.Brake);
        Assert.Equal(handbrake, s.Truck.Handbrake);
        Hold(s, i => i.SetKey(key, false), 1);
        Assert.Equal(0f, s.Truck.Throttle + s.Truck.Brake + s.Truck.Handbrake);
    }

    [Fact]
    public void The_gamepad_steers_with_the_left_stick_and_drives_with_the_triggers()
    {
        var (s, _, _) = InputScene();
        Hold(s, i =>
        {
            i.GamepadConnected = true;
            i.LeftStick = new Vector2(-0.56f, 0.1f);
            i.RightTrigger = 0.7f;
            i.LeftTrigger = 0.2f;
        }, 2);
        // The expected value fits a dead zone of 0.12 with the remaining travel rescaled: (0.56 -
        // 0.12) / (1 - 0.12) = 0.5. The small Y deflection must not alter it.
        Assert.Equal(-0.5f, s.Truck.Steer, 3);
        Assert.Equal(0.7f, s.Truck.Throttle, 3);
        Assert.Equal(0.2f, s.Truck.Brake, 3);

        // 0.08 lies inside that dead zone. One frame is enough to go from -0.5 to exactly 0, so
        // the stick bypasses the gradual return that key steering has.
        Hold(s, i => i.LeftStick = new Vector2(0.08f, 0), 1);
        Assert.Equal(0f, s.Truck.Steer);
    }

    [Fact]
    public void The_controls_show_the_kit_scheme_and_follow_a_change()
    {
        var (s, _, controls) = InputScene();
        Assert.Equal(MobileControlScheme.TouchButtons, controls.Scheme);
        Assert.True(controls.ButtonScheme.IsActive);
        Assert.False(controls.WheelScheme.IsActive);

        // The scheme is changed on the kit, not on the controls, which must pick it up within one
        // frame.
        VehicleKit.Of(s.Scene.Game).ControlScheme = MobileControlScheme.SteeringWheel;
        s.Scene.Steps(1);
        Assert.True(controls.WheelScheme.IsActive);
        Assert.False(controls.ButtonScheme.IsActive);
    }

    [Fact]
    public void Touch_buttons_work_with_the_mouse_and_feed_the_truck()
    {
        var (s, _, controls) = InputScene();
        var right = Center(controls.RightButton);
        var gas = Center(controls.GasButton);

        // The on-screen button steers gradually like a key: 20 frames, a third of a second, must
        // pass half lock, and the 30 frames after the release must bring it back to exactly 0.
        Press(s, right, 20);
        Assert.True(controls.RightButton.IsHeld);
        Assert.InRange(s.Truck.Steer, 0.5f, 1f);
        Release(s);
        Assert.False(controls.RightButton.IsHeld);
        s.Scene.Steps(30);
        Assert.Equal(0f, s.Truck.Steer);

        // The Face child carries the visible image, whose colour has to switch to HeldColor during
        // the press and back to Color in the release frame.
        var plate = controls.GasButton.Owner.Find("Face")!.Get<UiImage>()!;
        Press(s, gas, 3);
        Assert.Equal(1f, s.Truck.Throttle);
        Assert.Equal(controls.GasButton.HeldColor, plate.Color);
        Release(s);
        Assert.Equal(0f, s.Truck.Throttle);
        Assert.Equal(controls.GasButton.Color, plate.Color);

        Press(s, new Vector2(640, 200), 3);   // open road: nothing held
        // Steer is signed, so its absolute value is summed; otherwise a left turn could cancel a
        // pressed pedal.
        Assert.Equal(0f, s.Truck.Throttle + s.Truck.Brake + MathF.Abs(s.Truck.Steer));
        Release(s);
    }

    [Fact]
    public void The_steering_wheel_turns_by_dragging_round_it_and_springs_back()
    {
        var (s, _, controls) = InputScene();
        VehicleKit.Of(s.Scene.Game).ControlScheme = MobileControlScheme.SteeringWheel;
        s.Scene.Steps(1);
        var c = Center(controls.SteeringWheel);
        var input = s.Scene.Game.Input;

        // Grab the top of the wheel and drag a quarter turn clockwise, to its right side.
        Press(s, c + new Vector2(0, -100), 1);
        // Nine steps of 10 degrees each. Screen Y grows downwards, so the top is at -90 degrees
        // and a rising angle runs clockwise; i = 9 gives angle 0, the point 100 pixels right of
        // the centre.
        for (var i = 1; i <= 9; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 18;
            s.Scene.Test.Host.BeforeFrame = () =>
            {
                input.MouseLeftDown = true;
                input.MousePosition = c + 100 * new Vector2(MathF.Cos(a), MathF.Sin(a));
            };
            s.Scene.Steps(1);
        }
        Assert.Equal(90f, controls.SteeringWheel.Angle, 1);
        // A quarter turn of the wheel gives half steering, and the face picture is chosen to match
        // the angle.
        Assert.Equal(0.5f, s.Truck.Steer, 2);
        Assert.Equal("steering-wheel-90", controls.SteeringWheel.Owner.Find("Face")!.Get<UiImage>()!.Picture!.Id);

        Release(s);
        s.Scene.Steps(30);
        Assert.Equal(0f, controls.SteeringWheel.Angle);
        Assert.Equal(0f, s.Truck.Steer);

        Press(s, Center(controls.GasPedal), 2);
        Assert.Equal(1f, s.Truck.Throttle);
        Release(s);
    }

    /// <summary>
    /// The keys and the pad reach the truck only while a touch player could drive it: the on-screen
    /// controls show, uncovered, and the truck is released.
    /// </summary>
    [Theory]
    [InlineData("controls hidden", false)]
    [InlineData("truck held", false)]
    [InlineData("controls under a blocking panel", false)]
    [InlineData("driving", true)]
    public void Keys_and_pad_drive_only_while_the_controls_show_and_the_truck_is_released(string state, bool drives)
    {
        SceneObject? cover = null;
        DrivingControls? controls = null;
        var s = new TruckScene(frameDelta: 1f / 60f, build: p =>
        {
            var canvas = p.Root("Canvas", Vector3.Zero);
            canvas.Add(new UiPanel { BlocksInput = false });
            controls = canvas.CreateChild("Game_controller").Add(new DrivingControls());
            // The cover starts inactive so that the first frame runs with the controls uncovered;
            // its panel keeps the default BlocksInput, while the canvas panel turns it off to let
            // the mouse through.
            cover = canvas.CreateChild("Loading_Panel");
            cover.Add(new UiPanel { Rect = UiRect.Fill });
            cover.SetActive(false);
        });
        s.Truck.Owner.Add(new TruckInput());
        s.Scene.Steps(1);
        switch (state)
        {
            case "controls hidden":
                controls!.Owner.SetActive(false);
                break;
            case "truck held":
                // Heavy drag is how a truck is held in place, and the input has to treat that as
                // not released.
                s.Truck.Body!.Drag = 15;
                break;
            case "controls under a blocking panel":
                cover!.SetActive(true);
                break;
        }
        Press(s, Center(controls!.GasButton), 3);
        Assert.Equal(drives ? 1f : 0f, s.Truck.Throttle);
        Release(s);
        Hold(s, i =>
        {
            i.SetKey(Key.W, true);
            i.SetKey(Key.D, true);
        }, 20);
        Assert.Equal(drives, s.Truck.Throttle > 0);
        Assert.Equal(drives, s.Truck.Steer > 0);
        // The keys are let go in the same frames in which the trigger is pulled, so any throttle
        // seen here can only come from the pad.
        Hold(s, i =>
        {
            i.SetKey(Key.W, false);
            i.SetKey(Key.D, false);
            i.GamepadConnected = true;
            i.RightTrigger = 1;
        }, 2);
        Assert.Equal(drives, s.Truck.Throttle > 0);
    }

    [Fact]
    public void A_disabled_input_lets_go_so_that_another_driver_can_take_over()
    {
        var (s, input, _) = InputScene();
        Hold(s, i => i.SetKey(Key.W, true), 2);
        Assert.Equal(1f, s.Truck.Throttle);
        // Disabling must zero the throttle at once: the next assert runs without a step in
        // between.
        input.Enabled = false;
        Assert.Equal(0f, s.Truck.Throttle);
        // Stands in for another driver. With W still held for two frames, the 0.4 must survive,
        // which shows that a disabled input writes nothing at all, not even zeros.
        s.Truck.Brake = 0.4f;
        Hold(s, i => i.SetKey(Key.W, true), 2);
        Assert.Equal(0f, s.Truck.Throttle);
        Assert.Equal(0.4f, s.Truck.Brake);
    }

    /// <summary>
    /// Resolve yields a corner and a size, so (100, 50, 80, 40) gives (140, 70), in the coordinates
    /// used for MousePosition.
    /// </summary>
    private static Vector2 Center(UiElement element)
    {
        var (x, y, w, h) = UiScreen.Resolve(element);
        return new Vector2(x + w / 2, y + h / 2);
    }

    /// <summary>
    /// MouseLeftPressed marks only the first frame, because the closure clears first after using
    /// it, while MouseLeftDown stays true throughout. Without that first edge the gesture would
    /// have no start.
    /// </summary>
    private static void Press(TruckScene s, Vector2 at, int frames)
    {
        var input = s.Scene.Game.Input;
        var first = true;
        s.Scene.Test.Host.BeforeFrame = () =>
        {
            input.MousePosition = at;
            input.MouseLeftDown = true;
            input.MouseLeftPressed = first;
            first = false;
        };
        s.Scene.Steps(frames);
        s.Scene.Test.Host.BeforeFrame = null;
    }

    /// <summary>
    /// Runs a single frame with the button up and the release edge set; the pointer stays where the
    /// last press or drag left it.
    /// </summary>
    private static void Release(TruckScene s)
    {
        var input = s.Scene.Game.Input;
        s.Scene.Test.Host.BeforeFrame = () =>
        {
            input.MouseLeftDown = false;
            input.MouseLeftReleased = true;
        };
        s.Scene.Steps(1);
        s.Scene.Test.Host.BeforeFrame = null;
    }
}
