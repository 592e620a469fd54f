using System.Numerics;
using KalveroLens.App.Catalogue;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>The pieces several screens share: catalogue tiles, consumption rows, hints, dialog boxes and faders.</summary>
public static class ScreenParts
{
    /// <summary>The label wraps inside its rectangle and what does not fit ends in "…", so it covers no control.</summary>
    public static SceneObject FitText(SceneObject text)
    {
        var label = text.GetComponent<Label>()!;
        label.WordWrap = true;
        label.Overflow = TextOverflow.Ellipsis;
        return text;
    }

    /// <summary>A catalogue tile: a tappable thumbnail with the name under it; returns the tile, its image and its name label.</summary>
    public static (SceneObject Tile, Image Image, Label Name) Tile(Ui ui, string name, float width, TextRole nameRole)
    {
        var caption = ui.Text("Name", Place.Band(0, 24, y: -12), null, nameRole);
        var tile = ui.Sized(ui.Node(name, Place.Flow, caption), preferredWidth: width);
        var image = tile.AddComponent<Image>();
        image.Color = ui.Style.Colour("White");
        image.PreserveAspect = true;
        tile.AddComponent<Button>().TargetGraphic = image;
        // The name under the picture is part of the tile: people tap the name as often as the picture.
        var label = caption.GetComponent<Label>()!;
        label.RaycastTarget = true;
        return (tile, image, label);
    }

    /// <summary>
    /// The consumption and emission lines of a sub-model or derivative (litres, grams, kWh, a custom value and the
    /// disclaimer), each row shown only when its value exists. Side by side (the facts panel) the figures are tiles
    /// sharing the whole width, each a bold number over its unit.
    /// </summary>
    public static SceneObject ConsumptionRows(Ui ui, string name, Place place, bool valuesSideBySide = false)
    {
        SceneObject Row(string rowName) =>
            ui.Sized(ui.Node(rowName, Place.Flow, ui.Text("Value", Place.Stretch(), null, TextRole.Caption, "TextSoft", TextAlignment.MiddleLeft)), preferredHeight: 40);
        SceneObject Tile(string rowName) =>
            ui.Sized(ui.Panel(rowName, Place.Flow, "SurfaceRaised", ui.Style.CornerRadius, false,
                ui.Text("Value", Place.Inset(ui.Space(1), ui.Space(0.5f), ui.Space(1), ui.Space(0.5f)), null, TextRole.Body, "Text", TextAlignment.MiddleCenter)),
                preferredHeight: 56, flexibleWidth: 1);
        var litres = valuesSideBySide ? Tile("Litres") : Row("Litres");
        var grams = valuesSideBySide ? Tile("Grams") : Row("Grams");
        var kwh = valuesSideBySide ? Tile("Kwh") : Row("Kwh");
        var custom = Row("Custom");
        var disclaimer = Row("Disclaimer");
        var rows = valuesSideBySide
            ? ui.Column(name, place, ui.Space(1), ui.Sized(ui.Row("Values", Place.Flow, ui.Space(1), litres, grams, kwh), preferredHeight: 56), custom, disclaimer)
            : ui.Column(name, place, 2, litres, grams, kwh, custom, disclaimer);
        static Label ValueOf(SceneObject row) => row.GetComponentInChildren<Label>(true)!;
        ui.Add<KalveroConsumptionDisclaimer>(rows, new
        {
            _disclaimerPanel = rows,
            _lPerkmValueLabel = ValueOf(litres), _lPerkmGroup = litres,
            _gPerKmValueLabel = ValueOf(grams), _gPerKmGroup = grams,
            _kwhPerKmValueLabel = ValueOf(kwh), _kwhPerKmGroup = kwh,
            _customValueLabel = ValueOf(custom), _customKmGroup = custom,
            _disclaimerLabel = ValueOf(disclaimer), _disclaimerGroup = disclaimer,
            _boldFigures = valuesSideBySide
        });
        return rows;
    }

    /// <summary>
    /// A rounded track with its fill and, under it, the figures of the download part (megabytes) or of the loading
    /// part (percent and status); <see cref="FollowPendingRequests"/> drives it.
    /// </summary>
    public static SceneObject ProgressBar(Ui ui, Place place)
    {
        var fill = ui.Panel("Fill", Place.Stretch(), "Accent", 5, false);
        var image = fill.GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0;
        var track = ui.Panel("Track", Place.TopSheet(10, 0, 0), "Secondary", 5, false, fill);

        SceneObject Figures(string name)
        {
            var status = ui.Text("State", Place.Region(Vector2.Zero, new Vector2(0.7f, 1)), null, TextRole.Label, "TextMuted", TextAlignment.MiddleLeft);
            var number = ui.Text("Number", Place.Region(new Vector2(0.7f, 0), Vector2.One), null, TextRole.Label, "Text", TextAlignment.MiddleRight);
            return ui.Hidden(ui.Node(name, Place.Inset(0, 0, 0, ui.Space(2)), status, number));
        }
        return ui.Node("Progress", place, track, Figures("Downloading"), Figures("Loading"));
    }

    /// <summary>Lets a <see cref="ProgressBar"/> follow every pending request of the asset service together.</summary>
    public static AssetServiceProgressUI FollowPendingRequests(Ui ui, SceneObject bar, string loadingTerm)
    {
        var fill = bar.Transform.Find("Track/Fill")!.SceneObject.GetComponent<Image>();
        var downloading = bar.Transform.Find("Downloading")!.SceneObject;
        var loading = bar.Transform.Find("Loading")!.SceneObject;
        static Label LabelOf(SceneObject group, string name) => group.Transform.Find(name)!.SceneObject.GetComponent<Label>()!;
        return ui.Add<AssetServiceProgressUI>(bar, new
        {
            _downloadFormatTerm = "Download/Status_Size",
            _downloadingTerm = "Download/Status_Downloading",
            _loadingTerm = loadingTerm,
            _fillingImage = fill,
            _downloadProgressLabel = LabelOf(downloading, "Number"),
            _downloadingLabel = LabelOf(downloading, "State"),
            _loadProgressLabel = LabelOf(loading, "Number"),
            _loadingLabel = LabelOf(loading, "State"),
            _downloadGroup = downloading,
            _loadGroup = loading
        });
    }

    /// <summary>A hint on a rounded strip above the bottom edge of an AR screen.</summary>
    public static SceneObject Hint(Ui ui, string term) =>
        ui.Panel("Hint", Place.BottomSheet(64, ui.Space(2.5f), ui.Space(11)), "Surface", ui.Style.CornerRadius, false,
            ui.Text("Text", Place.Inset(ui.Space(2), 0, ui.Space(2), 0), term, TextRole.Body));

    /// <summary>The light box of a dialog, <paramref name="height"/> tall, with its title and body labels (texts set by the dialog).</summary>
    public static (SceneObject Box, Label Title, Label Body) DialogBox(Ui ui, float height, float bodyTop, float bodyBottom, params SceneObject?[] actions)
    {
        var title = ui.Text("Title", Place.TopSheet(40, ui.Space(6), ui.Space(3.5f)), null, TextRole.Title, "DialogText");
        var body = ui.Text("Body", Place.Inset(ui.Space(4), bodyBottom, ui.Space(4), bodyTop), null, TextRole.Body, "DialogMuted", TextAlignment.UpperCenter);
        var box = ui.Panel("Box", Place.Centred(440, height), "DialogSurface", title, body);
        ui.Adopt(box, actions);
        return (box, title.GetComponent<Label>()!, body.GetComponent<Label>()!);
    }

    /// <summary>The image an overlay fades in and out over its box.</summary>
    public static (SceneObject Fader, Image Image) Fader(Ui ui, float height)
    {
        var fader = ui.Panel("Fader", Place.Centred(440, height), "DialogSurface", ui.Style.CornerRadius, false);
        return (fader, fader.GetComponent<Image>()!);
    }

    /// <summary>
    /// Equal buttons side by side at the bottom of a box, centred as a group: two share the width (the secondary
    /// one on the left), one left alone sits in the middle.
    /// </summary>
    public static SceneObject Actions(Ui ui, params SceneObject[] buttons)
    {
        foreach (var button in buttons) ui.Sized(button, preferredWidth: 184, preferredHeight: 52);
        var row = ui.Row("Actions", Place.BottomSheet(52, 0, ui.Space(5.5f) - 26), 24, buttons);
        var group = row.GetComponent<HorizontalLayoutGroup>()!;
        group.ChildAlignment = TextAlignment.MiddleCenter;
        group.ChildForceExpandWidth = false;
        return row;
    }
}
