using System.Numerics;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Engine.Ui;

/// <summary>A line on the map: a road, a wall, an outline; points in ground (x, z) metres.</summary>
public sealed record MapLine(Vector2[] Points, float WidthMetres, Rgba Color);

public enum MapMarkerShape
{
    Dot,
    Ring,
    Flag,
}

/// <summary>A point on the map: a cone, a goal, a checkpoint; <see cref="Size"/> in reference pixels.</summary>
public readonly record struct MapMarker(Vector2 At, Rgba Color, float Size, MapMarkerShape Shape = MapMarkerShape.Dot);

/// <summary>
/// A top-down map that turns with the vehicle: the view is centred on <see cref="Centre"/> and
/// <see cref="Forward"/> points up. It holds roads and markers in ground metres (x east, z south),
/// the stretch of route to the next goal, and whether to flash (the vehicle is off its route).
/// The desktop painter draws it clipped to its rounded square.
/// </summary>
public sealed class UiMinimap : UiElement
{
    private Vector2 _forward = -Vector2.UnitY;

    public UiMinimap() => Color = Rgba.Hex(0x16283d, 232);

    public float CornerRadius { get; set; } = 18f;

    /// <summary>How many metres of ground the map's width spans.</summary>
    public float MetresAcross { get; set; } = 240f;

    public Vector2 Centre { get; set; }

    /// <summary>The vehicle's heading on the ground; it points up on the map. Kept a unit vector.</summary>
    public Vector2 Forward
    {
        get => _forward;
        set => _forward = value.LengthSquared() > 1e-8f ? Vector2.Normalize(value) : _forward;
    }

    public List<MapLine> Roads { get; } = [];

    public Rgba RoadColor { get; set; } = Rgba.Hex(0x8696a8);

    /// <summary>The route from the vehicle to the next goal; the owner refills it as the vehicle moves.</summary>
    public List<Vector2> Route { get; } = new(256);

    public Rgba RouteColor { get; set; } = Rgba.Hex(0x3fd0ff);

    public List<MapMarker> Markers { get; } = [];

    /// <summary>The marker drawn brightest and kept on the rim when it lies beyond the view; none below 0.</summary>
    public int GoalMarker { get; set; } = -1;

    public Rgba VehicleColor { get; set; } = Rgba.Hex(0xe8413b);

    /// <summary>Whether the rim flashes: the vehicle has left its route.</summary>
    public bool Flash { get; set; }

    public Rgba FlashColor { get; set; } = Rgba.Hex(0xff9f1c);

    /// <summary>A ground point on the map, in metres from its centre: x to the right, y up (ahead).</summary>
    public Vector2 ToMap(Vector2 ground)
    {
        var d = ground - Centre;
        var right = new Vector2(-_forward.Y, _forward.X);
        return new Vector2(Vector2.Dot(d, right), Vector2.Dot(d, _forward));
    }

    /// <summary>The direction of a ground point from the centre, in radians clockwise from straight ahead (−π..π).</summary>
    public float BearingTo(Vector2 ground)
    {
        var m = ToMap(ground);
        return MathF.Atan2(m.X, m.Y);
    }
}

/// <summary>An arrow that points along <see cref="Angle"/> (radians clockwise from up).</summary>
public sealed class UiPointer : UiElement
{
    public UiPointer() => Color = Rgba.Hex(0xff9f1c);

    public float Angle { get; set; }
}
