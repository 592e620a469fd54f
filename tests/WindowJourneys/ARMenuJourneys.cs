namespace KalveroLens.WindowJourneys;

/// <summary>
/// The AR screen's menu through the real mouse: one bar of groups under the title bar, each opening its row of
/// entries there, the camera view between them and the tool bar left to the car.
/// </summary>
public sealed class ARMenuJourneys
{
    // Every word of a row read on screen stands in the top fifth, above the camera view.
    private static void InTopFifth(BlackBoxApp app, Screen screen, params string[] words)
    {
        foreach (var word in words)
        {
            var box = screen.Find(word) ?? throw new InvalidOperationException($"\"{word}\" is not on screen:\n{screen.Text}");
            Assert.True(box.Bottom <= app.Height / 5, $"\"{word}\" stands at {box.Y}..{box.Bottom}, in the camera view");
        }
    }

    [BlackBoxFact]
    public void The_groups_open_their_entries_above_the_view_and_the_entries_lead_on()
    {
        using var app = BlackBoxApp.Start("ar-menu");
        var placed = app.PlaceACar();
        var view = app.View();
        var paint = placed.Picture.Share(view, Roads.IsSolenneBlue);
        Assert.True(paint > 0.05, $"the placed car fills a good part of the view ({paint:P1} of it is its paint)");
        InTopFifth(app, placed, "Place", "Discover", "View");

        app.TapText("Place");
        var place = app.WaitForText("Move");
        app.Shot("place-sheet");
        InTopFifth(app, place, "Move", "Size", "Cars");
        Assert.True(place.Picture.Share(view, Roads.IsSolenneBlue) > paint * 0.9, "the open row leaves the car in view");

        // The group again closes its row; another group opens its own.
        app.TapText("Place");
        app.WaitForNoText("Move");
        app.TapText("Discover");
        var discover = app.WaitForText("Spots");
        app.Shot("discover-sheet");
        InTopFifth(app, discover, "Spots", "Quiz", "Drive");

        app.TapText("Spots");
        app.WaitForText("Exterior");
        app.Shot("spots");
        app.TapText("Done");
        app.WaitForText("Discover");
        Assert.False(app.Look().Has("Quiz"), "the row closed when its entry was used");

        app.TapText("View");
        var viewRow = app.WaitFor(s => s.Has("Showroom") && s.Has("All round"), "the view row");
        app.Shot("view-sheet");
        InTopFifth(app, viewRow, "All round", "Showroom");
        // The photo is the row's third cell, as far right of Showroom as Showroom is of All round (its small
        // label reads badly by OCR).
        var showroom = viewRow.Find("Showroom")!.Value;
        app.Tap(2 * showroom.CentreX - viewRow.Find("All round")!.Value.CentreX, showroom.CentreY);
        app.WaitForText("Photo saved");
        app.Shot("photo-saved");
    }

    [BlackBoxFact]
    public void In_German_the_groups_and_their_entries_read_whole()
    {
        using var app = BlackBoxApp.Start("ar-menu-de", "--locale", "de-DE");
        app.Languages = "deu";
        var placed = app.PlaceACar(words: Roads.PlaceWords.German);
        app.Shot("placed-de");
        InTopFifth(app, placed, "Platzieren", "Entdecken", "Ansicht");
        app.TapText("Platzieren");
        var place = app.WaitForText("Bewegen");
        app.Shot("place-sheet-de");
        InTopFifth(app, place, "Bewegen", "Drucke", "Autos");
    }
}
