/*
 * Keeps scenes in the order they were added and stamps each with its position, so a scene can be
 * found by name or by index.
 */
namespace Roadhaul.Engine.Scenes;

/// <summary>The scenes of the build in build order; index 0 opens at launch.</summary>
public sealed class SceneList
{
    private readonly List<SceneDefinition> _scenes = [];

    public SceneList(params SceneDefinition[] scenes)
    {
        foreach (var scene in scenes)
        {
            Add(scene);
        }
    }

    public int Count => _scenes.Count;

    public SceneDefinition this[int buildIndex] => _scenes[buildIndex];

    public SceneList Add(SceneDefinition scene)
    {
        // Names compare by exact case, so "Menu" and "menu" can coexist.
        if (Find(scene.Name) is not null)
        {
            throw new ArgumentException($"A scene called '{scene.Name}' is already in the build.", nameof(scene));
        }
        // The count before adding is the new position: the third scene gets 2.
        scene.BuildIndex = _scenes.Count;
        _scenes.Add(scene);
        return this;
    }

    public SceneDefinition? Find(string name) => _scenes.Find(s => s.Name == name);

    /// <summary>
    /// Gives null outside the range, where the indexer throws.
    /// </summary>
    public SceneDefinition? Find(int buildIndex) => buildIndex >= 0 && buildIndex < _scenes.Count ? _scenes[buildIndex] : null;

    public IEnumerable<string> Names => _scenes.Select(s => s.Name);
}
