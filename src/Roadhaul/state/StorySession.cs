using Roadhaul.Engine.Core;

namespace Roadhaul.State;

/// <summary>
/// What the story remembers for the life of one game, never stored: which level
/// openings the player has already been through, so that a restart or a second visit can skip them.
/// </summary>
public sealed class StorySession
{
    private readonly bool[] _openingsSeen = new bool[6];

    /// <summary>The session of <paramref name="game"/>, made on first use.</summary>
    public static StorySession Of(Game game) => game.State<StorySession>();

    /// <summary>Whether the opening of story level <paramref name="level"/> (1 to 5) has been through to play.</summary>
    public bool HasSeenOpening(int level) => level is >= 1 and <= 5 && _openingsSeen[level];

    public void OpeningSeen(int level)
    {
        if (level is >= 1 and <= 5)
        {
            _openingsSeen[level] = true;
        }
    }
}
