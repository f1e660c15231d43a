/*
 * Parses the arguments, loads the measurements once and hands the same run to the tables and the
 * chart. The Markdown goes to standard output before any file is written, and errors go to
 * standard error. The exit code is 0 on success, 1 when loading or writing fails with one of the
 * caught exceptions, and 2 for a bad command line or a missing results folder.
 */
using Roadhaul.PerfReport;

// Reads what bench/perf/run measured (RESULTS/meta.tsv, scenes.tsv and SIZE/SCENE.KIND.RUN.json)
// and writes the Markdown tables, into docs/performance.md between its markers when asked, and the
// fps chart.
const string Usage = "usage: Roadhaul.PerfReport RESULTS [--doc FILE.md] [--chart FILE.png]";

string? results = null, doc = null, chart = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // An option given last, without its value, fails the guard and ends in the default case.
        case "--doc" when i + 1 < args.Length:
            doc = args[++i];
            break;
        case "--chart" when i + 1 < args.Length:
            chart = args[++i];
            break;
        case var arg when !arg.StartsWith('-') && results is null:
            results = arg;
            break;
        default:
            Console.Error.WriteLine($"perf-report: unexpected argument '{args[i]}'");
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
if (results is null || !Directory.Exists(results))
{
    Console.Error.WriteLine(results is null ? Usage : $"perf-report: no results folder '{results}'");
    return 2;
}

try
{
    var run = Measurements.Load(results);
    // Only the file name goes into the image link, so the link resolves when the chart lies beside
    // the document.
    var markdown = Tables.Markdown(run, chart is null ? null : Path.GetFileName(chart));
    Console.WriteLine(markdown);
    if (chart is not null)
    {
        Chart.Write(run, chart);
    }
    // Comes after the chart, so a chart that fails to save leaves the document untouched.
    if (doc is not null)
    {
        Tables.ReplaceInDoc(doc, markdown);
    }
    return 0;
}
catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"perf-report: {ex.Message}");
    return 1;
}
