using Raylib_cs;

namespace Roadhaul.Desktop.Ui;

/// <summary>
/// The half of loading a font that needs no GL context: its glyphs rasterised and packed into an
/// atlas image. Rasterising some two thousand glyphs at the large sizes takes the better part of a
/// second on one core, so the glyphs are cut into slices rasterised side by side on the thread pool
/// while the game and its window start up; <see cref="TakeFont"/> then hands over the atlas, which
/// the window's thread uploads. The glyphs and their places are those <c>LoadFontFromMemory</c> gives for the
/// same file, size and code points; the atlas is an <see cref="AlphaAtlas"/>, with its mipmaps, and
/// the per-glyph image copies that only CPU-side text drawing reads are dropped.
/// </summary>
internal sealed unsafe class FontRaster : IDisposable
{
    /// <summary>The padding raylib gives each glyph of a TrueType font in its atlas.</summary>
    private const int GlyphPadding = 4;

    private readonly Task _work;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;

    private FontRaster(byte[] data, int size, int[] codePoints)
    {
        Size = size;
        Count = codePoints.Length;
        // About the same work in each slice: the large sizes cost several times the small one per glyph.
        var perSlice = Math.Max(64, 12_000 / Math.Max(1, size));
        var slices = new List<Task<nint>>();
        for (var first = 0; first < codePoints.Length; first += perSlice)
        {
            var start = first;
            var count = Math.Min(perSlice, codePoints.Length - first);
            slices.Add(Task.Run(() => Rasterise(data, size, codePoints, start, count)));
        }
        _work = Task.WhenAll(slices).ContinueWith(done => Pack(done.Result, perSlice), TaskScheduler.Default);
    }

    public int Size { get; }
    public int Count { get; }

    /// <summary>Starts rasterising <paramref name="codePoints"/> of the TrueType <paramref name="data"/> at <paramref name="size"/> pixels.</summary>
    public static FontRaster Start(byte[] data, int size, int[] codePoints) => new(data, size, codePoints);

    /// <summary>Waits for the glyphs and their atlas.</summary>
    public void Wait() => _work.GetAwaiter().GetResult();

    /// <summary>The finished font without a texture yet, and its <paramref name="atlas"/> to upload (see <see cref="AlphaAtlas.Upload"/>).</summary>
    public Font TakeFont(out Image atlas)
    {
        Wait();
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = Count,
            GlyphPadding = GlyphPadding,
            Glyphs = _glyphs,
            Recs = _recs,
        };
        atlas = _atlas;
        _atlas = default;
        _glyphs = null;
        _recs = null;
        return font;
    }

    private static nint Rasterise(byte[] data, int size, int[] codePoints, int start, int count)
    {
        fixed (byte* bytes = data)
        fixed (int* cps = codePoints)
        {
            return (nint)Raylib.LoadFontData(bytes, data.Length, size, cps + start, count, FontType.Default);
        }
    }

    private void Pack(nint[] slices, int perSlice)
    {
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(Count * sizeof(GlyphInfo)));
        for (var s = 0; s < slices.Length; s++)
        {
            var count = Math.Min(perSlice, Count - s * perSlice);
            new Span<GlyphInfo>((void*)slices[s], count).CopyTo(new Span<GlyphInfo>(glyphs + s * perSlice, count));
            Raylib.MemFree((void*)slices[s]);
        }
        Rectangle* recs;
        _atlas = AlphaAtlas.FromGrayAlpha(Raylib.GenImageFontAtlas(glyphs, &recs, Count, Size, GlyphPadding, 0), recs, Count, GlyphPadding);
        // The atlas holds every glyph; the separate images would only be read to draw text into an image.
        for (var i = 0; i < Count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        _glyphs = glyphs;
        _recs = recs;
    }

    /// <summary>Frees what <see cref="TakeFont"/> did not hand over (a run that ends before its window opens).</summary>
    public void Dispose()
    {
        Wait();
        if (_glyphs != null)
        {
            Raylib.UnloadFontData(_glyphs, Count);
            Raylib.MemFree(_recs);
            Raylib.UnloadImage(_atlas);
            _glyphs = null;
        }
    }
}
