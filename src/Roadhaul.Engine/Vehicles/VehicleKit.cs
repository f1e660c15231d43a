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

    /// <summary>Back to the kit's state at process start.</summary>
    public static void Reset() => ControlScheme = DefaultScheme;
}
