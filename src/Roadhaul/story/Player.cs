/*
 * Turns the truck's contact with tagged zones into story events. OnEnterTrigger picks a handler by
 * tag; most handlers raise the drag of game.Players[0] to hold the truck, switch scene objects,
 * then start a timed sequence that carries the event on. Sequences are mostly started by method
 * name, so renaming one means changing its string too. Handlers and sequences share the
 * GameManager's objects and the Checkpoint field, which has to be set before its sequence starts.
 */
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Traffic;
using Roadhaul.Engine.Vehicles;
using Roadhaul.State;

namespace Roadhaul.Story;

/// <summary>
/// On the player's truck: reacts to the tagged zones of a story level (gates, fail areas, checkpoints,
/// destinations, trailer pick-ups, the cutscene point, the instruction stop) and runs what follows.
/// </summary>
public partial class Player : Behaviour
{
    public GameManager game = null!;
    /// <summary>
    /// The marker PlaceTruckAtLastPosition puts the truck at for the instruction stops of levels 1,
    /// 3 and 4.
    /// </summary>
    public SceneObject position_last = null!;
    /// <summary>
    /// The gate last entered or left.
    /// </summary>
    public SceneObject? Gate;
    public SceneObject? Checkpoint;
    public SceneObject[] effect = [];
    public SceneObject[] position_last1 = [];
    public SceneObject[] position_last_TANKER = [];
    public SceneObject? CheckpointParticle;
    /// <summary>
    /// Shown when a checkpoint is taken and hidden by Checkpoint_Destroy three seconds later.
    /// </summary>
    public SceneObject chk = null!;

    /// <summary>
    /// Sets normal speed, whatever scale the clock was left with.
    /// </summary>
    protected override void OnFirstRun() => Game.Clock.TimeScale = 1;

    protected override void OnEnterTrigger(SceneObject other)
    {
        try
        {
            // Read once, up front, so the later comparisons need nothing from a zone that a
            // handler has already removed.
            var tag = other.Tag;
            if (tag == "instrn_on")
            {
                EnterInstructionZone(other);
            }
            if (tag == "Gate")
            {
                OpenGate(other);
            }
            if (tag == "Fail")
            {
                FailLevel();
            }
            if (tag == "L5Traffic")
            {
                FillLevel5Traffic();
            }
            if (tag == "Checkpoint")
            {
                TakeCheckpoint(other);
            }
            if (tag == "DestinationL1")
            {
                ReachDestination(other, ArrowSlot.Level1Route, "L1Ending");
            }
            if (tag == "DestinationL2")
            {
                ReachDestination(other, ArrowSlot.Level2Route, "L2Ending");
            }
            if (tag == "DestinationL3")
            {
                ReachDestination(other, ArrowSlot.Level3Route, "L3Ending");
            }
            if (tag == "DestinationL4")
            {
                ReachDestination(other, ArrowSlot.Level4Route, "L4Ending");
            }
            if (tag == "DestinationL5")
            {
                ReachDestination(other, ArrowSlot.Level5Route, "L5Ending");
            }
            if (tag == "L3Trailer")
            {
                PickUpTrailer(other, "TrailerL3", darken: true);
            }
            if (tag == "L4Trailer")
            {
                PickUpTrailer(other, "TrailerL4", darken: false);
            }
            if (tag == "L5Trailer")
            {
                PickUpTrailer(other, "TrailerL5", darken: false);
            }
            if (tag == "L3Cutscene")
            {
                ReachCutscenePoint(other);
            }
        }
        catch (Exception)
        {
            // A zone without what it needs ends this contact; the level goes on.
        }
    }

    protected override void OnLeaveTrigger(SceneObject other)
    {
        if (other.Tag == "Gate")
        {
            // The reverse of OpenGate. Both flags are written together, so Open and Close are
            // never left true at once.
            var gate = other.Get<AnimationController>()!;
            gate.SetBool("Open", false);
            gate.SetBool("Close", true);
            Gate = other;
        }
    }

    /// <summary>
    /// FailLevel has already blacked out the screen. The loading panel follows after 2 seconds and
    /// the fail panel at 4.5; the truck's drag is not released here.
    /// </summary>
    public IEnumerator<Wait> LevelFail()
    {
        yield return Wait.ForSeconds(2);
        game.Black_Panel2.SetActive(false);
        game.Loading_Panel.SetActive(true);
        yield return Wait.ForSeconds(2.5);
        game.Loading_Panel.SetActive(false);
        game.Fail_Panel.SetActive(true);
    }

    public IEnumerator<Wait> Checkpoint_Destroy()
    {
        // Relies on TakeCheckpoint having stored the zone. The zone goes before the wait, the chk
        // object after it.
        Checkpoint!.Remove();
        yield return Wait.ForSeconds(3);
        chk.SetActive(false);
    }

    /// <summary>
    /// Hides the zone's first child, holds the truck with the strongest drag (15) and turns off the
    /// hood camera for any level. What follows depends on the level number; outside 1 to 5 nothing
    /// more happens.
    /// </summary>
    private void EnterInstructionZone(SceneObject zone)
    {
        zone.Child(0).SetActive(false);
        StoryKit.Body(game.Players[0]).Drag = StoryKit.Hold;
        game.Hood_camera.SetActive(false);

        if (GlobalState.Of(Game).levels == 1)
        {
            // Level 1 swaps objects instead of running a sequence: the truck is posed at the
            // marker, switched off, and dump_ply is switched on.
            PlaceTruckAtLastPosition();
            game.Players[0].SetActive(false);
            game.dump_ply.SetActive(true);
            game.BTN[1].SetActive(true);
            game.Vehicle_Camera.SetActive(false);
            game.Game_controller.SetActive(false);
        }
        if (GlobalState.Of(Game).levels == 2)
        {
            // The sequence numbers run one behind the levels: level 2 runs instr_cub1, level 5
            // runs instr_cub4. The truck stays where it stopped in both of these levels.
            StartSequence(instr_cub1());
        }
        if (GlobalState.Of(Game).levels == 3)
        {
            game.Oil_Tanker.SetActive(false);
            PlaceTruckAtLastPosition();
            game.Vehicle_Camera.SetActive(false);
            game.Game_controller.SetActive(false);
            game.Main_camera.SetActive(true);
            game.timelines_lvl[TimelineSlot.Opening4].SetActive(true);
            StartSequence(instr_cub2());
        }
        if (GlobalState.Of(Game).levels == 4)
        {
            PlaceTruckAtLastPosition();
            game.Vehicle_Camera.SetActive(false);
            game.Game_controller.SetActive(false);
            StartSequence(instr_cub3());
        }
        if (GlobalState.Of(Game).levels == 5)
        {
            game.Game_controller.SetActive(false);
            StartSequence(instr_cub4());
        }
    }

    private void OpenGate(SceneObject gateZone)
    {
        var gate = gateZone.Get<AnimationController>()!;
        gate.SetBool("Open", true);
        gate.SetBool("Close", false);
        Gate = gateZone;
    }

    private void FailLevel()
    {
        game.Black_Panel2.SetActive(true);
        // A drag of 10 sits between the 8 of trailer, cutscene and destination zones and the 15 of
        // an instruction stop.
        StoryKit.Body(game.Players[0]).Drag = StoryKit.FailHold;
        StartSequence("LevelFail");
    }

    /// <summary>
    /// Sets the count rather than adding to it, so entering the zone again leaves it at 10.
    /// </summary>
    private void FillLevel5Traffic() => game.Traffic_Manager[0].Get<TrafficSpawner>()!.VehicleCount = 10;

    private void TakeCheckpoint(SceneObject checkpoint)
    {
        // Stored before the sequence starts, because Checkpoint_Destroy reads this field to know
        // what to remove.
        Checkpoint = checkpoint;
        chk.SetActive(true);
        StartSequence("Checkpoint_Destroy");
    }

    /// <summary>Holds the truck at a trailer pick-up and starts the hitching; level 3's also darkens the screen.</summary>
    private void PickUpTrailer(SceneObject zone, string sequence, bool darken)
    {
        zone.Remove();
        StoryKit.Body(game.Players[0]).Drag = StoryKit.ZoneHold;
        if (darken)
        {
            game.Black_Panel2.SetActive(true);
        }
        StartSequence(sequence);
    }

    /// <summary>Holds the truck, silences its engine and runs level 3's cutscene.</summary>
    private void ReachCutscenePoint(SceneObject zone)
    {
        zone.Remove();
        StoryKit.Body(game.Players[0]).Drag = StoryKit.ZoneHold;
        var truck = Truck();
        // Both volumes stay at 0 until CutsceneL3 sets them to 0.9.
        truck.IdleEngineVolume = 0;
        truck.MaxEngineVolume = 0;
        StartSequence("CutsceneL3");
    }

    private void PlaceTruckAtLastPosition() => StoryKit.PlaceAt(game.Players[0], position_last);

    /// <summary>
    /// Shared by the five destinations, which differ only in arrow slot and ending. DestinationL3,
    /// for example, passes slot 4 and "L3Ending", so level 3's route arrows go off before its
    /// ending runs.
    /// </summary>
    private void ReachDestination(SceneObject zone, int arrow, string ending)
    {
        zone.Remove();
        StoryKit.Body(game.Players[0]).Drag = StoryKit.ZoneHold;
        game.Game_controller.SetActive(false);
        game.BG_Music.Stop();
        game.Arrows[arrow].SetActive(false);
        Truck().KillEngine();
        StartSequence(ending);
    }

    /// <summary>
    /// Looks on this behaviour's own object, while drag is set on game.Players[0], so both must be
    /// the same truck. During a zone contact the exception ends in OnEnterTrigger's catch.
    /// </summary>
    private TruckController Truck() =>
        Owner.Get<TruckController>() ?? throw new InvalidOperationException($"'{Owner.Name}' has no truck controller.");
}
