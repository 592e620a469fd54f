/*
 * Splits label markup into runs of text that each carry one resolved style, ready for TextLayout
 * to measure and place. Parse walks the string once and keeps three things in step: a buffer of
 * visible characters, a list of open tags, and the style those tags add up to. TryReadTag
 * recognises a tag, Open or Close changes the list, and then Flush ends the current run before
 * Compose rebuilds the style. Markup refused on the way stays in the buffer as ordinary text.
 */
using System.Globalization;
using System.Text;

namespace KalveroLens.Engine.UI;

/// <summary>The style a run of text is drawn with; null members fall back to the label's own settings.</summary>
public readonly record struct TextStyle(bool Bold = false, bool Italic = false, Color? Color = null, float? Size = null, string? Link = null);

public readonly record struct TextRun(string Text, TextStyle Style);

/// <summary>
/// The markup labels understand: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB|#RRGGBBAA|name&gt;, &lt;size=N&gt;, &lt;link=ID&gt;,
/// each closed by its end tag, nested freely. Anything else that looks like a tag is shown as text. "&amp;lt;" and
/// "&amp;amp;" stand for "&lt;" and "&amp;", so <see cref="Escape"/> can make any outside text show literally.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Tag values keep their case, unlike tag names, so this lookup has to ignore case itself.
    /// </summary>
    private static readonly Dictionary<string, Color> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black, ["white"] = Color.White, ["red"] = Color.Red, ["green"] = Color.Green,
        ["blue"] = Color.Blue, ["yellow"] = Color.Yellow, ["grey"] = Color.Gray, ["gray"] = Color.Gray,
        ["orange"] = new(1f, 0.5f, 0f), ["purple"] = new(0.63f, 0.13f, 0.94f), ["cyan"] = new(0f, 1f, 1f),
        ["magenta"] = new(1f, 0f, 1f),
    };

    /// <summary>Text that shows exactly as given inside a rich-text label.</summary>
    public static string Escape(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal);

    /// <summary>The visible characters only, markup removed.</summary>
    public static string StripTags(string? text) => string.Concat(Parse(text).Select(r => r.Text));

    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var open = new List<(string Name, string? Value)>();
        var style = new TextStyle();
        var buffer = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            // Entities are decoded once and not scanned again, so "&amp;lt;" shows as "&lt;" and a
            // decoded "<" cannot start a tag.
            if (ch == '&' && Entity(text, i) is var (decoded, length) && length > 0)
            {
                buffer.Append(decoded);
                i += length;
                continue;
            }
            if (ch == '<' && TryReadTag(text, i, out var tag, out var end))
            {
                var applied = tag.Closing ? Close(open, tag.Name) : Open(open, tag.Name, tag.Value);
                if (applied)
                {
                    // The buffered text was read under the old style, so it must be flushed before
                    // the style changes.
                    Flush(runs, buffer, style);
                    style = Compose(open);
                    i = end;
                    continue;
                }
            }
            // A refused tag arrives here with i still on its "<", so just that character is taken
            // and the rest is scanned again.
            buffer.Append(ch);
            i++;
        }
        Flush(runs, buffer, style);
        return runs;
    }

    private static (char, int) Entity(string text, int at)
    {
        if (string.CompareOrdinal(text, at, "&lt;", 0, 4) == 0) return ('<', 4);
        if (string.CompareOrdinal(text, at, "&amp;", 0, 5) == 0) return ('&', 5);
        return ('&', 0);
    }

    private readonly record struct Tag(string Name, string? Value, bool Closing);

    private static bool TryReadTag(string text, int at, out Tag tag, out int end)
    {
        tag = default;
        end = text.IndexOf('>', at + 1);
        if (end < 0) return false;
        var inner = text.Substring(at + 1, end - at - 1);
        end++;
        // A second "<" before the ">" rejects the first: in "a < b <i>" the first "<" becomes
        // text, and "<i>" is read when the scan gets there.
        if (inner.Length == 0 || inner.Contains('<')) return false;
        var closing = inner[0] == '/';
        if (closing) inner = inner[1..];
        string name;
        string? value = null;
        var eq = inner.IndexOf('=');
        if (eq >= 0)
        {
            if (closing) return false;
            name = inner[..eq].Trim();
            value = inner[(eq + 1)..].Trim();
            // One matching pair of quotes is dropped, so link="a" and link=a give the same id.
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        }
        else
        {
            name = inner.Trim();
        }
        name = name.ToLowerInvariant();
        tag = new Tag(name, value, closing);
        return name is "b" or "i" or "color" or "size" or "link";
    }

    /// <summary>
    /// Accepts a tag only if its value parses, which Compose later relies on; "&lt;size=abc&gt;"
    /// and "&lt;b=1&gt;" are refused and leave the list unchanged.
    /// </summary>
    private static bool Open(List<(string Name, string? Value)> open, string name, string? value)
    {
        var valid = name switch
        {
            "b" or "i" => value is null,
            "color" => value is not null && ParseColor(value) is not null,
            "size" => value is not null && ParseSize(value) is not null,
            "link" => value is not null,
            _ => false
        };
        if (valid) open.Add((name, value));
        return valid;
    }

    /// <summary>Closes the innermost open tag of that name; an end tag with nothing to close is shown as text.</summary>
    private static bool Close(List<(string Name, string? Value)> open, string name)
    {
        // Tags may close out of order: in "<b>x<i>y</b>z" the b is removed from beneath the i, so
        // z is italic only.
        for (var k = open.Count - 1; k >= 0; k--)
        {
            if (open[k].Name != name) continue;
            open.RemoveAt(k);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Replays the open tags from outermost to innermost, so the inner one wins. Inside
    /// "&lt;color=red&gt;&lt;color=blue&gt;" the style is blue, and closing one tag brings red back
    /// without any saved state.
    /// </summary>
    private static TextStyle Compose(List<(string Name, string? Value)> open)
    {
        var style = new TextStyle();
        foreach (var (name, value) in open)
        {
            style = name switch
            {
                "b" => style with { Bold = true },
                "i" => style with { Italic = true },
                "color" => style with { Color = ParseColor(value!) },
                "size" => style with { Size = ParseSize(value!) },
                "link" => style with { Link = value },
                _ => style
            };
        }
        return style;
    }

    private static Color? ParseColor(string value)
    {
        if (value.StartsWith('#')) return Color.TryParseHex(value, out var c) ? c : null;
        return NamedColors.TryGetValue(value, out var named) ? named : null;
    }

    private static float? ParseSize(string value)
    {
        var v = value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
        // "18px" gives 18, while zero, negative numbers, NaN and 10000 or more give null, which
        // makes Open refuse the tag.
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0 && size < 10000 ? size : null;
    }

    private static void Flush(List<TextRun> runs, StringBuilder buffer, TextStyle style)
    {
        // Neighbouring tags with no text between them would otherwise leave empty runs.
        if (buffer.Length == 0) return;
        runs.Add(new TextRun(buffer.ToString(), style));
        buffer.Clear();
    }
}
