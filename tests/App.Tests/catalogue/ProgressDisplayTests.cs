/*
 * Checks how the waiting screen and the progress bar turn the assets service's request tables into
 * a screen change, a figure and a status text. The tests start no downloads: they write progress
 * and size straight into the service's tables under a URL key, step frames and read the labels.
 * Order matters, because the bar drops finished entries when it starts. A request is therefore
 * entered unfinished, the bar is activated, and the value under test is set after that.
 */
using KalveroLens.App.Tests.UI.Screens;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Catalogue;

public sealed class ProgressDisplayTests : IDisposable
{
    private readonly CatalogueWorld _app = new();

    /// <summary>
    /// The translations go into a shared store that outlives the world, so it is reset here and the
    /// texts do not reach the next test.
    /// </summary>
    public void Dispose()
    {
        _app.Dispose();
        KalveroLens.Platform.LocalisationStore.ResetDefault();
    }

    /// <summary>
    /// Reaches one of the service's tables by its member name, so renaming that member breaks the
    /// tests at run time and not at compile time. The result is the live table, not a copy: what a
    /// test writes is what the service reads.
    /// </summary>
    private static Dictionary<string, float> Table(AssetsService assets, string name) =>
        ScreenTestWorld.Get<Dictionary<string, float>>(assets, name);

    /// <summary>
    /// Progress at one half holds the waiting screen back, here for 70 frames. Once the single
    /// request is at 1 the delay starts: after 30 frames the old screen is still current, and after
    /// 80 the target is. By then the progress table is empty again.
    /// </summary>
    [Fact]
    public void The_waiting_screen_moves_to_its_target_a_second_after_all_requests_finished()
    {
        _app.WaitingScreen.TargetScreenName = "AR";
        Table(_app.Assets, "_requestsProgress")["http://x/cars/q47s20.bundle"] = 0.5f;
        _app.Controller.ShowOverlayScreen(_app.Waiting);
        _app.Step(70);
        Assert.True(_app.Controller.IsCurrentScreen("Catalogue"));

        Table(_app.Assets, "_requestsProgress")["http://x/cars/q47s20.bundle"] = 1f;
        _app.Step(30);
        Assert.True(_app.Controller.IsCurrentScreen("Catalogue"));
        _app.Step(50);
        Assert.True(_app.Controller.IsCurrentScreen("AR"));
        Assert.Empty(Table(_app.Assets, "_requestsProgress"));
    }

    /// <summary>
    /// With a size, the figure is progress times size: 0.5 of 48.3 is 24.15, shown as 24/48 MB.
    /// Under 1 MB it counts kilobytes: 0.6 MB is 614.4 kB and a tenth of that 61.44, shown as
    /// 61/614 kB. Without a size, zero progress still counts as downloading and progress above zero
    /// as loading.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 48.3f, "24/48 MB", true, "Downloading")]
    [InlineData(0.3f, 48.3f, "14/48 MB", true, "Downloading")]
    // Bytes still to come are the download, also late on the scale.
    [InlineData(0.8f, 48.3f, "39/48 MB", true, "Downloading")]
    // Below 10 MB a decimal, below 1 MB kilobytes: a 0.6 MB car's figure moves.
    [InlineData(0.5f, 4.2f, "2.1/4.2 MB", true, "Downloading")]
    [InlineData(0.1f, 0.6f, "61/614 kB", true, "Downloading")]
    [InlineData(0.5f, 0.6f, "307/614 kB", true, "Downloading")]
    // A server that has not sent a byte (nor a size) is still the download, not the unpacking.
    [InlineData(0f, 0f, "", true, "Downloading")]
    // All in: the loading part with its status steps.
    [InlineData(1f, 0f, "100%", false, "Setting up")]
    [InlineData(0.5f, 0f, "52%", false, "Preparing")]
    public void The_progress_bar_shows_the_stage_that_runs(float progress, float size, string number, bool downloading, string status)
    {
        catalogue.CatalogueTestWorld.Translations(("Download/Downloading", "Downloading"), ("Download/Loading", "Loading"),
            ("Download/Status/Status1_Text", "Starting"), ("Download/Status/Status2_Text", "Unpacking"),
            ("Download/Status/Status3_Text", "Preparing"), ("Download/Status/Status4_Text", "Placing"),
            ("Download/Status/Status6_Text", "Setting up"));
        // The expected figures use a decimal point, as in 2.1/4.2 MB, so the culture is pinned for
        // the case. The finally block puts it back even when an assertion fails.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            var (ui, download, load, statusLabel) = ProgressUI();
            // Entries already at 1 are dropped when the bar starts: the request reaches its value once it shows.
            Table(_app.Assets, "_requestsProgress")["http://x/cars/q47s20.bundle"] = 0;
            ui.SceneObject.SetActive(true);
            Table(_app.Assets, "_requestsProgress")["http://x/cars/q47s20.bundle"] = progress;
            // A size of zero means no entry in the size table, which is how the loading rows say
            // that no bytes are outstanding.
            if (size > 0) Table(_app.Assets, "_requestsSize")["http://x/cars/q47s20.bundle"] = size;
            _app.Step();

            // Each stage has its own number label and status label, so just the pair of the
            // expected stage is read.
            Assert.Equal(number, downloading ? download.Text : load.Text);
            Assert.Equal(status, statusLabel(downloading).Text);
            Assert.Equal(downloading, ScreenTestWorld.Get<SceneObject>(ui, "_downloadGroup").ActiveSelf);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// A request that was followed and then vanished from the table counts as finished, not as
    /// never started. The label's figure may pass 100%, while the bar's fill amount stops at 1.
    /// </summary>
    [Fact]
    public void A_followed_request_that_left_the_table_shows_finished()
    {
        var (ui, _, load, _) = ProgressUI();
        Table(_app.Assets, "_requestsProgress")["http://x/cars/q47s20.bundle"] = 0.9f;
        ui.SceneObject.SetActive(true);
        _app.Step();
        Table(_app.Assets, "_requestsProgress").Clear();
        _app.Step();

        Assert.Equal("105%", load.Text);
        Assert.Equal(1f, ScreenTestWorld.Get<Image>(ui, "_fillingImage").FillAmount);
    }

    /// <summary>The progress UI with its number labels and its status labels (the downloading one for true).</summary>
    private (AssetServiceProgressUI, Label, Label, Func<bool, Label>) ProgressUI()
    {
        var obj = new SceneObject("Progress");
        obj.SetActive(false);
        var download = new SceneObject("Download").AddComponent<Label>();
        var load = new SceneObject("Load").AddComponent<Label>();
        var loading = new SceneObject("Loading").AddComponent<Label>();
        var downloading = new SceneObject("Downloading").AddComponent<Label>();
        var ui = ScreenTestWorld.Add<AssetServiceProgressUI>(obj,
            ("_downloadProgressLabel", download), ("_loadProgressLabel", load), ("_loadingLabel", loading),
            ("_downloadingLabel", downloading), ("_downloadingTerm", "Download/Downloading"), ("_loadingTerm", "Download/Loading"),
            ("_fillingImage", new SceneObject("Fill").AddComponent<Image>()),
            ("_downloadGroup", new SceneObject("DownloadGroup")), ("_loadGroup", new SceneObject("LoadGroup")));
        // The name is a part of the request's URL, not the whole key, and the bar finds its
        // request by it. It is set while the object is still inactive, before the bar starts
        // looking.
        ui.PendingProgressName = "q47s20";
        return (ui, download, load, isDownloading => isDownloading ? downloading : loading);
    }
}
