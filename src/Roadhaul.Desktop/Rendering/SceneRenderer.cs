using System.Numerics;
using Raylib_cs;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Rendering;
using Camera = Roadhaul.Engine.Rendering.Camera;

namespace Roadhaul.Desktop.Rendering;

/// <summary>
/// Draws the 3D part of a scene scan: the camera's view of every active mesh renderer, lit by one
/// directional light in our own shader with ambient light and linear fog to the far clip, plus
/// blob shadows. Pieces that keep still are baked into per-area batches (see
/// <see cref="StaticBatcher"/>), culled by area first and then piece by piece; the rest draw one
/// by one from meshes made once per shape. All the blob shadows in view go into one mesh filled each frame.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// The scene shader. Built as it stands (the draw list's copy), the pattern and whether a piece
    /// is lit are uniforms and the colour is the material's times the vertices'; the renderer's
    /// own builds fix them at compile time (see <see cref="VariantShader"/>), since a software
    /// rasteriser runs every branch on a uniform for every pixel while the compiler drops those on a constant.
    /// A page of flat faces only (boxes, planes) is lit once a face, in the vertex stage
    /// (<c>FACE_LIGHT</c>): each of a flat face's corners has the face's normal, so the light comes
    /// out as the pixels would work it out, and the pixels are spared the normal and the light.
    /// </summary>
    internal const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        out vec3 fragWorld;
        out vec3 fragView;
        #ifdef FACE_LIGHT
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        // What the light makes of the face's colour: the same at every corner of a flat face.
        flat out vec3 fragLight;
        #else
        out vec3 fragNormal;
        #endif
        // Every vertex of a triangle has its piece's colour: nothing to interpolate.
        flat out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragView = fragWorld - viewPos;
        #ifdef FACE_LIGHT
            // Normalised twice, as the normal handed to the pixels is and then theirs again.
            vec3 n = normalize(normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
            float diffuse = max(dot(n, -lightDir), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            fragLight = ambientColor * mix(0.6, 1.0, sky) + lightColor * diffuse;
        #else
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string FragmentShader = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragView;
        #ifdef FACE_LIGHT
        flat in vec3 fragLight;
        #else
        in vec3 fragNormal;
        #endif
        flat in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        #ifdef PATTERN
        const int pattern = PATTERN;
        #else
        uniform int pattern;
        #endif
        #if !defined(LIT) && !defined(UNLIT)
        uniform float unlit;
        #endif
        out vec4 finalColor;

        // World-space patterns, one metre to a square or band.
        vec3 paint(vec3 base, vec3 p)
        {
            if (pattern == 1) {
                float parity = mod(floor(p.x) + floor(p.y + 0.001) + floor(p.z), 2.0);
                return mix(base, vec3(1.0), parity * 0.8);
            }
            if (pattern == 2) {
                return base * mix(1.0, 0.45, step(0.5, fract((p.x + p.z + p.y) * 0.7)));
            }
            if (pattern == 3) {
                return mix(base, vec3(1.0), step(0.5, fract(p.x * 0.5)) * 0.85);
            }
            if (pattern == 4) {
                vec2 g = abs(fract(p.xz) - 0.5);
                return mix(base, vec3(1.0), step(0.46, max(g.x, g.y)) * 0.6);
            }
            return base;
        }

        void main()
        {
        #ifdef BAKED_COLOR
            vec4 color = fragColor;
        #else
            vec4 color = colDiffuse * fragColor;
        #endif
            vec3 base = paint(color.rgb, fragWorld);
        #ifdef UNLIT
            vec3 lit = base;
        #elif defined(FACE_LIGHT)
            vec3 lit = base * fragLight;
        #else
            // Back faces are culled, so the normal always faces the camera's side.
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 ambient = ambientColor * mix(0.6, 1.0, sky);
            vec3 lit = base * (ambient + lightColor * diffuse);
        #ifndef LIT
            lit = mix(lit, base, unlit);
        #endif
        #endif
            float dist = length(fragView);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog * fog * (3.0 - 2.0 * fog)), color.a);
        }
        """;

    /// <summary>The side of the square of ground whose still pieces share a batch, in metres.</summary>
    private const float ChunkSize = 96f;

    /// <summary>How far from the interpolated normal a shape's vertex may be and still be merged away: well under one step of 255 in the light.</summary>
    private const float NormalTolerance = 0.003f;

    private readonly Matrix4x4[] _bases = new Matrix4x4[6];
    private readonly ShapeGeometry?[] _geometry = new ShapeGeometry?[6];
    private readonly ShapeGeometry _discGeometry;
    // The lit builds: for each pattern, lit by the pixel and lit by the face; then the unlit one
    // for the shadows. (Each build holds over half a megabyte in the GL driver, which is why there
    // are no builds without the fog for pages nearer than it: they saved 3 % of a frame at most.)
    private readonly ShaderVariant[] _variants = new ShaderVariant[2 * StaticBatcher.Patterns + 1];
    private Material _material;
    // Only the builds lit by the pixel are compiled before the first frame; the ones lit by the face
    // follow one a frame, so that the start-up does not wait for them. Until a page's own build is
    // there it draws with the one lit by the pixel, which gives the same image on flat faces.
    private int _laterCompiled;
    private bool _drawnOnce;
    private readonly StaticBatcher _batcher;
    private readonly List<GpuBatchMesh> _gpu = new(64);
    private readonly List<DrawItem> _opaque = new(1024);
    private readonly List<DrawItem> _translucent = new(128);
    private readonly List<BatchPage> _batches = new(128);
    private readonly List<BatchPage> _underlay = new(64);
    private readonly FramePages _shadows = new();
    private readonly FramePages[] _looseOpaque = [new(), new(), new(), new(), new()];
    private readonly FramePages _looseTranslucent = new();
    // Cached delegates: sorting through an IComparer would wrap it in a new delegate every call.
    private static readonly Comparison<DrawItem> FrontToBack = static (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<BatchPage> PagesFrontToBack = static (a, b) => a.Distance.CompareTo(b.Distance);

    public SceneRenderer()
    {
        // Raylib's primitives, kept only as triangles on the CPU: every piece is drawn from a baked page.
        _geometry[(int)MeshShape.Box] = TakeGeometry(Raylib.GenMeshCube(1, 1, 1));
        _geometry[(int)MeshShape.Cylinder] = ShapeSimplifier.Simplify(TakeGeometry(Raylib.GenMeshCylinder(0.5f, 1, 10)), NormalTolerance);
        _geometry[(int)MeshShape.Sphere] = TakeGeometry(Raylib.GenMeshSphere(0.5f, 6, 10));
        _geometry[(int)MeshShape.Plane] = TakeGeometry(Raylib.GenMeshPlane(1, 1, 1, 1));
        _geometry[(int)MeshShape.Cone] = ShapeSimplifier.Simplify(TakeGeometry(Raylib.GenMeshCone(0.5f, 1, 10)), NormalTolerance);
        foreach (var shape in Enum.GetValues<MeshShape>())
        {
            _bases[(int)shape] = SceneLook.ShapeBase(shape);
        }
        _discGeometry = TakeGeometry(Raylib.GenMeshPoly(24, 0.5f));
        _batcher = new StaticBatcher(_geometry, _bases, ChunkSize);
        for (var p = 0; p < StaticBatcher.Patterns; p++)
        {
            CompileLit(p, faceLit: false);
        }
        _variants[UnlitVariant] = Compile(VertexShader, VariantShader(0, lit: false));
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _variants[0].Shader;
    }

    /// <summary>How many meshes the last frame drew, batched or not (for the report and tests).</summary>
    public int DrawnCount { get; private set; }

    /// <summary>How many meshes the last frame sent to the GPU: single pieces, batches and shadows.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>How many triangles the last frame sent to the GPU.</summary>
    public int Triangles { get; private set; }

    /// <summary>How many meshes the last frame left out as outside the view, each piece of a culled batch counted.</summary>
    public int Culled { get; private set; }

    /// <summary>Clears to the camera's sky (or <paramref name="noCamera"/>) and draws the 3D scene.</summary>
    public void Draw(SceneScan scan, QualityProfile quality, int width, int height, Rgba noCamera)
    {
        DrawnCount = 0;
        DrawCalls = 0;
        Triangles = 0;
        Culled = 0;
        var camera = scan.Camera;
        if (camera is null)
        {
            Raylib.ClearBackground(Draw(noCamera));
            return;
        }
        if (_drawnOnce && _laterCompiled < StaticBatcher.Patterns)
        {
            CompileLit(_laterCompiled++, faceLit: true);
        }
        _drawnOnce = true;
        var look = SceneLook.For(scan, camera, quality, width, height);
        // The clear paints the horizon's colour, so only the upper half needs the gradient over it.
        Raylib.ClearBackground(Draw(look.Horizon));
        Raylib.DrawRectangleGradientV(0, 0, width, height / 2 + 1, Draw(look.Zenith), Draw(look.Horizon));

        var frustum = look.Frustum;
        _batcher.Update(scan.Meshes, quality);
        _shadows.Begin();
        Collect(quality, frustum);
        CollectBatches(quality, frustum);

        SetUniforms(look);
        Rlgl.SetClipPlanes(look.Near, look.Far);
        var position = look.Position;
        var view = new Camera3D(position, position + frustum.Forward, frustum.Up, look.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(view);
        // The shader takes every face it is given for a front face.
        Rlgl.EnableBackfaceCulling();
        // Opaque pieces cover what is under them whole: blending them would give the same colour,
        // but a software rasteriser would still read the framebuffer back for every pixel.
        Rlgl.DisableColorBlend();
        DrawOpaque();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        if (_shadows.Count > 0)
        {
            Use(UnlitVariant);
            for (var i = 0; i < _shadows.Count; i++)
            {
                DrawPage(_shadows[i]);
            }
        }
        for (var i = 0; i < _looseTranslucent.Count; i++)
        {
            DrawLit(_looseTranslucent[i]);
        }
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    /// <summary>The pieces in no batch: culled one by one, their shadows queued.</summary>
    private void Collect(in QualityProfile quality, in ViewFrustum frustum)
    {
        _opaque.Clear();
        _translucent.Clear();
        var loose = _batcher.Loose;
        for (var i = 0; i < loose.Count; i++)
        {
            var item = loose[i];
            if (!frustum.Sees(item.Center, item.Radius, out var z))
            {
                Culled++;
                continue;
            }
            item.Distance = z;
            if (item.Renderer.Translucent)
            {
                _translucent.Add(item);
            }
            else
            {
                _opaque.Add(item);
            }
            if (item.Renderer.BlobShadow && quality.Shadows != ShadowDetail.None && z < quality.ShadowDistance)
            {
                AddShadow(item, quality.Shadows);
            }
        }
        _opaque.Sort(FrontToBack);
        _translucent.Sort(BackToFront);
        foreach (var pages in _looseOpaque)
        {
            pages.Begin();
        }
        foreach (var item in _opaque)
        {
            var pattern = StaticBatcher.PatternCode(item.Renderer.Texture);
            AddPiece(_looseOpaque[pattern], item, pattern);
        }
        _looseTranslucent.Begin();
        foreach (var item in _translucent)
        {
            AddPiece(_looseTranslucent, item, StaticBatcher.PatternCode(item.Renderer.Texture));
        }
    }

    /// <summary>Bakes a piece that draws on its own this frame into the frame's pages, in the order it draws.</summary>
    private void AddPiece(FramePages pages, in DrawItem item, int pattern)
    {
        var shape = (int)item.Renderer.Shape;
        var geometry = _geometry[shape]!;
        pages.PageFor(geometry.Positions.Length, pattern).Append(geometry, _bases[shape] * item.World, item.Renderer.Color);
        DrawnCount++;
    }

    /// <summary>The batches: each culled as a whole, then its pieces one by one, then the shadows of the pieces in view in the batches that are.</summary>
    private void CollectBatches(in QualityProfile quality, in ViewFrustum frustum)
    {
        _batches.Clear();
        _underlay.Clear();
        var chunks = _batcher.Chunks;
        for (var c = 0; c < chunks.Count; c++)
        {
            CollectBatch(chunks[c], quality, frustum);
        }
        var groups = _batcher.Groups;
        for (var g = 0; g < groups.Count; g++)
        {
            if (groups[g].Anchor is not null)
            {
                CollectBatch(groups[g], quality, frustum);
            }
        }
        _batches.Sort(PagesFrontToBack);
        _underlay.Sort(UnderlayOrder.Pages);
    }

    private void CollectBatch(BatchChunk batch, in QualityProfile quality, in ViewFrustum frustum)
    {
        if (batch.Members.Count == 0)
        {
            return;
        }
        var world = batch.World;
        var center = Vector3.Transform(batch.Center, world);
        var radius = batch.Radius * LongestAxis(world);
        if (!frustum.Sees(center, radius, out var depth))
        {
            Culled += batch.Members.Count;
            return;
        }
        foreach (var group in batch.Groups)
        {
            for (var p = 0; p < group.PageCount; p++)
            {
                var page = group.Page(p);
                if (page.IndexCount == 0)
                {
                    continue;
                }
                page.Select(frustum, world);
                DrawnCount += page.SelectedPieces;
                Culled += page.PieceCount - page.SelectedPieces;
                if (page.DrawIndexCount > 0)
                {
                    page.Distance = depth;
                    page.Transform = world;
                    (group.Underlay ? _underlay : _batches).Add(page);
                }
            }
        }
        if (quality.Shadows == ShadowDetail.None)
        {
            return;
        }
        var shadowed = batch.Shadowed;
        for (var i = 0; i < shadowed.Count; i++)
        {
            ref readonly var item = ref _batcher.Item(shadowed[i]);
            if (frustum.Sees(item.Center, item.Radius, out var z) && z < quality.ShadowDistance)
            {
                AddShadow(item, quality.Shadows);
            }
        }
    }

    private static float LongestAxis(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>
    /// The moving pieces first (mostly the nearest: the truck and the traffic round it), then the
    /// batches nearest first, so that the depth test saves the most shading; the ground layers last.
    /// </summary>
    private void DrawOpaque()
    {
        foreach (var pages in _looseOpaque)
        {
            for (var i = 0; i < pages.Count; i++)
            {
                DrawLit(pages[i]);
            }
        }
        foreach (var page in _batches)
        {
            DrawLit(page);
        }
        if (_underlay.Count == 0)
        {
            return;
        }
        GlDepthTest.Strict();
        foreach (var page in _underlay)
        {
            DrawLit(page);
        }
        GlDepthTest.LessOrEqual();
    }

    private void DrawLit(BatchPage page)
    {
        UseLit(page);
        DrawPage(page);
    }

    private unsafe void SetUniforms(in SceneLook look)
    {
        var direction = look.LightDirection;
        var lightColor = look.LightColor;
        var ambient = look.AmbientColor;
        var fogColor = look.FogColor;
        var fogRange = look.FogRange;
        var viewPos = look.Position;
        foreach (var variant in _variants)
        {
            var shader = variant.Shader;
            if (shader.Id == 0)
            {
                continue;
            }
            Raylib.SetShaderValue(shader, variant.LightDir, &direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, variant.LightColor, &lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, variant.Ambient, &ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, variant.FogColor, &fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, variant.FogRange, &fogRange, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, variant.ViewPos, &viewPos, ShaderUniformDataType.Vec3);
        }
    }

    private static int LitVariant(int pattern, bool faceLit) => 2 * pattern + (faceLit ? 1 : 0);

    private const int UnlitVariant = 2 * StaticBatcher.Patterns;

    /// <summary>
    /// The renderer's build of the fragment shader: colours baked into the vertices, the pattern
    /// and the lighting fixed, with the light from the vertices for pages of flat faces.
    /// </summary>
    internal static string VariantShader(int pattern, bool lit, bool faceLit = false) => WithDefines(FragmentShader,
        $"#define BAKED_COLOR\n#define PATTERN {pattern}\n{(lit ? "#define LIT" : "#define UNLIT")}\n{(faceLit ? "#define FACE_LIGHT\n" : "")}");

    /// <summary>The renderer's build of the vertex shader: the light worked out per vertex for flat faces, or the normal handed on.</summary>
    internal static string VertexVariant(bool faceLit) => faceLit ? WithDefines(VertexShader, "#define FACE_LIGHT\n") : VertexShader;

    /// <summary>The source with <paramref name="defines"/> after its <c>#version</c> line.</summary>
    private static string WithDefines(string source, string defines)
    {
        var firstLine = source.IndexOf('\n', StringComparison.Ordinal) + 1;
        return string.Concat(source.AsSpan(0, firstLine), defines, source.AsSpan(firstLine));
    }

    private void CompileLit(int pattern, bool faceLit) =>
        _variants[LitVariant(pattern, faceLit)] = Compile(VertexVariant(faceLit), VariantShader(pattern, lit: true, faceLit));

    private static ShaderVariant Compile(string vertex, string fragment) => new(Raylib.LoadShaderFromMemory(vertex, fragment));

    /// <summary>
    /// The lit build for a page: its pattern, lit by the face when every face on it is flat (by
    /// the pixel until that build is compiled: the same on a flat face).
    /// </summary>
    private void UseLit(BatchPage page)
    {
        var variant = LitVariant(page.Pattern, page.Flat);
        Use(Compiled(variant) ? variant : LitVariant(page.Pattern, faceLit: false));
    }

    private bool Compiled(int variant) => _variants[variant].Shader.Id != 0;

    private void Use(int variant)
    {
        var shader = _variants[variant].Shader;
        if (shader.Id != _material.Shader.Id)
        {
            _material.Shader = shader;
        }
    }

    /// <summary>Draws a baked page: its colours are in its vertices, its positions in world space or its body's.</summary>
    private unsafe void DrawPage(BatchPage page)
    {
        if (page.Handle < 0)
        {
            page.Handle = _gpu.Count;
            _gpu.Add(new GpuBatchMesh());
        }
        var gpu = _gpu[page.Handle];
        gpu.Sync(page);
        _material.Maps[0].Color = Color.White;
        Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(page.Transform));
        DrawCalls++;
        Triangles += page.DrawIndexCount / 3;
    }

    /// <summary>Adds an object's blob shadow, its footprint laid flat on the ground, to this frame's shadow mesh.</summary>
    private void AddShadow(in DrawItem item, ShadowDetail detail)
    {
        var flat = SceneLook.ShadowFootprint(item.World);
        var discs = detail == ShadowDetail.SoftBlob ? 2 : 1;
        var page = _shadows.PageFor(discs * _discGeometry.Positions.Length, 0);
        if (detail == ShadowDetail.SoftBlob)
        {
            page.AppendFlat(_discGeometry, Matrix4x4.CreateScale(SceneLook.SoftRimScale, 1, SceneLook.SoftRimScale) * flat, new Rgba(0, 0, 0, SceneLook.SoftRimAlpha));
        }
        page.AppendFlat(_discGeometry, flat, new Rgba(0, 0, 0, SceneLook.ShadowAlpha(detail)));
    }

    /// <summary>The CPU copy of a generated mesh's triangles; the mesh itself is unloaded.</summary>
    private static unsafe ShapeGeometry TakeGeometry(Mesh mesh)
    {
        var positions = new ReadOnlySpan<Vector3>(mesh.Vertices, mesh.VertexCount);
        var normals = new ReadOnlySpan<Vector3>(mesh.Normals, mesh.VertexCount);
        var indices = mesh.Indices == null ? ReadOnlySpan<ushort>.Empty : new ReadOnlySpan<ushort>(mesh.Indices, mesh.TriangleCount * 3);
        var geometry = ShapeGeometry.Weld(positions, normals, indices);
        Raylib.UnloadMesh(mesh);
        return geometry;
    }

    private static Color Draw(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var gpu in _gpu)
        {
            gpu.Dispose();
        }
        // The material holds one of our shaders; unloading it frees that one and the map array.
        Raylib.UnloadMaterial(_material);
        foreach (var variant in _variants)
        {
            if (variant.Shader.Id != 0 && variant.Shader.Id != _material.Shader.Id)
            {
                Raylib.UnloadShader(variant.Shader);
            }
        }
    }
}

/// <summary>A compiled build of the scene shader and the places of its uniforms.</summary>
internal readonly struct ShaderVariant
{
    public ShaderVariant(Shader shader)
    {
        Shader = shader;
        LightDir = Raylib.GetShaderLocation(shader, "lightDir");
        LightColor = Raylib.GetShaderLocation(shader, "lightColor");
        Ambient = Raylib.GetShaderLocation(shader, "ambientColor");
        FogColor = Raylib.GetShaderLocation(shader, "fogColor");
        FogRange = Raylib.GetShaderLocation(shader, "fogRange");
        ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
    }

    public Shader Shader { get; }
    public int LightDir { get; }
    public int LightColor { get; }
    public int Ambient { get; }
    public int FogColor { get; }
    public int FogRange { get; }
    public int ViewPos { get; }
}
