/*
 * Covers the two ways a draw list comes about: DrawListFile reads it from JSON, and
 * DrawListCapture.From builds it from a scanned scene. Sample is written and read back for the
 * round trip, and Replace edits its JSON text to make the files that must be refused. The capture
 * tests run a small game scene through SceneScan and check which meshes are listed, in what order
 * and with what values.
 */
using System.Numerics;
using System.Text;
using Roadhaul.Desktop.Rendering;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Desktop;

public sealed class DrawListTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own folder, which
    /// Dispose deletes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("roadhaul-drawlist-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The values include float.Epsilon, float.MaxValue, 1e-30 and shader text with quotes, a
    /// backslash, a tab and line breaks, which a careless writer would lose. BadFiles searches for
    /// the text of some of them, such as the width 1280, the near clip 0.3 and the sphere as entry
    /// 2, so a change here may need one there.
    /// </summary>
    private static DrawList Sample() => new()
    {
        Scene = "GamePlay",
        GameTime = 20.006899137981236,
        Width = 1280,
        Height = 720,
        QualityLevel = 3,
        CameraPosition = new Vector3(518.48737f, 12.673466f, -700.1897f),
        CameraTarget = new Vector3(518.3658f, 12.523607f, -699.2085f),
        CameraUp = new Vector3(-0.013335568f, 0.9886945f, -0.14935003f),
        FieldOfView = 55,
        NearClip = 0.3f,
        FarClip = 280,
        SkyClear = new DrawColor(159, 211, 240, 255),
        SkyZenith = new DrawColor(115, 163, 213, 255),
        SkyHorizon = new DrawColor(192, 226, 245, 255),
        LightDirection = new Vector3(-0.3040606f, -0.8687445f, -0.3909351f),
        LightColor = new Vector3(0.81899995f, 0.78045875f, 0.70658815f),
        AmbientColor = new Vector3(0.44441175f, 0.4744118f, 0.4911765f),
        FogColor = new Vector3(0.7529412f, 0.8862745f, 0.9607843f),
        FogRange = new Vector2(126, 280),
        VertexShader = "#version 330\nvoid main() { gl_Position = vec4(0.0); }\n",
        FragmentShader = "#version 330\nout vec4 c; // \"quoted\" \\ and a tab\t\nvoid main() { c = vec4(1.0); }\n",
        Entries =
        [
            new(DrawShape.Box, Matrix4x4.CreateScale(2192, 3.4f, 3) * Matrix4x4.CreateTranslation(0, 1.7f, 1094), new DrawColor(63, 138, 58, 255), 0, false, false),
            new(DrawShape.Cylinder, Matrix4x4.CreateFromYawPitchRoll(0.1f, 1e-7f, -2.5f) * Matrix4x4.CreateTranslation(-1e6f, 1e-30f, 0.1f), new DrawColor(0, 0, 0, 0), 4, true, false),
            new(DrawShape.Sphere, Matrix4x4.Identity, new DrawColor(1, 2, 3, 4), 1, false, true),
            new(DrawShape.Plane, Matrix4x4.CreateScale(float.Epsilon, float.MaxValue, -0f), new DrawColor(255, 255, 255, 255), 2, false, false),
            new(DrawShape.Cone, Matrix4x4.CreateRotationX(MathF.PI / 3), new DrawColor(9, 8, 7, 128), 3, true, false),
            new(DrawShape.Disc, Matrix4x4.CreateScale(1.3f, 1, 1.3f), new DrawColor(0, 0, 0, 34), 0, true, true),
        ],
    };

    [Fact]
    public void A_written_draw_list_reads_back_the_same_to_the_last_bit()
    {
        var list = Sample();
        var path = Path.Combine(_dir, "list.json");

        DrawListFile.Write(path, list);
        var read = DrawListFile.Read(path);

        // A record compares a collection member with that collection's own equality, which for
        // arrays and lists means the same instance. The entries are therefore blanked here and
        // compared one by one below.
        Assert.Equal(list with { Entries = [] }, read with { Entries = [] });
        Assert.Equal(list.Entries, read.Entries);
    }

    /// <summary>
    /// The first three rows are written out by hand and the rest are the sample with one edit. Some
    /// edits rename the old value to "old" so that the text stays valid JSON and just the intended
    /// check fails. Meshes are numbered from 0: "unlit" is first true in the sphere, hence mesh 2,
    /// and pattern 4 belongs to the cylinder, mesh 1. The value 1e300 is a valid JSON number but
    /// does not fit a float.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ \"format\": ", "is not JSON" },
        { "[]", "is not a JSON object" },
        { "{ \"version\": 1 }", "is not a draw list" },
        { Replace("\"version\": 1", "\"version\": 2"), "has version 2; this build reads version 1" },
        { Replace("\"width\": 1280", "\"width\": 0"), "has \"width\" below 1 (0)" },
        { Replace("\"fov\": 55", "\"fov\": \"wide\""), "has \"fov\" that is not a number" },
        { Replace("\"fov\": 55", "\"fov\": 1e300"), "has \"fov\" that is too large" },
        { Replace("\"near\": 0.3", "\"near\": 300"), "near clip (300) is not above 0 and below its far clip (280)" },
        { Replace("\"sky\": {", "\"sky\": 5, \"old\": {"), "has \"sky\" that is not an object" },
        { Replace("\"clear\": [\n      159", "\"clear\": [\n      359"), "has \"clear\" that is not four numbers from 0 to 255" },
        { Replace("\"vertex\": \"#version", "\"vertex\": \"\", \"old\": \"#version"), "has an empty shader" },
        { Replace("\"meshes\"", "\"shapes\""), "has no \"meshes\" array" },
        { Replace("\"shape\": \"sphere\"", "\"shape\": \"teapot\""), "mesh 2: has the unknown shape \"teapot\"" },
        { Replace("\"unlit\": true", "\"unlit\": 1"), "mesh 2: has \"unlit\" that is not true or false" },
        { Replace("\"world\": [", "\"world\": [ 1,"), "mesh 0: has \"world\" that is not an array of 16 numbers" },
        { Replace("\"pattern\": 4", "\"pattern\": 4.5"), "mesh 1: has \"pattern\" that is not a whole number" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_draw_list_is_refused_with_one_line_naming_the_file_and_the_problem(string json, string problem)
    {
        var path = Path.Combine(_dir, "bad.json");
        File.WriteAllText(path, json);

        var error = Assert.Throws<DrawListFormatException>(() => DrawListFile.Read(path));

        // The message must name the file, state the problem and stay on one line.
        Assert.StartsWith($"the draw list '{path}' ", error.Message);
        Assert.Contains(problem, error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void A_missing_draw_list_is_refused_with_one_line()
    {
        var path = Path.Combine(_dir, "none.json");

        var error = Assert.Throws<DrawListFormatException>(() => DrawListFile.Read(path));

        // A file that cannot be opened has its own wording, apart from the one for a file with bad
        // content.
        Assert.StartsWith($"cannot read the draw list '{path}': ", error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    // The sample as written, with one piece of its text swapped for another (which must be there).
    private static string Replace(string from, string to)
    {
        using var stream = new MemoryStream();
        DrawListFile.Write(stream, Sample());
        var json = Encoding.UTF8.GetString(stream.ToArray());
        // Without this check, an edit that matches nothing would leave a valid file, and the test
        // would fail later for an unclear reason.
        Assert.Contains(from, json);
        // Swaps each occurrence. The edit to "world" thus breaks all six meshes, and the reader
        // reports the first, mesh 0.
        return json.Replace(from, to, StringComparison.Ordinal);
    }

    [Fact]
    public void The_capture_lists_what_the_renderer_draws_in_its_order_with_the_shapes_offsets_and_shadows()
    {
        var test = new TestGame(("S", scene =>
        {
            var eye = scene.Root("Eye");
            // The camera stands at the origin and looks along negative z, so objects at negative z
            // are in front of it and "Behind" at z = 10 is not.
            eye.Add(new Camera { FarClip = 100, Background = new Rgba(100, 150, 200) });
            AddAt(scene.Root("Far"), new Vector3(0, 0, -50), new MeshRenderer { Color = new Rgba(1, 0, 0) });
            AddAt(scene.Root("Near"), new Vector3(0, 0, -10), new MeshRenderer { Shape = MeshShape.Cylinder, Texture = "checker", BlobShadow = true });
            AddAt(scene.Root("Behind"), new Vector3(0, 0, 10), new MeshRenderer());
            AddAt(scene.Root("Detail"), new Vector3(0, 0, -5), new MeshRenderer { MinQuality = 4 });
            AddAt(scene.Root("Hidden"), new Vector3(0, 0, -5), new MeshRenderer { Color = new Rgba(0, 0, 0, 0) });
            AddAt(scene.Root("GlassFar"), new Vector3(0, 0, -40), new MeshRenderer { Color = new Rgba(0, 0, 255, 100) });
            AddAt(scene.Root("GlassNear"), new Vector3(0, 0, -20), new MeshRenderer { Color = new Rgba(0, 255, 0, 100) });
        }
        )).Start();
        var scan = new SceneScan();
        scan.Run(test.Game.Roots, ScreenFrame.Reference);

        var list = DrawListCapture.From(scan, QualityProfile.For(3), 1280, 720, "S", 1.5)!;

        // Opaque meshes come first, nearest first: the cylinder at -10, then the box at -50. The
        // two shadow discs follow, then the glass boxes at -40 and -20. Left out are "Behind",
        // "Detail", which needs quality 4 while the profile is 3, and "Hidden", whose alpha is 0.
        Assert.Equal(
            [DrawShape.Cylinder, DrawShape.Box, DrawShape.Disc, DrawShape.Disc, DrawShape.Box, DrawShape.Box],
            list.Entries.Select(e => e.Shape));
        var near = list.Entries[0];
        Assert.Equal(-0.5f, near.World.M42, 5); // a cylinder stands on its base; the renderer centres it
        Assert.Equal(-10, near.World.M43, 5);
        // The "checker" texture is stored in the list as pattern number 1.
        Assert.Equal(1, near.Pattern);
        // Colour parts run from 0 to 255, so the 1 stays 1, and an alpha that is not given becomes
        // 255.
        Assert.Equal(new DrawColor(1, 0, 0, 255), list.Entries[1].Color);
        // Skips the two opaque meshes to reach the discs. Both come from "Near", the object that
        // sets BlobShadow.
        Assert.All(list.Entries.Skip(2).Take(2), shadow => Assert.True(shadow.Translucent && shadow.Unlit));
        Assert.Equal(0.035f, list.Entries[2].World.M42, 5);
        Assert.Equal([new DrawColor(0, 0, 255, 100), new DrawColor(0, 255, 0, 100)], list.Entries.Skip(4).Select(e => e.Color)); // back to front
        Assert.Equal(100, list.FarClip, 3); // quality 3 draws to the camera's far clip
        // The target is stored as the point one unit ahead of the camera, so the difference is the
        // view direction.
        Assert.Equal(new Vector3(0, 0, -1), list.CameraTarget - list.CameraPosition);
        Assert.Equal(SceneRenderer.FragmentShader, list.FragmentShader);
        Assert.Equal(new DrawColor(100, 150, 200, 255), list.SkyClear);
    }

    [Fact]
    public void A_scan_without_a_camera_has_no_draw_list()
    {
        var test = new TestGame(("S", scene => scene.Root("Box").Add(new MeshRenderer()))).Start();
        var scan = new SceneScan();
        scan.Run(test.Game.Roots, ScreenFrame.Reference);

        // With no camera there is no view to record, so the result is null. The test above has a
        // camera and can use the ! operator.
        Assert.Null(DrawListCapture.From(scan, QualityProfile.For(3), 1280, 720, "S", 0));
    }

    private static void AddAt(SceneObject obj, Vector3 position, MeshRenderer renderer)
    {
        // The objects passed in are scene roots, so the local position is also the world position.
        obj.Transform.LocalPosition = position;
        obj.Add(renderer);
    }
}
