using System.Runtime.ExceptionServices;

namespace Roadhaul.Engine.Core;

/// <summary>
/// Goes through an iterator whose steps may nest further iterators as one flat run of plain steps.
/// A nested run starts, and once it ends its parent goes on, within the same <see cref="MoveNext"/>,
/// just as copying the nested steps into the parent with a foreach would: no step is lost to nesting.
/// </summary>
public sealed class NestedSteps<TStep> : IEnumerator<TStep> where TStep : struct, INestingStep<TStep>
{
    private readonly IEnumerator<TStep> _root;

    // The nested runs under way, outermost first; made on the first nesting and reused after.
    private List<IEnumerator<TStep>>? _nested;
    private bool _disposed;

    // Set while a step runs: an iterator stopped from inside its own step is disposed once the step returns.
    private bool _stepping;
    private bool _endRequested;

    public NestedSteps(IEnumerator<TStep> root) => _root = root;

    public TStep Current { get; private set; }

    /// <summary>How many runs are under way: 1 for the root alone, 0 once the whole run has ended.</summary>
    public int Depth => _disposed || _endRequested ? 0 : 1 + (_nested?.Count ?? 0);

    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        try
        {
            return Advance();
        }
        catch (Exception)
        {
            // A failure ends the whole run, parents included, as it would have ended copied steps;
            // that failure is the one to report.
            DisposeQuietly();
            throw;
        }
    }

    /// <summary>
    /// Disposes every run under way, innermost first, as the finally blocks of copied steps would run.
    /// Called from inside a step, it ends the run once that step has returned: disposing an iterator
    /// that is still running would run its finally blocks under it, pulling a loop's enumerator from
    /// beneath the loop.
    /// </summary>
    public void Dispose()
    {
        if (_stepping)
        {
            _endRequested = true;
            return;
        }
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        ExceptionDispatchInfo? failure = null;
        for (var i = (_nested?.Count ?? 0) - 1; i >= -1; i--)
        {
            try
            {
                (i >= 0 ? _nested![i] : _root).Dispose();
            }
            catch (Exception ex)
            {
                failure ??= ExceptionDispatchInfo.Capture(ex);
            }
        }
        _nested?.Clear();
        failure?.Throw();
    }

    public void Reset() => throw new NotSupportedException();

    private void DisposeQuietly()
    {
        try
        {
            Dispose();
        }
        catch (Exception)
        {
            // A finally block of an iterator failed.
        }
    }

    private bool Advance()
    {
        while (!_disposed)
        {
            var innermost = _nested is { Count: > 0 } nested ? nested[^1] : _root;
            bool more;
            _stepping = true;
            try
            {
                more = innermost.MoveNext();
            }
            finally
            {
                _stepping = false;
            }
            if (_endRequested)
            {
                DisposeQuietly(); // as a stop from outside: the run is over either way
                return false;
            }
            if (!more)
            {
                if (innermost == _root)
                {
                    Dispose();
                    return false;
                }
                _nested!.RemoveAt(_nested.Count - 1);
                innermost.Dispose();
                continue;
            }
            var step = innermost.Current;
            if (step.Nested is { } child)
            {
                (_nested ??= []).Add(child);
                continue;
            }
            Current = step;
            return true;
        }
        return false;
    }
}
