using System.Buffers.Binary;

namespace Roadhaul.Desktop.Ui;

/// <summary>
/// The characters the game loads from its font: Latin, Latin Extended, Greek, Cyrillic, Armenian,
/// Georgian and the common symbols, cut down to what the font file really has (read from its
/// character map). Scripts written right to left or that need shaping (Hebrew, Arabic, Indic) and
/// CJK are left out: the text drawing lays out one glyph after another, left to right.
/// </summary>
public static class GlyphSet
{
    public const int Replacement = 0xFFFD;

    // Start: loaded before the first frame (the game's own texts and the names most players type);
    // the other blocks are added the first time a text needs one of their characters.
    private static readonly (int First, int Last, bool Start)[] Ranges =
    [
        (0x20, 0x7E, true), // Basic Latin
        (0xA0, 0xFF, true), // Latin-1
        (0x100, 0x17F, true), // Latin Extended-A
        (0x180, 0x24F, false), // Latin Extended-B
        (0x370, 0x3FF, false), // Greek
        (0x400, 0x52F, false), // Cyrillic and Cyrillic Supplement
        (0x531, 0x58A, false), // Armenian
        (0x10A0, 0x10FF, false), // Georgian
        (0x1E00, 0x1EFF, false), // Latin Extended Additional
        (0x2010, 0x2027, true), // dashes, quotes, bullets, ellipsis
        (0x2030, 0x205E, true),
        (0x20A0, 0x20BF, true), // currency signs
        (0x2100, 0x215F, true), // letterlike symbols, fractions
        (0x2190, 0x21FF, true), // arrows
        (0x2212, 0x2212, true),
        (0x221E, 0x221E, true),
        (0x2260, 0x2265, true),
        (0x25A0, 0x25FF, true), // geometric shapes
        (0x2600, 0x266F, true), // stars, suns, card suits, notes
        (0x2713, 0x2718, true), // check marks and crosses
        (Replacement, Replacement, true),
    ];

    /// <summary>Every code point the game asks a font for.</summary>
    public static int[] Wanted() => Collect(startOnly: false);

    /// <summary>The code points loaded before the first frame.</summary>
    public static int[] AtStart() => Collect(startOnly: true);

    /// <summary>Every wanted code point of the block <paramref name="codePoint"/> is in (none when it is not wanted).</summary>
    public static IEnumerable<int> BlockOf(int codePoint)
    {
        foreach (var (first, last, _) in Ranges)
        {
            if (codePoint >= first && codePoint <= last)
            {
                return Enumerable.Range(first, last - first + 1);
            }
        }
        return [];
    }

    private static int[] Collect(bool startOnly)
    {
        var list = new List<int>(2600);
        foreach (var (first, last, start) in Ranges)
        {
            if (start || !startOnly)
            {
                for (var c = first; c <= last; c++)
                {
                    list.Add(c);
                }
            }
        }
        return list.ToArray();
    }

    /// <summary>The code points of a TrueType/OpenType file's Unicode character map, or null if it has none we read.</summary>
    public static HashSet<int>? ReadCharacterMap(ReadOnlySpan<byte> font)
    {
        try
        {
            return ReadCmap(font);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
        catch (IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static HashSet<int>? ReadCmap(ReadOnlySpan<byte> font)
    {
        var cmap = FindTable(font, "cmap"u8);
        if (cmap < 0)
        {
            return null;
        }
        var (best, bestFormat) = FindUnicodeSubtable(font, cmap);
        if (best < 0)
        {
            return null;
        }
        var result = new HashSet<int>();
        if (bestFormat == 4)
        {
            AddSegmentMapped(font, best, result);
        }
        else
        {
            AddGroupMapped(font, best, result);
        }
        return result;
    }

    /// <summary>Where the table with this tag starts in the font, or -1.</summary>
    private static int FindTable(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag)
    {
        var tables = U16(font, 4);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            if (font.Slice(record, 4).SequenceEqual(tag))
            {
                return (int)U32(font, record + 8);
            }
        }
        return -1;
    }

    /// <summary>The Unicode subtable of the cmap to read, format 12 before format 4; offset -1 when there is none.</summary>
    private static (int Offset, int Format) FindUnicodeSubtable(ReadOnlySpan<byte> font, int cmap)
    {
        var subtables = U16(font, cmap + 2);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < subtables; i++)
        {
            var platform = U16(font, cmap + 4 + 8 * i);
            var encoding = U16(font, cmap + 6 + 8 * i);
            var offset = cmap + (int)U32(font, cmap + 8 + 8 * i);
            var format = U16(font, offset);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = offset;
                bestFormat = format;
            }
        }
        return (best, bestFormat);
    }

    /// <summary>Adds the characters of a format 4 subtable (segments of the Basic Multilingual Plane) that map to a glyph.</summary>
    private static void AddSegmentMapped(ReadOnlySpan<byte> font, int best, HashSet<int> result)
    {
        var segments = U16(font, best + 6) / 2;
        var ends = best + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(font, ends + 2 * s), start = U16(font, starts + 2 * s);
            var delta = (short)U16(font, deltas + 2 * s);
            var rangeOffset = U16(font, rangeOffsets + 2 * s);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    var at = rangeOffsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(font, at);
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (glyph != 0)
                {
                    result.Add(c);
                }
            }
        }
    }

    /// <summary>Adds the characters of a format 12 subtable (groups of consecutive characters) that map to a glyph.</summary>
    private static void AddGroupMapped(ReadOnlySpan<byte> font, int best, HashSet<int> result)
    {
        var groups = (int)U32(font, best + 12);
        for (var g = 0; g < groups; g++)
        {
            var at = best + 16 + 12 * g;
            var start = (int)U32(font, at);
            var end = (int)Math.Min(U32(font, at + 4), 0x10FFFF);
            var glyph = U32(font, at + 8);
            for (var c = start; c <= end; c++)
            {
                if (glyph + (uint)(c - start) != 0)
                {
                    result.Add(c);
                }
            }
        }
    }

    private static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}
