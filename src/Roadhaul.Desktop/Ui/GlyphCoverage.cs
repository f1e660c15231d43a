namespace Roadhaul.Desktop.Ui;

/// <summary>
/// Which of the font's characters its atlases hold. A text that needs a character the font has but
/// the atlases do not yet adds that character's whole block (a typed name in Cyrillic brings in the
/// Cyrillic letters at once), and the fonts are rasterised again before the text is drawn.
/// </summary>
public sealed class GlyphCoverage : IGlyphMetrics
{
    private readonly HashSet<int> _inFont;
    private readonly HashSet<int> _loaded;
    private readonly IGlyphMetrics _widths;

    /// <param name="inFont">Every wanted character the font file has.</param>
    /// <param name="loaded">The characters in the atlases at first.</param>
    /// <param name="widths">The advances of the loaded glyphs (a font of the set).</param>
    public GlyphCoverage(IEnumerable<int> inFont, IEnumerable<int> loaded, IGlyphMetrics widths)
    {
        _inFont = inFont.ToHashSet();
        _loaded = loaded.Where(_inFont.Contains).ToHashSet();
        _widths = widths;
        Replacement = _inFont.Contains(GlyphSet.Replacement) ? GlyphSet.Replacement : '?';
    }

    /// <summary>Set when a text has asked for characters not in the atlases yet; the fonts' owner clears it once they are.</summary>
    public bool Grown { get; set; }

    /// <summary>The characters the atlases hold, or are to hold once <see cref="Grown"/> is dealt with.</summary>
    public IReadOnlyCollection<int> Loaded => _loaded;

    public int Replacement { get; }

    public bool Has(int codePoint)
    {
        if (_loaded.Contains(codePoint))
        {
            return true;
        }
        if (!_inFont.Contains(codePoint))
        {
            return false;
        }
        foreach (var c in GlyphSet.BlockOf(codePoint))
        {
            if (_inFont.Contains(c))
            {
                _loaded.Add(c);
            }
        }
        Grown = true;
        return true;
    }

    public float Advance(int codePoint) => _widths.Advance(codePoint);
}
