/*
 * Walks through the menu by pressing buttons and checks where each press leads: the panel shown,
 * the links and ads requested, the stored control scheme. Most tests begin on the main panel with
 * a saved profile; those for the flag list begin on a first launch, where the profile panel is
 * already open. The sliding panels are followed over game time, because a timed sequence switches
 * their animation off after they come to rest. That timer can outlive a quick close and reopen,
 * which is why the reopening test measures its times with care.
 */
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.State;

namespace Roadhaul.Tests.Menu;

public class MenuPanelTests
{
    /// <summary>
    /// The tests filter this list by what is showing and compare the result with a single name, so
    /// an extra open panel fails as surely as a missing one.
    /// </summary>
    private static readonly string[] Panels =
        ["Mainmenu_panel", "Mode_panel", "level_panel", "level_panel1", "Setting_panel", "Exit_panel", "profile_panel", "Loading_panel"];

    /// <summary>
    /// The saved profile keeps the first-launch panel from opening over the main one.
    /// </summary>
    private static MenuGame OnMainPanel()
    {
        var test = new MenuGame();
        MainmenuStartupTests.SaveProfile(test, "Ada", 0, 0);
        return test.Start();
    }

    /// <summary>
    /// The first name is the panel expected at the end; the rest are the buttons pressed in order.
    /// The first row presses none and checks the starting point.
    /// </summary>
    [Theory]
    [InlineData("Mainmenu_panel")]
    [InlineData("Mode_panel", "PlayButton")]
    [InlineData("Mainmenu_panel", "PlayButton", "ModeBack")]
    [InlineData("level_panel", "PlayButton", "StoryButton")]
    [InlineData("Mode_panel", "PlayButton", "StoryButton", "LevelBack")]
    [InlineData("level_panel1", "PlayButton", "TrainingButton")]
    [InlineData("Mode_panel", "PlayButton", "TrainingButton", "CourseBack")]
    [InlineData("level_panel1", "PromoButton")]
    [InlineData("Setting_panel", "SettingsButton")]
    [InlineData("Mainmenu_panel", "SettingsButton", "SettingBack")]
    [InlineData("Exit_panel", "ExitButton")]
    [InlineData("Mainmenu_panel", "ExitButton", "ExitNo")]
    public void Each_button_leads_to_its_panel(string expected, params string[] presses)
    {
        var test = OnMainPanel();
        foreach (var name in presses)
        {
            test.Press(name);
        }

        Assert.Equal([expected], Panels.Where(test.Showing));
    }

    [Fact]
    public void The_profile_panel_opens_over_the_main_panel_and_its_back_button_closes_it()
    {
        var test = OnMainPanel().Press("ProfileButton");
        Assert.True(test.Showing("profile_panel"));

        test.Press("ProfileBack");
        Assert.Equal(["Mainmenu_panel"], Panels.Where(test.Showing));
    }

    [Fact]
    public void Links_quit_and_the_news_button_reach_the_device_and_the_ads()
    {
        var test = OnMainPanel();
        test.Press("RateButton").Press("MoreGamesButton").Press("AdsButton");
        test.Press("SettingsButton").Press("PolicyButton").Press("SettingBack");

        var links = test.Game.Config.Links;
        // The links are compared in the order of the presses. The ads button comes between them
        // but opens no link; it counts as one interstitial instead.
        Assert.Equal([links.StorePage, links.DeveloperPage, links.PrivacyPolicy], test.Device.OpenedUrls);
        Assert.Equal(1, test.Ads.InterstitialCount);

        test.Press("ExitButton").Press("ExitYes");
        Assert.True(test.Device.IsQuitRequested);
    }

    [Fact]
    public void The_control_buttons_store_the_choice_and_switch_the_kit()
    {
        var test = OnMainPanel().Press("SettingsButton");

        test.Press("SteeringButton");
        // The steering wheel is stored as 1 and touch buttons as 2, and the vehicle kit must
        // follow at once.
        Assert.Equal((1, MobileControlScheme.SteeringWheel), (test.Settings.GetInt(Keys.MobileControl), VehicleKit.Of(test.Game).ControlScheme));
        Assert.Equal(test.Options.ChosenColor, test.Obj("SteeringButton").Get<UiButton>()!.Color);

        test.Press("ArrowsButton");
        Assert.Equal((2, MobileControlScheme.TouchButtons), (test.Settings.GetInt(Keys.MobileControl), VehicleKit.Of(test.Game).ControlScheme));
        // Choosing the arrows must also take the chosen colour off the steering button, or both
        // would look selected.
        Assert.Equal(test.Options.PlainColor, test.Obj("SteeringButton").Get<UiButton>()!.Color);
    }

    /// <summary>
    /// The number is the time in seconds from opening to the switch-off. For 2.0 the animation must
    /// still be enabled near 1.9 and disabled near 2.05, with the card at rest at both times.
    /// </summary>
    [Theory]
    [InlineData("flag_Select", 2.0)]
    [InlineData("level_panel1", 2.9)]
    public void The_slide_in_is_a_real_animation_that_its_sequence_switches_off(string panelName, double after)
    {
        var test = new MenuGame().Start();
        if (panelName == "flag_Select")
        {
            // The flag button sits on the profile panel, which a first launch has already opened;
            // the course list needs that panel closed first.
            test.Press("FlagButton");
        }
        else
        {
            test.Press("ProfileBack").Press("PlayButton").Press("TrainingButton");
        }
        var panel = test.Obj(panelName);
        var controller = panel.Get<AnimationController>()!;
        var card = panel.Find("Card")!.Get<UiPanel>()!;
        Assert.NotEqual(0f, card.Rect.Offset.X); // still on its way in

        test.Host.RunSeconds(after - 0.1);
        Assert.True(controller.Enabled);
        Assert.Equal(0f, card.Rect.Offset.X); // came to rest

        test.Host.RunSeconds(0.15);
        Assert.False(controller.Enabled);
        Assert.True(panel.ActiveSelf);

        // Opened again in the same visit, it stays switched off and in place.
        panel.SetActive(false);
        panel.SetActive(true);
        // Gives a restarted animation the chance to move the card before the checks.
        test.Host.RunFrames(2);
        Assert.False(controller.Enabled);
        Assert.Equal(0f, card.Rect.Offset.X);
    }

    // Closing and reopening a sliding panel must never leave it frozen off its place: reopened just
    // before the last opening's switch-off timer runs out, or closed mid-slide and reopened after it.
    [Theory]
    [InlineData("level_panel1", 1.0, 2.6)]
    [InlineData("level_panel1", 0.1, 4.0)]
    [InlineData("flag_Select", 1.0, 1.7)]
    [InlineData("flag_Select", 0.1, 3.0)]
    public void A_reopened_panel_ends_fully_slid_in_and_usable(string panelName, double closeAt, double reopenAt)
    {
        // Both times count from the first opening. Closing level_panel1 at 1.0 and reopening at
        // 2.6 leaves 0.3 s until the old switch-off at 2.9, in the middle of the new slide.
        // Closing at 0.1 and reopening at 4.0 instead leaves the card mid-slide when the old timer
        // would end.
        MenuGame test;
        string open, back;
        if (panelName == "flag_Select")
        {
            test = new MenuGame().Start();
            (open, back) = ("FlagButton", "FlagBack");
        }
        else
        {
            test = OnMainPanel().Press("PlayButton");
            (open, back) = ("TrainingButton", "CourseBack");
        }
        var clock = test.Game.Clock;
        var opened = clock.Time;
        test.Press(open);
        // The press has already used a frame, so the time passed since opening is taken off;
        // otherwise the moments would drift later.
        test.Host.RunSeconds(closeAt - (clock.Time - opened));
        test.Press(back);
        test.Host.RunSeconds(reopenAt - (clock.Time - opened));
        test.Press(open);

        // Longer than either panel's sequence (2.9 s and 2.0 s), so the reopened one has ended as
        // well.
        test.Host.RunSeconds(3.5);

        var panel = test.Obj(panelName);
        Assert.True(panel.IsActive);
        Assert.Equal(0f, panel.Find("Card")!.Get<UiPanel>()!.Rect.Offset.X);
        Assert.False(panel.Get<AnimationController>()!.Enabled);
        var buttons = new List<UiButton>();
        panel.GetAllInChildren(buttons);
        // Assert.All passes on an empty list; finding the back button first proves that buttons
        // were collected.
        Assert.Contains(buttons, b => b.Owner.Name == back);
        var (rx, ry, rw, rh) = UiScreen.RootRect;
        Assert.All(buttons, b =>
        {
            var (x, y, w, h) = UiScreen.Resolve(b);
            Assert.True(b.IsPressable, $"{b.Owner.Name} is not pressable");
            // The centre of the button must lie inside the root rectangle, so a panel stuck off to
            // the side fails even if its buttons count as pressable.
            Assert.InRange(x + w / 2, rx, rx + rw);
            Assert.InRange(y + h / 2, ry, ry + rh);
        });
        test.Press(back);
        Assert.False(panel.IsActive);
    }

    [Fact]
    public void The_loading_spinner_turns_while_the_level_loads()
    {
        var test = OnMainPanel().Press("PlayButton").Press("StoryButton").Press("Level1");
        var spinner = test.Obj("Spinner").Get<Roadhaul.Scenes.MenuSpinner>()!;
        var dot = test.Obj("Dot0").Get<UiPanel>()!;

        var before = (spinner.Angle, dot.Rect.Offset);
        test.Host.RunFrames(10);

        Assert.NotEqual(before.Angle, spinner.Angle);
        // The dot is checked as well as the angle, since an angle that changes without moving the
        // dots would not be seen as turning.
        Assert.NotEqual(before.Offset, dot.Rect.Offset);
    }
}
