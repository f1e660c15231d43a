namespace Roadhaul.Engine.Scenes;

/// <summary>A scene in the build: its name, its place in the build order and the code that builds it.</summary>
public sealed record SceneDefinition(string Name, Action<SceneBuilder> Build)
{
    public int BuildIndex { get; internal set; } = -1;
}
