namespace Roadhaul.Engine.Input;

/// <summary>
/// Something a player does with a key or a pad button: one entry of an <see cref="ActionTable"/>,
/// which says what it is called, where it is used and which keys it has until the player rebinds it.
/// <c>default</c> is no action: never down, bound to nothing.
/// </summary>
public readonly record struct InputAction
{
    internal InputAction(ActionTable table, int index)
    {
        Table = table;
        Index = index;
    }

    public ActionTable? Table { get; }

    /// <summary>Its place in its table.</summary>
    public int Index { get; }

    public bool IsNone => Table is null;

    private ActionInfo Info => Table?.InfoOf(Index) ?? ActionInfo.None;

    /// <summary>Its name in the bindings file.</summary>
    public string Key => Info.Key;

    /// <summary>Its name as the settings show it.</summary>
    public string Name => Info.Name;

    public ActionContext Context => Info.Context;

    public IReadOnlyList<Key> DefaultKeys => Info.DefaultKeys;

    public IReadOnlyList<PadButton> DefaultPads => Info.DefaultPads;

    public override string ToString() => Key;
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
