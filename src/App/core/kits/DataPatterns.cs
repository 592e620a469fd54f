namespace Zandrel.UtilityKit;

/// <summary>
/// Patterns written in scene documents come from downloaded bundles, as do the names they are matched against,
/// so every match is bounded: a pattern that backtracks without end throws instead of freezing the frame.
/// </summary>
public static class DataPatterns
{
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);
}
