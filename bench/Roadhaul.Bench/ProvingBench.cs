using System.Numerics;
using BenchmarkDotNet.Attributes;
using Roadhaul.Autoplay;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Traffic;
using Roadhaul.Scenes;
using Roadhaul.State;

namespace Roadhaul.Bench;

/// <summary>
/// One whole headless frame of the proving ground at 60 frames a second: every behaviour, the physics
/// step(s), the autopilot towing the hitched trailer round the loop among 10 traffic cars, and the
/// driver walking a square in the yard with the dog following on the navigation grid.
/// </summary>
[MemoryDiagnoser]
public class ProvingBench
{
    private static readonly Vector3[] Square = [new(-20, 0, 38), new(-20, 0, 43), new(-26, 0, 43), new(-26, 0, 38)];

    private Game _game = null!;
    private HeadlessHost _host = null!;
    private WalkingAutopilot _walk = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchGames.Full();
        _host = new HeadlessHost(_game);
        _game.Start(SceneNames.Proving);
        _host.Frame();
        _game.FindAll<TrafficSpawner>()[0].VehicleCount = 10;

        // Couple the trailer by putting the truck in the hitch zone, then send it round and round.
        var truck = _game.FindObject(ProvingScene.TruckName)!;
        var zone = ProvingGround.HitchZoneCenter with { Y = 0.2f };
        var facing = Pose.Facing(zone, Vector3.UnitX);
        truck.Transform.SetPositionAndRotation(facing.Position, facing.Rotation);
        var hitch = _game.FindObject("HitchZone")!.Get<ProvingHitch>()!;
        if (!_host.RunUntil(() => hitch.IsHitched, 120))
        {
            throw new InvalidOperationException("The truck did not hitch the trailer.");
        }
        _host.RunSeconds(1);
        truck.Get<Autopilot>()!.DriveTo(ProvingGround.TowLaps(200), ProvingGround.EndBay);

        var driver = _game.FindObject("Driver")!;
        _walk = driver.Add(new WalkingAutopilot());
        _host.BeforeFrame = KeepWalking;
        // Into steady state: the truck up to speed, all ten cars out, the dog at heel.
        _host.RunSeconds(60);
        if (truck.Get<Autopilot>()!.Status != AutopilotStatus.Driving || _game.FindAll<TrafficSpawner>()[0].ActiveCount != 10)
        {
            throw new InvalidOperationException("The proving ground did not settle into its drive.");
        }
    }

    [Benchmark]
    public void Frame() => _host.Frame();

    private void KeepWalking()
    {
        if (_walk.Status != AutopilotStatus.Driving)
        {
            _walk.WalkTo(Square);
        }
    }
}
