using System.Numerics;
using Raylib_cs;
using Roadhaul.Ads;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Desktop.Ui;

/// <summary>
/// The UI and the house-ad banners over the 3D view, drawn once into a texture and shown from there for as long as its
/// <see cref="UiLook"/> stays the same: an idle menu then costs one textured quad a frame instead of
/// every box, shadow and glyph, and only over the tiles that hold anything. A look that changes from frame to frame (an animation, the pointer
/// moving over buttons, a pulsing focus ring, the driving HUD's map) is drawn straight to the
/// screen, as caching it would only add the copy.
/// </summary>
public sealed class UiLayer : IDisposable
{
    private readonly UiPainter _painter;
    private readonly HouseAdPainter _adPainter;
    private readonly UiLook _look = new();
    private readonly CoverageTiles _tiles = new();

    /// <summary>
    /// Shows the texture as it is. The layer is never tinted, and the default shader's multiply by
    /// a white tint would still cost a software rasteriser time on every pixel.
    /// </summary>
    private const string BlitShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    private RenderTexture2D _target;
    private Shader _blit;
    private bool _cached;
    private bool _paintedThisFrame;

    public UiLayer(UiPainter painter, HouseAdPainter adPainter)
    {
        _painter = painter;
        _adPainter = adPainter;
    }

    /// <summary>Milliseconds the painter's timed group took this frame; below 0 when the painter did not run.</summary>
    public double TimedMs => _paintedThisFrame ? _painter.TimedMs : -1;

    /// <summary>
    /// Whether a settled look is shown from the texture. Off on a multisampled window: the texture
    /// is not multisampled, so its box edges would lose the smoothing the screen gives them.
    /// </summary>
    public bool Caches { get; init; } = true;

    /// <summary>How the last frame's UI reached the screen.</summary>
    public UiLayerPath LastPath { get; private set; }

    public void Draw(SceneScan scan, UiInteraction interaction, HouseAdOverlay ads, double time)
    {
        var width = (int)scan.Frame.WindowWidth;
        var height = (int)scan.Frame.WindowHeight;
        var same = Caches && _look.Capture(scan, interaction, ads, time);
        LastPath = Choose(same, _look.Live, _cached);
        _cached = LastPath != UiLayerPath.Direct;
        _paintedThisFrame = LastPath != UiLayerPath.Cached;
        switch (LastPath)
        {
            case UiLayerPath.Direct:
                Paint(scan, interaction, ads, time);
                return;
            case UiLayerPath.Redrawn:
                Redraw(scan, interaction, ads, time, width, height);
                break;
        }
        Show(height);
    }

    private void Paint(SceneScan scan, UiInteraction interaction, HouseAdOverlay ads, double time)
    {
        _painter.Draw(scan, interaction, time);
        _adPainter.Draw(ads, scan.Frame, time);
    }

    private void Redraw(SceneScan scan, UiInteraction interaction, HouseAdOverlay ads, double time, int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Release();
            _target = LoadColourTarget(width, height);
        }
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Blank);
        // The texture keeps colour premultiplied by coverage: colour blends as on the screen, while
        // alpha gathers how much of what lies behind stays showing. Shown with premultiplied
        // blending, it gives the pixels that drawing straight onto the 3D view gives.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Paint(scan, interaction, ads, time);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        FindCoverage(width, height);
    }

    private unsafe void FindCoverage(int width, int height)
    {
        var pixels = Rlgl.ReadTexturePixels(_target.Texture.Id, width, height, PixelFormat.UncompressedR8G8B8A8);
        if (pixels == null)
        {
            _tiles.Cover(width, height);
            return;
        }
        try
        {
            _tiles.Find(new ReadOnlySpan<uint>(pixels, width * height), width, height);
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    private void Show(int height)
    {
        if (_blit.Id == 0)
        {
            _blit = Raylib.LoadShaderFromMemory(null, BlitShader);
        }
        Raylib.BeginShaderMode(_blit);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var rects = _tiles.Rects;
        for (var i = 0; i < rects.Count; i++)
        {
            var (x, y, w, h) = rects[i];
            // Render textures are stored bottom up.
            Raylib.DrawTextureRec(_target.Texture, new Rectangle(x, height - y - h, w, -h), new Vector2(x, y), Color.White);
        }
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    /// <summary>A render texture with no depth buffer: flat UI needs none, and a window-sized one costs memory.</summary>
    private static unsafe RenderTexture2D LoadColourTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(target.Id))
        {
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Texture.Id);
            return Raylib.LoadRenderTexture(width, height);
        }
        return target;
    }

    private void Release()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }
    }

    /// <summary>Whether this frame draws straight to the screen, into the texture, or only shows the texture.</summary>
    /// <param name="sameAsBefore">The look equals the previous frame's.</param>
    /// <param name="live">Something in it moves every frame.</param>
    /// <param name="cached">The texture holds the previous frame's look.</param>
    public static UiLayerPath Choose(bool sameAsBefore, bool live, bool cached)
    {
        if (!sameAsBefore || live)
        {
            return UiLayerPath.Direct;
        }
        return cached ? UiLayerPath.Cached : UiLayerPath.Redrawn;
    }

    public void Dispose()
    {
        Release();
        if (_blit.Id != 0 && _blit.Id != Rlgl.GetShaderIdDefault())
        {
            Raylib.UnloadShader(_blit);
        }
        _blit = default;
    }
}

public enum UiLayerPath
{
    /// <summary>Drawn straight to the screen: the look changed since the frame before, or moves by itself.</summary>
    Direct,

    /// <summary>Drawn into the texture (the look has held still for a frame), then shown from it.</summary>
    Redrawn,

    /// <summary>Shown from the texture drawn earlier.</summary>
    Cached,
}
