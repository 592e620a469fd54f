namespace KalveroLens.Engine.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContentType
{
    Standard,
    Autocorrected,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    /// <summary>Letters, blanks and apostrophes; each word starts with a capital.</summary>
    Name,
    EmailAddress,
    /// <summary>Anything, shown as asterisks.</summary>
    Password,
    /// <summary>Digits, shown as asterisks.</summary>
    Pin
}

/// <summary>Checks one typed character against a content type, given the text and where it goes in.</summary>
public static class InputValidation
{
    private const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~.";

    /// <summary>The character to insert (possibly changed, as a name's capitals), or null when it is refused.</summary>
    public static char? Validate(InputContentType type, string text, int position, char c)
    {
        switch (type)
        {
            case InputContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return position == 0 && text.StartsWith('-') ? null : c;
                return c == '-' && position == 0 && !text.Contains('-') ? c : null;
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return position == 0 && text.StartsWith('-') ? null : c;
                if (c == '-') return position == 0 && !text.Contains('-') ? c : null;
                if (c is '.' or ',') return text.Contains('.') || text.Contains(',') || (position == 0 && text.StartsWith('-')) ? null : c;
                return null;
            case InputContentType.Pin:
                return char.IsAsciiDigit(c) ? c : null;
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : null;
            case InputContentType.Name:
                var previous = position > 0 ? text[position - 1] : ' ';
                if (char.IsLetter(c)) return position == 0 || previous == ' ' ? char.ToUpperInvariant(c) : c;
                if (c == ' ') return position > 0 && previous != ' ' && (position >= text.Length || text[position] != ' ') ? c : null;
                if (c == '\'') return previous != '\'' && !text.Contains('\'') ? c : null;
                return null;
            case InputContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c)) return c;
                if (c == '@') return text.Contains('@') ? null : c;
                if (EmailSymbols.Contains(c)) return c != '.' || (position > 0 && text[position - 1] != '.' && (position >= text.Length || text[position] != '.')) ? c : null;
                return null;
            default:
                return c;
        }
    }

    public static bool HidesText(InputContentType type) => type is InputContentType.Password or InputContentType.Pin;
}

/// <summary>
/// A live filter of an input field: it decides what the field shows for the text being typed, and maps the caret
/// between the raw text and the shown text both ways. The field calls it on every edit.
/// </summary>
public interface ILiveTextFilter
{
    /// <summary>The text to show for the raw text with the caret at <paramref name="caretPosition"/>.</summary>
    string ProcessText(string text, int caretPosition);

    /// <summary>Where the caret goes in the shown text.</summary>
    int DetermineProcessedCaret(string text, int caretPosition, string processedText);

    /// <summary>Where a caret in the shown text lies in the raw text.</summary>
    int DetermineCaret(string text, string processedText, int processedCaretPosition);
}

/// <summary>The platform keyboard's options; a desktop has no on-screen keyboard, so they are only kept.</summary>
public static class ScreenKeyboard
{
    /// <summary>Hides the input line above the on-screen keyboard, for every keyboard opened afterwards.</summary>
    public static bool HideInput { get; set; }
}
