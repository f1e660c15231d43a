namespace Roadhaul.Engine.Core;

/// <summary>Steps every running sequence of the game at one point of the frame.</summary>
internal sealed class SequenceRunner
{
    // Tolerance for summed frame deltas: 120 frames of 1/60 s must count as 2 s.
    private const double Epsilon = 1e-6;

    private readonly Game _game;
    private readonly List<Sequence> _running = [];

    public SequenceRunner(Game game) => _game = game;

    public int Count => _running.Count;

    public void Start(Sequence sequence)
    {
        _running.Add(sequence);
        Step(sequence);
    }

    /// <summary>Resumes every sequence whose wait has elapsed; sequences started during the pass wait for the next frame.</summary>
    public void ResumeDue()
    {
        var clock = _game.Clock;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var sequence = _running[i];
            if (!sequence.IsRunning || sequence.WaitStartedFrame >= clock.FrameCount)
            {
                continue;
            }
            if (clock.Time - sequence.WaitStartedAt + Epsilon >= sequence.WaitSeconds)
            {
                Step(sequence);
            }
        }
        Compact();
    }

    public void StopWhere(Func<Sequence, bool> predicate)
    {
        foreach (var sequence in _running)
        {
            if (sequence.IsRunning && predicate(sequence))
            {
                sequence.Stop();
            }
        }
        Compact();
    }

    private void Step(Sequence sequence)
    {
        bool more;
        try
        {
            more = sequence.Steps.MoveNext();
        }
        catch (Exception ex)
        {
            _game.ReportException(sequence.Owner, $"sequence {sequence.Name}", ex);
            more = false;
        }
        if (!sequence.IsRunning)
        {
            return; // stopped from inside its own step
        }
        if (!more)
        {
            sequence.Stop();
            return;
        }
        sequence.WaitSeconds = sequence.Steps.Current.Seconds;
        sequence.WaitStartedAt = _game.Clock.Time;
        sequence.WaitStartedFrame = _game.Clock.FrameCount;
    }

    private void Compact() => _running.RemoveAll(static s => !s.IsRunning);
}
