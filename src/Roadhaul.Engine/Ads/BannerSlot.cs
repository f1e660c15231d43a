namespace Roadhaul.Engine.Ads;

/// <summary>Where a banner sits, against the 1280×720 reference screen.</summary>
public sealed record BannerSlot(int Index, string Name, string UnitId, float X, float Y, float Width, float Height)
{
    public bool IsShowing { get; internal set; }
}
