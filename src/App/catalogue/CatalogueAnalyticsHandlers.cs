/*
 * Sends analytics events for the catalogue's buttons, overlay and tiles through
 * AnalyticsManager.LogEvent. Each handler is a scene component whose SendAnalyticsEvent builds a
 * name and a label parameter from its serialized fields and from names held in AppState or given
 * by the tile, then logs them under the event name set in the scene. The derivative handler can
 * also send by itself on being enabled; the others send only when called. The parameters sent last
 * stay in public fields, and the model handler keeps its last model name in a static field that
 * its instances share.
 */
using KalveroLens.Engine;
using Zandrel.AnalyticsKit;
using Zandrel.ReactiveKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.Catalogue;

/// <summary>Reports a download-panel or configuration button with the screen path of the chosen model.</summary>
public class QIVOAnalyticsDerivativeButtonHandler : Behaviour
{
    public enum Events
    {
        ModelScreenButton = 0,
        ConfigScreenButton = 1,
        AbortDownloadButton = 2,
    }

    [SerializeField] private Events _event;
    [SerializeField] private string _nameParameter = "";
    [SerializeField] private string _eventName = "";
    [SerializeField] private string _screenName = "KalveroLens/";
    [SerializeField] private bool _sendCustomUserEvent;
    public AnalyticsParameter[] eventParameters = [];
    [SerializeField] private AnalyticsParameter[] _customUserPropertyParameters = [];
    [SerializeField] private string _derivativeName = "";
    [SerializeField] private string _label = "";

    public AnalyticsParameter[] CustomUserPropertyParameters => _customUserPropertyParameters;

    [SceneCallable]
    public void SendAnalyticsEvent()
    {
        // Only the configuration button reports the bare screen name. For the other events a model
        // whose lower-case name is "q47" gives the label "KalveroLens/q47" with the default screen
        // name.
        _label = _event == Events.ConfigScreenButton
            ? _screenName
            : _screenName + AppState.GetTranslationLowerCaseForAnalytics(AppState.selectedUIModel.CurrentValue?.Name);
        // The optional second event uses the derivative's name as its event name, not as a
        // parameter of the first.
        _derivativeName = AppState.GetTranslationLowerCaseForAnalytics(AppState.selectedUIDerivative.CurrentValue?.Name);
        eventParameters = [new AnalyticsParameter("name", _nameParameter), new AnalyticsParameter("label", _label)];
        AnalyticsManager.LogEvent(_eventName, eventParameters);
        // Without a chosen derivative there is no name to send the event under.
        if (!_sendCustomUserEvent || _derivativeName.Length == 0) return;
        _customUserPropertyParameters = [new AnalyticsParameter("forName", _derivativeName)];
        AnalyticsManager.LogEvent(_derivativeName, _customUserPropertyParameters);
    }
}

/// <summary>Reports the derivative overlay when it shows, and a derivative tile when it is clicked.</summary>
public class QIVOAnalyticsDerivativeHandler : Behaviour
{
    public enum Events
    {
        Enabled = 0,
        ButtonClick = 1,
    }

    [SerializeField] private Events _event;
    [SerializeField] private string _screenNameBeginning = "KalveroLens/";
    [SerializeField] private string _eventName = "";
    [SerializeField] private KalveroDerivativeUI? _kalveroDerivativeUIScript;
    public AnalyticsParameter[] eventParameters = [];
    [SerializeField] private string _screenName = "";
    [SerializeField] private string _nameParameter = "";
    /// <summary>
    /// OnEnable overwrites this from _event, so a value stored in the scene has no effect once the
    /// component is enabled.
    /// </summary>
    [SerializeField] private bool _buttonClickEvent;

    protected override void OnEnable()
    {
        if (_event == Events.Enabled)
        {
            // Cleared before sending, since SendAnalyticsEvent would otherwise replace
            // "screenView" with the tile's model name.
            _buttonClickEvent = false;
            _nameParameter = "screenView";
            SendAnalyticsEvent();
        }
        else _buttonClickEvent = true;
    }

    [SceneCallable]
    public void SendAnalyticsEvent()
    {
        if (_buttonClickEvent)
        {
            // A click takes the tile component from this same object, replacing a reference set in
            // the scene; without one the name is sent empty.
            _kalveroDerivativeUIScript = GetComponent<KalveroDerivativeUI>();
            _nameParameter = _kalveroDerivativeUIScript?.GetModelAnalyticsName() ?? "";
        }
        _screenName = _screenNameBeginning + AppState.GetTranslationLowerCaseForAnalytics(AppState.selectedUIModel.CurrentValue?.Name);
        eventParameters = [new AnalyticsParameter("name", _nameParameter), new AnalyticsParameter("label", _screenName)];
        AnalyticsManager.LogEvent(_eventName, eventParameters);
    }
}

/// <summary>Reports a model tile of the side menu or of the centred model choice.</summary>
public class QIVOAnalyticsModelHandler : Behaviour
{
    public enum Events
    {
        SideMenu = 0,
        CenteredMenu = 1,
    }

    /// <summary>The model last reported by any model handler.</summary>
    public static string currentModel = "";

    [SerializeField] private Events _event;
    [SerializeField] private KalveroModelUI? _kalveroModelUIScript;
    [SerializeField] private string _eventName = "";
    [SerializeField] private string _labelParameter = "KalveroLens/models";
    public AnalyticsParameter[] eventParameters = [];

    [SceneCallable]
    public void SendAnalyticsEvent()
    {
        currentModel = _kalveroModelUIScript?.GetModelAnalyticsName() ?? "";
        // The side menu adds the model to the path, so "q47" gives "KalveroLens/models/q47" by
        // default; the centred menu sends the path alone and the model only as the name.
        var label = _event == Events.SideMenu ? _labelParameter + "/" + currentModel : _labelParameter;
        eventParameters = [new AnalyticsParameter("name", currentModel), new AnalyticsParameter("label", label)];
        AnalyticsManager.LogEvent(_eventName, eventParameters);
    }
}
