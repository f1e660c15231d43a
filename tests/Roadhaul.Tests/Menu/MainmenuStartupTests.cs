/*
 * Checks what the main menu does in its first frame: which panels open, the quality level, clock,
 * volume and sleep settings, the banner requests, and the showing of stored audio choices,
 * profile, badge and coins. Each test prepares the settings or global state first and then starts
 * the menu, since the start-up steps read them then. Relaunching over the same settings stands for
 * a later run of the app. SaveProfile is the shared way to skip the first-launch profile panel,
 * also for the other menu tests.
 */
using Roadhaul.Engine.Services;
using Roadhaul.Engine.Ui;
using Roadhaul.Scenes.Pictures;
using Roadhaul.State;

namespace Roadhaul.Tests.Menu;

public class MainmenuStartupTests
{
    [Fact]
    public void First_launch_opens_the_profile_and_hides_the_extra_panel_and_only_once()
    {
        var first = new MenuGame().Start();

        Assert.True(first.Showing("profile_panel"));
        Assert.False(first.Obj("Extra_panel").ActiveSelf);
        // This stored 1 is what keeps the profile panel shut at the next launch, even though no
        // profile was saved.
        Assert.Equal(1, first.Settings.GetInt(Keys.GetInfo));

        // Closed without saving a profile: the next launch keeps the scene's own panels.
        var second = first.Relaunch().Start();
        Assert.False(second.Showing("profile_panel"));
        Assert.True(second.Showing("Mainmenu_panel"));
        Assert.True(second.Showing("Extra_panel"));
    }

    /// <summary>
    /// Each bound belongs to the band below it: up to 2500 MB gives level 0, up to 3500 level 1, up
    /// to 4500 level 2, up to 6500 level 3, and more gives 4. So 6500 picks 3 and 6501 picks 4.
    /// </summary>
    [Theory]
    [InlineData(6500, 3)]
    [InlineData(6501, 4)]
    [InlineData(4500, 2)]
    [InlineData(4501, 3)]
    [InlineData(3500, 1)]
    [InlineData(3501, 2)]
    [InlineData(2500, 0)]
    [InlineData(2501, 1)]
    [InlineData(512, 0)]
    [InlineData(32768, 4)]
    public void Memory_picks_the_quality_level_with_each_bound_in_the_lower_band(int memoryMb, int level)
    {
        var test = new MenuGame(memoryMb: memoryMb).Start();

        Assert.Equal(level, test.Device.QualityLevel);
        Assert.True(test.Device.LastQualityChangeWasExpensive);
    }

    [Fact]
    public void The_start_up_readies_the_device_and_asks_for_the_menu_banners()
    {
        var test = new MenuGame();
        // Time scale and volume are moved off 1 first, so the checks below prove that the start-up
        // sets them back.
        test.Game.Clock.TimeScale = 0.25f;
        test.Game.Audio.ListenerVolume = 0;
        test.Start();

        Assert.Equal(1f, test.Game.Clock.TimeScale);
        Assert.Equal(1f, test.Game.Audio.ListenerVolume);
        Assert.Equal(IDevice.NeverSleep, test.Device.SleepTimeout);
        // The order counts too: slot 3 is shown before slots 0 and 1 are hidden.
        Assert.Equal(["show 3", "hide 0", "hide 1"], test.Trace.AdOps);
    }

    /// <summary>
    /// A stored 1 means off; 0 or no value at all means on. The two mixed rows show that sound and
    /// music do not affect each other.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(0, 1, true, false)]
    [InlineData(1, 0, false, true)]
    [InlineData(1, 1, false, false)]
    public void Stored_audio_choices_decide_what_plays(int? sound, int? music, bool uiPlays, bool musicPlays)
    {
        var first = new MenuGame();
        // A null writes nothing, so the first row tests missing keys rather than a stored 0.
        if (sound is { } s)
        {
            first.Settings.SetInt(Keys.Sound, s);
        }
        if (music is { } m)
        {
            first.Settings.SetInt(Keys.Music, m);
        }
        first.Start();

        Assert.Equal(uiPlays, first.Menu.UI_Sound.IsPlaying);
        Assert.Equal(musicPlays, first.Menu.BG_Music.IsPlaying);
    }

    [Theory]
    [InlineData("MusicButton", Keys.Music)]
    [InlineData("SoundButton", Keys.Sound)]
    public void Each_press_of_an_audio_toggle_flips_the_stored_choice_and_the_source(string buttonName, string key)
    {
        var test = new MenuGame().Start();
        var source = key == Keys.Music ? test.Menu.BG_Music : test.Menu.UI_Sound;
        // On a first launch the profile panel is open and must be closed before the settings can
        // be reached.
        test.Press("ProfileBack").Press("SettingsButton");
        var button = test.Obj(buttonName).Get<UiButton>()!;

        test.Press(buttonName);
        // Nothing was stored, so the source began by playing; the first press therefore stores 1
        // and stops it, and the second stores 0 and starts it again.
        Assert.Equal(1, test.Settings.GetInt(key));
        Assert.False(source.IsPlaying);
        Assert.EndsWith("Off", button.Label);

        test.Press(buttonName);
        Assert.Equal(0, test.Settings.GetInt(key));
        Assert.True(source.IsPlaying);
        Assert.EndsWith("On", button.Label);
    }

    [Fact]
    public void A_won_story_makes_the_badge_usable_at_every_later_start()
    {
        var before = new MenuGame().Start();
        Assert.False(before.Obj("L5Image3").Get<UiButton>()!.Enabled);
        Assert.True(before.Obj("L5Image2").ActiveSelf);

        before.Settings.SetInt(Keys.L5Image, 1);
        // Two launches over the same store show that a start only reads the stored 1 and does not
        // use it up.
        foreach (var test in new[] { before.Relaunch().Start(), before.Relaunch().Start() })
        {
            Assert.False(test.Obj("L5Image1").ActiveSelf);
            Assert.False(test.Obj("L5Image2").ActiveSelf);
            Assert.True(test.Obj("L5Image3").Get<UiImage>()!.Enabled);
            Assert.True(test.Obj("L5Image3").Get<UiButton>()!.Enabled);
        }
    }

    [Fact]
    public void A_saved_profile_is_shown_on_the_main_panel()
    {
        var test = new MenuGame();
        // Avatar and flag are zero-based positions in Avatars.All() and Flags.All(), as the
        // picture checks below show.
        SaveProfile(test, "Ada", avatar: 3, flag: 5);
        test.Start();

        Assert.Equal("Ada", test.Menu.MenuName[0].Text);
        Assert.Equal(Avatars.All()[3].Id, test.Menu.Menu.Picture!.Id);
        Assert.Equal(Flags.All()[5].Id, test.Menu.flag.Picture!.Id);
        Assert.False(test.Showing("profile_panel"));
        Assert.True(test.Showing("Mainmenu_panel"));
        Assert.True(test.Showing("Extra_panel"));
    }

    [Fact]
    public void Back_from_the_last_story_level_opens_the_mode_panel_over_a_saved_profile()
    {
        var test = new MenuGame();
        SaveProfile(test, "Ada", 0, 0);
        // Set on the global state before the scene opens; the start-up reads it to choose the mode
        // panel instead of the main one.
        GlobalState.Of(test.Game).Menu_mode = true;
        test.Start();

        Assert.True(test.Showing("Mode_panel"));
        // ActiveSelf reads the object's own switch, while Showing also needs its parents on. That
        // is how Extra_panel can be switched on below and still not be seen.
        Assert.False(test.Obj("Mainmenu_panel").ActiveSelf);
        Assert.True(test.Obj("Extra_panel").ActiveSelf); // step 2.5 switched it on; it hides with its main panel
        Assert.False(test.Showing("profile_panel"));
    }

    [Fact]
    public void A_failing_step_ends_the_block_but_the_banners_are_still_asked_for()
    {
        var test = new MenuGame();
        SaveProfile(test, "Ada", avatar: 3, flag: 0);
        GlobalState.Of(test.Game).Menu_mode = true;
        // Opens the scene without running a frame, unlike MenuGame.Start, so that the picture list
        // can be emptied before the start-up steps run.
        test.Game.Start(SceneNames.Mainmenu);
        test.Menu.Pictures = []; // a scene without avatar pictures
        test.Host.Frame();

        Assert.Equal("Ada", test.Menu.MenuName[0].Text); // done before the failing step
        Assert.Equal(Avatars.Unknown().Id, test.Menu.Menu.Picture!.Id);
        Assert.False(test.Showing("Mode_panel")); // the mode-panel step was skipped
        Assert.Equal(["show 3", "hide 0", "hide 1"], test.Trace.AdOps);
        // The failure has to be handled inside the menu, so no error naming Mainmenu may reach the
        // log.
        Assert.DoesNotContain(test.Log.Errors, e => e.Contains("of Mainmenu", StringComparison.Ordinal));
    }

    [Fact]
    public void The_coin_text_follows_the_stored_coins_and_keeps_its_string_while_they_stand_still()
    {
        var test = new MenuGame().Start();
        Assert.Equal("0", test.Menu.coins.Text);

        test.Settings.SetInt(Keys.Coins, 1250);
        test.Host.Frame();
        var shown = test.Menu.coins.Text;
        test.Host.RunFrames(5);

        Assert.Equal("1250", shown);
        // Compares references, not characters: a text rebuilt each frame would still read "1250"
        // but would fail here.
        Assert.Same(shown, test.Menu.coins.Text);
    }

    /// <summary>
    /// Call it before the menu starts. GetInfo = 1 keeps the profile panel from opening by itself,
    /// and UserInfo = 1 goes with a saved name, avatar and flag.
    /// </summary>
    internal static void SaveProfile(MenuGame test, string name, int avatar, int flag)
    {
        test.Settings.SetInt(Keys.GetInfo, 1);
        test.Settings.SetInt(Keys.UserInfo, 1);
        test.Settings.SetString(Keys.UserName, name);
        test.Settings.SetInt(Keys.UserProfile, avatar);
        test.Settings.SetInt(Keys.UserFlag, flag);
    }
}
