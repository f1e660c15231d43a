using Roadhaul.Engine.Core;

namespace Roadhaul.Ads;

/// <summary>An interstitial and the rectangle banner each time its panel opens.</summary>
public class GAds : Behaviour
{
    protected override void OnEnabled()
    {
        CallAds.instance!.Interstitial();
        CallAds.instance.Rec_Show();
    }
}
