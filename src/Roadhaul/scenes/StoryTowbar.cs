using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Scenes.Models;

namespace Roadhaul.Scenes;

/// <summary>
/// Couples a trailer that stands already hitched behind the truck (the tanker of the fuel run) once
/// the truck's engine runs: its kinematic body is handed to the simulation, and the hitch locks it
/// at the poses the two have then. A trailer elsewhere (parked at the depot) stays where it is.
/// </summary>
public sealed class StoryTowbar : Behaviour
{
    /// <summary>How close the kingpin must be to the truck's hitch, in metres.</summary>
    public const float Reach = 0.6f;

    public TruckController? Truck { get; set; }

    protected override void OnFixedStep()
    {
        if (Truck is not { EngineRunning: true } truck || Owner.Get<Rigidbody>() is not { IsKinematic: true } body)
        {
            return;
        }
        var kingpin = Transform.Position + Vector3.Transform(TrailerModel.KingpinPoint, Transform.Rotation);
        var hitch = truck.Transform.Position + Vector3.Transform(TruckModel.HitchPoint, truck.Transform.Rotation);
        if (Vector3.Distance(kingpin, hitch) <= Reach)
        {
            body.IsKinematic = false;
        }
    }
}
