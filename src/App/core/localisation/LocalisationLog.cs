namespace Zandrel.ReactiveKit;

public enum LocalisationLogLevel
{
    Log,
    Warning,
    Error,
    Assertion,
}

public sealed record LocalisationLogLine(LocalisationLogLevel Level, string Message);

/// <summary>
/// Lines the language import and the fallback chain want logged; the controller hands them to
/// the logging facade, tests read them.
/// </summary>
public sealed class LocalisationLog
{
    private readonly List<LocalisationLogLine> _lines = new();

    public IReadOnlyList<LocalisationLogLine> Lines => _lines;

    public void Log(string message) => _lines.Add(new LocalisationLogLine(LocalisationLogLevel.Log, message));

    public void Warning(string message) => _lines.Add(new LocalisationLogLine(LocalisationLogLevel.Warning, message));

    public void Error(string message) => _lines.Add(new LocalisationLogLine(LocalisationLogLevel.Error, message));

    public void Assert(bool condition, string message)
    {
        if (!condition)
        {
            _lines.Add(new LocalisationLogLine(LocalisationLogLevel.Assertion, message));
        }
    }

    public IEnumerable<string> MessagesAt(LocalisationLogLevel level) =>
        _lines.Where(l => l.Level == level).Select(l => l.Message);
}
