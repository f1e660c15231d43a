using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Animation;

/// <summary>
/// Plays key-framed tracks (objects' poses, objects' activation, animation parameters) from the
/// start each time its object becomes active or the player is enabled; stops when either goes off.
/// </summary>
public sealed class TimelinePlayer : Component
{
    private readonly List<PoseTrack> _poses = [];
    private readonly List<ActivationTrack> _activations = [];
    private readonly List<BoolTrack> _bools = [];

    public float Time { get; private set; }
    public bool IsPlaying { get; private set; }

    /// <summary>Length in seconds; the last pose is held after it.</summary>
    public float Duration { get; set; }

    public bool Loop { get; set; }

    public IReadOnlyList<PoseTrack> PoseTracks => _poses;

    public TimelinePlayer Pose(PoseTrack track)
    {
        _poses.Add(track);
        Duration = MathF.Max(Duration, track.Duration);
        return this;
    }

    /// <summary>Keeps <paramref name="target"/> active from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
    public TimelinePlayer Active(SceneObject target, float from, float to)
    {
        _activations.Add(new ActivationTrack(target, from, to));
        Duration = MathF.Max(Duration, to);
        return this;
    }

    /// <summary>Sets a bool of an animation controller at a time.</summary>
    public TimelinePlayer SetBool(AnimationController controller, string name, bool value, float at)
    {
        _bools.Add(new BoolTrack(controller, name, value, at));
        return this;
    }

    public void Play()
    {
        Time = 0;
        IsPlaying = true;
        Evaluate(fired: -1);
    }

    public void Stop() => IsPlaying = false;

    /// <summary>
    /// Moves a playing timeline to <paramref name="time"/> and applies its tracks there, as if it
    /// had played on to it: the bools keyed after the current time and up to the new one are set.
    /// Going back starts again from 0.
    /// </summary>
    public void Seek(float time)
    {
        if (!IsPlaying)
        {
            return;
        }
        var before = time < Time ? -1 : Time;
        Time = MathF.Max(0, time);
        Evaluate(before);
    }

    protected internal override bool WantsTick => true;

    protected internal override void OnOwnerActivityChanged(bool active)
    {
        if (active && Enabled)
        {
            Play();
        }
        else if (!active)
        {
            Stop();
        }
    }

    protected override void OnEnabledFlagChanged()
    {
        if (Enabled && Owner is { IsActive: true, IsLive: true })
        {
            Play();
        }
        else if (!Enabled)
        {
            Stop();
        }
    }

    protected internal override void Tick(float deltaTime)
    {
        if (!IsPlaying)
        {
            return;
        }
        var before = Time;
        Time += deltaTime;
        if (Time >= Duration && Loop && Duration > 0)
        {
            Time %= Duration;
            before = -1;
        }
        Evaluate(before);
    }

    private void Evaluate(float fired)
    {
        var t = Duration > 0 ? MathF.Min(Time, Duration) : Time;
        foreach (var track in _poses)
        {
            track.Apply(Owner, t);
        }
        foreach (var track in _activations)
        {
            var on = t >= track.From && t < track.To;
            if (track.Target.ActiveSelf != on)
            {
                track.Target.SetActive(on);
            }
        }
        foreach (var track in _bools)
        {
            if (track.At > fired && track.At <= t)
            {
                track.Controller.SetBool(track.Name, track.Value);
            }
        }
    }

    private sealed record ActivationTrack(SceneObject Target, float From, float To);

    private sealed record BoolTrack(AnimationController Controller, string Name, bool Value, float At);
}
