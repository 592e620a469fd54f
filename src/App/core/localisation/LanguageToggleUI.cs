using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform;
using Zandrel.ReactiveKit;

/// <summary>A clickable label that steps through the store's languages and names the current one.</summary>
public sealed class LanguageToggleUI : Behaviour, IPointerClickHandler
{
    [SerializeField] private Label? _languageLabel;
    [SerializeField] private string _languageValueTerm = "";
    [SerializeField] private int _currentLanguageIndex;

    public Label? LanguageLabel
    {
        get => _languageLabel;
        set => _languageLabel = value;
    }

    public string LanguageValueTerm
    {
        get => _languageValueTerm;
        set => _languageValueTerm = value ?? "";
    }

    public int CurrentLanguageIndex => _currentLanguageIndex;

    protected override void OnEnable() => RefreshLabel();

    public void OnPointerClick(PointerEventData eventData) => NextLanguage();

    /// <summary>Makes the store's next language current and refreshes every localised text.</summary>
    [SceneCallable]
    public void NextLanguage()
    {
        var store = LocalisationStore.Default;
        var languages = store.GetAllLanguages();
        // A store without languages has nothing to step through.
        if (languages.Count == 0)
        {
            return;
        }
        // The step starts from the language in use, which the drop-down or the start may have chosen: counting from
        // the toggle's own index would spend a tap on the language already shown.
        var current = languages.ToList().IndexOf(store.CurrentLanguage);
        if (current >= 0) _currentLanguageIndex = current;
        _currentLanguageIndex = (int)(((long)_currentLanguageIndex + 1) % languages.Count);
        if (_currentLanguageIndex < 0)
        {
            _currentLanguageIndex += languages.Count;
        }
        var before = store.CurrentLanguage;
        store.SetCurrentLanguage(languages[_currentLanguageIndex]);
        // The store refreshes on its own when the language changed.
        if (store.CurrentLanguage == before)
        {
            store.LocaliseAll();
        }
        RefreshLabel();
    }

    private void RefreshLabel()
    {
        if (IsAlive(_languageLabel))
        {
            _languageLabel!.Text = I18nController.GetTranslation(_languageValueTerm);
        }
    }
}
