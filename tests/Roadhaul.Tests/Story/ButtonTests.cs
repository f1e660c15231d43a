/*
 * Presses the story scene's buttons by calling the manager's methods directly and checks panels,
 * truck, sound, camera, stored settings and scene changes. Each test starts a StoryRig at a level,
 * moves its time on with Run or Frame and sets off story events by entering zones. Delays are
 * measured by noting rig.Time at the press and subtracting it from the time at which TimeWhen sees
 * the effect. A restart or Next below level 5 builds the scene again, after which rig.Manager is a
 * different object from the one the test held.
 */
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Menu;
using Roadhaul.State;
using Roadhaul.Story;

namespace Roadhaul.Tests.Story;

public class ButtonTests
{
    /// <summary>
    /// The tolerance for measured delays, in seconds: an effect expected after 2 s may be seen from
    /// 1.98 to 2.02 s.
    /// </summary>
    private const double Frame = 0.02;

    [Fact]
    public void Pause_holds_the_truck_behind_the_loading_panel_then_resume_releases_it()
    {
        var rig = StoryRig.Start(3);
        var m = rig.Manager;
        // After 14 s level 3 is waiting for the engine start, which then releases the truck to
        // drag 0.01.
        rig.Run(14);
        m.engin_strt();
        // The test shows the banner itself, so that its being hidden after Resume proves
        // something.
        rig.Test.Ads.ShowBanner(2);

        m.Pause();
        var paused = rig.Time;
        Assert.False(m.Game_controller.ActiveSelf);
        Assert.Equal(15f, rig.TruckBody.Drag);
        Assert.Equal(0f, rig.Game.Audio.ListenerVolume);
        Assert.True(m.Loading_Panel.ActiveSelf);
        Assert.Equal(2, rig.TimeWhen(() => m.Pause_panel.ActiveSelf) - paused, Frame);
        Assert.False(m.Loading_Panel.ActiveSelf);
        // Pause does not stop the clock. The truck is held by its drag of 15 and the hidden
        // controls, and timed sequences go on running, which the later tests depend on.
        Assert.Equal(1f, rig.Game.Clock.TimeScale);

        m.Resume();
        Assert.True(m.Game_controller.ActiveSelf);
        Assert.False(m.Pause_panel.ActiveSelf);
        Assert.Equal(0.01f, rig.TruckBody.Drag);
        Assert.Equal(1f, rig.Game.Audio.ListenerVolume);
        Assert.False(rig.Test.Ads.Slots[2].IsShowing);
    }

    // Resume puts back what Pause found: the controls and the truck's drag as they were just before
    // the pause, so a truck that a stop or a cutscene holds stays held behind it.
    [Theory]
    [InlineData("driving", 3, 0.01f, true)]
    [InlineData("level 1 before the engine start", 1, 15f, false)]
    [InlineData("level 3 before the engine start", 3, 0.5f, false)]
    [InlineData("instruction stop", 5, 15f, false)]
    [InlineData("playground cutscene", 3, 8f, false)]
    public void Resume_puts_back_the_controls_and_drag_the_pause_found(string situation, int level, float drag, bool controls)
    {
        var rig = StoryRig.Start(level);
        var m = rig.Manager;
        // The rows end in different drags (0.01, 0.5, 8 and 15), so a Resume that wrote one fixed
        // value would fail some of them.
        Reach(rig, situation);

        m.Pause();
        // Just past the 2 s after which the pause panel replaces the loading panel.
        rig.Run(2.1);
        Assert.True(m.Pause_panel.ActiveSelf);
        m.Resume();

        Assert.Equal(drag, rig.TruckBody.Drag);
        Assert.Equal(controls, m.Game_controller.ActiveSelf);
        Assert.False(m.Pause_panel.ActiveSelf);
        Assert.Equal(1f, rig.Game.Audio.ListenerVolume);
    }

    /// <summary>
    /// Brings a fresh rig to the named situation. The names must match the theory's rows exactly;
    /// an unknown one throws, so a typing error cannot pass as a test of the starting state.
    /// </summary>
    private static void Reach(StoryRig rig, string situation)
    {
        var m = rig.Manager;
        switch (situation)
        {
            case "driving":
                rig.Run(14);
                m.engin_strt();
                break;
            case "level 1 before the engine start":
                rig.Run(1);
                break;
            case "level 3 before the engine start":
                rig.Run(14);
                // Guards the setup: if the level's timing changes, the failure shows here and not
                // as a puzzling drag later.
                Assert.True(m.EngineStartBtn.ActiveSelf);
                break;
            case "instruction stop":
                rig.Run(10);
                rig.Enter(rig.Zone("instrn_on"));
                break;
            case "playground cutscene":
                rig.Run(14);
                m.engin_strt();
                rig.Enter(rig.Zone("L3Cutscene"));
                rig.Run(5);
                Assert.True(m.Main_camera.ActiveSelf);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(situation), situation, null);
        }
    }

    [Fact]
    public void A_second_pause_before_the_resume_still_gives_back_the_driving_truck()
    {
        var rig = StoryRig.Start(3);
        var m = rig.Manager;
        rig.Run(14);
        m.engin_strt();

        m.Pause();
        rig.Run(0.5);
        // The truck is already held at this point. If the second press recorded drag 15 and hidden
        // controls as the state to return to, Resume would leave the truck stuck.
        m.Pause();
        rig.Run(2.1);
        m.Resume();

        Assert.Equal(0.01f, rig.TruckBody.Drag);
        Assert.True(m.Game_controller.ActiveSelf);
    }

    [Fact]
    public void A_resume_without_a_pause_before_it_shows_the_controls_and_releases_the_truck()
    {
        var rig = StoryRig.Start(1);
        // At this moment level 1 holds the truck at drag 15 with the controls hidden. With no
        // pause recorded, Resume falls back to the driving state instead of keeping that.
        rig.Run(1);

        rig.Manager.Resume();

        Assert.Equal(0.01f, rig.TruckBody.Drag);
        Assert.True(rig.Manager.Game_controller.ActiveSelf);
    }

    // What a sequence writes while the pause is up stands: Resume leaves it.
    [Theory]
    [InlineData("the cutscene ends and releases the truck", 0.01f, true)]
    [InlineData("the truck reaches the destination", 8f, false)]
    public void Resume_leaves_what_a_sequence_wrote_during_the_pause(string during, float drag, bool controls)
    {
        var rig = StoryRig.Start(3);
        var m = rig.Manager;
        rig.Run(14);
        m.engin_strt();
        if (during == "the cutscene ends and releases the truck")
        {
            rig.Enter(rig.Zone("L3Cutscene"));
            // The cutscene has 0.9 s left when the pause begins, so it ends and gives the controls
            // back while the game is paused.
            rig.Run(39);
            m.Pause();
            var paused = rig.Time;
            Assert.Equal(0.9, rig.TimeWhen(() => m.Game_controller.ActiveSelf) - paused, Frame);
        }
        else
        {
            m.Pause();
            rig.Run(0.5);
            // Arrival sets the drag to 8 over the pause's 15. Restoring the 0.01 found by Pause
            // would let the truck roll on during the ending.
            rig.Enter(rig.Zone("DestinationL3"));
        }
        rig.Run(2.1);

        m.Resume();

        Assert.Equal(drag, rig.TruckBody.Drag);
        Assert.Equal(controls, m.Game_controller.ActiveSelf);
    }

    [Fact]
    public void A_pause_does_not_hold_an_ending_that_is_already_running()
    {
        var rig = StoryRig.Start(4);
        var m = rig.Manager;
        m.L4SkipScene();
        rig.Enter(rig.Zone("DestinationL4"));
        var reached = rig.Time;
        rig.Run(1);

        m.Pause();

        // The 13.2 s count from the arrival, and the pause came 1 s into them without adding to
        // the wait. Both panels end up showing.
        Assert.Equal(13.2, rig.TimeWhen(() => m.Complete_panel.ActiveSelf) - reached, Frame);
        Assert.True(m.Pause_panel.ActiveSelf);
    }

    [Fact]
    public void Restart_reloads_the_same_level_after_six_and_a_half_seconds_with_the_audio_back()
    {
        var rig = StoryRig.Start(2);
        var m = rig.Manager;
        // Mutes the sound and, with the two lines below, sets the camera and panel to states that
        // Restart has to undo.
        m.Pause();
        rig.Run(2.5);
        rig.CameraRig.CurrentMode = 3;
        m.Complete_panel.SetActive(true);

        m.Restart();
        var pressed = rig.Time;

        Assert.Equal(0, rig.CameraRig.CurrentMode);
        Assert.True(m.Loading_Panel.ActiveSelf);
        Assert.False(m.Complete_panel.ActiveSelf || m.Pause_panel.ActiveSelf);
        // Start made the first build, so a count of 2 marks the reload.
        Assert.Equal(6.5, rig.TimeWhen(() => rig.BuildCount == 2) - pressed, Frame);
        Assert.Equal(2, GlobalState.Of(rig.Game).levels);
        rig.Frame();
        // A different manager proves that the scene was rebuilt and not merely reset.
        Assert.NotSame(m, rig.Manager);
        Assert.Equal(1f, rig.Game.Audio.ListenerVolume);
        // Levels counts from zero, so level 2 is at index 1.
        Assert.True(rig.Manager.Levels[1].ActiveSelf);
    }

    [Fact]
    public void Home_shows_the_interstitial_at_once_and_loads_the_menu_on_its_main_panel_after_six_seconds()
    {
        var rig = StoryRig.Start(3);
        var m = rig.Manager;

        m.Home();
        var pressed = rig.Time;

        Assert.Equal(1, rig.Test.Ads.InterstitialCount);
        Assert.True(m.Loading_Panel.ActiveSelf);
        Assert.Equal(6, rig.TimeWhen(() => rig.Game.ActiveScene!.Name == SceneNames.Mainmenu) - pressed, Frame);
        // False makes the menu open on its main panel; Next on level 5 sets it to true for the
        // mode panel.
        Assert.False(GlobalState.Of(rig.Game).Menu_mode);
    }

    // Home can be pressed on either panel: the loading panel covers the 6 s to the menu, and the panel
    // Home was pressed on goes away at once and stays away.
    [Theory]
    [InlineData("pause")]
    [InlineData("complete")]
    public void Home_from_the_pause_or_completion_panel_hides_it_for_the_whole_loading(string panel)
    {
        var rig = StoryRig.Start(3);
        var m = rig.Manager;
        if (panel == "pause")
        {
            m.Pause();
            rig.Run(2.1);
            Assert.True(m.Pause_panel.ActiveSelf);
        }
        else
        {
            m.Complete_panel.SetActive(true);
        }

        m.Home();

        var pressed = rig.Time;
        // Checks each frame on the way, because a panel that flashed up briefly would be missed by
        // a check at the end. The 7 s limit, one more than the expected 6, ends the loop if the
        // menu never loads, and the last assertion then fails.
        while (rig.Game.ActiveScene!.Name != SceneNames.Mainmenu && rig.Time - pressed < 7)
        {
            Assert.True(m.Loading_Panel.ActiveSelf, $"no loading panel {rig.Time - pressed:0.00} s after Home");
            Assert.False(m.Pause_panel.ActiveSelf || m.Complete_panel.ActiveSelf, $"a panel showed {rig.Time - pressed:0.00} s after Home");
            rig.Frame();
        }
        Assert.Equal(SceneNames.Mainmenu, rig.Game.ActiveScene!.Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Next_below_level_5_raises_the_level_without_looking_at_progress_and_reloads(int level)
    {
        var rig = StoryRig.Start(level);
        var m = rig.Manager;
        // Stored progress of 1 lies below the level in the second row, so a Next that consulted it
        // would not move on to level 5.
        rig.Test.Settings.SetInt("levels", 1);
        m.Complete_panel.SetActive(true);

        m.Next();
        var pressed = rig.Time;

        Assert.Equal(level + 1, GlobalState.Of(rig.Game).levels);
        Assert.True(m.Loading_Panel.ActiveSelf);
        Assert.False(m.Complete_panel.ActiveSelf);
        Assert.Equal(2, rig.TimeWhen(() => rig.BuildCount == 2) - pressed, Frame);
        rig.Frame();
        // Index level is the next level, as the array counts from zero: from level 4, Levels[4] is
        // level 5.
        Assert.True(rig.Manager.Levels[level].ActiveSelf);
        Assert.Equal(1, rig.Test.Settings.GetInt("levels"));
    }

    [Fact]
    public void Next_on_level_5_returns_to_the_menu_on_its_mode_panel()
    {
        var rig = StoryRig.Start(5);
        var m = rig.Manager;
        // Both panels and the muted sound are set up first to show what Next does on the last
        // level: it hides the loading panel but leaves the completion panel up, unlike on the
        // lower levels.
        m.Complete_panel.SetActive(true);
        m.Loading_Panel.SetActive(true);
        rig.CameraRig.CurrentMode = 2;
        rig.Game.Audio.ListenerVolume = 0;

        m.Next();
        var pressed = rig.Time;

        Assert.Equal(0, rig.CameraRig.CurrentMode);
        Assert.False(m.Loading_Panel.ActiveSelf);
        Assert.True(m.Complete_panel.ActiveSelf);
        Assert.Equal(4, rig.TimeWhen(() => rig.Game.ActiveScene!.Name == SceneNames.Mainmenu) - pressed, Frame);
        Assert.True(GlobalState.Of(rig.Game).Menu_mode);
        Assert.Equal(1f, rig.Game.Audio.ListenerVolume);
        // The level stays at 5; there is no sixth to raise it to.
        Assert.Equal(5, GlobalState.Of(rig.Game).levels);
    }

    /// <summary>
    /// The stored value means "off": 1 pauses the source and 0 plays it. An unset key reads as 0,
    /// so the first press turns the sound off.
    /// </summary>
    [Theory]
    [InlineData("music")]
    [InlineData("sound")]
    public void Audio_toggles_store_1_and_pause_then_0_and_play(string key)
    {
        var rig = StoryRig.Start(1);
        var m = rig.Manager;
        var source = key == "music" ? m.BG_Music : m.UI_Sound;
        Action press = key == "music" ? m.Music : m.Sound;
        // Started by hand, since pausing a silent source would show nothing.
        source.Play();

        press();
        Assert.Equal((1, false), (rig.Test.Settings.GetInt(key), source.IsPlaying));
        press();
        Assert.Equal((0, true), (rig.Test.Settings.GetInt(key), source.IsPlaying));
    }

    /// <summary>
    /// 1 stands for the steering wheel and 2 for the touch buttons. The choice has to reach both
    /// the stored setting and the running vehicle kit, so that it works at once.
    /// </summary>
    [Fact]
    public void Control_buttons_store_the_choice_and_switch_the_scheme()
    {
        var rig = StoryRig.Start(1);

        rig.Manager.Steering();
        Assert.Equal((1, MobileControlScheme.SteeringWheel), (rig.Test.Settings.GetInt("MobileControl"), VehicleKit.Of(rig.Game).ControlScheme));
        rig.Manager.Arrows1();
        Assert.Equal((2, MobileControlScheme.TouchButtons), (rig.Test.Settings.GetInt("MobileControl"), VehicleKit.Of(rig.Game).ControlScheme));
    }

    [Fact]
    public void Changing_camera_shows_the_driver_in_chase_and_wheel_and_the_mirrors_in_the_other_views()
    {
        var rig = StoryRig.Start(3);
        var m = rig.Manager;
        rig.Run(14);
        var seen = new HashSet<int>();

        // Twelve presses go round the camera cycle, and the expected view is worked out from the
        // mode each press lands on, so the test does not depend on their order.
        for (var press = 0; press < 12; press++)
        {
            m.ChangeCamera();
            var mode = rig.CameraRig.CurrentMode;
            seen.Add(mode);
            var (driver, mirrors, near) = mode switch
            {
                0 => (true, false, 3f),
                2 => (true, false, 1f),
                _ => (false, true, 0.3f),
            };
            Assert.Equal((driver, mirrors, near), (m.Driver.ActiveSelf, m.MirrorCams.ActiveSelf, rig.RigCamera.NearClip));
            Assert.True(m.Dog.ActiveSelf);
        }
        // Makes sure that mode 1 was really visited; otherwise the mirrors' case might never have
        // been checked.
        Assert.Contains(1, seen);
    }

    [Fact]
    public void Without_hood_in_the_cycle_the_mirrors_never_show()
    {
        var rig = StoryRig.Start(3);
        var m = rig.Manager;
        // Takes mode 1 out of the cycle. By the mapping in the test above, modes other than 0 and
        // 2 show the mirrors, so the cycle must now keep to those two.
        rig.CameraRig.HoodInCycle = false;

        for (var press = 0; press < 12; press++)
        {
            m.ChangeCamera();
            Assert.False(m.MirrorCams.ActiveSelf);
            Assert.NotEqual(1, rig.CameraRig.CurrentMode);
        }
    }

    [Fact]
    public void Changing_camera_without_a_rig_changes_nothing_and_does_not_throw()
    {
        var rig = StoryRig.Start(3);
        // An object without a camera rig on it. The driver is switched on next so that a change to
        // either object would be noticed.
        rig.Manager.Vehicle_Camera = new SceneObject("Empty");
        rig.Manager.Driver.SetActive(true);

        rig.Manager.ChangeCamera();

        Assert.True(rig.Manager.Driver.ActiveSelf);
        Assert.False(rig.Manager.MirrorCams.ActiveSelf);
    }
}
