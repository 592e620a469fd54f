using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace Zandrel.AnalyticsKit;

/// <summary>Reports every change of the toggle on its object as an event with "name" (on or off text) and "label".</summary>
public class QIVOAnalyticsToggleHandler : Behaviour
{
    [SerializeField] private string _eventName = "";
    public string isOnText = "";
    public string isOffText = "";
    [SerializeField] private string _labelParameter = "KalveroLens/";

    /// <summary>The parameters of the last event sent.</summary>
    public AnalyticsParameter[] eventParameters = [];

    public string EventName
    {
        get => _eventName;
        set => _eventName = value;
    }

    public string LabelParameter
    {
        get => _labelParameter;
        set => _labelParameter = value;
    }

    protected override void Start() => GetComponent<Toggle>()?.OnValueChanged.AddListener(OnToggleValueChanged);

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
