using System.Numerics;
using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Traffic;

/// <summary>
/// A car of the traffic: where it is on its lane and how fast it goes. The <see cref="TrafficSpawner"/>
/// that owns it moves it every physics step; the car itself only holds its state.
/// </summary>
public sealed class TrafficCar : Component
{
    /// <summary>Bumper to bumper, metres.</summary>
    public float Length { get; set; } = 4.3f;

    public float Width { get; set; } = 1.8f;

    /// <summary>The share of the lane's speed limit this driver likes (0.8 to 1.05).</summary>
    public float Temper { get; set; } = 1f;

    public LanePath? Lane { get; internal set; }

    /// <summary>Distance of the car's centre along its lane.</summary>
    public float Distance { get; internal set; }

    /// <summary>Metres per second along the lane.</summary>
    public float Speed { get; internal set; }

    /// <summary>Free road ahead at the last step (infinite when clear).</summary>
    public float Gap { get; internal set; } = float.PositiveInfinity;

    /// <summary>On the road (the spawner keeps parked spares inactive).</summary>
    public bool IsDriving { get; internal set; }

    /// <summary>Places the car is given to the physics body when it has one, else set on the object.</summary>
    public Action<TrafficCar, Vector3, Quaternion>? Mover { get; set; }

    /// <summary>Wheel pivots, turned about their X axis as the car rolls.</summary>
    public List<SceneObject> Wheels { get; } = [];

    public float WheelRadius { get; set; } = 0.33f;

    internal float WheelAngle { get; set; }

    internal int LaneIndex { get; set; } = -1;

    public Footprint Footprint() => new(Transform.Position, new Vector2(Width * 0.5f, Length * 0.5f), Transform.Forward);
}
