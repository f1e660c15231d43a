using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Engine.Characters;

/// <summary>
/// The on-screen stick for looking around: press inside its base and drag. The handle follows the
/// pointer up to <see cref="Range"/> reference pixels from the centre; <see cref="Direction"/> is
/// the handle's offset as a share of that travel (up is positive Y), times
/// <see cref="MagnitudeMultiplier"/>, so the multiplier scales the look speed and the range the
/// stick's travel. It sits on a UI object with a <see cref="UiImage"/> base; the handle is a child image.
/// </summary>
public sealed class LookJoystick : Behaviour
{
    private static readonly Picture Ring = new Picture("look-base", "Look").Circle(0.5f, 0.5f, 0.5f, Rgba.White);
    private static readonly Picture Knob = new Picture("look-knob", "Look handle").Circle(0.5f, 0.5f, 0.5f, Rgba.White);

    private UiImage? _base;
    private UiImage? _handle;
    private bool _dragging;
    private float _range = 60f;

    /// <summary>Scales the output, and with it how fast the view turns.</summary>
    public float MagnitudeMultiplier { get; set; } = 1f;

    /// <summary>How far the handle travels from the centre, in reference pixels.</summary>
    public float Range
    {
        get => _range;
        set => _range = value > 1 ? value : 1;
    }

    /// <summary>The stick's output: each axis in [-1, 1] times <see cref="MagnitudeMultiplier"/>.</summary>
    public Vector2 Direction { get; private set; }

    public bool IsHeld => _dragging;

    /// <summary>Builds a joystick at the bottom right of a canvas.</summary>
    public static LookJoystick Create(SceneObject canvas, string name = "LookJoystick")
    {
        var obj = canvas.CreateChild(name);
        obj.Add(new UiImage
        {
            Rect = UiRect.At(new Vector2(1, 1), -60, -60, 200, 200),
            Color = Rgba.Hex(0xffffff, 60),
            Picture = Ring,
        });
        var handle = obj.CreateChild("Handle");
        handle.Add(new UiImage { Rect = UiRect.Centered(0, 0, 90, 90), Color = Rgba.Hex(0xffffff, 150), Picture = Knob });
        return obj.Add(new LookJoystick());
    }

    protected override void OnCreated()
    {
        _base = Owner.Get<UiImage>();
        _handle = Owner.Children.Count > 0 ? Owner.Child(0).Get<UiImage>() : null;
    }

    protected override void OnDisabled() => Release();

    protected override void OnFrame()
    {
        var input = Game.Input;
        if (_base is null)
        {
            return;
        }
        var (x, y, w, h) = ScreenRect(_base);
        var centre = new Vector2(x + w * 0.5f, y + h * 0.5f);
        if (input.MouseLeftPressed && input.MousePosition.X >= x && input.MousePosition.X <= x + w &&
            input.MousePosition.Y >= y && input.MousePosition.Y <= y + h)
        {
            _dragging = true;
        }
        if (!_dragging || !input.MouseLeftDown)
        {
            Release();
            return;
        }
        var offset = input.MousePosition - centre;
        var length = offset.Length();
        if (length > _range)
        {
            offset *= _range / length;
        }
        Direction = new Vector2(offset.X, -offset.Y) / _range * MagnitudeMultiplier;
        if (_handle is not null)
        {
            _handle.Rect = _handle.Rect with { Offset = offset };
        }
    }

    private void Release()
    {
        _dragging = false;
        Direction = Vector2.Zero;
        if (_handle is not null)
        {
            _handle.Rect = _handle.Rect with { Offset = Vector2.Zero };
        }
    }

    /// <summary>Where an element lies on screen, as the UI was laid out.</summary>
    public static (float X, float Y, float W, float H) ScreenRect(UiElement element) => UiScreen.Resolve(element);
}
