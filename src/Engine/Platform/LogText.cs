using System.Globalization;
using System.Text;

namespace KalveroLens.Engine;

/// <summary>Outside text (codes, links, addresses) made safe to quote in a log line.</summary>
public static class LogText
{
    /// <summary>
    /// The text with its control characters written as escapes ("\n", "\r", "\t", "\u001B"), so a code or a link
    /// cannot start a line of its own that reads as an entry of the log.
    /// </summary>
    public static string Escape(string? text) => EscapeControls(text ?? "", keepLineBreaks: false);

    internal static string EscapeControls(string text, bool keepLineBreaks)
    {
        var i = 0;
        while (i < text.Length && !NeedsEscape(text[i], keepLineBreaks)) i++;
        if (i == text.Length) return text;
        var result = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c, keepLineBreaks))
            {
                result.Append(c);
                continue;
            }
            result.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
            });
        }
        return result.ToString();
    }

    private static bool NeedsEscape(char c, bool keepLineBreaks)
    {
        if (keepLineBreaks && c is '\n' or '\t') return false;
        return char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';
    }
}
