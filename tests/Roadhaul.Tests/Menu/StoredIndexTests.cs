/*
 * Writes out-of-range numbers into the settings before the menu starts, then checks what start-up
 * made of them. The tests compare the pictures or locks with the value brought into range, and
 * read the log and the setting back to see that the problem was reported and the stored number
 * kept. Seeding has to come before Start, since that is when the values are read.
 */
using Roadhaul.Engine.Ui;
using Roadhaul.Scenes;
using Roadhaul.Scenes.Pictures;
using Roadhaul.State;
using Roadhaul.Story;

namespace Roadhaul.Tests.Menu;

/// <summary>
/// Stored indexes that the pictures and locks cannot show (an edited or foreign file): the menu still
/// opens in full, shows the nearest picture or lock state, warns once and leaves the stored value alone.
/// </summary>
public class StoredIndexTests
{
    /// <summary>
    /// The columns are the key, the raw value and the index expected on screen. 99 comes down to 9
    /// for a face and 23 for a flag, and negatives come up to 0.
    /// </summary>
    [Theory]
    [InlineData(Keys.UserProfile, 99, 9)]
    [InlineData(Keys.UserProfile, -1, 0)]
    [InlineData(Keys.UserProfile, int.MinValue, 0)]
    [InlineData(Keys.UserFlag, -1, 0)]
    [InlineData(Keys.UserFlag, 99, 23)]
    public void A_picture_index_outside_its_list_shows_the_nearest_picture(string key, int stored, int shown)
    {
        var test = new MenuGame();
        // A valid profile goes in first and one key is then overwritten, so the single warning
        // expected below can come only from that key.
        MainmenuStartupTests.SaveProfile(test, "Ada", avatar: 2, flag: 3);
        test.Settings.SetInt(key, stored);
        // Must be set before Start, as it makes start-up go on to open the mode panel, which is
        // checked below as proof that no step was cut short.
        GlobalState.Of(test.Game).Menu_mode = true;
        test.Start();
        test.Host.RunFrames(3);

        if (key == Keys.UserProfile)
        {
            var face = Avatars.All()[shown].Id;
            Assert.Equal(face, test.Menu.Menu.Picture!.Id);
            Assert.Equal(face, test.Profile.InfoProfile.Picture!.Id);
            Assert.Equal(MenuUi.Accent, test.Obj($"Avatar{shown}").Get<UiButton>()!.Color);
        }
        else
        {
            var flag = Flags.All()[shown].Id;
            Assert.Equal(flag, test.Menu.flag.Picture!.Id);
            Assert.Equal(flag, test.Profile.MenuCountryProfile.Picture!.Id);
            Assert.Equal(flag, test.Profile.InfoCountryProfile.Picture!.Id);
        }

        // The whole start-up ran: the last step opens the mode panel.
        Assert.True(test.Showing("Mode_panel"));
        Assert.Equal("Ada", test.Profile.getname.Text);
        Assert.Empty(test.Log.Errors);
        var warning = Assert.Single(test.Log.Warnings);
        Assert.Contains($"'{key}'", warning, StringComparison.Ordinal);
        Assert.Equal(stored, test.Settings.GetInt(key));
    }

    /// <summary>
    /// 7 and -1 lie just outside the range and test its edges; 99 and int.MinValue test values far
    /// beyond them.
    /// </summary>
    [Theory]
    [InlineData(99, "ooooo")]
    [InlineData(7, "ooooo")]
    [InlineData(-1, "nxxxx")]
    [InlineData(int.MinValue, "nxxxx")]
    public void Story_progress_outside_0_to_6_shows_the_nearest_lock_state(int stored, string expected)
    {
        var test = new MenuGame();
        test.Settings.SetInt(Keys.Levels, stored);
        test.Start();

        Assert.Equal(expected, LevelLockTests.StoryStates(test));
        Assert.Empty(test.Log.Errors);
        Assert.Contains($"'{Keys.Levels}'", Assert.Single(test.Log.Warnings), StringComparison.Ordinal);
        Assert.Equal(stored, test.Settings.GetInt(Keys.Levels));
    }

    [Theory]
    [InlineData(99, 10)]
    [InlineData(11, 10)]
    [InlineData(int.MaxValue, 10)]
    [InlineData(-3, 1)]
    public void Course_progress_outside_0_to_10_shows_the_nearest_lock_state(int stored, int open)
    {
        var test = new MenuGame();
        test.Settings.SetInt(Keys.Levels1, stored);
        test.Start();

        for (var course = 1; course <= 10; course++)
        {
            // The first child is on while the course is locked. With open = 1 it is off for
            // Course1 and on for Course2 to Course10; with open = 10 it is off throughout.
            Assert.Equal(course > open, test.Obj($"Course{course}").Child(0).ActiveSelf);
        }
        Assert.Empty(test.Log.Errors);
        Assert.Contains($"'{Keys.Levels1}'", Assert.Single(test.Log.Warnings), StringComparison.Ordinal);
        Assert.Equal(stored, test.Settings.GetInt(Keys.Levels1));
    }

    [Fact]
    public void The_warning_comes_once_however_often_the_menu_starts()
    {
        var test = new MenuGame();
        MainmenuStartupTests.SaveProfile(test, "Ada", avatar: 99, flag: 0);
        test.Start();
        // Loads the menu a second time in the same game, so the bad avatar index is read again and
        // a repeated warning would be counted.
        test.Game.LoadScene(SceneNames.Mainmenu);
        test.Host.RunFrames(3);

        Assert.Single(test.Log.Warnings);
    }

    [Fact]
    public void Huge_progress_in_both_modes_still_builds_the_menu()
    {
        // The daily tip is picked from the two progress values; their sum must not overflow.
        var test = new MenuGame();
        test.Settings.SetInt(Keys.Levels, int.MaxValue);
        // One more than int.MaxValue is the smallest sum that overflows; as a wrapped int it would
        // be int.MinValue, a negative number to pick a tip with.
        test.Settings.SetInt(Keys.Levels1, 1);
        test.Start();

        Assert.Empty(test.Log.Errors);
        // Either panel will do, because the point is that start-up got as far as opening one.
        Assert.True(test.Showing("Extra_panel") || test.Showing("profile_panel"));
        Assert.NotEqual("", test.Obj("Tip").Get<UiText>()!.Text);
    }
}
