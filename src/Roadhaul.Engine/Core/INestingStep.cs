namespace Roadhaul.Engine.Core;

/// <summary>A step of an iterator that may, instead of being a step itself, hand over to a nested run of steps.</summary>
public interface INestingStep<TStep> where TStep : struct, INestingStep<TStep>
{
    /// <summary>The run to go through to its end before the iterator that yielded this step goes on; null for a plain step.</summary>
    IEnumerator<TStep>? Nested { get; }
}
