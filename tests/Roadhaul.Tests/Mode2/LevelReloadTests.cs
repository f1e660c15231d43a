/*
 * Presses F5 against a running training-ground game and tells from the number of scene loads
 * whether the course was reloaded. TrainingGroundGame counts its own first load, so Loads is 1
 * before the key and 2 after one reload. PressF5 calls LevelReload.Check by hand, and the frames
 * run afterwards give the requested load time to happen before anything is asserted.
 */
using Roadhaul.Controls;
using Roadhaul.Engine.Input;
using Roadhaul.Menu;
using Roadhaul.Scenes;
using Roadhaul.State;

namespace Roadhaul.Tests.Mode2;

/// <summary>F5: the course's layout read again and the course started afresh, where and when it should.</summary>
public class LevelReloadTests
{
    /// <summary>
    /// The key is down only while Check looks at it, so the frames that follow don't see it still
    /// held.
    /// </summary>
    private static void PressF5(TrainingGroundGame t)
    {
        t.Game.Input.SetKey(LevelReload.ReloadKey, true);
        LevelReload.Check(t.Game);
        t.Game.Input.SetKey(LevelReload.ReloadKey, false);
    }

    [Fact]
    public void F5_starts_the_course_afresh_from_the_file_and_says_where_it_read_from()
    {
        var t = new TrainingGroundGame(4);
        t.Host.RunFrames(5);

        PressF5(t);
        t.Host.RunFrames(2);

        Assert.Equal(2, t.Loads);
        Assert.Equal(SceneNames.Mode2, t.Game.ActiveScene!.Name);
        Assert.Equal(4, GlobalState.Of(t.Game).levels_Mode2);
        Assert.StartsWith("Courses reloaded from ", t.Game.Toast.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void F5_behind_the_pause_panel_still_reloads_and_the_fresh_course_is_unpaused()
    {
        var t = new TrainingGroundGame(1);
        t.Host.RunFrames(5);
        t.Manager.Pause();
        t.Host.RunFrames(2);

        PressF5(t);
        t.Host.RunFrames(2);

        Assert.Equal(2, t.Loads);
        // Manager is looked up anew on each access, so this is the panel of the reloaded scene and
        // not the one that Pause opened.
        Assert.False(t.Manager.Pause_panel!.ActiveSelf);
    }

    [Fact]
    public void F5_bound_to_an_action_is_the_action_s_and_reloads_nothing()
    {
        var t = new TrainingGroundGame(1);
        Assert.True(t.Game.Input.Bindings.TryBindKey(GameActions.Camera, 1, LevelReload.ReloadKey, out _));
        t.Host.RunFrames(5);

        PressF5(t);
        t.Host.RunFrames(2);

        Assert.Equal(1, t.Loads);
    }

    [Fact]
    public void Outside_a_scene_with_a_level_file_F5_does_nothing()
    {
        var t = new TrainingGroundGame(1);
        t.Game.LoadScene(SceneNames.Mainmenu);
        t.Host.RunFrames(3);
        // Counted once the menu is up, so that the menu's own load doesn't pass for a reload.
        var loads = t.Loads;

        Assert.False(LevelReload.Reload(t.Game));
        t.Host.RunFrames(2);

        Assert.Equal(loads, t.Loads);
    }
}
