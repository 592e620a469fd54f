using System.Text;

namespace KalveroLens.Platform;

/// <summary>
/// Puts right-to-left text into left-to-right display order for renderers that draw characters
/// in memory order. Runs of left-to-right letters and digits keep their own order, neutrals
/// between two of them join the run, paired brackets elsewhere are mirrored. No shaping, no digit
/// substitution; each line is reordered on its own.
/// </summary>
public static class RightToLeftText
{
    private enum Direction { Neutral, LeftToRight, RightToLeft }

    public static string ForDisplay(string text)
    {
        if (string.IsNullOrEmpty(text) || !text.Any(c => Classify(c) == Direction.RightToLeft))
        {
            return text;
        }
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var carriageReturn = line.EndsWith('\r');
            if (carriageReturn)
            {
                line = line[..^1];
            }
            lines[i] = ReorderLine(line) + (carriageReturn ? "\r" : "");
        }
        return string.Join('\n', lines);
    }

    private static string ReorderLine(string line)
    {
        if (!line.Any(c => Classify(c) == Direction.RightToLeft))
        {
            return line;
        }
        var leftToRight = ResolveLeftToRight(line);
        var result = new StringBuilder(line.Length);
        var end = line.Length;
        // Walk runs from the logical end: the last run is drawn leftmost.
        while (end > 0)
        {
            var start = end - 1;
            while (start > 0 && leftToRight[start - 1] == leftToRight[end - 1])
            {
                start--;
            }
            if (leftToRight[end - 1])
            {
                result.Append(line, start, end - start);
            }
            else
            {
                for (var i = end - 1; i >= start; i--)
                {
                    result.Append(Mirror(line[i]));
                }
            }
            end = start;
        }
        return result.ToString();
    }

    // A neutral joins a left-to-right run only when strong left-to-right characters stand on
    // both sides of it; otherwise it takes the right-to-left direction of the line.
    private static bool[] ResolveLeftToRight(string line)
    {
        var classes = line.Select(Classify).ToArray();
        var result = new bool[line.Length];
        var previousStrong = Direction.RightToLeft;
        for (var i = 0; i < line.Length; i++)
        {
            if (classes[i] != Direction.Neutral)
            {
                previousStrong = classes[i];
                result[i] = classes[i] == Direction.LeftToRight;
                continue;
            }
            var next = i + 1;
            while (next < line.Length && classes[next] == Direction.Neutral)
            {
                next++;
            }
            var nextStrong = next < line.Length ? classes[next] : Direction.RightToLeft;
            result[i] = previousStrong == Direction.LeftToRight && nextStrong == Direction.LeftToRight;
        }
        return result;
    }

    private static Direction Classify(char c)
    {
        if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF')
        {
            // Arabic-Indic digits are read left to right like any number.
            return char.IsDigit(c) ? Direction.LeftToRight : char.IsLetter(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark
                ? Direction.RightToLeft
                : Direction.Neutral;
        }
        return char.IsLetterOrDigit(c) ? Direction.LeftToRight : Direction.Neutral;
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '«' => '»',
        '»' => '«',
        _ => c,
    };
}
