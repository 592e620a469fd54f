/*
 * Fills the consumption rows and the disclaimer of a panel from translated terms, for either a
 * sub-model or a derivative. Both SetDisclaimerData overloads hide the panel on null; otherwise
 * they build term keys from ids, let SetRows choose the rows by fuel type and pass the legal text
 * to SetDisclaimer. Each overload first stores itself with its argument in _shown, which the
 * LanguageFollower made in Awake calls to fill the panel again. Figures go through
 * SeparateValueAndUnit, which moves the unit to its own line, and Figure, which can make the
 * number bold.
 */
using System.Text.RegularExpressions;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.Catalogue;

/// <summary>
/// Consumption and emission rows with their legal disclaimer, for a sub-model or a derivative. All texts are term
/// keys built from the catalogue ids; a row whose text is empty (or the app's empty-term marker) is hidden.
/// </summary>
public class KalveroConsumptionDisclaimer : Behaviour
{
    public const string SubModelFallbackDisclaimerTerm = "SubModels/Q47_Solenne_Disclaimer";

    [SerializeField] private SceneObject? _disclaimerPanel;
    [SerializeField] private Label? _lPerkmValueLabel;
    [SerializeField] private SceneObject? _lPerkmGroup;
    [SerializeField] private Label? _gPerKmValueLabel;
    [SerializeField] private SceneObject? _gPerKmGroup;
    [SerializeField] private Label? _kwhPerKmValueLabel;
    [SerializeField] private SceneObject? _kwhPerKmGroup;
    [SerializeField] private Label? _customValueLabel;
    [SerializeField] private SceneObject? _customKmGroup;
    [SerializeField] private Label? _disclaimerLabel;
    [SerializeField] private SceneObject? _disclaimerGroup;
    [SerializeField] private SceneObject? _disclaimerFeatureEntry;
    // The facts panel shows its figures in bold with the unit under them; the lists keep plain lines.
    [SerializeField] private bool _boldFigures;

    /// <summary>
    /// Matches one digit, blanks if there are some, then one lower-case letter; a capital after the
    /// digit does not match.
    /// </summary>
    private static readonly Regex _regexValueUnit = new("[0-9][ \n\t]*[a-z]", RegexOptions.CultureInvariant);

    private LanguageFollower? _language;
    /// <summary>
    /// The last SetDisclaimerData call with its argument; null until the first call, when the
    /// follower has nothing to repeat.
    /// </summary>
    private Action? _shown;

    protected override void Awake() => _language = new LanguageFollower(() => _shown?.Invoke());

    protected override void OnDestroy() => _language?.Dispose();

    public void SetDisclaimerData(KalveroSubModel? subModel)
    {
        // Stored before the null check, so a repeat after a null argument hides the panel again
        // instead of bringing the previous sub-model back.
        _shown = () => SetDisclaimerData(subModel);
        SetActive(_disclaimerPanel, subModel is not null);
        if (subModel is null) return;
        var id = subModel.Id;
        SetRows(subModel.FuelType,
            "SubModels/ConsumptionValues/" + id + "_LPerkm_Value",
            "SubModels/ConsumptionValues/" + id + "_GPerkm_Value",
            "SubModels/ConsumptionValues/" + id + "_KwhPerKm_Value",
            id);
        if (!IsAlive(_disclaimerGroup)) return;
        var term = "SubModels/" + id + "_Disclaimer";
        // A sub-model without a disclaimer term of its own gets the shared fallback text.
        var text = I18nController.HasTranslation(term, out var own) ? own : I18nController.GetTranslation(SubModelFallbackDisclaimerTerm);
        SetDisclaimer(subModel.FuelType, text);
    }

    public void SetDisclaimerData(KalveroDerivativeModel? derivative)
    {
        _shown = () => SetDisclaimerData(derivative);
        SetActive(_disclaimerPanel, derivative is not null);
        if (derivative is null) return;
        KalveroSubModel? subModel = null;
        try
        {
            AppState.GetDerivativeByModelId(derivative.KalveroId, out _, out subModel, out _);
        }
        catch (Exception e)
        {
            DebugZDL.LogError(this, "model is not in a submodel group! " + derivative.Name + "\n" + e.Message);
        }
        // Applies when the lookup throws or yields no sub-model: the Custom fuel type rules out
        // the litre, gram and kWh rows and the disclaimer group, leaving only the custom row.
        subModel ??= new KalveroSubModel { FuelType = KalveroFuelType.Custom };
        var id = derivative.KalveroId;
        SetRows(subModel.FuelType,
            "Derivative/ConsumptionValues/" + id + "_LPerkm_Value",
            "Derivative/ConsumptionValues/" + id + "_GPerKm_Value",
            "Derivative/ConsumptionValues/" + id + "_KwhPerKm_Value",
            subModel.Id);
        if (!IsAlive(_disclaimerGroup)) return;
        SetDisclaimer(subModel.FuelType, I18nController.GetTranslation("SubModels/" + subModel.Id + "_Disclaimer"));
    }

    private string Figure(string? text)
    {
        var separated = SeparateValueAndUnit(text);
        if (!_boldFigures) return separated;
        // After the split, "120 g/km" is "120", a line break and "g/km", and only "120" becomes
        // bold; text without a line break becomes bold as a whole. Both pieces are escaped so that
        // characters in a translation are not read as markup.
        var end = separated.IndexOf('\n');
        var number = end < 0 ? separated : separated[..end];
        return "<b>" + RichText.Escape(number) + "</b>" + (end < 0 ? "" : RichText.Escape(separated[end..]));
    }

    /// <summary>Puts the unit under its number: the blanks between the first digit-then-letter pair become a line break.</summary>
    public static string SeparateValueAndUnit(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        // For "5,4 l/100 km" the match is "4 l" at index 2 with length 3: the text before index 3
        // gives "5,4", the text from index 4 gives "l/100 km", and the blank between them is
        // dropped.
        var match = _regexValueUnit.Match(text);
        if (!match.Success) return text;
        return text[..(match.Index + 1)] + "\n" + text[(match.Index + match.Length - 1)..];
    }

    public static bool TermIsEmpty(string? text) =>
        string.IsNullOrWhiteSpace(text) || text == AppSettingsController.TermEmptyString;

    private void SetRows(KalveroFuelType fuel, string litresTerm, string gramsTerm, string kwhTerm, string? subModelId)
    {
        // Hybrid gets litres, grams and kWh, gasoline litres and grams, electric grams and kWh;
        // Custom gets only its own row and Unknown none.
        SetRow(fuel is KalveroFuelType.Gasoline or KalveroFuelType.Hybrid, _lPerkmValueLabel, _lPerkmGroup, () => Figure(I18nController.GetTranslation(litresTerm)));
        SetRow(fuel is not (KalveroFuelType.Unknown or KalveroFuelType.Custom), _gPerKmValueLabel, _gPerKmGroup, () => Figure(I18nController.GetTranslation(gramsTerm)));
        SetRow(fuel is KalveroFuelType.Electric or KalveroFuelType.Hybrid, _kwhPerKmValueLabel, _kwhPerKmGroup, () => Figure(I18nController.GetTranslation(kwhTerm)));
        SetRow(fuel is KalveroFuelType.Custom, _customValueLabel, _customKmGroup, () => I18nController.GetTranslation("SubModels/" + subModelId + "_Disclaimer"));
    }

    // A row that does not apply is hidden without touching its label, so no term is looked up for it.
    private static void SetRow(bool applies, Label? label, SceneObject? group, Func<string> text)
    {
        if (!applies)
        {
            SetActive(group, false);
            return;
        }
        var value = text();
        if (IsAlive(label)) label!.Text = value;
        SetActive(group, !TermIsEmpty(value));
    }

    private void SetDisclaimer(KalveroFuelType fuel, string text)
    {
        // Unknown and Custom hide the group and the feature entry and leave the label's text as it
        // was; for Custom, SetRows puts the sub-model's disclaimer term in the custom row instead.
        var qualifies = fuel is not (KalveroFuelType.Unknown or KalveroFuelType.Custom);
        if (qualifies && IsAlive(_disclaimerLabel)) _disclaimerLabel!.Text = text;
        var shown = qualifies && !TermIsEmpty(text);
        SetActive(_disclaimerGroup, shown);
        SetActive(_disclaimerFeatureEntry, shown);
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (IsAlive(obj)) obj!.SetActive(active);
    }
}
