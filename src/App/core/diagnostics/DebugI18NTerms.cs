/*
 * Lets a person page through translation keys and switch the language they are shown in. Each
 * settings document that arrives goes to SetupLanguages, which refills the language list and
 * downloads the English file for its keys. FinishSetup then enables the arrows and picks the
 * starting language. From there the buttons move one of two indexes and redraw through ShowTerm or
 * ShowLanguage. Stepping the language also writes it to the shared LocalisationStore, so the
 * choice reaches beyond this panel.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// A translation browser: steps through the term keys of the English language file and through the listed
/// languages, showing each term's text in the chosen language.
/// </summary>
public class DebugI18NTerms : Behaviour
{
    public const string TermsLanguage = "en";

    [SerializeField] private Label? _textPhrase;
    [SerializeField] private Label? _textLeft;
    [SerializeField] private Label? _textRight;
    [SerializeField] private Button? _buttonLeft;
    [SerializeField] private Button? _buttonRight;
    [SerializeField] private Button? _buttonClose;
    [SerializeField] private Button? _buttonLangLeft;
    [SerializeField] private Button? _buttonLangRight;
    [SerializeField] private Button? _buttonLangCurrent;

    private readonly List<string> _locales = new();
    private readonly List<string> _terms = new();
    /// <summary>
    /// Both indexes mean something only while their list has entries, so the step and show methods
    /// check the count first.
    /// </summary>
    private int _localeIndex;
    private int _termIndex;
    private IDisposable? _settings;
    private IDisposable? _download;

    public IReadOnlyList<string> Locales => _locales;
    public IReadOnlyList<string> Terms => _terms;
    public int LocaleIndex => _localeIndex;
    public int TermIndex => _termIndex;

    private static LocalisationStore Store => LocalisationStore.Default;

    protected override void Start()
    {
        // Must come before the settings subscription: if that delivers a document at once,
        // FinishSetup may already enable the arrows, and disabling them afterwards would leave
        // them dead.
        SetArrowsInteractable(false);
        _buttonLeft?.OnClick.AddListener(OnButtonLeft);
        _buttonRight?.OnClick.AddListener(OnButtonRight);
        // Closing only deactivates the object; both subscriptions last until OnDestroy.
        _buttonClose?.OnClick.AddListener(() => SceneObject.SetActive(false));
        _buttonLangLeft?.OnClick.AddListener(OnButtonLangPrev);
        _buttonLangRight?.OnClick.AddListener(OnButtonLangNext);
        _settings = SettingsService.Instance?.SettingsJsonResponse.Subscribe(SetupLanguages);
    }

    protected override void OnDestroy()
    {
        _settings?.Dispose();
        _download?.Dispose();
    }

    /// <summary>Reads the language list of a settings document and the term keys of its English file.</summary>
    public void SetupLanguages(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        // Drops a download still running for the previous document, whose callback would otherwise
        // add its keys to the new list.
        _download?.Dispose();
        _download = null;
        // A later document replaces the lists of an earlier one instead of repeating them.
        _locales.Clear();
        _terms.Clear();
        // The old position could lie past the end of a shorter new list.
        _termIndex = 0;
        var model = LanguageUtils.ParseLanguages(text);
        foreach (var language in model.Languages) _locales.Add(language.Locale);

        // The match is exact, so a locale such as "en-US" does not count; without an "en" entry
        // the languages can still be stepped, but there are no terms.
        var english = model.Languages.FirstOrDefault(static l => l.Locale == TermsLanguage);
        var assets = english is null ? null : AssetsService.Instance;
        if (english is null || assets is null)
        {
            FinishSetup();
            return;
        }
        // A successful load reports its content and then its completion, and both call Finish; the
        // flag keeps the second call from running the setup again. A failed load reaches it
        // through completion alone, so the arrows are enabled either way.
        var finished = false;
        void Finish()
        {
            if (finished) return;
            finished = true;
            FinishSetup();
        }
        _download = assets.LoadTextAsset(SettingsService.ExpandString(english.Url), english.Version, false).Subscribe(
            content =>
            {
                ReadTerms(content);
                Finish();
            },
            result =>
            {
                if (result.IsFailure) DebugZDL.LogError(this, "language file " + english.Url + " could not be loaded: " + result.Exception?.Message);
                Finish();
            });
    }

    [SceneCallable]
    public void OnButtonLeft() => StepTerm(-1);

    [SceneCallable]
    public void OnButtonRight() => StepTerm(1);

    [SceneCallable]
    public void OnButtonLangPrev() => StepLanguage(-1);

    [SceneCallable]
    public void OnButtonLangNext() => StepLanguage(1);

    private void ReadTerms(string? content)
    {
        if (string.IsNullOrEmpty(content)) return;
        JObject file;
        try
        {
            file = JObject.Parse(content);
        }
        catch (JsonException ex)
        {
            // Reached for broken JSON and also for a valid root that is no object, such as [1];
            // the term list then stays empty.
            DebugZDL.LogError(this, "language file of " + TermsLanguage + " is not a term map: " + ex.Message);
            return;
        }
        foreach (var (key, value) in file)
        {
            try
            {
                // Only texts are terms; anything else in the file is reported.
                _ = value!.Value<string>();
                // Added only once the conversion has succeeded: {"a":"x","b":{"c":"y"}} gives the
                // term a, while b throws and is logged. A number converts to text and so counts as
                // a term.
                _terms.Add(key);
            }
            catch (Exception ex) when (ex is InvalidCastException or ArgumentException or FormatException or NullReferenceException)
            {
                DebugZDL.LogError(this, "couldn't resolve term " + key + "\n" + ex.Message);
            }
        }
    }

    private void FinishSetup()
    {
        SetArrowsInteractable(true);
        // With en, de, fr listed and "de" current the index is 1; an unlisted code gives -1 and
        // falls back to 0, and ShowLanguage then makes that first language current.
        var current = _locales.IndexOf(Store.CurrentLanguageCode);
        _localeIndex = current < 0 ? 0 : current;
        ShowLanguage();
        ShowTerm();
    }

    private void StepTerm(int delta)
    {
        if (_terms.Count == 0) return;
        _termIndex = _terms.IndexDelta(_termIndex, delta);
        ShowTerm();
    }

    private void StepLanguage(int delta)
    {
        if (_locales.Count == 0) return;
        _localeIndex = _locales.IndexDelta(_localeIndex, delta);
        ShowLanguage();
    }

    private void ShowTerm()
    {
        if (_terms.Count == 0) return;
        var key = _terms[_termIndex];
        var translation = I18nController.GetTranslation(key);
        SetText(_textPhrase, key);
        // The translation keeps its markup, as the app's labels show it.
        if (IsAlive(_textLeft)) _textLeft!.Text = translation;
        if (IsAlive(_textRight)) _textRight!.Text = translation;
    }

    private void ShowLanguage()
    {
        if (_locales.Count == 0) return;
        var locale = _locales[_localeIndex];
        SetButtonText(_buttonLangCurrent, locale);
        // Uses the same IndexDelta step as StepLanguage, so each side button names the language
        // its click will select.
        SetButtonText(_buttonLangLeft, _locales[_locales.IndexDelta(_localeIndex, -1)]);
        SetButtonText(_buttonLangRight, _locales[_locales.IndexDelta(_localeIndex, 1)]);
        // Set before ShowTerm, so the translation is looked up under the new language.
        Store.SetCurrentLanguageCode(locale);
        ShowTerm();
    }

    private void SetArrowsInteractable(bool interactable)
    {
        // The close button is left out and stays usable while terms load.
        foreach (var button in new[] { _buttonLeft, _buttonRight, _buttonLangLeft, _buttonLangRight })
            if (IsAlive(button)) button!.Interactable = interactable;
    }

    private static void SetText(Label? label, string text)
    {
        if (IsAlive(label)) label!.SetPlainText(text);
    }

    private static void SetButtonText(Button? button, string text)
    {
        if (IsAlive(button)) SetText(button!.GetComponentInChildren<Label>(includeInactive: true), text);
    }
}
