/*
 * Tests the walking character with its jointed figure, and then the look joystick with the
 * third-person camera, in small physics scenes with frames of 1/60 s. Each test builds a scene,
 * sets a before-frame hook that writes the input state, runs some frames and reads back positions,
 * angles or directions. The hook runs before each frame until another replaces it, which is how a
 * key or a press is held over time. A new phase of a test therefore starts by swapping the hook.
 */
using System.Numerics;
using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Ui;
using Roadhaul.Scenes.Models;
using Roadhaul.Tests.Physics;

namespace Roadhaul.Tests.Characters;

public class WalkingCharacterTests
{
    private sealed class Walk
    {
        public required PhysicsScene Scene { get; init; }
        public required WalkingCharacter Character { get; init; }
        public required SceneObject Camera { get; init; }
        public required JointedFigure Figure { get; init; }
        public InputState Input => Scene.Game.Input;

        /// <summary>
        /// Writes the keys as down before each frame. A second call replaces the hook but does not
        /// lift the keys of the first; ReleaseKeys does that.
        /// </summary>
        public void Hold(params Key[] keys)
        {
            Scene.Test.Host.BeforeFrame = () =>
            {
                foreach (var key in keys)
                {
                    Input.SetKey(key, true);
                }
            };
        }

        public void ReleaseKeys()
        {
            Scene.Test.Host.BeforeFrame = () =>
            {
                // Goes through each key from 0 up to Key.Count and writes it as up, so whatever an
                // earlier Hold pressed is let go without the test having to name it.
                for (var key = (Key)0; key < Key.Count; key++)
                {
                    Input.SetKey(key, false);
                }
            };
        }
    }

    /// <summary>
    /// Puts a person at start with a camera 2 above and 4 behind on +Z. cameraYaw is in degrees,
    /// positive to the right, and scenery adds colliders to the same scene.
    /// </summary>
    private static Walk Build(Vector3 start, float cameraYaw = 0, Action<PhysicsScene>? scenery = null)
    {
        // These are filled inside the scene's build callback, which has run by the time the
        // constructor returns. That is why the `!` below holds.
        WalkingCharacter? character = null;
        SceneObject? camera = null;
        JointedFigure? figure = null;
        var scene = new PhysicsScene(p =>
        {
            scenery?.Invoke(p);
            var person = p.Root("Driver", start, "Player");
            figure = DriverFigure.Build(person, FigurePalette.Driver);
            camera = p.Root("Camera", start + new Vector3(0, 2, 4));
            camera.Add(new Roadhaul.Engine.Rendering.Camera());
            // A positive turn about +Y goes left, hence the minus. With a yaw of 90 the camera's
            // -Z ends up at +X.
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -cameraYaw * MathF.PI / 180);
            character = person.Add(new WalkingCharacter { ViewCamera = camera });
        }, frameDelta: 1f / 60f);
        return new Walk { Scene = scene, Character = character!, Camera = camera!, Figure = figure! };
    }

    [Theory]
    [InlineData(0f, Key.W, 0f, -1f)]     // camera looks along -Z: W goes -Z
    [InlineData(90f, Key.W, 1f, 0f)]     // camera turned right: W goes +X
    [InlineData(90f, Key.D, 0f, 1f)]     // and D goes to the camera's right, +Z
    [InlineData(0f, Key.S, 0f, 1f)]
    public void Moves_relative_to_the_camera_and_faces_its_way(float cameraYaw, Key key, float dx, float dz)
    {
        var walk = Build(new Vector3(0, 0.02f, 0), cameraYaw);
        walk.Hold(key);

        walk.Scene.Test.Host.RunSeconds(2);

        // Height is dropped, so settling from 0.02 onto the ground does not count as travel.
        var moved = walk.Character.Transform.Position with { Y = 0 };
        var expected = new Vector3(dx, 0, dz);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), expected) > 0.99f, $"moved to {moved}");
        // Two seconds at MoveSpeed, less up to 0.5 for getting up to speed. The upper bound is
        // tight, so walking too fast fails as well.
        Assert.InRange(moved.Length(), 2 * walk.Character.MoveSpeed - 0.5f, 2 * walk.Character.MoveSpeed + 0.05f);
        // A dot product above 0.98 means facing within about 11 degrees of the way it went.
        Assert.True(Vector3.Dot(walk.Character.Transform.Forward, expected) > 0.98f);
        Assert.True(walk.Character.IsGrounded);
        // The character's origin is at its feet, so standing on the ground means a height near 0.
        Assert.InRange(walk.Character.Transform.Position.Y, -0.01f, 0.01f);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, -1f)]   // stick up goes where W goes
    [InlineData(0f, -1f, 0f, 1f)]   // stick down where S goes
    [InlineData(1f, 0f, 1f, 0f)]    // stick right where D goes
    public void The_left_stick_walks_the_way_the_keys_do(float stickX, float stickY, float dx, float dz)
    {
        var walk = Build(new Vector3(0, 0.02f, 0));
        // The connected flag is written along with the stick before each frame, and no key is
        // pressed, so the movement comes from the stick alone.
        walk.Scene.Test.Host.BeforeFrame = () =>
        {
            walk.Input.GamepadConnected = true;
            walk.Input.LeftStick = new Vector2(stickX, stickY);
        };

        walk.Scene.Test.Host.RunSeconds(1);

        var moved = walk.Character.Transform.Position with { Y = 0 };
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), new Vector3(dx, 0, dz)) > 0.99f, $"moved to {moved}");
    }

    [Fact]
    public void Shift_sprints_and_zero_speeds_stand_it_still()
    {
        var walk = Build(Vector3.Zero);
        walk.Hold(Key.W, Key.LeftShift);
        walk.Scene.Test.Host.RunSeconds(1);
        Assert.InRange(walk.Character.Velocity.Length(), walk.Character.SprintSpeed - 0.1f, walk.Character.SprintSpeed + 0.01f);
        Assert.True(walk.Character.IsSprinting);

        // The hook still holds W and shift, so what stops the character is the zero speeds and not
        // a lack of input.
        walk.Character.MoveSpeed = 0;
        walk.Character.SprintSpeed = 0;
        var at = walk.Character.Transform.Position;
        walk.Scene.Test.Host.RunSeconds(1);

        // Compared exactly, so even a slight drift over the second fails.
        Assert.Equal(at, walk.Character.Transform.Position);
    }

    [Fact]
    public void Falls_to_the_ground_steps_up_a_kerb_and_is_stopped_by_a_wall()
    {
        // Starts 3 above the ground to test the fall. The yaw of 90 makes W lead along +X, towards
        // the kerb and then the wall.
        var walk = Build(new Vector3(0, 3, 0), 90, p =>
        {
            // The box is 0.2 high around y = 0.1, so its top is at 0.2. It spans x from 3 to 5.
            p.Root("Kerb", new Vector3(4, 0.1f, 0)).Add(new BoxCollider { Size = new Vector3(2, 0.2f, 6) });
            p.Root("Wall", new Vector3(9, 1.5f, 0)).Add(new BoxCollider { Size = new Vector3(1, 3, 6) });
        });
        walk.Scene.Test.Host.RunSeconds(1.5);
        Assert.True(walk.Character.IsGrounded);
        Assert.InRange(walk.Character.Transform.Position.Y, -0.01f, 0.01f);

        var heights = new List<float>();
        walk.Hold(Key.W);
        // Six seconds, one frame at a time, because the character is only briefly on the kerb and
        // the end position alone would not show it.
        for (var i = 0; i < 60 * 6; i++)
        {
            walk.Scene.Test.Host.Frame();
            heights.Add(walk.Character.Transform.Position.Y);
        }

        Assert.InRange(heights.Max(), 0.19f, 0.21f); // stood on the kerb on the way
        var x = walk.Character.Transform.Position.X;
        // The origin must stop one radius short of the wall's face, with at most 0.1 of gap, so
        // neither sinking in nor stopping early passes.
        Assert.InRange(x, 8.5f - walk.Character.Radius - 0.1f, 8.5f - walk.Character.Radius); // the wall's face is at x = 8.5
    }

    [Fact]
    public void Slides_along_a_wall_it_meets_at_an_angle()
    {
        // The wall's near face is at x = 3 - 0.5 = 2.5, and its 40 units of length keep the
        // character from walking past the end.
        var walk = Build(Vector3.Zero, 45, p => p.Root("Wall", new Vector3(3, 1.5f, 0)).Add(new BoxCollider { Size = new Vector3(1, 3, 40) }));
        walk.Hold(Key.W); // heading +X and -Z at 45°

        walk.Scene.Test.Host.RunSeconds(4);

        var p = walk.Character.Transform.Position;
        Assert.InRange(p.X, 2.5f - walk.Character.Radius - 0.1f, 2.5f - walk.Character.Radius);
        // At 45 degrees it has gone only about 2.5 along -Z when it meets the wall. Getting beyond
        // -4 therefore takes sliding.
        Assert.True(p.Z < -4, $"slid to {p}");
    }

    [Fact]
    public void A_trigger_zone_sees_the_character_walk_in()
    {
        // The zone is 2 deep around z = -4, so walking along -Z the character meets it at about z
        // = -3.
        var walk = Build(Vector3.Zero, 0, p => p.Zone("Boarding", new Vector3(0, 1, -4), new Vector3(2, 2, 2), "PersonTrigger").Owner.Add<TriggerLog>());
        var log = walk.Scene.Game.FindObject("Boarding")!.Get<TriggerLog>()!;
        walk.Hold(Key.W);

        walk.Scene.Test.Host.RunSeconds(2.5);

        // Exactly one entry: it must be noticed, and not reported again on each frame spent
        // inside.
        Assert.Equal(1, log.Count("enter:Driver"));
    }

    [Fact]
    public void The_figure_swings_its_legs_when_it_walks_and_stands_still_when_it_stops()
    {
        var walk = Build(Vector3.Zero);
        var thigh = walk.Figure.Armature.Find("LeftThigh")!;
        // For a turn about X, the quaternion's X is the sine of half the angle, so twice the
        // arcsine gives radians: 0.25 gives about 0.51. The clamp keeps a rounding error above 1
        // from producing NaN.
        float Swing() => 2 * MathF.Asin(Math.Clamp(MathF.Abs(thigh.Transform.LocalRotation.X), 0, 1));

        walk.Hold(Key.W, Key.LeftShift);
        var swings = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            walk.Scene.Test.Host.Frame();
            swings.Add(Swing());
        }
        walk.ReleaseKeys();
        // Two seconds without keys let the character stop and the legs come to rest before they
        // are measured.
        walk.Scene.Test.Host.RunSeconds(2);

        // The first 30 frames, half a second, are left out as the start of the walk. The limit of
        // 0.5 rad is about 29 degrees.
        Assert.True(swings.Skip(30).Max() > 0.5f, $"largest swing {swings.Max()}");
        Assert.True(Swing() < 0.05f, $"still swinging {Swing()}");
        Assert.True(walk.Figure.Speed < 0.05f);
    }
}

public class LookControlTests
{
    /// <summary>
    /// Builds a person, a canvas with the joystick and a camera that follows the person and reads
    /// the joystick. Multiplier and range are set before any frame runs.
    /// </summary>
    private static (PhysicsScene Scene, LookJoystick Stick, ThirdPersonCamera Camera) Build(float multiplier, float range)
    {
        LookJoystick? stick = null;
        ThirdPersonCamera? camera = null;
        var scene = new PhysicsScene(p =>
        {
            var person = p.Root("Driver", Vector3.Zero);
            var canvas = p.Builder.Root("Canvas");
            canvas.Add(new UiPanel { Rect = UiRect.Fill, BlocksInput = false });
            stick = LookJoystick.Create(canvas);
            stick.MagnitudeMultiplier = multiplier;
            stick.Range = range;
            var cam = p.Root("Camera", new Vector3(0, 2, 4));
            camera = cam.Add(new ThirdPersonCamera { Target = person, Joystick = stick });
        }, frameDelta: 1f / 60f);
        return (scene, stick!, camera!);
    }

    [Theory]
    [InlineData(1f, 100f, 40f, 0.4f)]   // 40 px of a 100 px travel
    [InlineData(2f, 100f, 40f, 0.8f)]   // the multiplier doubles the output
    [InlineData(1f, 50f, 80f, 1f)]      // the handle stops at the range
    public void The_joystick_output_is_the_handle_travel_times_the_multiplier(float multiplier, float range, float drag, float expected)
    {
        var (scene, stick, _) = Build(multiplier, range);
        var (x, y, w, h) = LookJoystick.ScreenRect(stick.Owner.Get<UiImage>()!);
        var centre = new Vector2(x + w / 2, y + h / 2);
        var input = scene.Game.Input;
        // The press starts exactly at the centre, so the handle has no travel until the next hook
        // moves the mouse.
        scene.Test.Host.BeforeFrame = () =>
        {
            input.MouseLeftPressed = true;
            input.MouseLeftDown = true;
            input.MousePosition = centre;
        };
        scene.Test.Host.Frame();
        // Only the held flag and the new position are written here: the same press goes on,
        // dragged sideways.
        scene.Test.Host.BeforeFrame = () =>
        {
            input.MouseLeftDown = true;
            input.MousePosition = centre + new Vector2(drag, 0);
        };
        scene.Test.Host.Frame();

        Assert.Equal(expected, stick.Direction.X, 3);
        // Child 0 is the handle. An 80 px drag with a range of 50 must leave it at 50, not under
        // the mouse.
        Assert.InRange(stick.Owner.Child(0).Get<UiImage>()!.Rect.Offset.X, 0, range + 0.01f);

        // Letting go must bring the output back to zero within a single frame.
        scene.Test.Host.BeforeFrame = () => input.MouseLeftDown = false;
        scene.Test.Host.Frame();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void A_press_outside_the_base_does_nothing_and_the_camera_turns_with_the_stick()
    {
        var (scene, stick, camera) = Build(2f, 100f);
        var input = scene.Game.Input;
        scene.Test.Host.BeforeFrame = () =>
        {
            input.MouseLeftPressed = true;
            input.MouseLeftDown = true;
            // This point lies outside the joystick's base, so the press must not take hold of it.
            input.MousePosition = new Vector2(100, 100);
        };
        scene.Test.Host.Frame();
        Assert.False(stick.IsHeld);

        var (x, y, w, h) = LookJoystick.ScreenRect(stick.Owner.Get<UiImage>()!);
        var centre = new Vector2(x + w / 2, y + h / 2);
        scene.Test.Host.BeforeFrame = () =>
        {
            // Pressed is written as true only until the stick is held. After that the hook just
            // keeps the button down, as in one long press.
            input.MouseLeftPressed = !stick.IsHeld;
            input.MouseLeftDown = true;
            input.MousePosition = centre + new Vector2(50, 0);
        };
        scene.Test.Host.RunSeconds(1);

        // Half deflection times 2 is full speed: about one StickSpeed of turn in a second.
        Assert.InRange(camera.Yaw, camera.StickSpeed * 0.95f, camera.StickSpeed * 1.02f);
        // The camera starts at X = 0 behind the person, so turning the view to the right carries
        // it round to negative X.
        Assert.True(camera.Transform.Position.X < -1, "turned right, the camera swings to the left side");
    }

    [Fact]
    public void The_right_stick_and_the_on_screen_joystick_tilt_the_view_the_same_way()
    {
        // Each call builds a new scene, so both inputs start from the same pitch. It returns the
        // change after 0.1 s, about six frames.
        float PitchAfter(Action<ThirdPersonCamera, InputState, Vector2> hold)
        {
            var (scene, stick, camera) = Build(1f, 100f);
            var (x, y, w, h) = LookJoystick.ScreenRect(stick.Owner.Get<UiImage>()!);
            var centre = new Vector2(x + w / 2, y + h / 2);
            var input = scene.Game.Input;
            var start = camera.Pitch;
            scene.Test.Host.BeforeFrame = () => hold(camera, input, centre);
            scene.Test.Host.RunSeconds(0.1);
            return camera.Pitch - start;
        }

        var joystickUp = PitchAfter((_, input, centre) =>
        {
            // Reads the held flag before the next line sets it, so this is true on the first frame
            // only. Swapping the two lines would lose the press.
            input.MouseLeftPressed = !input.MouseLeftDown;
            input.MouseLeftDown = true;
            // Screen y grows downwards, so up is a minus here, while up on the stick below is a
            // plus. The two opposite signs must both lower the pitch.
            input.MousePosition = centre - new Vector2(0, 50);   // screen up
        });
        var stickUp = PitchAfter((_, input, _) =>
        {
            input.GamepadConnected = true;
            input.RightStick = new Vector2(0, 0.8f);   // the input's up is positive
        });

        Assert.True(joystickUp < 0, $"joystick up changed the pitch by {joystickUp}");
        Assert.True(stickUp < 0, $"stick up changed the pitch by {stickUp}, the joystick by {joystickUp}");
    }
}
