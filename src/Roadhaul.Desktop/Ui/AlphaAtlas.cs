using System.Runtime.InteropServices;
using Raylib_cs;

namespace Roadhaul.Desktop.Ui;

/// <summary>
/// A font atlas kept as its coverage alone: one byte a texel, read by the shaders as white with
/// that coverage as alpha, which is all raylib's two-byte grey-and-alpha atlas says. Its height is
/// cut to the rows of glyphs it holds, and its mipmap levels are averaged here, off the window's
/// thread, instead of by the GL driver (which on a CPU rasteriser takes longer than the upload).
/// </summary>
internal static unsafe partial class AlphaAtlas
{
    /// <summary>Rows kept in multiples of this, so that the levels a text is drawn from halve exactly.</summary>
    private const int RowStep = 256;

    private const int GlTexture2D = 0x0DE1;
    private const int GlSwizzleR = 0x8E42;
    private const int GlOne = 1;
    private const int GlRed = 0x1903;

    /// <summary>
    /// The coverage of <paramref name="atlas"/> (grey and alpha, as raylib packs a font) with all its
    /// mipmap levels, in raylib's memory; frees <paramref name="atlas"/>.
    /// </summary>
    public static Image FromGrayAlpha(Image atlas, Rectangle* recs, int count, int padding)
    {
        var used = 0;
        for (var i = 0; i < count; i++)
        {
            used = Math.Max(used, (int)(recs[i].Y + recs[i].Height) + padding);
        }
        var width = atlas.Width;
        var height = Math.Min(atlas.Height, Math.Max(RowStep, (used + RowStep - 1) / RowStep * RowStep));
        var levels = 1;
        var bytes = (long)width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            bytes += (long)w * h;
        }
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        var source = (byte*)atlas.Data;
        for (var i = 0; i < width * height; i++)
        {
            data[i] = source[2 * i + 1];
        }
        Raylib.UnloadImage(atlas);
        var level = data;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            var next = level + (long)w * h;
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            Halve(level, w, h, next, nw, nh);
            level = next;
            w = nw;
            h = nh;
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>Each texel of the level below is the rounded mean of the 2×2 texels above it (edges clamped).</summary>
    private static void Halve(byte* src, int w, int h, byte* dst, int nw, int nh)
    {
        for (var y = 0; y < nh; y++)
        {
            var top = src + (long)Math.Min(2 * y, h - 1) * w;
            var bottom = src + (long)Math.Min(2 * y + 1, h - 1) * w;
            var row = dst + (long)y * nw;
            for (var x = 0; x < nw; x++)
            {
                int left = Math.Min(2 * x, w - 1), right = Math.Min(2 * x + 1, w - 1);
                row[x] = (byte)((top[left] + top[right] + bottom[left] + bottom[right] + 2) >> 2);
            }
        }
    }

    /// <summary>Uploads the atlas and has the shaders read it as white with its coverage as alpha.</summary>
    public static Texture2D Upload(Image atlas)
    {
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Rlgl.EnableTexture(texture.Id);
        try
        {
            for (var channel = 0; channel < 4; channel++)
            {
                TexParameter(GlTexture2D, GlSwizzleR + channel, channel == 3 ? GlRed : GlOne);
            }
        }
        finally
        {
            Rlgl.DisableTexture();
        }
        return texture;
    }

    private static void TexParameter(int target, int name, int value)
    {
        if (OperatingSystem.IsWindows())
        {
            WindowsTexParameteri(target, name, value);
        }
        else if (OperatingSystem.IsMacOS())
        {
            MacTexParameteri(target, name, value);
        }
        else
        {
            LinuxTexParameteri(target, name, value);
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void LinuxTexParameteri(int target, int name, int value);

    [LibraryImport("opengl32.dll", EntryPoint = "glTexParameteri")]
    private static partial void WindowsTexParameteri(int target, int name, int value);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glTexParameteri")]
    private static partial void MacTexParameteri(int target, int name, int value);
}
