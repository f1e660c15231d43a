/*
 * Times a single fixed step of a physics world holding a moving truck and trailer, cars, scenery
 * and trigger zones. Setup builds the scene, runs one frame, sets the truck driving and takes
 * 1,500 steps before checking that the scene is as expected. Step then continues from wherever the
 * last one left the world, with no reset between measurements.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Vehicles;

namespace Roadhaul.Bench;

/// <summary>
/// One physics step of a driving scene: the truck turning circles on full steering with its trailer
/// hitched, 10 car bodies awake on the road, 200 static scenery boxes and 30 trigger zones.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private Game _game = null!;
    private PhysicsWorld _world = null!;
    private TruckController _truck = null!;

    [GlobalSetup]
    public void Setup()
    {
        var scenes = new SceneList(new SceneDefinition("Bench", Build));
        _game = BenchGames.Of(scenes);
        _game.Start();
        _game.RunFrame(Clock.FixedDeltaTime); // first runs: the truck finds its wheels and joins the step
        _world = PhysicsWorld.Of(_game);
        _truck = _game.FindObject("Truck")!.Get<TruckController>()!;
        _truck.EngineTorque = 350;
        _truck.StartEngine();
        _truck.Throttle = 0.5f;
        _truck.Steer = 0.6f;
        for (var i = 0; i < 1500; i++)
        {
            _world.FixedStep(Clock.FixedDeltaTime);
        }
        // Stops the benchmark when the truck or its hitch is missing, since a step without them
        // would give figures for a lighter scene. The truck is added to the scene first and is
        // looked for as body 0.
        if (!_world.Bodies[0].IsSimulated || _world.FindHitch(_truck.Body!) is null)
        {
            throw new InvalidOperationException("The bench scene did not come together: no truck or no hitch.");
        }
    }

    [Benchmark]
    public void Step() => _world.FixedStep(Clock.FixedDeltaTime);

    private static void Build(SceneBuilder scene)
    {
        var truck = TruckPrefab.CreateTruck(playerInput: false);
        scene.AddRoot(truck);
        var trailer = TruckPrefab.CreateTrailer(truck.Get<Rigidbody>());
        // The pose is worked out for a truck at the origin with no rotation, so it must change if
        // the truck is placed elsewhere.
        var (pos, rot) = TruckPrefab.TrailerPoseFor(Vector3.Zero, Quaternion.Identity);
        trailer.Transform.LocalPosition = pos;
        trailer.Transform.LocalRotation = rot;
        scene.AddRoot(trailer);

        var ground = scene.Root("Ground");
        // The box is 1 high and centred at -0.5, which puts its top at y = 0.
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(3000, 1, 3000) });

        for (var i = 0; i < 10; i++)
        {
            var car = scene.Root($"Car {i}", "Traffic");
            // Cars stand 6 apart, from x = -80 to -26. At 1.4 high and centred at 0.75, each
            // starts 0.05 above the ground.
            car.Transform.LocalPosition = new Vector3(-80 + i * 6f, 0.75f, 120);
            car.Add(new BoxCollider { Size = new Vector3(1.8f, 1.4f, 4.2f) });
            // KeepAwake is there so that resting cars still count in the step's cost.
            car.Add(new Rigidbody { Mass = 1400, KeepAwake = true });
        }
        // Scenery far enough from the truck's circle that it drives on undisturbed.
        for (var i = 0; i < 200; i++)
        {
            var building = scene.Root($"Building {i}");
            var x = -300 + i % 20 * 30f;
            // Integer division gives the row and the remainder the column, 20 to a row. Building
            // 45 is in column 5 of row 2, at x = -150 and z = 260.
            var z = 200 + i / 20 * 30f;
            building.Transform.LocalPosition = new Vector3(x, 5, z);
            building.Add(new BoxCollider { Size = new Vector3(12, 10, 12) });
        }
        for (var i = 0; i < 30; i++)
        {
            var zone = scene.Root($"Zone {i}", "Checkpoint");
            // Zones 8 wide stand 10 apart, so they don't overlap, and they reach from y = 0 to 4.
            zone.Transform.LocalPosition = new Vector3(-150 + i * 10f, 2, -150);
            zone.Add(new TriggerZone { Size = new Vector3(8, 4, 3) });
        }
    }
}
