using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Roadhaul.Scenes;

/// <summary>
/// Reads the level files under levels/: strict JSON (comments and trailing commas allowed), every
/// key known, every field the record needs given. A bad or missing file comes back as one line
/// saying which file and what is wrong, and the copy built into the game stands in for it.
/// </summary>
public static class LevelJson
{
    /// <summary>Where the level files are read from: levels/ beside the game, or <c>--levels DIR</c>.</summary>
    public static string Folder { get; set; } = DefaultFolder;

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>
    /// Strict JSON with comments and trailing commas, camelCase keys, no unknown key, every field the
    /// record needs; the readers are the ones made at build time.
    /// </summary>
    public static JsonSerializerOptions Options => LevelJsonContext.Default.Options;

    /// <summary>The reader and writer of <typeparamref name="T"/> that <paramref name="options"/> were made with.</summary>
    internal static JsonTypeInfo<T> TypeInfo<T>(JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));

    /// <summary>The file read and checked; on failure the built-in copy and the line that says why.</summary>
    public static (T Value, string? Problem) Read<T>(string folder, string name, Func<T, IEnumerable<string>> check)
        where T : class
    {
        var path = Path.Combine(folder, name);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (BuiltIn(name, check), $"Level file {path} is missing; the built-in layout is used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (BuiltIn(name, check), $"Level file {path} could not be read ({e.Message}); the built-in layout is used.");
        }
        var (value, problem) = Parse(text, check);
        return value is not null
            ? (value, null)
            : (BuiltIn(name, check), $"Level file {path}: {problem}; the built-in layout is used.");
    }

    /// <summary>Says what was wrong with a level file at its first read, in the log and on screen.</summary>
    public static void Report(Roadhaul.Engine.Core.Game game, string? problem)
    {
        if (problem is not null)
        {
            game.Log.Error(problem);
            game.Toast.Show(problem);
        }
    }

    /// <summary>Parses and checks a level file's text: the value, or what is wrong with it.</summary>
    public static (T? Value, string? Problem) Parse<T>(string text, Func<T, IEnumerable<string>> check)
        where T : class
    {
        T? value;
        try
        {
            value = JsonSerializer.Deserialize(text, TypeInfo<T>(Options));
        }
        catch (JsonException e)
        {
            // The library's message ends in its own path and position; say the line ourselves.
            var where = e.LineNumber is { } line ? $"line {line + 1}{(string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" ({e.Path})")}: " : "";
            return (null, where + Plain(e.Message));
        }
        catch (NotSupportedException e) when (e.Message.Contains("must specify a type discriminator", StringComparison.Ordinal))
        {
            // An entry of a list of kinds without its kind: the library says so in its own terms, with no line.
            var at = System.Text.RegularExpressions.Regex.Match(e.Message, @"Path: (\S+) \| LineNumber: (\d+)");
            var where = at.Success ? $"line {int.Parse(at.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) + 1} ({at.Groups[1].Value}): " : "";
            return (null, where + "an entry without its \"kind\"");
        }
        if (value is null)
        {
            return (null, "the file is empty (null)");
        }
        var problems = check(value).ToList();
        return problems.Count == 0 ? (value, null) : (null, string.Join("; ", problems));
    }

    /// <summary>The copy of the file built into the game, which always reads.</summary>
    private static T BuiltIn<T>(string name, Func<T, IEnumerable<string>> check)
        where T : class
    {
        using var stream = typeof(LevelJson).Assembly.GetManifestResourceStream($"levels/{name}")
            ?? throw new InvalidOperationException($"The game is built without levels/{name}.");
        using var reader = new StreamReader(stream);
        var (value, problem) = Parse<T>(reader.ReadToEnd(), check);
        return value ?? throw new InvalidOperationException($"The built-in levels/{name} is broken: {problem}");
    }

    /// <summary>The library's message in the file's terms: its own path and position cut, .NET type names left out.</summary>
    private static string Plain(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        message = (cut > 0 ? message[..cut] : message).TrimEnd('.');
        if (Quoted(message, "The JSON property '") is { } key && message.Contains("could not be mapped", StringComparison.Ordinal))
        {
            return $"unknown key '{key}'";
        }
        if (Quoted(message, "type discriminator id '") is { } kind)
        {
            return $"no kind '{kind}'";
        }
        if (message.Contains("missing required properties", StringComparison.Ordinal))
        {
            var at = message.IndexOf("including: ", StringComparison.Ordinal);
            return at < 0 ? "a required key is missing" : $"missing {message[(at + "including: ".Length)..]}";
        }
        return message;
    }

    private static string? Quoted(string message, string before)
    {
        var start = message.IndexOf(before, StringComparison.Ordinal);
        if (start < 0)
        {
            return null;
        }
        start += before.Length;
        var end = message.IndexOf('\'', start);
        return end < 0 ? null : message[start..end];
    }

    /// <summary>Reads an array of exactly <paramref name="count"/> numbers.</summary>
    internal static float[] Numbers(ref Utf8JsonReader reader, int count, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"expected {what}");
        }
        var n = new float[count];
        var i = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || i >= count)
            {
                throw new JsonException($"expected {what}");
            }
            n[i++] = reader.GetSingle();
        }
        if (i != count)
        {
            throw new JsonException($"expected {what}");
        }
        return n;
    }
}
