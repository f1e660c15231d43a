using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Rendering;

/// <summary>A viewpoint. The renderer draws through the active, enabled camera with the highest depth.</summary>
public sealed class Camera : Component
{
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public float FieldOfView { get; set; } = 60f;
    public int Depth { get; set; }
    public Rgba Background { get; set; } = Rgba.Hex(0x9fd3f0);
}
