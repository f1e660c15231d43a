using Roadhaul.Engine.Core;

namespace Roadhaul.Props;

/// <summary>Switches an object on when the player touches this trigger.</summary>
public class MagicScript : Behaviour
{
    public SceneObject? magic;

    protected override void OnEnterTrigger(SceneObject other)
    {
        if (other.Tag == "Player")
        {
            magic!.SetActive(true);
        }
    }
}
