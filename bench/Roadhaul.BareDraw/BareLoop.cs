/*
 * Opens a raylib window, draws the same draw list repeatedly until the time is up or the window is
 * closed, and writes the frame times as JSON. Run owns the window and calls Draw, which prepares
 * meshes, shader and matrices once, times each frame into a list and hands that list to
 * WriteReport. Preparation stays outside the loop so that it doesn't count in the figures. The
 * returned number is 0 on success, 1 when the shader is rejected, and 2 when there is no display
 * or the report can't be written.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Roadhaul.Desktop.Rendering;

namespace Roadhaul.BareDraw;

/// <summary>
/// The simplest loop that draws a draw list as the game does: the sky, then one DrawMesh per entry
/// in the list's order with the list's shader and uniforms, depth writes off for the translucent.
/// </summary>
public static unsafe class BareLoop
{
    public static int Run(DrawList list, int width, int height, double seconds, string? reportPath, string? screenshotPath)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Roadhaul bare draw");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bare-draw: no display: set DISPLAY or run under xvfb-run");
            return 2;
        }
        // The finally block closes the window however Draw ends: a finished run, a rejected shader
        // or an exception.
        try
        {
            // Zero lifts raylib's own frame limit, so no sleep between frames is added to the
            // times.
            Raylib.SetTargetFPS(0);
            return Draw(list, width, height, seconds, reportPath, screenshotPath);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Draw(DrawList list, int width, int height, double seconds, string? reportPath, string? screenshotPath)
    {
        // The renderer's meshes: every primitive fits a unit cube round its origin.
        var meshes = new Mesh[]
        {
            Raylib.GenMeshCube(1, 1, 1),
            Raylib.GenMeshCylinder(0.5f, 1, 10),
            Raylib.GenMeshSphere(0.5f, 6, 10),
            Raylib.GenMeshPlane(1, 1, 1, 1),
            Raylib.GenMeshCone(0.5f, 1, 10),
            Raylib.GenMeshPoly(24, 0.5f),
        };
        var shader = Raylib.LoadShaderFromMemory(list.VertexShader, list.FragmentShader);
        if (!Raylib.IsShaderValid(shader))
        {
            Console.Error.WriteLine("bare-draw: the draw list's shader does not compile");
            return 1;
        }
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // These two can change from entry to entry, so their locations are looked up once here
        // rather than inside the loop.
        int locUnlit = Raylib.GetShaderLocation(shader, "unlit"), locPattern = Raylib.GetShaderLocation(shader, "pattern");
        var entries = list.Entries.ToArray();
        // Matrix4x4 keeps the translation in its last row, while raylib expects it in the last
        // column, hence the transpose. Doing it here keeps the cost out of the frame times.
        var worlds = entries.Select(e => Matrix4x4.Transpose(e.World)).ToArray();
        var camera = new Camera3D(list.CameraPosition, list.CameraTarget, list.CameraUp, list.FieldOfView, CameraProjection.Perspective);

        // Room for 65,536 frames up front, so the list doesn't regrow and copy itself during a run
        // shorter than that.
        var frameMs = new List<double>(1 << 16);
        var watch = new Stopwatch();
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            watch.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color(list.SkyClear));
            Raylib.DrawRectangleGradientV(0, 0, width, height / 2 + 1, Color(list.SkyZenith), Color(list.SkyHorizon));
            // With a height of 721 the gradient covers rows 0 to 360 and this rectangle rows 360
            // to 720. The shared row leaves no gap at the horizon, and subtracting the halved
            // height keeps the odd last row.
            Raylib.DrawRectangle(0, height / 2, width, height - height / 2, Color(list.SkyHorizon));
            SetUniforms(shader, list);
            // BeginMode3D builds its projection from these planes, so they must be set before it.
            Rlgl.SetClipPlanes(list.NearClip, list.FarClip);
            Raylib.BeginMode3D(camera);
            // An entry's value is 0 or 1, so starting from -1 makes the first entry of each frame
            // upload its own. After that, a uniform is sent only when it changes.
            float unlit = -1;
            var pattern = -1;
            var depthWrites = true;
            for (var i = 0; i < entries.Length; i++)
            {
                ref readonly var entry = ref entries[i];
                // Equal values mean the depth mask is wrong for this entry: translucent with
                // writes on, or opaque with writes off. For opaque, translucent, translucent,
                // opaque the mask is switched twice, not four times.
                if (entry.Translucent == depthWrites)
                {
                    depthWrites = !entry.Translucent;
                    if (depthWrites)
                    {
                        Rlgl.EnableDepthMask();
                    }
                    else
                    {
                        Rlgl.DisableDepthMask();
                    }
                }
                var u = entry.Unlit ? 1f : 0f;
                if (u != unlit)
                {
                    unlit = u;
                    Raylib.SetShaderValue(shader, locUnlit, &u, ShaderUniformDataType.Float);
                }
                if (entry.Pattern != pattern)
                {
                    pattern = entry.Pattern;
                    Raylib.SetShaderValue(shader, locPattern, &pattern, ShaderUniformDataType.Int);
                }
                material.Maps[0].Color = Color(entry.Color);
                // The shape's numeric value is the index into meshes, so the order of that array
                // must match the enum.
                Raylib.DrawMesh(meshes[(int)entry.Shape], material, worlds[i]);
            }
            // Clearing the depth buffer obeys the depth mask. If the list ended on a translucent
            // entry and writes stayed off, the next frame's clear would leave the old depths in
            // place.
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            // The count is zero only during the first frame. The picture is read before EndDrawing
            // swaps the buffers, and that frame's time includes reading and saving it.
            if (screenshotPath is not null && frameMs.Count == 0)
            {
                // To compare with the game's own screenshot of the same frame (its HUD aside).
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshotPath);
                Raylib.UnloadImage(image);
            }
            // The swap happens in here, so the measured time includes any wait for the driver to
            // present the frame.
            Raylib.EndDrawing();
            frameMs.Add(watch.Elapsed.TotalMilliseconds);
        }
        var wallSeconds = wall.Elapsed.TotalSeconds;

        foreach (var mesh in meshes)
        {
            Raylib.UnloadMesh(mesh);
        }
        // This also frees the shader, which the material holds, so the shader needs no unload of
        // its own.
        Raylib.UnloadMaterial(material);
        return WriteReport(reportPath, frameMs, wallSeconds, entries.Length);
    }

    private static void SetUniforms(Shader shader, DrawList list)
    {
        Set(shader, "lightDir", list.LightDirection);
        Set(shader, "lightColor", list.LightColor);
        Set(shader, "ambientColor", list.AmbientColor);
        Set(shader, "fogColor", list.FogColor);
        Set(shader, "viewPos", list.CameraPosition);
        var fog = list.FogRange;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), &fog, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// The parameter is a copy on the stack, so its address can be passed without pinning.
    /// </summary>
    private static void Set(Shader shader, string name, Vector3 value) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), &value, ShaderUniformDataType.Vec3);

    private static Color Color(DrawColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The figures in the game's report shape (frames, frame_total_ms, draw_calls, peak memory).</summary>
    private static int WriteReport(string? path, List<double> frameMs, double wallSeconds, int drawCalls)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer at the end of this block flushes the JSON into the buffer, which
        // must happen before ToArray is called below.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", frameMs.Count);
            w.WriteNumber("wall_seconds", Math.Round(wallSeconds, 3));
            var sorted = frameMs.ToArray();
            Array.Sort(sorted);
            w.WriteStartObject("frame_total_ms");
            w.WriteNumber("median", Math.Round(Percentile(sorted, 0.5), 4));
            w.WriteNumber("p99", Math.Round(Percentile(sorted, 0.99), 4));
            w.WriteNumber("max", Math.Round(sorted.Length == 0 ? 0 : sorted[^1], 4));
            w.WriteEndObject();
            w.WriteStartObject("draw_calls");
            // Each frame draws the same entries with one call apiece, so the median and the
            // maximum are the same number.
            w.WriteNumber("median", drawCalls);
            w.WriteNumber("max", drawCalls);
            w.WriteEndObject();
            using var process = Process.GetCurrentProcess();
            w.WriteNumber("peak_working_set_mb", Math.Round(process.PeakWorkingSet64 / (1024.0 * 1024.0), 1));
            w.WriteEndObject();
        }
        if (path is null)
        {
            Console.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
            return 0;
        }
        try
        {
            File.WriteAllBytes(path, buffer.ToArray());
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"bare-draw: cannot write the --report file '{path}': {ex.Message}");
            return 2;
        }
    }

    /// <summary>
    /// Takes the nearest rank from an ascending array. For 10 frames, 0.5 gives rank 5 and index 4,
    /// and 0.99 gives 9.9, rounded up to rank 10 and index 9. An empty array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
