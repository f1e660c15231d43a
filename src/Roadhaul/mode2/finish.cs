using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;

namespace Roadhaul.Mode2;

/// <summary>The truck's finish sensor: meeting the course's finish bay wins the course, once.</summary>
public class finish : Behaviour
{
    public static bool GameComplete;

    protected override void OnFirstRun() => GameComplete = false;

    protected override void OnEnterTrigger(SceneObject other)
    {
        if (other.Tag != "Complete")
        {
            return;
        }
        if (reverse.reverse1 && reverse.reverse2)
        {
            return;
        }
        other.Get<TriggerZone>()!.Enabled = false;
        other.Child(0).SetActive(false);
        GameComplete = true;
        Player_Mode2.instance!.finishh();
    }
}
