using System.Text;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace Zandrel.AnalyticsKit;

/// <summary>
/// The one way the app sends analytics: adds the settings' additive parameters to every event and hands each
/// call to the back end. A failing back end loses that call only; the failure is logged, never thrown.
/// </summary>
public static class AnalyticsManager
{
    /// <summary>Persistent setting that holds the user's consent to collection.</summary>
    public const string CollectionSettingName = PersistentSettings.AnalyticsCollection;

    private static IAnalyticsPlugin? _plugin;
    // The service back end writes into the world's data folder, so a new world gets a new one.
    private static World? _pluginWorld;

    /// <summary>Name → value pairs appended, in the map's order, to every event; none until the app settings set them.</summary>
    public static IReadOnlyDictionary<string, string>? AdditiveParameters { get; set; }

    /// <summary>The active back end, created as the service back end at first use.</summary>
    public static IAnalyticsPlugin plugin
    {
        get
        {
            var world = World.HasCurrent ? World.Current : null;
            if (_plugin is null || (_pluginWorld is not null && !ReferenceEquals(_pluginWorld, world)))
            {
                _plugin = null;
                var created = new AnalyticsServicePlugin();
                // The stored choice holds before the first event, rather than the service's own default until the
                // consent is next set: a user who never agreed is not collected.
                created.SetAnalyticsCollection(PersistentSettings.Instance?.GetSettingState(CollectionSettingName, false) ?? false);
                _plugin = created;
                _pluginWorld = world;
            }
            return _plugin;
        }
        set
        {
            _plugin = value;
            _pluginWorld = null;
        }
    }

    /// <summary>Forgets the back end and the additive parameters, as before first use.</summary>
    internal static void Reset()
    {
        _plugin = null;
        _pluginWorld = null;
        AdditiveParameters = null;
    }

    public static void LogEvent(string name, params AnalyticsParameter[]? parameters)
    {
        try
        {
            plugin.LogEvent(name, WithAdditiveParameters(parameters));
        }
        catch (Exception ex)
        {
            DebugZDL.LogError(typeof(AnalyticsManager), "event missed " + name + " (" + ex.Message + ")");
        }
    }

    public static void SetCurrentScreen(string name, string value)
    {
        try
        {
            plugin.SetCurrentScreen(name, value);
        }
        catch (Exception ex)
        {
            DebugZDL.LogError(typeof(AnalyticsManager), "event screen missed " + name + " (" + ex.Message + ")");
        }
    }

    public static void SetUserId(string id)
    {
        try
        {
            plugin.SetUserId(id);
        }
        catch (Exception ex)
        {
            DebugZDL.LogError(typeof(AnalyticsManager), "event user id missed " + id + " (" + ex.Message + ")");
        }
    }

    public static void SetUserProperty(string name, string value)
    {
        try
        {
            plugin.SetUserProperty(name, value);
        }
        catch (Exception ex)
        {
            DebugZDL.LogError(typeof(AnalyticsManager), "event user prop missed " + name + " (" + ex.Message + ")");
        }
    }

    public static void SetAnalyticsCollection(bool enable)
    {
        try
        {
            plugin.SetAnalyticsCollection(enable);
        }
        catch (Exception ex)
        {
            DebugZDL.LogError(typeof(AnalyticsManager), "event analytics collection missed  (" + ex.Message + ")");
        }
    }

    public static void InvokeEvent(AnalyticsEvent? analyticsEvent)
    {
        if (analyticsEvent is null) return;
        switch (analyticsEvent.type)
        {
            case AnalyticsEvent.EventType.LogEvent:
                LogEvent(analyticsEvent.name, analyticsEvent.parameters?.ToArray() ?? []);
                break;
            case AnalyticsEvent.EventType.SetCurrentScreen:
                SetCurrentScreen(analyticsEvent.name, analyticsEvent.value);
                break;
            case AnalyticsEvent.EventType.SetUserId:
                SetUserId(analyticsEvent.value);
                break;
            case AnalyticsEvent.EventType.SetUserProperty:
                SetUserProperty(analyticsEvent.name, analyticsEvent.value);
                break;
        }
    }

    public static void InvokeEvents(IEnumerable<AnalyticsEvent?>? events)
    {
        if (events is null) return;
        foreach (var e in events) InvokeEvent(e);
    }

    /// <summary>The given parameters followed by one per additive entry; the given array itself when there are none to add.</summary>
    internal static AnalyticsParameter[] WithAdditiveParameters(AnalyticsParameter[]? parameters)
    {
        parameters ??= [];
        var additive = AdditiveParameters;
        if (additive is null || additive.Count == 0) return parameters;
        var result = new AnalyticsParameter[parameters.Length + additive.Count];
        parameters.CopyTo(result, 0);
        var i = parameters.Length;
        foreach (var (key, value) in additive) result[i++] = new AnalyticsParameter(key, value);
        return result;
    }

    /// <summary>A back end that writes each call to the log instead of sending it.</summary>
    public sealed class AnalyticsMockPlugin : IAnalyticsPlugin
    {
        public void LogEvent(string name, AnalyticsParameter[] parameters)
        {
            var text = new StringBuilder();
            for (var i = 0; i < parameters.Length; i++)
                text.Append('[').Append(i + 1).Append(']').Append(parameters[i].name).Append(' ').Append(parameters[i].value).Append(',');
            DebugZDL.LogFormat(typeof(AnalyticsMockPlugin), "LogEvent: {0} Parameters:\n{1}", name, text.ToString());
        }

        public void SetCurrentScreen(string name, string value) =>
            DebugZDL.LogFormat(typeof(AnalyticsMockPlugin), "SetCurrentScreen: {0} Value: {1}", name, value);

        public void SetUserId(string id) => DebugZDL.LogFormat(typeof(AnalyticsMockPlugin), "SetUserId: {0}", id);

        public void SetUserProperty(string name, string value) =>
            DebugZDL.LogFormat(typeof(AnalyticsMockPlugin), "SetUserProperty: {0} value: {1}", name, value);

        public void SetAnalyticsCollection(bool enable) =>
            DebugZDL.LogFormat(typeof(AnalyticsMockPlugin), "SetAnalyticsCollection: {0}", enable);
    }
}
