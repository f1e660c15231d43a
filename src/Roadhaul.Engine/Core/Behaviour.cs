using System.Diagnostics.CodeAnalysis;

namespace Roadhaul.Engine.Core;

/// <summary>
/// Base of every game behaviour. Public fields are bindings set while a scene is built. The engine
/// calls, in order of life: <see cref="OnCreated"/>, <see cref="OnEnabled"/> / <see cref="OnDisabled"/>,
/// <see cref="OnFirstRun"/>, then every frame <see cref="OnFrame"/> and <see cref="OnAfterUpdates"/>,
/// and the trigger callbacks from the physics step.
/// </summary>
// Sequences are started by method name: a trimmed build keeps every behaviour's methods for it.
[DynamicallyAccessedMembers(SequenceMethods.Members)]
public abstract class Behaviour : Component
{
    private readonly List<Sequence> _sequences = [];

    internal bool IsCreated { get; set; }
    internal bool IsFirstRunQueued { get; set; }
    internal bool IsFirstRunDone { get; set; }

    /// <summary>Whether the last lifecycle call was "enabled" (keeps enable / disable calls paired).</summary>
    internal bool IsEnabledCalled { get; set; }

    /// <summary>Slot in the engine's update list, or -1.</summary>
    internal int UpdateSlot { get; set; } = -1;

    public IReadOnlyList<Sequence> RunningSequences => _sequences;

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnFirstRun()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnAfterUpdates()
    {
    }

    protected virtual void OnFixedStep()
    {
    }

    /// <summary>Called when the object is removed from the scene, after <see cref="OnDisabled"/>.</summary>
    protected virtual void OnRemoved()
    {
    }

    protected virtual void OnEnterTrigger(SceneObject other)
    {
    }

    protected virtual void OnStayInTrigger(SceneObject other)
    {
    }

    protected virtual void OnLeaveTrigger(SceneObject other)
    {
    }

    /// <summary>
    /// Starts a timed sequence: its first step runs now, inside this call. Returns null when the
    /// object is not active (nothing starts).
    /// </summary>
    public Sequence? StartSequence(IEnumerator<Wait> steps, string? name = null)
    {
        var game = Owner?.Game;
        name ??= steps.GetType().Name;
        if (game is null || !Owner!.IsActive || Owner.IsDestroyed)
        {
            (game?.Log ?? Services.NullLog.Instance).Warning(
                $"Sequence '{name}' of {GetType().Name} not started: '{Owner?.Name}' is inactive.");
            return null;
        }
        var sequence = new Sequence(this, steps, name);
        _sequences.Add(sequence);
        game.Sequences.Start(sequence);
        return sequence;
    }

    public Sequence? StartSequence(IEnumerable<Wait> steps, string? name = null) => StartSequence(steps.GetEnumerator(), name);

    /// <summary>Starts the parameterless sequence method called <paramref name="methodName"/>.</summary>
    public Sequence? StartSequence(string methodName)
    {
        var method = SequenceMethods.Find(GetType(), methodName);
        if (method is null)
        {
            (Owner?.Game?.Log ?? Services.NullLog.Instance).Error(
                $"{GetType().Name} has no sequence called '{methodName}'; nothing started.");
            return null;
        }
        var result = method.Invoke(this, null);
        // By the declared type: the iterator behind an enumerable is an enumerator too, but one that
        // only runs once it has been asked for with GetEnumerator.
        return method.ReturnType == typeof(IEnumerable<Wait>)
            ? result is IEnumerable<Wait> steps ? StartSequence(steps.GetEnumerator(), methodName) : null
            : result is IEnumerator<Wait> e ? StartSequence(e, methodName) : null;
    }

    /// <summary>Ends every running sequence of this behaviour (and no other's).</summary>
    public void StopAllSequences()
    {
        foreach (var sequence in _sequences.ToArray())
        {
            sequence.Stop();
        }
        _sequences.Clear();
    }

    internal void InvokeCreated() => OnCreated();

    internal void InvokeEnabled() => OnEnabled();

    internal void InvokeDisabled() => OnDisabled();

    internal void InvokeFirstRun() => OnFirstRun();

    internal void InvokeFrame() => OnFrame();

    internal void InvokeAfterUpdates() => OnAfterUpdates();

    internal void InvokeFixedStep() => OnFixedStep();

    internal void InvokeRemoved() => OnRemoved();

    internal void InvokeEnterTrigger(SceneObject other) => OnEnterTrigger(other);

    internal void InvokeStayInTrigger(SceneObject other) => OnStayInTrigger(other);

    internal void InvokeLeaveTrigger(SceneObject other) => OnLeaveTrigger(other);

    internal void Forget(Sequence sequence) => _sequences.Remove(sequence);
}
