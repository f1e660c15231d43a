using Roadhaul.Autoplay;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;

namespace Roadhaul.Scenes;

/// <summary>
/// The hitch zone of the proving ground. When the truck drives in, it is held, truck and trailer are
/// put on their hitch markers, the trailer is released to the simulation (which couples it at the
/// poses it has then) and the truck is let go again. The zone then switches itself off.
/// </summary>
public sealed class ProvingHitch : Behaviour
{
    public SceneObject? Truck { get; set; }
    public SceneObject? Trailer { get; set; }
    public SceneObject? TruckMarker { get; set; }
    public SceneObject? TrailerMarker { get; set; }

    /// <summary>Called once the trailer is coupled.</summary>
    public Action? Hitched { get; set; }

    /// <summary>Called with truck and trailer right after they are placed (the truck's pulling power is set here).</summary>
    public Action<SceneObject, SceneObject>? Coupled { get; set; }

    public bool IsHitched { get; private set; }

    protected override void OnEnterTrigger(SceneObject other)
    {
        if (IsHitched || Truck is null || other != Truck)
        {
            return;
        }
        StartSequence(Hitch(), "Hitch");
    }

    private IEnumerator<Wait> Hitch()
    {
        var truckBody = Truck!.Get<Rigidbody>()!;
        var trailerBody = Trailer!.Get<Rigidbody>()!;
        truckBody.Drag = 8;
        Place(Truck, truckBody, Pose.Of(TruckMarker!));
        Place(Trailer, trailerBody, Pose.Of(TrailerMarker!));
        trailerBody.Type = BodyType.Dynamic;
        IsHitched = true;
        Coupled?.Invoke(Truck, Trailer);
        Hitched?.Invoke();
        yield return Wait.ForSeconds(0.6);
        truckBody.Drag = 0.01f;
        Owner.SetActive(false);
    }

    private static void Place(SceneObject obj, Rigidbody body, Pose pose)
    {
        obj.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        body.MovePosition(pose.Position);
        body.MoveRotation(pose.Rotation);
        body.Velocity = System.Numerics.Vector3.Zero;
        body.AngularVelocity = System.Numerics.Vector3.Zero;
    }
}
