/*
 * Supplies the inputs and the recording helper that the variant tests share. Fixture reads JSON
 * texts from the Fixtures folder beside the test binaries and builds car configurations from them.
 * ResultRecorder subscribes to a VariantResolver's events and keeps the latest copy of each map,
 * together with the order in which the events fired.
 */
using Data;

namespace Wexmoor.Kalvero.VariantSwitcher.Tests;

/// <summary>The small test car's JSON texts and names.</summary>
internal static class Fixture
{
    public static readonly string[] ObjectNames = ["body", "glass", "door_glass_l", "door_l", "wheel_fl", "rim_R1", "rim_R2", "spoiler"];

    public static readonly string[] MaterialNames = ["Paint_Red", "Paint_Blue", "Seat_Front", "Glass_Clear", "Glass_Tint", "Glass_Dark", "Door_Paint", "Ref_Leather", "Ref_Metallic"];

    /// <summary>
    /// Read from disk on each access, as are the other texts, so a test gets no state left behind
    /// by another.
    /// </summary>
    public static string Mega => Text("visualDefinitionsMega.json");

    public static string Packages => Text("packageList.json");

    public static string DefaultConfiguration => Text("defaultConfiguration.json");

    public static string OptionLists => Text("optionLists.json");

    public static string DefaultGeometry => Text("defaultGeometry.json");

    public static string Malformed => Text("malformed.json");

    public static string Text(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    /// <summary>
    /// Returns a new object per call, so a test may switch codes on it freely. Without option types
    /// GetOptionType reports GenericOption for the codes the lists would otherwise place in a slot.
    /// </summary>
    public static CarConfiguration NewConfiguration(bool withOptionTypes = true)
    {
        var configuration = LibraryJson.ReadCarConfiguration(DefaultConfiguration);
        if (withOptionTypes)
        {
            configuration.OptionTypes = LibraryJson.ReadOptionTypes(OptionLists);
        }
        return configuration;
    }
}

/// <summary>Copies what the resolver hands out, since its maps are reused on the next call.</summary>
internal sealed class ResultRecorder
{
    public ResultRecorder(VariantResolver resolver)
    {
        // The event name is noted before the map is copied, and the copy keeps the results
        // readable after a later call has refilled the resolver's own map.
        resolver.SetActiveAssetStates += map => { Events.Add("assets"); Assets = new(map); };
        resolver.SetActiveMeshStates += map => { Events.Add("meshes"); Meshes = new(map); };
        resolver.SetMaterialsOnSceneObjects += map => { Events.Add("materials"); Materials = new(map); };
        resolver.SetMaterialProperties += map => { Events.Add("properties"); Properties = new(map); };
        resolver.LogError += Errors.Add;
    }

    public List<string> Events { get; } = [];

    public List<string> Errors { get; } = [];

    public Dictionary<string, bool> Assets { get; private set; } = [];

    public Dictionary<string, bool> Meshes { get; private set; } = [];

    public Dictionary<string, string> Materials { get; private set; } = [];

    public Dictionary<string, string> Properties { get; private set; } = [];

    /// <summary>
    /// Needed between two calls when a test looks at the second alone, since Events and Errors keep
    /// growing until they are cleared.
    /// </summary>
    public void Clear()
    {
        Events.Clear();
        Errors.Clear();
        Assets = [];
        Meshes = [];
        Materials = [];
        Properties = [];
    }
}
