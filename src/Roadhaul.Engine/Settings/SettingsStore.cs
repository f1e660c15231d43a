using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Settings;

/// <summary>
/// Integer and string settings, served from memory and saved to <c>settings.json</c> on <see cref="Flush"/>.
/// Main thread only.
/// </summary>
public sealed class SettingsStore : ISettingsStore, IFlushable
{
    public const string FileName = "settings.json";

    /// <summary>The temporary file of a save ends in this; older versions used <c>settings.json.tmp</c>.</summary>
    private const string TempSuffix = WholeFile.TempSuffix;
    private static readonly SearchValues<char> DigitsAndDash = SearchValues.Create("0123456789-");
    private static readonly SearchValues<char> Digits = SearchValues.Create("0123456789");

    /// <summary>How long a save that failed waits before the next try, so a lasting failure costs nothing per frame.</summary>
    private const long RetryIntervalMs = 2000;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in a web page, so non-ASCII text can stay readable for anyone editing it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private readonly Func<DateTime> _utcNow;

    // The game flushes every frame, so a save that keeps failing is logged once, not once a frame.
    private bool _saveFailing;
    private long _nextAttemptMs;
    private int _tempCount;

    // False while the folder could not be reached at start: the file there has not been read yet.
    private bool _loaded;

    // What the file holds, as its messages name it: "Settings file '…' is damaged".
    private readonly string _title;

    private SettingsStore(string? filePath, Action<string> log, Func<DateTime>? utcNow, string title = "Settings")
    {
        FilePath = filePath;
        _log = log;
        _utcNow = utcNow ?? (static () => DateTime.UtcNow);
        _title = title;
    }

    /// <summary>Raised after every SetInt/SetString, including writes of an unchanged value.</summary>
    public event Action<string, SettingValue>? Written;

    /// <summary>The settings file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True when memory holds changes that <see cref="Flush"/> has not saved yet.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Runs after the temp file is on disk and before it replaces the settings file.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>The clock that spaces out retries of a failing save, in milliseconds.</summary>
    internal Func<long> Milliseconds { get; set; } = static () => Environment.TickCount64;

    /// <summary>
    /// Loads <c>settings.json</c> from <paramref name="dataDirectory"/>, creating the directory if needed.
    /// A damaged file is copied aside and every setting read whole from it is kept; a file with nothing usable
    /// is moved aside and the store starts empty. A folder that cannot be made leaves the store in memory until
    /// a save can make it. Problems go to <paramref name="log"/>, one line each.
    /// </summary>
    /// <param name="utcNow">Clock for naming a file kept aside; defaults to <see cref="DateTime.UtcNow"/>.</param>
    public static SettingsStore Open(string dataDirectory, Action<string> log, Func<DateTime>? utcNow = null) =>
        Open(dataDirectory, FileName, "Settings", log, utcNow);

    /// <summary>
    /// Like <see cref="Open(string, Action{string}, Func{DateTime}?)"/> for another file of the same kind in
    /// the data folder, such as the player's options; <paramref name="title"/> names it in messages.
    /// Without <paramref name="reportFolder"/> a folder that cannot be made is not logged (the settings store said so).
    /// </summary>
    public static SettingsStore Open(string dataDirectory, string fileName, string title, Action<string> log,
        Func<DateTime>? utcNow = null, bool reportFolder = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentNullException.ThrowIfNull(log);

        var store = new SettingsStore(Path.Combine(dataDirectory, fileName), log, utcNow, title);
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (reportFolder)
            {
                log($"Could not create the settings folder '{dataDirectory}': {e.Message} Settings will be kept in memory only until it can be written.");
            }

            // That was the warning; failed saves stay quiet until one works.
            store._saveFailing = true;
            return store;
        }

        store.DeleteLeftoverTemps();
        store.Load();
        store._loaded = true;
        return store;
    }

    /// <summary>A store with no file behind it; <see cref="Flush"/> does nothing.</summary>
    public static SettingsStore InMemory(Action<string>? log = null) => new(null, log ?? (static _ => { }), null);

    /// <summary>A store with no file behind it, holding the settings of <paramref name="json"/> (as <see cref="ToJson"/> wrote them).</summary>
    public static SettingsStore InMemory(ReadOnlySpan<byte> json, Action<string>? log = null)
    {
        var store = InMemory(log);
        store.Parse(json);
        store.IsDirty = false;
        return store;
    }

    /// <summary>The settings as the file holds them.</summary>
    public byte[] ToJson() => Serialize().WrittenSpan.ToArray();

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

    /// <summary>Every key held, in the order of the file and then of the writes.</summary>
    public IEnumerable<string> Keys => _entries.Keys;

    /// <summary>The key's kind when it holds an integer or a string; null when it is missing or holds any other JSON value.</summary>
    public SettingKind? KindOf(string key) => _entries.TryGetValue(key, out var entry) ? entry.Kind switch
    {
        EntryKind.Int => SettingKind.Int,
        EntryKind.String => SettingKind.String,
        _ => null,
    } : null;

    /// <summary>Drops a key; the next save writes the file without it.</summary>
    public bool Remove(string key)
    {
        if (!_entries.Remove(key))
        {
            return false;
        }

        IsDirty = true;
        return true;
    }

    /// <summary>
    /// Saves the settings if anything changed. The new file is written under a name of its own next to the old
    /// one, then renamed over it and the folder synced, so an interrupted save leaves either the old or the new
    /// file whole. I/O failures are logged once, the changes stay in memory, and saving is tried again every
    /// couple of seconds until it works.
    /// </summary>
    public void Flush()
    {
        if (IsDirty && FilePath is not null && (!_saveFailing || Milliseconds() >= _nextAttemptMs))
        {
            Save();
        }
    }

    /// <summary>Like <see cref="Flush"/>, but tries at once even while retries of a failed save are waiting (at exit).</summary>
    public void FlushNow()
    {
        if (IsDirty && FilePath is not null)
        {
            Save();
        }
    }

    private void Save()
    {
        var path = FilePath!;
        var directory = Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(directory);
            if (!_loaded)
            {
                LoadUnderChanges();
            }

            var json = Serialize();
            WholeFile.Write(path, json.WrittenSpan, ref _tempCount, BeforeReplace);
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _nextAttemptMs = Milliseconds() + RetryIntervalMs;
            if (!_saveFailing)
            {
                _saveFailing = true;
                _log($"Could not save settings to '{path}': {e.Message} The changes are kept in memory and saving is tried again every few seconds.");
            }

            return;
        }

        if (_saveFailing)
        {
            _saveFailing = false;
            _log($"Settings saved to '{path}' again.");
        }
    }

    /// <summary>
    /// The folder was out of reach at start and is back: a settings file found there now is read, and the
    /// changes made in the meantime are laid over it, so neither side is lost.
    /// </summary>
    private void LoadUnderChanges()
    {
        _loaded = true;
        if (!File.Exists(FilePath))
        {
            return;
        }

        var changes = new Dictionary<string, Entry>(_entries, StringComparer.Ordinal);
        _entries.Clear();
        Load();
        var found = _entries.Count;
        foreach (var (key, entry) in changes)
        {
            _entries[key] = entry;
        }

        _log($"Found {found.ToString(CultureInfo.InvariantCulture)} setting(s) in '{FilePath}' that could not be read at start; the changes made since are saved over them.");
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

    private void Load()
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
            MoveAside($"could not be read ({e.Message})");
            return;
        }

        // Editors on some systems put a byte order mark in front of UTF-8 text.
        ReadOnlySpan<byte> json = bytes;
        if (json.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        if (json.IsEmpty)
        {
            MoveAside("is empty");
            return;
        }

        var outcome = Parse(json);
        if (outcome.NotAnObject is { } kind)
        {
            MoveAside($"holds {Describe(kind)} instead of a JSON object");
            return;
        }

        if (outcome.Damage is { } damage && _entries.Count == 0)
        {
            MoveAside($"is not valid JSON ({damage})");
            return;
        }

        if (outcome.Damage is null && outcome.Repaired is null)
        {
            return;
        }

        // Part of the file was kept and part was not as written: the original goes aside whole, and the first
        // save writes what was kept in its place, so memory, file and message all tell the same story.
        var problems = new List<string>(2);
        if (outcome.Damage is { } reason)
        {
            problems.Add($"is damaged ({reason}); kept the {_entries.Count.ToString(CultureInfo.InvariantCulture)} setting(s) before the damage");
        }

        if (outcome.Repaired is { } repaired)
        {
            var keys = string.Join(", ", repaired.Select(static key => "'" + key + "'"));
            problems.Add($"holds text that is not valid Unicode in {keys}; its bad characters now read as U+FFFD (\uFFFD), every other setting is kept");
        }

        CopyAside(bytes, string.Join("; ", problems));
        IsDirty = true;
    }

    /// <summary>
    /// Reads the settings object key by key into <see cref="_entries"/>, keeping every value read whole before
    /// any damage and repairing text that is not valid Unicode.
    /// </summary>
    private ParseOutcome Parse(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        List<string>? repaired = null;
        try
        {
            if (!reader.Read())
            {
                return new ParseOutcome("there is no value", null, null);
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                return new ParseOutcome(null, null, KindOf(reader.TokenType));
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = ReadText(ref reader, out var badName);
                reader.Read();
                var entry = ReadValue(ref reader, json, out var badValue);
                if (reader.TokenType == JsonTokenType.Number && !FollowedByDelimiter(json, reader.BytesConsumed))
                {
                    // A number at the cut may have lost digits, so it is not kept. The reader describes the damage.
                    reader.Read();
                    return new ParseOutcome("a number is not followed by ',' or '}'", repaired, null);
                }

                _entries[name] = entry;
                if (badName || badValue)
                {
                    (repaired ??= []).Add(name);
                }
            }

            // Only white space may follow the object; anything else throws here.
            reader.Read();
            return new ParseOutcome(null, repaired, null);
        }
        catch (JsonException e)
        {
            return new ParseOutcome(e.Message, repaired, null);
        }
    }

    private static Entry ReadValue(ref Utf8JsonReader reader, ReadOnlySpan<byte> json, out bool repaired)
    {
        repaired = false;
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return Entry.ForString(ReadText(ref reader, out repaired));
            case JsonTokenType.Number:
                return reader.TryGetInt32(out var number) ? Entry.ForInt(number) : Entry.ForNumber(Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                return ReadNested(ref reader, json, out repaired);
            default:
                return new() { Kind = EntryKind.Raw, RawKind = KindOf(reader.TokenType), Text = Encoding.UTF8.GetString(reader.ValueSpan) };
        }
    }

    /// <summary>An object or array, kept as its text (repaired where it is not valid Unicode) and written back as it was.</summary>
    private static Entry ReadNested(ref Utf8JsonReader reader, ReadOnlySpan<byte> json, out bool repaired)
    {
        var start = (int)reader.TokenStartIndex;
        var kind = KindOf(reader.TokenType);
        reader.Skip();
        var raw = RepairRaw(json[start..(int)reader.BytesConsumed], out repaired);
        return new() { Kind = EntryKind.Raw, RawKind = kind, Text = raw };
    }

    /// <summary>A value is known to be whole once the comma or brace after it has been seen.</summary>
    private static bool FollowedByDelimiter(ReadOnlySpan<byte> json, long end)
    {
        var rest = json[(int)end..].TrimStart(" \t\r\n"u8);
        return !rest.IsEmpty && (rest[0] == (byte)',' || rest[0] == (byte)'}');
    }

    /// <summary>The string or key name at the reader; text that is not valid Unicode has each bad part replaced by U+FFFD.</summary>
    private static string ReadText(ref Utf8JsonReader reader, out bool repaired)
    {
        try
        {
            repaired = false;
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // GetString refuses bytes that are not UTF-8 and escapes of half a surrogate pair.
            repaired = true;
            var fixedText = RepairRaw(reader.ValueSpan, out _);
            var quoted = Encoding.UTF8.GetBytes("\"" + fixedText + "\"");
            var again = new Utf8JsonReader(quoted);
            again.Read();
            return again.GetString()!;
        }
    }

    /// <summary>
    /// JSON text with bytes that are not UTF-8 decoded as U+FFFD and every <c>\\u</c> escape of half a surrogate
    /// pair written as <c>\\uFFFD</c>; escapes are left escaped.
    /// </summary>
    private static string RepairRaw(ReadOnlySpan<byte> json, out bool repaired)
    {
        repaired = !Utf8.IsValid(json);
        var text = Encoding.UTF8.GetString(json);
        if (!text.Contains("\\u", StringComparison.OrdinalIgnoreCase))
        {
            return text;
        }

        var builder = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\' || i + 1 >= text.Length)
            {
                builder.Append(text[i]);
                continue;
            }

            if (text[i + 1] != 'u' || !TryUnit(text, i + 2, out var unit) || !char.IsSurrogate(unit))
            {
                // Any other escape, or one that is not half a pair, stays as written.
                builder.Append(text, i, 2);
                i++;
                continue;
            }

            if (char.IsHighSurrogate(unit) && i + 12 <= text.Length && text[i + 6] == '\\' && text[i + 7] == 'u'
                && TryUnit(text, i + 8, out var low) && char.IsLowSurrogate(low))
            {
                builder.Append(text, i, 12);
                i += 11;
                continue;
            }

            builder.Append("\\uFFFD");
            repaired = true;
            i += 5;
        }

        return builder.ToString();
    }

    private static bool TryUnit(string text, int start, out char unit)
    {
        unit = default;
        if (start + 4 > text.Length
            || !ushort.TryParse(text.AsSpan(start, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        unit = (char)value;
        return true;
    }

    private static JsonValueKind KindOf(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => JsonValueKind.Object,
        JsonTokenType.StartArray => JsonValueKind.Array,
        JsonTokenType.String => JsonValueKind.String,
        JsonTokenType.Number => JsonValueKind.Number,
        JsonTokenType.True => JsonValueKind.True,
        JsonTokenType.False => JsonValueKind.False,
        JsonTokenType.Null => JsonValueKind.Null,
        _ => JsonValueKind.Undefined,
    };

    private string AsidePath() => WholeFile.AsidePath(FilePath!, _utcNow());

    /// <summary>Moves a file that gave nothing usable out of the way; the store starts from defaults.</summary>
    private void MoveAside(string problem)
    {
        var path = FilePath!;
        var keptPath = AsidePath();
        try
        {
            File.Move(path, keptPath, overwrite: false);
            _log($"{_title} file '{path}' {problem}. Moved it to '{keptPath}' and started from default settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"{_title} file '{path}' {problem}, and it could not be moved aside to '{keptPath}' ({e.Message}). Started from default settings.");
        }
    }

    /// <summary>Keeps a copy of a file that was only partly usable; the file itself stays until the next save replaces it.</summary>
    private void CopyAside(byte[] original, string problem)
    {
        var path = FilePath!;
        var keptPath = AsidePath();
        try
        {
            WriteDurably(keptPath, original, FileMode.CreateNew);
            _log($"{_title} file '{path}' {problem}. A copy of the file as it was is in '{keptPath}'; the next save writes the kept settings to '{path}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"{_title} file '{path}' {problem}. It could not be copied aside to '{keptPath}' ({e.Message}); the next save replaces it with the kept settings.");
        }
    }

    private static void WriteDurably(string path, ReadOnlySpan<byte> bytes, FileMode mode)
    {
        using var stream = new FileStream(path, mode, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Removes temporary files that an interrupted save left behind (files only, never a folder).</summary>
    private void DeleteLeftoverTemps()
    {
        var path = FilePath!;
        var directory = Path.GetDirectoryName(path)!;
        var name = Path.GetFileName(path);
        IEnumerable<string> leftovers;
        try
        {
            leftovers = Directory.GetFiles(directory, name + "*" + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var leftover in leftovers.Where(IsTempName))
        {
            if (TryDelete(leftover))
            {
                _log($"Removed '{leftover}' left over from an interrupted save; '{path}' holds the current settings.");
            }
        }

        bool IsTempName(string candidate)
        {
            // settings.json.tmp (older versions) or settings.json.<process>-<count>.tmp.
            var file = Path.GetFileName(candidate.AsSpan());
            if (file.Length == name.Length + TempSuffix.Length)
            {
                return true;
            }

            var middle = file[name.Length..^TempSuffix.Length];
            return middle.Length > 2 && middle[0] == '.' && middle[1..].Contains('-') && !middle[1..].ContainsAnyExcept(DigitsAndDash);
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

    /// <param name="Damage">Why reading stopped before the end, if it did.</param>
    /// <param name="Repaired">The keys whose text had to be repaired.</param>
    /// <param name="NotAnObject">What the file holds when it is not a JSON object.</param>
    private readonly record struct ParseOutcome(string? Damage, List<string>? Repaired, JsonValueKind? NotAnObject);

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

        public static Entry ForNumber(string text)
        {
            var entry = new Entry { Kind = EntryKind.Raw, RawKind = JsonValueKind.Number, Text = text };
            var digits = text.AsSpan(text.StartsWith('-') ? 1 : 0);
            if (!digits.ContainsAnyExcept(Digits))
            {
                entry.BeyondIntRange = true;
                entry.Int = text.StartsWith('-') ? int.MinValue : int.MaxValue;
            }

            return entry;
        }
    }
}
