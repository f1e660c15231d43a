/*
 * Drives UiInteraction through a UiFixture: hit testing, clicks, focus moves, back buttons, text
 * entry, sliders and shortcuts. A test builds a canvas in the fixture's callback, feeds frames of
 * input with Step, Tap or Click, and then reads the recorded clicks, the focused name or the
 * element's own state. Interaction works on the nodes of the last scan, so a test that shows,
 * hides or adds objects after building must call Rescan before the next input. Positions are in a
 * 1280×720 space with its centre at (640, 360), and centred rectangles count from there.
 */
using System.Numerics;
using Roadhaul.Ads;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Ui;
using Roadhaul.Scenes;

namespace Roadhaul.Tests.Desktop;

public class UiInteractionTests
{
    /// <summary>A 2×2 grid of buttons (A B / C D), a disabled one and a hidden one between, and a back button.</summary>
    private static UiFixture Grid(bool withPlayer = false) => new((scene, canvas) =>
    {
        // A spans -250 to -50 from the centre, the disabled button -30 to 30 and B 50 to 250, so a
        // move right from A has to pass over a control that cannot be pressed.
        UiFixture.Button(canvas, "A", UiRect.Centered(-150, -100, 200, 80));
        UiFixture.Button(canvas, "Disabled", UiRect.Centered(0, -100, 60, 80)).Enabled = false;
        UiFixture.Button(canvas, "B", UiRect.Centered(150, -100, 200, 80));
        var hidden = UiFixture.Button(canvas, "Hidden", UiRect.Centered(0, 0, 60, 60));
        hidden.Owner.SetActive(false);
        UiFixture.Button(canvas, "C", UiRect.Centered(-150, 100, 200, 80));
        UiFixture.Button(canvas, "D", UiRect.Centered(150, 100, 200, 80));
        // Sits in the top left corner but is created last, so Tab reaches it after D. That tells
        // scene order apart from screen order.
        UiFixture.Button(canvas, "mode_bk", UiRect.At(Vector2.Zero, 20, 20, 100, 60));
        if (withPlayer)
        {
            // An object tagged Player is what makes the scan report HasPlayer.
            scene.Root("Truck", "Player");
        }
    });

    [Fact]
    public void Hit_testing_finds_the_top_most_button_and_stops_at_blocking_panels()
    {
        // Later children lie on top. Behind covers 300×300 round the centre, and the label, Front,
        // the glass and the modal panel each cover a part of it, so each probe below meets a
        // different top element.
        var ui = new UiFixture((scene, canvas) =>
        {
            UiFixture.Button(canvas, "Behind", UiRect.Centered(0, 0, 300, 300));
            var label = canvas.CreateChild("Label");
            label.Add(new UiText { Text = "over the button", Rect = UiRect.Centered(0, 0, 300, 300) });
            UiFixture.Button(canvas, "Front", UiRect.Centered(100, 0, 100, 100));
            canvas.CreateChild("Glass").Add(new UiPanel { Rect = UiRect.Centered(-100, 0, 80, 80), BlocksInput = false });
            canvas.CreateChild("Modal").Add(new UiPanel { Rect = UiRect.Centered(0, -120, 100, 60) });
        });
        string? At(float x, float y)
        {
            // HitTest returns an index into the scan's nodes, negative for no hit. The probe
            // counts from the centre, so (100, 0) becomes (740, 360).
            var i = UiInteraction.HitTest(ui.Scan, new Vector2(640 + x, 360 + y));
            return i < 0 ? null : ui.Scan.Nodes[i].Element.Owner.Name;
        }
        Assert.Equal("Front", At(100, 0));
        Assert.Equal("Behind", At(0, 0)); // texts let clicks through
        Assert.Equal("Behind", At(-100, 0)); // so do panels that do not block
        Assert.Equal("Modal", At(0, -120));
        Assert.Null(At(500, 300));

        ui.Click(new Vector2(740, 360));
        // Lands on the modal panel, which is hit but is no button. The press is swallowed and does
        // not fall through to Behind, so two of the three clicks are recorded.
        ui.Click(new Vector2(640, 240));
        ui.Click(new Vector2(640, 360));
        Assert.Equal(["Front", "Behind"], ui.Clicks.Select(c => c.Name));
        Assert.Equal(1, ui.Find("Behind").ClickCount);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_pressable_button()
    {
        var ui = Grid();
        var a = ui.NodeOf("A").Center;
        var b = ui.NodeOf("B").Center;
        // Press and release are given as edges beside the held state. The press only arms A, and
        // the click waits for the release.
        ui.Step(i => { i.MousePosition = a; i.MouseLeftDown = true; i.MouseLeftPressed = true; });
        Assert.Same(ui.Find("A"), ui.Ui.Pressed);
        // Released over B, which was never pressed, so neither button gets a click.
        ui.Step(i => { i.MousePosition = b; i.MouseLeftDown = false; i.MouseLeftReleased = true; });
        Assert.Empty(ui.Clicks);

        ui.Click(ui.NodeOf("Disabled").Center);
        Assert.Empty(ui.Clicks);
        Assert.Equal(0, ui.Find("Disabled").ClickCount);

        ui.Click(b);
        Assert.Equal([("B", PressSource.Mouse)], ui.Clicks);
    }

    [Fact]
    public void Tab_walks_the_visible_pressable_buttons_in_scene_order_and_wraps()
    {
        var ui = Grid();
        var seen = new List<string?>();
        // Five buttons can take the focus, so the sixth Tab shows the wrap back to A. Disabled and
        // Hidden must not turn up in the list.
        for (var i = 0; i < 6; i++)
        {
            ui.Tap(Key.Tab);
            seen.Add(ui.FocusedName);
        }
        Assert.Equal(["A", "B", "C", "D", "mode_bk", "A"], seen);
        // Going backwards from A, the first in order, wraps to the last.
        ui.Tap(Key.Tab, shift: true);
        Assert.Equal("mode_bk", ui.FocusedName);
        Assert.True(ui.Ui.FocusVisible);
    }

    /// <summary>
    /// Right from B has no button further that way, so the focus stays instead of wrapping as Tab
    /// does. Up from C picks A, straight above it, and not the back button further to the left.
    /// </summary>
    [Theory]
    [InlineData("A", Key.Right, "B")]
    [InlineData("A", Key.Down, "C")]
    [InlineData("D", Key.Up, "B")]
    [InlineData("D", Key.Left, "C")]
    [InlineData("B", Key.Right, "B")]
    [InlineData("C", Key.Up, "A")]
    public void Arrow_keys_move_the_focus_by_screen_direction(string from, Key key, string to)
    {
        var ui = Grid();
        // Tab wraps, so this ends only if the starting name is a button that can take focus; a
        // disabled, hidden or misspelt one would loop for ever.
        while (ui.FocusedName != from)
        {
            ui.Tap(Key.Tab);
        }
        ui.Tap(key);
        Assert.Equal(to, ui.FocusedName);
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_the_gamepad_navigates_and_presses_too()
    {
        var ui = Grid();
        ui.Tap(Key.Tab);
        ui.Tap(Key.Enter);
        Assert.Equal([("A", PressSource.Keyboard)], ui.Clicks);

        ui.Tap(PadButton.DpadDown);
        Assert.Equal("C", ui.FocusedName);
        // Pushing the stick over counts as one step in that direction: right from C to D.
        ui.Step(i => i.LeftStick = new Vector2(1, 0));
        Assert.Equal("D", ui.FocusedName);
        ui.Step(i => i.LeftStick = new Vector2(1, 0)); // held: no repeat yet
        // The stick returns to rest before the next push, so that push counts as a new step.
        ui.Step(i => i.LeftStick = Vector2.Zero);
        // Positive Y is up on the stick, while it is down in the layout, so this goes from D in
        // the lower row to B above it.
        ui.Step(i => i.LeftStick = new Vector2(0, 1)); // the stick's up
        Assert.Equal("B", ui.FocusedName);
        ui.Tap(PadButton.A);
        Assert.Equal(("B", PressSource.Gamepad), ui.Clicks[^1]);
    }

    [Fact]
    public void While_a_driving_scene_has_a_player_only_tab_and_the_gamepad_move_the_focus()
    {
        var ui = Grid(withPlayer: true);
        Assert.True(ui.Scan.HasPlayer);
        ui.Tap(Key.Tab);
        // The caller decides whether arrows navigate. With a player this passes false, so Right
        // leaves the focus on A, where the same key would otherwise move it to B.
        ui.Tap(Key.Right, arrowsNavigate: !ui.Scan.HasPlayer);
        Assert.Equal("A", ui.FocusedName);
        ui.Tap(PadButton.DpadRight);
        Assert.Equal("B", ui.FocusedName);
    }

    /// <summary>
    /// The pairs give the name and the tag. Close counts through its tag alone, and Backpack shows
    /// that merely starting with Back is not enough.
    /// </summary>
    [Theory]
    [InlineData("mode_bk", "Untagged", true)]
    [InlineData("level_bk", "Untagged", true)]
    [InlineData("Back", "Untagged", true)]
    [InlineData("GoBack", "Untagged", true)]
    [InlineData("Close", "Back", true)]
    [InlineData("Play", "Untagged", false)]
    [InlineData("Backpack", "Untagged", false)]
    public void Back_buttons_are_known_by_name_or_tag(string name, string tag, bool isBack) =>
        Assert.Equal(isBack, BackButtons.Is(name, tag));

    [Fact]
    public void Escape_and_b_press_the_reachable_back_button_only()
    {
        var ui = Grid();
        // Nothing has the focus here: the back button is pressed directly, and the click records
        // which device asked for it.
        ui.Tap(Key.Escape);
        ui.Tap(PadButton.B);
        Assert.Equal([("mode_bk", PressSource.Keyboard), ("mode_bk", PressSource.Gamepad)], ui.Clicks);

        // A modal panel over the back button hides it from the keyboard as well as the mouse.
        var modal = ui.Game.FindObject("Canvas")!.CreateChild("Modal");
        // Added last and filling the canvas, the panel lies over all the buttons and blocks input
        // with its default settings.
        modal.Add(new UiPanel { Rect = UiRect.Fill });
        ui.Rescan();
        ui.Tap(Key.Escape);
        ui.Tap(Key.Tab);
        // The two clicks are those from before the panel. Tab finds no reachable button either, so
        // the focus stays empty.
        Assert.Equal(2, ui.Clicks.Count);
        Assert.Null(ui.FocusedName);
    }

    [Fact]
    public void Without_the_game_s_back_button_rule_escape_presses_nothing()
    {
        var ui = Grid();
        // Which buttons lead back is a rule handed to the interaction. With none set, a button
        // called mode_bk is like any other.
        ui.Ui.IsBackButton = null;
        ui.Tap(Key.Escape);
        ui.Tap(PadButton.B);
        Assert.Empty(ui.Clicks);
    }

    [Fact]
    public void Focus_drops_when_its_button_goes_away()
    {
        var ui = Grid();
        ui.Tap(Key.Tab);
        Assert.Equal("A", ui.FocusedName);
        ui.Game.FindObject("A")!.SetActive(false);
        ui.Rescan();
        // The focus is given up in the step after the scan that no longer holds the button, so
        // both calls are needed before the check.
        ui.Step();
        Assert.Null(ui.Ui.Focused);
        ui.Tap(Key.Right);
        Assert.Equal("B", ui.FocusedName); // nothing focused: the first control takes it
    }

    [Fact]
    public void A_clicked_text_entry_takes_typed_unicode_and_backspace_with_repeat()
    {
        UiTextEntry? entry = null;
        var ui = new UiFixture((scene, canvas) =>
        {
            entry = canvas.CreateChild("P_NameText").Add(new UiTextEntry { Rect = UiRect.Centered(0, 0, 400, 60) });
            UiFixture.Button(canvas, "Save", UiRect.Centered(0, 100, 200, 60));
        });
        ui.Click(ui.NodeOf("P_NameText").Center);
        Assert.True(entry!.HasFocus);
        ui.Step(i =>
        {
            // The list mixes characters and numbers, so C# makes it an array of int and each item
            // is typed as a code point. The truck lies above 0xFFFF and takes two chars in the
            // string. The two control codes at the end must add nothing, and a typed backspace
            // character must not delete.
            foreach (var c in new[] { 'Z', 'ö', 'ß', 'Ж', 'λ', ' ', 0x1F69A, '\b', 0x7 })
            {
                i.Type(c);
            }
        });
        Assert.Equal("ZößЖλ 🚚", entry.Text);

        // Space and Enter while typing do not press buttons; Tab leaves the entry.
        ui.Step(i => i.SetKey(Key.Backspace, true));
        // One press removes the whole truck, both of its chars. Cutting only one would leave a
        // broken string.
        Assert.Equal("ZößЖλ ", entry.Text);
        for (var f = 0; f < 30; f++)
        {
            ui.Step(i => i.SetKey(Key.Backspace, true)); // held for half a second: repeats start
        }
        // Six characters were left before the hold, so a length below five needs at least two
        // repeats. The exact number is left open, so the check does not hang on the repeat rate.
        Assert.True(entry.Text.Length < 5, entry.Text);
        ui.Step(i => i.SetKey(Key.Backspace, false));

        ui.Tap(Key.Escape);
        Assert.False(entry.HasFocus);
        ui.Click(ui.NodeOf("P_NameText").Center);
        // A single click both takes the focus from the entry and presses Save.
        ui.Click(ui.NodeOf("Save").Center);
        Assert.False(entry.HasFocus);
        Assert.Equal([("Save", PressSource.Mouse)], ui.Clicks);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_and_the_keyboard_nudges_it()
    {
        UiSlider? slider = null;
        var changes = new List<float>();
        var ui = new UiFixture((scene, canvas) =>
        {
            slider = canvas.CreateChild("Volume").Add(new UiSlider { Rect = UiRect.Centered(0, 0, 400, 40), Min = 0, Max = 10 });
            slider.ValueChanged += changes.Add;
        });
        var node = ui.NodeOf("Volume");
        // 100 of the 400 units of width is a quarter of the way, and a quarter of the range 0 to
        // 10 is 2.5.
        ui.Step(i => { i.MousePosition = new Vector2(node.X + 100, node.Y + 20); i.MouseLeftDown = true; i.MouseLeftPressed = true; });
        Assert.Equal(2.5f, slider!.Value, 3);
        // The drag goes on although the pointer has left the slider. 900 of 400 would give 22.5,
        // which is held at the maximum of 10.
        ui.Step(i => { i.MousePosition = new Vector2(node.X + 900, node.Y + 300); i.MouseLeftDown = true; });
        Assert.Equal(10f, slider.Value);
        // The release ends the drag without reading the pointer again; from this position the
        // value would have dropped to 0.
        ui.Step(i => { i.MousePosition = new Vector2(node.X - 50, node.Y); i.MouseLeftDown = false; i.MouseLeftReleased = true; });
        Assert.Equal(10f, slider.Value);
        Assert.Null(ui.Ui.Dragging);

        // Left works with no Tab before it, and one nudge here is 0.5, a twentieth of the range.
        ui.Tap(Key.Left);
        Assert.Equal(9.5f, slider.Value, 3);
        // One event for each real change: the release, which kept the value at 10, raised none.
        Assert.Equal([2.5f, 10f, 9.5f], changes);
    }

    [Fact]
    public void Captured_input_reaches_no_element()
    {
        var ui = Grid();
        var a = ui.NodeOf("A").Center;
        // The same press, release and Tab would click A and set the focus if they were not
        // captured.
        ui.Step(i => { i.MousePosition = a; i.MouseLeftDown = true; i.MouseLeftPressed = true; }, captured: true);
        ui.Step(i => { i.MousePosition = a; i.MouseLeftReleased = true; }, captured: true);
        ui.Step(i => i.SetKey(Key.Tab, true), captured: true);
        Assert.Empty(ui.Clicks);
        Assert.Null(ui.Ui.Focused);
    }

    [Fact]
    public void Clicks_and_keys_quicker_than_a_frame_all_count_in_their_order()
    {
        var ui = Grid();
        var a = ui.NodeOf("A").Center;
        var d = ui.NodeOf("D").Center;
        // Both clicks belong to one step, so they must be replayed one by one; reading only the
        // pointer's final state would lose A.
        ui.Step(i =>
        {
            i.Click(a);
            i.Click(d);
        });
        Assert.Equal(["A", "D"], ui.Clicks.Select(c => c.Name));

        // Tab, Tab, Enter typed within one frame press the second button in focus order.
        ui.Clicks.Clear();
        // From no focus, two Tabs reach A and then B. This also shows that the mouse clicks above
        // left no focus on D, since from there two Tabs would end on A.
        ui.Step(i =>
        {
            i.TapKey(Key.Tab);
            i.TapKey(Key.Tab);
            i.TapKey(Key.Enter);
        });
        Assert.Equal([("B", PressSource.Keyboard)], ui.Clicks);
    }

    [Fact]
    public void Text_typed_and_confirmed_within_one_frame_lands_before_the_confirmation()
    {
        UiTextEntry? entry = null;
        var ui = new UiFixture((scene, canvas) =>
        {
            entry = canvas.CreateChild("P_NameText").Add(new UiTextEntry { Rect = UiRect.Centered(0, 0, 400, 60) });
            UiFixture.Button(canvas, "Save", UiRect.Centered(0, 100, 200, 60)).Shortcuts = [Key.E];
        });
        ui.Click(ui.NodeOf("P_NameText").Center);
        // Typed text and key presses come in one ordered sequence. Handling all the text first
        // would let the x in, and handling the keys first would lose Eve.
        ui.Step(i =>
        {
            i.Type("Eve");
            i.TapKey(Key.E); // a letter key while typing is text, not a shortcut
            i.TapKey(Key.Enter);
            i.Type("x"); // after Enter the entry no longer takes text
        });
        Assert.Equal("Eve", entry!.Text);
        Assert.False(entry.HasFocus);
        Assert.Empty(ui.Clicks);
    }

    /// <summary>A shortcut presses its button only where a click could: shown and uncovered; the top-most wins.</summary>
    [Fact]
    public void Shortcuts_press_only_a_reachable_button_and_the_top_most_first()
    {
        SceneObject? cover = null;
        var ui = new UiFixture((scene, canvas) =>
        {
            // The cover is 400×200 round the centre and hides this 200×80 button completely, while
            // Back in the corner stays clear of it.
            UiFixture.Button(canvas, "Under", UiRect.Centered(0, 0, 200, 80)).Shortcuts = [Key.P, Key.Escape];
            UiFixture.Button(canvas, "Back", UiRect.At(Vector2.Zero, 20, 20, 100, 60));
            cover = canvas.CreateChild("Cover");
            cover.Add(new UiPanel { Rect = UiRect.Centered(0, 0, 400, 200) });
            UiFixture.Button(cover, "OnTop", UiRect.Centered(0, 0, 100, 60)).Shortcuts = [Key.P];
        });
        ui.Tap(Key.P);
        Assert.Equal(["OnTop"], ui.Clicks.Select(c => c.Name));

        // Esc goes to a shortcut before a back button; the covered one is out of reach.
        ui.Tap(Key.Escape);
        Assert.Equal(["OnTop", "Back"], ui.Clicks.Select(c => c.Name));

        // OnTop is a child of the cover and disappears with it. Under is now reachable, so its
        // Escape shortcut wins over the back button.
        cover!.SetActive(false);
        ui.Rescan();
        ui.Tap(Key.P);
        ui.Tap(Key.Escape);
        Assert.Equal(["OnTop", "Back", "Under", "Under"], ui.Clicks.Select(c => c.Name));
        // TryPress reports whether the press went through. A press from code obeys the same reach
        // rule as the keys: the hidden button refuses and the uncovered one accepts.
        Assert.False(ui.Ui.TryPress(ui.Find("OnTop"), PressSource.Autoplay));
        Assert.True(ui.Ui.TryPress(ui.Find("Under"), PressSource.Autoplay));
    }
}
