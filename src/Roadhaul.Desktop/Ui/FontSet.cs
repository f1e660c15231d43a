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

    internal GameFont(Font font, float baseSize, HashSet<int> available, int replacement)
    {
        Font = font;
        BaseSize = baseSize;
        Replacement = replacement;
        unsafe
        {
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var glyph = font.Glyphs[i];
                var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
                if (available.Contains(glyph.Value))
                {
                    _advances[glyph.Value] = advance / baseSize;
                }
            }
        }
        if (!_advances.ContainsKey(replacement))
        {
            _advances[replacement] = 0.6f;
        }
    }

    public Font Font { get; }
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

    private FontSet(GameFont small, GameFont large, GameFont bold, bool ownsFonts, string description)
    {
        Small = small;
        Large = large;
        Bold = bold;
        _ownsFonts = ownsFonts;
        Description = description;
        Cache = new TextCache(small);
    }

    public GameFont Small { get; }
    public GameFont Large { get; }
    public GameFont Bold { get; }
    public string Description { get; }

    /// <summary>Shaped text by content; every font here covers the same code points.</summary>
    public TextCache Cache { get; }

    public GameFont Pick(float pixelSize, bool bold) => bold ? Bold : pixelSize <= 34 ? Small : Large;

    public static FontSet Load(ILog log, TraceLogLevel logLevel = TraceLogLevel.Warning)
    {
        if (FontLocator.Locate(FontLocator.SearchFolders()) is { } files)
        {
            var (regular, boldPath) = files;
            try
            {
                var data = File.ReadAllBytes(regular);
                var boldData = boldPath == regular ? data : File.ReadAllBytes(boldPath);
                var map = GlyphSet.ReadCharacterMap(data);
                if (map is not null)
                {
                    var wanted = GlyphSet.Wanted().Where(map.Contains).ToArray();
                    var available = wanted.ToHashSet();
                    var replacement = available.Contains(GlyphSet.Replacement) ? GlyphSet.Replacement : '?';
                    // Raylib warns about a few tall stacked accents it packs anyway; nothing to act on.
                    Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                    var small = LoadTtf(data, 32, wanted, available, replacement);
                    var large = LoadTtf(data, 80, wanted, available, replacement);
                    var bold = LoadTtf(boldData, 80, wanted, available, replacement);
                    Raylib.SetTraceLogLevel(logLevel);
                    return new FontSet(small, large, bold, ownsFonts: true, $"{Path.GetFileName(regular)} ({wanted.Length} glyphs)");
                }
                log.Warning($"Font '{regular}' has no Unicode character map; using the built-in font.");
            }
            catch (IOException ex)
            {
                log.Warning($"Font '{regular}' could not be read ({ex.Message}); using the built-in font.");
            }
        }
        else
        {
            log.Warning($"DejaVu Sans is neither in '{FontLocator.ShippedFolder}' nor in the system's font folders; using the built-in font.");
        }
        var font = Raylib.GetFontDefault();
        var ascii = Enumerable.Range(32, 95).ToHashSet();
        var builtIn = new GameFont(font, font.BaseSize, ascii, '?');
        return new FontSet(builtIn, builtIn, builtIn, ownsFonts: false, "built-in");
    }

    private static unsafe GameFont LoadTtf(byte[] data, int size, int[] codePoints, HashSet<int> available, int replacement)
    {
        Font font;
        fixed (byte* bytes = data)
        fixed (int* cps = codePoints)
        {
            var ext = ".ttf"u8;
            fixed (byte* type = ext)
            {
                var terminated = stackalloc sbyte[5];
                for (var i = 0; i < 4; i++)
                {
                    terminated[i] = (sbyte)type[i];
                }
                terminated[4] = 0;
                font = Raylib.LoadFontFromMemory(terminated, bytes, data.Length, size, cps, codePoints.Length);
            }
        }
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        font.Texture = texture;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new GameFont(font, size, available, replacement);
    }

    public void Dispose()
    {
        if (_ownsFonts)
        {
            Raylib.UnloadFont(Small.Font);
            Raylib.UnloadFont(Large.Font);
            if (!ReferenceEquals(Bold, Large))
            {
                Raylib.UnloadFont(Bold.Font);
            }
        }
    }
}
