using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Trace;

/// <summary>
/// Writes one JSON object a line: <c>{"t":2.000,"frame":120,"event":"scene",...}</c>. Nothing in a
/// line depends on the wall clock, so two runs with the same inputs write the same bytes. A write
/// that fails (a full disk) never reaches the game: the trace stops there and keeps the error in
/// <see cref="Failure"/> for the host to report.
/// </summary>
public sealed class JsonLinesTrace : ITrace, IDisposable
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly Stream _stream;
    private readonly Func<Clock?> _clock;
    private readonly Utf8JsonWriter _writer;
    private static readonly byte[] NewLine = "\n"u8.ToArray();

    public JsonLinesTrace(Stream stream, Func<Clock?> clock)
    {
        _stream = stream;
        _clock = clock;
        _writer = new Utf8JsonWriter(stream, WriterOptions);
    }

    /// <summary>Why writing stopped (the first write error), or null while the trace is fine.</summary>
    public IOException? Failure { get; private set; }

    public static JsonLinesTrace ToFile(string path, Func<Clock?> clock)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        return new JsonLinesTrace(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), clock);
    }

    public void Scene(string name, int index) => Write("scene", w =>
    {
        w.WriteString("name", name);
        w.WriteNumber("index", index);
    });

    public void Setting(string key, int value) => Write("setting", w =>
    {
        w.WriteString("key", key);
        w.WriteNumber("value", value);
    });

    public void Setting(string key, string value) => Write("setting", w =>
    {
        w.WriteString("key", key);
        w.WriteString("value", value);
    });

    public void Ad(string op, int? slot = null) => Write("ad", w =>
    {
        w.WriteString("op", op);
        if (slot is { } s)
        {
            w.WriteNumber("slot", s);
        }
    });

    public void Log(string level, string text) => Write("log", w =>
    {
        if (level != "debug")
        {
            w.WriteString("level", level);
        }
        w.WriteString("text", text);
    });

    public void Quit() => Write("quit", static _ => { });

    public void Autoplay(string plan, string result, string? detail) => Write("autoplay", w =>
    {
        w.WriteString("plan", plan);
        w.WriteString("result", result);
        if (detail is not null)
        {
            w.WriteString("detail", detail);
        }
    });

    public void Click(string name, string via) => Write("click", w =>
    {
        w.WriteString("name", name);
        w.WriteString("via", via);
    });

    public void Vehicle(System.Numerics.Vector3 position, float yaw, float speedKmh, bool released)
    {
        if (Failure is not null)
        {
            return;
        }
        try
        {
            Begin("vehicle");
            _writer.WriteStartArray("pos");
            _writer.WriteNumberValue(Math.Round(position.X, 2));
            _writer.WriteNumberValue(Math.Round(position.Y, 2));
            _writer.WriteNumberValue(Math.Round(position.Z, 2));
            _writer.WriteEndArray();
            _writer.WriteNumber("yaw", Math.Round(yaw, 1));
            _writer.WriteNumber("speed", Math.Round(speedKmh, 1));
            _writer.WriteBoolean("released", released);
            End();
        }
        catch (IOException ex)
        {
            Failure = ex;
        }
    }

    public void Panels(IReadOnlyList<string> names) => Write("panels", w =>
    {
        w.WriteStartArray("names");
        foreach (var name in names)
        {
            w.WriteStringValue(name);
        }
        w.WriteEndArray();
    });

    public void Flush()
    {
        if (Failure is not null)
        {
            return;
        }
        try
        {
            _writer.Flush();
            _stream.Flush();
        }
        catch (IOException ex)
        {
            Failure = ex;
        }
    }

    public void Dispose()
    {
        Flush();
        try
        {
            _writer.Dispose();
            _stream.Dispose();
        }
        catch (IOException ex)
        {
            // What the stream still held could not go out either.
            Failure ??= ex;
        }
    }

    private void Write(string name, Action<Utf8JsonWriter> body)
    {
        if (Failure is not null)
        {
            return;
        }
        try
        {
            Begin(name);
            body(_writer);
            End();
        }
        catch (IOException ex)
        {
            Failure = ex;
        }
    }

    private void Begin(string name)
    {
        var clock = _clock();
        _writer.Reset(_stream);
        _writer.WriteStartObject();
        _writer.WritePropertyName("t");
        _writer.WriteRawValue(FormatTime(clock?.Time ?? 0), skipInputValidation: true);
        _writer.WriteNumber("frame", clock?.FrameCount ?? 0);
        _writer.WriteString("event", name);
    }

    private void End()
    {
        _writer.WriteEndObject();
        _writer.Flush();
        _stream.Write(NewLine);
    }

    internal static string FormatTime(double t) => t.ToString("0.000", CultureInfo.InvariantCulture);
}
