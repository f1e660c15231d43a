/*
 * Puts the truck and trailer at fixed markers, hands the trailer to physics and frees the truck to
 * tow it, and plays the level-3 playground scene. PickUpTrailer and ReachCutscenePoint start these
 * sequences by name after raising the truck's drag to StoryKit.ZoneHold, so a sequence has to
 * lower it again or the truck stays held. The hitches do that in Hitched, the cutscene in its
 * closing steps.
 */
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;

namespace Roadhaul.Story;

// Hitching the trailers of levels 3 to 5 and the level-3 playground cutscene.
public partial class Player
{
    private const float TowTorque = 350;
    private const float TowMaxSpeedKmh = 80;
    private const float EngineVolumeAfterCutscene = 0.9f;

    /// <summary>
    /// PickUpTrailer has already darkened the screen. Truck and trailer are placed before the panel
    /// goes off, and the people are swapped with no wait in between, so the jump is not seen.
    /// </summary>
    public IEnumerator<Wait> TrailerL3()
    {
        yield return Wait.ForSeconds(2);
        StoryKit.PlaceAt(game.Players[0], game.strt_position[StartSlot.Level3Hitch]);
        StoryKit.PlaceAt(game.Trailers[TrailerSlot.Level3], game.Tanker_position[TankerSlot.Level3Trailer]);
        game.Black_Panel2.SetActive(false);
        game.Persons[PersonSlot.FarmHand1].SetActive(false);
        game.Persons[PersonSlot.FarmHand2].SetActive(false);
        game.Persons[PersonSlot.Farmer1].SetActive(true);
        game.Persons[PersonSlot.Farmer2].SetActive(true);
        Hitched(game.Trailers[TrailerSlot.Level3]);
        MoveCentreOfMass(TrailerComSlot.Level3Centre, TrailerComSlot.Level3Loaded);
        game.Arrows[ArrowSlot.Level3ToTrailer].SetActive(false);
        game.Arrows[ArrowSlot.Level3Route].SetActive(true);
    }

    public IEnumerator<Wait> TrailerL4()
    {
        yield return Wait.ForSeconds(0.4);
        StoryKit.PlaceAt(game.Players[0], game.strt_position[StartSlot.Level4Hitch]);
        StoryKit.PlaceAt(game.Trailers[TrailerSlot.Level4], game.Tanker_position[TankerSlot.Level4Trailer]);
        Hitched(game.Trailers[TrailerSlot.Level4]);
        MoveCentreOfMass(TrailerComSlot.Level4Centre, TrailerComSlot.Level4Loaded);
        game.Arrows[ArrowSlot.Level4ToTrailer].SetActive(false);
        game.Arrows[ArrowSlot.Level4Route].SetActive(true);
    }

    public IEnumerator<Wait> TrailerL5()
    {
        StoryKit.PlaceAt(game.Players[0], game.strt_position[StartSlot.Level5Hitch]);
        StoryKit.PlaceAt(game.Trailers[TrailerSlot.Level5], game.Tanker_position[TankerSlot.Level5Trailer]);
        // The pause falls after the placing, so the body moves PlaceAt asks for can happen before
        // Hitched. Levels 3 and 4 wait first, then place and hitch in one step.
        yield return Wait.ForSeconds(1);
        Hitched(game.Trailers[TrailerSlot.Level5]);
        game.Arrows[ArrowSlot.Level5ToTrailer].SetActive(false);
        game.Arrows[ArrowSlot.Level5Route].SetActive(true);
    }

    /// <summary>
    /// The waits add up to 0.5 + 1.7 + 36 + 1.7 = 39.9 seconds. The 36 have to cover the playground
    /// timeline, because nothing here listens for its end.
    /// </summary>
    public IEnumerator<Wait> CutsceneL3()
    {
        game.Game_controller.SetActive(false);
        yield return Wait.ForSeconds(0.5);

        game.BG_Music.Pause();
        game.Black_Panel2.SetActive(true);
        game.HorseSwing.Get<AnimationController>()!.Enabled = true;
        yield return Wait.ForSeconds(1.7);

        game.Black_Panel2.SetActive(false);
        game.Vehicle_Camera.SetActive(false);
        game.TruckAL.Enabled = false;
        game.timelines_lvl[TimelineSlot.Playground].SetActive(true);
        game.Main_camera.SetActive(true);
        game.PlayGroundSwing.Get<TimelinePlayer>()!.Enabled = true;
        yield return Wait.ForSeconds(36);

        game.Black_Panel2.SetActive(true);
        yield return Wait.ForSeconds(1.7);

        game.Black_Panel2.SetActive(false);
        game.Vehicle_Camera.SetActive(true);
        game.TruckAL.Enabled = true;
        game.timelines_lvl[TimelineSlot.Playground].SetActive(false);
        game.Main_camera.SetActive(false);
        game.PlayGroundSwing.Get<TimelinePlayer>()!.Enabled = false;
        // Undoes what ReachCutscenePoint set: drag goes from 8 back to 0.01, engine volume from 0
        // to 0.9.
        StoryKit.Body(game.Players[0]).Drag = StoryKit.Release;
        game.Game_controller.SetActive(true);
        var truck = Truck();
        truck.IdleEngineVolume = EngineVolumeAfterCutscene;
        truck.MaxEngineVolume = EngineVolumeAfterCutscene;
    }

    /// <summary>Steps 5 to 7 of a hitch: the trailer goes to the simulation, the truck is released with towing power.</summary>
    private void Hitched(SceneObject trailer)
    {
        StoryKit.Body(trailer).IsKinematic = false;
        StoryKit.Body(game.Players[0]).Drag = StoryKit.Release;
        var truck = Truck();
        truck.EngineTorque = TowTorque;
        truck.MaxSpeedKmh = TowMaxSpeedKmh;
    }

    /// <summary>
    /// Copies the position once. For level 3, entry 2 takes the place of entry 3.
    /// </summary>
    private void MoveCentreOfMass(int marker, int onto) =>
        game.TrailerCOMs[marker].Transform.Position = game.TrailerCOMs[onto].Transform.Position;
}
