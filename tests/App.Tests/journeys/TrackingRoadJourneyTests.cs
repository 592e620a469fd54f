/*
 * Checks the roads that start from something the phone's camera recognises: a printed flyer, a
 * card with a code, and roads that cannot start. The tests place a car on the floor first, so each
 * one begins by taking over from a car that is already there. Recognition is driven by moving the
 * simulated phone, and the car is then followed by the parent of its model socket, which shows
 * whether it hangs on a print or on the floor. Codes are looked up at the sample server's own
 * service, which must be set before the card comes into view.
 */
using KalveroLens.App.AR.Tracking;
using KalveroLens.App.Configuration.Codes;
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Journeys;

[Collection(JourneyCollection.Name)]
public sealed class TrackingRoadJourneyTests(SampleServer server)
{
    [Fact]
    public void Walking_up_to_the_flyer_brings_its_car_onto_the_flyer_showing_its_battery()
    {
        using var app = new JourneyWorld(server);
        AppRoads.DownloadAndPlace(app.User);
        var user = app.User;

        TrackingRoads.WalkToTheFlyer(user);
        var evaluation = EngineObject.FindObjectOfType<ITTrackableModelCodeEvaluation>()!;
        // Recognition and the car's arrival are waited for separately, so a timeout tells which of
        // the two did not happen.
        user.WaitUntil(() => evaluation.IsImageTrackingActive, "the flyer to be recognised");
        user.WaitUntil(() => SocketRegistry.FindSocket("Socket[model]")?.Transform.Parent?.SceneObject.Name == "Image Model Plug", "the flyer's car on the print");

        // The flyer names a model, not a code: its car comes as it is, small on the flyer, with its battery shown.
        var car = SocketRegistry.FindSocket("Socket[model]")!;
        Assert.Equal("Flyer_Solenne_e", car.Transform.Parent!.Parent!.SceneObject.Name);
        Assert.True(car.SceneObject.ActiveInHierarchy);
        // A scale of 0.04 is 1:25.
        Assert.Equal(new System.Numerics.Vector3(0.04f), car.Transform.LocalScale);
        Assert.True(car.Transform.Find("XRay")!.Find("XRay_Battery")!.SceneObject.ActiveInHierarchy, "the battery's x-ray view");
        Assert.Equal("E47S40", VehicleState.currentDerivative.CurrentValue?.KalveroId);

        // The card beside it is recognised next, though the flyer's road still holds its car.
        KalveroCodeGetXMLSoap.Instance!.SetupService(new KalveroCodeServiceXMLSoap { UrlEndPoint = server.Address + "/soap/KalveroCodeService" });
        var phone = EngineObject.FindObjectOfType<KalveroLens.Platform.AR.SimulatedPhone>()!;
        // The phone stops reading input, so that the pose comes from the two calls below alone.
        phone.ReadsInput = false;
        var card = new System.Numerics.Vector3(-1.3f, 0.45f, 0.8f);
        // The phone is set 0.25 above the card and 0.25 back from it, at (-1.3, 0.7, 0.55), and
        // then turned to the card, so it looks down at 45 degrees from about 0.35 away.
        phone.SetPose(card + new System.Numerics.Vector3(0, 0.25f, -0.25f), 0, 0);
        phone.LookAt(card);
        user.WaitForScreen(HomeScreen.Name);
        user.WaitForText("Your configuration");
        user.WaitForText("Orvane 1.5 Turbo");
    }

    [Fact]
    public void Bending_down_to_the_card_takes_its_code_the_standard_road_to_the_configured_car()
    {
        using var app = new JourneyWorld(server);
        AppRoads.DownloadAndPlace(app.User);
        var user = app.User;
        // Has to come before the phone reaches the card, because recognising the card sends its
        // code to this service.
        KalveroCodeGetXMLSoap.Instance!.SetupService(new KalveroCodeServiceXMLSoap { UrlEndPoint = server.Address + "/soap/KalveroCodeService" });

        TrackingRoads.BendDownToTheCard(user);
        // The AR view makes way for the catalogue, where the code's car shows as a typed code's does.
        user.WaitForScreen(HomeScreen.Name);
        user.WaitForText("Your configuration");
        user.WaitForText("Ember Red");
        user.WaitForText("Orvane 1.5 Turbo");
        // Kept before the download, to be compared at the end with the car that was really placed.
        var configuration = KalveroCodeLoadDerivative.Instance!.LoadedConfiguration!;

        user.Tap("Download");
        user.WaitForScreen(PlaceScreen.Name);
        AppRoads.PlaceTheCar(user);
        user.WaitForScreen(ARScreen.Name);
        user.Step(10);
        // The floor being in use and the content being placed together show that the car came back
        // by the usual placing, although its code was read from a print.
        Assert.True(KalveroLens.App.AR.ARState.Instance!.isARNativeActive.CurrentValue, "the car stands on the floor, not on a print");
        Assert.True(EngineObject.FindObjectOfType<KalveroLens.App.AR.ARPlaceContent>()!.IsPlaced());
        Assert.True(CodeRoad.IsConfigurationOf(configuration, VehicleState.currentDerivative.CurrentValue), "the card's car is the one placed");
        Assert.Equal(configuration.color, Wexmoor.Kalvero.Configuration.CarConfigRx.CurrentConfiguration.colorExterior);
    }

    /// <summary>
    /// The situation text names the case and also picks the fault, so rewording a row can change
    /// what it tests. "without a tracker" removes the tracker; otherwise "prints" fails the image
    /// targets, and a text with neither, as in the second row, fails the model targets.
    /// </summary>
    [Theory]
    [InlineData("on a phone without a tracker", ARRoads.PrintsName, "This phone cannot track prints or cars. Place the car on the floor instead.")]
    [InlineData("for a car whose tracking data did not download", ARRoads.ModelsName, "The tracking data could not be loaded. Check the connection and try again.")]
    [InlineData("for prints whose tracking data did not download", ARRoads.PrintsName, "The tracking data could not be loaded. Check the connection and try again.")]
    public void A_tracking_road_that_cannot_start_says_why_and_gives_way_to_the_car_on_the_floor(string situation, string road, string message)
    {
        if (situation.Contains("without a tracker")) KalveroLens.Platform.DeviceInfo.HasObjectTracker = false;
        else server.Host.Options.FailPath = situation.Contains("prints") ? "/v1.0.0/tracking/image-targets/kalvero-print.xml" : "/v1.0.0/tracking/model-targets/orvane.xml";
        try
        {
            // The fault is set before the app starts, so it is in force however early the tracking
            // data is asked for.
            using var app = new JourneyWorld(server);
            AppRoads.DownloadAndPlace(app.User, "Orvane", "Orvane 2.0 Turbo Sport");
            var user = app.User;
            // The object is taken before the road starts, so the checks below follow this same car
            // through any change of parent, not a newly loaded one.
            var car = SocketRegistry.FindSocket("Socket[model]")!.SceneObject;

            user.TapAREntry(road);
            user.WaitForText(message);
            // Behind the message the car is back on the floor.
            user.WaitUntil(() => car.ActiveInHierarchy && car.Transform.Parent?.SceneObject.Name == "Content", "the car back on the floor");
            Assert.True(KalveroLens.App.AR.ARState.Instance!.isARNativeActive.CurrentValue, "the floor is in use again");
            user.Tap("OK");
            user.WaitUntil(() => !user.Sees(message), "the message to close");
            Assert.True(app.Screens.IsCurrentScreen(ARScreen.Name));
            Assert.True(car.ActiveInHierarchy);
        }
        finally
        {
            // Both faults are cleared whichever was set: the device information is static and the
            // server is shared, so either would reach the tests that follow.
            KalveroLens.Platform.DeviceInfo.Reset();
            server.Host.Options.ResetSwitches();
        }
    }
}
