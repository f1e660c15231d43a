using Roadhaul.Engine.Core;
using Roadhaul.State;

namespace Roadhaul.Ads;

/// <summary>The rectangle banner shows while its panel is open.</summary>
public class Rec : Behaviour
{
    protected override void OnEnabled() => GlobalState.Of(Game).CallAds!.Rec_Show();

    protected override void OnDisabled() => GlobalState.Of(Game).CallAds!.Rec_Hide();
}
