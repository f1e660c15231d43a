using System.Numerics;

namespace Roadhaul.Engine.Input;

public enum InputEventKind : byte
{
    KeyDown,
    KeyUp,
    MouseDown,
    MouseUp,
    PadDown,
    PadUp,
    Text,
}

/// <summary>
/// One discrete input change in the order it happened within a frame, so that a click or a few keys
/// quicker than a frame keep their order. <see cref="Code"/> is the <see cref="Key"/>, the
/// <see cref="PadButton"/> or the typed code point; <see cref="Position"/> is the pointer's, in
/// reference UI pixels.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int Code, Vector2 Position)
{
    public Key Key => (Key)Code;
    public PadButton Button => (PadButton)Code;
}
