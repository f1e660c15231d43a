/*
 * Checks that a parsed input script plays its timed events into the game through the frame loop.
 * Most tests build a Screen, which lays out a small UI, registers the script player as an input
 * and records the clicks, and then run frames and look at the input state, the clicks or the
 * warnings. The test of real devices builds its own loop instead, because there the device writer
 * must run before the script. The last test wraps the player to count the bytes it allocates.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Ui;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Input;

public class InputScriptPlayerTests
{
    /// <summary>
    /// A screen with a name entry, a Play button with a Cover button over its centre, a Go button, a
    /// hidden Later button and a full-screen blocking Loading panel on top; the script plays through
    /// the shared frame loop (<paramref name="wrap"/> may put something around the player there).
    /// </summary>
    private sealed class Screen
    {
        public Screen(string script, float dt = 1f / 60f, bool loading = false, Func<IFrameInput, IFrameInput>? wrap = null)
        {
            Test = new TestGame(dt, ("Ui", scene =>
            {
                var canvas = scene.Root("Canvas");
                canvas.Add(new UiPanel { BlocksInput = false });
                canvas.CreateChild("NameEntry").Add(new UiTextEntry { Rect = UiRect.Centered(0, -200, 400, 60) });
                Button(canvas, "Play", UiRect.Centered(0, 0, 200, 80));
                // Cover is smaller than Play, has the same centre and is added later. A click at
                // Play's centre therefore lands on Cover.
                Button(canvas, "Cover", UiRect.Centered(0, 0, 60, 60));
                Button(canvas, "Go", UiRect.Centered(300, 0, 120, 60));
                Button(canvas, "Later", UiRect.Centered(-300, 0, 120, 60));
                canvas.Find("Later")!.SetActive(false);
                var panel = canvas.CreateChild("Loading");
                panel.Add(new UiPanel { Rect = UiRect.Fill, BlocksInput = true });
                panel.SetActive(loading);
            }
            ));
            Player = new InputScriptPlayer(InputScript.Parse(script, "script.txt"));
            // The wrapper, if given, is registered in place of the player and must call it itself.
            // Input and click handler are both in place before Start, so no frame can pass without
            // them.
            Host.Loop.AddInput(wrap?.Invoke(Player) ?? Player);
            Host.Loop.Ui.Clicked += (button, _) => Clicks.Add(button.Owner.Name);
            Test.Start();
        }

        public TestGame Test { get; }
        public HeadlessHost Host => Test.Host;
        public Game Game => Test.Game;
        public InputState Input => Game.Input;
        public InputScriptPlayer Player { get; }
        public List<string> Clicks { get; } = [];
        public UiTextEntry Entry => Game.FindObject("NameEntry")!.Get<UiTextEntry>()!;

        private static void Button(SceneObject parent, string name, UiRect rect) =>
            parent.CreateChild(name).Add(new UiButton { Rect = rect, Label = name });
    }

    [Fact]
    public void Each_event_plays_at_the_first_frame_whose_start_time_has_reached_it()
    {
        // Frames start at 0, 0.7, 1.4, 2.1 and 2.8 s; 0.7f added up falls a hair short of 0.7.
        var s = new Screen("""
            0    down W
            0.1  tap E
            0.7  up W
            0.7  down A
            2.2  quit
            """, dt: 0.7f);

        // The frame starts at 0, so only the event at 0 is due. The tap at 0.1 waits, although it
        // falls within this frame's span.
        s.Host.Frame();
        Assert.True(s.Input.IsDown(Key.W));
        Assert.False(s.Input.WasPressed(Key.E));
        Assert.Equal(1, s.Player.Played);

        // This frame starts at about 0.7 and plays the late tap and both events at 0.7, bringing
        // the count to 4. The start falls slightly short of 0.7, so an exact comparison would put
        // those two off by a frame.
        s.Host.Frame();
        Assert.True(s.Input.WasPressed(Key.E));
        // A tap goes down and up in the same frame: it counts as pressed but is not held
        // afterwards.
        Assert.False(s.Input.IsDown(Key.E));
        Assert.True(s.Input.WasReleased(Key.W));
        Assert.True(s.Input.IsDown(Key.A));
        Assert.Equal(4, s.Player.Played);

        // These frames start at 1.4 and 2.1, both before the quit at 2.2, so nothing new plays.
        s.Host.RunFrames(2);
        Assert.True(s.Input.IsDown(Key.A)); // held until the script lets go
        Assert.False(s.Game.Device.IsQuitRequested);
        Assert.False(s.Player.IsFinished);

        s.Host.Frame();
        Assert.True(s.Game.Device.IsQuitRequested);
        Assert.True(s.Player.IsFinished);
    }

    [Fact]
    public void Events_in_one_frame_keep_their_order_typing_reaches_the_entry_and_enter_confirms_it()
    {
        var s = new Screen("""
            0.1 press NameEntry
            0.5 type Ann
            0.5 tap Enter
            0.5 type X
            """);

        // Stops between the press at 0.1 and the typing at 0.5, to see the focus before Enter
        // takes it away.
        s.Host.RunSeconds(0.3);
        Assert.True(s.Entry.HasFocus);
        s.Host.RunSeconds(0.5);

        // The last three events share a frame. Were typing and keys handled in separate batches, X
        // would end up in the text or Enter would come too early.
        Assert.Equal("Ann", s.Entry.Text); // the X came after Enter had closed the entry
        Assert.False(s.Entry.HasFocus);
    }

    [Fact]
    public void A_press_clicks_the_centre_of_the_button_so_whatever_covers_it_takes_the_click()
    {
        var s = new Screen("""
            0.1 press Go
            0.2 press Play
            0.3 tap F1
            1.0 press Go
            1.1 press Play
            """, loading: true);

        // Plays the events up to 0.3 and stops before the one at 1.0, so the panel can be removed
        // between the two rounds of presses.
        s.Host.RunSeconds(0.5);
        Assert.Empty(s.Clicks); // the loading panel is over everything

        s.Game.FindObject("Loading")!.SetActive(false);
        s.Host.RunSeconds(1);
        Assert.Equal(["Go", "Cover"], s.Clicks);
        Assert.Equal(0, s.Game.FindObject("Play")!.Get<UiButton>()!.ClickCount);
        // A press whose click is taken by something else still found its button, so it gives no
        // warning, unlike a press on a missing one.
        Assert.Empty(s.Test.Log.Warnings);
    }

    [Fact]
    public void A_press_that_finds_no_button_on_screen_logs_one_warning_and_the_script_goes_on()
    {
        var s = new Screen("""
            0.1 press Nowhere
            0.2 press Later
            0.3 press Go
            """);

        s.Host.RunSeconds(0.5);

        Assert.Equal(["Go"], s.Clicks);
        // Each warning begins with the script's name and the line of the event, so the author can
        // find it.
        Assert.Collection(s.Test.Log.Warnings,
            w => Assert.Equal("script.txt:1: press Nowhere: no button 'Nowhere' on screen in scene 'Ui'; nothing pressed", w),
            w => Assert.StartsWith("script.txt:2: press Later: no button 'Later'", w)); // hidden: not laid out
    }

    /// <summary>What the window's devices do each frame before the script: write the real pad and mouse.</summary>
    private sealed class FakeDevices : IFrameInput
    {
        public Vector2 Mouse { get; set; } = new(100, 100);
        public Vector2 Stick { get; set; }

        /// <summary>
        /// Overwrites the pointer, sticks, triggers and connected flag each frame, so a value from
        /// the script lasts only if the player writes it again afterwards.
        /// </summary>
        public bool Apply(Game game, float unscaledDelta)
        {
            var input = game.Input;
            input.MousePosition = Mouse;
            input.GamepadConnected = false;
            input.LeftStick = Stick;
            input.RightStick = Vector2.Zero;
            input.LeftTrigger = input.RightTrigger = 0;
            return true;
        }
    }

    [Fact]
    public void Sticks_triggers_and_the_pointer_stay_where_the_script_put_them_over_the_devices()
    {
        var game = new TestGame(("Empty", _ => { })).Start().Game;
        var loop = new FrameLoop(game);
        var devices = new FakeDevices();
        // The order matters: the devices are added first and write first, and the script then has
        // the last word in the same frame.
        loop.AddInput(devices);
        loop.AddInput(new InputScriptPlayer(InputScript.Parse("""
            0    stick L 0.5 -1
            0    trigger R 1
            0    mouse 640 360
            0.5  stick L 0 0
            """, "t.txt")));
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                loop.RunFrame(1 / 60f);
            }
        }

        // Ten frames cover about 0.17 s, well before the stick is centred at 0.5.
        Frames(10);
        var input = game.Input;
        Assert.True(input.GamepadConnected);
        Assert.Equal(new Vector2(0.5f, -1), input.LeftStick);
        Assert.Equal(1, input.RightTrigger);
        Assert.Equal(new Vector2(640, 360), input.MousePosition);

        // The real mouse moves: it has the pointer back. A stick at rest leaves the pad's own value.
        devices.Mouse = new Vector2(120, 100);
        devices.Stick = new Vector2(0.2f, 0);
        // Forty frames have now run, the last starting at about 0.65 s, so the stick event at 0.5
        // has played. The trigger has no later event and keeps its 1.
        Frames(30);
        Assert.Equal(new Vector2(120, 100), input.MousePosition);
        Assert.Equal(new Vector2(0.2f, 0), input.LeftStick);
        Assert.Equal(1, input.RightTrigger);
        Assert.True(input.GamepadConnected);
    }

    /// <summary>Counts what an input writer allocates inside its own Apply.</summary>
    private sealed class Measured(IFrameInput inner) : IFrameInput
    {
        /// <summary>
        /// Off during the warm-up, so that one-time costs such as compiling the code are not
        /// counted.
        /// </summary>
        public bool Counting { get; set; }
        public long Bytes { get; private set; }

        public bool Apply(Game game, float unscaledDelta)
        {
            // The count is for this thread and is taken right around the inner call, so neither
            // other threads nor the rest of the frame add to it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var result = inner.Apply(game, unscaledDelta);
            if (Counting)
            {
                Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            return result;
        }
    }

    [Fact]
    public void Playing_allocates_nothing_once_parsed()
    {
        // Every kind of event, each frame for two seconds: the first second warms up, the second is measured.
        var lines = new List<string>();
        for (var f = 0; f < 120; f++)
        {
            // The invariant culture keeps the decimal point; a comma from the machine's own
            // culture would change the script text.
            var t = (f / 60.0).ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture);
            // Thirteen events a frame, 1560 in all. The stick's Y switches between 0.4 and 0 so
            // that its value really changes from frame to frame.
            lines.AddRange([$"{t} down W", $"{t} tap E", $"{t} up W", $"{t} type ab", $"{t} click 900 600",
                $"{t} press Go", $"{t} pad A down", $"{t} pad A up", $"{t} stick L 0.3 {(f % 2 == 0 ? "0.4" : "0")}",
                $"{t} trigger R 0.5", $"{t} mousedown 5 5", $"{t} mouse 6 6", $"{t} mouseup 7 7"]);
        }
        Measured? measured = null;
        var s = new Screen(string.Join('\n', lines), wrap: player => measured = new Measured(player));

        s.Host.RunFrames(60);
        measured!.Counting = true;
        // Sixty more frames would reach the last event in theory; the extra ten make sure that
        // rounding in the summed time leaves none unplayed.
        s.Host.RunFrames(70);

        Assert.True(s.Player.IsFinished);
        Assert.Equal(0, measured.Bytes);
    }
}
