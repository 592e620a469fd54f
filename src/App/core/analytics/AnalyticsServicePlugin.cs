/*
 * Hands analytics calls to one service, fixed at construction and exposed for direct use. LogEvent
 * alone reshapes its input, turning parameters into key/value pairs; the other calls pass their
 * arguments on unchanged, and no state is kept between calls.
 */
using KalveroLens.Engine;
using KalveroLens.Platform;

namespace Zandrel.AnalyticsKit;

/// <summary>The app's back end: forwards every call to the platform's analytics service.</summary>
public sealed class AnalyticsServicePlugin : IAnalyticsPlugin
{
    /// <summary>A back end over the service of the current world's data folder.</summary>
    public AnalyticsServicePlugin() : this(MobileAnalyticsService.ForDataFolder(Application.PersistentDataPath))
    {
    }

    public AnalyticsServicePlugin(MobileAnalyticsService service)
    {
        Service = service;
    }

    public MobileAnalyticsService Service { get; }

    public void LogEvent(string name, AnalyticsParameter[] parameters)
    {
        // The pattern fails for null as well as for an empty array, so both take the name-only
        // overload.
        if (parameters is { Length: > 0 })
        {
            // Copied index by index, so order and repeated names survive: two parameters give two
            // pairs.
            var texts = new KeyValuePair<string, string>[parameters.Length];
            for (var i = 0; i < parameters.Length; i++)
                texts[i] = new KeyValuePair<string, string>(parameters[i].name, parameters[i].value);
            Service.LogEvent(name, texts);
        }
        else
        {
            Service.LogEvent(name);
        }
    }

    public void SetCurrentScreen(string name, string value) => Service.SetCurrentScreen(name, value);

    public void SetUserId(string id) => Service.SetUserId(id);

    public void SetUserProperty(string name, string value) => Service.SetUserProperty(name, value);

    public void SetAnalyticsCollection(bool enable) => Service.SetAnalyticsCollectionEnabled(enable);
}
