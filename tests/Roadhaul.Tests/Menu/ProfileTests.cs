/*
 * Drives the menu's profile panel with simulated presses and typing, then checks the save button,
 * its hint, the stored settings and the names and pictures on screen. Each test builds its own
 * MenuGame, acts through Press and Type, and steps the Host by frames or seconds so that per-frame
 * and delayed work runs before the asserts. Settings seeded before Start play the part of an
 * earlier session. Order matters in the chained presses: FlagButton opens the flag panel before a
 * flag in it is pressed.
 */
using Roadhaul.Scenes.Pictures;
using Roadhaul.State;

namespace Roadhaul.Tests.Menu;

public class ProfileTests
{
    /// <summary>
    /// Each row leaves out one input and supplies the other two. With "flag", for instance, Avatar2
    /// is pressed and "Ada" is typed, but the flag panel is never opened.
    /// </summary>
    [Theory]
    [InlineData("avatar")]
    [InlineData("flag")]
    [InlineData("name")]
    public void The_save_button_waits_for_an_avatar_a_flag_and_a_name(string missing)
    {
        var test = new MenuGame().Start();
        Assert.False(test.Obj("savebtn").ActiveSelf);

        if (missing != "avatar")
        {
            test.Press("Avatar2");
        }
        if (missing != "flag")
        {
            test.Press("FlagButton").Press("Flag4");
        }
        if (missing != "name")
        {
            test.Type("Ada");
        }
        // Without these frames the assert could pass merely because the button had no chance to
        // appear yet.
        test.Host.RunFrames(3);

        Assert.False(test.Obj("savebtn").ActiveSelf);
    }

    /// <summary>
    /// The rows cover the eight combinations of the three inputs, so a change to the hint's wording
    /// or to how it joins its parts shows up in a definite row.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "Type a name, pick a face\nand a flag to save")]
    [InlineData(true, false, false, "Pick a face and a flag to save")]
    [InlineData(false, true, false, "Type a name and pick a flag to save")]
    [InlineData(false, false, true, "Type a name and pick a face to save")]
    [InlineData(true, true, false, "Pick a flag to save")]
    [InlineData(true, false, true, "Pick a face to save")]
    [InlineData(false, true, true, "Type a name to save")]
    [InlineData(true, true, true, "")]
    public void Until_save_shows_a_hint_says_what_is_still_missing(bool name, bool face, bool flag, string hint)
    {
        var test = new MenuGame().Start();
        Assert.True(test.Showing("profile_panel")); // the first run opens it
        if (name)
        {
            test.Type("Ada");
        }
        if (face)
        {
            test.Press("Avatar2");
        }
        if (flag)
        {
            test.Press("FlagButton").Press("Flag4");
        }
        test.Host.RunFrames(2);

        Assert.Equal(hint, test.Obj("SaveHint").Get<Roadhaul.Engine.Ui.UiText>()!.Text);
        // The empty hint and the visible button must coincide, which makes the last row the one
        // that expects the button.
        Assert.Equal(hint.Length == 0, test.Showing("savebtn"));
    }

    [Fact]
    public void The_hint_follows_the_name_being_typed_and_cleared_until_save_shows()
    {
        var test = new MenuGame().Start();
        var hint = test.Obj("SaveHint").Get<Roadhaul.Engine.Ui.UiText>()!;
        test.Press("Avatar2");
        test.Type("A");
        test.Host.Frame();
        Assert.Equal("Pick a flag to save", hint.Text);
        // Type replaces the entry's content instead of appending to it, so an empty string takes
        // the name away and brings the longer hint back.
        test.Type("");
        test.Host.Frame();
        Assert.Equal("Type a name and pick a flag to save", hint.Text);

        test.Type("Ada").Press("FlagButton").Press("Flag4");
        test.Host.RunFrames(2);
        test.Type(""); // Save stays once shown, and so does the hint's silence
        test.Host.RunFrames(2);
        Assert.Equal("", hint.Text);
        Assert.True(test.Showing("savebtn"));
    }

    [Fact]
    public void Once_shown_the_save_button_stays_when_the_name_is_cleared()
    {
        var test = new MenuGame().Start();
        test.Press("Avatar2").Press("FlagButton").Press("Flag4").Type("Ada");
        // The button must have been shown once before it can be expected to stay, so this frame
        // has to run before the name is cleared.
        test.Host.Frame();
        Assert.True(test.Showing("savebtn"));

        test.Type("");
        test.Host.RunFrames(3);
        Assert.True(test.Showing("savebtn"));
    }

    [Fact]
    public void Choices_are_stored_at_once_and_shown_in_the_menu_and_the_panel()
    {
        var test = new MenuGame().Start();
        // Nothing here presses save. The picks alone must write the settings, and UserInfo staying
        // 0 below proves that no save slipped in.
        test.Press("Avatar6").Press("FlagButton").Press("Flag11");

        Assert.Equal(6, test.Settings.GetInt(Keys.UserProfile));
        Assert.Equal(11, test.Settings.GetInt(Keys.UserFlag));
        Assert.Equal(Avatars.All()[6].Id, test.Profile.MenuProfile.Picture!.Id);
        Assert.Equal(Avatars.All()[6].Id, test.Profile.InfoProfile.Picture!.Id);
        Assert.Equal(Flags.All()[11].Id, test.Profile.InfoCountryProfile.Picture!.Id);
        Assert.Equal(Flags.All()[11].Id, test.Profile.MenuCountryProfile.Picture!.Id);
        Assert.False(test.Showing("flag_Select")); // picking a flag closes the flag panel
        Assert.Equal(0, test.Settings.GetInt(Keys.UserInfo));
    }

    [Fact]
    public void The_first_save_pays_100_once_after_one_second()
    {
        var test = new MenuGame().Start();
        test.Press("Avatar0").Press("FlagButton").Press("Flag0").Type("Ada");
        test.Host.Frame();
        test.Press("savebtn");

        // The name and the saved mark are written in the press itself; the payment and the change
        // of panel are what wait.
        Assert.Equal(1, test.Settings.GetInt(Keys.UserInfo));
        Assert.Equal("Ada", test.Settings.GetString(Keys.UserName));
        Assert.Equal("Ada", test.Menu.MenuName[0].Text);
        Assert.False(test.Profile.profileeeee || test.Profile.flagggggg);
        Assert.True(test.Showing("profile_panel"));

        // The two steps bracket the one-second delay: nothing is paid at 0.95 s, and by 1.05 s the
        // reward is in and the panels have changed.
        test.Host.RunSeconds(0.95);
        Assert.False(test.Showing("CongoPanel"));
        Assert.Equal(0, test.Settings.GetInt(Keys.Coins));

        test.Host.RunSeconds(0.1);
        Assert.True(test.Showing("CongoPanel"));
        Assert.False(test.Showing("profile_panel"));
        Assert.True(test.Showing("Mainmenu_panel"));
        Assert.Equal(100, test.Settings.GetInt(Keys.Coins));
        // The comparison covers the whole debug log, so an extra line or another order fails the
        // test.
        Assert.Equal(["0", "ff"], test.Log.DebugLines);

        // Saving again later only updates the name.
        test.Press("CongoOk").Press("ProfileButton").Type("Ada L.").Press("savebtn");
        // Two seconds is twice the reward's delay, so a second payment would have had time to
        // land.
        test.Host.RunSeconds(2);
        Assert.Equal(100, test.Settings.GetInt(Keys.Coins));
        Assert.Equal("Ada L.", test.Settings.GetString(Keys.UserName));
        Assert.False(test.Showing("CongoPanel"));
    }

    [Fact]
    public void A_second_press_during_the_wait_switches_panels_at_once_and_the_first_save_still_pays()
    {
        var test = new MenuGame().Start();
        test.Press("Avatar0").Press("FlagButton").Press("Flag0").Type("Ada");
        test.Host.Frame();
        // The first call has already set UserInfo to 1, so the second one acts like a later save
        // and switches panels without waiting. The first call's delayed payment is still pending
        // and must survive that switch; a total of 100, not 200, shows that it is paid once.
        test.Profile.Save();
        test.Profile.Save();

        Assert.False(test.Showing("profile_panel"));
        Assert.True(test.Showing("Mainmenu_panel"));
        test.Host.RunSeconds(1.05);
        Assert.True(test.Showing("CongoPanel"));
        Assert.Equal(100, test.Settings.GetInt(Keys.Coins));
    }

    [Fact]
    public void A_later_save_with_an_empty_name_keeps_the_stored_name()
    {
        var test = new MenuGame();
        // The profile is stored before Start because the menu reads it while starting up.
        MainmenuStartupTests.SaveProfile(test, "Ada", avatar: 4, flag: 9);
        test.Start();
        test.Press("ProfileButton");

        // The panel shows the saved profile.
        Assert.Equal("Ada", test.Profile.getname.Text);
        Assert.Equal(Avatars.All()[4].Id, test.Profile.InfoProfile.Picture!.Id);
        Assert.Equal(Flags.All()[9].Id, test.Profile.MenuCountryProfile.Picture!.Id);

        // The "x" is there to bring the save button up. Once a frame has shown it, the button
        // stays, so the name can be emptied and the press still reaches it.
        test.Press("Avatar1").Press("FlagButton").Press("Flag2").Type("x");
        test.Host.Frame();
        test.Type("").Press("savebtn");

        Assert.Equal("Ada", test.Settings.GetString(Keys.UserName));
        Assert.Equal("Ada", test.Menu.MenuName[0].Text);
        Assert.False(test.Showing("profile_panel"));
        Assert.True(test.Showing("Mainmenu_panel"));
    }

    [Fact]
    public void The_saved_name_in_the_panel_follows_every_save_and_rename()
    {
        var test = new MenuGame().Start();
        Assert.Equal("No profile yet", test.Profile.getname.Text);
        test.Press("Avatar0").Press("FlagButton").Press("Flag0").Type("Ada");
        test.Host.Frame();

        test.Press("savebtn");
        Assert.Equal("Ada", test.Profile.getname.Text);

        // Waits past the one-second reward delay, so that the reward panel is up and CongoOk can
        // be pressed.
        test.Host.RunSeconds(1.1);
        test.Press("CongoOk").Press("ProfileButton").Type("Ada L.").Press("savebtn");
        Assert.Equal("Ada L.", test.Profile.getname.Text);

        test.Press("ProfileButton").Type("").Press("savebtn");
        Assert.Equal("Ada L.", test.Profile.getname.Text);
        Assert.Equal("Ada L.", test.Profile.MenuName.Text);
    }

    [Fact]
    public void A_flag_chosen_without_saving_shows_at_the_next_start()
    {
        var test = new MenuGame();
        MainmenuStartupTests.SaveProfile(test, "Ada", 0, 0);
        // Leaves through ProfileBack, so flag 7 can reach the next start only through the setting
        // written when it was picked; the saved profile had flag 0.
        test.Start().Press("ProfileButton").Press("FlagButton").Press("Flag7").Press("ProfileBack");

        var next = test.Relaunch().Start();
        Assert.Equal(Flags.All()[7].Id, next.Menu.flag.Picture!.Id);
    }

    [Fact]
    public void The_name_entry_takes_twenty_characters_and_no_control_characters()
    {
        var test = new MenuGame().Start();
        var entry = test.Obj("NameEntry").Get<Roadhaul.Engine.Ui.UiTextEntry>()!;
        // Characters go in one at a time, as from a keyboard. The tab and the line break are
        // dropped and do not count towards the limit: "AdaLovelace" takes 11 places, "-the-"
        // brings it to 16, and "firs" fills the 20.
        foreach (var c in "Ada\tLovelace\n-the-first-driver")
        {
            entry.TypeCodePoint(c);
        }

        Assert.Equal("AdaLovelace-the-firs", test.Profile.P_NameText.Text);
    }
}
