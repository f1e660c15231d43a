using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.Props;
using Roadhaul.State;

namespace Roadhaul.Story;

/// <summary>On the dump truck of level 1: stops it at the dump point, tips the load and ends the level.</summary>
public class Dume_player : Behaviour
{
    /// <summary>[0] moves the dump truck, [1]..[6] its wheels, [7] tips the body.</summary>
    public SceneObject[] dume_plr = [];
    public GameManager game = null!;

    protected override void OnFirstRun() => Game.Clock.TimeScale = 1;

    protected override void OnEnterTrigger(SceneObject other)
    {
        if (other.Tag != "dum_complete")
        {
            return;
        }
        for (var i = 1; i <= 6; i++)
        {
            dume_plr[i].Get<wheelrotator>()!.Enabled = false;
        }
        dume_plr[0].Get<AnimationController>()!.Enabled = false;
        if (GlobalState.Of(Game).levels == 1)
        {
            other.Child(0).SetActive(true);
            game.BTN[1].SetActive(false);
            StartSequence(instr_cub());
        }
    }

    public IEnumerator<Wait> instr_cub()
    {
        yield return Wait.ForSeconds(0.5);

        dume_plr[7].Get<AnimationController>()!.Enabled = true;
        yield return Wait.ForSeconds(4.5);

        yield return Wait.For(new LevelEnd(Game, game.Loading_Panel, game.Complete_panel)
        {
            Jingle = (game.UI_Sound, game.BG_Music),
            Show = [game.Vehicle_Camera],
            PutAway = [dume_plr[0], dume_plr[7]],
        }.Run());
    }
}
