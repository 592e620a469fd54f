using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace Zandrel.AnalyticsKit;

/// <summary>Sends its configured analytics calls on every click of the button on its own object.</summary>
public class AnalyticsUIButtonEventInvokation : Behaviour
{
    [SerializeField] private List<AnalyticsEvent> _eventsOnClick = new();
    private Button? _attachedButton;

    public List<AnalyticsEvent> EventsOnClick => _eventsOnClick;

    protected override void Awake() => _attachedButton = GetComponent<Button>();

    // Listening only while enabled: a disabled emitter stays silent however often the button is clicked.
    protected override void OnEnable() => _attachedButton?.OnClick.AddListener(OnButtonClicked);

    protected override void OnDisable() => _attachedButton?.OnClick.RemoveListener(OnButtonClicked);

    private void OnButtonClicked() => AnalyticsManager.InvokeEvents(_eventsOnClick);
}
