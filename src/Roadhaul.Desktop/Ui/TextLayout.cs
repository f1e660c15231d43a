using System.Text;

namespace Roadhaul.Desktop.Ui;

/// <summary>Widths of a font's glyphs, in units of the font size (an advance of 0.6 is 0.6 × size pixels).</summary>
public interface IGlyphMetrics
{
    bool Has(int codePoint);

    float Advance(int codePoint);

    /// <summary>What stands in for a character the font lacks.</summary>
    int Replacement { get; }
}

/// <summary>A string turned into drawable code points (missing glyphs replaced) with its wrapped lines.</summary>
public sealed class ShapedText
{
    private readonly List<(int Start, int Count, float Width)> _lines = [];
    private IGlyphMetrics? _wrapMetrics;
    private float _wrapWidth = -1;

    internal ShapedText(string text, IGlyphMetrics metrics)
    {
        var list = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c == '\n')
            {
                list.Add(c);
            }
            else if (Rune.IsControl(rune))
            {
                continue;
            }
            else if (Rune.GetUnicodeCategory(rune) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark or System.Globalization.UnicodeCategory.Format
                && !metrics.Has(c))
            {
                // A combining mark the font lacks is dropped rather than shown as a box after its letter.
                continue;
            }
            else
            {
                list.Add(metrics.Has(c) ? c : metrics.Replacement);
            }
        }
        CodePoints = list.ToArray();
    }

    public int[] CodePoints { get; }

    public IReadOnlyList<(int Start, int Count, float Width)> Lines => _lines;

    /// <summary>Width of the whole text on one line, in size units (a newline still breaks).</summary>
    public float Width(IGlyphMetrics metrics)
    {
        float best = 0, current = 0;
        foreach (var c in CodePoints)
        {
            if (c == '\n')
            {
                best = MathF.Max(best, current);
                current = 0;
            }
            else
            {
                current += metrics.Advance(c);
            }
        }
        return MathF.Max(best, current);
    }

    /// <summary>Width of the widest word (run between spaces or newlines), in size units.</summary>
    public float LongestWord(IGlyphMetrics metrics)
    {
        float best = 0, current = 0;
        foreach (var c in CodePoints)
        {
            if (c is ' ' or '\n')
            {
                best = MathF.Max(best, current);
                current = 0;
            }
            else
            {
                current += metrics.Advance(c);
            }
        }
        return MathF.Max(best, current);
    }

    /// <summary>Breaks into lines no wider than <paramref name="maxWidth"/> size units, at spaces where it can.</summary>
    public IReadOnlyList<(int Start, int Count, float Width)> Wrap(IGlyphMetrics metrics, float maxWidth)
    {
        if (ReferenceEquals(metrics, _wrapMetrics) && MathF.Abs(maxWidth - _wrapWidth) < 1e-4f)
        {
            return _lines;
        }
        _wrapMetrics = metrics;
        _wrapWidth = maxWidth;
        _lines.Clear();
        var cps = CodePoints;
        var lineStart = 0;
        float width = 0;
        var lastSpace = -1;
        float widthAtSpace = 0;
        for (var i = 0; i < cps.Length; i++)
        {
            var c = cps[i];
            if (c == '\n')
            {
                _lines.Add((lineStart, i - lineStart, width));
                lineStart = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }
            var advance = metrics.Advance(c);
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            if (width + advance > maxWidth && i > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    _lines.Add((lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = 0;
                    for (var j = lineStart; j < i; j++)
                    {
                        width += metrics.Advance(cps[j]);
                    }
                }
                else
                {
                    _lines.Add((lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            width += advance;
        }
        _lines.Add((lineStart, cps.Length - lineStart, width));
        return _lines;
    }
}

/// <summary>Shaped strings by content, so drawing the same text every frame costs no allocation.</summary>
public sealed class TextCache
{
    private const int MaxEntries = 4096;
    private readonly Dictionary<string, ShapedText> _entries = new(StringComparer.Ordinal);
    private readonly IGlyphMetrics _metrics;

    public TextCache(IGlyphMetrics metrics) => _metrics = metrics;

    public int Count => _entries.Count;

    public ShapedText Get(string text)
    {
        if (_entries.TryGetValue(text, out var shaped))
        {
            return shaped;
        }
        if (_entries.Count >= MaxEntries)
        {
            _entries.Clear();
        }
        shaped = new ShapedText(text, _metrics);
        _entries[text] = shaped;
        return shaped;
    }

    public void Clear() => _entries.Clear();
}
