/*
 * Fills one carousel from the code list of its option type and applies what the user picks to the
 * placed car. Start connects the carousel's callback and subscribes to list changes and the
 * plane-mode flag; both lead to OnOptionListChanged, which rebuilds the cells. A pick goes through
 * OnItemClicked, which updates the label, runs a labelled event for technical parts or
 * SwitchVariants for the other types, and then logs. The current choice lives in
 * CarConfigRx.CurrentConfiguration: rebuilds read it to restore the selection, and switches read
 * it to know which code to turn off.
 */
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Zandrel.AnalyticsKit;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>
/// One option list of the placed car (exterior or interior colours, rims, technical parts): a carousel filled from
/// the configuration state that switches the car through the option-code adapter.
/// </summary>
public class UIOptionScrollListUpdate : Behaviour
{
    public enum OptionType
    {
        ExtColor = 0,
        IntColor = 1,
        Rims = 2,
        TechParts = 3,
    }

    /// <summary>Separates the display part in exterior-colour codes of cars without variant switcher.</summary>
    public const string SpecialColorSeparator = "-";

    public const string RimTextureMap = "rims";
    public const string DrivetrainSuffix = "Drivetrain";
    public const string EngineTermPrefix = "Engine/";
    public const string CustomColorTerm = "Configurator/CustomColor";

    [SerializeField] protected OptionType _optionType = OptionType.Rims;
    [SerializeField] protected SceneObject? _textName;
    [SerializeField] protected KalveroToolScrollSetup? _kalveroToolScrollSetup;

    private IDisposable? _listsSubscription;
    private IDisposable? _planeModeSubscription;
    private IDisposable? _thumbnailRequests;
    /// <summary>
    /// Number of the latest rebuild. Thumbnails can arrive later, so RebuildRims compares its own
    /// number with this one before it touches the carousel.
    /// </summary>
    private int _rebuild;

    public OptionType Type
    {
        get => _optionType;
        set => _optionType = value;
    }

    public SceneObject? TextName
    {
        get => _textName;
        set => _textName = value;
    }

    public KalveroToolScrollSetup? ScrollSetup
    {
        get => _kalveroToolScrollSetup;
        set => _kalveroToolScrollSetup = value;
    }

    protected static bool PlaneMode => OptionsHooks.isARNativeActive.Value;

    /// <summary>
    /// May be null in spite of the null-forgiving mark. The rebuild reads it only per code or
    /// behind a length check, so empty lists pass without an instance.
    /// </summary>
    protected static CarConfigRx Config => CarConfigRx.Instance!;

    protected override void Start()
    {
        // A setup on the same object takes precedence over the one assigned in the scene.
        _kalveroToolScrollSetup = GetComponent<KalveroToolScrollSetup>() ?? _kalveroToolScrollSetup;
        if (IsAlive(_kalveroToolScrollSetup)) _kalveroToolScrollSetup!.OnHandleSelectedIndexChanged = OnItemClicked;
        var config = CarConfigRx.Instance;
        if (config is not null) _listsSubscription = config.listsChanged.Subscribe(OnOptionListChanged);
        // Subscribing to a reactive property delivers its current value at once, so this line also
        // does the first build; the setup has to be resolved and its callback connected by then.
        _planeModeSubscription = OptionsHooks.isARNativeActive.Subscribe(OnARModeChanged);
    }

    protected override void OnDestroy()
    {
        _listsSubscription?.Dispose();
        _planeModeSubscription?.Dispose();
        _thumbnailRequests?.Dispose();
        _listsSubscription = _planeModeSubscription = _thumbnailRequests = null;
    }

    protected override void OnEnable()
    {
        if (!IsAlive(_textName)) return;
        _textName!.SetActive(true);
        var current = CarConfigRx.CurrentConfiguration;
        // Technical parts have no case: their label shows again with the text it last had.
        switch (_optionType)
        {
            case OptionType.Rims:
                ShowOptionText(current.rim);
                break;
            case OptionType.IntColor:
                ShowOptionText(current.colorInterior);
                break;
            // Cars without a switcher show only the display part of the code, and fall back to the
            // first listed code when none is recorded.
            case OptionType.ExtColor when FindVariantSwitcher() is null:
                var colour = string.IsNullOrEmpty(current.colorExterior) ? GetOptionList().FirstOrDefault() : current.colorExterior;
                ShowOptionText(DisplayPart(colour));
                break;
            case OptionType.ExtColor:
                ShowOptionText(current.colorExterior);
                break;
        }
    }

    protected override void OnDisable()
    {
        if (IsAlive(_textName)) _textName!.SetActive(false);
    }

    /// <summary>
    /// The flag's value is ignored because the rebuild reads PlaneMode itself.
    /// </summary>
    public void OnARModeChanged(bool _) => OnOptionListChanged(0);

    /// <summary>Rebuilds the carousel from the configuration state's current lists.</summary>
    public void OnOptionListChanged(int _)
    {
        // Taking a new number and dropping the old requests comes before the early return, so an
        // earlier rebuild cannot fill the carousel with outdated rims.
        var rebuild = ++_rebuild;
        _thumbnailRequests?.Dispose();
        _thumbnailRequests = null;
        if (!IsAlive(_kalveroToolScrollSetup)) return;
        var setup = _kalveroToolScrollSetup!;
        var codes = GetOptionList();
        var current = CarConfigRx.CurrentConfiguration;
        switch (_optionType)
        {
            case OptionType.ExtColor:
            {
                // Read once, so that the inserted cell, the sprite choice and the shifted
                // selection agree.
                var plane = PlaneMode;
                var colors = codes.Select(code => Config.GetExtColor(code)).ToList();
                // In plane mode the first cell is the camera colour picker.
                if (plane) colors.Insert(0, Color.White);
                // A camera-picked colour such as "#FF8000" gives -1 unless it is listed, and the
                // carousel is then centred.
                var selected = GetSelectedOptionIndex(codes, current.colorExterior);
                // A first code with a separator after at least one character, such as "A-B",
                // preselects the first colour whatever is recorded; "-B" has its separator at 0
                // and does not count.
                if (codes.Length > 0 && codes[0].IndexOf(SpecialColorSeparator, StringComparison.Ordinal) >= 1) selected = 0;
                // Behind the picker cell the colours move up by one: code 2 is cell 3. No
                // selection stays -1, since adding one would select the picker.
                setup.ResetList(colors, true, !plane, plane && selected >= 0 ? selected + 1 : selected);
                break;
            }
            case OptionType.TechParts when codes.Length > 0:
                setup.ResetList(codes.Select(code => Config.GetTechPartName(code)).ToList(), false);
                break;
            case OptionType.IntColor when codes.Length > 0:
                // Tinted by the material, as the exterior swatches are: plain cells looked all alike.
                setup.ResetList(codes.Length, null, codes.Select(code => Config.GetIntColor(code)).ToList(), null, null, false,
                    GetSelectedOptionIndex(codes, current.colorInterior), false);
                break;
            case OptionType.Rims when codes.Length > 0:
                RebuildRims(setup, codes, GetSelectedOptionIndex(codes, current.rim), rebuild);
                break;
            default:
                // Also reached by an empty list of the other types, which clears the carousel.
                setup.ResetList(codes.Length);
                break;
        }
    }

    private void RebuildRims(KalveroToolScrollSetup setup, string[] codes, int selected, int rebuild)
    {
        var config = Config;
        var requests = new List<Observable<(int Index, Sprite? Sprite)>>();
        // Results are stored by index, so neither this reverse order nor the order of arrival
        // affects which cell gets which sprite.
        for (var i = codes.Length - 1; i >= 0; i--)
        {
            // A copy for each pass: the lambda below can run after the loop has moved on, and a
            // for variable is shared by all passes.
            var index = i;
            var thumbnail = config.GetRimThumbnail(codes[i], null);
            // The slot of a rim without thumbnail stays null, and BuildCells then gives that cell
            // no icon.
            if (string.IsNullOrEmpty(thumbnail.url)) continue;
            // Each request is reduced to one result: its first sprite, or null when it fails or
            // ends empty. Merge completes only after the last of them, so a request that neither
            // emits nor ends would hold back the whole row.
            requests.Add(OptionsHooks.LoadSprite(RimTextureMap, thumbnail)
                .Take(1)
                .Catch<Sprite?, Exception>(_ => Observable.Empty<Sprite?>())
                .DefaultIfEmpty(null)
                .Select(sprite => (index, sprite)));
        }
        var sprites = new Sprite?[codes.Length];
        void Build()
        {
            // A newer rebuild has taken over; these thumbnails belong to lists no longer shown.
            if (rebuild != _rebuild || !IsAlive(setup)) return;
            setup.ResetList(sprites, selected);
        }
        if (requests.Count == 0)
        {
            Build();
            return;
        }
        // The carousel is filled once, when the merged requests have ended, and not again for each
        // thumbnail.
        _thumbnailRequests = Observable.Merge(requests).Subscribe(
            result => sprites[result.Index] = result.Sprite,
            _ => Build());
    }

    /// <summary>
    /// The carousel's selection, by index in the list. The most derived override is the carousel's callback.
    /// </summary>
    public virtual void OnItemClicked(int index)
    {
        var codes = GetOptionList();
        if (index < 0 || index >= codes.Length) return;
        var code = codes[index];
        ShowOptionText(code);
        var config = Config;
        if (_optionType == OptionType.TechParts)
        {
            var name = config.GetTechPartName(code);
            // The labels are matched by their shown text, as they carry no code; two parts with
            // the same name would both turn bold.
            foreach (var label in GetComponentsInChildren<Label>())
            {
                label.FontStyle = label.Text == name ? FontStyle.Bold : FontStyle.Normal;
            }
            var socket = SocketRegistry.FindSocket(CarConfigRx.ModelSocketName);
            var events = socket?.GetComponentInChildren<LabeledEventInvokation>(true);
            if (IsAlive(events)) events!.Invoke(code);
            // Replaces the part name shown above with the engine's name, or with an empty text
            // when none is found.
            if (code.EndsWith(DrivetrainSuffix, StringComparison.Ordinal)) ShowOptionTextPlain(EngineName());
        }
        else
        {
            SwitchVariants(code);
        }
        LogPick(code);
    }

    /// <summary>Switches the car from the current code of this kind to <paramref name="code"/> and records it.</summary>
    public void SwitchVariants(string code)
    {
        var switcher = FindVariantSwitcher();
        // With nothing to switch, nothing is recorded either, so the configuration keeps the
        // previous code.
        if (switcher is null || switcher.ModelSceneObjects.Count == 0) return;
        var current = CarConfigRx.CurrentConfiguration;
        switch (_optionType)
        {
            case OptionType.Rims:
                // Both switches come before the record is overwritten, because the old code is
                // known only from current.rim. Off comes before on, so picking the same rim again
                // still ends with it switched on.
                switcher.SwitchVariantsLogged(current.rim, false);
                switcher.SwitchVariantsLogged(code, true);
                current.rim = code;
                RestoreIndividualExteriorColor();
                break;
            case OptionType.IntColor:
                switcher.SwitchVariantsLogged(current.colorInterior, false);
                switcher.SwitchVariantsLogged(code, true);
                current.colorInterior = code;
                break;
            case OptionType.ExtColor:
                switcher.SwitchVariantsLogged(current.colorExterior, false);
                switcher.SwitchVariantsLogged(code, true);
                current.colorExterior = code;
                break;
            default:
                // OnItemClicked handles technical parts itself, so this serves direct calls: it
                // turns the code on without turning another off.
                switcher.SwitchVariantsLogged(code, true);
                break;
        }
    }

    /// <summary>A rim switch re-resolves the car's materials, so a camera-picked colour is painted again.</summary>
    public static void RestoreIndividualExteriorColor()
    {
        var colour = CarConfigRx.CurrentConfiguration.colorExterior;
        // Codes without the # return here, as does a value that cannot be parsed as a colour.
        if (!colour.StartsWith('#') || !ColorExt.HexToColor(colour, out var parsed)) return;
        var paint = FindObjectOfType<CarPaintMaterials>();
        if (paint is null) return;
        // Order matters: the paint has to go on the materials collected after the switch, not on
        // the earlier list.
        paint.InitCarpaintMaterialList();
        paint.SetColor(parsed);
    }

    public void ShowOptionText(string? code)
    {
        if (string.IsNullOrEmpty(code))
        {
            ShowOptionTextPlain("");
            return;
        }
        var config = Config;
        // The arm for # has to stand before the general exterior arm, which would otherwise look
        // the picked value up as a table code.
        ShowOptionTextPlain(_optionType switch
        {
            OptionType.TechParts => config.GetTechPartName(code),
            OptionType.Rims => config.GetRimName(code, null),
            // A camera-picked colour has no table name: it is shown as the user's own colour with its value.
            OptionType.ExtColor when code.StartsWith('#') => I18nController.GetTranslation(CustomColorTerm) + " " + code,
            OptionType.ExtColor => config.GetExtColorName(code),
            // Named too, so the two interiors can be told apart.
            OptionType.IntColor => config.GetIntColorName(code),
            _ => "",
        });
    }

    public void ShowOptionTextPlain(string text)
    {
        if (!IsAlive(_textName)) return;
        // The label may sit on the object itself or below it; with none found, the text is
        // dropped.
        var label = _textName!.GetComponent<Label>() ?? _textName.GetComponentInChildren<Label>(true);
        if (label is not null) label.Text = text;
    }

    /// <summary>
    /// Positions in these arrays are the indexes the base OnItemClicked expects; the picker cell is
    /// not counted. Rims double as the fallback.
    /// </summary>
    public string[] GetOptionList() => _optionType switch
    {
        OptionType.ExtColor => CarConfigRx.extColors,
        OptionType.IntColor => CarConfigRx.intColors,
        OptionType.TechParts => CarConfigRx.techParts,
        _ => CarConfigRx.rims,
    };

    /// <summary>
    /// The first match counts when a code is listed twice; -1 stands for no selection.
    /// </summary>
    public static int GetSelectedOptionIndex(string[] codes, string? code) => code is null ? -1 : Array.IndexOf(codes, code);

    protected static global::VariantSwitcher? FindVariantSwitcher() => FindObjectOfType<global::VariantSwitcher>();

    /// <summary>The part after the first separator; a code without one is its own display part.</summary>
    protected static string DisplayPart(string? code)
    {
        if (string.IsNullOrEmpty(code)) return "";
        // Only the first separator cuts: "A-B-C" gives "B-C", and "AB" stays "AB".
        var at = code.IndexOf(SpecialColorSeparator, StringComparison.Ordinal);
        return at < 0 ? code : code[(at + SpecialColorSeparator.Length)..];
    }

    private static string EngineName()
    {
        // A missing derivative, option list, engine id or translation gives an empty text, so the
        // label does not show a raw id.
        var engine = VehicleState.currentDerivative.Value?.CarOptionList?.engineID;
        if (string.IsNullOrEmpty(engine)) return "";
        return I18nController.HasTranslation(EngineTermPrefix + engine, out var text) ? text : "";
    }

    private void LogPick(string code)
    {
        var config = Config;
        // Interior colours have no case and are not logged. A rim named "Sport" is sent as
        // "rim-sport", lowered in OptionsAnalytics.
        switch (_optionType)
        {
            case OptionType.ExtColor:
                OptionsAnalytics.Log("select_option", "color-" + config.GetExtColorName(code), "/ar-mode/colors");
                break;
            case OptionType.Rims:
                OptionsAnalytics.Log("select_option", "rim-" + config.GetRimName(code, null), "/ar-mode/rims");
                break;
            case OptionType.TechParts:
                OptionsAnalytics.Log("press_button", config.GetTechPartName(code), "/ar-mode/tech");
                break;
        }
    }
}

/// <summary>The analytics events of the configuration screens: "name" and "label", both in lower case.</summary>
internal static class OptionsAnalytics
{
    /// <summary>
    /// Invariant lower-casing keeps event names the same across device languages; under a Turkish
    /// culture "I" would become a dotless letter and split one event into two.
    /// </summary>
    public static void Log(string eventName, string name, string labelSuffix) =>
        AnalyticsManager.LogEvent(eventName,
            new AnalyticsParameter("name", name.ToLowerInvariant()),
            new AnalyticsParameter("label", (Application.ProductName + labelSuffix).ToLowerInvariant()));
}
