/*
 * Checks the static car configuration store: name, colour and thumbnail lookups, rim folders and
 * add-on order, and how the base, current and last configurations are cleared or reset. Each test
 * creates a ConfigTestWorld first, and the colour and rim lookup tests then load the sample tables
 * through SampleTables. Tables and rim folders are set through static members of CarConfigRx,
 * while name and thumbnail lookups go through its Instance. An unknown colour or rim code does not
 * throw: it gives white, an empty name or an empty asset, plus a log line that the tests count.
 */
using KalveroLens.Engine;
using Newtonsoft.Json;
using R3;
using Wexmoor.Kalvero.Configuration;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Configuration.State;

public class CarConfigRxTests
{
    private static CarConfigRx SampleTables()
    {
        CarConfigRx.SetupColorDictionary(ConfigTestWorld.Table("colors.json"));
        CarConfigRx.SetupRimDictionaries(JsonConvert.DeserializeObject<KalveroRimSetup>(ConfigTestWorld.Table("rims.json")));
        return CarConfigRx.Instance!;
    }

    [Fact]
    public void Colour_names_and_colours_come_from_the_tables_with_white_for_unknown_codes()
    {
        using var world = new ConfigTestWorld();
        var config = SampleTables();

        Assert.Equal((Color32)Color.FromBytes(0xA3, 0x24, 0x2B), (Color32)config.GetExtColor("R7R7"));
        Assert.Equal(Color.White, config.GetExtColor("FZ"));
        Assert.Equal("Fjord Blue", config.GetExtColorName("L5L5"));
        Assert.Equal("", config.GetExtColorName("FZ"));
        // GetExtColor and GetExtColorName each log the miss once; the line break in the fragment
        // keeps longer codes that begin with FZ out of the count.
        Assert.Equal(2, world.Count("color not mapped: FZ\n"));
        Assert.True(CarConfigRx.IsExtColorOption("A2A2"));
        Assert.False(CarConfigRx.IsExtColorOption("C3P"));
    }

    /// <summary>
    /// A combined code joins the rim and add-on names with a line break, and its file name is in
    /// lower case with an underscore for the plus sign: CE1+2BL gives ce1_2bl.png. Folder S puts s_
    /// before c4m.png.
    /// </summary>
    public static TheoryData<string, string, string> RimCases => new()
    {
        // code, name, thumbnail file — with the current rim folder C4M → S
        { "C4M", "19-inch alloy wheels, multi-spoke, sport", "s_c4m.png" },
        { "C3P", "18-inch alloy wheels, 5-spoke", "c3p.png" },
        { "CE1+2BL", "21-inch forged wheels, twin-spoke\nGloss black, polished", "ce1_2bl.png" },
    };

    [Theory]
    [MemberData(nameof(RimCases))]
    public void Rim_names_and_thumbnails_follow_the_rim_folders(string code, string name, string thumbnail)
    {
        using var world = new ConfigTestWorld();
        var config = SampleTables();
        // The lookups below pass a null derivative and so use this static map.
        CarConfigRx.rimFolders = new Dictionary<string, string> { ["C4M"] = "S" };

        Assert.Equal(name, config.GetRimName(code, null));
        Assert.EndsWith("/" + thumbnail, config.GetRimThumbnail(code, null).url, StringComparison.Ordinal);
        Assert.True(CarConfigRx.IsRimOption(code));
    }

    [Fact]
    public void A_folder_applies_to_the_first_part_of_a_combined_code_and_a_derivative_brings_its_own_folders()
    {
        using var world = new ConfigTestWorld();
        var config = SampleTables();
        CarConfigRx.rimFolders = new Dictionary<string, string> { ["R1"] = "F" };

        var code = "R1+A";
        // Rewrites the code in place, with the flag choosing front or back: F#R1+A or R1+A#F. The
        // folder is found under R1, the part before the plus sign. The code is set again before
        // the second call because the first has changed it.
        config.AddRimFolderExtension(ref code, '#', true, null);
        Assert.Equal("F#R1+A", code);
        code = "R1+A";
        config.AddRimFolderExtension(ref code, '#', false, null);
        Assert.Equal("R1+A#F", code);

        // The static map holds only R1 here, so the s_ prefix can come only from the derivative's
        // own folders.
        var withFolders = ConfigTestWorld.Derivative("D", lists: new KalveroCarOptionList { rimFolders = new() { ["C4M"] = "S" } });
        var without = ConfigTestWorld.Derivative("E");
        Assert.EndsWith("/s_c4m.png", config.GetRimThumbnail("C4M", withFolders).url, StringComparison.Ordinal);
        Assert.EndsWith("/c4m.png", config.GetRimThumbnail("C4M", without).url, StringComparison.Ordinal);
    }

    [Fact]
    public void Unmapped_rims_give_an_empty_name_and_an_empty_asset_but_a_combined_code_is_still_a_rim()
    {
        using var world = new ConfigTestWorld();
        var config = SampleTables();

        Assert.Equal("", config.GetRimName("ZZ9", null));
        Assert.Null(config.GetRimThumbnail("ZZ9", null).url);
        Assert.Equal(1, world.Count("rim not mapped (name): ZZ9\n"));
        Assert.Equal(1, world.Count("rim not mapped (asset): ZZ9\n"));
        Assert.False(CarConfigRx.IsRimOption("ZZ9"));
        // Being a combined code is enough to count as a rim, although ZZ9 alone is not mapped.
        Assert.True(CarConfigRx.IsRimOption("ZZ9+Q"));
    }

    [Fact]
    public void A_repeated_rim_keeps_its_first_thumbnail_and_add_ons_sort_by_the_table_order()
    {
        using var world = new ConfigTestWorld();
        var config = SampleTables();
        CarConfigRx.SetupRimDictionaries(new KalveroRimSetup
        {
            Rims = [new KalveroRimModel { Code = "C3P", Thumbnail = new AssetModel { url = "other.png" } }],
            AddonOrder = ["B", "A"],
        });

        Assert.EndsWith("/c3p.png", config.GetRimThumbnail("C3P", null).url, StringComparison.Ordinal);
        Assert.Equal(1, world.Count("rim already in dictionary C3P"));
        // Codes outside the table come first in the order given, then the known ones in table
        // order, B before A; a plus sign follows each, the last one too. Repeats are kept, as the
        // two Bs in the next case show.
        Assert.Equal("X+B+A+", config.GetOrderedRimAddons(["A", "X", "B"]));
        Assert.Equal("Y+X+B+B+", config.GetOrderedRimAddons(["B", "Y", "X", "B"]));
        Assert.True(CarConfigRx.IsRimAddon("A"));
        Assert.False(CarConfigRx.IsRimAddon("2BL"));
    }

    [Fact]
    public void Technical_parts_are_named_with_the_derivative_prefix_or_shown_as_their_code()
    {
        using var world = new ConfigTestWorld();
        var config = CarConfigRx.Instance!;
        // Clearing with a derivative also takes over its prefix, so Battery is named through
        // E47_Battery. A part with no name is shown as its own code between dashes.
        CarConfigRx.ClearCurrentConfiguration(ConfigTestWorld.Derivative("E47S40", lists: new KalveroCarOptionList { techPartPrefix = "E47_" }));

        Assert.Equal("Underfloor battery, 82 kWh", config.GetTechPartName("Battery"));
        Assert.Equal("- Wings -", config.GetTechPartName("Wings"));
        Assert.Equal(1, world.Count("tech part not mapped: Wings\n"));
        Assert.Equal(1, world.Count("set tech part prefix 'E47_'"));
    }

    [Fact]
    public void Clearing_resets_base_and_current_but_keeps_the_interior_colour()
    {
        using var world = new ConfigTestWorld();
        // This reference is taken before clearing and read afterwards, so the store must reset the
        // object in place rather than swap in a new one.
        var current = CarConfigRx.CurrentConfiguration;
        current.rim = "C3P";
        current.colorExterior = "A2A2";
        current.colorInterior = "FZ";
        current.options.Add("SPORT");
        CarConfigRx.BaseConfiguration.rim = "C3P";

        var derivative = ConfigTestWorld.Derivative("Q47S20");
        CarConfigRx.ClearCurrentConfiguration(derivative);
        // Without a loaded car the same derivative again keeps nothing.
        CarConfigRx.ClearCurrentConfiguration(derivative);

        Assert.Equal(("", "", "FZ", 0), (current.rim, current.colorExterior, current.colorInterior, current.options.Count));
        Assert.Equal("", CarConfigRx.BaseConfiguration.rim);
        Assert.Equal("", CarConfigRx.LastConfiguration.rim);
    }

    [Theory]
    [InlineData("C4M", "C4M", "")]
    [InlineData("CE1+2GR", "CE1+2GR", "")]
    [InlineData("S3S3", "", "S3S3")]
    [InlineData("FZ", "", "")]
    [InlineData("", "", "")]
    public void Resetting_with_a_code_sets_the_rim_or_the_exterior_colour_of_base_and_current(string code, string rim, string color)
    {
        using var world = new ConfigTestWorld();

        // A rim code, with its add-on if there is one, goes to rim and an exterior colour to
        // colorExterior; FZ and the empty code leave both fields empty.
        CarConfigRx.ResetCurrentConfiguration(code);

        Assert.Equal((rim, color), (CarConfigRx.BaseConfiguration.rim, CarConfigRx.BaseConfiguration.colorExterior));
        Assert.Equal((rim, color), (CarConfigRx.CurrentConfiguration.rim, CarConfigRx.CurrentConfiguration.colorExterior));
    }

    [Fact]
    public void The_list_counter_notifies_each_change_and_transcoding_passes_unknown_codes()
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        var seen = new List<int>();
        using var subscription = CarConfigRx.Instance!.listsChanged.Subscribe(seen.Add);

        // Subscribing has already delivered the current 0; each call then adds one, and setting
        // the options afterwards does not notify.
        CarConfigRx.ListsHaveChanged();
        CarConfigRx.ListsHaveChanged();
        CarConfigRx.PluginManagementOptions = new Dictionary<string, string> { ["B"] = "C" };

        Assert.Equal([0, 1, 2], seen);
        Assert.Equal("C", CarConfigRx.TranscodePluginManagement("B"));
        Assert.Equal("Q", CarConfigRx.TranscodePluginManagement("Q"));
    }
}
