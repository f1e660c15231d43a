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

    // Each event writes straight into the one writer between Begin and End: no closure or
    // delegate per line, so a trace that logs every frame allocates nothing in steady state.
    public void Scene(string name, int index)
    {
        if (!Begin("scene"))
        {
            return;
        }
        _writer.WriteString("name", name);
        _writer.WriteNumber("index", index);
        End();
    }

    public void Setting(string key, int value)
    {
        if (!Begin("setting"))
        {
            return;
        }
        _writer.WriteString("key", key);
        _writer.WriteNumber("value", value);
        End();
    }

    public void Setting(string key, string value)
    {
        if (!Begin("setting"))
        {
            return;
        }
        _writer.WriteString("key", key);
        _writer.WriteString("value", value);
        End();
    }

    public void Ad(string op, int? slot = null)
    {
        if (!Begin("ad"))
        {
            return;
        }
        _writer.WriteString("op", op);
        if (slot is { } s)
        {
            _writer.WriteNumber("slot", s);
        }
        End();
    }

    public void Log(string level, string text)
    {
        if (!Begin("log"))
        {
            return;
        }
        if (level != "debug")
        {
            _writer.WriteString("level", level);
        }
        _writer.WriteString("text", text);
        End();
    }

    public void Quit()
    {
        if (Begin("quit"))
        {
            End();
        }
    }

    public void Autoplay(string plan, string result, string? detail)
    {
        if (!Begin("autoplay"))
        {
            return;
        }
        _writer.WriteString("plan", plan);
        _writer.WriteString("result", result);
        if (detail is not null)
        {
            _writer.WriteString("detail", detail);
        }
        End();
    }

    public void Click(string name, string via)
    {
        if (!Begin("click"))
        {
            return;
        }
        _writer.WriteString("name", name);
        _writer.WriteString("via", via);
        End();
    }

    public void Vehicle(System.Numerics.Vector3 position, float yaw, float speedKmh, bool released)
    {
        if (!Begin("vehicle"))
        {
            return;
        }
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

    public void Panels(IReadOnlyList<string> names)
    {
        if (!Begin("panels"))
        {
            return;
        }
        _writer.WriteStartArray("names");
        for (var i = 0; i < names.Count; i++)
        {
            _writer.WriteStringValue(names[i]);
        }
        _writer.WriteEndArray();
        End();
    }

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

    /// <summary>
    /// Starts a line with its game time, frame and event name; false once the trace has failed,
    /// and then nothing of the line is written. The body goes to the writer's own buffer, and
    /// only <see cref="End"/> touches the stream, so that is where a write error shows.
    /// </summary>
    private bool Begin(string name)
    {
        if (Failure is not null)
        {
            return false;
        }
        var clock = _clock();
        _writer.Reset(_stream);
        _writer.WriteStartObject();
        _writer.WritePropertyName("t");
        Span<byte> time = stackalloc byte[TimeBytes];
        _writer.WriteRawValue(time[..FormatTime(clock?.Time ?? 0, time)], skipInputValidation: true);
        _writer.WriteNumber("frame", clock?.FrameCount ?? 0);
        _writer.WriteString("event", name);
        return true;
    }

    private void End()
    {
        try
        {
            _writer.WriteEndObject();
            _writer.Flush();
            _stream.Write(NewLine);
        }
        catch (IOException ex)
        {
            Failure = ex;
        }
    }

    // Room for any double with three decimals ("-1.7976931348623157E+308" spelled out in full is
    // 313 characters); game times are short, but a wrong clock must not throw here.
    private const int TimeBytes = 320;

    /// <summary>The game time with three decimals, as UTF-8 into <paramref name="destination"/>; the bytes written.</summary>
    internal static int FormatTime(double t, Span<byte> destination)
    {
        // The same custom format as ToString("0.000"), so the bytes match what the trace always held.
        if (!t.TryFormat(destination, out var written, "0.000", CultureInfo.InvariantCulture))
        {
            throw new InvalidOperationException($"Game time {t} does not fit {destination.Length} bytes.");
        }
        return written;
    }
}
