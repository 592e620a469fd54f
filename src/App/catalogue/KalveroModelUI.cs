using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Zandrel.ReactiveKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.Catalogue;

/// <summary>A model tile of the side-menu list: name, thumbnail, and the choice of the model.</summary>
public class KalveroModelUI : Behaviour
{
    /// <summary>Scene hook taking the tile; the tile itself never raises it.</summary>
    public SceneEvent<KalveroModelUI> OnSelected { get; set; } = new();

    [SerializeField] private Image?[] _thumbnailImages = [];
    [SerializeField] private Label?[] _nameLabels = [];
    private KalveroModel? _model;
    private SideMenuButton? _sideMenuButton;
    private DisposableBag _subscriptions;

    public KalveroModel? Model => _model;

    private LanguageFollower? _language;

    protected override void Awake()
    {
        _sideMenuButton = GetComponent<SideMenuButton>();
        _language = new LanguageFollower(ShowName);
    }

    protected override void OnDestroy()
    {
        _language?.Dispose();
        _subscriptions.Dispose();
    }

    public void SetModel(KalveroModel? model)
    {
        _model = model;
        ShowName();
        CatalogueTiles.LoadThumbnails(_thumbnailImages, model?.Thumbnail, CatalogueTiles.ModelMap, this, ref _subscriptions);
    }

    private void ShowName()
    {
        var name = I18nController.GetTranslation(_model?.Name);
        foreach (var label in _nameLabels)
            if (IsAlive(label)) label!.Text = name;
    }

    /// <summary>The tile's button; the same model again re-runs every listener.</summary>
    [SceneCallable]
    public void Select() => AppState.selectedUIModel.OnNext(_model);

    public string GetModelAnalyticsName() => AppState.GetTranslationLowerCaseForAnalytics(_model?.Name);
}
