namespace Roadhaul.Engine.Vehicles;

public enum MobileControlScheme
{
    SteeringWheel,
    TouchButtons,
}

/// <summary>Process-wide settings of the vehicle kit.</summary>
public static class VehicleKit
{
    public const MobileControlScheme DefaultScheme = MobileControlScheme.TouchButtons;

    /// <summary>Which on-screen driving controls the level scenes show; the kit starts on touch buttons.</summary>
    public static MobileControlScheme ControlScheme { get; set; } = DefaultScheme;

    /// <summary>
    /// The player's truck: the last player <see cref="TruckController"/> that was enabled, cleared when
    /// it is removed. The story's engine-start button calls <c>CurrentPlayerVehicle?.StartEngine()</c>.
    /// </summary>
    public static TruckController? CurrentPlayerVehicle { get; set; }

    /// <summary>Back to the kit's state at process start.</summary>
    public static void Reset()
    {
        ControlScheme = DefaultScheme;
        CurrentPlayerVehicle = null;
    }
}
