using Roadhaul.Engine.Core;

namespace Roadhaul.Menu;

/// <summary>The main menu's controller.</summary>
public class Mainmenu : Behaviour
{
    /// <summary>The story level being played, 1 to 5.</summary>
    public static int levels;

    /// <summary>The second-mode course being played, 1 to 10.</summary>
    public static int levels_Mode2;
}
