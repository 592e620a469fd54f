/*
 * Splits asset URLs into scheme and remainder by plain text search, without validating either
 * part.
 */
namespace Zandrel.ReactiveKit;

/// <summary>Scheme helpers for asset URLs; both "scheme://rest" and "scheme:rest" forms are accepted.</summary>
public static class StringURLExtensions
{
    public static string GetURLScheme(this string url)
    {
        var pieces = url.Split("://", StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length >= 2) return pieces[0];
        pieces = url.Split(':', StringSplitOptions.RemoveEmptyEntries);
        return pieces.Length >= 2 ? pieces[0] : "";
    }

    public static string RemoveURLScheme(this string url)
    {
        var at = url.IndexOf("://", StringComparison.Ordinal);
        if (at >= 0) return url[(at + 3)..];
        at = url.IndexOf(':');
        return at >= 0 ? url[(at + 1)..] : url;
    }

    public static string ReplaceURLScheme(this string url, string scheme) => scheme + url.RemoveURLScheme();
}
