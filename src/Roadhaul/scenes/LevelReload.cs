using Roadhaul.Controls;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Mode2;
using Roadhaul.State;

namespace Roadhaul.Scenes;

/// <summary>
/// F5, a developer's key in the window: reads the level file of the scene being played again and
/// starts the level afresh from it, as its Restart button would. It answers behind a panel too (the
/// fresh load closes every panel), but not where no level file is read, and not while a player has
/// bound F5 to an action: then the binding has it. A bad file leaves the level as it is and says why.
/// </summary>
public static class LevelReload
{
    public const Key ReloadKey = Key.F5;

    /// <summary>Reloads the level if <see cref="ReloadKey"/> was pressed this frame; true when a reload was started.</summary>
    public static bool Check(Game game)
    {
        var input = game.Input;
        if (!input.WasPressed(ReloadKey) || IsBound(input.Bindings))
        {
            return false;
        }
        return Reload(game);
    }

    public static bool Reload(Game game)
    {
        var scene = game.ActiveScene;
        if (scene is null || game.IsLoadPending || FileOf(scene.Name) is not { } file)
        {
            return false;
        }
        if (file.Reload() is { } problem)
        {
            game.Log.Warning(problem);
            game.Toast.Show(problem);
            return false;
        }
        game.Toast.Show($"{file.Name} reloaded from {file.Path}");
        if (game.FindAll<GameManager2>().FirstOrDefault() is { } manager)
        {
            manager.Restart();
        }
        else
        {
            // Straight to the fresh load, without the story's loading panel: the scene sets its own clock going.
            game.LoadScene(scene.BuildIndex);
            game.Audio.ListenerVolume = 1;
        }
        return true;
    }

    /// <summary>The level file a scene is built from, if any: what it lays out, how to read it again, where it is.</summary>
    private static (string Name, Func<string?> Reload, string Path)? FileOf(string scene) => scene switch
    {
        SceneNames.Mode2 => ("Courses", TrainingGround.File.Reload, TrainingGround.File.Path),
        SceneNames.Proving => ("Proving ground", ProvingGround.File.Reload, ProvingGround.File.Path),
        SceneNames.GamePlay => ("Story levels", ReloadStory, StoryRoutes.File.Path),
        _ => null,
    };

    /// <summary>The story levels are built from two files: their own and the valley they share.</summary>
    private static string? ReloadStory() => StoryRoutes.File.Reload() ?? ValleyMap.File.Reload();

    private static bool IsBound(InputBindings bindings)
    {
        foreach (var action in GameActions.All)
        {
            if (Array.IndexOf(bindings.KeysOf(action), ReloadKey) >= 0)
            {
                return true;
            }
        }
        return false;
    }
}
