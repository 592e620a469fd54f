/*
 * Turns styled text runs into glyphs, lines and link boxes positioned in a rectangle whose y axis
 * points up. Layout drives one pass: CutToFit may shorten the input, ToItems measures each
 * character, BreakLines groups the items into lines, and LineMetrics sizes those lines. Layout
 * then drops lines that do not fit, lets WithEllipsis shorten the last one, and places the rest
 * from the top down. No state is kept between calls; Label does the caching and reads preferred
 * sizes and links from the result.
 */
using System.Numerics;
using System.Text;

namespace KalveroLens.Engine.UI;

/// <summary>
/// The order of the members matters: Layout takes the column as value % 3 and the row as value / 3.
/// MiddleRight is 5, which gives column 2 (right) and row 1 (middle).
/// </summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight
}

public enum TextOverflow
{
    /// <summary>Text runs past the rectangle.</summary>
    Overflow,
    /// <summary>Lines that don't fit are dropped.</summary>
    Truncate,
    /// <summary>As truncate, and the last shown line ends in "…".</summary>
    Ellipsis
}

/// <summary>
/// Combinable bits. ToItems joins them with the run's own style by "or", so a run can add bold or
/// italic to the label's style but cannot switch it off.
/// </summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2
}

/// <summary>What a label asks of the layout.</summary>
public sealed record TextSettings
{
    public FontAsset? Font { get; init; }
    public float FontSize { get; init; } = 14f;
    /// <summary>
    /// A run with its own colour ignores this one except for its alpha, which multiplies the run's
    /// alpha.
    /// </summary>
    public Color Color { get; init; } = Color.White;
    public FontStyle FontStyle { get; init; }
    public TextAlignment Alignment { get; init; } = TextAlignment.UpperLeft;
    public bool WordWrap { get; init; } = true;
    public TextOverflow Overflow { get; init; } = TextOverflow.Overflow;
    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get; init; } = 1f;
    /// <summary>
    /// A width of zero or less turns wrapping off. The rectangle also takes part in this record's
    /// equality, which Label uses in its cache key.
    /// </summary>
    public UiRect Rect { get; init; }
}

/// <summary>One character placed: its baseline-left position in the label's local units.</summary>
public readonly record struct PlacedGlyph(int Codepoint, FontAsset? Font, Vector2 Position, float Size, float Advance, Color Color, bool Bold, bool Italic, string? Link);

/// <summary>
/// FirstGlyph indexes the result's Glyphs list; an empty line has a count of 0. Top is the upper
/// edge, so the line spans from Top down to Top - Height.
/// </summary>
public sealed record TextLine(int FirstGlyph, int GlyphCount, float Width, float Top, float Baseline, float Height);

public sealed class TextLayoutResult
{
    /// <summary>
    /// Label returns the same cached result until its key changes, so a caller that alters these
    /// lists alters what later callers see.
    /// </summary>
    public List<PlacedGlyph> Glyphs { get; } = new();
    public List<TextLine> Lines { get; } = new();
    public List<(string Id, UiRect Box)> LinkBoxes { get; } = new();
    /// <summary>Width of the widest line and height of all lines, before any truncation.</summary>
    public Vector2 PreferredSize { get; internal set; }
    /// <summary>
    /// Set when lines were dropped, when the input was cut beforehand, or when Ellipsis shortened
    /// an unwrapped line that was too wide. Under Truncate, excess width alone does not set it.
    /// </summary>
    public bool Truncated { get; internal set; }

    /// <summary>The link whose text covers the local point, or null.</summary>
    public string? FindLinkAt(Vector2 localPoint)
    {
        foreach (var (id, box) in LinkBoxes)
            if (box.Contains(localPoint)) return id;
        return null;
    }
}

/// <summary>Breaks styled runs into lines inside a rectangle and places every character.</summary>
public static class TextLayout
{
    private const int Ellipsis = 0x2026;

    private readonly record struct Item(int Codepoint, TextStyle Style, FontAsset? Font, float Size, float Advance, Color Color, bool Bold, bool Italic);

    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, TextSettings settings, ITextMeasurer? measurer = null)
    {
        // Label includes the current measurer in its cache key because this default decides the
        // advances and line heights.
        measurer ??= TextMeasurer.Current;
        var width = settings.Rect.Width;
        var wrap = settings.WordWrap && width > 0;
        // Text that is cut to its rectangle is read only as far as the rectangle could show: a document's text of
        // any length costs what a full rectangle costs, frame after frame.
        var cut = settings.Overflow != TextOverflow.Overflow && CutToFit(ref runs, settings, wrap, measurer);
        var items = ToItems(runs, settings, measurer);
        var lines = BreakLines(items, wrap ? width : float.PositiveInfinity);

        var result = new TextLayoutResult();
        // Parallel to lines by index and measured before any ellipsis is added, so replacing the
        // last visible line below keeps its height and ascent.
        var heights = lines.Select(l => LineMetrics(l, settings, measurer)).ToList();
        result.PreferredSize = new Vector2(lines.Count == 0 ? 0 : lines.Max(LineWidth), heights.Sum(h => h.Height));

        // Drop lines that don't fit when asked to, keeping at least none.
        var visible = lines.Count;
        if (settings.Overflow != TextOverflow.Overflow)
        {
            var used = 0f;
            visible = 0;
            foreach (var h in heights)
            {
                // Stops at the first line that does not fit, even if a later, smaller one would.
                // The 0.01 absorbs float rounding when the lines fill the rectangle exactly.
                if (used + h.Height > settings.Rect.Height + 0.01f) break;
                used += h.Height;
                visible++;
            }
            result.Truncated = visible < lines.Count || cut;
        }
        if (settings.Overflow == TextOverflow.Ellipsis && visible > 0)
        {
            var last = lines[visible - 1];
            // Wrapped lines were already broken to the width, so excess width is checked just for
            // unwrapped ones.
            var tooWide = !wrap && width > 0 && LineWidth(last) > width;
            if (result.Truncated || tooWide) lines[visible - 1] = WithEllipsis(last, width > 0 ? width : float.PositiveInfinity, measurer);
            result.Truncated |= tooWide;
        }

        var total = heights.Take(visible).Sum(h => h.Height);
        var column = (int)settings.Alignment % 3;
        var row = (int)settings.Alignment / 3;
        var rect = settings.Rect;
        // The upper edge of the first line. For a rectangle from 0 to 100 and 40 units of visible
        // text, this is 100, 70 or 40 for upper, middle and lower.
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + total / 2,
            _ => rect.YMin + total
        };
        for (var l = 0; l < visible; l++)
        {
            var line = lines[l];
            var (height, ascent) = heights[l];
            var lineWidth = LineWidth(line);
            // A line wider than the rectangle gives a negative offset here, so centred text spills
            // out on both sides and right-aligned text on the left.
            var x = rect.XMin + column switch { 0 => 0, 1 => (rect.Width - lineWidth) / 2, _ => rect.Width - lineWidth };
            var baseline = top - ascent;
            var first = result.Glyphs.Count;
            string? linkId = null;
            var linkStart = 0f;
            foreach (var item in line)
            {
                // A box closes whenever the link id changes and again at the end of the line. A
                // link wrapped over two lines therefore yields two boxes with the same id.
                if (item.Style.Link != linkId)
                {
                    if (linkId is not null) result.LinkBoxes.Add((linkId, new UiRect(linkStart, top - height, x - linkStart, height)));
                    linkId = item.Style.Link;
                    linkStart = x;
                }
                result.Glyphs.Add(new PlacedGlyph(item.Codepoint, item.Font, new Vector2(x, baseline), item.Size, item.Advance, item.Color, item.Bold, item.Italic, item.Style.Link));
                x += item.Advance;
            }
            if (linkId is not null) result.LinkBoxes.Add((linkId, new UiRect(linkStart, top - height, x - linkStart, height)));
            result.Lines.Add(new TextLine(first, result.Glyphs.Count - first, lineWidth, top, baseline, height));
            top -= height;
        }
        return result;
    }

    // The most characters the rectangle can show, with a line to spare: every line holds at least one character and
    // at most its width over the narrowest advance a glyph of that size has.
    private static bool CutToFit(ref IReadOnlyList<TextRun> runs, TextSettings settings, bool wrap, ITextMeasurer measurer)
    {
        var smallest = settings.FontSize;
        var total = 0L;
        foreach (var run in runs)
        {
            // The smallest size in use gives the most characters per line and the most lines, so
            // the estimate errs towards keeping too much text.
            smallest = Math.Min(smallest, run.Style.Size ?? settings.FontSize);
            total += run.Text.Length;
        }
        // A size of zero or less would make the divisions below meaningless, so such text is left
        // uncut.
        if (smallest <= 0 || total == 0) return false;
        var spacing = settings.LineSpacing > 0 ? settings.LineSpacing : 1f;
        // Halving the line height leaves a margin, and the floor of 1 keeps tiny fonts from
        // inflating the line count.
        var lineHeight = Math.Max(1f, measurer.LineHeight(settings.Font, smallest) * spacing * 0.5f);
        var lines = (long)(Math.Max(0, settings.Rect.Height) / lineHeight) + 2;
        var perLine = wrap ? (long)(settings.Rect.Width / (smallest * MinAdvanceEm)) + 2 : MaxUnwrappedLine;
        // With size 10, a measured line height of 10, spacing 1 and a 100 by 40 wrapped rectangle:
        // 40 / 5 + 2 = 10 lines of 100 / 1 + 2 = 102 characters, a budget of 1020.
        var budget = Math.Max(64, lines * perLine);
        if (total <= budget) return false;
        var kept = new List<TextRun>();
        var left = budget;
        foreach (var run in runs)
        {
            if (left <= 0) break;
            if (run.Text.Length <= left)
            {
                kept.Add(run);
                left -= run.Text.Length;
                continue;
            }
            // The cast cannot overflow, since left is smaller than this run's length here.
            var end = (int)left;
            // Never split a surrogate pair.
            if (end > 0 && char.IsHighSurrogate(run.Text[end - 1])) end--;
            kept.Add(run with { Text = run.Text[..end] });
            left = 0;
        }
        runs = kept;
        return true;
    }

    /// <summary>A glyph's advance is at least this share of its size (the narrowest, like "i" or a space, is about a quarter).</summary>
    private const float MinAdvanceEm = 0.1f;
    /// <summary>
    /// Stands in for the width-based count when wrapping is off, as an unwrapped line may run past
    /// the rectangle.
    /// </summary>
    private const long MaxUnwrappedLine = 4096;

    private static List<Item> ToItems(IReadOnlyList<TextRun> runs, TextSettings settings, ITextMeasurer measurer)
    {
        var items = new List<Item>();
        var baseBold = settings.FontStyle.HasFlag(FontStyle.Bold);
        var baseItalic = settings.FontStyle.HasFlag(FontStyle.Italic);
        foreach (var run in runs)
        {
            var size = run.Style.Size ?? settings.FontSize;
            var bold = baseBold || run.Style.Bold;
            var italic = baseItalic || run.Style.Italic;
            // Multiplying the alphas makes coloured runs fade together with the label.
            var color = run.Style.Color is { } c ? c with { A = c.A * settings.Color.A } : settings.Color;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                var cp = rune.Value;
                // Dropping the carriage return makes "\r\n" a single line break. The "\n" stays as
                // an item of no width for BreakLines to consume.
                if (cp == '\r') continue;
                var font = settings.Font?.ResolveFor(cp);
                var advance = cp == '\n' ? 0 : measurer.Advance(font, cp, size, bold);
                items.Add(new Item(cp, run.Style, font, size, advance, color, bold, italic));
            }
        }
        return items;
    }

    /// <summary>Greedy breaking after spaces; a word longer than the line breaks between characters.</summary>
    private static List<List<Item>> BreakLines(List<Item> items, float width)
    {
        var lines = new List<List<Item>>();
        var line = new List<Item>();
        var lineWidth = 0f;
        // Index in the current line of its latest space, or -1 when it has none.
        var breakAt = -1;
        // After a separator of an address (a "/" or "?"...) a word too long for the line may break, rather than
        // anywhere inside it.
        var softBreakAt = -1;
        foreach (var item in items)
        {
            if (item.Codepoint == '\n')
            {
                lines.Add(line);
                line = new List<Item>();
                lineWidth = 0;
                breakAt = softBreakAt = -1;
                continue;
            }
            var isSpace = item.Codepoint == ' ';
            // A space never starts a new line; it may hang over the edge and is trimmed at the
            // end. The line.Count check lets a character wider than the whole line stand alone
            // instead of producing empty lines.
            if (!isSpace && lineWidth + item.Advance > width + 0.01f && line.Count > 0)
            {
                List<Item> rest;
                if (breakAt >= 0)
                {
                    // With width 50 and advances of 10, "ab cdef" overflows at "e": the line keeps
                    // "ab", the space is dropped, and "cd" moves down to be joined by "ef".
                    rest = line.GetRange(breakAt + 1, line.Count - breakAt - 1);
                    line.RemoveRange(breakAt, line.Count - breakAt);
                }
                else if (softBreakAt >= 0 && softBreakAt < line.Count - 1)
                {
                    // Unlike a space, the separator stays at the end of the upper line. With width
                    // 40 and advances of 10, "aa/bbb" becomes "aa/" and "bbb".
                    rest = line.GetRange(softBreakAt + 1, line.Count - softBreakAt - 1);
                    line.RemoveRange(softBreakAt + 1, line.Count - softBreakAt - 1);
                }
                else
                {
                    rest = new List<Item>();
                }
                lines.Add(line);
                line = rest;
                lineWidth = rest.Sum(r => r.Advance);
                // The carried part begins after the last space, so it holds none, but it may hold
                // separators, whose positions have to be found again in the new line.
                breakAt = softBreakAt = -1;
                for (var i = 0; i < rest.Count; i++)
                    if (IsSeparator(rest[i].Codepoint)) softBreakAt = i;
            }
            if (isSpace) breakAt = line.Count;
            else if (IsSeparator(item.Codepoint)) softBreakAt = line.Count;
            line.Add(item);
            lineWidth += item.Advance;
        }
        lines.Add(line);
        // Trailing spaces take no room at the end of a line.
        foreach (var l in lines)
            while (l.Count > 0 && l[^1].Codepoint == ' ') l.RemoveAt(l.Count - 1);
        // Text without items has no lines and no height, while text of spaces alone keeps one
        // empty line. "a\n" gives two lines, the second empty.
        if (lines.Count == 1 && lines[0].Count == 0 && items.Count == 0) lines.Clear();
        return lines;
    }

    private static bool IsSeparator(int codepoint) => codepoint is '/' or '?' or '&' or '=' or '-' or '_';

    private static (float Height, float Ascent) LineMetrics(List<Item> line, TextSettings settings, ITextMeasurer measurer)
    {
        var spacing = settings.LineSpacing > 0 ? settings.LineSpacing : 1f;
        if (line.Count == 0)
            return (measurer.LineHeight(settings.Font, settings.FontSize) * spacing, measurer.Ascent(settings.Font, settings.FontSize));
        // The tallest glyph sets the line's height, so mixed sizes and fallback fonts share one
        // baseline.
        var height = line.Max(i => measurer.LineHeight(i.Font, i.Size));
        var ascent = line.Max(i => measurer.Ascent(i.Font, i.Size));
        // Extra spacing is split evenly above and below: height 20 at spacing 1.5 becomes 30, and
        // the baseline moves down by 5.
        return (height * spacing, ascent + (height * spacing - height) / 2);
    }

    private static float LineWidth(List<Item> line) => line.Sum(i => i.Advance);

    private static List<Item> WithEllipsis(List<Item> line, float width, ITextMeasurer measurer)
    {
        var result = new List<Item>(line);
        var template = line.Count > 0 ? line[^1] : default;
        var dotsFont = template.Font?.ResolveFor(Ellipsis);
        // Size and weight come from the line's original last character; the style and colour are
        // later taken from the last one kept, so a link there also covers the dots. With width 50
        // and advances of 10, "abcdef" becomes "abcd…". The dots are added even when they alone
        // exceed the width.
        var dots = template with { Codepoint = Ellipsis, Font = dotsFont, Advance = measurer.Advance(dotsFont, Ellipsis, template.Size, template.Bold) };
        while (result.Count > 0 && (LineWidth(result) + dots.Advance > width || result[^1].Codepoint == ' ')) result.RemoveAt(result.Count - 1);
        if (result.Count > 0) dots = dots with { Style = result[^1].Style, Color = result[^1].Color };
        result.Add(dots);
        return result;
    }

    /// <summary>Characters of the text in reading order, for building a font's glyph set.</summary>
    public static IEnumerable<int> Codepoints(string text)
    {
        foreach (var rune in text.EnumerateRunes()) yield return rune.Value;
    }

    internal static string Describe(TextLayoutResult layout)
    {
        // Rebuilds the text as placed: spaces trimmed at line ends are absent, an ellipsis
        // appears, and empty lines at the end are lost to the final trim.
        var sb = new StringBuilder();
        foreach (var line in layout.Lines)
        {
            for (var g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++) sb.Append(char.ConvertFromUtf32(layout.Glyphs[g].Codepoint));
            sb.Append('\n');
        }
        return sb.ToString().TrimEnd('\n');
    }
}
