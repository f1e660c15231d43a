using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Roadhaul.Engine.Settings;

namespace Roadhaul.Runs;

/// <summary>The best a player has done on one level or course: the fastest time and the most stars, each kept on its own.</summary>
public readonly record struct RunRecord(double Seconds, int Stars);

/// <summary>What a finished run did to the records.</summary>
public readonly record struct RunOutcome(double Seconds, int Stars, RunRecord? Previous, bool IsNewBest);

/// <summary>
/// Best times and stars of every story level ("story:N") and course ("course:N"), and whether the
/// ghost drives along, kept in <c>runs.json</c> beside the settings. Saved whole at each change, as
/// the settings are; a damaged file is copied aside and every record read whole from it is kept.
/// </summary>
public sealed class RunRecords
{
    public const string FileName = "runs.json";
    public const string ReplayFolder = "replays";

    private readonly Dictionary<string, RunRecord> _best = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private readonly string? _path;
    private int _tempCount;
    private bool _ghost = true;
    private bool _saveFailing;

    private RunRecords(string? dataDirectory, Action<string> log)
    {
        DataDirectory = dataDirectory;
        _path = dataDirectory is null ? null : Path.Combine(dataDirectory, FileName);
        _log = log;
    }

    /// <summary>The data folder, or null for records kept in memory only.</summary>
    public string? DataDirectory { get; }

    public static string StoryKey(int level) => "story:" + level.ToString(CultureInfo.InvariantCulture);

    public static string CourseKey(int course) => "course:" + course.ToString(CultureInfo.InvariantCulture);

    public static RunRecords InMemory() => new(null, static _ => { });

    /// <summary>Reads <c>runs.json</c> from the data folder; problems go to <paramref name="log"/>, one line each.</summary>
    public static RunRecords Open(string dataDirectory, Action<string> log)
    {
        var records = new RunRecords(dataDirectory, log);
        records.Load();
        return records;
    }

    /// <summary>Whether the best run's ghost drives along; on unless the player turns it off.</summary>
    public bool Ghost
    {
        get => _ghost;
        set
        {
            if (_ghost != value)
            {
                _ghost = value;
                Save();
            }
        }
    }

    public RunRecord? Best(string key) => _best.TryGetValue(key, out var record) ? record : null;

    /// <summary>Where the best run of <paramref name="key"/> is kept as a replay file, or null in memory.</summary>
    public string? ReplayPath(string key) =>
        DataDirectory is null ? null : Path.Combine(DataDirectory, ReplayFolder, key.Replace(':', '-') + ReplayExtension);

    public const string ReplayExtension = ".rhreplay";

    /// <summary>Counts a finished run: a faster time or more stars than before is kept, and saved at once.</summary>
    public RunOutcome Submit(string key, double seconds, int stars)
    {
        var previous = Best(key);
        var newBest = previous is not { } p || seconds < p.Seconds;
        var kept = new RunRecord(newBest ? seconds : previous!.Value.Seconds, Math.Max(stars, previous?.Stars ?? 0));
        if (previous != kept)
        {
            _best[key] = kept;
            Save();
        }
        return new RunOutcome(seconds, stars, previous, newBest);
    }

    private void Save()
    {
        if (_path is null)
        {
            return;
        }
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteBoolean("ghost", _ghost);
            foreach (var (key, record) in _best.OrderBy(static e => e.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                writer.WriteNumber("seconds", Math.Round(record.Seconds, 3));
                writer.WriteNumber("stars", record.Stars);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        try
        {
            Directory.CreateDirectory(DataDirectory!);
            WholeFile.Write(_path, buffer.WrittenSpan, ref _tempCount);
            if (_saveFailing)
            {
                _saveFailing = false;
                _log($"Best times saved to '{_path}' again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailing)
            {
                _saveFailing = true;
                _log($"Could not save the best times to '{_path}': {e.Message} They are kept for this session.");
            }
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(_path))
            {
                return;
            }
            bytes = File.ReadAllBytes(_path!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Could not read the best times in '{_path}': {e.Message} Starting without them.");
            return;
        }
        var problem = Parse(bytes);
        if (problem is null)
        {
            return;
        }
        var aside = WholeFile.AsidePath(_path!, DateTime.UtcNow);
        try
        {
            File.Copy(_path!, aside);
            _log($"Best times file '{_path}' is damaged ({problem}); kept the {_best.Count} record(s) read before the damage. A copy of the file as it was is in '{aside}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Best times file '{_path}' is damaged ({problem}); kept the {_best.Count} record(s) read before the damage. It could not be copied aside ({e.Message}).");
        }
        // The next save writes what was kept; until then the damaged file stays as it is.
    }

    /// <summary>Reads the records one by one, keeping each read whole; returns what was wrong, or null.</summary>
    private string? Parse(ReadOnlySpan<byte> json)
    {
        if (json.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }
        var reader = new Utf8JsonReader(json);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return "it does not hold a JSON object";
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                reader.Read();
                if (name == "ghost")
                {
                    _ghost = reader.TokenType != JsonTokenType.False;
                    continue;
                }
                using var value = JsonDocument.ParseValue(ref reader);
                var root = value.RootElement;
                if (root.ValueKind == JsonValueKind.Object &&
                    root.TryGetProperty("seconds", out var s) && s.TryGetDouble(out var seconds) && double.IsFinite(seconds) && seconds >= 0 &&
                    root.TryGetProperty("stars", out var st) && st.TryGetInt32(out var stars))
                {
                    _best[name] = new RunRecord(seconds, Math.Clamp(stars, 0, 3));
                }
            }
            reader.Read();
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }
}
