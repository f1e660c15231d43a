/*
 * Holds the ad settings that HouseAdService copies in its constructor, so changing them later does
 * not affect a service already built.
 */
namespace Roadhaul.Engine.Ads;

/// <summary>The advertising part of the game's configuration file.</summary>
public sealed class AdConfig
{
    public string AppId { get; set; } = "roadhaul-house";
    public string InterstitialUnitId { get; set; } = "house-interstitial";
    public string RewardedUnitId { get; set; } = "house-rewarded";

    /// <summary>Seconds after which an interstitial closes by itself.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    public List<BannerSlotConfig> Banners { get; set; } = DefaultBanners();

    /// <summary>
    /// Order matters: a banner's position in the list becomes the slot index that ShowBanner and
    /// HideBanner take. On the 1280×720 reference screen the top pair leaves 160 free at either
    /// side (652 + 468 = 1120), and "adaptive" ends at the bottom edge (656 + 64 = 720).
    /// </summary>
    public static List<BannerSlotConfig> DefaultBanners() =>
    [
        new() { Name = "top-a", UnitId = "house-top-a", X = 160, Y = 0, Width = 468, Height = 60 },
        new() { Name = "top-b", UnitId = "house-top-b", X = 652, Y = 0, Width = 468, Height = 60 },
        new() { Name = "rectangle", UnitId = "house-rectangle", X = 40, Y = 450, Width = 300, Height = 250 },
        new() { Name = "adaptive", UnitId = "house-adaptive", X = 360, Y = 656, Width = 560, Height = 64 },
    ];
}

public sealed class BannerSlotConfig
{
    public string Name { get; set; } = "";
    public string UnitId { get; set; } = "";
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
}
