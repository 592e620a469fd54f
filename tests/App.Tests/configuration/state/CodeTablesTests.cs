/*
 * Checks how the colour and display-name tables are turned into dictionaries, with sample files
 * for the normal case and inline JSON for the edge cases. Each test passes raw text to a static
 * reader and compares the result; the world is there mainly to record the lines logged for
 * rejected entries.
 */
using KalveroLens.Engine;
using Wexmoor.Kalvero.Configuration;

namespace KalveroLens.App.Tests.Configuration.State;

public class CodeTablesTests
{
    [Fact]
    public void The_sample_colour_table_gives_its_exterior_colours_only()
    {
        using var world = new ConfigTestWorld(sampleTerms: false);

        var colors = KalveroColorMap.GetColorDictionary(ConfigTestWorld.Table("colors.json"));

        Assert.Equal(["A2A2", "Y9Y9", "L5L5", "R7R7", "S3S3", "G6G6"], colors.Keys);
        // Compared as Color32, in whole bytes per channel, so float rounding in Color cannot
        // matter.
        Assert.Equal((Color32)Color.FromBytes(0x1F, 0x4E, 0x79), (Color32)colors["L5L5"]);
        Assert.Equal(0, world.Count("couldn't convert"));
    }

    /// <summary>
    /// C1 drops out because the category is matched with case. C2 keeps its first value, with #abc
    /// widened to AABBCC, and ignores the repeat. C3 is the only entry logged, and C4 shows that
    /// the leading # is optional.
    /// </summary>
    [Fact]
    public void Colour_entries_of_other_categories_repeated_codes_and_bad_colours_are_skipped()
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        const string table = """
            {"colors":[
              {"cat":"Ext","code":"C1","hex":"#000000"},
              {"cat":"ext","code":"C2","hex":"#abc"},
              {"cat":"ext","code":"C2","hex":"#FFFFFF"},
              {"cat":"ext","code":"C3","hex":"blue"},
              {"cat":"ext","code":"C4","hex":"102030"}
            ]}
            """;

        var colors = KalveroColorMap.GetColorDictionary(table);

        Assert.Equal(["C2", "C4"], colors.Keys);
        Assert.Equal(new Color32(0xAA, 0xBB, 0xCC, 255), (Color32)colors["C2"]);
        Assert.Equal(1, world.Count("couldn't convert color code C3 with value blue\n"));
    }

    /// <summary>
    /// Unusable text yields an empty dictionary, not an exception. The last two cases show that
    /// property names are matched with case as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("{\"colors\":")]
    [InlineData("[1,2]")]
    [InlineData("""{"Colors":[{"cat":"ext","code":"C1","hex":"#000000"}]}""")]
    [InlineData("""{"colors":[{"Cat":"ext","code":"C1","hex":"#000000"}]}""")]
    public void An_empty_unreadable_or_differently_spelt_colour_table_gives_no_colours(string text)
    {
        using var world = new ConfigTestWorld(sampleTerms: false);

        Assert.Empty(KalveroColorMap.GetColorDictionary(text));
    }

    /// <summary>
    /// FA2A2 becomes A2A2 and takes the first name of its list; FY9Y9 has no names and gets no
    /// entry. Tech part keys such as Battery are kept whole.
    /// </summary>
    [Fact]
    public void Display_names_drop_the_leading_character_of_colour_and_rim_keys()
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        const string names = """
            {"extColors":{"FA2A2":["Glacier White","x"],"FY9Y9":[]},
             "rims":{"MC3P":["18-inch"]},
             "techParts":{"Battery":["Battery pack"]}}
            """;

        Assert.Equal(new Dictionary<string, string> { ["A2A2"] = "Glacier White" }, KalveroNameMapping.GetColorNameDictionary(names));
        Assert.Equal(new Dictionary<string, string> { ["C3P"] = "18-inch" }, KalveroNameMapping.GetRimNameDictionary(names));
        Assert.Equal(new Dictionary<string, string> { ["Battery"] = "Battery pack" }, KalveroNameMapping.GetTechPartNameDictionary(names));
        Assert.Empty(KalveroNameMapping.GetTechPartNameDictionary("{}"));
    }
}
