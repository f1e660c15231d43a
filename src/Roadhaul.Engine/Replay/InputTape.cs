/*
 * Encodes input into one growing byte buffer and decodes it again. Record snapshots the frame,
 * compares it with the previous snapshot, and writes a two-byte flag word followed by the flagged
 * fields; MarkCaptured may later set one more bit in that word. Reader.Next walks the same bytes
 * with a snapshot of its own, so a field missing from a frame keeps its earlier value. Nothing on
 * the tape names a field or gives its size, so the order in PutValues and PutEvents must match the
 * order in Next and Events. Check runs a Reader over the whole tape before playback.
 */
using System.Buffers.Binary;
using System.Numerics;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Engine.Replay;

/// <summary>
/// A run's input, frame by frame: what the input writers left in the <see cref="InputState"/>, the
/// frame's delta, the screen size and whether an overlay took the input, each frame written as what
/// changed since the one before. The first frame is a key frame that holds everything. Recording
/// allocates nothing once the buffer has grown to the run's length.
/// </summary>
public sealed class InputTape
{
    /// <summary>
    /// One bit per field that a frame may carry. These values are stored on the tape, so
    /// renumbering them would make recorded tapes decode into the wrong fields.
    /// </summary>
    [Flags]
    private enum Change : ushort
    {
        None = 0,
        Key = 1,
        Delta = 1 << 1,
        Pointer = 1 << 2,
        PointerMove = 1 << 3,
        Wheel = 1 << 4,
        Buttons = 1 << 5,
        LeftStick = 1 << 6,
        RightStick = 1 << 7,
        LeftTrigger = 1 << 8,
        RightTrigger = 1 << 9,
        Events = 1 << 10,
        Captured = 1 << 11,
        Screen = 1 << 12,
    }

    /// <summary>
    /// All thirteen bits, 0x1FFF. Record builds the first frame's flags from this mask and
    /// Reader.Next refuses bits outside it, so a new flag must widen it.
    /// </summary>
    private const int KnownChanges = (1 << 13) - 1;

    private byte[] _bytes;
    private int _length;
    /// <summary>
    /// Offset of the latest recorded frame's flag word, which MarkCaptured patches; -1 while
    /// nothing has been recorded.
    /// </summary>
    private int _flagsAt = -1;
    /// <summary>
    /// Snapshot of the frame recorded last, the base for the next frame's differences.
    /// </summary>
    private State _last;

    public InputTape(int capacity = 64 * 1024) => _bytes = new byte[Math.Max(capacity, 64)];

    /// <summary>
    /// Wraps a finished tape around the given array without copying it. The frame count must come
    /// from outside because the bytes do not hold one.
    /// </summary>
    private InputTape(byte[] bytes, int frames)
    {
        _bytes = bytes;
        _length = bytes.Length;
        Frames = frames;
    }

    public int Frames { get; private set; }

    public int Length => _length;

    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _length);

    /// <summary>A tape read from a file; <see cref="Check"/> it before playing.</summary>
    public static InputTape FromBytes(byte[] bytes, int frames) => new(bytes, frames);

    /// <summary>
    /// Keeps the grown buffer for reuse. Setting Frames to 0 makes the next Record write a full key
    /// frame, so the new tape does not depend on what was dropped.
    /// </summary>
    public void Clear()
    {
        _length = 0;
        _flagsAt = -1;
        Frames = 0;
        _last = default;
    }

    /// <summary>Appends a frame: the input as the writers left it and the frame's delta and screen.</summary>
    public void Record(InputState input, float delta, ScreenFrame screen)
    {
        var now = State.Of(input, delta, screen);
        var change = ChangesOf(input, now);
        // An event needs at most 14 bytes: one for the kind, up to five for the code and eight for
        // a position.
        Ensure(2 + 64 + input.Events.Count * 14);
        _flagsAt = _length;
        Put16((ushort)change);
        PutValues(change, input, delta, screen, now);
        if ((change & Change.Events) != 0)
        {
            PutEvents(input.Events, now.Pointer);
        }
        // Stored only after the differences are taken, since ChangesOf still needs the previous
        // frame.
        _last = now;
        Frames++;
    }

    /// <summary>What the frame writes: everything on the first frame, then what changed; events, the wheel and pointer moves whenever there are any.</summary>
    private Change ChangesOf(InputState input, in State now)
    {
        var key = Frames == 0;
        // A key frame takes each flag except Events, which is added below if there are any, and
        // Captured, which is only known later. Key is not set on later frames, where key changes
        // travel as events.
        var change = key ? (Change)KnownChanges & ~(Change.Events | Change.Captured) : now.ChangesFrom(_last);
        if (input.Events.Count > 0)
        {
            change |= Change.Events;
        }
        // ChangesFrom leaves out the wheel and pointer move because they are amounts for one
        // frame: two equal scrolls in a row must both be written, and the reader takes a missing
        // one as zero.
        if (now.Wheel != 0)
        {
            change |= Change.Wheel;
        }
        if (now.PointerMove != Vector2.Zero)
        {
            change |= Change.PointerMove;
        }
        return change;
    }

    /// <summary>Writes the frame's changed values, in the order of their flags.</summary>
    private void PutValues(Change change, InputState input, float delta, ScreenFrame screen, in State now)
    {
        if ((change & Change.Key) != 0)
        {
            var (keys, pads) = input.Held();
            Put32(keys);
            Put32(pads);
        }
        if ((change & Change.Delta) != 0)
        {
            PutFloat(delta);
        }
        // Screen comes straight after Delta although its bit is the highest. Reader.Next reads it
        // at this place, so the position here counts, not the bit number.
        if ((change & Change.Screen) != 0)
        {
            PutFloat(screen.WindowWidth);
            PutFloat(screen.WindowHeight);
        }
        if ((change & Change.Pointer) != 0)
        {
            PutVector(now.Pointer);
        }
        if ((change & Change.PointerMove) != 0)
        {
            PutVector(now.PointerMove);
        }
        if ((change & Change.Wheel) != 0)
        {
            PutFloat(now.Wheel);
        }
        if ((change & Change.Buttons) != 0)
        {
            _bytes[_length++] = now.Buttons;
        }
        if ((change & Change.LeftStick) != 0)
        {
            PutVector(now.LeftStick);
        }
        if ((change & Change.RightStick) != 0)
        {
            PutVector(now.RightStick);
        }
        if ((change & Change.LeftTrigger) != 0)
        {
            PutFloat(now.LeftTrigger);
        }
        if ((change & Change.RightTrigger) != 0)
        {
            PutFloat(now.RightTrigger);
        }
    }

    /// <summary>Writes the frame's events: each one's kind and code, and its position when it moved from the one before (the first from the pointer).</summary>
    private void PutEvents(IReadOnlyList<InputEvent> events, Vector2 pointer)
    {
        PutVarint((uint)events.Count);
        // The reader starts from the same pointer, which it has decoded by then. A click at the
        // pointer's position therefore stores no coordinates.
        var at = pointer;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var moved = e.Position != at;
            // The top bit says that a position follows, which leaves seven bits for the kind.
            _bytes[_length++] = (byte)((byte)e.Kind | (moved ? 0x80 : 0));
            PutVarint((uint)e.Code);
            if (moved)
            {
                PutVector(e.Position);
                at = e.Position;
            }
        }
    }

    /// <summary>Marks the frame just recorded as one whose input an overlay took (an interstitial).</summary>
    public void MarkCaptured()
    {
        // Does nothing on an empty or cleared tape. Otherwise it ORs the bit into the flag word
        // already written, so the frame's length stays the same and a repeated call changes
        // nothing.
        if (_flagsAt >= 0)
        {
            var flags = BinaryPrimitives.ReadUInt16LittleEndian(_bytes.AsSpan(_flagsAt));
            BinaryPrimitives.WriteUInt16LittleEndian(_bytes.AsSpan(_flagsAt), (ushort)(flags | (ushort)Change.Captured));
        }
    }

    /// <summary>Reads the tape through once; the reason it cannot be played, or null when every frame reads whole.</summary>
    public string? Check()
    {
        var reader = new Reader(this);
        var scratch = new InputState();
        for (var i = 0; i < Frames; i++)
        {
            // Next does not advance its frame count on a problem, so the pass stops at the first
            // one and reports it counting from 1.
            if (reader.Next(scratch) is { } problem)
            {
                return $"frame {i + 1} of {Frames}: {problem}";
            }
        }
        // Bytes left over after the last frame mean that the count and the data disagree, so the
        // tape is refused too.
        return reader.AtEnd ? null : "there is more input than the frames it names";
    }

    /// <summary>
    /// Doubling keeps regrowth rare; the larger of the two sizes is used so that one big frame fits
    /// even when doubling is not enough.
    /// </summary>
    private void Ensure(int more)
    {
        if (_length + more > _bytes.Length)
        {
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + more));
        }
    }

    private void Put16(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_bytes.AsSpan(_length), value);
        _length += 2;
    }

    private void Put32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(_bytes.AsSpan(_length), value);
        _length += 4;
    }

    private void PutFloat(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(_length), value);
        _length += 4;
    }

    private void PutVector(Vector2 value)
    {
        PutFloat(value.X);
        PutFloat(value.Y);
    }

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the top bit set while more follow. For
    /// example 300 becomes 0xAC, 0x02, and a value below 128 takes one byte.
    /// </summary>
    private void PutVarint(uint value)
    {
        while (value >= 0x80)
        {
            _bytes[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _bytes[_length++] = (byte)value;
    }

    /// <summary>Plays a tape frame by frame into an input state of its own, which the player copies over the frame's input.</summary>
    public sealed class Reader(InputTape tape)
    {
        private int _at;
        /// <summary>
        /// Values carried from frame to frame. Before the first frame is read they are all zero.
        /// </summary>
        private State _state;

        public int Frame { get; private set; }

        /// <summary>
        /// Stricter than IsFinished: the bytes must also be used up exactly.
        /// </summary>
        public bool AtEnd => Frame >= tape.Frames && _at == tape._length;

        public bool IsFinished => Frame >= tape.Frames;

        /// <summary>The delta of the frame that <see cref="Next"/> reads next (the last one's when it does not change).</summary>
        public float PeekDelta()
        {
            // At the end, or with no room for a flag word, the delta read last is repeated.
            if (IsFinished || _at + 2 > tape._length)
            {
                return _state.Delta;
            }
            var change = (Change)BinaryPrimitives.ReadUInt16LittleEndian(tape._bytes.AsSpan(_at));
            // Delta follows the flag word directly, or the eight bytes of held keys and pads when
            // those are present, so it sits at offset 2 or 10. Putting another field before it
            // would break this look-ahead, which leaves the read position alone.
            var at = _at + 2 + ((change & Change.Key) != 0 ? 8 : 0);
            return (change & Change.Delta) != 0 && at + 4 <= tape._length
                ? BinaryPrimitives.ReadSingleLittleEndian(tape._bytes.AsSpan(at))
                : _state.Delta;
        }

        /// <summary>The screen of the frame last read.</summary>
        public ScreenFrame Screen => new(_state.Width, _state.Height);

        /// <summary>Whether an overlay took the input of the frame last read.</summary>
        public bool Captured { get; private set; }

        /// <summary>Reads the next frame into <paramref name="input"/> (a state of the reader's own); a problem, or null.</summary>
        public string? Next(InputState input)
        {
            // Runs before anything is decoded, so the state is touched even when the frame then
            // fails. ReplayDeck ignores the returned problem and therefore relies on the tape
            // having passed Check.
            input.BeginFrame();
            if (!Take(2, out var span))
            {
                return "the input ends early";
            }
            var change = (Change)BinaryPrimitives.ReadUInt16LittleEndian(span);
            // An unknown bit would stand for bytes of unknown length, and each later field would
            // then be read from the wrong place.
            if (((int)change & ~KnownChanges) != 0)
            {
                return "it holds input this version does not know";
            }
            // Later frames hold only differences, so the first must supply the full starting
            // state.
            if (Frame == 0 && (change & Change.Key) == 0)
            {
                return "it does not start with the held keys";
            }
            Captured = (change & Change.Captured) != 0;
            if ((change & Change.Key) != 0)
            {
                if (!Take(8, out span))
                {
                    return "the input ends early";
                }
                input.SetHeld(BinaryPrimitives.ReadUInt32LittleEndian(span), BinaryPrimitives.ReadUInt32LittleEndian(span[4..]));
            }
            // These two last a single frame. Without the reset, one scroll would repeat on each
            // following frame.
            _state.PointerMove = Vector2.Zero;
            _state.Wheel = 0;
            // The && chain stops at the first failed read. Width and height share the Screen flag
            // and are read as two floats in a row.
            if (!(Float(change, Change.Delta, ref _state.Delta) && Float(change, Change.Screen, ref _state.Width) && Float(change, Change.Screen, ref _state.Height)
                && Vector(change, Change.Pointer, ref _state.Pointer) && Vector(change, Change.PointerMove, ref _state.PointerMove)
                && Float(change, Change.Wheel, ref _state.Wheel)))
            {
                return "the input ends early";
            }
            if ((change & Change.Buttons) != 0)
            {
                if (!Take(1, out span))
                {
                    return "the input ends early";
                }
                _state.Buttons = span[0];
            }
            if (!(Vector(change, Change.LeftStick, ref _state.LeftStick) && Vector(change, Change.RightStick, ref _state.RightStick)
                && Float(change, Change.LeftTrigger, ref _state.LeftTrigger) && Float(change, Change.RightTrigger, ref _state.RightTrigger)))
            {
                return "the input ends early";
            }
            if ((change & Change.Events) != 0 && Events(input) is { } problem)
            {
                return problem;
            }
            // Runs after the events, so the recorded pointer and button values win over whatever
            // replaying the events set. Delta and screen size are not applied here; they are read
            // through PeekDelta and Screen.
            _state.ApplyTo(input);
            Frame++;
            return null;
        }

        private string? Events(InputState input)
        {
            // The cap bounds the loop when the count itself is corrupt.
            if (!Varint(out var count) || count > 4096)
            {
                return "a frame's events do not read";
            }
            var at = _state.Pointer;
            for (var i = 0; i < count; i++)
            {
                if (!Take(1, out var span) || !Varint(out var code))
                {
                    return "the input ends early";
                }
                var kind = (InputEventKind)(span[0] & 0x7f);
                // Exclusive upper bound for the code. Mouse events allow only 0, text goes up to
                // 0x10FFFF, the last Unicode code point, and an unknown kind gets 0, which refuses
                // any code.
                var limit = kind switch
                {
                    InputEventKind.KeyDown or InputEventKind.KeyUp => (uint)Key.Count,
                    InputEventKind.PadDown or InputEventKind.PadUp => (uint)PadButton.Count,
                    InputEventKind.MouseDown or InputEventKind.MouseUp => 1u,
                    InputEventKind.Text => 0x110000u,
                    _ => 0u,
                };
                if (code >= limit)
                {
                    return "an event names a key, button or kind this version does not know";
                }
                // Passing the same flag twice makes Vector's presence test succeed, so it reads a
                // position here. Without the top bit the event reuses the position before it.
                if ((span[0] & 0x80) != 0 && !Vector(Change.Pointer, Change.Pointer, ref at))
                {
                    return "the input ends early";
                }
                input.Replay(new InputEvent(kind, (int)code, at));
            }
            return null;
        }

        /// <summary>
        /// All reads in Next go through here. On a shortage the read position stays put; on success
        /// the span is a view into the tape's own array.
        /// </summary>
        private bool Take(int count, out ReadOnlySpan<byte> span)
        {
            if (_at + count > tape._length)
            {
                span = default;
                return false;
            }
            span = tape._bytes.AsSpan(_at, count);
            _at += count;
            return true;
        }

        /// <summary>
        /// An absent field counts as success and leaves the value alone. NaN and infinity fail just
        /// as missing bytes do, so neither gets past Check.
        /// </summary>
        private bool Float(Change change, Change bit, ref float value)
        {
            if ((change & bit) == 0)
            {
                return true;
            }
            if (!Take(4, out var span))
            {
                return false;
            }
            value = BinaryPrimitives.ReadSingleLittleEndian(span);
            return float.IsFinite(value);
        }

        private bool Vector(Change change, Change bit, ref Vector2 value)
        {
            // Works on copies, so a pair that fails halfway leaves the old vector whole.
            var x = value.X;
            var y = value.Y;
            if (!Float(change, bit, ref x) || !Float(change, bit, ref y))
            {
                return false;
            }
            value = new Vector2(x, y);
            return true;
        }

        private bool Varint(out uint value)
        {
            value = 0;
            // Five groups of seven bits are enough for 32 bits; a fifth byte that still announces
            // another is refused.
            for (var shift = 0; shift < 35; shift += 7)
            {
                if (!Take(1, out var span))
                {
                    return false;
                }
                value |= (uint)(span[0] & 0x7f) << shift;
                if ((span[0] & 0x80) == 0)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>The continuous part of a frame's input.</summary>
    private struct State
    {
        public float Delta;
        public float Width;
        public float Height;
        public Vector2 Pointer;
        public Vector2 PointerMove;
        public float Wheel;
        public byte Buttons;
        public Vector2 LeftStick;
        public Vector2 RightStick;
        public float LeftTrigger;
        public float RightTrigger;

        /// <summary>
        /// Packs five on/off states into one byte. Left button down and just pressed with a gamepad
        /// connected gives 1 + 2 + 16 = 19. ApplyTo must unpack the same bits.
        /// </summary>
        public static State Of(InputState input, float delta, ScreenFrame screen) => new()
        {
            Delta = delta,
            Width = screen.WindowWidth,
            Height = screen.WindowHeight,
            Pointer = input.MousePosition,
            PointerMove = input.MouseDelta,
            Wheel = input.MouseWheel,
            Buttons = (byte)((input.MouseLeftDown ? 1 : 0) | (input.MouseLeftPressed ? 2 : 0) | (input.MouseLeftReleased ? 4 : 0)
                | (input.MouseRightDown ? 8 : 0) | (input.GamepadConnected ? 16 : 0)),
            LeftStick = input.LeftStick,
            RightStick = input.RightStick,
            LeftTrigger = input.LeftTrigger,
            RightTrigger = input.RightTrigger,
        };

        /// <summary>
        /// Compares exactly, without a tolerance, so that playback gets the very values that were
        /// recorded.
        /// </summary>
        public readonly Change ChangesFrom(in State last)
        {
            var change = Change.None;
            change |= Delta != last.Delta ? Change.Delta : 0;
            change |= Width != last.Width || Height != last.Height ? Change.Screen : 0;
            change |= Pointer != last.Pointer ? Change.Pointer : 0;
            change |= Buttons != last.Buttons ? Change.Buttons : 0;
            change |= LeftStick != last.LeftStick ? Change.LeftStick : 0;
            change |= RightStick != last.RightStick ? Change.RightStick : 0;
            change |= LeftTrigger != last.LeftTrigger ? Change.LeftTrigger : 0;
            change |= RightTrigger != last.RightTrigger ? Change.RightTrigger : 0;
            return change;
        }

        public readonly void ApplyTo(InputState input)
        {
            input.MousePosition = Pointer;
            input.MouseDelta = PointerMove;
            input.MouseWheel = Wheel;
            input.MouseLeftDown = (Buttons & 1) != 0;
            input.MouseLeftPressed = (Buttons & 2) != 0;
            input.MouseLeftReleased = (Buttons & 4) != 0;
            input.MouseRightDown = (Buttons & 8) != 0;
            input.GamepadConnected = (Buttons & 16) != 0;
            input.LeftStick = LeftStick;
            input.RightStick = RightStick;
            input.LeftTrigger = LeftTrigger;
            input.RightTrigger = RightTrigger;
        }
    }
}
