using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.State;

namespace Roadhaul.Story;

// The instruction stops of levels 2 to 5: a staged scene with the controls off that ends the level.
public partial class Player
{
    public IEnumerator<Wait> instr_cub1()
    {
        yield return Wait.ForSeconds(1);

        var truck = game.Players[0];
        truck.Transform.Position = position_last1[0].Transform.Position;
        truck.Transform.Rotation = position_last1[0].Transform.Rotation;
        var body = StoryKit.Body(truck);
        body.MovePosition(game.strt_position[0].Transform.Position);
        body.MoveRotation(game.strt_position[0].Transform.Rotation);
        game.Oil_Tanker.SetActive(false);
        StoryKit.PlaceAt(game.Oil_Tanker, position_last_TANKER[0]);
        game.Vehicle_Camera.SetActive(false);
        effect[11].SetActive(true);
        game.Game_controller.SetActive(false);
        game.Main_camera.SetActive(true);
        game.timelines_lvl[2].SetActive(true);
        yield return Wait.ForSeconds(10.5);

        Animator(effect[3]).Enabled = true;
        Animator(effect[2]).Enabled = true;
        yield return Wait.ForSeconds(1.5);

        effect[1].SetActive(true);
        effect[4].SetActive(false);
        effect[5].SetActive(false);
        yield return Wait.ForSeconds(11);

        effect[0].SetActive(true);
        yield return Wait.ForSeconds(7);

        foreach (var wait in FinishStop(game.Main_camera, game.Oil_Tanker, deactivateTruck: true))
        {
            yield return wait;
        }
    }

    public IEnumerator<Wait> instr_cub2()
    {
        yield return Wait.ForSeconds(6);

        Animator(effect[8]).Enabled = true;
        Animator(effect[9]).Enabled = true;
        yield return Wait.ForSeconds(10);
        yield return Wait.ForSeconds(2);

        effect[6].SetActive(true);
        effect[7].SetActive(true);
        yield return Wait.ForSeconds(7);

        foreach (var wait in FinishStop(game.Main_camera, game.timelines_lvl[4], deactivateTruck: true))
        {
            yield return wait;
        }
    }

    public IEnumerator<Wait> instr_cub3()
    {
        yield return Wait.ForSeconds(8.5);

        effect[10].SetActive(true);
        yield return Wait.ForSeconds(3);

        foreach (var wait in FinishStop(game.scenecam[1], null, deactivateTruck: false))
        {
            yield return wait;
        }
    }

    public IEnumerator<Wait> instr_cub4()
    {
        yield return Wait.ForSeconds(1);

        effect[12].SetActive(true);
        yield return Wait.ForSeconds(3);

        foreach (var wait in FinishStop(effect[12], null, deactivateTruck: false))
        {
            yield return wait;
        }
    }

    /// <summary>The last two steps of a stop: sound, music paused, 500 coins, 2 s of loading, the completion panel.</summary>
    private IEnumerable<Wait> FinishStop(SceneObject hide, SceneObject? alsoHide, bool deactivateTruck)
    {
        PlayerAudio.PlaySound(Game.Settings, game.UI_Sound);
        game.BG_Music.Pause();
        game.Loading_Panel.SetActive(true);
        game.Vehicle_Camera.SetActive(true);
        hide.SetActive(false);
        alsoHide?.SetActive(false);
        StoryKit.PayLevel(Game);
        yield return Wait.ForSeconds(2);

        game.Loading_Panel.SetActive(false);
        game.Complete_panel.SetActive(true);
        if (deactivateTruck)
        {
            game.Players[0].SetActive(false);
        }
    }

    private static AnimationController Animator(SceneObject obj) =>
        obj.Get<AnimationController>() ?? throw new InvalidOperationException($"'{obj.Name}' has no animation controller.");
}
