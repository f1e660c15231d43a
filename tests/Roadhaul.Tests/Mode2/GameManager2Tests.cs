/*
 * Plays the training ground through its manager: the opening, the engine and belt prompts, pause,
 * win, the next course and the way back to the menu. Each test builds a TrainingGroundGame for one
 * course, steps it with Host, and reads the manager's objects along with the truck, settings, ads
 * and audio. Timed steps are mostly checked a little before and a little after they are due. A
 * scene load replaces the manager, so g.Manager must be read again after a reload; a local taken
 * earlier still points at the old one.
 */
using Roadhaul.Engine.Cameras;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Services;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Menu;
using Roadhaul.Mode2;
using Roadhaul.State;

namespace Roadhaul.Tests.Mode2;

public class GameManager2Tests
{
    /// <summary>
    /// The rows sit on both sides of each limit, which shows that the limits are exclusive: 6501 MB
    /// gets level 4, while exactly 6500 MB gets level 3. The same holds at 4500, 3500 and 2500.
    /// </summary>
    [Theory]
    [InlineData(6501, 4, 280f)]
    [InlineData(6500, 3, 250f)]
    [InlineData(4501, 3, 250f)]
    [InlineData(4500, 2, 140f)]
    [InlineData(3501, 2, 140f)]
    [InlineData(3500, 1, 130f)]
    [InlineData(2501, 1, 130f)]
    [InlineData(2500, 0, 115f)]
    [InlineData(512, 0, 115f)]
    public void Memory_picks_the_quality_level_and_the_driving_cameras_far_clip(int memoryMb, int quality, float farClip)
    {
        var g = new TrainingGroundGame(1, memoryMb);
        // Read before the first frame, because that frame sets the driving camera's clip; the win
        // camera's must come through unchanged.
        var winCameraClip = g.Manager.mycam!.FarClip;

        g.Host.Frame();

        Assert.Equal(quality, g.Device.QualityLevel);
        Assert.True(g.Device.LastQualityChangeWasExpensive);
        Assert.Equal(farClip, g.Manager.Vehicle_Camera!.GetInChildren<Camera>()!.FarClip);
        Assert.Equal(winCameraClip, g.Manager.mycam.FarClip);
        Assert.Equal(IDevice.NeverSleep, g.Device.SleepTimeout);
    }

    /// <summary>
    /// Course 2 has the shorter wait, 7.5 s against 9.5 s for the rest. The reversing hint shows on
    /// the even courses, the ones whose last leg is driven in reverse.
    /// </summary>
    [Theory]
    [InlineData(1, 9.5, false)]
    [InlineData(2, 7.5, true)]
    [InlineData(3, 9.5, false)]
    [InlineData(4, 9.5, true)]
    [InlineData(5, 9.5, false)]
    [InlineData(6, 9.5, true)]
    [InlineData(7, 9.5, false)]
    [InlineData(8, 9.5, true)]
    [InlineData(9, 9.5, false)]
    [InlineData(10, 9.5, true)]
    public void The_opening_hands_over_to_the_engine_button_after_its_wait(int course, double wait, bool hint)
    {
        var g = new TrainingGroundGame(course);
        g.Host.Frame();
        var m = g.Manager;

        Assert.Equal(hint, m.reverse_hand!.ActiveSelf);
        Assert.True(m.levels_2[course - 1].ActiveSelf);
        // The count complements the line before it: the chosen course is on, and no other is.
        Assert.Equal(1, m.levels_2.Count(l => l.ActiveSelf));
        Assert.True(m.cube_Path[course - 1].ActiveSelf);
        Assert.Equal(1, m.cube_Path.Count(p => p.ActiveSelf));
        Assert.True(m.Main_camera_timeline!.ActiveSelf);
        Assert.False(m.Vehicle_Camera!.ActiveSelf);
        Assert.False(m.Game_controller!.ActiveSelf);
        Assert.Equal(g.Course.Start.Position, g.Truck.Transform.Position);

        // Stops about 0.1 s short of the wait, and the next step ends about 0.05 s past it. For
        // course 2 that is roughly 7.4 s and 7.55 s.
        g.Host.RunSeconds(wait - 0.1);
        Assert.False(m.BTN[0].ActiveSelf);
        Assert.True(m.TimeLine_lvl[course - 1].ActiveSelf);

        g.Host.RunSeconds(0.15);
        Assert.True(m.BTN[0].ActiveSelf);
        Assert.False(m.BTN[1].ActiveSelf);
        Assert.False(m.TimeLine_lvl[course - 1].ActiveSelf);
        Assert.False(m.Main_camera_timeline.ActiveSelf);
        Assert.True(m.Vehicle_Camera.ActiveSelf);
        Assert.Equal(hint, m.reverse_hand.ActiveSelf);
    }

    [Fact]
    public void Course_4_switches_off_only_its_own_timeline()
    {
        var g = new TrainingGroundGame(4);
        g.Host.RunSeconds(9.6);

        var timelines = g.Manager.TimeLine_lvl.Select(t => t.ActiveSelf).ToArray();
        Assert.False(timelines[3]);
        // The ten timelines are on during the opening, and the handover turns off just the one at
        // index 3, so nine remain.
        Assert.Equal(9, timelines.Count(on => on));
    }

    [Fact]
    public void Start_up_plays_the_music_pauses_the_ui_sound_and_shows_the_top_banners()
    {
        var g = new TrainingGroundGame(1);
        // A stored 0 means sound is on, so the pause checked below is start-up's own doing and not
        // the effect of a muted setting.
        g.Settings.SetInt(Keys.Sound, 0);
        g.Manager.UI_Sound!.Play();
        // Puts the banner in slot 2 up beforehand, so that start-up has something to take down;
        // the expected list has that slot off.
        CallAdsShowRectangle(g);

        g.Host.Frame();

        Assert.True(g.Manager.BG_Music!.IsPlaying);
        Assert.False(g.Manager.UI_Sound!.IsPlaying);
        Assert.Equal([true, true, false, false], g.Ads.Slots.Select(s => s.IsShowing));
        Assert.Equal(1f, g.Game.Clock.TimeScale);
    }

    private static void CallAdsShowRectangle(TrainingGroundGame g) => g.Ads.ShowBanner(2);

    [Fact]
    public void Engine_start_then_seat_belt_release_the_truck_and_show_the_controls()
    {
        var g = new TrainingGroundGame(1);
        // Just past course 1's wait of 9.5 s, when the engine button is up.
        g.Host.RunSeconds(9.6);
        var m = g.Manager;
        // High drag is what holds the truck. Fastening the belt lowers it to 0.01, and starting
        // the engine alone must not bring up the controls.
        Assert.True(g.Body.Drag >= 10, "the truck is held until the belt is on");

        g.Press(m.BTN[0]);
        Assert.False(m.BTN[0].ActiveSelf);
        Assert.True(m.BTN[1].ActiveSelf);
        Assert.True(m.BG_Music!.IsPlaying);

        g.Press(m.BTN[1]);
        Assert.False(m.BTN[1].ActiveSelf);
        Assert.True(m.Game_controller!.ActiveSelf);
        Assert.Equal(0.01f, g.Body.Drag);
        Assert.Equal(1, g.Device.VibrationCount);
    }

    [Fact]
    public void Music_and_sound_toggle_from_a_missing_value_and_a_new_start_keeps_the_music_off()
    {
        var g = new TrainingGroundGame(1);
        g.Host.Frame();
        var m = g.Manager;

        // The stored numbers run against intuition: 1 is off and 0 is on. A missing value reads as
        // 0, so the first toggle switches the music off.
        m.Music();
        Assert.Equal((1, false), (g.Settings.GetInt(Keys.Music), m.BG_Music!.IsPlaying));
        m.Music();
        Assert.Equal((0, true), (g.Settings.GetInt(Keys.Music), m.BG_Music.IsPlaying));

        m.UI_Sound!.Play();
        m.Sound();
        Assert.Equal((1, false), (g.Settings.GetInt(Keys.Sound), m.UI_Sound.IsPlaying));
        m.Sound();
        Assert.Equal((0, true), (g.Settings.GetInt(Keys.Sound), m.UI_Sound.IsPlaying));

        m.Music();
        m.Restart();
        // The first frame performs the load and the second runs the new manager's start-up, which
        // has to respect the stored 1.
        g.Host.RunFrames(2);
        Assert.Equal(1, g.Settings.GetInt(Keys.Music));
        Assert.False(g.Manager.BG_Music!.IsPlaying);
    }

    [Fact]
    public void Control_scheme_buttons_store_the_choice_and_switch_the_kit()
    {
        var g = new TrainingGroundGame(1);
        g.Host.Frame();

        g.Manager.Steering();
        // The stored number and the live scheme are compared together, since writing the setting
        // without switching the kit would take effect only later: 1 goes with the wheel, 2 with
        // the touch buttons.
        Assert.Equal((1, MobileControlScheme.SteeringWheel), (g.Settings.GetInt(Keys.MobileControl), VehicleKit.Of(g.Game).ControlScheme));
        g.Manager.Arrows();
        Assert.Equal((2, MobileControlScheme.TouchButtons), (g.Settings.GetInt(Keys.MobileControl), VehicleKit.Of(g.Game).ControlScheme));
    }

    [Fact]
    public void Pause_holds_the_truck_mutes_and_shows_the_pause_panel_after_the_loading_panel()
    {
        var g = new TrainingGroundGame(1).Drive();
        var m = g.Manager;

        m.Pause();
        Assert.False(m.Game_controller!.ActiveSelf);
        Assert.Equal(15f, g.Body.Drag);
        Assert.Equal(0f, g.Game.Audio.ListenerVolume);
        Assert.True(m.Loading_Panel!.ActiveSelf);
        Assert.False(m.Pause_panel!.ActiveSelf);
        // Pausing does not stop the clock. The truck is held by a drag of 15 instead, and the
        // delay before the pause panel runs on game time.
        Assert.Equal(1f, g.Game.Clock.TimeScale);

        // The loading panel holds for the full 2 s before the pause panel takes over.
        g.Host.RunSeconds(1.95);
        Assert.False(m.Pause_panel.ActiveSelf);
        Assert.True(m.Loading_Panel.ActiveSelf);
        g.Host.RunSeconds(0.1);
        Assert.True(m.Pause_panel.ActiveSelf);
        Assert.False(m.Loading_Panel.ActiveSelf);

        // Slot 2 is switched on by hand so that Resume can be seen hiding it.
        g.Ads.ShowBanner(2);
        g.Press(m.Pause_panel, "Resume");
        Assert.True(m.Game_controller.ActiveSelf);
        Assert.False(m.Pause_panel.ActiveSelf);
        Assert.Equal(0.01f, g.Body.Drag);
        Assert.Equal(1f, g.Game.Audio.ListenerVolume);
        Assert.False(g.Ads.Slots[2].IsShowing);
    }

    // Resume puts back what Pause found: the controls and the truck's drag as they were just before
    // the pause, so a truck not yet handed over, or already won, is not given back by a resume.
    [Theory]
    [InlineData("driving", true)]
    [InlineData("opening", false)]
    [InlineData("belt prompt", false)]
    [InlineData("won", false)]
    public void Resume_puts_back_the_controls_and_drag_the_pause_found(string situation, bool controls)
    {
        var g = new TrainingGroundGame(1);
        var m = g.Manager;
        // Brings the game to one of four states before pausing. Only in the "driving" row does the
        // player have the controls, so only there may Resume show them.
        switch (situation)
        {
            case "driving":
                g.Drive();
                break;
            case "opening":
                // Three seconds is well inside course 1's opening of 9.5 s, before either prompt
                // is up.
                g.Host.RunSeconds(3);
                break;
            case "belt prompt":
                Assert.True(g.Host.RunUntil(() => m.BTN[0].ActiveSelf, 2000));
                g.Press(m.BTN[0]);
                break;
            case "won":
                g.Drive().Place(g.Course.Bay);
                Assert.True(g.Host.RunUntil(() => GlobalState.Of(g.Game).GameComplete, 10), "the finish did not fire");
                break;
        }
        // Must be read before Pause, which overwrites the drag with 15.
        var drag = g.Body.Drag;

        m.Pause();
        // The Resume button sits on the pause panel, which takes 2 s to appear.
        g.Host.RunSeconds(2.1);
        g.Press(m.Pause_panel!, "Resume");

        Assert.Equal(drag, g.Body.Drag);
        Assert.Equal(controls, m.Game_controller!.ActiveSelf);
        Assert.Equal(1f, g.Game.Audio.ListenerVolume);
    }

    [Fact]
    public void A_win_behind_the_pause_panel_is_not_undone_by_resume()
    {
        var g = new TrainingGroundGame(1).Drive();
        var m = g.Manager;

        m.Pause();
        // The pause has already noted the driving state, drag 0.01 with controls on, when the
        // truck is put in the bay. The win then sets its own drag of 5 and hides the controls, and
        // Resume must not write the older state over it.
        g.Place(g.Course.Bay);
        Assert.True(g.Host.RunUntil(() => GlobalState.Of(g.Game).GameComplete, 10), "the finish did not fire");
        g.Host.RunSeconds(2.1);
        g.Press(m.Pause_panel!, "Resume");

        Assert.Equal(5f, g.Body.Drag);
        Assert.False(m.Game_controller!.ActiveSelf);
    }

    [Fact]
    public void Pause_then_restart_reloads_the_same_course_with_the_listener_back_on()
    {
        var g = new TrainingGroundGame(3).Drive();
        // Any mode other than 0 would do; it lets the reset by Restart be seen.
        g.Manager.Vehicle_Camera!.Get<CameraRig>()!.CurrentMode = 5;
        g.Manager.Pause();
        g.Host.RunSeconds(2.1);

        g.Press(g.Manager.Pause_panel!, "Restart");
        // Checked before the next frame, while the manager is still the old one. Afterwards a
        // fresh camera rig could hide a reset that never happened.
        Assert.Equal(0, g.Manager.Vehicle_Camera!.Get<CameraRig>()!.CurrentMode);
        g.Host.Frame();

        Assert.Equal(2, g.Loads);
        Assert.Equal(SceneNames.Mode2, g.Game.ActiveScene!.Name);
        Assert.Equal(3, GlobalState.Of(g.Game).levels_Mode2);
        Assert.Equal(1f, g.Game.Audio.ListenerVolume);
        // The load is done by now, but the new manager picks its course in its own first frame.
        g.Host.Frame();
        Assert.True(g.Manager.levels_2[2].ActiveSelf);
    }

    // Home leaves at once from either panel: by the next frame the menu has replaced the course, and
    // the panel Home was pressed on is gone with it.
    [Theory]
    [InlineData("pause")]
    [InlineData("complete")]
    public void Home_from_the_pause_or_completion_panel_leaves_no_panel_behind(string panel)
    {
        var g = new TrainingGroundGame(2).Drive();
        var m = g.Manager;
        SceneObject shown;
        if (panel == "pause")
        {
            m.Pause();
            g.Host.RunSeconds(2.1);
            shown = m.Pause_panel!;
        }
        else
        {
            // Shows the panel directly, so the test does not depend on driving the course to a
            // win.
            m.Complete_panel!.SetActive(true);
            shown = m.Complete_panel;
        }
        Assert.True(shown.IsActive);

        g.Press(shown, "Home");
        g.Host.Frame();

        Assert.Equal(SceneNames.Mainmenu, g.Game.ActiveScene!.Name);
        // The local keeps hold of the old panel, which can no longer be reached through the
        // manager once the scene has gone.
        Assert.True(shown.IsDestroyed, $"the {panel} panel outlived the load");
        Assert.Empty(g.Game.FindAll<GameManager2>());
    }

    [Fact]
    public void Pause_then_home_loads_the_menu_with_an_interstitial_and_leaves_the_listener_muted()
    {
        var g = new TrainingGroundGame(3).Drive();
        g.Manager.Pause();
        g.Host.RunSeconds(2.1);
        // Counted after the pause, so that the one added below belongs to Home alone.
        var interstitials = g.Ads.InterstitialCount;

        g.Press(g.Manager.Pause_panel!, "Home");
        g.Host.Frame();

        Assert.Equal(SceneNames.Mainmenu, g.Game.ActiveScene!.Name);
        Assert.Equal(interstitials + 1, g.Ads.InterstitialCount);
        // Pause set the volume to 0 and Home does not raise it again, unlike Resume and Restart,
        // which both put it back to 1.
        Assert.Equal(0f, g.Game.Audio.ListenerVolume);
    }

    [Fact]
    public void Next_on_course_9_raises_the_course_and_reloads_two_seconds_later()
    {
        var g = new TrainingGroundGame(9);
        g.Host.Frame();
        var m = g.Manager;
        m.Complete_panel!.SetActive(true);

        g.Press(m.Complete_panel, "Next");
        // The course number goes up in the press itself, while the load waits: still one load at
        // 1.95 s, the second by 2.05 s.
        Assert.Equal(10, GlobalState.Of(g.Game).levels_Mode2);
        Assert.True(m.Loading_Panel!.ActiveSelf);
        Assert.False(m.Complete_panel.ActiveSelf);

        g.Host.RunSeconds(1.95);
        Assert.Equal(1, g.Loads);
        g.Host.RunSeconds(0.1);
        Assert.Equal(2, g.Loads);
        Assert.Equal(SceneNames.Mode2, g.Game.ActiveScene!.Name);
        g.Host.Frame();
        // Course 10 sits at index 9, as the lists count from 0.
        Assert.True(g.Manager.levels_2[9].ActiveSelf);
        Assert.False(g.Manager.Loading_Panel!.ActiveSelf);
    }

    [Fact]
    public void Next_on_course_10_loads_the_menu_at_once_without_an_ad()
    {
        var g = new TrainingGroundGame(10);
        g.Host.Frame();
        g.Manager.Vehicle_Camera!.Get<CameraRig>()!.CurrentMode = 2;
        g.Manager.Complete_panel!.SetActive(true);
        var interstitials = g.Ads.InterstitialCount;

        g.Press(g.Manager.Complete_panel, "Next");
        Assert.Equal(0, g.Manager.Vehicle_Camera.Get<CameraRig>()!.CurrentMode);
        g.Host.Frame();

        Assert.Equal(SceneNames.Mainmenu, g.Game.ActiveScene!.Name);
        // There is no course 11, so the number stays at 10 and Next leads to the menu instead of
        // reloading.
        Assert.Equal(10, GlobalState.Of(g.Game).levels_Mode2);
        Assert.Equal(interstitials, g.Ads.InterstitialCount);
    }

    [Fact]
    public void A_change_to_the_stored_coins_shows_on_the_next_frame()
    {
        var g = new TrainingGroundGame(1);
        g.Host.Frame();
        Assert.Equal("0", g.Manager.coins!.Text);

        // Written straight to the settings, past the manager, which shows that the text is
        // refreshed from the stored value as frames run.
        g.Settings.SetInt(Keys.Coins, 1234);
        g.Host.Frame();

        Assert.Equal("1234", g.Manager.coins.Text);
    }
}

/// <summary>
/// Goes through the input system instead of pressing buttons or calling the manager, so it covers
/// the link from key to action. E answers whichever of the two prompts is up, and P both pauses and
/// resumes.
/// </summary>
public class TrainingGroundKeyTests
{
    [Fact]
    public void The_keyboard_starts_the_engine_fastens_the_belt_and_pauses()
    {
        var test = new TrainingGroundGame(1);
        test.Host.RunSeconds(9.6);
        var m = test.Manager;
        Assert.True(m.BTN[0].IsActive);

        // Holds the key down for one frame and releases it for the next. The hook sets the state
        // just before the frame reads it, and the release is needed so that a second tap of the
        // same key counts as a new press.
        void Tap(Key key)
        {
            test.Host.BeforeFrame = () => test.Game.Input.SetKey(key, true);
            test.Host.Frame();
            test.Host.BeforeFrame = () => test.Game.Input.SetKey(key, false);
            test.Host.Frame();
        }

        Tap(Key.E);
        Assert.False(m.BTN[0].IsActive);
        Assert.True(m.BTN[1].IsActive);
        Tap(Key.E);
        Assert.False(m.BTN[1].IsActive);
        Assert.True(m.Game_controller!.IsActive);

        Tap(Key.P);
        Assert.False(m.Game_controller!.IsActive);
        // The second P is meant to resume, so the test first waits out the 2 s before the pause
        // panel.
        test.Host.RunSeconds(2.1);
        Assert.True(m.Pause_panel!.IsActive);
        Tap(Key.P);
        Assert.False(m.Pause_panel!.IsActive);
        Assert.True(m.Game_controller!.IsActive);
    }
}
