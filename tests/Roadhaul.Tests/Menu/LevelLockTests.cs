/*
 * Checks how won levels and courses raise the stored progress, and how that progress decides which
 * menu buttons are open. The win tests build a scene with one hidden panel, set the stored
 * progress and the level being played, then switch the panel on, which stands for the win. The
 * button tests store the progress before the menu starts and read the covers, markers and enabled
 * flags afterwards. The story buttons are boiled down to a five-letter string, so one comparison
 * covers the whole row.
 */
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;
using Roadhaul.Menu;
using Roadhaul.State;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Menu;

public class LevelLockTests
{
    /// <summary>A level scene's completion panel, hidden until a level is won.</summary>
    private static (TestGame Test, SceneObject Panel) CompletionPanel<T>() where T : Behaviour, new()
    {
        // Filled in by the scene callback below, so it may only be read once the game has started.
        SceneObject? panel = null;
        var test = new TestGame(("Level", s =>
        {
            panel = s.Root("Complete_panel");
            // Hidden before the behaviour is added; otherwise the frame run below would already
            // show the panel and count as a win before the test has set its values.
            panel.SetActive(false);
            panel.Add<T>();
        }
        ));
        test.Start().Host.Frame();
        return (test, panel!);
    }

    /// <summary>
    /// Winning level n stores n + 1 unless more is stored already: level 2 over 2 gives 3, but
    /// level 2 over 5 stays 5. Level 6 over 0 stays 0, so a number past the five story levels
    /// raises nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 2, 3)]
    [InlineData(5, 2, 5)]
    [InlineData(5, 5, 6)]
    [InlineData(6, 5, 6)]
    [InlineData(0, 6, 0)]
    public void Winning_a_story_level_raises_the_progress_and_never_lowers_it(int stored, int level, int expected)
    {
        var (test, panel) = CompletionPanel<LevelLock>();
        test.Settings.SetInt(Keys.Levels, stored);
        GlobalState.Of(test.Game).levels = level;

        panel.SetActive(true);

        Assert.Equal(expected, test.Settings.GetInt(Keys.Levels));
        // The new number is logged only when the stored value changes; a win that raises nothing
        // must leave the debug log empty.
        Assert.Equal(expected != stored ? [expected.ToString(System.Globalization.CultureInfo.InvariantCulture)] : [], test.Log.DebugLines);
    }

    [Fact]
    public void Replaying_and_showing_the_panel_again_keeps_the_highest_progress()
    {
        var (test, panel) = CompletionPanel<LevelLock>();
        // The first win of level 3 stores 4. The second repeats it, and level 1, worth only 2,
        // must not pull it back.
        foreach (var level in new[] { 3, 3, 1 })
        {
            GlobalState.Of(test.Game).levels = level;
            panel.SetActive(true);
            // Switched off again so that the next round is a real change from hidden to shown.
            panel.SetActive(false);
        }

        Assert.Equal(4, test.Settings.GetInt(Keys.Levels));
    }

    /// <summary>
    /// The same n + 1 rule with a ceiling: course 9 gives 10, and winning it twice still gives 10.
    /// Course 10 has no successor, so over a stored 0 it leaves 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 2)]
    [InlineData(5, 2, 1, 5)]
    [InlineData(9, 9, 1, 10)]
    [InlineData(10, 10, 1, 10)]
    [InlineData(0, 10, 1, 0)]
    [InlineData(9, 9, 2, 10)]
    public void Winning_a_course_raises_the_progress_to_ten_at_most(int stored, int course, int wins, int expected)
    {
        var (test, panel) = CompletionPanel<LevelLock1>();
        test.Settings.SetInt(Keys.Levels1, stored);
        GlobalState.Of(test.Game).levels_Mode2 = course;
        for (var i = 0; i < wins; i++)
        {
            panel.SetActive(true);
            panel.SetActive(false);
        }

        Assert.Equal(expected, test.Settings.GetInt(Keys.Levels1));
    }

    /// <summary>o = open, n = newest (cover off, marker on), x = locked (cover on, button and image off).</summary>
    [Theory]
    [InlineData(0, "nxxxx")]
    [InlineData(1, "nxxxx")]
    [InlineData(2, "onxxx")]
    [InlineData(3, "oonxx")]
    [InlineData(5, "oooon")]
    [InlineData(6, "ooooo")]
    public void The_story_buttons_show_the_stored_progress(int stored, string expected)
    {
        var test = new MenuGame();
        // Stored before the start, when the buttons take their states. Both 0 and 1 make level 1
        // the newest; 6, the result of winning level 5, leaves all five open with no marker.
        test.Settings.SetInt(Keys.Levels, stored);
        test.Start();

        Assert.Equal(expected, StoryStates(test));
        Assert.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), test.Log.DebugLines);
        Assert.DoesNotContain(test.Log.Errors, e => e.Contains("LevelLockImages", StringComparison.Ordinal));
    }

    [Fact]
    public void The_newest_level_is_played_through_its_marker_and_locked_levels_cannot_be_pressed()
    {
        var test = new MenuGame();
        test.Settings.SetInt(Keys.Levels, 3);
        // With no saved profile the profile panel opens first, so it is closed before going on to
        // the story levels.
        test.Start().Press("ProfileBack").Press("PlayButton").Press("StoryButton");

        // Level 3 is the newest at a stored 3, yet its own button refuses the click; only the
        // marker on top of it takes one.
        Assert.False(test.Obj("Level3").Get<UiButton>()!.Click());
        Assert.False(test.Obj("Level4").Get<UiButton>()!.Click());
        var marker = test.Obj("Level3").Child(1).Get<UiButton>()!;
        Assert.True(marker.Click());
        Assert.Equal(3, GlobalState.Of(test.Game).levels);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(10, 10)]
    public void The_course_buttons_show_the_stored_progress(int stored, int open)
    {
        var test = new MenuGame();
        test.Settings.SetInt(Keys.Levels1, stored);
        test.Start();

        for (var course = 1; course <= 10; course++)
        {
            // Child 0 is the lock cover. With 4 stored, courses 1 to 4 must have it off and 5 to
            // 10 on; a stored 0 still opens course 1.
            Assert.Equal(course > open, test.Obj($"Course{course}").Child(0).ActiveSelf);
        }
    }

    /// <summary>
    /// A locked course shows its padlock and nothing of the number under it: the cover is opaque and
    /// covers the whole tile (a two-digit number is wider than the padlock).
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(10)]
    public void A_locked_course_tile_shows_no_number(int course)
    {
        // Nothing is stored, so only course 1 is open and each course tried here is locked.
        var test = new MenuGame().Start().Press("PlayButton").Press("TrainingButton");
        test.Host.RunSeconds(3); // the panel has slid in
        var scan = test.Host.Loop.Scan;
        var tile = scan.Nodes[scan.IndexOf(test.Obj($"Course{course}").Get<UiButton>()!)];
        var coverPanel = test.Obj($"Course{course}").Find("Lock")!.Get<UiPanel>()!;
        var index = scan.IndexOf(coverPanel);

        // The index is negative when the panel is not among the scanned nodes, so this has to come
        // before the lookup.
        Assert.True(index >= 0, "the lock is not on screen");
        var cover = scan.Nodes[index];
        Assert.Equal(255, coverPanel.Color.A);
        // Compares all four edges; a cover exactly as large as the tile passes.
        Assert.True(cover.X <= tile.X && cover.Y <= tile.Y && cover.X + cover.W >= tile.X + tile.W && cover.Y + cover.H >= tile.Y + tile.H);
    }

    /// <summary>The five story buttons, one letter each as <see cref="StoryState"/> gives them.</summary>
    internal static string StoryStates(MenuGame test) => StoryStatesOf(test.Game);

    internal static string StoryStatesOf(Game game) =>
        string.Concat(Enumerable.Range(1, 5).Select(i => StoryState(game.FindObject($"Level{i}")!, i)));

    /// <summary>
    /// Usable means that button and image are both enabled. The newest level ignores it, because
    /// the marker takes the press there. A mix that fits no state, such as cover and marker both
    /// on, throws with the level number instead of passing as a letter.
    /// </summary>
    private static char StoryState(SceneObject button, int level)
    {
        var cover = button.Child(0).ActiveSelf;
        var marker = button.Child(1).ActiveSelf;
        var usable = button.Get<UiButton>()!.Enabled && button.Get<UiImage>()!.Enabled;
        return (cover, marker, usable) switch
        {
            (false, false, true) => 'o',
            (false, true, _) => 'n',
            (true, false, false) => 'x',
            _ => throw new Xunit.Sdk.XunitException($"level {level}: cover {cover}, marker {marker}, usable {usable}"),
        };
    }
}
