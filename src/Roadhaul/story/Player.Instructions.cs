/*
 * Plays the staged scenes that finish a level at an instruction stop. Each instr_cub sequence
 * switches its props on at fixed times, then yields FinishStop, which builds the LevelEnd with
 * what to show, hide and put away. The delays add up from the start of the sequence, so changing
 * one moves every later step.
 */
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.State;

namespace Roadhaul.Story;

// The instruction stops of levels 2 to 5: a staged scene with the controls off that ends the level.
public partial class Player
{
    /// <summary>
    /// The scene runs 1 + 10.5 + 1.5 + 11 + 7 = 31 s before FinishStop.
    /// </summary>
    public IEnumerator<Wait> instr_cub1()
    {
        yield return Wait.ForSeconds(1);

        var truck = game.Players[0];
        truck.Transform.Position = position_last1[0].Transform.Position;
        truck.Transform.Rotation = position_last1[0].Transform.Rotation;
        var body = StoryKit.Body(truck);
        body.MovePosition(game.strt_position[StartSlot.Level1].Transform.Position);
        body.MoveRotation(game.strt_position[StartSlot.Level1].Transform.Rotation);
        // The tanker is switched off before it is moved to its final place.
        game.Oil_Tanker.SetActive(false);
        StoryKit.PlaceAt(game.Oil_Tanker, position_last_TANKER[0]);
        game.Vehicle_Camera.SetActive(false);
        effect[EffectSlot.FuelHose].SetActive(true);
        game.Game_controller.SetActive(false);
        game.Main_camera.SetActive(true);
        game.timelines_lvl[TimelineSlot.Opening3].SetActive(true);
        yield return Wait.ForSeconds(10.5);

        Animator(effect[EffectSlot.GeneratorFan]).Enabled = true;
        Animator(effect[EffectSlot.SiteWorker]).Enabled = true;
        yield return Wait.ForSeconds(1.5);

        // Lights on, dark lamps off and sign off belong to one step, 1.5 s after the fan and
        // worker start moving.
        effect[EffectSlot.SiteLights].SetActive(true);
        effect[EffectSlot.DarkLamps].SetActive(false);
        effect[EffectSlot.NoPowerSign].SetActive(false);
        yield return Wait.ForSeconds(11);

        effect[EffectSlot.PowerOn].SetActive(true);
        yield return Wait.ForSeconds(7);

        yield return FinishStop(game.Main_camera, game.Oil_Tanker, deactivateTruck: true);
    }

    /// <summary>
    /// Reaches FinishStop after 25 s. The waits of 10 and 2 s follow each other directly, so the
    /// grain starts 12 s after the worker and fan.
    /// </summary>
    public IEnumerator<Wait> instr_cub2()
    {
        yield return Wait.ForSeconds(6);

        Animator(effect[EffectSlot.SiloWorker]).Enabled = true;
        Animator(effect[EffectSlot.SiloFan]).Enabled = true;
        yield return Wait.ForSeconds(10);
        yield return Wait.ForSeconds(2);

        effect[EffectSlot.GrainSpout].SetActive(true);
        effect[EffectSlot.GrainFlow].SetActive(true);
        yield return Wait.ForSeconds(7);

        yield return FinishStop(game.Main_camera, game.timelines_lvl[TimelineSlot.Opening4], deactivateTruck: true);
    }

    /// <summary>
    /// Ends after 8.5 + 3 = 11.5 s. The camera to hide is scenecam[1] here, and the truck isn't put
    /// away.
    /// </summary>
    public IEnumerator<Wait> instr_cub3()
    {
        yield return Wait.ForSeconds(8.5);

        effect[EffectSlot.Officer].SetActive(true);
        yield return Wait.ForSeconds(3);

        yield return FinishStop(game.scenecam[1], null, deactivateTruck: false);
    }

    /// <summary>
    /// The shortest stop, 4 s: the crossing is shown after 1 s, and FinishStop hides that same
    /// object.
    /// </summary>
    public IEnumerator<Wait> instr_cub4()
    {
        yield return Wait.ForSeconds(1);

        effect[EffectSlot.SchoolCrossing].SetActive(true);
        yield return Wait.ForSeconds(3);

        yield return FinishStop(effect[EffectSlot.SchoolCrossing], null, deactivateTruck: false);
    }

    /// <summary>The last two steps of a stop: sound, music paused, 500 coins, 2 s of loading, the completion panel.</summary>
    private Wait FinishStop(SceneObject hide, SceneObject? alsoHide, bool deactivateTruck) =>
        Wait.For(new LevelEnd(Game, game.Loading_Panel, game.Complete_panel)
        {
            Jingle = (game.UI_Sound, game.BG_Music),
            Show = [game.Vehicle_Camera],
            Hide = alsoHide is null ? [hide] : [hide, alsoHide],
            PutAway = deactivateTruck ? [game.Players[0]] : [],
        }.Run());

    /// <summary>
    /// Throws with the object's name when the controller is missing. Inside a stop this ends the
    /// sequence, so its FinishStop isn't reached.
    /// </summary>
    private static AnimationController Animator(SceneObject obj) =>
        obj.Get<AnimationController>() ?? throw new InvalidOperationException($"'{obj.Name}' has no animation controller.");
}
