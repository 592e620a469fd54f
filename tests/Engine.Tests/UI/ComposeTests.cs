/*
 * Exercises the composer that builds UI trees in code: Ui creates nodes, sets fields and binds
 * calls, and Finish then lets the new components wake. WakeProbe is the measuring tool, recording
 * what its fields held in Awake and which operations were called on it. Several tests adopt the
 * composed node into a canvas, step a frame and click it with a simulated pointer. Others check
 * that faults carry a telling message, that terms reach the hook, and that rounded images cover
 * the right area.
 */
using System.Numerics;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.Engine.Tests.UI;

/// <summary>Records what it saw when it woke and counts its operations.</summary>
public sealed class WakeProbe : Behaviour
{
    /// <summary>
    /// Static, so it is shared by every probe in every test here; a test that checks the order must
    /// clear it first.
    /// </summary>
    public static readonly List<string> Woken = new();
    [SerializeField] private string _label = "";
    [SerializeField] private WakeProbe? _partner = null;
    public SceneEvent Fired = new();
    public int Calls;
    public string? LastArgument;

    public string SeenAtAwake { get; private set; } = "";

    /// <summary>
    /// Captures label and partner at the moment of waking, so a field set too late shows as a gap
    /// next to the arrow, where "child-&gt;Parent" was expected.
    /// </summary>
    protected internal override void Awake()
    {
        SeenAtAwake = $"{_label}->{_partner?.SceneObject.Name}";
        Woken.Add(SceneObject.Name);
    }

    [SceneCallable]
    public void Count() => Calls++;

    [SceneCallable]
    public void Say(string text) => LastArgument = text;

    /// <summary>
    /// Lacks SceneCallable, so binding a call to it has to fail; Faults relies on that.
    /// </summary>
    public void NotCallable() => Calls += 100;
}

public sealed class ComposeTests : IDisposable
{
    /// <summary>
    /// Has no entry called Missing, which the colour fault depends on.
    /// </summary>
    private static readonly UiStyle Style = new(new Dictionary<string, Color>
    {
        ["Clear"] = new(0, 0, 0, 0), ["White"] = Color.White, ["Text"] = Color.White, ["Primary"] = new(0.2f, 0.4f, 0.9f), ["OnPrimary"] = Color.White
    }, new Dictionary<TextRole, (float, FontStyle)> { [TextRole.Body] = (18, FontStyle.Normal), [TextRole.Label] = (16, FontStyle.Bold) });

    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own world. The objects are
    /// made without naming a world, so this one must exist before them.
    /// </summary>
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Fields_are_set_before_any_awake_and_components_wake_parents_first_like_a_document()
    {
        WakeProbe.Woken.Clear();
        var ui = new Ui(Style);
        // A forward reference: the child needs the parent's probe, which does not exist yet. Bind
        // supplies it further down and must do so before Finish.
        var later = new Ref<WakeProbe>();
        // The child is built (and its component added) before its parent, as nested calls do.
        var child = ui.Node("Child", Place.Stretch());
        var childProbe = ui.Add<WakeProbe>(child, new { _label = "child", _partner = later });
        var parent = ui.Node("Parent", Place.Stretch(), child);
        // The partner is given as a scene object although the field is a WakeProbe; the composer
        // looks up the component on it.
        later.Bind(ui.Add<WakeProbe>(parent, new { _label = "parent", _partner = child }));
        Assert.Empty(WakeProbe.Woken);
        ui.Finish();

        Assert.Equal(["Parent", "Child"], WakeProbe.Woken);
        Assert.Equal("child->Parent", childProbe.SeenAtAwake);
        Assert.Equal("parent->Child", later.Value!.SeenAtAwake);
    }

    [Fact]
    public void A_composed_click_is_a_persistent_listener_that_survives_removing_the_run_time_ones_and_fires_on_a_real_click()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var pointer = new PointerDriver(_t.World);
        var target = new SceneObject("Target").AddComponent<WakeProbe>();
        var ui = new Ui(Style);
        var button = ui.Button("Go", Place.Centred(200, 60), null, onClick: [Call.To(target, nameof(WakeProbe.Count)), Call.To(target, nameof(WakeProbe.Say), "hi")]);
        ui.Adopt(canvas.SceneObject, button);
        ui.Finish();

        var click = button.GetComponent<Button>()!.OnClick;
        var runTime = 0;
        // Added only to be removed again: RemoveAllListeners drops this one and leaves the two
        // composed calls, so runTime stays 0 after the click.
        click.AddListener(() => runTime++);
        click.RemoveAllListeners();
        Assert.Equal(2, click.PersistentListenerCount);
        Assert.Equal(0, click.RuntimeListenerCount);

        // One frame lets layout run, so that the button's screen rectangle is ready to aim at.
        _t.Step();
        pointer.Click(button.GetComponent<RectTransform>()!.GetScreenRect().Center);
        Assert.Equal(1, target.Calls);
        Assert.Equal("hi", target.LastArgument);
        Assert.Equal(0, runTime);
    }

    /// <summary>
    /// Each row pairs a fragment of the expected message with the action that must cause it. The
    /// action gets a fresh composer and a probe that is already awake.
    /// </summary>
    public static TheoryData<string, Action<Ui, WakeProbe>> Faults => new()
    {
        { "has no settable field 'Nope'", (ui, p) => ui.Set(p, new { Nope = 1 }) },
        { "is not callable from scenes", (ui, p) => ui.Listen(p.Fired, Call.To(p, nameof(WakeProbe.NotCallable))) },
        { "never bound", (ui, p) => ui.Set(p, new { _partner = new Ref<WakeProbe>() }) },
        { "cannot be read as String", (ui, p) => ui.Set(p, new { _label = new Vector2(1, 2) }) },
        { "no colour named 'Missing'", (ui, _) => ui.Panel("P", Place.Stretch(), "Missing") }
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_composition_fault_is_named_and_the_world_goes_on(string expected, Action<Ui, WakeProbe> fault)
    {
        var probe = new SceneObject("Probe").AddComponent<WakeProbe>();
        // Finish is inside the recorded part, so a fault counts whether it surfaces at once or
        // only on completion. With no exception the message is null and Contains fails.
        var ex = Record.Exception(() =>
        {
            // The using declaration disposes the composer even when fault throws, which is what
            // ends the suspended activation that the last check looks for.
            using var ui = new Ui(Style);
            fault(ui, probe);
            ui.Finish();
        });
        Assert.Contains(expected, ex?.Message);
        // Activation is not left suspended: a new component wakes at once.
        var after = new SceneObject("After").AddComponent<WakeProbe>();
        // Awake writes at least the arrow, so a non-empty value proves that it ran.
        Assert.NotEqual("", after.SeenAtAwake);
    }

    [Fact]
    public void A_term_label_goes_through_the_hook_and_is_listed()
    {
        var bound = new List<(string Name, string Term)>();
        var ui = new Ui(Style, new UiHooks { BindTerm = (label, term) => bound.Add((label.SceneObject.Name, term)) });
        var label = ui.Text("Heading", Place.TopBar(40), "Home/Catalogue", TextRole.Label);
        ui.Button("Ok", Place.Centred(100, 40), "Menu/Button_Okay");
        // This only lists the string. No label belongs to it, so it shows up in Terms but not
        // among the bound pairs.
        ui.Term("##Literal");
        ui.Finish();

        Assert.Equal([("Heading", "Home/Catalogue"), ("Label", "Menu/Button_Okay")], bound);
        Assert.Equal(["Home/Catalogue", "Menu/Button_Okay", "##Literal"], ui.Terms);
        Assert.Equal(FontStyle.Bold, label.GetComponent<Label>()!.FontStyle);
    }

    [Fact]
    public void A_switch_shows_its_on_fill_and_the_knob_on_it_only_while_on()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var pointer = new PointerDriver(_t.World);
        var ui = new Ui(Style);
        var control = ui.Switch("Switch", Place.Centred(52, 30), offColour: "Clear");
        ui.Adopt(canvas.SceneObject, control);
        ui.Finish();
        _t.Step();
        // Child 1 of the switch is the fill for the on state, and its first child is the knob
        // lying on it. Both states are read from the drawn alpha, 0 while off and 1 while on.
        var onKnob = control.Transform.GetChild(1).GetChild(0).SceneObject.GetComponent<Image>()!;

        Assert.Equal(0f, onKnob.DrawColor.A);
        pointer.Click(control.GetComponent<RectTransform>()!.GetScreenRect().Center);
        Assert.True(control.GetComponent<Toggle>()!.IsOn);
        Assert.Equal(1f, onKnob.DrawColor.A);
    }

    /// <summary>
    /// Each corner loses a square of side r less a quarter circle, so four lose (4 - pi) * r * r in
    /// all. Radius 20 gives about 19657; radius 80 is capped at 50, half the height, and gives
    /// about 17854.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 0, 20000)]
    [InlineData(200, 100, 20, 20000 - (4 - MathF.PI) * 400)]
    // A radius past half the shorter side is capped there: the ends become half circles.
    [InlineData(200, 100, 80, 20000 - (4 - MathF.PI) * 2500)]
    public void A_rounded_image_covers_its_rectangle_less_the_corners(float width, float height, float radius, float area)
    {
        var mesh = new UiMesh();
        ImageGeometry.Rounded(mesh, new UiRect(0, 0, width, height), new UiRect(0, 0, 1, 1), radius, Color.White);
        // Six segments a corner fall a little short of the true arc.
        Assert.InRange(mesh.Area(), area * 0.99f, area * 1.0001f);
    }
}
