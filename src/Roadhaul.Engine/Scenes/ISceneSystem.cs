namespace Roadhaul.Engine.Scenes;

/// <summary>A per-scene engine system (physics, traffic, navigation), disposed with its scene.</summary>
public interface ISceneSystem : IDisposable
{
    /// <summary>Called in the fixed-step phase, after the behaviours' fixed steps.</summary>
    void FixedStep(float deltaTime);

    /// <summary>Called once a frame after the behaviours' per-frame calls.</summary>
    void Frame(float deltaTime);
}
