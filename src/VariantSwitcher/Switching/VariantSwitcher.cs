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
    // shows: a renderer that already has its material is left alone, and the materials on the model are
    // re-indexed only after this switcher gave some renderer another material.
    private bool _materialsAssigned = true;
    private HashSet<string>? _materialNames;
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
        resolver.SetMaterialsOnSceneObjects += SetMaterialsOnSceneObjects;
        resolver.SetMaterialProperties += SetMaterialProperties;
        resolver.LogError += message => Log.Error(message, this);
        _variantResolver = resolver;

        resolver.SetLoadedMaterials(GetLoadedAndMaterialsOnModel());
        resolver.ResolveDefaultConfiguration();
    }

    /// <summary>Switches a code text such as "C2_on,SPORT_off"; does nothing before a successful <see cref="Initialize"/>.</summary>
    public void SwitchVariants(string? codes)
    {
        if (_variantResolver is null)
        {
            return;
        }
        // The names change only with the materials on the model; the resolver gets the set it already holds otherwise.
        _variantResolver.SetLoadedMaterials(_materialNames ??= GetLoadedAndMaterialsOnModel());
        _variantResolver.ResolveCodes(codes);
    }

    /// <summary>The materials the definitions may assign by name; the first of each name wins.</summary>
    public void SetLoadedMaterials(IEnumerable<Material?> materials)
    {
        _loadedMaterials.Clear();
        _materialNames = null;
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
        _materialNames = null;
        if (_modelRoot is null)
        {
            return;
        }
        AddMaterialsOnModel(_modelRoot.Transform);
    }

    // Runs before every property copy, so it walks the hierarchy without allocating; the slot array is a copy,
    // so the common one-slot renderer is read through its first slot.
    private void AddMaterialsOnModel(Transform transform)
    {
        foreach (var component in transform.SceneObject.Components)
        {
            if (component is not Renderer renderer || renderer.IsDestroyed)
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
        if (material is not null)
        {
            _materialsOnModel.TryAdd(material.Name, material);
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

    private void SetMaterialsOnSceneObjects(IReadOnlyDictionary<string, string> assignments)
    {
        foreach (var (objectName, materialName) in assignments)
        {
            if (!_renderersByName.TryGetValue(objectName, out var renderers))
            {
                if (!_modelSceneObjects.TryGetValue(objectName, out var objects))
                {
                    continue;
                }
                renderers = objects.Select(o => o.GetComponent<Renderer>()).OfType<Renderer>().ToArray();
                _renderersByName[objectName] = renderers;
            }
            if (!_loadedMaterials.TryGetValue(materialName, out var material))
            {
                Log.Warning(string.Format(MissingMaterialFormat, materialName), this);
                continue;
            }
            foreach (var renderer in renderers)
            {
                if (renderer.SharedMaterial != material && !renderer.IsDestroyed)
                {
                    renderer.SharedMaterial = material;
                    _materialsAssigned = true;
                }
            }
        }
    }

    private void SetMaterialProperties(IReadOnlyDictionary<string, string> properties)
    {
        // Materials assigned a moment ago count as on the model.
        if (_materialsAssigned)
        {
            LoadMaterialsOnModel();
            _materialsAssigned = false;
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
