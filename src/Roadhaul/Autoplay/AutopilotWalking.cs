using System.Numerics;
using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Core;

namespace Roadhaul.Autoplay;

/// <summary>
/// Walks the <see cref="WalkingCharacter"/> it sits on through waypoints, as a stick would: it
/// steers towards the next point, passes it within <see cref="ArrivalRadius"/> and stands still at
/// the last one. It gives up when the character stops getting closer (a wall in the way).
/// </summary>
public sealed class WalkingAutopilot : Behaviour
{
    private readonly List<Vector3> _points = [];
    private int _next;
    private bool _sprint;
    private float _stalled;
    private float _best;

    public AutopilotStatus Status { get; private set; } = AutopilotStatus.Idle;

    /// <summary>A waypoint counts as reached this close, metres.</summary>
    public float ArrivalRadius { get; set; } = 0.35f;

    /// <summary>Seconds without getting closer to the next point before the walk is given up.</summary>
    public float StallSeconds { get; set; } = 3f;

    public int NextWaypoint => _next;

    public void WalkTo(IReadOnlyList<Vector3> waypoints, bool sprint = false)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        _points.Clear();
        _points.AddRange(waypoints);
        _next = 0;
        _sprint = sprint;
        _stalled = 0;
        _best = float.MaxValue;
        Status = _points.Count > 0 ? AutopilotStatus.Driving : AutopilotStatus.Idle;
    }

    public void Stop()
    {
        _points.Clear();
        Status = AutopilotStatus.Idle;
    }

    protected override void OnFrame()
    {
        if (Status != AutopilotStatus.Driving || Owner.Get<WalkingCharacter>() is not { } walker)
        {
            return;
        }
        var position = Transform.Position;
        var to = _points[_next] - position;
        to.Y = 0;
        var distance = to.Length();
        var last = _next == _points.Count - 1;
        // Inside the radius: on to the next point, or stop at the last.
        if (distance <= ArrivalRadius)
        {
            if (last)
            {
                Status = AutopilotStatus.Arrived;
                return;
            }
            _next++;
            _best = float.MaxValue;
            return;
        }
        if (distance < _best - 0.05f)
        {
            _best = distance;
            _stalled = 0;
        }
        else if ((_stalled += Game.Clock.DeltaTime) > StallSeconds)
        {
            Status = AutopilotStatus.Stuck;
            return;
        }
        // Ease off into the last point so as not to overshoot it.
        var share = last ? Math.Clamp(distance / 1.5f, 0.25f, 1f) : 1f;
        walker.Steer(to / distance * share, _sprint && !last);
    }
}
