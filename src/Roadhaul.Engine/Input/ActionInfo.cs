namespace Roadhaul.Engine.Input;

/// <summary>
/// One action of an <see cref="ActionTable"/>: its name in the bindings file, the name the settings
/// show, where it is used, its default keys and pad buttons, and the control of the engine's own
/// drivers and walkers it is, if any.
/// </summary>
public sealed record ActionInfo(string Key, string Name, ActionContext Context, Key[] DefaultKeys, PadButton[] DefaultPads,
    ActionRole Role = ActionRole.None)
{
    internal static readonly ActionInfo None = new("", "", ActionContext.Window, [], []);
}

/// <summary>The controls the engine's trucks and walkers read; a game's table says which of its actions they are.</summary>
public enum ActionRole : byte
{
    None,
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    WalkForward,
    WalkBack,
    WalkLeft,
    WalkRight,
    Sprint,
    Count,
}
