namespace Roadhaul.Engine.Input;

/// <summary>
/// Which keys and pad buttons do each <see cref="InputAction"/>. Every reader asks this map, so a key
/// the player rebinds changes everywhere at once. The arrays it hands out are replaced, never
/// changed, when a binding changes, so a reader may keep one for a frame.
/// </summary>
public sealed class InputBindings
{
    /// <summary>How many keys an action can have (a key and an alternative).</summary>
    public const int KeySlots = 2;

    private static readonly Key[][] DefaultKeys =
    [
        [Key.W, Key.Up], [Key.S, Key.Down], [Key.A, Key.Left], [Key.D, Key.Right], [Key.Space], [Key.M],
        [Key.W, Key.Up], [Key.S, Key.Down], [Key.A, Key.Left], [Key.D, Key.Right], [Key.LeftShift, Key.RightShift],
        [Key.E], [Key.C], [Key.P, Key.Escape], [Key.T], [Key.Enter], [Key.R], [Key.G], [Key.F11], [Key.F12],
    ];

    private static readonly PadButton[][] DefaultPads =
    [
        [], [], [], [], [PadButton.RightShoulder], [PadButton.LeftStick],
        [], [], [], [], [PadButton.B, PadButton.LeftStick],
        [PadButton.X], [PadButton.Y], [PadButton.Start], [PadButton.Back], [], [PadButton.DpadUp], [], [], [],
    ];

    private static readonly string[] Names =
    [
        "Throttle", "Brake", "Steer left", "Steer right", "Handbrake", "Minimap",
        "Walk forward", "Walk back", "Walk left", "Walk right", "Sprint",
        "Engine and belt", "Camera", "Pause", "Skip", "Next", "Recover", "Ghost", "Fullscreen", "Screenshot",
    ];

    private readonly Key[][] _keys = new Key[(int)InputAction.Count][];
    private readonly PadButton[][] _pads = new PadButton[(int)InputAction.Count][];

    public InputBindings() => ResetToDefaults();

    /// <summary>Raised after any binding changed.</summary>
    public event Action? Changed;

    public static IEnumerable<InputAction> All => Enumerable.Range(0, (int)InputAction.Count).Select(static i => (InputAction)i);

    /// <summary>The action's name as the settings show it.</summary>
    public static string NameOf(InputAction action) => Names[(int)action];

    public static ActionContext ContextOf(InputAction action) => action switch
    {
        <= InputAction.Minimap => ActionContext.Driving,
        <= InputAction.Sprint => ActionContext.OnFoot,
        <= InputAction.Ghost => ActionContext.Level,
        _ => ActionContext.Window,
    };

    public static IReadOnlyList<Key> DefaultKeysOf(InputAction action) => DefaultKeys[(int)action];

    public static IReadOnlyList<PadButton> DefaultPadsOf(InputAction action) => DefaultPads[(int)action];

    public Key[] KeysOf(InputAction action) => _keys[(int)action];

    public PadButton[] PadsOf(InputAction action) => _pads[(int)action];

    public bool IsDown(InputState input, InputAction action)
    {
        foreach (var key in _keys[(int)action])
        {
            if (input.IsDown(key))
            {
                return true;
            }
        }
        foreach (var pad in _pads[(int)action])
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
        foreach (var key in _keys[(int)action])
        {
            if (input.WasPressed(key))
            {
                return true;
            }
        }
        foreach (var pad in _pads[(int)action])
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
        var ca = ContextOf(a);
        var cb = ContextOf(b);
        return a == b || !((ca == ActionContext.Driving && cb == ActionContext.OnFoot) || (ca == ActionContext.OnFoot && cb == ActionContext.Driving));
    }

    /// <summary>The other action used alongside <paramref name="action"/> that has <paramref name="key"/>, if any.</summary>
    public InputAction? HolderOf(Key key, InputAction action)
    {
        for (var i = 0; i < (int)InputAction.Count; i++)
        {
            var other = (InputAction)i;
            if (other != action && Overlap(action, other) && Array.IndexOf(_keys[i], key) >= 0)
            {
                return other;
            }
        }
        return null;
    }

    /// <inheritdoc cref="HolderOf(Key, InputAction)"/>
    public InputAction? HolderOf(PadButton button, InputAction action)
    {
        for (var i = 0; i < (int)InputAction.Count; i++)
        {
            var other = (InputAction)i;
            if (other != action && Overlap(action, other) && Array.IndexOf(_pads[i], button) >= 0)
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
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, KeySlots);
        holder = key is { } k ? HolderOf(k, action) : null;
        if (holder is not null)
        {
            return false;
        }
        var slots = Slots(_keys[(int)action]);
        if (key is { } chosen && Array.IndexOf(slots, chosen) is var at and >= 0 && at != slot)
        {
            // The key moves from the other slot of the same action.
            slots[at] = null;
        }
        slots[slot] = key;
        _keys[(int)action] = slots.Where(static s => s is not null).Select(static s => s!.Value).ToArray();
        Changed?.Invoke();
        return true;
    }

    /// <summary>Makes <paramref name="button"/> the action's pad button, or clears it when null; refused like a key.</summary>
    public bool TryBindPad(InputAction action, PadButton? button, out InputAction? holder)
    {
        holder = button is { } b ? HolderOf(b, action) : null;
        if (holder is not null)
        {
            return false;
        }
        _pads[(int)action] = button is { } chosen ? [chosen] : [];
        Changed?.Invoke();
        return true;
    }

    /// <summary>Sets an action's keys and pad buttons as given, unchecked: for loading a file that has been checked.</summary>
    public void Set(InputAction action, Key[] keys, PadButton[] pads)
    {
        _keys[(int)action] = keys;
        _pads[(int)action] = pads;
        Changed?.Invoke();
    }

    public void ResetToDefaults()
    {
        for (var i = 0; i < (int)InputAction.Count; i++)
        {
            _keys[i] = [.. DefaultKeys[i]];
            _pads[i] = [.. DefaultPads[i]];
        }
        Changed?.Invoke();
    }

    public bool IsDefault => All.All(a =>
        _keys[(int)a].SequenceEqual(DefaultKeys[(int)a]) && _pads[(int)a].SequenceEqual(DefaultPads[(int)a]));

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
