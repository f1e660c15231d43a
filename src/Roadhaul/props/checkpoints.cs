using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Core;

namespace Roadhaul.Props;

/// <summary>A coin pickup: the player's touch plays the coin sound and takes it away.</summary>
public class checkpoints : Behaviour
{
    public AudioSource? coinsound;

    protected override void OnFirstRun() => Game.Clock.TimeScale = 1;

    protected override void OnEnterTrigger(SceneObject other)
    {
        if (other.Tag == "Player")
        {
            coinsound!.Play();
            Owner.Remove();
        }
    }
}
