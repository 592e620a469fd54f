/*
 * Follows a recognised printed image through to a car shown on it, using simulated frames and a
 * content server. `Build` assembles the scene in a fixed order: catalogue, recognition databases,
 * loader, model plug, evaluation, then camera rig. Tests then either aim the phone, so that
 * tracking raises the handlers, or call `OnTrackingFound` and `OnTrackingLost` directly when the
 * order of loss and reply matters. Results are read from the evaluation's flags, the recorded
 * labels, the world's log and notifications, and the server's request counts. The current car, the
 * code loader and the socket registry are static, so tests reach them without going through the
 * scene.
 */
using System.Numerics;
using KalveroLens.App.AR.Tracking;
using KalveroLens.App.Configuration.Codes;
using KalveroLens.App.Tests.core.assets;
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform.AR;
using KalveroLens.Platform.Tracking;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.AR.Tracking;

/// <summary>
/// xUnit makes a new instance of this class per test but hands them one shared server, so server
/// state changed by one test can reach the next.
/// </summary>
public class ImageRoadTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    private sealed class Scene
    {
        public required ITTrackableModelCodeEvaluation Evaluation;
        public required Plug ModelPlug;
        public required Transform Bar;
        public required ARRig Rig;
        public required ITDataSetLoader Loader;
        public required List<string> Labels;

        /// <summary>
        /// Inactive objects are searched too, and Single throws when the name is missing or occurs
        /// twice, so a misspelt image name fails here and not in a later assertion.
        /// </summary>
        public TrackableComponent Image(string name) => Loader.GetComponentsInChildren<TrackableComponent>(true).Single(t => t.TrackableName == name);
    }

    // The image-target scene: the loader, the evaluation with its model plug (labelled events and download bar) and the camera.
    private static Scene Build(TrackingWorld world, bool startOnPoster = false)
    {
        TrackingWorld.PublishCatalogue();
        new SceneObject("IR").AddComponent<ImageRecognitionController>().Setup(TrackingWorld.Document);
        // The loader below is created only once the recognition databases report ready; a false
        // result means that never happened while stepping.
        Assert.True(world.StepUntil(() => ImageRecognitionState.databasesReadyStatus.CurrentValue));
        var loader = new SceneObject("IT Loader").AddComponent<ITDataSetLoader>();

        var labels = new List<string>();
        var plugObject = new SceneObject("Model Plug");
        // The object stays inactive until its fields and events are filled in, so that activation
        // finds finished components. The evaluation object below is handled the same way.
        plugObject.SetActive(false);
        var plug = plugObject.AddComponent<Plug>();
        plug.SocketName = "Socket[model]";
        plug.PostponePlugIn = true;
        var events = plugObject.AddComponent<LabeledEventInvokation>();
        foreach (var label in new[] { "Show", "Hide", "TrackingFound", "TrackingLost" })
        {
            // The loop variable is new in each pass, so each listener records its own label. One
            // shared list keeps the order across the four events, which lets tests compare whole
            // sequences.
            var entry = new LabeledEvent { _label = label };
            entry._event.AddListener(() => labels.Add(label));
            events.LabeledEvents.Add(entry);
        }
        var bar = new SceneObject("Download Bar").Transform;
        bar.SetParent(plugObject.Transform, false);
        // Starts at a scale other than one, so that the poster test can see tracking bring it to
        // one.
        bar.LocalScale = new Vector3(2);
        plugObject.SetActive(true);

        var evaluationObject = new SceneObject("Image Evaluation");
        evaluationObject.SetActive(false);
        var evaluation = evaluationObject.AddComponent<ITTrackableModelCodeEvaluation>();
        evaluation.ModelPlug = plug;
        evaluation.ProgressBar = bar;
        evaluation.DownloadFormatTerm = "##{0}% / {1} MB";
        evaluation.NoInternetDialogBodyTerm = "Menu/NoInternet";
        evaluation.LoadingProgressText = new SceneObject("Progress").AddComponent<Label>();
        evaluation.LoadingTotalAmountText = new SceneObject("Amount").AddComponent<Label>();
        evaluationObject.SetActive(true);

        var rig = world.TrackingRig();
        if (startOnPoster) LookAtPoster(rig);
        else LookAway(rig);
        // Gives tracking two frames to act on the pose before a test reads any state.
        world.Step(2);
        return new Scene { Evaluation = evaluation, ModelPlug = plug, Bar = bar, Rig = rig, Loader = loader, Labels = labels };
    }

    /// <summary>
    /// SetPose also takes angles, so it has to come first: called after LookAt, it would replace
    /// the aim, and LookAt needs the final position to aim from.
    /// </summary>
    private static void LookAtPoster(ARRig rig)
    {
        rig.Phone.SetPose(new Vector2(0, 0.5f), 0, 0);
        rig.Phone.LookAt(new Vector3(0, 0, 1.5f));
    }

    private static void LookAway(ARRig rig) => rig.Phone.SetPose(new Vector2(0, -2), 180, 0);

    /// <summary>
    /// Matches one exact path, including the platform and quality folders, so a bundle fetched from
    /// another variant would not be counted.
    /// </summary>
    private int BundleRequests(string name) => server.Server.Requests.CountOf("GET", $"/v1.0.0/android/high/cars/{name}.bundle");

    /// <summary>
    /// A null derivative compares unequal to the id and counts as not loaded. The download flag is
    /// checked as well, because the id only says which car is current, not that its bundle has
    /// arrived.
    /// </summary>
    private static bool Loaded(ITTrackableModelCodeEvaluation evaluation, string id) =>
        VehicleState.currentDerivative.CurrentValue?.KalveroId == id && !evaluation.IsDownloading;

    [Fact]
    public void Poster_code_resolves_downloads_the_car_and_shows_it_configured_on_the_print()
    {
        using var world = new TrackingWorld(server);
        // Taken ahead of `Build`, because a phone that starts on the poster may set off the
        // request during the frames `Build` itself steps.
        var before = BundleRequests("q47s20");
        // Already on the print when tracking starts: the handlers still hear of it.
        var scene = Build(world, startOnPoster: true);
        var evaluation = scene.Evaluation;
        Assert.True(evaluation.IsImageTrackingActive, string.Join("\n", world.Lines));
        var poster = scene.Image("Poster_Solenne_Hybrid");
        // The plug already hangs below the recognised image before the car has loaded, and it
        // carries the download bar along as its child.
        Assert.Same(poster.Transform, scene.ModelPlug.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 0.02f), scene.ModelPlug.Transform.LocalPosition);
        Assert.Equal(new Vector3(1), scene.Bar.LocalScale);

        Assert.True(world.StepUntil(() => Loaded(evaluation, "Q47S20")), string.Join("\n", world.Lines));
        evaluation.ShowContent();

        // The car is looked up by the socket name given to the plug in `Build`; finding it below
        // the plug shows that the two were joined.
        var car = SocketRegistry.FindSocket("Socket[model]")!;
        Assert.Same(scene.ModelPlug.Transform, car.Transform.Parent);
        Assert.Equal(new Vector3(0.05f), car.Transform.LocalScale);
        // Compared as an angle, because a quaternion and its negative describe the same rotation.
        Assert.True(MathX.Angle(MathX.FromEuler(0, 180, 0), car.Transform.LocalRotation) < 0.01f);
        Assert.Equal("L5L5", KalveroCodeLoadDerivative.Instance!.LoadedConfiguration!.color);
        // A code that carries a configuration reaches the configurator with the revert first. The
        // flyer's bare model id causes no such revert.
        Assert.Equal(["revert", "lists"], world.Configuration.Calls);
        Assert.Equal(["RayExitPlane", "RayEnterPlane", "Placed"], world.ModelNotifications());
        Assert.Equal(["Show", "Hide"], scene.Labels);

        // Wheel up grows the car up to full size, wheel down shrinks it back to its configured size, no further.
        world.World.Input.AddWheel(100);
        world.Step();
        Assert.Equal(Vector3.One, car.Transform.LocalScale);
        // Far more than the 100 turned upwards, so it is the lower bound that stops the car at
        // 0.05.
        world.World.Input.AddWheel(-500);
        world.Step();
        Assert.True(Vector3.Distance(new Vector3(0.05f), car.Transform.LocalScale) < 1e-5f);

        LookAway(scene.Rig);
        world.Step(2);
        // Losing the print after the car has loaded keeps image tracking active, so looking back
        // shows the same car again.
        Assert.True(evaluation.IsImageTrackingActive);
        LookAtPoster(scene.Rig);
        world.Step(2);

        // Loss and return add one label each but no second Show or Hide, and the request count
        // below confirms that two finds cost a single download.
        Assert.Equal(["Show", "Hide", "TrackingLost", "TrackingFound"], scene.Labels);
        Assert.Equal(["RayExitPlane", "RayEnterPlane", "Placed", "RayExitPlane", "RayEnterPlane", "Placed"], world.ModelNotifications());
        Assert.Equal(before + 1, BundleRequests("q47s20"));
    }

    [Fact]
    public void Flyer_model_id_waits_two_seconds_then_shows_its_technical_part()
    {
        using var world = new TrackingWorld(server);
        var scene = Build(world);
        scene.Rig.Phone.SetPose(new Vector3(-1.45f, 1.1f, 0.6f), 0, 0);
        scene.Rig.Phone.LookAt(new Vector3(-1.45f, 0.45f, 0.8f));
        world.Step(2);
        Assert.True(world.Logged("IR code: E47S40"));

        // Still inside the two-second wait, so no bundle may have been requested; the StepUntil
        // below then runs the wait out and the download through.
        world.Step(100);
        Assert.Equal(0, BundleRequests("e47s40"));
        Assert.True(world.StepUntil(() => Loaded(scene.Evaluation, "E47S40")), string.Join("\n", world.Lines));
        scene.Evaluation.ShowContent();

        var car = SocketRegistry.FindSocket("Socket[model]")!;
        // The image brings its own settings: here a visible BatteryView and a scale of 0.04,
        // against 0.05 for the poster.
        Assert.True(car.Transform.Find("BatteryView")!.SceneObject.ActiveSelf);
        Assert.Equal(["RayExitPlane", "RayEnterPlane"], world.ModelNotifications());
        // The model id carries no colour, so nothing is applied.
        Assert.DoesNotContain("revert", world.Configuration.Calls);
        Assert.Equal(new Vector3(0.04f), car.Transform.LocalScale);
    }

    [Fact]
    public void Model_id_of_the_current_car_takes_the_shortcut_without_loading()
    {
        using var world = new TrackingWorld(server);
        var scene = Build(world);
        // Set before the phone turns to the flyer, because the scanned id is compared with the car
        // that is current when the image is found.
        VehicleState.currentDerivative.Value = AppState.GetDerivativeByModelId("E47S40");
        scene.Rig.Phone.SetPose(new Vector3(-1.45f, 1.1f, 0.6f), 0, 0);
        scene.Rig.Phone.LookAt(new Vector3(-1.45f, 0.45f, 0.8f));
        world.Step(2);

        Assert.True(world.Logged("shortcut, model already loaded!"));
        Assert.False(scene.Evaluation.IsDownloading);
        Assert.Equal(["Show", "Hide"], scene.Labels);
        // Goes beyond the two-second wait, so a download that was merely delayed would be caught:
        // 180 steps, against the 100 that the flyer test still finds quiet.
        world.Step(180);
        Assert.Equal(0, BundleRequests("e47s40"));
    }

    [Fact]
    public void Image_without_set_up_takes_the_standard_code_road_and_an_unknown_image_changes_nothing()
    {
        using var world = new TrackingWorld(server);
        var scene = Build(world);
        var successes = 0;
        KalveroCodeLoadDerivative.Instance!.ResponseSuccessfulEvent.AddListener(() => successes++);

        // Calls the handler without using the camera. As this image has no set-up, tracking stays
        // inactive and the code goes to `KalveroCodeLoadDerivative`, whose success event ends the
        // wait below.
        scene.Evaluation.OnTrackingFound(scene.Image("Card_Orvane"));
        Assert.False(scene.Evaluation.IsImageTrackingActive);
        Assert.True(world.StepUntil(() => successes == 1));
        Assert.Equal("K23O15A0", KalveroCodeLoadDerivative.Instance.LoadedConfiguration!.orderType);

        scene.Evaluation.OnTrackingLost();
        // This target does not come from the loader and has no code assigned, so the lookup fails:
        // that is logged, and tracking stays inactive.
        var stranger = new SceneObject("Stranger").AddComponent<ImageTargetComponent>();
        scene.Evaluation.OnTrackingFound(stranger);
        Assert.True(world.Logged("Kalvero Code for given image could not be found!"));
        Assert.False(scene.Evaluation.IsImageTrackingActive);
    }

    [Fact]
    public void A_code_that_fails_after_the_image_was_lost_is_retried_as_the_code_that_was_asked_for()
    {
        using var world = new TrackingWorld(server);
        var scene = Build(world);
        var outcomes = new List<string>();
        // Both outcomes go into one list, the failure with its code, so a second outcome or a
        // failed retry would show up in the comparison.
        KalveroCodeLoadDerivative.Instance!.ResponseSuccessfulEvent.AddListener(() => outcomes.Add("success"));
        KalveroCodeLoadDerivative.Instance.ResponseFailEvent.AddListener(code => outcomes.Add("fail " + code));

        scene.Evaluation.OnTrackingFound(scene.Image("Poster_Solenne_Hybrid"));
        scene.Evaluation.OnTrackingLost();
        // The failure arrives after the loss, so the retry cannot take its code from a tracked
        // image and must use the one remembered from the request. Order type Q47S20A0 at the end
        // shows that it was the poster's.
        scene.Evaluation.KalveroCodeResponse(KalveroCodeGetXMLSoap.CodeResponse.ServerTimeout, null);

        Assert.False(scene.Evaluation.IsImageTrackingActive);
        Assert.True(world.StepUntil(() => outcomes.Count > 0));
        Assert.Equal(["success"], outcomes);
        Assert.Equal("Q47S20A0", KalveroCodeLoadDerivative.Instance.LoadedConfiguration!.orderType);
    }

    [Fact]
    public void A_resolved_code_for_a_car_missing_from_the_catalogue_ends_image_tracking_and_loads_nothing()
    {
        using var world = new TrackingWorld(server);
        var scene = Build(world);
        // The service's own answer for the poster must not overtake the reply this test hands in.
        server.Server.Options.HangPath = "/soap/KalveroCodeService";
        try
        {
            scene.Evaluation.OnTrackingFound(scene.Image("Poster_Solenne_Hybrid"));
            Assert.True(scene.Evaluation.IsImageTrackingActive);

            // Hands in a successful reply whose order type has no catalogue entry, so the code
            // resolves but the search for its car fails.
            scene.Evaluation.KalveroCodeResponse(KalveroCodeGetXMLSoap.CodeResponse.KCodeSuccessful, new KalveroCodeGetXMLSoap.CodeConfiguration { orderType = "X99Z99A0" });
            world.Step(5);
        }
        finally
        {
            // The server is shared, so a path left hanging could block the code requests of later
            // tests; the finally block clears it even when an assertion fails.
            server.Server.Options.ResetSwitches();
        }

        Assert.False(scene.Evaluation.IsImageTrackingActive);
        Assert.False(scene.Evaluation.IsDownloading);
        Assert.Null(VehicleState.currentDerivative.CurrentValue);
        Assert.True(world.Logged("no derivative in the catalogue for order type X99Z99A0"));
        Assert.Equal("Hide", scene.Labels.Last());
    }

    [Fact]
    public void No_network_shows_the_dialog_and_the_scan_frame_again()
    {
        using var world = new TrackingWorld(server);
        var scene = Build(world);
        // The connection check is a static delegate. With it answering false, the evaluation asks
        // for a dialog with the body term set in `Build` and leaves image tracking inactive.
        ITTrackableModelCodeEvaluation.InternetReachable = static () => false;
        scene.Evaluation.OnTrackingFound(scene.Image("Poster_Solenne_Hybrid"));
        Assert.Equal(["dialog '' Menu/NoInternet  no action"], world.Screens.Calls);
        Assert.False(scene.Evaluation.IsImageTrackingActive);
    }

    /// <summary>
    /// Case one: 0.4 becomes 40, the text is cut just after the percent sign, and 2.3 shows as 3.
    /// Case two has no percent sign, so the whole text goes to the first label, with size 0 shown
    /// as 1, and the loading term to the second. Case three asks for {2}, which has no argument, so
    /// the raw text is split and even {0} stays unfilled. The leading ## reaches neither label.
    /// </summary>
    [Theory]
    [InlineData("##{0}% / {1} MB", 0.4f, 2.3f, "40%", " / 3 MB")]
    [InlineData("##{0} of {1}", 0.25f, 0f, "25 of 1", "loading")]
    [InlineData("##{0}% {2}", 0.5f, 1f, "{0}%", " {2}")]
    public void Progress_text_splits_after_the_percent_sign(string format, float progress, float size, string progressText, string amountText)
    {
        using var world = new TrackingWorld(server);
        var evaluationObject = new SceneObject("Image Evaluation");
        evaluationObject.SetActive(false);
        var evaluation = evaluationObject.AddComponent<ITTrackableModelCodeEvaluation>();
        evaluation.DownloadFormatTerm = format;
        evaluation.LoadingTerm = "##loading";
        evaluation.LoadingProgressText = new SceneObject("Progress").AddComponent<Label>();
        evaluation.LoadingTotalAmountText = new SceneObject("Amount").AddComponent<Label>();
        evaluation.LoadingProgressImage = new SceneObject("Fill").AddComponent<Image>();
        evaluationObject.SetActive(true);

        evaluation.RefreshLoadingProgressUI(progress, size);
        Assert.Equal(progressText, evaluation.LoadingProgressText.Text);
        Assert.Equal(amountText, evaluation.LoadingTotalAmountText.Text);
        // The fill image takes the fraction unchanged, 0.4 and not 40.
        Assert.Equal(progress, evaluation.LoadingProgressImage.FillAmount);
    }
}
