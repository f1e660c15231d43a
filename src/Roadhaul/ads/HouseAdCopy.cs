using System.Globalization;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Ads;

/// <summary>A banner's look: its colours, its title, and its line for a wide slot and for a narrow one.</summary>
public readonly record struct BannerCopy(Rgba Back, Rgba Accent, string Title, string Line, string Short);

/// <summary>What the house ads say, and in which colours.</summary>
public static class HouseAdCopy
{
    /// <summary>The small tag in a banner's corner.</summary>
    public const string Brand = "Roadhaul";

    private static readonly string[] Countdowns = Enumerable.Range(0, 61)
        .Select(n => $"Closes by itself in {n.ToString(CultureInfo.InvariantCulture)} s").ToArray();

    public static BannerCopy Banner(Promotion promotion) => promotion switch
    {
        Promotion.TrainingGround => new(Rgba.Hex(0x16a085), Rgba.Hex(0xffd23f), "Try the Training Ground", "Ten courses of cones, gates and docks", "Ten courses to master"),
        Promotion.StoryMode => new(Rgba.Hex(0x2f6fd6), Rgba.Hex(0xffd23f), "Drive the valley", "Five story jobs from the depot to the port", "Five story jobs"),
        Promotion.RateGame => new(Rgba.Hex(0xe67e22), Rgba.Hex(0xfff3c4), "Enjoying Roadhaul?", "Rate it — every star helps", "Rate it ★★★★★"),
        _ => new(Rgba.Hex(0x34495e), Rgba.Hex(0x9fd3f0), "Your privacy matters", "Read how Roadhaul treats your data", "How we treat your data"),
    };

    /// <summary>The interstitial's title and line: the story in the training ground, the training ground anywhere else.</summary>
    public static (string Title, string Line) Interstitial(bool inTrainingGround) => inTrainingGround
        ? ("Five jobs across the valley",
            "Quarry runs, fuel deliveries, a farm trailer, the highway and the port: the story mode waits in the menu.")
        : ("The Training Ground",
            "Ten courses of cones, barrier gates and loading docks. Can you reverse a trailer into a tight bay?");

    /// <summary>The interstitial's countdown line, for whole seconds left (clamped to 0 to 60).</summary>
    public static string Countdown(int seconds) => Countdowns[Math.Clamp(seconds, 0, Countdowns.Length - 1)];
}
