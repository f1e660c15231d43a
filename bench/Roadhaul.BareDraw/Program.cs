/*
 * Turns the command line into settings, reads the draw list and passes both to BareLoop.Run, whose
 * result becomes the exit code. The first bad argument ends the program through Fail, which
 * returns 2, and a list that can't be parsed gives 2 as well. No window is opened until all of
 * that has succeeded.
 */
using System.Globalization;
using Roadhaul.BareDraw;
using Roadhaul.Desktop.Rendering;

// Draws a draw list that the game wrote (--dump-draw-list) frame after frame, one draw call per
// mesh, with nothing of the game around it, and reports the frame times in the game's report shape.
const string Usage = "usage: Roadhaul.BareDraw DRAWLIST.json [--seconds N] [--report FILE] [--size WxH] [--screenshot FILE.png]";

string? listPath = null, reportPath = null, screenshotPath = null;
var seconds = 10.0;
// Null means that no size was given, and the draw list's own size is used.
int? width = null, height = null;
for (var i = 0; i < args.Length; i++)
{
    var arg = args[i];
    // Moves i past the value, so the loop doesn't read it again as an argument. It gives null when
    // the option comes last.
    string? Value() => i + 1 < args.Length ? args[++i] : null;
    switch (arg)
    {
        case "--seconds":
            // NaN fails both comparisons, so the negated range rejects it, which testing for
            // values outside the range would not.
            if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !(seconds > 0 && seconds <= 3600))
            {
                return Fail("--seconds takes a number of seconds above 0, at most 3600");
            }
            break;
        case "--report":
            reportPath = Value();
            if (string.IsNullOrWhiteSpace(reportPath))
            {
                return Fail("--report needs a file");
            }
            break;
        case "--screenshot":
            screenshotPath = Value();
            if (string.IsNullOrWhiteSpace(screenshotPath))
            {
                return Fail("--screenshot needs a file");
            }
            break;
        case "--size":
            // The pattern needs exactly two parts: "1280x720" passes, while "1280", "1x2x3" and a
            // missing value (null) fail.
            var size = Value()?.Split('x');
            if (size is not [var w, var h] || !int.TryParse(w, CultureInfo.InvariantCulture, out var sw) || !int.TryParse(h, CultureInfo.InvariantCulture, out var sh) ||
                sw < 320 || sh < 240 || sw > 16384 || sh > 16384)
            {
                return Fail("--size must look like 1280x720 (320x240 to 16384x16384)");
            }
            (width, height) = (sw, sh);
            break;
        case "-h" or "--help":
            Console.WriteLine(Usage);
            return 0;
        default:
            // Catches unknown options and also a second list path.
            if (arg.StartsWith('-') || listPath is not null)
            {
                return Fail($"unexpected argument '{arg}'");
            }
            listPath = arg;
            break;
    }
}
if (listPath is null)
{
    return Fail("no draw list given");
}

DrawList list;
try
{
    list = DrawListFile.Read(listPath);
}
catch (DrawListFormatException ex)
{
    Console.Error.WriteLine($"bare-draw: {ex.Message}");
    return 2;
}

return BareLoop.Run(list, width ?? list.Width, height ?? list.Height, seconds, reportPath, screenshotPath);

static int Fail(string problem)
{
    Console.Error.WriteLine($"bare-draw: {problem}");
    Console.Error.WriteLine(Usage);
    return 2;
}
