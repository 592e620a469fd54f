using KalveroLens.App.Scenes;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using Zandrel.ReactiveKit;
using static KalveroLens.Desktop.Tests.ScreenshotRuns;

namespace KalveroLens.Desktop.Tests.AR;

/// <summary>
/// The AR screen's moments drawn in the window in each language, to be looked at (KL_AR_LAYOUT_SHOTS keeps the
/// pictures): the middle of the view shows the car, not controls, and the car fills a good part of it.
/// </summary>
public sealed class ARLayoutWindowTests
{
    public static TheoryData<string, string> Moments()
    {
        var data = new TheoryData<string, string>();
        foreach (var locale in new[] { "en-GB", "de-DE", "fr-FR" })
        foreach (var moment in new[] { "placed", "place sheet", "colours", "spots", "drive", "quiz" }) data.Add(locale, moment);
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(Moments))]
    public async Task The_AR_screen_keeps_the_car_in_view(string locale, string moment)
    {
        WindowTests.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("kl-ar-layout-").FullName;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        SampleCarBundles.BuildMissing(Path.Combine(AppContext.BaseDirectory, "content-src", "cars"), content);
        var server = await ContentServerHost.StartAsync(content);
        try
        {
            var world = new World(new WorldOptions { DataPath = Path.Combine(dir, "data"), LogToConsole = false, LogToFile = false });
            I18nController.LocaleOption = locale;
            Screen.SetResolution(540, 960, false);
            StartScene.Load(server: server.BaseUri.ToString().TrimEnd('/'));
            var user = new UserDriver(world);
            ARScreenMoments.PlaceTheCar(user, ARScreenMoments.SampleCarIn(locale));
            ARScreenMoments.Reach(user, moment);
            if (ARScreenMoments.KeepsViewFree(moment)) Assert.Empty(ScreenLayout.ControlsInMiddleBand());
            Assert.Empty(ScreenLayout.ClippedCells());

            var folder = Environment.GetEnvironmentVariable("KL_AR_LAYOUT_SHOTS") ?? dir;
            var picture = Shoot(world, Path.Combine(folder, $"{moment.Replace(' ', '-')}-{locale[..2]}.png"), 540, 960, frames: 20);
            if (moment == "placed") Assert.True(CarShare(picture) > 0.08f, $"the car fills a good part of the view ({CarShare(picture):P0} of it)");
        }
        finally
        {
            I18nController.LocaleOption = null;
            await server.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // The share of the middle band's pixels in the sample car's blue paint (the room is grey and beige).
    private static float CarShare(Texture2D picture)
    {
        var near = 0;
        var from = (int)(picture.Height * ScreenLayout.BandFrom);
        var to = (int)(picture.Height * ScreenLayout.BandTo);
        for (var y = from; y < to; y++)
        for (var x = 0; x < picture.Width; x++)
        {
            var p = picture.GetPixel(x, y);
            if (p.B > p.R + 0.15f && p.B > p.G + 0.05f && p.B > 0.25f) near++;
        }
        return (float)near / (picture.Width * (to - from));
    }
}
