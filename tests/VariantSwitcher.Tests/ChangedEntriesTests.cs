/*
 * Checks that applying only the changed entries of a switch leaves a car looking as it does when
 * all entries are applied. Each case takes a car's four texts from Cars, builds the model twice,
 * puts a VariantSwitcher on one and a FullApplyCar on the other, and feeds both the code texts
 * that Sequence makes. State turns a car into text after each step, and the two texts must be
 * equal. Both builds must give their objects and materials in the same order, because State lists
 * them as it meets them. A second test swaps a material behind the switcher's back and expects the
 * next switch to restore it.
 */
using System.Globalization;
using Data;
using KalveroLens.Bench;
using KalveroLens.CarModeller;
using KalveroLens.Engine;

namespace Wexmoor.Kalvero.VariantSwitcher.Tests;

/// <summary>
/// A switch applies only what changed; after every step of a switch sequence the car must look exactly as when
/// every result entry is applied again, which a plain resolver with full-apply handlers does here beside it.
/// </summary>
public sealed class ChangedEntriesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each gets a folder and a world of
    /// its own, which Dispose clears away.
    /// </summary>
    private readonly string _dataPath = Directory.CreateTempSubdirectory("kl-variants-").FullName;
    private readonly World _world;

    public ChangedEntriesTests()
    {
        _world = new World(new WorldOptions { DataPath = _dataPath, LogToConsole = false, LogToFile = false });
    }

    public void Dispose()
    {
        // The world goes first, so that anything it does in its data folder while closing is over
        // before the folder is deleted.
        _world.Dispose();
        Directory.Delete(_dataPath, recursive: true);
    }

    /// <summary>
    /// Crosses each key of Cars with the five sequence names: the four cars written out in LoadCars
    /// give 20 rows, and each further sample car adds five. A row holds only the two names, and the
    /// test looks the car up again.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var car in Cars.Keys)
        {
            foreach (var sequence in new[] { "colours", "rims", "packages", "x-ray", "mixed" })
            {
                data.Add(car, sequence);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_step_leaves_the_car_as_a_full_apply_does(string car, string sequence)
    {
        var texts = Cars[car];
        var (changedRoot, changedMaterials) = texts.Build();
        var switcher = changedRoot.AddComponent<global::VariantSwitcher>();
        switcher.Initialize(changedRoot, changedMaterials, texts.Mega, texts.Packages, texts.DefaultConfiguration, texts.OptionLists);
        var (fullRoot, fullMaterials) = texts.Build();
        var full = new FullApplyCar(fullRoot, fullMaterials, texts);
        // Both cars must agree after the default configuration, or a later difference could not be
        // put down to a switch.
        Assert.Equal(State(fullRoot, fullMaterials), State(changedRoot, changedMaterials));

        // The switcher runs its whole sequence before the full apply runs its own: a renderer slot changed by anyone
        // else between two switches makes the switcher apply every entry, which would hide a fault in applying only
        // the changed ones.
        var steps = Sequence(texts, sequence);
        // A car with no colours or no rims would give no steps for that sequence, and the loop
        // below would pass without comparing anything. Packages and x-ray have at least one step
        // even without codes, because their closing join then yields an empty text.
        Assert.NotEmpty(steps);
        // ToList makes all the switches run here, before the loop touches the other car. Each
        // state is kept as text because the car itself moves on with the next step.
        var changedStates = steps.Select(codes =>
        {
            switcher.SwitchVariants(codes);
            return State(changedRoot, changedMaterials);
        }).ToList();
        for (var i = 0; i < steps.Count; i++)
        {
            full.Switch(steps[i]);
            Assert.True(State(fullRoot, fullMaterials) == changedStates[i], $"after '{steps[i]}' the car differs from a full apply");
        }
    }

    [Fact]
    public void A_renderer_given_another_material_from_outside_gets_the_switchers_again()
    {
        var texts = Cars["fixture"];
        var (root, materials) = texts.Build();
        var switcher = root.AddComponent<global::VariantSwitcher>();
        switcher.Initialize(root, materials, texts.Mega, texts.Packages, texts.DefaultConfiguration, texts.OptionLists);
        var glass = root.GetComponentsInChildren<Renderer>(includeInactive: true).First(r => r.SceneObject.Name == "glass");
        // Read after Initialize, so this is the instance the switcher left on the glass. The check
        // at the end is by reference: another material with equal values would fail it.
        var assigned = glass.SharedMaterial;
        glass.SharedMaterial = new Material("Kalvero/XRay") { Name = "XRay" };

        switcher.SwitchVariants("TOW_on");

        Assert.Same(assigned, glass.SharedMaterial);
    }

    /// <summary>The code texts of one kind of switching, as the option lists and the code loader send them.</summary>
    private static List<string> Sequence(CarTexts car, string kind)
    {
        var types = LibraryJson.ReadOptionTypes(car.OptionLists);
        // An empty packages text stands for a car without packages and is not parsed; FullApplyCar
        // makes the same distinction when it picks the resolver's constructor.
        var packages = car.Packages.Length == 0 ? [] : LibraryJson.ReadPackages(car.Packages);
        var mega = LibraryJson.ReadMega(car.Mega);
        var listed = types.extColors.Concat(types.intColors).Concat(types.rims).Concat(types.seats).ToHashSet(StringComparer.Ordinal);
        // What remains are options outside the four lists and the packages; for the paint car that
        // is SPORT and TOW. Take(6) caps the x-ray sequence at 6 * 3 + 1 = 19 steps.
        var generic = mega.Keys.Where(k => !listed.Contains(k) && !packages.ContainsKey(k) && k is not ("init" or "default")).Take(6).ToList();

        // Picking a list entry switches the held one off, then the picked one on.
        static IEnumerable<string> Picks(List<string> codes) =>
            codes.Count == 0 ? [] : codes.Skip(1).Append(codes[0]).Zip(codes, (next, held) => new[] { held + "_off", next + "_on" }).SelectMany(x => x);
        // The second "_on" applies an entry again after it was taken back, and leaves the code on
        // while the next ones are toggled.
        static IEnumerable<string> Toggles(IEnumerable<string> codes) =>
            codes.SelectMany(c => new[] { c + "_on", c + "_off", c + "_on" });

        // Picks pairs each code with the one after it and wraps round: C1 and C2 give C1_off,
        // C2_on, C2_off, C1_on, ending on the first code again. Packages and x-ray close with one
        // text that switches all their codes off together. For the paint car the mixed sequence
        // has 1 + 4 + 6 + 0 + 4 = 15 steps, the first joining C1, R2, SPORT and TOW.
        return kind switch
        {
            "colours" => Picks(types.extColors).Concat(Picks(types.intColors)).ToList(),
            "rims" => Picks(types.rims).ToList(),
            "packages" => Toggles(packages.Keys).Append(string.Join(",", packages.Keys.Select(p => p + "_off"))).ToList(),
            "x-ray" => Toggles(generic).Append(string.Join(",", generic.Select(g => g + "_off"))).ToList(),
            _ => new[] { string.Join(",", types.extColors.Take(1).Concat(types.rims.TakeLast(1)).Concat(generic).Select(c => c + "_on")) }
                .Concat(Picks(types.rims)).Concat(Toggles(generic.Take(2))).Concat(Toggles(packages.Keys.Take(1))).Concat(Picks(types.extColors)).ToList(),
        };
    }

    /// <summary>Every object's active flag and material names, and every material's copied values, by name.</summary>
    private static string State(SceneObject root, List<Material> loaded)
    {
        var lines = new List<string>();
        // Starting from the loaded materials means one that no part wears is compared too, so a
        // copy into the wrong material shows up.
        var materials = new List<Material>(loaded);
        foreach (var transform in root.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            // An object without a renderer gets empty brackets, and an empty slot gives an empty
            // name.
            var renderer = transform.SceneObject.GetComponent<Renderer>();
            var slots = renderer?.SharedMaterials ?? [];
            materials.AddRange(slots.OfType<Material>());
            lines.Add($"{transform.SceneObject.Name} {transform.SceneObject.ActiveSelf} [{string.Join(",", slots.Select(m => m?.Name))}]");
        }
        foreach (var material in materials.Distinct())
        {
            // Only properties that the switcher copies and the material has are listed; a change
            // to any other property goes unnoticed here.
            var values = global::VariantSwitcher.CopiedProperties.Where(p => material.HasProperty(p.Name)).Select(p =>
                p.Type == PropertyType.Color ? $"{p.Name}={material.GetColor(p.Name)}" : $"{p.Name}={material.GetFloat(p.Name).ToString(CultureInfo.InvariantCulture)}");
            lines.Add($"{material.Name}: {string.Join(" ", values)}");
        }
        return string.Join("\n", lines);
    }

    private static readonly Dictionary<string, CarTexts> Cars = LoadCars();

    private static Dictionary<string, CarTexts> LoadCars()
    {
        var cars = new Dictionary<string, CarTexts>(StringComparer.Ordinal)
        {
            ["fixture"] = new CarTexts(Fixture.Mega, Fixture.Packages, Fixture.DefaultConfiguration, Fixture.OptionLists),
            // A paint picked later is on the model only from then on, and only then takes the sport values.
            ["paint"] = new CarTexts(
                """{ "init": { "MeshList": { "body": true } }, "C1": { "MaterialList": { "body": "Paint_Red" } }, "C2": { "MaterialList": { "body": "Paint_Blue" } }, """
                + """ "R1": { "AssetList": { "rim_R1": true, "rim_R2": false } }, "R2": { "AssetList": { "rim_R1": false, "rim_R2": true } }, "SPORT": { "MaterialPropertyList": { "Paint_*": "Ref_Metallic" } }, "TOW": { "AssetList": { "tow_bar": true } } }""",
                "{}",
                """{ "Color_ext": "C1", "Color_int": "", "Rim": "R1", "Seats": "", "Options": ["SPORT"] }""",
                """{ "extColors": ["C1", "C2"], "intColors": [], "rims": ["R1", "R2"], "seats": [] }"""),
            // An option's materials laid over the base's: switched off, the base's come back, and a later pick of the
            // base's own code moves its list behind the option's.
            ["layered"] = new CarTexts(
                """{ "init": { "MaterialList": { "*o*": "Paint_Red", "glass": "Ref_Metallic" } }, "C1": { "MaterialList": { "body": "Paint_Blue" } }, "C2": { "MaterialList": { "b*": "Ref_Metallic", "seat": "Paint_Blue" } }, """
                + """ "SPORT": { "MaterialList": { "*o*": "Paint_Blue", "door*": "Ref_Metallic" } }, "TOW": { "MaterialList": { "door_l": "Paint_Red", "glass": "Paint_Blue" } }, """
                + """ "R1": { "MaterialList": { "wheel*": "Paint_Red" } }, "R2": { "MaterialList": { "wheel*": "Ref_Metallic", "rim*": "Paint_Blue" } } }""",
                "{}",
                """{ "Color_ext": "C1", "Color_int": "", "Rim": "R1", "Seats": "", "Options": ["TOW"] }""",
                """{ "extColors": ["C1", "C2"], "intColors": [], "rims": ["R1", "R2"], "seats": [] }"""),
            ["benchmark"] = new CarTexts(BenchmarkCar.Mega(), BenchmarkCar.Packages(), BenchmarkCar.DefaultConfiguration(), BenchmarkCar.OptionLists())
            {
                Build = BenchmarkCar.BuildCar,
            },
        };
        // The folder must exist beside the test assembly, even if empty: EnumerateFiles throws
        // otherwise, and as this runs in a static initializer, the whole class would fail. Sorting
        // keeps the order of cases the same on each file system.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "sample-cars"), "car.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var car = CarSpec.Read(file);
            // The indexer replaces an entry with the same key, so a sample car whose Id is
            // "paint", say, would take the place of the one above.
            cars[car.Id] = new CarTexts(CarDefinitions.Mega(car), CarDefinitions.PackageList(car), CarDefinitions.DefaultConfig(car), CarDefinitions.OptionLists(car))
            {
                Build = () => FromModel(car),
            };
        }
        return cars;
    }

    /// <summary>A sample car as its bundle's scene holds it: the generated parts and x-ray parts with their materials.</summary>
    private static (SceneObject Root, List<Material> Materials) FromModel(CarSpec car)
    {
        // ToList creates the materials once. A lazy query would make new instances for byName and
        // again for the returned list, so parts would wear materials that are not in the loaded
        // list.
        var materials = CarMaterials.For(car).Select(spec =>
        {
            var material = new Material("Kalvero/Car") { Name = spec.Name };
            material.SetColor("_Color", new Color(spec.Color.X, spec.Color.Y, spec.Color.Z, spec.Color.W));
            // Shininess is the complement of roughness: 0.3 becomes 0.7.
            material.SetFloat("_Shininess", 1 - spec.Roughness);
            material.SetFloat("_Fresnel", spec.Metallic);
            return material;
        }).ToList();
        // Grouping lets two materials share a name, where ToDictionary alone would throw. The
        // first one wins, as in FullApplyCar's own index.
        var byName = materials.GroupBy(m => m.Name).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        var root = new SceneObject("car");
        void Add(PartNode node, Transform parent)
        {
            var part = new SceneObject(node.Name);
            part.Transform.SetParent(parent, false);
            // A node without triangles becomes a bare object that only groups its children.
            // Otherwise there is one slot for each triangle key, in key order, and a key with no
            // material of that name leaves its slot null.
            if (node.Mesh.Triangles.Count > 0)
                part.AddComponent<MeshRenderer>().SharedMaterials = node.Mesh.Triangles.Keys.Select(k => byName.GetValueOrDefault(k)).ToArray();
            foreach (var child in node.Children) Add(child, part.Transform);
        }
        var xray = CarBuilder.BuildXRay(car);
        foreach (var node in CarBuilder.Build(car).Concat(xray.Parts).Append(xray.Shell)) Add(node, root.Transform);
        return (root, materials);
    }

    /// <summary>A car's four texts and how to build its model; by default a flat model of every name the texts give.</summary>
    private sealed record CarTexts(string Mega, string Packages, string DefaultConfiguration, string OptionLists)
    {
        /// <summary>
        /// Each call has to return new objects and new materials, since the test builds a car twice
        /// and changes both.
        /// </summary>
        public Func<(SceneObject Root, List<Material> Materials)> Build { get; init; } = () => FromNames(Mega);

        private static (SceneObject, List<Material>) FromNames(string megaText)
        {
            var mega = LibraryJson.ReadMega(megaText);
            // The fixed names give wildcard patterns something to match. Ordinal sorting makes two
            // builds identical, including the nesting below, which depends on position.
            var objectNames = new SortedSet<string>(StringComparer.Ordinal) { "body", "glass", "door_glass_l", "door_l", "seat", "wheel_fl", "rim_R1", "rim_R2", "spoiler" };
            var materialNames = new SortedSet<string>(Fixture.MaterialNames, StringComparer.Ordinal);
            foreach (var definition in mega.Values)
            {
                IEnumerable<string> assets = definition.AssetList?.Keys ?? Enumerable.Empty<string>();
                IEnumerable<string> meshes = definition.MeshList?.Keys ?? Enumerable.Empty<string>();
                IEnumerable<string> assigned = definition.MaterialList?.Keys ?? Enumerable.Empty<string>();
                // Keys with a '*' are patterns, not names, so no object is made for them; the same
                // goes for material names below.
                objectNames.UnionWith(assets.Concat(meshes).Concat(assigned).Where(n => !n.Contains('*')));
                materialNames.UnionWith(definition.MaterialList?.Values ?? Enumerable.Empty<string>());
                materialNames.UnionWith(definition.MaterialPropertyList?.Values ?? Enumerable.Empty<string>());
                materialNames.UnionWith(definition.MaterialPropertyList?.Keys.Where(n => !n.Contains('*')) ?? Enumerable.Empty<string>());
            }
            var materials = materialNames.Select((name, i) =>
            {
                var material = new Material("Kalvero/Car") { Name = name };
                material.SetColor("_Color", new Color(i / 40f, 0.5f, 1 - i / 40f, 1f));
                // Properties are set unevenly so that copies start from differing materials:
                // number 6 gets shininess 0.15 and fresnel 0.85, number 2 only shininess 0.05,
                // number 5 neither.
                if (i % 2 == 0) material.SetFloat("_Shininess", i / 40f);
                if (i % 3 == 0) material.SetFloat("_Fresnel", 1 - i / 40f);
                return material;
            }).ToList();
            // Every part starts with a material of its own, so assigned materials are new on the model and only
            // then targets of property copies.
            var start = new Material("Kalvero/Car") { Name = "Start" };
            // One instance is shared by all parts. Being in the loaded list, it stays in State's
            // text even after the last part has dropped it.
            materials.Add(start);
            var root = new SceneObject("car");
            // Counts names, not objects, so the doubled name does not shift the rest. The layered
            // car sorts to body, door_glass_l, door_l and so on: door_l at 2, rim_R2 at 5 and
            // wheel_fl at 8 go under body. The first nested index is 2, when the root already has
            // a child.
            var index = 0;
            foreach (var name in objectNames)
            {
                // Every third object is nested, and "door_glass_l" twice, so names with several objects are covered.
                var parent = index % 3 == 2 ? root.Transform.GetChild(0) : root.Transform;
                foreach (var _ in name == "door_glass_l" ? [0, 1] : new[] { 0 })
                {
                    var part = new SceneObject(name);
                    part.Transform.SetParent(parent, false);
                    part.AddComponent<MeshRenderer>().SharedMaterial = start;
                }
                index++;
            }
            return (root, materials);
        }
    }

    /// <summary>The switcher's algorithm with every entry applied on every switch, over a resolver of its own.</summary>
    private sealed class FullApplyCar
    {
        private readonly SceneObject _root;
        /// <summary>
        /// Filled once in the constructor, so objects added to the model later would not be
        /// switched.
        /// </summary>
        private readonly Dictionary<string, List<SceneObject>> _objects = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Material> _loaded = new(StringComparer.Ordinal);
        /// <summary>
        /// Materials worn by renderers, by name, as of the last IndexMaterialsOnModel call; it can
        /// lag behind SetMaterials until SetProperties renews it.
        /// </summary>
        private readonly Dictionary<string, Material> _onModel = new(StringComparer.Ordinal);
        private readonly VariantResolver _resolver;

        public FullApplyCar(SceneObject root, List<Material> loaded, CarTexts texts)
        {
            _root = root;
            // Inactive objects are indexed too, or a part that is off at the start could not be
            // switched on.
            foreach (var transform in root.GetComponentsInChildren<Transform>(includeInactive: true))
            {
                if (!_objects.TryGetValue(transform.SceneObject.Name, out var named)) _objects[transform.SceneObject.Name] = named = [];
                named.Add(transform.SceneObject);
            }
            foreach (var material in loaded) _loaded.TryAdd(material.Name, material);
            IndexMaterialsOnModel();
            var configuration = LibraryJson.ReadCarConfiguration(texts.DefaultConfiguration);
            configuration.OptionTypes = LibraryJson.ReadOptionTypes(texts.OptionLists);
            _resolver = texts.Packages.Length == 0 ? new VariantResolver(texts.Mega) : new VariantResolver(texts.Mega, texts.Packages);
            _resolver.SetModelSceneObjects(_objects);
            _resolver.SetCarConfiguration(configuration);
            _resolver.SetActiveAssetStates += SetActive;
            _resolver.SetActiveMeshStates += SetActive;
            _resolver.SetMaterialsOnSceneObjects += SetMaterials;
            _resolver.SetMaterialProperties += SetProperties;
            // Needs the index built above, as Names reads it. The default configuration is
            // resolved last, because an event raised before its handler is attached would be lost.
            _resolver.SetLoadedMaterials(Names());
            _resolver.ResolveDefaultConfiguration();
        }

        public void Switch(string codes)
        {
            // The index may be older than the last assignments, but SetMaterials only puts on
            // materials from _loaded, whose names are in the union anyway.
            _resolver.SetLoadedMaterials(Names());
            _resolver.ResolveCodes(codes);
        }

        private HashSet<string> Names() => [.. _loaded.Keys, .. _onModel.Keys];

        private void IndexMaterialsOnModel()
        {
            // Clearing first drops materials that no renderer wears any more, so they stop being
            // copy targets.
            _onModel.Clear();
            foreach (var renderer in _root.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                foreach (var material in renderer.SharedMaterials.OfType<Material>()) _onModel.TryAdd(material.Name, material);
            }
        }

        private void SetActive(IReadOnlyDictionary<string, bool> states)
        {
            foreach (var (name, active) in states)
            {
                foreach (var sceneObject in _objects.GetValueOrDefault(name) ?? []) sceneObject.SetActive(active);
            }
        }

        private void SetMaterials(IReadOnlyDictionary<string, string> assignments)
        {
            // The order of entries does not matter here: an object has one name, so no two entries
            // reach the same renderer.
            foreach (var (name, materialName) in assignments)
            {
                // A name with no object, or a material that is not loaded, is skipped and the
                // renderer keeps what it has.
                if (!_objects.TryGetValue(name, out var objects) || !_loaded.TryGetValue(materialName, out var material)) continue;
                foreach (var renderer in objects.Select(o => o.GetComponent<Renderer>()).OfType<Renderer>()) renderer.SharedMaterial = material;
            }
        }

        private void SetProperties(IReadOnlyDictionary<string, string> properties)
        {
            // Renewed first, so that materials assigned since the last index count as targets.
            IndexMaterialsOnModel();
            foreach (var (target, reference) in properties)
            {
                // The target must be on the model, while the reference need only be loaded.
                // Entries run in order and can chain: copying A to B and then B to C leaves C with
                // A's values.
                if (_onModel.TryGetValue(target, out var to) && _loaded.TryGetValue(reference, out var from))
                    global::VariantSwitcher.CopyMaterialPropertiesFromTo(from, to);
            }
        }
    }
}
