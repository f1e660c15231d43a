/*
 * Draws the first window size of a harness run as a PNG bar chart. A list of series pairs each
 * label and colour with a function that picks one program's figures out of a scene; the bars,
 * their legend entries and the height of the y axis are all worked out from that list. Scenes sit
 * at whole numbers on the x axis, which ties bar positions, ticks and limits together.
 */
using ScottPlot;

namespace Roadhaul.PerfReport;

/// <summary>Frames per second by scene as grouped bars: the game, the before build when one ran, and the bare loop.</summary>
public static class Chart
{
    private const double TargetFps = 120;

    public static void Write(Measurements run, string path)
    {
        // Load throws rather than return an empty list, and sorts by pixel count, so index 0 is
        // the smallest window.
        var (size, scenes) = run.Sizes[0];
        var series = new List<(string Label, Color Color, Func<SceneFigures, Figures?> Pick)>();
        if (run.Before.Length > 0)
        {
            series.Add(($"before ({run.Before})", Color.FromHex("#9aa5b1"), s => s.Before));
        }
        series.Add(("game", Color.FromHex("#2f7ed8"), s => s.Game));
        series.Add(("bare loop, same draw list", Color.FromHex("#f0a030"), s => s.Bare));

        var plot = new Plot();
        // The bars of one scene share 0.8 of the unit between scenes, leaving a gap of 0.2. With
        // three series the width is about 0.267 and the bars centre on i - 0.267, i and i + 0.267.
        var width = 0.8 / series.Count;
        for (var k = 0; k < series.Count; k++)
        {
            var (label, color, pick) = series[k];
            var bars = new List<Bar>();
            for (var i = 0; i < scenes.Count; i++)
            {
                // A program without reports leaves its slot empty, so the other bars keep their
                // places.
                if (pick(scenes[i]) is { } figures)
                {
                    bars.Add(new Bar
                    {
                        Position = i - 0.4 + width * (k + 0.5),
                        Value = figures.Fps,
                        Size = width * 0.92,
                        FillColor = color,
                        LineWidth = 0,
                    });
                }
            }
            plot.Add.Bars(bars);
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = label, FillColor = color });
        }
        plot.Add.HorizontalLine(TargetFps, 1.5f, Colors.DarkRed, LinePattern.Dashed);
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = $"target {TargetFps:0} fps", LineColor = Colors.DarkRed, LineWidth = 1.5f, LinePattern = LinePattern.Dashed });

        plot.Axes.Bottom.SetTicks([.. Enumerable.Range(0, scenes.Count).Select(i => (double)i)], [.. scenes.Select(s => s.Label)]);
        plot.Axes.Bottom.MajorTickStyle.Length = 0;
        // Missing figures count as 0. Max needs at least one scene, which Load ensures by dropping
        // sizes without any.
        var highest = scenes.SelectMany(s => series.Select(x => x.Pick(s)?.Fps ?? 0)).Max();
        // The target takes part so its line stays in view: a highest bar of 90 still gives an axis
        // up to 132.
        plot.Axes.SetLimitsY(0, Math.Max(highest, TargetFps) * 1.1);
        plot.Axes.SetLimitsX(-0.6, scenes.Count - 0.4);
        plot.Grid.XAxisStyle.MajorLineStyle.Width = 0;
        plot.YLabel("frames per second (median)");
        plot.Title($"Roadhaul, frames per second by scene at {size.Replace("x", "×", StringComparison.Ordinal)} (Xvfb, llvmpipe)");
        plot.ShowLegend(Edge.Bottom);
        plot.SavePng(path, 1100, 520);
    }
}
