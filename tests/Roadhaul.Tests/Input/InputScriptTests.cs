/*
 * Runs script text through InputScript.Parse, and script files through InputScript.Load, and
 * checks the steps or the exception that come back. Good lines go through Single, which parses one
 * line and hands its step to Describe, so a table row can compare plain strings. Bad text must
 * raise an InputScriptException carrying the line number, a "file:line: " prefix and a reason. The
 * last tests cover skipped lines and step order, the name lists used in messages, and file
 * loading, the only test here that touches the disk.
 */
using System.Globalization;
using Roadhaul.Engine.Input;

namespace Roadhaul.Tests.Input;

public class InputScriptTests
{
    /// <summary>A step as "time kind detail", so that a table row can say what a line must become.</summary>
    private static string Describe(InputStep s) => s.Kind switch
    {
        InputStepKind.KeyDown or InputStepKind.KeyUp or InputStepKind.KeyTap => $"{s.Time} {s.Kind} {s.Key}",
        InputStepKind.PadDown or InputStepKind.PadUp => $"{s.Time} {s.Kind} {s.Button}",
        InputStepKind.Click or InputStepKind.MouseMove or InputStepKind.MouseDown or InputStepKind.MouseUp => $"{s.Time} {s.Kind} {s.Value.X},{s.Value.Y}",
        InputStepKind.Stick => $"{s.Time} {s.Kind} {(s.Code == 0 ? "L" : "R")} {s.Value.X},{s.Value.Y}",
        InputStepKind.Trigger => $"{s.Time} {s.Kind} {(s.Code == 0 ? "L" : "R")} {s.Value.X}",
        InputStepKind.Press or InputStepKind.Type => $"{s.Time} {s.Kind} [{s.Text}]",
        _ => $"{s.Time} {s.Kind}",
    };

    /// <summary>
    /// Steps.Single() throws on zero steps or on two, so each row also proves that one line makes
    /// exactly one step.
    /// </summary>
    private static string Single(string line) => string.Create(CultureInfo.InvariantCulture, $"{Describe(InputScript.Parse(line, "t.txt").Steps.Single())}");

    /// <summary>
    /// Besides one form of each command, the rows pin the lenient parts of the grammar: command,
    /// key and button names ignore case, aliases resolve ("Esc" to Escape, "Shift" to LeftShift,
    /// "RB" to RightShoulder), and tabs or runs of spaces separate words. The text after "type" is
    /// the exception: the spaces before it go, but its inner "#" and its trailing spaces stay.
    /// Times accept exponents, so "1e1" is 10.
    /// </summary>
    [Theory]
    [InlineData("0 down W", "0 KeyDown W")]
    [InlineData("1.25 up left", "1.25 KeyUp Left")]
    [InlineData("2 tap Esc", "2 KeyTap Escape")]
    [InlineData("2 TAP return", "2 KeyTap Enter")]
    [InlineData("3 down Shift", "3 KeyDown LeftShift")]
    [InlineData("3 down lshift", "3 KeyDown LeftShift")]
    [InlineData("3 up RShift", "3 KeyUp RightShift")]
    [InlineData("3 tap f12", "3 KeyTap F12")]
    [InlineData("\t 4 \t click\t640   360.5 ", "4 Click 640,360.5")]
    [InlineData("4 mouse -20 800", "4 MouseMove -20,800")]
    [InlineData("4 mousedown 10 20", "4 MouseDown 10,20")]
    [InlineData("4 MouseUp 30 20", "4 MouseUp 30,20")]
    [InlineData("5 press PlayButton", "5 Press [PlayButton]")]
    [InlineData("6 pad a down", "6 PadDown A")]
    [InlineData("6 pad RB up", "6 PadUp RightShoulder")]
    [InlineData("6 pad dpadLEFT down", "6 PadDown DpadLeft")]
    [InlineData("7 stick L -0.5 1", "7 Stick L -0.5,1")]
    [InlineData("7 stick r 0 -1", "7 Stick R 0,-1")]
    [InlineData("8 trigger R 0.75", "8 Trigger R 0.75")]
    [InlineData("8 trigger l 0", "8 Trigger L 0")]
    [InlineData("9 type Hello", "9 Type [Hello]")]
    [InlineData("9 type   Zoë, #2 of 3  ", "9 Type [Zoë, #2 of 3  ]")]
    [InlineData("1e1 quit", "10 Quit")]
    public void A_good_line_becomes_its_step(string line, string expected) => Assert.Equal(expected, Single(line));

    [Theory]
    [InlineData("x tap E", 1, "'x' is not a game time")]
    [InlineData("-1 tap E", 1, "'-1' is not a game time")]
    [InlineData("1,5 tap E", 1, "'1,5' is not a game time")]
    [InlineData("NaN tap E", 1, "'NaN' is not a game time")]
    [InlineData("2", 1, "a command must follow the time (commands: down, up, tap, click, press")]
    [InlineData("2 jump", 1, "unknown command 'jump' (commands: down, up, tap")]
    [InlineData("1 tap E\n2 tap Foo", 2, "unknown key 'Foo' (keys: W, A, S, D, Up,")]
    [InlineData("2 down Count", 1, "unknown key 'Count'")]
    [InlineData("2 down 3", 1, "unknown key '3'")]
    [InlineData("2 tap", 1, "tap takes one KEY")]
    [InlineData("2 up E R", 1, "up takes one KEY")]
    [InlineData("2 press", 1, "press takes one NAME")]
    [InlineData("2 press Play Button", 1, "press takes one NAME")]
    [InlineData("2 click 10", 1, "click takes X Y")]
    [InlineData("2 click 10 abc", 1, "'abc' is not a number")]
    [InlineData("2 mouse Infinity 0", 1, "'Infinity' is not a number")]
    [InlineData("2 mousedown 1 2 3", 1, "'3' is left over")]
    [InlineData("2 pad Z down", 1, "unknown pad button 'Z' (buttons: A, B, X, Y, LeftShoulder")]
    [InlineData("2 pad A", 1, "pad takes a button and down or up")]
    [InlineData("2 pad A held", 1, "pad takes a button and down or up")]
    [InlineData("2 stick M 0 0", 1, "stick takes L or R, then X Y")]
    [InlineData("2 stick L 1.5 0", 1, "a stick's X and Y run from -1 to 1")]
    [InlineData("2 stick L 0", 1, "stick takes L|R X Y")]
    [InlineData("2 trigger R -0.1", 1, "a trigger's value runs from 0 (released) to 1")]
    [InlineData("2 trigger 1", 1, "trigger takes L or R")]
    [InlineData("2 type", 1, "type needs the text to type")]
    [InlineData("2 type   ", 1, "type needs the text to type")]
    [InlineData("2 quit now", 1, "quit takes nothing after it")]
    [InlineData("1 tap E\r\n# a comment\r\n\r\n0.5 tap E", 4, "time 0.5 s comes before 1 s on line 1; times must not go backwards")]
    public void A_bad_line_is_named_by_file_and_line_with_the_reason(string text, int line, string reason)
    {
        // Assert.Throws wants exactly this type, so a FormatException or similar escaping from a
        // number parse would fail the row.
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "moves.txt"));

        Assert.Equal(line, ex.Line);
        Assert.StartsWith($"moves.txt:{line}: ", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_but_counted_and_equal_times_keep_file_order()
    {
        var script = InputScript.Parse("# warm up\r\n\r\n  1 type ab\r\n   # indented comment\n1 tap Enter\n\n2 press Go\n", "t.txt");

        Assert.Equal(["1 Type [ab]", "1 KeyTap Enter", "2 Press [Go]"], script.Steps.Select(Describe));
        Assert.Equal([3, 5, 7], script.Steps.Select(s => s.Line));
        // A script with nothing but comments and blank lines is valid and gives an empty list, not
        // an exception.
        Assert.Empty(InputScript.Parse("# nothing to do\n\n", "t.txt").Steps);
    }

    [Fact]
    public void The_messages_list_every_key_and_pad_button_name_and_no_enum_sentinel()
    {
        // Walking the enum itself means that a key added later is checked without touching this
        // test; Count is left out because it is the sentinel.
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.Count))
        {
            Assert.Contains(key.ToString(), InputScript.KeyList);
            // The upper-cased name must still parse to the same key, so each listed name is also
            // one that a script can use.
            Assert.Equal(key, InputScript.Parse($"0 tap {key.ToString().ToUpperInvariant()}", "t").Steps[0].Key);
        }
        foreach (var button in Enum.GetValues<PadButton>().Where(b => b != PadButton.Count))
        {
            Assert.Contains(button.ToString(), InputScript.PadList);
        }
        Assert.DoesNotContain("Count", InputScript.KeyList + InputScript.PadList);
    }

    [Fact]
    public void A_missing_or_unreadable_file_is_one_message_naming_it()
    {
        // A fresh directory guarantees that "nope.txt" does not exist and keeps parallel runs
        // apart.
        var dir = Directory.CreateTempSubdirectory("roadhaul-script-").FullName;
        try
        {
            var missing = Path.Combine(dir, "nope.txt");
            var ex = Assert.Throws<InputScriptException>(() => InputScript.Load(missing));
            Assert.Equal($"{missing}: no such input script", ex.Message);
            Assert.Equal(0, ex.Line);

            // A directory's path exists but cannot be read as text, which brings out the read
            // failure without changing file permissions.
            ex = Assert.Throws<InputScriptException>(() => InputScript.Load(dir));
            Assert.StartsWith($"{dir}: cannot read the input script", ex.Message);

            var good = Path.Combine(dir, "good.txt");
            File.WriteAllText(good, "0.5 tap E\n");
            Assert.Equal(good, InputScript.Load(good).Source);
        }
        finally
        {
            // Runs even when an assertion fails; recursive, because good.txt may be inside by
            // then.
            Directory.Delete(dir, recursive: true);
        }
    }
}
