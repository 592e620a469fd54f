using KalveroLens.Engine;

namespace Zandrel.AnalyticsKit;

/// <summary>Sends its configured analytics calls on every click of the button it is wired to.</summary>
public class AnalyticsUIButtonEventInvokation : Behaviour
{
    [SerializeField] private List<AnalyticsEvent> _eventsOnClick = new();

    /// <summary>The button's click event targets this while the component is enabled.</summary>
    [SceneCallable]
    public void OnButtonClicked()
    {
        if (!IsActiveAndEnabled) return;
        AnalyticsManager.InvokeEvents(_eventsOnClick);
    }
}
