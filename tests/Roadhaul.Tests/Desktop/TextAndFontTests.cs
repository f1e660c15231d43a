/*
 * Tests the text side of the desktop UI: shaping strings into code points, wrapping them into
 * lines, caching shaped text, locating font files and reading which characters they cover. The
 * nested Metrics answers for a font with fixed widths, so the shaping, wrapping and caching tests
 * need no font file. The locating tests read real fonts or throwaway folders. The typed-name test
 * joins both halves, feeding the shipped font's character map into a GlyphCoverage that grows
 * while text is shaped.
 */
using Roadhaul.Ads;
using Roadhaul.Desktop.Ui;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Tests.Desktop;

public class TextAndFontTests
{
    /// <summary>Every glyph 0.5 wide, except the ones the "font" lacks.</summary>
    private sealed class Metrics(string lacking) : IGlyphMetrics
    {
        /// <summary>
        /// The cast keeps only the low 16 bits, so a code point above U+FFFF could match an
        /// unrelated character in lacking. The range test rules all of those out anyway, which is
        /// why an emoji counts as missing here.
        /// </summary>
        public bool Has(int codePoint) => !lacking.Contains((char)codePoint) && codePoint < 0x10000;
        public float Advance(int codePoint) => 0.5f;
        public int Replacement => GlyphSet.Replacement;
    }

    [Fact]
    public void Characters_the_font_lacks_become_the_replacement_glyph_and_controls_vanish()
    {
        // Six UTF-16 units go in and four code points come out: the control character is dropped,
        // and the truck, a surrogate pair, gives one replacement rather than two.
        var shaped = new ShapedText("aЖ\u0007b🚚", new Metrics("Ж"));
        Assert.Equal(['a', GlyphSet.Replacement, 'b', GlyphSet.Replacement], shaped.CodePoints);
    }

    /// <summary>
    /// At 0.5 a glyph, a width of 4.5 holds nine glyphs. "one two" takes 3.5 and fits, but "three
    /// four" has ten glyphs and needs 5.0, so it breaks. A width of 2 holds four, which cuts the
    /// ten letters into 4, 4 and 2.
    /// </summary>
    [Theory]
    [InlineData("one two three four", 4.5f, new[] { "one two", "three", "four" })]
    [InlineData("abcdefghij", 2f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("short", 50f, new[] { "short" })]
    [InlineData("line\nbreak", 50f, new[] { "line", "break" })]
    public void Wrapping_breaks_at_spaces_and_splits_words_longer_than_a_line(string text, float width, string[] lines)
    {
        var metrics = new Metrics("");
        var shaped = new ShapedText(text, metrics);
        // A line is a Start and Count into CodePoints, not a string, so the text is rebuilt here.
        // TrimEnd leaves open whether the space at a break is counted in the line before it.
        var got = shaped.Wrap(metrics, width)
            .Select(l => new string(shaped.CodePoints.Skip(l.Start).Take(l.Count).Select(c => (char)c).ToArray()).TrimEnd())
            .ToArray();
        Assert.Equal(lines, got);
        // The small slack allows for rounding in summed float widths.
        Assert.All(shaped.Lines, l => Assert.True(l.Width <= width + 1e-4f));
    }

    [Fact]
    public void The_cache_gives_the_same_shaped_text_for_the_same_string()
    {
        var cache = new TextCache(new Metrics(""));
        var a = cache.Get("Coins");
        // Building the string from an array gives a second instance with equal content, so this
        // passes only if the cache looks up by content and not by reference. The trailing space
        // below makes a different key.
        Assert.Same(a, cache.Get(new string("Coins".ToCharArray())));
        Assert.NotSame(a, cache.Get("Coins "));
    }

    [Fact]
    public void The_system_font_is_found_and_its_character_map_covers_the_wanted_scripts()
    {
        var path = FontLocator.Find("DejaVuSans.ttf", FontLocator.SystemFolders());
        // Returning early counts as a pass, so on a machine without the font this test checks
        // nothing beyond the search itself.
        if (path is null)
        {
            Console.WriteLine("skipped: DejaVu Sans is not installed (apt package fonts-dejavu-core)");
            return;
        }
        var map = GlyphSet.ReadCharacterMap(File.ReadAllBytes(path))!;
        foreach (var c in "AzÄéŁőΩλЖя€→★✓\uFFFD")
        {
            Assert.Contains((int)c, map);
        }
        Assert.DoesNotContain(0x4E2D, map); // no CJK in DejaVu Sans
        var wanted = GlyphSet.Wanted();
        Assert.True(wanted.Count(map.Contains) > 1500);
    }

    [Fact]
    public void The_shipped_font_is_found_beside_the_game_without_the_system_folders_and_covers_latin_greek_and_cyrillic()
    {
        // Only the shipped folder is given, so an installed copy of the font cannot hide a missing
        // one.
        var files = FontLocator.Locate([FontLocator.ShippedFolder]);

        Assert.NotNull(files);
        var (regular, bold) = files.Value;
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Fonts", FontLocator.RegularFile), regular);
        // Bold falls back to the regular file when it is absent, so the exact path is compared; a
        // mere null check would let a missing bold file through.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Fonts", FontLocator.BoldFile), bold);
        Assert.True(File.Exists(Path.Combine(FontLocator.ShippedFolder, "LICENSE")), "the font's licence ships with it");
        foreach (var path in new[] { regular, bold })
        {
            var map = GlyphSet.ReadCharacterMap(File.ReadAllBytes(path))!;
            // Latin with accents, Greek, Cyrillic (with the supplement), Armenian, Georgian, symbols.
            foreach (var c in "AzÄéŁőșŒΩλάЖяёґЎԁԱաაჰ€→★✓\uFFFD")
            {
                Assert.True(map.Contains(c), $"{Path.GetFileName(path)} lacks U+{(int)c:X4}");
            }
        }
    }

    [Fact]
    public void The_shipped_folder_is_searched_before_the_system_ones()
    {
        Assert.Equal(FontLocator.ShippedFolder, FontLocator.SearchFolders().First());
    }

    /// <summary>
    /// The two files are searched for separately: in the third case regular comes from a, which has
    /// no bold, and bold comes from b. Bold alone gives null, because a regular file is required.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a/DejaVuSans.ttf", "a/DejaVuSans-Bold.ttf" }, "a/DejaVuSans.ttf", "a/DejaVuSans-Bold.ttf")]
    [InlineData(new[] { "a/DejaVuSans.ttf" }, "a/DejaVuSans.ttf", "a/DejaVuSans.ttf")]
    [InlineData(new[] { "a/DejaVuSans.ttf", "b/DejaVuSans.ttf", "b/DejaVuSans-Bold.ttf" }, "a/DejaVuSans.ttf", "b/DejaVuSans-Bold.ttf")]
    [InlineData(new[] { "b/DejaVuSans-Bold.ttf" }, null, null)]
    [InlineData(new string[0], null, null)]
    public void Locating_takes_the_first_folder_with_each_file_and_bold_falls_back_to_regular(string[] present, string? regular, string? bold)
    {
        var root = Directory.CreateTempSubdirectory("roadhaul-fonts-").FullName;
        try
        {
            foreach (var file in present)
            {
                Directory.CreateDirectory(Path.Combine(root, Path.GetDirectoryName(file)!));
                // One byte is no usable font, so locating has to go by name and presence and leave
                // the content unread.
                File.WriteAllBytes(Path.Combine(root, file), [0]);
            }

            // The last folder is never created, so the search must pass over a folder that does
            // not exist.
            var files = FontLocator.Locate([Path.Combine(root, "a"), Path.Combine(root, "b"), Path.Combine(root, "missing")]);

            Assert.Equal(regular is null ? null : Path.Combine(root, regular), files?.Regular);
            Assert.Equal(bold is null ? null : Path.Combine(root, bold), files?.Bold);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_broken_font_file_reads_as_no_map_rather_than_throwing()
    {
        // Null is how the reader reports data it cannot use, for a short file and an empty one
        // alike, so callers must check for it before using the map.
        Assert.Null(GlyphSet.ReadCharacterMap(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0 }));
        Assert.Null(GlyphSet.ReadCharacterMap([]));
    }

    [Theory]
    [InlineData("Jürgen Łukasz", true, false)] // Latin with accents is in the atlases from the start
    [InlineData("Жанна", true, true)] // Cyrillic: the block is added, and the name draws
    [InlineData("Ελένη", true, true)] // Greek likewise
    [InlineData("王芳", false, false)] // CJK: not in the font, a replacement box
    public void A_typed_name_brings_in_the_block_of_its_characters_the_font_has(string name, bool drawn, bool grows)
    {
        var map = GlyphSet.ReadCharacterMap(File.ReadAllBytes(Path.Combine(FontLocator.ShippedFolder, FontLocator.RegularFile)))!;
        var inFont = GlyphSet.Wanted().Where(map.Contains).ToArray();
        // The coverage gets the characters the font can supply, then those loaded from the start.
        // Metrics("") claims every character up to U+FFFF, so the refusal of 王芳 has to come from
        // inFont.
        var coverage = new GlyphCoverage(inFont, GlyphSet.AtStart(), new Metrics(""));

        // Shaping asks the coverage about each character, and that is what adds a missing block,
        // so Grown and Loaded mean something only after this line.
        var shaped = new ShapedText(name, coverage);

        Assert.Equal(grows, coverage.Grown);
        Assert.Equal(drawn, !shaped.CodePoints.Contains(GlyphSet.Replacement));
        if (grows)
        {
            // The whole block, so that the next letter typed needs no second round.
            var first = name.EnumerateRunes().First().Value;
            Assert.All(GlyphSet.BlockOf(first).Where(map.Contains), c => Assert.Contains(c, coverage.Loaded));
            // Grown stays set until the caller clears it. Once cleared, asking for a character
            // already loaded must not raise it again, or a caller watching the flag would see
            // growth where there is none.
            coverage.Grown = false;
            Assert.True(coverage.Has(first));
            Assert.False(coverage.Grown);
        }
    }
}
