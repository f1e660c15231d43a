using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Rendering;

public enum MeshShape
{
    Box,
    Cylinder,
    Sphere,
    Plane,
    Cone,

    /// <summary>A model loaded by name (see <see cref="MeshRenderer.Model"/>).</summary>
    Model,
}

/// <summary>Draws one primitive mesh, scaled by the object's transform, in a flat colour.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Model name when <see cref="Shape"/> is <see cref="MeshShape.Model"/>.</summary>
    public string? Model { get; set; }

    /// <summary>Texture name, or null for a flat colour.</summary>
    public string? Texture { get; set; }

    /// <summary>Translucent volumes (zones) are drawn after the opaque scene.</summary>
    public bool Translucent => Color.A < 255;

    /// <summary>Draws a soft round shadow on the ground beneath the object.</summary>
    public bool BlobShadow { get; set; }

    /// <summary>Lowest quality level at which this renderer is drawn (detail props use 2 or more).</summary>
    public int MinQuality { get; set; }
}
