using System.Numerics;
using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Ui;
using Roadhaul.Scenes;
using Roadhaul.Story;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Story;

/// <summary>Level 1 on foot in the real story scene: the pause, the first view and the boarding disc.</summary>
public class OnFootTests
{
    /// <summary>The walk begins 23.6 s into level 1.</summary>
    private const double WalkBegins = 23.6;

    private sealed class Walk(TestGame test)
    {
        public TestGame Test { get; } = test;
        public GameManager M { get; } = GamePlaySceneTests.Manager(test);
        public SceneObject Walker => M.ThirdPerson[0];
        public WalkingCharacter Character => Walker.Get<WalkingCharacter>()!;
        public ThirdPersonCamera Orbit => Test.Game.FindObject("WalkCamera")!.Get<ThirdPersonCamera>()!;
        public SceneObject Find(string name) => Test.Game.FindObject(name) ?? throw new InvalidOperationException($"no '{name}'");
        /// <summary>Whether the boarding has begun: it takes the disc away for good.</summary>
        public bool Boarding => !Find("BoardingMarker").ActiveSelf;
    }

    private static Walk Start(double seconds = WalkBegins + 1)
    {
        var test = GamePlaySceneTests.StoryScene(1);
        test.Host.RunSeconds(seconds);
        return new Walk(test);
    }

    /// <summary>
    /// Sprinting forward, with the view dragged round by the mouse and the right stick if
    /// <paramref name="look"/>; <paramref name="extra"/> adds this frame's press.
    /// </summary>
    private static void Sprint(Walk walk, bool look, Action<InputState>? extra = null)
    {
        var input = walk.Test.Game.Input;
        walk.Test.Host.BeforeFrame = () =>
        {
            input.PressKey(Key.W);
            input.PressKey(Key.LeftShift);
            input.MouseRightDown = look;
            input.MouseDelta = look ? new Vector2(12, 3) : Vector2.Zero;
            input.GamepadConnected = true;
            input.RightStick = look ? new Vector2(0.9f, 0) : Vector2.Zero;
            input.SetPadButton(PadButton.Start, false);
            extra?.Invoke(input);
        };
    }

    [Theory]
    [InlineData("P")]
    [InlineData("Escape")]
    [InlineData("Start")]
    [InlineData("button")]
    public void A_pause_on_foot_holds_the_walker_and_the_view_with_the_keys_held_and_resume_lets_go(string how)
    {
        var walk = Start();
        var pause = walk.Find("WalkPauseButton").Get<UiButton>()!;
        Assert.True(pause.IsOnScreen, "no pause button on foot");
        Sprint(walk, look: false);
        walk.Test.Host.RunSeconds(1.5);
        Assert.True(walk.Character.Velocity.Length() > 4, "not sprinting before the pause");

        var at = walk.Walker.Transform.Position;
        var facing = walk.Walker.Transform.Rotation;
        Sprint(walk, look: true, input =>
        {
            switch (how)
            {
                case "P": input.TapKey(Key.P); break;
                case "Escape": input.TapKey(Key.Escape); break;
                case "Start": input.SetPadButton(PadButton.Start, true); break;
            }
        });
        if (how == "button")
        {
            Assert.True(walk.Test.Game.Ui!.TryPress(pause, PressSource.Mouse));
        }
        walk.Test.Host.Frame();
        // The view took the look input of the frame of the press, before the loading panel showed.
        var yaw = walk.Orbit.Yaw;
        Sprint(walk, look: true);
        walk.Test.Host.RunSeconds(4);

        Assert.True(walk.M.Pause_panel.IsActive);
        Assert.InRange(Vector3.Distance(at, walk.Walker.Transform.Position), 0, 0.01f);
        Assert.Equal(facing, walk.Walker.Transform.Rotation);
        Assert.Equal(yaw, walk.Orbit.Yaw);
        Assert.Equal(1f, walk.Test.Game.Clock.TimeScale);

        Sprint(walk, look: true, input => input.TapKey(Key.P));
        walk.Test.Host.Frame();
        Sprint(walk, look: true);
        walk.Test.Host.RunSeconds(0.2);
        Assert.False(walk.M.Pause_panel.IsActive);
        Assert.NotEqual(yaw, walk.Orbit.Yaw);
        var resumed = walk.Walker.Transform.Position;
        Sprint(walk, look: false);
        walk.Test.Host.RunSeconds(1);

        Assert.True(Vector3.Distance(resumed, walk.Walker.Transform.Position) > 3, "the walker did not sprint on after the resume");
        Assert.Equal((2.2f, 5f), (walk.Character.MoveSpeed, walk.Character.SprintSpeed));
    }

    // What happens to the walker while the pause is up stands: Resume gives back only what the pause took.
    [Theory]
    [InlineData("nothing", 2.2f, 5f)]
    [InlineData("a second pause", 2.2f, 5f)]
    [InlineData("the boarding", 0f, 0f)]
    [InlineData("a sequence sets new speeds", 3f, 6f)]
    public void Resume_gives_the_walker_back_what_the_pause_found_unless_something_wrote_it_meanwhile(string during, float move, float sprint)
    {
        var walk = Start();
        walk.M.Pause();
        walk.Test.Host.RunSeconds(1);
        switch (during)
        {
            case "a second pause":
                walk.M.Pause();
                break;
            case "the boarding":
                walk.Test.Game.SendTrigger(walk.Walker, walk.Find("BoardingZone"), TriggerPhase.Enter);
                Assert.True(walk.Boarding && walk.Find("BlackPanelTP").ActiveSelf);
                break;
            case "a sequence sets new speeds":
                walk.Character.MoveSpeed = 3;
                walk.Character.SprintSpeed = 6;
                break;
        }
        walk.Test.Host.RunSeconds(1.5);
        Assert.True(walk.M.Pause_panel.IsActive);

        walk.M.Resume();

        Assert.Equal((move, sprint), (walk.Character.MoveSpeed, walk.Character.SprintSpeed));
        Assert.False(walk.M.Game_controller.ActiveSelf, "the driving controls came up on foot");
    }

    [Fact]
    public void The_walk_opens_looking_at_the_cab_door_with_a_hint_on_how_to_look_round()
    {
        var walk = Start(WalkBegins + 0.5);
        var camera = walk.Find("WalkCamera").Transform;
        var door = walk.Find("CabDoor").Transform.Position;

        var view = camera.Forward with { Y = 0 };
        var toDoor = (door - camera.Position) with { Y = 0 };
        var off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(view), Vector3.Normalize(toDoor)), -1, 1)) * 180 / MathF.PI;
        Assert.InRange(off, 0, 3);

        var hint = walk.Find("LookHint");
        Assert.True(hint.IsActive);
        var (x, y, w, h) = LookJoystick.ScreenRect(hint.Get<UiElement>()!);
        var covered = new List<string>();
        foreach (var element in walk.Test.Game.FindAll<UiElement>())
        {
            if (element is UiButton or UiImage { Owner.Name: "ThirdPersonLook" } && element.IsOnScreen)
            {
                var (bx, by, bw, bh) = LookJoystick.ScreenRect(element);
                if (bx < x + w && x < bx + bw && by < y + h && y < by + bh)
                {
                    covered.Add(element.Owner.Name);
                }
            }
        }
        // Nor a banner: any of them may still be up from the menu when the walk begins.
        foreach (var slot in walk.Test.Ads.Slots)
        {
            if (slot.X < x + w && x < slot.X + slot.Width && slot.Y < y + h && y < slot.Y + slot.Height)
            {
                covered.Add("banner " + slot.Name);
            }
        }
        Assert.Empty(covered);

        walk.Test.Host.RunSeconds(5);
        Assert.True(hint.IsActive);
        walk.Test.Host.RunSeconds(1);
        Assert.False(hint.IsActive);
    }

    // The walker comes in slowly from 3 m out at a bearing (degrees from south, +Z, towards east,
    // +X; the truck stands to the east) and stops this far from the drawn disc's rim (less is on it).
    [Theory]
    [InlineData(-99f, 270f, true)]     // on the centre
    [InlineData(-0.1f, 0f, true)]      // just inside the rim
    [InlineData(-0.1f, 225f, true)]
    [InlineData(-0.1f, 315f, true)]
    [InlineData(0.1f, 180f, false)]    // just outside it
    [InlineData(0.1f, 315f, false)]
    [InlineData(0.4f, 270f, false)]    // where the square box used to reach straight on
    [InlineData(0.8f, 315f, false)]    // and where its corner reached
    public void Standing_on_the_drawn_disc_boards_and_just_off_it_does_not(float fromRim, float bearing, bool boards)
    {
        var walk = Start();
        var glow = walk.Find("BoardingMarker").Child(0).Transform;
        var centre = glow.Position with { Y = 0 };
        var rim = glow.LossyScale.X / 2;
        var stopAt = MathF.Max(0, rim + fromRim);
        var angle = bearing * MathF.PI / 180;
        var from = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
        walk.Walker.Transform.Position = centre + from * 3 + new Vector3(0, 0.3f, 0);
        walk.Test.Host.RunSeconds(0.5);
        Assert.False(walk.Boarding);

        float Left() => Vector3.Distance(walk.Walker.Transform.Position with { Y = 0 }, centre) - stopAt;
        walk.Test.Host.BeforeFrame = () =>
        {
            if (Left() > 0.005f)
            {
                walk.Character.Steer(-from * MathF.Min(0.25f, Left() * 2));
            }
        };
        walk.Test.Host.RunSeconds(12);
        walk.Test.Host.BeforeFrame = null;

        // A boarding walker stands still where it stepped on the disc.
        var stood = Vector3.Distance(walk.Walker.Transform.Position with { Y = 0 }, centre);
        Assert.InRange(stood, stopAt - 0.03f, boards ? rim + 0.03f : stopAt + 0.03f);
        Assert.Equal(boards, walk.Boarding);
    }
}
