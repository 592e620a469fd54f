using KalveroLens.Engine;

namespace Zandrel.AnalyticsKit;

/// <summary>Reports every change of a toggle as an event with "name" (on or off text) and "label".</summary>
public class QIVOAnalyticsToggleHandler : Behaviour
{
    [SerializeField] private string _eventName = "";
    public string isOnText = "";
    public string isOffText = "";
    [SerializeField] private string _labelParameter = "KalveroLens/";

    /// <summary>The parameters of the last event sent.</summary>
    public AnalyticsParameter[] eventParameters = [];

    /// <summary>The toggle's value-changed event targets this with the new state.</summary>
    [SceneCallable]
    public void OnToggleValueChanged(bool isOn)
    {
        eventParameters =
        [
            new AnalyticsParameter("name", isOn ? isOnText : isOffText),
            new AnalyticsParameter("label", _labelParameter)
        ];
        AnalyticsManager.LogEvent(_eventName, eventParameters);
    }
}
