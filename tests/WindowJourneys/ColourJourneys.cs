namespace KalveroLens.WindowJourneys;

/// <summary>Configuring the placed car: what the user picks shows on the car in the camera view.</summary>
public sealed class ColourJourneys
{
    // The colours sheet sits above the tool bar: a dark band with the swatches in a row (blue, then white) over the
    // picked colour's name; a tapped swatch is picked where it stands.
    private const int SwatchRowFromBottom = 165;
    private const int BlueX = 218;
    private const int WhiteX = 270;

    [BlackBoxFact]
    public void Picking_another_paint_repaints_the_placed_car_and_picking_the_first_again_brings_it_back()
    {
        using var app = BlackBoxApp.Start("paint");
        app.PlaceACar();
        // The car as it stands above the sheet's place.
        var car = new Box(0, app.Height * 2 / 5, app.Width, app.Height * 2 / 5 - 10);
        var placed = app.WaitFor(s => s.Picture.Share(car, Roads.IsSolenneBlue) > 0.05, "the blue car in the view");
        var blue = placed.Picture.Share(car, Roads.IsSolenneBlue);
        app.Shot("placed");

        var white = Pick(app, WhiteX, "white");
        Assert.True(white.Picture.Share(car, Roads.IsSolenneBlue) < blue / 4, "the car is still blue");
        Assert.True(white.Picture.Share(car, p => p.Brightness > 170) > blue / 3, "no white paint where the blue car stood");

        var again = Pick(app, BlueX, "blue-again");
        Assert.True(again.Picture.Share(car, Roads.IsSolenneBlue) > blue * 0.75, "the car is not blue again");
    }

    /// <summary>Opens the colours with the tool bar's first tool, taps the swatch at <paramref name="swatchX"/>, closes the sheet with Esc.</summary>
    private static Screen Pick(BlackBoxApp app, int swatchX, string shot)
    {
        var row = app.Height - SwatchRowFromBottom;
        // Left of the swatches the sheet is a plain dark band.
        var band = new Box(20, row - 15, 90, 30);
        static bool Dark(Rgb p) => p.Brightness < 60;
        app.Tap(80, app.Height - 37);
        app.WaitFor(s => s.Picture.Share(band, Dark) > 0.8, "the colours sheet");
        app.Tap(swatchX, row);
        Thread.Sleep(800);
        app.Shot(shot + "-sheet");
        // Esc (the phone's back key) closes the open sheet; a press while the pick still animates may go unseen.
        for (var press = 1; ; press++)
        {
            app.Key("Escape");
            try
            {
                app.WaitFor(s => s.Picture.Share(band, Dark) < 0.5, "the colours sheet closed", TimeSpan.FromSeconds(5));
                break;
            }
            catch (TimeoutException) when (press < 3)
            {
            }
        }
        Thread.Sleep(500);
        return app.Shot(shot);
    }
}
