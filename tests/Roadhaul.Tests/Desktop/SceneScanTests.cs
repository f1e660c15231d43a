/*
 * Covers the decisions made before drawing: what a scene scan collects, what the view frustum
 * keeps, what each quality level allows, and whether the graphics are done in software or on a
 * virtual display. The scan test builds a scene full of decoys, starts a test game on it and runs
 * one scan over the game's roots. The other tests are plain calls with tables of inputs and
 * expected answers, and need no scene or window.
 */
using System.Numerics;
using Roadhaul.Ads;
using Roadhaul.Desktop.Rendering;
using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Desktop;

public class SceneScanTests
{
    [Fact]
    public void The_scan_picks_the_deepest_enabled_camera_the_first_light_and_live_meshes_with_their_world_matrices()
    {
        SceneObject? wheel = null;
        var test = new TestGame(("S", scene =>
        {
            var low = scene.Root("Low");
            low.Add(new Camera { Depth = 5 });
            var off = scene.Root("Off");
            // This camera and the one at depth 40 outrank the winner by depth alone. One is
            // disabled and the other sits on an inactive object, so depth 9 wins only if both are
            // skipped.
            off.Add(new Camera { Depth = 50, Enabled = false });
            var hidden = scene.Root("Hidden");
            hidden.Add(new Camera { Depth = 40 });
            hidden.Add(new MeshRenderer());
            hidden.SetActive(false);
            var high = scene.Root("High");
            high.Transform.LocalPosition = new Vector3(1, 2, 3);
            high.Add(new Camera { Depth = 9 });
            var sun = scene.Root("Sun");
            // Forward is -Z, and a quarter turn of -90° about X carries it to -Y, the direction
            // checked below.
            sun.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
            sun.Add(new Light());
            scene.Root("Moon").Add(new Light());
            var truck = scene.Root("Truck");
            truck.Transform.LocalPosition = new Vector3(10, 0, 0);
            truck.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            // The parent is moved, turned and scaled so that the wheel's world matrix differs from
            // its local one; a scan that used local matrices would fail.
            truck.Transform.LocalScale = new Vector3(2);
            wheel = truck.CreateChild("Wheel");
            wheel.Transform.LocalPosition = new Vector3(1, 0.5f, -2);
            wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            wheel.Add(new MeshRenderer { Shape = MeshShape.Cylinder });
            // Disabled, and the other renderer is on the hidden object, so the wheel's mesh must
            // be the only one found.
            truck.Add(new MeshRenderer { Enabled = false });
            scene.Root("Radio").Add(new AudioSource());
            scene.Root("Ears").Add(new AudioListener { Enabled = false });
        }
        )).Start();
        var scan = new SceneScan();
        scan.Run(test.Game.Roots, ScreenFrame.Reference);

        Assert.Equal("High", scan.Camera!.Owner.Name);
        Assert.Equal(new Vector3(1, 2, 3), scan.CameraPosition);
        Assert.Equal("Sun", scan.Light!.Owner.Name);
        Assert.True(Vector3.Distance(-Vector3.UnitY, scan.LightDirection) < 1e-5f); // shines along its forward: down
        var mesh = Assert.Single(scan.Meshes);
        Assert.Same(wheel, mesh.Renderer.Owner);
        var expected = wheel!.Transform.WorldMatrix;
        // Compared cell by cell to four decimals, since the scan may multiply the matrices in
        // another order and round differently.
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                Assert.Equal(expected[r, c], mesh.World[r, c], 4);
            }
        }
        Assert.Equal(wheel.Transform.Position, mesh.Center);
        // The radius is half the diagonal of a cube of side 2: the root of 4 + 4 + 4, halved, is
        // about 1.73.
        Assert.Equal(MathF.Sqrt(12) / 2, mesh.Radius, 4); // a unit shape scaled by 2
        Assert.Single(scan.AudioSources);
        Assert.False(scan.HasListener);
    }

    [Theory]
    [InlineData(0, 0, -10, 0.5f, true)] // straight ahead
    [InlineData(0, 0, 10, 0.5f, false)] // behind
    [InlineData(0, 0, -10, 20f, true)] // behind the near plane but big enough to reach it
    [InlineData(0, 0, -200, 0.5f, false)] // beyond the far clip
    [InlineData(0, 0, -99.8f, 0.5f, true)] // just reaching the far clip
    [InlineData(30, 0, -10, 0.5f, false)] // off to the right of a 60° view
    [InlineData(0, 9, -10, 1f, false)] // above it
    [InlineData(6.5f, 0, -10, 1f, true)] // at the right edge, overlapping
    public void The_view_frustum_culls_spheres_outside_the_view_and_beyond_the_far_clip(float x, float y, float z, float radius, bool seen)
    {
        // The eye is at the origin looking along -Z, so a negative z is ahead. At 10 m the 60°
        // view reaches 5.77 m to each side. A centre at x = 6.5 lies 6.5 × cos 30° - 10 × sin 30°
        // = 0.63 m outside the side plane, which a radius of 1 still overlaps; at 9 m up the gap
        // is 2.79 m and the sphere is culled.
        var frustum = new ViewFrustum(Vector3.Zero, Quaternion.Identity, 60, 1, 0.3f, 100);
        Assert.Equal(seen, frustum.Sees(new Vector3(x, y, z), radius, out _));
    }

    [Fact]
    public void Higher_quality_levels_never_draw_less()
    {
        for (var level = 1; level <= 4; level++)
        {
            var low = QualityProfile.For(level - 1);
            var high = QualityProfile.For(level);
            Assert.True(high.DrawDistanceScale >= low.DrawDistanceScale);
            Assert.True(high.Shadows >= low.Shadows);
            Assert.True(high.ShadowDistance >= low.ShadowDistance);
            // Reads as an implication: once a level has multisampling, the level above must have
            // it too.
            Assert.True(!low.Msaa || high.Msaa);
        }
        Assert.True(QualityProfile.For(2).Draws(2));
        Assert.False(QualityProfile.For(1).Draws(2));
        // Levels outside 0 to 4 are clamped to the nearest end: 9 behaves as 4, and -3 as 0.
        Assert.Equal(QualityProfile.For(4), QualityProfile.For(9));
        Assert.Equal(QualityProfile.For(0), QualityProfile.For(-3));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData(null, false)]
    public void Software_rasterisers_are_recognised(string? renderer, bool software) =>
        Assert.Equal(software, GpuInfo.IsSoftware(renderer));

    /// <summary>
    /// The number sits between the colon and an optional screen suffix, so "localhost:10.0" gives
    /// 10. In the xquartz row a dot comes before the colon, so the dot that ends the number has to
    /// be looked for after it. Without a colon there is no number.
    /// </summary>
    [Theory]
    [InlineData(":99", 99)]
    [InlineData(":0.1", 0)]
    [InlineData("localhost:10.0", 10)]
    [InlineData("/tmp/launch-abc/org.xquartz:0", 0)]
    [InlineData("", null)]
    [InlineData("nodisplay", null)]
    public void X_display_names_give_their_number(string display, int? number) =>
        Assert.Equal(number, GpuInfo.DisplayNumber(display));

    /// <summary>
    /// Both parts must match: the program's file name, with or without its folder, and the display
    /// argument. An empty argument list is simply not a virtual server.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Xvfb", ":99", "-screen", "0", "1280x720x24" }, 99, true)]
    [InlineData(new[] { "/usr/bin/Xvfb", ":5", "-nolisten", "tcp" }, 5, true)]
    [InlineData(new[] { "Xvfb", ":99" }, 98, false)]
    [InlineData(new[] { "/usr/lib/xorg/Xorg", ":0" }, 0, false)]
    [InlineData(new string[0], 0, false)]
    public void Virtual_x_servers_are_told_from_real_ones(string[] arguments, int display, bool virtualServer) =>
        Assert.Equal(virtualServer, GpuInfo.IsVirtualServer(arguments, display));
}
