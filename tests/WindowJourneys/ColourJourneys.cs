namespace KalveroLens.WindowJourneys;

/// <summary>Configuring the placed car: what the user picks shows on the car in the camera view.</summary>
public sealed class ColourJourneys
{
    [BlackBoxFact]
    public void Picking_another_paint_repaints_the_placed_car_and_picking_the_first_again_brings_it_back()
    {
        using var app = BlackBoxApp.Start("paint");
        app.PlaceACar();
        // Walking up to the car makes it bigger in the view.
        app.Press("w", 1500);
        var view = new Box(0, 350, app.Width, 510);
        var placed = app.WaitFor(s => s.Picture.Share(view, Roads.IsSolenneBlue) > 0.003, "the car close by in the view");
        var blue = placed.Picture.Share(view, Roads.IsSolenneBlue);
        app.Shot("close-by");

        var white = Pick(app, 80, +1, "white");
        Assert.True(white.Picture.Share(view, Roads.IsSolenneBlue) < blue / 4, "the car is still blue");
        Assert.True(white.Picture.Share(view, p => p.Brightness > 200) > blue / 2, "no white paint where the blue car stood");

        // Once used, the colours tool stays in the middle of the tool bar; the list keeps the pick (white) in its middle.
        var again = Pick(app, app.Width / 2, -1, "blue-again");
        Assert.True(again.Picture.Share(view, Roads.IsSolenneBlue) > blue * 0.75, "the car is not blue again");
    }

    /// <summary>Opens the colours (the tool at <paramref name="toolX"/>), taps the swatch <paramref name="step"/> places right of the middle one, closes the panel with Esc.</summary>
    private static Screen Pick(BlackBoxApp app, int toolX, int step, string shot)
    {
        // The colour panel is a dark sheet above the tool bar; its swatches sit in a row, the picked one in the middle.
        var panel = new Box(20, app.Height - 360, app.Width - 40, 240);
        static bool Dark(Rgb p) => p.Brightness < 50;
        app.Tap(toolX, app.Height - 57);
        app.WaitFor(s => s.Picture.Share(panel, Dark) > 0.5, "the colour panel");
        app.Tap(app.Width / 2 + step * 76, app.Height - 320);
        Thread.Sleep(800);
        app.Shot(shot + "-panel");
        // Esc (the phone's back key) closes the open panel; a press while the pick still animates may go unseen.
        for (var press = 1; ; press++)
        {
            app.Key("Escape");
            try
            {
                app.WaitFor(s => s.Picture.Share(panel, Dark) < 0.2, "the colour panel closed", TimeSpan.FromSeconds(5));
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
