using System.Diagnostics;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>
/// The time one set of device rules may spend matching regular expressions on the main thread. Each pattern gets
/// at most its own time-out and never more than what is left; once it is used up the remaining patterns are
/// skipped (no match) and counted for one line at the end.
/// </summary>
internal sealed class PatternBudget(TimeSpan total)
{
    private readonly Stopwatch _spent = new();
    private int _skipped;

    /// <summary>Starts timing a match and gives its time-out; zero (and the match is counted as skipped) when nothing is left.</summary>
    public TimeSpan TakeUpTo(TimeSpan perPattern)
    {
        var left = total - _spent.Elapsed;
        if (left < TimeSpan.FromMilliseconds(1))
        {
            _skipped++;
            return TimeSpan.Zero;
        }
        _spent.Start();
        return left < perPattern ? left : perPattern;
    }

    public void Stop() => _spent.Stop();

    public void ReportSkipped()
    {
        if (_skipped == 0) return;
        DebugZDL.LogError(typeof(AppSettingsController), "device rules: the time for matching patterns is used up; " + _skipped + " patterns were skipped and do not match");
        _skipped = 0;
    }
}
