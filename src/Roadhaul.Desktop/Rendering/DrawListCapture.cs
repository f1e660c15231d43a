/*
 * Builds a DrawList from one scene scan without drawing anything. From works out the frame's look
 * once, copies the camera, light, fog and sky out of it, and passes its frustum to Entries.
 * Entries culls and sorts the scanned meshes, and Mesh and AddShadow turn what is left into
 * entries. The order of that list is the draw order, so it must be kept when the frame is drawn
 * again.
 */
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
    /// <summary>The draw list of <paramref name="scan"/>, or null when it has no camera (nothing 3D is drawn).</summary>
    public static DrawList? From(SceneScan scan, QualityProfile quality, int width, int height, string scene, double gameTime)
    {
        if (scan.Camera is not { } camera)
        {
            return null;
        }
        // The recorded camera and the culling both come from this one look, so the entries match
        // the view stored beside them.
        var look = SceneLook.For(scan, camera, quality, width, height);
        return new DrawList
        {
            Scene = scene,
            GameTime = gameTime,
            Width = width,
            Height = height,
            QualityLevel = quality.Level,
            CameraPosition = look.Position,
            CameraTarget = look.Position + look.Frustum.Forward,
            CameraUp = look.Frustum.Up,
            FieldOfView = look.FieldOfView,
            NearClip = look.Near,
            FarClip = look.Far,
            SkyClear = Color(look.Sky),
            SkyZenith = Color(look.Zenith),
            SkyHorizon = Color(look.Horizon),
            LightDirection = look.LightDirection,
            LightColor = look.LightColor,
            AmbientColor = look.AmbientColor,
            FogColor = look.FogColor,
            FogRange = look.FogRange,
            VertexShader = SceneRenderer.VertexShader,
            FragmentShader = SceneRenderer.FragmentShader,
            Entries = Entries(scan, quality, look.Frustum),
        };
    }

    private static List<DrawListEntry> Entries(SceneScan scan, QualityProfile quality, in ViewFrustum frustum)
    {
        var opaque = new List<DrawItem>();
        var translucent = new List<DrawItem>();
        var shadows = new List<DrawItem>();
        foreach (var scanned in scan.Meshes)
        {
            // Distance is set below, which C# does not allow on a struct held in a foreach
            // variable, so the work is done on a local.
            var item = scanned;
            var renderer = item.Renderer;
            // DrawShape has no member for Model, so such meshes cannot be listed, and a colour
            // with alpha 0 would show nothing. The frustum test runs last and gives the depth used
            // for sorting.
            if (!quality.Draws(renderer.MinQuality) || renderer.Shape == MeshShape.Model || renderer.Color.A == 0 ||
                !frustum.Sees(item.Center, item.Radius, out var z))
            {
                continue;
            }
            item.Distance = z;
            (renderer.Translucent ? translucent : opaque).Add(item);
            // Only a mesh that passed the culling gets here, so a caster out of view leaves no
            // shadow. One exactly at ShadowDistance has none either.
            if (renderer.BlobShadow && quality.Shadows != ShadowDetail.None && z < quality.ShadowDistance)
            {
                shadows.Add(item);
            }
        }
        // List.Sort is not stable, so meshes at equal depth may come out in either order. Shadows
        // are not sorted and keep the scan's order.
        opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        translucent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));

        // Leaves room for two discs per shadow: 10 opaque, 4 translucent and 3 shadows reserve 20.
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
        var pattern = renderer.Texture is null ? 0 : Scenes.Models.Patterns.Code(renderer.Texture);
        // The cast goes by number, so the primitives need the same values in MeshShape and
        // DrawShape. With row vectors the left matrix acts first: the shape's base, then the
        // world.
        return new DrawListEntry((DrawShape)renderer.Shape, SceneLook.ShapeBase(renderer.Shape) * item.World, Color(renderer.Color), pattern, renderer.Translucent, Unlit: false);
    }

    private static void AddShadow(List<DrawListEntry> entries, in DrawItem item, ShadowDetail detail)
    {
        var flat = SceneLook.ShadowFootprint(item.World);
        if (detail == ShadowDetail.SoftBlob)
        {
            // The scale acts before the footprint matrix, so the rim widens round the same centre
            // as the core disc, which is added after it.
            entries.Add(new DrawListEntry(DrawShape.Disc, Matrix4x4.CreateScale(SceneLook.SoftRimScale, 1, SceneLook.SoftRimScale) * flat, new DrawColor(0, 0, 0, SceneLook.SoftRimAlpha), 0, Translucent: true, Unlit: true));
        }
        entries.Add(new DrawListEntry(DrawShape.Disc, flat, new DrawColor(0, 0, 0, SceneLook.ShadowAlpha(detail)), 0, Translucent: true, Unlit: true));
    }

    private static DrawColor Color(Rgba c) => new(c.R, c.G, c.B, c.A);
}
