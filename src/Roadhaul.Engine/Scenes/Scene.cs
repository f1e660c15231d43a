/*
 * Keeps a scene's systems in one list, in the order they were added: GetOrAddSystem fills it on
 * demand, GetSystem searches it and DisposeSystems empties it.
 */
using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Scenes;

/// <summary>The loaded scene: its root objects and its systems.</summary>
public sealed class Scene
{
    private readonly List<ISceneSystem> _systems = [];

    internal Scene(SceneDefinition definition) => Definition = definition;

    public SceneDefinition Definition { get; }
    public string Name => Definition.Name;
    public int BuildIndex => Definition.BuildIndex;

    public IReadOnlyList<ISceneSystem> Systems => _systems;

    public T? GetSystem<T>() where T : class, ISceneSystem
    {
        // The first match in order of adding wins, and a base type or interface matches too.
        foreach (var system in _systems)
        {
            if (system is T match)
            {
                return match;
            }
        }
        return null;
    }

    public T GetOrAddSystem<T>(Func<T> create) where T : class, ISceneSystem
    {
        var existing = GetSystem<T>();
        if (existing is not null)
        {
            return existing;
        }
        // Runs only when nothing matches; if it throws, the list is unchanged.
        var system = create();
        _systems.Add(system);
        return system;
    }

    internal void DisposeSystems()
    {
        // A Dispose that adds a system here would break the enumeration.
        foreach (var system in _systems)
        {
            system.Dispose();
        }
        _systems.Clear();
    }
}
