namespace Zandrel.AnalyticsKit;

/// <summary>An analytics call configured in a scene; <see cref="AnalyticsManager.InvokeEvent"/> sends it by its type.</summary>
public sealed class AnalyticsEvent
{
    public enum EventType
    {
        LogEvent = 0,
        SetCurrentScreen = 1,
        SetUserId = 2,
        SetUserProperty = 3
    }

    public EventType type = EventType.LogEvent;
    public string name = "name";
    public string value = "value";
    public List<AnalyticsParameter> parameters = new();
}
