using KalveroLens.Engine;
using KalveroLens.Platform;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>
/// App-wide catalogue and selection state. A subscriber gets the current value at once, then every change; the
/// catalogue, the languages and the switch map are replaced as a whole, never edited in place, so a reader holding
/// an old list (the code service's worker included) keeps a consistent view. Setting the same item again does not
/// notify; selections that must re-run listeners use <c>OnNext</c>, which always notifies.
/// </summary>
public static class AppState
{
    // State belongs to one world: a new world (every test, a host restart) starts from the initial values.
    private static readonly WorldLocal<Values> _state = new(static () => new Values());

    private static Values Current => _state.Value;

    public static ReactiveProperty<IReadOnlyList<KalveroModel>?> availableVehicles => Current.AvailableVehicles;
    public static ReactiveProperty<IReadOnlyList<KalveroRimModel>?> availableRims => Current.AvailableRims;
    public static ReactiveProperty<KalveroModel?> selectedUIModel => Current.SelectedUIModel;
    public static ReactiveProperty<KalveroSubModel?> selectedUISubModel => Current.SelectedUISubModel;
    public static ReactiveProperty<KalveroDerivativeModel?> selectedUIDerivative => Current.SelectedUIDerivative;
    public static ReactiveProperty<IReadOnlyList<LanguageDisplayName>?> availableLanguages => Current.AvailableLanguages;

    /// <summary>Lower-cased switch name → flag, published once per start by the app settings.</summary>
    public static ReactiveProperty<IReadOnlyDictionary<string, bool>?> propertySwitches => Current.PropertySwitches;

    /// <summary>Lower-cased switch names the current language disables; refilled at each language change.</summary>
    public static HashSet<string> propertySwitchesLanguage => Current.PropertySwitchesLanguage;

    public static ReactiveProperty<bool> mtDatabasesReadyStatus => Current.MtDatabasesReadyStatus;

    /// <summary>Back to the initial values, with new properties (old subscriptions stay on the old ones).</summary>
    internal static void Reset()
    {
        _state.Reset();
    }

    /// <summary>
    /// The first derivative in catalogue order whose id is contained in <paramref name="modelId"/>, with its
    /// sub-model and model; all none and false when nothing matches or no catalogue is published.
    /// </summary>
    public static bool GetDerivativeByModelId(string? modelId, out KalveroModel? model, out KalveroSubModel? subModel, out KalveroDerivativeModel? derivative)
    {
        model = null;
        subModel = null;
        derivative = null;
        var vehicles = availableVehicles.CurrentValue;
        if (string.IsNullOrEmpty(modelId) || vehicles is null) return false;
        foreach (var m in vehicles)
        {
            if (m?.SubModels is null) continue;
            foreach (var s in m.SubModels)
            {
                if (s?.Derivatives is null) continue;
                foreach (var d in s.Derivatives)
                {
                    // An empty id is contained in every text; it must not match every model.
                    if (string.IsNullOrEmpty(d?.KalveroId) || !modelId.Contains(d.KalveroId, StringComparison.Ordinal)) continue;
                    model = m;
                    subModel = s;
                    derivative = d;
                    return true;
                }
            }
        }
        return false;
    }

    public static KalveroDerivativeModel? GetDerivativeByModelId(string? modelId) =>
        GetDerivativeByModelId(modelId, out _, out _, out var derivative) ? derivative : null;

    /// <summary>Also called from the code service's worker: it only reads the published list.</summary>
    public static bool ExistsInDBDerivativeByModelId(string? modelId) => GetDerivativeByModelId(modelId, out _, out _, out _);

    /// <summary>The derivative's model-target assets, else its sub-model's, else its model's.</summary>
    public static KalveroTrackerMT? GetTrackerMTDataset(KalveroDerivativeModel? derivative)
    {
        if (derivative is null)
        {
            DebugZDL.LogWarning(typeof(AppState), "no derivative given for the model-target data set");
            return null;
        }
        if (derivative.TrackerMT is not null) return derivative.TrackerMT;

        GetDerivativeByModelId(derivative.KalveroId, out var model, out var subModel, out var found);
        if (!ReferenceEquals(found, derivative)) DebugZDL.LogError(typeof(AppState), "query model when wrong!");
        if (model is null)
        {
            DebugZDL.LogWarning(typeof(AppState), "AppState.availableVehicles doesnt contain selected derivative corresponding model");
            return null;
        }
        return subModel?.TrackerMT ?? model.TrackerMT;
    }

    /// <summary>The term's English translation in lower case: the analytics name of catalogue entries.</summary>
    public static string GetTranslationLowerCaseForAnalytics(string? term)
    {
        var text = TranslationLookup.GetTranslation(LocalisationStore.Default, term ?? "", "English", out var errorLine);
        if (errorLine is not null) DebugZDL.LogError(typeof(AppState), errorLine);
        return text.ToLowerInvariant();
    }

    private sealed class Values
    {
        public readonly ReactiveProperty<IReadOnlyList<KalveroModel>?> AvailableVehicles = new(null);
        public readonly ReactiveProperty<IReadOnlyList<KalveroRimModel>?> AvailableRims = new(null);
        public readonly ReactiveProperty<KalveroModel?> SelectedUIModel = new(null);
        public readonly ReactiveProperty<KalveroSubModel?> SelectedUISubModel = new(null);
        public readonly ReactiveProperty<KalveroDerivativeModel?> SelectedUIDerivative = new(null);
        public readonly ReactiveProperty<IReadOnlyList<LanguageDisplayName>?> AvailableLanguages = new(null);
        public readonly ReactiveProperty<IReadOnlyDictionary<string, bool>?> PropertySwitches = new(null);
        public readonly HashSet<string> PropertySwitchesLanguage = new(StringComparer.Ordinal);
        public readonly ReactiveProperty<bool> MtDatabasesReadyStatus = new(false);
    }
}

/// <summary>The derivative whose car scene is loaded.</summary>
public static class VehicleState
{
    private static readonly WorldLocal<ReactiveProperty<KalveroDerivativeModel?>> _currentDerivative = new(static () => new ReactiveProperty<KalveroDerivativeModel?>(null));

    /// <summary>Set with forced notification when a car's scene has loaded; none when it is unloaded.</summary>
    public static ReactiveProperty<KalveroDerivativeModel?> currentDerivative => _currentDerivative.Value;

    internal static void Reset()
    {
        _currentDerivative.Reset();
    }
}

public static class PersistentState
{
    private static readonly WorldLocal<ReactiveProperty<bool>> _isGDPREnable = new(static () => new ReactiveProperty<bool>(false));

    public static ReactiveProperty<bool> isGDPREnable => _isGDPREnable.Value;
}
