/*
 * Checks the way from a level button in the menu to the level scene, and back. The first test
 * presses a button and follows the timing: the level number is set at once, the loading panel and
 * the ads show, and the scene changes about 3.5 seconds later. It reads the order of events from
 * the game's trace. The second goes through the menu's own panels, pauses the level and uses the
 * home button to return.
 */
using Roadhaul.Menu;
using Roadhaul.Scenes;
using Roadhaul.State;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Menu;

public class LevelChoiceTests
{
    /// <summary>
    /// Each row gives the button, the scene it loads, the level number, the panel that holds the
    /// button and a part of the name shown while loading.
    /// </summary>
    public static TheoryData<string, string, int, string, string> Choices => new()
    {
        { "Level3", SceneNames.GamePlay, 3, "level_panel", "Farm to market" },
        { "Course4", SceneNames.Mode2, 4, "level_panel1", "Reverse into a side bay" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_level_button_loads_its_scene_behind_the_loading_panel_three_and_a_half_seconds_later(
        string buttonName, string sceneName, int number, string panelName, string shownName)
    {
        var test = new MenuGame();
        MainmenuStartupTests.SaveProfile(test, "Ada", 0, 0);
        test.Settings.SetInt(Keys.Levels, 6);
        test.Settings.SetInt(Keys.Levels1, 10);
        test.Start();
        // -1 is no level, so the check at the end fails if no scene was loaded. The handler reads
        // the number at the moment of loading, which shows that it is still in place when the new
        // scene begins.
        var chosenAtLoad = -1;
        test.Game.SceneLoaded += _ => chosenAtLoad = sceneName == SceneNames.GamePlay ? GlobalState.Of(test.Game).levels : GlobalState.Of(test.Game).levels_Mode2;
        test.Obj(panelName).SetActive(true);
        // Drops what the start-up recorded, so that the ad list and the single "scene" event below
        // come from the press alone.
        test.Trace.Events.Clear();

        var pressedAt = test.Game.Clock.Time;
        test.Press(buttonName);

        Assert.Equal(number, sceneName == SceneNames.GamePlay ? GlobalState.Of(test.Game).levels : GlobalState.Of(test.Game).levels_Mode2);
        Assert.False(test.Showing(panelName));
        Assert.True(test.Showing("Loading_panel"));
        Assert.Contains(shownName, test.Obj("LevelName").Get<Roadhaul.Engine.Ui.UiText>()!.Text);
        Assert.Equal(["show 2", "interstitial"], test.Trace.AdOps);
        Assert.True(test.Ads.Slots[2].IsShowing);

        // 3.4 seconds is just short of the delay and the further 0.2 passes it, which brackets the
        // load from both sides.
        test.Host.RunSeconds(3.4);
        Assert.Equal(SceneNames.Mainmenu, test.Game.ActiveScene!.Name);
        Assert.True(test.Showing("Loading_panel"));

        test.Host.RunSeconds(0.2);
        Assert.Equal(sceneName, test.Game.ActiveScene!.Name);
        Assert.Equal(number, chosenAtLoad);
        var load = test.Trace.Events.Single(e => e.Event == "scene");
        // The load happens in the first frame at or after 3.5 seconds, so it may be up to a
        // sixtieth of a second late; 1e-6 allows for rounding.
        Assert.InRange(load.Time - pressedAt, 3.5 - 1e-6, 3.5 + 1.0 / 60 + 1e-6);
        // The level scene's own start-up hides the rectangle again; the menu's hide is the first.
        var hide = test.Trace.Events.First(e => e.What == "hide 2");
        Assert.Equal(load.Time, hide.Time);
        // Both events carry the same time, so only their places in the list can show which came
        // first.
        Assert.True(test.Trace.Events.IndexOf(hide) < test.Trace.Events.IndexOf(load), "the rectangle is hidden once the load is asked for");
        Assert.False(test.Ads.Slots[2].IsShowing);
    }

    [Fact]
    public void A_story_level_opens_from_the_menu_and_its_home_button_returns_to_the_menu()
    {
        var test = new MenuGame();
        // Makes level 2 the newest one, whose marker is clicked below in place of the level button
        // itself.
        test.Settings.SetInt(Keys.Levels, 2);
        test.Start();
        test.Press("ProfileBack").Press("PlayButton").Press("StoryButton");
        Assert.True(test.Obj("Level2").Child(1).Get<Roadhaul.Engine.Ui.UiButton>()!.Click(), "the newest level's marker starts it");
        test.Host.RunSeconds(3.6);
        Assert.Equal(SceneNames.GamePlay, test.Game.ActiveScene!.Name);
        Assert.Equal(2, GlobalState.Of(test.Game).levels);
        Assert.Equal(MenuContent.LevelTitle(2), test.Obj("Level").Get<Roadhaul.Engine.Ui.UiText>()!.Text);

        var scene = new PerLoad(test.Game);
        Assert.True(test.Host.RunUntil(() => scene.Object("PauseButton")?.Get<Roadhaul.Engine.Ui.UiButton>()?.IsPressable == true, 60 * 60));
        test.Press("PauseButton");
        test.Host.RunSeconds(2.1);
        test.Press("PauseHome");

        // The limit makes a home button that leads nowhere fail the test instead of running on for
        // ever.
        Assert.True(test.Host.RunUntil(() => test.Game.ActiveScene!.Name == SceneNames.Mainmenu, 60 * 10));
    }
}
