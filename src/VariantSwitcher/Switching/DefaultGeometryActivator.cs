/*
 * Turns a JSON list of names into active scene objects. Awake fetches the VariantSwitcher from its
 * own scene object and parses the list; ActivateDefaultGeometry later looks each name up in the
 * switcher's index. That index is filled by VariantSwitcher.Initialize, so activating earlier
 * shows nothing.
 */
using KalveroLens.Engine;
using Newtonsoft.Json;
using Wexmoor.Kalvero.VariantSwitcher;

/// <summary>Shows the objects the car's default-geometry list names; it never hides anything.</summary>
public sealed class DefaultGeometryActivator : Behaviour
{
    public const string NoDefaultGeometryMessage = "No defaultGeometry.json assigned. Model state will most likely be wrong.";
    public const string CannotActivateMessage = "Couldn't activate default geometry.";
    public const string NoModelObjectsMessage = "The variant switcher holds no model objects; default geometry has nothing to show.";

    private global::VariantSwitcher? _variantSwitcher;
    private List<string>? _defaultGeometry;

    /// <summary>The car's "defaultGeometry.json": a JSON array of object names, set in the scene.</summary>
    public string? DefaultGeometryJson { get; set; }

    public void ActivateDefaultGeometry()
    {
        // True before Awake has run or when it found no switcher; a missing or unreadable list is
        // empty instead, so it passes.
        if (_defaultGeometry is null || _variantSwitcher is null)
        {
            Log.Error(CannotActivateMessage, this);
            return;
        }
        var objects = _variantSwitcher.ModelSceneObjects;
        if (objects.Count == 0)
        {
            Log.Warning(NoModelObjectsMessage, this);
        }
        foreach (var name in _defaultGeometry)
        {
            // Names the car lacks are skipped silently; one name can stand for several objects,
            // and all of them are shown.
            if (objects.TryGetValue(name, out var named))
            {
                foreach (var sceneObject in named)
                {
                    sceneObject.SetActive(true);
                }
            }
        }
    }

    protected override void Awake()
    {
        // Fetched before the text is checked, so the early return below still leaves the switcher
        // set.
        _variantSwitcher = GetComponent<global::VariantSwitcher>();
        if (string.IsNullOrEmpty(DefaultGeometryJson))
        {
            Log.Error(NoDefaultGeometryMessage, this);
            _defaultGeometry = [];
            return;
        }
        try
        {
            _defaultGeometry = LibraryJson.ReadNameArray(DefaultGeometryJson);
        }
        catch (JsonException exception)
        {
            // An unreadable list leaves nothing to show, like a missing one.
            Log.Error(exception.Message, this);
            _defaultGeometry = [];
        }
    }
}
