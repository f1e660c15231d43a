/*
 * Checks what the menu does with kept best runs: the ghost toggle in the settings panel and the
 * Watch buttons on the level tiles. WonCourseFixture wins course 1 once for the whole test class,
 * because driving it is the slow part. KeepBestRun copies its files into a test's own folder, and
 * Menu then opens a menu over that folder, so the copying must come first. DriveCourseOne goes on
 * from the menu into the course to see whether the ghost really shows.
 */
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Replay;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Ui;
using Roadhaul.Menu;
using Roadhaul.Mode2;
using Roadhaul.Runs;
using Roadhaul.State;
using Roadhaul.Tests.Menu;
using Roadhaul.Tests.Mode2;

namespace Roadhaul.Tests.Runs;

/// <summary>Course 1 won once, started on E and driven on W: its best time and its replay file, copied into each test's data folder.</summary>
public sealed class WonCourseFixture : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so Dir already exists here. Records
    /// and deck must be in place before the truck is driven, since the win writes the best time and
    /// the replay from them.
    /// </summary>
    public WonCourseFixture()
    {
        var game = new TrainingGroundGame(1);
        var book = RunBook.Of(game.Game);
        book.Records = RunRecords.Open(Dir, _ => { });
        book.Deck = new ReplayDeck(game.Host.Loop);
        game.Host.Loop.AddInput(book.Deck);
        // Engine and belt on E, through the input as a player's are, so the replay starts the truck too.
        Assert.True(game.Host.RunUntil(() => game.Manager.BTN[0].ActiveSelf, 2000), "the engine-start button never came");
        // Two separate taps, the first for the engine and the second for the belt. Clearing the
        // hook and waiting half a second lets the key come up and the next button appear.
        for (var i = 0; i < 2; i++)
        {
            game.Host.BeforeFrame = () => game.Game.Input.TapKey(Key.E);
            game.Host.Frame();
            game.Host.BeforeFrame = null;
            game.Host.RunSeconds(0.5);
        }
        game.Host.BeforeFrame = () => game.Game.Input.PressKey(Key.W);
        Assert.True(game.Host.RunUntil(() => book.Clock!.IsWon, 3000), "course 1 was not won on W");
    }

    public string Dir { get; } = Directory.CreateTempSubdirectory("roadhaul-won-").FullName;

    /// <summary>
    /// The file name is the record's key with its colon turned into a dash: course:1 becomes
    /// course-1.
    /// </summary>
    public string Replay => Path.Combine(Dir, RunRecords.ReplayFolder, "course-1" + RunRecords.ReplayExtension);

    public void Dispose() => Directory.Delete(Dir, recursive: true);
}

/// <summary>The best runs in the menu: the settings panel's ghost toggle and the tiles' Watch buttons.</summary>
public sealed class RunMenuTests : IClassFixture<WonCourseFixture>, IDisposable
{
    /// <summary>
    /// Shared by the tests of this class, so they only read from it and change the copies in their
    /// own folder.
    /// </summary>
    private readonly WonCourseFixture _won;
    private readonly string _dir = Directory.CreateTempSubdirectory("roadhaul-runmenu-").FullName;

    public RunMenuTests(WonCourseFixture won) => _won = won;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The won course's records and replay in this test's folder, the replay also kept as the best of <paramref name="alsoAs"/>.</summary>
    private void KeepBestRun(params string[] alsoAs)
    {
        // File.Copy throws when the target exists, so this can run only once in a test, and before
        // anything else saves records to the folder.
        File.Copy(Path.Combine(_won.Dir, RunRecords.FileName), Path.Combine(_dir, RunRecords.FileName));
        Directory.CreateDirectory(Path.Combine(_dir, RunRecords.ReplayFolder));
        // Course 1 is appended here, so a caller must not pass it as well or its file would be
        // copied twice.
        foreach (var key in alsoAs.Append(RunRecords.CourseKey(1)))
        {
            // A copy for another key, such as story:1 saved as story-1, still holds the drive of
            // course 1. That is enough to make its tile offer Watch.
            File.Copy(_won.Replay, Path.Combine(_dir, RunRecords.ReplayFolder, key.Replace(':', '-') + RunRecords.ReplayExtension));
        }
    }

    /// <summary>The menu of a player with a profile, over this test's records, with the host's replay deck.</summary>
    private MenuGame Menu()
    {
        // The two flags mark the profile as filled in, so that the menu opens as it does for a
        // returning player.
        var settings = SettingsStore.InMemory();
        settings.SetInt(Keys.GetInfo, 1);
        settings.SetInt(Keys.UserInfo, 1);
        var test = new MenuGame(settings);
        var book = RunBook.Of(test.Game);
        // Records and deck are set before Start, so the menu finds them when it is built.
        book.Records = RunRecords.Open(_dir, _ => { });
        book.Deck = new ReplayDeck(test.Host.Loop);
        test.Host.Loop.AddInput(book.Deck);
        return test.Start();
    }

    /// <summary>Course 1 from the menu game, driven until the ghost has had time to show.</summary>
    private static RunGhost DriveCourseOne(MenuGame test)
    {
        // The course number must be set before the scene loads.
        GlobalState.Of(test.Game).levels_Mode2 = 1;
        test.Game.LoadScene(SceneNames.Mode2);
        test.Host.Frame();
        var manager = test.Game.FindAll<GameManager2>().Single();
        Assert.True(test.Host.RunUntil(() => manager.BTN[0].ActiveSelf, 2000), "the engine-start button never came");
        Assert.True(manager.BTN[0].Get<UiButton>()!.Click());
        // Pressed straight after the engine button, with no frame between; both clicks must be
        // accepted.
        Assert.True(manager.BTN[1].Get<UiButton>()!.Click());
        test.Host.RunSeconds(1.5);
        return test.Game.FindAll<RunGhost>().Single();
    }

    /// <summary>
    /// Looks the button up on each call, so it also works after the menu scene has been loaded
    /// again.
    /// </summary>
    private static string GhostLabel(MenuGame test) => test.Obj("GhostButton").Get<UiButton>()!.Label;

    [Theory]
    [InlineData("button", true)]
    [InlineData("button", false)]
    [InlineData("G", true)]
    [InlineData("G", false)]
    public void The_settings_ghost_toggle_and_G_flip_one_kept_choice_that_the_ghost_follows(string by, bool on)
    {
        KeepBestRun();
        // Saved through a second RunRecords, so it must reach the disk before Menu opens the
        // folder with its own.
        RunRecords.Open(_dir, _ => { }).Ghost = on;
        var test = Menu();
        test.Press("SettingsButton");
        Assert.Equal(on ? "Ghost: On" : "Ghost: Off", GhostLabel(test));

        if (by == "button")
        {
            test.Press("GhostButton");
            Assert.Equal(on ? "Ghost: Off" : "Ghost: On", GhostLabel(test));
            // Opened afresh from disk, which shows that the press was saved and not just held in
            // memory.
            Assert.Equal(!on, RunRecords.Open(_dir, _ => { }).Ghost);
            Assert.Equal(!on, DriveCourseOne(test).Body.ActiveSelf);
        }
        else
        {
            var ghost = DriveCourseOne(test);
            Assert.Equal(on, ghost.Body.ActiveSelf);
            test.Host.BeforeFrame = () => test.Game.Input.TapKey(Key.G);
            test.Host.Frame();
            test.Host.BeforeFrame = null;
            test.Host.Frame();
            Assert.Equal(!on, ghost.Body.ActiveSelf);
            test.Game.LoadScene(SceneNames.Mainmenu);
            test.Host.Frame();
            // The panels are switched directly instead of through the buttons, and the frame that
            // follows lets the label catch up with the choice made by G.
            test.Obj("Mainmenu_panel").SetActive(false);
            test.Obj("Setting_panel").SetActive(true);
            test.Host.Frame();
            Assert.Equal(on ? "Ghost: Off" : "Ghost: On", GhostLabel(test));
        }
        Assert.Equal(!on, RunRecords.Open(_dir, _ => { }).Ghost);
        // The choice is no option of a run's start: the best run still plays after it.
        Assert.Null(RunFiles.Mismatch(test.Game, ReplayFile.Load(_won.Replay, RunFiles.GameVersion)));
    }

    [Fact]
    public void The_ghost_label_follows_the_kept_choice_while_the_panel_is_up()
    {
        var test = Menu().Press("SettingsButton");
        Assert.Equal("Ghost: On", GhostLabel(test));

        // Changed on the object the menu itself holds. Another RunRecords opened on the folder
        // would not reach this label.
        RunBook.Of(test.Game).Records.Ghost = false;
        test.Host.Frame();

        Assert.Equal("Ghost: Off", GhostLabel(test));
    }

    /// <summary>
    /// Keys with a replay file, then the tiles expected to show Watch. The expected names are in
    /// the order the test walks the tiles, levels before courses.
    /// </summary>
    public static TheoryData<string[], string[]> Kept => new()
    {
        { [], [] },
        { [RunRecords.CourseKey(1)], ["Course1"] },
        { [RunRecords.CourseKey(1), RunRecords.StoryKey(1), RunRecords.CourseKey(2)], ["Level1", "Course1"] },
    };

    /// <summary>Course 2's copy is kept, but course 2 is locked: its watch would sit on its padlock.</summary>
    [Theory]
    [MemberData(nameof(Kept))]
    public void A_tile_offers_watch_only_with_a_kept_best_run_and_while_it_is_open(string[] kept, string[] watchable)
    {
        if (kept.Length > 0)
        {
            // Course 1 is taken out because KeepBestRun adds it by itself.
            KeepBestRun([.. kept.Where(k => k != RunRecords.CourseKey(1))]);
        }
        var test = Menu();
        test.Obj("Mainmenu_panel").SetActive(false);
        test.Obj("level_panel").SetActive(true);
        test.Obj("level_panel1").SetActive(true);
        test.Host.Frame();

        var tiles = Enumerable.Range(1, 5).Select(i => $"Level{i}").Concat(Enumerable.Range(1, 10).Select(i => $"Course{i}"));
        // A tile counts only if its button exists and is active, so both a missing and a hidden
        // button are left out.
        var shown = tiles.Where(t => test.Obj(t).Find("WatchBest") is { IsActive: true }).ToArray();
        Assert.Equal(watchable, shown);
        // Locked tiles are counted too: with three kept runs there are three buttons, though only
        // two of them show.
        Assert.Equal(kept.Length, test.Game.FindAll<RunWatchButtons>().Single().Tiles.Count);
        if (kept.Contains(RunRecords.CourseKey(2)))
        {
            var locked = test.Obj("Course2").Find("WatchBest")!.Get<UiButton>()!;
            Assert.False(test.Game.Ui!.IsReachable(locked));
            // Opened, the tile offers it.
            test.Settings.SetInt(Keys.Levels1, 2);
            test.Game.FindAll<LevelLockImages1>().Single().unlock(2);
            test.Host.Frame();
            Assert.True(test.Game.Ui!.IsReachable(locked));
        }
    }

    [Fact]
    public void Watch_on_a_course_tile_loads_the_course_and_plays_its_best_run_to_the_win()
    {
        KeepBestRun();
        var test = Menu().Press("PlayButton").Press("TrainingButton");
        test.Host.RunSeconds(1);
        var watch = test.Obj("Course1").Find("WatchBest")!.Get<UiButton>()!;
        Assert.True(test.Game.Ui!.IsReachable(watch));

        Assert.True(test.Game.Ui.TryPress(watch, PressSource.Mouse));
        // If playback does not begin, the logged warnings become the failure message, as a refusal
        // is reported there.
        Assert.True(test.Host.RunUntil(() => RunBook.Of(test.Game).Deck!.Playing is not null, 10), string.Join("\n", test.Log.Warnings));

        Assert.Equal((SceneNames.Mode2, 1), (test.Game.ActiveScene!.Name, GlobalState.Of(test.Game).levels_Mode2));
        // The clock may still be missing while the course loads, and the pattern treats that as
        // not yet won.
        Assert.True(test.Host.RunUntil(() => RunBook.Of(test.Game).Clock is { IsWon: true }, 3000), "the best run did not play to its win");
        // Compared after rounding to two decimals, so 9.876 and 9.88 seconds count as equal.
        Assert.Equal(RunRecords.Open(_won.Dir, _ => { }).Best(RunRecords.CourseKey(1))!.Value.Seconds, RunBook.Of(test.Game).Clock!.Seconds, 2);
    }

    /// <summary>
    /// The last value tells whether the run may still be watched. Sound, window and minimap options
    /// do not alter what the input does; interface scale and look options do.
    /// </summary>
    public static TheoryData<string, int, bool> ChangedSince => new()
    {
        { Keys.OptMasterVolume, 40, true },
        { Keys.OptFullscreen, 1, true },
        { Keys.OptMinimap, 0, true },
        { Keys.OptUiScale, 130, false },
        { Keys.OptLookSensitivity, 200, false },
        { Keys.OptInvertLook, 1, false },
    };

    [Theory]
    [MemberData(nameof(ChangedSince))]
    public void A_best_run_is_refused_only_when_an_option_that_changes_its_input_has_changed(string key, int value, bool watchable)
    {
        KeepBestRun();
        var test = Menu().Press("PlayButton").Press("TrainingButton");
        test.Host.RunSeconds(1);
        // Changed only in the running menu; the recording was made without this change.
        test.Game.Options.SetInt(key, value);

        var started = RunFiles.WatchBest(test.Game, RunRecords.CourseKey(1));

        Assert.Equal(watchable, started);
        // A refusal must be explained by a warning, and a run that starts must not leave one.
        Assert.Equal(watchable, !test.Log.Warnings.Any(w => w.Contains("cannot play the replay", StringComparison.Ordinal)));
    }
}
