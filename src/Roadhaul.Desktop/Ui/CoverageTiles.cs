using System.Numerics;
using System.Runtime.InteropServices;

namespace Roadhaul.Desktop.Ui;

/// <summary>A rectangle of screen pixels, top left origin.</summary>
public readonly record struct PixelRect(int X, int Y, int W, int H);

/// <summary>
/// Which parts of a drawn layer hold anything: the layer is cut into square tiles, each row of
/// tiles gives the runs of neighbouring tiles with at least one pixel that is not fully
/// transparent, and a run lying right under one of the same span lengthens it downwards. Showing
/// the layer then fills only those rectangles, not the whole window, which matters on a renderer
/// that pays for every pixel it blends; and few tall rectangles cost it less than many thin ones,
/// since it pays again for each piece of its own screen tiles a shape only partly covers.
/// </summary>
public sealed class CoverageTiles
{
    public const int TileSize = 8;

    private readonly List<PixelRect> _rects = new(64);

    // The rectangles that reach down to the tile row above the one being read, by index, left to right.
    private readonly List<int> _open = new(64);
    private readonly List<int> _reached = new(64);
    private bool[] _covered = new bool[128];

    /// <summary>The covered rectangles, by their top edge and then left to right.</summary>
    public IReadOnlyList<PixelRect> Rects => _rects;

    /// <summary>
    /// Finds the covered rectangles in RGBA8 pixels (alpha in the highest byte of each little-endian
    /// value) whose rows run bottom up, as the GL reads a texture back.
    /// </summary>
    public void Find(ReadOnlySpan<uint> pixels, int width, int height)
    {
        _rects.Clear();
        _open.Clear();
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
        _rects.Clear();
        _rects.Add(new PixelRect(0, 0, width, height));
    }

    private void AddRuns(int columns, int top, int rows, int width)
    {
        _reached.Clear();
        var next = 0;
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
            var w = Math.Min(column * TileSize, width) - x;
            // Both lists go left to right, so the open rectangle this run could lengthen is found by walking on.
            while (next < _open.Count && _rects[_open[next]].X < x)
            {
                next++;
            }
            if (next < _open.Count && _rects[_open[next]] is var above && above.X == x && above.W == w)
            {
                _rects[_open[next]] = above with { H = above.H + rows };
                _reached.Add(_open[next]);
                next++;
            }
            else
            {
                _reached.Add(_rects.Count);
                _rects.Add(new PixelRect(x, top, w, rows));
            }
        }
        _open.Clear();
        _open.AddRange(_reached);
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
