/*
 * Checks the shared static state of AppState and VehicleState: catalogue lookups, tracker asset
 * fallback, selection notifications, reset between worlds and analytics names. Lookup tests build
 * a small catalogue of models, sub-models and derivatives with the helpers M, S and D, and assign
 * it to availableVehicles before calling AppState. Each test opens its own SettingsTestWorld,
 * because a new world is what brings the static values back to their initial state.
 */
using KalveroLens.App.Tests.core.settings;
using KalveroLens.Engine;
using R3;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.core.state;

public class AppStateTests
{
    private static KalveroDerivativeModel D(string? id, KalveroTrackerMT? mt = null) => new() { KalveroId = id, TrackerMT = mt };

    private static KalveroModel M(string name, KalveroTrackerMT? mt, params KalveroSubModel[] subs) => new() { Name = name, TrackerMT = mt, SubModels = subs.ToList() };

    private static KalveroSubModel S(string id, KalveroTrackerMT? mt, params KalveroDerivativeModel[] ds) => new() { Id = id, TrackerMT = mt, Derivatives = ds.ToList() };

    /// <summary>
    /// The lookup asks which catalogue id is contained in the given text, not the reverse.
    /// "XQ47S20AB" contains both "Q47S20" and "Q47S20A", and the one listed first is returned.
    /// </summary>
    [Theory]
    [InlineData("XQ47S20AB", "Q47S20")]      // first in catalogue order wins over the longer id
    [InlineData("K23O15", "K23O15")]
    [InlineData("nothing", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void DerivativeByModelIdIsTheFirstContainedId(string? modelId, string? expected)
    {
        using var world = new SettingsTestWorld();
        // Records with a null or empty id come first on purpose: every string contains the empty
        // string, so a lookup that did not skip them would stop here for any model id.
        var withoutId = D(null);
        var emptyId = D("");
        AppState.availableVehicles.Value = new List<KalveroModel>
        {
            M("first", null, S("s0", null, withoutId, emptyId), S("s1", null, D("Q47S20"), D("Q47S20A"))),
            M("second", null, S("s2", null, D("K23O15"))),
        };

        var found = AppState.GetDerivativeByModelId(modelId, out var model, out var sub, out var derivative);

        Assert.Equal(expected is not null, found);
        Assert.Equal(expected, derivative?.KalveroId);
        Assert.Equal(found, model is not null && sub is not null);
        // When nothing is found both sides are null, which Same accepts, so this line covers the
        // failing rows too.
        Assert.Same(derivative, AppState.GetDerivativeByModelId(modelId));
        Assert.Equal(found, AppState.ExistsInDBDerivativeByModelId(modelId));
    }

    [Fact]
    public void NoCatalogueMatchesNothing()
    {
        // The catalogue is null in a new world, so this covers a lookup before any vehicles are
        // loaded.
        using var world = new SettingsTestWorld();
        Assert.False(AppState.GetDerivativeByModelId("Q47S20", out var m, out var s, out var d));
        Assert.Null(m);
        Assert.Null(s);
        Assert.Null(d);
    }

    [Fact]
    public void ModelTargetAssetsFallBackFromDerivativeToSubModelToModel()
    {
        using var world = new SettingsTestWorld();
        // Three separate instances, compared by reference below, show which level supplied the
        // result. In "m1" the model has assets as well, yet the derivative's own or the
        // sub-model's are nearer and win; "C1" has neither and reaches its model.
        KalveroTrackerMT own = new(), sub = new(), model = new();
        var withOwn = D("A1", own);
        var fromSub = D("B1");
        var fromModel = D("C1");
        // Never added to the catalogue, so no parent can be found for it: the result is null and
        // the problem is logged.
        var stray = D("Z9");
        AppState.availableVehicles.Value = new List<KalveroModel>
        {
            M("m1", model, S("a", null, withOwn), S("b", sub, fromSub)),
            M("m2", model, S("c", null, fromModel)),
        };

        Assert.Same(own, AppState.GetTrackerMTDataset(withOwn));
        Assert.Same(sub, AppState.GetTrackerMTDataset(fromSub));
        Assert.Same(model, AppState.GetTrackerMTDataset(fromModel));
        Assert.Null(AppState.GetTrackerMTDataset(stray));
        Assert.True(world.Logged("AppState.availableVehicles doesnt contain selected derivative corresponding model"));
        Assert.Null(AppState.GetTrackerMTDataset(null));
    }

    [Fact]
    public void SelectionsNotifyNewSubscribersAndReNotifyWhenForced()
    {
        using var world = new SettingsTestWorld();
        var car = D("Q47S20");
        var seen = new List<KalveroDerivativeModel?>();
        using var subscription = AppState.selectedUIDerivative.Subscribe(seen.Add);

        AppState.selectedUIDerivative.Value = car;
        AppState.selectedUIDerivative.Value = car;      // same item: no notification
        AppState.selectedUIDerivative.OnNext(car);      // chosen again: listeners re-run
        AppState.selectedUIDerivative.Value = D("Q47S20"); // an equal-looking record is another item

        // The four entries are the null delivered on subscribing, the first selection, the forced
        // repeat through OnNext and the new record. Assigning the same item again added none.
        Assert.Equal(4, seen.Count);
        Assert.Null(seen[0]);
        Assert.Same(car, seen[1]);
        Assert.Same(car, seen[2]);
        KalveroDerivativeModel? late = null;
        using var lateSubscription = VehicleState.currentDerivative.Subscribe(d => late = d);
        VehicleState.currentDerivative.OnNext(car);
        Assert.Same(car, late);
    }

    [Fact]
    public void NewWorldStartsFromTheInitialState()
    {
        // The inner block disposes the first world before the second is created, so the values set
        // here must not survive that change.
        using (var first = new SettingsTestWorld())
        {
            AppState.mtDatabasesReadyStatus.Value = true;
            AppState.propertySwitchesLanguage.Add("quiz");
            VehicleState.currentDerivative.Value = D("X");
        }
        using var second = new SettingsTestWorld();
        Assert.False(AppState.mtDatabasesReadyStatus.CurrentValue);
        Assert.Empty(AppState.propertySwitchesLanguage);
        Assert.Null(VehicleState.currentDerivative.CurrentValue);
        Assert.Null(AppState.availableVehicles.CurrentValue);
    }

    [Fact]
    public void AnalyticsNameIsTheLowerCaseEnglishText()
    {
        using var world = new SettingsTestWorld();
        KalveroLens.Platform.LocalisationStore.ResetDefault();
        var source = KalveroLens.Platform.LocalisationStore.Default.FirstSource;
        source.AddLanguage("English", "en");
        source.AddLanguage("Deutsch", "de");
        source.AddTerm("Models/Solenne_Name").SetText(0, "Solenne Hybrid");
        // Only the English text is filled in while German is current, so the expected result shows
        // that the current language is ignored. An unknown term gives an empty text, not its key.
        KalveroLens.Platform.LocalisationStore.Default.SetCurrentLanguage("Deutsch");
        Assert.Equal("solenne hybrid", AppState.GetTranslationLowerCaseForAnalytics("Models/Solenne_Name"));
        Assert.Equal("", AppState.GetTranslationLowerCaseForAnalytics("Models/Unknown"));
        KalveroLens.Platform.LocalisationStore.ResetDefault();
    }
}
