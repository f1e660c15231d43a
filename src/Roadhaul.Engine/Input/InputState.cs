using System.Numerics;

namespace Roadhaul.Engine.Input;

/// <summary>
/// This frame's input, written by the host (desktop devices, or autoplay) before the frame's
/// updates and read by the game. Positions are in reference UI pixels (1280×720).
/// </summary>
public sealed class InputState
{
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly bool[] _released = new bool[(int)Key.Count];
    private readonly bool[] _padDown = new bool[(int)PadButton.Count];
    private readonly bool[] _padPressed = new bool[(int)PadButton.Count];

    public Vector2 MousePosition { get; set; }
    public Vector2 MouseDelta { get; set; }
    public float MouseWheel { get; set; }
    public bool MouseLeftDown { get; set; }
    public bool MouseLeftPressed { get; set; }
    public bool MouseLeftReleased { get; set; }
    public bool MouseRightDown { get; set; }

    public bool GamepadConnected { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public float LeftTrigger { get; set; }
    public float RightTrigger { get; set; }

    /// <summary>Text typed this frame, as Unicode code points.</summary>
    public List<int> TypedCharacters { get; } = [];

    public bool IsDown(Key key) => _down[(int)key];
    public bool WasPressed(Key key) => _pressed[(int)key];
    public bool WasReleased(Key key) => _released[(int)key];
    public bool IsDown(PadButton button) => _padDown[(int)button];
    public bool WasPressed(PadButton button) => _padPressed[(int)button];

    /// <summary>Sets a key's state for this frame, deriving pressed and released from the last frame.</summary>
    public void SetKey(Key key, bool down)
    {
        var i = (int)key;
        _pressed[i] = down && !_down[i];
        _released[i] = !down && _down[i];
        _down[i] = down;
    }

    public void SetPadButton(PadButton button, bool down)
    {
        var i = (int)button;
        _padPressed[i] = down && !_padDown[i];
        _padDown[i] = down;
    }

    /// <summary>Clears the one-frame parts (presses, typed text, wheel) while keeping held state.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_padPressed);
        TypedCharacters.Clear();
        MouseWheel = 0;
        MouseDelta = Vector2.Zero;
        MouseLeftPressed = false;
        MouseLeftReleased = false;
    }
}

public enum Key
{
    W, A, S, D, Up, Down, Left, Right, Space, Enter, Escape, Tab, Backspace, Delete, Home, End,
    LeftShift, RightShift, C, E, F, H, M, P, R, T, V, F1, F11, F12,
    Count,
}

public enum PadButton
{
    A, B, X, Y, LeftShoulder, RightShoulder, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick,
    Count,
}
