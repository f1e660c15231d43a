using Roadhaul.Engine.Core;
using Roadhaul.State;

namespace Roadhaul.Mode2;

/// <summary>The driving-direction sensor at the finish: tells the driver which way the bay is taken.</summary>
public class reverse : Behaviour
{
    /// <summary>Wrong-way flag.</summary>
    public bool reverse1 { get => GlobalState.Of(Game).reverse1; set => GlobalState.Of(Game).reverse1 = value; }

    /// <summary>True while a finish bay stays in the sensor.</summary>
    public bool reverse2 { get => GlobalState.Of(Game).reverse2; set => GlobalState.Of(Game).reverse2 = value; }

    public SceneObject? Messagewrong;
    public SceneObject? Messageforward;

    protected override void OnFrame()
    {
        Game.Log.Debug(reverse1 ? "True" : "False");
        Game.Clock.TimeScale = 1;
    }

    protected override void OnStayInTrigger(SceneObject other)
    {
        if (other.Tag == "Complete")
        {
            reverse1 = false;
            reverse2 = true;
            Messageforward!.SetActive(true);
            Messagewrong!.SetActive(false);
        }
    }

    protected override void OnLeaveTrigger(SceneObject other)
    {
        if (other.Tag == "Complete")
        {
            reverse1 = false;
            Messagewrong!.SetActive(false);
            reverse2 = false;
            Messageforward!.SetActive(false);
        }
    }
}
