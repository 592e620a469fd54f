/*
 * Tests VariantResolver without an engine: codes go in as text, and the outcome is read from the
 * four maps it hands out through events. NewResolver wires a resolver to a ResultRecorder, gives
 * it the object and material names and the test's configuration, and the tests then call
 * ResolveDefaultConfiguration or ResolveCodes. Both the maps and the configuration matter, because
 * a call changes the held codes and later calls build on them. Expected values depend on the
 * fixture texts, whose default configuration holds C1, I1 and R1.
 */
using Data;

namespace Wexmoor.Kalvero.VariantSwitcher.Tests;

public class VariantResolverTests
{
    /// <summary>
    /// The order counts: materials come before properties, so values can be copied onto materials
    /// assigned in the same call.
    /// </summary>
    private static readonly string[] AllEvents = ["assets", "meshes", "materials", "properties"];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so codes switched on in one
    /// test are not held in the next.
    /// </summary>
    private readonly CarConfiguration _configuration = Fixture.NewConfiguration();

    private (VariantResolver Resolver, ResultRecorder Results) NewResolver(bool withPackages = true, string? mega = null)
    {
        var resolver = withPackages ? new VariantResolver(mega ?? Fixture.Mega, Fixture.Packages) : new VariantResolver(mega ?? Fixture.Mega);
        // Attached before anything is set or resolved, so no event or error is missed.
        var results = new ResultRecorder(resolver);
        resolver.SetModelSceneObjects(Fixture.ObjectNames.ToDictionary(n => n, _ => 0));
        resolver.SetLoadedMaterials(Fixture.MaterialNames);
        resolver.SetCarConfiguration(_configuration);
        return (resolver, results);
    }

    [Fact]
    public void The_default_configuration_applies_init_then_each_held_code_in_order()
    {
        var (resolver, results) = NewResolver();
        _configuration.SetOption("SPORT_on");

        resolver.ResolveDefaultConfiguration();

        Assert.Equal(AllEvents, results.Events);
        Assert.Empty(results.Errors);
        // init hides the spoiler, SPORT later shows it; "default" is ignored beside "init".
        Assert.True(results.Assets["spoiler"]);
        Assert.False(results.Assets["rim_R2"]);
        Assert.True(results.Assets["rim_R1"]);
        Assert.True(results.Assets["sport_exhaust"]);
        Assert.False(results.Assets.ContainsKey("default_only"));
        // The reset marker belongs to SPORT's reset list, which is applied on switching off and
        // not while the code is held.
        Assert.False(results.Assets.ContainsKey("sport_reset_marker"));
        Assert.Equal(new Dictionary<string, bool> { ["door_glass_l"] = true, ["wheel_fl"] = true }, results.Meshes);
        // Patterns are expanded to the names they match before the map is handed out, so the map
        // holds plain names such as glass and door_glass_l.
        Assert.Equal(new Dictionary<string, string> { ["glass"] = "Glass_Tint", ["door_glass_l"] = "Glass_Tint" }, results.Materials);
        Assert.Equal(
            new Dictionary<string, string> { ["Seat_Front"] = "Ref_Leather", ["Paint_Red"] = "Ref_Metallic", ["Paint_Blue"] = "Ref_Metallic" },
            results.Properties);
    }

    /// <summary>
    /// The default codes C1, I1 and R1 stay active unless a case changes them. F1 together with R1
    /// meets cond_both, but once R2 has replaced R1 in the rim slot, F1 no longer does. cond_empty
    /// depends on an unfilled slot: it applies by default and stops when S1 fills the seat slot.
    /// </summary>
    public static TheoryData<string, string[], string[]> ConditionCases => new()
    {
        // extra codes switched on, condition codes applied, condition codes not applied
        { "", ["cond_rim", "cond_empty"], ["cond_both", "cond_mixed"] },
        { "F1_on", ["cond_rim", "cond_both"], ["cond_mixed"] },
        { "A_on", ["cond_mixed"], [] },
        { "S1_on", ["cond_rim"], ["cond_empty"] },
        { "R1_off", ["cond_empty"], ["cond_rim"] },
        { "R2_on,F1_on", ["cond_rim"], ["cond_both"] },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void Conditions_follow_the_codes_active_in_the_configuration(string codes, string[] applied, string[] notApplied)
    {
        var (resolver, results) = NewResolver();
        // SPORT last, so its conditions see the other codes; each pass adds to the call's maps.
        resolver.ResolveCodes((codes.Length > 0 ? codes + "," : "") + "SPORT_on");

        Assert.All(applied, name => Assert.True(results.Assets.GetValueOrDefault(name), name));
        // Checks for absence and not for false, because a condition that fails must leave no entry
        // at all.
        Assert.All(notApplied, name => Assert.False(results.Assets.ContainsKey(name), name));
    }

    [Fact]
    public void A_second_exterior_colour_replaces_the_first()
    {
        var (resolver, results) = NewResolver();

        // C1 is held by default, and both are exterior colours, so C2 takes over the slot and C1's
        // definition no longer takes part.
        resolver.ResolveCodes("C2_on");

        Assert.Equal("C2", _configuration.Color_ext);
        // Equal star counts keep the earlier pattern; "*" alone matches nothing, so body keeps its material.
        Assert.Equal(
            new Dictionary<string, string> { ["glass"] = "Glass_Dark", ["door_glass_l"] = "Glass_Dark", ["door_l"] = "Door_Paint" },
            results.Materials);
    }

    [Fact]
    public void Switching_off_applies_the_reset_list_first_then_what_remains()
    {
        var (resolver, results) = NewResolver();
        resolver.ResolveCodes("SPORT_on");

        resolver.ResolveCodes("SPORT_off");

        Assert.DoesNotContain("SPORT", _configuration.Options);
        Assert.True(results.Assets["sport_reset_marker"]);
        // SPORT had shown the spoiler. With the code gone, the pass over the remaining codes
        // leaves it hidden, while the reset marker survives because nothing later overrides it.
        Assert.False(results.Assets["spoiler"]);
        // Absent and not false: the maps start empty in the second call, so entries SPORT made in
        // the first do not carry over.
        Assert.False(results.Assets.ContainsKey("sport_badge"));
        Assert.False(results.Properties.ContainsKey("Paint_Red"));
    }

    [Fact]
    public void Items_of_one_call_accumulate_and_the_events_fire_once()
    {
        var (resolver, results) = NewResolver();
        resolver.ResolveCodes("TOW_on");
        // Drops the events of the preparing call, so the check below counts those of the second
        // call only.
        results.Clear();

        resolver.ResolveCodes("F1_on,TOW_off");

        Assert.Equal(AllEvents, results.Events);
        Assert.Equal(["F1"], _configuration.Options);
        // TOW was still held during F1's pass; the maps are cleared once per call.
        Assert.True(results.Assets["tow_bar"]);
    }

    [Fact]
    public void Items_without_a_state_log_an_error_and_leave_the_configuration_alone()
    {
        var (resolver, results) = NewResolver();

        // Splits into "C2", an empty item and "R2_on". The first two each log an error and the
        // third is still applied, so a bad item does not stop the rest.
        resolver.ResolveCodes("C2,,R2_on");

        Assert.Equal([VariantResolver.MissingStateMessage, VariantResolver.MissingStateMessage], results.Errors);
        Assert.Equal("No state specified. Please add either \"_on\" or \"_off\".", VariantResolver.MissingStateMessage);
        Assert.Equal(("C1", "R2"), (_configuration.Color_ext, _configuration.Rim));
        Assert.True(results.Assets["rim_R2"]);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_code_text_fires_nothing(string? codes)
    {
        var (resolver, results) = NewResolver();

        resolver.ResolveCodes(codes);

        // No event means that listeners keep what the last call gave them, which differs from an
        // event with an empty map.
        Assert.Empty(results.Events);
    }

    [Fact]
    public void A_package_applies_its_members_and_keeps_them_through_later_switches()
    {
        var (resolver, results) = NewResolver();

        resolver.ResolveCodes("PKG_on");

        // The configuration stores the package code, not its members; they are looked up again
        // whenever the held codes are applied.
        Assert.Equal(["PKG"], _configuration.Options);
        // Only the members' definitions: no init pass for a package item.
        Assert.Equal(new Dictionary<string, bool> { ["roof_box"] = true, ["tow_bar"] = true }, results.Assets);

        resolver.ResolveCodes("C2_on");
        Assert.True(results.Assets["roof_box"]);
        Assert.True(results.Assets["tow_bar"]);

        resolver.ResolveCodes("PKG_off");
        Assert.Empty(_configuration.Options);
        // The remaining definitions set roof_box to false but do not mention tow_bar, so one entry
        // is false and the other is missing.
        Assert.False(results.Assets["roof_box"]);
        Assert.False(results.Assets.ContainsKey("tow_bar"));
    }

    [Fact]
    public void A_package_code_without_a_state_logs_twice_and_applies_nothing()
    {
        var (resolver, results) = NewResolver();

        resolver.ResolveCodes("PKG");

        // An ordinary item without a state logs one error, a package code two. The events still
        // fire, with an empty asset map.
        Assert.Equal(2, results.Errors.Count);
        Assert.Equal(AllEvents, results.Events);
        Assert.Empty(results.Assets);
    }

    [Fact]
    public void Without_a_package_list_a_package_code_is_an_ordinary_code()
    {
        var (resolver, results) = NewResolver(withPackages: false);

        resolver.ResolveCodes("PKG_on");

        Assert.Equal(["PKG"], _configuration.Options);
        // PKG is stored as usual, but its members are not looked up: roof_box keeps the false from
        // the ordinary pass and tow_bar never appears.
        Assert.False(results.Assets["roof_box"]);
        Assert.False(results.Assets.ContainsKey("tow_bar"));
    }

    [Fact]
    public void Definitions_that_refer_to_each_other_are_applied_once_along_a_chain()
    {
        var (resolver, results) = NewResolver();

        // Following the references without remembering the chain would never end, so returning at
        // all is part of what is tested.
        resolver.ResolveCodes("L1_on,L2_on");

        Assert.True(results.Assets["l1"]);
        Assert.True(results.Assets["l2"]);
    }

    /// <summary>
    /// "default" is used only when "init" is absent, and with neither the events still fire with
    /// empty maps. In the last case the held C1 runs "init" a second time, which adds no second
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("""{ "init": { "AssetList": { "i": true } }, "default": { "AssetList": { "d": true } } }""", "i")]
    [InlineData("""{ "default": { "AssetList": { "d": true } } }""", "d")]
    [InlineData("""{ "X": { "AssetList": { "x": true } } }""", "")]
    [InlineData("""{ "init": { "AssetList": { "i": true } }, "C1": { "ExecutionList": [ "init" ] } }""", "i")]
    public void The_initialisation_definition_is_init_else_default(string mega, string applied)
    {
        var (resolver, results) = NewResolver(withPackages: false, mega);

        resolver.ResolveDefaultConfiguration();

        Assert.Equal(AllEvents, results.Events);
        Assert.Equal(applied, string.Join(",", results.Assets.Keys));
    }

    [Fact]
    public void Material_patterns_match_nothing_before_names_are_given()
    {
        // Built by hand because NewResolver would supply the object and material names. Assets are
        // listed by their own names and so appear without them.
        var resolver = new VariantResolver(Fixture.Mega);
        var results = new ResultRecorder(resolver);
        resolver.SetCarConfiguration(_configuration);

        resolver.ResolveDefaultConfiguration();

        Assert.Empty(results.Materials);
        Assert.Empty(results.Properties);
        Assert.NotEmpty(results.Assets);
    }
}
