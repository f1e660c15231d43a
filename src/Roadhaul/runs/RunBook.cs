using Roadhaul.Engine.Replay;

namespace Roadhaul.Runs;

/// <summary>The process's run records: the host opens them in the data folder, tests and bare games keep them in memory.</summary>
public static class RunBook
{
    public static RunRecords Records { get; set; } = RunRecords.InMemory();

    /// <summary>The frame loop's recorder and player, when the host runs one.</summary>
    public static ReplayDeck? Deck { get; set; }

    /// <summary>
    /// Whether a new best keeps its run as a replay file: only when every input came through the
    /// frame's input (a player, a script, the monkey), not when an autopilot works the truck itself.
    /// </summary>
    public static bool KeepsReplays { get; set; } = true;

    /// <summary>Back to a fresh process: records in memory, no level clock.</summary>
    public static void Reset()
    {
        Records = RunRecords.InMemory();
        Deck = null;
        KeepsReplays = true;
        RunClock.Current = null;
    }
}
