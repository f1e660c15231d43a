using System.Text.Json;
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
            report.Record(f.Engine, f.Draw, 0);
            report.RecordPresented(f.Total, f.Calls);
        }
        var path = Path.Combine(_dir, "report.json");

        report.Write(path, 0.05);

        var root = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
        Assert.Equal(0.2, root.GetProperty("frame_ms").GetProperty("median").GetDouble());
        Assert.Equal(4.0, root.GetProperty("draw_ms").GetProperty("median").GetDouble());
        var total = root.GetProperty("frame_total_ms");
        Assert.Equal(4.5, total.GetProperty("median").GetDouble());
        Assert.Equal(9.2, total.GetProperty("p99").GetDouble());
        Assert.Equal(9.2, total.GetProperty("max").GetDouble());
        var calls = root.GetProperty("draw_calls");
        Assert.Equal(120, calls.GetProperty("median").GetDouble());
        Assert.Equal(140, calls.GetProperty("max").GetDouble());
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
        foreach (var key in new[] { "frame_total_ms", "draw_ms", "draw_calls" })
        {
            Assert.False(root.TryGetProperty(key, out _), key);
        }
    }
}
