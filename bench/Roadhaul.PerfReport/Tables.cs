/*
 * Renders the measurements as Markdown, one table per window size under a sentence on how they
 * were taken, and splices that text into an existing document. Markdown only builds a string;
 * ReplaceInDoc does the file work and finds its place by the two markers. Absent figures pass
 * through as null down to the small formatters at the end, which turn them into a dash, so each
 * row keeps its full number of cells.
 */
using System.Globalization;
using System.Text;

namespace Roadhaul.PerfReport;

/// <summary>The Markdown of a harness run, and its place in the performance doc.</summary>
public static class Tables
{
    /// <summary>
    /// The document has to contain both markers exactly as written here. Replacing keeps them, so
    /// the next run finds its place again.
    /// </summary>
    public const string StartMarker = "<!-- perf-results:start -->";
    public const string EndMarker = "<!-- perf-results:end -->";

    public static string Markdown(Measurements run, string? chartFile)
    {
        var meta = run.Meta;
        var before = run.Before;
        var text = new StringBuilder();
        // Metadata that is absent shows as a question mark rather than stopping the report.
        text.AppendLine(
            $"Measured {meta.GetValueOrDefault("date", "?")} on {meta.GetValueOrDefault("machine", "?")}: commit {meta.GetValueOrDefault("commit", "?")}" +
            (before.Length > 0 ? $" against the before build {before}" : "") +
            $"; {meta.GetValueOrDefault("runs", "?")} interleaved runs of each, the game for {meta.GetValueOrDefault("seconds", "?")} s of game time, " +
            $"the bare loop for {meta.GetValueOrDefault("bare_seconds", "?")} s; each figure the median of the runs' own (peak memory: the highest).");
        foreach (var (size, scenes) in run.Sizes)
        {
            text.AppendLine();
            text.AppendLine(CultureInfo.InvariantCulture, $"**{size.Replace("x", "×", StringComparison.Ordinal)}**");
            text.AppendLine();
            // Header, rule and row must agree in their number of columns: eight here, and four
            // more in each when there is a before build.
            var header = "| Scene | fps game | fps bare | game/bare | frame ms (p99) | draw ms | draw calls (bare) | peak MB |";
            var rule = "|---|--:|--:|--:|--:|--:|--:|--:|";
            if (before.Length > 0)
            {
                header += " fps before | draw calls before | peak MB before | fps after/before |";
                rule += "--:|--:|--:|--:|";
            }
            text.AppendLine(header);
            text.AppendLine(rule);
            foreach (var scene in scenes)
            {
                var (game, bare) = (scene.Game, scene.Bare);
                var row = new StringBuilder($"| {scene.Label} | {F(game?.Fps)} | {F(bare?.Fps)} | {Ratio(game?.Fps, bare?.Fps)} | " +
                    $"{F(game?.FrameMs, 2)} ({F(game?.FrameP99Ms, 1)}) | {F(game?.DrawMs, 2)} | {F(game?.DrawCalls)} ({F(bare?.DrawCalls)}) | {F(game?.PeakMb)} |");
                if (before.Length > 0)
                {
                    // The ratio in the last column is game over before, so above 1.00 the game
                    // runs faster than the before build.
                    var old = scene.Before;
                    row.Append(CultureInfo.InvariantCulture, $" {F(old?.Fps)} | {F(old?.DrawCalls)} | {F(old?.PeakMb)} | {Ratio(game?.Fps, old?.Fps)} |");
                }
                text.AppendLine(row.ToString());
            }
        }
        if (chartFile is not null)
        {
            text.AppendLine();
            text.AppendLine(CultureInfo.InvariantCulture, $"![Frames per second by scene]({chartFile})");
        }
        // The trailing line break goes because ReplaceInDoc puts its own around the text.
        return text.ToString().TrimEnd();
    }

    /// <summary>Puts <paramref name="markdown"/> between the doc's markers, leaving the rest as it is.</summary>
    public static void ReplaceInDoc(string path, string markdown)
    {
        var doc = File.ReadAllText(path);
        var start = doc.IndexOf(StartMarker, StringComparison.Ordinal);
        var end = doc.IndexOf(EndMarker, StringComparison.Ordinal);
        // Once the start marker is found, a missing end marker (-1) also counts as lying before
        // it, so one comparison covers both cases.
        if (start < 0 || end < start)
        {
            throw new InvalidDataException($"'{path}' has no {StartMarker} … {EndMarker} section for the results");
        }
        // The head includes the start marker and the tail begins with the end marker; only what
        // lies between them is replaced.
        var head = doc[..(start + StartMarker.Length)];
        File.WriteAllText(path, $"{head}\n{markdown}\n{doc[end..]}");
    }

    /// <summary>
    /// The format is built from the number of decimals: 2 gives "0.00", so 8.333 prints as 8.33.
    /// </summary>
    private static string F(double? value, int decimals = 0) =>
        value is { } v ? v.ToString(decimals == 0 ? "0" : "0." + new string('0', decimals), CultureInfo.InvariantCulture) : "–";

    /// <summary>
    /// 150 against 120 gives 1.25. A divisor of 0, which Fps returns without a frame time, gives a
    /// dash as a missing value does.
    /// </summary>
    private static string Ratio(double? a, double? b) =>
        a is { } x && b is { } y && y > 0 ? (x / y).ToString("0.00", CultureInfo.InvariantCulture) : "–";
}
