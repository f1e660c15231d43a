using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Engine.Input;

/// <summary>
/// Plays an <see cref="InputScript"/> into the frame's input: each event at the first frame whose
/// game time (at the frame's start) has reached it, in file order. Runs after the window's devices,
/// so that what the script holds stays held: keys and pad buttons until released, and sticks and
/// triggers away from rest, which it writes again every frame over a pad that is not there. The
/// pointer stays where the script put it until the real mouse moves. Allocates nothing once made,
/// but for the warning of a press that finds no button.
/// </summary>
public sealed class InputScriptPlayer : IFrameInput
{
    // Game time adds up float deltas, so a frame meant to land on an event's time may fall just short.
    private const double TimeTolerance = 1e-6;

    private readonly InputScript _script;
    private readonly InputStep[] _steps;
    private int _next;
    private bool _padInUse;
    private Vector2 _leftStick;
    private Vector2 _rightStick;
    private float _leftTrigger;
    private float _rightTrigger;
    private bool _holdsPointer;
    private Vector2 _pointer;
    private Vector2 _devicePointer;

    public InputScriptPlayer(InputScript script)
    {
        _script = script;
        _steps = [.. script.Steps];
    }

    /// <summary>How many events have been played.</summary>
    public int Played => _next;

    public bool IsFinished => _next >= _steps.Length;

    public bool Apply(Game game, float unscaledDelta)
    {
        var input = game.Input;
        KeepPointer(input);
        var now = game.Clock.Time + TimeTolerance;
        while (_next < _steps.Length && _steps[_next].Time <= now)
        {
            Play(game, input, in _steps[_next++]);
        }
        KeepPad(input);
        return true;
    }

    private void Play(Game game, InputState input, in InputStep step)
    {
        switch (step.Kind)
        {
            case InputStepKind.KeyDown:
                input.PressKey(step.Key);
                break;
            case InputStepKind.KeyUp:
                input.ReleaseKey(step.Key);
                break;
            case InputStepKind.KeyTap:
                input.TapKey(step.Key);
                break;
            case InputStepKind.Click:
                TakePointer(input, step.Value);
                input.Click(step.Value);
                break;
            case InputStepKind.MouseMove:
                TakePointer(input, step.Value);
                input.MousePosition = step.Value;
                break;
            case InputStepKind.MouseDown:
                TakePointer(input, step.Value);
                input.MouseDown(step.Value);
                break;
            case InputStepKind.MouseUp:
                TakePointer(input, step.Value);
                input.MouseUp(step.Value);
                break;
            case InputStepKind.Press:
                Press(game, input, step);
                break;
            case InputStepKind.PadDown:
            case InputStepKind.PadUp:
                _padInUse = true;
                input.GamepadConnected = true;
                input.SetPadButton(step.Button, step.Kind == InputStepKind.PadDown);
                break;
            case InputStepKind.Stick:
                _padInUse = true;
                input.GamepadConnected = true;
                if (step.Code == 0)
                {
                    _leftStick = step.Value;
                    input.LeftStick = step.Value;
                }
                else
                {
                    _rightStick = step.Value;
                    input.RightStick = step.Value;
                }
                break;
            case InputStepKind.Trigger:
                _padInUse = true;
                input.GamepadConnected = true;
                if (step.Code == 0)
                {
                    _leftTrigger = step.Value.X;
                    input.LeftTrigger = step.Value.X;
                }
                else
                {
                    _rightTrigger = step.Value.X;
                    input.RightTrigger = step.Value.X;
                }
                break;
            case InputStepKind.Type:
                input.Type(step.Text!);
                break;
            case InputStepKind.Quit:
                game.Device.Quit();
                break;
        }
    }

    /// <summary>A click at the centre of the named control as laid out last frame; whatever is on top there takes it.</summary>
    private void Press(Game game, InputState input, in InputStep step)
    {
        var name = step.Text!;
        var index = game.Ui?.Scan is { } scan ? FindControl(scan, name) : -1;
        if (index < 0)
        {
            game.Log.Warning($"{_script.Source}:{step.Line}: press {name}: no button '{name}' on screen in scene '{game.ActiveScene?.Name}'; nothing pressed");
            return;
        }
        var centre = game.Ui!.Scan!.Nodes[index].Center;
        TakePointer(input, centre);
        input.Click(centre);
    }

    /// <summary>The first laid-out button, text entry or slider of that name, or -1.</summary>
    private static int FindControl(SceneScan scan, string name)
    {
        var nodes = scan.Nodes;
        for (var i = 0; i < nodes.Count; i++)
        {
            var element = nodes[i].Element;
            if (element is UiButton or UiTextEntry or UiSlider && element.Owner.Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    private void TakePointer(InputState input, Vector2 position)
    {
        if (!_holdsPointer)
        {
            _devicePointer = input.MousePosition;
            _holdsPointer = true;
        }
        _pointer = position;
    }

    /// <summary>Puts the pointer back where the script left it, unless the real mouse has moved since.</summary>
    private void KeepPointer(InputState input)
    {
        if (!_holdsPointer || input.MousePosition == _pointer)
        {
            return;
        }
        if (input.MousePosition == _devicePointer)
        {
            input.MousePosition = _pointer;
        }
        else
        {
            _holdsPointer = false;
        }
    }

    /// <summary>Sticks and triggers the script holds away from rest win over the devices' values.</summary>
    private void KeepPad(InputState input)
    {
        if (!_padInUse)
        {
            return;
        }
        input.GamepadConnected = true;
        if (_leftStick != Vector2.Zero)
        {
            input.LeftStick = _leftStick;
        }
        if (_rightStick != Vector2.Zero)
        {
            input.RightStick = _rightStick;
        }
        if (_leftTrigger > 0)
        {
            input.LeftTrigger = _leftTrigger;
        }
        if (_rightTrigger > 0)
        {
            input.RightTrigger = _rightTrigger;
        }
    }
}
