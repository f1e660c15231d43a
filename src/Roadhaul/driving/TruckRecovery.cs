using System.Numerics;
using Roadhaul.Autoplay;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Scenes.Models;

namespace Roadhaul.Driving;

/// <summary>Why the truck can be put back on its wheels now.</summary>
public enum RecoveryReason
{
    None,
    OnItsSide,
    OnItsRoof,
    Stuck,
    BelowGround,
}

/// <summary>
/// Puts a player's truck that has come to grief back on its wheels: on its side or roof, stuck with
/// the throttle held for <see cref="StuckSeconds"/> (the offer then stands until it moves), or fallen
/// below the ground. The truck goes to the
/// pose <see cref="Spot"/> gives (on the road, facing along the route), at rest, with a coupled trailer
/// placed behind it. Below the ground this happens at once; otherwise the <see cref="Button"/> shows
/// (it lives among the driving controls and carries the R key and the pad's d-pad up), and pressing
/// it recovers. Nothing applies while the driving controls are hidden or the scene holds the truck.
/// </summary>
public sealed class TruckRecovery : Behaviour
{
    /// <summary>How long the truck must barely move with the throttle held to count as stuck.</summary>
    public const float StuckSeconds = 3f;

    /// <summary>Below this ground speed, in m/s, the truck barely moves.</summary>
    public const float StuckSpeed = 0.6f;

    /// <summary>Throttle above this counts as held.</summary>
    public const float ThrottleHeld = 0.5f;

    /// <summary>The truck's up axis below this height (cos 60°) means it lies on its side.</summary>
    public const float UprightLimit = 0.5f;

    /// <summary>The up axis below this (cos 120°) means it lies on its roof.</summary>
    public const float RoofLimit = -0.5f;

    /// <summary>How far under the ground the truck may sink before it is brought back on its own.</summary>
    public const float BelowGroundDepth = 5f;

    private float _stuckFor;
    private bool _stuck;

    public TruckController? Truck { get; set; }

    /// <summary>The on-screen driving controls (the scene's <c>Game_controller</c>).</summary>
    public DrivingControls? Controls { get; set; }

    /// <summary>The "Recover" button, which calls <see cref="Recover"/>; shown only while a recovery applies.</summary>
    public UiButton? Button { get; set; }

    /// <summary>Where the truck goes back to: on the road, facing along the route.</summary>
    public Func<Pose>? Spot { get; set; }

    /// <summary>The height of the ground under the world.</summary>
    public float GroundHeight { get; set; }

    public RecoveryReason Reason { get; private set; }

    /// <summary>How many times the truck has been put back on its wheels.</summary>
    public int Recoveries { get; private set; }

    protected override void OnFirstRun()
    {
        Truck ??= Owner.Get<TruckController>();
    }

    protected override void OnFrame()
    {
        Reason = Check(Game.Clock.DeltaTime);
        if (Reason == RecoveryReason.BelowGround)
        {
            Recover();
            return;
        }
        ShowButton(Reason != RecoveryReason.None);
    }

    /// <summary>Puts the truck back on its wheels at <see cref="Spot"/> now.</summary>
    public void Recover()
    {
        if (Truck?.Body is not { } body || Spot is null)
        {
            return;
        }
        var pose = Spot();
        Place(Truck.Owner, body, pose);
        foreach (var hitch in Game.FindAll<HitchJoint>())
        {
            if (hitch.IsEngaged && ReferenceEquals(hitch.ConnectedBody, body) && hitch.Owner.Get<Rigidbody>() is { } trailer)
            {
                Place(hitch.Owner, trailer, TrailerBehind(pose));
            }
        }
        _stuckFor = 0;
        _stuck = false;
        Reason = RecoveryReason.None;
        Recoveries++;
        ShowButton(false);
    }

    /// <summary>The pose of a trailer coupled to a truck standing at <paramref name="truck"/>.</summary>
    public static Pose TrailerBehind(Pose truck) =>
        new(truck.Position + Vector3.Transform(TruckModel.HitchPoint - TrailerModel.KingpinPoint, truck.Rotation), truck.Rotation);

    private RecoveryReason Check(float dt)
    {
        if (Truck?.Body is not { IsKinematic: false, IsSimulated: true } body)
        {
            _stuckFor = 0;
            return RecoveryReason.None;
        }
        if (body.Position.Y < GroundHeight - BelowGroundDepth)
        {
            return RecoveryReason.BelowGround;
        }
        var driving = Controls is { IsShowing: true } && body.Drag < TruckInput.ReleasedDrag;
        var velocity = body.Velocity;
        var groundSpeed = new Vector2(velocity.X, velocity.Z).Length();
        if (!driving || groundSpeed >= StuckSpeed)
        {
            _stuckFor = 0;
            _stuck = false;
        }
        else if (Truck.Throttle > ThrottleHeld)
        {
            _stuckFor += dt;
            _stuck |= _stuckFor >= StuckSeconds;
        }
        else
        {
            // Letting go of the throttle to reach for the button keeps the offer.
            _stuckFor = 0;
        }
        if (!driving)
        {
            return RecoveryReason.None;
        }
        var up = Vector3.Transform(Vector3.UnitY, body.Rotation).Y;
        if (up < RoofLimit)
        {
            return RecoveryReason.OnItsRoof;
        }
        if (up < UprightLimit)
        {
            return RecoveryReason.OnItsSide;
        }
        return _stuck ? RecoveryReason.Stuck : RecoveryReason.None;
    }

    private void ShowButton(bool show)
    {
        if (Button is { } button && button.Owner.ActiveSelf != show)
        {
            button.Owner.SetActive(show);
        }
    }

    private static void Place(SceneObject obj, Rigidbody body, Pose pose)
    {
        obj.Transform.Position = pose.Position;
        obj.Transform.Rotation = pose.Rotation;
        body.MovePosition(pose.Position);
        body.MoveRotation(pose.Rotation);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
