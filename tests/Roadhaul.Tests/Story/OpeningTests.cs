/*
 * Plays the story openings of levels 1 to 5 on a StoryRig and checks when each step happens and
 * what state the scene is left in. StoryRig.Start begins a level, and the time read straight after
 * it is the zero point for the opening's timings. TimeWhen runs the rig on until a condition holds
 * and gives the time, so consecutive calls must follow the order of the events they wait for. The
 * later tests run past an opening and then call the manager's button methods, such as engin_strt
 * and seat_belt, directly.
 */
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Physics;

namespace Roadhaul.Tests.Story;

public class OpeningTests
{
    /// <summary>
    /// Tolerance in seconds for the timings: an event is noticed on a frame, so its measured time
    /// can fall slightly off the exact figure.
    /// </summary>
    private const double Frame = 0.02;

    /// <summary>
    /// Each row holds the level, the seconds until the black panel shows and the seconds until play
    /// begins. The black lasts the difference: 23.6 - 22.1 = 1.5 s for level 1, and 1.6 s for the
    /// others, such as 31.6 - 30.0 for level 2.
    /// </summary>
    [Theory]
    [InlineData(1, 22.1, 23.6)]
    [InlineData(2, 30.0, 31.6)]
    [InlineData(3, 12.0, 13.6)]
    [InlineData(4, 60.8, 62.4)]
    [InlineData(5, 8.0, 9.6)]
    public void Each_opening_fades_to_black_then_hands_over_to_play(int level, double fade, double handOver)
    {
        var rig = StoryRig.Start(level);
        var m = rig.Manager;
        var start = rig.Time;
        // Level 1 hands over with the truck still held and its camera off, so its first arrow
        // marks the start of play; the other levels hand over at the engine start button.
        Func<bool> inPlay = level == 1 ? () => m.Arrows[0].ActiveSelf : () => m.EngineStartBtn.ActiveSelf;

        // This wait leaves the rig at the fade, so the next check can prove that play has not
        // begun while the screen is black. Swapping the two waits would run past the fade before
        // it was looked for.
        Assert.Equal(fade, rig.TimeWhen(() => m.Black_Panel2.ActiveSelf) - start, Frame);
        Assert.False(inPlay());
        Assert.Equal(handOver, rig.TimeWhen(inPlay) - start, Frame);
        Assert.False(m.Black_Panel2.ActiveSelf);
        Assert.False(m.Main_camera.ActiveSelf);
        if (level == 1)
        {
            Assert.All(m.ThirdPerson, p => Assert.True(p.ActiveSelf));
            Assert.True(m.Particles[0].ActiveSelf && m.Persons[6].ActiveSelf);
            Assert.True(rig.TruckBody.IsKinematic);
            Assert.False(m.timelines_lvl[0].ActiveSelf);
            Assert.False(m.Vehicle_Camera.ActiveSelf);
            Assert.False(m.TruckAL.Enabled);
        }
        else
        {
            Assert.True(m.Vehicle_Camera.ActiveSelf && m.EventSystem.ActiveSelf && m.TruckAL.Enabled);
        }
    }

    [Fact]
    public void Level_2_places_the_tanker_at_one_second_and_shows_the_prompt_for_three()
    {
        var rig = StoryRig.Start(2);
        var m = rig.Manager;
        var start = rig.Time;

        // The tanker must land exactly on its marker, since positions are compared without
        // tolerance; only the moment has one.
        Assert.Equal(1, rig.TimeWhen(() => m.Oil_Tanker.Transform.Position == m.Tanker_position[0].Transform.Position) - start, Frame);
        Assert.Equal(m.Tanker_position[0].Transform.Rotation, m.Oil_Tanker.Transform.Rotation);
        Assert.Equal(m.strt_position[1].Transform.Position, rig.TruckObject.Transform.Position);
        // The prompt's three seconds are counted from when it appears, not from the level start,
        // so a change in the opening's length does not disturb this check.
        var shown = rig.TimeWhen(() => m.instruction[0].ActiveSelf);
        Assert.Equal(3, rig.TimeWhen(() => !m.instruction[0].ActiveSelf) - shown, Frame);
        Assert.True(m.Arrows[2].ActiveSelf && m.Dog.ActiveSelf && m.Driver.ActiveSelf);
        Assert.Equal((220f, 80f), (rig.TruckKit.EngineTorque, rig.TruckKit.MaxSpeedKmh));
    }

    /// <summary>
    /// Two markers are involved: index 4 (level minus one) holds the truck at the start, and index
    /// 7 takes over after a second. The first check must come before any waiting, or the truck
    /// could already have moved.
    /// </summary>
    [Fact]
    public void Level_5_moves_the_truck_from_its_start_marker_to_marker_7_one_second_in()
    {
        var rig = StoryRig.Start(5);
        var m = rig.Manager;
        var start = rig.Time;

        Assert.Equal(m.strt_position[4].Transform.Position, rig.TruckObject.Transform.Position);
        Assert.True(m.Trailers[3].ActiveSelf);
        Assert.True(rig.Manager.Trailers[3].Get<Rigidbody>()!.IsKinematic);
        Assert.Equal(1, rig.TimeWhen(() => rig.TruckObject.Transform.Position == m.strt_position[7].Transform.Position) - start, Frame);
    }

    [Fact]
    public void Without_the_skip_level_4_shows_the_skip_button_from_30_s_and_plays_at_62_4()
    {
        var rig = StoryRig.Start(4);
        var m = rig.Manager;
        var start = rig.Time;

        // Waiting for the button to appear has to come first: it is hidden at the start, so a wait
        // for it to be hidden would otherwise end at once. It goes away at 60.8 s, the moment
        // level 4 fades to black.
        Assert.Equal(30, rig.TimeWhen(() => m.Skip.ActiveSelf) - start, Frame);
        Assert.Equal(60.8, rig.TimeWhen(() => !m.Skip.ActiveSelf) - start, Frame);
        Assert.Equal(m.strt_position[3].Transform.Position, rig.TruckObject.Transform.Position);
        Assert.Equal(62.4, rig.TimeWhen(() => m.instruction[1].ActiveSelf) - start, Frame);
        Assert.True(m.Trailers[2].ActiveSelf);
        // The prompt comes with the hand over and stays three seconds: 62.4 + 3 = 65.4.
        Assert.Equal(65.4, rig.TimeWhen(() => !m.instruction[1].ActiveSelf) - start, Frame);
        Assert.True(m.L4AccidentItems[0].ActiveSelf);
        Assert.False(m.L4AccidentItems[2].ActiveSelf);
        Assert.True(m.Dog.ActiveSelf && m.Driver.ActiveSelf && m.Arrows[5].ActiveSelf);
    }

    [Fact]
    public void Skipping_level_4_at_30_s_gives_play_at_once_and_ends_the_opening()
    {
        var rig = StoryRig.Start(4);
        var m = rig.Manager;
        var start = rig.Time;
        // The returned time is not needed; the call moves the rig to the moment skipping becomes
        // possible. The extra frame after it is why the check on 30 s allows two frames of
        // tolerance.
        rig.TimeWhen(() => m.Skip.ActiveSelf);
        rig.Frame();

        m.L4SkipScene();

        Assert.Equal(30, rig.Time - start, 2 * Frame);
        Assert.True(m.EngineStartBtn.ActiveSelf && m.Vehicle_Camera.ActiveSelf && m.instruction[1].ActiveSelf);
        Assert.False(m.Skip.ActiveSelf || m.Main_camera.ActiveSelf || m.black_panel.ActiveSelf || m.timelines_lvl[4].ActiveSelf);
        Assert.False(m.timelines_lvl[4].Get<TimelinePlayer>()!.Enabled);
        // Skipping leaves accident items 0 and 2 showing and item 1 hidden, while the opening
        // played to its end leaves item 2 hidden.
        Assert.True(m.L4AccidentItems[0].ActiveSelf && m.L4AccidentItems[2].ActiveSelf && !m.L4AccidentItems[1].ActiveSelf);
        Assert.True(m.Trailers[2].ActiveSelf);
        var skipped = rig.Time;
        // After a skip the prompt stays 2.5 s, not the 3 s it gets when the opening plays out.
        Assert.Equal(2.5, rig.TimeWhen(() => !m.instruction[1].ActiveSelf) - skipped, Frame);

        // Runs beyond 65.4 s, where the unskipped opening takes its prompt away. The dog and
        // driver, which that opening shows, must stay hidden, and no sequence may be left running,
        // or leftover steps would break into play.
        rig.RunTo(start + 70);
        Assert.False(m.Dog.ActiveSelf || m.Driver.ActiveSelf || m.Skip.ActiveSelf || m.Black_Panel2.ActiveSelf);
        Assert.Empty(m.RunningSequences);
    }

    /// <summary>
    /// The rows sit on both sides of two strict limits. Levels 1 to 3 need more than 4096, so 4097
    /// shows the crowd and 4096 does not; level 5 needs more than 2048, so 2049 is enough.
    /// </summary>
    [Theory]
    [InlineData(8192, true, true, true, true)]
    [InlineData(4097, true, true, true, true)]
    [InlineData(4096, false, false, false, true)]
    [InlineData(3000, false, false, false, true)]
    [InlineData(2049, false, false, false, true)]
    [InlineData(2048, false, false, false, false)]
    public void Crowds_show_only_on_devices_with_memory_to_spare(int memory, bool l1, bool l2, bool l3, bool l5)
    {
        var shown = new List<bool>();
        // Pairs a level with its entry in Population. Level 4 is left out, so level 5 uses entry
        // 3, not 4. The order must match the expected list at the end of the test.
        foreach (var (level, entry) in new[] { (1, 0), (2, 1), (3, 2), (5, 3) })
        {
            var rig = StoryRig.Start(level, memory);
            // Long enough to pass the hand over of each level tried, so a crowd that appears late
            // in an opening is still counted.
            rig.Run(70);
            shown.Add(rig.Manager.Population[entry].ActiveSelf);
        }
        Assert.Equal([l1, l2, l3, l5], shown);
    }

    [Fact]
    public void A_missing_crowd_does_not_stop_the_hand_over()
    {
        // Level 3 uses entry 2 of Population, which an empty list does not have. The opening must
        // still reach play at 13.6 s, just before the 14 s run ends.
        var rig = StoryRig.Start(3, configure: r => r.Manager.Population = []);
        rig.Run(14);
        Assert.True(rig.Manager.Arrows[3].ActiveSelf && rig.Manager.Driver.ActiveSelf);
    }

    [Fact]
    public void Engine_start_twice_starts_the_engine_once_and_releases_the_truck()
    {
        var rig = StoryRig.Start(2);
        var m = rig.Manager;
        // Stops between the hand over at 31.6 s and the end of the three-second prompt, so the
        // prompt is still up when the engine is started.
        rig.Run(32);
        Assert.True(m.instruction[0].ActiveSelf);

        m.engin_strt();
        m.engin_strt();

        // A second press must not replay the sound. No frames run after the presses, so the prompt
        // checked below is hidden by the call itself and not by its own timer.
        Assert.Equal(1, rig.TruckKit.EngineSound!.PlayCount);
        Assert.True(rig.TruckKit.EngineRunning);
        Assert.Equal(0.01f, rig.TruckBody.Drag);
        Assert.True(m.Game_controller.ActiveSelf);
        Assert.False(m.instruction[0].ActiveSelf);
    }

    [Fact]
    public void After_the_walk_the_engine_start_makes_the_level_1_truck_drivable()
    {
        // The walk is not played: 24 s is just past level 1's hand over at 23.6 s, when the truck
        // is still kinematic and forces cannot move it. Starting the engine has to clear that as
        // well as lower the drag.
        var rig = StoryRig.Start(1);
        rig.Run(24);
        Assert.True(rig.TruckBody.IsKinematic);

        rig.Manager.engin_strt();

        Assert.False(rig.TruckBody.IsKinematic);
        Assert.Equal(0.01f, rig.TruckBody.Drag);
    }

    [Fact]
    public void The_seat_belt_hands_the_view_to_the_follow_camera_4_3_s_after_the_press()
    {
        var rig = StoryRig.Start(3);
        var m = rig.Manager;
        rig.Run(14);
        // The follow camera is already on after the opening. Unless it is switched off here, the
        // wait for it below would end at once and measure nothing.
        m.Vehicle_Camera.SetActive(false);
        m.BTN[2].SetActive(true);
        rig.CameraRig.CurrentMode = 5;

        m.seat_belt();
        var pressed = rig.Time;

        // The checks from here to the vibration count run before another frame, so they cover what
        // the press does immediately; only the camera change is delayed.
        Assert.False(m.BTN[2].ActiveSelf);
        Assert.True(m.Game_controller.ActiveSelf);
        Assert.Equal(0.01f, rig.TruckBody.Drag);
        Assert.Equal(1, rig.Test.Device.VibrationCount);
        Assert.Equal(4.3, rig.TimeWhen(() => m.Vehicle_Camera.ActiveSelf) - pressed, Frame);
        Assert.False(m.Vehicle_Camera_copy.ActiveSelf);
    }
}
