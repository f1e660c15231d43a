using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Engine.Vehicles;

/// <summary>
/// The on-screen driving controls (the scenes' <c>Game_controller</c>): per
/// <see cref="VehicleKit.ControlScheme"/> either a steering wheel to drag with gas and brake pedals,
/// or left, right, gas and brake buttons. It builds its elements under its own object when it is
/// created, follows the scheme every frame and works them with the mouse (press and hold; drag the
/// wheel round). <see cref="TruckInput"/> reads <see cref="Steer"/>, <see cref="Throttle"/> and
/// <see cref="Brake"/>; hiding the object lets go of everything.
/// </summary>
public sealed class DrivingControls : Behaviour
{
    private UiHoldButton? _captured;
    private bool _wheelCaptured;
    private float _buttonSteer;
    private UiHoldButton[] _wheelButtons = [];
    private UiHoldButton[] _touchButtons = [];

    public SceneObject WheelScheme { get; private set; } = null!;
    public SceneObject ButtonScheme { get; private set; } = null!;
    public UiWheel SteeringWheel { get; private set; } = null!;
    public UiHoldButton GasPedal { get; private set; } = null!;
    public UiHoldButton BrakePedal { get; private set; } = null!;
    public UiHoldButton LeftButton { get; private set; } = null!;
    public UiHoldButton RightButton { get; private set; } = null!;
    public UiHoldButton GasButton { get; private set; } = null!;
    public UiHoldButton BrakeButton { get; private set; } = null!;

    /// <summary>Full locks per second for the left/right buttons (like the keyboard).</summary>
    public float SteerRate { get; set; } = 2.2f;

    public float ReturnRate { get; set; } = 3.5f;

    /// <summary>Shown and working now.</summary>
    public bool IsShowing => IsActiveAndEnabled;

    /// <summary>−1..1 from the wheel or the arrow buttons.</summary>
    public float Steer { get; private set; }

    public float Throttle { get; private set; }
    public float Brake { get; private set; }

    /// <summary>The scheme on show.</summary>
    public MobileControlScheme Scheme { get; private set; } = VehicleKit.ControlScheme;

    protected override void OnCreated()
    {
        WheelScheme = Build(MobileControlScheme.SteeringWheel);
        ButtonScheme = Build(MobileControlScheme.TouchButtons);
        _wheelButtons = [GasPedal, BrakePedal];
        _touchButtons = [LeftButton, RightButton, GasButton, BrakeButton];
        ApplyScheme(force: true);
    }

    protected override void OnDisabled() => LetGo();

    protected override void OnFrame()
    {
        ApplyScheme(force: false);
        HandlePointer();
        var dt = Game.Clock.UnscaledDeltaTime;
        if (Scheme == MobileControlScheme.SteeringWheel)
        {
            _buttonSteer = 0;
            Steer = SteeringWheel.Steer;
            Throttle = GasPedal.IsHeld ? 1f : 0f;
            Brake = BrakePedal.IsHeld ? 1f : 0f;
        }
        else
        {
            var target = (RightButton.IsHeld ? 1f : 0f) - (LeftButton.IsHeld ? 1f : 0f);
            _buttonSteer = TruckInput.Ease(_buttonSteer, target, SteerRate, ReturnRate, dt);
            Steer = _buttonSteer;
            Throttle = GasButton.IsHeld ? 1f : 0f;
            Brake = BrakeButton.IsHeld ? 1f : 0f;
        }
    }

    private void ApplyScheme(bool force)
    {
        var scheme = VehicleKit.ControlScheme;
        if (!force && scheme == Scheme)
        {
            return;
        }
        if (scheme != Scheme)
        {
            LetGo();
        }
        Scheme = scheme;
        WheelScheme.SetActive(scheme == MobileControlScheme.SteeringWheel);
        ButtonScheme.SetActive(scheme == MobileControlScheme.TouchButtons);
    }

    /// <summary>One mouse pointer: it takes hold of the control it went down on until it comes up.</summary>
    private void HandlePointer()
    {
        var input = Game.Input;
        var pointer = input.MousePosition;
        if (!input.MouseLeftDown)
        {
            LetGo();
            return;
        }
        if (_captured is null && !_wheelCaptured && input.MouseLeftPressed)
        {
            if (Scheme == MobileControlScheme.SteeringWheel && Inside(SteeringWheel, pointer, round: true, out var center))
            {
                _wheelCaptured = true;
                SteeringWheel.PointerDown(pointer, center);
            }
            else
            {
                _captured = HitButton(pointer);
                _captured?.Press();
            }
        }
        if (_wheelCaptured)
        {
            var (x, y, w, h) = UiScreen.Resolve(SteeringWheel);
            SteeringWheel.PointerMove(pointer, new Vector2(x + w / 2, y + h / 2));
        }
    }

    private UiHoldButton? HitButton(Vector2 pointer)
    {
        var buttons = Scheme == MobileControlScheme.SteeringWheel ? _wheelButtons : _touchButtons;
        foreach (var button in buttons)
        {
            if (button.IsPressable && Inside(button, pointer, round: false, out _))
            {
                return button;
            }
        }
        return null;
    }

    private static bool Inside(UiElement element, Vector2 pointer, bool round, out Vector2 center)
    {
        var (x, y, w, h) = UiScreen.Resolve(element);
        center = new Vector2(x + w / 2, y + h / 2);
        if (!element.IsActiveAndEnabled)
        {
            return false;
        }
        if (round)
        {
            var r = MathF.Min(w, h) / 2;
            return Vector2.DistanceSquared(pointer, center) <= r * r;
        }
        return pointer.X >= x && pointer.X <= x + w && pointer.Y >= y && pointer.Y <= y + h;
    }

    private void LetGo()
    {
        _captured?.Release();
        _captured = null;
        if (_wheelCaptured)
        {
            SteeringWheel?.PointerUp();
        }
        _wheelCaptured = false;
        Throttle = 0;
        Brake = 0;
        if (!IsActiveAndEnabled)
        {
            Steer = 0;
            _buttonSteer = 0;
        }
    }

    private SceneObject Build(MobileControlScheme scheme)
    {
        var bottomLeft = new Vector2(0, 1);
        var bottomRight = new Vector2(1, 1);
        if (scheme == MobileControlScheme.SteeringWheel)
        {
            var root = Owner.CreateChild("WheelControls");
            root.Add(new UiPanel { BlocksInput = false });
            var wheel = root.CreateChild("SteeringWheel");
            SteeringWheel = wheel.Add(new UiWheel { Rect = UiRect.At(bottomLeft, 40, -36, 250, 250), Picture = WheelPicture(), MaxAngle = 180f });
            GasPedal = Pedal(root, "GasPedal", UiRect.At(bottomRight, -40, -36, 110, 190), Rgba.Hex(0x27ae60, 210), "GAS");
            BrakePedal = Pedal(root, "BrakePedal", UiRect.At(bottomRight, -170, -36, 120, 140), Rgba.Hex(0xc0392b, 210), "BRAKE");
            return root;
        }
        var buttons = Owner.CreateChild("ButtonControls");
        buttons.Add(new UiPanel { BlocksInput = false });
        LeftButton = Pedal(buttons, "Left", UiRect.At(bottomLeft, 40, -40, 150, 150), Rgba.Hex(0x2f80ed, 190), "", ArrowPicture(left: true));
        RightButton = Pedal(buttons, "Right", UiRect.At(bottomLeft, 210, -40, 150, 150), Rgba.Hex(0x2f80ed, 190), "", ArrowPicture(left: false));
        GasButton = Pedal(buttons, "Gas", UiRect.At(bottomRight, -40, -40, 130, 190), Rgba.Hex(0x27ae60, 210), "GAS");
        BrakeButton = Pedal(buttons, "Brake", UiRect.At(bottomRight, -190, -40, 130, 150), Rgba.Hex(0xc0392b, 210), "BRAKE");
        return buttons;
    }

    private static UiHoldButton Pedal(SceneObject parent, string name, UiRect rect, Rgba color, string label, Picture? icon = null)
    {
        var o = parent.CreateChild(name);
        return o.Add(new UiHoldButton { Rect = rect, Color = color, HeldColor = color.Scale(1.3f).WithAlpha(240), Label = label, Icon = icon, FontSize = 24f });
    }

    private static Picture WheelPicture()
    {
        var rim = Rgba.Hex(0x2b2b2b);
        var spoke = Rgba.Hex(0x5a5a5a);
        var p = new Picture("steering-wheel", "Steering wheel");
        p.Circle(0.5f, 0.5f, 0.5f, rim);
        p.Circle(0.5f, 0.5f, 0.4f, Rgba.Hex(0x3d3d3d, 150));
        p.Rect(0.08f, 0.45f, 0.84f, 0.1f, spoke);
        p.Rect(0.45f, 0.5f, 0.1f, 0.42f, spoke);
        p.Circle(0.5f, 0.5f, 0.12f, Rgba.Hex(0xd7263d));
        p.Rect(0.46f, 0.0f, 0.08f, 0.1f, Rgba.Hex(0xf2c94c));
        return p;
    }

    private static Picture ArrowPicture(bool left)
    {
        var p = new Picture(left ? "arrow-left" : "arrow-right", left ? "Steer left" : "Steer right");
        var white = Rgba.White;
        if (left)
        {
            p.Triangle(new Vector2(0.2f, 0.5f), new Vector2(0.72f, 0.18f), new Vector2(0.72f, 0.82f), white);
        }
        else
        {
            p.Triangle(new Vector2(0.8f, 0.5f), new Vector2(0.28f, 0.18f), new Vector2(0.28f, 0.82f), white);
        }
        return p;
    }
}
