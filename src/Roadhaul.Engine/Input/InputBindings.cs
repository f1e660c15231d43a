namespace Roadhaul.Engine.Input;

/// <summary>
/// Which keys and pad buttons do each <see cref="InputAction"/> of a game's <see cref="ActionTable"/>. Every reader asks this map, so a key
/// the player rebinds changes everywhere at once. The arrays it hands out are replaced, never
/// changed, when a binding changes, so a reader may keep one for a frame.
/// </summary>
public sealed class InputBindings
{
    /// <summary>How many keys an action can have (a key and an alternative).</summary>
    public const int KeySlots = 2;

    private readonly Key[][] _keys;
    private readonly PadButton[][] _pads;

    public InputBindings(ActionTable table)
    {
        Table = table;
        _keys = new Key[table.Count][];
        _pads = new PadButton[table.Count][];
        ResetToDefaults();
    }

    /// <summary>Bindings of no action, for input that reads only the devices.</summary>
    public InputBindings()
        : this(ActionTable.Empty)
    {
    }

    /// <summary>Raised after any binding changed.</summary>
    public event Action? Changed;

    /// <summary>The actions bound here.</summary>
    public ActionTable Table { get; }

    /// <summary>The action's keys; none for an action of another table.</summary>
    public Key[] KeysOf(InputAction action) => Owns(action) ? _keys[action.Index] : [];

    public PadButton[] PadsOf(InputAction action) => Owns(action) ? _pads[action.Index] : [];

    private bool Owns(InputAction action) => action.Table == Table && !action.IsNone;

    private void Require(InputAction action)
    {
        if (!Owns(action))
        {
            throw new ArgumentException($"'{action}' is not an action of these bindings.", nameof(action));
        }
    }

    public bool IsDown(InputState input, InputAction action)
    {
        if (!Owns(action))
        {
            return false;
        }
        foreach (var key in _keys[action.Index])
        {
            if (input.IsDown(key))
            {
                return true;
            }
        }
        foreach (var pad in _pads[action.Index])
        {
            if (input.IsDown(pad))
            {
                return true;
            }
        }
        return false;
    }

    public bool WasPressed(InputState input, InputAction action)
    {
        if (!Owns(action))
        {
            return false;
        }
        foreach (var key in _keys[action.Index])
        {
            if (input.WasPressed(key))
            {
                return true;
            }
        }
        foreach (var pad in _pads[action.Index])
        {
            if (input.WasPressed(pad))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether two actions may be used at the same moment, so that they cannot share a key.</summary>
    public static bool Overlap(InputAction a, InputAction b)
    {
        var ca = a.Context;
        var cb = b.Context;
        return a == b || !((ca == ActionContext.Driving && cb == ActionContext.OnFoot) || (ca == ActionContext.OnFoot && cb == ActionContext.Driving));
    }

    /// <summary>The other action used alongside <paramref name="action"/> that has <paramref name="key"/>, if any.</summary>
    public InputAction? HolderOf(Key key, InputAction action)
    {
        foreach (var other in Table.All)
        {
            if (other != action && Overlap(action, other) && Array.IndexOf(_keys[other.Index], key) >= 0)
            {
                return other;
            }
        }
        return null;
    }

    /// <inheritdoc cref="HolderOf(Key, InputAction)"/>
    public InputAction? HolderOf(PadButton button, InputAction action)
    {
        foreach (var other in Table.All)
        {
            if (other != action && Overlap(action, other) && Array.IndexOf(_pads[other.Index], button) >= 0)
            {
                return other;
            }
        }
        return null;
    }

    /// <summary>
    /// Puts <paramref name="key"/> in the action's slot (0 the key, 1 the alternative), or clears the
    /// slot when it is null. A key another action has is refused: nothing changes and
    /// <paramref name="holder"/> names that action.
    /// </summary>
    public bool TryBindKey(InputAction action, int slot, Key? key, out InputAction? holder)
    {
        Require(action);
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, KeySlots);
        holder = key is { } k ? HolderOf(k, action) : null;
        if (holder is not null)
        {
            return false;
        }
        var slots = Slots(_keys[action.Index]);
        if (key is { } chosen && Array.IndexOf(slots, chosen) is var at and >= 0 && at != slot)
        {
            // The key moves from the other slot of the same action.
            slots[at] = null;
        }
        slots[slot] = key;
        _keys[action.Index] = slots.Where(static s => s is not null).Select(static s => s!.Value).ToArray();
        Changed?.Invoke();
        return true;
    }

    /// <summary>Makes <paramref name="button"/> the action's pad button, or clears it when null; refused like a key.</summary>
    public bool TryBindPad(InputAction action, PadButton? button, out InputAction? holder)
    {
        Require(action);
        holder = button is { } b ? HolderOf(b, action) : null;
        if (holder is not null)
        {
            return false;
        }
        _pads[action.Index] = button is { } chosen ? [chosen] : [];
        Changed?.Invoke();
        return true;
    }

    /// <summary>Sets an action's keys and pad buttons as given, unchecked: for loading a file that has been checked.</summary>
    public void Set(InputAction action, Key[] keys, PadButton[] pads)
    {
        Require(action);
        _keys[action.Index] = keys;
        _pads[action.Index] = pads;
        Changed?.Invoke();
    }

    public void ResetToDefaults()
    {
        foreach (var action in Table.All)
        {
            _keys[action.Index] = [.. action.DefaultKeys];
            _pads[action.Index] = [.. action.DefaultPads];
        }
        Changed?.Invoke();
    }

    public bool IsDefault => Table.All.All(a =>
        _keys[a.Index].SequenceEqual(a.DefaultKeys) && _pads[a.Index].SequenceEqual(a.DefaultPads));

    private static Key?[] Slots(Key[] keys)
    {
        var slots = new Key?[KeySlots];
        for (var i = 0; i < keys.Length && i < KeySlots; i++)
        {
            slots[i] = keys[i];
        }
        return slots;
    }
}
