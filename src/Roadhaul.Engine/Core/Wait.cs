namespace Roadhaul.Engine.Core;

/// <summary>What a timed sequence yields: a wait in seconds of scaled game time, or the next frame.</summary>
public readonly struct Wait
{
    private Wait(double seconds) => Seconds = seconds;

    /// <summary>Seconds to wait; 0 means the next frame.</summary>
    public double Seconds { get; }

    public static Wait NextFrame => default;

    public static Wait ForSeconds(double seconds) => new(seconds < 0 ? 0 : seconds);

    public override string ToString() => Seconds == 0 ? "next frame" : $"{Seconds} s";
}
