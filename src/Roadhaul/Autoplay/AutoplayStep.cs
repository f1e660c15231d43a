using Roadhaul.Engine.Core;

namespace Roadhaul.Autoplay;

/// <summary>What a plan's script yields each frame: a status, or another script to play to its end first.</summary>
public readonly struct AutoplayStep : INestingStep<AutoplayStep>
{
    private AutoplayStep(AutoplayStatus status, IEnumerator<AutoplayStep>? nested)
    {
        Status = status;
        Nested = nested;
    }

    public AutoplayStatus Status { get; }

    public IEnumerator<AutoplayStep>? Nested { get; }

    /// <summary>Plays <paramref name="script"/> in this script's frames: its first step now, the step after it in the frame it ends in.</summary>
    public static AutoplayStep Run(IEnumerable<AutoplayStep> script) => new(AutoplayStatus.Running, script.GetEnumerator());

    public static implicit operator AutoplayStep(AutoplayStatus status) => new(status, null);
}
