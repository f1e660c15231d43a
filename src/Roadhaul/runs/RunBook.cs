using Roadhaul.Engine.Core;
using Roadhaul.Engine.Replay;

namespace Roadhaul.Runs;

/// <summary>A game's run records: the host opens them in the data folder, tests and bare games keep them in memory.</summary>
public sealed class RunBook
{
    /// <summary>The run book of <paramref name="game"/>, made on first use.</summary>
    public static RunBook Of(Game game) => game.State<RunBook>();

    public RunRecords Records { get; set; } = RunRecords.InMemory();

    /// <summary>The frame loop's recorder and player, when the host runs one.</summary>
    public ReplayDeck? Deck { get; set; }

    /// <summary>
    /// Whether a new best keeps its run as a replay file: only when every input came through the
    /// frame's input (a player, a script, the monkey), not when an autopilot works the truck itself.
    /// </summary>
    public bool KeepsReplays { get; set; } = true;

    /// <summary>The clock of the level being played, or null outside a level.</summary>
    public RunClock? Clock { get; internal set; }

    /// <summary>Numbers the temporary files of best-run writes.</summary>
    internal int TempCount;
}
