/*
 * Starts the story scene from the game's own scene list and plays it through a test host, by its
 * buttons and keys. StoryScene and Manager are the shared entry points, which other test classes
 * use too. A test starts a level, runs the host until the wanted control shows, presses it and
 * checks the GameManager's objects, the saved settings or the chosen level. After a restart or a
 * new job the manager must be looked up again, because the scene is rebuilt with a new one.
 */
using Roadhaul.Engine.Cameras;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Scenes;
using Roadhaul.State;
using Roadhaul.Story;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Story;

public class GamePlaySceneTests
{
    /// <summary>The game's own build, started on the story scene with <paramref name="level"/> chosen.</summary>
    internal static TestGame StoryScene(int level, int memoryMb = 8192)
    {
        var list = GameScenes.Create();
        var scenes = new (string, Action<SceneBuilder>)[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            scenes[i] = (list[i].Name, list[i].Build);
        }
        // The host steps at 50 frames a second. Memory size and level are set before Start so that
        // they are in place when the scene builds.
        var test = new TestGame(1f / 50f, scenes);
        test.Device.SystemMemoryMb = memoryMb;
        GlobalState.Of(test.Game).levels = level;
        test.Start(SceneNames.GamePlay);
        return test;
    }

    /// <summary>
    /// Single throws unless exactly one manager exists, so a scene that was left behind or built
    /// twice fails here.
    /// </summary>
    internal static GameManager Manager(TestGame test) => test.Game.FindAll<GameManager>().Single();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_level_builds_and_hands_over_to_play_without_errors(int level)
    {
        var test = StoryScene(level);
        // By 66 s every level's opening is over: level 1 waits with the driver on foot, the others
        // at the engine start.
        test.Host.RunSeconds(66);
        var m = Manager(test);

        Assert.Empty(test.Log.Errors);
        Assert.True(m.Levels[level - 1].IsActive);
        if (level == 1)
        {
            Assert.True(m.ThirdPerson[0].IsActive);
        }
        else
        {
            Assert.True(m.EngineStartBtn.IsActive && m.Vehicle_Camera.IsActive);
        }
    }

    /// <summary>
    /// Looks the button up by name and clicks it directly. A missing button and a refused click
    /// fail with different messages.
    /// </summary>
    private static void Press(TestGame test, string name)
    {
        var button = test.Game.FindObject(name)?.Get<UiButton>();
        Assert.True(button is not null, $"no button '{name}'");
        Assert.True(button.Click(), $"'{name}' could not be pressed");
    }

    [Fact]
    public void The_screen_buttons_reach_the_level_manager()
    {
        var test = StoryScene(3);
        test.Host.RunSeconds(14);
        var m = Manager(test);
        var rig = m.Vehicle_Camera.Get<CameraRig>()!;

        Press(test, "EngineStartBtn");
        Assert.True(m.Game_controller.IsActive && m.BTN[2].IsActive && m.Vehicle_Camera_copy.IsActive);
        Assert.False(m.EngineStartBtn.IsActive);
        Press(test, "SeatBeltBtn");
        // Gives the change after the belt time to finish; the copied vehicle camera must be off by
        // then.
        test.Host.RunSeconds(4.4);
        Assert.False(m.Vehicle_Camera_copy.IsActive);

        Press(test, "CameraButton");
        Assert.Equal(1, rig.CurrentMode);
        Assert.True(m.MirrorCams.IsActive);

        Press(test, "PauseButton");
        // Pausing passes through a loading phase of about 2 s before the panel appears.
        test.Host.RunSeconds(2.1);
        Assert.True(m.Pause_panel.IsActive);
        Press(test, "MusicButton");
        Assert.Equal(1, test.Settings.GetInt("music"));
        Press(test, "SteeringButton");
        Assert.Equal(1, test.Settings.GetInt("MobileControl"));
        Press(test, "ResumeButton");
        Assert.False(m.Pause_panel.IsActive);
        Assert.True(m.Game_controller.IsActive);

        Press(test, "PauseButton");
        test.Host.RunSeconds(2.1);
        Press(test, "PauseRestart");
        test.Host.RunSeconds(6.6);
        // A different manager proves that the scene was really rebuilt, while the chosen level
        // stays at 3.
        Assert.NotSame(m, Manager(test));
        Assert.Equal(3, GlobalState.Of(test.Game).levels);
        Assert.Empty(test.Log.Errors);
    }

    [Fact]
    public void The_completion_panel_raises_progress_and_its_next_button_starts_the_next_job()
    {
        var test = StoryScene(2);
        test.Host.RunSeconds(1);
        var m = Manager(test);

        // Showing the panel is enough to save progress: from level 2 the stored value becomes 3.
        // The level being played changes only with the next button.
        m.Complete_panel.SetActive(true);
        Assert.Equal(3, test.Settings.GetInt("levels"));
        Press(test, "NextButton");
        test.Host.RunSeconds(2.1);

        Assert.Equal(3, GlobalState.Of(test.Game).levels);
        // Levels is indexed from zero, so index 2 is the third job.
        Assert.True(Manager(test).Levels[2].IsActive);
    }

    [Fact]
    public void The_fail_panel_offers_a_retry_of_the_same_job()
    {
        var test = StoryScene(4);
        test.Host.RunSeconds(1);
        var m = Manager(test);
        m.Fail_Panel.SetActive(true);

        Press(test, "FailRestart");
        // The restart needs up to 6.6 s here, against about 2 s for the next job.
        test.Host.RunSeconds(6.6);

        Assert.NotSame(m, Manager(test));
        Assert.Equal(4, GlobalState.Of(test.Game).levels);
    }

    [Fact]
    public void Keys_press_the_buttons_that_show()
    {
        var test = StoryScene(5);
        test.Host.RunSeconds(10);
        var m = Manager(test);
        // Holds the key down for one frame and releases it in the next, so the game sees both
        // edges. The hook is cleared afterwards, or it would go on setting the key in later
        // frames.
        void Tap(Key key)
        {
            test.Host.BeforeFrame = () => test.Game.Input.SetKey(key, true);
            test.Host.Frame();
            test.Host.BeforeFrame = () => test.Game.Input.SetKey(key, false);
            test.Host.Frame();
            test.Host.BeforeFrame = null;
        }

        // The same key does two jobs in turn: the first press starts the engine and shows BTN[2],
        // the second makes BTN[2] go away.
        Tap(Key.E);
        Assert.True(m.Players[0].Get<TruckController>()!.EngineRunning);
        Assert.True(m.BTN[2].IsActive);
        Tap(Key.E);
        Assert.False(m.BTN[2].IsActive);
        Tap(Key.P);
        test.Host.RunSeconds(2.1);
        Assert.True(m.Pause_panel.IsActive);
        Tap(Key.Escape);
        Assert.False(m.Pause_panel.IsActive);
    }
}
