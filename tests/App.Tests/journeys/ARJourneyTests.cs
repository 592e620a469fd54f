/*
 * Drives the AR part of the app as a user would and checks the outcome on the live scene. Each
 * test opens its own JourneyWorld on the shared sample server, brings a car as far as the AR
 * screen, enters a mode such as prints, cars, quiz or drive, and then reads scene objects and
 * static state such as SocketRegistry, ARState.Instance and VehicleState. That state is only
 * meaningful while the world is open, so the world is created before it is read. Time moves
 * through the UserDriver's steps and waits, so an assertion placed straight after a tap sees only
 * what has happened by then.
 */
using System.Numerics;
using KalveroLens.App.AR;
using KalveroLens.App.AR.Tracking;
using KalveroLens.App.Configuration.Codes;
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Journeys;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Journeys;

[Collection(JourneyCollection.Name)]
public sealed class ARJourneyTests(SampleServer server)
{
    /// <summary>
    /// Walks the download by hand instead of through AppRoads.DownloadAndPlace, because the checks
    /// belong to the moments between the screens that the helper would run past.
    /// </summary>
    [Fact]
    public void The_car_waits_hidden_while_scanning_and_stands_on_the_floor_once_placed()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        app.User.WaitForScreen(HomeScreen.Name);
        user.Tap("Solenne");
        user.Tap("Solenne Hybrid 2.0");
        user.Tap("Download");
        app.User.WaitForScreen(ScanScreen.Name);
        // The socket is registered only once the car has loaded, so this wait has to come before
        // the next line dereferences it.
        user.WaitUntil(() => SocketRegistry.FindSocket("Socket[model]") is not null, "the car to load");
        var car = SocketRegistry.FindSocket("Socket[model]")!.SceneObject;
        user.Step(2);
        Assert.Equal("Content", car.Transform.Parent?.SceneObject.Name);
        // Fails only if the car is active while the scan screen is still current. Scanning may
        // already have given way to placing by now, and an active car is right from then on.
        Assert.False(car.ActiveInHierarchy && app.Screens.IsCurrentScreen(ScanScreen.Name), "no car shows while scanning");

        app.User.WaitForScreen(PlaceScreen.Name);
        Assert.True(car.ActiveInHierarchy);
        user.WaitForText("Release the finger to place the car");
        user.Step(30);
        user.TapAt(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        // A missing ARPlaceContent makes the comparison null == true, which is false, so the wait
        // simply goes on until the object exists and reports the car as placed.
        user.WaitUntil(() => EngineObject.FindObjectOfType<ARPlaceContent>()?.IsPlaced() == true, "the car to be placed");
        user.Step(10);
        Assert.True(car.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("the photo entry")]
    [InlineData("the tool menu's screenshot tool")]
    public void A_photo_of_the_placed_car_is_shared_as_a_picture_with_the_message(string takenWith)
    {
        using var app = new JourneyWorld(server);
        AppRoads.DownloadAndPlace(app.User);

        // The flash is looked up with inactive objects included, since it may be hidden before a
        // photo is taken. Single also demands that exactly one group has this name.
        var flash = EngineObject.FindObjectsOfType<CanvasGroup>(true).Single(g => g.SceneObject.Name == "Photo Flash");
        var flashes = new List<float>();
        // Recording starts before the photo is triggered and takes one alpha value a frame. The
        // flash is short, so reading it only after the waits below could miss its peak.
        app.World.FrameStarted += () => flashes.Add(flash.Alpha);
        // Both ways to take the photo must end in the same shared files. The tool is found by its
        // title term, so this test does not depend on the tool's position in the menu.
        if (takenWith == "the photo entry") app.User.TapAREntry(ARRoads.CaptureName);
        else ConfigureRoads.TapTool(app.User, Array.IndexOf(ToolMenu.TitleTerms, "AR/Tool_Screenshot"));
        var shared = Path.Combine(app.DataDir, KalveroLens.Platform.Share.SharedFolder.FolderName);
        // Directory.Exists is asked first because GetFiles throws on a folder that is not there
        // yet.
        app.User.WaitUntil(() => Directory.Exists(shared) && Directory.GetFiles(shared, "*.png").Length == 1, "the picture in the shared folder");
        // The user sees it happen: a flash over the screen and the title saying so.
        app.User.WaitForText("Photo saved");
        // Converts the flash time to steps at 60 a second and adds five spare ones, so a flash of
        // 0.5 seconds would give 35 steps. After that the recorded list must hold a bright frame
        // and the flash must be back at zero.
        app.User.Step((int)(ARRoads.FlashSeconds * 60) + 5);
        Assert.Contains(flashes, a => a > 0.5f);
        Assert.Equal(0f, flash.Alpha);
        // Decoding the file proves it is a readable image, and its size must equal the whole
        // screen, not a cropped view.
        var picture = KalveroLens.Engine.Texture2D.FromImageBytes(File.ReadAllBytes(Directory.GetFiles(shared, "*.png")[0]))!;
        Assert.Equal((Screen.Width, Screen.Height), (picture.Width, picture.Height));
        // Single requires exactly one text file beside the picture, so a message written twice
        // would fail here.
        var text = Directory.GetFiles(shared, "*.txt").Select(File.ReadAllText).Single();
        Assert.Contains("My Kalvero, right here in my room", text);
    }

    [Fact]
    public void The_poster_brings_its_car_again_after_the_user_has_left_the_AR_view_and_come_back()
    {
        using var app = new JourneyWorld(server);
        AppRoads.DownloadAndPlace(app.User);
        var user = app.User;
        // Points the code lookup at the sample server once, before the first visit. It is not
        // repeated in the loop, so the second visit relies on the same setup still being in force.
        KalveroCodeGetXMLSoap.Instance!.SetupService(new KalveroCodeServiceXMLSoap { UrlEndPoint = server.Address + "/soap/KalveroCodeService" });
        // The first pass proves that the poster works and then leaves AR. The second pass repeats
        // only the poster part and stops at the break.
        for (var visit = 1; visit <= 2; visit++)
        {
            user.TapAREntry(ARRoads.PrintsName);
            user.HoldKey(KeyCode.W, 30);
            user.WaitUntil(() => EngineObject.FindObjectOfType<KalveroLens.App.AR.Tracking.ITTrackableModelCodeEvaluation>()?.IsImageTrackingActive == true,
                $"the poster to be recognised on visit {visit}");
            // Recognising the poster and moving the car are separate waits, because the car
            // reaches the plug some time after tracking has become active.
            user.WaitUntil(() => SocketRegistry.FindSocket("Socket[model]")?.Transform.Parent?.SceneObject.Name == "Image Model Plug",
                $"the poster's car on the print on visit {visit}");
            if (visit == 2) break;

            // Home and back to the car on the floor, as a user leaving the prints would.
            user.HoldKey(KeyCode.S, 30);
            user.Tap("Exit");
            AppRoads.ReachHome(user);
            user.Tap("Solenne");
            user.Tap("Solenne Hybrid 2.0");
            // The button may still be moving with its screen, so the tap waits until it stands
            // still. "Show" is expected here instead of "Download" because the car was already
            // loaded on this device.
            user.WaitUntilStill("Show");
            user.Tap("Show");
            user.WaitForScreen(PlaceScreen.Name);
            user.Step(30);
            AppRoads.PlaceTheCar(user);
            // Both conditions are needed before the next visit: the car is visible again, and the
            // floor placement has taken effect. Otherwise the second visit could start from a
            // half-finished state.
            user.WaitUntil(() => SocketRegistry.FindSocket("Socket[model]")?.SceneObject.ActiveInHierarchy == true
                && EngineObject.FindObjectOfType<ARPlaceContent>()?.IsPlaced() == true, "the car back on the floor");
            user.WaitForScreen(ARScreen.Name);
        }
    }

    [Fact]
    public void Walking_up_to_the_poster_brings_its_configured_car_onto_the_print()
    {
        using var app = new JourneyWorld(server);
        AppRoads.DownloadAndPlace(app.User);

        // The sample settings name the car maker's code service, which is not reachable here; the sample server answers instead.
        KalveroCodeGetXMLSoap.Instance!.SetupService(new KalveroCodeServiceXMLSoap { UrlEndPoint = server.Address + "/soap/KalveroCodeService" });

        app.User.TapAREntry(ARRoads.PrintsName);
        app.User.HoldKey(KeyCode.W, 30);
        // Looked up only after the prints entry was tapped, and dereferenced without a null check
        // in the wait below, so the component must exist by this point.
        var evaluation = EngineObject.FindObjectOfType<KalveroLens.App.AR.Tracking.ITTrackableModelCodeEvaluation>()!;
        app.User.WaitUntil(() => evaluation.IsImageTrackingActive, "the poster to be recognised");
        app.User.WaitUntil(() => SocketRegistry.FindSocket("Socket[model]")?.Transform.Parent?.SceneObject.Name == "Image Model Plug",
            "the poster's car on the print");

        var car = SocketRegistry.FindSocket("Socket[model]")!;
        // The direct parent is the plug, which the wait above has matched by name. The object
        // above it names the poster, which shows that the car hangs on this print and not on
        // another one.
        Assert.Equal("Poster_Solenne_Hybrid", car.Transform.Parent!.Parent!.SceneObject.Name);
        Assert.True(car.SceneObject.ActiveInHierarchy);
        Assert.Equal("Q47S20", VehicleState.currentDerivative.CurrentValue?.KalveroId);
        Assert.False(ARState.Instance!.isARNativeActive.CurrentValue, "the floor is not in use while the prints are");
    }

    /// <summary>
    /// Runs the same journey for the scale model and the full-size car. The ratio serves twice: it
    /// gives the expected target scale and chooses which way the user walks.
    /// </summary>
    [Theory]
    [InlineData("Orvane", "Orvane 2.0 Turbo Sport", ARRoads.ScaleModelName, ARScene.ScaleModelRatio)]
    [InlineData("Solenne", "Solenne Hybrid 2.0", ARRoads.FullSizeName, 1)]
    public void Looking_at_the_real_car_shows_the_guide_view_then_tracks_it_and_shows_the_car_on_it(string model, string derivative, string size, int ratio)
    {
        using var app = new JourneyWorld(server);
        AppRoads.DownloadAndPlace(app.User, model, derivative);
        var user = app.User;

        user.TapAREntry(ARRoads.ModelsName);
        user.TapAREntry(size);
        var loader = EngineObject.FindObjectOfType<MTDataSetLoader>()!;
        // The trackable is null until the data set has loaded, so it is awaited before it is
        // stored. The same object is later asked for its tracking status.
        user.WaitUntil(() => loader.CurrentTrackable is not null, $"the {model}'s model target");
        var target = loader.CurrentTrackable!;
        // The float literal matters here: 1f / 18 is about 0.056, while integer division would
        // give 0. A ratio of 1 leaves the target at full scale.
        Assert.Equal(new System.Numerics.Vector3(1f / ratio), target.Transform.LocalScale);
        // The guide view has to be seen before the user walks up to the car. Without this step,
        // the check at the end that it has gone would also pass if it had never appeared.
        user.WaitUntil(() => EngineObject.FindObjectOfType<KalveroLens.Platform.Tracking.GuideView3D>(includeInactive: true)?.SceneObject.ActiveInHierarchy == true,
            "the guide view");

        if (ratio == 1) TrackingRoads.WalkToTheFullSizeCar(user);
        else TrackingRoads.WalkToTheScaleModel(user);
        user.WaitUntil(() => target.Status == KalveroLens.Platform.Tracking.TrackingStatus.Tracked, $"the {model} to be tracked");

        var car = SocketRegistry.FindSocket("Socket[model]")!;
        Assert.Equal("Augmentation Root", car.Transform.Parent?.SceneObject.Name);
        Assert.True(car.SceneObject.ActiveInHierarchy);
        Assert.False(EngineObject.FindObjectOfType<KalveroLens.Platform.Tracking.GuideView3D>(includeInactive: true)!.SceneObject.ActiveInHierarchy,
            "the guide view goes once the car is tracked");
    }

    [Fact]
    public void The_prints_and_cars_entries_switch_their_mode_on_and_off_and_say_what_to_do_until_something_is_tracked()
    {
        using var app = new JourneyWorld(server);
        AppRoads.DownloadAndPlace(app.User);
        var user = app.User;
        // Reads the state afresh on each call, so it can be used in assertions and passed straight
        // to WaitUntil as a condition.
        bool OnTheFloor() => ARState.Instance!.isARNativeActive.CurrentValue;
        const string prints = "Point the phone at a print", cars = "Hold the phone so that the car fits the outline", scaleModel = "Looking for the 1:18 model";

        // Turned away from the poster, which lies ahead of the start point.
        user.HoldKey(KeyCode.Q, 60);
        // Facing away keeps the poster unrecognised, so the hint has to stay up until the mode is
        // switched off by hand.
        user.TapAREntry(ARRoads.PrintsName);
        user.WaitForText(prints);
        Assert.False(OnTheFloor(), "the prints take the car off the floor");
        Assert.Equal(KalveroLens.Platform.Tracking.FocusMode.ContinuousAuto, KalveroLens.Platform.Tracking.TrackingSystem.CameraDevice.FocusMode);
        // Tapped again, the prints end and the car stands on the floor again.
        user.TapAREntry(ARRoads.PrintsName);
        // The hint going and the floor coming back are awaited together, because either may change
        // first.
        user.WaitUntil(() => !user.Sees(prints) && OnTheFloor(), "the car back on the floor");
        Assert.Equal(KalveroLens.Platform.Tracking.FocusMode.Normal, KalveroLens.Platform.Tracking.TrackingSystem.CameraDevice.FocusMode);

        // Tapped again, the cars end too.
        user.TapAREntry(ARRoads.ModelsName);
        user.WaitForText(cars);
        // Only active objects are searched, so this works while the cars mode is showing its
        // outline. The reference is kept and checked again later, when the outline should have
        // gone.
        var outline = EngineObject.FindObjectsOfType<KalveroLens.Engine.UI.Image>().Single(i => i.SceneObject.Name == "Outline");
        user.WaitUntil(() => outline.Sprite is not null, "the car's outline");
        Assert.False(OnTheFloor());
        Assert.False(user.Sees(scaleModel));
        user.TapAREntry(ARRoads.ModelsName);
        user.WaitUntil(() => !user.Sees(cars) && OnTheFloor(), "the cars mode to end");

        // "1:1" outside the cars mode switches to the cars, at full size.
        user.TapAREntry(ARRoads.FullSizeName);
        user.WaitForText(cars);
        // Turns back by the 60 steps of the Q key above, so that the walk to the car starts in the
        // original direction.
        user.HoldKey(KeyCode.E, 60);
        TrackingRoads.WalkToTheFullSizeCar(user);
        // Once the car is tracked the outline and its words go.
        user.WaitUntil(() => !user.Sees(cars) && !outline.IsActiveAndEnabled, "the hint to go once the car is tracked");
        user.WaitUntil(() => SocketRegistry.FindSocket("Socket[model]")!.Transform.Parent?.SceneObject.Name == "Augmentation Root", "the car on the tracked car");
        // "1:18" switches the search to the scale model, and says so.
        user.TapAREntry(ARRoads.ScaleModelName);
        user.WaitForText(scaleModel);
        user.TapAREntry(ARRoads.ModelsName);
        user.WaitUntil(OnTheFloor, "the car back on the floor");
        // Compares against the tracked car's root only, so the car may hang under another parent
        // or none, as long as it has left the model target.
        Assert.NotEqual("Augmentation Root", SocketRegistry.FindSocket("Socket[model]")!.Transform.Parent?.SceneObject.Name);
    }

    [Fact]
    public void The_quiz_asks_its_questions_one_by_one_and_scores_each_category()
    {
        using var app = new JourneyWorld(server);
        AppRoads.DownloadAndPlace(app.User);
        var user = app.User;

        user.TapAREntry(ARRoads.QuizName);
        app.User.WaitForScreen(QuizScreen.Name);
        var quiz = Zandrel.ReactiveKit.QuizManager.Instance!;
        var asked = quiz.AvailableQuestions.Count;
        // The round must hold two questions per category. The count is kept because the replay
        // further down taps through the same number.
        Assert.Equal(QuizScreen.Categories.Length * 2, asked);
        var timer = EngineObject.FindObjectsOfType<KalveroLens.Engine.UI.Slider>(includeInactive: true).Single(s => s.SceneObject.Name == "Timer");
        for (var i = 0; i < asked; i++)
        {
            // Questions are read from the manager by position, which ties the order on the screen
            // to the order of the list.
            var question = quiz.AvailableQuestions[i];
            user.WaitForText(Zandrel.ReactiveKit.I18nController.GetTranslation(question.model.Title));
            // The question's category is the one lit; a timed question's bar empties over its time, an untimed one has none.
            foreach (var category in QuizScreen.Categories)
                Assert.Equal(category == question.category, EngineObject.FindObjectsOfType<KalveroLens.Engine.UI.RectTransform>()
                    .Single(r => r.SceneObject.Name == "Category " + category).Transform.Find("Current")!.SceneObject.ActiveInHierarchy);
            Assert.Equal(question.model.AvailableTime > 0, timer.SceneObject.ActiveInHierarchy);
            if (question.model.AvailableTime > 0)
            {
                var before = timer.Value;
                user.Step(60);
                // Sixty steps are one second, and the bar runs from full to empty over the
                // available time, so it should fall by 1 / time. The range allows 20 percent
                // either way: for 20 seconds the expected drop is 0.05, and 0.04 to 0.06 passes.
                Assert.InRange(before - timer.Value, 0.8 / question.model.AvailableTime, 1.2 / question.model.AvailableTime);
            }
            // The first answer of each, right or wrong; a wrong pick shows the right one, and it stays shown.
            user.Tap("Answer 1");
            // Two seconds pass before the marks are read, which proves that they stay and do not
            // just flash up.
            user.Step(120);
            for (var a = 0; a < question.availableAnswers.Count; a++)
            {
                var look = EngineObject.FindObjectsOfType<KalveroLens.Engine.UI.RectTransform>().Single(r => r.SceneObject.Name == "Answer " + (a + 1)).Transform.Find("Correct")!;
                // Answer 1 is the one picked. If it is right, only its own mark shows, even if
                // another answer is right as well; if it is wrong, the right ones are marked.
                // Wrong, right, wrong therefore expects a mark on the second answer alone.
                var shownRight = question.availableAnswers[a].IsCorrect && (a == 0 || !question.availableAnswers[0].IsCorrect);
                Assert.Equal(shownRight, look.SceneObject.ActiveInHierarchy);
            }
            user.Tap("Next");
        }

        user.WaitForText("Your score");
        foreach (var category in QuizScreen.Categories)
        {
            var mine = quiz.AvailableQuestions.Where(q => q.category == category).ToList();
            // A question counts only if answer 1 is right and no other answer is, since one pick
            // cannot complete a question with several right answers. One of two gives 50, one of
            // three gives 33. Exact halves go to the even number, so 12.5 would become 12.
            var expected = (int)Math.Round(100.0 * mine.Count(q => q.availableAnswers[0].IsCorrect && q.availableAnswers.Skip(1).All(a => !a.IsCorrect)) / mine.Count, MidpointRounding.ToEven);
            // The rows share the label name "Percentage", so the parent's name is what picks out
            // the category.
            var row = EngineObject.FindObjectsOfType<KalveroLens.Engine.UI.Label>().Single(l => l.SceneObject.Name == "Percentage" && l.Transform.Parent!.SceneObject.Name == "Row " + category);
            Assert.Equal(expected + "%", row.Text);
        }

        // The score offers another round, with new questions from the first, and the way back to the car.
        user.Tap("Play again");
        user.WaitForText(Zandrel.ReactiveKit.I18nController.GetTranslation(quiz.AvailableQuestions[0].model.Title));
        Assert.Equal(0, quiz.CurrentQuestionIndex);
        // The old score page must be gone first, or the later wait for "Your score" could be met
        // by the first round's page.
        user.WaitUntil(() => !user.Sees("Your score"), "the score page gone");
        // Skips through the second round without answering, which also shows that "Next" does not
        // depend on an answer.
        for (var i = 0; i < asked; i++) user.Tap("Next");
        user.WaitForText("Your score");
        user.Tap("Back to the car");
        user.WaitForScreen(ARScreen.Name);
        Assert.True(EngineObject.FindObjectOfType<ARPlaceContent>()!.IsPlaced());
    }

    [Theory]
    [InlineData("Pixel 8", true)]
    [InlineData("SM-A137F", false)]
    public void The_quiz_is_offered_unless_the_settings_turn_it_off_for_the_device(string device, bool offered)
    {
        // Set before the world is created, so the app starts with this model. The value is static
        // and would leak into later tests, hence the reset in the finally block.
        KalveroLens.Platform.DeviceInfo.DeviceModel = device;
        try
        {
            using var app = new JourneyWorld(server);
            AppRoads.DownloadAndPlace(app.User);
            app.User.Tap(ARMenu.DiscoverGroup);
            // Waiting for a neighbouring entry proves that the group has opened. Without it, a
            // missing quiz entry could just mean that the menu was still moving.
            app.User.WaitUntilStill(ARRoads.DriveName);
            Assert.Equal(offered, app.User.Sees("Quiz"));
        }
        finally
        {
            KalveroLens.Platform.DeviceInfo.Reset();
        }
    }

    [Fact]
    public void Holding_the_accelerator_drives_the_car_with_turning_wheels()
    {
        using var app = new JourneyWorld(server);
        AppRoads.DownloadAndPlace(app.User);
        var user = app.User;

        user.TapAREntry(ARRoads.DriveName);
        user.WaitForScreen(DriveScreen.Name);
        user.Step(60);
        var drive = DriveModeSwitch.CurrentSetup()!;
        Assert.True(drive.Enabled);
        var setup = drive.GetComponentInChildren<CarControllerSetup>()!;
        var body = setup.rigidbody!;
        // Taken before the pedal is pressed, as the reference for the distance driven.
        var start = body.Transform.Position;
        var pedal = EngineObject.FindObjectsOfType<KalveroLens.Engine.UI.RectTransform>().Single(r => r.SceneObject.Name == DriveScreen.AccelerateName);
        var wheel = setup.wheelFL!;
        Assert.True(wheel.IsGrounded, "the car stands on the room's floor");
        // Latched with |= in the condition below, so the wheel needs to pass 10 rpm only once and
        // need not be turning that fast at the moment the car has covered its metre.
        var spun = false;
        user.HoldAt(pedal.GetScreenRect().Center, () =>
        {
            spun |= wheel.Rpm > 10;
            return spun && Vector3.Distance(start, body.Transform.Position) > 1f;
        }, "the car to drive off");
        Assert.True(wheel.IsGrounded, "it drives on the floor");

        // Leaving the HUD ends the drive.
        user.PressKey(KeyCode.Escape);
        user.WaitUntil(() => !drive.Enabled, "the drive mode to end");
    }
}
