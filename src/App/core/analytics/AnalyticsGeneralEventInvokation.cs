/*
 * Hands the list for each lifecycle callback to AnalyticsManager, which sends its entries in order
 * and skips null ones. A back end that throws loses only that call, so the entries after it are
 * still sent.
 */
using KalveroLens.Engine;

namespace Zandrel.AnalyticsKit;

/// <summary>Sends configured analytics calls when its object is enabled, started or disabled.</summary>
public class AnalyticsGeneralEventInvokation : Behaviour
{
    [SerializeField] private List<AnalyticsEvent> _eventsOnEnable = new();
    [SerializeField] private List<AnalyticsEvent> _eventsOnStart = new();
    [SerializeField] private List<AnalyticsEvent> _eventsOnDisable = new();

    protected override void OnEnable() => AnalyticsManager.InvokeEvents(_eventsOnEnable);

    protected override void Start() => AnalyticsManager.InvokeEvents(_eventsOnStart);

    protected override void OnDisable() => AnalyticsManager.InvokeEvents(_eventsOnDisable);
}
