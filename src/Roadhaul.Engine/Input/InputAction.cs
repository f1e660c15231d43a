namespace Roadhaul.Engine.Input;

/// <summary>What a player does with a key or a pad button; <see cref="InputBindings"/> says which ones.</summary>
public enum InputAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Minimap,
    WalkForward,
    WalkBack,
    WalkLeft,
    WalkRight,
    Sprint,
    EngineBelt,
    Camera,
    Pause,
    Skip,
    Next,
    Recover,
    Ghost,
    Fullscreen,
    Screenshot,
    Count,
}

/// <summary>
/// Where an action is used. Two actions may share a key only when they are never used at once:
/// driving and walking never are; level and window actions are used with both.
/// </summary>
public enum ActionContext : byte
{
    Driving,
    OnFoot,
    Level,
    Window,
}
