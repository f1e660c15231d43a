using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Autoplay;

/// <summary>
/// A plan written as one script of steps (press a button, wait for something, idle), advanced one
/// step a frame before the frame's updates.
/// </summary>
public abstract class ScriptedAutoplay : IAutoplay
{
    /// <summary>Game seconds before each press, so that a watcher can follow.</summary>
    public const double PressPause = 0.35;

    private NestedSteps<AutoplayStep>? _script;

    public abstract string Plan { get; }
    public string? Detail { get; protected set; }

    public virtual AutoplayStatus Step(Game game)
    {
        _script ??= new NestedSteps<AutoplayStep>(Script(game).GetEnumerator());
        return _script.MoveNext() ? _script.Current.Status : AutoplayStatus.Done;
    }

    protected abstract IEnumerable<AutoplayStep> Script(Game game);

    /// <summary>Presses the named button after a short pause; fails when it is missing or cannot be pressed.</summary>
    protected IEnumerable<AutoplayStep> Press(Game game, string name)
    {
        yield return AutoplayStep.Run(Idle(game, PressPause));
        var obj = game.FindObject(name);
        if (obj?.Get<UiButton>() is not { } button)
        {
            yield return Fail(obj is null ? $"no button '{name}' in scene '{game.ActiveScene?.Name}'" : $"'{name}' is not a button");
            yield break;
        }
        // As a person would: wait until nothing covers it (a fade, the loading panel, an interstitial).
        var deadline = game.Clock.Time + AutoplayPress.ReachTimeout;
        while (button.IsPressable && !AutoplayPress.IsReachable(game, button) && game.Clock.Time < deadline)
        {
            yield return AutoplayStatus.Running;
        }
        if (!AutoplayPress.TryPress(game, button))
        {
            yield return Fail(button.IsPressable
                ? $"button '{name}' stayed covered for {AutoplayPress.ReachTimeout:0} s"
                : $"button '{name}' could not be pressed (hidden or disabled)");
            yield break;
        }
        yield return AutoplayStatus.Running;
    }

    /// <summary>Waits until the condition holds; fails after <paramref name="seconds"/> of game time.</summary>
    protected IEnumerable<AutoplayStep> WaitFor(Game game, string what, Func<bool> condition, double seconds)
    {
        var deadline = game.Clock.Time + seconds;
        while (!condition())
        {
            if (game.Clock.Time >= deadline)
            {
                yield return Fail($"{what} did not appear within {seconds:0.#} s (scene '{game.ActiveScene?.Name}')");
                yield break;
            }
            yield return AutoplayStatus.Running;
        }
    }

    protected static IEnumerable<AutoplayStep> Idle(Game game, double seconds)
    {
        var until = game.Clock.Time + seconds;
        while (game.Clock.Time < until)
        {
            yield return AutoplayStatus.Running;
        }
    }

    protected virtual AutoplayStatus Fail(string detail)
    {
        Detail = detail;
        return AutoplayStatus.Failed;
    }
}
