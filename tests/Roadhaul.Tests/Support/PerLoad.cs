using Roadhaul.Engine.Core;
using Roadhaul.Engine.Scenes;

namespace Roadhaul.Tests.Support;

/// <summary>
/// What a wait asks of the loaded scene every frame, looked up once per scene load: a search of a
/// whole level each frame costs more than the frame itself.
/// </summary>
internal sealed class PerLoad(Game game)
{
    private readonly Dictionary<object, object?> _found = [];
    private Scene? _scene;

    /// <summary>Every <typeparamref name="T"/> in the scene as it was built.</summary>
    public List<T> All<T>() where T : class => (List<T>)Lookup(typeof(T), () => game.FindAll<T>())!;

    /// <summary>The object called <paramref name="name"/> in the scene as it was built.</summary>
    public SceneObject? Object(string name) => (SceneObject?)Lookup(name, () => game.FindObject(name));

    private object? Lookup(object key, Func<object?> find)
    {
        if (game.ActiveScene != _scene)
        {
            _scene = game.ActiveScene;
            _found.Clear();
        }
        if (!_found.TryGetValue(key, out var found))
        {
            found = find();
            _found[key] = found;
        }
        return found;
    }
}
