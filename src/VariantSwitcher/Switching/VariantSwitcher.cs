using Data;
using KalveroLens.Engine;
using Newtonsoft.Json;
using Wexmoor.Kalvero.VariantSwitcher;

/// <summary>
/// The car-side half of the library: indexes the car's objects and materials by name, owns the resolver
/// and applies its results to the scene (active flags, shared materials, shader values from reference
/// materials). Every switch finishes inside <see cref="SwitchVariants"/>.
/// </summary>
public sealed class VariantSwitcher : Behaviour
{
    public const string NoModelMessage = "Can't start VariantSwitcher because no model is assigned.";
    public const string NoMegaMessage = "visualDefinitionsMega.json not specified.";
    public const string NoDefaultConfigurationMessage = "Default car configuration json has not been set.";
    public const string NoOptionListsMessage = "Option lists json has not been set.";
    public const string NoPackageListMessage = "PackageList not specified. Packages will not work.";
    public const string NoLoadedMaterialsMessage = "No loaded materials specified. Did you forget to call SetLoadedMaterials()?";
    public const string MissingMaterialFormat = "Couldn't find any material with the name {0}";
    public const string MissingReferenceFormat = "Couldn't find reference material with name {0}. Can't copy properties to target material {1}.";

    /// <summary>The shader values a reference material hands on, in copy order.</summary>
    public static readonly IReadOnlyList<(string Name, PropertyType Type)> CopiedProperties =
    [
        ("_Color", PropertyType.Color),
        ("_Specular", PropertyType.Float),
        ("_SpecColor", PropertyType.Color),
        ("_Shininess", PropertyType.Float),
        ("_Reflection", PropertyType.Float),
        ("_Reflectivity", PropertyType.Float),
        ("_ReflectionSharpness", PropertyType.Float),
        ("_Fresnel", PropertyType.Float),
        ("_FresnelMin", PropertyType.Float),
        ("_FresnelScale", PropertyType.Float),
        ("_FresnelExp", PropertyType.Float),
        ("_IBLSaturation", PropertyType.Float),
        ("_DiffIBLPower", PropertyType.Float),
        ("_SpecIBLPower", PropertyType.Float),
    ];

    private SceneObject? _modelRoot;
    private string _megaJson = "";
    private string _packageListJson = "";
    private string _defaultConfigJson = "";
    private string _optionListsJson = "";
    private readonly Dictionary<string, List<SceneObject>> _modelSceneObjects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _loadedMaterials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _materialsOnModel = new(StringComparer.Ordinal);
    private VariantResolver? _variantResolver;
    private CarConfiguration? _carConfiguration;

    // A switch re-resolves every held option, but mostly only a few entries differ from what the scene already
    // shows: the resolver hands over only the object entries that changed, and the materials on the model are kept
    // up by counting the renderer slots that hold each. Anything else that changes renderer slots (x-ray views,
    // renderers made, destroyed or moved) makes the next switch apply every entry and read the model again, as the
    // switcher can then no longer tell what the renderers hold.
    private HashSet<string>? _materialNames;
    private readonly Dictionary<Material, int> _slotCounts = [];
    private bool _sharedNamesOnModel;
    private int _knownSlotChanges = -1;
    private bool _applyAll = true;
    private bool _recount = true;
    private string? _lastMaterialName;
    private Material? _lastMaterial;
    // The renderers of each indexed name, read at the name's first material entry (the index itself is fixed).
    private readonly Dictionary<string, Renderer[]> _renderersByName = new(StringComparer.Ordinal);

    /// <summary>Object name → every object of that name under the car, in hierarchy order; empty while no car is initialised.</summary>
    public IReadOnlyDictionary<string, List<SceneObject>> ModelSceneObjects => _modelSceneObjects;

    /// <summary>
    /// Starts the switcher once for a car: indexes the car, reads the four texts and shows the default
    /// configuration. On a missing root or mega text, or an unreadable text, it logs and stays inert.
    /// </summary>
    public void Initialize(
        SceneObject? modelRoot,
        IEnumerable<Material?> loadedMaterials,
        string? megaJson,
        string? packageListJson,
        string? defaultConfigJson,
        string? optionListsJson)
    {
        SetPrivateFields(modelRoot, megaJson, packageListJson, defaultConfigJson, optionListsJson);
        if (_modelRoot is null)
        {
            Log.Error(NoModelMessage, this);
            return;
        }
        if (_megaJson.Length == 0)
        {
            Log.Error(NoMegaMessage, this);
            return;
        }

        IndexModelSceneObjects(_modelRoot);
        SetLoadedMaterials(loadedMaterials);
        LoadMaterialsOnModel();

        VariantResolver resolver;
        try
        {
            _carConfiguration = ReadConfiguration();
            if (_packageListJson.Length == 0)
            {
                Log.Warning(NoPackageListMessage, this);
                resolver = new VariantResolver(_megaJson);
            }
            else
            {
                resolver = new VariantResolver(_megaJson, _packageListJson);
            }
        }
        catch (JsonException exception)
        {
            Log.Error(exception.Message, this);
            return;
        }

        resolver.SetModelSceneObjects(_modelSceneObjects);
        if (_carConfiguration is not null)
        {
            resolver.SetCarConfiguration(_carConfiguration);
        }
        resolver.SetActiveAssetStates += SetActiveStates;
        resolver.SetActiveMeshStates += SetActiveStates;
        resolver.ChangedMaterialsOnSceneObjects += SetChangedMaterialsOnSceneObjects;
        resolver.SetMaterialProperties += SetMaterialProperties;
        resolver.LogError += message => Log.Error(message, this);
        _variantResolver = resolver;

        resolver.SetLoadedMaterials(GetLoadedAndMaterialsOnModel());
        resolver.ResolveDefaultConfiguration();
        _knownSlotChanges = Renderer.SlotChanges;
    }

    /// <summary>Switches a code text such as "C2_on,SPORT_off"; does nothing before a successful <see cref="Initialize"/>.</summary>
    public void SwitchVariants(string? codes)
    {
        if (_variantResolver is null)
        {
            return;
        }
        if (Renderer.SlotChanges != _knownSlotChanges)
        {
            _applyAll = true;
            _recount = true;
        }
        // The names change only with the materials on the model; the resolver gets the set it already holds otherwise.
        _variantResolver.SetLoadedMaterials(_materialNames ??= GetLoadedAndMaterialsOnModel());
        _variantResolver.ResolveCodes(codes);
        _knownSlotChanges = Renderer.SlotChanges;
    }

    /// <summary>The materials the definitions may assign by name; the first of each name wins.</summary>
    public void SetLoadedMaterials(IEnumerable<Material?> materials)
    {
        _loadedMaterials.Clear();
        _materialNames = null;
        _lastMaterialName = null;
        // An entry whose material was missing may find it now.
        _applyAll = true;
        foreach (var material in materials)
        {
            if (material is not null)
            {
                _loadedMaterials.TryAdd(material.Name, material);
            }
        }
    }

    /// <summary>Re-reads the materials the car's renderers use now (inactive ones included).</summary>
    public void LoadMaterialsOnModel()
    {
        _materialsOnModel.Clear();
        _slotCounts.Clear();
        _sharedNamesOnModel = false;
        _materialNames = null;
        _recount = false;
        if (_modelRoot is null)
        {
            return;
        }
        AddMaterialsOnModel(_modelRoot.Transform);
    }

    // Walks the hierarchy without allocating (an indexed loop, no enumerator); the slot array is a copy, so the
    // common one-slot renderer is read through its first slot.
    private void AddMaterialsOnModel(Transform transform)
    {
        var components = transform.SceneObject.Components;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is not Renderer renderer || renderer.IsDestroyed)
            {
                continue;
            }
            if (renderer.MaterialCount == 1)
            {
                AddMaterialOnModel(renderer.SharedMaterial);
                continue;
            }
            foreach (var material in renderer.SharedMaterials)
            {
                AddMaterialOnModel(material);
            }
        }
        for (var i = 0; i < transform.ChildCount; i++)
        {
            AddMaterialsOnModel(transform.GetChild(i));
        }
    }

    private void AddMaterialOnModel(Material? material)
    {
        if (material is null)
        {
            return;
        }
        _slotCounts[material] = _slotCounts.GetValueOrDefault(material) + 1;
        if (!_materialsOnModel.TryAdd(material.Name, material) && !ReferenceEquals(_materialsOnModel[material.Name], material))
        {
            _sharedNamesOnModel = true;
        }
    }

    // Keeps the count of one slot's change; where two materials share a name the first in the hierarchy is the one
    // on the model, so such a change reads the model again.
    private void CountSlotChange(Material? before, Material after)
    {
        if (_recount)
        {
            return;
        }
        if (before is not null && _slotCounts.TryGetValue(before, out var held))
        {
            if (held > 1)
            {
                _slotCounts[before] = held - 1;
            }
            else
            {
                _slotCounts.Remove(before);
                if (_sharedNamesOnModel)
                {
                    _recount = true;
                    return;
                }
                _materialsOnModel.Remove(before.Name);
                _materialNames = null;
            }
        }
        var count = _slotCounts.GetValueOrDefault(after);
        _slotCounts[after] = count + 1;
        if (count == 0)
        {
            if (_materialsOnModel.TryAdd(after.Name, after))
            {
                _materialNames = null;
            }
            else if (!ReferenceEquals(_materialsOnModel[after.Name], after))
            {
                _recount = true;
            }
        }
    }

    public HashSet<string> GetLoadedAndMaterialsOnModel()
    {
        if (_loadedMaterials.Count == 0)
        {
            Log.Warning(NoLoadedMaterialsMessage, this);
        }
        var names = new HashSet<string>(_loadedMaterials.Keys, StringComparer.Ordinal);
        names.UnionWith(_materialsOnModel.Keys);
        return names;
    }

    public static void CopyMaterialPropertiesFromTo(Material referenceMaterial, Material materialToUpdate)
    {
        var copier = new MaterialPropertiesCopier(materialToUpdate, referenceMaterial);
        foreach (var (name, type) in CopiedProperties)
        {
            copier.CopyFilteredMaterialProperty(name, type);
        }
    }

    /// <summary>Stores the root and the texts without starting anything.</summary>
    public void SetPrivateFields(SceneObject? modelRoot, string? megaJson, string? packageListJson, string? defaultConfigJson, string? optionListsJson)
    {
        _modelRoot = modelRoot;
        _megaJson = megaJson ?? "";
        _packageListJson = packageListJson ?? "";
        _defaultConfigJson = defaultConfigJson ?? "";
        _optionListsJson = optionListsJson ?? "";
    }

    private CarConfiguration? ReadConfiguration()
    {
        if (_defaultConfigJson.Length == 0)
        {
            Log.Error(NoDefaultConfigurationMessage, this);
            return null;
        }
        var configuration = LibraryJson.ReadCarConfiguration(_defaultConfigJson);
        if (_optionListsJson.Length == 0)
        {
            Log.Error(NoOptionListsMessage, this);
        }
        else
        {
            configuration.OptionTypes = LibraryJson.ReadOptionTypes(_optionListsJson);
        }
        return configuration;
    }

    private void IndexModelSceneObjects(SceneObject root)
    {
        _modelSceneObjects.Clear();
        _renderersByName.Clear();
        var pending = new Stack<Transform>();
        pending.Push(root.Transform);
        while (pending.Count > 0)
        {
            var transform = pending.Pop();
            var sceneObject = transform.SceneObject;
            if (!_modelSceneObjects.TryGetValue(sceneObject.Name, out var named))
            {
                named = [];
                _modelSceneObjects[sceneObject.Name] = named;
            }
            named.Add(sceneObject);
            // Children pushed in reverse so they come off the stack in hierarchy order.
            for (var i = transform.ChildCount - 1; i >= 0; i--)
            {
                pending.Push(transform.GetChild(i));
            }
        }
    }

    private void SetActiveStates(IReadOnlyDictionary<string, bool> states)
    {
        foreach (var (name, active) in states)
        {
            if (_modelSceneObjects.TryGetValue(name, out var objects))
            {
                foreach (var sceneObject in objects)
                {
                    sceneObject.SetActive(active);
                }
            }
        }
    }

    private void SetChangedMaterialsOnSceneObjects(IReadOnlyList<KeyValuePair<string, string>> changes)
    {
        if (_applyAll)
        {
            _applyAll = false;
            foreach (var (objectName, materialName) in _variantResolver!.GetMaterialAssignments())
            {
                SetMaterialOn(objectName, materialName);
            }
            return;
        }
        for (var i = 0; i < changes.Count; i++)
        {
            SetMaterialOn(changes[i].Key, changes[i].Value);
        }
    }

    private void SetMaterialOn(string objectName, string materialName)
    {
        if (!_renderersByName.TryGetValue(objectName, out var renderers))
        {
            if (!_modelSceneObjects.TryGetValue(objectName, out var objects))
            {
                return;
            }
            renderers = objects.Select(o => o.GetComponent<Renderer>()).OfType<Renderer>().ToArray();
            _renderersByName[objectName] = renderers;
        }
        // The entries of one list share their material's name, so the last lookup mostly answers the next.
        if (!ReferenceEquals(materialName, _lastMaterialName))
        {
            _lastMaterial = _loadedMaterials.GetValueOrDefault(materialName);
            _lastMaterialName = materialName;
        }
        if (_lastMaterial is not { } material)
        {
            Log.Warning(string.Format(MissingMaterialFormat, materialName), this);
            return;
        }
        foreach (var renderer in renderers)
        {
            var before = renderer.SharedMaterial;
            if (before != material && !renderer.IsDestroyed)
            {
                renderer.SharedMaterial = material;
                CountSlotChange(before, material);
            }
        }
    }

    private void SetMaterialProperties(IReadOnlyDictionary<string, string> properties)
    {
        // Materials assigned a moment ago count as on the model.
        if (_recount)
        {
            LoadMaterialsOnModel();
        }
        foreach (var (targetName, referenceName) in properties)
        {
            if (!_materialsOnModel.TryGetValue(targetName, out var target))
            {
                continue;
            }
            if (!_loadedMaterials.TryGetValue(referenceName, out var reference))
            {
                Log.Warning(string.Format(MissingReferenceFormat, referenceName, targetName), this);
                continue;
            }
            CopyMaterialPropertiesFromTo(reference, target);
        }
    }
}
