/*
 * Tests the VariantSwitcher component on a TestCar, from the JSON texts to the state of the scene
 * objects. Initialize indexes the objects under the root and applies the default configuration, so
 * the car has already changed before a test calls SwitchVariants. Results are read from active
 * flags, assigned materials and shader values, and problems from the captured log. Changes to the
 * loaded materials are made before Initialize.
 */
using KalveroLens.Engine;

namespace Wexmoor.Kalvero.VariantSwitcher.Tests;

public class VariantSwitcherTests
{
    [Fact]
    public void Every_object_under_the_root_is_indexed_by_name_inactive_ones_included()
    {
        using var car = new TestCar();

        var switcher = car.Initialize();

        Assert.Equal([car.Root], switcher.ModelSceneObjects["car"]);
        // One name can hold several objects. The pane under "doors" comes first, as that branch
        // was added to the root before the copy.
        Assert.Equal([car.DoorGlassLeft, car.DoorGlassLeftCopy], switcher.ModelSceneObjects["door_glass_l"]);
        Assert.Equal([car.RimR2], switcher.ModelSceneObjects["rim_R2"]);
    }

    [Fact]
    public void Initialising_shows_the_default_configuration()
    {
        using var car = new TestCar();

        car.Initialize();

        Assert.Empty(car.Texts(LogType.Error));
        Assert.False(car.Spoiler.ActiveSelf);
        Assert.True(car.RimR1.ActiveSelf);
        Assert.False(car.RimR2.ActiveSelf);
        Assert.True(car.WheelFrontLeft.ActiveSelf);
        var tint = car.Loaded.Single(m => m.Name == "Glass_Tint");
        // The loaded instance itself is assigned, not a copy, and it reaches both objects named
        // door_glass_l.
        Assert.All(new[] { car.Glass, car.DoorGlassLeft, car.DoorGlassLeftCopy }, o => Assert.Same(tint, TestCar.MaterialOf(o)));
        Assert.Equal("Paint_Red", TestCar.MaterialOf(car.Body)!.Name);
    }

    [Fact]
    public void Switching_codes_applies_activation_materials_and_shader_values()
    {
        using var car = new TestCar();
        var switcher = car.Initialize();

        switcher.SwitchVariants("R2_on,SPORT_on");

        Assert.True(car.RimR2.ActiveSelf);
        Assert.False(car.RimR1.ActiveSelf);
        // Initialisation had shown the wheel for R1, so its being hidden proves that the switch to
        // R2 also turned it off.
        Assert.False(car.WheelFrontLeft.ActiveSelf);
        Assert.True(car.Spoiler.ActiveSelf);
        // SPORT copies Ref_Metallic's values onto Paint_*: only properties both materials have.
        var paint = TestCar.MaterialOf(car.Body)!;
        // _Fresnel moves from 0.3 to the reference's 0.7, while _Shininess stays at 0.5 because
        // Ref_Metallic was given no such value.
        Assert.Equal(0.7f, paint.GetFloat("_Fresnel"));
        Assert.Equal(0.1f, paint.GetColor("_Color").R);
        Assert.Equal(0.5f, paint.GetFloat("_Shininess"));
        Assert.False(paint.HasProperty("_Specular"));
    }

    [Fact]
    public void Reference_values_reach_materials_assigned_in_the_same_switch()
    {
        using var car = new TestCar();
        // Paint_Blue is on none of the car's objects at the start; it gets there through the same
        // switch that copies values onto it. Copying before assigning would risk leaving its
        // _Fresnel at 0.3.
        car.Loaded.Add(TestCar.Make("Paint_Blue", ("_Fresnel", 0.3f)));
        var switcher = car.Initialize(mega: """
            { "BLUE": { "MaterialList": { "body": "Paint_Blue" }, "MaterialPropertyList": { "Paint_Blue": "Ref_Metallic" } } }
            """);

        switcher.SwitchVariants("BLUE_on");

        Assert.Equal("Paint_Blue", TestCar.MaterialOf(car.Body)!.Name);
        Assert.Equal(0.7f, TestCar.MaterialOf(car.Body)!.GetFloat("_Fresnel"));
    }

    [Fact]
    public void Property_copies_take_only_the_properties_both_materials_have()
    {
        var reference = TestCar.Make("Ref", ("_Color", 0.2f), ("_Shininess", 0.9f), ("_SpecIBLPower", 3f), ("_Other", 5f));
        var target = TestCar.Make("Target", ("_Shininess", 0.1f), ("_SpecIBLPower", 1f), ("_Fresnel", 0.4f), ("_Other", 1f));

        global::VariantSwitcher.CopyMaterialPropertiesFromTo(reference, target);

        Assert.Equal(0.2f, target.GetColor("_Color").G);
        Assert.Equal(0.9f, target.GetFloat("_Shininess"));
        Assert.Equal(3f, target.GetFloat("_SpecIBLPower"));
        Assert.Equal(0.4f, target.GetFloat("_Fresnel"));
        // _Other is set on both materials and still keeps its 1, so being shared is not enough:
        // only certain property names are copied.
        Assert.Equal(1f, target.GetFloat("_Other"));
    }

    [Fact]
    public void Materials_missing_from_the_loaded_ones_are_warned_about_and_skipped()
    {
        using var car = new TestCar();
        // Removed before initialisation, so the copy onto Seat_Front has no source.
        car.Loaded.RemoveAll(m => m.Name == "Ref_Leather");
        var switcher = car.Initialize();

        // Door_Paint is on the model, but only loaded materials can be assigned.
        switcher.SwitchVariants("C2_on");

        Assert.Contains("Couldn't find any material with the name Door_Paint", car.Texts(LogType.Warning));
        Assert.Contains("Couldn't find reference material with name Ref_Leather. Can't copy properties to target material Seat_Front.", car.Texts(LogType.Warning));
        // The missing material costs only its own entry: the glass still changes, and the door
        // keeps the material it had.
        Assert.Equal("Glass_Dark", TestCar.MaterialOf(car.DoorGlassLeft)!.Name);
        Assert.Equal("Door_Paint", TestCar.MaterialOf(car.DoorLeft)!.Name);
    }

    /// <summary>
    /// Null selects the fixture text, except for packages, where null means that no list is given
    /// and "" selects the fixture. An empty expected text accepts any line of the given type. The
    /// last three cases log a message but leave switching usable, unlike an unreadable text, which
    /// disables it.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string?, LogType, string, bool> FailureCases => new()
    {
        // root missing, mega, packages, default configuration, option lists, log type, text, switches work
        { "no root", null, "", null, null, LogType.Error, "Can't start VariantSwitcher because no model is assigned.", false },
        { null, "", "", null, null, LogType.Error, "visualDefinitionsMega.json not specified.", false },
        { null, "malformed", "", null, null, LogType.Error, "", false },
        { null, null, "malformed", null, null, LogType.Error, "", false },
        { null, null, "", "malformed", null, LogType.Error, "", false },
        { null, null, null, null, null, LogType.Warning, "PackageList not specified. Packages will not work.", true },
        { null, null, "", "", null, LogType.Error, "Default car configuration json has not been set.", true },
        { null, null, "", null, "", LogType.Error, "Option lists json has not been set.", true },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Initialising_reports_missing_or_unreadable_inputs(
        string? noRoot, string? mega, string? packages, string? defaultConfiguration, string? optionLists, LogType type, string text, bool switchesWork)
    {
        using var car = new TestCar();
        // Turns the word "malformed" into the broken text and passes other values through, so the
        // case table stays readable.
        static string? Resolve(string? value) => value == "malformed" ? Fixture.Malformed : value;
        // Added directly, because TestCar.Initialize passes the root every time and could not
        // cover the case without one.
        var switcher = car.Root.AddComponent<global::VariantSwitcher>();

        switcher.Initialize(
            noRoot is null ? car.Root : null,
            car.Loaded,
            Resolve(mega) ?? Fixture.Mega,
            packages == "" ? Fixture.Packages : Resolve(packages),
            Resolve(defaultConfiguration) ?? Fixture.DefaultConfiguration,
            Resolve(optionLists) ?? Fixture.OptionLists);
        // Also called after a failed initialisation, where it must do nothing and must not throw.
        // The second rim starts hidden, so it is active only if the switch took effect.
        switcher.SwitchVariants("R2_on");

        Assert.Contains(car.Lines, l => l.Type == type && (text.Length == 0 || l.Text == text));
        Assert.Equal(switchesWork, car.RimR2.ActiveSelf);
    }

    [Fact]
    public void Without_loaded_materials_each_resolution_warns()
    {
        using var car = new TestCar();
        car.Loaded.Clear();
        var switcher = car.Initialize();

        switcher.SwitchVariants("R2_on");

        // One warning comes from the default configuration applied by Initialize and one from the
        // switch, so the check runs per resolution and not just once.
        Assert.Equal(2, car.Texts(LogType.Warning).Count(t => t == "No loaded materials specified. Did you forget to call SetLoadedMaterials()?"));
    }

    [Fact]
    public void Items_without_a_state_reach_the_engine_log()
    {
        using var car = new TestCar();
        var switcher = car.Initialize();

        switcher.SwitchVariants("R2");

        // The text is the same as VariantResolver.MissingStateMessage, so the test shows that
        // resolver errors are passed on to the engine's log.
        Assert.Contains("No state specified. Please add either \"_on\" or \"_off\".", car.Texts(LogType.Error));
    }
}
