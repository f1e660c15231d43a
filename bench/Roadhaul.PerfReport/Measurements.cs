/*
 * Loads a results folder into records that the tables and the chart share. Load reads the metadata
 * and the scene list, then visits each window-size folder and gathers the JSON reports of every
 * scene and program; Figures.Of reduces each group to one set of figures. A null Figures means
 * that program left no reports for the scene, and consumers have to allow for it. Sizes come out
 * ordered by pixel count, which the chart relies on when it takes the first.
 */
using System.Text.Json;

namespace Roadhaul.PerfReport;

/// <summary>One program's figures on one scene: the median over its runs of each run's own figure.</summary>
public sealed record Figures(int Runs, double FrameMs, double FrameP99Ms, double? DrawMs, double? DrawCalls, double PeakMb)
{
    /// <summary>
    /// Derived from the median frame time, so 8 ms gives 125. A frame time of 0, which also stands
    /// for a missing one, gives 0 instead of a division by zero.
    /// </summary>
    public double Fps => FrameMs > 0 ? 1000 / FrameMs : 0;

    public static Figures? Of(IReadOnlyList<JsonElement> reports)
    {
        if (reports.Count == 0)
        {
            return null;
        }
        // Reports lacking the value are left out, and null comes back when none has it. An even
        // count averages the middle two: 4, 5, 7 and 9 give 6.
        double? Median(Func<JsonElement, double?> read)
        {
            var values = reports.Select(read).OfType<double>().Order().ToArray();
            return values.Length == 0 ? null : values.Length % 2 == 1 ? values[values.Length / 2] : (values[values.Length / 2 - 1] + values[values.Length / 2]) / 2;
        }
        // Frame times fall back to 0, while the draw figures stay null so the table can show them
        // as absent.
        return new Figures(
            reports.Count,
            Median(r => Stat(r, "frame_total_ms", "median")) ?? 0,
            Median(r => Stat(r, "frame_total_ms", "p99")) ?? 0,
            Median(r => Stat(r, "draw_ms", "median")),
            Median(r => Stat(r, "draw_calls", "median")),
            // The peak is the highest any run reached.
            reports.Select(r => r.TryGetProperty("peak_working_set_mb", out var mb) ? mb.GetDouble() : 0).Max());
    }

    /// <summary>
    /// Null when the section or the statistic inside it is absent; Median then skips that report.
    /// </summary>
    private static double? Stat(JsonElement report, string name, string stat) =>
        report.TryGetProperty(name, out var section) && section.TryGetProperty(stat, out var value) ? value.GetDouble() : null;
}

/// <summary>A scene's figures: the game, the bare loop on its draw list, and the before build if one ran.</summary>
public sealed record SceneFigures(string Id, string Label, Figures? Game, Figures? Bare, Figures? Before);

/// <summary>Everything one harness run measured, window size by window size.</summary>
public sealed record Measurements(IReadOnlyDictionary<string, string> Meta, IReadOnlyList<(string Size, IReadOnlyList<SceneFigures> Scenes)> Sizes)
{
    /// <summary>
    /// Empty when the metadata has no such row, which makes the tables and the chart leave out the
    /// comparison.
    /// </summary>
    public string Before => Meta.GetValueOrDefault("before", "");

    public static Measurements Load(string folder)
    {
        // Keys must be unique, as ToDictionary throws on a repeated one. A row without a tab gets
        // an empty value.
        var meta = ReadTsv(Path.Combine(folder, "meta.tsv")).ToDictionary(row => row[0], row => row.Length > 1 ? row[1] : "");
        var scenes = ReadTsv(Path.Combine(folder, "scenes.tsv")).Select(row => (Id: row[0], Label: row.Length > 1 ? row[1] : row[0])).ToList();
        var sizes = new List<(string, IReadOnlyList<SceneFigures>)>();
        foreach (var sizeFolder in Directory.GetDirectories(folder).Where(d => Path.GetFileName(d).Contains('x', StringComparison.Ordinal)).Order())
        {
            // Scenes keep the order of scenes.tsv; one that no program reported on in this size is
            // dropped.
            var figures = scenes.Select(s => new SceneFigures(s.Id, s.Label, Read(sizeFolder, s.Id, "game"), Read(sizeFolder, s.Id, "bare"), Read(sizeFolder, s.Id, "before")))
                .Where(s => s.Game is not null || s.Bare is not null || s.Before is not null).ToList();
            if (figures.Count > 0)
            {
                sizes.Add((Path.GetFileName(sizeFolder), figures));
            }
        }
        if (sizes.Count == 0)
        {
            throw new InvalidDataException($"no reports in '{folder}'");
        }
        // The usual window first.
        sizes.Sort((a, b) => Pixels(a.Item1).CompareTo(Pixels(b.Item1)));
        return new Measurements(meta, sizes);
    }

    /// <summary>
    /// "1280x720" gives 921600. A name that is not two numbers around one x gives 0 and so sorts
    /// ahead of real sizes.
    /// </summary>
    private static long Pixels(string size) => size.Split('x') is [var w, var h] && long.TryParse(w, out var x) && long.TryParse(h, out var y) ? x * y : 0;

    private static Figures? Read(string folder, string scene, string kind)
    {
        var reports = new List<JsonElement>();
        foreach (var file in Directory.GetFiles(folder, $"{scene}.{kind}.*.json").Order())
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(file));
                // The clone outlives the document, whose memory is given back when the using scope
                // ends.
                reports.Add(document.RootElement.Clone());
            }
            catch (JsonException ex)
            {
                throw new InvalidDataException($"'{file}' is not a report: {ex.Message.ReplaceLineEndings(" ")}");
            }
        }
        return Figures.Of(reports);
    }

    /// <summary>
    /// Not an iterator, so a missing file throws at the call and not on first enumeration. Empty
    /// lines are dropped.
    /// </summary>
    private static IEnumerable<string[]> ReadTsv(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => l.Split('\t')) : throw new InvalidDataException($"no '{path}'");
}
