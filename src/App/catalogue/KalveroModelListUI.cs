/*
 * Builds the tiles from AppState.availableVehicles when the list is first enabled with models
 * present, then reacts to AppState.selectedUIModel. A chosen model opens the accordion, swaps the
 * model screen for the derivative overlay and selects the matching menu button; a null choice only
 * collapses the accordion. Tiles and menu buttons are kept in catalogue order, which is what links
 * a model to its button.
 */
using KalveroLens.Engine;
using R3;
using Zandrel.ReactiveKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.Catalogue;

/// <summary>The side menu's model list: one tile per catalogue model, built once, and the way into the derivative overlay.</summary>
public class KalveroModelListUI : Behaviour
{
    [SerializeField] private SideMenuAccordionButton? _sideMenuButton;
    [SerializeField] private BaseUIScreen? _selectModelScreen;
    [SerializeField] private BaseUIScreen? _selectDerivativeScreen;
    [SerializeField] private KalveroModelUI? _modelUIPrefab;
    private readonly List<KalveroModelUI> _modelControls = new();
    /// <summary>
    /// Indexed by catalogue position in ModelChanged. The tiles are copies of one prefab, and even
    /// a null catalogue entry gets a tile, so positions stay aligned.
    /// </summary>
    private readonly List<SideMenuButton> _modelMenuButtons = new();
    private readonly List<SceneObject> _submodelSpaces = new();
    private IDisposable? _selection;

    public IReadOnlyList<KalveroModelUI> ModelControls => _modelControls;

    protected override void Awake() => _selection = AppState.selectedUIModel.Subscribe(ModelChanged);

    protected override void OnDestroy() => _selection?.Dispose();

    protected override void OnEnable()
    {
        // The tile count doubles as the built flag: an empty or null catalogue leaves it at 0, so
        // the next enable tries again.
        if (_modelControls.Count > 0 || !IsAlive(_modelUIPrefab)) return;
        foreach (var model in AppState.availableVehicles.CurrentValue ?? [])
        {
            var tile = SceneObject.Instantiate(_modelUIPrefab!, Transform);
            tile.SceneObject.Name = _modelUIPrefab!.SceneObject.Name;
            tile.SetModel(model);
            _modelControls.Add(tile);
            if (tile.GetComponent<SideMenuButton>() is { } button) _modelMenuButtons.Add(button);
            tile.SceneObject.SetActive(true);
        }
        if (_modelControls.Count >= 2) CatalogueTiles.FillLastRow(this, Transform, _modelControls.Count, _modelUIPrefab!.SceneObject);
    }

    public void ModelChanged(KalveroModel? model)
    {
        // A hidden or still unbuilt list must not open overlays or move the menu's choice.
        if (!IsActiveAndEnabled || _modelControls.Count == 0) return;
        var accordion = IsAlive(_sideMenuButton) ? _sideMenuButton : null;
        if (model is null)
        {
            accordion?.Collapse();
            return;
        }
        accordion?.Expand();
        var screens = UIScreenController.Instance;
        screens?.ShowOverlayScreen(_selectDerivativeScreen);
        screens?.HideOverlayScreen(_selectModelScreen);
        var index = IndexOf(AppState.availableVehicles.CurrentValue, model);
        // A model from elsewhere, or tiles without menu buttons, leave the menu's choice as it is.
        if (index >= 0 && index < _modelMenuButtons.Count) _modelMenuButtons[index].Select();
    }

    /// <summary>
    /// Finds the position by instance, or -1 for a null list or an unknown model. For models A, B
    /// and C, choosing C gives 2 and so selects the third menu button.
    /// </summary>
    private static int IndexOf(IReadOnlyList<KalveroModel>? models, KalveroModel model)
    {
        if (models is null) return -1;
        for (var i = 0; i < models.Count; i++)
            if (ReferenceEquals(models[i], model)) return i;
        return -1;
    }
}
