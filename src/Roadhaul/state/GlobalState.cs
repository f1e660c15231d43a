using Roadhaul.Ads;
using Roadhaul.Engine.Core;
using Roadhaul.Mode2;

namespace Roadhaul.State;

/// <summary>
/// The values that outlive scene loads, for the life of one game. The behaviours that own them
/// (<c>Mainmenu.levels</c>, <c>GameManager.Menu_mode</c>, <c>CallAds.instance</c>, the second mode's
/// flags) read and write them here, so each game starts from fresh values and shares none.
/// </summary>
public sealed class GlobalState
{
    /// <summary>The state of <paramref name="game"/>, made on first use.</summary>
    public static GlobalState Of(Game game) => game.State<GlobalState>();

    /// <summary><c>Mainmenu.levels</c>: the story level being played, 1 to 5 (0 before any choice).</summary>
    public int levels;

    /// <summary><c>Mainmenu.levels_Mode2</c>: the second-mode course being played, 1 to 10 (0 before any choice).</summary>
    public int levels_Mode2;

    /// <summary><c>GameManager.Menu_mode</c>: the menu opens on its mode panel while set.</summary>
    public bool Menu_mode;

    /// <summary><c>CallAds.instance</c>: the ad-placement object, once it has first run.</summary>
    public CallAds? CallAds;

    /// <summary><c>Player_Mode2.instance</c>: the second mode's truck handler, once it has first run.</summary>
    public Player_Mode2? Player_Mode2;

    /// <summary><c>finish.GameComplete</c>.</summary>
    public bool GameComplete;

    /// <summary><c>reverse.reverse1</c>.</summary>
    public bool reverse1;

    /// <summary><c>reverse.reverse2</c>.</summary>
    public bool reverse2;

    /// <summary><c>parking.complete</c>, never written or read.</summary>
    public bool complete;

    /// <summary>Whether the fail-area hint has shown in this game.</summary>
    public bool FailAreaHintShown;
}
