using Roadhaul.Engine.Core;

namespace Roadhaul.Story;

/// <summary>The story scene's level manager.</summary>
public class GameManager : Behaviour
{
    /// <summary>When true, the main menu opens on its mode panel.</summary>
    public static bool Menu_mode;
}
