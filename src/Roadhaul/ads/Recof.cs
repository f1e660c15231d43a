using Roadhaul.Engine.Core;
using Roadhaul.State;

namespace Roadhaul.Ads;

/// <summary>Hides the rectangle banner when its panel closes.</summary>
public class Recof : Behaviour
{
    protected override void OnDisabled() => GlobalState.Of(Game).CallAds!.Rec_Hide();
}
