using Roadhaul.Engine.Core;
using Roadhaul.State;

namespace Roadhaul.Ads;

/// <summary>An interstitial and the rectangle banner each time its panel opens.</summary>
public class GAds : Behaviour
{
    protected override void OnEnabled()
    {
        GlobalState.Of(Game).CallAds!.Interstitial();
        GlobalState.Of(Game).CallAds!.Rec_Show();
    }
}
