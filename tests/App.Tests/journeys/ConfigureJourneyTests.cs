using System.Numerics;
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Journeys;
using KalveroLens.Platform;
using KalveroLens.Platform.AR;
using Wexmoor.Kalvero.Configuration;
using Zandrel.AnalyticsKit;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Journeys;

/// <summary>The placed car configured through the tool menu and the option lists, as a user does it.</summary>
[Collection(JourneyCollection.Name)]
public sealed class ConfigureJourneyTests(SampleServer server)
{
    /// <summary>Downloads the car and places it on the floor with a tap.</summary>
    internal static void PlaceCar(UserDriver user, string model = AppRoads.Model, string derivative = AppRoads.Derivative)
    {
        AppRoads.ReachHome(user);
        user.Tap(model);
        user.Tap(derivative);
        user.Tap("Download");
        user.WaitForScreen(PlaceScreen.Name);
        AppRoads.PlaceTheCar(user);
        user.WaitForScreen(ARScreen.Name);
        user.Step(10);
    }

    /// <summary>Agrees to share usage data in the side menu, so the picks are written to the analytics file.</summary>
    internal static void ShareUsageData(UserDriver user)
    {
        user.Tap("Menu");
        user.Tap("Switch");
        user.PressKey(KeyCode.Escape);
        user.WaitUntil(() => !Shown(SideMenu.Name), "the side menu to close");
    }

    /// <summary>Taps the cell of a carousel that shows entry <paramref name="index"/> and waits for the carousel to settle on it.</summary>
    internal static void TapCell(JourneyWorld app, string carousel, int index)
    {
        KalveroIconScrollView View() => EngineObject.FindObjectsOfType<KalveroIconScrollView>().Single(v => v.SceneObject.Name == carousel);
        app.User.WaitUntil(() => View().Cells.Any(c => c.Index == index && c.IsActiveAndEnabled), $"cell {index} of {carousel}");
        var cell = View().Cells.First(c => c.Index == index && c.IsActiveAndEnabled);
        app.User.TapAt(cell.RectTransform.GetScreenRect().Center);
        app.User.WaitUntil(() => View().SelectedIndex == index && !View().ActiveScroller.IsScrolling, $"{carousel} to settle on {index}");
        app.User.Step(3);
    }

    /// <summary>Taps a tool by its place among the shown tools.</summary>
    internal static void TapTool(JourneyWorld app, int tool)
    {
        var menu = EngineObject.FindObjectsOfType<KalveroToolScrollSetup>().Single(s => s.SceneObject.Name == ToolMenu.Name);
        var cell = menu.CellItems.Select((c, i) => (c.originalIndex, i)).Single(c => c.originalIndex == tool).i;
        TapCell(app, ToolMenu.Name, cell);
    }

    /// <summary>The sample car's exterior colours in list order, with their names and the colour table's values.</summary>
    private static readonly (string Code, string Name, string Hex)[] ExteriorColours =
    [
        ("L5L5", "Fjord Blue", "#1F4E79"),
        ("A2A2", "Glacier White", "#F2F3F0"),
        ("Y9Y9", "Obsidian Black", "#16171A"),
        ("S3S3", "Quartz Grey", "#8A8D91"),
    ];

    private static SceneObject Socket => SocketRegistry.FindSocket("Socket[model]")?.SceneObject ?? throw new JourneyException("no car is loaded");

    /// <summary>The colour of the car's paint, as the body's material has it now.</summary>
    internal static Color PaintColour()
    {
        var renderers = Socket.GetComponentsInChildren<MeshRenderer>();
        var paint = renderers.SelectMany(r => r.SharedMaterials).FirstOrDefault(m => m is not null && m.Name.StartsWith("EXT_Carpaint", StringComparison.Ordinal))
            ?? throw new JourneyException("the car has no paint material");
        return paint.GetColor("_Color");
    }

    internal static string Hex(Color colour)
    {
        var (r, g, b, _) = colour.ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}";
    }

    /// <summary>The names of the car's rim groups that are shown.</summary>
    private static List<string> ShownRimGroups() =>
        Socket.GetComponentsInChildren<Transform>().Select(t => t.SceneObject).Where(o => o.Name.Contains("Ext_Rim_", StringComparison.Ordinal) && o.ActiveInHierarchy)
            .Select(o => o.Name[(o.Name.IndexOf("Ext_Rim_", StringComparison.Ordinal) + "Ext_Rim_".Length)..]).Distinct().ToList();

    private static bool Shown(string overlay) =>
        EngineObject.FindObjectsOfType<BaseUIScreen>(includeInactive: true).Any(s => s.Name == overlay && s.SceneObject.ActiveInHierarchy);

    private static List<string> AnalyticsLines(JourneyWorld app)
    {
        var file = Path.Combine(app.DataDir, MobileAnalyticsService.EventFileName);
        return File.Exists(file) ? File.ReadAllLines(file).ToList() : [];
    }

    [Fact]
    public void Every_exterior_colour_interior_and_rim_is_picked_from_the_lists_and_changes_the_car()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        PlaceCar(user);
        ShareUsageData(user);

        TapTool(app, 0);
        user.WaitUntil(() => Shown(OptionLists.ColoursMenu), "the colours");
        user.WaitForText("Colours");
        for (var i = ExteriorColours.Length - 1; i >= 0; i--)
        {
            var (code, name, hex) = ExteriorColours[i];
            // In plane mode the first cell is the camera colour picker.
            TapCell(app, "Exterior", i + 1);
            user.WaitForText(name);
            Assert.Equal(code, CarConfigRx.CurrentConfiguration.colorExterior);
            Assert.Equal(hex, Hex(PaintColour()));
        }
        Assert.Contains(AnalyticsLines(app), l => l.Contains("select_option") && l.Contains("color-quartz grey") && l.Contains("kalvero lens/ar-mode/colors"));

        Assert.Equal("INT_Seat_FZ", Part("Q47_Int_Seat_Front_Left").GetComponent<MeshRenderer>()!.SharedMaterials[0]!.Name);
        TapCell(app, "Interior", 1);
        Assert.Equal("QA", CarConfigRx.CurrentConfiguration.colorInterior);
        Assert.Equal("INT_Seat_QA", Part("Q47_Int_Seat_Front_Left").GetComponent<MeshRenderer>()!.SharedMaterials[0]!.Name);

        TapTool(app, 1);
        user.WaitUntil(() => Shown(OptionLists.RimsMenu) && !Shown(OptionLists.ColoursMenu), "the rims in place of the colours");
        Assert.Equal(["C3P"], ShownRimGroups());
        TapCell(app, "Rims", 1);
        user.WaitForText("19-inch alloy wheels, multi-spoke");
        Assert.Equal(["C4M"], ShownRimGroups());
        // A rim switch re-resolves the materials; the chosen colour stays.
        Assert.Equal("#1F4E79", Hex(PaintColour()));
        Assert.Contains(AnalyticsLines(app), l => l.Contains("rim-19-inch alloy wheels, multi-spoke") && l.Contains("kalvero lens/ar-mode/rims"));
        Assert.Contains(AnalyticsLines(app), l => l.Contains("press_nav") && l.Contains("radial-rims"));

        TapTool(app, 3);
        user.WaitUntil(() => Shown(OptionLists.XRayMenu), "the x-ray parts");
        TapCell(app, "XRay", 1);
        Assert.True(Part("XRay_Battery").ActiveInHierarchy, "the battery's x-ray view");
        Assert.False(Part("Q47_Ext_Body").ActiveInHierarchy, "the body in the x-ray view");
        TapCell(app, "XRay", 0);
        Assert.True(Part("XRay_Chassis").ActiveInHierarchy && !Part("XRay_Battery").ActiveInHierarchy, "the chassis in place of the battery");
        Assert.Contains(AnalyticsLines(app), l => l.Contains("press_button") && l.Contains("chassis and suspension") && l.Contains("kalvero lens/ar-mode/tech"));

        // Another tool closes the x-ray list, and the car comes back whole.
        TapTool(app, 0);
        user.WaitUntil(() => !Shown(OptionLists.XRayMenu), "the x-ray list to close");
        Assert.True(Part("Q47_Ext_Body").ActiveInHierarchy, "the body after the x-ray view");
        Assert.False(Part("XRay_Chassis").ActiveInHierarchy, "the chassis after the x-ray view");
        Assert.Equal(["C4M"], ShownRimGroups());
    }

    private static SceneObject Part(string name) =>
        Socket.GetComponentsInChildren<Transform>(true).Select(t => t.SceneObject).FirstOrDefault(o => o.Name == name) ?? throw new JourneyException($"the car has no part {name}");

    [Fact]
    public void The_return_tool_opens_the_configurator_with_the_market_the_car_and_the_chosen_rim_and_colour()
    {
        var opened = new List<string>();
        var launcher = SystemBrowserLauncher.Launcher;
        SystemBrowserLauncher.Launcher = uri => opened.Add(uri.OriginalString);
        try
        {
            using var app = new JourneyWorld(server, locale: "en-GB");
            var user = app.User;
            PlaceCar(user);
            ShareUsageData(user);
            TapTool(app, 0);
            TapCell(app, "Exterior", 3);
            user.WaitForText("Obsidian Black");
            TapTool(app, 1);
            TapCell(app, "Rims", 1);
            user.WaitForText("19-inch alloy wheels, multi-spoke");

            TapTool(app, 5);
            user.WaitForText("Return to the online configurator with the rim and colour you chose here?");
            Assert.Empty(opened);
            user.Tap("OK");
            Assert.Equal(["https://configurator.kalvero.example/vlo_euro/ccCall.do?call-type=augmentedReality&userID=GB&lang=en&ORDERTYPE=Q47S20A0&option1=C4M&option2=Y9Y9"], opened);
            Assert.Contains(AnalyticsLines(app), l => l.Contains("press_nav") && l.Contains("radial-backtovlo"));
        }
        finally
        {
            SystemBrowserLauncher.Launcher = launcher;
        }
    }
}
