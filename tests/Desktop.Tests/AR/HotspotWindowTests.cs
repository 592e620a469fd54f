/*
 * Drives the app to the hotspot screen and its popups, then draws each moment in the window. Shot
 * sets up the server, the world and the language, runs the drive and returns the picture. The
 * drives build on one another: OnTheARScreen places the car, OnTheHotspotScreen goes on from
 * there, and the tests add their own taps. Two tests also measure the share of a known colour in
 * the picture; the others rely on their waits.
 */
using System.Numerics;
using KalveroLens.App.AR;
using KalveroLens.App.Scenes;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using Zandrel.ReactiveKit;
using static KalveroLens.Desktop.Tests.ScreenshotRuns;

namespace KalveroLens.Desktop.Tests.AR;

/// <summary>The hotspot screen driven to its moments through the interface, then drawn in the window.</summary>
public sealed class HotspotWindowTests
{
    /// <summary>
    /// Returns the picture so that a test can measure its colours after the server has stopped and
    /// the temporary folder is gone.
    /// </summary>
    private static async Task<Texture2D> Shot(string name, Action<UserDriver> drive, string? locale = null)
    {
        WindowTests.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("kl-hotspots-").FullName;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        SampleCarBundles.BuildMissing(Path.Combine(AppContext.BaseDirectory, "content-src", "cars"), content);
        var server = await ContentServerHost.StartAsync(content);
        try
        {
            var world = new World(new WorldOptions { DataPath = Path.Combine(dir, "data"), LogToConsole = false, LogToFile = false });
            // The language is static, so it is set before the start scene loads and cleared in the
            // finally block; otherwise a German run would carry over into later tests.
            I18nController.LocaleOption = locale;
            Screen.SetResolution(540, 960, false);
            StartScene.Load(server: server.BaseUri.ToString().TrimEnd('/'));
            drive(new UserDriver(world));
            var folder = Environment.GetEnvironmentVariable("KL_HOTSPOT_SHOTS") ?? dir;
            return Shoot(world, Path.Combine(folder, name + ".png"), 540, 960, frames: 20);
        }
        finally
        {
            I18nController.LocaleOption = null;
            await server.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void OnTheARScreen(UserDriver user)
    {
        // Existing may still be null early on. The comparison with true treats that as not there
        // yet, so the wait goes on.
        user.WaitUntil(() => UIScreenController.Existing?.IsCurrentScreen(HomeScreen.Name) == true, "the home screen");
        user.Tap(AppRoads.Model);
        user.Tap(AppRoads.Derivative);
        user.Tap("Download");
        user.WaitUntil(() => UIScreenController.Existing?.IsCurrentScreen(PlaceScreen.Name) == true, "the place screen");
        user.Step(60);
        AppRoads.PlaceTheCar(user);
        user.WaitUntil(() => UIScreenController.Existing?.IsCurrentScreen(ARScreen.Name) == true, "the AR screen");
        user.Step(30);
    }

    // A step towards the car first, as a person looking at its details would.
    private static void OnTheHotspotScreen(UserDriver user)
    {
        OnTheARScreen(user);
        // The key is held before the entry is tapped, so the hotspot screen opens with the car
        // already closer.
        user.HoldKey(KeyCode.W, 50);
        user.TapAREntry(HotspotScreen.EntryName);
        user.WaitUntil(() => UIScreenController.Existing?.IsCurrentScreen(HotspotScreen.Name) == true, "the hotspot screen");
        user.Step(120);
    }

    // The share of the picture's pixels (from column fromX on) close to a colour.
    private static float Share(Texture2D picture, Color colour, int fromX = 0)
    {
        var near = 0;
        for (var y = 0; y < picture.Height; y++)
        for (var x = fromX; x < picture.Width; x++)
        {
            var p = picture.GetPixel(x, y);
            // Channels run from 0 to 1, so a summed difference of 0.12 is about 30 byte steps over
            // all three. That leaves room for light and smoothing at the edges.
            if (MathF.Abs(p.R - colour.R) + MathF.Abs(p.G - colour.G) + MathF.Abs(p.B - colour.B) < 0.12f) near++;
        }
        // Divides by the whole picture even when fromX leaves columns out. For the last 60 of 540
        // columns the result can't exceed about 0.11.
        return (float)near / (picture.Width * picture.Height);
    }

    private static readonly Color MarkerRing = Color.TryParseHex("#2F6FEB", out var c) ? c : default;

    [WindowFact]
    public Task The_AR_screen_offers_the_hotspots_among_its_roads() => Shot("hotspot-entry", OnTheARScreen);

    [WindowFact]
    public async Task The_markers_stand_on_the_car_with_the_tours_over_them()
    {
        var picture = await Shot("hotspot-markers", OnTheHotspotScreen);
        // 0.0005 of 540 by 960 pixels is about 259, so a few thin rings are enough.
        Assert.True(Share(picture, MarkerRing) > 0.0005f, "the markers' blue rings show");
    }

    [WindowFact]
    public Task A_tour_stop_shows_its_popup() => Shot("hotspot-tour", user =>
    {
        OnTheHotspotScreen(user);
        user.Tap("Exterior");
        user.WaitForText("Matrix LED headlights");
        user.Step(30);
    });

    /// <summary>
    /// The table is on the second page of the tour's popup, so the drive turns the page before it
    /// waits for the heading.
    /// </summary>
    [WindowFact]
    public Task The_table_page_shows_the_picture_beside_the_table() => Shot("hotspot-table", user =>
    {
        OnTheHotspotScreen(user);
        user.Tap("Tech");
        user.Tap(HotspotPopups.NextPageName);
        user.WaitForText("Charging times");
        user.Step(30);
    });

    /// <summary>
    /// Here the page is turned at the tour's second stop, so NextName (next stop) comes before
    /// NextPageName (next page).
    /// </summary>
    [WindowFact]
    public Task The_view_page_shows_a_wide_picture() => Shot("hotspot-view", user =>
    {
        OnTheHotspotScreen(user);
        user.Tap("Interior");
        user.Tap(HotspotScreen.NextName);
        user.Tap(HotspotPopups.NextPageName);
        user.WaitForText("Head-up display");
        user.Step(30);
    });

    [WindowFact]
    public async Task Turning_away_from_the_car_shows_the_arrow_back_to_it()
    {
        // Turned left, the car is off to the right: the arrow sits on the right edge.
        var picture = await Shot("hotspot-arrow", user =>
        {
            OnTheHotspotScreen(user);
            user.HoldKey(KeyCode.Q, 90);
            user.Step(60);
        });
        var accent = Color.TryParseHex("#4FA3FF", out var a) ? a : default;
        // The limit is again about 259 pixels of the whole picture, but only the right 60 columns
        // count, so an arrow elsewhere would not pass.
        Assert.True(Share(picture, accent, fromX: picture.Width - 60) > 0.0005f, "the arrow shows on the right edge");
    }

    /// <summary>
    /// The way to the hotspot screen is the same as in English, so the labels tapped there, such as
    /// "Download", must be found in German too. Only the tour name and the awaited text are
    /// translated.
    /// </summary>
    [WindowFact]
    public Task The_hotspot_screen_speaks_german() => Shot("hotspot-de", user =>
    {
        OnTheHotspotScreen(user);
        user.Tap("Außen");
        user.WaitForText("Matrix-LED-Scheinwerfer");
        user.Step(30);
    }, "de-DE");
}
