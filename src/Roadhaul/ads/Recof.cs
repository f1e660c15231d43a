using Roadhaul.Engine.Core;

namespace Roadhaul.Ads;

/// <summary>Hides the rectangle banner when its panel closes.</summary>
public class Recof : Behaviour
{
    protected override void OnDisabled() => CallAds.instance!.Rec_Hide();
}
