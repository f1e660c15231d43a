namespace Roadhaul.Engine.Input;

/// <summary>
/// A game's list of actions, in the order the bindings file and the settings list them. The game
/// makes one; <see cref="InputBindings"/> keeps the player's keys for each of its actions.
/// </summary>
public sealed class ActionTable
{
    private readonly ActionInfo[] _infos;
    private readonly InputAction[] _actions;
    private readonly InputAction[] _byRole = new InputAction[(int)ActionRole.Count];
    private readonly Dictionary<string, InputAction> _byKey = new(StringComparer.Ordinal);
    private InputBindings? _defaults;

    public ActionTable(IReadOnlyList<ActionInfo> actions)
    {
        _infos = [.. actions];
        _actions = new InputAction[_infos.Length];
        for (var i = 0; i < _infos.Length; i++)
        {
            var info = _infos[i];
            if (info.Key.Length == 0 || !char.IsAsciiLetter(info.Key[0]) || !_byKey.TryAdd(info.Key, new InputAction(this, i)))
            {
                throw new ArgumentException($"Action {i}'s key '{info.Key}' is empty, not a name or given twice.", nameof(actions));
            }
            _actions[i] = new InputAction(this, i);
            if (info.Role != ActionRole.None)
            {
                if (!_byRole[(int)info.Role].IsNone)
                {
                    throw new ArgumentException($"Two actions are the {info.Role} control.", nameof(actions));
                }
                _byRole[(int)info.Role] = _actions[i];
            }
        }
    }

    /// <summary>A table without actions, for input that binds nothing.</summary>
    public static ActionTable Empty { get; } = new([]);

    public int Count => _actions.Length;

    public IReadOnlyList<InputAction> All => _actions;

    /// <summary>The bindings as the game comes, for what is shown before a game has its own.</summary>
    public InputBindings Defaults => _defaults ??= new InputBindings(this);

    /// <summary>The action that is this control of the engine's drivers and walkers; none when the game has none.</summary>
    public InputAction this[ActionRole role] => _byRole[(int)role];

    /// <summary>The action with this name in the bindings file.</summary>
    public bool TryFind(string key, out InputAction action) => _byKey.TryGetValue(key, out action);

    internal ActionInfo InfoOf(int index) => _infos[index];
}
