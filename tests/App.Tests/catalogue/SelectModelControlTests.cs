/*
 * Drives the control that downloads, shows and deletes cars against a test content server, and
 * checks the resulting scenes, cache files, events and panels. A test publishes a derivative as
 * the selection, calls a click handler and steps frames until VehicleState.currentDerivative holds
 * that object, which marks the end of a load; null there means that no car is loaded. Loading
 * another car unloads the present one first. Each test has its own app world, while the server
 * with its request log and switches is shared.
 */
using System.Globalization;
using KalveroLens.App.Tests.UI.Screens;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Catalogue;

public sealed class SelectModelControlTests : IClassFixture<CarContentFixture>, IDisposable
{
    /// <summary>
    /// Shared by the whole class through xUnit's class fixture, so the request log and the server's
    /// switches carry over from test to test unless they are cleared.
    /// </summary>
    private readonly CarContentFixture _content;
    private readonly CatalogueWorld _app = new();
    private readonly SelectModelControl _control;
    private readonly CanvasGroup _downloadPanel;
    private readonly CanvasGroup _setPanel;
    private readonly Label _sizeLabel;
    private readonly Label _nameLabel;
    /// <summary>
    /// The values of currentDerivative in order of arrival. Subscribing replays the current one, so
    /// the record starts with null before any car is loaded.
    /// </summary>
    private readonly List<KalveroDerivativeModel?> _published = new();
    private int _loadedEvents;
    private int _deletedEvents;

    public SelectModelControlTests(CarContentFixture content)
    {
        _content = content;
        // The tests assert exact request counts, so calls from earlier tests must not be in the
        // log.
        _content.Server.Requests.Clear();
        var obj = new SceneObject("Select Model");
        obj.SetActive(false);
        _downloadPanel = new SceneObject("Download Panel").AddComponent<CanvasGroup>();
        _setPanel = new SceneObject("Set Panel").AddComponent<CanvasGroup>();
        _sizeLabel = new SceneObject("Size").AddComponent<Label>();
        _nameLabel = new SceneObject("Name").AddComponent<Label>();
        // A term that starts with ## is shown as the text after the marks, as the asserted size
        // and dialog body confirm, while Menu/Button_Okay has the form of a translation key. The
        // references are filled in while the object is inactive, before the control runs.
        _control = ScreenTestWorld.Add<SelectModelControl>(obj,
            ("_downloadScreen", _app.Waiting),
            ("_targetScreenNameWhenLoaded", "AR"),
            ("_onLoadDestroySocket", "Socket[model]"),
            ("_downloadModelPanel", _downloadPanel),
            ("_setModelPanel", _setPanel),
            ("_downloadValueFormatTerm", "##{0:0.00} MB"),
            ("_downloadSizeLabel", _sizeLabel),
            ("_selectionLabel", new[] { _nameLabel }),
            ("_noInternetDialogBodyTerm", "##No connection"),
            ("_noInternetDialogConfirmTerm", "Menu/Button_Okay"));
        _control.OnModelSceneLoad.AddListener(() => _loadedEvents++);
        _control.OnModelSceneDeleted.AddListener(() => _deletedEvents++);
        obj.SetActive(true);
        VehicleState.currentDerivative.Subscribe(_published.Add);
        _app.Step();
    }

    /// <summary>
    /// The fail, hang and bandwidth switches belong to the shared server. Left on, they would
    /// disturb the downloads of the next test.
    /// </summary>
    public void Dispose()
    {
        _content.Server.Options.ResetSwitches();
        _app.Dispose();
    }

    /// <summary>
    /// Publishes the selection and gives the control 20 frames, enough for the panels to reach the
    /// final alpha that some tests assert right afterwards. It does not wait for the size, which
    /// comes from the server in its own time.
    /// </summary>
    private void Select(KalveroDerivativeModel? derivative)
    {
        AppState.selectedUIDerivative.OnNext(derivative);
        _app.Step(20);
    }

    /// <summary>
    /// Runs a whole download and returns once the car is current. The match is by reference, so
    /// another object with the same id does not count. It suits loads that succeed, since a failing
    /// one never meets the condition.
    /// </summary>
    private void Download(KalveroDerivativeModel derivative)
    {
        Select(derivative);
        _control.OnDownloadModelClick();
        _app.StepUntil(() => ReferenceEquals(VehicleState.currentDerivative.CurrentValue, derivative), "the car was not loaded");
    }

    /// <summary>
    /// Cache files have lower-case names, so Q47S20 is looked up as q47s20.bundle. A .meta file
    /// lies beside each cached bundle.
    /// </summary>
    private string CachedFile(string id) => Path.Combine(_app.DataDir, CarContentFixture.CarPath, id.ToLowerInvariant() + ".bundle");

    /// <summary>
    /// Null when the car's scene is not loaded, which is how the tests check an unload.
    /// </summary>
    private static Scene? CarScene(string id) => SceneManager.GetSceneByName("Car_" + id);

    [Fact]
    public void A_car_to_download_shows_the_download_panel_with_the_size_from_a_head_request()
    {
        var car = _content.Derivative("Q47S20");
        Select(car);
        _app.StepUntil(() => _sizeLabel.Text != "", "no size shown");

        // The byte count becomes megabytes of 1024 times 1024, rounded to two places with halves
        // away from zero: 1,572,864 bytes would show as 1.50 MB.
        var megabytes = (float)Math.Round(_content.BundleBytes("Q47S20") / 1024.0 / 1024.0, 2, MidpointRounding.AwayFromZero);
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, "{0:0.00} MB", megabytes), _sizeLabel.Text);
        Assert.Equal("Q47S20", _nameLabel.Text);
        Assert.Equal((1f, 0f), (_downloadPanel.Alpha, _setPanel.Alpha));
        // The exact counts show that the size comes from one header request and that selecting a
        // car does not start its download.
        Assert.Equal(1, _content.Server.Requests.CountOf("HEAD", "/" + CarContentFixture.CarPath + "q47s20.bundle"));
        Assert.Equal(0, _content.Server.Requests.CountOf("GET", "/" + CarContentFixture.CarPath + "q47s20.bundle"));
    }

    [Fact]
    public void Download_loads_the_scene_additively_and_a_second_car_first_unloads_the_first()
    {
        var first = _content.Derivative("Q47S20");
        Download(first);

        var scene = CarScene("Q47S20")!;
        Assert.Same(scene, SceneManager.GetActiveScene());
        var socket = SocketRegistry.FindSocket("Socket[model]")!;
        Assert.Same(scene, socket.SceneObject.Scene);
        // The car model with its named parts came along.
        Assert.NotNull(socket.SceneObject.Transform.Find("model"));
        Assert.Equal(1, _loadedEvents);
        Assert.True(File.Exists(CachedFile("Q47S20") + ".meta"));
        // The second download starts only after the waiting screen has moved on, so the first
        // load's screen change cannot fall into the second.
        _app.StepUntil(() => _app.Controller.IsCurrentScreen("AR"), "the waiting screen did not move to its target");

        var second = _content.Derivative("Q47S25", 2);
        Download(second);

        Assert.True(socket.IsDestroyed);
        Assert.Null(CarScene("Q47S20"));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "q47s20");
        Assert.NotNull(CarScene("Q47S25"));
        // The null between the two cars is the unload, published before the second car arrives.
        // Replacing a car raises the deletion event once, whereas the explicit unload in the cache
        // test raises none.
        Assert.Equal([null, first, null, second], _published);
        Assert.Equal(1, _deletedEvents);
        Assert.Equal(2, _loadedEvents);
    }

    /// <summary>
    /// Showing the car that is already loaded leaves socket and bundles as they are, yet publishes
    /// the car again and raises the load event a second time. Listeners have to cope with that
    /// repeat.
    /// </summary>
    [Fact]
    public void Showing_the_loaded_car_only_notifies_it_again()
    {
        var car = _content.Derivative("K23O15");
        Download(car);
        var socket = SocketRegistry.FindSocket("Socket[model]");
        var bundles = AssetBundle.GetAllLoadedAssetBundles().Length;
        // Drops the GET of the download above, so the count of 0 at the end concerns the show
        // click alone.
        _content.Server.Requests.Clear();

        _control.OnShowModelClick();
        _app.Step(5);

        Assert.Equal([null, car, car], _published);
        Assert.Same(socket, SocketRegistry.FindSocket("Socket[model]"));
        Assert.Equal(bundles, AssetBundle.GetAllLoadedAssetBundles().Length);
        Assert.Equal(2, _loadedEvents);
        Assert.Equal(0, _content.Server.Requests.CountOf("GET", "/" + CarContentFixture.CarPath + "k23o15.bundle"));
    }

    /// <summary>
    /// Unloading takes the car out of the world but leaves its file in the cache, so selecting it
    /// again offers the show panel and not the download.
    /// </summary>
    [Fact]
    public void Show_of_a_cached_car_reads_it_from_the_cache_after_an_unload()
    {
        var car = _content.Derivative("E47S40");
        Download(car);
        _control.ExplicitUnloadCurrentModel();
        _app.StepUntil(() => VehicleState.currentDerivative.CurrentValue is null, "not unloaded");
        Assert.Equal(0, _deletedEvents);
        Select(car);
        Assert.Equal((0f, 1f), (_downloadPanel.Alpha, _setPanel.Alpha));

        _control.OnShowModelClick();
        _app.StepUntil(() => ReferenceEquals(VehicleState.currentDerivative.CurrentValue, car), "the car was not shown");

        Assert.NotNull(CarScene("E47S40"));
        // The log was not cleared after the download, so this one GET is the download's own and
        // showing the car added none.
        Assert.Equal(1, _content.Server.Requests.CountOf("GET", "/" + CarContentFixture.CarPath + "e47s40.bundle"));
    }

    /// <summary>
    /// Deletion takes two steps: the click opens a dialog, and the test confirms it before it
    /// expects files and scene to be gone.
    /// </summary>
    [Fact]
    public void Delete_of_the_loaded_car_removes_its_cache_files_unloads_it_and_offers_the_download_again()
    {
        var car = _content.Derivative("K23O20");
        Download(car);
        var socket = SocketRegistry.FindSocket("Socket[model]")!;

        _control.OnDeleteModelClick();
        _app.Step();
        ConfirmDialog();
        // Waits for the panel as well as the unload, because the panel may reach full alpha some
        // frames later.
        _app.StepUntil(() => VehicleState.currentDerivative.CurrentValue is null && _downloadPanel.Alpha >= 1, "not unloaded");

        Assert.False(File.Exists(CachedFile("K23O20")));
        Assert.False(File.Exists(CachedFile("K23O20") + ".meta"));
        Assert.True(socket.IsDestroyed);
        Assert.Null(CarScene("K23O20"));
        Assert.Equal(1, _deletedEvents);
        Assert.Equal(0f, _setPanel.Alpha);
    }

    /// <summary>
    /// The previous car is unloaded before the new bundle has arrived, so a failed load leaves no
    /// car at all and does not bring the old one back.
    /// </summary>
    [Fact]
    public void A_bundle_that_cannot_be_had_logs_the_error_hides_the_waiting_screen_and_keeps_the_previous_car_unloaded()
    {
        var first = _content.Derivative("Q47S20");
        Download(first);
        var missing = _content.Derivative("Q47S20");
        // The bundle URL is replaced by one the server cannot deliver, so the load fails at the
        // request and not for want of a selection.
        missing.Bundle = new AssetModel { url = _content.BundleUrl("nothing"), version = 1 };
        Select(missing);

        _control.OnDownloadModelClick();
        _app.StepUntil(() => _app.Count("Error Loading Model Bundle.") == 1, "no error line");
        _app.Step(5);

        Assert.Null(VehicleState.currentDerivative.CurrentValue);
        Assert.Null(CarScene("Q47S20"));
        // Zero here means that the failed request no longer counts as pending.
        Assert.Equal(0f, _app.Assets.PendingRequestsProgress());
        Assert.False(_app.Waiting.SceneObject.ActiveSelf);
        Assert.True(_app.Dialog.SceneObject.ActiveSelf);
        Assert.Equal("No connection", _app.Body.Text);
    }

    /// <summary>
    /// The connection is cut after the car is selected, so the click itself has to notice it. The
    /// ten frames give an unwanted request time to show up in the log.
    /// </summary>
    [Fact]
    public void Without_internet_a_download_click_only_shows_the_dialog()
    {
        Select(_content.Derivative("Q47S20"));
        CatalogueWorld.SetInternetReachable(false);

        _control.OnDownloadModelClick();
        _app.Step(10);

        Assert.True(_app.Dialog.SceneObject.ActiveSelf);
        Assert.False(_app.Waiting.SceneObject.ActiveSelf);
        Assert.Equal(0, _content.Server.Requests.CountOf("GET", "/" + CarContentFixture.CarPath + "q47s20.bundle"));
    }

    /// <summary>
    /// Selecting the second car empties the label, since its size cannot be had. The text seen
    /// after switching back is therefore the remembered size and not a leftover on the label.
    /// </summary>
    [Fact]
    public void A_size_request_that_fails_keeps_the_size_the_server_told_before()
    {
        var car = _content.Derivative("Q47S20");
        Select(car);
        _app.StepUntil(() => _sizeLabel.Text != "", "no size shown");
        var size = _sizeLabel.Text;

        // The pattern covers the car folder, so it hits the second car's size request as well as a
        // repeated one for the first car.
        _content.Server.Options.FailPath = "/" + CarContentFixture.CarPath + "*";
        Select(_content.Derivative("Q47S25", 2));
        Assert.Equal("", _sizeLabel.Text);
        Select(car);
        _app.Step(20);

        Assert.Equal(size, _sizeLabel.Text);
    }

    /// <summary>
    /// The two cases cover cancelling a request that stalls and one that keeps delivering data.
    /// </summary>
    public static TheoryData<string> StalledDownloads => new() { "hang", "slow" };

    [Theory]
    [MemberData(nameof(StalledDownloads))]
    public void Cancel_during_a_download_hides_the_waiting_screen_stops_the_download_and_caches_nothing(string server)
    {
        var car = _content.Derivative("Q47S20");
        Select(car);
        _app.StepUntil(() => _sizeLabel.Text != "", "no size shown");
        // The size is fetched before the server is blocked or slowed, so the label can be compared
        // with it after the cancel.
        var size = _sizeLabel.Text;
        // A third of the bundle per second makes the transfer last about three seconds: 300,000
        // bytes go out at 100,000 a second. That is shorter than the four seconds waited after the
        // cancel, so a download that went on would finish and be caught. The lower limit of 1
        // keeps the rate above zero for a tiny bundle.
        if (server == "hang") _content.Server.Options.HangPath = "/" + CarContentFixture.CarPath + "q47s20.bundle";
        else _content.Server.Options.BandwidthBytesPerSecond = Math.Max(1, _content.BundleBytes("Q47S20") / 3);

        _control.OnDownloadModelClick();
        // Both conditions are needed: the screen has to be up to be cancelled, and the GET has to
        // have reached the server so that a running download is what gets stopped.
        _app.StepUntil(() => _app.Waiting.SceneObject.ActiveSelf && _content.Server.Requests.CountOf("GET", "/" + CarContentFixture.CarPath + "q47s20.bundle") == 1,
            "the download did not start");
        _app.WaitingScreen.OnCancel();
        _app.StepUntil(() => !_app.Waiting.SceneObject.ActiveSelf, "the waiting screen stayed after cancel");
        // Long enough for the slow download to have finished had it gone on.
        var until = DateTime.UtcNow.AddSeconds(4);
        while (DateTime.UtcNow < until) _app.Step();

        // A cancel leaves no car, no cached file, no pending progress and no load event. Unlike a
        // failed download, it opens no dialog.
        Assert.Null(VehicleState.currentDerivative.CurrentValue);
        Assert.Null(CarScene("Q47S20"));
        Assert.False(File.Exists(CachedFile("Q47S20")));
        Assert.Equal(0f, _app.Assets.PendingRequestsProgress());
        Assert.False(_app.Dialog.SceneObject.ActiveSelf);
        Assert.Equal(0, _loadedEvents);
        // The panel still offers the download with the car's size.
        Assert.Equal((1f, 0f), (_downloadPanel.Alpha, _setPanel.Alpha));
        Assert.Equal(size, _sizeLabel.Text);
    }

    /// <summary>
    /// Presses the confirm button of a dialog that must already be open. The caller steps a frame
    /// after the click that asks for it.
    /// </summary>
    private void ConfirmDialog()
    {
        Assert.True(_app.Dialog.SceneObject.ActiveSelf);
        _app.ConfirmButton.OnClick.Invoke();
    }
}
