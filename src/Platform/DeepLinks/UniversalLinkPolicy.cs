namespace KalveroLens.Platform;

/// <summary>
/// Which texts the platform hands to the app as universal links: https links of the app's own link domain, at
/// most <see cref="MaxLength"/> characters, written only with the characters a URI may hold. A phone delivers only
/// links of the domains the app is associated with; the desktop applies the same rule to what it is given.
/// </summary>
public static class UniversalLinkPolicy
{
    public const string LinkHost = "lens.kalvero.example";
    public const int MaxLength = 2048;

    /// <summary>True when <paramref name="link"/> may be delivered; otherwise the reason, for the log.</summary>
    public static bool Accepts(string? link, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(link))
        {
            reason = "empty link";
            return false;
        }
        if (link.Length > MaxLength)
        {
            reason = $"link longer than {MaxLength} characters";
            return false;
        }
        if (!IsLinkText(link))
        {
            reason = "link holds characters a link may not hold (blanks, markup or control characters)";
            return false;
        }
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = "not an https link";
            return false;
        }
        if (!string.Equals(uri.IdnHost, LinkHost, StringComparison.OrdinalIgnoreCase) || !uri.IsDefaultPort || uri.UserInfo.Length > 0)
        {
            reason = "not a link of " + LinkHost;
            return false;
        }
        return true;
    }

    /// <summary>True when every character may stand in a link as written (escapes included).</summary>
    public static bool IsLinkText(string text)
    {
        foreach (var c in text)
            if (!IsUriCharacter(c)) return false;
        return true;
    }

    // Unreserved and reserved characters of RFC 3986 plus "%" for escapes; everything else must arrive escaped.
    private static bool IsUriCharacter(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
            or '-' or '.' or '_' or '~' or ':' or '/' or '?' or '#' or '[' or ']' or '@'
            or '!' or '$' or '&' or '\'' or '(' or ')' or '*' or '+' or ',' or ';' or '=' or '%';
}
