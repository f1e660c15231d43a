/*
 * Checks the exact bytes of the JSON Lines trace: the time format, the text of each kind of event,
 * and the prefix with time and frame that starts a line. The trace writes to a memory stream and
 * takes its clock from a callback, which may return null before the game has one. The stream is
 * read only after the trace has been disposed.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Trace;

namespace Roadhaul.Tests.Engine;

public class JsonLinesTraceTests
{
    /// <summary>
    /// Chosen around the rounding to three decimals: halves of a thousandth, a value just below
    /// one, a very large time, and negatives, one of which rounds to zero.
    /// </summary>
    public static TheoryData<double> Times => new()
    {
        0, 0.0005, 0.0015, 1.0005, 2, 2.0004999, 16.6665, 1234.5675, 86400.123456, 1e12 + 0.0005, -0.0004, -3.25,
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void The_game_time_is_written_as_the_trace_always_wrote_it(double t)
    {
        Span<byte> buffer = stackalloc byte[64];

        var written = JsonLinesTrace.FormatTime(t, buffer);

        // The standard formatter is the reference, so FormatTime must agree with it on ties and
        // signs too. Only the bytes it reports as written are compared.
        Assert.Equal(t.ToString("0.000", CultureInfo.InvariantCulture), Encoding.UTF8.GetString(buffer[..written]));
    }

    /// <summary>
    /// Each row holds a label, the call to make and the text expected after the frame number.
    /// Optional parts are left out when absent, such as the slot, the detail and the level of a
    /// debug log. Vehicle numbers are rounded and lose trailing zeros: -5.678 becomes -5.68, 90.04
    /// becomes 90, and the tie 42.25 becomes 42.2.
    /// </summary>
    public static TheoryData<string, Action<JsonLinesTrace>, string> Lines => new()
    {
        { "scene", t => t.Scene("Mode2", 3), "\"event\":\"scene\",\"name\":\"Mode2\",\"index\":3}" },
        { "setting int", t => t.Setting("music", 1), "\"event\":\"setting\",\"key\":\"music\",\"value\":1}" },
        { "setting text", t => t.Setting("lang", "en"), "\"event\":\"setting\",\"key\":\"lang\",\"value\":\"en\"}" },
        { "ad with slot", t => t.Ad("show", 2), "\"event\":\"ad\",\"op\":\"show\",\"slot\":2}" },
        { "ad without slot", t => t.Ad("hide"), "\"event\":\"ad\",\"op\":\"hide\"}" },
        { "debug log", t => t.Log("debug", "ready"), "\"event\":\"log\",\"text\":\"ready\"}" },
        { "warning log", t => t.Log("warning", "a < b & \"c\""), "\"event\":\"log\",\"level\":\"warning\",\"text\":\"a < b & \\\"c\\\"\"}" },
        { "quit", t => t.Quit(), "\"event\":\"quit\"}" },
        { "autoplay", t => t.Autoplay("menu", "ok", null), "\"event\":\"autoplay\",\"plan\":\"menu\",\"result\":\"ok\"}" },
        { "autoplay detail", t => t.Autoplay("menu", "failed", "stuck"), "\"event\":\"autoplay\",\"plan\":\"menu\",\"result\":\"failed\",\"detail\":\"stuck\"}" },
        { "click", t => t.Click("Play", "mouse"), "\"event\":\"click\",\"name\":\"Play\",\"via\":\"mouse\"}" },
        { "vehicle", t => t.Vehicle(new Vector3(1.234f, 0f, -5.678f), 90.04f, 42.25f, true), "\"event\":\"vehicle\",\"pos\":[1.23,0,-5.68],\"yaw\":90,\"speed\":42.2,\"released\":true}" },
        { "panels", t => t.Panels(["Main", "Options"]), "\"event\":\"panels\",\"names\":[\"Main\",\"Options\"]}" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_event_is_one_line_with_the_game_time_and_frame(string name, Action<JsonLinesTrace> write, string rest)
    {
        // The name only labels the case in the test report.
        _ = name;
        var clock = new Clock();
        // 120 steps of a sixtieth make about 2 s. The expected time is read from the clock because
        // adding up floats need not give exactly 2.
        for (var i = 0; i < 120; i++)
        {
            clock.Advance(1f / 60f);
        }
        using var stream = new MemoryStream();
        // The inner using ends before the comparison, so whatever the trace still holds has
        // reached the stream by then.
        using (var trace = new JsonLinesTrace(stream, () => clock))
        {
            write(trace);
        }

        var expected = $"{{\"t\":{clock.Time.ToString("0.000", CultureInfo.InvariantCulture)},\"frame\":120," + rest + "\n";
        Assert.Equal(expected, Encoding.UTF8.GetString(stream.ToArray()));
    }

    /// <summary>
    /// A null clock must not throw; both the time and the frame are written as zero.
    /// </summary>
    [Fact]
    public void Lines_before_the_game_has_a_clock_are_at_time_zero()
    {
        using var stream = new MemoryStream();
        using (var trace = new JsonLinesTrace(stream, () => null))
        {
            trace.Scene("Splash", 0);
            trace.Quit();
        }

        Assert.Equal(
            "{\"t\":0.000,\"frame\":0,\"event\":\"scene\",\"name\":\"Splash\",\"index\":0}\n{\"t\":0.000,\"frame\":0,\"event\":\"quit\"}\n",
            Encoding.UTF8.GetString(stream.ToArray()));
    }
}
