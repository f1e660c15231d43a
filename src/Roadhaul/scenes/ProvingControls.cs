using Roadhaul.Autoplay;
using Roadhaul.Controls;
using Roadhaul.Engine.Cameras;
using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Traffic;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;

namespace Roadhaul.Scenes;

/// <summary>
/// The proving ground's keys and its line of figures. C (the camera action): next camera mode. V: the other on-screen
/// control scheme. F: get out of the truck and walk (the view and controls go to the driver on
/// foot), and back. R (the recover action): the truck back to the start. The engine is started when the scene opens.
/// </summary>
public sealed class ProvingControls : Behaviour
{
    private static readonly string[] ModeNames = ["chase", "hood", "wheel", "fixed", "cinematic", "top"];

    // The speedometer's figures, made once so that the needle moving costs nothing.
    private static readonly string[] Figures = Enumerable.Range(0, 200).Select(static i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private int _shownMode = -1;
    private MobileControlScheme _shownScheme;
    private bool _shownWalking;
    private int _shownCars = -1;

    public TruckController? Truck { get; set; }
    public CameraRig? Rig { get; set; }
    public WalkingCharacter? Walker { get; set; }
    public SceneObject? WalkCamera { get; set; }
    public SceneObject? DrivingCamera { get; set; }
    public DrivingControls? Controls { get; set; }
    public LookJoystick? LookStick { get; set; }
    public UiText? SpeedText { get; set; }
    public UiText? StatusText { get; set; }
    public TrafficSpawner? Traffic { get; set; }

    /// <summary>Whether the player is on foot now.</summary>
    public bool IsWalking { get; private set; }

    protected override void OnFirstRun()
    {
        Game.Clock.TimeScale = 1;
        Truck?.StartEngine();
    }

    protected override void OnFrame()
    {
        var input = Game.Input;
        if (input.WasPressed(GameActions.Camera) && !IsWalking)
        {
            Rig?.NextMode();
        }
        if (input.WasPressed(Key.V))
        {
            VehicleKit.Of(Game).ControlScheme = VehicleKit.Of(Game).ControlScheme == MobileControlScheme.TouchButtons
                ? MobileControlScheme.SteeringWheel
                : MobileControlScheme.TouchButtons;
        }
        if (input.WasPressed(Key.F))
        {
            SetWalking(!IsWalking);
        }
        if (input.WasPressed(GameActions.Recover))
        {
            ResetTruck();
        }
        UpdateHud();
    }

    /// <summary>Hands the controls and the view to the driver on foot, or back to the truck.</summary>
    public void SetWalking(bool walking)
    {
        IsWalking = walking;
        if (Walker is not null)
        {
            Walker.ReadsInput = walking;
        }
        if (Truck?.Owner.Get<TruckInput>() is { } truckInput && Truck.Owner.Get<Autopilot>() is not { Status: AutopilotStatus.Driving })
        {
            truckInput.Enabled = !walking;
            if (walking)
            {
                Truck.Handbrake = 1;
            }
        }
        WalkCamera?.SetActive(walking);
        if (walking && WalkCamera?.Get<ThirdPersonCamera>() is { } orbit)
        {
            orbit.SnapBehind();
        }
        DrivingCamera?.SetActive(!walking);
        Controls?.Owner.SetActive(!walking);
        LookStick?.Owner.SetActive(walking);
    }

    /// <summary>Puts the truck back on the start, at rest.</summary>
    public void ResetTruck()
    {
        if (Truck?.Body is not { } body)
        {
            return;
        }
        var pose = ProvingGround.TruckStart;
        Truck.Transform.SetPositionAndRotation(pose.Position + new System.Numerics.Vector3(0, 0.3f, 0), pose.Rotation);
        body.MovePosition(pose.Position + new System.Numerics.Vector3(0, 0.3f, 0));
        body.MoveRotation(pose.Rotation);
        body.Velocity = System.Numerics.Vector3.Zero;
        body.AngularVelocity = System.Numerics.Vector3.Zero;
    }

    private void UpdateHud()
    {
        if (SpeedText is not null && Truck is not null)
        {
            var kmh = Math.Clamp((int)MathF.Round(MathF.Abs(Truck.SpeedKmh)), 0, Figures.Length - 1);
            if (!ReferenceEquals(SpeedText.Text, Figures[kmh]))
            {
                SpeedText.Text = Figures[kmh];
            }
        }
        var mode = Rig?.CurrentMode ?? 0;
        var cars = Traffic?.ActiveCount ?? 0;
        if (StatusText is null || (mode == _shownMode && VehicleKit.Of(Game).ControlScheme == _shownScheme && IsWalking == _shownWalking && cars == _shownCars))
        {
            return;
        }
        _shownMode = mode;
        _shownScheme = VehicleKit.Of(Game).ControlScheme;
        _shownWalking = IsWalking;
        _shownCars = cars;
        var scheme = _shownScheme == MobileControlScheme.SteeringWheel ? "wheel" : "buttons";
        StatusText.Text = IsWalking
            ? $"on foot · {cars} cars"
            : $"camera {ModeNames[Math.Clamp(mode, 0, ModeNames.Length - 1)]} · {scheme} · {cars} cars";
    }
}
