using System.Numerics;

namespace Roadhaul.Engine.Input;

// The player's own way of using the devices: which keys do what, and how the view turns.
public sealed partial class InputState
{
    public const float MinLookSensitivity = 0.25f;
    public const float MaxLookSensitivity = 3f;

    private float _lookSensitivity = 1f;

    public InputBindings Bindings { get; set; } = new();

    /// <summary>Scales the mouse drag and the right stick wherever they turn a view; 1 as the game comes.</summary>
    public float LookSensitivity
    {
        get => _lookSensitivity;
        set => _lookSensitivity = float.IsFinite(value) ? Math.Clamp(value, MinLookSensitivity, MaxLookSensitivity) : 1f;
    }

    /// <summary>Turns the vertical look the other way, for the mouse and the right stick alike.</summary>
    public bool InvertLook { get; set; }

    /// <summary>The mouse's motion as it turns a view (reference pixels, down positive unless inverted).</summary>
    public Vector2 LookMouseDelta => Look(MouseDelta);

    /// <summary>The right stick as it turns a view (up positive unless inverted).</summary>
    public Vector2 LookStick => Look(RightStick);

    public bool IsDown(InputAction action) => Bindings.IsDown(this, action);

    public bool WasPressed(InputAction action) => Bindings.WasPressed(this, action);

    private Vector2 Look(Vector2 raw) => new(raw.X * _lookSensitivity, raw.Y * (InvertLook ? -_lookSensitivity : _lookSensitivity));
}
