/*
 * Pins down how LibraryJson reads the library's JSON texts: strict about member names and value
 * types, tolerant of absent members. The first tests read valid texts and inspect the resulting
 * objects. The last two go through the VariantResolver constructors, which parse at once, so a bad
 * text fails there and not at the first switch.
 */
using Newtonsoft.Json;

namespace Wexmoor.Kalvero.VariantSwitcher.Tests;

public class LibraryJsonTests
{
    [Fact]
    public void Members_match_by_exact_name_and_texts_stay_as_written()
    {
        var init = LibraryJson.ReadMega(Fixture.Mega)["init"];

        Assert.Null(init.MaterialList);
        Assert.Null(init.ResetList);
        // A JSON reader that recognises dates would turn this text into a date and could write it
        // back in another format.
        Assert.Equal("2024-05-01T10:00:00", init.Description);
        Assert.Equal("", LibraryJson.ReadMega(Fixture.Mega)["C1"].Description);
    }

    [Fact]
    public void Maps_keep_the_order_of_the_text()
    {
        var definition = LibraryJson.ReadMega("""{ "X": { "MaterialList": { "b": "1", "a": "2", "c": "3" }, "MaterialDoubleValues": { "m": { "z": 1, "y": 0.5 } } } }""")["X"];

        Assert.Equal(["b", "a", "c"], definition.MaterialList!.Keys);
        Assert.Equal(["z", "y"], definition.MaterialDoubleValues!["m"].Keys);
        Assert.Equal(0.5, definition.MaterialDoubleValues["m"]["y"]);
    }

    [Fact]
    public void Missing_slots_and_lists_read_as_empty()
    {
        // "rim" differs from Rim in case and is ignored, so the slot stays empty. The Options
        // member of the text is not taken over either.
        var configuration = LibraryJson.ReadCarConfiguration("""{ "rim": "R9", "Options": [ "SPORT" ] }""");
        var types = LibraryJson.ReadOptionTypes("""{ "rims": [ "R1" ] }""");

        Assert.Equal(["", "", "", ""], new[] { configuration.Color_ext, configuration.Color_int, configuration.Rim, configuration.Seats });
        Assert.Empty(configuration.Options);
        Assert.Empty(types.extColors);
        Assert.Empty(types.seats);
        Assert.Equal(["R1"], types.rims);
    }

    /// <summary>
    /// Among the rejected texts are a quoted "true" where a boolean belongs, a single string where
    /// a list belongs, and a second object after the first.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("""{ "X": { "AssetList": { "a": "true" } } }""")]
    [InlineData("""{ "X": { "ResetList": "A" } }""")]
    [InlineData("""{ "X": 3 }""")]
    [InlineData("""{ } { }""")]
    public void Unreadable_mega_texts_fail(string text)
    {
        Assert.ThrowsAny<JsonException>(() => new VariantResolver(text));
    }

    [Fact]
    public void A_malformed_text_fails_the_resolver_with_either_constructor()
    {
        Assert.ThrowsAny<JsonException>(() => new VariantResolver(Fixture.Malformed));
        // The first text is valid here, so the failure can only come from the package list.
        Assert.ThrowsAny<JsonException>(() => new VariantResolver(Fixture.Mega, Fixture.Malformed));
    }
}
