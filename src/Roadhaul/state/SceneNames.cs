/*
 * Names that scene loads go by: Game.LoadScene takes Mainmenu when a story level is left.
 */
namespace Roadhaul.State;

public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Mainmenu = "Mainmenu";
    public const string GamePlay = "GamePlay";
    public const string Mode2 = "Mode2";
    public const string Proving = "Proving";
}
