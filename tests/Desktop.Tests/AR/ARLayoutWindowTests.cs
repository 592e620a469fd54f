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
        foreach (var moment in ARScreenMoments.Names) data.Add(locale, moment);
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
            if (ARScreenMoments.KeepsViewFree(moment)) Assert.True(ScreenLayout.ControlsInMiddleBand() is [], "controls in the middle of the view:\n" + string.Join("\n", ScreenLayout.ControlsInMiddleBand()));
            Assert.True(ScreenLayout.ClippedCells() is [], "clipped:\n" + string.Join("\n", ScreenLayout.ClippedCells()));

            var folder = Environment.GetEnvironmentVariable("KL_AR_LAYOUT_SHOTS") ?? dir;
            var picture = Shoot(world, Path.Combine(folder, $"{moment.Replace(' ', '-')}-{locale[..2]}.png"), 540, 960, frames: 20);
            if (moment == "placed") Assert.True(CarShare(picture) > 0.03f, $"the car fills a good part of the view ({CarShare(picture):P0} of it)");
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
            // As the black-box journeys tell the Solenne's blue paint from the room.
            if (p.B > 80 / 255f && p.B > p.R + 35 / 255f && p.B > p.G + 10 / 255f) near++;
        }
        return (float)near / (picture.Width * (to - from));
    }
}
