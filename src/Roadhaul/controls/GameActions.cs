/*
 * Declares the game's input actions once, in a table, and exposes each row as a static field so
 * that other code need not look it up by name. The fields pick their rows by position, so row
 * order and field indexes must change together. NewInput builds an input state whose bindings
 * start from the same table.
 */
using Roadhaul.Engine.Input;

namespace Roadhaul.Controls;

/// <summary>
/// What the player does with a key or a pad button in this game: each action's name in bindings.json,
/// its name in the controls settings, where it is used and the keys it comes with.
/// </summary>
public static class GameActions
{
    /// <summary>
    /// Must stay above the fields below: static initializers run in textual order, and those fields
    /// read this table through All. A key may appear in two contexts, as W does for Throttle and
    /// WalkForward, or the left stick button for Minimap and Sprint; the Level and Window keys are
    /// used by no other row. An empty list means the action comes with no pad button.
    /// </summary>
    public static ActionTable Table { get; } = new(
    [
        new("Throttle", "Throttle", ActionContext.Driving, [Key.W, Key.Up], [], ActionRole.Throttle),
        new("Brake", "Brake", ActionContext.Driving, [Key.S, Key.Down], [], ActionRole.Brake),
        new("SteerLeft", "Steer left", ActionContext.Driving, [Key.A, Key.Left], [], ActionRole.SteerLeft),
        new("SteerRight", "Steer right", ActionContext.Driving, [Key.D, Key.Right], [], ActionRole.SteerRight),
        new("Handbrake", "Handbrake", ActionContext.Driving, [Key.Space], [PadButton.RightShoulder], ActionRole.Handbrake),
        new("Minimap", "Minimap", ActionContext.Driving, [Key.M], [PadButton.LeftStick]),
        new("WalkForward", "Walk forward", ActionContext.OnFoot, [Key.W, Key.Up], [], ActionRole.WalkForward),
        new("WalkBack", "Walk back", ActionContext.OnFoot, [Key.S, Key.Down], [], ActionRole.WalkBack),
        new("WalkLeft", "Walk left", ActionContext.OnFoot, [Key.A, Key.Left], [], ActionRole.WalkLeft),
        new("WalkRight", "Walk right", ActionContext.OnFoot, [Key.D, Key.Right], [], ActionRole.WalkRight),
        new("Sprint", "Sprint", ActionContext.OnFoot, [Key.LeftShift, Key.RightShift], [PadButton.B, PadButton.LeftStick], ActionRole.Sprint),
        new("EngineBelt", "Engine and belt", ActionContext.Level, [Key.E], [PadButton.X]),
        new("Camera", "Camera", ActionContext.Level, [Key.C], [PadButton.Y]),
        new("Pause", "Pause", ActionContext.Level, [Key.P, Key.Escape], [PadButton.Start]),
        new("Skip", "Skip", ActionContext.Level, [Key.T], [PadButton.Back]),
        new("Next", "Next", ActionContext.Level, [Key.Enter], []),
        new("Recover", "Recover", ActionContext.Level, [Key.R], [PadButton.DpadUp]),
        new("Ghost", "Ghost", ActionContext.Level, [Key.G], []),
        new("Fullscreen", "Fullscreen", ActionContext.Window, [Key.F11], []),
        new("Screenshot", "Screenshot", ActionContext.Window, [Key.F12], []),
    ]);

    public static IReadOnlyList<InputAction> All => Table.All;

    /// <summary>
    /// Each index is the zero-based row in Table, and the compiler does not check the match. A row
    /// inserted after Brake would take index 2, so SteerLeft would silently become that new action
    /// and every later field would be off by one.
    /// </summary>
    public static readonly InputAction Throttle = All[0];
    public static readonly InputAction Brake = All[1];
    public static readonly InputAction SteerLeft = All[2];
    public static readonly InputAction SteerRight = All[3];
    public static readonly InputAction Handbrake = All[4];
    public static readonly InputAction Minimap = All[5];
    public static readonly InputAction WalkForward = All[6];
    public static readonly InputAction WalkBack = All[7];
    public static readonly InputAction WalkLeft = All[8];
    public static readonly InputAction WalkRight = All[9];
    public static readonly InputAction Sprint = All[10];
    public static readonly InputAction EngineBelt = All[11];
    public static readonly InputAction Camera = All[12];
    public static readonly InputAction Pause = All[13];
    public static readonly InputAction Skip = All[14];
    public static readonly InputAction Next = All[15];
    public static readonly InputAction Recover = All[16];
    public static readonly InputAction Ghost = All[17];
    public static readonly InputAction Fullscreen = All[18];
    /// <summary>
    /// Index 19 is the last of the twenty rows; a row appended after it leaves the existing indexes
    /// valid and would be All[20].
    /// </summary>
    public static readonly InputAction Screenshot = All[19];

    /// <summary>Input whose keys do this game's actions, as the game comes.</summary>
    public static InputState NewInput() => new() { Bindings = new InputBindings(Table) };
}
