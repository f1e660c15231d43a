namespace Roadhaul.Engine.Core;

/// <summary>
/// What a timed sequence yields: a wait in seconds of scaled game time, the next frame, or another
/// sequence to run to its end before this one goes on.
/// </summary>
public readonly struct Wait : INestingStep<Wait>
{
    private Wait(double seconds, IEnumerator<Wait>? nested)
    {
        Seconds = seconds;
        Nested = nested;
    }

    /// <summary>Seconds to wait; 0 means the next frame.</summary>
    public double Seconds { get; }

    /// <summary>The sequence to run first, or null for a plain wait.</summary>
    public IEnumerator<Wait>? Nested { get; }

    public static Wait NextFrame => default;

    public static Wait ForSeconds(double seconds) => new(seconds < 0 ? 0 : seconds, null);

    /// <summary>
    /// Runs <paramref name="sequence"/> to its end, then goes on. Its first step runs at once, and the
    /// step after it runs in the frame it ends in; stopping this sequence stops it too.
    /// </summary>
    public static Wait For(IEnumerator<Wait> sequence) => new(0, sequence ?? throw new ArgumentNullException(nameof(sequence)));

    public static Wait For(IEnumerable<Wait> sequence) => For(sequence.GetEnumerator());

    public override string ToString() => Nested is not null ? "nested sequence" : Seconds == 0 ? "next frame" : $"{Seconds} s";
}
