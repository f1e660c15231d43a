using System.Numerics;
using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Navigation;

/// <summary>
/// Walks its object to a destination around the static scenery, on the scene's walkable grid. A new
/// destination every frame is cheap: the path is only searched again when the destination can no
/// longer be reached by adjusting the last leg, or, for one out of reach, once it has moved a metre. The agent eases to a stop once it is within
/// <see cref="StoppingDistance"/> of the destination and turns to face where it walks. It moves on
/// the ground plane and keeps its own height.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly List<Vector3> _corners = [];
    private NavigationSystem? _system;
    private int _gridVersion = -1;
    private int _next;
    private float _speedNow;
    private Vector3 _destination;
    private Vector3 _searchedFor;

    /// <summary>How far a destination out of reach may move before the path is searched again, metres.</summary>
    private const float RepathDistance = 1f;

    /// <summary>Top walking speed, metres per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Turning speed, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>Metres per second squared, for speeding up and for easing to a stop.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>The agent stops once the path left is this short.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Whether the agent turns to face its direction of travel.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Holds the agent where it is while keeping its path.</summary>
    public bool IsStopped { get; set; }

    public Vector3 Destination => _destination;
    public bool HasPath { get; private set; }
    public NavPathStatus PathStatus { get; private set; }

    /// <summary>Length of the path left to walk, on the ground plane; 0 without a path.</summary>
    public float RemainingDistance { get; private set; }

    public Vector3 Velocity { get; private set; }

    /// <summary>The corners still to walk through, the destination last.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>Full path searches this agent asked for (a moving destination mostly needs none).</summary>
    public int SearchCount { get; private set; }

    protected internal override bool WantsTick => true;

    /// <summary>Sends the agent to <paramref name="destination"/>; false when it stands nowhere near free ground.</summary>
    public bool SetDestination(Vector3 destination)
    {
        if (!float.IsFinite(destination.X) || !float.IsFinite(destination.Y) || !float.IsFinite(destination.Z))
        {
            Owner.Game?.Log.Warning($"NavAgent on '{Owner.Name}': destination {destination} is not a point; ignored.");
            return false;
        }
        var game = Owner.Game;
        if (game is null)
        {
            return false;
        }
        _system ??= NavigationSystem.Of(game);
        var position = Transform.Position;
        var finder = _system.For(position, destination);
        var grid = finder.Grid;
        var stale = _gridVersion != _system.Version;
        _gridVersion = _system.Version;

        if (!stale && HasPath && PathStatus == NavPathStatus.Complete && grid.IsWalkable(destination))
        {
            if (_next >= _corners.Count - 1 || _corners.Count == 1)
            {
                // On the last leg: a clear line to the new point is all it takes.
                if (grid.HasLineOfSight(position, destination))
                {
                    _corners.Clear();
                    _corners.Add(destination);
                    _next = 0;
                    return Accept(destination, NavPathStatus.Complete);
                }
            }
            else if (grid.HasLineOfSight(_corners[^2], destination))
            {
                _corners[^1] = destination;
                return Accept(destination, NavPathStatus.Complete);
            }
        }

        // Out of reach (the walker followed stands beyond a wall): a search explores all the ground
        // the agent can reach, so search again only once the destination has moved on a little.
        if (!stale && HasPath && PathStatus == NavPathStatus.Partial &&
            Vector3.DistanceSquared(destination, _searchedFor) < RepathDistance * RepathDistance)
        {
            _destination = destination;
            return true;
        }

        var status = finder.FindPath(position, destination, _corners);
        _searchedFor = destination;
        if (finder.LastExpanded > 0)
        {
            SearchCount++;
        }
        _next = 0;
        if (status == NavPathStatus.Invalid)
        {
            HasPath = false;
            PathStatus = status;
            _destination = destination;
            RemainingDistance = 0;
            return false;
        }
        return Accept(destination, status);
    }

    /// <summary>Forgets the path; the agent stops where it is.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        HasPath = false;
        PathStatus = NavPathStatus.None;
        RemainingDistance = 0;
        _speedNow = 0;
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent to a point at once, dropping its path.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        Transform.Position = position;
    }

    protected internal override void Tick(float deltaTime)
    {
        if (!HasPath || deltaTime <= 0)
        {
            Velocity = Vector3.Zero;
            return;
        }
        var position = Transform.Position;
        RemainingDistance = MeasureRemaining(position);
        var spare = RemainingDistance - StoppingDistance;
        if (IsStopped || spare <= 1e-4f)
        {
            _speedNow = 0;
            Velocity = Vector3.Zero;
            return;
        }
        // Ease off so as to come to rest just inside the stopping distance.
        var brakeLimit = MathF.Sqrt(2 * Acceleration * spare);
        var wanted = MathF.Min(Speed, brakeLimit);
        _speedNow = _speedNow < wanted ? MathF.Min(wanted, _speedNow + Acceleration * deltaTime) : wanted;
        var step = MathF.Min(_speedNow * deltaTime, spare);

        var start = position;
        var heading = Vector3.Zero;
        while (step > 1e-6f && _next < _corners.Count)
        {
            var corner = _corners[_next] with { Y = position.Y };
            var to = corner - position;
            var length = to.Length();
            if (length <= step)
            {
                position = corner;
                step -= length;
                if (length > 1e-5f)
                {
                    heading = to / length;
                }
                if (_next < _corners.Count - 1)
                {
                    _next++;
                }
                else
                {
                    break;
                }
            }
            else
            {
                heading = to / length;
                position += heading * step;
                step = 0;
            }
        }
        Transform.Position = position;
        Velocity = (position - start) / deltaTime;
        RemainingDistance = MeasureRemaining(position);
        if (UpdateRotation && heading != Vector3.Zero)
        {
            TurnTowards(heading, deltaTime);
        }
    }

    private bool Accept(Vector3 destination, NavPathStatus status)
    {
        _destination = destination;
        HasPath = _corners.Count > 0;
        PathStatus = status;
        RemainingDistance = MeasureRemaining(Transform.Position);
        return true;
    }

    private float MeasureRemaining(Vector3 from)
    {
        var total = 0f;
        var previous = from;
        for (var i = _next; i < _corners.Count; i++)
        {
            var c = _corners[i];
            var dx = c.X - previous.X;
            var dz = c.Z - previous.Z;
            total += MathF.Sqrt(dx * dx + dz * dz);
            previous = c;
        }
        return total;
    }

    private void TurnTowards(Vector3 heading, float deltaTime)
    {
        var flat = heading with { Y = 0 };
        if (flat.LengthSquared() < 1e-8f)
        {
            return;
        }
        var target = Core.Transform.LookRotation(flat, Vector3.UnitY);
        var current = Transform.Rotation;
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(current, target)));
        var angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        var maxTurn = AngularSpeed * deltaTime;
        Transform.Rotation = angle <= maxTurn || angle < 1e-3f ? target : Quaternion.Slerp(current, target, maxTurn / angle);
    }
}
