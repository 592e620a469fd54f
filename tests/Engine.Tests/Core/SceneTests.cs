/*
 * Tests scenes from loading to unloading: JSON documents turned into objects, asynchronous loads,
 * objects that survive a load, and instantiated copies. Lamp is the shared probe; its fields cover
 * the kinds of value a document or copy must carry, and its Heard list shows which event listeners
 * ran. A static constructor registers Lamp before any test, since documents can only name
 * registered component types. Loads are requested first and completed by stepping the world, so
 * assertions sit between steps.
 */
using System.Collections;

namespace KalveroLens.Engine.Tests.Core;

public sealed class Lamp : Behaviour
{
    public float Brightness;
    public string Label = "";
    public Lamp? Partner;
    public SceneObject? Target;
    public List<int> Levels = new();
    public Dictionary<string, SceneObject?> Looks = new();
    public SceneEvent OnSwitched = new();
    public SceneEvent<int> OnLevel = new();
    /// <summary>
    /// Private, but marked for serialization, so a document can set it under its exact name
    /// "_consume".
    /// </summary>
    [SerializeField] private bool _consume = false;
    public bool Consume => _consume;
    public readonly List<string> Heard = new();
    public bool AwokeWithFields;

    /// <summary>
    /// Brightness starts at 0, so this turns true only if the document's fields were applied before
    /// Awake ran.
    /// </summary>
    protected internal override void Awake() => AwokeWithFields = Brightness > 0;

    /// <summary>
    /// The attribute is what lets a scene document name the method as a listener; a public method
    /// without it, such as Secret, is refused.
    /// </summary>
    [SceneCallable]
    public void Hear(string what) => Heard.Add(what);

    [SceneCallable]
    public void HearLevel(int level) => Heard.Add($"level {level}");

    [SceneCallable]
    public void Ping() => Heard.Add("ping");

    // Not callable from scenes on purpose.
    public void Secret() => Heard.Add("secret");
}

public class SceneTests
{
    /// <summary>
    /// References use "id", not "name", and lampA points at door and lampB further down, so they
    /// can only be resolved once the later objects are known. A listener with "argument" receives
    /// that fixed value, while "dynamic" passes on the value the event was invoked with.
    /// </summary>
    private const string Document = """
    {
      "format": 1,
      "objects": [
        {
          "id": "root", "name": "Root", "position": [1, 2, 3],
          "components": [
            {
              "id": "lampA", "type": "Lamp",
              "fields": {
                "Brightness": 0.75, "Label": "front", "_consume": true, "Partner": { "ref": "lampB" }, "Target": { "ref": "door" },
                "Levels": [1, 2, 3],
                "OnSwitched": { "listeners": [
                  { "target": "lampB", "operation": "Hear", "argument": "switched" },
                  { "target": "door", "operation": "SetActive", "argument": false } ] },
                "OnLevel": { "listeners": [ { "target": "lampB", "operation": "HearLevel", "dynamic": true } ] }
              }
            }
          ],
          "children": [
            { "id": "door", "name": "Door", "components": [ { "id": "lampB", "type": "Lamp", "fields": { "Brightness": 1 } } ] }
          ]
        }
      ]
    }
    """;

    static SceneTests()
    {
        ComponentRegistry.Register<Lamp>();
    }

    [Fact]
    public void A_scene_document_loads_additively_wires_its_events_and_unloads()
    {
        using var w = new TestWorld();
        w.World.Scenes.AddSource(new SceneBuilderSource().Add("Garage", SceneDocument.Builder(Document)));

        var op = SceneManager.LoadSceneAsync("Garage", LoadSceneMode.Additive);
        // Holds the finished load back: progress stops at 0.9 and no object can be found until
        // activation is allowed.
        op.AllowSceneActivation = false;
        w.Step(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(SceneObject.Find("Root"));

        op.AllowSceneActivation = true;
        w.Step();
        Assert.True(op.IsDone);
        Assert.Equal(2, SceneManager.SceneCount);

        var root = SceneObject.Find("Root")!;
        var a = root.GetComponent<Lamp>()!;
        var b = SceneObject.Find("Door")!.GetComponent<Lamp>()!;
        Assert.True(a.AwokeWithFields, "fields are set before Awake");
        Assert.Equal("front", a.Label);
        Assert.True(a.Consume);
        Assert.Same(b, a.Partner);
        Assert.Same(b.SceneObject, a.Target);
        Assert.Equal(new[] { 1, 2, 3 }, a.Levels);
        LifecycleTests.AssertNear(new(1, 2, 3), root.Transform.Position);

        a.OnSwitched.AddListener(() => b.Heard.Add("runtime"));
        // Removes only listeners added in code. Those wired by the document stay, so "runtime" is
        // missing from Heard while "switched" is there.
        a.OnSwitched.RemoveAllListeners();
        a.OnSwitched.Invoke();
        // The first event has already deactivated Door, yet lampB still hears this one: listeners
        // are called whether or not their object is active.
        a.OnLevel.Invoke(7);
        Assert.Equal(new[] { "switched", "level 7" }, b.Heard);
        Assert.False(b.SceneObject.ActiveSelf);

        SceneManager.UnloadSceneAsync(op.Scene!);
        w.Step();
        Assert.True(root == null);
        Assert.Equal(1, SceneManager.SceneCount);
    }

    /// <summary>
    /// Each document has one fault, paired with a fragment of the message that must name it. Four
    /// of them omit "format", which is accepted, so they fail for their own reason.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "System.IO.File" } ] } ] }""", "not registered")]
    [InlineData("""{ "objects": [ { "id": "x", "name": "x", "components": [ { "type": "Lamp", "fields": { "OnSwitched": { "listeners": [ { "target": "x", "operation": "Secret" } ] } } } ] } ] }""", "not callable")]
    [InlineData("""{ "objects": [ { "id": "x", "name": "x", "components": [ { "type": "Lamp", "fields": { "Nope": 1 } } ] } ] }""", "no settable field")]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "Lamp", "fields": { "Partner": { "ref": "missing" } } } ] } ] }""", "unknown id")]
    [InlineData("""{ "format": 9, "objects": [] }""", "not supported")]
    public void A_document_naming_anything_unknown_is_refused_and_leaves_nothing_behind(string json, string reason)
    {
        using var w = new TestWorld();
        var scene = SceneManager.GetActiveScene();
        // Parsing sits inside the lambda as well, so the refusal may come from either call.
        var ex = Assert.Throws<SceneDocumentException>(() => SceneDocument.Populate(scene, SceneDocument.Parse(json)));
        Assert.Contains(reason, ex.Message);
        // Destruction requested during the refusal takes effect at the end of a frame, so the
        // scene is checked after a step.
        w.Step();
        Assert.Empty(scene.GetRootObjects());
    }

    [Fact]
    public void Objects_marked_to_survive_keep_living_through_a_single_load()
    {
        using var w = new TestWorld();
        w.World.Scenes.AddSource(new SceneBuilderSource().Add("Next", _ => new SceneObject("fresh")));
        var keeper = new SceneObject("keeper");
        var child = new SceneObject("child");
        child.Transform.SetParent(keeper.Transform);
        var plain = new SceneObject("plain");
        EngineObject.DontDestroyOnLoad(keeper);
        EngineObject.DontDestroyOnLoad(child); // not a root: refused with a warning

        SceneManager.LoadScene("Next");
        w.Step();
        Assert.True(keeper != null);
        // The child survives because its root was kept, not through its own refused request.
        Assert.True(child != null);
        Assert.True(plain == null);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Same(child.Transform.Parent, keeper.Transform);
    }

    [Fact]
    public void Instantiated_copies_point_at_their_own_parts()
    {
        using var w = new TestWorld();
        var template = new SceneObject("template");
        var part = new SceneObject("part");
        part.Transform.SetParent(template.Transform);
        var lamp = template.AddComponent<Lamp>();
        var partLamp = part.AddComponent<Lamp>();
        lamp.Partner = partLamp;
        lamp.Brightness = 3;
        var outside = new SceneObject("outside");
        lamp.Target = outside;

        var copy = SceneObject.Instantiate(template);
        var copyLamp = copy.GetComponent<Lamp>()!;
        Assert.Equal(3, copyLamp.Brightness);
        // A reference to something inside the template is redirected to the matching part of the
        // copy, while Target, which lies outside, stays shared.
        Assert.NotSame(partLamp, copyLamp.Partner);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, copyLamp.Partner!.SceneObject);
        Assert.Same(outside, copyLamp.Target);
    }

    [Fact]
    public void Instantiated_copies_get_their_own_map_pointing_at_their_own_parts()
    {
        using var w = new TestWorld();
        var template = new SceneObject("template");
        var on = new SceneObject("on");
        on.Transform.SetParent(template.Transform);
        var outside = new SceneObject("outside");
        var lamp = template.AddComponent<Lamp>();
        lamp.Looks["on"] = on;
        lamp.Looks["far"] = outside;

        var copyLamp = SceneObject.Instantiate(template).GetComponent<Lamp>()!;
        // Adding to the copy's map must leave the template's keys as they were, which would fail
        // if both shared one dictionary.
        copyLamp.Looks["added"] = null;

        Assert.Same(copyLamp.SceneObject.Transform.GetChild(0).SceneObject, copyLamp.Looks["on"]);
        Assert.Same(outside, copyLamp.Looks["far"]);
        Assert.Equal(["on", "far"], lamp.Looks.Keys);
    }

    [Fact]
    public void A_scene_set_to_load_longer_is_ready_after_a_quicker_one_asked_for_later()
    {
        using var w = new TestWorld();
        w.World.Scenes.AddSource(new SceneBuilderSource().Add("Large", _ => { }).Add("Small", _ => { }));
        w.World.Scenes.SetFramesToLoad("Large", 6);
        w.World.Scenes.SetFramesToLoad("Small", 1);

        var large = SceneManager.LoadSceneAsync("Large", LoadSceneMode.Additive);
        var small = SceneManager.LoadSceneAsync("Small", LoadSceneMode.Additive);
        w.Step();
        Assert.True(small.IsDone);
        // Loading fills progress up to 0.9, so one frame of six gives 0.9 / 6 = 0.15. Large is
        // still loading after five steps and done on the sixth.
        Assert.Equal(0.15f, large.Progress, 3);
        w.Step(4);
        Assert.False(large.IsDone);
        w.Step();
        Assert.True(large.IsDone);
    }

    [Fact]
    public void An_unknown_scene_ends_its_operation_with_an_error()
    {
        using var w = new TestWorld();
        var op = SceneManager.LoadSceneAsync("Nowhere", LoadSceneMode.Additive);
        w.Step();
        // A failed load must still finish, or code waiting on IsDone would wait forever. Callers
        // tell failure from success by Error and the null Scene.
        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        Assert.NotNull(op.Error);
    }
}
