namespace Roadhaul.Desktop.Rendering;

public enum ShadowDetail
{
    None,

    /// <summary>One flat dark disc.</summary>
    Blob,

    /// <summary>A disc with a soft rim.</summary>
    SoftBlob,
}

/// <summary>
/// What each graphics quality level holds. Renderers draw at a level when it is at least their
/// <c>MinQuality</c> (crowds and detail props use 2 or more).
/// </summary>
public readonly record struct QualityProfile(int Level, bool Msaa, float DrawDistanceScale, ShadowDetail Shadows, float ShadowDistance)
{
    public static QualityProfile For(int level) => Math.Clamp(level, 0, 4) switch
    {
        0 => new QualityProfile(0, Msaa: false, DrawDistanceScale: 0.55f, ShadowDetail.None, ShadowDistance: 0),
        1 => new QualityProfile(1, Msaa: false, DrawDistanceScale: 0.7f, ShadowDetail.Blob, ShadowDistance: 40),
        2 => new QualityProfile(2, Msaa: true, DrawDistanceScale: 0.85f, ShadowDetail.Blob, ShadowDistance: 80),
        3 => new QualityProfile(3, Msaa: true, DrawDistanceScale: 1f, ShadowDetail.SoftBlob, ShadowDistance: 140),
        _ => new QualityProfile(4, Msaa: true, DrawDistanceScale: 1f, ShadowDetail.SoftBlob, ShadowDistance: 250),
    };

    public bool Draws(int minQuality) => Level >= minQuality;
}
