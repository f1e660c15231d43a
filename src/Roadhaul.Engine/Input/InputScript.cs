/*
 * Turns a timed text script into a checked list of input steps that InputScriptPlayer later plays
 * into the frame's InputState. Load reads the file and hands its text to Parse, which walks the
 * lines, lets ParseLine split off time and command, and passes the remainder to the step method
 * for that command. Those methods share one span, rest, which the word and number helpers shorten
 * as they consume it. A fault travels back as a problem text, and only Parse, which knows source
 * and line, turns it into an exception. Nothing is played until the whole text has parsed.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;

namespace Roadhaul.Engine.Input;

/// <summary>
/// The kind decides which InputStep fields carry data: key and pad kinds use Code, stick and
/// trigger use Code and Value, mouse kinds use Value, Press and Type use Text, and Quit uses none.
/// </summary>
public enum InputStepKind : byte
{
    KeyDown,
    KeyUp,
    /// <summary>
    /// Played through TapKey, which first releases the key if it is held, so a tap yields a fresh
    /// press.
    /// </summary>
    KeyTap,
    Click,
    /// <summary>
    /// Unlike Click, this holds a name, not a point; the player looks the control up when the step
    /// is played, so a wrong name passes parsing and ends as a logged warning.
    /// </summary>
    Press,
    PadDown,
    PadUp,
    Stick,
    Trigger,
    MouseMove,
    MouseDown,
    MouseUp,
    Type,
    Quit,
}

/// <summary>
/// One timed line of an input script. <see cref="Code"/> is the <see cref="Key"/> or the
/// <see cref="PadButton"/>, or 0 for the left and 1 for the right stick or trigger;
/// <see cref="Value"/> is a point in reference UI pixels or a stick's position, its X the trigger's
/// pull; <see cref="Text"/> is the typed text or the name of the button to press.
/// </summary>
public readonly record struct InputStep(double Time, InputStepKind Kind, int Code, Vector2 Value, string? Text, int Line)
{
    /// <summary>
    /// A plain cast that does not look at Kind, so check Kind first: a right stick step has Code 1,
    /// which would read here as Key.A.
    /// </summary>
    public Key Key => (Key)Code;
    public PadButton Button => (PadButton)Code;
}

/// <summary>A line of an input script that cannot be played, or a script file that cannot be read.</summary>
public sealed class InputScriptException(string source, int line, string reason)
    : Exception(line > 0 ? $"{source}:{line}: {reason}" : $"{source}: {reason}")
{
    /// <summary>The script's file name as given.</summary>
    public string ScriptName { get; } = source;

    /// <summary>The 1-based line, or 0 when the file itself is the problem.</summary>
    public int Line { get; } = line;

    public string Reason { get; } = reason;
}

/// <summary>
/// Timed input read from a text file: one event a line, a game time in seconds and a command.
/// Blank lines and lines starting with <c>#</c> are skipped; times never go backwards.
/// </summary>
/// <example>
/// <code>
/// 2.5   press PlayButton
/// 3     down W
/// 5.25  up W
/// 6     stick L -0.5 0
/// 7     type Driver
/// 7     tap Enter
/// </code>
/// </example>
public sealed class InputScript
{
    /// <summary>
    /// Used only in messages; the switch in ParseLine decides what is accepted, so a new command
    /// has to be added in both places.
    /// </summary>
    public const string Commands = "down, up, tap, click, press, pad, stick, trigger, mouse, mousedown, mouseup, type, quit";

    /// <summary>
    /// Lookup ignores case and holds names only, so "w", "W" and "esc" work but a key's number does
    /// not. The aliases are repeated as text in KeyList, so change both together.
    /// </summary>
    private static readonly Dictionary<string, Key> KeyNames = Names<Key>((int)Key.Count,
        ("Esc", Key.Escape), ("Return", Key.Enter), ("Shift", Key.LeftShift), ("LShift", Key.LeftShift), ("RShift", Key.RightShift));

    private static readonly Dictionary<string, PadButton> PadNames = Names<PadButton>((int)PadButton.Count,
        ("LB", PadButton.LeftShoulder), ("RB", PadButton.RightShoulder));

    /// <summary>
    /// Private, so that a script comes only from Parse and its steps are in time order. The player
    /// depends on that order: its loop stops at the first step that is not yet due.
    /// </summary>
    private InputScript(string source, ImmutableArray<InputStep> steps)
    {
        Source = source;
        Steps = steps;
    }

    /// <summary>The file name the script came from, for messages.</summary>
    public string Source { get; }

    /// <summary>The events in the order they are played.</summary>
    public ImmutableArray<InputStep> Steps { get; }

    /// <summary>The key names a script may use, as listed in messages.</summary>
    public static string KeyList { get; } = List<Key>((int)Key.Count, "Esc, Return, Shift, LShift, RShift");

    /// <summary>
    /// Reads "A, B, X, ..., RightStick; also LB, RB"; the part after "also" is typed by hand and
    /// has to match the aliases in PadNames.
    /// </summary>
    public static string PadList { get; } = List<PadButton>((int)PadButton.Count, "LB, RB");

    /// <summary>Reads and parses the file; <paramref name="path"/> as given names it in messages.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            // Only the read is inside the try, so a parse error keeps its own line number and is
            // not reworded as a read failure.
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Both missing-path exceptions are IOExceptions and so pass the filter above; they get
            // a short fixed reason, while other failures carry the system's message.
            var reason = ex is FileNotFoundException or DirectoryNotFoundException
                ? "no such input script"
                : $"cannot read the input script: {ex.Message}";
            throw new InputScriptException(path, 0, reason);
        }
        return Parse(text, path);
    }

    /// <summary>Parses a whole script; the first bad line throws an <see cref="InputScriptException"/>.</summary>
    public static InputScript Parse(string text, string source)
    {
        var steps = ImmutableArray.CreateBuilder<InputStep>();
        var previous = 0.0;
        // Needed only for the backwards-time message. It cannot appear there as 0, since times are
        // at least 0 and the first step is compared with 0.
        var previousLine = 0;
        var lineNumber = 0;
        foreach (var rawLine in text.AsSpan().EnumerateLines())
        {
            // Counted before the skip below, so blank and comment lines keep the reported numbers
            // equal to those in the file.
            lineNumber++;
            var line = rawLine.ToString();
            var trimmed = line.AsSpan().Trim();
            if (trimmed.IsEmpty || trimmed[0] == '#')
            {
                continue;
            }
            // The untrimmed line is passed on, because spaces at its end belong to the text of a
            // "type" command.
            var step = ParseLine(line, lineNumber, out var problem);
            if (problem is not null)
            {
                throw new InputScriptException(source, lineNumber, problem);
            }
            // Equal times are allowed and keep file order: "7 type Driver" followed by "7 tap
            // Enter" types first, then taps. Only a smaller time is refused.
            if (step.Time < previous)
            {
                throw new InputScriptException(source, lineNumber,
                    string.Create(CultureInfo.InvariantCulture, $"time {step.Time} s comes before {previous} s on line {previousLine}; times must not go backwards"));
            }
            previous = step.Time;
            previousLine = lineNumber;
            steps.Add(step);
        }
        // Text with no commands gives a script of no steps, which the player reports as finished
        // from the start.
        return new InputScript(source, steps.ToImmutable());
    }

    /// <summary>
    /// Returns a usable step only when problem is null; otherwise the step is default and must be
    /// ignored.
    /// </summary>
    private static InputStep ParseLine(string line, int number, out string? problem)
    {
        problem = null;
        // NextWord expects no leading space; on an indented line it would otherwise return an
        // empty time word.
        var rest = line.AsSpan().TrimStart();
        var timeWord = NextWord(ref rest);
        // The invariant culture makes "2.5" mean the same on every machine. "NaN" and overflowing
        // values such as "1e400" are caught by the finite check, as NaN would slip through every
        // later time comparison.
        if (!double.TryParse(timeWord, NumberStyles.Float, CultureInfo.InvariantCulture, out var time) ||
            !double.IsFinite(time) || time < 0)
        {
            problem = $"'{timeWord}' is not a game time (seconds from 0, such as 2.5)";
            return default;
        }
        var command = NextWord(ref rest).ToString();
        if (command.Length == 0)
        {
            problem = $"a command must follow the time (commands: {Commands})";
            return default;
        }
        // Carries the time and line number; each step method fills in the rest using "with". The
        // default Kind here equals KeyDown, so each of them has to set Kind.
        var step = new InputStep(time, default, 0, default, null, number);
        // Lower-cased with invariant rules, so "CLICK" matches under any system language, while
        // command keeps its typed spelling for messages.
        switch (command.ToLowerInvariant())
        {
            case "down":
            case "up":
            case "tap":
                return KeyStep(step, ref rest, command, out problem);
            case "click":
            case "mouse":
            case "mousedown":
            case "mouseup":
                return MouseStep(step, ref rest, command, out problem);
            case "press":
                return PressStep(step, ref rest, command, out problem);
            case "pad":
                return PadStep(step, ref rest, out problem);
            case "stick":
                return StickStep(step, ref rest, command, out problem);
            case "trigger":
                return TriggerStep(step, ref rest, command, out problem);
            case "type":
                return TypeStep(step, rest, out problem);
            case "quit":
                return QuitStep(step, rest, out problem);
            default:
                problem = $"unknown command '{command}' (commands: {Commands})";
                return default;
        }
    }

    /// <summary>"down", "up" or "tap" KEY.</summary>
    private static InputStep KeyStep(InputStep step, ref ReadOnlySpan<char> rest, string command, out string? problem)
    {
        // The last arm stands for "tap", because ParseLine sends only these three commands here.
        var kind = command.ToLowerInvariant() switch { "down" => InputStepKind.KeyDown, "up" => InputStepKind.KeyUp, _ => InputStepKind.KeyTap };
        if (!OneWord(ref rest, command, "KEY", out var name, out problem))
        {
            return default;
        }
        if (!KeyNames.TryGetValue(name, out var key))
        {
            problem = $"unknown key '{name}' (keys: {KeyList})";
            return default;
        }
        return step with { Kind = kind, Code = (int)key };
    }

    /// <summary>"click", "mouse", "mousedown" or "mouseup" X Y.</summary>
    private static InputStep MouseStep(InputStep step, ref ReadOnlySpan<char> rest, string command, out string? problem)
    {
        var kind = command.ToLowerInvariant() switch
        {
            "click" => InputStepKind.Click,
            "mouse" => InputStepKind.MouseMove,
            "mousedown" => InputStepKind.MouseDown,
            _ => InputStepKind.MouseUp,
        };
        if (!Point(ref rest, command, out var point, out problem))
        {
            return default;
        }
        return step with { Kind = kind, Value = point };
    }

    /// <summary>"press" NAME.</summary>
    private static InputStep PressStep(InputStep step, ref ReadOnlySpan<char> rest, string command, out string? problem)
    {
        if (!OneWord(ref rest, command, "NAME", out var name, out problem))
        {
            return default;
        }
        return step with { Kind = InputStepKind.Press, Text = name };
    }

    /// <summary>"pad" BUTTON down|up.</summary>
    private static InputStep PadStep(InputStep step, ref ReadOnlySpan<char> rest, out string? problem)
    {
        problem = null;
        var name = NextWord(ref rest).ToString();
        var state = NextWord(ref rest).ToString().ToLowerInvariant();
        // The rest must be empty too, so "pad A down now" is refused as well as "pad A".
        if (name.Length == 0 || state is not ("down" or "up") || !rest.IsEmpty)
        {
            problem = "pad takes a button and down or up, such as 'pad A down'";
            return default;
        }
        if (!PadNames.TryGetValue(name, out var button))
        {
            problem = $"unknown pad button '{name}' (buttons: {PadList})";
            return default;
        }
        return step with { Kind = state == "down" ? InputStepKind.PadDown : InputStepKind.PadUp, Code = (int)button };
    }

    /// <summary>"stick" L|R X Y.</summary>
    private static InputStep StickStep(InputStep step, ref ReadOnlySpan<char> rest, string command, out string? problem)
    {
        // When Side fails, Numbers does not run, so problem keeps the message about the side.
        if (!Side(ref rest, command, "X Y", out var side, out problem) ||
            !Numbers(ref rest, command, "L|R X Y", 2, out var x, out var y, out problem))
        {
            return default;
        }
        if (x is < -1 or > 1 || y is < -1 or > 1)
        {
            problem = "a stick's X and Y run from -1 to 1";
            return default;
        }
        return step with { Kind = InputStepKind.Stick, Code = side, Value = new Vector2(x, y) };
    }

    /// <summary>"trigger" L|R VALUE.</summary>
    private static InputStep TriggerStep(InputStep step, ref ReadOnlySpan<char> rest, string command, out string? problem)
    {
        if (!Side(ref rest, command, "VALUE", out var side, out problem) ||
            !Numbers(ref rest, command, "L|R VALUE", 1, out var pull, out _, out problem))
        {
            return default;
        }
        if (pull is < 0 or > 1)
        {
            problem = "a trigger's value runs from 0 (released) to 1 (fully pulled)";
            return default;
        }
        return step with { Kind = InputStepKind.Trigger, Code = side, Value = new Vector2(pull, 0) };
    }

    /// <summary>"type" TEXT: the rest of the line.</summary>
    private static InputStep TypeStep(InputStep step, ReadOnlySpan<char> rest, out string? problem)
    {
        problem = null;
        // NextWord has already dropped the spaces after the command, so "type" followed only by
        // spaces also ends here. Spaces before the text are lost; those inside it and after it are
        // typed.
        if (rest.IsEmpty)
        {
            problem = "type needs the text to type after it";
            return default;
        }
        return step with { Kind = InputStepKind.Type, Text = rest.ToString() };
    }

    /// <summary>"quit", with nothing after it.</summary>
    private static InputStep QuitStep(InputStep step, ReadOnlySpan<char> rest, out string? problem)
    {
        problem = null;
        if (!rest.IsEmpty)
        {
            problem = "quit takes nothing after it";
            return default;
        }
        return step with { Kind = InputStepKind.Quit };
    }

    /// <summary>The next run of non-space characters; <paramref name="rest"/> moves past it and the spaces after it.</summary>
    private static ReadOnlySpan<char> NextWord(ref ReadOnlySpan<char> rest)
    {
        var end = 0;
        while (end < rest.Length && !char.IsWhiteSpace(rest[end]))
        {
            end++;
        }
        var word = rest[..end];
        // From "down W" the word is "down" and rest becomes "W". Trimming here keeps the next
        // call's precondition and lets callers test for leftovers with IsEmpty, even when the line
        // ends in spaces.
        rest = rest[end..].TrimStart();
        return word;
    }

    /// <summary>
    /// Succeeds only when exactly one word is left, so a control name containing a space cannot be
    /// given to "press".
    /// </summary>
    private static bool OneWord(ref ReadOnlySpan<char> rest, string command, string what, out string word, out string? problem)
    {
        word = NextWord(ref rest).ToString();
        problem = word.Length == 0 || !rest.IsEmpty ? $"{command} takes one {what}" : null;
        return problem is null;
    }

    private static bool Side(ref ReadOnlySpan<char> rest, string command, string after, out int side, out string? problem)
    {
        var word = NextWord(ref rest).ToString().ToUpperInvariant();
        // Any word but R gives 0, the left side, so side counts only when the method returns true.
        side = word == "R" ? 1 : 0;
        problem = word is "L" or "R" ? null : $"{command} takes L or R, then {after}";
        return problem is null;
    }

    private static bool Point(ref ReadOnlySpan<char> rest, string command, out Vector2 point, out string? problem)
    {
        point = default;
        if (!Numbers(ref rest, command, "X Y (1280x720 screen pixels)", 2, out var x, out var y, out problem))
        {
            return false;
        }
        point = new Vector2(x, y);
        return true;
    }

    /// <summary>
    /// Reads count numbers, 1 or 2, and requires the line to end there. With a count of 1, b stays
    /// 0.
    /// </summary>
    private static bool Numbers(ref ReadOnlySpan<char> rest, string command, string usage, int count, out float a, out float b, out string? problem)
    {
        a = b = 0;
        problem = null;
        for (var i = 0; i < count; i++)
        {
            var word = NextWord(ref rest);
            // This number style takes a sign, a decimal point and an exponent but no thousands
            // separator, so "1,280" is refused.
            if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            {
                problem = word.IsEmpty ? $"{command} takes {usage}" : $"{command} takes {usage}; '{word}' is not a number";
                return false;
            }
            if (i == 0)
            {
                a = value;
            }
            else
            {
                b = value;
            }
        }
        if (!rest.IsEmpty)
        {
            problem = $"{command} takes {usage}; '{rest}' is left over";
            return false;
        }
        return true;
    }

    private static Dictionary<string, T> Names<T>(int count, params (string Alias, T Value)[] aliases) where T : struct, Enum
    {
        var names = new Dictionary<string, T>(StringComparer.OrdinalIgnoreCase);
        foreach (var value in Enum.GetValues<T>())
        {
            // Leaves out the enum's Count member, which is the length of InputState's arrays and
            // would index past their end.
            if (Convert.ToInt32(value, CultureInfo.InvariantCulture) < count)
            {
                names[value.ToString()] = value;
            }
        }
        foreach (var (alias, value) in aliases)
        {
            // The indexer replaces an existing entry, so an alias spelled like an enum name would
            // win over it without an exception.
            names[alias] = value;
        }
        return names;
    }

    /// <summary>
    /// Applies the same Count filter as Names, so messages offer only names the lookup accepts.
    /// </summary>
    private static string List<T>(int count, string aliases) where T : struct, Enum =>
        string.Join(", ", Enum.GetValues<T>().Where(v => Convert.ToInt32(v, CultureInfo.InvariantCulture) < count)) + "; also " + aliases;
}
