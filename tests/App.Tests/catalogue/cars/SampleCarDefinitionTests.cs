/*
 * Packs the sample cars from their source folders in memory, loads them into an engine world and
 * checks what option codes do to the visible objects and materials. Load starts the log capture,
 * creates the world, loads the car's scene and returns a LoadedCar, which the small helpers read
 * by object name. The tests then drive the car through its switcher, x-ray events or wheel rig,
 * and check Errors for anything logged on the way. The bundle, option list and room tests skip
 * Load and work on files, packed bytes or the room bundle. Log level and log event outlive a test,
 * so Dispose has to put them back.
 */
using KalveroLens.App.Scenes;
using KalveroLens.App.UI.Scene;
using KalveroLens.CarModeller;
using KalveroLens.Engine;
using Newtonsoft.Json.Linq;
using Wexmoor.Kalvero.Configuration;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Catalogue.Cars;

/// <summary>
/// The generated sample cars loaded from their bundles: every option code, switched as the option lists switch it,
/// changes what the car shows, and nothing logs an error.
/// </summary>
public sealed class SampleCarDefinitionTests : IDisposable
{
    private static readonly string Sources = Path.Combine(AppContext.BaseDirectory, "content-src", "cars");
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// data folder and an empty log.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kl-sample-cars-").FullName;
    private readonly List<string> _lines = new();
    /// <summary>
    /// Read while the instance is being built, before Load raises the level, so Dispose can restore
    /// the earlier value.
    /// </summary>
    private readonly int _logLevel = DebugZDL.LogLevel;
    /// <summary>
    /// Stays null in tests that need no engine, which is why Dispose uses a null check.
    /// </summary>
    private World? _world;

    /// <summary>
    /// One case per folder name, in ordinal order so the list does not depend on the file system. A
    /// new car folder is picked up without a change here.
    /// </summary>
    public static TheoryData<string> Cars => new(Directory.EnumerateDirectories(Sources).Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    /// <summary>
    /// The recorder is detached first, so messages from tearing down the world are not recorded.
    /// The world goes before its data folder, and a folder that cannot be deleted because of an
    /// IOException does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Log.MessageReceived -= Record;
        DebugZDL.LogLevel = _logLevel;
        _world?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The type name is put in front of the text because Errors filters on that prefix.
    /// </summary>
    private void Record(string text, string stack, LogType type) => _lines.Add(type + ": " + text);

    /// <summary>
    /// Evaluated afresh on each read, so an assertion sees everything logged up to that moment.
    /// Warnings and plain messages pass.
    /// </summary>
    private IEnumerable<string> Errors => _lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal) || l.StartsWith("Assert", StringComparison.Ordinal));

    /// <summary>
    /// Objects maps a model object name to all scene objects filed under it; one name may stand for
    /// several.
    /// </summary>
    private sealed record LoadedCar(CarSpec Spec, SceneObject Socket, VariantSwitcher Switcher, Dictionary<string, List<SceneObject>> Objects);

    /// <summary>
    /// Call it once per test, before any helper that takes a LoadedCar. It leaves the world in
    /// _world for Dispose to release.
    /// </summary>
    private LoadedCar Load(string id)
    {
        // Level and recorder are set before the world exists, because the defaults test looks for
        // a line that is logged while the car loads.
        DebugZDL.LogLevel = 3;
        Log.MessageReceived += Record;
        _world = new World(new WorldOptions { DataPath = _dir, LogToConsole = false, LogToFile = false });
        StartScene.RegisterComponentTypes();
        var spec = CarSpec.Read(Path.Combine(Sources, id, CarSpec.FileName));
        // The bundle has to be in memory before the next step, which asks for the scene by name
        // only.
        Assert.NotNull(AssetBundle.LoadFromMemory(SampleCar.PackFolder(Path.Combine(Sources, id), id)));
        var load = SceneManager.LoadSceneAsync(spec.SceneName, LoadSceneMode.Additive);
        // The load advances only as frames are stepped, so it has to be pumped here rather than
        // awaited. Three further frames run before anything is read from the scene.
        _world.StepUntil(() => load.IsDone);
        _world.StepFrames(3);
        // Single makes exactly one root object a rule for a car scene; none or two would throw
        // here.
        var socket = load.Scene!.GetRootObjects().Single();
        var switcher = socket.GetComponent<VariantSwitcher>()!;
        return new LoadedCar(spec, socket, switcher, switcher.ModelSceneObjects.ToDictionary(p => p.Key, p => p.Value));
    }

    /// <summary>
    /// True only when all objects under the name are active, parents included. A name the switcher
    /// does not know throws, so a misspelt name cannot pass as hidden.
    /// </summary>
    private static bool Active(LoadedCar car, string name) => car.Objects[name].All(o => o.ActiveInHierarchy);

    private static Material Slot(LoadedCar car, string name) => car.Objects[name][0].GetComponent<MeshRenderer>()!.SharedMaterials[0]!;

    /// <summary>
    /// The body may carry several materials, so the paint is found by its name and not by its slot
    /// number.
    /// </summary>
    private static Color Paint(LoadedCar car) =>
        car.Objects[CarBuilder.Name(car.Spec, "Ext_Body")][0].GetComponent<MeshRenderer>()!.SharedMaterials.First(m => m!.Name == CarMaterials.Paint)!.Color;

    private static void AssertColour(string hex, Color actual, string what)
    {
        // The tolerance of 0.002 is about half an 8-bit colour step (1/255 is about 0.0039), so
        // rounding passes but a channel one step off fails. Alpha is not compared.
        var expected = CarMaterials.Hex(hex);
        Assert.True(Math.Abs(expected.X - actual.R) < 0.002f && Math.Abs(expected.Y - actual.G) < 0.002f && Math.Abs(expected.Z - actual.B) < 0.002f,
            $"{what}: {actual} is not {hex}");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_car_loads_with_its_defaults_and_default_options_without_an_error(string id)
    {
        var car = Load(id);
        Assert.Empty(Errors);
        Assert.Contains(_lines, l => l.Contains("ios fix, default config options: " + string.Join(",", CarDefinitions.DefaultOptions(car.Spec)), StringComparison.Ordinal));
        AssertColour(CarMaterials.ExteriorHex[car.Spec.DefaultExtColor], Paint(car), "default paint");
        Assert.True(Active(car, CarBuilder.RimGroup(car.Spec, car.Spec.DefaultRim)));
        // Exactly one rim group may be visible; together with the line above, that one is the
        // default rim.
        Assert.Single(car.Spec.RimGroups, rim => Active(car, CarBuilder.RimGroup(car.Spec, rim)));
        // The flag picks the calliper set: false is the standard one, true the one the sport
        // package brings.
        Assert.True(Active(car, CarBuilder.BrakeGroup(car.Spec, false)));
        Assert.False(Active(car, CarBuilder.BrakeGroup(car.Spec, true)));
        Assert.False(Active(car, CarBuilder.MaterialLibrary(car.Spec)));
        if (car.Spec.HasChargingPort) Assert.True(Active(car, CarBuilder.ChargingFlap(car.Spec)));
        Assert.Equal(car.Spec.Style == BodyStyle.Solenne ? "Solenne" : "Orvane", car.Spec.Style.ToString());
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Every_code_of_every_option_list_changes_what_the_car_shows(string id)
    {
        var car = Load(id);
        var spec = car.Spec;
        // Holds the code that is switched on now. Each round switches it off before the next goes
        // on, and the first round starts from the default the car loaded with.
        var current = spec.DefaultExtColor;
        foreach (var code in spec.ExtColors)
        {
            car.Switcher.SwitchVariantsLogged(current, false);
            car.Switcher.SwitchVariantsLogged(code, true);
            current = code;
            AssertColour(CarMaterials.ExteriorHex[code], Paint(car), "paint of " + code);
        }
        current = spec.DefaultIntColor;
        foreach (var code in spec.IntColors)
        {
            car.Switcher.SwitchVariantsLogged(current, false);
            car.Switcher.SwitchVariantsLogged(code, true);
            current = code;
            // An interior code is checked in two ways: by the material names on seat and
            // dashboard, and by the actual colour of the rear seat.
            Assert.Equal(CarMaterials.SeatMaterial(code), Slot(car, CarBuilder.Name(spec, "Int_Seat_Front_Left")).Name);
            // The door panels show from outside (under the windows, in the rear wheel arch): they keep the trim.
            Assert.Equal(CarMaterials.Trim, Slot(car, CarBuilder.Name(spec, "Int_DoorCard_Right")).Name);
            Assert.Equal(CarMaterials.DashMaterial(code), Slot(car, CarBuilder.Name(spec, "Int_Dashboard")).Name);
            AssertColour(CarMaterials.InteriorHex[code], Slot(car, CarBuilder.Name(spec, "Int_Seat_Rear")).Color, "seats of " + code);
        }
        current = spec.DefaultRim;
        foreach (var code in spec.Rims)
        {
            car.Switcher.SwitchVariantsLogged(current, false);
            car.Switcher.SwitchVariantsLogged(code, true);
            current = code;
            // A rim code is a group name with an optional accent after a plus sign. "CE1+X" gives
            // the parts "CE1" and "X": the first picks the visible group, the second the add-on's
            // material. Plain "CE1" has one part and expects the standard rim accent.
            var parts = code.Split('+');
            foreach (var rim in spec.RimGroups) Assert.Equal(rim == parts[0], Active(car, CarBuilder.RimGroup(spec, rim)));
            if (parts[0] == "CE1")
                Assert.Equal(parts.Length > 1 ? CarMaterials.AccentMaterial(parts[1]) : CarMaterials.RimAccent, Slot(car, CarBuilder.RimGroup(spec, "CE1_Addon")).Name);
        }
        var events = car.Socket.GetComponentInChildren<LabeledEventInvokation>()!;
        // Parts are invoked one after another without leaving the x-ray view, so each must also
        // hide the state of the part before it.
        foreach (var part in spec.TechParts)
        {
            events.Invoke(part);
            // ActiveSelf reads the state's own switch, whatever its parents do. A state missing
            // under XRay throws here.
            foreach (var other in spec.TechParts) Assert.Equal(other == part, car.Socket.Transform.Find("XRay")!.Find(CarScene.XRayState(other))!.SceneObject.ActiveSelf);
            Assert.False(Active(car, CarBuilder.Name(spec, "Ext_Body")), "the body shows in the x-ray view");
            Assert.True(Active(car, CarBuilder.WheelsGroup(spec)), "the wheels left the x-ray view");
        }
        // After several parts the rig still knows the whole car it hid.
        car.Socket.GetComponent<SetupWheelConfigurationWXM>()!.OnLeaveXRayRestoreActiveXFs();
        Assert.True(Active(car, CarBuilder.Name(spec, "Ext_Body")), "the body did not come back after the x-ray view");
        Assert.Empty(Errors);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_sport_package_keeps_its_rims_and_callipers_after_a_later_switch(string id)
    {
        var car = Load(id);
        var spec = car.Spec;
        // Only the package code is sent; the default rim and brakes are not switched off by hand.
        car.Switcher.SwitchVariantsLogged(CarDefinitions.SportPackage, true);
        Assert.True(Active(car, CarBuilder.RimGroup(spec, spec.SportRim)));
        Assert.True(Active(car, CarBuilder.BrakeGroup(spec, true)));
        // An ordinary switch re-resolves the configuration; the held package still brings its members.
        var colour = spec.ExtColors.First(c => c != spec.DefaultExtColor);
        car.Switcher.SwitchVariantsLogged(spec.DefaultExtColor, false);
        car.Switcher.SwitchVariantsLogged(colour, true);
        AssertColour(CarMaterials.ExteriorHex[colour], Paint(car), "paint with the package");
        Assert.True(Active(car, CarBuilder.RimGroup(spec, spec.SportRim)), "the package's rim left after a colour switch");
        Assert.True(Active(car, CarBuilder.BrakeGroup(spec, true)), "the package's callipers left after a colour switch");
        // The standard callipers must stay hidden as well, or both sets would show at once.
        Assert.False(Active(car, CarBuilder.BrakeGroup(spec, false)));

        // With the package released, the next switch has to bring back the default rim and the
        // standard callipers. The colour sent is the one already chosen, so only the package
        // differs.
        car.Switcher.SwitchVariantsLogged(CarDefinitions.SportPackage, false);
        car.Switcher.SwitchVariantsLogged(colour, true);
        Assert.True(Active(car, CarBuilder.RimGroup(spec, spec.DefaultRim)));
        Assert.True(Active(car, CarBuilder.BrakeGroup(spec, false)));
        Assert.Empty(Errors);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_wheel_rig_turns_the_active_rim_and_the_drive_set_up_switches_the_brake_light_parameter(string id)
    {
        var car = Load(id);
        var spec = car.Spec;
        var rig = car.Socket.GetComponent<SetupWheelConfigurationWXM>()!;
        Assert.True(rig.IsDrivingSetup);
        // Wheels, every rim group and both brake sets each bring one node per position.
        Assert.Equal(1 + spec.RimGroups.Count + 2, rig.GetPositionNodes(CarWheelPoseWXM.WheelPosition.RR).Count);
        // The last rim in the list is used so that the rig has to follow a switch and not just the
        // state it loaded with.
        car.Switcher.SwitchVariantsLogged(spec.DefaultRim, false);
        car.Switcher.SwitchVariantsLogged(spec.Rims[^1], true);
        // The rig is disabled and enabled again after the switch, and its active transforms are
        // read only after that.
        rig.Enabled = false;
        rig.Enabled = true;
        var front = rig.GetActiveTransforms(CarWheelPoseWXM.WheelPosition.FL);
        // Joins node name and rotation mode into one text, so a single comparison covers both
        // values and their order.
        string Kind(SetupWheelConfigurationWXM.ActiveTransform a) => a._xf.SceneObject.Name + ":" + a._mod;
        // In front, tyre and rim turn about Y and Z, the calliper only about Y and the disc only
        // about Z. At the rear, checked below, tyre and rim keep only Z.
        Assert.Equal(["Tyre_transRotate:RotYZ", "Rim_transRotate:RotYZ", "Calliper_transRotate:RotY", "BrakeDisc_Icon:RotZ"], front.Select(Kind));
        // Entry 1 is the rim node, and three parents up is the group object it belongs to. The
        // accent after the plus sign is cut off because groups are named without it.
        Assert.Same(car.Objects[CarBuilder.RimGroup(spec, spec.Rims[^1].Split('+')[0])][0].Transform,
            front[1]._xf.Parent!.Parent!.Parent);
        Assert.Equal(["Tyre_transRotate:RotZ", "Rim_transRotate:RotZ", "Calliper_transRotate:RotY", "BrakeDisc_Icon:RotZ"], rig.GetActiveTransforms(CarWheelPoseWXM.WheelPosition.RR).Select(Kind));

        // Passing true includes inactive objects in the search, so the drive parts are found even
        // while they are switched off.
        var vehicle = car.Socket.GetComponentInChildren<CarControllerSetup>(true)!;
        Assert.NotNull(vehicle.wheelFL);
        Assert.NotNull(vehicle.wheelRR);
        // Braking is set on the target and read back from the vehicle's animator, which proves the
        // two are connected.
        car.Socket.GetComponentInChildren<CarControllerTarget>(true)!.SetBraking(true);
        Assert.True(vehicle.brakeLightAnimator!.GetBool(CarScene.BrakeLightParameter));
        Assert.Equal(3, car.Socket.GetComponentsInChildren<CarController>(true).Count());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Bundles_are_packed_once_until_a_source_changes_and_the_same_sources_give_the_same_bytes()
    {
        // Works on a copy in the test's own folder, because the spec is edited further down and
        // the shared sources must stay as they are.
        var sources = Path.Combine(_dir, "sources");
        Directory.CreateDirectory(Path.Combine(sources, "k23o15"));
        File.Copy(Path.Combine(Sources, "k23o15", CarSpec.FileName), Path.Combine(sources, "k23o15", CarSpec.FileName));
        var content = Path.Combine(_dir, "content");
        // One source car yields two bundles; the test reads the android/high one.
        Assert.Equal(2, SampleCarBundles.BuildMissing(sources, content).Count);
        var first = File.ReadAllBytes(Path.Combine(content, "v1.0.0/android/high/cars/k23o15.bundle"));
        Assert.Empty(SampleCarBundles.BuildMissing(sources, content));

        var spec = Path.Combine(sources, "k23o15", CarSpec.FileName);
        // The replacement depends on this exact text in the spec. If it were missing, the content
        // would not change and the comparison of bytes below would fail.
        File.WriteAllText(spec, File.ReadAllText(spec).Replace("\"Stretch\": 1.0", "\"Stretch\": 1.01", StringComparison.Ordinal));
        Assert.Equal(2, SampleCarBundles.BuildMissing(sources, content).Count);
        Assert.NotEqual(first, File.ReadAllBytes(Path.Combine(content, "v1.0.0/android/high/cars/k23o15.bundle")));
        Assert.Equal(SampleCar.PackFolder(Path.Combine(Sources, "k23o15"), "k23o15"), SampleCar.PackFolder(Path.Combine(Sources, "k23o15"), "k23o15"));
        // The first bundle was built from the copied folder, so equal bytes also show that the
        // source path does not leak into the result.
        Assert.Equal(first, SampleCar.PackFolder(Path.Combine(Sources, "k23o15"), "k23o15"));
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_option_lists_match_the_sample_settings_and_the_bundle_has_a_real_size(string id)
    {
        var spec = CarSpec.Read(Path.Combine(Sources, id, CarSpec.FileName));
        var settings = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "v1.0.0", "android", "settings.json")));
        // Folder names are compared in upper case with the ids in the settings. Single throws if a
        // car is missing there or listed twice.
        var derivative = settings.SelectTokens("$.kalvero.models[*].sub-models[*].derivatives[*]").Single(d => (string?)d["kalveroid"] == id.ToUpperInvariant());
        var lists = derivative["carOptionList"]!;
        // The lists are compared as sequences, so the order of the codes counts too.
        Assert.Equal(spec.ExtColors, lists["extColors"]!.Values<string>());
        Assert.Equal(spec.IntColors, lists["intColors"]!.Values<string>());
        Assert.Equal(spec.Rims, lists["rims"]!.Values<string>());
        Assert.Equal(spec.TechParts, lists["techParts"]!.Values<string>());
        var bytes = SampleCar.PackFolder(Path.Combine(Sources, id), id);
        Assert.InRange(bytes.Length, 300_000, 8_000_000);
        // Sums the whole node tree of each group, not only the top nodes.
        var triangles = CarBuilder.Build(spec).SelectMany(g => g.SelfAndDescendants()).Sum(n => n.Mesh.TriangleCount);
        Assert.True(triangles is >= 20_000 and <= 60_000, $"{id} has {triangles} triangles");
    }

    [Fact]
    public void The_room_cars_keep_the_see_through_edge_of_their_floor_shadow()
    {
        _world = new World(new WorldOptions { DataPath = _dir, LogToConsole = false, LogToFile = false });
        var bundle = AssetBundle.LoadFromMemory(SampleRoom.PackBundle(Sources))!;
        foreach (var name in SampleRoom.Cars.Keys)
        {
            var car = bundle.InstantiateModel(name.ToLowerInvariant() + ".glb", null)!;
            // Exactly one mesh with vertices is expected per car. It needs one colour per vertex,
            // and at least one vertex with alpha under 0.05, the see-through edge.
            var mesh = car.GetComponentsInChildren<MeshFilter>().Select(f => f.SharedMesh!).Single(m => m.Vertices.Length > 0);
            // Without its vertex colours the shadow is an opaque black slab round the car.
            Assert.True(mesh.Colors.Length == mesh.Vertices.Length && mesh.Colors.Min(c => c.A) < 0.05f, $"the {name} lost its shadow's shading");
        }
    }
}
