using KalveroLens.App.AR.Tracking;
using KalveroLens.App.Catalogue;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The scene the app starts with: its services, the screen stack with every screen and overlay, the title bar,
/// the dialogs and the plugs to the AR scene, which it makes loadable by name.
/// </summary>
public static class StartScene
{
    /// <summary>The additional scenes the start scene loads beside itself: the AR scene, hidden until a car is shown.</summary>
    public const string AdditionalScenes = """{"scenes":[{"type":1,"active":false,"value":"AR"}]}""";

    /// <summary>
    /// Adds the start scene's objects to the active scene and makes the AR scene loadable; <paramref name="server"/>
    /// is the value of "%server", as the launcher decides where content comes from before the settings download starts.
    /// </summary>
    public static IReadOnlyList<SceneObject> Load(string? server = null)
    {
        RegisterComponentTypes();
        ARScene.Register();
        var ui = AppUi.Begin();
        try
        {
            var roots = Build(ui, server ?? "");
            ui.Finish();
            KalveroLens.App.Configuration.Codes.CodeRoad.Install();
            return roots;
        }
        finally
        {
            ui.Dispose();
        }
    }

    /// <summary>The start scene's objects in the composition (not finished); the term check walks them.</summary>
    public static IReadOnlyList<SceneObject> Build(Ui ui, string server)
    {
        var shellEarly = new StartShell();
        var services = Services(ui, server, shellEarly);
        var eventSystem = new SceneObject("EventSystem");
        eventSystem.AddComponent<EventSystem>();
        var shell = shellEarly;

        var loading = LoadingScreen.Build(ui);
        var home = HomeScreen.Build(ui, shell);
        var derivatives = DerivativesScreen.Build(ui, shell);
        var download = DownloadOverlay.Build(ui, shell);
        var scan = ScanScreen.Build(ui, shell);
        var place = PlaceScreen.Build(ui, shell);
        var ar = ARScreen.Build(ui, shell);
        var carScreens = CarHandling.Screens(ui, shell, ar);
        var enterCode = EnterCodeScreen.Build(ui, shell);
        var scanCode = ScanCodeScreen.Build(ui, shell);
        var quiz = QuizScreen.Build(ui, shell, ar);
        var drive = DriveScreen.Build(ui, shell, ar.GetComponent<BaseUIScreen>()!);
        var hotspots = HotspotScreen.Build(ui, shell, ar.GetComponent<BaseUIScreen>()!);
        var picker = ColorPicker.Build(ui, shell);
        var debug = DebugOverlays.Build(ui, shell);
        var sideMenu = SideMenu.Build(ui, shell);
        var titleBar = TitleBar.Build(ui, shell);
        var dialog = DialogOverlay.Build(ui);
        var restart = RestartDialog.Build(ui);
        var sceneDownload = SceneDownloads.Indicator(ui, shell);
        var canvas = Canvas(ui, ui.Node("Safe Area", Place.Stretch().InSafeArea(),
            ui.Node("Screens", Place.Stretch(), [loading, home, enterCode, scanCode, derivatives, download, scan, place, ar, .. carScreens, quiz, drive, hotspots, picker, debug, sideMenu, sceneDownload]),
            titleBar, dialog, restart));

        var controller = new SceneObject("UIScreenController");
        shell.Screens.Bind(ui.Add<UIScreenController>(controller, new
        {
            _screensList = new[] { loading, home, enterCode, scanCode, scan, place, ar, quiz, drive, hotspots, picker }.Concat(carScreens).ToArray(),
            _defaultScreen = loading,
            _overlayScreensList = new[] { dialog, restart, derivatives, download, sideMenu, debug, sceneDownload }.Concat(shell.Overlays).ToArray(),
            _titleScreen = titleBar
        }));

        var sceneLoader = new SceneObject("Scene Loader");
        var loader = ui.Add<SceneLoader>(sceneLoader);
        ui.Add<SceneLoaderJson>(sceneLoader, new { _sceneLoader = loader, _textAsset = new TextAsset("AdditionalScenes.json", AdditionalScenes) });
        SceneDownloads.PlaceOnLoader(ui, shell, sceneLoader, loader);

        var arPlug = new SceneObject("AR Plug");
        shell.ARPlug.Bind(ui.Add<Plug>(arPlug, new { _socketName = "Socket[AR]", _postponePlugIn = true }));

        // The AR scene's "Placed" reaches the screen stack through this socket.
        var uiSocket = new SceneObject("Socket[UI]");
        var placed = new Socket.Message { name = "Placed" };
        ui.Listen(placed.onMessageReceived, shell.ShowScreen(ARScreen.Name));
        ui.Add<Socket>(uiSocket, new { _receiveMessage = new[] { placed } });
        SideMenu.CloseOnSwipe(ui, sideMenu, uiSocket);

        // A print that carries only a code hands it to the code road, whose answer shows in the catalogue: the AR view
        // makes way for it.
        var codeSocket = new SceneObject(ITTrackableModelCodeEvaluation.KCodeSocketName);
        var recognised = new Socket.Message { name = ITTrackableModelCodeEvaluation.ImageRecognitionFinishedMessage };
        ui.Listen(recognised.onMessageReceived, shell.ShowScreen(HomeScreen.Name));
        ui.Add<Socket>(codeSocket, new { _receiveMessage = new[] { recognised } });

        // Fonts of the settings, the retry dialog of a failed first start, and the hidden gesture that opens the debug overlays.
        ui.Add<FontAssetService>(services, new { _root = canvas });
        ui.Add<ServerUnreachableDialog>(services);
        ui.Add<DebugOverlayGesture>(services, new { _overlay = debug.GetComponent<BaseUIScreen>() });

        return [services, eventSystem, canvas, controller, sceneLoader, arPlug, uiSocket, codeSocket];
    }

    private static SceneObject Services(Ui ui, string server, StartShell shell)
    {
        var services = new SceneObject("Services");
        ui.Add<DebugLogSettings>(services);
        var colours = new CIValueStorage.ColorDictionary();
        foreach (var (name, colour) in AppUi.Palette) colours[name] = colour;
        ui.Add<CIValueStorage>(services, new { _colorDictionary = colours });
        ui.Add<AssetsService>(services, new { _inspectorSettings = new AssetsService.InspectorSettings { UseCache = true } });
        ui.Add<AppSettingsController>(services);
        ui.Add<DownloadRx>(services);
        ui.Add<SettingsService>(services, new
        {
            _inspectorSettings = new SettingsService.InspectorSettings
            {
                defaultServer = server,
                defaultUrl = "%server/%version/%platform/settings.json",
                testUrl = "%server/%version/%platform/settings.json"
            }
        });
        ui.Add<I18nController>(services);
        ui.Add<KalveroQIVOController>(services);
        ui.Add<QuizController>(services);
        ui.Add<HotspotsController>(services);
        shell.Drive.Bind(ui.Add<DriveState>(services));
        return services;
    }

    /// <summary>The screen canvas, scaled from a 540 × 960 phone.</summary>
    private static SceneObject Canvas(Ui ui, params SceneObject[] layers)
    {
        var obj = new SceneObject("UI Canvas");
        obj.AddComponent<Canvas>().SortingOrder = 10;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new System.Numerics.Vector2(540, 960);
        scaler.MatchWidthOrHeight = 0.5f;
        obj.AddComponent<RectTransform>();
        return ui.Adopt(obj, layers);
    }

    /// <summary>Lets scene documents (car scenes and additional scenes from bundles) name the app's components.</summary>
    public static void RegisterComponentTypes()
    {
        ComponentRegistry.RegisterAssembly(typeof(UIScreenController).Assembly);
        // Car scenes from bundles place the variant switcher.
        ComponentRegistry.RegisterAssembly(typeof(global::VariantSwitcher).Assembly);
        // Scenes from bundles may place the AR layer's session, origin, managers and camera parts.
        ComponentRegistry.RegisterAssembly(typeof(KalveroLens.Platform.AR.ARSessionOrigin).Assembly);
    }
}
