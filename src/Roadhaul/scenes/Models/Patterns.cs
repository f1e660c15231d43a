namespace Roadhaul.Scenes.Models;

/// <summary>
/// Surface patterns the desktop paints procedurally in world space, named through
/// <c>MeshRenderer.Texture</c>. Each mixes the renderer's colour with a lighter or darker shade,
/// in squares or bands one metre wide (so they do not stretch with the object's scale).
/// </summary>
public static class Patterns
{
    /// <summary>Squares of the colour and white: finish bays, destinations.</summary>
    public const string Checker = "checker";

    /// <summary>Diagonal bands of the colour and a dark shade: fail zones, no-go areas.</summary>
    public const string Hatch = "hatch";

    /// <summary>Bands of the colour and white across X: kerbs, barrier arms.</summary>
    public const string Stripes = "stripes";

    /// <summary>Thin light lines every metre on the ground: bays, loading areas.</summary>
    public const string Grid = "grid";

    /// <summary>The code the renderer uses for a texture name: 0 for none or unknown, else 1 to 4.</summary>
    public static int Code(string? name) => name switch
    {
        Checker => 1,
        Hatch => 2,
        Stripes => 3,
        Grid => 4,
        _ => 0,
    };
}
