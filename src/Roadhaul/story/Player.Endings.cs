/*
 * Plays the ending of each level once its goal is reached. Every ending shows the black panel for
 * 1.6 s, stages the scene, calls StartDestinationTimeline, waits for a time fitted to that level,
 * and gives the rest to FinishEnding, which fades again and runs LevelEnd. The two helpers belong
 * together: the second restores the listener and hides the camera and timeline that the first
 * switched.
 */
using Roadhaul.Engine.Core;
using Roadhaul.State;

namespace Roadhaul.Story;

// The five level endings: fade, the destination timeline, fade, 500 coins, then the completion panel.
public partial class Player
{
    public IEnumerator<Wait> L1Ending()
    {
        game.Black_Panel2.SetActive(true);
        yield return Wait.ForSeconds(1.6);

        game.Black_Panel2.SetActive(false);
        var truck = game.Players[0];
        var position = game.strt_position[StartSlot.Level1].Transform.Position;
        // Transform and body get the same target, so the physics body doesn't disagree with the
        // visible truck. Only the position changes; the rotation is kept.
        truck.Transform.Position = position;
        StoryKit.Body(truck).MovePosition(position);
        StartDestinationTimeline(1);
        yield return Wait.ForSeconds(9.2);

        yield return Wait.For(FinishEnding(1));
    }

    public IEnumerator<Wait> L2Ending()
    {
        game.Black_Panel2.SetActive(true);
        yield return Wait.ForSeconds(1.6);

        // Nothing waits between dropping the panel and starting the timeline, so the truck and
        // tanker are moved within one step.
        game.Black_Panel2.SetActive(false);
        StoryKit.PlaceAt(game.Players[0], game.Truck_posEnding[0]);
        StoryKit.PlaceAt(game.Oil_Tanker, game.Tanker_position[TankerSlot.Level2Station]);
        StartDestinationTimeline(2);
        yield return Wait.ForSeconds(20.9);

        yield return Wait.For(FinishEnding(2));
    }

    public IEnumerator<Wait> L3Ending()
    {
        game.Black_Panel2.SetActive(true);
        yield return Wait.ForSeconds(1.6);

        game.Black_Panel2.SetActive(false);
        // The farmers are exchanged for the shoppers before the destination timeline starts.
        game.Persons[PersonSlot.Farmer1].SetActive(false);
        game.Persons[PersonSlot.Farmer2].SetActive(false);
        game.Persons[PersonSlot.Shopper1].SetActive(true);
        game.Persons[PersonSlot.Shopper2].SetActive(true);
        StartDestinationTimeline(3);
        yield return Wait.ForSeconds(9);

        yield return Wait.For(FinishEnding(3));
    }

    public IEnumerator<Wait> L4Ending()
    {
        game.Black_Panel2.SetActive(true);
        yield return Wait.ForSeconds(1.6);

        game.Black_Panel2.SetActive(false);
        StartDestinationTimeline(4);
        yield return Wait.ForSeconds(8);

        yield return Wait.For(FinishEnding(4));
    }

    public IEnumerator<Wait> L5Ending()
    {
        game.Black_Panel2.SetActive(true);
        yield return Wait.ForSeconds(1.6);

        game.Black_Panel2.SetActive(false);
        StartDestinationTimeline(5);
        yield return Wait.ForSeconds(15);

        yield return Wait.For(FinishEnding(5));
        yield return Wait.ForSeconds(1);
        // Written last, 1 s after FinishEnding is done, so a sequence stopped earlier leaves this
        // setting unwritten.
        Game.Settings.SetInt(Keys.L5Image, 1);
    }

    /// <summary>Step 2 after the staging: the truck's rig and listener off, the level's destination timeline on.</summary>
    private void StartDestinationTimeline(int level)
    {
        game.Vehicle_Camera.SetActive(false);
        game.TruckAL.Enabled = false;
        // Levels count from 1 and the array from 0, so level 5 plays entry 4.
        game.timeline_Lvl_Dest[level - 1].SetActive(true);
        if (level >= 2)
        {
            game.Main_camera.SetActive(true);
        }
    }

    /// <summary>Steps 3 to 5: fade, pay, loading panel for 2 s, completion panel.</summary>
    private IEnumerator<Wait> FinishEnding(int level)
    {
        game.Black_Panel2.SetActive(true);
        yield return Wait.ForSeconds(1.6);

        game.Black_Panel2.SetActive(false);
        // Undoes the switch-off in StartDestinationTimeline, so the truck's listener is on again
        // before LevelEnd runs.
        game.TruckAL.Enabled = true;
        var timeline = game.timeline_Lvl_Dest[level - 1];
        yield return Wait.For(new LevelEnd(Game, game.Loading_Panel, game.Complete_panel)
        {
            // Level 1's destination plays without the cutscene camera.
            Hide = level >= 2 ? [game.Main_camera, timeline] : [timeline],
        }.Run());
    }
}
