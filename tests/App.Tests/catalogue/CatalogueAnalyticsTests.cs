/*
 * Checks the exact analytics events that the catalogue's menu, tile and button handlers send. Each
 * test creates a world, calls Start to install the translations and a recording plugin, and where
 * needed calls Choose to select a model and derivative in AppState. It then triggers a handler and
 * compares the recorded text with the expected events, order and number included. The plugin and
 * the selection are static, so Start has to run before a handler sends anything.
 */
using KalveroLens.App.Catalogue;
using KalveroLens.Engine;
using Zandrel.AnalyticsKit;
using Zandrel.ReactiveKit;
using static KalveroLens.App.Tests.catalogue.CatalogueFakes;

namespace KalveroLens.App.Tests.catalogue;

public class CatalogueAnalyticsTests
{
    /// <summary>
    /// Stands in for the analytics backend and flattens an event to one string, such as "screen
    /// name=screenView, label=KalveroLens/solenne", so that parameter order is compared too. Calls
    /// other than LogEvent leave no trace.
    /// </summary>
    private sealed class Recorder : IAnalyticsPlugin
    {
        public List<string> Events { get; } = new();
        public void LogEvent(string name, AnalyticsParameter[] parameters) =>
            Events.Add(name + " " + string.Join(", ", parameters.Select(p => p.name + "=" + p.value)));
        public void SetCurrentScreen(string name, string value) { }
        public void SetUserId(string id) { }
        public void SetUserProperty(string name, string value) { }
        public void SetAnalyticsCollection(bool enable) { }
    }

    private static Recorder Start()
    {
        // The handlers report translated names in lower case, so these texts are where "solenne"
        // and "solenne hybrid 20" in the expected events come from.
        CatalogueTestWorld.Translations(("Models/Solenne_Name", "Solenne"), ("Derivatives/Q47S20_Name", "Solenne Hybrid 20"));
        var recorder = new Recorder();
        AnalyticsManager.plugin = recorder;
        return recorder;
    }

    /// <summary>
    /// Publishes the model before its derivative, so both are selected by the time a handler builds
    /// its label.
    /// </summary>
    private static (KalveroModel Model, KalveroDerivativeModel Derivative) Choose()
    {
        var derivative = Derivative("Q47S20");
        var model = Model("Solenne", SubModel("Q47_Solenne", KalveroFuelType.Hybrid, derivative));
        AppState.selectedUIModel.OnNext(model);
        AppState.selectedUIDerivative.OnNext(derivative);
        return (model, derivative);
    }

    /// <summary>
    /// A side menu click adds the model's name to the label, while a click in the centred menu
    /// stops at "models".
    /// </summary>
    [Theory]
    [InlineData(QIVOAnalyticsModelHandler.Events.SideMenu, "model_click name=solenne, label=KalveroLens/models/solenne")]
    [InlineData(QIVOAnalyticsModelHandler.Events.CenteredMenu, "model_click name=solenne, label=KalveroLens/models")]
    public void ModelHandlerSendsTheSameLabelOnEveryClick(QIVOAnalyticsModelHandler.Events kind, string expected)
    {
        using var world = new CatalogueTestWorld();
        var recorder = Start();
        var tile = new SceneObject("tile").AddComponent<KalveroModelUI>();
        tile.SetModel(Model("Solenne"));
        var handler = tile.SceneObject.AddComponent<QIVOAnalyticsModelHandler>()
            .With("_event", kind).With("_eventName", "model_click").With("_kalveroModelUIScript", tile);

        // Sent twice to show that building the label does not append to the result of the click
        // before.
        handler.SendAnalyticsEvent();
        handler.SendAnalyticsEvent();

        Assert.Equal([expected, expected], recorder.Events);
        Assert.Equal("solenne", QIVOAnalyticsModelHandler.currentModel);
    }

    [Fact]
    public void DerivativeHandlerReportsEachShowingAndEachTileClick()
    {
        using var world = new CatalogueTestWorld();
        var recorder = Start();
        Choose();
        var overlay = new SceneObject("overlay");
        // Inactive until the event name is set, because this handler reports as soon as it is
        // shown. It is then activated twice, which accounts for the two screen events.
        overlay.SetActive(false);
        overlay.AddComponent<QIVOAnalyticsDerivativeHandler>().With("_eventName", "screen");
        overlay.SetActive(true);
        overlay.SetActive(false);
        overlay.SetActive(true);

        var tileObject = new SceneObject("tile");
        tileObject.SetActive(false);
        var tile = tileObject.AddComponent<KalveroDerivativeUI>();
        // With the ButtonClick kind, activating the tile must send nothing; its single event comes
        // from the explicit call below.
        var click = tileObject.AddComponent<QIVOAnalyticsDerivativeHandler>()
            .With("_event", QIVOAnalyticsDerivativeHandler.Events.ButtonClick).With("_eventName", "derivative_click");
        tileObject.SetActive(true);
        tile.SetModel(AppState.selectedUIDerivative.Value);
        click.SendAnalyticsEvent();

        Assert.Equal(
        [
            "screen name=screenView, label=KalveroLens/solenne",
            "screen name=screenView, label=KalveroLens/solenne",
            "derivative_click name=solenne hybrid 20, label=KalveroLens/solenne",
        ], recorder.Events);
    }

    /// <summary>
    /// The model screen button names the chosen model, whereas the configuration button leaves the
    /// name empty although one is chosen. The abort case turns on the custom event, which follows
    /// the normal one and uses the derivative's name both as event name and as value.
    /// </summary>
    [Theory]
    [InlineData(QIVOAnalyticsDerivativeButtonHandler.Events.ModelScreenButton, false, new[] { "download name=tap, label=KalveroLens/solenne" })]
    [InlineData(QIVOAnalyticsDerivativeButtonHandler.Events.ConfigScreenButton, false, new[] { "download name=tap, label=KalveroLens/" })]
    [InlineData(QIVOAnalyticsDerivativeButtonHandler.Events.AbortDownloadButton, true,
        new[] { "download name=tap, label=KalveroLens/solenne", "solenne hybrid 20 forName=solenne hybrid 20" })]
    public void DerivativeButtonHandlerLabelsByButtonKind(QIVOAnalyticsDerivativeButtonHandler.Events kind, bool custom, string[] expected)
    {
        using var world = new CatalogueTestWorld();
        var recorder = Start();
        Choose();
        var handler = new SceneObject("button").AddComponent<QIVOAnalyticsDerivativeButtonHandler>()
            .With("_event", kind).With("_eventName", "download").With("_nameParameter", "tap").With("_sendCustomUserEvent", custom);

        handler.SendAnalyticsEvent();

        Assert.Equal(expected, recorder.Events);
    }

    [Fact]
    public void DerivativeButtonWithoutAChoiceSendsNoNamelessCustomEvent()
    {
        using var world = new CatalogueTestWorld();
        var recorder = Start();
        // Choose is not called, so the label ends after the slash. The custom event is switched on
        // but would have an empty name, and so must be left out.
        var handler = new SceneObject("button").AddComponent<QIVOAnalyticsDerivativeButtonHandler>()
            .With("_eventName", "download").With("_nameParameter", "tap").With("_sendCustomUserEvent", true);

        handler.SendAnalyticsEvent();

        Assert.Equal(["download name=tap, label=KalveroLens/"], recorder.Events);
    }
}
