using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;

using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Settings;

/// <summary>
/// Integer and string settings, served from memory and saved to <c>settings.json</c> on <see cref="Flush"/>.
/// Main thread only.
/// </summary>
public sealed class SettingsStore : ISettingsStore, IFlushable
{
    public const string FileName = "settings.json";

    private const string TempSuffix = ".tmp";
    private const string CorruptSuffix = ".corrupt-";
    private const string CorruptStampFormat = "yyyyMMdd'T'HHmmss'Z'";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in a web page, so non-ASCII text can stay readable for anyone editing it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private readonly string? _tempPath;

    // The game flushes every frame, so a save that keeps failing is logged once, not once a frame.
    private bool _saveFailing;

    private SettingsStore(string? filePath, Action<string> log)
    {
        FilePath = filePath;
        _tempPath = filePath is null ? null : filePath + TempSuffix;
        _log = log;
    }

    /// <summary>Raised after every SetInt/SetString, including writes of an unchanged value.</summary>
    public event Action<string, SettingValue>? Written;

    /// <summary>The settings file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True when memory holds changes that <see cref="Flush"/> has not saved yet.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Runs after the temp file is on disk and before it replaces the settings file.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>
    /// Loads <c>settings.json</c> from <paramref name="dataDirectory"/>, creating the directory if needed.
    /// A file that cannot be used is moved aside and the store starts empty; problems go to <paramref name="log"/>.
    /// </summary>
    /// <param name="utcNow">Clock for naming a moved-aside file; defaults to <see cref="DateTime.UtcNow"/>.</param>
    public static SettingsStore Open(string dataDirectory, Action<string> log, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);

        var store = new SettingsStore(Path.Combine(dataDirectory, FileName), log);
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Could not create the settings folder '{dataDirectory}': {e.Message} Settings will be kept in memory only until it can be written.");
            return store;
        }

        store.DeleteLeftoverTemp();
        store.Load(utcNow ?? (static () => DateTime.UtcNow));
        return store;
    }

    /// <summary>A store with no file behind it; <see cref="Flush"/> does nothing.</summary>
    public static SettingsStore InMemory(Action<string>? log = null) => new(null, log ?? (static _ => { }));

    public int GetInt(string key, int defaultValue = 0)
    {
        ref Entry entry = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, key);
        if (Unsafe.IsNullRef(ref entry))
        {
            return defaultValue;
        }

        if (entry.Kind == EntryKind.Int)
        {
            return entry.Int;
        }

        if (entry.BeyondIntRange)
        {
            if (!entry.Reported)
            {
                entry.Reported = true;
                _log($"Setting '{key}' holds {entry.Text}, beyond the integer range; reading it as {entry.Int.ToString(CultureInfo.InvariantCulture)}.");
            }

            return entry.Int;
        }

        if (!entry.Reported)
        {
            entry.Reported = true;
            ReportWrongType(key, entry, "an integer", defaultValue.ToString(CultureInfo.InvariantCulture));
        }

        return defaultValue;
    }

    public int GetIntWithin(string key, int min, int max, int defaultValue = 0)
    {
        if (min > max)
        {
            throw new ArgumentException($"The range {min} to {max} of '{key}' is empty.", nameof(max));
        }

        // Wrong types and numbers beyond the int range are reported by GetInt itself.
        var value = GetInt(key, defaultValue);
        if (value >= min && value <= max)
        {
            return value;
        }

        var held = Math.Clamp(value, min, max);
        ref Entry entry = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, key);
        if (!Unsafe.IsNullRef(ref entry) && !entry.Reported)
        {
            entry.Reported = true;
            _log($"Setting '{key}' holds {value.ToString(CultureInfo.InvariantCulture)}, outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; using {held.ToString(CultureInfo.InvariantCulture)} until the game writes it.");
        }

        return held;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ref Entry entry = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, key);
        if (Unsafe.IsNullRef(ref entry))
        {
            return defaultValue;
        }

        if (entry.Kind == EntryKind.String)
        {
            return entry.Text!;
        }

        if (!entry.Reported)
        {
            entry.Reported = true;
            ReportWrongType(key, entry, "a string", "\"" + defaultValue + "\"");
        }

        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ref Entry entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out bool existed);
        if (!existed || entry.Kind != EntryKind.Int || entry.Int != value)
        {
            entry = Entry.ForInt(value);
            IsDirty = true;
        }

        Written?.Invoke(key, SettingValue.FromInt(value));
    }

    public void SetString(string key, string value)
    {
        // Checked before the lookup so a null never leaves a half-made entry behind.
        ArgumentNullException.ThrowIfNull(value);

        ref Entry entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out bool existed);
        if (!existed || entry.Kind != EntryKind.String || !string.Equals(entry.Text, value, StringComparison.Ordinal))
        {
            entry = Entry.ForString(value);
            IsDirty = true;
        }

        Written?.Invoke(key, SettingValue.FromString(value));
    }

    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <summary>
    /// Saves the settings if anything changed. The new file is written next to the old one and then renamed
    /// over it, so an interrupted save leaves either the old or the new file whole. I/O failures are logged
    /// and the changes stay in memory for the next attempt.
    /// </summary>
    public void Flush()
    {
        if (!IsDirty || FilePath is null || _tempPath is null)
        {
            return;
        }

        var json = Serialize();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(json.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke();
            File.Move(_tempPath, FilePath, overwrite: true);
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(_tempPath);
            if (!_saveFailing)
            {
                _saveFailing = true;
                _log($"Could not save settings to '{FilePath}': {e.Message} The changes are kept in memory and saving is retried on every flush.");
            }

            return;
        }

        if (_saveFailing)
        {
            _saveFailing = false;
            _log($"Settings saved to '{FilePath}' again.");
        }
    }

    private ArrayBufferWriter<byte> Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, entry) in _entries)
            {
                writer.WritePropertyName(key);
                switch (entry.Kind)
                {
                    case EntryKind.Int:
                        writer.WriteNumberValue(entry.Int);
                        break;
                    case EntryKind.String:
                        writer.WriteStringValue(entry.Text);
                        break;
                    default:
                        writer.WriteRawValue(entry.Text!, skipInputValidation: true);
                        break;
                }
            }

            writer.WriteEndObject();
        }

        buffer.Write("\n"u8);
        return buffer;
    }

    private void Load(Func<DateTime> utcNow)
    {
        var path = FilePath!;
        if (!File.Exists(path))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Moved aside like a corrupt file: otherwise the next save would replace settings we never saw.
            KeepAside($"could not be read ({e.Message})", utcNow);
            return;
        }

        // Editors on some systems put a byte order mark in front of UTF-8 text.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        if (json.IsEmpty)
        {
            KeepAside("is empty", utcNow);
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                KeepAside($"holds {Describe(root.ValueKind)} instead of a JSON object", utcNow);
                return;
            }

            foreach (var property in root.EnumerateObject())
            {
                _entries[property.Name] = Entry.FromJson(property.Value);
            }
        }
        catch (JsonException e)
        {
            _entries.Clear();
            KeepAside($"is not valid JSON ({e.Message})", utcNow);
        }
        catch (InvalidOperationException)
        {
            // JsonDocument leaves text checks to GetString, which throws on bytes that are not UTF-8.
            _entries.Clear();
            KeepAside("holds text that is not valid UTF-8", utcNow);
        }
    }

    private void KeepAside(string problem, Func<DateTime> utcNow)
    {
        var path = FilePath!;
        var now = utcNow();
        if (now.Kind == DateTimeKind.Local)
        {
            now = now.ToUniversalTime();
        }

        var stem = path + CorruptSuffix + now.ToString(CorruptStampFormat, CultureInfo.InvariantCulture);
        var keptPath = stem;
        for (var n = 1; File.Exists(keptPath) || Directory.Exists(keptPath); n++)
        {
            keptPath = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(path, keptPath, overwrite: false);
            _log($"Settings file '{path}' {problem}. Moved it to '{keptPath}' and started from default settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Settings file '{path}' {problem}, and it could not be moved aside to '{keptPath}' ({e.Message}). Started from default settings.");
        }
    }

    private void DeleteLeftoverTemp()
    {
        var tempPath = _tempPath!;
        if (!File.Exists(tempPath))
        {
            return;
        }

        if (TryDelete(tempPath))
        {
            _log($"Removed '{tempPath}' left over from an interrupted save; '{FilePath}' holds the current settings.");
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void ReportWrongType(string key, in Entry entry, string expected, string defaultText)
    {
        var held = entry.Kind switch
        {
            EntryKind.Int => "an integer",
            EntryKind.String => "a string",
            _ when entry.RawKind == JsonValueKind.Number => "the number " + entry.Text,
            _ => Describe(entry.RawKind),
        };
        _log($"Setting '{key}' holds {held}, not {expected}; using the default {defaultText}.");
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "a JSON object",
        JsonValueKind.Array => "a JSON array",
        JsonValueKind.String => "a JSON string",
        JsonValueKind.Number => "a JSON number",
        JsonValueKind.True or JsonValueKind.False => "a JSON boolean",
        JsonValueKind.Null => "JSON null",
        _ => "an unknown JSON value",
    };

    private enum EntryKind : byte
    {
        Int,
        String,

        /// <summary>Any other JSON value from the file, kept as its original text and written back unchanged.</summary>
        Raw,
    }

    private struct Entry
    {
        public EntryKind Kind;
        public JsonValueKind RawKind;

        /// <summary>Set once a read of the wrong type has been logged, so the log is not flooded every frame.</summary>
        public bool Reported;

        /// <summary>
        /// A whole number written without fraction or exponent that does not fit an int: it reads as
        /// <see cref="Int"/>, the nearest end of the range, and is written back as it was until the game writes the key.
        /// </summary>
        public bool BeyondIntRange;

        public int Int;
        public string? Text;

        public static Entry ForInt(int value) => new() { Kind = EntryKind.Int, Int = value };

        public static Entry ForString(string value) => new() { Kind = EntryKind.String, Text = value };

        public static Entry FromJson(JsonElement value) => value.ValueKind switch
        {
            JsonValueKind.Number when value.TryGetInt32(out var number) => ForInt(number),
            JsonValueKind.Number => ForNumber(value.GetRawText()),
            JsonValueKind.String => ForString(value.GetString()!),
            _ => new() { Kind = EntryKind.Raw, RawKind = value.ValueKind, Text = value.GetRawText() },
        };

        private static Entry ForNumber(string text)
        {
            var entry = new Entry { Kind = EntryKind.Raw, RawKind = JsonValueKind.Number, Text = text };
            var digits = text.AsSpan(text.StartsWith('-') ? 1 : 0);
            if (!digits.ContainsAnyExcept("0123456789"))
            {
                entry.BeyondIntRange = true;
                entry.Int = text.StartsWith('-') ? int.MinValue : int.MaxValue;
            }

            return entry;
        }
    }
}
