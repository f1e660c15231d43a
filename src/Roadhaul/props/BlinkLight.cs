using Roadhaul.Engine.Core;

namespace Roadhaul.Props;

/// <summary>Blinks its object's first child: half a second on, half a second off.</summary>
public class BlinkLight : Behaviour
{
    protected override void OnEnabled() => StartSequence("LightOn");

    private IEnumerator<Wait> LightOn()
    {
        Owner.Child(0).SetActive(true);
        yield return Wait.ForSeconds(0.5);
        Owner.Child(0).SetActive(false);
        yield return Wait.ForSeconds(0.5);
        StartSequence("LightOn");
    }
}
