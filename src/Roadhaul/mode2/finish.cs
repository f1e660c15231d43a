/*
 * Watches for the "Complete" bay and passes the win to Player_Mode2.finishh through GlobalState.
 */
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.State;

namespace Roadhaul.Mode2;

/// <summary>The truck's finish sensor: meeting the course's finish bay wins the course, once.</summary>
public class finish : Behaviour
{
    public bool GameComplete { get => GlobalState.Of(Game).GameComplete; set => GlobalState.Of(Game).GameComplete = value; }

    protected override void OnFirstRun() => GameComplete = false;

    protected override void OnEnterTrigger(SceneObject other)
    {
        if (other.Tag != "Complete")
        {
            return;
        }
        // Only both flags together refuse the win; either one alone lets it through.
        if (GlobalState.Of(Game).reverse1 && GlobalState.Of(Game).reverse2)
        {
            return;
        }
        // Switched off before finishh runs, because a second touch would pay the level again.
        other.Get<TriggerZone>()!.Enabled = false;
        other.Child(0).SetActive(false);
        GameComplete = true;
        GlobalState.Of(Game).Player_Mode2!.finishh();
    }
}
