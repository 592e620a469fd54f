namespace KalveroLens.WindowJourneys;

/// <summary>The placed car's light through the real keys and mouse: the room light's key and the sky changer's buttons.</summary>
public sealed class LightingJourneys
{
    /// <summary>The pixels of the view that show the Solenne's blue paint.</summary>
    private static List<(int X, int Y)> PaintPixels(Picture picture, Box view)
    {
        var pixels = new List<(int, int)>();
        for (var y = view.Y; y < view.Bottom; y += 2)
            for (var x = view.X; x < view.Right; x += 2)
                if (Roads.IsSolenneBlue(picture[x, y])) pixels.Add((x, y));
        return pixels;
    }

    private static double Mean(Picture picture, List<(int X, int Y)> pixels, Func<Rgb, double> of) => pixels.Average(p => of(picture[p.X, p.Y]));

    [BlackBoxFact]
    public void The_room_light_key_dims_the_car_and_the_estimate_and_the_sky_changer_changes_the_paint()
    {
        using var app = BlackBoxApp.Start("room-light");
        app.PlaceACar();
        BlackBoxApp.Wait(1000);
        app.OpenSideMenu();
        app.TapText("Debug overlays");
        app.WaitForText("brightness");
        BlackBoxApp.Wait(1000);
        var lit = app.Shot("room-light-on");
        Assert.Contains("brightness : 1", lit.Text);
        var paint = PaintPixels(lit.Picture, app.View());
        Assert.True(paint.Count > 300, $"only {paint.Count} pixels of blue paint in the view");

        app.Press("l", 150);
        BlackBoxApp.Wait(1500);
        var dimmed = app.Shot("room-light-dimmed");
        Assert.Contains("brightness : 0.45", dimmed.Text);
        Assert.Contains("color temp : 3200", dimmed.Text);
        double Brightness(Rgb p) => p.Brightness;
        var (on, dim) = (Mean(lit.Picture, paint, Brightness), Mean(dimmed.Picture, paint, Brightness));
        Assert.True(dim < on * 0.8, $"the paint went from {on:F0} to {dim:F0} with the room light dimmed");

        // Off (daylight only) and on again: the estimate comes back to the full light.
        app.Press("l", 150);
        app.Press("l", 150);
        BlackBoxApp.Wait(1500);
        var again = app.Shot("room-light-on-again");
        Assert.Contains("brightness : 1", again.Text);

        // The sky changer's › sits at the right of the row under the estimate's lines.
        var correction = again.Find("color corr") ?? throw new InvalidOperationException("the estimate's colour correction line does not show");
        app.Tap(app.Width * 73 / 100, correction.Bottom + 46);
        BlackBoxApp.Wait(1000);
        var nextSky = app.Shot("next-sky");
        var shift = paint.Average(p => nextSky.Picture[p.X, p.Y].DistanceTo(again.Picture[p.X, p.Y]));
        Assert.True(shift > 20, $"the paint looks the same in the next sky (mean difference {shift:F0})");
    }
}
