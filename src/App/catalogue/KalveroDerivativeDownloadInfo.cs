/*
 * Keeps the information panel in step with AppState.selectedUIDerivative: Awake subscribes
 * ModelDerivativeChanged, which blanks the image, sets up the progress display on the same object,
 * fills the consumption rows, requests the fun-fact image and picks a fun fact. The image arrives
 * in a callback, which shows it and applies the derivative's envelope settings. The component is
 * registered as a user of the fun-fact texture map from Awake to OnDestroy, and
 * OnSpriteTextureMapCleared swaps in a replacement sprite. The picked fun fact is kept so that the
 * LanguageFollower can show it again through ShowFunFact.
 */
using System.Globalization;
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.Catalogue;

/// <summary>
/// The information panel of the chosen derivative: its fun-fact image inside an envelope with optional fades, a
/// random fun fact of its model and the consumption rows; a progress display beside it follows this car's download.
/// </summary>
public class KalveroDerivativeDownloadInfo : Behaviour, ISpriteTextureUsage
{
    public const string FunfactTitleTerm = "Download/FunFacts/Funfact{0}_Title";
    public const string FunfactTextTerm = "Download/FunFacts/Funfact{0}_Text";

    [SerializeField] private KalveroConsumptionDisclaimer? _disclaimerUI;
    [SerializeField] private Label? _funfactTitleLabel;
    [SerializeField] private Label? _funfactDescriptionLabel;
    [SerializeField] private RectTransform? _funImageEnvelope;
    [SerializeField] private Image? _funImage;
    [SerializeField] private Image? _funTopFadeToBlack;
    [SerializeField] private Image? _funBottomFadeToBlack;
    private AspectRatioFitter? _funImageAspectRatioFitter;
    private IDisposable? _selection;
    private IDisposable? _imageRequest;
    private bool _registered;

    /// <summary>Picks the fun fact: an index in [0, count). Replaceable so a check can pin the pick.</summary>
    public Func<int, int> PickFunFact { get; set; } = static count => Random.Shared.Next(count);

    string ISpriteTextureUsage.name => SceneObject.Name;

    protected override void Awake()
    {
        if (IsAlive(_funImage)) _funImageAspectRatioFitter = _funImage!.GetComponent<AspectRatioFitter>();
        AssetsService.Instance?.RegisterSpriteTextureUsage(CatalogueTiles.FunfactMap, this);
        _registered = true;
        // An R3 property hands its current value to a new subscriber at once, so
        // ModelDerivativeChanged can run inside this call; the aspect ratio fitter and the
        // registration have to be in place before it.
        _selection = AppState.selectedUIDerivative.Subscribe(ModelDerivativeChanged);
        _language = new LanguageFollower(ShowFunFact);
    }

    private LanguageFollower? _language;
    /// <summary>
    /// Goes into the title and text terms; kept so that a change of language shows the same fun
    /// fact, not a new pick.
    /// </summary>
    private string? _funFact;

    // The fun fact picked for the derivative, in the language in use.
    private void ShowFunFact()
    {
        if (_funFact is null) return;
        if (IsAlive(_funfactTitleLabel)) _funfactTitleLabel!.Text = I18nController.GetTranslation(string.Format(CultureInfo.InvariantCulture, FunfactTitleTerm, _funFact));
        if (IsAlive(_funfactDescriptionLabel)) _funfactDescriptionLabel!.Text = I18nController.GetTranslation(string.Format(CultureInfo.InvariantCulture, FunfactTextTerm, _funFact));
    }

    protected override void OnDestroy()
    {
        _language?.Dispose();
        _selection?.Dispose();
        _imageRequest?.Dispose();
        if (_registered) AssetsService.Instance?.UnregisterSpriteTextureUsage(CatalogueTiles.FunfactMap, this);
        _registered = false;
    }

    public void ModelDerivativeChanged(KalveroDerivativeModel? derivative)
    {
        // The old picture is hidden before anything else, so it does not stand beside the new
        // car's texts while the new one loads.
        FunImageEnevlopeDefaultSettings();
        if (derivative is null)
        {
            // The next model's panel must not show this one's fun fact and figures.
            if (IsAlive(_funfactTitleLabel)) _funfactTitleLabel!.Text = "";
            if (IsAlive(_funfactDescriptionLabel)) _funfactDescriptionLabel!.Text = "";
            _disclaimerUI?.SetDisclaimerData((KalveroDerivativeModel?)null);
            return;
        }
        var assets = AssetsService.Instance;

        // AssetServiceProgressUI waits for a known size when a download is needed and for progress
        // otherwise. It decides in Init whether to follow one name, so a name set here counts for
        // that choice at its next Init.
        if (GetComponent<AssetServiceProgressUI>() is { } progress)
        {
            progress.PendingProgressName = (derivative.KalveroId ?? "").ToLowerInvariant();
            // Without a bundle or an asset service the car counts as needing a download.
            progress.PendingModelNeedsDownload = derivative.Bundle is null || assets is null || assets.IsDownloadRequired(derivative.Bundle);
            DebugZDL.Log(this, "<color=red>pending name: " + progress.PendingProgressName + "</color>");
        }

        AppState.GetDerivativeByModelId(derivative.KalveroId, out var model, out _, out var found);
        // A mismatch is only logged; the panel goes on with the derivative it was given and the
        // model found for its id.
        if (!ReferenceEquals(found, derivative)) DebugZDL.LogError(this, "query model when wrong!");

        _disclaimerUI?.SetDisclaimerData(derivative);

        // Ends the request for the previous car, whose texture could otherwise arrive late and
        // replace the new picture.
        _imageRequest?.Dispose();
        _imageRequest = null;
        var image = derivative.ThumbnailFunfact;
        if (!string.IsNullOrEmpty(image?.url) && IsAlive(_funImage) && assets is not null)
        {
            assets.ClearTextureMap(CatalogueTiles.FunfactMap);
            var settings = derivative.ThumbnailFunfactDescription;
            _imageRequest = assets.LoadTextureAsset(CatalogueTiles.FunfactMap, image.url!, image.version, false).Subscribe(texture =>
            {
                if (texture is null || !IsAlive(_funImage)) return;
                // The map's own sprite is preferred; if there is none, one is made from the whole
                // texture with its pivot in the centre.
                _funImage!.Sprite = AssetsService.Instance?.GetAsset<Sprite>(image.url!, CatalogueTiles.FunfactMap)
                    ?? Sprite.Create(texture, new UiRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
                _funImage.Enabled = true;
                FunImageEnevlopeExtractSettings(settings);
                // The cast keeps the fraction: 1600 by 900 gives about 1.78. A height of zero
                // leaves the old ratio, as there is nothing to divide by.
                if (IsAlive(_funImageAspectRatioFitter) && texture.Height > 0) _funImageAspectRatioFitter!.AspectRatio = (float)texture.Width / texture.Height;
            }, static _ => { });
        }

        // A model without fun facts (or a derivative outside the catalogue) keeps the texts it had.
        var funFacts = model?.FunFacts;
        if (funFacts is null || funFacts.Count == 0) return;
        _funFact = funFacts[PickFunFact(funFacts.Count)];
        ShowFunFact();
    }

    public void OnSpriteTextureMapCleared()
    {
        // The image's Enabled flag is not touched, so a hidden picture stays hidden until its
        // texture arrives.
        FunImageEnevlopeReset();
        if (IsAlive(_funImage)) _funImage!.Sprite = AssetsService.Instance?.GetReplacementSprite();
    }

    public void FunImageEnevlopeReset()
    {
        SetFade(_funTopFadeToBlack, false);
        SetFade(_funBottomFadeToBlack, false);
        if (!IsAlive(_funImageEnvelope)) return;
        _funImageEnvelope!.OffsetMax = Vector2.Zero;
        _funImageEnvelope.OffsetMin = Vector2.Zero;
    }

    public void FunImageEnevlopeDefaultSettings()
    {
        FunImageEnevlopeReset();
        if (!IsAlive(_funImage)) return;
        _funImage!.Sprite = null;
        // An image without a sprite draws as a plain box; nothing is shown until the picture is there.
        _funImage.Enabled = false;
    }

    /// <summary>Reads tokens such as "top:on:40 bottom:off:25": per edge whether its fade shows and how far the image moves in.</summary>
    public void FunImageEnevlopeExtractSettings(string? settings)
    {
        // Empty settings clear both edges; otherwise only the edges named change and the other
        // keeps its state.
        if (string.IsNullOrEmpty(settings))
        {
            FunImageEnevlopeReset();
            return;
        }
        foreach (var token in settings.Split(' '))
        {
            var parts = token.Split(':');
            if (parts.Length == 0 || parts[0] is not ("top" or "bottom")) continue;
            var on = false;
            var number = 0f;
            // The parts after the edge may stand in either order, and the last of a kind wins. A
            // part that is no finite number counts as 0, and "top" alone means no fade and no
            // offset.
            for (var i = 1; i < parts.Length; i++)
            {
                if (parts[i] == "on") on = true;
                else if (parts[i] == "off") on = false;
                else number = float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) ? value : 0f;
            }
            if (parts[0] == "top")
            {
                SetFade(_funTopFadeToBlack, on);
                // The upper edge moves in with a negative offset and the lower edge with a
                // positive one: "top:on:40" gives (0, -40), "bottom:off:25" gives (0, 25).
                if (IsAlive(_funImageEnvelope)) _funImageEnvelope!.OffsetMax = new Vector2(0, -number);
            }
            else
            {
                SetFade(_funBottomFadeToBlack, on);
                if (IsAlive(_funImageEnvelope)) _funImageEnvelope!.OffsetMin = new Vector2(0, number);
            }
        }
    }

    private static void SetFade(Image? fade, bool on)
    {
        if (IsAlive(fade)) fade!.SceneObject.SetActive(on);
    }
}
