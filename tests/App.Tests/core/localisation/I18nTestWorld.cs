using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform;
using Newtonsoft.Json;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Core.Localisation;

/// <summary>
/// A world whose shipped folder serves language files under "bundled://i18n/", a clean localisation store and
/// state, and the controller placed in the scene. Records every log line and every market locale handed on.
/// </summary>
internal sealed class I18nTestWorld : AppTestWorld
{
    private readonly string? _previousLocaleOption = I18nController.LocaleOption;
    private readonly Action<string> _previousSetIsoLanguageAndRegion = I18nController.SetIsoLanguageAndRegion;

    public I18nTestWorld(string? deviceLocale = "en-US") : base("kl-i18n-")
    {
        LocalisationStore.ResetDefault();
        AppState.Reset();
        I18nController.LocaleOption = deviceLocale;
        I18nController.SetIsoLanguageAndRegion = locale => MarketLocales.Add(locale);
        World.Step(1f / 60);
        AssetsService.Instance!.Settings.UseCache = false;
    }

    public List<string> Lines { get; } = new();
    public List<string> MarketLocales { get; } = new();
    public LocalisationStore Store => LocalisationStore.Default;

    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    protected override void Record(string text, LogType type) => Lines.Add(text);

    /// <summary>Ships a language file whose terms say which language they are.</summary>
    public void ShipLanguage(string locale, string? disabledSwitches = "---") =>
        Ship(locale, JsonConvert.SerializeObject(new Dictionary<string, string>
        {
            ["Menu/Hello"] = "hello " + locale,
            ["AppState/DisablePropertySwitches"] = disabledSwitches ?? "",
        }));

    public void Ship(string locale, string text) => File.WriteAllText(Directory.CreateDirectory(Path.Combine(ShippedDir, "i18n")).FullName + "/" + locale + ".json", text);

    /// <summary>A settings document listing <paramref name="locales"/> (each with its file under "bundled://i18n/").</summary>
    public static string Document(IEnumerable<string> locales, bool? lockLanguages = null, IDictionary<string, string>? scripts = null, IDictionary<string, string>? fallbacks = null)
    {
        var document = new Dictionary<string, object>
        {
            ["languages"] = locales.Select(l => new { locale = l, displayName = "name " + l, url = "bundled://i18n/" + l + ".json", version = 1 }).ToList(),
            ["scripts"] = (scripts ?? new Dictionary<string, string>()).Select(p =>
            {
                var split = p.Key.Split('-');
                return new { language = split[0], script = split[1], registered = p.Value };
            }).ToList(),
            ["fallbacks"] = (fallbacks ?? new Dictionary<string, string>()).Select(p => new { @base = p.Key, fallback = p.Value }).ToList(),
        };
        if (lockLanguages != null)
        {
            document["appsettings"] = new { lockLanguages };
        }
        return JsonConvert.SerializeObject(document);
    }

    /// <summary>Publishes a settings document text as the settings service does after its download.</summary>
    public static void PublishDocument(string text) => SettingsService.Instance!.SettingsJsonResponse.Value = text;

    /// <summary>A label on its own object below <paramref name="parent"/> (a new root when none).</summary>
    public static Label AddLabel(string name, SceneObject? parent = null, string text = "")
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        obj.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(400, 40);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        return label;
    }

    public I18nController AddController()
    {
        var controller = new SceneObject("I18n").AddComponent<I18nController>();
        World.Step(1f / 60);
        return controller;
    }

    /// <summary>Publishes the document and runs frames until the controller has chosen a language.</summary>
    public I18nController Start(string document)
    {
        var controller = AddController();
        I18nTestWorld.PublishDocument(document);
        Assert.True(Until(() => controller.LanguagesInitialized), "the languages were never set up");
        return controller;
    }

    /// <summary>Runs frames until the condition holds (the file reads end on a worker) or a few seconds passed.</summary>
    public bool Until(Func<bool> condition, double seconds = 10) => StepUntil(condition, seconds);

    protected override void AfterWorldDispose()
    {
        I18nController.LocaleOption = _previousLocaleOption;
        I18nController.SetIsoLanguageAndRegion = _previousSetIsoLanguageAndRegion;
        LocalisationStore.ResetDefault();
    }
}
