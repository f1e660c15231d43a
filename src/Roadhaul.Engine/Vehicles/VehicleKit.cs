using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Vehicles;

public enum MobileControlScheme
{
    SteeringWheel,
    TouchButtons,
}

/// <summary>The vehicle kit's settings for one game, kept across scene loads.</summary>
public sealed class VehicleKit
{
    public const MobileControlScheme DefaultScheme = MobileControlScheme.TouchButtons;

    /// <summary>The kit of <paramref name="game"/>.</summary>
    public static VehicleKit Of(Game game) => game.State<VehicleKit>();

    /// <summary>Which on-screen driving controls the level scenes show; the kit starts on touch buttons.</summary>
    public MobileControlScheme ControlScheme { get; set; } = DefaultScheme;

    /// <summary>
    /// The player's truck: the last player <see cref="TruckController"/> that was enabled, cleared when
    /// it is removed. The story's engine-start button calls <c>CurrentPlayerVehicle?.StartEngine()</c>.
    /// </summary>
    public TruckController? CurrentPlayerVehicle { get; set; }
}
