/*
 * Configures a placed car through the tool menu and checks each pick in several places: the car's
 * parts and paint, CarConfigRx, the lists and the analytics file. Tools are opened by index, with
 * 0 for colours, 1 for rims, 3 for x-ray and 5 for the return to the configurator. Some tests swap
 * the static browser launcher or graphics backend, and they restore it in a finally block so that
 * later tests are not affected.
 */
using System.Numerics;
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Journeys;
using static KalveroLens.Journeys.ConfigureRoads;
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
    /// <summary>Agrees to share usage data in the side menu, so the picks are written to the analytics file.</summary>
    private static void ShareUsageData(UserDriver user)
    {
        user.Tap("Menu");
        user.Tap("Switch");
        user.PressKey(KeyCode.Escape);
        // The menu must be gone before the caller taps a tool, or the tap could land on the menu.
        user.WaitUntil(() => !Shown(SideMenu.Name), "the side menu to close");
    }

    /// <summary>
    /// Reads the whole file again on each call, so a check sees the events written so far. Before
    /// the first event there is no file, and the empty list makes a Contains check fail plainly
    /// instead of throwing.
    /// </summary>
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

        TapTool(user, 0);
        user.WaitUntil(() => Shown(OptionLists.ColoursMenu), "the colours");
        user.WaitForText("Colours");
        // Runs from the last colour to the first, so the car ends up in ExteriorColours[0]. The
        // check after the rim switch relies on that colour still being on the car.
        for (var i = ExteriorColours.Length - 1; i >= 0; i--)
        {
            var (code, name, hex) = ExteriorColours[i];
            // In plane mode the first cell is the camera colour picker.
            TapCell(user, "Exterior", i + 1);
            user.WaitForText(name);
            // The stored code and the visible paint are compared separately, because either could
            // change without the other.
            Assert.Equal(code, CarConfigRx.CurrentConfiguration.colorExterior);
            Assert.Equal(hex, Hex(PaintColour()));
        }
        Assert.Contains(AnalyticsLines(app), l => l.Contains("select_option") && l.Contains("color-quartz grey") && l.Contains("kalvero lens/ar-mode/colors"));

        // Pins the seat material before the pick, so the change to QA below is proven to come from
        // the tap.
        Assert.Equal("INT_Seat_FZ", Part("Q47_Int_Seat_Front_Left").GetComponent<MeshRenderer>()!.SharedMaterials[0]!.Name);
        TapCell(user, "Interior", 1);
        Assert.Equal("QA", CarConfigRx.CurrentConfiguration.colorInterior);
        Assert.Equal("INT_Seat_QA", Part("Q47_Int_Seat_Front_Left").GetComponent<MeshRenderer>()!.SharedMaterials[0]!.Name);

        TapTool(user, 1);
        // Waits for both halves of the swap, since the two lists must not stay open together.
        user.WaitUntil(() => Shown(OptionLists.RimsMenu) && !Shown(OptionLists.ColoursMenu), "the rims in place of the colours");
        // Records the rim fitted at the start. Each rim check compares the full list of visible
        // groups, so an old rim left showing next to the new one would fail.
        Assert.Equal(["C3P"], ShownRimGroups());
        TapCell(user, "Rims", 1);
        user.WaitForText("19-inch alloy wheels, multi-spoke");
        Assert.Equal(["C4M"], ShownRimGroups());
        // A rim switch re-resolves the materials; the chosen colour stays.
        Assert.Equal("#1F4E79", Hex(PaintColour()));
        Assert.Contains(AnalyticsLines(app), l => l.Contains("rim-19-inch alloy wheels, multi-spoke") && l.Contains("kalvero lens/ar-mode/rims"));
        Assert.Contains(AnalyticsLines(app), l => l.Contains("press_nav") && l.Contains("radial-rims"));

        TapTool(user, 3);
        user.WaitUntil(() => Shown(OptionLists.XRayMenu), "the x-ray parts");
        TapCell(user, "XRay", 1);
        Assert.True(Part("XRay_Battery").ActiveInHierarchy, "the battery's x-ray view");
        // The x-ray view works by hiding the body as well as showing the part. Both are checked,
        // because a part inside a visible body could not be seen.
        Assert.False(Part("Q47_Ext_Body").ActiveInHierarchy, "the body in the x-ray view");
        TapCell(user, "XRay", 0);
        Assert.True(Part("XRay_Chassis").ActiveInHierarchy && !Part("XRay_Battery").ActiveInHierarchy, "the chassis in place of the battery");
        Assert.Contains(AnalyticsLines(app), l => l.Contains("press_button") && l.Contains("chassis and suspension") && l.Contains("kalvero lens/ar-mode/tech"));

        // Another tool closes the x-ray list, and the car comes back whole.
        TapTool(user, 0);
        user.WaitUntil(() => !Shown(OptionLists.XRayMenu), "the x-ray list to close");
        Assert.True(Part("Q47_Ext_Body").ActiveInHierarchy, "the body after the x-ray view");
        Assert.False(Part("XRay_Chassis").ActiveInHierarchy, "the chassis after the x-ray view");
        // Leaving the x-ray view must bring back the chosen rim, not the one the car came with.
        Assert.Equal(["C4M"], ShownRimGroups());
    }

    [Fact]
    public void The_return_tool_opens_the_configurator_with_the_market_the_car_and_the_chosen_rim_and_colour()
    {
        var opened = new List<string>();
        var launcher = SystemBrowserLauncher.Launcher;
        // Collects the addresses instead of starting a browser. The real launcher is kept above
        // and put back in the finally block.
        SystemBrowserLauncher.Launcher = uri => opened.Add(uri.OriginalString);
        try
        {
            using var app = new JourneyWorld(server, locale: "en-GB");
            var user = app.User;
            PlaceCar(user);
            ShareUsageData(user);
            TapTool(user, 0);
            // Cell 0 is the camera picker, so cell 3 is the third colour in the list.
            TapCell(user, "Exterior", 3);
            user.WaitForText("Obsidian Black");
            TapTool(user, 1);
            TapCell(user, "Rims", 1);
            user.WaitForText("19-inch alloy wheels, multi-spoke");

            TapTool(user, 5);
            user.WaitForText("Return to the online configurator with the rim and colour you chose here?");
            // Opening the tool only asks the question; nothing may reach the browser before "OK".
            Assert.Empty(opened);
            user.Tap("OK");
            // The whole address is compared: market and language come from the en-GB locale, the
            // order type from the car, and the two options from the rim and colour picked above.
            // The list form also proves that it was opened just once.
            Assert.Equal(["https://configurator.kalvero.example/vlo_euro/ccCall.do?call-type=augmentedReality&userID=GB&lang=en&ORDERTYPE=Q47S20A0&option1=C4M&option2=Y9Y9"], opened);
            Assert.Contains(AnalyticsLines(app), l => l.Contains("press_nav") && l.Contains("radial-backtovlo"));
            Assert.False(user.Sees("The browser could not be opened, so the online configurator cannot be shown."));
        }
        finally
        {
            SystemBrowserLauncher.Launcher = launcher;
        }
    }

    [Fact]
    public void A_browser_that_cannot_be_opened_is_said_so_and_the_car_stays()
    {
        var launcher = SystemBrowserLauncher.Launcher;
        // Throws the kind of exception that a failed process start raises, so the app's handling
        // of it is exercised without touching the system.
        SystemBrowserLauncher.Launcher = _ => throw new System.ComponentModel.Win32Exception("no opener");
        try
        {
            using var app = new JourneyWorld(server, locale: "en-GB");
            var user = app.User;
            PlaceCar(user);
            TapTool(user, 5);
            user.WaitForText("Return to the online configurator with the rim and colour you chose here?");
            user.Tap("OK");
            user.WaitForText("The browser could not be opened, so the online configurator cannot be shown.");
            user.Tap("OK");
            // Waits for the notice to go, so the screen check below is made on the AR screen and
            // not under an open dialog.
            user.WaitUntil(() => !user.Sees("The browser could not be opened, so the online configurator cannot be shown."), "the notice closed");
            Assert.True(app.Screens.IsCurrentScreen(ARScreen.Name));
        }
        finally
        {
            SystemBrowserLauncher.Launcher = launcher;
        }
    }

    /// <summary>What the phone's camera shows where the picker samples: one colour all over.</summary>
    private sealed class CameraImage : IGraphicsBackend
    {
        /// <summary>
        /// Can be changed while a test runs, which stands for pointing the phone at another
        /// surface.
        /// </summary>
        public (byte R, byte G, byte B) Colour { get; set; }

        public void RenderCamera(Camera camera) { }
        public byte[] ReadPixels(RenderTexture texture) => new byte[texture.Width * texture.Height * 4];
        public void ReleaseRenderTexture(RenderTexture texture) { }
        public Texture2D? CaptureScreen() => null;

        /// <summary>
        /// Fills the requested area with the current colour at four bytes a pixel, fully opaque. A
        /// 2 by 2 area is 16 bytes, written at offsets 0, 4, 8 and 12, so averaging or sampling it
        /// gives back the same colour.
        /// </summary>
        public byte[]? ReadScreenPixels(int x, int y, int width, int height)
        {
            var pixels = new byte[width * height * 4];
            for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (Colour.R, Colour.G, Colour.B, 255);
            return pixels;
        }
    }

    [Fact]
    public void The_camera_picker_paints_the_car_live_keeps_the_colour_on_accept_and_restores_it_on_a_release_elsewhere()
    {
        var opened = new List<string>();
        var launcher = SystemBrowserLauncher.Launcher;
        var backend = GraphicsBackend.Current;
        var camera = new CameraImage { Colour = (204, 102, 51) };
        SystemBrowserLauncher.Launcher = uri => opened.Add(uri.OriginalString);
        // Replaced before the world is created, so the app reads the fake camera from its first
        // frame.
        GraphicsBackend.Current = camera;
        try
        {
            using var app = new JourneyWorld(server, locale: "en-GB");
            var user = app.User;
            PlaceCar(user);
            TapTool(user, 0);

            // The first cell opens the picker; the paint follows what the camera sees.
            PressCell(user, "Exterior", 0);
            user.WaitForScreen(ColorPicker.Name);
            user.WaitForText("Point the phone at any surface to paint the car in its colour");
            // 204, 102 and 51 are CC, 66 and 33 in hex, so this text is the camera's colour
            // unchanged.
            user.WaitUntil(() => Hex(PaintColour()) == "#CC6633", "the paint to follow the camera");
            user.Tap("Keep this colour");
            user.WaitForScreen(ARScreen.Name);
            // A picked colour has no option code, so the configuration keeps its hex text in the
            // place of one.
            Assert.Equal("#CC6633", CarConfigRx.CurrentConfiguration.colorExterior);
            Assert.Equal("#CC6633", Hex(PaintColour()));

            // Pointed at something green, but the finger lifts on the room, not on the button: the paint goes back.
            camera.Colour = (0, 200, 0);
            PressCell(user, "Exterior", 0);
            user.WaitForScreen(ColorPicker.Name);
            // The live paint must really turn green first, or the later check that the old colour
            // came back would prove nothing.
            user.WaitUntil(() => Hex(PaintColour()) == "#00C800", "the paint to follow the camera");
            // Lifts the finger on a point away from the keep button, which counts as a cancel. The
            // paint and the stored colour must both return to the last accepted value.
            user.TapAt(new Vector2(Screen.Width / 2f, Screen.Height * 0.7f));
            user.WaitForScreen(ARScreen.Name);
            Assert.Equal("#CC6633", Hex(PaintColour()));
            Assert.Equal("#CC6633", CarConfigRx.CurrentConfiguration.colorExterior);

            // A rim switch resolves the car's materials again; the picked colour is painted again.
            TapTool(user, 1);
            TapCell(user, "Rims", 1);
            Assert.Equal(["C4M"], ShownRimGroups());
            Assert.Equal("#CC6633", Hex(PaintColour()));

            TapTool(user, 5);
            user.Tap("OK");
            // The hash of the hex colour is escaped as %23, since a bare one would start the
            // address's fragment and cut the colour off from the query.
            Assert.Equal(["https://configurator.kalvero.example/vlo_euro/ccCall.do?call-type=augmentedReality&userID=GB&lang=en&ORDERTYPE=Q47S20A0&option1=C4M&option2=%23CC6633"], opened);
        }
        finally
        {
            GraphicsBackend.Current = backend;
            SystemBrowserLauncher.Launcher = launcher;
        }
    }

    [Fact]
    public void Back_closes_an_open_sub_menu_first_and_only_then_leaves_the_AR_screen()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        PlaceCar(user);

        // Pairs each tool index with the list it opens, so the same steps are run for the three
        // sub menus.
        foreach (var (tool, menu) in new[] { (0, OptionLists.ColoursMenu), (1, OptionLists.RimsMenu), (3, OptionLists.XRayMenu) })
        {
            TapTool(user, tool);
            user.WaitUntil(() => Shown(menu), menu);
            user.PressKey(KeyCode.Escape);
            user.WaitUntil(() => !Shown(menu), $"{menu} to close");
            // Gives a second step back time to show itself, in case one key press closed the list
            // and left the screen as well.
            user.Step(10);
            Assert.True(app.Screens.IsCurrentScreen(ARScreen.Name), $"back with {menu} open left the AR screen");
        }

        user.PressKey(KeyCode.Escape);
        user.WaitForScreen(HomeScreen.Name);
    }

    [Fact]
    public void Show_on_the_loaded_car_keeps_the_picks_in_the_lists_as_on_the_car()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        PlaceCar(user);
        TapTool(user, 0);
        TapCell(user, "Exterior", 3);
        TapTool(user, 1);
        TapCell(user, "Rims", 1);
        // Confirms the picks before leaving, so a later mismatch points at the return and not at
        // the picking.
        Assert.Equal(("Y9Y9", "C4M"), (CarConfigRx.CurrentConfiguration.colorExterior, CarConfigRx.CurrentConfiguration.rim));

        // Home, the same car again, "Show": nothing is loaded, the car is placed again.
        user.PressKey(KeyCode.Escape);
        // The first press closes only the open list. The second may follow once it has closed, and
        // is the one that leaves the AR screen.
        user.WaitUntil(() => !Shown(OptionLists.RimsMenu), "the rims to close");
        user.PressKey(KeyCode.Escape);
        user.WaitForScreen(HomeScreen.Name);
        user.Tap(AppRoads.Model);
        user.Tap(AppRoads.Derivative);
        user.Tap("Show");
        user.WaitForScreen(PlaceScreen.Name);
        user.TapAt(new Vector2(Screen.Width / 2f, Screen.Height * 0.4f));
        user.WaitForScreen(ARScreen.Name);

        // This is the paint of the Obsidian Black picked above. The car is checked before the
        // lists are opened, so opening them cannot be what restored it.
        Assert.Equal("#16171A", Hex(PaintColour()));
        Assert.Equal(["C4M"], ShownRimGroups());
        TapTool(user, 0);
        user.WaitForText("Obsidian Black");
        // Index 3 counts the camera picker in cell 0, just as the pick above did.
        Assert.Equal(3, Carousel("Exterior").SelectedIndex);
        TapTool(user, 1);
        user.WaitForText("19-inch alloy wheels, multi-spoke");
        Assert.Equal(1, Carousel("Rims").SelectedIndex);
    }

    /// <summary>
    /// Finds a list by its object's name among the active ones, so its menu must be open when this
    /// is called; otherwise Single throws.
    /// </summary>
    private static KalveroIconScrollView Carousel(string name) =>
        EngineObject.FindObjectsOfType<KalveroIconScrollView>().Single(v => v.SceneObject.Name == name);

    [Fact]
    public void A_resolved_code_shows_its_colour_and_rim_on_the_preview_and_selects_its_car_in_the_catalogue()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        AppRoads.ReachHome(user);

        // What the code screens do with a code the service resolved: keep it, show the preview and fill it.
        var loader = KalveroLens.App.Configuration.Codes.KalveroCodeLoadDerivative.Instance ?? new SceneObject("Code Loader").AddComponent<KalveroLens.App.Configuration.Codes.KalveroCodeLoadDerivative>();
        // Hands over a ready answer as the service callback would, so no request is made and the
        // test covers only what follows a resolved code.
        loader.ResponseCallback(KalveroLens.App.Configuration.Codes.KalveroCodeGetXMLSoap.CodeResponse.KCodeSuccessful, new KalveroLens.App.Configuration.Codes.KalveroCodeGetXMLSoap.CodeConfiguration
        {
            orderType = "Q47S20A0",
            color = "A2A2",
            equipment = [new() { code = "C4M" }],
        });
        app.Screens.ShowOverlayScreen(ConfigurationPreview.Name);
        // The overlay gets two frames to appear before its component is looked up and used on the
        // next line.
        user.Step(2);
        EngineObject.FindObjectOfType<UIConfigurationPreview>()!.ShowConfiguration();

        user.WaitForText("Your configuration");
        user.WaitForText("Glacier White");
        user.WaitForText("19-inch alloy wheels, multi-spoke");
        Assert.Equal("Q47S20A0", AppState.selectedUIDerivative.Value?.OrderType);
        // Compares by reference: the selected car must be the very object held in the selected
        // model's catalogue entry, since an equal copy would not be matched as the selected one.
        Assert.Contains(AppState.selectedUIModel.Value!.SubModels!.SelectMany(m => m.Derivatives!), d => ReferenceEquals(d, AppState.selectedUIDerivative.Value));
    }
}
