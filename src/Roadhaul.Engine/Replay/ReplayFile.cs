/*
 * Turns a recorded run into a checksummed byte file and back. ToBytes writes the header, then the
 * compressed input and poses, and puts a checksum over everything before it. Load reads the file
 * from disk and hands it to Parse, which runs CheckFrame, ReadHeader, Unpack and ReadBody in that
 * order, so the lengths and checksum are verified before any JSON or compressed data is decoded.
 * The header's frame count is needed to read the input, because the tape's bytes do not include
 * it. Refusals are raised as ReplayFileException with a reason fit to show the player.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;

namespace Roadhaul.Engine.Replay;

/// <summary>A replay file that cannot be played: the reason, for one line to the player.</summary>
public sealed class ReplayFileException(string path, string reason) : Exception($"cannot play the replay '{path}': {reason}")
{
    /// <summary>
    /// The reason alone, without the path that the exception message adds.
    /// </summary>
    public string Reason { get; } = reason;
}

/// <summary>
/// A recorded run: what it starts from (the scene, the level, the game's version, the frame delta,
/// the machine's memory figure, the stored settings when it starts outside a level) and its input,
/// with the truck's pose track for a ghost. On disk: a magic word, the format version, the header as
/// JSON, the input and poses compressed, and a CRC-32 of all of it, so a cut or edited file is
/// refused before a frame of it plays.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>
    /// Stored as two bytes and compared for equality on loading, so raising it makes files written
    /// before unplayable. It has to change whenever the layout or the tape's encoding does.
    /// </summary>
    public const int FormatVersion = 1;
    private static readonly byte[] Magic = "RHREPLAY"u8.ToArray();

    public required string GameVersion { get; init; }
    public required string Scene { get; init; }

    /// <summary>The story level or course the scene starts with, 0 for a scene without levels.</summary>
    public int Level { get; init; }

    public required float Delta { get; init; }
    public int MemoryMb { get; init; }

    /// <summary>The run's driving time, when it is a level's finished run.</summary>
    public double? Seconds { get; init; }

    /// <summary>The stored settings the run started from, as settings.json holds them; null for a level's run, which reads none that change its play.</summary>
    public byte[]? Settings { get; init; }

    /// <summary>Short values the game keeps with a run (the on-screen control scheme).</summary>
    public IReadOnlyDictionary<string, string> Tags { get; init; } = new Dictionary<string, string>();

    public required InputTape Input { get; init; }
    /// <summary>
    /// Defaults to an empty track, which adds no bytes to the body.
    /// </summary>
    public PoseTrack Poses { get; init; } = new(0);

    public byte[] ToBytes()
    {
        var header = new ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the header's length is read below, because disposal
        // flushes its buffered text.
        using (var json = new Utf8JsonWriter(header))
        {
            json.WriteStartObject();
            json.WriteString("game", GameVersion);
            json.WriteString("scene", Scene);
            json.WriteNumber("level", Level);
            json.WriteNumber("dt", Delta);
            json.WriteNumber("frames", Input.Frames);
            json.WriteNumber("memory_mb", MemoryMb);
            // Left out when null, so that loading gives null again rather than 0. The time is
            // rounded to milliseconds: 83.45678 is stored as 83.457.
            if (Seconds is { } seconds)
            {
                json.WriteNumber("seconds", Math.Round(seconds, 3));
            }
            foreach (var (key, value) in Tags)
            {
                // The prefix keeps a tag from clashing with the fixed fields and lets ReadTags
                // find it: a tag named "level" is stored as "tag_level".
                json.WriteString("tag_" + key, value);
            }
            if (Settings is { } settings)
            {
                json.WriteBase64String("settings", settings);
            }
            json.WriteEndObject();
        }

        var body = new MemoryStream();
        // Disposing the stream writes the last compressed block, so it has to happen before
        // body.Length is used. The memory stream is left open for that reason.
        using (var brotli = new BrotliStream(body, CompressionLevel.Optimal, leaveOpen: true))
        {
            Span<byte> length = stackalloc byte[4];
            // Only the input needs a length in front of it; the poses take whatever remains.
            BinaryPrimitives.WriteInt32LittleEndian(length, Input.Length);
            brotli.Write(length);
            brotli.Write(Input.Bytes);
            brotli.Write(Poses.Bytes);
        }

        var file = new MemoryStream();
        file.Write(Magic);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(word, FormatVersion);
        file.Write(word[..2]);
        BinaryPrimitives.WriteInt32LittleEndian(word, header.WrittenCount);
        file.Write(word);
        file.Write(header.WrittenSpan);
        BinaryPrimitives.WriteInt32LittleEndian(word, (int)body.Length);
        file.Write(word);
        // GetBuffer returns the whole backing array, which may be longer than what was written,
        // hence the slice.
        file.Write(body.GetBuffer().AsSpan(0, (int)body.Length));
        // Computed before it is appended, so it covers everything but its own four bytes.
        // CheckFrame leaves out the same four.
        BinaryPrimitives.WriteUInt32LittleEndian(word, Crc32.HashToUInt32(file.GetBuffer().AsSpan(0, (int)file.Length)));
        file.Write(word);
        return file.ToArray();
    }

    /// <summary>Reads and checks a file; anything wrong throws a <see cref="ReplayFileException"/> naming <paramref name="path"/>.</summary>
    public static ReplayFile Load(string path, string gameVersion)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A missing file or folder gets a short fixed text; other read failures pass on the
            // system's message.
            throw new ReplayFileException(path, e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message);
        }
        return Parse(bytes, path, gameVersion);
    }

    public static ReplayFile Parse(ReadOnlySpan<byte> bytes, string path, string gameVersion)
    {
        var (headerAt, headerLength, bodyAt, bodyLength) = CheckFrame(bytes, path);
        var header = ReadHeader(bytes.Slice(headerAt, headerLength), path, gameVersion);
        var body = Unpack(bytes.Slice(bodyAt, bodyLength), path);
        var (input, poses) = ReadBody(body, header.Frames, path);
        return new ReplayFile
        {
            GameVersion = header.Version,
            Scene = header.Scene,
            Level = header.Level,
            Delta = header.Delta,
            MemoryMb = header.MemoryMb,
            Seconds = header.Seconds,
            Settings = header.Settings,
            Tags = header.Tags,
            Input = input,
            Poses = poses,
        };
    }

    /// <summary>What a file's JSON header says.</summary>
    private sealed record Header(string Version, string Scene, float Delta, int Frames, int Level, int MemoryMb, double? Seconds, byte[]? Settings, Dictionary<string, string> Tags);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after "?? throw"
    /// inside an expression.
    /// </summary>
    private static ReplayFileException Fail(string path, string reason) => new(path, reason);

    /// <summary>Checks the magic word, the format, the lengths and the checksum; returns where the header and the body lie.</summary>
    private static (int HeaderAt, int HeaderLength, int BodyAt, int BodyLength) CheckFrame(ReadOnlySpan<byte> bytes, string path)
    {
        // The length is tested first so that the two format bytes after the magic word can be
        // read.
        if (bytes.Length < Magic.Length + 2 || !bytes.StartsWith(Magic))
        {
            throw Fail(path, "it is not a Roadhaul replay");
        }
        var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[Magic.Length..]);
        // Comes before the remaining size checks, so a file in another format is reported as such
        // and not as cut short.
        if (format != FormatVersion)
        {
            throw Fail(path, $"it is in replay format {format}; this version of Roadhaul plays format {FormatVersion}");
        }
        if (bytes.Length < Magic.Length + 2 + 4 + 4 + 4)
        {
            throw Fail(path, "the file is cut short");
        }
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]);
        var headerLength = BinaryPrimitives.ReadInt32LittleEndian(bytes[(Magic.Length + 2)..]);
        // Eight bytes of magic, two of format and four of header length put the header at offset
        // 14. With a 100-byte header and a 500-byte body, the body's length lies at 114, the body
        // at 118 and the checksum at 618, for 622 bytes in all.
        var headerAt = Magic.Length + 6;
        if (headerLength < 0 || headerAt + headerLength + 8 > bytes.Length)
        {
            throw Fail(path, "the file is cut short");
        }
        var bodyLength = BinaryPrimitives.ReadInt32LittleEndian(bytes[(headerAt + headerLength)..]);
        var bodyAt = headerAt + headerLength + 4;
        // The sizes must add up exactly: a larger sum means missing bytes, a smaller one surplus
        // bytes.
        if (bodyLength < 0 || (long)bodyAt + bodyLength + 4 != bytes.Length)
        {
            throw Fail(path, bodyAt + (long)bodyLength + 4 > bytes.Length ? "the file is cut short" : "the file has bytes past its end");
        }
        if (Crc32.HashToUInt32(bytes[..^4]) != stored)
        {
            throw Fail(path, "the file is damaged or has been edited (its checksum does not match)");
        }
        return (headerAt, headerLength, bodyAt, bodyLength);
    }

    private static Header ReadHeader(ReadOnlySpan<byte> json, string path, string gameVersion)
    {
        JsonElement header;
        try
        {
            header = JsonDocument.Parse(json.ToArray()).RootElement;
        }
        catch (JsonException)
        {
            throw Fail(path, "its header does not read");
        }
        var version = Text(header, "game") ?? throw Fail(path, "its header names no game version");
        // An exact text comparison, so any difference in the version refuses the file.
        if (version != gameVersion)
        {
            throw Fail(path, $"it was recorded with Roadhaul {version}; this is Roadhaul {gameVersion}, and a run plays the same only in the version that recorded it");
        }
        var scene = Text(header, "scene") ?? throw Fail(path, "its header names no scene");
        // A frame delta must be a finite number above zero. The negated comparison turns away zero
        // and negatives.
        if (!header.TryGetProperty("dt", out var dtValue) || !dtValue.TryGetSingle(out var dt) || !(dt > 0) || !float.IsFinite(dt))
        {
            throw Fail(path, "its header has no frame delta");
        }
        var frames = header.TryGetProperty("frames", out var f) && f.TryGetInt32(out var n) && n >= 0 ? n : throw Fail(path, "its header has no frame count");
        // The level and memory figure fall back to 0 when absent, the seconds and settings to
        // null. Unlike the fields above, these do not refuse the file.
        var level = header.TryGetProperty("level", out var l) && l.TryGetInt32(out var lv) ? lv : 0;
        var memory = header.TryGetProperty("memory_mb", out var m) && m.TryGetInt32(out var mb) ? mb : 0;
        double? seconds = header.TryGetProperty("seconds", out var s) && s.TryGetDouble(out var sv) ? sv : null;
        byte[]? settings = header.TryGetProperty("settings", out var st) && st.TryGetBytesFromBase64(out var sb) ? sb : null;
        return new Header(version, scene, dt, frames, level, memory, seconds, settings, ReadTags(header));
    }

    private static Dictionary<string, string> ReadTags(JsonElement header)
    {
        // Strips the four-character prefix that ToBytes added. Values that are not text are
        // skipped, and a repeated name keeps its last value.
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in header.EnumerateObject())
        {
            if (property.Name.StartsWith("tag_", StringComparison.Ordinal) && property.Value.ValueKind == JsonValueKind.String)
            {
                tags[property.Name[4..]] = property.Value.GetString()!;
            }
        }
        return tags;
    }

    /// <summary>
    /// Unpacks the whole body into memory, since ReadBody needs to slice it by the length stored at
    /// its start.
    /// </summary>
    private static byte[] Unpack(ReadOnlySpan<byte> packed, string path)
    {
        try
        {
            using var brotli = new BrotliStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
            var plain = new MemoryStream();
            brotli.CopyTo(plain);
            return plain.ToArray();
        }
        catch (InvalidDataException)
        {
            throw Fail(path, "its input does not unpack");
        }
    }

    /// <summary>Reads the unpacked body: the input's length, the input, then the pose track.</summary>
    private static (InputTape Input, PoseTrack Poses) ReadBody(byte[] body, int frames, string path)
    {
        if (body.Length < 4)
        {
            throw Fail(path, "its input is cut short");
        }
        var inputLength = BinaryPrimitives.ReadInt32LittleEndian(body);
        if (inputLength < 0 || 4 + inputLength > body.Length)
        {
            throw Fail(path, "its input is cut short");
        }
        var input = InputTape.FromBytes(body.AsSpan(4, inputLength).ToArray(), frames);
        // Plays the tape through once on a scratch state, so a bad frame is found here with its
        // number and not in the middle of a replay.
        if (input.Check() is { } problem)
        {
            throw Fail(path, $"its input does not play ({problem})");
        }
        // The rest of the body is the pose track. No bytes left gives an empty track, while a pose
        // cut off partway gives null and is refused.
        var poses = PoseTrack.Read(body.AsSpan(4 + inputLength)) ?? throw Fail(path, "its pose track does not read");
        return (input, poses);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point in the delta whatever the system language. A
    /// level of 0 is left out.
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Scene}{(Level > 0 ? " level " + Level : "")}, {Input.Frames} frames at {Delta} s");

    /// <summary>
    /// Gives null both for a missing field and for one that is not text, which lets callers refuse
    /// either case with a single "?? throw".
    /// </summary>
    private static string? Text(JsonElement header, string name) =>
        header.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
