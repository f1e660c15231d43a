using System.Numerics;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Desktop.Rendering;

/// <summary>
/// Turns a scene scan into the draw list the scene renderer makes of it: the meshes its quality
/// level draws and the camera sees, opaque front to back, then the blob shadows, then the
/// translucent back to front, with the same view, light, fog and sky. Only a bench needs this, so
/// it allocates freely.
/// </summary>
public static class DrawListCapture
{
    private static readonly Vector3 DefaultLight = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f));
    private static readonly DrawColor Zenith = new(86, 132, 196, 255);

    /// <summary>The draw list of <paramref name="scan"/>, or null when it has no camera (nothing 3D is drawn).</summary>
    public static DrawList? From(SceneScan scan, QualityProfile quality, int width, int height, string scene, double gameTime)
    {
        if (scan.Camera is not { } camera)
        {
            return null;
        }
        var sky = Color(camera.Background);
        var horizon = Lighten(sky, 0.35f);
        var far = MathF.Max(camera.NearClip + 0.1f, camera.FarClip * quality.DrawDistanceScale);
        var near = MathF.Max(0.01f, camera.NearClip);
        var position = scan.CameraPosition;
        var frustum = new ViewFrustum(position, scan.CameraRotation, camera.FieldOfView, width / MathF.Max(1f, height), near, far);

        var light = scan.Light;
        var skyTint = new Vector3(horizon.R, horizon.G, horizon.B) / 255f;
        var tint = light?.Color ?? Rgba.White;
        return new DrawList
        {
            Scene = scene,
            GameTime = gameTime,
            Width = width,
            Height = height,
            QualityLevel = quality.Level,
            CameraPosition = position,
            CameraTarget = position + frustum.Forward,
            CameraUp = frustum.Up,
            FieldOfView = Math.Clamp(camera.FieldOfView, 5f, 170f),
            NearClip = near,
            FarClip = far,
            SkyClear = sky,
            SkyZenith = Mix(sky, Zenith, 0.6f),
            SkyHorizon = horizon,
            LightDirection = light is null || scan.LightDirection.LengthSquared() < 1e-8f ? DefaultLight : Vector3.Normalize(scan.LightDirection),
            LightColor = new Vector3(tint.R, tint.G, tint.B) / 255f * (light?.Intensity ?? 0.7f) * 0.78f,
            AmbientColor = Vector3.Lerp(Vector3.One, skyTint, 0.45f) * (light is null ? 0.6f : 0.5f),
            FogColor = skyTint,
            FogRange = new Vector2(far * 0.45f, far),
            VertexShader = SceneRenderer.VertexShader,
            FragmentShader = SceneRenderer.FragmentShader,
            Entries = Entries(scan, quality, frustum),
        };
    }

    private static List<DrawListEntry> Entries(SceneScan scan, QualityProfile quality, in ViewFrustum frustum)
    {
        var opaque = new List<DrawItem>();
        var translucent = new List<DrawItem>();
        var shadows = new List<DrawItem>();
        foreach (var scanned in scan.Meshes)
        {
            var item = scanned;
            var renderer = item.Renderer;
            if (!quality.Draws(renderer.MinQuality) || renderer.Shape == MeshShape.Model || renderer.Color.A == 0 ||
                !frustum.Sees(item.Center, item.Radius, out var z))
            {
                continue;
            }
            item.Distance = z;
            (renderer.Translucent ? translucent : opaque).Add(item);
            if (renderer.BlobShadow && quality.Shadows != ShadowDetail.None && z < quality.ShadowDistance)
            {
                shadows.Add(item);
            }
        }
        opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        translucent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));

        var entries = new List<DrawListEntry>(opaque.Count + translucent.Count + shadows.Count * 2);
        entries.AddRange(opaque.Select(Mesh));
        foreach (var item in shadows)
        {
            AddShadow(entries, item, quality.Shadows);
        }
        entries.AddRange(translucent.Select(Mesh));
        return entries;
    }

    private static DrawListEntry Mesh(DrawItem item)
    {
        var renderer = item.Renderer;
        // Cylinders and cones are generated standing on their base; the renderer centres them.
        var offset = renderer.Shape is MeshShape.Cylinder or MeshShape.Cone ? Matrix4x4.CreateTranslation(0, -0.5f, 0) : Matrix4x4.Identity;
        var pattern = renderer.Texture is null ? 0 : Scenes.Models.Patterns.Code(renderer.Texture);
        return new DrawListEntry((DrawShape)renderer.Shape, offset * item.World, Color(renderer.Color), pattern, renderer.Translucent, Unlit: false);
    }

    private static void AddShadow(List<DrawListEntry> entries, in DrawItem item, ShadowDetail detail)
    {
        var w = item.World;
        // The object's footprint: its X and Z axes laid flat on the ground.
        var flat = new Matrix4x4(
            w.M11 * 1.15f, 0, w.M13 * 1.15f, 0,
            0, 1, 0, 0,
            w.M31 * 1.15f, 0, w.M33 * 1.15f, 0,
            w.M41, 0.035f, w.M43, 1);
        if (detail == ShadowDetail.SoftBlob)
        {
            entries.Add(new DrawListEntry(DrawShape.Disc, Matrix4x4.CreateScale(1.3f, 1, 1.3f) * flat, new DrawColor(0, 0, 0, 34), 0, Translucent: true, Unlit: true));
        }
        var alpha = (byte)(detail == ShadowDetail.SoftBlob ? 60 : 80);
        entries.Add(new DrawListEntry(DrawShape.Disc, flat, new DrawColor(0, 0, 0, alpha), 0, Translucent: true, Unlit: true));
    }

    private static DrawColor Color(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static DrawColor Mix(DrawColor a, DrawColor b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), 255);

    private static DrawColor Lighten(DrawColor c, float amount) => new(
        (byte)(c.R + (255 - c.R) * amount), (byte)(c.G + (255 - c.G) * amount), (byte)(c.B + (255 - c.B) * amount), 255);
}
