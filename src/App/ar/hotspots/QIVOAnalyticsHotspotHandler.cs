using KalveroLens.Engine;
using Zandrel.AnalyticsKit;
using Zandrel.UtilityKit;

/// <summary>Reports a hotspot tap as an analytics event with "name" and "label".</summary>
public class QIVOAnalyticsHotspotHandler : Behaviour
{
    [SerializeField] private string _eventName = "";
    [SerializeField] private string _nameParameter = "";
    [SerializeField] private string _labelParameter = "KalveroLens/ar-mode";

    /// <summary>The parameters of the last event sent.</summary>
    public AnalyticsParameter[] eventParameters = [];

    [SceneCallable]
    public void SendAnalyticsEvent()
    {
        DebugZDL.Log(this, _eventName + ":'name' " + _nameParameter + ", 'label' " + _labelParameter);
        eventParameters =
        [
            new AnalyticsParameter("name", _nameParameter),
            new AnalyticsParameter("label", _labelParameter)
        ];
        AnalyticsManager.LogEvent(_eventName, eventParameters);
    }
}
