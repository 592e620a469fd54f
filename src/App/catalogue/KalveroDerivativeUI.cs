/*
 * Fills a tile from one derivative and keeps it in step with the app-wide choice. SetModel
 * supplies the name, thumbnails and download badge, while notifications from
 * AppState.selectedUIDerivative reach OnModelSelected, which swaps the two state groups. Select
 * only pushes into AppState, so a tapped tile learns of its own selection through that same
 * subscription. SetModel does not touch the groups, so a tile is given its model before it is
 * activated and OnEnable then marks it.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Zandrel.ReactiveKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.Catalogue;

/// <summary>A derivative tile: name, thumbnail, whether it is chosen and whether its car must be downloaded.</summary>
public class KalveroDerivativeUI : Behaviour, ISpriteTextureUsage
{
    [SerializeField] private Sprite? _downloableSprite;
    [SerializeField] private Sprite? _availableSprite;
    [SerializeField] private SceneObject? _selectedGroup;
    [SerializeField] private SceneObject? _nonSelectedGroup;
    [SerializeField] private Image?[] _thumbnailImages = [];
    [SerializeField] private Image?[] _availabilityImages = [];
    [SerializeField] private Label?[] _nameLabels = [];
    private KalveroDerivativeModel? _derivative;
    private KalveroSubModel? _subModel;
    private IDisposable? _selection;
    private DisposableBag _thumbnails;
    private bool _registered;

    public KalveroDerivativeModel? Derivative => _derivative;
    public KalveroSubModel? SubModel => _subModel;

    string ISpriteTextureUsage.name => SceneObject.Name;

    protected override void Awake()
    {
        _selection = AppState.selectedUIDerivative.Subscribe(OnModelSelected);
        _language = new LanguageFollower(ShowName);
        AssetsService.Instance?.RegisterSpriteTextureUsage(CatalogueTiles.DerivativeMap, this);
        _registered = true;
    }

    /// <summary>
    /// Catches up on a choice made while the tile was inactive, and asks again whether the bundle
    /// still needs downloading.
    /// </summary>
    protected override void OnEnable() => OnModelSelected(AppState.selectedUIDerivative.CurrentValue);

    protected override void OnDestroy()
    {
        _language?.Dispose();
        _selection?.Dispose();
        _thumbnails.Dispose();
        if (_registered) AssetsService.Instance?.UnregisterSpriteTextureUsage(CatalogueTiles.DerivativeMap, this);
        _registered = false;
    }

    public void OnModelSelected(KalveroDerivativeModel? selected)
    {
        // Notifications can arrive before SetModel has run; there is nothing to compare with until
        // then.
        if (_derivative is null) return;
        // Compared by instance: a second object with equal data does not count as chosen, and a
        // null choice shows the non-selected group.
        var isSelected = ReferenceEquals(selected, _derivative);
        if (IsAlive(_selectedGroup)) _selectedGroup!.SetActive(isSelected);
        if (IsAlive(_nonSelectedGroup)) _nonSelectedGroup!.SetActive(!isSelected);
        SetAvailability(_derivative);
    }

    public void SetModel(KalveroDerivativeModel? derivative)
    {
        _derivative = derivative;
        ShowName();
        // The bag is a struct, so it goes by reference; subscriptions added to a copy would be
        // missed by the Dispose in OnDestroy.
        CatalogueTiles.LoadThumbnails(_thumbnailImages, derivative?.Thumbnail, CatalogueTiles.DerivativeMap, this, ref _thumbnails);
        SetAvailability(derivative);
    }

    private LanguageFollower? _language;

    private void ShowName()
    {
        if (_derivative is null) return;
        var name = I18nController.GetTranslation(_derivative.Name);
        foreach (var label in _nameLabels)
            if (IsAlive(label)) label!.Text = name;
    }

    public void SetSubModel(KalveroSubModel? subModel) => _subModel = subModel;

    /// <summary>The tile's button; the derivative first, so its listeners see the new choice before the sub-model.</summary>
    [SceneCallable]
    public void Select()
    {
        AppState.selectedUIDerivative.OnNext(_derivative);
        AppState.selectedUISubModel.OnNext(_subModel);
    }

    /// <summary>
    /// Asks for the English term whatever language the labels show, so one derivative reports under
    /// one name.
    /// </summary>
    public string GetModelAnalyticsName() =>
        I18nController.GetTranslation(_derivative?.Name, "English").ToLowerInvariant();

    public void OnSpriteTextureMapCleared()
    {
        var replacement = AssetsService.Instance?.GetReplacementSprite();
        foreach (var image in _thumbnailImages)
            if (IsAlive(image)) image!.Sprite = replacement;
    }

    private void SetAvailability(KalveroDerivativeModel? derivative)
    {
        if (derivative is null || _availabilityImages.Length == 0) return;
        // Download is assumed unless the service denies it: a derivative without a bundle, or a
        // missing asset service, gives true and shows _downloableSprite.
        var needsDownload = derivative.Bundle is null || AssetsService.Instance is not { } assets || assets.IsDownloadRequired(derivative.Bundle);
        foreach (var image in _availabilityImages)
            if (IsAlive(image)) image!.Sprite = needsDownload ? _downloableSprite : _availableSprite;
    }
}
