/*
 * Fills a preview panel from the configuration that the code loader last resolved and publishes
 * the matching car as the selected one. ShowConfiguration drives it all: it looks up the model and
 * derivative, fills silhouette, rim and colour, sets the shared selection in AppState and then
 * fades the panel in. Images arrive asynchronously through OptionsHooks.LoadSprite, and their
 * subscriptions are collected in _requests so that a new run or the destruction of the panel can
 * drop them.
 */
using KalveroLens.App.Configuration.Codes;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>
/// The panel that shows a configuration resolved from a code (silhouette, rim, colour) and selects that car in the
/// catalogue, which then offers its download or show.
/// </summary>
public class UIConfigurationPreview : Behaviour
{
    public const string SilhouetteTextureMap = "silhouette";
    /// <summary>
    /// Same map name as the option list uses for its rims, so both request their thumbnails into
    /// one map.
    /// </summary>
    public const string RimTextureMap = "rims";
    public const float FadeDuration = 0.5f;

    [SerializeField] private CanvasGroup? _configurationCanvas;
    [SerializeField] private Image? _vehicleSilhouette;
    [SerializeField] private Image? _colorImage;
    [SerializeField] private Image? _rimImage;
    [SerializeField] private Label? _colorLabel;
    [SerializeField] private Label? _rimText;
    private readonly List<IDisposable> _requests = new();

    public CanvasGroup? ConfigurationCanvas { get => _configurationCanvas; set => _configurationCanvas = value; }
    public Image? VehicleSilhouette { get => _vehicleSilhouette; set => _vehicleSilhouette = value; }
    public Image? ColorImage { get => _colorImage; set => _colorImage = value; }
    public Image? RimImage { get => _rimImage; set => _rimImage = value; }
    public Label? ColorLabel { get => _colorLabel; set => _colorLabel = value; }
    public Label? RimText { get => _rimText; set => _rimText = value; }

    protected override void OnEnable()
    {
        // Each enabling starts with an invisible panel that takes no input, until
        // ShowConfiguration brings it up.
        if (!IsAlive(_configurationCanvas)) return;
        _configurationCanvas!.Alpha = 0;
        _configurationCanvas.Interactable = false;
    }

    protected override void OnDestroy() => CancelRequests();

    [SceneCallable]
    public void ShowConfiguration()
    {
        var configuration = KalveroCodeLoadDerivative.Instance?.LoadedConfiguration;
        if (configuration is null)
        {
            DebugZDL.LogWarning(this, "no resolved configuration to show");
            return;
        }
        // Comes before the new requests, otherwise a late image of the previous configuration
        // could overwrite one of this car.
        CancelRequests();
        AppState.GetDerivativeByModelId(configuration.orderType, out var model, out _, out var derivative);
        ShowSilhouette(derivative, model);
        ShowRim(KalveroCodeLoadDerivative.GetRimCodeWithAddons(configuration), derivative);
        ShowColor(configuration.color);

        // The model is set before the derivative is emitted, so a subscriber to the derivative
        // already reads the matching model.
        AppState.selectedUIModel.Value = model;
        // Forced, so choosing the same car again still makes the catalogue offer it.
        AppState.selectedUIDerivative.OnNext(derivative);

        if (!IsAlive(_configurationCanvas)) return;
        var canvas = _configurationCanvas!;
        Tweens.Alpha(canvas, 1, FadeDuration);
        // Input is accepted from the start of the fade, not after it.
        canvas.Interactable = true;
    }

    private void ShowSilhouette(KalveroDerivativeModel? derivative, KalveroModel? model)
    {
        // The derivative's own silhouette wins if it has a url; otherwise the model's is taken.
        var silhouette = !string.IsNullOrEmpty(derivative?.Silhouette?.url) ? derivative!.Silhouette : model?.Silhouette;
        if (silhouette is null || string.IsNullOrEmpty(silhouette.url)) return;
        Request(SilhouetteTextureMap, silhouette, _vehicleSilhouette);
    }

    private void ShowRim(string? fullCode, KalveroDerivativeModel? derivative)
    {
        // Cleared first, so the previous car's rim does not stay visible while the new thumbnail
        // loads or when there is no rim code.
        if (IsAlive(_rimImage)) _rimImage!.Sprite = null;
        if (IsAlive(_rimText)) _rimText!.Text = "";
        if (string.IsNullOrEmpty(fullCode)) return;
        var config = CarConfigRx.Instance!;
        var code = fullCode;
        var name = "";
        // The first pass tries the full code, the second only the part before the first '+'. With
        // "R1+A2" and no thumbnail for it, the second pass asks for "R1". The name is looked up
        // again only while it is empty, so a name found for the full code survives the fallback.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            if (name.Length == 0) name = config.GetRimName(code, derivative);
            var thumbnail = config.GetRimThumbnail(code, derivative);
            if (string.IsNullOrEmpty(thumbnail.url))
            {
                DebugZDL.LogError(this, "rim asset doesn't exists: " + code);
                code = code.Split('+')[0];
                continue;
            }
            Request(RimTextureMap, thumbnail, _rimImage);
            break;
        }
        // Last attempt for a name, this time without the derivative, using whichever code the loop
        // ended on.
        if (name.Length == 0) name = config.GetRimName(code, null);
        // The codes differ only if the fallback cut off an addon; a code without '+' is unchanged
        // by the split and is not reported here.
        if (code != fullCode)
        {
            DebugZDL.LogError(this, "rim sprite not found (code: " + fullCode + " name:" + name + "  used rim code only (code: " + code + ")");
        }
        if (IsAlive(_rimText)) _rimText!.Text = name;
        OptionsAnalytics.Log("select_option", "rim-" + name, "/kalvero-code/ready");
    }

    private void ShowColor(string? code)
    {
        var config = CarConfigRx.Instance!;
        if (IsAlive(_colorImage)) _colorImage!.Color = config.GetExtColor(code);
        var name = config.GetExtColorName(code);
        if (IsAlive(_colorLabel)) _colorLabel!.Text = name;
        OptionsAnalytics.Log("select_option", "color-" + name, "/kalvero-code/ready");
    }

    private void Request(string mapName, AssetModel asset, Image? target)
    {
        // Take(1) ends the request after its first sprite. The target is checked on arrival
        // because the image may have been destroyed while loading.
        _requests.Add(OptionsHooks.LoadSprite(mapName, asset).Take(1).Subscribe(sprite =>
        {
            if (IsAlive(target)) target!.Sprite = sprite;
        }));
    }

    private void CancelRequests()
    {
        foreach (var request in _requests) request.Dispose();
        _requests.Clear();
    }
}
