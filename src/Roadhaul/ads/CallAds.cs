/*
 * Registers itself in the game's GlobalState on first run, then forwards ad requests to Game.Ads,
 * choosing the banner by fixed index: 0 and 1 as a pair, 2 and 3 singly.
 */
using Roadhaul.Engine.Core;
using Roadhaul.State;

namespace Roadhaul.Ads;

/// <summary>The one ad-placement object of the game: every ad request goes through it.</summary>
public class CallAds : Behaviour
{
    protected override void OnFirstRun()
    {
        // GAds, Rec and Recof dereference this without a null check, so it must be set before they
        // run.
        GlobalState.Of(Game).CallAds = this;
        Owner.SurvivesLoads = true;
    }

    public void Show_Top()
    {
        Game.Ads.ShowBanner(0);
        Game.Ads.ShowBanner(1);
    }

    public void Hide_Top()
    {
        Game.Ads.HideBanner(0);
        Game.Ads.HideBanner(1);
    }

    public void Rec_Show() => Game.Ads.ShowBanner(2);

    public void Rec_Hide() => Game.Ads.HideBanner(2);

    public void Addaptive_Show() => Game.Ads.ShowBanner(3);

    public void Addaptive_Hide() => Game.Ads.HideBanner(3);

    public void Interstitial() => Game.Ads.ShowInterstitial();

    public void Rewarded() => Game.Ads.ShowRewarded();
}
