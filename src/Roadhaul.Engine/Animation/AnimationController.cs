using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Animation;

/// <summary>
/// Plays clips chosen by bool parameters, cross-fading between them. A state can instead be driven
/// by a float parameter (0..1 of its clip). Disabling the controller freezes the pose it reached.
/// </summary>
public sealed class AnimationController : Component
{
    private readonly Dictionary<string, bool> _bools = [];
    private readonly Dictionary<string, float> _floats = [];
    private readonly List<AnimationState> _states = [];
    private AnimationState? _current;
    private AnimationState? _previous;
    private float _time;
    private float _previousTime;
    private float _fade = 1f;

    /// <summary>Playback speed; 0 freezes the animation, 2 doubles it.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds of cross-fade when the chosen state changes.</summary>
    public float FadeSeconds { get; set; } = 0.2f;

    public IReadOnlyList<AnimationState> States => _states;
    public AnimationState? CurrentState => _current;
    public float StateTime => _time;

    /// <summary>Adds a state. The last state whose condition holds plays; the first is the default.</summary>
    public AnimationController State(AnimationClip clip, string? whenBool = null, bool whenValue = true, string? drivenByFloat = null)
    {
        _states.Add(new AnimationState(clip, whenBool, whenValue, drivenByFloat));
        return this;
    }

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    protected internal override bool WantsTick => true;

    protected internal override void OnOwnerActivityChanged(bool active)
    {
        if (active)
        {
            _current = null; // start again from the state the parameters choose
        }
    }

    protected internal override void Tick(float deltaTime)
    {
        var chosen = Choose();
        if (chosen is null)
        {
            return;
        }
        if (chosen != _current)
        {
            _previous = _current;
            _previousTime = _time;
            _current = chosen;
            _time = 0;
            _fade = _previous is null || FadeSeconds <= 0 ? 1f : 0f;
        }
        else
        {
            _time += deltaTime * Speed;
        }
        if (_fade < 1f)
        {
            _fade = MathF.Min(1f, _fade + deltaTime * MathF.Max(Speed, 0.01f) / FadeSeconds);
        }
        var clip = chosen.Clip;
        var t = chosen.DrivenByFloat is { } param
            ? Math.Clamp(GetFloat(param), 0f, 1f) * clip.Length
            : Wrap(_time, clip);
        foreach (var track in clip.Tracks)
        {
            track.Apply(Owner, t, _fade);
        }
        if (_fade >= 1f)
        {
            _previous = null;
        }
    }

    private AnimationState? Choose()
    {
        AnimationState? chosen = _states.Count > 0 ? _states[0] : null;
        for (var i = 1; i < _states.Count; i++)
        {
            var state = _states[i];
            if (state.WhenBool is null || GetBool(state.WhenBool) == state.WhenValue)
            {
                chosen = state;
            }
        }
        return chosen;
    }

    private static float Wrap(float time, AnimationClip clip)
    {
        var length = clip.Length;
        if (length <= 0)
        {
            return 0;
        }
        return clip.Loop ? time % length : MathF.Min(time, length);
    }
}

public sealed record AnimationState(AnimationClip Clip, string? WhenBool, bool WhenValue, string? DrivenByFloat);
