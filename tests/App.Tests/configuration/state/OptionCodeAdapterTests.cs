/*
 * Checks the way option codes travel from typed or configured text to the variant switcher.
 * BuildSwitchText is tested alone for splitting, transcoding and suffixes; SwitchVariantsLogged is
 * then run on a real switcher, and finally the test panel drives it through a button press. The
 * transcoding table is the static CarConfigRx.PluginManagementOptions, which must be filled before
 * a code is switched.
 */
using KalveroLens.Engine;
using Wexmoor.Kalvero.Configuration;

namespace KalveroLens.App.Tests.Configuration.State;

public class OptionCodeAdapterTests
{
    public static TheoryData<string, bool, string> Conversions => new()
    {
        { "A", true, "A_on" },
        { "A+B,C", true, "A_on,Z_on,C_on" },
        { "X+Y", false, "X_off,Y_off" },
        // Empty parts stay as bare suffixes; only trailing commas go.
        { "A,,C", true, "A_on,_on,C_on" },
        { "A,", true, "A_on,_on" },
        // A table value goes in unchanged, with one suffix at its end.
        { "D", true, "P,Q_on" },
        { "A_B", false, "A_B_off" },
    };

    /// <summary>
    /// Example: "A+B,C" splits into A, B and C, B is looked up as Z, and each part gets _on before
    /// they are joined with commas. Codes absent from the table pass through unchanged. D shows
    /// that a looked-up value is not split again: "P,Q" gets one suffix.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void Codes_are_split_on_comma_and_plus_transcoded_and_suffixed(string codes, bool on, string expected)
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        CarConfigRx.PluginManagementOptions = new Dictionary<string, string> { ["B"] = "Z", ["D"] = "P,Q" };

        Assert.Equal(expected, VariantSwitcherExt.BuildSwitchText(codes, on));
    }

    [Fact]
    public void The_switcher_receives_the_transcoded_codes_and_an_empty_text_only_logs()
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        var root = new SceneObject("car");
        var spoiler = new SceneObject("spoiler");
        spoiler.Transform.SetParent(root.Transform, false);
        // Starts hidden so that only a successful switch can make it active; the empty text in
        // between must leave it hidden.
        spoiler.SetActive(false);
        var switcher = root.AddComponent<global::VariantSwitcher>();
        switcher.Initialize(root, [new Material { Name = "M" }], """{"SPOILER":{"MeshList":{"spoiler":true}}}""", "", """{"Rim":""}""", """{}""");
        CarConfigRx.PluginManagementOptions = new Dictionary<string, string> { ["SP"] = "SPOILER" };

        switcher.SwitchVariantsLogged("", false);
        Assert.False(spoiler.ActiveSelf);
        Assert.Equal(1, world.Count("switch off: "));

        switcher.SwitchVariantsLogged("SP", true);
        Assert.True(spoiler.ActiveSelf);
        // The log shows the code as passed in, SP, while the switcher acted on SPOILER.
        Assert.Equal(1, world.Count("switch on: SP"));
    }

    [Fact]
    public void The_test_panel_shows_the_last_log_line_of_its_switch()
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        var socket = new SceneObject(CarConfigRx.ModelSocketName);
        socket.AddComponent<Zandrel.UtilityKit.Socket>();
        var switcher = socket.AddComponent<global::VariantSwitcher>();
        // M is the only material supplied, so switching A cannot find Nope and is certain to cause
        // the warning the panel should display.
        switcher.Initialize(socket, [new Material { Name = "M" }], """{"A":{"MaterialList":{"Socket[model]":"Nope"}}}""", "", """{"Rim":""}""", """{}""");
        var panel = new SceneObject("panel");
        var field = panel.AddComponent<KalveroLens.Engine.UI.InputField>();
        var label = new SceneObject("log").AddComponent<KalveroLens.Engine.UI.Label>();
        var on = new SceneObject("on").AddComponent<KalveroLens.Engine.UI.Button>();
        var input = panel.AddComponent<OptionCodeInput>();
        input.TextField = field;
        input.TextLog = label;
        input.SwitchOnButton = on;
        // Gives the panel a frame with its fields already assigned before the button is pressed.
        world.Step();

        field.Text = "a";
        on.Press();

        // The typed code is switched in upper case; the library's warning on the unknown material comes last.
        Assert.StartsWith("Warning with Couldn't find any material with the name Nope\n", label.Text, StringComparison.Ordinal);
        Assert.Equal(1, world.Count("switch on: A"));
    }
}
