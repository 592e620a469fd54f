/*
 * Follows a car from the catalogue through its download to the scan screen, without a window. Each
 * test builds the missing sample cars, starts a content server, creates a World on a fresh data
 * folder and loads the start scene with the server's address. Frames advance only when the test
 * steps them, mostly through StepUntil. A car is chosen by pushing the model and then its
 * derivative into AppState, after which the download panel has to appear. The finally block stops
 * the server and removes the folder; the world is disposed after that.
 */
using KalveroLens.App.Scenes;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.Desktop.Tests.Flow;

public sealed class CarToARFlowTests
{
    [Fact]
    public async Task The_AR_scene_loads_beside_the_start_scene_hidden_and_the_catalogue_offers_the_download()
    {
        var dir = Directory.CreateTempSubdirectory("kl-flow-").FullName;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        SampleCarBundles.BuildMissing(Path.Combine(AppContext.BaseDirectory, "content-src", "cars"), content);
        var server = await ContentServerHost.StartAsync(content);
        using var world = new World(new WorldOptions { DataPath = Path.Combine(dir, "data"), LogToConsole = false, LogToFile = false });
        try
        {
            StartScene.Load(server: server.BaseUri.ToString().TrimEnd('/'));
            // The catalogue and the AR scene arrive independently, so both are awaited before
            // anything is checked.
            Assert.True(StepUntil(world, () => AppState.availableVehicles.Value is { Count: > 0 } && world.Scenes.GetByName(ARScene.Name) is { IsLoaded: true }),
                "the catalogue or the AR scene did not arrive");
            world.StepFrames(10);
            // Until a car is shown the AR layer is switched off, so nothing scans or draws behind the catalogue.
            Assert.NotNull(SocketRegistry.FindSocket("Socket[AR]"));
            // The lookup also finds inactive objects, so this shows that the AR layer exists but
            // is switched off.
            Assert.False(GameObjectNamed("AR Session Origin").ActiveInHierarchy);

            var screens = UIScreenController.Existing!;
            var model = AppState.availableVehicles.Value![0];
            var derivative = model.SubModels![0].Derivatives![0];
            // The derivatives overlay is opened and given 30 frames before a car is selected.
            screens.ShowOverlayScreen("Derivatives");
            world.StepFrames(30);
            AppState.selectedUIModel.OnNext(model);
            AppState.selectedUIDerivative.OnNext(derivative);
            // The panel can be found while it is still hidden, so its alpha and not its presence
            // tells that it is offered.
            Assert.True(StepUntil(world, () => GameObjectNamed("Download Panel").GetComponent<KalveroLens.Engine.UI.CanvasGroup>()!.Alpha > 0.9f),
                "the download panel was not offered");
        }
        finally
        {
            await server.StopAsync();
            // Clearing up is a best effort: a file still in use must not turn a passed test into a
            // failed one.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Download_from_the_embedded_server_loads_the_car_and_makes_it_current()
    {
        var dir = Directory.CreateTempSubdirectory("kl-flow-").FullName;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        SampleCarBundles.BuildMissing(Path.Combine(AppContext.BaseDirectory, "content-src", "cars"), content);
        var server = await ContentServerHost.StartAsync(content);
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Collects the log for the failure messages below. The queue is a concurrent one, so lines
        // may come from any thread.
        void Capture(string text, string stack, LogType type) => log.Enqueue($"{type}: {text}");
        // Subscribed before the world is created, so its first lines are caught too. The event is
        // static, which is why the finally block has to detach the handler, or it would go on
        // collecting from later tests.
        Log.MessageReceived += Capture;
        using var world = new World(new WorldOptions { DataPath = Path.Combine(dir, "data"), LogToConsole = false, LogToFile = false });
        try
        {
            // The settings controller restores the app's log level from this preference, so the flow's lines are written.
            Preferences.SetInt(DebugZDL.SilenceLogsKey, 1);
            StartScene.Load(server: server.BaseUri.ToString().TrimEnd('/'));
            Assert.True(StepUntil(world, () => AppState.availableVehicles.Value is { Count: > 0 } && world.Scenes.GetByName(ARScene.Name) is { IsLoaded: true }),
                "the catalogue or the AR scene did not arrive\n" + string.Join("\n", log));
            world.StepFrames(10);

            var model = AppState.availableVehicles.Value![0];
            var derivative = model.SubModels![0].Derivatives![0];
            UIScreenController.Existing!.ShowOverlayScreen("Derivatives");
            world.StepFrames(30);
            AppState.selectedUIModel.OnNext(model);
            AppState.selectedUIDerivative.OnNext(derivative);
            Assert.True(StepUntil(world, () => GameObjectNamed("Download Panel").GetComponent<KalveroLens.Engine.UI.CanvasGroup>()!.Alpha > 0.9f),
                "the download panel was not offered\n" + string.Join("\n", log));

            GameObjectNamed("Download Panel").GetComponentsInChildren<KalveroLens.Engine.UI.Button>(true).Single(b => b.SceneObject.Name == "Download").Press();
            // The current car has to be the very object taken from the catalogue, not another one
            // with equal values.
            Assert.True(StepUntil(world, () => ReferenceEquals(VehicleState.currentDerivative.CurrentValue, derivative)),
                "the downloaded car did not become current\n" + string.Join("\n", log));
            Assert.NotNull(SocketRegistry.FindSocket("Socket[model]"));
        }
        finally
        {
            Log.MessageReceived -= Capture;
            await server.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// True leaves the car's record intact and must end on the scan screen without a dialog. False
    /// points the record at a missing scene and must end on Home with the dialog showing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task From_the_download_to_the_scan_screen_nothing_of_the_catalogue_shows_over_the_AR_view_and_a_failed_load_stays_on_its_dialog(bool sceneInBundle)
    {
        var dir = Directory.CreateTempSubdirectory("kl-flow-").FullName;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        SampleCarBundles.BuildMissing(Path.Combine(AppContext.BaseDirectory, "content-src", "cars"), content);
        var server = await ContentServerHost.StartAsync(content);
        using var world = new World(new WorldOptions { DataPath = Path.Combine(dir, "data"), LogToConsole = false, LogToFile = false });
        try
        {
            StartScene.Load(server: server.BaseUri.ToString().TrimEnd('/'));
            // A function and not a stored value, so the controller is looked up anew at each use.
            var screens = () => UIScreenController.Existing!;
            // Waits for Home to be settled, with no change under way, because the loop below
            // decides by the name of the current screen.
            Assert.True(StepUntil(world, () => AppState.availableVehicles.Value is { Count: > 0 } && screens().CurrentScreen?.Name == "Home" && !screens().IsChangingScreen),
                "the catalogue did not arrive");
            var model = AppState.availableVehicles.Value![0];
            var derivative = model.SubModels![0].Derivatives![0];
            // A bundle without the scene its record names: the bundle arrives, the scene load fails.
            if (!sceneInBundle) derivative.Scene!.url = "assetbundle://q47s20/Car_Missing";
            screens().ShowOverlayScreen("Derivatives");
            world.StepFrames(30);
            AppState.selectedUIModel.OnNext(model);
            AppState.selectedUIDerivative.OnNext(derivative);
            Assert.True(StepUntil(world, () => GameObjectNamed("Download Panel").GetComponent<KalveroLens.Engine.UI.CanvasGroup>()!.Alpha > 0.9f));
            GameObjectNamed("Download Panel").GetComponentsInChildren<KalveroLens.Engine.UI.Button>(true).Single(b => b.SceneObject.Name == "Download").Press();

            // The download button has the same name as this screen, so the search goes by screen
            // type. Inactive ones are included, as the screen may not be showing yet.
            var waiting = EngineObject.FindObjectsOfType<BaseUIScreen>(includeInactive: true).Single(s => s.SceneObject.Name == "Download").SceneObject;
            var arOrigin = GameObjectNamed("AR Session Origin");
            // Runs for at most 150 frames, 2.5 seconds of world time, and stops early once the
            // scan screen is current. A failed load uses all of them, which also shows that it
            // does not move on later.
            for (var frame = 0; frame < 150 && screens().CurrentScreen?.Name != "Scan"; frame++)
            {
                world.Step(1f / 60);
                // Gives the download real time to proceed, as world time alone does not move it.
                Thread.Sleep(3);
                // Tested after each frame, because the catalogue could show through for a single
                // frame. While Home is current and the AR layer is already on, the waiting screen
                // has to be there.
                if (arOrigin.ActiveInHierarchy && screens().CurrentScreen?.Name == "Home")
                    Assert.True(waiting.ActiveInHierarchy, $"frame {frame}: the catalogue shows over the AR view");
            }
            var dialog = screens().DialogOverlay!.SceneObject;
            if (sceneInBundle)
            {
                Assert.Equal("Scan", screens().CurrentScreen?.Name);
                Assert.False(dialog.ActiveSelf);
            }
            else
            {
                // A failed load must both tell the user and stay where it was; either one alone
                // would not do.
                Assert.True(dialog.ActiveSelf, "the failed load showed no dialog");
                Assert.Equal("Home", screens().CurrentScreen?.Name);
            }
        }
        finally
        {
            await server.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Searches inactive objects too and returns the first match. A name that does not exist throws
    /// instead of giving null.
    /// </summary>
    private static SceneObject GameObjectNamed(string name) =>
        EngineObject.FindObjectsOfType<Transform>(includeInactive: true).First(t => t.SceneObject.Name == name).SceneObject;

    // Downloads run on real time, so frames are spaced out while waiting.
    private static bool StepUntil(World world, Func<bool> condition)
    {
        // The limit is 30 seconds of real time, not a number of frames. The condition is tested
        // before each step, so one that already holds costs no frame.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            world.Step(1f / 60);
            Thread.Sleep(2);
        }
        // Tested once more, because the last step before the deadline may have fulfilled it.
        return condition();
    }
}
