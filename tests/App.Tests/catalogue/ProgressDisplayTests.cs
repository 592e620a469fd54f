using KalveroLens.App.Tests.UI.Screens;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Catalogue;

public sealed class ProgressDisplayTests : IDisposable
{
    private readonly CatalogueWorld _app = new();

    public void Dispose() => _app.Dispose();

    private static Dictionary<string, float> Table(AssetsService assets, string name) =>
        ScreenTestWorld.Get<Dictionary<string, float>>(assets, name);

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

    [Theory]
    [InlineData(0.5f, 48.3f, "33/49 MB", true, "")]
    [InlineData(0.3f, 48.3f, "20/49 MB", true, "")]
    [InlineData(0.8f, 48.3f, "84%", false, "Status2")]
    [InlineData(0.5f, 0f, "52%", false, "Status3")]
    public void The_progress_bar_splits_the_scale_into_download_and_loading(float progress, float size, string number, bool downloading, string status)
    {
        var (ui, download, load, loadingLabel) = ProgressUI();
        Table(_app.Assets, "_requestsProgress")["http://x/cars/q47s20.bundle"] = progress;
        if (size > 0) Table(_app.Assets, "_requestsSize")["http://x/cars/q47s20.bundle"] = size;
        ui.SceneObject.SetActive(true);
        _app.Step();

        Assert.Equal(number, downloading ? download.Text : load.Text);
        // Without languages the status term shows as the lookup it made.
        if (status != "") Assert.True(_app.Count($"Download/Status/{status}_Text") > 0, string.Join("\n", _app.Lines));
        _ = loadingLabel;
        Assert.Equal(downloading, ScreenTestWorld.Get<SceneObject>(ui, "_downloadGroup").ActiveSelf);
    }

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

    private (AssetServiceProgressUI, Label, Label, Label) ProgressUI()
    {
        var obj = new SceneObject("Progress");
        obj.SetActive(false);
        var download = new SceneObject("Download").AddComponent<Label>();
        var load = new SceneObject("Load").AddComponent<Label>();
        var loading = new SceneObject("Loading").AddComponent<Label>();
        var ui = ScreenTestWorld.Add<AssetServiceProgressUI>(obj,
            ("_downloadProgressLabel", download), ("_loadProgressLabel", load), ("_loadingLabel", loading),
            ("_fillingImage", new SceneObject("Fill").AddComponent<Image>()),
            ("_downloadGroup", new SceneObject("DownloadGroup")), ("_loadGroup", new SceneObject("LoadGroup")));
        ui.PendingProgressName = "q47s20";
        return (ui, download, load, loading);
    }
}
