/*
 * Builds the scene that the engine-level tests work on and removes it again afterwards. The
 * constructor creates a world with its own data folder, starts capturing log messages and
 * assembles a small object tree; Initialize then adds a VariantSwitcher fed with the fixture
 * texts. Tests read the outcome from the exposed objects and from Lines. The car has to be
 * disposed, as it holds an event subscription, a world and a folder on disk.
 */
using KalveroLens.Engine;

namespace Wexmoor.Kalvero.VariantSwitcher.Tests;

/// <summary>A small car built in code inside a headless world, with its log lines captured.</summary>
internal sealed class TestCar : IDisposable
{
    // A data folder of its own: the user's folder and a parallel run stay untouched.
    private readonly string _dataPath = Directory.CreateTempSubdirectory("kl-variants-").FullName;
    private readonly World _world;

    public TestCar()
    {
        _world = new World(new WorldOptions { DataPath = _dataPath, LogToConsole = false, LogToFile = false });
        // Subscribed before the objects are built, so messages logged during construction are
        // captured too.
        Log.MessageReceived += OnLog;
        Root = new SceneObject("car");
        var doors = Add("doors", Root);
        Body = Add("body", Root, "Paint_Red");
        Glass = Add("glass", Root, "Glass_Clear");
        DoorGlassLeft = Add("door_glass_l", doors, "Glass_Clear");
        // Shares its name with the pane under "doors", so one name stands for two objects and a
        // change by name has to reach both.
        DoorGlassLeftCopy = Add("door_glass_l", Root, "Glass_Clear");
        DoorLeft = Add("door_l", doors, "Door_Paint");
        Spoiler = Add("spoiler", Root);
        RimR1 = Add("rim_R1", Root);
        RimR2 = Add("rim_R2", Root);
        WheelFrontLeft = Add("wheel_fl", Root);
        Seat = Add("seat", Root, "Seat_Front");
        // The second rim and the wheel start hidden, so a test that finds them active knows that a
        // switch has shown them.
        RimR2.SetActive(false);
        WheelFrontLeft.SetActive(false);
    }

    public SceneObject Root { get; }
    public SceneObject Body { get; }
    public SceneObject Glass { get; }
    public SceneObject DoorGlassLeft { get; }
    public SceneObject DoorGlassLeftCopy { get; }
    public SceneObject DoorLeft { get; }
    public SceneObject Spoiler { get; }
    public SceneObject RimR1 { get; }
    public SceneObject RimR2 { get; }
    public SceneObject WheelFrontLeft { get; }
    public SceneObject Seat { get; }

    public List<(LogType Type, string Text)> Lines { get; } = [];

    /// <summary>Materials the definitions may assign; Door_Paint is on the model only.</summary>
    public List<Material> Loaded { get; } =
    [
        Make("Glass_Tint"), Make("Glass_Dark"),
        Make("Ref_Leather", ("_Color", 0.8f), ("_Shininess", 0.25f)),
        Make("Ref_Metallic", ("_Color", 0.1f), ("_Specular", 0.9f), ("_Fresnel", 0.7f)),
    ];

    /// <summary>
    /// Property names ending in "Color" become an opaque grey, so ("_Color", 0.8f) gives 0.8 in
    /// red, green and blue; other names are set as floats.
    /// </summary>
    public static Material Make(string name, params (string Property, float Value)[] properties)
    {
        var material = new Material("Kalvero/Car") { Name = name };
        foreach (var (property, value) in properties)
        {
            if (property.EndsWith("Color", StringComparison.Ordinal))
            {
                material.SetColor(property, new Color(value, value, value, 1f));
            }
            else
            {
                material.SetFloat(property, value);
            }
        }
        return material;
    }

    /// <summary>
    /// Only for objects created with a material; others, such as the spoiler, get no renderer from
    /// Add, and the call would fail on null.
    /// </summary>
    public static Material? MaterialOf(SceneObject sceneObject) => sceneObject.GetComponent<Renderer>()!.SharedMaterial;

    /// <summary>
    /// For packages, "" selects the fixture text and null is passed on, so that a missing list can
    /// be tested. For the other texts null selects the fixture and "" is passed on. The global::
    /// prefix is needed because the last part of the namespace has the same name as the type.
    /// </summary>
    public global::VariantSwitcher Initialize(string? packages = "", string? defaultConfiguration = null, string? optionLists = null, string? mega = null)
    {
        var switcher = Root.AddComponent<global::VariantSwitcher>();
        switcher.Initialize(
            Root,
            Loaded,
            mega ?? Fixture.Mega,
            packages == "" ? Fixture.Packages : packages,
            defaultConfiguration ?? Fixture.DefaultConfiguration,
            optionLists ?? Fixture.OptionLists);
        return switcher;
    }

    /// <summary>
    /// Evaluated lazily: the lines are filtered when the result is enumerated, not when the method
    /// is called.
    /// </summary>
    public IEnumerable<string> Texts(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Text);

    public void Dispose()
    {
        // Detached first, so messages from the teardown are not recorded and the event no longer
        // keeps the car alive. The folder goes last, once the world that was given it is disposed.
        Log.MessageReceived -= OnLog;
        _world.Dispose();
        Directory.Delete(_dataPath, recursive: true);
    }

    private void OnLog(string text, string stack, LogType type) => Lines.Add((type, text));

    private static SceneObject Add(string name, SceneObject parent, string? material = null)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.SetParent(parent.Transform, false);
        if (material is not null)
        {
            var renderer = sceneObject.AddComponent<MeshRenderer>();
            // Door_Paint comes with an empty second material slot, so code that walks the
            // renderer's materials meets a null entry. Each call makes new instances, so two
            // objects with the same material name do not share a material.
            renderer.SharedMaterials = material == "Door_Paint"
                ? [Make(material, ("_Shininess", 0.5f)), null]
                : [Make(material, ("_Shininess", 0.5f), ("_Fresnel", 0.3f))];
        }
        return sceneObject;
    }
}
