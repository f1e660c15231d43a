/*
 * Feeds made-up frame times and counts to FrameReport, writes the report and reads the JSON back
 * to check its figures. A drawn frame goes through BeginDrawnFrame, Record and RecordPresented in
 * that order, with RecordDrawParts after them where the parts are tested; Write comes once at the
 * end. BeginDrawnFrame's answer says whether this frame is one whose drawing is timed by part. The
 * last test runs a real headless session instead, to see when frames are recorded at all.
 */
using System.Text.Json;
using Roadhaul.Desktop;
using Roadhaul.Desktop.Hosting;

namespace Roadhaul.Tests.Hosting;

public sealed class FrameReportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("roadhaul-report-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_drawn_frame_reports_its_whole_time_next_to_the_engines_and_its_draw_calls()
    {
        var report = new FrameReport();
        // Engine, drawing, whole frame, draw calls: the whole frame is what a player waits for.
        (double Engine, double Draw, double Total, int Calls)[] frames =
        [
            (0.2, 3.0, 3.4, 120), (0.3, 4.0, 4.5, 140), (0.1, 9.0, 9.2, 90),
        ];
        foreach (var f in frames)
        {
            // Only each eighth frame is timed by part, so these three must all answer false and
            // count in the whole-frame figures.
            Assert.False(report.BeginDrawnFrame());
            report.Record(f.Engine, f.Draw, 0);
            report.RecordPresented(f.Total, f.Calls, 0, 0);
        }
        var path = Path.Combine(_dir, "report.json");

        report.Write(path, 0.05);

        var root = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
        // The key frame_ms holds the engine's time alone: 0.1, 0.2 and 0.3 have the median 0.2.
        // The whole frame is under frame_total_ms.
        Assert.Equal(0.2, root.GetProperty("frame_ms").GetProperty("median").GetDouble());
        Assert.Equal(4.0, root.GetProperty("draw_ms").GetProperty("median").GetDouble());
        var total = root.GetProperty("frame_total_ms");
        Assert.Equal(4.5, total.GetProperty("median").GetDouble());
        // With only three frames the 99th percentile falls on the largest one.
        Assert.Equal(9.2, total.GetProperty("p99").GetDouble());
        Assert.Equal(9.2, total.GetProperty("max").GetDouble());
        var calls = root.GetProperty("draw_calls");
        Assert.Equal(120, calls.GetProperty("median").GetDouble());
        Assert.Equal(140, calls.GetProperty("max").GetDouble());
    }

    [Fact]
    public void One_frame_in_eight_times_its_drawing_by_part_and_stays_out_of_the_whole_frames_figures()
    {
        // Waiting for the GL between the parts slows that frame, so the frames a player gets are
        // timed whole and the eighth ones by part: here the timed frames are the slow ones.
        var report = new FrameReport();
        (double Scene, double Ui, double Swap)[] parts = [(2.0, 1.0, 0.5), (3.0, 1.5, 0.7), (8.0, 4.0, 2.0)];
        // Holds the frame numbers, counted from 1, that were timed by part; its count is also the
        // index of the next entry in parts.
        var timed = new List<int>();
        for (var frame = 1; frame <= 8 * parts.Length; frame++)
        {
            var timesParts = report.BeginDrawnFrame();
            // The 9.0 values are passed on frames that are not timed by part and must be ignored.
            // If they were counted, the medians below would be 9.0 instead of 3.0, 1.5 and 0.7.
            var (scene, ui, swap) = timesParts ? parts[timed.Count] : (9.0, 9.0, 9.0);
            if (timesParts)
            {
                timed.Add(frame);
            }
            // The timed frames take 20.0 in all and the others 5.0, so a timed frame that slipped
            // into frame_total_ms would raise its p99 above 5.0.
            var total = timesParts ? 20.0 : 5.0;
            // The timed frames draw for 3.5, 5.2 and 14.0, the others for 4.0. A draw_ms with both
            // median and p99 at 4.0 shows that the timed ones are left out there too.
            report.Record(0.2, timesParts ? scene + ui + swap : 4.0, 0);
            // Triangles rise from 9,001 to 9,024 while culled falls from 299 to 276, so both have
            // 24 different values. The median of an even count is the lower of the middle two:
            // 9,012 rather than 9,012.5, and 287 rather than 287.5.
            report.RecordPresented(total, 10, 9_000 + frame, 300 - frame);
            report.RecordDrawParts(scene, ui, swap);
        }
        // Only the first frame's start-up counts.
        report.RecordStartup(412.34);
        report.RecordStartup(900);
        var path = Path.Combine(_dir, "report.json");

        report.Write(path, 0.05);

        Assert.Equal([8, 16, 24], timed);
        var root = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
        foreach (var (key, median, p99) in new[] { ("draw_3d_ms", 3.0, 8.0), ("draw_ui_ms", 1.5, 4.0), ("swap_ms", 0.7, 2.0), ("frame_total_ms", 5.0, 5.0), ("draw_ms", 4.0, 4.0) })
        {
            Assert.Equal(median, root.GetProperty(key).GetProperty("median").GetDouble());
            Assert.Equal(p99, root.GetProperty(key).GetProperty("p99").GetDouble());
        }
        // The counts come from every frame.
        foreach (var (key, median, max) in new[] { ("triangles", 9_012.0, 9_024.0), ("culled", 287.0, 299.0) })
        {
            Assert.Equal(median, root.GetProperty(key).GetProperty("median").GetDouble());
            Assert.Equal(max, root.GetProperty(key).GetProperty("max").GetDouble());
        }
        Assert.Equal(24, root.GetProperty("frames").GetInt64());
        // The value 412.34 is written rounded to one decimal.
        Assert.Equal(412.3, root.GetProperty("startup_ms").GetDouble());
    }

    [Fact]
    public void The_allocation_figures_give_the_99th_percentile_of_the_settled_frames()
    {
        var report = new FrameReport();
        // The first 120 frames after a load settle and are not measured; then 100 frames of which two allocate.
        for (var i = 0; i < 120; i++)
        {
            // Large allocations that would show up as a maximum of 50,000 if the settling frames
            // were measured. The -1 stands for a frame that drew nothing.
            report.Record(0.1, -1, 50_000);
        }
        for (var i = 0; i < 100; i++)
        {
            // Frames 49 and 99, counted from 0, allocate. Sorted, that gives 98 zeros and then two
            // values of 4096, so the 99th of the 100 is 4096 while the median stays 0.
            report.Record(0.1, -1, i % 50 == 49 ? 4096 : 0);
        }
        var path = Path.Combine(_dir, "report.json");

        report.Write(path, 1);

        var alloc = JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("alloc_bytes_per_frame");
        Assert.Equal(0, alloc.GetProperty("median").GetDouble());
        Assert.Equal(4096, alloc.GetProperty("p99").GetDouble());
        Assert.Equal(4096, alloc.GetProperty("max").GetDouble());
        Assert.Equal(100, alloc.GetProperty("frames_measured").GetDouble());
    }

    [Fact]
    public void Frames_that_drew_nothing_leave_the_drawing_figures_out()
    {
        var report = new FrameReport();
        report.Record(0.2, -1, 0);
        report.Record(0.3, -1, 0);
        var path = Path.Combine(_dir, "report.json");

        report.Write(path, 1 / 30.0);

        var root = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
        Assert.Equal(2, root.GetProperty("frames").GetInt64());
        Assert.True(root.TryGetProperty("frame_ms", out _));
        // A figure without samples must be missing from the JSON, not written as 0, which would
        // read as a measurement.
        foreach (var key in new[] { "frame_total_ms", "draw_ms", "draw_calls", "draw_3d_ms", "draw_ui_ms", "swap_ms", "triangles", "culled", "startup_ms" })
        {
            Assert.False(root.TryGetProperty(key, out _), key);
        }
    }

    [Theory]
    [InlineData(false, 0L)]
    [InlineData(true, 60L)]
    public void A_run_keeps_its_frames_figures_only_when_a_report_is_asked_for(bool reported, long framesKept)
    {
        // A second of game time headless: without --report the figures of a long run would pile up unread.
        var options = new LaunchOptions
        {
            Headless = true,
            DataDir = Path.Combine(_dir, "data"),
            MaxGameSeconds = 1,
            ReportPath = reported ? Path.Combine(_dir, "report.json") : null,
        };
        using var session = new GameSession(options, new StringWriter());

        Assert.Equal(Cli.ExitTimeLimit, GameHost.RunHeadless(session));

        // One second of game time makes 60 frames here; without a report path the same run must
        // record none.
        Assert.Equal(framesKept, session.Report.Frames);
        // Finish gives back the exit code it was handed when nothing goes wrong with the output.
        // The report file is looked for only after this call.
        Assert.Equal(Cli.ExitTimeLimit, session.Finish(Cli.ExitTimeLimit));
        Assert.Equal(reported, File.Exists(Path.Combine(_dir, "report.json")));
    }
}
