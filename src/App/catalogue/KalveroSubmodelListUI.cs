/*
 * Rebuilds its child objects from the model in AppState.selectedUIModel. ModelChanged clears the
 * old controls and SetupUIControls creates, in display order, a title and a tile grid per
 * sub-model, with the disclaimer placed after the first sub-model's grid. The created objects are
 * remembered in SubModelSetup records, which serve both to destroy them and to translate the
 * titles again when the language changes. Tiles translate their own names.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Zandrel.ReactiveKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.Catalogue;

/// <summary>The derivative overlay's list: per sub-model of the chosen model a title and a grid of derivative tiles, then the consumption disclaimer.</summary>
public class KalveroSubmodelListUI : Behaviour
{
    /// <summary>
    /// Ties a sub-model to the objects made for it. The title or grid is null when its prefab is
    /// absent, and the tile list is then empty if there is no grid.
    /// </summary>
    public sealed class SubModelSetup
    {
        public SceneObject? title;
        public KalveroSubModel? subModel;
        public SceneObject? derivativesListParent;
        public List<KalveroDerivativeUI> derivatives = new();
    }

    [SerializeField] private SceneObject? _submodelTitlePrefab;
    [SerializeField] private SceneObject? _derivativeListParentPrefab;
    [SerializeField] private KalveroDerivativeUI? _derivativeUIPrefab;
    [SerializeField] private KalveroConsumptionDisclaimer? _submodelDisclaimerPrefab;
    private readonly List<SubModelSetup> _submodelSetupControls = new();
    private readonly List<SceneObject> _submodelSpaces = new();
    private SceneObject? _modelDisclaimer;
    private IDisposable? _selection;
    /// <summary>
    /// The model whose controls now stand in the list; OnEnable compares with it to avoid
    /// rebuilding what is already there.
    /// </summary>
    private KalveroModel? _builtModel;
    /// <summary>
    /// Still false while Awake subscribes, so a value delivered at that moment builds nothing and
    /// the first build is left to OnEnable.
    /// </summary>
    private bool _enabled;

    public IReadOnlyList<SubModelSetup> SubModelSetupControls => _submodelSetupControls;
    public SceneObject? ModelDisclaimer => IsAlive(_modelDisclaimer) ? _modelDisclaimer : null;

    private LanguageFollower? _language;

    protected override void Awake()
    {
        _selection = AppState.selectedUIModel.Subscribe(ModelChanged);
        _language = new LanguageFollower(ShowTitles);
    }

    /// <summary>
    /// Rewrites texts in place, so a language change starts no new thumbnail requests.
    /// </summary>
    private void ShowTitles()
    {
        ShowRangeTitle();
        foreach (var group in _submodelSetupControls)
            if (IsAlive(group.title) && group.title!.GetComponentInChildren<Label>(includeInactive: true) is { } label)
                label.Text = I18nController.GetTranslation(group.subModel?.Name);
    }

    // Each build starts the tiles' thumbnail requests, so a hidden list only remembers the choice and builds it
    // once when shown; a shown list rebuilds on every notification.
    protected override void OnEnable()
    {
        // Has to be set before ModelChanged is called, which returns at once while it is false.
        _enabled = true;
        var model = AppState.selectedUIModel.CurrentValue;
        // If A is built and the list is hidden, choosing B and then A again rebuilds nothing on
        // showing; ending on B rebuilds once.
        if (model is not null && !ReferenceEquals(model, _builtModel)) ModelChanged(model);
    }

    protected override void OnDisable() => _enabled = false;

    protected override void OnDestroy()
    {
        _language?.Dispose();
        _selection?.Dispose();
    }

    public void ModelChanged(KalveroModel? model)
    {
        // A null choice leaves the present controls standing.
        if (model is null || !_enabled) return;
        ClearUIControls();
        SetupUIControls(model);
        _builtModel = model;
    }

    public void ClearUIControls()
    {
        foreach (var group in _submodelSetupControls)
        {
            Destroy(group.title);
            foreach (var tile in group.derivatives)
                if (IsAlive(tile)) Destroy(tile.SceneObject);
            group.derivatives.Clear();
            Destroy(group.derivativesListParent);
        }
        _submodelSetupControls.Clear();
        foreach (var space in _submodelSpaces) Destroy(space);
        _submodelSpaces.Clear();
        if (IsAlive(_modelDisclaimer)) Destroy(_modelDisclaimer);
        // _rangeOf keeps its last value; ShowRangeTitle stops at the missing disclaimer before
        // using it.
        _modelDisclaimer = null;
    }

    /// <summary>
    /// Only appends, so ClearUIControls has to run first or the previous model's groups stay beside
    /// the new ones.
    /// </summary>
    public void SetupUIControls(KalveroModel model)
    {
        var subModels = model.SubModels ?? [];
        foreach (var subModel in subModels)
        {
            if (subModel is null) continue;
            var group = new SubModelSetup { subModel = subModel };
            if (IsAlive(_submodelTitlePrefab))
            {
                group.title = Copy(_submodelTitlePrefab!, Transform);
                // The copy may be inactive until it is filled, so the search has to include
                // inactive children.
                if (group.title.GetComponentInChildren<Label>(includeInactive: true) is { } label)
                    label.Text = I18nController.GetTranslation(subModel.Name);
                group.title.SetActive(true);
            }
            var grid = IsAlive(_derivativeListParentPrefab) ? Copy(_derivativeListParentPrefab!, Transform) : null;
            group.derivativesListParent = grid;
            grid?.SetActive(true);
            if (grid is not null && IsAlive(_derivativeUIPrefab))
            {
                foreach (var derivative in subModel.Derivatives ?? [])
                {
                    if (derivative is null) continue;
                    var tile = SceneObject.Instantiate(_derivativeUIPrefab!, grid.Transform);
                    tile.SceneObject.Name = _derivativeUIPrefab!.SceneObject.Name;
                    // Model and sub-model go in before activation: the tile's OnEnable needs the
                    // derivative to show whether it is chosen, and Select publishes both.
                    tile.SetModel(derivative);
                    tile.SetSubModel(subModel);
                    group.derivatives.Add(tile);
                    tile.SceneObject.SetActive(true);
                }
                // Row filling applies from two tiles on; a single tile stands alone.
                if (group.derivatives.Count > 1)
                    CatalogueTiles.FillLastRow(this, grid.Transform, group.derivatives.Count, _derivativeUIPrefab!.SceneObject);
            }
            // Added even when title or grid is missing, so SubModelSetupControls has one record
            // per non-null sub-model.
            _submodelSetupControls.Add(group);
            // The range belongs to the first sub-model: it stands right under that sub-model's versions, named,
            // so it cannot be read as the figure of the tile above it in another group.
            if (ReferenceEquals(subModel, subModels[0])) AddRange(subModel);
        }
    }

    /// <summary>
    /// Must match the name of the label's object in the disclaimer prefab, since ShowRangeTitle
    /// finds it by this text.
    /// </summary>
    public const string RangeTitleName = "Range Title";
    public const string RangeTitleTerm = "SubModels/RangeTitle";

    private void AddRange(KalveroSubModel subModel)
    {
        if (!IsAlive(_submodelDisclaimerPrefab)) return;
        var disclaimer = SceneObject.Instantiate(_submodelDisclaimerPrefab!, Transform);
        disclaimer.SceneObject.Name = _submodelDisclaimerPrefab!.SceneObject.Name;
        disclaimer.SetDisclaimerData(subModel);
        disclaimer.SceneObject.SetActive(true);
        _modelDisclaimer = disclaimer.SceneObject;
        // Stored before ShowRangeTitle, which needs it now and again on each language change.
        _rangeOf = subModel;
        ShowRangeTitle();
    }

    private KalveroSubModel? _rangeOf;

    /// <summary>
    /// Does nothing without a disclaimer or when the prefab carries no such label, so the title is
    /// optional.
    /// </summary>
    private void ShowRangeTitle()
    {
        if (!IsAlive(_modelDisclaimer) || _rangeOf is null) return;
        if (_modelDisclaimer!.Transform.Find(RangeTitleName)?.SceneObject.GetComponent<Label>() is not { } label) return;
        // The translated term is itself the format string and the sub-model's translated name is
        // its argument 0: a term "Range {0}" with the name "X" would give "Range X".
        label.Text = string.Format(System.Globalization.CultureInfo.CurrentCulture, I18nController.GetTranslation(RangeTitleTerm), I18nController.GetTranslation(_rangeOf.Name));
    }

    /// <summary>
    /// Gives the copy its template's name, so lookups by name work alike on both.
    /// </summary>
    private static SceneObject Copy(SceneObject template, Transform parent)
    {
        var copy = SceneObject.Instantiate(template, parent);
        copy.Name = template.Name;
        return copy;
    }
}
