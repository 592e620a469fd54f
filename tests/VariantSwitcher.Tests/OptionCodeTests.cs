/*
 * Covers the path of an option code from its text form into a CarConfiguration and back.
 * OptionWithState.Parse splits an item such as "A_on" into code and state, SetOption and
 * RemoveOption then place the code in one of four slots or in the generic list, and GetAllOptions
 * and ToString read the configuration out again. The option types decide between slot and list, so
 * several tests run with and without them.
 */
using Data;

namespace Wexmoor.Kalvero.VariantSwitcher.Tests;

public class OptionCodeTests
{
    /// <summary>
    /// Only a lower-case "_on" or "_off" at the end is cut off: "A_B_on" gives the code "A_B",
    /// while "A_ON" stays whole and has no state. Spaces are kept, and "_on" leaves an empty code.
    /// </summary>
    [Theory]
    [InlineData("A_on", "A", OptionState.On)]
    [InlineData("A_off", "A", OptionState.Off)]
    [InlineData("A_B_on", "A_B", OptionState.On)]
    [InlineData("A_ON", "A_ON", OptionState.Missing)]
    [InlineData("A", "A", OptionState.Missing)]
    [InlineData("", "", OptionState.Missing)]
    [InlineData(" A_on", " A", OptionState.On)]
    [InlineData("_on", "", OptionState.On)]
    public void An_item_is_cut_at_its_last_underscore_only_before_an_exact_suffix(string item, string code, OptionState state)
    {
        var option = OptionWithState.Parse(item);

        Assert.Equal(code, option.Option);
        Assert.Equal(state, option.State);
        Assert.Equal(item, option.ToString());
    }

    /// <summary>
    /// A slot holds one code, so C2_on replaces C1. Switching off C2 while C1 is held changes
    /// nothing. Without option types C1 and C2 are both generic codes, and C1_off leaves just C2.
    /// </summary>
    public static TheoryData<bool, string[], string, string, string, string, string[]> ConfigurationCases => new()
    {
        // option types, items, ext, int, rim, seats, generic options
        { true, ["C1_on", "C2_on"], "C2", "", "", "", [] },
        { true, ["C1_on", "C1_off"], "", "", "", "", [] },
        { true, ["C1_on", "C2_off"], "C1", "", "", "", [] },
        { true, ["R1_on", "R2_off", "I1_on", "S1_on"], "", "I1", "R1", "S1", [] },
        { true, ["G_on", "G_on", "H_on"], "", "", "", "", ["G", "H"] },
        { true, ["G_on", "H_on", "G_off", "X_off"], "", "", "", "", ["H"] },
        { true, ["_on", "_off"], "", "", "", "", [] },
        { true, ["C1"], "", "", "", "", [] },
        { false, ["C1_on", "C2_on", "C1_off"], "", "", "", "", ["C2"] },
    };

    [Theory]
    [MemberData(nameof(ConfigurationCases))]
    public void Items_fill_slots_and_generic_codes(bool withOptionTypes, string[] items, string ext, string inner, string rim, string seats, string[] options)
    {
        var configuration = new CarConfiguration { OptionTypes = withOptionTypes ? LibraryJson.ReadOptionTypes(Fixture.OptionLists) : null };

        foreach (var item in items)
        {
            // Items without a state reach neither method, which is why "C1" leaves the
            // configuration empty.
            if (OptionWithState.Parse(item).State == OptionState.Off)
            {
                configuration.RemoveOption(item);
            }
            else if (OptionWithState.Parse(item).State == OptionState.On)
            {
                configuration.SetOption(item);
            }
        }

        Assert.Equal([ext, inner, rim, seats], new[] { configuration.Color_ext, configuration.Color_int, configuration.Rim, configuration.Seats });
        Assert.Equal(options, configuration.Options);
    }

    /// <summary>
    /// Matching is case-sensitive: "C1" is an exterior colour, but "c1" is in none of the lists and
    /// falls back to GenericOption.
    /// </summary>
    [Theory]
    [InlineData("C1", OptionType.ExtColor)]
    [InlineData("I1", OptionType.IntColor)]
    [InlineData("R2", OptionType.Rim)]
    [InlineData("S1", OptionType.Seat)]
    [InlineData("SPORT", OptionType.GenericOption)]
    [InlineData("", OptionType.GenericOption)]
    [InlineData("c1", OptionType.GenericOption)]
    public void Codes_are_classified_by_the_first_list_holding_them(string code, OptionType type)
    {
        Assert.Equal(type, Fixture.NewConfiguration().GetOptionType(code));
        Assert.Equal(OptionType.GenericOption, Fixture.NewConfiguration(withOptionTypes: false).GetOptionType(code));
    }

    [Fact]
    public void All_options_list_the_four_slots_even_when_empty_then_the_generic_codes()
    {
        var configuration = Fixture.NewConfiguration();
        configuration.SetOption("SPORT_on");
        configuration.SetOption("TOW_on");

        Assert.Empty(Fixture.NewConfiguration().Options);
        // The empty fourth entry is the unfilled seat slot. Keeping it fixes the positions, so
        // generic codes start at the fifth entry.
        Assert.Equal(["C1", "I1", "R1", "", "SPORT", "TOW"], configuration.GetAllOptions());
    }

    [Fact]
    public void The_configuration_text_switches_every_held_code_on_and_leaves_empty_slots_out()
    {
        var configuration = Fixture.NewConfiguration();
        configuration.SetOption("SPORT_on");
        configuration.SetOption("TOW_on");

        Assert.Equal("C1_on,I1_on,R1_on,SPORT_on,TOW_on", configuration.ToString());
        // S1 is set last but is written before SPORT, because slots come before generic codes
        // whatever the order of the calls.
        configuration.SetOption("S1_on");
        Assert.Equal("C1_on,I1_on,R1_on,S1_on,SPORT_on,TOW_on", configuration.ToString());
        Assert.Equal("", new CarConfiguration().ToString());
    }
}
