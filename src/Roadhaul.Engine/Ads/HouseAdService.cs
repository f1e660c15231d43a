using Roadhaul.Engine.Trace;

namespace Roadhaul.Engine.Ads;

/// <summary>
/// The desktop's advertising service: it shows the game's own promotions. It keeps which banner
/// slots are showing and whether an interstitial is up; the desktop draws them.
/// </summary>
public sealed class HouseAdService : IAdService
{
    private readonly List<BannerSlot> _slots = [];
    private readonly ITrace _trace;
    private readonly float _interstitialSeconds;

    public HouseAdService(AdConfig config, ITrace? trace = null)
    {
        _trace = trace ?? NullTrace.Instance;
        _interstitialSeconds = config.InterstitialSeconds;
        for (var i = 0; i < config.Banners.Count; i++)
        {
            var b = config.Banners[i];
            _slots.Add(new BannerSlot(i, b.Name, b.UnitId, b.X, b.Y, b.Width, b.Height));
        }
    }

    public IReadOnlyList<BannerSlot> Slots => _slots;

    /// <summary>Seconds of real time the current interstitial has left; 0 when none is up.</summary>
    public float InterstitialRemaining { get; private set; }

    public bool IsInterstitialShowing => InterstitialRemaining > 0;

    public int InterstitialCount { get; private set; }
    public int RewardedCount { get; private set; }

    public void ShowBanner(int slot)
    {
        _trace.Ad("show", slot);
        if (slot >= 0 && slot < _slots.Count)
        {
            _slots[slot].IsShowing = true;
        }
    }

    public void HideBanner(int slot)
    {
        _trace.Ad("hide", slot);
        if (slot >= 0 && slot < _slots.Count)
        {
            _slots[slot].IsShowing = false;
        }
    }

    public void ShowInterstitial()
    {
        _trace.Ad("interstitial");
        InterstitialCount++;
        InterstitialRemaining = _interstitialSeconds;
    }

    public void ShowRewarded()
    {
        _trace.Ad("rewarded");
        RewardedCount++;
        InterstitialRemaining = _interstitialSeconds;
    }

    public void CloseInterstitial() => InterstitialRemaining = 0;

    /// <summary>Counts the interstitial down in real (unscaled) seconds.</summary>
    public void Tick(float unscaledDelta)
    {
        if (InterstitialRemaining > 0)
        {
            InterstitialRemaining = MathF.Max(0, InterstitialRemaining - unscaledDelta);
        }
    }
}
