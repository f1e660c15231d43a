/*
 * Builds the physics scene that the truck and driving input tests share, and offers shortcuts to
 * the truck, its body, its trailer and its hitch. The constructor fills the scene through a
 * callback and looks the objects up by name once that is done. Tests then set the truck's controls
 * and advance time with Seconds or Until.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Tests.Physics;

namespace Roadhaul.Tests.Vehicles;

/// <summary>A flat ground with the kit's truck (and optionally its trailer) on it, driven by the test.</summary>
public sealed class TruckScene
{
    public TruckScene(bool trailer = false, Action<PhysicsScene>? build = null, Vector3? start = null, float frameDelta = Clock.FixedDeltaTime)
    {
        Scene = new PhysicsScene(s =>
        {
            var truck = TruckPrefab.CreateTruck(tag: "Player", playerInput: false);
            truck.Transform.LocalPosition = start ?? Vector3.Zero;
            s.Builder.AddRoot(truck);
            if (trailer)
            {
                // The trailer hitches to the truck's Rigidbody and takes its pose from the truck's
                // position, so the truck has to exist and be placed first.
                var t = TruckPrefab.CreateTrailer(truck.Get<Rigidbody>(), tag: "Trailer");
                var (p, r) = TruckPrefab.TrailerPoseFor(truck.Transform.LocalPosition, Quaternion.Identity);
                t.Transform.LocalPosition = p;
                t.Transform.LocalRotation = r;
                s.Builder.AddRoot(t);
            }
            build?.Invoke(s);
        }, frameDelta);
        Truck = Scene.Game.FindObject("Truck")!.Get<TruckController>()!;
        Trailer = Scene.Game.FindObject("Trailer");
    }

    public PhysicsScene Scene { get; }
    public TruckController Truck { get; }
    public Rigidbody Body => Truck.Body!;
    public SceneObject? Trailer { get; }
    /// <summary>
    /// Null when the scene was built without a trailer.
    /// </summary>
    public HitchJoint? Hitch => Trailer?.Get<HitchJoint>();
    public float Speed => Body.ForwardSpeed;
    public float SpeedKmh => Truck.SpeedKmh;

    /// <summary>
    /// Counts steps of the fixed length whatever frameDelta was given, so a scene with another
    /// frame length covers a different time. Rounding keeps a quotient such as 49.9999 from losing
    /// a step.
    /// </summary>
    public void Seconds(float seconds) => Scene.Steps((int)MathF.Round(seconds / Clock.FixedDeltaTime));

    /// <summary>Steps until the condition holds or the time runs out; true if it held.</summary>
    public bool Until(Func<bool> condition, float maxSeconds) =>
        Scene.Test.Host.RunUntil(condition, (int)(maxSeconds / Clock.FixedDeltaTime));
}
