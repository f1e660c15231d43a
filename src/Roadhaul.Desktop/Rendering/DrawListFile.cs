/*
 * Holds one captured frame as plain records and carries it to and from JSON. Write streams a
 * DrawList out property by property; Read loads a file and gives its bytes to Parse, which checks
 * the format and version before it reads the rest. Small typed readers fetch each property and
 * throw DrawListFormatException with a message that lacks its subject, and the callers put the
 * mesh index and the path in front. Property names, array lengths and shape names are spelled out
 * on both the writing and the reading side, so the two must change together.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

// This file is also compiled into bench/Roadhaul.BareDraw, which has no engine: it uses nothing
// beyond System.Numerics and System.Text.Json.
namespace Roadhaul.Desktop.Rendering;

/// <summary>The meshes a draw list can name: the renderer's primitives and the shadow disc.</summary>
public enum DrawShape
{
    /// <summary>
    /// DrawListCapture casts a MeshShape to this enum by number, so reordering the members would
    /// change which mesh an entry names. The file is not affected by the numbers, as it stores the
    /// names from ShapeName.
    /// </summary>
    Box,
    Cylinder,
    Sphere,
    Plane,
    Cone,
    /// <summary>
    /// Used by the capture for blob shadows, never as the cast of a mesh that has its own
    /// primitive.
    /// </summary>
    Disc,
}

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct DrawColor(byte R, byte G, byte B, byte A);

/// <summary>
/// One mesh as drawn: the matrix handed to the draw call (the shape's own offset included), its
/// colour, the shader's pattern code, and whether it is drawn without writing depth (translucent,
/// after the opaque meshes) or without lighting.
/// </summary>
public readonly record struct DrawListEntry(DrawShape Shape, Matrix4x4 World, DrawColor Color, int Pattern, bool Translucent, bool Unlit);

/// <summary>
/// One frame's 3D drawing, enough to draw it again without the game: the view, the shader and its
/// light and fog values, the sky, and the meshes in the order they were drawn.
/// </summary>
public sealed record DrawList
{
    /// <summary>
    /// The defaults here and below matter only to a list built in code, since Parse sets every
    /// property from the file.
    /// </summary>
    public string Scene { get; init; } = "";
    public double GameTime { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public int QualityLevel { get; init; }

    public Vector3 CameraPosition { get; init; }
    /// <summary>
    /// A point to look at, not a direction: the capture stores the position plus the forward
    /// vector.
    /// </summary>
    public Vector3 CameraTarget { get; init; }
    public Vector3 CameraUp { get; init; } = Vector3.UnitY;
    public float FieldOfView { get; init; }
    public float NearClip { get; init; }
    public float FarClip { get; init; }

    /// <summary>The clear colour, and the gradient's top and bottom (the bottom also fills the lower half).</summary>
    public DrawColor SkyClear { get; init; }
    public DrawColor SkyZenith { get; init; }
    public DrawColor SkyHorizon { get; init; }

    public Vector3 LightDirection { get; init; }
    public Vector3 LightColor { get; init; }
    public Vector3 AmbientColor { get; init; }
    public Vector3 FogColor { get; init; }

    /// <summary>Where the fog starts and where it is whole, in metres from the camera.</summary>
    public Vector2 FogRange { get; init; }

    /// <summary>
    /// Parse refuses a list in which either shader is empty, so a list left with these defaults can
    /// be written but not read back.
    /// </summary>
    public string VertexShader { get; init; } = "";
    public string FragmentShader { get; init; } = "";

    /// <summary>
    /// Kept in draw order; the "meshes" array has the same order, and nothing in the file repeats
    /// it.
    /// </summary>
    public IReadOnlyList<DrawListEntry> Entries { get; init; } = [];
}

/// <summary>A draw list file that cannot be read, with the one line that says why.</summary>
public sealed class DrawListFormatException(string message) : Exception(message);

/// <summary>Writes and reads draw lists as JSON ("roadhaul-draw-list", version 1).</summary>
public static class DrawListFile
{
    /// <summary>
    /// Parse compares both constants for equality, so raising Version makes it refuse files written
    /// with the earlier number.
    /// </summary>
    public const string Format = "roadhaul-draw-list";
    public const int Version = 1;

    /// <summary>
    /// Replaces a file already at the path. Errors from opening or writing it reach the caller as
    /// they are; only reading wraps them.
    /// </summary>
    public static void Write(string path, DrawList list)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        Write(stream, list);
    }

    /// <summary>
    /// Disposing the writer flushes it but leaves the stream open, so the stream remains the
    /// caller's to close. A NaN or infinite number makes Utf8JsonWriter throw ArgumentException
    /// part way through.
    /// </summary>
    public static void Write(Stream stream, DrawList list)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("format", Format);
        w.WriteNumber("version", Version);
        w.WriteString("scene", list.Scene);
        w.WriteNumber("game_time", list.GameTime);
        w.WriteNumber("width", list.Width);
        w.WriteNumber("height", list.Height);
        w.WriteNumber("quality", list.QualityLevel);
        w.WriteStartObject("camera");
        WriteVector(w, "position", list.CameraPosition);
        WriteVector(w, "target", list.CameraTarget);
        WriteVector(w, "up", list.CameraUp);
        w.WriteNumber("fov", list.FieldOfView);
        w.WriteNumber("near", list.NearClip);
        w.WriteNumber("far", list.FarClip);
        w.WriteEndObject();
        w.WriteStartObject("sky");
        WriteColor(w, "clear", list.SkyClear);
        WriteColor(w, "zenith", list.SkyZenith);
        WriteColor(w, "horizon", list.SkyHorizon);
        w.WriteEndObject();
        w.WriteStartObject("light");
        WriteVector(w, "direction", list.LightDirection);
        WriteVector(w, "color", list.LightColor);
        WriteVector(w, "ambient", list.AmbientColor);
        w.WriteEndObject();
        w.WriteStartObject("fog");
        WriteVector(w, "color", list.FogColor);
        // The range is split into two named numbers, X as the start and Y as the end; Parse joins
        // them again in that order.
        w.WriteNumber("start", list.FogRange.X);
        w.WriteNumber("end", list.FogRange.Y);
        w.WriteEndObject();
        w.WriteStartObject("shader");
        w.WriteString("vertex", list.VertexShader);
        w.WriteString("fragment", list.FragmentShader);
        w.WriteEndObject();
        w.WriteStartArray("meshes");
        foreach (var entry in list.Entries)
        {
            w.WriteStartObject();
            w.WriteString("shape", ShapeName(entry.Shape));
            w.WriteStartArray("world");
            var m = entry.World;
            // Sixteen numbers, row by row, in the order the Matrix4x4 constructor takes them in
            // Entry. The translation is in the fourth row, so a move by (5, 0, 2) appears as items
            // 12 to 14, counted from 0.
            foreach (var value in (ReadOnlySpan<float>)[m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44])
            {
                w.WriteNumberValue(value);
            }
            w.WriteEndArray();
            WriteColor(w, "color", entry.Color);
            w.WriteNumber("pattern", entry.Pattern);
            w.WriteBoolean("translucent", entry.Translucent);
            w.WriteBoolean("unlit", entry.Unlit);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Reads a draw list; anything missing, mistyped or out of range throws <see cref="DrawListFormatException"/>.</summary>
    public static DrawList Read(string path)
    {
        byte[] bytes;
        try
        {
            // A missing file or folder is an IOException too, so it is reported in the same way as
            // one that may not be opened.
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DrawListFormatException($"cannot read the draw list '{path}': {OneLine(ex.Message)}");
        }
        try
        {
            return Parse(bytes);
        }
        catch (DrawListFormatException ex)
        {
            // Completes the sentence begun deeper down: a missing colour starts as 'has no
            // "color"', becomes 'mesh 3: has no "color"' in Entries, and gets the path in front
            // here.
            throw new DrawListFormatException($"the draw list '{path}' {ex.Message}");
        }
    }

    /// <summary>Reads a draw list from its bytes; the exception's message says what is wrong with them.</summary>
    public static DrawList Parse(ReadOnlySpan<byte> json)
    {
        JsonDocument document;
        try
        {
            // JsonDocument needs memory it can hold on to while it lives, which a span cannot
            // give, hence the copy.
            document = JsonDocument.Parse(json.ToArray());
        }
        catch (JsonException ex)
        {
            throw new DrawListFormatException($"is not JSON: {OneLine(ex.Message)}");
        }
        // The values are copied out into strings, numbers and lists before the document is
        // disposed, so the returned list does not depend on it.
        using (document)
        {
            var root = document.RootElement;
            // TryGetProperty throws InvalidOperationException on anything but an object, and Read
            // would not turn that into a format error.
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new DrawListFormatException("is not a JSON object");
            }
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            {
                throw new DrawListFormatException($"is not a draw list (no \"format\": \"{Format}\")");
            }
            // Checked before the sections, so a file of another version is reported as such and
            // not as one with something missing.
            var version = Int(root, "version");
            if (version != Version)
            {
                throw new DrawListFormatException($"has version {version}; this build reads version {Version}");
            }
            // Reading stops at the first fault: a file without both "camera" and "fog" is reported
            // for "camera" only.
            var camera = Section(root, "camera");
            var sky = Section(root, "sky");
            var light = Section(root, "light");
            var fog = Section(root, "fog");
            var shader = Section(root, "shader");
            var list = new DrawList
            {
                Scene = Text(root, "scene"),
                GameTime = Number(root, "game_time"),
                Width = Int(root, "width", 1),
                Height = Int(root, "height", 1),
                QualityLevel = Int(root, "quality", 0),
                CameraPosition = Vector(camera, "position"),
                CameraTarget = Vector(camera, "target"),
                CameraUp = Vector(camera, "up"),
                FieldOfView = (float)Number(camera, "fov"),
                NearClip = (float)Number(camera, "near"),
                FarClip = (float)Number(camera, "far"),
                SkyClear = Color(sky, "clear"),
                SkyZenith = Color(sky, "zenith"),
                SkyHorizon = Color(sky, "horizon"),
                LightDirection = Vector(light, "direction"),
                LightColor = Vector(light, "color"),
                AmbientColor = Vector(light, "ambient"),
                FogColor = Vector(fog, "color"),
                FogRange = new Vector2((float)Number(fog, "start"), (float)Number(fog, "end")),
                VertexShader = Text(shader, "vertex"),
                FragmentShader = Text(shader, "fragment"),
                Entries = Entries(root),
            };
            // Tested after narrowing to float, so a near clip of 1E-50 has become 0 and is
            // refused. Near 0.1 with far 500 passes; near 10 with far 10 does not.
            if (!(list.FarClip > list.NearClip && list.NearClip > 0))
            {
                throw new DrawListFormatException($"has a camera whose near clip ({Show(list.NearClip)}) is not above 0 and below its far clip ({Show(list.FarClip)})");
            }
            if (list.VertexShader.Length == 0 || list.FragmentShader.Length == 0)
            {
                throw new DrawListFormatException("has an empty shader");
            }
            return list;
        }
    }

    /// <summary>
    /// These names are part of the file format, and Entry looks shapes up through them as well. A
    /// member without an arm of its own would be written as "disc", so a new shape needs one.
    /// </summary>
    public static string ShapeName(DrawShape shape) => shape switch
    {
        DrawShape.Box => "box",
        DrawShape.Cylinder => "cylinder",
        DrawShape.Sphere => "sphere",
        DrawShape.Plane => "plane",
        DrawShape.Cone => "cone",
        _ => "disc",
    };

    /// <summary>
    /// An empty array is accepted and gives an empty list. The index in the message counts from 0.
    /// </summary>
    private static List<DrawListEntry> Entries(JsonElement root)
    {
        if (!root.TryGetProperty("meshes", out var meshes) || meshes.ValueKind != JsonValueKind.Array)
        {
            throw new DrawListFormatException("has no \"meshes\" array");
        }
        var entries = new List<DrawListEntry>(meshes.GetArrayLength());
        var index = 0;
        foreach (var mesh in meshes.EnumerateArray())
        {
            try
            {
                entries.Add(Entry(mesh));
            }
            catch (DrawListFormatException ex)
            {
                throw new DrawListFormatException($"mesh {index}: {ex.Message}");
            }
            index++;
        }
        return entries;
    }

    private static DrawListEntry Entry(JsonElement mesh)
    {
        if (mesh.ValueKind != JsonValueKind.Object)
        {
            throw new DrawListFormatException("is not an object");
        }
        var name = Text(mesh, "shape");
        DrawShape? shape = null;
        // Searches the names Write uses, so the two directions cannot drift apart. The comparison
        // is exact: "Box" is an unknown shape.
        foreach (var candidate in Enum.GetValues<DrawShape>())
        {
            if (ShapeName(candidate) == name)
            {
                shape = candidate;
            }
        }
        if (shape is null)
        {
            throw new DrawListFormatException($"has the unknown shape \"{name}\"");
        }
        var world = Floats(mesh, "world", 16);
        var matrix = new Matrix4x4(
            world[0], world[1], world[2], world[3], world[4], world[5], world[6], world[7],
            world[8], world[9], world[10], world[11], world[12], world[13], world[14], world[15]);
        return new DrawListEntry(shape.Value, matrix, Color(mesh, "color"), Int(mesh, "pattern", 0), Bool(mesh, "translucent"), Bool(mesh, "unlit"));
    }

    /// <summary>
    /// A property set to null counts as present and is then refused by the caller's check of its
    /// kind. If a name is repeated in an object, JsonElement gives the last one.
    /// </summary>
    private static JsonElement Property(JsonElement parent, string name)
    {
        if (!parent.TryGetProperty(name, out var value))
        {
            throw new DrawListFormatException($"has no \"{name}\"");
        }
        return value;
    }

    /// <summary>
    /// Checks the kind here so that the lookups made in the section afterwards cannot fail with
    /// InvalidOperationException.
    /// </summary>
    private static JsonElement Section(JsonElement parent, string name)
    {
        var value = Property(parent, name);
        return value.ValueKind == JsonValueKind.Object ? value : throw new DrawListFormatException($"has \"{name}\" that is not an object");
    }

    /// <summary>
    /// An empty string passes; Parse itself refuses it for the shaders.
    /// </summary>
    private static string Text(JsonElement parent, string name)
    {
        var value = Property(parent, name);
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new DrawListFormatException($"has \"{name}\" that is not a string");
    }

    /// <summary>
    /// Takes only the JSON literals, so 1 or "true" in quotes is refused.
    /// </summary>
    private static bool Bool(JsonElement parent, string name) => Property(parent, name).ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new DrawListFormatException($"has \"{name}\" that is not true or false"),
    };

    private static double Number(JsonElement parent, string name)
    {
        var value = Property(parent, name);
        // The kind comes first because TryGetDouble throws on anything but a number. A literal
        // such as 1e400 can parse as infinity, which the last test catches.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || !double.IsFinite(number))
        {
            throw new DrawListFormatException($"has \"{name}\" that is not a number");
        }
        // Keeps the casts to float in Parse finite: 1e39 fits a double but not a float, so it is
        // refused here.
        if (Math.Abs(number) > float.MaxValue)
        {
            throw new DrawListFormatException($"has \"{name}\" that is too large ({Show(number)})");
        }
        return number;
    }

    /// <summary>
    /// Refuses fractions and values beyond 32 bits, such as 2.5 or 3000000000, then applies the
    /// lower bound: a width of 0 with min 1 gives 'has "width" below 1 (0)'.
    /// </summary>
    private static int Int(JsonElement parent, string name, int min = int.MinValue)
    {
        var value = Property(parent, name);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
        {
            throw new DrawListFormatException($"has \"{name}\" that is not a whole number");
        }
        return number >= min ? number : throw new DrawListFormatException($"has \"{name}\" below {min} ({number})");
    }

    private static float[] Floats(JsonElement parent, string name, int count)
    {
        var value = Property(parent, name);
        // The length must match exactly, which also keeps i inside the array in the loop below.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            throw new DrawListFormatException($"has \"{name}\" that is not an array of {count} numbers");
        }
        var numbers = new float[count];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // Each number is parsed straight into its slot and then tested there, since one too
            // large for a float can come back as infinity.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out numbers[i]) || !float.IsFinite(numbers[i]))
            {
                throw new DrawListFormatException($"has \"{name}\" whose item {i} is not a finite number");
            }
            i++;
        }
        return numbers;
    }

    private static Vector3 Vector(JsonElement parent, string name)
    {
        var v = Floats(parent, name, 3);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Reads red, green, blue and alpha in the order WriteColor puts them. TryGetByte sets the
    /// range, so -1, 256 and 0.5 are refused.
    /// </summary>
    private static DrawColor Color(JsonElement parent, string name)
    {
        var value = Property(parent, name);
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 4)
        {
            throw new DrawListFormatException($"has \"{name}\" that is not four numbers from 0 to 255");
        }
        Span<byte> rgba = stackalloc byte[4];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetByte(out rgba[i]))
            {
                throw new DrawListFormatException($"has \"{name}\" that is not four numbers from 0 to 255");
            }
            i++;
        }
        return new DrawColor(rgba[0], rgba[1], rgba[2], rgba[3]);
    }

    /// <summary>
    /// The components carry no names in the file, so X, Y, Z order is the contract with Vector.
    /// </summary>
    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }

    private static void WriteColor(Utf8JsonWriter w, string name, DrawColor c)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(c.R);
        w.WriteNumberValue(c.G);
        w.WriteNumberValue(c.B);
        w.WriteNumberValue(c.A);
        w.WriteEndArray();
    }

    /// <summary>
    /// For messages only: at most three decimals and a point whatever the system's culture, so 0.1
    /// shows as 0.1 and 0.0004 as 0.
    /// </summary>
    private static string Show(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Messages from the platform may span lines, while a DrawListFormatException promises a single
    /// one.
    /// </summary>
    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();
}
