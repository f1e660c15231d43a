using System.Numerics;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Rendering;
using Camera = Roadhaul.Engine.Rendering.Camera;

namespace Roadhaul.Desktop.Rendering;

/// <summary>
/// How one frame's 3D scene is seen and lit: the view, the sky's colours, the light, ambient and
/// fog, and where a blob shadow lies. The renderer draws with it and the draw-list dump writes it,
/// so the two cannot drift apart.
/// </summary>
public readonly struct SceneLook
{
    /// <summary>Where no light is in the scene: from above, a little from the front left.</summary>
    public static readonly Vector3 DefaultLight = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f));

    /// <summary>The soft shadow's wider, fainter rim: its scale and alpha.</summary>
    public const float SoftRimScale = 1.3f;
    public const byte SoftRimAlpha = 34;

    private static readonly Rgba Overhead = new(86, 132, 196);

    private SceneLook(SceneScan scan, Camera camera, QualityProfile quality, int width, int height)
    {
        Sky = camera.Background;
        Horizon = Lighten(Sky, 0.35f);
        // The sky deepens towards a cool blue overhead and pales towards the horizon.
        Zenith = Mix(Sky, Overhead, 0.6f);
        Far = MathF.Max(camera.NearClip + 0.1f, camera.FarClip * quality.DrawDistanceScale);
        Near = MathF.Max(0.01f, camera.NearClip);
        FieldOfView = Math.Clamp(camera.FieldOfView, 5f, 170f);
        Position = scan.CameraPosition;
        Frustum = new ViewFrustum(Position, scan.CameraRotation, camera.FieldOfView, width / MathF.Max(1f, height), Near, Far);

        var light = scan.Light;
        LightDirection = light is null || scan.LightDirection.LengthSquared() < 1e-8f ? DefaultLight : Vector3.Normalize(scan.LightDirection);
        var tint = light?.Color ?? Rgba.White;
        LightColor = new Vector3(tint.R, tint.G, tint.B) / 255f * (light?.Intensity ?? 0.7f) * 0.78f;
        var skyTint = new Vector3(Horizon.R, Horizon.G, Horizon.B) / 255f;
        AmbientColor = Vector3.Lerp(Vector3.One, skyTint, 0.45f) * (light is null ? 0.6f : 0.5f);
        FogColor = skyTint;
        FogRange = new Vector2(Far * 0.45f, Far);
    }

    public Rgba Sky { get; }
    public Rgba Horizon { get; }
    public Rgba Zenith { get; }
    public float Near { get; }
    public float Far { get; }
    public float FieldOfView { get; }
    public Vector3 Position { get; }
    public ViewFrustum Frustum { get; }
    public Vector3 LightDirection { get; }
    public Vector3 LightColor { get; }
    public Vector3 AmbientColor { get; }
    public Vector3 FogColor { get; }
    public Vector2 FogRange { get; }

    /// <summary>The look of <paramref name="scan"/> through its camera, at this quality and window size.</summary>
    public static SceneLook For(SceneScan scan, Camera camera, QualityProfile quality, int width, int height) =>
        new(scan, camera, quality, width, height);

    /// <summary>A blob shadow's disc: the object's X and Z axes laid flat on the ground, a little wider.</summary>
    public static Matrix4x4 ShadowFootprint(in Matrix4x4 world) => new(
        world.M11 * 1.15f, 0, world.M13 * 1.15f, 0,
        0, 1, 0, 0,
        world.M31 * 1.15f, 0, world.M33 * 1.15f, 0,
        world.M41, 0.035f, world.M43, 1);

    /// <summary>The shadow disc's alpha: a soft shadow's core is fainter, since its rim adds to it.</summary>
    public static byte ShadowAlpha(ShadowDetail detail) => (byte)(detail == ShadowDetail.SoftBlob ? 60 : 80);

    /// <summary>What a generated primitive needs before its object's matrix: cylinders and cones stand on their base.</summary>
    public static Matrix4x4 ShapeBase(MeshShape shape) =>
        shape is MeshShape.Cylinder or MeshShape.Cone ? Matrix4x4.CreateTranslation(0, -0.5f, 0) : Matrix4x4.Identity;

    private static Rgba Mix(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), 255);

    private static Rgba Lighten(Rgba c, float amount) => new(
        (byte)(c.R + (255 - c.R) * amount), (byte)(c.G + (255 - c.G) * amount), (byte)(c.B + (255 - c.B) * amount), 255);
}
