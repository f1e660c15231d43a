namespace Roadhaul.Engine.Core;

/// <summary>A running timed sequence: an iterator of waits, owned by a behaviour, with any sequences it waits for.</summary>
public sealed class Sequence
{
    internal Sequence(Behaviour owner, IEnumerator<Wait> steps, string name)
    {
        Owner = owner;
        Steps = new NestedSteps<Wait>(steps);
        Name = name;
    }

    public Behaviour Owner { get; }
    public string Name { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>How many sequences this one is running, itself included: 2 while it waits for one it yielded.</summary>
    public int Depth => Steps.Depth;

    internal NestedSteps<Wait> Steps { get; }
    internal double WaitStartedAt { get; set; }
    internal double WaitSeconds { get; set; }
    internal long WaitStartedFrame { get; set; }

    /// <summary>Ends the sequence for good.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }
        IsRunning = false;
        Owner.Forget(this);
        try
        {
            Steps.Dispose();
        }
        catch (Exception)
        {
            // A finally block of an iterator failed; the sequence is over either way.
        }
    }

    public override string ToString() => $"{Owner.GetType().Name}.{Name}";
}
