/*
 * Checks how CoverageTiles.Find turns the pixels of a UI layer into rectangles of whole tiles.
 * Cases gives the pixels that are set and the rectangles expected, and Layer builds the pixel
 * array from them. Touching tiles in a row form a run, and a run directly under one of the same
 * span makes that rectangle taller. Rects holds the result of the latest Find.
 */
using Roadhaul.Desktop.Ui;

namespace Roadhaul.Tests.Desktop;

/// <summary>The cached UI is shown only over the tiles that hold a visible pixel; a missed tile would cut the UI.</summary>
public class CoverageTilesTests
{
    /// <summary>
    /// Alpha is the top byte of a pixel. It alone decides visibility: 0x01000000 counts and
    /// 0x00ffffff does not.
    /// </summary>
    private const uint Opaque = 0xff000000;
    private const int T = CoverageTiles.TileSize;

    /// <summary>A transparent layer (rows bottom up, as read back from the GL) with the given screen pixels set.</summary>
    private static uint[] Layer(int width, int height, params (int X, int Y, uint Value)[] pixels)
    {
        var layer = new uint[width * height];
        foreach (var (x, y, value) in pixels)
        {
            // Cases count y from the top while the array starts with the bottom row. In a layer 3
            // * T high, y = 0 goes to row 3 * T - 1 and y = 3 * T - 1 to row 0.
            layer[(height - 1 - y) * width + x] = value;
        }
        return layer;
    }

    /// <summary>
    /// Positions are multiples of T, so they follow the tile size. In the neighbours case, x = T -
    /// 1 and x = T fall in tiles 0 and 1, which join into one run 2 * T wide; x = 3 * T falls in
    /// tile 3, and the empty tile 2 keeps it apart. Expected rectangles are listed by top edge,
    /// then from left to right.
    /// </summary>
    public static TheoryData<string, int, int, (int, int, uint)[], PixelRect[]> Cases => new()
    {
        { "empty", 4 * T, 3 * T, [], [] },
        { "one pixel at the top left", 4 * T, 3 * T, [(0, 0, Opaque)], [new PixelRect(0, 0, T, T)] },
        { "faint alpha counts", 4 * T, 3 * T, [(T / 2, T / 2, 0x01000000)], [new PixelRect(0, 0, T, T)] },
        { "colour without alpha does not", 4 * T, 3 * T, [(T / 2, T / 2, 0x00ffffff)], [] },
        { "bottom row is the last tile row", 4 * T, 3 * T, [(T + 1, 3 * T - 1, Opaque)], [new PixelRect(T, 2 * T, T, T)] },
        { "neighbours merge into a run", 4 * T, 3 * T, [(T - 1, 1, Opaque), (T, T - 1, Opaque), (3 * T, 1, Opaque)],
            [new PixelRect(0, 0, 2 * T, T), new PixelRect(3 * T, 0, T, T)] },
        { "edge tiles are cut to the layer", 2 * T + T / 2, T + T / 2, [(2 * T + T / 2 - 1, T + T / 2 - 1, Opaque)], [new PixelRect(2 * T, T, T / 2, T / 2)] },
        { "the last pixel of a tile counts", 4 * T, 3 * T, [(2 * T - 1, 2 * T - 1, Opaque)], [new PixelRect(T, T, T, T)] },
        { "a run under one of the same span lengthens it", 4 * T, 3 * T, [(T, 0, Opaque), (2 * T, 1, Opaque), (T, T, Opaque), (2 * T + 1, T + 3, Opaque), (T, 2 * T, Opaque), (3 * T - 1, 3 * T - 1, Opaque)],
            [new PixelRect(T, 0, 2 * T, 3 * T)] },
        { "a wider run under a run starts its own rectangle", 4 * T, 3 * T, [(T, 0, Opaque), (0, T, Opaque), (T, T, Opaque)],
            [new PixelRect(T, 0, T, T), new PixelRect(0, T, 2 * T, T)] },
        { "a gap row ends a rectangle", 4 * T, 3 * T, [(0, 0, Opaque), (0, 2 * T, Opaque)], [new PixelRect(0, 0, T, T), new PixelRect(0, 2 * T, T, T)] },
        { "side by side columns lengthen each on its own", 4 * T, 3 * T, [(0, 0, Opaque), (2 * T, 0, Opaque), (0, T, Opaque), (2 * T, T, Opaque), (2 * T, 2 * T, Opaque)],
            [new PixelRect(0, 0, T, 2 * T), new PixelRect(2 * T, 0, T, 3 * T)] },
        { "a run under the second of two runs lengthens that one", 4 * T, 2 * T, [(0, 0, Opaque), (3 * T, 0, Opaque), (3 * T, T, Opaque)],
            [new PixelRect(0, 0, T, T), new PixelRect(3 * T, 0, T, 2 * T)] },
        { "the cut bottom row lengthens by its own height", 2 * T, T + T / 2, [(0, 0, Opaque), (0, T, Opaque)], [new PixelRect(0, 0, T, T + T / 2)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangles_cover_every_tile_with_a_visible_pixel_and_no_other(string name, int width, int height, (int, int, uint)[] pixels, PixelRect[] expected)
    {
        var tiles = new CoverageTiles();
        tiles.Find(Layer(width, height, pixels), width, height);
        // SequenceEqual also checks the order of the rectangles. The message prints the ones
        // found, since a failed Assert.True shows no values of its own.
        Assert.True(expected.SequenceEqual(tiles.Rects), $"{name}: {string.Join(", ", tiles.Rects)}");
    }

    [Fact]
    public void A_new_layer_replaces_the_rectangles_of_the_one_before()
    {
        var tiles = new CoverageTiles();
        // The same instance is used twice: the first layer gives one rectangle, which must be gone
        // after the second, empty layer.
        tiles.Find(Layer(4 * T, 3 * T, (0, 0, Opaque)), 4 * T, 3 * T);
        tiles.Find(Layer(4 * T, 3 * T), 4 * T, 3 * T);
        Assert.Empty(tiles.Rects);
    }
}
