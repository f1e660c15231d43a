namespace Roadhaul.State;

/// <summary>Tags the game's own code looks objects up by.</summary>
public static class Tags
{
    /// <summary>The vehicle the player drives: the camera, the listener and the driving controls follow it.</summary>
    public const string Player = "Player";

    /// <summary>A trailer the truck can hitch: the trigger handlers and the map know it by this.</summary>
    public const string Trailer = "Trailer";
}
