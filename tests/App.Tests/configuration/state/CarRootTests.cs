/*
 * Runs the car's start-up and its configuration state against a small car built in a headless
 * engine world. SmallCar lays the scene out under a model socket, a published derivative supplies
 * the option lists, and one world step runs the car's start; after that the tests read scene
 * objects, the static CarConfigRx state and the recorded log. Because that state and the texture
 * hooks are static, each test creates its ConfigTestWorld first and lets it dispose last. The
 * later tests skip the car and exercise the conversion XML, the material collection and the child
 * toggler by themselves.
 */
using KalveroLens.Engine;
using KalveroLens.Platform;
using Newtonsoft.Json;
using Wexmoor.Kalvero.Configuration;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Configuration.State;

public class CarRootTests
{
    /// <summary>
    /// Switch table of the test car. SPOILER and RACK each turn on a mesh that init turns off, so
    /// an active spoiler proves that its code was switched; L5L5 repaints the body instead.
    /// </summary>
    private const string Mega = """
        {
          "init": { "MeshList": { "spoiler": false, "roof_rack": false } },
          "SPOILER": { "MeshList": { "spoiler": true } },
          "RACK": { "MeshList": { "roof_rack": true } },
          "L5L5": { "MaterialList": { "body": "Paint_Blue" } }
        }
        """;

    /// <summary>
    /// SP has no entry of its own in the switch table and reaches SPOILER only through the
    /// conversion XML, while RACK maps to itself. A start that skipped the transcoding would
    /// therefore leave the spoiler off but still show the roof rack.
    /// </summary>
    private const string DefaultConfig = """{"Color_ext":"L5L5","Color_int":"FZ","Rim":"C3P","Seats":"","Options":["SP","RACK"]}""";

    /// <summary>
    /// The lookup key is the option attribute without its first character, so XSP is found as SP
    /// and gives SPOILER. The broken element has neither attribute and must produce exactly one log
    /// line without stopping the nodes around it.
    /// </summary>
    private const string ConversionXml = """
        <?xml version="1.0"?>
        <root><webvlo><car>
          <item option="XSP" code="SPOILER"/>
          <item option="XRACK" code="RACK"/>
          <broken/>
        </car></webvlo></root>
        """;

    /// <summary>A small car under the model socket: body, spoiler, roof rack and a sky; one extra material in a storage.</summary>
    private sealed class SmallCar
    {
        /// <summary>
        /// Only builds and wires the objects; the start itself happens in the next world step. That
        /// gap lets a test publish a derivative, or set a field of Root to null, after construction
        /// and still have the start see it.
        /// </summary>
        public SmallCar(string defaultConfig = DefaultConfig, string? xml = ConversionXml)
        {
            Socket = new SceneObject(CarConfigRx.ModelSocketName);
            Socket.AddComponent<Socket>();
            Model = new SceneObject("model");
            Model.Transform.SetParent(Socket.Transform, false);
            Body = Part("body", "Paint_Red");
            Spoiler = Part("spoiler", "Paint_Red");
            RoofRack = Part("roof_rack", "Rack_Black");
            // No part wears Paint_Blue, so the body can only receive it if the switcher also knows
            // the materials held in this storage.
            Socket.AddComponent<MaterialStorage>().materials = [new Material { Name = "Paint_Blue" }];
            Sky = new SceneObject("sky").AddComponent<ImageBasedLightingSky>();
            Sky.Transform.SetParent(Socket.Transform, false);
            Switcher = Socket.AddComponent<global::VariantSwitcher>();
            Root = Socket.AddComponent<ApplicationRoot>();
            Root.ModelRoot = Model;
            Root.MegaJson = new TextAsset("visualDefinitionsMega", Mega);
            Root.PackageListJson = new TextAsset("packageList", "{}");
            Root.DefaultConfigJson = new TextAsset("defaultConfig", defaultConfig);
            Root.OptionListsJson = new TextAsset("optionLists", """{"extColors":["L5L5","A2A2"],"rims":["C3P","C4M"]}""");
            Configuration = Socket.AddComponent<CarConfigurationJson>();
            Configuration.ConversionXML = xml is null ? null : new TextAsset("conversion", xml);
        }

        public SceneObject Socket { get; }
        public SceneObject Model { get; }
        public SceneObject Body { get; }
        public SceneObject Spoiler { get; }
        public SceneObject RoofRack { get; }
        public ImageBasedLightingSky Sky { get; }
        public global::VariantSwitcher Switcher { get; }
        public ApplicationRoot Root { get; }
        public CarConfigurationJson Configuration { get; }

        /// <summary>
        /// Each part gets its own Material instance, so body and spoiler share the name Paint_Red
        /// but not the object, and repainting one leaves the other alone.
        /// </summary>
        private SceneObject Part(string name, string material)
        {
            var part = new SceneObject(name);
            part.Transform.SetParent(Model.Transform, false);
            part.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = material };
            return part;
        }
    }

    /// <summary>
    /// Builds a new model on each call. A test that publishes the same derivative twice has to keep
    /// the result in a local and pass that again.
    /// </summary>
    private static KalveroDerivativeModel Q47S20() => ConfigTestWorld.Derivative("Q47S20", "Q47S20A0", new KalveroCarOptionList
    {
        rims = ["C3P", "C4M"],
        extColors = ["L5L5", "A2A2"],
        intColors = ["FZ"],
        techParts = ["Battery"],
        techPartPrefix = "Q47_",
    });

    // The controller restores the stored log level when it is created; the tests read the log.
    private static void ApplySettings(string document)
    {
        AppSettingsController.Instance!.SetupAppSettings(document);
        DebugZDL.LogLevel = 1;
    }

    /// <summary>
    /// Replaces the static texture hooks with recorders, then loads the rim table so that rim codes
    /// lead to texture files. Call it after the world is created: the world remembers the hooks it
    /// finds at construction and puts those back on disposal. Entries are the map name plus the
    /// bare file name, which keeps folders out of the expected values.
    /// </summary>
    private static List<string> RecordRimRequests()
    {
        var requested = new List<string>();
        CarConfigurationJson.ClearTextureMap = map => requested.Add("clear " + map);
        CarConfigurationJson.RequestTexture = (map, asset) => requested.Add(map + " " + Path.GetFileName(asset.url));
        CarConfigRx.SetupRimDictionaries(JsonConvert.DeserializeObject<KalveroRimSetup>(ConfigTestWorld.Table("rims.json")));
        return requested;
    }

    /// <summary>
    /// Follows one complete start: settings, rim table, car, derivative, then a single frame. The
    /// derivative has to be published before the step, as the lists and the default configuration
    /// are both expected to be in place after that one frame.
    /// </summary>
    [Fact]
    public void Start_up_switches_the_transcoded_default_options_on_after_the_default_configuration()
    {
        using var world = new ConfigTestWorld();
        ApplySettings("""{"appsettings":{"environment":{"master-intensity":2.5,"sky-intensity":0,"diffuse-intensity":0.5,"camera-exposure":-1}}}""");
        var requested = RecordRimRequests();
        var car = new SmallCar();
        var derivative = Q47S20();
        // The download flow publishes the derivative once the scene has loaded, before the car's first frame.
        VehicleState.currentDerivative.OnNext(derivative);
        world.Step();

        Assert.True(car.Spoiler.ActiveSelf);
        Assert.True(car.RoofRack.ActiveSelf);
        Assert.Equal("Paint_Blue", car.Body.GetComponent<Renderer>()!.SharedMaterial!.Name);
        // The log keeps the codes as the configuration spells them, SP rather than SPOILER,
        // although the spoiler above was switched through the transcoded code.
        Assert.Equal(1, world.Count("ios fix, default config options: SP,RACK"));
        Assert.Equal(1, world.Count("switch on: SP,RACK"));
        // The facade strips tags, so the node's own XML does not survive in the line.
        Assert.Equal(1, world.Count("unkown node "));

        // Only positive settings reach the sky: 2.5 and 0.5 arrive, while the 0 for sky intensity
        // and the -1 for camera exposure leave those two at 1.
        Assert.Equal((2.5f, 1f, 0.5f, 1f), (car.Sky.MasterIntensity, car.Sky.SkyIntensity, car.Sky.DiffuseIntensity, car.Sky.CameraExposure));

        Assert.Equal(["C3P", "C4M"], CarConfigRx.rims);
        Assert.Equal(["Battery"], CarConfigRx.techParts);
        // The old rim textures are cleared before new ones are requested, and the requests come as
        // C4M then C3P, the reverse of the rims list. The comparison is ordered, so a change in
        // either sequence fails here.
        Assert.Equal(["clear rims", "rims c4m.png", "rims c3p.png"], requested);
        Assert.Equal(("C3P", "L5L5"), (CarConfigRx.BaseConfiguration.rim, CarConfigRx.BaseConfiguration.colorExterior));
        Assert.Equal(("C3P", "L5L5"), (CarConfigRx.CurrentConfiguration.rim, CarConfigRx.CurrentConfiguration.colorExterior));
        // Counts announcements of new option lists; one derivative with lists has been published,
        // so the value is 1.
        Assert.Equal(1, CarConfigRx.Instance!.listsChanged.CurrentValue);
        // The settings were applied through a static controller, so both tests that call
        // ApplySettings reset it at their end to keep the values out of later tests.
        AppSettingsController.ResetStatics();
    }

    /// <summary>
    /// Publishing the loaded derivative again copies the current configuration into
    /// LastConfiguration, including the SP and FZ picked after the start. Reverting then switches
    /// those codes off, which hides the spoiler because SP leads to SPOILER.
    /// </summary>
    [Fact]
    public void The_same_derivative_again_keeps_the_configuration_as_the_last_one_and_a_revert_switches_it_off()
    {
        using var world = new ConfigTestWorld();
        RecordRimRequests();
        var car = new SmallCar();
        var derivative = Q47S20();
        VehicleState.currentDerivative.OnNext(derivative);
        world.Step();
        CarConfigRx.CurrentConfiguration.options.Add("SP");
        CarConfigRx.CurrentConfiguration.colorInterior = "FZ";

        VehicleState.currentDerivative.OnNext(derivative);
        var last = CarConfigRx.LastConfiguration;
        Assert.Equal(("C3P", "L5L5", "FZ", "SP"), (last.rim, last.colorExterior, last.colorInterior, string.Join(",", last.options)));

        CarConfigRx.RevertLastConfiguration();
        Assert.Equal(1, world.Count("switch off: SP"));
        Assert.Equal(1, world.Count("switch off: C3P"));
        Assert.False(car.Spoiler.ActiveSelf);

        // A different derivative in between breaks the repetition: when the first one returns, it
        // counts as a new car and LastConfiguration is empty instead of holding earlier picks.
        VehicleState.currentDerivative.OnNext(ConfigTestWorld.Derivative("Other", lists: new KalveroCarOptionList()));
        VehicleState.currentDerivative.OnNext(derivative);
        Assert.Equal("", CarConfigRx.LastConfiguration.rim);
        Assert.Empty(CarConfigRx.LastConfiguration.options);
    }

    /// <summary>
    /// Covers the current configuration in the same situation: a repeat must not put the defaults
    /// back, since the car still shows the user's picks.
    /// </summary>
    [Fact]
    public void The_same_derivative_again_keeps_the_picks_the_car_shows_as_the_current_configuration()
    {
        using var world = new ConfigTestWorld();
        RecordRimRequests();
        _ = new SmallCar();
        var derivative = Q47S20();
        VehicleState.currentDerivative.OnNext(derivative);
        world.Step();
        // The reference is taken once and read to the end of the test. The last assertion finds
        // the defaults in it, so the configuration object is refilled in place and holders of it
        // stay up to date.
        var current = CarConfigRx.CurrentConfiguration;
        (current.rim, current.colorExterior, current.colorInterior) = ("C4M", "#CC6633", "FZ");

        // "Show" on the loaded car publishes it again; nothing on the car is switched.
        VehicleState.currentDerivative.OnNext(derivative);
        Assert.Equal(("C4M", "#CC6633", "FZ"), (current.rim, current.colorExterior, current.colorInterior));
        Assert.Equal(("C3P", "L5L5"), (CarConfigRx.BaseConfiguration.rim, CarConfigRx.BaseConfiguration.colorExterior));
        // The repeat leaves the picks alone but still announces the lists, so the counter goes
        // from 1 to 2.
        Assert.Equal(2, CarConfigRx.Instance!.listsChanged.CurrentValue);

        // Another car in between: the defaults again.
        VehicleState.currentDerivative.OnNext(null);
        VehicleState.currentDerivative.OnNext(derivative);
        Assert.Equal(("C3P", "L5L5"), (current.rim, current.colorExterior));
    }

    /// <summary>
    /// The second derivative has a null CarOptionList. Current picks are emptied, but the rims of
    /// the previous car stay in the list and the counter remains 1, so listeners are not told of a
    /// change.
    /// </summary>
    [Fact]
    public void A_derivative_without_option_lists_clears_the_configuration_but_keeps_the_lists_unannounced()
    {
        using var world = new ConfigTestWorld();
        RecordRimRequests();
        _ = new SmallCar();
        VehicleState.currentDerivative.OnNext(Q47S20());
        world.Step();

        VehicleState.currentDerivative.OnNext(ConfigTestWorld.Derivative("Bare"));

        Assert.Equal(["C3P", "C4M"], CarConfigRx.rims);
        Assert.Equal("", CarConfigRx.CurrentConfiguration.rim);
        Assert.Equal(1, CarConfigRx.Instance!.listsChanged.CurrentValue);
    }

    /// <summary>
    /// The first two cases fail as JSON of the wanted shape, an array and a cut-off object; the
    /// last two parse but yield no options. Either way the start ends early: the sky stays at 1
    /// although the settings ask for 3, which places the lighting after the options.
    /// </summary>
    [Theory]
    [InlineData("[\"SP\"]", "default config malformed json format")]
    [InlineData("{\"Options\":", "default config malformed json format")]
    [InlineData("{\"Rim\":\"C3P\"}", "default config options empty")]
    [InlineData("{\"Options\":[]}", "default config options empty")]
    public void Default_options_that_cannot_be_read_stop_the_start_before_the_lighting(string defaultConfig, string error)
    {
        using var world = new ConfigTestWorld();
        ApplySettings("""{"appsettings":{"environment":{"master-intensity":3}}}""");
        var car = new SmallCar(defaultConfig);

        world.Step();

        Assert.Equal(1, world.Count(error));
        Assert.Equal(1f, car.Sky.MasterIntensity);
        AppSettingsController.ResetStatics();
    }

    /// <summary>
    /// Two cars in one world, each lacking something different. The first is deactivated before the
    /// second is built, as both use the same socket name.
    /// </summary>
    [Fact]
    public void Missing_fields_stop_the_start_with_an_engine_error()
    {
        using var world = new ConfigTestWorld();
        var withoutModel = new SmallCar();
        withoutModel.Root.ModelRoot = null;
        world.Step();
        Assert.Equal(1, world.Count(ApplicationRoot.NoModelRootMessage));
        withoutModel.Socket.SetActive(false);

        var withoutTexts = new SmallCar();
        withoutTexts.Root.PackageListJson = null;
        withoutTexts.Model.SetActive(false);
        world.Step();
        Assert.Equal(1, world.Count(ApplicationRoot.FieldsMissingMessage));
        // The model was hidden before the step and is visible after it, so the start activates the
        // model before it finds the missing text and stops. No option has been switched by then.
        Assert.True(withoutTexts.Model.ActiveSelf);
        Assert.Equal(0, world.Count("switch on:"));
    }

    /// <summary>
    /// Each expected pair reads option=code. In the first case XB occurs twice and the first code,
    /// C, wins over D. The second shows that the car node may sit deeper and that bad nodes are
    /// passed over. In the last three no mapping results, so B comes back unchanged; one of them
    /// declares a document type with an external entity, which must not be resolved.
    /// </summary>
    public static TheoryData<string, string[]> ConversionCases => new()
    {
        { """<webvlo><car><a option="XA" code="A"/><b option="XB" code="C"/><c option="XB" code="D"/></car></webvlo>""", ["A=A", "B=C"] },
        { """<x><webvlo><car><a option="XB" code="C"/><!-- note --><a code="E"/><a option="XF" code="G"/></car></webvlo></x>""", ["B=C", "F=G"] },
        { """<webvlo><other/></webvlo>""", ["B=B"] },
        { """<!DOCTYPE webvlo [<!ENTITY e SYSTEM "file:///etc/hostname">]><webvlo><car><a option="XB" code="&e;"/></car></webvlo>""", ["B=B"] },
        { "not xml", ["B=B"] },
    };

    [Theory]
    [MemberData(nameof(ConversionCases))]
    public void The_conversion_xml_maps_shortened_options_to_codes(string xml, string[] expected)
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        var configuration = new SceneObject("car").AddComponent<CarConfigurationJson>();
        configuration.ConversionXML = new TextAsset("conversion", xml);

        configuration.SetupTranscodingFromXMLPulginManagement();

        foreach (var pair in expected)
        {
            // Splits at the equals sign, so codes in the expected pairs must not contain one.
            var (option, code) = (pair.Split('=')[0], pair.Split('=')[1]);
            Assert.Equal(code, CarConfigRx.TranscodePluginManagement(option));
        }
    }

    /// <summary>
    /// The comment node and the element without an option attribute are reported separately, giving
    /// 2, while the valid node beside them still maps F to G.
    /// </summary>
    [Fact]
    public void Broken_conversion_nodes_are_reported_one_by_one_and_a_broken_file_once()
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        var configuration = new SceneObject("car").AddComponent<CarConfigurationJson>();

        configuration.ConversionXML = new TextAsset("conversion", """<webvlo><car><!-- note --><a code="E"/><a option="XF" code="G"/></car></webvlo>""");
        configuration.SetupTranscodingFromXMLPulginManagement();
        Assert.Equal(2, world.Count("unkown node "));

        configuration.ConversionXML = new TextAsset("conversion", """<!DOCTYPE webvlo [<!ENTITY e "x">]><webvlo/>""");
        configuration.SetupTranscodingFromXMLPulginManagement();
        Assert.Equal(1, world.Count("error in xml table. format not recognized.\n\n"));
        // F gave G after the first document. Getting F back shows that a document which fails to
        // load also discards the earlier mapping.
        Assert.Equal("F", CarConfigRx.TranscodePluginManagement("F"));
    }

    /// <summary>
    /// Traces paint's queue: collected at 2000, raised to 2500 by the second extraction, then
    /// changed to 1000 on the material. Applying the collection writes the stored 2500 back. The
    /// null slot is logged once and does not hide glass behind it.
    /// </summary>
    [Fact]
    public void Material_collection_keeps_each_material_once_with_its_highest_render_queue()
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        var root = new SceneObject("root");
        var paint = new Material { Name = "Paint", RenderQueue = 2000 };
        var glass = new Material { Name = "Glass", RenderQueue = 3000 };
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform, false);
        a.AddComponent<MeshRenderer>().SharedMaterials = [paint, null, glass];
        var storage = root.AddComponent<MaterialStorage>();
        storage.materials = [glass, paint];
        var collection = new OrderedDictionary<Material, int>();

        MaterialStorage.ExtractAndReapplyAllMaterials(collection, root.Transform);
        paint.RenderQueue = 2500;
        MaterialStorage.ExtractUniqueMaterials(collection, [paint], storage);
        paint.RenderQueue = 1000;
        MaterialStorage.ApplyShadersAndRenderQueues(collection);

        // The order is that of the renderer, paint before glass, not that of the storage, which
        // lists glass first; repeats from the storage add no keys.
        Assert.Equal([paint, glass], collection.Keys);
        Assert.Equal(2500, paint.RenderQueue);
        Assert.Equal(1, world.Count("material missing!"));
    }

    [Fact]
    public void Direct_children_follow_the_default_geometry_list()
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        var model = new SceneObject("model");
        var toggler = model.AddComponent<DirectChildrenToggler>();
        // ToArray creates the children at once and only once. Left as a lazy query, nothing would
        // exist when the toggler runs, and every later enumeration would add three more objects.
        var children = new[] { "body", "spoiler", "rack" }.Select(name =>
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(model.Transform, false);
            return child;
        }).ToArray();

        toggler.ActivateDefaultGeometry();
        Assert.Equal(1, world.Count(DirectChildrenToggler.NoActivatorWarning));

        // The activator sits on a separate object outside the model, so the toggler has to find it
        // in the scene. All children are switched off before the second call, so body and rack can
        // only be active because the list names them.
        new SceneObject("car").AddComponent<DefaultGeometryActivator>().DefaultGeometryJson = """["body","rack"]""";
        toggler.ActivateAllChildren(false);
        Assert.All(children, c => Assert.False(c.ActiveSelf));
        toggler.ActivateDefaultGeometry();
        Assert.Equal([true, false, true], children.Select(c => c.ActiveSelf));
    }
}
