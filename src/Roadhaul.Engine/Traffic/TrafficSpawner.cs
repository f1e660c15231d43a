using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Vehicles;

namespace Roadhaul.Engine.Traffic;

/// <summary>
/// Keeps <see cref="VehicleCount"/> cars driving on its lanes. Cars drive at their lane's speed,
/// slow for bends, keep their distance to the car ahead and brake for whatever stands in their lane
/// (a <see cref="TrafficObstacle"/> such as the player's truck, or a car of a crossing lane), and never
/// come closer than the standstill gap. New cars are placed out of the player's view with room on
/// their lane; cars far from the player are taken off the road, and when the count drops the surplus
/// leaves as soon as it is out of sight. All motion happens in the physics step.
/// </summary>
public sealed class TrafficSpawner : Behaviour
{
    private static readonly Rgba[] Paint =
    [
        Rgba.Hex(0x2d6cdf), Rgba.Hex(0xf2c94c), Rgba.Hex(0x27ae60), Rgba.Hex(0xeeeeee), Rgba.Hex(0x9b51e0),
        Rgba.Hex(0x56ccf2), Rgba.Hex(0xf2994a), Rgba.Hex(0x4f4f4f), Rgba.Hex(0xeb5757), Rgba.Hex(0x6fcf97),
    ];

    private readonly List<TrafficCar> _all = [];
    private readonly List<TrafficCar> _driving = [];
    private readonly List<List<TrafficCar>> _byLane = [];
    private readonly List<TrafficObstacle> _obstacles = [];
    private readonly List<Camera> _cameraScratch = [];
    private readonly List<Footprint> _nearPrints = [];
    private readonly List<Vector3> _nearVelocities = [];
    private readonly List<float> _nearReach = [];
    private Random _random = new(1);
    private int _vehicleCount = 7;
    private int _cameraRefresh;
    private bool _placedAny;
    private float _laneWeight;

    /// <summary>How many cars the spawner keeps on the road; may be changed at any time.</summary>
    public int VehicleCount
    {
        get => _vehicleCount;
        set
        {
            if (value < 0)
            {
                Owner?.Game?.Log.Warning($"TrafficSpawner on '{Owner.Name}': a vehicle count of {value} is not possible; using 0.");
            }
            _vehicleCount = Math.Max(0, value);
        }
    }

    /// <summary>The lanes to keep cars on. Left empty, every lane under the spawner's object is used, else every lane of the scene.</summary>
    public List<LanePath> Lanes { get; } = [];

    /// <summary>The player's vehicle; cars appear and vanish relative to it. Defaults to the first traffic obstacle.</summary>
    public SceneObject? Player { get; set; }

    /// <summary>The camera whose view new cars stay out of. Defaults to the scene's live camera of highest depth.</summary>
    public Camera? ViewCamera { get; set; }

    /// <summary>Things cars brake for. Left empty, every <see cref="TrafficObstacle"/> of the scene.</summary>
    public List<TrafficObstacle> Obstacles { get; } = [];

    public CarFollowing Following { get; set; } = CarFollowing.Default;

    /// <summary>Beyond this a car cannot be seen (fog), metres.</summary>
    public float ViewDistance { get; set; } = 170f;

    /// <summary>Half the camera's horizontal field of view plus a margin, degrees.</summary>
    public float ViewHalfAngle { get; set; } = 62f;

    /// <summary>No car appears nearer to the player than this.</summary>
    public float MinSpawnDistance { get; set; } = 35f;

    /// <summary>Cars farther than this from the player, out of view, are taken off the road.</summary>
    public float RecycleDistance { get; set; } = 240f;

    /// <summary>Free lane a new car needs ahead of it and behind it.</summary>
    public float SpawnSpacing { get; set; } = 20f;

    /// <summary>Sideways grip for bends: cars slow so as to stay under this, m/s².</summary>
    public float CorneringAcceleration { get; set; } = 2.5f;

    public int Seed { get; set; } = 1;

    /// <summary>Builds the object of car number <paramref name="index"/> (with its <see cref="TrafficCar"/>); null gives coloured boxes.</summary>
    public Func<TrafficSpawner, int, SceneObject>? CarFactory { get; set; }

    /// <summary>Called for each new car object (the physics layer gives it a body here).</summary>
    public Action<TrafficCar>? CarCreated { get; set; }

    /// <summary>The cars on the road now.</summary>
    public IReadOnlyList<TrafficCar> Cars => _driving;

    public int ActiveCount => _driving.Count;
    public int SpawnedTotal { get; private set; }
    public int RecycledTotal { get; private set; }

    protected override void OnFirstRun()
    {
        _random = new Random(Seed);
        if (Lanes.Count == 0)
        {
            Owner.GetAllInChildren(Lanes);
            if (Lanes.Count == 0)
            {
                foreach (var root in Game.Roots)
                {
                    root.GetAllInChildren(Lanes);
                }
            }
        }
        Lanes.RemoveAll(l => l.Length <= 0);
        if (Lanes.Count == 0)
        {
            Game.Log.Warning($"TrafficSpawner on '{Owner.Name}' found no lanes with waypoints; no traffic will drive.");
        }
        for (var i = 0; i < Lanes.Count; i++)
        {
            _byLane.Add(new List<TrafficCar>(16));
            _laneWeight += Lanes[i].Length;
        }
        if (Obstacles.Count == 0)
        {
            foreach (var root in Game.Roots)
            {
                root.GetAllInChildren(Obstacles);
            }
        }
        if (Obstacles.Count == 0)
        {
            AddVehicleObstacles();
        }
        _obstacles.AddRange(Obstacles);
        Player ??= VehicleKit.Of(Game).CurrentPlayerVehicle?.Owner ?? (_obstacles.Count > 0 ? _obstacles[0].Owner : null);
    }

    /// <summary>A scene without marked obstacles: the trucks and trailers of the vehicle kit get one each.</summary>
    private void AddVehicleObstacles()
    {
        var trucks = new List<TruckController>();
        var trailers = new List<TrailerController>();
        foreach (var root in Game.Roots)
        {
            root.GetAllInChildren(trucks);
            root.GetAllInChildren(trailers);
        }
        foreach (var truck in trucks)
        {
            Obstacles.Add(truck.Owner.Add(new TrafficObstacle { HalfExtents = new Vector3(1.3f, 1.8f, 3.5f), Center = new Vector3(0, 1.8f, -0.1f) }));
        }
        foreach (var trailer in trailers)
        {
            Obstacles.Add(trailer.Owner.Add(new TrafficObstacle { HalfExtents = new Vector3(1.3f, 2f, 5.6f), Center = new Vector3(0, 2f, 0.2f) }));
        }
    }

    protected override void OnFixedStep()
    {
        if (Lanes.Count == 0)
        {
            return;
        }
        var dt = Clock.FixedDeltaTime;
        RefreshCamera();
        TrackObstacles(dt);
        Recycle();
        Spawn();
        SortLanes();
        for (var i = 0; i < _driving.Count; i++)
        {
            Drive(_driving[i], dt);
        }
        for (var i = _driving.Count - 1; i >= 0; i--)
        {
            var car = _driving[i];
            if (car.IsDriving)
            {
                Place(car);
            }
            else
            {
                _driving.RemoveAt(i);
            }
        }
        _placedAny = true;
    }

    /// <summary>Whether a point is where the player could see it now.</summary>
    public bool IsInView(Vector3 point)
    {
        var camera = ViewCamera is { IsActiveAndEnabled: true } c ? c.Transform : Player?.Transform;
        if (camera is null)
        {
            return false;
        }
        var v = point - camera.Position;
        var distance = v.Length();
        if (distance > ViewDistance)
        {
            return false;
        }
        if (distance < 12f)
        {
            return true;
        }
        var forward = camera.Forward with { Y = 0 };
        var flat = v with { Y = 0 };
        if (forward.LengthSquared() < 1e-6f || flat.LengthSquared() < 1e-6f)
        {
            return true;
        }
        var cos = Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(forward));
        return cos >= MathF.Cos(ViewHalfAngle * MathF.PI / 180f);
    }

    private Vector3 PlayerPosition => Player?.Transform.Position ?? ViewCamera?.Transform.Position ?? Vector3.Zero;

    private void RefreshCamera()
    {
        if (ViewCamera is { IsActiveAndEnabled: true } && _cameraRefresh-- > 0)
        {
            return;
        }
        _cameraRefresh = 25;
        _cameraScratch.Clear();
        foreach (var root in Game.Roots)
        {
            root.GetCamerasInChildren(_cameraScratch);
        }
        Camera? best = null;
        foreach (var camera in _cameraScratch)
        {
            if (camera.IsActiveAndEnabled && (best is null || camera.Depth > best.Depth))
            {
                best = camera;
            }
        }
        ViewCamera = best ?? ViewCamera;
    }

    private void TrackObstacles(float dt)
    {
        foreach (var obstacle in _obstacles)
        {
            var p = obstacle.Transform.Position;
            obstacle.Velocity = obstacle.HasLastPosition ? (p - obstacle.LastPosition) / dt : Vector3.Zero;
            obstacle.LastPosition = p;
            obstacle.HasLastPosition = true;
        }
    }

    private void Recycle()
    {
        var player = PlayerPosition;
        for (var i = 0; i < _driving.Count; i++)
        {
            var car = _driving[i];
            var position = car.Transform.Position;
            if (Vector3.Distance(position, player) > RecycleDistance && !IsInView(position))
            {
                Retire(car);
            }
        }
        var surplus = CountDriving() - _vehicleCount;
        while (surplus > 0)
        {
            TrafficCar? farthest = null;
            var far = -1f;
            foreach (var car in _driving)
            {
                if (!car.IsDriving)
                {
                    continue;
                }
                var position = car.Transform.Position;
                var d = Vector3.Distance(position, player);
                if (d > far && !IsInView(position))
                {
                    far = d;
                    farthest = car;
                }
            }
            if (farthest is null)
            {
                break; // every surplus car is in sight; they leave once it looks away
            }
            Retire(farthest);
            surplus--;
        }
        _driving.RemoveAll(static c => !c.IsDriving);
    }

    private int CountDriving()
    {
        var n = 0;
        foreach (var car in _driving)
        {
            if (car.IsDriving)
            {
                n++;
            }
        }
        return n;
    }

    private void Retire(TrafficCar car)
    {
        car.IsDriving = false;
        car.Speed = 0;
        car.Owner.SetActive(false);
        RecycledTotal++;
    }

    private void Spawn()
    {
        if (_driving.Count >= _vehicleCount || _laneWeight <= 0)
        {
            return;
        }
        var tries = _placedAny ? 4 : 400;
        for (var t = 0; t < tries && _driving.Count < _vehicleCount; t++)
        {
            var pick = (float)_random.NextDouble() * _laneWeight;
            var laneIndex = 0;
            while (laneIndex < Lanes.Count - 1 && pick > Lanes[laneIndex].Length)
            {
                pick -= Lanes[laneIndex].Length;
                laneIndex++;
            }
            var lane = Lanes[laneIndex];
            var distance = Math.Clamp(pick, 0, lane.Length);
            if (!lane.Loop && distance > lane.Length - 10f)
            {
                continue;
            }
            var point = lane.PointAt(distance);
            if (!CanPlace(lane, laneIndex, distance, point))
            {
                continue;
            }
            var car = TakeSpare();
            car.Lane = lane;
            car.LaneIndex = laneIndex;
            car.Distance = distance;
            car.Temper = 0.85f + 0.2f * (float)_random.NextDouble();
            car.Speed = lane.SpeedLimit * car.Temper * 0.6f;
            car.Gap = float.PositiveInfinity;
            car.IsDriving = true;
            car.Owner.SetActive(true);
            _driving.Add(car);
            _byLane[laneIndex].Add(car);
            SpawnedTotal++;
            var lanePoint = lane.PointAt(distance);
            car.Transform.SetPositionAndRotation(lanePoint, Core.Transform.LookRotation(lane.HeadingAt(distance, car.Length * 0.6f), Vector3.UnitY));
            Place(car);
        }
    }

    private bool CanPlace(LanePath lane, int laneIndex, float distance, Vector3 point)
    {
        var toPlayer = Vector3.Distance(point, PlayerPosition);
        if (toPlayer < MinSpawnDistance || toPlayer > RecycleDistance * 0.9f)
        {
            return false;
        }
        if (_placedAny && IsInView(point))
        {
            return false;
        }
        foreach (var other in _driving)
        {
            if (other.LaneIndex == laneIndex)
            {
                var ahead = lane.Ahead(distance, other.Distance);
                var behind = lane.Ahead(other.Distance, distance);
                if (MathF.Abs(ahead) < SpawnSpacing || MathF.Abs(behind) < SpawnSpacing)
                {
                    return false;
                }
            }
            else if (Vector3.Distance(other.Transform.Position, point) < 8f)
            {
                return false;
            }
        }
        foreach (var obstacle in _obstacles)
        {
            if (obstacle.IsActiveAndEnabled && obstacle.Footprint().DistanceTo(point) < 10f)
            {
                return false;
            }
        }
        return true;
    }

    private TrafficCar TakeSpare()
    {
        foreach (var car in _all)
        {
            if (!car.IsDriving)
            {
                return car;
            }
        }
        var index = _all.Count;
        var obj = CarFactory?.Invoke(this, index) ?? BuildBoxCar(index);
        var traffic = obj.Get<TrafficCar>() ?? obj.Add(new TrafficCar());
        if (obj.Parent is null)
        {
            Owner.AddChild(obj);
        }
        _all.Add(traffic);
        FindWheels(obj, traffic.Wheels);
        GiveBody(traffic);
        CarCreated?.Invoke(traffic);
        return traffic;
    }

    /// <summary>Wheel pivots are the children whose names start with "Wheel"; they spin as the car rolls.</summary>
    private static void FindWheels(SceneObject car, List<SceneObject> wheels)
    {
        foreach (var child in car.Children)
        {
            if (child.Name.StartsWith("Wheel", StringComparison.Ordinal))
            {
                wheels.Add(child);
            }
            else
            {
                FindWheels(child, wheels);
            }
        }
    }

    /// <summary>
    /// Cars are kinematic bodies: they push nothing because they stop short, and the truck cannot
    /// drive through them. A car built without a collider gets a box round its body.
    /// </summary>
    private static void GiveBody(TrafficCar car)
    {
        var obj = car.Owner;
        var body = obj.Get<Rigidbody>();
        if (body is null)
        {
            body = new Rigidbody { Type = BodyType.Kinematic, Mass = 1300, UseGravity = false };
            obj.Add(body);
        }
        if (obj.GetInChildren<Collider>() is null)
        {
            obj.Add(new BoxCollider { Center = new Vector3(0, 0.85f, 0), Size = new Vector3(car.Width, 1.3f, car.Length) });
        }
        car.Mover ??= (_, position, rotation) =>
        {
            body.MovePosition(position);
            body.MoveRotation(rotation);
        };
    }

    /// <summary>A car of plain boxes: body, cabin and four wheels, in one of ten paints.</summary>
    public static SceneObject BuildBoxCar(int index)
    {
        var car = new SceneObject($"Traffic car {index}", "Traffic");
        var paint = Paint[index % Paint.Length];
        var body = car.CreateChild("Body");
        body.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        body.Transform.LocalScale = new Vector3(1.8f, 0.7f, 4.3f);
        body.Add(new MeshRenderer { Shape = MeshShape.Box, Color = paint, BlobShadow = true });
        var cabin = car.CreateChild("Cabin");
        cabin.Transform.LocalPosition = new Vector3(0, 1.35f, 0.25f);
        cabin.Transform.LocalScale = new Vector3(1.6f, 0.55f, 2.2f);
        cabin.Add(new MeshRenderer { Shape = MeshShape.Box, Color = Rgba.Hex(0x22313f) });
        for (var w = 0; w < 4; w++)
        {
            var wheel = car.CreateChild($"Wheel {w}");
            wheel.Transform.LocalPosition = new Vector3(w % 2 == 0 ? -0.85f : 0.85f, 0.35f, w < 2 ? -1.35f : 1.35f);
            var tyre = wheel.CreateChild("Tyre");
            tyre.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            tyre.Transform.LocalScale = new Vector3(0.7f, 0.25f, 0.7f);
            tyre.Add(new MeshRenderer { Shape = MeshShape.Cylinder, Color = Rgba.Hex(0x1a1a1a) });
            var hub = wheel.CreateChild("Hub");
            hub.Transform.LocalPosition = new Vector3(w % 2 == 0 ? -0.13f : 0.13f, 0, 0);
            hub.Transform.LocalScale = new Vector3(0.02f, 0.3f, 0.12f);
            hub.Add(new MeshRenderer { Shape = MeshShape.Box, Color = Rgba.Hex(0xc0c0c0) });
        }
        car.Add(new TrafficCar());
        return car;
    }

    private void SortLanes()
    {
        foreach (var list in _byLane)
        {
            list.Clear();
        }
        foreach (var car in _driving)
        {
            if (car.IsDriving)
            {
                _byLane[car.LaneIndex].Add(car);
            }
        }
        foreach (var list in _byLane)
        {
            for (var i = 1; i < list.Count; i++)
            {
                var item = list[i];
                var j = i - 1;
                while (j >= 0 && list[j].Distance > item.Distance)
                {
                    list[j + 1] = list[j];
                    j--;
                }
                list[j + 1] = item;
            }
        }
    }

    private void Drive(TrafficCar car, float dt)
    {
        if (!car.IsDriving)
        {
            return;
        }
        var lane = car.Lane!;
        var desired = lane.SpeedLimit * car.Temper;
        var span = MathF.Max(15f, car.Speed * 3f);
        var turn = lane.TurnAhead(car.Distance, span);
        if (turn > 0.05f)
        {
            var radius = span / turn;
            desired = MathF.Min(desired, MathF.Max(3f, MathF.Sqrt(CorneringAcceleration * radius)));
        }

        var (gap, leaderSpeed) = Leader(car);
        var lookahead = MathF.Min(80f, 20f + car.Speed * car.Speed / (2 * Following.ComfortDeceleration) + car.Speed * Following.TimeHeadway);
        var (blockGap, blockSpeed) = BlockAhead(car, lookahead);
        if (blockGap < gap)
        {
            gap = blockGap;
            leaderSpeed = blockSpeed;
        }
        car.Gap = gap;
        var (speed, advance) = Following.Step(car.Speed, desired, gap, leaderSpeed, dt);
        car.Speed = speed;
        car.Distance += advance;
        car.WheelAngle = (car.WheelAngle - advance / car.WheelRadius) % (2 * MathF.PI);
        if (lane.Loop)
        {
            car.Distance = lane.Wrap(car.Distance);
        }
        else if (car.Distance > lane.Length)
        {
            if (lane.Next is { } next && Lanes.IndexOf(next) is var nextIndex and >= 0)
            {
                car.Distance -= lane.Length;
                car.Lane = next;
                car.LaneIndex = nextIndex;
            }
            else
            {
                Retire(car);
            }
        }
    }

    private (float Gap, float Speed) Leader(TrafficCar car)
    {
        var lane = car.Lane!;
        var list = _byLane[car.LaneIndex];
        var index = list.IndexOf(car);
        TrafficCar? leader = null;
        var ahead = 0f;
        if (index >= 0 && index + 1 < list.Count)
        {
            leader = list[index + 1];
            ahead = leader.Distance - car.Distance;
        }
        else if (lane.Loop && list.Count > 1)
        {
            leader = list[0];
            ahead = leader.Distance + lane.Length - car.Distance;
        }
        else if (!lane.Loop && lane.Next is { } next)
        {
            var nextIndex = Lanes.IndexOf(next);
            if (nextIndex >= 0 && _byLane[nextIndex].Count > 0)
            {
                leader = _byLane[nextIndex][0];
                ahead = lane.Length - car.Distance + leader.Distance;
            }
        }
        if (leader is null || leader == car)
        {
            return (float.PositiveInfinity, 0);
        }
        return (ahead - 0.5f * (car.Length + leader.Length), leader.Speed);
    }

    /// <summary>Free lane ahead of the car's front up to the first thing that stands in it, by sampling the lane.</summary>
    private (float Gap, float Speed) BlockAhead(TrafficCar car, float lookahead)
    {
        var lane = car.Lane!;
        var centre = car.Transform.Position;
        var reach = lookahead + car.Length + 12f;
        _nearPrints.Clear();
        _nearVelocities.Clear();
        foreach (var obstacle in _obstacles)
        {
            if (!obstacle.IsActiveAndEnabled)
            {
                continue;
            }
            var print = obstacle.Footprint();
            if (Vector3.Distance(print.Center, centre) < reach + print.HalfSize.Y)
            {
                _nearPrints.Add(print);
                _nearVelocities.Add(obstacle.Velocity);
            }
        }
        foreach (var other in _driving)
        {
            if (other == car || !other.IsDriving || other.LaneIndex == car.LaneIndex)
            {
                continue;
            }
            if (Vector3.Distance(other.Transform.Position, centre) < reach)
            {
                _nearPrints.Add(other.Footprint());
                _nearVelocities.Add(other.Lane!.DirectionAt(other.Distance) * other.Speed);
            }
        }
        if (_nearPrints.Count == 0)
        {
            return (float.PositiveInfinity, 0);
        }
        var front = car.Distance + car.Length * 0.5f;
        var direction = lane.DirectionAt(car.Distance);
        var s = LaneScan.FirstBlocked(lane, front, lookahead, _nearPrints, _nearReach, out var hit);
        if (hit < 0)
        {
            return (float.PositiveInfinity, 0);
        }
        // Only motion along our lane helps; anything crossing counts as standing.
        var along = Vector3.Dot(_nearVelocities[hit], direction);
        return (MathF.Max(0, s - LaneScan.SampleStep), MathF.Max(0, along));
    }

    private static void Place(TrafficCar car)
    {
        var lane = car.Lane!;
        var position = lane.PointAt(car.Distance);
        var heading = lane.HeadingAt(car.Distance, car.Length * 0.6f);
        var rotation = Core.Transform.LookRotation(heading, Vector3.UnitY);
        if (car.Mover is { } mover)
        {
            mover(car, position, rotation);
        }
        else
        {
            car.Transform.SetPositionAndRotation(position, rotation);
        }
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, car.WheelAngle);
        foreach (var wheel in car.Wheels)
        {
            wheel.Transform.LocalRotation = spin;
        }
    }
}
