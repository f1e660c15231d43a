using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Hosting;

/// <summary>
/// Runs a game without a window through the same <see cref="FrameLoop"/> as the window: every frame
/// advances a fixed delta, so two runs with the same inputs do the same thing. Tests and the
/// timedemo drive the game through it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Game game, float deltaTime = 1f / 60f)
    {
        if (!(deltaTime > 0) || float.IsInfinity(deltaTime))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "The frame delta must be a positive number of seconds.");
        }
        Game = game;
        DeltaTime = deltaTime;
        Loop = new FrameLoop(game);
        Loop.AddInput(new BeforeFrameInput(this));
    }

    public Game Game { get; }
    public float DeltaTime { get; }
    public FrameLoop Loop { get; }

    /// <summary>Called before each frame's UI and updates (tests and autoplay write input here).</summary>
    public Action? BeforeFrame { get; set; }

    public void Frame() => Loop.RunFrame(DeltaTime);

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs until <paramref name="gameSeconds"/> more seconds of game time have passed.</summary>
    public void RunSeconds(double gameSeconds)
    {
        var end = Game.Clock.Time + gameSeconds;
        var guard = 0L;
        while (Game.Clock.Time + 1e-6 < end && guard++ < 10_000_000)
        {
            Frame();
        }
    }

    /// <summary>Runs until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Frame();
        }
        return condition();
    }

    private sealed class BeforeFrameInput(HeadlessHost host) : IFrameInput
    {
        public bool Apply(Game game, float unscaledDelta)
        {
            host.BeforeFrame?.Invoke();
            return true;
        }
    }
}
