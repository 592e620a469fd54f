using KalveroLens.Engine;
using KalveroLens.Platform;
using Newtonsoft.Json;
using R3;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>
/// Turns term keys into texts of the current language and chooses that language: imports the languages listed in
/// the settings document, publishes those that imported, then selects the device locale through the fallback chain
/// (or the first language when languages are locked).
/// </summary>
public sealed class I18nController : SingletonBehaviour<I18nController>
{
    public const string StoreDefaultLanguage = LanguageFallbackChain.StoreDefaultLanguage;
    public const char ISOLangaugeSep = LanguageFallbackChain.ISOLangaugeSep;

    [SerializeField] private bool _refreshAfterResume;

    private bool _languagesInitialized;
    private LanguageTables _tables = new(Array.Empty<string>());
    private IDisposable? _documentSubscription;
    private readonly List<IDisposable> _downloads = new();
    // A newer document makes the downloads of an older one irrelevant.
    private int _setupGeneration;

    /// <summary>
    /// The device locale the desktop host was told to report ("--locale"); empty or null reads the system's.
    /// </summary>
    public static string? LocaleOption { get; set; }

    /// <summary>
    /// Told the requested locale (before any fallback) at every language choice, so that the configuration state can
    /// select the web configurator's market.
    /// </summary>
    public static Action<string> SetIsoLanguageAndRegion { get; set; } = static locale => Wexmoor.Kalvero.Configuration.CarConfigRx.SetIsoLanguageAndRegion(locale);

    /// <summary>True: the device locale is never applied; the first published language is used.</summary>
    public bool LockLanguage { get; private set; }

    /// <summary>Re-apply the device locale whenever the app regains focus.</summary>
    public bool RefreshAfterResume
    {
        get => _refreshAfterResume;
        set => _refreshAfterResume = value;
    }

    /// <summary>True once the languages of the document have been published and a language chosen.</summary>
    public bool LanguagesInitialized => _languagesInitialized;

    /// <summary>The locale of every listed language, whether or not its file imported.</summary>
    public IReadOnlySet<string> LanguagesAvailable => _tables.Available;

    private static LocalisationStore Store => LocalisationStore.Default;

    // ----- translation -----

    /// <summary>
    /// The term's text in the current language, or in <paramref name="overrideLanguage"/> (a store language name).
    /// Without a translation a "##" key shows the rest of the key; any other key logs an error and gives "".
    /// </summary>
    public static string GetTranslation(string? key, string? overrideLanguage = null)
    {
        var text = TranslationLookup.GetTranslation(Store, key ?? "", overrideLanguage, out var errorLine);
        if (errorLine != null && FirstMiss(key ?? "", overrideLanguage ?? Store.CurrentLanguage))
        {
            DebugZDL.LogError(typeof(I18nController), errorLine);
        }
        return text;
    }

    // Screens ask for their terms every frame: a missing one is reported once per language and run, not per frame.
    private const int MaxReportedMisses = 4096;
    private static readonly HashSet<(string Key, string Language)> ReportedMisses = new();
    private static World? _reportedMissesWorld;

    private static bool FirstMiss(string key, string language)
    {
        lock (ReportedMisses)
        {
            if (!ReferenceEquals(_reportedMissesWorld, World.HasCurrent ? World.Current : null))
            {
                _reportedMissesWorld = World.HasCurrent ? World.Current : null;
                ReportedMisses.Clear();
            }
            if (ReportedMisses.Count >= MaxReportedMisses) return false;
            return ReportedMisses.Add((key, language));
        }
    }

    /// <summary>The store's translation, none when it has none; never logs.</summary>
    public static string? GetTranslationNoCheck(string? key) => TranslationLookup.GetTranslationNoCheck(Store, key ?? "");

    public static bool HasTranslation(string? key, out string text) => TranslationLookup.HasTranslation(Store, key ?? "", out text);

    // ----- lifecycle -----

    protected override void Awake()
    {
        base.Awake();
        if (SceneObject.IsDestroyRequested)
        {
            return;
        }
        foreach (var line in LanguageUtils.TableLog)
        {
            Write(line);
        }
        _documentSubscription = SettingsService.Instance?.SettingsJsonResponse.Subscribe(SetupLanguages);
    }

    protected override void OnDestroy()
    {
        _documentSubscription?.Dispose();
        _documentSubscription = null;
        CancelDownloads();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        if (hasFocus && _languagesInitialized && _refreshAfterResume)
        {
            RefreshLanguage();
        }
    }

    // ----- language choice -----

    /// <summary>Chooses the language for <paramref name="locale"/>, tells the market the requested locale and refreshes the language switches.</summary>
    [SceneCallable]
    public void SetLanguageAndCCRegion(string locale)
    {
        locale ??= "";
        SetLanguageWithFallback(locale);
        SetIsoLanguageAndRegion(locale);
        RefreshLanguagePropertySwitches();
    }

    /// <summary>Applies the device locale, unless languages are locked.</summary>
    [SceneCallable]
    public void RefreshLanguage()
    {
        if (LockLanguage)
        {
            DebugZDL.Log(this, "language locked, auto refresh disabled!");
            return;
        }
        SetLanguageAndCCRegion(LocalePluginBridge.GetLocale(LocaleOption));
    }

    /// <summary>Runs the fallback chain for <paramref name="code"/> and makes its outcome the store's current language.</summary>
    public LanguageChoice SetLanguageWithFallback(string code)
    {
        var choice = LanguageFallbackChain.Apply(Store, code ?? "", _tables);
        foreach (var line in choice.Lines)
        {
            Write(line);
        }
        return choice;
    }

    /// <summary>Refills the set of switches the current language disables and re-checks every language switch.</summary>
    public void RefreshLanguagePropertySwitches()
    {
        var disabled = AppState.propertySwitchesLanguage;
        disabled.Clear();
        try
        {
            disabled.UnionWith(LanguagePropertySwitches.Parse(GetTranslation(LanguagePropertySwitches.Term)));
        }
        catch (Exception exception)
        {
            DebugZDL.LogError(this, "language property switches failed!\n" + exception.Message);
        }
        foreach (var languageSwitch in FindObjectsOfType<AppStateLanguagePropertySwitch>(includeInactive: true))
        {
            languageSwitch.CheckLanguageSwitch();
        }
    }

    // ----- languages of the document -----

    /// <summary>Reads the language sections of a published document, imports every language file and chooses the start language.</summary>
    public void SetupLanguages(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        var generation = ++_setupGeneration;
        CancelDownloads();
        LockLanguage = ReadLockLanguages(text);

        var log = new LocalisationLog();
        var model = LanguageUtils.ParseLanguages(text, log);
        Write(log);
        _tables = LanguageTables.FromModel(model);

        var languages = model.Languages;
        var texts = new string?[languages.Count];
        var pending = languages.Count;
        if (pending == 0)
        {
            FinishSetup(languages, texts);
            return;
        }
        for (var i = 0; i < languages.Count; i++)
        {
            var index = i;
            var language = languages[i];
            var ended = false;
            void End()
            {
                if (ended || generation != _setupGeneration)
                {
                    return;
                }
                ended = true;
                if (--pending == 0)
                {
                    CancelDownloads();
                    FinishSetup(languages, texts);
                }
            }
            Observable<string?> content;
            try
            {
                content = LoadLanguageContent(language);
            }
            catch (Exception exception)
            {
                // A language whose file cannot even be requested counts as an empty file.
                DebugZDL.LogError(this, "language file of " + language.Locale + " could not be requested: " + exception.Message);
                content = Observable.Empty<string?>();
            }
            _downloads.Add(content.Subscribe(
                value => texts[index] = value,
                result =>
                {
                    if (result.IsFailure)
                    {
                        DebugZDL.LogError(this, "language file of " + language.Locale + " could not be loaded: " + result.Exception?.Message);
                        texts[index] = null;
                    }
                    End();
                }));
        }
    }

    /// <summary>The language file's text, from the record's expanded URL and version, the cache not forced.</summary>
    public Observable<string?> LoadLanguageContent(LanguageModel language)
    {
        var service = AssetsService.Instance ?? throw new InvalidOperationException("the asset service is not available");
        return service.LoadTextAsset(SettingsService.ExpandString(language.Url), language.Version, false);
    }

    private void FinishSetup(IReadOnlyList<LanguageModel> languages, IReadOnlyList<string?> texts)
    {
        var log = new LocalisationLog();
        var published = LanguageUtils.ImportLanguages(languages, texts, Store, log);
        Write(log);
        AppState.availableLanguages.Value = published;

        var startLog = new LocalisationLog();
        var locale = LanguageFallbackChain.StartLocale(LockLanguage, published, LockLanguage ? "" : LocalePluginBridge.GetLocale(LocaleOption), startLog);
        Write(startLog);
        if (locale != null)
        {
            SetLanguageAndCCRegion(locale);
        }
        _languagesInitialized = true;
    }

    private void CancelDownloads()
    {
        foreach (var download in _downloads)
        {
            download.Dispose();
        }
        _downloads.Clear();
    }

    /// <summary>"lockLanguages" of the "appsettings" object; false when either is absent or the text cannot be read.</summary>
    internal static bool ReadLockLanguages(string text)
    {
        try
        {
            return JsonConvert.DeserializeObject<AppSettingsContainer>(text)?.AppSettings?.LockLanguages ?? false;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void Write(LocalisationLog log)
    {
        foreach (var line in log.Lines)
        {
            Write(line);
        }
    }

    private void Write(LocalisationLogLine line)
    {
        switch (line.Level)
        {
            case LocalisationLogLevel.Warning:
                DebugZDL.LogWarning(this, line.Message);
                break;
            case LocalisationLogLevel.Error:
                DebugZDL.LogError(this, line.Message);
                break;
            case LocalisationLogLevel.Assertion:
                DebugZDL.Assert(this, false, line.Message);
                break;
            default:
                DebugZDL.Log(this, line.Message);
                break;
        }
    }
}
