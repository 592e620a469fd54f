using System.Text.RegularExpressions;

namespace Zandrel.UtilityKit;

/// <summary>
/// Patterns written in scene documents come from downloaded bundles, as do the names they are matched against,
/// so every match is bounded: a pattern that backtracks without end stops at the time-out instead of freezing the
/// frame. A pattern that does not compile or times out is an error line and no match, never an exception.
/// </summary>
public static class DataPatterns
{
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);

    /// <summary>The compiled pattern; null, with an error line for <paramref name="context"/>, when it does not compile.</summary>
    public static Regex? Compile(string? pattern, RegexOptions options, object context)
    {
        try
        {
            return new Regex(pattern ?? "", options, MatchTimeout);
        }
        catch (ArgumentException e)
        {
            DebugZDL.LogError(context as Type ?? context.GetType(), "pattern '" + Shorten(pattern) + "' does not compile: " + e.Message);
            return null;
        }
    }

    /// <summary>Whether the pattern matches; false, with an error line for <paramref name="context"/>, when the match took too long.</summary>
    public static bool IsMatch(Regex pattern, string input, object context)
    {
        try
        {
            return pattern.IsMatch(input);
        }
        catch (RegexMatchTimeoutException)
        {
            ReportTimeout(pattern, input, context);
            return false;
        }
    }

    /// <summary>The error line for a match that timed out.</summary>
    public static void ReportTimeout(Regex pattern, string input, object context) =>
        DebugZDL.LogError(context as Type ?? context.GetType(), "pattern '" + Shorten(pattern.ToString()) + "' took too long on '" + Shorten(input) + "'; taken as no match");

    private static string Shorten(string? text) => text is null ? "" : text.Length <= 80 ? text : text[..80] + "…";
}
