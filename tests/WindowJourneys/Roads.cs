namespace KalveroLens.WindowJourneys;

/// <summary>Stretches of road that many journeys start with, walked as a person walks them.</summary>
public static class Roads
{
    /// <summary>The start of the place screen's hint ("… to place the car"), the part OCR reads surely over the floor grid.</summary>
    public const string PlaceHint = "Release the finger";

    /// <summary>The camera view between the title bar and the tool bar, where the placed car stands.</summary>
    public static Box View(this BlackBoxApp app) => new(0, app.Height / 5, app.Width, app.Height * 3 / 5);

    /// <summary>The Solenne's blue paint, as it shows in the camera view (the room around it is grey and beige).</summary>
    public static bool IsSolenneBlue(Rgb p) => p.B > 80 && p.B > p.R + 35 && p.B > p.G + 10;

    /// <summary>The words the road to a placed car reads, in the language the app shows.</summary>
    public sealed record PlaceWords(string Catalogue, string ChooseVersion, string Download, string PlaceHint)
    {
        public static readonly PlaceWords English = new("Catalogue", "Choose a version", "Download", Roads.PlaceHint);
        public static readonly PlaceWords German = new("Katalog", "Version wählen", "Herunterladen", "Lassen Sie den Finger los");
        public static readonly PlaceWords French = new("Catalogue", "Choisir une version", "Télécharger", "Relâchez le doigt");
    }

    /// <summary>Home, a model, a version, Download, and a tap on the floor once it is found; returns the AR screen.</summary>
    public static Screen PlaceACar(this BlackBoxApp app, string model = "Solenne", string version = "Solenne Hybrid 2.0", PlaceWords? words = null)
    {
        words ??= PlaceWords.English;
        app.WaitForText(words.Catalogue);
        app.TapText(model);
        app.WaitForText(words.ChooseVersion);
        app.TapText(version);
        app.TapText(words.Download);
        var scanning = app.WaitForText(words.PlaceHint, TimeSpan.FromSeconds(90));
        app.Tap(app.Width / 2, app.Height / 2);
        app.WaitForNoText(words.PlaceHint);
        // Placed once the view shows more than the scan did (the car was hidden under the placement content).
        return app.WaitFor(s => s.Picture.ChangedShare(scanning.Picture, app.View()) > 0.002, "the placed car in the camera view");
    }

    /// <summary>Taps an entry of the AR screen's menu: its group under the title bar, then the entry in the row it opens.</summary>
    public static Screen TapAREntry(this BlackBoxApp app, string group, string entry)
    {
        app.TapText(group);
        return app.TapText(entry);
    }

    /// <summary>Turns the mouse wheel down over the car until the 1:18 model shows, from the 1:2 it is placed at.</summary>
    public static void MakeTheCarAModel(this BlackBoxApp app)
    {
        app.Wheel(app.Width / 2, app.Height / 2, -4);
        BlackBoxApp.Wait(500);
    }

    /// <summary>Opens the side menu with the title bar's ≡ at its right end, which no OCR reads.</summary>
    public static Screen OpenSideMenu(this BlackBoxApp app)
    {
        app.Tap(app.Width - 44, 36);
        return app.WaitForText("Menu");
    }

    /// <summary>
    /// Opens a group of the AR screen's bar and taps the entry at <paramref name="index"/> of its <paramref name="count"/>
    /// icons in the sheet under the title bar: their small labels are not read reliably, so entries are tapped where they stand.
    /// </summary>
    public static void SheetEntry(this BlackBoxApp app, string group, int index, int count)
    {
        app.TapText(group);
        BlackBoxApp.Wait(600);
        var margin = 12;
        var width = (app.Width - 2 * margin) / count;
        app.Tap(margin + width * index + width / 2, 160);
    }
}
