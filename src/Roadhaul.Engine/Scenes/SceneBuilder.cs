using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Scenes;

/// <summary>
/// Handed to a scene's build code. Objects made here go live together once the build returns, so
/// every binding is in place before the first lifecycle call.
/// </summary>
public sealed class SceneBuilder
{
    private readonly List<SceneObject> _roots = [];

    internal SceneBuilder(Game game, Scene scene)
    {
        Game = game;
        Scene = scene;
    }

    public Game Game { get; }
    public Scene Scene { get; }

    internal IReadOnlyList<SceneObject> Roots => _roots;

    public SceneObject Root(string name, string tag = "Untagged")
    {
        var root = new SceneObject(name, tag);
        _roots.Add(root);
        return root;
    }

    public SceneObject AddRoot(SceneObject root)
    {
        _roots.Add(root);
        return root;
    }
}
