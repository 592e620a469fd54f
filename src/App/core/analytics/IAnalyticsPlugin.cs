/*
 * Lets callers report events, screens and user data without knowing the back end; no call returns
 * a delivery result.
 */
namespace Zandrel.AnalyticsKit;

/// <summary>An analytics back end behind <see cref="AnalyticsManager"/>.</summary>
public interface IAnalyticsPlugin
{
    void LogEvent(string name, AnalyticsParameter[] parameters);

    void SetCurrentScreen(string name, string value);

    void SetUserId(string id);

    void SetUserProperty(string name, string value);

    void SetAnalyticsCollection(bool enable);
}
