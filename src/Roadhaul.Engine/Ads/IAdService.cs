namespace Roadhaul.Engine.Ads;

/// <summary>
/// The advertising service: one object for the run with an ordered list of banner slots. Requests
/// return at once and report nothing back.
/// </summary>
public interface IAdService
{
    IReadOnlyList<BannerSlot> Slots { get; }

    void ShowBanner(int slot);
    void HideBanner(int slot);
    void ShowInterstitial();
    void ShowRewarded();
}
