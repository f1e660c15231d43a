using Roadhaul.Controls;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Services;
using Roadhaul.Menu;
using Roadhaul.State;

namespace Roadhaul.Scenes;

/// <summary>The build: every scene in build order. The splash comes first and opens at launch.</summary>
public static class GameScenes
{
    public static SceneList Create() => new(
        new SceneDefinition(SceneNames.Splash, SplashScene.Build),
        new SceneDefinition(SceneNames.Mainmenu, MainmenuScene.Build),
        new SceneDefinition(SceneNames.GamePlay, GamePlayScene.Build),
        new SceneDefinition(SceneNames.Mode2, Mode2Scene.Build),
        new SceneDefinition(SceneNames.Proving, ProvingScene.Build));

    /// <summary>A game over the full build with the given services.</summary>
    public static Game CreateGame(GameServices services)
    {
        if (services.Input.Bindings.Table == ActionTable.Empty)
        {
            // Input made without a game's actions binds this game's, as it comes.
            services.Input.Bindings = new InputBindings(GameActions.Table);
        }
        return new(Create(), services) { PlayerTag = Tags.Player, IsBackButton = BackButtons.Is };
    }

    /// <summary>
    /// Picks the level a level scene plays when the game starts in it directly instead of through
    /// the menu: <paramref name="level"/> if given, else the first one.
    /// </summary>
    public static void ChooseLevelForDirectStart(Game game, string? scene, int? level)
    {
        if (scene == SceneNames.GamePlay)
        {
            GlobalState.Of(game).levels = Math.Clamp(level ?? 1, 1, 5);
        }
        else if (scene == SceneNames.Mode2)
        {
            GlobalState.Of(game).levels_Mode2 = Math.Clamp(level ?? 1, 1, 10);
        }
    }

    /// <summary>How many levels a level scene has: the story's five, the training ground's ten; none for any other scene.</summary>
    public static int LevelCount(string? scene) => scene switch
    {
        SceneNames.GamePlay => 5,
        SceneNames.Mode2 => 10,
        _ => 0,
    };
}
