/*
 * Drives the menu's controls panel as a player would and checks the bindings, labels and messages
 * that result. Open brings a started menu to that panel; a slot is chosen by pressing its button,
 * after which the next key or pad button sent through Tap is taken as its binding. Tap works
 * through the host's frame hook, so input reaches the game inside real frames. The last test
 * covers look sensitivity and inversion, which go to the options store and from there to the
 * input.
 */
using Roadhaul.Controls;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Ui;
using Roadhaul.Menu;
using Roadhaul.State;

namespace Roadhaul.Tests.Menu;

public class ControlsPanelTests
{
    /// <summary>
    /// Returns with the controls panel open and the settings panel hidden, which the tests rely on
    /// when they press slots by name.
    /// </summary>
    private static MenuGame Open()
    {
        // A driver who has been here before, so that no profile panel opens over the menu.
        var settings = SettingsStore.InMemory();
        settings.SetInt(Keys.GetInfo, 1);
        settings.SetInt(Keys.UserInfo, 1);
        settings.SetString(Keys.UserName, "Marta");
        var test = new MenuGame(settings).Start();
        test.Host.RunSeconds(1);
        test.Press("SettingsButton").Press("ControlsButton");
        Assert.True(test.Showing("Controls_panel"));
        Assert.False(test.Showing("Setting_panel"));
        return test;
    }

    /// <summary>
    /// Down in one frame and up in the next, so that the game sees a full press and a later Tap
    /// starts from a released state. Clearing the hook keeps the release from repeating in later
    /// frames.
    /// </summary>
    private static void Tap(MenuGame test, Action<InputState> down, Action<InputState> up)
    {
        test.Host.BeforeFrame = () => down(test.Game.Input);
        test.Host.Frame();
        test.Host.BeforeFrame = () => up(test.Game.Input);
        test.Host.Frame();
        test.Host.BeforeFrame = null;
    }

    private static void Tap(MenuGame test, Key key) => Tap(test, i => i.PressKey(key), i => i.ReleaseKey(key));

    private static void Tap(MenuGame test, PadButton button) => Tap(test, i => i.SetPadButton(button, true), i => i.SetPadButton(button, false));

    private static string Label(MenuGame test, string name) => test.Obj(name).Get<UiButton>()!.Label;

    private static string Message(MenuGame test) => test.Obj("ControlsMessage").Get<UiText>()!.Text;

    [Fact]
    public void A_key_pressed_after_choosing_a_slot_becomes_its_binding_and_presses_nothing_else()
    {
        var test = Open();
        var bindings = test.Game.Input.Bindings;
        test.Press("NextKey");
        Assert.Equal("Press…", Label(test, "NextKey"));

        // Esc cancels rather than going back.
        Tap(test, Key.Escape);
        // Had Esc also reached the menu as "back", this panel would have closed.
        Assert.True(test.Showing("Controls_panel"));
        Assert.Equal([Key.Enter], bindings.KeysOf(GameActions.Next));
        Assert.Equal("Enter", Label(test, "NextKey"));

        test.Press("NextKey");
        Tap(test, Key.N);
        // The list holds N alone: the new key replaces Enter in its slot and is not added beside
        // it.
        Assert.Equal([Key.N], bindings.KeysOf(GameActions.Next));
        Assert.Equal("N", Label(test, "NextKey"));
        Assert.Equal("Next: N.", Message(test));

        test.Press("CameraPad");
        Tap(test, PadButton.RightStick);
        Assert.Equal([PadButton.RightStick], bindings.PadsOf(GameActions.Camera));

        // Backspace clears a slot.
        test.Press("PauseAlt");
        Tap(test, Key.Backspace);
        // Only the alternative slot is emptied; the main key P stays.
        Assert.Equal([Key.P], bindings.KeysOf(GameActions.Pause));
        Assert.Equal("—", Label(test, "PauseAlt"));
    }

    [Fact]
    public void A_key_another_action_has_is_refused_with_its_name_and_nothing_changes()
    {
        var test = Open();
        test.Press("CameraKey");
        // R belongs to Recover. The refusal must leave the old key C, name the owner in the
        // message and keep the whole set at its defaults, so Recover does not lose R either.
        Tap(test, Key.R);

        Assert.Equal([Key.C], test.Game.Input.Bindings.KeysOf(GameActions.Camera));
        Assert.Equal("C", Label(test, "CameraKey"));
        Assert.Contains("already Recover's", Message(test), StringComparison.Ordinal);
        Assert.True(test.Game.Input.Bindings.IsDefault);
    }

    [Fact]
    public void The_keyboard_and_the_pad_reach_a_slot_through_the_focus_and_reset_brings_the_defaults_back()
    {
        var test = Open();
        // Kept only for the failure message, which shows the buttons the focus passed through.
        var bindings = test.Game.Input.Bindings;
        // The d-pad moves the focus from Back down the first column to the throttle's key.
        var path = new List<string?>();
        for (var i = 0; i < 6 && test.Game.Ui!.Focused?.Owner.Name != "ThrottleKey"; i++)
        {
            Tap(test, PadButton.DpadDown);
            path.Add(test.Game.Ui!.Focused?.Owner.Name);
        }
        Assert.True(test.Game.Ui!.Focused?.Owner.Name == "ThrottleKey", string.Join(" > ", path));
        // A presses the focused slot and must not be captured as its binding; the slot then waits
        // for the key I.
        Tap(test, PadButton.A);
        Tap(test, Key.I);
        Assert.Equal([Key.I, Key.Up], bindings.KeysOf(GameActions.Throttle));

        // The focus is still on the slot after a binding, so Enter presses it again and opens it
        // for the next key instead of becoming the binding.
        Tap(test, Key.Enter);
        Assert.Equal("Press…", Label(test, "ThrottleKey"));
        Tap(test, Key.K);
        Assert.Equal([Key.K, Key.Up], bindings.KeysOf(GameActions.Throttle));

        test.Press("ResetBindingsButton");
        Assert.True(bindings.IsDefault);
        Assert.Equal("W", Label(test, "ThrottleKey"));

        test.Press("ControlsBack");
        Assert.True(test.Showing("Setting_panel"));
    }

    [Fact]
    public void Look_sensitivity_and_invert_are_kept_in_the_options_and_reach_the_input()
    {
        var test = Open();
        // 151 is stored as 150, so the value settles on a coarser step, and the input receives it
        // divided by 100, as 1.5.
        test.Obj("LookSensitivity").Get<UiSlider>()!.Value = 151;
        test.Press("InvertLookButton");

        Assert.Equal((150, 1), (test.OptionsStore.GetInt("opt.lookSensitivity"), test.OptionsStore.GetInt("opt.invertLook")));
        Assert.Equal((1.5f, true), (test.Game.Input.LookSensitivity, test.Game.Input.InvertLook));
        Assert.Equal("Invert look: On", Label(test, "InvertLookButton"));
        // These are options of the installation and must not leak into the store that holds the
        // player's settings.
        Assert.False(test.Settings.HasKey("opt.lookSensitivity"));

        // The relaunched game is not started, so the values asserted next come from ApplyStored
        // reading the options kept from the first run.
        var again = test.Relaunch();
        DesktopOptions.ApplyStored(again.Game);
        Assert.Equal((1.5f, true), (again.Game.Input.LookSensitivity, again.Game.Input.InvertLook));
    }
}
