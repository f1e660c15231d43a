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
/// wheel round). Each control carries plain image and text faces, so any UI painter shows it; a
/// held control brightens and the wheel's face turns with it. <see cref="TruckInput"/> reads <see cref="Steer"/>, <see cref="Throttle"/> and
/// <see cref="Brake"/>; hiding the object lets go of everything.
/// </summary>
public sealed class DrivingControls : Behaviour
{
    private UiHoldButton? _captured;
    private bool _wheelCaptured;
    private float _buttonSteer;
    private UiHoldButton[] _wheelButtons = [];
    private UiHoldButton[] _touchButtons = [];
    private readonly List<(UiHoldButton Button, UiImage Plate)> _faces = [];
    private Picture[] _wheelTurns = [];
    private UiImage? _wheelFace;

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

    /// <summary>Shown and not hidden under a panel: what the player needs to see before driving.</summary>
    public bool IsOnScreen => IsShowing && (Scheme == MobileControlScheme.SteeringWheel ? GasPedal : GasButton).IsOnScreen;

    private float _shownSteer;
    private float _shownThrottle;
    private float _shownBrake;

    /// <summary>
    /// What the truck is getting from all the player's hands (keys, pad, pointer), so the wheel turns
    /// and the pedals light whatever the player drives with.
    /// </summary>
    public void ShowDriving(float steer, float throttle, float brake)
    {
        _shownSteer = steer;
        _shownThrottle = throttle;
        _shownBrake = brake;
        if (_faces.Count > 0)
        {
            UpdateFaces();
        }
    }

    /// <summary>−1..1 from the wheel or the arrow buttons.</summary>
    public float Steer { get; private set; }

    public float Throttle { get; private set; }
    public float Brake { get; private set; }

    /// <summary>The scheme on show.</summary>
    public MobileControlScheme Scheme { get; private set; }

    protected override void OnCreated()
    {
        Scheme = VehicleKit.Of(Game).ControlScheme;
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
        UpdateFaces();
    }

    private void ApplyScheme(bool force)
    {
        var scheme = VehicleKit.Of(Game).ControlScheme;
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
            if (Scheme == MobileControlScheme.SteeringWheel && SteeringWheel.IsOnScreen && Inside(SteeringWheel, pointer, round: true, out var center))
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
            if (button.IsPressable && button.IsOnScreen && Inside(button, pointer, round: false, out _))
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
        if (!IsActiveAndEnabled)
        {
            ShowDriving(0, 0, 0);
        }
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
            SteeringWheel = wheel.Add(new UiWheel { Rect = UiRect.At(bottomLeft, 40, -36, 250, 250), MaxAngle = 180f, Color = Rgba.Transparent });
            _wheelTurns = WheelPictures();
            _wheelFace = wheel.CreateChild("Face").Add(new UiImage { Picture = _wheelTurns[0] });
            GasPedal = Pedal(root, "GasPedal", UiRect.At(bottomRight, -40, -36, 110, 190), Rgba.Hex(0x27ae60, 220), "GAS", PedalPicture());
            BrakePedal = Pedal(root, "BrakePedal", UiRect.At(bottomRight, -170, -36, 120, 140), Rgba.Hex(0xc0392b, 220), "BRAKE", PedalPicture());
            return root;
        }
        var buttons = Owner.CreateChild("ButtonControls");
        buttons.Add(new UiPanel { BlocksInput = false });
        LeftButton = Pedal(buttons, "Left", UiRect.At(bottomLeft, 40, -40, 150, 150), Rgba.Hex(0x2f80ed, 200), "", ArrowPicture(left: true));
        RightButton = Pedal(buttons, "Right", UiRect.At(bottomLeft, 210, -40, 150, 150), Rgba.Hex(0x2f80ed, 200), "", ArrowPicture(left: false));
        GasButton = Pedal(buttons, "Gas", UiRect.At(bottomRight, -40, -40, 130, 190), Rgba.Hex(0x27ae60, 220), "GAS", null);
        BrakeButton = Pedal(buttons, "Brake", UiRect.At(bottomRight, -190, -40, 130, 150), Rgba.Hex(0xc0392b, 220), "BRAKE", null);
        return buttons;
    }

    /// <summary>
    /// A hold control with a face that any UI painter draws: a rounded plate in its colour (brighter
    /// while held), an optional picture and a label.
    /// </summary>
    private UiHoldButton Pedal(SceneObject parent, string name, UiRect rect, Rgba color, string label, Picture? icon)
    {
        var o = parent.CreateChild(name);
        var button = o.Add(new UiHoldButton { Rect = rect, Color = color, HeldColor = color.Scale(1.35f).WithAlpha(245), Icon = icon });
        var plate = o.CreateChild("Face").Add(new UiImage { Color = color, CornerRadius = 22f });
        if (icon is not null)
        {
            var picture = o.CreateChild("Icon");
            picture.Add(new UiImage { Picture = icon, Rect = new UiRect(Vector2.Zero, Vector2.Zero, new Vector2(14, 14), Vector2.Zero, true) });
        }
        if (label.Length > 0)
        {
            var text = o.CreateChild("Label");
            text.Add(new UiText { Text = label, FontSize = 24f, Bold = true, Color = Rgba.White, Rect = UiRect.At(new Vector2(0.5f, 1f), 0, -10, rect.Size.X, 34) });
        }
        _faces.Add((button, plate));
        return button;
    }

    /// <summary>Shows which controls are held and turns the wheel's face to its angle.</summary>
    private void UpdateFaces()
    {
        for (var i = 0; i < _faces.Count; i++)
        {
            var (button, plate) = _faces[i];
            plate.Color = button.IsHeld || IsDrivenOtherwise(button) ? button.HeldColor : button.Color;
        }
        if (_wheelFace is not null && _wheelTurns.Length > 0)
        {
            var step = 360f / _wheelTurns.Length;
            var angle = _wheelCaptured ? SteeringWheel.Angle : _shownSteer * SteeringWheel.MaxAngle;
            var index = (int)MathF.Round(angle / step) % _wheelTurns.Length;
            if (index < 0)
            {
                index += _wheelTurns.Length;
            }
            _wheelFace.Picture = _wheelTurns[index];
        }
    }

    /// <summary>Whether the keys or the pad are doing what this control does.</summary>
    private bool IsDrivenOtherwise(UiHoldButton button)
    {
        const float Lit = 0.05f;
        if (ReferenceEquals(button, GasPedal) || ReferenceEquals(button, GasButton))
        {
            return _shownThrottle > Lit;
        }
        if (ReferenceEquals(button, BrakePedal) || ReferenceEquals(button, BrakeButton))
        {
            return _shownBrake > Lit;
        }
        if (ReferenceEquals(button, LeftButton))
        {
            return _shownSteer < -Lit;
        }
        return ReferenceEquals(button, RightButton) && _shownSteer > Lit;
    }

    /// <summary>The wheel drawn at every 5° of a turn, made once, so that turning it allocates nothing.</summary>
    private static Picture[] WheelPictures()
    {
        var turns = new Picture[72];
        var rim = Rgba.Hex(0x2b2b2b, 235);
        var inner = Rgba.Hex(0x4a4a4a, 120);
        var spoke = Rgba.Hex(0x6a6a6a, 235);
        var mark = Rgba.Hex(0xf2c94c);
        var c = new Vector2(0.5f, 0.5f);
        for (var k = 0; k < turns.Length; k++)
        {
            var a = k * 5f * MathF.PI / 180f;
            var p = new Picture($"steering-wheel-{k * 5}", "Steering wheel");
            p.Circle(0.5f, 0.5f, 0.5f, rim);
            p.Circle(0.5f, 0.5f, 0.39f, inner);
            // Spokes to the left, right and bottom, and a mark at the top, all turned by the angle.
            Bar(p, c, a + MathF.PI, 0.42f, 0.07f, spoke);
            Bar(p, c, a, 0.42f, 0.07f, spoke);
            Bar(p, c, a + MathF.PI / 2, 0.42f, 0.07f, spoke);
            Bar(p, c + Dir(a - MathF.PI / 2) * 0.44f, a - MathF.PI / 2, 0.06f, 0.08f, mark);
            p.Circle(0.5f, 0.5f, 0.12f, Rgba.Hex(0xd7263d));
            turns[k] = p;
        }
        return turns;
    }

    /// <summary>A bar from <paramref name="from"/> along <paramref name="angle"/> (clockwise from +X on screen).</summary>
    private static void Bar(Picture p, Vector2 from, float angle, float length, float width, Rgba color)
    {
        var d = Dir(angle);
        var n = new Vector2(-d.Y, d.X) * (width / 2);
        var to = from + d * length;
        p.Triangle(from - n, from + n, to + n, color);
        p.Triangle(from - n, to + n, to - n, color);
    }

    private static Vector2 Dir(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    private static Picture PedalPicture()
    {
        var p = new Picture("pedal", "Pedal", 0.6f);
        var ridge = Rgba.Hex(0xffffff, 90);
        for (var i = 0; i < 4; i++)
        {
            p.Rect(0.2f, 0.18f + i * 0.16f, 0.6f, 0.06f, ridge);
        }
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
