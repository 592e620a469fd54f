namespace KalveroLens.WindowJourneys;

/// <summary>
/// A black-box journey. Skipped on a machine without the X tools (Xvfb, xdotool, xwd, tesseract), except under CI
/// ("CI=true"), where their absence is a broken set-up and the journey runs to fail on it. A failed first run gets
/// a second one (<see cref="SecondChanceTestCase"/>).
/// </summary>
[Xunit.Sdk.XunitTestCaseDiscoverer("KalveroLens.WindowJourneys.SecondChanceFactDiscoverer", "KalveroLens.WindowJourneys")]
public sealed class BlackBoxFactAttribute : FactAttribute
{
    public BlackBoxFactAttribute()
    {
        if (!UnderCi && Tools.Missing.Count > 0) Skip = $"missing {string.Join(", ", Tools.Missing)}: install xvfb, xdotool, x11-apps, tesseract-ocr";
    }

    internal static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}

/// <summary>A table of black-box journeys, skipped and failed as <see cref="BlackBoxFactAttribute"/> says.</summary>
[Xunit.Sdk.XunitTestCaseDiscoverer("KalveroLens.WindowJourneys.SecondChanceTheoryDiscoverer", "KalveroLens.WindowJourneys")]
public sealed class BlackBoxTheoryAttribute : TheoryAttribute
{
    public BlackBoxTheoryAttribute()
    {
        if (!BlackBoxFactAttribute.UnderCi && Tools.Missing.Count > 0) Skip = $"missing {string.Join(", ", Tools.Missing)}";
    }
}
