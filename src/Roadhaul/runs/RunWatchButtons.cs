using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Runs;

/// <summary>
/// The "Watch best run" buttons on the menu's level and course tiles: one on each tile whose best run
/// is kept as a replay file, made when the menu is built, and shown only while the tile's padlock cover
/// is off (the watch sits on top of the tile, so a locked tile must not offer it).
/// </summary>
public sealed class RunWatchButtons : Behaviour
{
    private readonly List<(SceneObject Watch, SceneObject Cover)> _tiles = [];

    /// <summary>The watch buttons made, one a tile with a kept best run.</summary>
    public IReadOnlyList<(SceneObject Watch, SceneObject Cover)> Tiles => _tiles;

    /// <summary>
    /// Puts a watch button for <paramref name="key"/>'s best run on <paramref name="tile"/> at
    /// <paramref name="rect"/>, when one is kept; its <paramref name="cover"/> hides it while locked.
    /// </summary>
    public UiButton? Add(Game game, SceneObject tile, SceneObject cover, string key, UiRect rect, float fontSize)
    {
        if (RunFiles.BestPath(game, key) is null)
        {
            return null;
        }
        var button = Scenes.MenuUi.Button(tile, "WatchBest", "Watch", rect, () => RunFiles.WatchBest(Game, key),
            Scenes.MenuUi.Go, Scenes.Pictures.Icons.Watch, fontSize);
        button.Owner.SetActive(!cover.ActiveSelf);
        _tiles.Add((button.Owner, cover));
        return button;
    }

    protected override void OnFrame()
    {
        foreach (var (watch, cover) in _tiles)
        {
            if (watch.ActiveSelf == cover.ActiveSelf)
            {
                watch.SetActive(!cover.ActiveSelf);
            }
        }
    }
}
