namespace Roadhaul.Engine.Core;

public sealed partial class Game
{
    private readonly Dictionary<Type, object> _state = [];

    /// <summary>
    /// This game's one <typeparamref name="T"/>, made on first use: state that outlives scene loads
    /// belongs to the game that keeps it, so two games in one process share nothing.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        if (_state.TryGetValue(typeof(T), out var found))
        {
            return (T)found;
        }
        var made = new T();
        _state[typeof(T)] = made;
        return made;
    }
}
