using System.Numerics;

namespace Roadhaul.Engine.Input;

/// <summary>
/// This frame's input, written by the host (desktop devices, an input script or autoplay) before the
/// frame's updates and read by the game. Held state is what is down at the end of the frame; a
/// press or release that came and went within the frame still shows in <see cref="WasPressed(Key)"/>
/// and in <see cref="Events"/>, in order. Positions are in reference UI pixels (1280×720).
/// </summary>
public sealed partial class InputState
{
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly bool[] _released = new bool[(int)Key.Count];
    private readonly bool[] _padDown = new bool[(int)PadButton.Count];
    private readonly bool[] _padPressed = new bool[(int)PadButton.Count];
    private readonly List<InputEvent> _events = new(32);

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

    private readonly List<int> _typed = new(16);

    /// <summary>Text typed this frame, as Unicode code points.</summary>
    public IReadOnlyList<int> TypedCharacters => _typed;

    /// <summary>This frame's presses, releases and typed text, in the order they happened.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    public bool IsDown(Key key) => _down[(int)key];
    public bool WasPressed(Key key) => _pressed[(int)key];
    public bool WasReleased(Key key) => _released[(int)key];
    public bool IsDown(PadButton button) => _padDown[(int)button];
    public bool WasPressed(PadButton button) => _padPressed[(int)button];

    /// <summary>Sets a key's held state; a change counts as a press or release this frame.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            PressKey(key);
        }
        else
        {
            ReleaseKey(key);
        }
    }

    public void PressKey(Key key)
    {
        var i = (int)key;
        if (_down[i])
        {
            return;
        }
        _down[i] = true;
        _pressed[i] = true;
        _events.Add(new InputEvent(InputEventKind.KeyDown, i, MousePosition));
    }

    public void ReleaseKey(Key key)
    {
        var i = (int)key;
        if (!_down[i])
        {
            return;
        }
        _down[i] = false;
        _released[i] = true;
        _events.Add(new InputEvent(InputEventKind.KeyUp, i, MousePosition));
    }

    /// <summary>A press and release within this frame.</summary>
    public void TapKey(Key key)
    {
        ReleaseKey(key);
        PressKey(key);
        ReleaseKey(key);
    }

    public void SetPadButton(PadButton button, bool down)
    {
        var i = (int)button;
        if (_padDown[i] == down)
        {
            return;
        }
        _padDown[i] = down;
        if (down)
        {
            _padPressed[i] = true;
        }
        _events.Add(new InputEvent(down ? InputEventKind.PadDown : InputEventKind.PadUp, i, MousePosition));
    }

    /// <summary>The left mouse button goes down at <paramref name="position"/>.</summary>
    public void MouseDown(Vector2 position)
    {
        MousePosition = position;
        if (MouseLeftDown)
        {
            return;
        }
        MouseLeftDown = true;
        MouseLeftPressed = true;
        _events.Add(new InputEvent(InputEventKind.MouseDown, 0, position));
    }

    /// <summary>The left mouse button comes up at <paramref name="position"/>.</summary>
    public void MouseUp(Vector2 position)
    {
        MousePosition = position;
        if (!MouseLeftDown)
        {
            return;
        }
        MouseLeftDown = false;
        MouseLeftReleased = true;
        _events.Add(new InputEvent(InputEventKind.MouseUp, 0, position));
    }

    /// <summary>A click quicker than a frame: down and up at one point.</summary>
    public void Click(Vector2 position)
    {
        MouseUp(position);
        MouseDown(position);
        MouseUp(position);
    }

    public void Type(int codePoint)
    {
        _typed.Add(codePoint);
        _events.Add(new InputEvent(InputEventKind.Text, codePoint, MousePosition));
    }

    public void Type(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                Type(char.ConvertToUtf32(c, text[++i]));
            }
            else if (!char.IsSurrogate(c))
            {
                Type(c);
            }
        }
    }

    /// <summary>Makes this frame's input exactly <paramref name="other"/>'s, held state and events alike (a replay's frame).</summary>
    public void CopyFrom(InputState other)
    {
        Array.Copy(other._down, _down, _down.Length);
        Array.Copy(other._pressed, _pressed, _pressed.Length);
        Array.Copy(other._released, _released, _released.Length);
        Array.Copy(other._padDown, _padDown, _padDown.Length);
        Array.Copy(other._padPressed, _padPressed, _padPressed.Length);
        _events.Clear();
        _events.AddRange(other._events);
        _typed.Clear();
        _typed.AddRange(other._typed);
        MousePosition = other.MousePosition;
        MouseDelta = other.MouseDelta;
        MouseWheel = other.MouseWheel;
        MouseLeftDown = other.MouseLeftDown;
        MouseLeftPressed = other.MouseLeftPressed;
        MouseLeftReleased = other.MouseLeftReleased;
        MouseRightDown = other.MouseRightDown;
        GamepadConnected = other.GamepadConnected;
        LeftStick = other.LeftStick;
        RightStick = other.RightStick;
        LeftTrigger = other.LeftTrigger;
        RightTrigger = other.RightTrigger;
    }

    /// <summary>Plays back an event as it was recorded, with its own position, and the held state it changed.</summary>
    public void Replay(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
                _down[e.Code] = true;
                _pressed[e.Code] = true;
                break;
            case InputEventKind.KeyUp:
                _down[e.Code] = false;
                _released[e.Code] = true;
                break;
            case InputEventKind.PadDown:
                _padDown[e.Code] = true;
                _padPressed[e.Code] = true;
                break;
            case InputEventKind.PadUp:
                _padDown[e.Code] = false;
                break;
            case InputEventKind.Text:
                _typed.Add(e.Code);
                break;
        }
        _events.Add(e);
    }

    /// <summary>Sets what is held without a press or release: the start of a replay.</summary>
    public void SetHeld(uint keys, uint padButtons)
    {
        for (var i = 0; i < _down.Length; i++)
        {
            _down[i] = (keys & (1u << i)) != 0;
        }
        for (var i = 0; i < _padDown.Length; i++)
        {
            _padDown[i] = (padButtons & (1u << i)) != 0;
        }
    }

    /// <summary>The held keys and pad buttons as bit masks (bit n is key or button n).</summary>
    public (uint Keys, uint PadButtons) Held()
    {
        uint keys = 0, pads = 0;
        for (var i = 0; i < _down.Length; i++)
        {
            keys |= _down[i] ? 1u << i : 0;
        }
        for (var i = 0; i < _padDown.Length; i++)
        {
            pads |= _padDown[i] ? 1u << i : 0;
        }
        return (keys, pads);
    }

    /// <summary>Clears the one-frame parts (presses, events, typed text, wheel) while keeping held state.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_padPressed);
        _events.Clear();
        _typed.Clear();
        MouseWheel = 0;
        MouseDelta = Vector2.Zero;
        MouseLeftPressed = false;
        MouseLeftReleased = false;
    }
}

public enum Key
{
    W, A, S, D, Up, Down, Left, Right, Space, Enter, Escape, Tab, Backspace, Delete, Home, End,
    LeftShift, RightShift, C, E, F, G, H, M, P, R, T, V, F1, F11, F12,

    // More keys a player may bind an action to.
    B, I, J, K, L, N, O, Q, U, X, Y, Z, Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    LeftControl, RightControl, LeftAlt, RightAlt, F2, F3, F4, F5, F6, F7, F8, F9, F10, Insert, PageUp, PageDown,
    Count,
}

public enum PadButton
{
    A, B, X, Y, LeftShoulder, RightShoulder, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick,
    Count,
}
