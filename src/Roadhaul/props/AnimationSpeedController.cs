/*
 * Copies the slider's value into the animation's speed on each change; until the first change the
 * animation keeps its own speed.
 */
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Props;

/// <summary>A slider sets an animation's playback speed.</summary>
public class AnimationSpeedController : Behaviour
{
    public UiSlider? speedSlider;
    public AnimationController? animator;

    protected override void OnFirstRun() => speedSlider!.ValueChanged += _ => SpeedChanged();

    public void SpeedChanged() => animator!.Speed = speedSlider!.Value;
}
