/*
 * Checks how AlphaAtlas.FromGrayAlpha turns a two-channel glyph atlas into a one-channel image
 * with mipmaps. The test builds an atlas in native memory, converts it, copies each level into
 * managed arrays and works out each pixel again from the level above.
 */
using Raylib_cs;
using Roadhaul.Desktop.Ui;

namespace Roadhaul.Tests.Desktop;

public sealed class AlphaAtlasTests
{
    [Fact]
    public void The_atlas_keeps_the_coverage_cut_to_its_rows_with_every_level_the_rounded_mean_of_the_one_above()
    {
        // An 8×600 grey-and-alpha atlas whose one glyph row ends at 10 px: the rows cut to 256.
        const int width = 8, height = 600;
        var alpha = new byte[width * height];
        for (var i = 0; i < alpha.Length; i++)
        {
            // 37 shares no factor with 256, so 256 pixels in a row all differ and a wrong offset
            // or stride shows up.
            alpha[i] = (byte)(i * 37 % 256);
        }
        var atlas = GrayAlpha(width, height, alpha);
        var recs = new[] { new Rectangle(4, 0, 4, 10) };

        Image result;
        unsafe
        {
            fixed (Rectangle* r = recs)
            {
                result = AlphaAtlas.FromGrayAlpha(atlas, r, 1, padding: 4);
            }
        }

        try
        {
            Assert.Equal((width, 256, PixelFormat.UncompressedGrayscale), (result.Width, result.Height, result.Format));
            // 8×256, 4×128, 2×64, 1×32, 1×16, 1×8, 1×4, 1×2, 1×1.
            Assert.Equal(9, result.Mipmaps);
            var bytes = Levels(result);
            Assert.Equal(alpha.AsSpan(0, width * 256).ToArray(), bytes[0]);
            for (var level = 1; level < bytes.Count; level++)
            {
                var (w, h) = (Math.Max(1, width >> level), Math.Max(1, 256 >> level));
                var (aw, ah) = (Math.Max(1, width >> (level - 1)), Math.Max(1, 256 >> (level - 1)));
                var above = bytes[level - 1];
                for (var y = 0; y < h; y++)
                {
                    for (var x = 0; x < w; x++)
                    {
                        // Clamps to the last column and row. Once the level above is 1 wide, x0
                        // and x1 are both 0 and its pixels count twice.
                        int x0 = Math.Min(2 * x, aw - 1), x1 = Math.Min(2 * x + 1, aw - 1), y0 = Math.Min(2 * y, ah - 1), y1 = Math.Min(2 * y + 1, ah - 1);
                        var sum = above[y0 * aw + x0] + above[y0 * aw + x1] + above[y1 * aw + x0] + above[y1 * aw + x1];
                        // Adding 2 rounds halves up: a sum of 6 gives 2, a sum of 5 gives 1.
                        Assert.Equal((sum + 2) / 4, bytes[level][y * w + x]);
                    }
                }
            }
        }
        finally
        {
            // The pixels are native memory, so they must be freed even when an assertion throws.
            Raylib.UnloadImage(result);
        }
    }

    private static unsafe Image GrayAlpha(int width, int height, byte[] alpha)
    {
        var data = (byte*)Raylib.MemAlloc((uint)(2 * width * height));
        for (var i = 0; i < alpha.Length; i++)
        {
            // Grey is 255 everywhere, so the expected values can only come from alpha.
            data[2 * i] = 255;
            data[2 * i + 1] = alpha[i];
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    private static unsafe List<byte[]> Levels(Image image)
    {
        var levels = new List<byte[]>();
        var at = (byte*)image.Data;
        // Levels lie back to back, largest first: 8×256 takes 2048 bytes, and 4×128 starts right
        // after.
        for (int level = 0, w = image.Width, h = image.Height; level < image.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            levels.Add(new ReadOnlySpan<byte>(at, w * h).ToArray());
            at += w * h;
        }
        return levels;
    }
}
