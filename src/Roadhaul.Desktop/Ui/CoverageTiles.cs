using System.Numerics;
using System.Runtime.InteropServices;

namespace Roadhaul.Desktop.Ui;

/// <summary>A rectangle of screen pixels, top left origin.</summary>
public readonly record struct PixelRect(int X, int Y, int W, int H);

/// <summary>
/// Which parts of a drawn layer hold anything: the layer is cut into square tiles, and each row of
/// tiles gives the runs of neighbouring tiles with at least one pixel that is not fully
/// transparent. Showing the layer then fills only those runs, not the whole window, which matters
/// on a renderer that pays for every pixel it blends.
/// </summary>
public sealed class CoverageTiles
{
    public const int TileSize = 8;

    private readonly List<PixelRect> _runs = new(256);
    private bool[] _covered = new bool[128];

    public IReadOnlyList<PixelRect> Runs => _runs;

    /// <summary>
    /// Finds the covered runs in RGBA8 pixels (alpha in the highest byte of each little-endian
    /// value) whose rows run bottom up, as the GL reads a texture back.
    /// </summary>
    public void Find(ReadOnlySpan<uint> pixels, int width, int height)
    {
        _runs.Clear();
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
        {
            return;
        }
        var columns = (width + TileSize - 1) / TileSize;
        if (_covered.Length < columns)
        {
            _covered = new bool[columns];
        }
        for (var top = 0; top < height; top += TileSize)
        {
            var rows = Math.Min(TileSize, height - top);
            Array.Clear(_covered, 0, columns);
            for (var y = top; y < top + rows; y++)
            {
                var row = pixels.Slice((height - 1 - y) * width, width);
                for (var column = 0; column < columns; column++)
                {
                    if (!_covered[column])
                    {
                        var x = column * TileSize;
                        _covered[column] = AnyAlpha(row.Slice(x, Math.Min(TileSize, width - x)));
                    }
                }
            }
            AddRuns(columns, top, rows, width);
        }
    }

    /// <summary>Counts the whole layer as covered (when its pixels cannot be read back).</summary>
    public void Cover(int width, int height)
    {
        _runs.Clear();
        _runs.Add(new PixelRect(0, 0, width, height));
    }

    private void AddRuns(int columns, int top, int rows, int width)
    {
        var column = 0;
        while (column < columns)
        {
            if (!_covered[column])
            {
                column++;
                continue;
            }
            var start = column;
            while (column < columns && _covered[column])
            {
                column++;
            }
            var x = start * TileSize;
            _runs.Add(new PixelRect(x, top, Math.Min(column * TileSize, width) - x, rows));
        }
    }

    private static bool AnyAlpha(ReadOnlySpan<uint> pixels)
    {
        const uint alpha = 0xff000000;
        var i = 0;
        if (Vector.IsHardwareAccelerated && pixels.Length >= Vector<uint>.Count)
        {
            var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(pixels);
            var any = Vector<uint>.Zero;
            foreach (var v in vectors)
            {
                any |= v;
            }
            if ((any & new Vector<uint>(alpha)) != Vector<uint>.Zero)
            {
                return true;
            }
            i = vectors.Length * Vector<uint>.Count;
        }
        for (; i < pixels.Length; i++)
        {
            if ((pixels[i] & alpha) != 0)
            {
                return true;
            }
        }
        return false;
    }
}
