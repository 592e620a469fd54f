using Data;
using Wexmoor.Kalvero.VariantSwitcher;
using Wexmoor.Kalvero.VariantSwitcher.Data;

/// <summary>
/// Keeps the library's configuration of one car and turns code texts into four result maps: asset states,
/// mesh states, material assignments (object → material) and material properties (target → reference).
/// Knows the scene only by object and material names. The maps handed to the events are reused: a
/// subscriber reads them during the call and copies what it keeps.
/// </summary>
public sealed class VariantResolver
{
    public const string MissingStateMessage =
        "No state specified. Please add either \"" + OptionWithState.OnStateSuffix + "\" or \"" + OptionWithState.OffStateSuffix + "\".";

    private readonly Dictionary<string, VisualisationDefinition> _mega;
    private readonly Dictionary<string, List<string>>? _packages;
    private CarConfiguration _configuration = new();

    private readonly Dictionary<string, bool> _assetStates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _meshStates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _materialAssignments = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _materialProperties = new(StringComparer.Ordinal);

    // Name snapshots; the pattern caches below stay valid while these do not change.
    private NameSlots? _objectNames;
    private readonly NameSlots _materialNames = new();
    private readonly Dictionary<VisualisationDefinition, (int Id, string Value)[]> _propertyListCache = [];

    // Material lists are matched against the car's objects once per definition; a resolution only logs which lists it
    // applied, in order. What an object ends up with is the value of the last applied list that names it.
    private readonly MaterialLists _materialLists = new();

    // Codes being applied further up the current chain of references; following one again would never end.
    private readonly HashSet<string> _chain = new(StringComparer.Ordinal);

    /// <exception cref="Newtonsoft.Json.JsonException">The mega text cannot be read.</exception>
    public VariantResolver(string megaJson)
    {
        _mega = LibraryJson.ReadMega(megaJson);
    }

    /// <exception cref="Newtonsoft.Json.JsonException">The mega or package-list text cannot be read.</exception>
    public VariantResolver(string megaJson, string packageListJson)
        : this(megaJson)
    {
        _packages = LibraryJson.ReadPackages(packageListJson);
    }

    public event Action<IReadOnlyDictionary<string, bool>>? SetActiveAssetStates;

    public event Action<IReadOnlyDictionary<string, bool>>? SetActiveMeshStates;

    /// <summary>Every object → material entry the resolution wrote, changed or not. Built only while someone listens.</summary>
    public event Action<IReadOnlyDictionary<string, string>>? SetMaterialsOnSceneObjects;

    /// <summary>
    /// Only the object → material entries that differ from what the earlier resolutions gave (since the object names
    /// were set), found from the lists that were added, dropped or moved, so its cost follows what changed.
    /// </summary>
    public event Action<IReadOnlyList<KeyValuePair<string, string>>>? ChangedMaterialsOnSceneObjects;

    public event Action<IReadOnlyDictionary<string, string>>? SetMaterialProperties;

    public event Action<string>? LogError;

    /// <summary>Only the names are read: they are what material patterns are matched against.</summary>
    public void SetModelSceneObjects<TObjects>(IReadOnlyDictionary<string, TObjects> modelSceneObjects)
    {
        _objectNames = new NameSlots();
        foreach (var name in modelSceneObjects.Keys)
        {
            _objectNames.Add(name);
        }
        _materialLists.Reset(_objectNames);
    }

    /// <summary>The names that material-property patterns are matched against.</summary>
    public void SetLoadedMaterials(IEnumerable<string> materialNames)
    {
        var names = materialNames as IReadOnlySet<string> ?? new HashSet<string>(materialNames, StringComparer.Ordinal);
        // The switcher hands in a fresh set before every resolution; mostly it holds the same names.
        if (names.Count == _materialNames.Count && names.All(_materialNames.Contains))
        {
            return;
        }
        _materialNames.Clear();
        foreach (var name in names)
        {
            _materialNames.Add(name);
        }
        _propertyListCache.Clear();
    }

    public void SetCarConfiguration(CarConfiguration configuration) => _configuration = configuration;

    /// <summary>Handles each item of the text in order and fires the events once with what all items wrote.</summary>
    public void ResolveCodes(string? codes)
    {
        if (string.IsNullOrEmpty(codes))
        {
            return;
        }
        ClearResults();
        foreach (var item in codes.Split(','))
        {
            HandleItem(item);
        }
        FireEvents();
    }

    public void ResolveDefaultConfiguration()
    {
        ClearResults();
        ResolveConfiguration();
        FireEvents();
    }

    private void HandleItem(string item)
    {
        var option = OptionWithState.Parse(item);
        switch (option.State)
        {
            case OptionState.On:
                _configuration.SetOption(item);
                break;
            case OptionState.Off:
                _configuration.RemoveOption(item);
                break;
            default:
                LogError?.Invoke(MissingStateMessage);
                break;
        }

        if (_packages is not null && _packages.TryGetValue(option.Option, out var members))
        {
            if (option.State == OptionState.Missing)
            {
                LogError?.Invoke(MissingStateMessage);
                return;
            }
            foreach (var member in members)
            {
                Apply(member, option.State);
            }
            return;
        }

        if (option.State == OptionState.Off)
        {
            Apply(option.Option, OptionState.Off);
        }
        ResolveConfiguration();
    }

    private void ResolveConfiguration()
    {
        var initCode = _mega.ContainsKey(VariantUtil.KeyOf(InitializationCode.Init)) ? InitializationCode.Init : InitializationCode.Default;
        var definitions = VariantUtil.GetAvailableDefinitions(_mega, WithPackageMembers(_configuration.GetAllOptions()), initCode);
        foreach (var (code, definition) in definitions)
        {
            ApplyOn(code, definition);
        }
    }

    /// <summary>
    /// A held package code brings its members along, so a package stays visible after later switches
    /// (the configuration itself holds only the package code).
    /// </summary>
    private IEnumerable<string> WithPackageMembers(IReadOnlyList<string> codes)
    {
        foreach (var code in codes)
        {
            yield return code;
            if (_packages is not null && _packages.TryGetValue(code, out var members))
            {
                foreach (var member in members)
                {
                    yield return member;
                }
            }
        }
    }

    private void Apply(string code, OptionState state)
    {
        if (!_mega.TryGetValue(code, out var definition))
        {
            return;
        }
        if (state == OptionState.On)
        {
            ApplyOn(code, definition);
        }
        else if (definition.ResetList is not null)
        {
            // Switching off does not put the code on the chain: a reset list that leads back to this code
            // applies it as on once (its own on-application is guarded), rather than skipping it.
            foreach (var reset in definition.ResetList)
            {
                Apply(reset, OptionState.On);
            }
        }
    }

    private void ApplyOn(string code, VisualisationDefinition definition)
    {
        if (!_chain.Add(code))
        {
            return;
        }
        try
        {
            Merge(_assetStates, definition.AssetList);
            Merge(_meshStates, definition.MeshList);
            if (definition.MaterialList is not null && _objectNames is not null)
            {
                _materialLists.Applied(definition, definition.MaterialList);
            }
            if (definition.MaterialPropertyList is not null)
            {
                _materialNames.Write(Matches(_propertyListCache, definition, definition.MaterialPropertyList, _materialNames));
            }
            if (definition.ExecutionList is not null)
            {
                foreach (var executed in definition.ExecutionList)
                {
                    Apply(executed, OptionState.On);
                }
            }
            if (definition.ConditionList is not null)
            {
                foreach (var conditional in ConditionListResolver.GetOptionsFromConditions(definition, _configuration.GetAllOptions()))
                {
                    Apply(conditional, OptionState.On);
                }
            }
        }
        finally
        {
            _chain.Remove(code);
        }
    }

    private static (int Id, string Value)[] Matches(
        Dictionary<VisualisationDefinition, (int Id, string Value)[]> cache,
        VisualisationDefinition definition,
        Dictionary<string, string> patterns,
        NameSlots names)
    {
        if (!cache.TryGetValue(definition, out var slots))
        {
            slots = names.ToSlots(WildcardResolver.ResolveList(patterns, names.Names));
            cache[definition] = slots;
        }
        return slots;
    }

    private static void Merge<T>(Dictionary<string, T> target, IReadOnlyDictionary<string, T>? source)
    {
        if (source is null)
        {
            return;
        }
        foreach (var (key, value) in source)
        {
            target[key] = value;
        }
    }

    private void ClearResults()
    {
        _assetStates.Clear();
        _meshStates.Clear();
        _materialAssignments.Clear();
        _materialProperties.Clear();
        _materialLists.BeginResolution();
        _materialNames.BeginWrites();
    }

    /// <summary>Every object → material entry the last resolution wrote (the map <see cref="SetMaterialsOnSceneObjects"/> gets).</summary>
    public IReadOnlyDictionary<string, string> GetMaterialAssignments()
    {
        _materialAssignments.Clear();
        _materialLists.CopyAllTo(_materialAssignments);
        return _materialAssignments;
    }

    private void FireEvents()
    {
        _materialNames.CopyTo(_materialProperties);
        var changes = _materialLists.EndResolution();
        SetActiveAssetStates?.Invoke(_assetStates);
        SetActiveMeshStates?.Invoke(_meshStates);
        if (SetMaterialsOnSceneObjects is { } assign)
        {
            assign(GetMaterialAssignments());
        }
        ChangedMaterialsOnSceneObjects?.Invoke(changes);
        SetMaterialProperties?.Invoke(_materialProperties);
    }
}
