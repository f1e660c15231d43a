using System.Numerics;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Engine.Ui;

/// <summary>
/// An on-screen steering wheel turned by dragging round its centre. <see cref="Angle"/> is in degrees
/// (positive clockwise, so to the right), limited to ±<see cref="MaxAngle"/>; let go, it springs back
/// to centre. The desktop draws <see cref="Picture"/> (or a plain wheel) turned by <see cref="Angle"/>.
/// </summary>
public sealed class UiWheel : UiElement
{
    private float _angle;
    private float? _lastPointerAngle;

    public UiWheel() => Color = Rgba.Hex(0x333333, 220);

    public Picture? Picture { get; set; }

    public float MaxAngle { get; set; } = 270f;

    /// <summary>Degrees per second back towards centre once released.</summary>
    public float ReturnSpeed { get; set; } = 540f;

    public float Angle
    {
        get => _angle;
        set => _angle = float.IsNaN(value) ? 0 : Math.Clamp(value, -MaxAngle, MaxAngle);
    }

    /// <summary>−1 .. 1: the angle as a share of the full lock.</summary>
    public float Steer => MaxAngle > 0 ? _angle / MaxAngle : 0;

    public bool IsHeld => _lastPointerAngle is not null && IsActiveAndEnabled;

    /// <summary>Starts a drag at <paramref name="pointer"/>; <paramref name="center"/> is the wheel's centre (same units).</summary>
    public void PointerDown(Vector2 pointer, Vector2 center)
    {
        if (IsActiveAndEnabled && Owner.IsLive)
        {
            _lastPointerAngle = PointerAngle(pointer, center);
        }
    }

    /// <summary>Turns the wheel by how far the pointer went round the centre since the last call.</summary>
    public void PointerMove(Vector2 pointer, Vector2 center)
    {
        if (_lastPointerAngle is not { } last)
        {
            return;
        }
        if (Vector2.DistanceSquared(pointer, center) < 1f)
        {
            return; // too close to the centre to tell a direction
        }
        var now = PointerAngle(pointer, center);
        var delta = now - last;
        if (delta > 180f)
        {
            delta -= 360f;
        }
        else if (delta < -180f)
        {
            delta += 360f;
        }
        Angle = _angle + delta;
        _lastPointerAngle = now;
    }

    public void PointerUp() => _lastPointerAngle = null;

    /// <summary>Springs back towards centre while not held.</summary>
    protected internal override bool WantsTick => true;

    protected internal override void Tick(float deltaTime)
    {
        if (_lastPointerAngle is not null)
        {
            return;
        }
        var step = ReturnSpeed * Owner.Game!.Clock.UnscaledDeltaTime;
        _angle = MathF.Abs(_angle) <= step ? 0 : _angle - MathF.Sign(_angle) * step;
    }

    protected internal override void OnOwnerActivityChanged(bool active)
    {
        if (!active)
        {
            _lastPointerAngle = null;
            _angle = 0;
        }
    }

    /// <summary>Clockwise angle on screen (y grows downwards), in degrees.</summary>
    private static float PointerAngle(Vector2 pointer, Vector2 center) =>
        MathF.Atan2(pointer.Y - center.Y, pointer.X - center.X) * (180f / MathF.PI);
}
