/*
 * Drives each level from its opening cutscene to the moment the player can drive. OnFirstRun
 * starts one of the lvl sequences and keeps it in _opening; the sequence waits out its timeline,
 * covers the change with Black_Panel2, then swaps the cutscene camera for the truck's and shows
 * the engine-start button. Levels 2 to 5 call OpeningOver themselves, while level 1 leaves the
 * driver on foot and PersonControl calls it after boarding. SkipOpening runs the same sequence
 * again without its waits, so a change to an opening's steps also changes its skip.
 */
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Vehicles;
using Roadhaul.State;

namespace Roadhaul.Story;

// The five openings, the engine-start and seat-belt buttons, the level-4 skip and the skip of an
// opening seen before.
public partial class GameManager
{
    /// <summary>The entry of <see cref="timelines_lvl"/> that each level's opening plays.</summary>
    private static readonly int[] OpeningTimelines =
        [TimelineSlot.Opening1, TimelineSlot.Opening2, TimelineSlot.Opening3, TimelineSlot.Opening4, TimelineSlot.Opening5];

    /// <summary>
    /// Set by OnFirstRun and cleared by SkipOpening, so that the skip can stop the opening alone
    /// and leave this behaviour's other sequences running.
    /// </summary>
    private Sequence? _opening;

    private StorySession Session => StorySession.Of(Game);

    /// <summary>
    /// Hands over to the walking driver after 22.1 + 1.5 = 23.6 s. OpeningOver isn't called here,
    /// so a Skip button shown for an opening seen before stays up during the walk.
    /// </summary>
    public IEnumerator<Wait> lvl1()
    {
        // Made kinematic before it is switched on, so physics forces don't move the tanker once it
        // appears.
        StoryKit.Body(Oil_Tanker).IsKinematic = true;
        Oil_Tanker.SetActive(true);
        yield return Wait.ForSeconds(22.1);

        Black_Panel2.SetActive(true);
        yield return Wait.ForSeconds(1.5);

        Black_Panel2.SetActive(false);
        Main_camera.SetActive(false);
        StoryKit.Body(Players[0]).IsKinematic = true;
        timelines_lvl[TimelineSlot.Opening1].SetActive(false);
        try
        {
            foreach (var part in ThirdPerson)
            {
                part.SetActive(true);
            }
        }
        catch (Exception)
        {
            // A gap in the walking set ends the loop; the rest of the hand-over goes on.
        }
        Particles[0].SetActive(true);
        Arrows[ArrowSlot.Level1Walk].SetActive(true);
        Persons[PersonSlot.DepotWorker].SetActive(true);
        CrowdGate(4096, PopulationSlot.Depot);
    }

    /// <summary>
    /// Hands over after 1 + 29 + 1.6 = 31.6 s; the instruction then stays for 3 s unless the
    /// engine-start button hides it sooner.
    /// </summary>
    public IEnumerator<Wait> lvl2()
    {
        yield return Wait.ForSeconds(1);

        Oil_Tanker.SetActive(true);
        StoryKit.PlaceAt(Players[0], strt_position[StartSlot.Level2]);
        StoryKit.PlaceAt(Oil_Tanker, Tanker_position[TankerSlot.Level2Start]);
        yield return Wait.ForSeconds(29);

        Black_Panel2.SetActive(true);
        yield return Wait.ForSeconds(1.6);

        timelines_lvl[TimelineSlot.Opening2].SetActive(false);
        Black_Panel2.SetActive(false);
        Main_camera.SetActive(false);
        EngineStartBtn.SetActive(true);
        OpeningOver();
        TruckAL.Enabled = true;
        EventSystem.SetActive(true);
        Vehicle_Camera.SetActive(true);
        instruction[0].SetActive(true);
        yield return Wait.ForSeconds(3);

        instruction[0].SetActive(false);
        Arrows[ArrowSlot.Level2Route].SetActive(true);
        // Runs 3 s after the hand-over, so until then the truck keeps its earlier figures. 220 and
        // 80 are below the controller's defaults of 300 and 90. Without a TruckController this
        // throws, and the dog, driver and crowd below stay as they were.
        var truck = Players[0].Get<TruckController>()!;
        truck.EngineTorque = 220;
        truck.MaxSpeedKmh = 80;
        Dog.SetActive(true);
        Driver.SetActive(true);
        CrowdGate(4096, PopulationSlot.Town);
    }

    /// <summary>
    /// Hands over after 1 + 11 + 1.6 = 13.6 s. The trailer is made kinematic before it is shown,
    /// for the same reason as the tanker in level 1.
    /// </summary>
    public IEnumerator<Wait> lvl3()
    {
        yield return Wait.ForSeconds(1);

        StoryKit.PlaceAt(Players[0], strt_position[StartSlot.Level3]);
        StoryKit.Body(Trailers[TrailerSlot.Level3]).IsKinematic = true;
        Trailers[TrailerSlot.Level3].SetActive(true);
        yield return Wait.ForSeconds(11);

        Black_Panel2.SetActive(true);
        yield return Wait.ForSeconds(1.6);

        Black_Panel2.SetActive(false);
        timelines_lvl[TimelineSlot.Opening3].SetActive(false);
        Main_camera.SetActive(false);
        TruckAL.Enabled = true;
        Vehicle_Camera.SetActive(true);
        EventSystem.SetActive(true);
        EngineStartBtn.SetActive(true);
        OpeningOver();
        Arrows[ArrowSlot.Level3ToTrailer].SetActive(true);
        Dog.SetActive(true);
        Driver.SetActive(true);
        CrowdGate(4096, PopulationSlot.Village);
    }

    /// <summary>
    /// The longest opening: the fade starts at 30 + 30.8 = 60.8 s and the hand-over comes at 62.4
    /// s. It calls no CrowdGate.
    /// </summary>
    public IEnumerator<Wait> lvl4()
    {
        yield return Wait.ForSeconds(30);

        // On a first viewing the button appears only now, 30 s in; SkipOpening does nothing while
        // it is hidden.
        Skip.SetActive(true);
        EventSystem.SetActive(true);
        yield return Wait.ForSeconds(30.8);

        Skip.SetActive(false);
        Black_Panel2.SetActive(true);
        // Truck and trailer are prepared while the black panel is up; the trailer itself is shown
        // 1.6 s later, already kinematic.
        StoryKit.PlaceAt(Players[0], strt_position[StartSlot.Level4]);
        StoryKit.Body(Trailers[TrailerSlot.Level4]).IsKinematic = true;
        yield return Wait.ForSeconds(1.6);

        Black_Panel2.SetActive(false);
        Main_camera.SetActive(false);
        Trailers[TrailerSlot.Level4].SetActive(true);
        timelines_lvl[TimelineSlot.Opening4].SetActive(false);
        TruckAL.Enabled = true;
        Vehicle_Camera.SetActive(true);
        EventSystem.SetActive(true);
        EngineStartBtn.SetActive(true);
        OpeningOver();
        instruction[1].SetActive(true);
        yield return Wait.ForSeconds(3);

        L4AccidentItems[0].SetActive(true);
        L4AccidentItems[1].SetActive(false);
        instruction[1].SetActive(false);
        Arrows[ArrowSlot.Level4ToTrailer].SetActive(true);
        Dog.SetActive(true);
        Driver.SetActive(true);
    }

    /// <summary>
    /// Hands over after 1 + 7 + 1.6 = 9.6 s. OnFirstRun has already switched the trailer on, so it
    /// is made kinematic before the first wait.
    /// </summary>
    public IEnumerator<Wait> lvl5()
    {
        StoryKit.Body(Trailers[TrailerSlot.Level5]).IsKinematic = true;
        yield return Wait.ForSeconds(1);

        StoryKit.PlaceAt(Players[0], strt_position[StartSlot.Level5Start]);
        yield return Wait.ForSeconds(7);

        Black_Panel2.SetActive(true);
        yield return Wait.ForSeconds(1.6);

        Black_Panel2.SetActive(false);
        timelines_lvl[TimelineSlot.Opening5].SetActive(false);
        Main_camera.SetActive(false);
        TruckAL.Enabled = true;
        Vehicle_Camera.SetActive(true);
        EventSystem.SetActive(true);
        EngineStartBtn.SetActive(true);
        OpeningOver();
        Arrows[ArrowSlot.Level5ToTrailer].SetActive(true);
        Dog.SetActive(true);
        Driver.SetActive(true);
        // The limit is half that of the other crowds: a 3000 MB device shows this one but not
        // those gated at 4096.
        CrowdGate(2048, PopulationSlot.City);
    }

    /// <summary>The engine-start button.</summary>
    public void engin_strt()
    {
        // The engine starts first: with no current vehicle the exception skips the rest, so the
        // drag isn't released and the driving controls stay off.
        try
        {
            VehicleKit.Of(Game).CurrentPlayerVehicle!.StartEngine();
            StoryKit.Body(Players[0]).Drag = StoryKit.Release;
            Game_controller.SetActive(true);
            // lvl2 may still be showing this instruction, as its 3 s run from the moment the
            // button appears.
            if (level == 2)
            {
                instruction[0].SetActive(false);
            }
        }
        catch (Exception)
        {
            // No vehicle or a missing binding: what was done stays done.
        }
    }

    /// <summary>The seat-belt button.</summary>
    public void seat_belt()
    {
        BTN[2].SetActive(false);
        Game_controller.SetActive(true);
        StoryKit.Body(Players[0]).Drag = StoryKit.Release;
        Game.Device.Vibrate();
        StartSequence(anima_cam());
    }

    /// <summary>
    /// Leaves the copy camera on for 4.3 s after the belt button, then changes to the normal truck
    /// camera.
    /// </summary>
    public IEnumerator<Wait> anima_cam()
    {
        yield return Wait.ForSeconds(4.3);
        Vehicle_Camera_copy.SetActive(false);
        Vehicle_Camera.SetActive(true);
    }

    /// <summary>The skip button of the level-4 opening.</summary>
    public void L4SkipScene()
    {
        timelines_lvl[TimelineSlot.Opening4].SetActive(false);
        timelines_lvl[TimelineSlot.Opening4].Get<TimelinePlayer>()!.Enabled = false;
        // Ends lvl4, which would otherwise wake later and repeat the fade and hand-over during
        // play. It has to come before SkipL4 is started, or it would stop that too.
        StopAllSequences();
        // A skipped opening counts as seen as well, so the next time level 4 loads in this session
        // the button is there from the start.
        OpeningOver();
        TruckAL.Enabled = true;
        Vehicle_Camera.SetActive(true);
        Arrows[ArrowSlot.Level4ToTrailer].SetActive(true);
        EventSystem.SetActive(true);
        EngineStartBtn.SetActive(true);
        instruction[1].SetActive(true);
        Black_Panel2.SetActive(false);
        Main_camera.SetActive(false);
        Trailers[TrailerSlot.Level4].SetActive(true);
        StoryKit.Body(Trailers[TrailerSlot.Level4]).IsKinematic = true;
        black_panel.SetActive(false);
        L4AccidentItems[0].SetActive(true);
        L4AccidentItems[1].SetActive(false);
        L4AccidentItems[2].SetActive(true);
        StartSequence("SkipL4");
    }

    /// <summary>
    /// L4SkipScene starts this by name, so renaming it means changing that string. It takes the
    /// place of lvl4's own hiding of the instruction, since lvl4 has been stopped.
    /// </summary>
    public IEnumerator<Wait> SkipL4()
    {
        yield return Wait.ForSeconds(2.5);
        instruction[1].SetActive(false);
    }

    /// <summary>
    /// The Skip button (T, the pad's Back). An opening seen before in this session ends as watching
    /// it would: the timeline and the opening's steps play on to their end at once, and in level 1
    /// the driver boards the truck. The first time through only level 4 has a skip, its own.
    /// </summary>
    public void SkipOpening()
    {
        if (!Skip.ActiveSelf)
        {
            return;
        }
        if (!Session.HasSeenOpening(level))
        {
            if (level == 4)
            {
                L4SkipScene();
            }
            return;
        }
        // Stopped first so that the old run doesn't carry on beside the replay below.
        _opening?.Stop();
        _opening = null;
        var timeline = timelines_lvl[OpeningTimelines[level - 1]].Get<TimelinePlayer>();
        // The replay begins at the opening's first step, so the timeline goes back to zero to
        // match, however far it had played.
        timeline?.Seek(0);
        // Each wait moves the timeline on instead of passing in real time: in level 5 the waits of
        // 1, 7 and 1.6 s take it to 1, 8 and 9.6. Without a TimelinePlayer the steps still run.
        // They set fixed states, so repeating ones already done gives the same result.
        StoryKit.RunToEnd(Opening(level), wait => timeline?.Seek(timeline.Time + (float)wait));
        if (level == 1)
        {
            // lvl1 ends with the driver on foot, so boarding must follow the replay; it also
            // reaches OpeningOver, which takes the Skip button down.
            foreach (var person in Game.FindAll<PersonControl>())
            {
                person.BoardAtOnce();
            }
        }
    }

    /// <summary>Where an opening hands over to play: its skip goes, and it counts as seen for the session.</summary>
    public void OpeningOver()
    {
        Skip.SetActive(false);
        Session.OpeningSeen(level);
    }

    /// <summary>
    /// Gives a fresh, unstarted sequence on each call, which the replay needs because a running one
    /// can't be rewound. Any number outside 1 to 4 gives level 5's.
    /// </summary>
    private IEnumerator<Wait> Opening(int number) => number switch
    {
        1 => lvl1(),
        2 => lvl2(),
        3 => lvl3(),
        4 => lvl4(),
        _ => lvl5(),
    };

    /// <summary>Shows a level's crowd only on devices with more than <paramref name="memoryMb"/> MB.</summary>
    private void CrowdGate(int memoryMb, int index)
    {
        // The comparison is strict, so a device reporting exactly 4096 MB gets no crowd at a 4096
        // limit. A missing Population entry is swallowed, and the opening that called this goes
        // on.
        try
        {
            if (Game.Device.SystemMemoryMb > memoryMb)
            {
                Population[index].SetActive(true);
            }
        }
        catch (Exception)
        {
            // A level without a crowd.
        }
    }
}
