/*
 * Sends links through DeepLinkReceiver and checks what KalveroUniversalLinkSplashHandler makes of
 * them: a code resolved by the SOAP service, an event setup saved in Preferences, or a foreign
 * link that is turned down. A link goes from the receiver to a distributor, which hands it to the
 * handler. The distributor listens from its first frame, so a world step has to come between
 * creating it and activating a link. The handler also drives the screens, and a code link gives
 * the scanner its return address.
 */
using KalveroLens.App.Catalogue;
using KalveroLens.App.Configuration.Codes;
using KalveroLens.Engine;
using KalveroLens.Platform;
using R3;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Configuration.Codes;

public class UniversalLinkTests(SoapServerFixture fixture) : IClassFixture<SoapServerFixture>
{
    /// <summary>
    /// Returns an active handler wired to the screens that the expected call lists refer to; "link
    /// overlay", for example, comes back as "show link overlay". The object is inactive while the
    /// references are assigned, so the handler does not start without them.
    /// </summary>
    private static KalveroUniversalLinkSplashHandler Handler(out QRScanner scanner)
    {
        scanner = new SceneObject("scanner").AddComponent<QRScanner>();
        var obj = new SceneObject("links");
        obj.SetActive(false);
        var handler = obj.AddComponent<KalveroUniversalLinkSplashHandler>();
        handler.QrScanner = scanner;
        handler.SplashScreen = new SceneObject("splash").AddComponent<PendingAssetsLoadingUIScreen>();
        handler.KalveroCodeIntroScreenName = "KCodeIntro";
        handler.ShowOverlayScreens = [new SceneObject("link overlay").AddComponent<BaseUIScreen>()];
        handler.HideOverlayScreens = [new SceneObject("menu overlay").AddComponent<BaseUIScreen>()];
        obj.SetActive(true);
        return handler;
    }

    /// <summary>
    /// Advances the world by the time that really passed, so its clock keeps pace with the server's
    /// answer: a reading of 0.106 s after one of 0.100 s gives a step of 0.006 s. After 20 seconds
    /// the loop gives up and the assertion decides.
    /// </summary>
    private static void StepInRealTime(CodeTestWorld world, Func<bool> until)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        while (!until() && clock.Elapsed.TotalSeconds < 20)
        {
            Thread.Sleep(5);
            var now = clock.Elapsed.TotalSeconds;
            world.World.Step((float)(now - last));
            last = now;
        }
        Assert.True(until());
    }

    [Fact]
    public void A_code_link_clears_the_screens_and_resolves_its_code_against_the_service()
    {
        using var world = new CodeTestWorld();
        KalveroCodeGetXMLSoap.Instance!.SetupService(new KalveroCodeServiceXMLSoap { UrlEndPoint = fixture.EndPoint });
        var loader = KalveroCodeLoadDerivative.Instance!;
        var events = new List<string>();
        loader.ResponseSuccessfulEvent.AddListener(() => events.Add("success"));
        loader.ResponseFailEvent.AddListener(code => events.Add("fail " + code));
        var handler = Handler(out var scanner);
        // The handler created the distributor, which listens to the link receiver from its first frame.
        world.Step();
        var started = 0;
        handler.OnUniversalLinkStart.AddListener(() => started++);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.Equal(0, started);

        DeepLinkReceiver.Activate("https://k.example/ar?webcode=KO2F8M5T");
        // The start event is raised inside Activate, with no frame in between; the answer of the
        // service needs the steps that follow.
        Assert.Equal(1, started);
        StepInRealTime(world, () => events.Count > 0);
        Assert.Equal(["success"], events);
        Assert.Equal("K23O15A0", loader.LoadedConfiguration!.orderType);
        // The order counts: the screens are reset and the panels closed before the target is set,
        // and the link overlay comes last.
        Assert.Equal(["reset", "reset done", "close panels", "hide menu overlay", "target KCodeIntro", "show link overlay"], world.Screens.Calls);
        // The link has no wloHookUrl, so the scanner's address is formed with the code as its
        // webcode.
        Assert.Equal("hook?webcode=KO2F8M5T", scanner.WloHookUrl);
        Assert.True(world.Logged("ulink load finished: ?webcode=KO2F8M5T"));
    }

    [Fact]
    public void An_event_set_up_link_is_saved_and_a_foreign_link_hides_its_overlays_again()
    {
        using var world = new CodeTestWorld();
        Handler(out _);
        world.Step();
        // After the handler's settings service has set its own (empty) server.
        fixture.ServeEventSetup("expo.json");
        // Declared after world and therefore disposed before it, also when an assertion fails.
        using var clear = Disposable.Create(SettingsService.ClearUrlExpansions);
        DeepLinkReceiver.Activate("https://k.example/ar?eventSetup=expo.json");
        Assert.True(world.StepUntil(() => Preferences.HasKey(AppSettingsController.PersistentEventSetup)));
        Assert.Equal("expo.json", Preferences.GetString(AppSettingsController.PersistentEventSetup));

        // Drops the calls of the first link, so the last entry read below belongs to the foreign
        // one.
        world.Screens.Calls.Clear();
        DeepLinkReceiver.Activate("https://k.example/ar?other=a%20b");
        world.Step(3);
        Assert.Equal("hide link overlay", world.Screens.Calls[^1]);
        // The log shows the raw query and, on a second line, its unescaped form: a%20b becomes a
        // b.
        Assert.True(world.Logged("ulink load failed: ?other=a%20b\n?other=a b"));
    }

    /// <summary>
    /// The distributor gets this link while there is no handler to take it, so it has to keep the
    /// link and deliver it later.
    /// </summary>
    [Fact]
    public void A_link_the_placed_distributor_received_before_the_handler_existed_arrives_when_it_is_created()
    {
        using var world = new CodeTestWorld();
        new SceneObject("distributor").AddComponent<KalveroQIVOController>();
        world.Step();
        DeepLinkReceiver.Activate("https://k.example/ar?eventSetup=early.json");
        Handler(out _);
        // No frame runs between creating the handler and this call, so the document is served
        // after the handler's own set-up and before the steps that wait for it.
        fixture.ServeEventSetup("early.json");
        using var clear = Disposable.Create(SettingsService.ClearUrlExpansions);
        Assert.True(world.StepUntil(() => Preferences.HasKey(AppSettingsController.PersistentEventSetup)));
        Assert.Equal("early.json", Preferences.GetString(AppSettingsController.PersistentEventSetup));
    }
}
