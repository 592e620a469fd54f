namespace KalveroLens.Desktop.Tests;

/// <summary>
/// A test that opens a window. Without a display it is reported as skipped, except under CI ("CI=true"),
/// where a missing display is a broken set-up and the test runs to fail on it.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string NoDisplaySkip = "no display (DISPLAY is unset): run the window tests under xvfb-run";

    public WindowFactAttribute()
    {
        if (!WindowTests.HasDisplay && !WindowTests.UnderCi) Skip = NoDisplaySkip;
    }
}

/// <summary>A table of window test cases, skipped and failed as <see cref="WindowFactAttribute"/> says.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowTests.HasDisplay && !WindowTests.UnderCi) Skip = WindowFactAttribute.NoDisplaySkip;
    }
}

internal static class WindowTests
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Fails a window test that runs without a display (the CI case) before a window is tried.</summary>
    public static void RequireDisplay() =>
        Assert.True(HasDisplay, "CI=true but there is no display: the window tests cannot run (start them under xvfb-run)");
}
