/*
 * Checks the path from markup to placed glyphs: parsing into styled runs, then layout with
 * wrapping, alignment, truncation and link boxes. Layout is measured by an approximate measurer
 * that gives 6 units per character at size 10, so the expected breaks can be worked out by hand.
 * Results are compared as short strings that describe the runs or lines. Font fallback and the
 * coverage of the shipped font are tested separately from layout.
 */
using System.Numerics;
using KalveroLens.Engine.UI;

namespace KalveroLens.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Overlapping tags close independently, so z stays italic after the bold has ended. A closing
    /// tag with nothing open, an unknown tag or colour and an unfinished tag remain as text, while
    /// an unclosed known tag styles the rest. A lone ampersand, as in R&amp;D, is kept.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <b>bold</b> word", "a |bold:B| word")]
    [InlineData("<b>x<i>y</b>z</i>", "x:B|y:BI|z:I")]
    [InlineData("<color=#FF0000>r</color><color=blue>b</color>", "r:#FF0000|b:#0000FF")]
    [InlineData("<size=30>big</size>", "big:30")]
    [InlineData("<u>under</u> <b", "<u>under</u> <b")]
    [InlineData("</b>stray <color=nope>x</color>", "</b>stray <color=nope>x</color>")]
    [InlineData("<b>open to the end", "open to the end:B")]
    [InlineData("1 &lt; 2 &amp; R&D", "1 < 2 & R&D")]
    public void Parse_reads_known_tags_and_shows_everything_else(string markup, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(markup)));

    [Fact]
    public void Escaped_outside_text_shows_literally()
    {
        // The text holds both tags and a bare ampersand, so escaping and stripping must give back
        // every character.
        const string hostile = "<color=red>Hi</color> & <b>";
        Assert.Equal(hostile, RichText.StripTags(RichText.Escape(hostile)));
    }

    [Fact]
    public void Link_lookup_finds_the_link_under_a_point()
    {
        var measurer = new ApproximateTextMeasurer();
        var runs = RichText.Parse("see <link=terms>terms</link> now");
        var layout = TextLayout.Layout(runs, new TextSettings { FontSize = 10, Rect = new UiRect(0, 0, 500, 20) }, measurer);
        var link = Assert.Single(layout.LinkBoxes);
        Assert.Equal("terms", link.Id);
        Assert.Equal("terms", layout.FindLinkAt(link.Box.Center));
        // "see " takes 4 × 6 = 24 units before the link, so a point at the line's very start
        // misses it.
        Assert.Null(layout.FindLinkAt(new Vector2(1, 15)));
    }

    /// <summary>
    /// The address has 24 characters and 16 fit, so it breaks after the slash that ends its first
    /// 11. The run of 20 letters has no separator and is cut at 16, leaving 4.
    /// </summary>
    [Theory]
    // A word longer than the line breaks after the address's last separator that fits, not inside a name.
    [InlineData("at http://a/b/settings.json", "at\nhttp://a/b/\nsettings.json")]
    [InlineData("aaaaaaaaaaaaaaaaaaaa", "aaaaaaaaaaaaaaaa\naaaa")]
    public void A_long_address_wraps_after_its_separators(string text, string lines)
    {
        var measurer = new ApproximateTextMeasurer();
        // 16 characters of 6 units a line.
        var layout = TextLayout.Layout(RichText.Parse(text), new TextSettings { FontSize = 10, Rect = new UiRect(0, 0, 97, 200) }, measurer);
        Assert.Equal(lines, TextLayout.Describe(layout));
    }

    [Fact]
    public void Words_wrap_at_the_width_and_truncation_ends_in_an_ellipsis()
    {
        var measurer = new ApproximateTextMeasurer();
        var runs = RichText.Parse("aaa bbb ccc");
        // "aaa bbb" is 7 x 6 = 42 units wide at size 10.
        var wrapped = TextLayout.Layout(runs, new TextSettings { FontSize = 10, Rect = new UiRect(0, 0, 50, 100) }, measurer);
        Assert.Equal("aaa bbb\nccc", TextLayout.Describe(wrapped));

        // The height leaves room for one line. Seven characters and the ellipsis take 8 × 6 = 48
        // of the 50 units, so no letter has to give way to the dots.
        var cut = TextLayout.Layout(runs, new TextSettings { FontSize = 10, Overflow = TextOverflow.Ellipsis, Rect = new UiRect(0, 0, 50, 12) }, measurer);
        Assert.True(cut.Truncated);
        Assert.Equal("aaa bbb\u2026", TextLayout.Describe(cut));
    }

    [Fact]
    public void Alignment_places_lines_in_the_rectangle()
    {
        var measurer = new ApproximateTextMeasurer();
        var runs = RichText.Parse("ab");
        var layout = TextLayout.Layout(runs, new TextSettings { FontSize = 10, Alignment = TextAlignment.LowerRight, Rect = new UiRect(0, 0, 100, 50) }, measurer);
        // Two characters are 12 units wide, so the first starts at 88.
        Assert.Equal(100 - 12, layout.Glyphs[0].Position.X, 3);
        // Y grows upwards from the rectangle's bottom at 0, so the top of a line resting there
        // equals its height.
        Assert.Equal(layout.Lines[0].Height, layout.Lines[0].Top, 3);
    }

    [Fact]
    public void Missing_glyphs_come_from_the_fallback_chain()
    {
        var latin = FontAsset.CreateVirtual("Latin", (32, 126));
        var greek = FontAsset.CreateVirtual("Greek", (0x370, 0x3FF));
        var cjk = FontAsset.CreateVirtual("Cjk", (0x4E00, 0x9FFF));
        latin.Fallbacks.Add(greek);
        greek.Fallbacks.Add(cjk);
        // This closes a loop from Latin to Greek and back, so the lookup has to stop at fonts it
        // has already visited.
        greek.Fallbacks.Add(latin);

        Assert.Same(latin, latin.ResolveFor('a'));
        Assert.Same(greek, latin.ResolveFor('\u03B1'));
        Assert.Same(cjk, latin.ResolveFor('\u4E2D'));
        // No font in the chain covers U+0400, and the font that was asked is returned rather than
        // null.
        Assert.Same(latin, latin.ResolveFor('\u0400'));
    }

    [Fact]
    public void Shipped_font_knows_its_coverage()
    {
        var path = Path.Combine(FindRepoRoot(), "assets", "fonts", "DejaVuSans.ttf");
        var font = FontAsset.Load(path);
        Assert.NotNull(font);
        Assert.True(font!.HasGlyph('A'));
        Assert.True(font.HasGlyph('\u0416'));
        // The shipped font lacks this Chinese character, so showing it takes a fallback font.
        Assert.False(font.HasGlyph('\u4E2D'));
        Assert.InRange(font.Metrics.Ascender, 0.6f, 0.9f);
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first ancestor that holds assets/fonts, so the
    /// test does not depend on the working directory. It throws once the file system's root is
    /// passed.
    /// </summary>
    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "assets", "fonts"))) return dir.FullName;
        throw new DirectoryNotFoundException("assets/fonts");
    }

    /// <summary>
    /// Writes each run as its text, then a colon and its marks in the fixed order bold, italic,
    /// colour, size; a run without style is its text alone. Bold italic "y" becomes "y:BI". The
    /// invariant culture keeps a fractional size the same on every machine.
    /// </summary>
    private static string Describe(List<TextRun> runs) => string.Join("|", runs.Select(r =>
    {
        var marks = (r.Style.Bold ? "B" : "") + (r.Style.Italic ? "I" : "") + (r.Style.Color is { } c ? "#" + c.ToHexRgb() : "") + (r.Style.Size is { } s ? s.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
        return marks.Length > 0 ? r.Text + ":" + marks : r.Text;
    }));

    /// <summary>
    /// Passes each call on to the approximate measurer and counts the advances, which shows how
    /// many characters a layout looked at.
    /// </summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        private readonly ApproximateTextMeasurer _inner = new();
        public int Advances;
        public float Advance(FontAsset? font, int codepoint, float size, bool bold)
        {
            Advances++;
            return _inner.Advance(font, codepoint, size, bold);
        }
        public float LineHeight(FontAsset? font, float size) => _inner.LineHeight(font, size);
        public float Ascent(FontAsset? font, float size) => _inner.Ascent(font, size);
    }

    [Theory]
    [InlineData(TextOverflow.Ellipsis, true)]
    [InlineData(TextOverflow.Truncate, false)]
    public void A_text_far_longer_than_its_rectangle_is_read_only_as_far_as_it_shows(TextOverflow overflow, bool dots)
    {
        var words = string.Concat(Enumerable.Repeat("Which colour did the first roadster wear? ", 5000));
        var measurer = new CountingMeasurer();
        var rect = new UiRect(0, 0, 460, 80);

        var layout = TextLayout.Layout([new TextRun(words, new TextStyle())], new TextSettings { FontSize = 20, Overflow = overflow, Rect = rect }, measurer);

        Assert.True(layout.Truncated);
        Assert.InRange(layout.Lines.Count, 1, 3);
        // Top minus height is the line's lower edge, which may not drop below the rectangle; the
        // 0.01 allows for float rounding.
        Assert.All(layout.Lines, l => Assert.InRange(l.Top - l.Height, rect.YMin - 0.01f, rect.YMax));
        // Both modes cut the text, but only the ellipsis mode may end in the dots.
        Assert.Equal(dots, layout.Glyphs[^1].Codepoint == 0x2026);
        // The work is the rectangle's, not the text's 210,000 characters.
        Assert.True(measurer.Advances < 5000, $"{measurer.Advances} characters measured");
    }

    /// <summary>
    /// The counterpart to the cut text: when everything fits, ellipsis mode must neither report
    /// truncation nor add dots. Comparing all glyphs would reveal an extra one.
    /// </summary>
    [Fact]
    public void A_short_text_in_a_cutting_rectangle_is_laid_out_whole()
    {
        var layout = TextLayout.Layout([new TextRun("Next", new TextStyle())], new TextSettings { FontSize = 20, Overflow = TextOverflow.Ellipsis, Rect = new UiRect(0, 0, 150, 52) }, new ApproximateTextMeasurer());
        Assert.False(layout.Truncated);
        Assert.Equal("Next", string.Concat(layout.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint))));
    }
}
