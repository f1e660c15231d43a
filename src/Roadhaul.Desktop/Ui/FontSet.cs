using Raylib_cs;
using Roadhaul.Engine.Services;

namespace Roadhaul.Desktop.Ui;

/// <summary>
/// Finds the game's font: the copy it ships in <c>Fonts/</c> beside the executable first, then the
/// usual font folders of Linux, macOS and Windows.
/// </summary>
public static class FontLocator
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>The fonts that come with the game.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// <summary>Where the font is looked for, in order: the shipped folder, then the system's.</summary>
    public static IEnumerable<string> SearchFolders() => SystemFolders().Prepend(ShippedFolder);

    /// <summary>The regular and bold font files in the first folders that have them, or null without a regular one.</summary>
    public static (string Regular, string Bold)? Locate(IEnumerable<string> folders)
    {
        var list = folders as IReadOnlyList<string> ?? folders.ToList();
        var regular = Find(RegularFile, list);
        if (regular is null)
        {
            return null;
        }
        return (regular, Find(BoldFile, list) ?? regular);
    }

    public static IEnumerable<string> SystemFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return "/usr/share/fonts/truetype/dejavu";
        yield return "/usr/share/fonts/TTF";
        yield return "/usr/share/fonts/dejavu";
        yield return "/usr/share/fonts/dejavu-sans-fonts";
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, "Library", "Fonts");
        }
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows))
        {
            yield return windows;
        }
    }

    /// <summary>The first file called <paramref name="fileName"/> in the folders (searched to a few levels down), or null.</summary>
    public static string? Find(string fileName, IEnumerable<string> folders)
    {
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            var direct = Path.Combine(folder, fileName);
            if (File.Exists(direct))
            {
                return direct;
            }
            try
            {
                var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
                foreach (var path in Directory.EnumerateFiles(folder, fileName, options))
                {
                    return path;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }
}

/// <summary>One loaded font at one size, with its glyph widths.</summary>
public sealed class GameFont : IGlyphMetrics
{
    private readonly Dictionary<int, float> _advances = new();
    private Font _font;

    // The atlas goes to the GPU when the font is first drawn: a size the first frame does not use
    // (the splash has no bold) waits, and the window shows sooner.
    private Image _atlas;

    internal GameFont(Font font, float baseSize, HashSet<int> available, int replacement, Image atlas = default)
    {
        BaseSize = baseSize;
        Replacement = replacement;
        Use(font, available);
        _atlas = atlas;
    }

    /// <summary>Takes <paramref name="font"/> (a new atlas with more glyphs) in place of the one it had, and frees that one.</summary>
    internal void Replace(Font font, IReadOnlySet<int> available)
    {
        Unload();
        Use(font, available);
    }

    /// <summary>Frees the glyphs and the atlas, whether it went to the GPU or not.</summary>
    internal unsafe void Unload()
    {
        if (_atlas.Data != null)
        {
            Raylib.UnloadImage(_atlas);
            _atlas = default;
            Raylib.UnloadFontData(_font.Glyphs, _font.GlyphCount);
            Raylib.MemFree(_font.Recs);
        }
        else
        {
            Raylib.UnloadFont(_font);
        }
        _font = default;
    }

    private void Use(Font font, IReadOnlySet<int> available)
    {
        _font = font;
        _advances.Clear();
        unsafe
        {
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var glyph = font.Glyphs[i];
                var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
                if (available.Contains(glyph.Value))
                {
                    _advances[glyph.Value] = advance / BaseSize;
                }
            }
        }
        if (!_advances.ContainsKey(Replacement))
        {
            _advances[Replacement] = 0.6f;
        }
    }

    /// <summary>The font to draw with; the first use uploads its atlas (on the window's thread).</summary>
    public unsafe Font Font
    {
        get
        {
            if (_atlas.Data != null)
            {
                _font.Texture = FontSet.PendingFonts.Upload(_atlas);
                _atlas = default;
            }
            return _font;
        }
    }

    /// <summary>The glyphs and their places, without uploading the atlas.</summary>
    internal Font Glyphs => _font;

    public float BaseSize { get; }
    public int Replacement { get; }

    public bool Has(int codePoint) => _advances.ContainsKey(codePoint);

    public float Advance(int codePoint) => _advances.TryGetValue(codePoint, out var a) ? a : 0.6f;
}

/// <summary>
/// The game's fonts: DejaVu Sans (regular at two sizes, bold), shipped with the game (the system's
/// copy if that one is missing), else Raylib's built-in font. Loaded once at start-up; every size
/// is drawn from these.
/// </summary>
public sealed class FontSet : IDisposable
{
    private readonly bool _ownsFonts;
    private readonly byte[]? _regular;
    private readonly byte[]? _bold;
    private readonly GlyphCoverage? _coverage;
    private readonly TraceLogLevel _logLevel;

    private FontSet(GameFont small, GameFont large, GameFont bold, bool ownsFonts, string description)
    {
        Small = small;
        Large = large;
        Bold = bold;
        _ownsFonts = ownsFonts;
        Description = description;
        Cache = new TextCache(small);
    }

    private FontSet(GameFont small, GameFont large, GameFont bold, string description, byte[] regular, byte[] boldData, int[] inFont, TraceLogLevel logLevel)
    {
        _logLevel = logLevel;
        Small = small;
        Large = large;
        Bold = bold;
        _ownsFonts = true;
        Description = description;
        _regular = regular;
        _bold = boldData;
        _coverage = new GlyphCoverage(inFont, Enumerable.Range(0, small.Glyphs.GlyphCount).Select(i => Glyph(small, i)), small);
        Cache = new TextCache(_coverage);
    }

    private static unsafe int Glyph(GameFont font, int index) => font.Glyphs.Glyphs[index].Value;

    /// <summary>
    /// <paramref name="text"/> shaped for drawing; a character the atlases lack but the font has
    /// rasterises its block into new atlases first (on the window's thread, once per block).
    /// </summary>
    public ShapedText Shape(string text)
    {
        var shaped = Cache.Get(text);
        if (_coverage is { Grown: true })
        {
            AddGlyphs();
        }
        return shaped;
    }

    private void AddGlyphs()
    {
        _coverage!.Grown = false;
        var wanted = _coverage.Loaded.Order().ToArray();
        var available = wanted.ToHashSet();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using var small = FontRaster.Start(_regular!, (int)Small.BaseSize, wanted);
        using var large = FontRaster.Start(_regular!, (int)Large.BaseSize, wanted);
        using var bold = FontRaster.Start(_bold!, (int)Bold.BaseSize, wanted);
        small.Wait();
        large.Wait();
        bold.Wait();
        Raylib.SetTraceLogLevel(_logLevel);
        // What is queued to draw with the old atlases goes out before they are freed.
        Rlgl.DrawRenderBatchActive();
        foreach (var (font, raster) in new[] { (Small, small), (Large, large), (Bold, bold) })
        {
            font.Replace(PendingFonts.Upload(raster), available);
        }
    }

    public GameFont Small { get; }
    public GameFont Large { get; }
    public GameFont Bold { get; }
    public string Description { get; }

    /// <summary>Shaped text by content; every font here covers the same code points. Draw through <see cref="Shape"/>.</summary>
    public TextCache Cache { get; }

    public GameFont Pick(float pixelSize, bool bold) => bold ? Bold : pixelSize <= 34 ? Small : Large;

    /// <summary>
    /// Reads the font files and starts rasterising their glyphs on the thread pool, before any window
    /// exists. Until <see cref="PendingFonts.WaitRasterised"/> returns, raylib logs errors only (it
    /// warns about a few tall stacked accents it packs anyway; nothing to act on).
    /// </summary>
    public static PendingFonts BeginLoad()
    {
        if (FontLocator.Locate(FontLocator.SearchFolders()) is not { } files)
        {
            return new PendingFonts($"DejaVu Sans is neither in '{FontLocator.ShippedFolder}' nor in the system's font folders; using the built-in font.");
        }
        var (regular, boldPath) = files;
        try
        {
            var data = File.ReadAllBytes(regular);
            var boldData = boldPath == regular ? data : File.ReadAllBytes(boldPath);
            var map = GlyphSet.ReadCharacterMap(data);
            if (map is null)
            {
                return new PendingFonts($"Font '{regular}' has no Unicode character map; using the built-in font.");
            }
            var inFont = GlyphSet.Wanted().Where(map.Contains).ToArray();
            var wanted = GlyphSet.AtStart().Where(map.Contains).ToArray();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            return new PendingFonts(
                FontRaster.Start(data, 32, wanted), FontRaster.Start(data, 80, wanted), FontRaster.Start(boldData, 80, wanted),
                wanted, inFont, data, boldData, $"{Path.GetFileName(regular)} ({inFont.Length} glyphs)");
        }
        catch (IOException ex)
        {
            return new PendingFonts($"Font '{regular}' could not be read ({ex.Message}); using the built-in font.");
        }
    }

    /// <summary>The fonts on their way: rasterising on the thread pool, or a reason to use the built-in one.</summary>
    public sealed class PendingFonts : IDisposable
    {
        private readonly FontRaster[] _rasters;
        private readonly int[] _wanted;
        private readonly int[] _inFont;
        private readonly byte[] _regular = [];
        private readonly byte[] _bold = [];
        private readonly string _description;
        private readonly string? _problem;

        internal PendingFonts(string problem)
        {
            _rasters = [];
            _wanted = [];
            _inFont = [];
            _description = "built-in";
            _problem = problem;
        }

        internal PendingFonts(FontRaster small, FontRaster large, FontRaster bold, int[] wanted, int[] inFont, byte[] regular, byte[] boldData, string description)
        {
            _rasters = [small, large, bold];
            _wanted = wanted;
            _inFont = inFont;
            _regular = regular;
            _bold = boldData;
            _description = description;
        }

        /// <summary>Waits until every glyph is rasterised, so that raylib's log level can be set again.</summary>
        public void WaitRasterised()
        {
            foreach (var raster in _rasters)
            {
                raster.Wait();
            }
        }

        /// <summary>The fonts, their atlases uploaded; on the window's thread once the window is open.</summary>
        public FontSet Finish(ILog log, TraceLogLevel logLevel)
        {
            if (_problem is not null)
            {
                log.Warning(_problem);
                var font = Raylib.GetFontDefault();
                var ascii = Enumerable.Range(32, 95).ToHashSet();
                var builtIn = new GameFont(font, font.BaseSize, ascii, '?');
                return new FontSet(builtIn, builtIn, builtIn, ownsFonts: false, _description);
            }
            WaitRasterised();
            Raylib.SetTraceLogLevel(logLevel);
            var available = _wanted.ToHashSet();
            var replacement = _inFont.Contains(GlyphSet.Replacement) ? GlyphSet.Replacement : '?';
            var fonts = _rasters.Select(r => new GameFont(r.TakeFont(out var atlas), r.Size, available, replacement, atlas)).ToArray();
            return new FontSet(fonts[0], fonts[1], fonts[2], _description, _regular, _bold, _inFont, logLevel);
        }

        internal static Font Upload(FontRaster raster)
        {
            var font = raster.TakeFont(out var atlas);
            font.Texture = Upload(atlas);
            return font;
        }

        internal static Texture2D Upload(Image atlas)
        {
            var texture = AlphaAtlas.Upload(atlas);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }

        public void Dispose()
        {
            foreach (var raster in _rasters)
            {
                raster.Dispose();
            }
        }
    }

    public void Dispose()
    {
        if (_ownsFonts)
        {
            Small.Unload();
            Large.Unload();
            if (!ReferenceEquals(Bold, Large))
            {
                Bold.Unload();
            }
        }
    }
}
