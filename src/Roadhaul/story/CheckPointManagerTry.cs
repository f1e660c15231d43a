using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Core;
using Roadhaul.State;

namespace Roadhaul.Story;

/// <summary>On the truck: takes the rings of the checkpoint chain, scoring 100 for each.</summary>
public class CheckPointManagerTry : Behaviour
{
    public AudioSource coinsound = null!;

    /// <summary>The scene's level manager (hides the engine's <c>Game</c> on purpose: the designers' name).</summary>
    public new GameManager Game = null!;

    protected override void OnFirstRun() => base.Game.Clock.TimeScale = 1;

    protected override void OnEnterTrigger(SceneObject other)
    {
        if (other.Tag != "checkpoint")
        {
            return;
        }
        Game.GoToNextCheckPoint();
        StoryKit.Increment(base.Game.Settings, Keys.Score, 100);
        coinsound.Play();
        StartSequence(effect_all());
    }

    public IEnumerator<Wait> effect_all()
    {
        yield return Wait.ForSeconds(0.8);
        Game.effect.SetActive(false);
    }
}
