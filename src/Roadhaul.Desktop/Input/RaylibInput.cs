/*
 * Turns polled device state into an ordered list of press, release and text events, then replays
 * it into the game's input once per frame. Sample compares the devices with the state it last
 * recorded and queues each difference; it may run several times before Read, which samples once
 * more, drains the queue and adds the values that have no events, such as pointer, sticks and
 * triggers. The left mouse button comes from the X11 watch thread where one could be started, and
 * from Raylib's own state otherwise. The recorded states carry over between calls, so a button
 * held for many frames is queued as one press.
 */
using System.Numerics;
using Raylib_cs;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Desktop.Input;

/// <summary>Fills the game's input state from Raylib's keyboard, mouse and first gamepad.</summary>
public sealed class RaylibInput : IDisposable
{
    /// <summary>
    /// Compared with the length of the whole stick vector, not with each axis.
    /// </summary>
    private const float StickDeadZone = 0.15f;

    /// <summary>
    /// Each row ties a game key to one Raylib key and optionally a second, with Null meaning no
    /// second key. A game key may have one row only: with two, holding the key of one row would
    /// make the held check in Sample queue a press and a release at every call.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib, KeyboardKey Alternative)[] KeyMap =
    [
        (Key.W, KeyboardKey.W, KeyboardKey.Null), (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.S, KeyboardKey.S, KeyboardKey.Null), (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null), (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null), (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null), (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null), (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null), (Key.Delete, KeyboardKey.Delete, KeyboardKey.Null),
        (Key.Home, KeyboardKey.Home, KeyboardKey.Null), (Key.End, KeyboardKey.End, KeyboardKey.Null),
        (Key.LeftShift, KeyboardKey.LeftShift, KeyboardKey.Null), (Key.RightShift, KeyboardKey.RightShift, KeyboardKey.Null),
        (Key.C, KeyboardKey.C, KeyboardKey.Null), (Key.E, KeyboardKey.E, KeyboardKey.Null),
        (Key.F, KeyboardKey.F, KeyboardKey.Null), (Key.G, KeyboardKey.G, KeyboardKey.Null),
        (Key.H, KeyboardKey.H, KeyboardKey.Null),
        (Key.M, KeyboardKey.M, KeyboardKey.Null), (Key.P, KeyboardKey.P, KeyboardKey.Null),
        (Key.R, KeyboardKey.R, KeyboardKey.Null), (Key.T, KeyboardKey.T, KeyboardKey.Null),
        (Key.V, KeyboardKey.V, KeyboardKey.Null), (Key.F1, KeyboardKey.F1, KeyboardKey.Null),
        (Key.F11, KeyboardKey.F11, KeyboardKey.Null), (Key.F12, KeyboardKey.F12, KeyboardKey.Null),
        (Key.B, KeyboardKey.B, KeyboardKey.Null), (Key.I, KeyboardKey.I, KeyboardKey.Null),
        (Key.J, KeyboardKey.J, KeyboardKey.Null), (Key.K, KeyboardKey.K, KeyboardKey.Null),
        (Key.L, KeyboardKey.L, KeyboardKey.Null), (Key.N, KeyboardKey.N, KeyboardKey.Null),
        (Key.O, KeyboardKey.O, KeyboardKey.Null), (Key.Q, KeyboardKey.Q, KeyboardKey.Null),
        (Key.U, KeyboardKey.U, KeyboardKey.Null), (Key.X, KeyboardKey.X, KeyboardKey.Null),
        (Key.Y, KeyboardKey.Y, KeyboardKey.Null), (Key.Z, KeyboardKey.Z, KeyboardKey.Null),
        (Key.Digit0, KeyboardKey.Zero, KeyboardKey.Kp0), (Key.Digit1, KeyboardKey.One, KeyboardKey.Kp1),
        (Key.Digit2, KeyboardKey.Two, KeyboardKey.Kp2), (Key.Digit3, KeyboardKey.Three, KeyboardKey.Kp3),
        (Key.Digit4, KeyboardKey.Four, KeyboardKey.Kp4), (Key.Digit5, KeyboardKey.Five, KeyboardKey.Kp5),
        (Key.Digit6, KeyboardKey.Six, KeyboardKey.Kp6), (Key.Digit7, KeyboardKey.Seven, KeyboardKey.Kp7),
        (Key.Digit8, KeyboardKey.Eight, KeyboardKey.Kp8), (Key.Digit9, KeyboardKey.Nine, KeyboardKey.Kp9),
        (Key.LeftControl, KeyboardKey.LeftControl, KeyboardKey.Null), (Key.RightControl, KeyboardKey.RightControl, KeyboardKey.Null),
        (Key.LeftAlt, KeyboardKey.LeftAlt, KeyboardKey.Null), (Key.RightAlt, KeyboardKey.RightAlt, KeyboardKey.Null),
        (Key.F2, KeyboardKey.F2, KeyboardKey.Null), (Key.F3, KeyboardKey.F3, KeyboardKey.Null),
        (Key.F4, KeyboardKey.F4, KeyboardKey.Null), (Key.F5, KeyboardKey.F5, KeyboardKey.Null),
        (Key.F6, KeyboardKey.F6, KeyboardKey.Null), (Key.F7, KeyboardKey.F7, KeyboardKey.Null),
        (Key.F8, KeyboardKey.F8, KeyboardKey.Null), (Key.F9, KeyboardKey.F9, KeyboardKey.Null),
        (Key.F10, KeyboardKey.F10, KeyboardKey.Null), (Key.Insert, KeyboardKey.Insert, KeyboardKey.Null),
        (Key.PageUp, KeyboardKey.PageUp, KeyboardKey.Null), (Key.PageDown, KeyboardKey.PageDown, KeyboardKey.Null),
    ];

    /// <summary>
    /// As with the keys, a game button may have one row only, because each row is compared with the
    /// same recorded state.
    /// </summary>
    private static readonly (PadButton Button, GamepadButton Raylib)[] PadMap =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
    ];

    /// <summary>
    /// Indexed by Raylib key code and giving the game key's number, or -1 for a key the game
    /// doesn't use.
    /// </summary>
    private readonly int[] _byRaylibKey = BuildReverseMap();
    /// <summary>
    /// Events in the order they are to be replayed. What Code holds depends on Kind: a game key, a
    /// typed character, a pad button, or 0 for the mouse. The position is in window pixels and is
    /// filled in for mouse events only.
    /// </summary>
    private readonly List<(InputEventKind Kind, int Code, Vector2 WindowPosition)> _pending = new(32);
    /// <summary>
    /// The state of each key once everything queued so far has been replayed, so a new event is
    /// needed only where a device differs from it.
    /// </summary>
    private readonly bool[] _sampledKeys = new bool[(int)Key.Count];
    private readonly bool[] _sampledPad = new bool[(int)PadButton.Count];
    /// <summary>
    /// Null where no X11 display can be opened, which makes SampleMouseButton fall back to Raylib.
    /// Otherwise a thread is already running once this object is built, so the object has to be
    /// disposed.
    /// </summary>
    private readonly X11PointerWatch? _pointerWatch = X11PointerWatch.TryStart();
    private bool _sampledMouse;
    /// <summary>
    /// Wheel movement summed over the samples since the last Read.
    /// </summary>
    private float _wheel;
    /// <summary>
    /// The pointer at the last Read, in the frame's reference coordinates rather than window
    /// pixels.
    /// </summary>
    private Vector2 _lastMouse;

    private static int[] BuildReverseMap()
    {
        // The array has to be longer than the largest Raylib key code in the table, or building it
        // throws.
        var map = new int[512];
        // Zero can't mark an unused entry, since it could be a game key's number.
        Array.Fill(map, -1);
        foreach (var (key, raylib, alternative) in KeyMap)
        {
            map[(int)raylib] = (int)key;
            if (alternative != KeyboardKey.Null)
            {
                // Both physical keys lead to the same game key, so Enter and the keypad's Enter
                // each give Key.Enter.
                map[(int)alternative] = (int)key;
            }
        }
        return map;
    }

    /// <summary>
    /// Takes in what Raylib saw since its last poll of the devices, in order. Raylib keeps only the
    /// latest button states and empties its key and text queues at every poll, so the host calls
    /// this after each poll (it polls between frames too), and a click or a key tap shorter than a
    /// frame still arrives as a press and a release.
    /// </summary>
    public void Sample()
    {
        // Raylib hands out queued presses one at a time and returns 0 when none are left. This
        // pass runs before the held check below: a key tapped and let go between polls gets its
        // KeyDown here, and its KeyUp there because it is no longer held.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k > 0 && k < _byRaylibKey.Length && _byRaylibKey[k] >= 0)
            {
                var key = _byRaylibKey[k];
                // A key pressed again while still recorded as down must have been let go in
                // between, or its second physical key was pressed. The release goes in first so
                // that the game sees a new press.
                if (_sampledKeys[key])
                {
                    _pending.Add((InputEventKind.KeyUp, key, default));
                }
                _pending.Add((InputEventKind.KeyDown, key, default));
                _sampledKeys[key] = true;
            }
        }
        // Characters have a queue of their own, so their order relative to the key presses is not
        // kept: a poll's text follows its presses.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            _pending.Add((InputEventKind.Text, c, default));
        }
        foreach (var (key, raylib, alternative) in KeyMap)
        {
            // With two physical keys, the game key is released only when both are up: letting go
            // of Enter while the keypad's Enter is held queues nothing.
            var held = Raylib.IsKeyDown(raylib) || (alternative != KeyboardKey.Null && Raylib.IsKeyDown(alternative));
            var i = (int)key;
            if (held != _sampledKeys[i])
            {
                _pending.Add((held ? InputEventKind.KeyDown : InputEventKind.KeyUp, i, default));
                _sampledKeys[i] = held;
            }
        }
        SampleMouseButton();
        _wheel += Raylib.GetMouseWheelMove();
        var pad = Raylib.IsGamepadAvailable(0);
        foreach (var (button, raylib) in PadMap)
        {
            // A pad that is unplugged counts as having no button held, so buttons that were down
            // get their release.
            var held = pad && Raylib.IsGamepadButtonDown(0, raylib);
            var i = (int)button;
            if (held != _sampledPad[i])
            {
                _pending.Add((held ? InputEventKind.PadDown : InputEventKind.PadUp, i, default));
                _sampledPad[i] = held;
            }
        }
    }

    private void SampleMouseButton()
    {
        if (_pointerWatch is { } watch)
        {
            var origin = Raylib.GetWindowPosition();
            var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            while (watch.TryTake(out var pressed, out var screen))
            {
                // The watch reports screen pixels. With the window at (100, 50), a click at (130,
                // 70) becomes (30, 20).
                var at = screen - origin;
                var inside = at.X >= 0 && at.Y >= 0 && at.X < size.X && at.Y < size.Y;
                // The watch sees clicks anywhere on the screen, so a press counts only inside the
                // window and while it has focus.
                if (pressed && !_sampledMouse && inside && Raylib.IsWindowFocused())
                {
                    _pending.Add((InputEventKind.MouseDown, 0, at));
                    _sampledMouse = true;
                }
                else if (!pressed && _sampledMouse)
                {
                    // A release is accepted wherever the pointer is, so a drag that ends outside
                    // the window still ends. One whose press was ignored is dropped by the test
                    // above.
                    _pending.Add((InputEventKind.MouseUp, 0, at));
                    _sampledMouse = false;
                }
            }
            return;
        }
        var mouse = Raylib.GetMousePosition();
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Raylib still reports a press when the button is already up again. The press is queued
        // here, and the comparison below then finds the button up and queues the release, both at
        // the current pointer position.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !_sampledMouse)
        {
            _pending.Add((InputEventKind.MouseDown, 0, mouse));
            _sampledMouse = true;
        }
        if (down != _sampledMouse)
        {
            _pending.Add((down ? InputEventKind.MouseDown : InputEventKind.MouseUp, 0, mouse));
            _sampledMouse = down;
        }
    }

    public void Dispose() => _pointerWatch?.Dispose();

    /// <summary>Reads this frame's devices into <paramref name="input"/> (after its <c>BeginFrame</c>).</summary>
    public void Read(InputState input, ScreenFrame frame)
    {
        // Picks up whatever arrived since the host's last call, so the events and the states read
        // below belong to the same moment.
        Sample();
        var mouse = frame.ToReference(Raylib.GetMousePosition());
        foreach (var (kind, code, at) in _pending)
        {
            switch (kind)
            {
                case InputEventKind.KeyDown:
                    input.PressKey((Key)code);
                    break;
                case InputEventKind.KeyUp:
                    input.ReleaseKey((Key)code);
                    break;
                case InputEventKind.Text:
                    input.Type(code);
                    break;
                case InputEventKind.MouseDown:
                    // Positions are converted only now, because the frame that maps window pixels
                    // to reference coordinates is known here and not while sampling.
                    input.MouseDown(frame.ToReference(at));
                    break;
                case InputEventKind.MouseUp:
                    input.MouseUp(frame.ToReference(at));
                    break;
                case InputEventKind.PadDown:
                    input.SetPadButton((PadButton)code, true);
                    break;
                case InputEventKind.PadUp:
                    input.SetPadButton((PadButton)code, false);
                    break;
            }
        }
        // Without this, the same events would be replayed on the next frame.
        _pending.Clear();
        input.MouseDelta = mouse - _lastMouse;
        _lastMouse = mouse;
        input.MousePosition = mouse;
        input.MouseWheel = _wheel;
        _wheel = 0;
        // The right button is passed on as a held state only, with no press or release events.
        input.MouseRightDown = Raylib.IsMouseButtonDown(MouseButton.Right);

        var pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        if (pad)
        {
            // The game's sticks have up positive; Raylib's have down positive.
            input.LeftStick = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            input.RightStick = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
            input.LeftTrigger = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger));
            input.RightTrigger = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger));
        }
        else
        {
            // Clears the last values, so a pad unplugged with its stick pushed doesn't leave the
            // game steering.
            input.LeftStick = input.RightStick = Vector2.Zero;
            input.LeftTrigger = input.RightTrigger = 0;
        }
    }

    /// <summary>
    /// Beyond the dead zone the vector is passed on unscaled. (0.1, 0.1) has length 0.14 and
    /// becomes zero, while (0.1, 0.12), at 0.156, is kept as it is.
    /// </summary>
    private static Vector2 DeadZone(Vector2 v) => v.Length() < StickDeadZone ? Vector2.Zero : v;

    // Raylib reports triggers from -1 (released) to 1 (fully pulled).
    private static float Trigger(float axis) => Math.Clamp((axis + 1) / 2, 0f, 1f);
}
