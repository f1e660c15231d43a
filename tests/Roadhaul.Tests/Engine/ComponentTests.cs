/*
 * Checks engine components by building small scenes in code, stepping a test host by a fixed frame
 * time and comparing the resulting state. The scene callbacks hand their objects out through
 * captured variables, which are filled by the time Start returns, hence the null-forgiving marks
 * after it. Animation and timeline tests use straight slides, so an expected position follows
 * directly from the time played. The text, button and camera tests call the objects directly and
 * step no frames.
 */
using System.Numerics;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Engine;

public class ComponentTests
{
    /// <summary>
    /// A clip one second long that moves along X only, so X tells how far it has played: for a
    /// slide from 0 to 10, time 0.3 gives 3.
    /// </summary>
    private static AnimationClip Slide(string name, float fromX, float toX) =>
        new AnimationClip(name).Track(new PoseTrack { Position = Curves.Vector().Key(0, new Vector3(fromX, 0, 0)).Key(1, new Vector3(toX, 0, 0)) });

    [Fact]
    public void Bool_parameters_choose_the_clip_and_disabling_keeps_the_pose_reached()
    {
        AnimationController? gate = null;
        var test = new TestGame(0.25f, ("S", s =>
        {
            // With no fade, the pose comes from the Open clip alone and is not blended with
            // Closed.
            gate = s.Root("Gate").Add(new AnimationController { FadeSeconds = 0 });
            gate.State(Slide("Closed", 0, 0)).State(Slide("Open", 0, 4), whenBool: "Open");
        }
        )).Start();

        gate!.SetBool("Open", true);
        test.Host.RunFrames(3);
        var x = gate.Transform.LocalPosition.X;
        // The middle of the slide from 0 to 4 is clip time 0.5, though three frames of 0.25 s have
        // run: one frame's worth of time does not show in the new clip.
        Assert.InRange(x, 1.9f, 2.1f);

        gate.Enabled = false;
        test.Host.RunFrames(4);
        Assert.Equal(x, gate.Transform.LocalPosition.X);

        gate.Enabled = true;
        // Enabled again but at speed 0, the controller must hold the same pose, which shows that
        // switching it back on does not restart the clip.
        gate.Speed = 0;
        test.Host.RunFrames(4);
        Assert.Equal(x, gate.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_float_parameter_can_drive_a_clip_position()
    {
        AnimationController? crane = null;
        var test = new TestGame(("S", s =>
        {
            crane = s.Root("Crane").Add(new AnimationController());
            crane.State(Slide("Boom", 0, 10), drivenByFloat: "Posion");
        }
        )).Start();

        // The parameter is the clip time itself, so 0.3 on the slide from 0 to 10 gives 3 after a
        // single frame of whatever length. The name has to match the one given to State letter for
        // letter.
        crane!.SetFloat("Posion", 0.3f);
        test.Host.Frame();

        Assert.Equal(3, crane.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_timeline_plays_from_the_start_each_time_it_is_activated_and_stops_when_disabled()
    {
        SceneObject? cutscene = null, camera = null, child = null;
        TimelinePlayer? player = null;
        var test = new TestGame(0.5f, ("S", s =>
        {
            camera = s.Root("Main_camera");
            child = s.Root("Kids");
            child.SetActive(false);
            cutscene = s.Root("Timeline");
            // Inactive from the start, so the timeline does not begin to play until the test
            // activates it.
            cutscene.SetActive(false);
            player = cutscene.Add(new TimelinePlayer());
            // The camera moves 40 units in 4 s, so Z is ten times the timeline's time, and the
            // child is active from 1 s to 3 s.
            player.Pose(new PoseTrack(camera) { Position = Curves.Vector().Key(0, Vector3.Zero).Key(4, new Vector3(0, 0, 40)) })
                .Active(child, 1, 3);
        }
        )).Start();

        cutscene!.SetActive(true);
        test.Host.RunFrames(3);
        // Three frames of 0.5 s reach 1.5 s, so Z is 15 and the child is inside its active span.
        Assert.Equal(15, camera!.Transform.LocalPosition.Z, 3);
        Assert.True(child!.ActiveSelf);

        // No frame runs between these calls and the checks, so activation itself must apply the
        // pose at time 0 and switch the child off again.
        cutscene.SetActive(false);
        cutscene.SetActive(true);
        Assert.Equal(0, camera.Transform.LocalPosition.Z, 3);
        Assert.False(child.ActiveSelf);

        player!.Enabled = false;
        test.Host.RunFrames(2);
        // Two more frames of play would have brought Z to 10; staying at 0 shows that the disabled
        // player stood still.
        Assert.Equal(0, camera.Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void Seeking_a_timeline_applies_its_tracks_as_if_it_had_played_there()
    {
        SceneObject? cutscene = null, camera = null, child = null;
        AnimationController? door = null;
        TimelinePlayer? player = null;
        var test = new TestGame(0.5f, ("S", s =>
        {
            camera = s.Root("Main_camera");
            child = s.Root("Kids");
            child.SetActive(false);
            door = s.Root("Door").Add<AnimationController>();
            cutscene = s.Root("Timeline");
            cutscene.SetActive(false);
            player = cutscene.Add(new TimelinePlayer());
            player.Pose(new PoseTrack(camera) { Position = Curves.Vector().Key(0, Vector3.Zero).Key(4, new Vector3(0, 0, 40)) })
                .Active(child, 1, 3)
                .SetBool(door, "Open", true, 2);
        }
        )).Start();

        // Not playing: nothing moves.
        player!.Seek(2);
        Assert.Equal(0, camera!.Transform.LocalPosition.Z, 3);

        cutscene!.SetActive(true);
        // Goes from 0 to 2.5 in one step: Z becomes 25, the child is within 1 to 3, and the bool
        // set at 2 has been passed.
        player.Seek(2.5f);
        Assert.Equal((25f, true, true), (camera.Transform.LocalPosition.Z, child!.ActiveSelf, door!.GetBool("Open")));

        // Cleared by hand to show that seeking from 2.5 to 3.5, which does not pass 2 again,
        // leaves the bool alone.
        door.SetBool("Open", false);
        player.Seek(3.5f);
        Assert.Equal((35f, false, false), (camera.Transform.LocalPosition.Z, child.ActiveSelf, door.GetBool("Open")));

        // Back to the start and on again: the bool fires once more.
        player.Seek(0);
        // Landing exactly on the key's time counts as reaching it, so the bool is set at 2.
        player.Seek(2);
        Assert.Equal((20f, true, true), (camera.Transform.LocalPosition.Z, child.ActiveSelf, door.GetBool("Open")));
        test.Host.Frame();
        // One frame of 0.5 s after seeking to 2 gives 2.5, so play goes on from the place that was
        // sought.
        Assert.Equal(25, camera.Transform.LocalPosition.Z, 3);
    }

    /// <summary>
    /// Control characters and the invisible direction mark U+200E are dropped, letters outside
    /// ASCII and emoji are kept, and the 24 digits are cut to the first 20.
    /// </summary>
    [Theory]
    [InlineData("Autopilot", "Autopilot")]
    [InlineData("a\tb\nc\u0007", "abc")]
    [InlineData("123456789012345678901234", "12345678901234567890")]
    [InlineData("Zoë 🚚 Łódź", "Zoë 🚚 Łódź")]
    [InlineData("\u200Ehidden", "hidden")]
    public void A_text_entry_takes_printable_characters_up_to_twenty(string typed, string expected)
    {
        var entry = new UiTextEntry { Display = new UiText() };
        // Fed by whole code points, so an emoji made of two UTF-16 units arrives as one character.
        foreach (var rune in typed.EnumerateRunes())
        {
            entry.TypeCodePoint(rune.Value);
        }

        Assert.Equal(expected, entry.Text);
        Assert.Equal(expected, entry.Display!.Text);
    }

    [Fact]
    public void Backspace_removes_a_whole_character()
    {
        var entry = new UiTextEntry();
        entry.SetText("ab🚚");
        // The truck takes two UTF-16 units; removing only the last would leave half a surrogate
        // pair in the text.
        entry.Backspace();
        Assert.Equal("ab", entry.Text);
        entry.TypeCodePoint(0xD800); // a lone surrogate is not a character
        Assert.Equal("ab", entry.Text);
    }

    [Fact]
    public void A_number_text_keeps_its_string_while_the_number_is_unchanged()
    {
        var text = new UiText();
        text.SetNumber(600);
        var first = text.Text;
        text.SetNumber(600);

        // Compares references, not contents: setting an equal number must keep the string object,
        // so a counter set every frame allocates nothing while it stands still.
        Assert.Same(first, text.Text);
        text.SetNumber(1100);
        Assert.Equal("1100", text.Text);
    }

    /// <summary>
    /// Click reports whether the press went through. Of three calls only the first does: the second
    /// meets a disabled button and the third an inactive owner, so the count ends at 1.
    /// </summary>
    [Fact]
    public void A_button_presses_only_when_enabled_on_an_active_object()
    {
        UiButton? button = null;
        var presses = 0;
        new TestGame(("S", s => button = s.Root("Play").Add(new UiButton()).OnClick(() => presses++))).Start();

        Assert.True(button!.Click());
        button.Enabled = false;
        Assert.False(button.Click());
        button.Enabled = true;
        button.Owner.SetActive(false);
        Assert.False(button.Click());
        Assert.Equal(1, presses);
    }

    /// <summary>
    /// The tree ends up as Ground with Rock and Later, First with Moved, and Rig with Mount. The
    /// general component search serves as the reference for the camera search, in both content and
    /// order.
    /// </summary>
    [Fact]
    public void The_camera_search_finds_every_camera_in_tree_order_however_the_tree_was_put_together()
    {
        var root = new SceneObject("Root");
        root.CreateChild("Ground").CreateChild("Rock");
        var rig = new SceneObject("Rig");
        var mount = rig.CreateChild("Mount");
        mount.Add(new Roadhaul.Engine.Rendering.Camera { Depth = 1 });
        var first = root.CreateChild("First");
        first.Add(new Roadhaul.Engine.Rendering.Camera());
        root.AddChild(rig); // a camera built into a detached subtree, then attached
        var later = root.Child(0).CreateChild("Later");
        later.Add(new Roadhaul.Engine.Rendering.Camera { Depth = 2 }); // added below an object that had none
        var moved = new SceneObject("Moved");
        moved.Add(new Roadhaul.Engine.Rendering.Camera { Depth = 3 });
        mount.AddChild(moved); // reparented under an existing camera's subtree
        first.AddChild(moved); // and moved on again

        var expected = new List<Roadhaul.Engine.Rendering.Camera>();
        root.GetAllInChildren(expected);
        var found = new List<Roadhaul.Engine.Rendering.Camera>();
        root.GetCamerasInChildren(found);

        Assert.Equal(4, expected.Count);
        Assert.Equal(expected, found);
        // This is Rock, which has no camera beneath it; its flag must stay false although its
        // sibling Later got a camera.
        Assert.False(root.Child(0).Child(0).HasCameraBelow);
    }
}
