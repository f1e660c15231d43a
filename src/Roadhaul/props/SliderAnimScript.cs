using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Props;

/// <summary>A slider sets the "Posion" parameter of an animation.</summary>
public class SliderAnimScript : Behaviour
{
    public UiSlider? TruckSlider;
    public SceneObject? Truck;

    protected override void OnFirstRun() => TruckSlider = Owner.Get<UiSlider>();

    public void Slidercontroller() => Truck!.Get<AnimationController>()!.SetFloat("Posion", TruckSlider!.Value);
}
