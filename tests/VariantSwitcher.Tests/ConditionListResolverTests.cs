/*
 * These tests pin down how ConditionListResolver turns a definition's condition keys and a set of
 * active codes into a list of option values. The first test puts one key at a time into a fresh
 * definition and checks whether its value comes back; the second uses several keys together to
 * check order, duplicates and empty values.
 */
using Data;

namespace Wexmoor.Kalvero.VariantSwitcher.Tests;

public class ConditionListResolverTests
{
    /// <summary>
    /// With "A|B&amp;C" and B and C active the key fails: its pipe pieces are "A" and "B&amp;C",
    /// its ampersand pieces "A|B" and "C", and neither reading is met.
    /// </summary>
    public static TheoryData<string, string[], bool> Cases => new()
    {
        { "A|B", ["B"], true },
        { "A&B", ["A"], false },
        { "A&B", ["B", "A"], true },
        { "A", ["A"], true },
        { "A", ["B"], false },
        { "A|", ["X", ""], true },
        { "A|", ["X"], false },
        { "A|B&C", ["A"], true },
        { "A|B&C", ["B", "C"], false },
        { "A&B|C", ["C"], true },
        { "A&B|C", ["A", "B"], false },
        { "", [""], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_key_holds_when_any_pipe_piece_or_every_ampersand_piece_is_active(string key, string[] active, bool holds)
    {
        var definition = new VisualisationDefinition { ConditionList = new() { [key] = "V" } };

        Assert.Equal(holds ? new[] { "V" } : [], ConditionListResolver.GetOptionsFromConditions(definition, active));
    }

    [Fact]
    public void Each_value_is_listed_once_in_key_order_and_empty_values_are_skipped()
    {
        var definition = new VisualisationDefinition
        {
            ConditionList = new() { ["B"] = "W", ["A|B"] = "V", ["A&B"] = "V", ["A"] = "" },
        };

        // With A and B active, "B" gives W, "A|B" gives V, "A&B" repeats V and "A" has only an
        // empty value, leaving W, V.
        Assert.Equal(["W", "V"], ConditionListResolver.GetOptionsFromConditions(definition, ["A", "B"]));
        Assert.Empty(ConditionListResolver.GetOptionsFromConditions(new VisualisationDefinition(), ["A"]));
    }
}
