using Roadhaul.Engine.Core;

namespace Roadhaul.Autoplay;

public enum AutoplayStatus
{
    Running,
    Done,
    Failed,
}

/// <summary>A plan that plays the game by itself through the inputs and buttons a person would use.</summary>
public interface IAutoplay
{
    string Plan { get; }

    /// <summary>Why the plan failed, or a figure it measured.</summary>
    string? Detail { get; }

    /// <summary>Called before each frame's updates; says whether the plan is still going.</summary>
    AutoplayStatus Step(Game game);
}
