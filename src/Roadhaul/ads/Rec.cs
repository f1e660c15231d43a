using Roadhaul.Engine.Core;

namespace Roadhaul.Ads;

/// <summary>The rectangle banner shows while its panel is open.</summary>
public class Rec : Behaviour
{
    protected override void OnEnabled() => CallAds.instance!.Rec_Show();

    protected override void OnDisabled() => CallAds.instance!.Rec_Hide();
}
